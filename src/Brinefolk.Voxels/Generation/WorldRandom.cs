using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Brinefolk.Voxels;

/// <summary>
/// The world's random source: values keyed by position are the same on every peer and every run for
/// the same seed. Positions are quantised to 1/4096 before hashing, so tiny float noise in a key never
/// changes the draw. Integer maths only; values carry 32 random bits.
/// </summary>
public sealed class WorldRandom
{
    private const double KeyScale = 4096.0;
    private const double Unit = 1.0 / 4294967296.0;
    private readonly uint _seedKey;
    private ulong _sequence;

    public WorldRandom(int seed)
    {
        Seed = seed;
        _seedKey = (uint)Mix((ulong)(uint)seed * 0xD6E8FEB86659FD93UL + 0x1234567UL);
        _sequence = Mix((ulong)(uint)seed ^ 0x9E3779B97F4A7C15UL);
    }

    public int Seed { get; }

    /// <summary>A value in [0, 1) for a position.</summary>
    public double GetValue(double x, double y, double z) => ToUnit(Hash(x, y, z, 0));

    public double GetValue(Vector3d p) => GetValue(p.x, p.y, p.z);

    /// <summary>Same value as <see cref="GetValue(double, double, double)"/> for whole-number positions, without the float work.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double GetValue(int x, int y, int z) =>
        ToUnit(HashY(Prefix((long)x << 12, (long)z << 12, 0), (long)y << 12));

    /// <summary>A vector with each component in [0, 16) for a position.</summary>
    public Vector3d GetVector(double x, double y, double z) => new(
        ToUnit(Hash(x, y, z, 1)) * 16.0,
        ToUnit(Hash(x, y, z, 2)) * 16.0,
        ToUnit(Hash(x, y, z, 3)) * 16.0);

    public Vector3d GetVector(Vector3d p) => GetVector(p.x, p.y, p.z);

    /// <summary>
    /// Next value of the world's own sequence, in [0, 1). Main thread only; its order depends on the
    /// calls made, so chunk painting uses <see cref="SequenceAt(double, double, double)"/> instead.
    /// </summary>
    public double NextValue()
    {
        _sequence += 0x9E3779B97F4A7C15UL;
        return ToUnit((uint)(Mix(_sequence) >> 32));
    }

