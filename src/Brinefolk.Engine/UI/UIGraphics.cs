namespace Brinefolk.Engine.UI;

/// <summary>Per-node state the UI system hands a graphic when it draws.</summary>
internal readonly struct UINodeDraw
{
    public readonly UIRect Clip;
    public readonly float Alpha;
    public readonly Color Tint;

    public UINodeDraw(UIRect clip, float alpha, Color tint)
    {
        Clip = clip;
        Alpha = alpha;
        Tint = tint;
    }
}

/// <summary>Something the UI draws on its rectangle; also what the pointer hits when <see cref="RaycastTarget"/> is on.</summary>
public abstract class UIGraphic : Component
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;

    public RectTransform? RectTransform => SceneObject.GetComponent<RectTransform>();

    public override void OnCreate() => SceneObject.GetComponent<RectTransform>()?.Attach(this);

    public override void OnDestroy() => SceneObject.GetComponent<RectTransform>()?.Detach(this);

    internal Color Final(in UINodeDraw node)
    {
        var c = Color * node.Tint;
        c.A *= node.Alpha;
        return c;
    }

    internal abstract void Emit(UISystem ui, RectTransform rt, in UINodeDraw node, List<UIDrawCommand> output);
}

public enum UIImageType : byte { Simple, Filled }

/// <summary>A coloured rectangle or a tinted sprite, optionally filled part-way. Panels are images.</summary>
public sealed class UIImage : UIGraphic
{
    private float fillAmount = 1f;

    /// <summary>Sprite name or procedural sprite id; none draws a plain colour rectangle.</summary>
    public string? Sprite;

    public UIImageType Type = UIImageType.Simple;
    public UIFillMethod FillMethod = UIFillMethod.Horizontal;

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin;

    public bool FillClockwise = true;

    /// <summary>Part of the sprite shown, in texture units; beyond 0..1 the sprite repeats.</summary>
    public UIRect UvRect = new(0f, 0f, 1f, 1f);

    /// <summary>0..1; out-of-range values clamp and non-numbers are ignored.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : fillAmount;
    }

    internal override void Emit(UISystem ui, RectTransform rt, in UINodeDraw node, List<UIDrawCommand> output)
    {
        var rect = rt.ScreenRect;
        var uv = UvRect;
        bool radial = false;
        if (Type == UIImageType.Filled)
        {
            if (fillAmount <= 0f) return;
            if (FillMethod == UIFillMethod.Radial) radial = fillAmount < 1f;
            else (rect, uv) = UIFill.Crop(rect, FillMethod, fillAmount, FillOrigin);
        }
        if (rect.IsEmpty) return;
        var colour = Final(node);
        if (colour.A <= 0f) return;
        output.Add(new UIDrawCommand
        {
            Kind = string.IsNullOrEmpty(Sprite) ? UIDrawKind.Rect : UIDrawKind.Sprite,
            Rect = rect,
            Clip = node.Clip,
            Color = colour,
            Sprite = Sprite,
            Uv = uv,
            RadialFill = radial,
            FillAmount = radial ? fillAmount : 1f,
            FillOrigin = FillOrigin,
            FillClockwise = FillClockwise,
            Source = SceneObject,
        });
    }
}

/// <summary>
/// A text on its rectangle: colour tags, wrapping, nine-way alignment and best fit (the largest whole font
/// size from <see cref="MinSize"/> to <see cref="MaxSize"/> that fits the rectangle).
/// </summary>
public sealed class UIText : UIGraphic
{
    private string text = string.Empty;

    public string Text
    {
        get => text;
        set => text = value ?? string.Empty;
    }

    public float FontSize = 14f;
    public UIAlignment Alignment = UIAlignment.UpperLeft;
    public bool BestFit;
    public float MinSize = 10f;
    public float MaxSize = 40f;
    public bool RichText = true;

    /// <summary>Break lines at the rectangle's width; off lets lines run past it.</summary>
    public bool Wrap = true;

    /// <summary>Cut what overflows the rectangle.</summary>
    public bool Clip;

    /// <summary>Font name as the game names it; the desktop picks its own Chinese-capable face either way.</summary>
    public string Font = "Arial.ttf";

