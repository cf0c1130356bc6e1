/*
 * Builds ready-made UI objects in code: a root canvas and, under a given parent, containers,
 * images, text and controls. The helpers stack: Rect creates the child object with its
 * RectTransform, Panel and Text add a graphic to it, and the control helpers combine these and
 * wire the parts into a button, slider, input field or toggle. Nothing is remembered between
 * calls, so the caller can go on changing the returned component or use its SceneObject as the
 * parent for more.
 */
using System.Numerics;

namespace Brinefolk.Engine.UI;

/// <summary>Compact helpers for UI built in code. Each returns the main component; children get fixed names.</summary>
public static class UIBuilder
{
    public static readonly Color ButtonColour = new(0.22f, 0.27f, 0.33f, 1f);
    public static readonly Color TrackColour = new(0.12f, 0.14f, 0.17f, 1f);
    public static readonly Color FillColour = new(0.35f, 0.68f, 0.86f, 1f);
    public static readonly Color FieldColour = new(0.1f, 0.11f, 0.13f, 1f);
    public static readonly Color PlaceholderColour = new(0.6f, 0.6f, 0.6f, 0.8f);

    /// <summary>A screen-space overlay canvas scaled from 1280×720, matching height.</summary>
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0, bool receivesPointer = true)
    {
        // No parent is set here. The other helpers go through Rect and need a non-null parent,
        // because it reads parent.Transform.
        var so = new SceneObject(name);
        so.AddComponent<RectTransform>();
        var c = so.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        c.ReceivesPointer = receivesPointer;
        return c;
    }

    /// <summary>An empty rectangle (a container) under <paramref name="parent"/>.</summary>
    public static RectTransform Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent.Transform, false);
        // Has to be on the object before a graphic is added: UIGraphic.OnCreate attaches the
        // graphic to the RectTransform it finds and silently does nothing when there is none.
        var rt = so.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.OffsetMin = offsetMin;
        rt.OffsetMax = offsetMax;
        return rt;
    }

    /// <summary>
    /// The image keeps RaycastTarget on, its default, so a panel takes pointer hits unless the
    /// caller turns that off.
    /// </summary>
    public static UIImage Panel(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax, Color colour)
    {
        var rt = Rect(parent, name, anchorMin, anchorMax, offsetMin, offsetMax);
        var img = rt.SceneObject.AddComponent<UIImage>();
        img.Color = colour;
        return img;
    }

    /// <summary>
    /// A null or empty sprite gives the same plain rectangle as Panel, because UIImage.Emit then
    /// emits a Rect command.
    /// </summary>
    public static UIImage Image(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax, string? sprite, Color colour)
    {
        var img = Panel(parent, name, anchorMin, anchorMax, offsetMin, offsetMax, colour);
        img.Sprite = sprite;
        return img;
    }

    /// <summary>
    /// Centres by default, where a bare UIText starts at the upper left. The UIText constructor
    /// turns RaycastTarget off, so a label does not take pointer hits from the graphic behind it.
    /// </summary>
    public static UIText Text(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax,
        string text, float fontSize, Color colour, UIAlignment alignment = UIAlignment.MiddleCenter)
    {
        var rt = Rect(parent, name, anchorMin, anchorMax, offsetMin, offsetMax);
        var t = rt.SceneObject.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = colour;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>A button with a background image and a centred child "Text".</summary>
    public static UIButton Button(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax,
        string label, Action? onClick = null, float fontSize = 20f)
    {
        var bg = Panel(parent, name, anchorMin, anchorMax, offsetMin, offsetMax, ButtonColour);
        var b = bg.SceneObject.AddComponent<UIButton>();
        b.TargetGraphic = bg;
        Text(bg.SceneObject, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, label, fontSize, Color.White);
        // UIEvent.Add throws on null, so a missing handler is skipped.
        if (onClick != null) b.OnClick.Add(onClick);
        return b;
    }

    /// <summary>A horizontal slider: "Background", "Fill" and "Handle" children.</summary>
    public static UISlider Slider(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax,
        float min = 0f, float max = 1f, float value = 0f, bool wholeNumbers = false)
    {
        var rt = Rect(parent, name, anchorMin, anchorMax, offsetMin, offsetMax);
        var so = rt.SceneObject;
        // The track covers the middle 40% of the height, so a slider 20 units high gets a track of
        // 8.
        Panel(so, "Background", new Vector2(0f, 0.3f), new Vector2(1f, 0.7f), Vector2.Zero, Vector2.Zero, TrackColour);
        // Both x anchors are 0 and the offsets are zero, so the fill starts with no width.
        var fill = Panel(so, "Fill", new Vector2(0f, 0.3f), new Vector2(0f, 0.7f), Vector2.Zero, Vector2.Zero, FillColour);
        fill.RaycastTarget = false;
        // Equal x anchors with offsets of -8 and 8 make a handle 16 wide, centred on its anchor.
        var handle = Panel(so, "Handle", Vector2.Zero, new Vector2(0f, 1f), new Vector2(-8f, 0f), new Vector2(8f, 0f), Color.White);
        var s = so.AddComponent<UISlider>();
        s.TargetGraphic = handle;
        s.FillRect = fill.SceneObject.GetComponent<RectTransform>();
        s.HandleRect = handle.SceneObject.GetComponent<RectTransform>();
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = wholeNumbers;
        // Comes last so that it runs with the range, the whole-number setting and both rects
        // already in place.
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A one-line input field: background, "Placeholder" and "Text" children.</summary>
    public static UIInputField InputField(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax,
        string placeholder = "", bool password = false, float fontSize = 18f)
    {
        var bg = Panel(parent, name, anchorMin, anchorMax, offsetMin, offsetMax, FieldColour);
        var so = bg.SceneObject;
        var ph = Text(so, "Placeholder", Vector2.Zero, Vector2.One, new Vector2(8f, 2f), new Vector2(-8f, -2f), placeholder, fontSize, PlaceholderColour, UIAlignment.MiddleLeft);
        ph.Wrap = false;
        ph.Clip = true;
        var tx = Text(so, "Text", Vector2.Zero, Vector2.One, new Vector2(8f, 2f), new Vector2(-8f, -2f), "", fontSize, Color.White, UIAlignment.MiddleLeft);
        // Typed tags must show as they are; parsed as rich text they would drop out of the plain
        // text, and caret indices would no longer match the typed string.
        tx.RichText = false;
        // Must stay off: TextLayout.IndexAtX looks at the first line only, so a click on a wrapped
        // line would give the wrong index.
        tx.Wrap = false;
        tx.Clip = true;
        var f = so.AddComponent<UIInputField>();
        f.TargetGraphic = bg;
        // UIText.Emit applies scroll, selection and caret only to the text set here, and only
        // while the field has focus.
        f.TextComponent = tx;
        f.Placeholder = ph;
        f.ContentType = password ? UIContentType.Password : UIContentType.Standard;
        return f;
    }

    /// <summary>A toggle: a box with a "Checkmark" inside and a "Label" to its right.</summary>
    public static UIToggle Toggle(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax,
        string label, bool isOn = false, float fontSize = 18f)
    {
        var rt = Rect(parent, name, anchorMin, anchorMax, offsetMin, offsetMax);
        var so = rt.SceneObject;
        // The box is 28 wide whatever the toggle's width; the label starts at 36, which leaves a
        // gap of 8.
        var box = Panel(so, "Background", Vector2.Zero, new Vector2(0f, 1f), Vector2.Zero, new Vector2(28f, 0f), FieldColour);
        var check = Panel(box.SceneObject, "Checkmark", Vector2.Zero, Vector2.One, new Vector2(5f, 5f), new Vector2(-5f, -5f), FillColour);
        // With the checkmark and the label out of hit testing, the box is the one graphic here
        // that takes the pointer.
        check.RaycastTarget = false;
        Text(so, "Label", Vector2.Zero, Vector2.One, new Vector2(36f, 0f), Vector2.Zero, label, fontSize, Color.White, UIAlignment.MiddleLeft);
        var t = so.AddComponent<UIToggle>();
        t.TargetGraphic = box;
        t.Checkmark = check;
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }
}