    /// <summary>Integer in [min, maxExclusive) from the sequence; an empty range gives min.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min)
            return min;
        return min + (int)(NextValue() * ((long)maxExclusive - min));
    }

    /// <summary>A sequence that starts from a position: the same values for the same key on every peer.</summary>
    public RandomSequence SequenceAt(double x, double y, double z) =>
        new(Mix(Hash(x, y, z, 7) | (ulong)Hash(x, y, z, 8) << 32));

    public RandomSequence SequenceAt(Vector3d p) => SequenceAt(p.x, p.y, p.z);

    /// <summary>Values for whole-number positions of one column, the same as <see cref="GetValue(int, int, int)"/>.</summary>
    public ColumnRandom Column(int x, int z) => new(Prefix((long)x << 12, (long)z << 12, 0));

    /// <summary>
    /// <see cref="ColumnRandom.Slot100"/> for all 16 × 16 columns from (minX, minZ) at the 16 heights
    /// y0 .. y0 + 15 (|y| below 2^19), layer by layer: slots[(y − y0) × 256 + (z − minZ) × 16 + (x − minX)].
    /// Eight columns at a time where the machine has the lanes; the same numbers either way.
    /// </summary>
    public void Slots100Area(int minX, int minZ, int y0, Span<byte> slots) => Slots100Area(minX, minZ, y0, slots, Vector256.IsHardwareAccelerated);

    internal void Slots100Area(int minX, int minZ, int y0, Span<byte> slots, bool vector) =>
        Slots100AreaLanes(minX, minZ, y0, slots, vector ? WideLanes : 1);

    /// <summary>1 (scalar), 8 or 16 lanes, for tests that hold the paths to each other.</summary>
    internal void Slots100AreaLanes(int minX, int minZ, int y0, Span<byte> slots, int lanes)
    {
        Span<uint> prefixes = stackalloc uint[256];
        AreaKeys(minX, minZ, prefixes);
        Slots100AreaLanes(prefixes, y0, slots, lanes, 16);
    }

    private static int WideLanes => Vector512.IsHardwareAccelerated ? 16 : 8;

    /// <summary>The column keys of the 16 × 16 columns from (minX, minZ), for the area draws below.</summary>
    public void AreaKeys(int minX, int minZ, Span<uint> keys)
    {
        if (keys.Length < 256)
            throw new ArgumentException("needs 256 keys", nameof(keys));
        // Prefix in two halves: the x half is shared by a whole column of the area, the z half by a row.
        Span<uint> xs = stackalloc uint[16];
        uint h0 = _seedKey ^ 0u * 0x9E3779B9u;
        for (int c = 0; c < 16; c++)
        {
            uint h = (h0 ^ Fold((long)(minX + c) << 12)) * 0x85EBCA77u;
            xs[c] = (h ^ (h >> 15)) * 0xC2B2AE3Du;
        }
        for (int r = 0; r < 16; r++)
        {
            uint fz = Fold((long)(minZ + r) << 12);
            var row = keys.Slice(r * 16, 16);
            for (int c = 0; c < 16; c++)
                row[c] = (xs[c] ^ fz) * 0x27D4EB2Fu;
        }
    }

    /// <summary>
    /// <see cref="GetValue(int, int, int)"/> for each of an area's 256 columns at its own height
    /// heights[column]; <paramref name="keys"/> from <see cref="AreaKeys"/>.
    /// </summary>
    public void AreaValues(ReadOnlySpan<uint> keys, ReadOnlySpan<int> heights, Span<double> values) =>
        AreaValues(keys, heights, values, Vector256.IsHardwareAccelerated);

    internal static void AreaValues(ReadOnlySpan<uint> keys, ReadOnlySpan<int> heights, Span<double> values, bool vector)
    {
        if (keys.Length < 256 || heights.Length < 256 || values.Length < 256)
            throw new ArgumentException("needs 256 keys, heights and values");
        if (!vector)
        {
            for (int i = 0; i < 256; i++)
                values[i] = ToUnit(HashY(keys[i], (long)heights[i] << 12));
            return;
        }
        Span<uint> bits = stackalloc uint[256];
        for (int i = 0; i < 256; i += 8)
        {
            var y = Vector256.Create(heights.Slice(i, 8));
            // Fold((long)y << 12) per lane: the low word is y << 12, the high word y >> 20.
            var fold = (y << 12).AsUInt32() ^ Vector256.ShiftRightArithmetic(y, 20).AsUInt32() * Vector256.Create(0x165667B1u);
            var h = (Vector256.Create(keys.Slice(i, 8)) ^ fold) * Vector256.Create(0x85EBCA6Bu);
            h ^= Vector256.ShiftRightLogical(h, 16);
            h *= Vector256.Create(0x7FEB352Du);
            h ^= Vector256.ShiftRightLogical(h, 15);
            h *= Vector256.Create(0x846CA68Bu);
            h ^= Vector256.ShiftRightLogical(h, 16);
            h.CopyTo(bits[i..]);
        }
        for (int i = 0; i < 256; i++)
            values[i] = ToUnit(bits[i]);
    }

    /// <summary><see cref="Slots100Area(int, int, int, Span{byte})"/> from column keys taken by <see cref="AreaKeys"/>.</summary>
    /// <remarks>Only the lowest <paramref name="layers"/> layers are drawn; the rest of <paramref name="slots"/> is left as it was.</remarks>
    public void Slots100Area(ReadOnlySpan<uint> keys, int y0, Span<byte> slots, int layers = 16) =>
        Slots100Area(keys, y0, slots, Vector256.IsHardwareAccelerated, layers);

    internal static void Slots100Area(ReadOnlySpan<uint> keys, int y0, Span<byte> slots, bool vector, int layers = 16) =>
        Slots100AreaLanes(keys, y0, slots, vector ? WideLanes : 1, layers);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Slots100AreaLanes(ReadOnlySpan<uint> keys, int y0, Span<byte> slots, int lanes, int layers)
    {
        if (slots.Length < 4096 || keys.Length < 256)
            throw new ArgumentException("needs 256 keys and 4096 slots");
        var prefixes = keys;
        for (int ly = 0; ly < 16 && ly < layers; ly++)
        {
            long qy = (long)(y0 + ly) << 12;
            var layer = slots.Slice(ly * 256, 256);
            if (lanes == 1)
            {
                for (int i = 0; i < 256; i++)
                    layer[i] = (byte)(((ulong)HashY(prefixes[i], qy) * 100) >> 32);
                continue;
            }
            ref uint pre = ref System.Runtime.InteropServices.MemoryMarshal.GetReference(prefixes);
            ref byte dst = ref System.Runtime.InteropServices.MemoryMarshal.GetReference(layer);
            if (lanes == 16)
            {
                var fold16 = Vector512.Create(Fold(qy));
                for (int i = 0; i < 256; i += 64)
                {
                    var a = SlotLanes(Vector512.LoadUnsafe(ref pre, (nuint)i), fold16);
                    var b = SlotLanes(Vector512.LoadUnsafe(ref pre, (nuint)(i + 16)), fold16);
                    var c = SlotLanes(Vector512.LoadUnsafe(ref pre, (nuint)(i + 32)), fold16);
                    var d = SlotLanes(Vector512.LoadUnsafe(ref pre, (nuint)(i + 48)), fold16);
                    Vector512.Narrow(Vector512.Narrow(a, b), Vector512.Narrow(c, d)).StoreUnsafe(ref dst, (nuint)i);
                }
                continue;
            }
            var fold = Vector256.Create(Fold(qy));
            for (int i = 0; i < 256; i += 32)
            {
                var a = SlotLanes(Vector256.LoadUnsafe(ref pre, (nuint)i), fold);
                var b = SlotLanes(Vector256.LoadUnsafe(ref pre, (nuint)(i + 8)), fold);
                var c = SlotLanes(Vector256.LoadUnsafe(ref pre, (nuint)(i + 16)), fold);
                var d = SlotLanes(Vector256.LoadUnsafe(ref pre, (nuint)(i + 24)), fold);
                // Slots are below 100, so narrowing keeps them whole.
                Vector256.Narrow(Vector256.Narrow(a, b), Vector256.Narrow(c, d)).StoreUnsafe(ref dst, (nuint)i);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<uint> SlotLanes(Vector512<uint> prefix, Vector512<uint> fold)
    {
        var h = (prefix ^ fold) * Vector512.Create(0x85EBCA6Bu);
        h ^= Vector512.ShiftRightLogical(h, 16);
        h *= Vector512.Create(0x7FEB352Du);
        h ^= Vector512.ShiftRightLogical(h, 15);
        h *= Vector512.Create(0x846CA68Bu);
        h ^= Vector512.ShiftRightLogical(h, 16);
        var hh = Vector512.ShiftRightLogical(h, 16) * Vector512.Create(100u);
        var hl = Vector512.ShiftRightLogical((h & Vector512.Create(0xFFFFu)) * Vector512.Create(100u), 16);
        return Vector512.ShiftRightLogical(hh + hl, 16);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<uint> SlotLanes(Vector256<uint> prefix, Vector256<uint> fold)
    {
        var h = (prefix ^ fold) * Vector256.Create(0x85EBCA6Bu);
        h ^= Vector256.ShiftRightLogical(h, 16);
        h *= Vector256.Create(0x7FEB352Du);
        h ^= Vector256.ShiftRightLogical(h, 15);
        h *= Vector256.Create(0x846CA68Bu);
        h ^= Vector256.ShiftRightLogical(h, 16);
        // (h × 100) >> 32 split into 16-bit halves so it fits 32-bit lanes, exactly.
        var hh = Vector256.ShiftRightLogical(h, 16) * Vector256.Create(100u);
        var hl = Vector256.ShiftRightLogical((h & Vector256.Create(0xFFFFu)) * Vector256.Create(100u), 16);
        return Vector256.ShiftRightLogical(hh + hl, 16);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal uint Hash(double x, double y, double z, uint salt) =>
        HashY(Prefix(Quantise(x), Quantise(z), salt), Quantise(y));

    // y goes in last, so a painter walking down a column hashes the column once and each voxel cheaply.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private uint Prefix(long qx, long qz, uint salt)
    {
        uint h = _seedKey ^ salt * 0x9E3779B9u;
        h = (h ^ Fold(qx)) * 0x85EBCA77u;
        h = (h ^ (h >> 15)) * 0xC2B2AE3Du;
        return (h ^ Fold(qz)) * 0x27D4EB2Fu;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static uint Fold(long q) => (uint)q ^ (uint)(q >> 32) * 0x165667B1u;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static uint HashY(uint prefix, long qy)
    {
        uint h = (prefix ^ Fold(qy)) * 0x85EBCA6Bu;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return h;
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
    internal static double ToUnit(uint h) => h * Unit;

    /// <summary>World-random values down one column (fixed whole-number x and z), cheaper per voxel.</summary>
    public readonly struct ColumnRandom
    {
        private readonly uint _prefix;

        internal ColumnRandom(uint prefix) => _prefix = prefix;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public double GetValue(int y) => ToUnit(HashY(_prefix, (long)y << 12));

        /// <summary>(int)(100 × GetValue(y)) in integer maths; values carry 32 bits, so the two agree exactly.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Slot100(int y) => (int)(((ulong)HashY(_prefix, (long)y << 12) * 100) >> 32);

        /// <summary>
        /// <see cref="Slot100"/> for the 16 heights y0 .. y0 + 15 at once (|y| below 2^19), 8 lanes at a
        /// time where the machine has them; the same numbers either way.
        /// </summary>
        public void Slots100(int y0, Span<int> slots)
        {
            if (slots.Length < 16)
                throw new ArgumentException("needs 16 slots", nameof(slots));
            if (!Vector256.IsHardwareAccelerated)
            {
                for (int k = 0; k < 16; k++)
                    slots[k] = Slot100(y0 + k);
                return;
            }
            var lanes = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
            for (int half = 0; half < 2; half++)
            {
                var q = (Vector256.Create(y0 + half * 8) + lanes) << 12;
                var hi = Vector256.ShiftRightArithmetic(q, 31).AsUInt32();
                var fold = q.AsUInt32() ^ hi * Vector256.Create(0x165667B1u);
                var h = (Vector256.Create(_prefix) ^ fold) * Vector256.Create(0x85EBCA6Bu);
                h ^= Vector256.ShiftRightLogical(h, 16);
                h *= Vector256.Create(0x7FEB352Du);
                h ^= Vector256.ShiftRightLogical(h, 15);
                h *= Vector256.Create(0x846CA68Bu);
                h ^= Vector256.ShiftRightLogical(h, 16);
                // (h × 100) >> 32 split into 16-bit halves so it fits 32-bit lanes, exactly.
                var hh = Vector256.ShiftRightLogical(h, 16) * Vector256.Create(100u);
                var hl = Vector256.ShiftRightLogical((h & Vector256.Create(0xFFFFu)) * Vector256.Create(100u), 16);
                var slot = Vector256.ShiftRightLogical(hh + hl, 16);
                slot.AsInt32().CopyTo(slots[(half * 8)..]);
            }
        }
    }
}

/// <summary>A small deterministic sequence of values in [0, 1), started from a key.</summary>
public struct RandomSequence
{
    private ulong _state;

    public RandomSequence(ulong state) => _state = state;

    public double NextValue()
    {
        _state += 0x9E3779B97F4A7C15UL;
        return WorldRandom.ToUnit((uint)(WorldRandom.Mix(_state) >> 32));
    }

    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min)
            return min;
        return min + (int)(NextValue() * ((long)maxExclusive - min));
    }
}
