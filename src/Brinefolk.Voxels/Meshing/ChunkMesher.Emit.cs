using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Brinefolk.Voxels.Meshing;

public sealed partial class ChunkMesher
{
    // --- greedy merge and emission ------------------------------------------------------------

    private void Greedy(int d)
    {
        ref ushort rows = ref _rows[d * 256];
        ref ulong keys = ref _keys[d * 4096];
        uint slices = _slices[d];
        _slices[d] = 0;
        while (slices != 0)
        {
            int s = BitOperations.TrailingZeroCount(slices);
            slices &= slices - 1;
            ref ushort srows = ref Unsafe.Add(ref rows, s * 16);
            ref ulong skeys = ref Unsafe.Add(ref keys, s * 256);
            var rowVec = Vector256.LoadUnsafe(ref srows);
            uint busy = ~Vector256.Equals(rowVec, Vector256<ushort>.Zero).ExtractMostSignificantBits() & 0xFFFF;
            while (busy != 0)
            {
                int b = BitOperations.TrailingZeroCount(busy);
                busy &= busy - 1;
                // Taller quads from rows below may have used this row up already.
                uint bits = Unsafe.Add(ref srows, b);
                while (bits != 0)
                {
                    int a = BitOperations.TrailingZeroCount(bits);
                    ref ulong rowKeys = ref Unsafe.Add(ref skeys, b * 16);
                    ulong key = Unsafe.Add(ref rowKeys, a);
                    // The run of faces from a with this key (keys without a face bit are stale).
                    uint same = SameKeys(ref rowKeys, key) & bits;
                    int w = BitOperations.TrailingZeroCount(~(same >> a));
                    uint span = ((1u << w) - 1) << a;
                    int h = 1;
                    // Water sides lower than a full voxel stay one voxel tall: the next one up has its own top.
                    bool water = (key & WaterBit) != 0;
                    if (!water || d is PosY or NegY || ((key >> 40) & 0xF) == 15)
                    {
                        while (b + h < 16 && (SameKeys(ref Unsafe.Add(ref skeys, (b + h) * 16), key) & Unsafe.Add(ref srows, b + h) & span) == span) h++;
                    }
                    bits &= ~span;
                    for (int k = 1; k < h; k++) Unsafe.Add(ref srows, b + k) &= (ushort)~span;
                    var output = water ? Output.Water : (key & CutoutBit) != 0 ? Output.Cutout : Output.Opaque;
                    EmitQuad(output, d, s, a, b, w, h, key);
                }
            }
            Vector256<ushort>.Zero.StoreUnsafe(ref srows);
        }
    }

    /// <summary>Bit a: the row's key a equals <paramref name="key"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint SameKeys(ref ulong row, ulong key)
    {
        var k = Vector256.Create(key);
        return Vector256.Equals(Vector256.LoadUnsafe(ref row), k).ExtractMostSignificantBits()
            | Vector256.Equals(Vector256.LoadUnsafe(ref row, 4), k).ExtractMostSignificantBits() << 4
            | Vector256.Equals(Vector256.LoadUnsafe(ref row, 8), k).ExtractMostSignificantBits() << 8
            | Vector256.Equals(Vector256.LoadUnsafe(ref row, 12), k).ExtractMostSignificantBits() << 12;
    }

    /// <summary>Writes quads with AVX2 permutes where the processor has them; off to check the plain path.</summary>
    internal bool VectorEmit { get; set; } = Avx2.IsSupported;

    // Vertex order per direction and diagonal, as indices into (aL, aR, b0, top, plane): 12 position
    // floats, then 8 uv floats into (0, w, vh), then the 4 key corners' order for the colours.
    private static readonly int[] EmitOrder = BuildEmitOrder();

