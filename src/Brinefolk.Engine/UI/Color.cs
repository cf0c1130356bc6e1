/*
 * Holds a colour as four floats and converts it to and from bytes and text. TryParse turns hex
 * digits into channels through FromBytes and names into the static colours; RichText relies on it
 * to decide whether a tag is a colour tag, and on equality to merge neighbouring runs and to key
 * its cache. The constructor stores channels as given, so values outside 0..1 survive until
 * ToBytes clamps them.
 */
using System.Globalization;

namespace Brinefolk.Engine;

/// <summary>Linear RGBA colour with float channels in 0..1, as the game writes them: (1, 235/255, 4/255, 1).</summary>
public struct Color : IEquatable<Color>
{
    public float R;
    public float G;
    public float B;
    public float A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    public static Color Yellow => new(1f, 1f, 0f, 1f);
    public static Color Cyan => new(0f, 1f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f, 1f);
    public static Color Grey => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color Orange => new(1f, 165f / 255f, 0f, 1f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>Channel values as bytes, clamped, for renderers that want 8-bit colour.</summary>
    public readonly (byte r, byte g, byte b, byte a) ToBytes() =>
        (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    private static byte ToByte(float v)
    {
        // Written as a negated test so that NaN, which fails every comparison, also gives 0.
        if (!(v > 0f)) return 0;
        if (v >= 1f) return 255;
        // Rounding, not truncating, lets a byte that went through FromBytes come back unchanged.
        return (byte)MathF.Round(v * 255f);
    }

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Tints channel by channel, alpha included: White changes nothing, and two alphas of 0.5 give
    /// 0.25.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>
    /// Exact comparison without tolerance: Grey's 0.5 differs from 128/255, though both convert to
    /// byte 128.
    /// </summary>
    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");

    /// <summary>
    /// Reads "#RRGGBB", "#RRGGBBAA" or one of the named colours the game's texts use.
    /// Anything else is refused so callers can show the text as typed.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<char> s, out Color color)
    {
        color = default;
        if (s.Length == 0) return false;
        if (s[0] == '#')
        {
            var hex = s[1..];
            if (hex.Length != 6 && hex.Length != 8) return false;
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
            // Six digits get an opaque alpha appended, so FF8000 becomes FF8000FF and splits into
            // 255, 128, 0, 255.
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        Span<char> lower = stackalloc char[16];
        // Longer text cannot be a known name, and ToLowerInvariant would return -1 for a buffer
        // too small, making the slice below throw.
        if (s.Length > lower.Length) return false;
        int n = s.ToLowerInvariant(lower);
        switch (lower[..n])
        {
            case "yellow": color = Yellow; return true;
            case "cyan": color = Cyan; return true;
            case "orange": color = Orange; return true;
            case "green": color = Green; return true;
            case "red": color = Red; return true;
            case "white": color = White; return true;
            case "black": color = Black; return true;
            case "blue": color = Blue; return true;
            case "grey":
            case "gray": color = Grey; return true;
            case "magenta": color = Magenta; return true;
            default: return false;
        }
    }
}
