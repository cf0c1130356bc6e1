/*
 * Turns a 2D position, a seed and octave settings into smooth, repeatable noise. Fractal and
 * Ridged are the outer loops: for each octave they scale the coordinates, shift the seed, call the
 * Simplex2 of the same width and add the weighted result, then multiply by the Normaliser that
 * FractalParams worked out in its constructor. Simplex2 finds the lattice triangle around the
 * point, hashes its three corners with HashPre and sums what Corner returns for each. The chain
 * exists in scalar, 8-lane and 16-lane form, so a change to one form has to be made in the others
 * too. No state is kept between calls.
 */
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Brinefolk.Voxels;

/// <summary>
/// Our simplex-style gradient noise on a skewed triangular lattice, in single precision.
/// Every peer must build the same island, so both paths here use only IEEE add, subtract, multiply,
/// floor, compare and select, in the same order: the 8-wide path gives the same bits as the scalar one
/// (tests hold them to it). Gradients come from an integer hash, so no table lookups are needed.
/// </summary>
public static class Noise
{
    /// <summary>
    /// Skew factor: adding (x + y) × F2 to both axes turns the triangular lattice into a square
    /// grid, so Floor can find the cell.
    /// </summary>
    private const float F2 = 0.366025403784438646763723170753f; // (sqrt(3) - 1) / 2
    /// <summary>
    /// Unskew factor, the inverse step: grid point (i, j) lies at (i − t, j − t) with t = (i + j) ×
    /// G2.
    /// </summary>
    private const float G2 = 0.211324865405187117745425609749f; // (3 - sqrt(3)) / 6
    /// <summary>
    /// Offset to the cell's far corner (1, 1), which unskews to 1 − 2 × G2 on each axis; negated
    /// here, about −0.577, so it can be added.
    /// </summary>
    private const float G2x2m1 = 2f * G2 - 1f;
    /// <summary>
    /// GradA and GradB pair up as (±1, ±0.414) and (±0.414, ±1): eight directions of equal length,
    /// 45° apart and none along an axis.
    /// </summary>
    private const float GradA = 1f;
    private const float GradB = 0.41421356f;
    // Brings the peak output close to ±1 for these gradients.
    private const float Scale = 92f;

    /// <summary>
    /// Mixes a cell and a seed into 32 bits. The rounds are those of HashPre, so this equals
    /// HashPre with i and j multiplied by the same two constants beforehand.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static uint Hash(int i, int j, uint seed)
    {
        // Negative cells are fine: −1 becomes 0xFFFFFFFF and the product wraps.
        uint h = ((uint)i * 0x27D4EB2Du) ^ ((uint)j * 0x165667B1u) ^ seed;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return h;
    }

    // Hash with i and j already multiplied: the three corners of a cell differ by whole steps, and
    // (i + 1) × C is i × C + C in wrapping arithmetic, so one multiply per axis serves all three.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint HashPre(uint ia, uint jb, uint seed)
    {
        uint h = ia ^ jb ^ seed;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return h;
    }

    /// <summary>
    /// One corner's share of the noise: a gradient picked by the hash, dotted with the offset from
    /// that corner and faded out with distance.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Corner(uint h, float dx, float dy)
    {
        // The fade reaches zero at squared distance 0.5, which is the distance from a corner to
        // the opposite edge, so a corner drops out without a seam. Offset (0.5, 0.1) gives t = 0.5
        // − 0.25 − 0.01 = 0.24.
        float t = 0.5f - dx * dx - dy * dy;
        // Without this clamp a negative t would turn positive again in the fourth power, and far
        // corners would leak in.
        t = t > 0f ? t : 0f;
        float t2 = t * t;
        // Bit 2 of the hash picks the long axis, bits 0 and 1 the signs of x and y. For h & 7 = 5
        // the gradient is (−GradB, +GradA).
        float gx = (h & 4) == 0 ? GradA : GradB;
        float gy = (h & 4) == 0 ? GradB : GradA;
        gx = (h & 1) == 0 ? gx : -gx;
        gy = (h & 2) == 0 ? gy : -gy;
        float dot = gx * dx + gy * dy;
        // Squaring twice fixes the order of the roundings; the vector forms multiply in the same
        // order to keep the bits equal.
        return t2 * t2 * dot;
    }

