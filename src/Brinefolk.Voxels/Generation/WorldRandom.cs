using System.Runtime.CompilerServices;

namespace Brinefolk.Voxels;

/// <summary>
/// The world's random source: values keyed by position are the same on every peer and every run for
/// the same seed. Positions are quantised to 1/4096 before hashing, so tiny float noise in a key
/// never changes the draw. Integer maths only.
/// </summary>
public sealed class WorldRandom
{
    private const double KeyScale = 4096.0;
    private readonly ulong _seedKey;
    private ulong _sequence;

    public WorldRandom(int seed)
    {
        Seed = seed;
        _seedKey = Mix((ulong)(uint)seed * 0xD6E8FEB86659FD93UL + 0x1234567UL);
        _sequence = Mix((ulong)(uint)seed ^ 0x9E3779B97F4A7C15UL);
    }

    public int Seed { get; }

    /// <summary>A value in [0, 1) for a position.</summary>
    public double GetValue(double x, double y, double z) => ToUnit(Hash(x, y, z, 0));

    public double GetValue(Vector3d p) => GetValue(p.x, p.y, p.z);

    /// <summary>A vector with each component in [0, 16) for a position.</summary>
    public Vector3d GetVector(double x, double y, double z) => new(
        ToUnit(Hash(x, y, z, 1)) * 16.0,
        ToUnit(Hash(x, y, z, 2)) * 16.0,
        ToUnit(Hash(x, y, z, 3)) * 16.0);

    public Vector3d GetVector(Vector3d p) => GetVector(p.x, p.y, p.z);

    /// <summary>
    /// Next value of the world's own sequence, in [0, 1). Main thread only; its order depends on the
    /// calls made, so chunk painting uses <see cref="SequenceAt"/> instead.
    /// </summary>
    public double NextValue()
    {
        _sequence += 0x9E3779B97F4A7C15UL;
        return ToUnit(Mix(_sequence));
    }

    /// <summary>Integer in [min, maxExclusive) from the sequence; an empty range gives min.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min)
            return min;
        return min + (int)(NextValue() * ((long)maxExclusive - min));
    }

    /// <summary>A sequence that starts from a position: the same values for the same key on every peer.</summary>
    public RandomSequence SequenceAt(double x, double y, double z) => new(Hash(x, y, z, 7));

    public RandomSequence SequenceAt(Vector3d p) => SequenceAt(p.x, p.y, p.z);

    /// <summary>Same value as <see cref="GetValue(double, double, double)"/> for whole-number positions, without the float work.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double GetValue(int x, int y, int z) =>
        ToUnit(HashQ((long)x << 12, (long)y << 12, (long)z << 12, 0));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ulong Hash(double x, double y, double z, ulong salt) =>
        HashQ(Quantise(x), Quantise(y), Quantise(z), salt);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ulong HashQ(long qx, long qy, long qz, ulong salt)
    {
        ulong h = _seedKey ^ salt * 0xA0761D6478BD642FUL;
        h = (h ^ (ulong)qx) * 0xE7037ED1A0B428DBUL;
        h = (h ^ (ulong)qy) * 0x8EBC6AF09C88C6E3UL;
        h = (h ^ (ulong)qz) * 0x589965CC75374CC3UL;
        return Mix(h);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long Quantise(double v)
    {
        // NaN and huge keys all land on one bucket rather than on undefined casts.
        double q = Math.Floor(v * KeyScale + 0.5);
        if (!(q > -9.0e18 && q < 9.0e18))
            return long.MinValue;
        return (long)q;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static double ToUnit(ulong h) => (h >> 11) * (1.0 / (1UL << 53));
}

/// <summary>A small deterministic sequence of values in [0, 1), started from a key.</summary>
public struct RandomSequence
{
    private ulong _state;

    public RandomSequence(ulong state) => _state = state;

    public double NextValue()
    {
        _state += 0x9E3779B97F4A7C15UL;
        return WorldRandom.ToUnit(WorldRandom.Mix(_state));
    }

    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min)
            return min;
        return min + (int)(NextValue() * ((long)maxExclusive - min));
    }
}
