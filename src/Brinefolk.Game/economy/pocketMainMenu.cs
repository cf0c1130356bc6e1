using Brinefolk.Engine;
using Brinefolk.Engine.UI;

namespace Brinefolk.Game;

/// <summary>The main menu's wallet strip: coins, TNT and the unlimited-flight mark, re-read from the store every frame.</summary>
public sealed class pocketMainMenu : Component
{
    public UIText? flyText, tntText, coinText;
    public int tntCount;
    public int fly;
    public float flyCount;

    /// <summary>The wallet's coins (class-wide, per context); starts at 100 on a fresh device.</summary>
    public static int coinCount
    {
        get => LocalState.Current.coinCount;
        set => LocalState.Current.coinCount = value;
    }

    private NumberLabel tntLabel, coinLabel;

    public override void OnStart() => Refresh();

    public override void OnUpdate() => Refresh();

    private void Refresh()
    {
        coinCount = StoredKeys.Coins.Get(coinCount);
        flyCount = StoredKeys.FlyTime.Get();
        fly = (int)flyCount;
        tntCount = StoredKeys.TntCount.Get();
        if (flyText != null)
        {
            // Flight is unlimited: the number stays empty and the indicator shows instead.
            if (flyText.Text.Length != 0)
                flyText.Text = "";
            if (flyText.Transform.ChildCount > 0)
            {
                var mark = flyText.Transform.GetChild(0).SceneObject;
                if (!mark.ActiveSelf)
                    mark.SetActive(true);
            }
        }

        tntLabel.Show(tntText, tntCount);
        coinLabel.Show(coinText, coinCount);
    }
}

/// <summary>The shops' animated coin counter: counts towards the wallet while a change is showing.</summary>
public sealed class GoldReplace : Component
{
    public UIText? priceValueTxt;
    public UIText? goldValueTxt;
    public float coinClon;
    public bool valueReset;
    public AnimStateBoard? goldAnim, priceAnim;
    public SceneObject? instancePricetxt;

    /// <summary>Development aid: keys 1 and 2 take or give 500 coins in memory.</summary>
    public bool test;

    private const string GoldBool = "金币";
    private NumberLabel shown;

    public override void OnStart() => coinClon = pocketMainMenu.coinCount;

    public override void OnUpdate()
    {
        if (test)
        {
            if (Input.GetKeyDown(Key.Digit1))
                pocketMainMenu.coinCount -= 500;
            if (Input.GetKeyDown(Key.Digit2))
                pocketMainMenu.coinCount += 500;
        }

        if (valueReset)
        {
            goldAnim?.SetBool(GoldBool, true);
            // Re-armed every frame, so the count settles two seconds after the last change.
            CancelInvoke(nameof(ValueFalse));
            Invoke(nameof(ValueFalse), 2f);
            var k = Math.Clamp(2f * GameTime.DeltaTime, 0f, 1f);
            coinClon += (pocketMainMenu.coinCount - coinClon) * k;
        }
        else
        {
            CancelInvoke(nameof(ValueFalse));
            goldAnim?.SetBool(GoldBool, false);
        }

        shown.Show(goldValueTxt, (long)coinClon);
    }

    public void ValueTrue() => valueReset = true;

    public void ValueFalse()
    {
        valueReset = false;
        coinClon = pocketMainMenu.coinCount;
    }

    /// <summary>Adds the whole part of <paramref name="value"/> to the coins in memory (the caller stores).</summary>
    public void ReplaceGold(float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warn("wallet: ReplaceGold with a value that is not a number; ignored");
            return;
        }

        pocketMainMenu.coinCount = (int)Math.Clamp((long)pocketMainMenu.coinCount + (long)value, 0, int.MaxValue);
    }
}

/// <summary>The in-game TNT label, and moving the stored TNT stock in and out of the inventory around a TNT reward.</summary>
public sealed class tntCountControl : Component
{
    public const string TntItem = "TNT";
    public const string LabelPrefix = "TNT 数量：";

    public UIText? tntCount;
    public GameWorldLink? env;
    public IPlayerInventory? VPPlayer;

    private NumberLabel label;

    public override void OnUpdate() => label.Show(tntCount, StoredKeys.TntCount.Get(), LabelPrefix);

