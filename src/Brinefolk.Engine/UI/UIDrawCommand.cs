using System.Numerics;

namespace Brinefolk.Engine.UI;

public enum UIDrawKind : byte
{
    /// <summary>A filled rectangle in <see cref="UIDrawCommand.Color"/>.</summary>
    Rect,
    /// <summary>A named sprite stretched over the rectangle, tinted by the colour, using the <see cref="UIDrawCommand.Uv"/> part of it.</summary>
    Sprite,
    /// <summary>Text drawn with its top-left at the rectangle's top-left, at <see cref="UIDrawCommand.FontSize"/> pixels.</summary>
    Text,
    /// <summary>The text caret of the focused input field (a thin filled rectangle).</summary>
    Caret,
    /// <summary>The selection highlight of the focused input field (a filled rectangle under the text).</summary>
    Selection,
}

public enum UIFillMethod : byte { Horizontal, Vertical, Radial }

/// <summary>
/// One thing for the renderer to draw, in screen pixels (y down), already laid out, faded and cropped:
/// draw the list front to back as given and clip each command to its <see cref="Clip"/> rectangle.
/// Horizontal and vertical fills are already applied to <see cref="Rect"/> and <see cref="Uv"/>; a radial
/// fill (<see cref="RadialFill"/>) is drawn as the triangle fan <see cref="UIFill.RadialFan"/> returns.
/// </summary>
public struct UIDrawCommand
{
    public UIDrawKind Kind;
    public UIRect Rect;
    public UIRect Clip;
    public Color Color;

    /// <summary>Sprite name or procedural sprite id (Sprite commands).</summary>
    public string? Sprite;

    /// <summary>Part of the sprite to show, 0..1 with y down; (0, 0, 1, 1) for the whole sprite.</summary>
    public UIRect Uv;

    public bool RadialFill;
    public float FillAmount;
    public int FillOrigin;
    public bool FillClockwise;

    /// <summary>Text of a Text command; one colour, one line.</summary>
    public string? Text;
    public float FontSize;
    public UIAlignment Alignment;

    /// <summary>The scene object that produced the command, for debugging and tests.</summary>
    public SceneObject? Source;
}

/// <summary>Fill maths shared by layout and renderers.</summary>
public static class UIFill
{
    /// <summary>
    /// The part of <paramref name="rect"/> a horizontal or vertical fill shows, with the matching sprite part.
    /// Horizontal origin 0 fills from the left, 1 from the right; vertical origin 0 from the bottom, 1 from the top.
    /// </summary>
    public static (UIRect rect, UIRect uv) Crop(UIRect rect, UIFillMethod method, float amount, int origin)
    {
        amount = float.IsFinite(amount) ? Math.Clamp(amount, 0f, 1f) : 1f;
        if (method == UIFillMethod.Horizontal)
        {
            float w = rect.Width * amount;
            return origin == 1
                ? (new UIRect(rect.XMax - w, rect.Y, w, rect.Height), new UIRect(1f - amount, 0f, amount, 1f))
                : (new UIRect(rect.X, rect.Y, w, rect.Height), new UIRect(0f, 0f, amount, 1f));
        }
        if (method == UIFillMethod.Vertical)
        {
            float h = rect.Height * amount;
            return origin == 1
                ? (new UIRect(rect.X, rect.Y, rect.Width, h), new UIRect(0f, 0f, 1f, amount))
                : (new UIRect(rect.X, rect.YMax - h, rect.Width, h), new UIRect(0f, 1f - amount, 1f, amount));
        }
        return (rect, new UIRect(0f, 0f, 1f, 1f));
    }

    /// <summary>
    /// A radial fill as a triangle fan: <paramref name="points"/>[0] is the centre, then boundary points in
    /// sweep order; draw triangles (p0, p[i], p[i+1]). Origin 0 starts at the bottom, 1 right, 2 top, 3 left.
    /// Needs room for 7 points; returns how many were written (0 when nothing shows).
    /// </summary>
    public static int RadialFan(UIRect rect, float amount, int origin, bool clockwise, Span<Vector2> points)
    {
        if (points.Length < 7) throw new ArgumentException("Need room for 7 points.", nameof(points));
        amount = float.IsFinite(amount) ? Math.Clamp(amount, 0f, 1f) : 1f;
        if (amount <= 0f || rect.IsEmpty) return 0;
        var c = rect.Center;
        float hw = rect.Width * 0.5f, hh = rect.Height * 0.5f;
        float start = (origin & 3) switch { 0 => MathF.PI, 1 => MathF.PI * 0.5f, 2 => 0f, _ => MathF.PI * 1.5f };
        float sweep = amount * MathF.Tau;
        int n = 0;
        points[n++] = c;
        points[n++] = Boundary(c, hw, hh, start);
        // Corner angles, measured clockwise on screen from straight up.
        float a = MathF.Atan2(hw, hh);
        Span<float> corners = [a, MathF.PI - a, MathF.PI + a, MathF.Tau - a];
        // Walk the corners in sweep order from the start angle.
        Span<float> passed = stackalloc float[4];
        int m = 0;
        foreach (float corner in corners)
        {
            float d = clockwise ? corner - start : start - corner;
            d = ((d % MathF.Tau) + MathF.Tau) % MathF.Tau;
            if (d > 1e-5f && d < sweep - 1e-5f) passed[m++] = d;
        }
        passed[..m].Sort();
        for (int i = 0; i < m; i++) points[n++] = Boundary(c, hw, hh, clockwise ? start + passed[i] : start - passed[i]);
        points[n++] = Boundary(c, hw, hh, clockwise ? start + sweep : start - sweep);
        return n;
    }

    private static Vector2 Boundary(Vector2 c, float hw, float hh, float angle)
    {
        float dx = MathF.Sin(angle), dy = -MathF.Cos(angle);
        float sx = MathF.Abs(dx) < 1e-6f ? float.PositiveInfinity : hw / MathF.Abs(dx);
        float sy = MathF.Abs(dy) < 1e-6f ? float.PositiveInfinity : hh / MathF.Abs(dy);
        float s = MathF.Min(sx, sy);
        return new Vector2(c.X + dx * s, c.Y + dy * s);
    }
}
