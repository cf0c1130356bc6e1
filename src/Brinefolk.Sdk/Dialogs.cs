/*
 * Builds a prompt on a canvas of its own and hands the player's choice to callbacks. Open lays out
 * the canvas, the card and its texts; the caller then adds buttons with Button, which places them
 * using the card and width that Open stored. A click closes the dialog and then runs that button's
 * callback. Whether it is open is not stored but read from the root object, so destroying the root
 * by another route also counts as closed.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;

namespace Brinefolk.Sdk;

/// <summary>A small centred dialog over everything, for the consent and rating prompts.</summary>
public sealed class SdkDialog
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    private SdkDialog(SceneObject root) => Root = root;

    public SceneObject Root { get; }
    public List<UIButton> Buttons { get; } = [];
    public bool IsOpen => !Root.IsDestroyed;

    /// <summary>
    /// A dialog; a modal one shades and blocks everything under it, a banner one sits at the top centre
    /// and leaves the rest of the screen usable.
    /// </summary>
    public static SdkDialog Open(string name, string title, string body, float height = 300f, bool modal = true)
    {
        var canvas = UIBuilder.Canvas(name, AdProvider.OverlaySortOrder - 1);
        var d = new SdkDialog(canvas.SceneObject);
        if (modal)
            UIBuilder.Panel(d.Root, "Shade", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.6f));
        // Offsets count from the anchor: a banner of height 250 spans y -262 to -12 under the top
        // edge, a modal of height 300 spans -150 to 150 around the centre.
        var (anchor, min, max) = modal
            ? (Half, new Vector2(-300, -height / 2), new Vector2(300, height / 2))
            : (new Vector2(0.5f, 1f), new Vector2(-250, -12 - height), new Vector2(250, -12));
        var edge = UIBuilder.Panel(d.Root, "Card", anchor, anchor, min, max, new Color(0.85f, 0.72f, 0.38f, 1f));
        UIBuilder.Panel(edge.SceneObject, "Inner", Vector2.Zero, Vector2.One, new Vector2(2, 2), new Vector2(-2, -2), new Color(0.97f, 0.97f, 0.98f, 1f)).RaycastTarget = false;
        var t = UIBuilder.Text(edge.SceneObject, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(24, -70), new Vector2(-24, -18), title, 26,
            new Color(0.08f, 0.10f, 0.14f, 1f), UIAlignment.MiddleCenter);
        t.Wrap = false;
        var b = UIBuilder.Text(edge.SceneObject, "Body", Vector2.Zero, Vector2.One, new Vector2(30, 90), new Vector2(-30, -78), body, 18,
            new Color(0.25f, 0.28f, 0.33f, 1f), UIAlignment.UpperCenter);
        b.Wrap = true;
        d.Card = edge.SceneObject;
        // Must match the card offsets chosen above, since Button divides this width into slots.
        d.width = modal ? 600f : 500f;
        return d;
    }

    internal SceneObject Card { get; private set; } = null!;

    private float width = 600f;

    /// <summary>Adds a button along the bottom; <paramref name="slot"/> of <paramref name="slots"/> picks its place.</summary>
    public UIButton Button(string name, string label, int slot, int slots, Action onClick, bool primary = false)
    {
        // Keeps 30 units free at each side and 12 between buttons: two slots on a 600 card are 264
        // wide and start at x -270 and 6.
        float inner = width - 60f;
        float w = (inner - (slots - 1) * 12f) / slots;
        float x = -inner / 2f + slot * (w + 12f);
        var btn = UIBuilder.Button(Card, name, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(x, 22), new Vector2(x + w, 74), label, () =>
        {
            // Closes first, so a callback that throws cannot keep the dialog from being closed.
            Close();
            onClick();
        }, slots > 4 ? 16f : 19f);
        if (btn.TargetGraphic is { } g) g.Color = primary ? new Color(0.14f, 0.45f, 0.85f, 1f) : new Color(0.55f, 0.58f, 0.63f, 1f);
        Buttons.Add(btn);
        return btn;
    }

    public void Close()
    {
        if (!Root.IsDestroyed)
            SceneObject.Destroy(Root);
    }
}