    /// <summary>2D noise in about [−1, 1].</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    public static float Simplex2(float x, float y, uint seed)
    {
        // Worked through for (1.5, 0.2): s is about 0.622, so the cell is (2, 0), t is about 0.423
        // and the offset from the cell's origin is about (−0.077, 0.623).
        float s = (x + y) * F2;
        // Floor rather than a bare cast, which would round −0.5 to 0 instead of −1 and break the
        // lattice at negative coordinates.
        float fi = MathF.Floor(x + s);
        float fj = MathF.Floor(y + s);
        float t = (fi + fj) * G2;
        float x0 = x - (fi - t);
        float y0 = y - (fj - t);
        // The diagonal splits the cell into two triangles: x0 > y0 goes through corner (1, 0),
        // otherwise through (0, 1). Ties take (0, 1), and the strict comparison must stay so in
        // all widths.
        bool upper = x0 > y0;
        float i1 = upper ? 1f : 0f;
        float j1 = upper ? 0f : 1f;
        // A step of one cell moves the unskewed corner by 1 − G2 on its own axis and by −G2 on the
        // other, hence + G2 on both.
        float x1 = x0 - i1 + G2;
        float y1 = y0 - j1 + G2;
        float x2 = x0 + G2x2m1;
        float y2 = y0 + G2x2m1;
        uint ia = (uint)(int)fi * 0x27D4EB2Du, jb = (uint)(int)fj * 0x165667B1u;
        float n0 = Corner(HashPre(ia, jb, seed), x0, y0);
        // The middle corner's hash has to take the same step as i1 and j1, or neighbouring
        // triangles would disagree on the gradient of a shared corner.
        float n1 = Corner(HashPre(upper ? ia + 0x27D4EB2Du : ia, upper ? jb : jb + 0x165667B1u, seed), x1, y1);
        float n2 = Corner(HashPre(ia + 0x27D4EB2Du, jb + 0x165667B1u, seed), x2, y2);
        return (n0 + n1 + n2) * Scale;
    }

    /// <summary>
    /// Eight scalar HashPre calls side by side. Lanes of uint wrap on overflow as scalar uint does,
    /// so constants and shifts must match the scalar form exactly.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<uint> HashPre(Vector256<uint> ia, Vector256<uint> jb, Vector256<uint> seed)
    {
        var h = ia ^ jb ^ seed;
        h ^= Vector256.ShiftRightLogical(h, 15);
        h *= Vector256.Create(0x2C1B3C6Du);
        h ^= Vector256.ShiftRightLogical(h, 12);
        h *= Vector256.Create(0x297A2D39u);
        h ^= Vector256.ShiftRightLogical(h, 15);
        return h;
    }

    /// <summary>
    /// Eight scalar Corner calls side by side. Multiplies and subtracts stay separate: a fused
    /// multiply-add rounds once instead of twice and could change the last bits.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Corner(Vector256<uint> h, Vector256<float> dx, Vector256<float> dy)
    {
        var t = Vector256.Create(0.5f) - dx * dx - dy * dy;
        // maxps hands back its second operand for zeros and NaN, which is exactly t > 0 ? t : 0.
        t = Avx.IsSupported ? Avx.Max(t, Vector256<float>.Zero)
            : Vector256.ConditionalSelect(Vector256.GreaterThan(t, Vector256<float>.Zero), t, Vector256<float>.Zero);
        var t2 = t * t;
        Vector256<float> gx, gy;
        if (Avx2.IsSupported)
        {
            // The eight gradients the scalar path picks from h & 7, looked up in one permute each.
            var k = h.AsInt32();
            // The permute reads the low three bits of each index, so h needs no mask. Entry 5 is
            // −GradB here and GradA in the next table, as in the scalar path.
            gx = Avx2.PermuteVar8x32(Vector256.Create(GradA, -GradA, GradA, -GradA, GradB, -GradB, GradB, -GradB), k);
            gy = Avx2.PermuteVar8x32(Vector256.Create(GradB, GradB, -GradB, -GradB, GradA, GradA, -GradA, -GradA), k);
        }
        else
        {
            // All ones in lanes where bit 2 is clear, so the selects below choose as the scalar
            // conditionals do.
            var swap = Vector256.Equals(h & Vector256.Create(4u), Vector256<uint>.Zero).AsSingle();
            gx = Vector256.ConditionalSelect(swap, Vector256.Create(GradA), Vector256.Create(GradB));
            gy = Vector256.ConditionalSelect(swap, Vector256.Create(GradB), Vector256.Create(GradA));
            // Flip the sign bit exactly where the scalar path negates.
            gx = (gx.AsUInt32() ^ ((h & Vector256.Create(1u)) << 31)).AsSingle();
            // Bit 1 holds the y sign, so it needs 30 places to reach the sign bit, one fewer than
            // bit 0.
            gy = (gy.AsUInt32() ^ ((h & Vector256.Create(2u)) << 30)).AsSingle();
        }
        var dot = gx * dx + gy * dy;
        return t2 * t2 * dot;
    }

