/*
 * Holds the shared palette and the placement arithmetic for UI built in code, plus a component
 * that keeps a server list's hint text current. Placement helpers return a tuple of minimum
 * anchor, maximum anchor, minimum offset and maximum offset, which the card, label and button
 * builders unpack and hand to UIBuilder. Callers give distances from an edge or the centre, and
 * the helpers turn them into offsets whose y axis points up. The hint component works apart from
 * these, polling its list on each update.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;

namespace Brinefolk.Game;

/// <summary>Colours and small layout helpers shared by the in-game menu and the survival HUD (canvas units, 1280×720).</summary>
internal static class MenuStyle
{
    public static readonly Color Card = new(0.06f, 0.09f, 0.13f, 0.94f);
    public static readonly Color Edge = new(0.85f, 0.72f, 0.38f, 1f);
    public static readonly Color Ink = new(0.95f, 0.96f, 0.97f, 1f);
    public static readonly Color Muted = new(0.66f, 0.72f, 0.80f, 1f);
    public static readonly Color Gold = new(1f, 0.80f, 0.28f, 1f);
    public static readonly Color Button = new(0.17f, 0.25f, 0.34f, 1f);
    public static readonly Color Danger = new(0.55f, 0.16f, 0.14f, 1f);
    public static readonly Color Shade = new(0f, 0f, 0f, 0.55f);
    public static readonly Color Health = new(0.86f, 0.18f, 0.20f, 1f);
    public static readonly Color Hunger = new(0.93f, 0.58f, 0.16f, 1f);
    public static readonly Color Track = new(0.10f, 0.11f, 0.13f, 0.95f);
    public static readonly Color Xp = new(0.36f, 0.78f, 0.42f, 1f);

    /// <summary>Offsets for a rectangle from the parent's top-left corner, y down.</summary>
    public static RectTransform At(SceneObject parent, string name, float x, float y, float w, float h) =>
        UIBuilder.Rect(parent, name, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(x, -(y + h)), new Vector2(x + w, -y));

    /// <summary>The same from the parent's top-right corner (x measured leftwards to the rectangle's right edge).</summary>
    public static (Vector2, Vector2, Vector2, Vector2) TopRight(float x, float y, float w, float h) =>
        (new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-(x + w), -(y + h)), new Vector2(-x, -y));

    /// <summary>
    /// Same arithmetic as At, but returned as a placement for the builders below. For x 10, y 20, w
    /// 100, h 30 the offsets are (10, -50) and (110, -20): y is negated because offsets grow
    /// upwards.
    /// </summary>
    public static (Vector2, Vector2, Vector2, Vector2) TopLeft(float x, float y, float w, float h) =>
        (new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(x, -(y + h)), new Vector2(x + w, -y));

    /// <summary>
    /// Offsets the rectangle's centre from the parent's centre; a positive dy moves it up, unlike y
    /// in the corner helpers. For dx 0, dy 50, w 200, h 40 the corners are (-100, 30) and (100,
    /// 70).
    /// </summary>
    public static (Vector2, Vector2, Vector2, Vector2) Centred(float dx, float dy, float w, float h) =>
        (new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(dx - w / 2f, dy - h / 2f), new Vector2(dx + w / 2f, dy + h / 2f));

    /// <summary>
    /// Anchors on opposite corners with zero offsets make the rectangle fill its parent and follow
    /// its size.
    /// </summary>
    public static readonly (Vector2, Vector2, Vector2, Vector2) Full = (Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    /// <summary>A card with a thin gold frame; returns the inner panel to put things on.</summary>
    public static SceneObject FramedCard(SceneObject parent, string name, (Vector2, Vector2, Vector2, Vector2) place, Color? fill = null, Color? edge = null)
    {
        var (a0, a1, o0, o1) = place;
        var frame = UIBuilder.Panel(parent, name, a0, a1, o0, o1, edge ?? Edge);
        // Inset by 2 units on each side, so the frame panel's own colour shows around it as the
        // border.
        var inner = UIBuilder.Panel(frame.SceneObject, "Inner", Vector2.Zero, Vector2.One, new Vector2(2f, 2f), new Vector2(-2f, -2f), fill ?? Card);
        // Only the inner fill gives up being a raycast target; the frame behind it covers the same
        // area and is left as built.
        inner.RaycastTarget = false;
        // The object returned is the frame's, so content becomes a sibling of Inner, created after
        // it, and is placed against the outer edge with the 2-unit border included.
        return frame.SceneObject;
    }

    public static UIText Label(SceneObject parent, string name, (Vector2, Vector2, Vector2, Vector2) place, string text, float size, Color colour,
        UIAlignment align = UIAlignment.MiddleCenter)
    {
        var (a0, a1, o0, o1) = place;
        var t = UIBuilder.Text(parent, name, a0, a1, o0, o1, text, size, colour, align);
        // Text stays on one line however narrow the rectangle is, so callers must choose a width
        // and size that fit.
        t.Wrap = false;
        return t;
    }

    public static UIButton Btn(SceneObject parent, string name, (Vector2, Vector2, Vector2, Vector2) place, string label, Action onClick,
        Color? colour = null, float size = 22f)
    {
        var (a0, a1, o0, o1) = place;
        var b = UIBuilder.Button(parent, name, a0, a1, o0, o1, label, onClick, size);
        // The colour goes on the target graphic when there is one; without it the button is still
        // returned, and the colour argument has no effect.
        if (b.TargetGraphic is { } g) g.Color = colour ?? Button;
        b.HighlightedColor = new Color(1.35f, 1.35f, 1.35f, 1f);
        b.PressedColor = new Color(0.7f, 0.7f, 0.7f, 1f);
        return b;
    }
}

/// <summary>The games-nearby card's hint: while nothing has answered, it says the search is on, so an empty card does not look broken.</summary>
public sealed class GamesListHint : Component
{
    public const string Found = "Pick a game, then enter its password";
    public const string Searching = "Looking for games on the local network...";

    /// <summary>
    /// Both references are assigned from outside; until both are set the update does nothing.
    /// </summary>
    public UIText? hint;
    public SceneObject? list;

    public override void OnUpdate()
    {
        if (hint is null || list is null)
            return;
        // Decided afresh on each update from the child count, so the text returns to the searching
        // message if the list is emptied again.
        string text = list.Transform.ChildCount == 0 ? Searching : Found;
        // Assigns only on a change, so an unchanged hint does not set the text property on each
        // update.
        if (hint.Text != text)
            hint.Text = text;
    }
}