    private bool TakeCurrent()
    {
        env ??= GameWorldLink.Current;
        VPPlayer ??= env.Inventory;
        return VPPlayer != null;
    }

    public void adTnt()
    {
        if (!TakeCurrent())
        {
            Log.Warn("tnt: no player inventory yet; TNT stock not moved");
            return;
        }

        var stored = StoredKeys.TntCount.Get();
        if (stored < 1 || !VPPlayer!.HasDefinition(TntItem))
            return;
        if (VPPlayer.CountOf(TntItem) > 0)
            VPPlayer.Consume(TntItem, stored);
    }

    public void maxRewardTNT()
    {
        if (!TakeCurrent())
        {
            Log.Warn("tnt: no player inventory yet; TNT reward not added");
            return;
        }

        var stored = StoredKeys.TntCount.Get();
        if (stored > 0 && VPPlayer!.HasDefinition(TntItem))
            VPPlayer.Add(TntItem, stored);
    }
}

/// <summary>The player-name entry: shows the stored name, or the guest name when none is stored.</summary>
public sealed class nameSave : Component
{
    public const string GuestName = "Guest35135";

    /// <summary>Longest name the box takes.</summary>
    public const int MaxLength = 24;

    public string playerName = "";
    public UIText? playerNameText;
    public UIInputField? inputName;

    public override void OnStart()
    {
        playerName = StoredKeys.PlayerName.Get(playerName);
        if (playerNameText != null)
            playerNameText.Text = playerName.Length == 0 ? GuestName : playerName;
    }

    public void nameChange()
    {
        var text = inputName?.Text ?? "";
        StoredKeys.PlayerName.Set(text);
        playerName = text;
        if (playerNameText != null)
            playerNameText.Text = text;
    }
}

/// <summary>The menu's line of stored TNT and flight seconds, so an advert's TNT or flight shows where it went.</summary>
public sealed class StockLine : Component
{
    public UIText? text;
    private int shownTnt = -1, shownFly = -1;

    public override void OnUpdate()
    {
        int tnt = StoredKeys.TntCount.Get(), fly = (int)StoredKeys.FlyTime.Get();
        if (text == null || (tnt == shownTnt && fly == shownFly))
            return;
        shownTnt = tnt;
        shownFly = fly;
        text.Text = "TNT " + tnt.ToString(System.Globalization.CultureInfo.InvariantCulture) + " · 飞行 · FLIGHT "
            + fly.ToString(System.Globalization.CultureInfo.InvariantCulture) + " 秒";
    }
}

/// <summary>The settings panel: volume slider and graphics level, with first-run values.</summary>
#pragma warning disable CS8981 // the authors' own name
public sealed class setiings : Component
{
    public const string FirstRunDone = "No";

    public UISlider? sld;
    public float setTime;
    public SceneObject? panel;

    public override void OnStart()
    {
        if (StoredKeys.QualityAuto.Get().Length == 0)
        {
            StoredKeys.GraficLevel.Set(2);
            StoredKeys.Volume.Set(100f);
            StoredKeys.QualityAuto.Set(FirstRunDone);
        }

        sld?.SetValueWithoutNotify(StoredKeys.Volume.Get());
        setTime = 1f;
    }

    public override void OnUpdate()
    {
        setTime -= GameTime.DeltaTime;
        // The first second after the panel appears the slider may still be settling; don't store it yet.
        if (setTime <= 0f && sld != null)
            StoredKeys.Volume.Set(sld.Value);
    }

    public override void OnDisable() => setTime = 1f;

    public void qualityCheck(int qualitySelectNumber)
    {
        StoredKeys.GraficLevel.Set(qualitySelectNumber);
        GraphicsLevel.For(Context).Set(qualitySelectNumber);
    }

    public void panelSetActive(bool activeSelf) => panel?.SetActive(activeSelf);
}
#pragma warning restore CS8981

public enum CurrentStatus
{
    Normal = 0,
    InterAdShowing = 1,
    RewardAdShowing = 2,
    Boostpanel = 3,
    Rating = 4,
}

/// <summary>What the player is doing, read by the interstitial pacing; lives on the scene object "Player".</summary>
public sealed class PlayerProperties : Component
{
    public CurrentStatus CurrentStatus = CurrentStatus.Normal;
}