    /// <summary>Eight lanes of <see cref="Simplex2(float, float, uint)"/>, bit for bit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    public static Vector256<float> Simplex2(Vector256<float> x, Vector256<float> y, uint seed)
    {
        var s = (x + y) * Vector256.Create(F2);
        var fi = Vector256.Floor(x + s);
        var fj = Vector256.Floor(y + s);
        var t = (fi + fj) * Vector256.Create(G2);
        var x0 = x - (fi - t);
        var y0 = y - (fj - t);
        var upper = Vector256.GreaterThan(x0, y0);
        var one = Vector256.Create(1f);
        var i1 = Vector256.ConditionalSelect(upper, one, Vector256<float>.Zero);
        var j1 = Vector256.ConditionalSelect(upper, Vector256<float>.Zero, one);
        var x1 = x0 - i1 + Vector256.Create(G2);
        var y1 = y0 - j1 + Vector256.Create(G2);
        var x2 = x0 + Vector256.Create(G2x2m1);
        var y2 = y0 + Vector256.Create(G2x2m1);
        var ca = Vector256.Create(0x27D4EB2Du);
        var cb = Vector256.Create(0x165667B1u);
        // The conversion truncates, but fi is already whole, so it gives the cell index exactly.
        var ia = Vector256.ConvertToInt32(fi).AsUInt32() * ca;
        var jb = Vector256.ConvertToInt32(fj).AsUInt32() * cb;
        // Comparison lanes are all ones or all zeros, so the same result selects floats above and
        // masks hash steps below.
        var up = upper.AsUInt32();
        var vs = Vector256.Create(seed);
        var n0 = Corner(HashPre(ia, jb, vs), x0, y0);
        // AndNot(cb, up) is cb & ~up: each lane adds its step to ia where upper holds and to jb
        // where it doesn't.
        var n1 = Corner(HashPre(ia + (ca & up), jb + Vector256.AndNot(cb, up), vs), x1, y1);
        var n2 = Corner(HashPre(ia + ca, jb + cb, vs), x2, y2);
        return (n0 + n1 + n2) * Vector256.Create(Scale);
    }

    /// <summary>
    /// Same rounds as the scalar HashPre, in sixteen lanes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<uint> HashPre(Vector512<uint> ia, Vector512<uint> jb, Vector512<uint> seed)
    {
        var h = ia ^ jb ^ seed;
        h ^= Vector512.ShiftRightLogical(h, 15);
        h *= Vector512.Create(0x2C1B3C6Du);
        h ^= Vector512.ShiftRightLogical(h, 12);
        h *= Vector512.Create(0x297A2D39u);
        h ^= Vector512.ShiftRightLogical(h, 15);
        return h;
    }

    /// <summary>
    /// Sixteen-lane Corner, with the operations in the scalar order.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<float> Corner(Vector512<uint> h, Vector512<float> dx, Vector512<float> dy)
    {
        var t = Vector512.Create(0.5f) - dx * dx - dy * dy;
        // As in the 8-wide path: maxps is exactly t > 0 ? t : 0, zeros and NaN included.
        t = Avx512F.IsSupported ? Avx512F.Max(t, Vector512<float>.Zero)
            : Vector512.ConditionalSelect(Vector512.GreaterThan(t, Vector512<float>.Zero), t, Vector512<float>.Zero);
        var t2 = t * t;
        Vector512<float> gx, gy;
        if (Avx512F.IsSupported)
        {
            // The eight gradients twice over: the permute reads h & 15, the scalar path h & 7.
            var k = h.AsInt32();
            gx = Avx512F.PermuteVar16x32(Vector512.Create(GradA, -GradA, GradA, -GradA, GradB, -GradB, GradB, -GradB,
                GradA, -GradA, GradA, -GradA, GradB, -GradB, GradB, -GradB), k);
            gy = Avx512F.PermuteVar16x32(Vector512.Create(GradB, GradB, -GradB, -GradB, GradA, GradA, -GradA, -GradA,
                GradB, GradB, -GradB, -GradB, GradA, GradA, -GradA, -GradA), k);
        }
        else
        {
            // Fallback without the permute: rebuilds the gradient from hash bits 0, 1 and 2, as
            // the scalar path does.
            var swap = Vector512.Equals(h & Vector512.Create(4u), Vector512<uint>.Zero).AsSingle();
            gx = Vector512.ConditionalSelect(swap, Vector512.Create(GradA), Vector512.Create(GradB));
            gy = Vector512.ConditionalSelect(swap, Vector512.Create(GradB), Vector512.Create(GradA));
            gx = (gx.AsUInt32() ^ ((h & Vector512.Create(1u)) << 31)).AsSingle();
            gy = (gy.AsUInt32() ^ ((h & Vector512.Create(2u)) << 30)).AsSingle();
        }
        var dot = gx * dx + gy * dy;
        return t2 * t2 * dot;
    }

