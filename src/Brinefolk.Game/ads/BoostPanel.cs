using Brinefolk.Engine;
using Brinefolk.Engine.UI;
using Brinefolk.Sdk;
using Brinefolk.Voxels;
using static Brinefolk.Game.MenuStyle;

namespace Brinefolk.Game;

/// <summary>Asks the ad manager on "MAXMANAGER" for the start-boost advert.</summary>
public sealed class EntranceWithBoost : Component
{
    public const string Placement = "EntranceBoost";

    public void EntrancewithBoost() => SceneObject.Find(MaxManager.ObjectName)?.GetComponent<MaxManager>()?.ShowRewarded(Placement);
}

/// <summary>
/// The start-boost offer when a game opens: watch an advert for TNT and flight time, or start without
/// once the plain button has counted down. While it is up the world has no input and the cursor is free.
/// </summary>
public sealed class StartBoostPanel : Component
{
    public const string Hold = "boostpanel";
    public const string NotReady = "广告未就绪 · No advert ready";

    public EntranceWithBoost? boost;
    public UIText? message;

    private bool held;

    /// <summary>Offered only where adverts can come (ad unit ids are set) and a person plays (no bot).</summary>
    public static bool Offered(GameContext ctx) =>
        !BotPilot.IsBot(ctx) && SceneObject.Find(MaxManager.ObjectName)?.GetComponent<MaxManager>() is { rewardedAdUnitId.Length: > 0 };

    public override void OnDisable() => SetHeld(false);

    private bool? _online;

    public override void OnUpdate()
    {
        // Offline no advert can load: the offer goes like the menu's advert buttons (looked at once, the panel is brief).
        _online ??= SdkServices.For(Context)?.Connectivity.IsReachable ?? true;
        if (!Offered(Context) || _online == false)
        {
            Close();
            return;
        }

        SetHeld(true);
        var props = SceneObject.Find("Player")?.GetComponent<PlayerProperties>();
        if (props != null) props.CurrentStatus = CurrentStatus.Boostpanel;
    }

    /// <summary>The boost button: the advert if one is ready (the reward pays when it is watched), else a note and the panel stays.</summary>
    public void StartWithBoost()
    {
        var m = SceneObject.Find(MaxManager.ObjectName)?.GetComponent<MaxManager>();
        if (m == null || !m.IsRewardedReady())
        {
            if (message != null) message.Text = NotReady;
            return;
        }

        boost?.EntrancewithBoost();
        Close();
    }

    public void Close() => SceneObject.SetActive(false);

    private void SetHeld(bool on)
    {
        if (held == on) return;
        held = on;
        SceneObject.FindObjectOfType<VoxelInputController>()?.Hold(Hold, on);
        if (!on && SceneObject.Find("Player")?.GetComponent<PlayerProperties>() is { CurrentStatus: CurrentStatus.Boostpanel } props)
            props.CurrentStatus = CurrentStatus.Normal;
    }

    /// <summary>The panel on the in-game menu's canvas, under the loading panel so it is seen once that is gone.</summary>
    public static SceneObject Build(SceneObject root)
    {
        var (s0, s1, so0, so1) = Full;
        var panel = UIBuilder.Panel(root, "BoostPanel", s0, s1, so0, so1, new Color(0.02f, 0.04f, 0.07f, 0.55f)).SceneObject;
        var card = FramedCard(panel, "Card", Centred(0, 0, 560, 340));
        Label(card, "Title", TopLeft(0, 20, 560, 50), "助推器启动 · START BOOST", 34f, Gold);
        Label(card, "Offer", TopLeft(20, 82, 520, 60), "看一个广告：+10 TNT，+60 秒飞行\nWatch an advert: +10 TNT, +60 s of flight", 19f, Ink);
        var component = panel.AddComponent<StartBoostPanel>();
        component.boost = panel.AddComponent<EntranceWithBoost>();
        component.message = Label(card, "Message", TopLeft(0, 146, 560, 30), "", 17f, new Color(1f, 0.45f, 0.40f, 1f));
        Btn(card, "BoostButton", TopLeft(60, 184, 440, 56), "使用助推器启动 · WITH BOOST", component.StartWithBoost, new Color(0.20f, 0.46f, 0.82f, 1f), 20f);
        var plain = Btn(card, "StartWithoutBoost", TopLeft(60, 256, 440, 48), StartwithoutBoost.Content, component.Close, null, 18f);
        var countdown = plain.SceneObject.AddComponent<StartwithoutBoost>();
        countdown.button = plain;
        countdown.text = plain.SceneObject.Transform.Find("Text")?.SceneObject.GetComponent<UIText>();
        return panel;
    }
}
