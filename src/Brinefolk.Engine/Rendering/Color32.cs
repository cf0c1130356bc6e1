/*
 * Packs a colour into four bytes and converts implicitly to and from Color, so either type can be
 * passed where the other is expected.
 */
namespace Brinefolk.Engine.Rendering;

/// <summary>An 8-bit-per-channel vertex colour; meshes keep these rather than float colours to stay small.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R;
    public byte G;
    public byte B;
    public byte A;

    public Color32(byte r, byte g, byte b, byte a = 255)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color32 White => new(255, 255, 255, 255);

    /// <summary>
    /// A channel keeps only 256 levels, so a Color sent through here and back may not return
    /// exactly.
    /// </summary>
    public static implicit operator Color32(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color32(r, g, b, a);
    }

    public static implicit operator Color(Color32 c) => Color.FromBytes(c.R, c.G, c.B, c.A);

    public readonly bool Equals(Color32 other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    /// <summary>
    /// Hashes the same four channels that Equals compares, so equal colours share a hash.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);
}