    /// <summary>Sixteen lanes of <see cref="Simplex2(float, float, uint)"/>, bit for bit: a whole row of a chunk at once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    public static Vector512<float> Simplex2(Vector512<float> x, Vector512<float> y, uint seed)
    {
        var s = (x + y) * Vector512.Create(F2);
        var fi = Vector512.Floor(x + s);
        var fj = Vector512.Floor(y + s);
        var t = (fi + fj) * Vector512.Create(G2);
        var x0 = x - (fi - t);
        var y0 = y - (fj - t);
        var upper = Vector512.GreaterThan(x0, y0);
        var one = Vector512.Create(1f);
        var i1 = Vector512.ConditionalSelect(upper, one, Vector512<float>.Zero);
        var j1 = Vector512.ConditionalSelect(upper, Vector512<float>.Zero, one);
        var x1 = x0 - i1 + Vector512.Create(G2);
        var y1 = y0 - j1 + Vector512.Create(G2);
        var x2 = x0 + Vector512.Create(G2x2m1);
        var y2 = y0 + Vector512.Create(G2x2m1);
        var ca = Vector512.Create(0x27D4EB2Du);
        var cb = Vector512.Create(0x165667B1u);
        var ia = Vector512.ConvertToInt32(fi).AsUInt32() * ca;
        var jb = Vector512.ConvertToInt32(fj).AsUInt32() * cb;
        var up = upper.AsUInt32();
        var vs = Vector512.Create(seed);
        var n0 = Corner(HashPre(ia, jb, vs), x0, y0);
        // One masked step per lane, matching the corner that i1 and j1 chose.
        var n1 = Corner(HashPre(ia + (ca & up), jb + Vector512.AndNot(cb, up), vs), x1, y1);
        var n2 = Corner(HashPre(ia + ca, jb + cb, vs), x2, y2);
        return (n0 + n1 + n2) * Vector512.Create(Scale);
    }

    /// <summary>
    /// Sixteen-lane Fractal. Octaves are added from the first to the last as in the scalar loop,
    /// because float sums depend on their order.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector512<float> Fractal(Vector512<float> x, Vector512<float> y, in FractalParams p)
    {
        var sum = Vector512<float>.Zero;
        float amp = 1f, freq = p.Frequency;
        for (int k = 0; k < p.Octaves; k++)
        {
            // Each octave gets its own seed, wrapping on overflow, so the layers don't repeat one
            // pattern at different scales. Octave 0 uses p.Seed itself.
            sum += Vector512.Create(amp) * Simplex2(x * Vector512.Create(freq), y * Vector512.Create(freq), p.Seed + (uint)k * 0x9E3779B9u);
            freq *= p.Lacunarity;
            amp *= p.Gain;
        }
        return sum * Vector512.Create(p.Normaliser);
    }

    /// <summary>
    /// Sixteen-lane Ridged; the compare-and-select pairs stand in for the scalar conditionals.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector512<float> Ridged(Vector512<float> x, Vector512<float> y, in FractalParams p)
    {
        var sum = Vector512<float>.Zero;
        float amp = 1f, freq = p.Frequency;
        var one = Vector512.Create(1f);
        for (int k = 0; k < p.Octaves; k++)
        {
            var n = Simplex2(x * Vector512.Create(freq), y * Vector512.Create(freq), p.Seed + (uint)k * 0x9E3779B9u);
            n = Vector512.ConditionalSelect(Vector512.LessThan(n, Vector512<float>.Zero), -n, n);
            var r = one - n;
            r = Vector512.ConditionalSelect(Vector512.GreaterThan(r, Vector512<float>.Zero), r, Vector512<float>.Zero);
            sum += Vector512.Create(amp) * (r * r);
            freq *= p.Lacunarity;
            amp *= p.Gain;
        }
        return sum * Vector512.Create(p.Normaliser);
    }

    /// <summary>Fractal sum of octaves, normalised to about [−1, 1].</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Fractal(float x, float y, in FractalParams p)
    {
        // With frequency 0.01, lacunarity 2 and gain 0.5, the octaves run at 0.01, 0.02, 0.04 with
        // weights 1, 0.5, 0.25.
        float sum = 0f, amp = 1f, freq = p.Frequency;
        for (int k = 0; k < p.Octaves; k++)
        {
            sum += amp * Simplex2(x * freq, y * freq, p.Seed + (uint)k * 0x9E3779B9u);
            freq *= p.Lacunarity;
            amp *= p.Gain;
        }
        return sum * p.Normaliser;
    }

