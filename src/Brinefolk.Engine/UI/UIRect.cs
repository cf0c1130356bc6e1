/*
 * Immutable rectangle stored as corner and size, from which far edges, hit tests and overlaps are
 * computed on demand.
 */
using System.Globalization;
using System.Numerics;

namespace Brinefolk.Engine.UI;

/// <summary>An axis-aligned rectangle in screen pixels, y growing downwards.</summary>
public readonly struct UIRect : IEquatable<UIRect>
{
    public readonly float X;
    public readonly float Y;
    public readonly float Width;
    public readonly float Height;

    /// <summary>
    /// Stores values as given; FromMinMax is the way to get non-negative sizes from unordered
    /// corners.
    /// </summary>
    public UIRect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    /// <summary>
    /// Written as negated comparisons so that NaN sizes count as empty, as do zero and negative
    /// ones.
    /// </summary>
    public bool IsEmpty => !(Width > 0f) || !(Height > 0f);

    public static UIRect FromMinMax(float x0, float y0, float x1, float y1) =>
        new(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));

    /// <summary>Half-open on the far edges so neighbouring rectangles never both claim a point.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>
    /// Rectangles that are apart or merely touch give a zero-size result. (0, 0, 10, 10) with (6,
    /// 4, 10, 10) gives (6, 4, 4, 6).
    /// </summary>
    public UIRect Intersect(UIRect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        return x1 <= x0 || y1 <= y0 ? new UIRect(x0, y0, 0f, 0f) : new UIRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Exact float comparison without tolerance, which keeps it consistent with the hash of the
    /// same four fields.
    /// </summary>
    public bool Equals(UIRect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override bool Equals(object? obj) => obj is UIRect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(UIRect a, UIRect b) => a.Equals(b);
    public static bool operator !=(UIRect a, UIRect b) => !a.Equals(b);

    /// <summary>
    /// Invariant culture keeps the decimal point the same on every locale.
    /// </summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({X:0.##}, {Y:0.##}, {Width:0.##}×{Height:0.##})");
}
