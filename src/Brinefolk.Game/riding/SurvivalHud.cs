/*
 * Builds the player's HUD under one canvas and holds the small components that keep it up to date.
 * Build makes the pieces in a fixed order and connects them either by direct reference, as with
 * XpManager and the labels, or by the names and tags that the health and hunger code looks up.
 * Afterwards SurvivalNumbers copies health and hunger into their labels, while BloodFlash and
 * FoodBite each watch the AnimStateBoard on their own object. HudMessageLine clears its text when
 * its time is up. The flash, the bite and the message run on unscaled time, so a changed game time
 * scale does not affect them.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;
using static Brinefolk.Game.MenuStyle;

namespace Brinefolk.Game;

/// <summary>
/// Builds the survival HUD the health and hunger components find by tag: both bars, the death panel, the
/// blood overlay and the food icon; plus the level strip, the wallet strip, the level-up gift panel and
/// the message line. The game scene calls this once for the local player.
/// </summary>
public static class SurvivalHud
{
    /// <summary>
    /// Width of a full bar. The frame adds 4 for its border, so it ends at 52 + 204 = 256, just
    /// short of the numbers at 262; a wider bar needs those moved.
    /// </summary>
    public const float BarWidth = 200f;

    /// <summary>
    /// Direct handles for the caller, which can then reach the hidden reward panel without a
    /// search.
    /// </summary>
    public sealed class Parts
    {
        public required Canvas Canvas;
        public required XpManager Xp;
        public required SceneObject DeathPanel;
        public required SceneObject RewardPanel;
        public required HudMessageLine MessageLine;
    }

    /// <summary>
    /// The order counts: sprites are registered before the icons name them, and the XpManager must
    /// exist before the reward panel is wired to it.
    /// </summary>
    public static Parts Build(int sortOrder = 10)
    {
        var ctx = GameContext.Current;
        HudSprites.Register(ctx);
        var canvas = UIBuilder.Canvas("SurvivalHud", sortOrder);
        var root = canvas.SceneObject;

        // The blood flash sits under everything else so numbers stay readable through it.
        var (f0, f1, fo0, fo1) = Full;
        // Starts with alpha 0. BloodFlash changes only the alpha, so the tint is set here.
        var blood = UIBuilder.Panel(root, "BloodOverlay", f0, f1, fo0, fo1, new Color(0.75f, 0.02f, 0.02f, 0f));
        // It covers the whole screen and would otherwise catch the clicks meant for what lies
        // beneath.
        blood.RaycastTarget = false;
        blood.SceneObject.Tag = healthSystem.BloodTag;
        blood.SceneObject.AddComponent<AnimStateBoard>();
        blood.SceneObject.AddComponent<BloodFlash>();

        BuildBars(root);
        var xp = BuildXp(root);
        BuildWallet(root);
        var line = BuildMessageLine(root);
        var death = BuildDeathPanel(root);
        var reward = BuildReward(root, xp);
        return new Parts { Canvas = canvas, Xp = xp, DeathPanel = death, RewardPanel = reward, MessageLine = line };
    }

    private static void BuildBars(SceneObject root)
    {
        // Starts at 16 and is 124 high, so it ends at 140; the XP strip begins at 148 and must
        // move if this card grows.
        var card = FramedCard(root, "SurvivalBars", TopLeft(16, 16, 330, 124));
        var numbers = card.AddComponent<SurvivalNumbers>();

        Icon(card, "HeartIcon", 14, 22, HudSprites.Heart);
        Label(card, "HealthCaption", TopLeft(52, 10, 120, 20), "HEALTH", 15f, Muted, UIAlignment.MiddleLeft);
        numbers.health = Label(card, "HealthValue", TopLeft(262, 34, 54, 24), "100", 22f, Ink, UIAlignment.MiddleRight);
        var hp = Bar(card, "HealthFrame", 52, 32, MenuStyle.Health);
        // Bar returns the fill and not the frame, so the name and tag land on the part that the
        // survival components change.
        hp.SceneObject.Name = "HealthBar";
        hp.SceneObject.Tag = healthSystem.BarTag;

        var food = Icon(card, "FoodIcon", 14, 80, HudSprites.Food);
        // Replaces the name given by Icon; the hunger system's constants must match both name and
        // tag.
        food.SceneObject.Name = AclikSistemi.FoodAnimObject;
        food.SceneObject.Tag = AclikSistemi.FoodAnimTag;
        food.SceneObject.AddComponent<AnimStateBoard>();
        food.SceneObject.AddComponent<FoodBite>();
        Label(card, "HungerCaption", TopLeft(52, 68, 120, 20), "HUNGER", 15f, Muted, UIAlignment.MiddleLeft);
        numbers.hunger = Label(card, "HungerValue", TopLeft(262, 92, 54, 24), "100", 22f, Ink, UIAlignment.MiddleRight);
        var hunger = Bar(card, "HungerFrame", 52, 90, MenuStyle.Hunger);
        hunger.SceneObject.Name = "HungerBar";
        hunger.SceneObject.Tag = AclikSistemi.BarTag;
    }

    /// <summary>
    /// Icons are 30 by 30 and let clicks through. In the 56-high wallet strip, y 13 centres them:
    /// (56 - 30) / 2.
    /// </summary>
    private static UIImage Icon(SceneObject parent, string name, float x, float y, string sprite)
    {
        var (a0, a1, o0, o1) = TopLeft(x, y, 30, 30);
        var img = UIBuilder.Image(parent, name, a0, a1, o0, o1, sprite, Color.White);
        img.RaycastTarget = false;
        return img;
    }

    // A 200-unit bar inside a dark frame; returns the fill, whose offsets the survival components move.
    private static UIImage Bar(SceneObject parent, string name, float x, float y, Color colour)
    {
        var (a0, a1, o0, o1) = TopLeft(x, y, BarWidth + 4f, 26f);
        var frame = UIBuilder.Panel(parent, name, a0, a1, o0, o1, new Color(0.02f, 0.02f, 0.03f, 1f));
        frame.RaycastTarget = false;
        // Fixed to the frame's left edge but stretched in height: x runs from 2 to 202, exactly
        // BarWidth, and a 2-unit inset above and below leaves 22 of the 26.
        var area = UIBuilder.Rect(frame.SceneObject, "Area", new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(2f, 2f), new Vector2(2f + BarWidth, -2f));
        UIBuilder.Panel(area.SceneObject, "Track", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Track).RaycastTarget = false;
        // Zero offsets fill the whole area, so a new bar reads full.
        var fill = UIBuilder.Panel(area.SceneObject, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, colour);
        fill.RaycastTarget = false;
        // A lighter top half makes the bar read as a bar and not a flat block.
        var shine = UIBuilder.Panel(fill.SceneObject, "Shine", new Vector2(0f, 0.55f), Vector2.One, Vector2.Zero, Vector2.Zero, new Color(1f, 1f, 1f, 0.18f));
        // The shine is a child of the fill, so it follows the fill's size.
        shine.RaycastTarget = false;
        return fill;
    }

    private static XpManager BuildXp(SceneObject root)
    {
        var card = FramedCard(root, "XpStrip", TopLeft(16, 148, 330, 50));
        var xp = card.AddComponent<XpManager>();
        xp.levelText = Label(card, "LevelText", TopLeft(14, 0, 100, 50), "LEVEL 1", 20f, Gold, UIAlignment.MiddleLeft);
        var (s0, s1, so0, so1) = TopLeft(112, 15, 120, 20);
        var sld = UIBuilder.Slider(card, "XpSlider", s0, s1, so0, so1, 0f, 500f, 0f, true);
        // The slider only displays progress, so it takes no input and its handle is hidden.
        sld.Interactable = false;
        sld.HandleRect?.SceneObject.SetActive(false);
        if (sld.FillRect?.SceneObject.GetComponent<UIImage>() is { } fill) fill.Color = MenuStyle.Xp;
        if (sld.Transform.Find("Background")?.SceneObject.GetComponent<UIImage>() is { } track) track.Color = new Color(0.22f, 0.27f, 0.34f, 1f);
        xp.sld = sld;
        xp.targetXPtext = Label(card, "XpText", TopLeft(236, 0, 80, 50), "0/500", 17f, Ink, UIAlignment.MiddleRight);
        xp.imageList = [HudSprites.Coin, HudSprites.Tnt, HudSprites.Fly];
        return xp;
    }

    private static void BuildWallet(SceneObject root)
    {
        var card = FramedCard(root, "WalletStrip", TopRight(84, 16, 420, 56));
        var pocket = card.AddComponent<pocketMainMenu>();
        var tnt = card.AddComponent<tntCountControl>();
        Icon(card, "CoinIcon", 12, 13, HudSprites.Coin);
        pocket.coinText = Label(card, "CoinText", TopLeft(48, 0, 90, 56), "100", 24f, Gold, UIAlignment.MiddleLeft);
        Icon(card, "TntIcon", 144, 13, HudSprites.Tnt);
        tnt.tntCount = Label(card, "TntText", TopLeft(180, 0, 130, 56), tntCountControl.LabelPrefix + "5", 20f, Ink, UIAlignment.MiddleLeft);
        Icon(card, "FlyIcon", 312, 13, HudSprites.Fly);
        pocket.flyText = Label(card, "FlyText", TopLeft(346, 0, 60, 56), "", 20f, Ink, UIAlignment.MiddleLeft);
        // The unlimited-flight mark: the fly label's first child.
        var mark = Label(pocket.flyText.SceneObject, "Unlimited", Full, "MAX", 20f, new Color(0.75f, 0.90f, 1f, 1f), UIAlignment.MiddleLeft);
        // Hidden at the start. It must stay the label's first child, so nothing may be added to
        // flyText ahead of it.
        mark.SceneObject.SetActive(false);
    }

    private static HudMessageLine BuildMessageLine(SceneObject root)
    {
        // Bottom centre, 840 wide and 44 high, starting 96 above the lower edge.
        var (a0, a1, o0, o1) = (new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(-420f, 96f), new Vector2(420f, 140f));
        var text = UIBuilder.Text(root, "MessageLine", a0, a1, o0, o1, "", 30f, Ink, UIAlignment.MiddleCenter);
        text.Wrap = false;
        var line = text.SceneObject.AddComponent<HudMessageLine>();
        line.text = text;
        return line;
    }

    private static SceneObject BuildDeathPanel(SceneObject root)
    {
        var (f0, f1, fo0, fo1) = Full;
        var panel = UIBuilder.Panel(root, healthSystem.DeathPanelName, f0, f1, fo0, fo1, new Color(0.22f, 0f, 0f, 0.72f));
        panel.SceneObject.Tag = healthSystem.DeathPanelTag;
        // Child 0 the title, child 1 the count: the health system reads the second child.
        Label(panel.SceneObject, "Title", Centred(0, 90, 800, 80), "YOU DIED", 64f, new Color(1f, 0.40f, 0.36f, 1f));
        // The 5 is only the starting text. The hint is added after it so that the count keeps
        // index 1.
        Label(panel.SceneObject, "Count", Centred(0, -20, 300, 140), "5", 120f, Ink);
        Label(panel.SceneObject, "Hint", Centred(0, -120, 800, 40), "Back at the spawn point when the count ends", 22f, Muted);
        return panel.SceneObject;
    }

    /// <summary>
    /// Hands its image, text and card to the XpManager, whose RewardPanelExit the OK button calls.
    /// </summary>
    private static SceneObject BuildReward(SceneObject root, XpManager xp)
    {
        var card = FramedCard(root, "RewardPanel", Centred(0, 30, 420, 300));
        Label(card, "Title", TopLeft(0, 18, 420, 46), "LEVEL UP!", 36f, Gold);
        var (i0, i1, io0, io1) = TopLeft(170, 74, 80, 80);
        var image = UIBuilder.Image(card, "RewardImage", i0, i1, io0, io1, HudSprites.Coin, Color.White);
        image.RaycastTarget = false;
        xp.rewardImage = image;
        xp.rewardText = Label(card, "RewardText", TopLeft(0, 164, 420, 44), XpManager.CoinGiftText, 30f, Ink);
        Btn(card, "CloseButton", TopLeft(130, 226, 160, 48), "OK", xp.RewardPanelExit);
        xp.rewardPanel = card;
        // Its OK button wants a click: the cursor is free while the gift shows.
        Brinefolk.Game.UI.ClickPanel.On(card);
        // Hidden last, once everything is attached and wired.
        card.SetActive(false);
        return card;
    }
}

/// <summary>The numbers beside the survival bars, whole and rounded up so a sliver of health never reads 0.</summary>
public sealed class SurvivalNumbers : Component
{
    public UIText? health, hunger;
    private healthSystem? hs;
    private AclikSistemi? hunger_;
    private NumberLabel h, f;

    public override void OnUpdate()
    {
        // Looked up each frame until found, then kept, so the HUD can be built before the health
        // system exists. Hunger comes from the same object, so it waits for health.
        hs ??= healthSystem.Local;
        hunger_ ??= hs?.GetComponent<AclikSistemi>();
        if (hs != null) h.Show(health, (long)MathF.Ceiling(hs._can));
        // Hunger is held to 0 to 100 before rounding up, so 41.2 shows 42; health is rounded
        // without such a limit.
        if (hunger_ != null) f.Show(hunger, (long)MathF.Ceiling(Math.Clamp(hunger_._aclik, 0f, 100f)));
    }
}

/// <summary>Draws the blood overlay from its "damage" flag: a quick flash in, a slower fade out.</summary>
public sealed class BloodFlash : Component
{
    /// <summary>
    /// Highest alpha of the flash. At 6 a second it is reached in about 0.06 s; the fade at 1.5 a
    /// second takes about 0.25 s.
    /// </summary>
    public float peak = 0.38f;
    private AnimStateBoard? board;
    private UIImage? image;

    public override void OnUpdate()
    {
        board ??= GetComponent<AnimStateBoard>();
        image ??= GetComponent<UIImage>();
        if (board == null || image == null) return;
        var c = image.Color;
        var target = board.GetBool("damage") ? peak : 0f;
        var speed = target > c.A ? 6f : 1.5f;
        c.A = MoveTowards(c.A, target, speed * GameTime.UnscaledDeltaTime);
        image.Color = c;
    }

    /// <summary>
    /// Moves by at most step and stops at the target: from 0.35 towards 0.38 with step 0.1 gives
    /// 0.38.
    /// </summary>
    private static float MoveTowards(float v, float to, float step) => v < to ? MathF.Min(v + step, to) : MathF.Max(v - step, to);
}

/// <summary>The food icon's bite: a short swell each time "yemek" is played.</summary>
public sealed class FoodBite : Component
{
    private AnimStateBoard? board;
    private int seen;
    /// <summary>
    /// Progress of the bite from 0 to 1. It starts finished, so the icon rests at its normal size.
    /// </summary>
    private float t = 1f;

    public override void OnUpdate()
    {
        board ??= GetComponent<AnimStateBoard>();
        if (board == null) return;
        // Any change of the count restarts the swell; the name of the played state is not checked.
        // Several plays between two frames give one swell.
        if (board.PlayCount != seen)
        {
            seen = board.PlayCount;
            t = 0f;
        }

        // At 2.5 a second a bite lasts 0.4 s, and the cap at 1 holds it at rest afterwards.
        t = MathF.Min(1f, t + GameTime.UnscaledDeltaTime * 2.5f);
        // Half a sine wave: scale 1 at both ends and 1.45 in the middle.
        var s = 1f + 0.45f * MathF.Sin(t * MathF.PI);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}

/// <summary>A one-line message shown for some seconds; stands in for the voxel world's own message line.</summary>
public sealed class HudMessageLine : Component
{
    public UIText? text;
    private float until;

    public override void OnStart()
    {
        var link = GameWorldLink.For(Context);
        // Takes the message hook only if it is free, so a handler set earlier keeps it.
        link.ShowMessage ??= Show;
    }

    /// <summary>
    /// Replaces the message showing and its end time. A null message becomes empty text, and
    /// negative, infinite or NaN seconds count as 0, so the line clears at the next update.
    /// </summary>
    public void Show(string message, float seconds)
    {
        if (text == null) return;
        text.Text = message ?? "";
        until = GameTime.UnscaledTime + (float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f);
    }

    public override void OnUpdate()
    {
        // The length test avoids writing the label again on each frame once it is empty.
        if (text != null && text.Text.Length > 0 && GameTime.UnscaledTime >= until)
            text.Text = "";
    }
}