    /// <summary>
    /// Eight-lane Fractal with the scalar loop's seeds, scaling and order.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector256<float> Fractal(Vector256<float> x, Vector256<float> y, in FractalParams p)
    {
        var sum = Vector256<float>.Zero;
        float amp = 1f, freq = p.Frequency;
        for (int k = 0; k < p.Octaves; k++)
        {
            sum += Vector256.Create(amp) * Simplex2(x * Vector256.Create(freq), y * Vector256.Create(freq), p.Seed + (uint)k * 0x9E3779B9u);
            freq *= p.Lacunarity;
            amp *= p.Gain;
        }
        return sum * Vector256.Create(p.Normaliser);
    }

    /// <summary>Ridged fractal in [0, 1]: sharp crests where the noise crosses zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Ridged(float x, float y, in FractalParams p)
    {
        float sum = 0f, amp = 1f, freq = p.Frequency;
        for (int k = 0; k < p.Octaves; k++)
        {
            float n = Simplex2(x * freq, y * freq, p.Seed + (uint)k * 0x9E3779B9u);
            // Folding the sign puts a crease where the noise crosses zero; 1 − n then turns that
            // crease into the crest.
            n = n < 0f ? -n : n;
            float r = 1f - n;
            // Scale brings peaks only close to 1. Were n to reach 1.1, r would be −0.1 and its
            // square a small false bump, so it is cut to 0 first.
            r = r > 0f ? r : 0f;
            // Squaring narrows the crests: noise of 0 gives 1, while ±0.2 gives 0.8 squared, 0.64.
            sum += amp * (r * r);
            freq *= p.Lacunarity;
            amp *= p.Gain;
        }
        return sum * p.Normaliser;
    }

    /// <summary>
    /// Eight-lane Ridged, step for step with the scalar loop.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector256<float> Ridged(Vector256<float> x, Vector256<float> y, in FractalParams p)
    {
        var sum = Vector256<float>.Zero;
        float amp = 1f, freq = p.Frequency;
        var one = Vector256.Create(1f);
        for (int k = 0; k < p.Octaves; k++)
        {
            var n = Simplex2(x * Vector256.Create(freq), y * Vector256.Create(freq), p.Seed + (uint)k * 0x9E3779B9u);
            n = Vector256.ConditionalSelect(Vector256.LessThan(n, Vector256<float>.Zero), -n, n);
            var r = one - n;
            r = Vector256.ConditionalSelect(Vector256.GreaterThan(r, Vector256<float>.Zero), r, Vector256<float>.Zero);
            sum += Vector256.Create(amp) * (r * r);
            freq *= p.Lacunarity;
            amp *= p.Gain;
        }
        return sum * Vector256.Create(p.Normaliser);
    }
}

/// <summary>Octave settings of a fractal; the normaliser divides by the sum of octave amplitudes.</summary>
public readonly struct FractalParams
{
    /// <summary>
    /// Sums the octave weights once here, so the noise loops need one multiply at the end instead
    /// of a division per sample.
    /// </summary>
    public FractalParams(float frequency, int octaves, float lacunarity, float gain, uint seed)
    {
        Frequency = frequency;
        // Zero or negative counts become one octave.
        Octaves = Math.Max(1, octaves);
        Lacunarity = lacunarity;
        Gain = gain;
        Seed = seed;
        // Follows the amplitudes of the noise loops: three octaves at gain 0.5 total 1 + 0.5 +
        // 0.25 = 1.75, so the normaliser is about 0.571.
        float total = 0f, amp = 1f;
        for (int k = 0; k < Octaves; k++)
        {
            total += amp;
            amp *= gain;
        }
        // A negative gain can cancel the total, as gain −1 does over two octaves; the factor is
        // then 1, which avoids dividing by zero.
        Normaliser = total > 0f ? 1f / total : 1f;
    }

    /// <summary>
    /// Multiplies the coordinates of the first octave: at 0.01, x = 250 is sampled at 2.5.
    /// </summary>
    public float Frequency { get; }
    /// <summary>
    /// At least 1 when built by the constructor. A default struct holds 0 here and in Normaliser,
    /// so the loops are skipped and the noise is 0.
    /// </summary>
    public int Octaves { get; }
    public float Lacunarity { get; }
    public float Gain { get; }
    public uint Seed { get; }
    public float Normaliser { get; }
}
