/*
 * Tracks the player's XP and level, pays a gift at a level-up and draws the bar. Progress lives in
 * StoredKeys: OnStart loads it into the fields, and AddXp changes the fields, writes them back and
 * redraws through Show. The active manager sits in LocalState, where the static LevelUp calls look
 * it up. OnStart has to run before AddXp, because while targetXP is still 0 any gain counts as a
 * level-up.
 */
using System.Globalization;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;

namespace Brinefolk.Game;

/// <summary>The player's level and XP bar, with a small gift at every level-up that cycles coins, TNT, flight time.</summary>
public sealed class XpManager : Component
{
    public const string CoinGiftText = "+30 金币";
    public const string TntGiftText = "+2 TNT";
    public const string FlyGiftText = "飞行时间 +10 秒";

    public UIText? targetXPtext;
    public UIText? levelText;
    public int currentXP;
    public int targetXP;
    public int level;
    public int giftNumber;
    public UISlider? sld;
    public UIImage? rewardImage;
    public UIText? rewardText;
    public SceneObject? rewardPanel;

    /// <summary>Gift pictures: [0] coins, [1] TNT, [2] flight time.</summary>
    public string?[] imageList = [null, null, null];

    /// <summary>The active manager of this context.</summary>
    public static XpManager? instance
    {
        get
        {
            var m = LocalState.Current.xpManager;
            return IsAlive(m) ? m : null;
        }
        private set => LocalState.Current.xpManager = value;
    }

    public override void OnCreate()
    {
        // The first manager keeps the slot; a later one destroys its own scene object and never
        // registers.
        if (instance != null && !ReferenceEquals(instance, this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        instance = this;
    }

    public override void OnDestroy()
    {
        // Compares the raw slot, as a duplicate being destroyed must not clear the entry of the
        // manager in use.
        if (ReferenceEquals(LocalState.Current.xpManager, this))
            LocalState.Current.xpManager = null;
    }

    public override void OnStart()
    {
        currentXP = StoredKeys.MyCurrentXp.Get();
        giftNumber = StoredKeys.GiftNumber.Get();
        // A stored target of 0 means no progress yet. The defaults go to the store first, so the
        // reads below pick up level 1 and target 500.
        if (StoredKeys.MyTargetXp.Get() == 0)
        {
            StoredKeys.MyLevel.Set(1);
            StoredKeys.MyTargetXp.Set(500);
        }

        targetXP = StoredKeys.MyTargetXp.Get();
        level = StoredKeys.MyLevel.Get();
        if (targetXPtext != null)
            targetXPtext.Text = targetXP.ToString(CultureInfo.InvariantCulture);
        Show();
    }

    public void AddXp(int xp)
    {
        // Adding as long keeps a large gain from wrapping to a negative number. The clamp also
        // stops a negative gain at 0, without lowering the level.
        currentXP = (int)Math.Clamp((long)currentXP + xp, 0, int.MaxValue);
        // One call gives at most one level, and the surplus carries over: at 490 of 500, a gain of
        // 13 makes 503, leaving 3 XP at the next level with a target of 600.
        if (currentXP >= targetXP)
        {
            currentXP -= targetXP;
            targetXP += 100;
            level += 1;
            GiveGift();
        }

        StoredKeys.MyLevel.Set(level);
        StoredKeys.MyCurrentXp.Set(currentXP);
        StoredKeys.MyTargetXp.Set(targetXP);
        Show();
    }

    private void GiveGift()
    {
        // The stored position, not the field read at start: several level-ups in one run keep cycling.
        var gift = StoredKeys.GiftNumber.Get();
        switch (gift)
        {
            case 0:
                SetReward(0, CoinGiftText);
                Wallet.Add(30);
                StoredKeys.GiftNumber.Set(1);
                break;
            case 1:
                SetReward(1, TntGiftText);
                Wallet.AddTnt(2, 0);
                StoredKeys.GiftNumber.Set(2);
                break;
            // Position 2, and any other stored number, lands here and restarts the cycle at 0.
            default:
                SetReward(2, FlyGiftText);
                Wallet.AddFlyTime(10f, 30f);
                StoredKeys.GiftNumber.Set(0);
                break;
        }

        rewardPanel?.SetActive(true);
    }

    private void SetReward(int picture, string text)
    {
        if (rewardImage != null && picture < imageList.Length)
            rewardImage.Sprite = imageList[picture];
        if (rewardText != null)
            rewardText.Text = text;
    }

    private void Show()
    {
        if (levelText != null)
            levelText.Text = "LEVEL " + level.ToString(CultureInfo.InvariantCulture);
        if (sld != null)
        {
            sld.MaxValue = targetXP;
            sld.SetValueWithoutNotify(currentXP);
        }

        if (targetXPtext != null)
            targetXPtext.Text = currentXP.ToString(CultureInfo.InvariantCulture) + "/" + targetXP.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The gift was already paid in GiveGift; closing the panel only hides it.
    /// </summary>
    public void RewardPanelExit() => rewardPanel?.SetActive(false);
}

/// <summary>Ways XP is earned, all through the scene's <see cref="XpManager"/>; without one the XP is not counted.</summary>
public static class LevelUp
{
    /// <summary>A mob that carries a coin died.</summary>
    public static void LevelUpp() => Add(13);

    public static void LevelUppBlockAdd() => Add(1);

    public static void OnlineReward(int xp) => Add(xp);

    private static void Add(int xp)
    {
        var m = XpManager.instance;
        if (m == null)
        {
            Log.Info("xp: no XP manager in this scene; " + xp.ToString(CultureInfo.InvariantCulture) + " XP not counted");
            return;
        }

        m.AddXp(xp);
    }
}