    public UIText() => RaycastTarget = false;

    internal readonly TextLayout layout = new();
    private string? laidText;
    private Color laidColor;
    private float laidW = -1f, laidH = -1f, laidSize, laidScale, laidMin, laidMax;
    private UIAlignment laidAlign;
    private bool laidWrap, laidBest, laidRich;
    private ITextMeasurer? laidMeasurer;
    internal UIInputField? ownerField;

    /// <summary>Font size in canvas units after best fit, from the last layout.</summary>
    public float ResolvedFontSize { get; private set; }

    /// <summary>Size of the laid-out text in canvas units, from the last layout.</summary>
    public float PreferredWidth { get; private set; }
    public float PreferredHeight { get; private set; }

    internal TextLayout Layout(RectTransform rt, ITextMeasurer measurer)
    {
        float scale = MathF.Abs(rt.scaleY);
        var r = rt.ScreenRect;
        if (ReferenceEquals(laidText, text) && laidColor == Color && laidW == r.Width && laidH == r.Height &&
            laidSize == FontSize && laidScale == scale && laidAlign == Alignment && laidWrap == Wrap &&
            laidBest == BestFit && laidMin == MinSize && laidMax == MaxSize && laidRich == RichText &&
            ReferenceEquals(laidMeasurer, measurer))
            return layout;

        var runs = RichText ? UI.RichText.ParseArray(text, Color) : (text.Length == 0 ? [] : [new RichTextRun(text, Color)]);
        float s = scale > 0f ? scale : 1f;
        var settings = new TextLayoutSettings
        {
            FontSize = Sanitize(FontSize) * s,
            Width = r.Width,
            Height = r.Height,
            Alignment = Alignment,
            Wrap = Wrap,
            BestFit = BestFit,
            MinSize = Sanitize(MinSize) * s,
            MaxSize = Sanitize(MaxSize) * s,
        };
        layout.Run(runs, settings, measurer);
        ResolvedFontSize = layout.FontSize / s;
        PreferredWidth = layout.TextWidth / s;
        PreferredHeight = layout.TextHeight / s;

        laidText = text;
        laidColor = Color;
        laidW = r.Width;
        laidH = r.Height;
        laidSize = FontSize;
        laidScale = scale;
        laidAlign = Alignment;
        laidWrap = Wrap;
        laidBest = BestFit;
        laidMin = MinSize;
        laidMax = MaxSize;
        laidRich = RichText;
        laidMeasurer = measurer;
        return layout;
    }

    private static float Sanitize(float size) => float.IsFinite(size) && size > 0f ? MathF.Min(size, 1000f) : 1f;

    internal override void Emit(UISystem ui, RectTransform rt, in UINodeDraw node, List<UIDrawCommand> output)
    {
        var r = rt.ScreenRect;
        if (rt.scaleY == 0f || rt.scaleX == 0f) return;
        var clip = Clip ? node.Clip.Intersect(r) : node.Clip;
        var field = ownerField;
        float scroll = 0f;
        bool editing = field != null && field.IsFocused && ReferenceEquals(field.TextComponent, this);
        if (editing) scroll = field!.ScrollFor(this, ui.Measurer);

        if (editing) field!.EmitSelection(this, r, scroll, clip, node.Alpha, ui.Measurer, output);

        float tintA = node.Alpha * node.Tint.A;
        var segments = layout.SegmentList;
        for (int i = 0; i < segments.Count; i++)
        {
            var seg = segments[i];
            var c = seg.Color * node.Tint;
            c.A *= node.Alpha;
            if (c.A <= 0f || tintA <= 0f) continue;
            output.Add(new UIDrawCommand
            {
                Kind = UIDrawKind.Text,
                Rect = new UIRect(r.X + seg.X - scroll, r.Y + seg.Y, seg.Width, layout.LineHeight),
                Clip = clip,
                Color = c,
                Text = seg.Text,
                FontSize = layout.FontSize,
                Alignment = Alignment,
                Uv = new UIRect(0f, 0f, 1f, 1f),
                Source = SceneObject,
            });
        }

        if (editing) field!.EmitCaret(this, r, scroll, clip, node.Alpha, ui, output);
    }
}
