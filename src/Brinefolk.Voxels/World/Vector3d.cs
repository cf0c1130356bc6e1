/*
 * Holds a point or direction as three doubles, which keep fractions of a voxel at distances where
 * floats would round them off. Values are immutable, so arithmetic returns new ones and threads
 * can share copies. Single-precision vectors widen implicitly, while going back takes an explicit
 * ToVector3 call because it loses precision.
 */
using System.Numerics;

namespace Brinefolk.Voxels;

/// <summary>Double-precision point in voxel-world coordinates (one unit = one voxel).</summary>
public readonly struct Vector3d : IEquatable<Vector3d>
{
    public readonly double x;
    public readonly double y;
    public readonly double z;

    public Vector3d(double x, double y, double z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public static Vector3d Zero => default;

    public double Length => Math.Sqrt(x * x + y * y + z * z);
    public double LengthSquared => x * x + y * y + z * z;

    public bool IsFinite => double.IsFinite(x) && double.IsFinite(y) && double.IsFinite(z);

    /// <summary>
    /// Floors before the cast because a bare cast rounds toward zero: -0.5 must land in voxel -1,
    /// not 0. The result is meaningful only within int range.
    /// </summary>
    public int FloorX => (int)Math.Floor(x);
    public int FloorY => (int)Math.Floor(y);
    public int FloorZ => (int)Math.Floor(z);

    public Vector3d Floor() => new(Math.Floor(x), Math.Floor(y), Math.Floor(z));

    public Vector3d Normalized()
    {
        double len = Length;
        // A zero or NaN length fails this test and gives the zero vector instead of dividing.
        return len > 0 ? new Vector3d(x / len, y / len, z / len) : default;
    }

    public static double Dot(Vector3d a, Vector3d b) => a.x * b.x + a.y * b.y + a.z * b.z;
    public static double Distance(Vector3d a, Vector3d b) => (a - b).Length;

    public static Vector3d operator +(Vector3d a, Vector3d b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3d operator -(Vector3d a, Vector3d b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3d operator -(Vector3d a) => new(-a.x, -a.y, -a.z);
    public static Vector3d operator *(Vector3d a, double s) => new(a.x * s, a.y * s, a.z * s);
    public static Vector3d operator *(double s, Vector3d a) => new(a.x * s, a.y * s, a.z * s);
    public static Vector3d operator /(Vector3d a, double s) => new(a.x / s, a.y / s, a.z / s);
    public static bool operator ==(Vector3d a, Vector3d b) => a.Equals(b);
    public static bool operator !=(Vector3d a, Vector3d b) => !a.Equals(b);

    public static implicit operator Vector3d(Vector3 v) => new(v.X, v.Y, v.Z);
    /// <summary>
    /// Floats hold whole numbers exactly only up to 16,777,216, so neighbouring voxels beyond that
    /// can merge.
    /// </summary>
    public Vector3 ToVector3() => new((float)x, (float)y, (float)z);

    /// <summary>
    /// Uses double.Equals, so NaN matches NaN, unlike with ==; there is no tolerance for rounding.
    /// </summary>
    public bool Equals(Vector3d other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    public override bool Equals(object? obj) => obj is Vector3d v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(x, y, z);
    public override string ToString() => FormattableString.Invariant($"({x}, {y}, {z})");
}
