using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;
using static Brinefolk.Game.MenuStyle;

namespace Brinefolk.Game;

/// <summary>
/// The networked player's part of the screen: its name, its health figure under a heart, the score, the
/// top-players list, the life bar of the last character it hit (name and headshot label), and a
/// full-screen flash for damage and healing. The local player binds these by name when it starts.
/// </summary>
public static class PlayerHud
{
    public sealed class Parts
    {
        public required Canvas Canvas;
        public required UIImage DamageIndicator;
        public required UIText PlayerName;
        public required SceneObject Heart;
        public required UIText Health;
        public required UIText Score;
        public required UIText TopPlayers;
        public required SceneObject LifebarIndicator;
        public required RectTransform LifebarAmount;
        public required UIText TargetName;
        public required UIText Headshot;
    }

    public static Parts Build(int sortOrder = 9)
    {
        var canvas = UIBuilder.Canvas("PlayerHud", sortOrder, receivesPointer: false);
        var root = canvas.SceneObject;
        if (SceneObject.Find("GameUICanvas") is { } game)
            root.Transform.SetParent(game.Transform, false);

        var (f0, f1, fo0, fo1) = Full;
        var flash = UIBuilder.Panel(root, "DamageIndicator", f0, f1, fo0, fo1, new Color(1f, 1f, 1f, 0f));
        flash.RaycastTarget = false;
        flash.SceneObject.SetActive(false);

        // Under the survival bars and the level strip: who this is and the networked health.
        var heart = FramedCard(root, "Heart", TopLeft(16, 206, 330, 40));
        var name = Label(heart, "PlayerName", TopLeft(12, 4, 200, 32), "", 19f, Ink, UIAlignment.MiddleLeft);
        Label(heart, "HeartMark", TopLeft(232, 4, 30, 32), "<color=red>♥</color>", 22f, Ink);
        var health = Label(heart, "Health", TopLeft(262, 4, 56, 32), "100", 20f, Ink, UIAlignment.MiddleRight);
        heart.SetActive(false);

        var score = Label(root, "Score", TopRight(16, 150, 260, 28), "", 20f, Gold, UIAlignment.MiddleRight);
        score.SceneObject.SetActive(false);
        var top = UIBuilder.Text(root, "TopPlayers", new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-276f, -420f), new Vector2(-16f, -182f),
            "", 17f, Ink, UIAlignment.UpperRight);
        top.SceneObject.SetActive(false);

        // The target's bar, above the crosshair.
        var panel = FramedCard(root, "LifebarIndicator", (new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(-160f, -132f), new Vector2(160f, -58f)));
        var targetName = Label(panel, "TargetName", TopLeft(10, 4, 300, 24), "", 18f, Ink);
        var bar = UIBuilder.Panel(panel, "Lifebar", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(12f, -50f), new Vector2(308f, -32f), Track);
        bar.RaycastTarget = false;
        var amount = UIBuilder.Panel(bar.SceneObject, "LifebarAmount", Vector2.Zero, new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero, MenuStyle.Health);
        amount.RaycastTarget = false;
        // Scaled along x from its left edge.
        var amountRect = amount.SceneObject.GetComponent<RectTransform>()!;
        amountRect.Pivot = new Vector2(0f, 0.5f);
        var headshot = Label(panel, "Headshot", TopLeft(10, 52, 300, 20), "", 16f, Gold);
        panel.SetActive(false);

        return new Parts
        {
            Canvas = canvas, DamageIndicator = flash, PlayerName = name, Heart = heart, Health = health, Score = score,
            TopPlayers = top, LifebarIndicator = panel, LifebarAmount = amountRect, TargetName = targetName, Headshot = headshot,
        };
    }
}