    private static int[] BuildEmitOrder()
    {
        var t = new int[12 * 32];
        for (int d = 0; d < 6; d++)
            for (int start = 0; start < 2; start++)
            {
                int o = (d * 2 + start) * 32;
                bool right = USign[d] > 0;
                for (int k = 0; k < 4; k++)
                {
                    int corner = (start + k) & 3; // 0 bl, 1 tl, 2 tr, 3 br
                    bool left = corner < 2, bottom = corner is 0 or 3;
                    t[o + k * 3 + AIdx[d]] = left ? 0 : 1;
                    t[o + k * 3 + BIdx[d]] = bottom ? 2 : 3;
                    t[o + k * 3 + NIdx[d]] = 4;
                    t[o + 16 + k * 2] = left ? 0 : 1;
                    t[o + 16 + k * 2 + 1] = bottom ? 2 : 0;
                    t[o + 24 + k] = corner switch
                    {
                        0 => right ? 0 : 1,
                        1 => right ? 2 : 3,
                        2 => right ? 3 : 2,
                        _ => right ? 1 : 0,
                    };
                }
            }
        return t;
    }

    private void EmitQuad(SectionBuilder output, int d, int s, int a0, int b0, int w, int h, ulong key)
    {
        uint blues = (key & WaterBit) != 0 ? CornerDepths(d, s, a0, b0, w, h) : 0xFFFFFFFFu;
        if (!VectorEmit)
        {
            EmitQuadPlain(output, d, s, a0, b0, w, h, key, blues);
            return;
        }
        float plane = (d & 1) == 0 ? s + 1 : s;
        float top = b0 + h;
        if ((key & WaterBit) != 0)
        {
            float hf = ((key >> 40) & 0xF) / 15f;
            if (d == PosY) plane = s + hf;
            else if (d != NegY) top = b0 + h - 1 + hf;
        }
        bool right = ((0b100101 >> d) & 1) != 0;
        float aL = right ? a0 : a0 + w, aR = right ? a0 + w : a0;

        // The four key corners' light (red) and occlusion (green), and how bright each shows.
        var light = Avx2.ShiftRightLogicalVariable(Vector128.Create((uint)(key >> 24) & 0xFFFF), Vector128.Create(0u, 4, 8, 12)) & Vector128.Create(0xFu);
        var ao = Avx2.ShiftRightLogicalVariable(Vector128.Create((uint)(key >> 16) & 0xFF), Vector128.Create(0u, 2, 4, 6)) & Vector128.Create(3u);
        var bright = (light + Vector128<uint>.One) * (ao + Vector128<uint>.One);
        // Corners 0 and 3 are one diagonal, 1 and 2 the other.
        int diff = (int)(bright.GetElement(0) + bright.GetElement(3)) - (int)(bright.GetElement(1) + bright.GetElement(2));
        // Split along the brighter diagonal so a single dark corner does not smear across the quad.
        int start = right ? (diff < 0 ? 1 : 0) : (diff > 0 ? 1 : 0);
        var colours = light * 17 | (ao * 85) << 8
            | Avx2.ShiftRightLogicalVariable(Vector128.Create(blues), Vector128.Create(0u, 8, 16, 24)) << 24 >> 8
            | Vector128.Create((uint)d << 24);

        int q = output.AddQuad();
        ref int order = ref EmitOrder[(d * 2 + start) * 32];
        var src = Vector256.Create(aL, aR, b0, top, plane, 0f, 0f, 0f);
        Avx2.PermuteVar8x32(src, Vector256.LoadUnsafe(ref order)).StoreUnsafe(ref output.Pos[q * 12]);
        Avx2.PermuteVar8x32(src, Vector256.LoadUnsafe(ref order, 8)).GetLower().StoreUnsafe(ref output.Pos[q * 12 + 8]);
        Avx2.PermuteVar8x32(Vector256.Create(0f, w, top - b0, 0, 0, 0, 0, 0), Vector256.LoadUnsafe(ref order, 16)).StoreUnsafe(ref output.Uv[q * 8]);
        Avx.PermuteVar(colours.AsSingle(), Vector128.LoadUnsafe(ref order, 24)).AsUInt32().StoreUnsafe(ref Unsafe.As<byte, uint>(ref output.Col[q * 16]));
        var (c, r) = TextureAtlas.CellOf((ushort)key);
        Vector256.Create(Vector128.Create((float)c, r, c, r)).StoreUnsafe(ref output.Tile[q * 8]);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void EmitQuadPlain(SectionBuilder output, int d, int s, int a0, int b0, int w, int h, ulong key, uint blues)
    {
        float plane = (d & 1) == 0 ? s + 1 : s;
        float top = b0 + h;
        if ((key & WaterBit) != 0)
        {
            float hf = ((key >> 40) & 0xF) / 15f;
            if (d == PosY) plane = s + hf;
            else if (d != NegY) top = b0 + h - 1 + hf;
        }
        // Seen from the front, a runs to the right on +X, +Y and -Z faces and to the left on the others.
        bool right = ((0b100101 >> d) & 1) != 0;
        float aL = right ? a0 : a0 + w, aR = right ? a0 + w : a0;
        int ao = (int)(key >> 16) & 0xFF, light = (int)(key >> 24) & 0xFFFF;
        // Key corners are (a low/high) + 2 × (b low/high).
        int kBl = right ? 0 : 1, kTl = right ? 2 : 3, kTr = right ? 3 : 2, kBr = right ? 1 : 0;
        uint cBl = Colour(ao, light, kBl) | Extra(d, blues, kBl), cTl = Colour(ao, light, kTl) | Extra(d, blues, kTl),
            cTr = Colour(ao, light, kTr) | Extra(d, blues, kTr), cBr = Colour(ao, light, kBr) | Extra(d, blues, kBr);
        bool mainDiagonal = Bright(ao, light, kBl) + Bright(ao, light, kTr) >= Bright(ao, light, kTl) + Bright(ao, light, kBr);
        float vh = top - b0;
        float fw = w, fb = b0;

        int q = output.AddQuad();
        ref float pos = ref output.Pos[q * 12];
        ref float uv = ref output.Uv[q * 8];
        ref uint col = ref Unsafe.As<byte, uint>(ref output.Col[q * 16]);
        int ia = d < 2 ? 2 : 0, ib = d is PosY or NegY ? 2 : 1, inn = d >> 1;
        // Split along the brighter diagonal so a single dark corner does not smear across the quad.
        if (mainDiagonal)
        {
            Vertex(ref pos, ref uv, ref col, 0, ia, ib, inn, aL, fb, plane, 0, vh, cBl);
            Vertex(ref pos, ref uv, ref col, 1, ia, ib, inn, aL, top, plane, 0, 0, cTl);
            Vertex(ref pos, ref uv, ref col, 2, ia, ib, inn, aR, top, plane, fw, 0, cTr);
            Vertex(ref pos, ref uv, ref col, 3, ia, ib, inn, aR, fb, plane, fw, vh, cBr);
        }
        else
        {
            Vertex(ref pos, ref uv, ref col, 0, ia, ib, inn, aL, top, plane, 0, 0, cTl);
            Vertex(ref pos, ref uv, ref col, 1, ia, ib, inn, aR, top, plane, fw, 0, cTr);
            Vertex(ref pos, ref uv, ref col, 2, ia, ib, inn, aR, fb, plane, fw, vh, cBr);
            Vertex(ref pos, ref uv, ref col, 3, ia, ib, inn, aL, fb, plane, 0, vh, cBl);
        }
        SetTile(output, q, (ushort)key);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Vertex(ref float pos, ref float uv, ref uint col, int k, int ia, int ib, int inn,
        float a, float b, float n, float u, float v, uint colour)
    {
        Unsafe.Add(ref pos, k * 3 + ia) = a;
        Unsafe.Add(ref pos, k * 3 + ib) = b;
        Unsafe.Add(ref pos, k * 3 + inn) = n;
        Unsafe.Add(ref uv, k * 2) = u;
        Unsafe.Add(ref uv, k * 2 + 1) = v;
        Unsafe.Add(ref col, k) = colour;
    }

    /// <summary>A corner's sky light (red) and occlusion (green); <see cref="Extra"/> adds blue and alpha.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Colour(int ao, int light, int corner) =>
        (uint)(((light >> (corner * 4)) & 0xF) * 17) | (uint)(((ao >> (corner * 2)) & 3) * 85) << 8;

    /// <summary>Face direction code for the vertex colour's alpha of crossed plant quads.</summary>
    public const int CrossFace = 6;

    /// <summary>
    /// Blue and alpha of a corner's vertex colour: blue is the water's depth below a water face in
    /// seventeenths of 255 per voxel (255 on every other face), alpha the face direction (0..5), so
    /// shaders can light a face without a normal.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Extra(int d, uint blues, int corner) => ((blues >> (corner * 8)) & 0xFF) << 16 | (uint)d << 24;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Bright(int ao, int light, int corner) => (((ao >> (corner * 2)) & 3) + 1) * (((light >> (corner * 4)) & 0xF) + 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SetTile(SectionBuilder output, int q, ushort tile)
    {
        var (c, r) = TextureAtlas.CellOf(tile);
        ref float t = ref output.Tile[q * 8];
        for (int k = 0; k < 8; k += 2)
        {
            Unsafe.Add(ref t, k) = c;
            Unsafe.Add(ref t, k + 1) = r;
        }
    }

    private void EmitCross(int p, int x, int y, int z)
    {
        var output = Output.Cutout;
        int type = _n.Voxels[p].TypeIndex;
        ushort tile = _t.TileSide[type];
        var (u0, v0, u1, v1) = _t.CrossBox[type];
        // Two diagonal planes through the voxel, each only as wide and tall as the picture's opaque part:
        // corners bl, tl, tr, br at (along the diagonal, height) = (u0, 1-v1), (u0, 1-v0), (u1, 1-v0), (u1, 1-v1).
        float yb = y + 1f - v1, yt = y + 1f - v0;
        uint colour = (uint)(_light[p] * 17) | 0x00FFFF00u | (uint)CrossFace << 24;
        for (int plane = 0; plane < 2; plane++)
        {
            int q = output.AddQuad();
            var pos = output.Pos;
            var uv = output.Uv;
            ref uint col = ref Unsafe.As<byte, uint>(ref output.Col[q * 16]);
            for (int k = 0; k < 4; k++)
            {
                float t = k is 0 or 1 ? u0 : u1;
                int pi = q * 12 + k * 3;
                pos[pi] = x + (plane == 0 ? t : 1f - t);
                pos[pi + 1] = k is 0 or 3 ? yb : yt;
                pos[pi + 2] = z + t;
                uv[q * 8 + k * 2] = t;
                uv[q * 8 + k * 2 + 1] = k is 0 or 3 ? v1 : v0;
                Unsafe.Add(ref col, k) = colour;
            }
            SetTile(output, q, tile);
        }
    }

    // --- the plain mesher ---------------------------------------------------------------------

    /// <summary>One quad per visible face, found voxel by voxel; same faces and attributes as <see cref="Build"/>.</summary>
    public void BuildNaive(ChunkNeighbourhood n)
    {
        Prepare(n);
        Output.Clear();
        var vox = n.Voxels;
        for (int y = 0; y < 16; y++)
            for (int z = 0; z < 16; z++)
                for (int x = 0; x < 16; x++)
                {
                    int p = ChunkNeighbourhood.IndexOf(x, y, z);
                    byte a = ClassOfCell(p);
                    if (a == ClsAir) continue;
                    if (a == ClsCross)
                    {
                        EmitCross(p, x, y, z);
                        ulong pk = PlantWaterKey(p);
                        if (pk != 0) EmitQuad(Output.Water, PosY, y, x, z, 1, 1, pk);
                        continue;
                    }
                    for (int d = 0; d < 6; d++)
                    {
                        int q = p + NormalOff[d];
                        byte b = ClassOfCell(q);
                        int s, fa, fb;
                        switch (d)
                        {
                            case PosX: case NegX: s = x; fa = z; fb = y; break;
                            case PosY: case NegY: s = y; fa = x; fb = z; break;
                            default: s = z; fa = x; fb = y; break;
                        }
                        if (a == ClsWater)
                        {
                            if (b is ClsWater or ClsCross) continue;
                            if (b == ClsOpaque && d != PosY) continue;
                            ulong wk = WaterKey(p, d);
                            if (wk != 0) EmitQuad(Output.Water, d, s, fa, fb, 1, 1, wk);
                            continue;
                        }
                        if (b == ClsOpaque) continue;
                        if (a == ClsSee && b == ClsSee && vox[p].TypeIndex == vox[q].TypeIndex) continue;
                        EmitQuad(Output[VoxelMeshTables.PassOf((FaceClass)a)], d, s, fa, fb, 1, 1, CubeKeyGathered(p, q, d));
                    }
                }
    }
}
