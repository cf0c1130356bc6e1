using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Brinefolk.Voxels.Meshing;

/// <summary>
/// Builds a chunk's mesh from a <see cref="ChunkNeighbourhood"/>. Hidden faces are found with row
/// bitmasks, and neighbouring faces with the same tile, corner occlusion and corner light are merged
/// into one quad (greedy, per slice). <see cref="BuildNaive"/> makes one quad per visible face with
/// the same rules, for comparison. One instance per thread: it keeps its scratch between chunks.
/// </summary>
public sealed class ChunkMesher
{
    // Face directions: +X, -X, +Y, -Y, +Z, -Z.
    public const int PosX = 0, NegX = 1, PosY = 2, NegY = 3, PosZ = 4, NegZ = 5;

    private const int Side = ChunkNeighbourhood.Side;
    private const int Layer = ChunkNeighbourhood.Layer;
    private const int Count = ChunkNeighbourhood.Count;
    private const uint Interior = 0x1FFFEu;
    private const ulong Present = 1UL << 47;
    private const ulong CutoutBit = 1UL << 45;

    private static readonly int[] NormalOff = [1, -1, Layer, -Layer, Side, -Side];
    private static readonly int[] AOff = [Side, Side, 1, 1, 1, 1];
    private static readonly int[] BOff = [Layer, Layer, Side, Side, Layer, Layer];
    // The sign of the face's "right" along its a axis when looking at the face from outside.
    private static readonly int[] USign = [1, -1, 1, -1, -1, 1];

    private readonly VoxelMeshTables _t;
    private readonly byte[] _cls = new byte[Count];
    private readonly byte[] _light = new byte[Count];
    private readonly byte[] _opacity = new byte[Count];
    private readonly uint[] _opaque = new uint[Layer];
    private readonly uint[] _cube = new uint[Layer];
    private readonly uint[] _see = new uint[Layer];
    private readonly uint[] _water = new uint[Layer];
    private readonly uint[] _cross = new uint[Layer];
    private readonly ulong[] _keys = new ulong[6 * 4096];
    private readonly ushort[] _rows = new ushort[6 * 256];
    private readonly ulong[] _wkeys = new ulong[6 * 4096];
    private readonly ushort[] _wrows = new ushort[6 * 256];
    private ChunkNeighbourhood _n = null!;

    public ChunkMesher(VoxelMeshTables tables)
    {
        _t = tables ?? throw new ArgumentNullException(nameof(tables));
    }

    public VoxelMeshTables Tables => _t;
    public ChunkMeshBuilder Output { get; } = new();

    /// <summary>Greedy mesh of the neighbourhood's centre chunk.</summary>
    public ChunkMesh Mesh(ChunkNeighbourhood n)
    {
        Build(n);
        return Output.ToMesh(n.Key, n.Version);
    }

    public ChunkMesh MeshNaive(ChunkNeighbourhood n)
    {
        BuildNaive(n);
        return Output.ToMesh(n.Key, n.Version);
    }

    /// <summary>Greedy-meshes into <see cref="Output"/> (cleared first).</summary>
    public void Build(ChunkNeighbourhood n)
    {
        Prepare(n);
        Output.Clear();
        FindFaces();
        for (int d = 0; d < 6; d++)
        {
            Greedy(d, _keys, _rows, water: false);
            Greedy(d, _wkeys, _wrows, water: true);
        }
    }

    // --- preparation: classes, row masks, sky light -----------------------------------------

    private void Prepare(ChunkNeighbourhood n)
    {
        _n = n;
        var vox = n.Voxels;
        var classes = _t.Classes;
        var bits = MemoryMarshal.Cast<Voxel, uint>(vox.AsSpan());
        for (int r = 0; r < Layer; r++)
        {
            int b0 = r * Side;
            var row = bits.Slice(b0, Side);
            if (row[1..].IndexOfAnyExcept(row[0]) < 0)
            {
                // Whole row of one voxel (air above ground, rock below): one lookup for eighteen cells.
                var c = ClassOf(vox[b0], classes);
                _cls.AsSpan(b0, Side).Fill((byte)c);
                _opacity.AsSpan(b0, Side).Fill((byte)SkyLight.OpacityOf(vox[b0]));
                uint all = c == FaceClass.Air ? 0 : 0x3FFFFu;
                _opaque[r] = c == FaceClass.Opaque ? all : 0;
                _cube[r] = c is FaceClass.Opaque or FaceClass.SeeThrough ? all : 0;
                _see[r] = c == FaceClass.SeeThrough ? all : 0;
                _water[r] = c == FaceClass.Water ? all : 0;
                _cross[r] = c == FaceClass.Cross ? all : 0;
                continue;
            }
            uint op = 0, cube = 0, see = 0, wat = 0, cr = 0;
            for (int x = 0; x < Side; x++)
            {
                var v = vox[b0 + x];
                var c = ClassOf(v, classes);
                _cls[b0 + x] = (byte)c;
                _opacity[b0 + x] = (byte)SkyLight.OpacityOf(v);
                uint bit = 1u << x;
                switch (c)
                {
                    case FaceClass.Opaque: op |= bit; cube |= bit; break;
                    case FaceClass.SeeThrough: see |= bit; cube |= bit; break;
                    case FaceClass.Water: wat |= bit; break;
                    case FaceClass.Cross: cr |= bit; break;
                }
            }
            _opaque[r] = op;
            _cube[r] = cube;
            _see[r] = see;
            _water[r] = wat;
            _cross[r] = cr;
        }

        // Sky light falls straight down each column, each voxel taking away its opacity: a whole
        // layer at a time, as a saturating subtract of the layer above.
        n.SkyTop.AsSpan().CopyTo(_light.AsSpan((Side - 1) * Layer, Layer));
        for (int y = Side - 2; y >= 0; y--)
        {
            var above = _light.AsSpan((y + 1) * Layer, Layer);
            var op = _opacity.AsSpan((y + 1) * Layer, Layer);
            var dst = _light.AsSpan(y * Layer, Layer);
            int i = 0;
            for (; i + Vector128<byte>.Count <= Layer; i += Vector128<byte>.Count)
                Vector128.SubtractSaturate(Vector128.Create(above[i..]), Vector128.Create(op[i..])).CopyTo(dst[i..]);
            for (; i < Layer; i++) dst[i] = (byte)Math.Max(0, above[i] - op[i]);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static FaceClass ClassOf(Voxel v, FaceClass[] classes) =>
        v.Content == Voxel.ContentSolid && v.TypeIndex < classes.Length ? classes[v.TypeIndex] : FaceClass.Air;

    // --- face finding (bitmasks) -------------------------------------------------------------

    private void FindFaces()
    {
        for (int py = 1; py <= 16; py++)
            for (int pz = 1; pz <= 16; pz++)
            {
                int r = py * Side + pz;
                uint cube = _cube[r] & Interior, wat = _water[r] & Interior, cross = _cross[r] & Interior;
                if ((cube | wat | cross) == 0) continue;
                if (cube != 0)
                {
                    CubeFaces(PosX, r, cube & ~(_opaque[r] >> 1), _see[r] >> 1);
                    CubeFaces(NegX, r, cube & ~(_opaque[r] << 1), _see[r] << 1);
                    CubeFaces(PosY, r, cube & ~_opaque[r + Side], _see[r + Side]);
                    CubeFaces(NegY, r, cube & ~_opaque[r - Side], _see[r - Side]);
                    CubeFaces(PosZ, r, cube & ~_opaque[r + 1], _see[r + 1]);
                    CubeFaces(NegZ, r, cube & ~_opaque[r - 1], _see[r - 1]);
                }
                if (wat != 0)
                {
                    WaterFaces(PosX, r, wat & ~((_water[r] | _opaque[r] | _cross[r]) >> 1));
                    WaterFaces(NegX, r, wat & ~((_water[r] | _opaque[r] | _cross[r]) << 1));
                    WaterFaces(PosY, r, wat & ~(_water[r + Side] | _cross[r + Side]));
                    WaterFaces(NegY, r, wat & ~(_water[r - Side] | _opaque[r - Side] | _cross[r - Side]));
                    WaterFaces(PosZ, r, wat & ~(_water[r + 1] | _opaque[r + 1] | _cross[r + 1]));
                    WaterFaces(NegZ, r, wat & ~(_water[r - 1] | _opaque[r - 1] | _cross[r - 1]));
                }
                while (cross != 0)
                {
                    int bit = BitOperations.TrailingZeroCount(cross);
                    cross &= cross - 1;
                    int p = r * Side + bit;
                    EmitCross(p, bit - 1, r / Side - 1, r % Side - 1);
                    if (PlantWaterKey(p) is ulong pk and not 0) Store(_wkeys, _wrows, PosY, bit - 1, r / Side - 1, r % Side - 1, pk);
                }
            }
    }

    private void CubeFaces(int d, int r, uint vis, uint seeNeighbour)
    {
        // See-through cubes hide the faces between two of the same type (the inside of a tree crown).
        uint same = vis & _see[r] & seeNeighbour;
        while (same != 0)
        {
            int bit = BitOperations.TrailingZeroCount(same);
            same &= same - 1;
            int p = r * Side + bit;
            if (_n.Voxels[p].TypeIndex == _n.Voxels[p + NormalOff[d]].TypeIndex) vis &= ~(1u << bit);
        }
        while (vis != 0)
        {
            int bit = BitOperations.TrailingZeroCount(vis);
            vis &= vis - 1;
            int p = r * Side + bit;
            Store(_keys, _rows, d, bit - 1, r / Side - 1, r % Side - 1, CubeKey(p, d));
        }
    }

    private void WaterFaces(int d, int r, uint vis)
    {
        while (vis != 0)
        {
            int bit = BitOperations.TrailingZeroCount(vis);
            vis &= vis - 1;
            int p = r * Side + bit;
            if (WaterKey(p, d) is ulong key and not 0)
                Store(_wkeys, _wrows, d, bit - 1, r / Side - 1, r % Side - 1, key);
        }
    }

    private static void Store(ulong[] keys, ushort[] rows, int d, int x, int y, int z, ulong key)
    {
        int s, a, b;
        switch (d)
        {
            case PosX: case NegX: s = x; a = z; b = y; break;
            case PosY: case NegY: s = y; a = x; b = z; break;
            default: s = z; a = x; b = y; break;
        }
        keys[d * 4096 + s * 256 + b * 16 + a] = key;
        rows[d * 256 + s * 16 + b] |= (ushort)(1 << a);
    }

    // --- face attributes -------------------------------------------------------------------

    private ushort TileFor(ushort type, int d) => d switch
    {
        PosY => _t.TileTop[type],
        NegY => _t.TileBottom[type],
        _ => _t.TileSide[type],
    };

    /// <summary>Tile, corner occlusion (2 bits each) and corner light (4 bits each) of a cube face.</summary>
    private ulong CubeKey(int p, int d)
    {
        int f = p + NormalOff[d];
        int a = AOff[d], b = BOff[d];
        var cls = _cls;
        bool am = cls[f - a] == 1, ap = cls[f + a] == 1, bm = cls[f - b] == 1, bp = cls[f + b] == 1;
        int lf = _light[f];
        int c00 = Corner(f, -a, -b, am, bm, lf, out int l00);
        int c10 = Corner(f, a, -b, ap, bm, lf, out int l10);
        int c01 = Corner(f, -a, b, am, bp, lf, out int l01);
        int c11 = Corner(f, a, b, ap, bp, lf, out int l11);
        ulong ao = (ulong)(c00 | c10 << 2 | c01 << 4 | c11 << 6);
        ulong light = (ulong)(l00 | l10 << 4 | l01 << 8 | l11 << 12);
        ulong pass = 0;
        if (cls[p] == (byte)FaceClass.SeeThrough)
        {
            // Leaves and glass: occlusion does not show through the holes, and flat light lets a crown's faces merge.
            pass = CutoutBit;
            ao = 0xFF;
            light = (ulong)(lf | lf << 4 | lf << 8 | lf << 12);
        }
        return Present | pass | TileFor(_n.Voxels[p].TypeIndex, d) | ao << 16 | light << 24;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Corner(int f, int da, int db, bool s1, bool s2, int lf, out int light)
    {
        bool c = _cls[f + da + db] == 1;
        int sum = lf, n = 1;
        if (!s1) { sum += _light[f + da]; n++; }
        if (!s2) { sum += _light[f + db]; n++; }
        if (!c && !(s1 && s2)) { sum += _light[f + da + db]; n++; }
        light = (sum * 2 + n) / (2 * n);
        if (s1 && s2) return 0;
        return 3 - ((s1 ? 1 : 0) + (s2 ? 1 : 0) + (c ? 1 : 0));
    }

    /// <summary>Water faces carry flat light and the height of the water's top (in fifteenths); 0 means no face.</summary>
    private ulong WaterKey(int p, int d)
    {
        int full = _t.WaterFull;
        int amount = WaterAmount(p, full);
        int f = p + NormalOff[d];
        int height = full;
        if (d == PosY)
        {
            // Under a solid voxel a full water voxel shows no surface; a shallower one still does.
            if (_cls[f] == (byte)FaceClass.Opaque && amount >= full) return 0;
            height = amount;
        }
        else if (d != NegY && _cls[p + Layer] != (byte)FaceClass.Water)
        {
            height = amount;
        }
        int l = _light[f];
        if (_cls[f] == (byte)FaceClass.Opaque) l = _light[p];
        ulong h15 = (ulong)(height * 15 / full);
        ulong light = (ulong)(l | l << 4 | l << 8 | l << 12);
        return Present | TileFor(_n.Voxels[p].TypeIndex, d) | 0xFFUL << 16 | light << 24 | h15 << 40;
    }

    /// <summary>
    /// A plant at the sea's surface (water beside it, air above) stands in water: it gets the water's
    /// top face, or the surface would have a hole over every sea plant.
    /// </summary>
    private ulong PlantWaterKey(int p)
    {
        var above = (FaceClass)_cls[p + Layer];
        if (above is FaceClass.Water or FaceClass.Opaque) return 0;
        if (_cls[p + 1] != (byte)FaceClass.Water && _cls[p - 1] != (byte)FaceClass.Water
            && _cls[p + Side] != (byte)FaceClass.Water && _cls[p - Side] != (byte)FaceClass.Water) return 0;
        int l = _light[p + Layer];
        ulong light = (ulong)(l | l << 4 | l << 8 | l << 12);
        return Present | _t.WaterTile | 0xFFUL << 16 | light << 24 | 15UL << 40;
    }

    private int WaterAmount(int p, int full)
    {
        int amount = _n.Voxels[p].Flags;
        // Zero is what older data holds for a full voxel; more than full is clamped.
        return amount <= 0 || amount > full ? full : amount;
    }

    // --- greedy merge and emission ------------------------------------------------------------

    private void Greedy(int d, ulong[] keys, ushort[] rows, bool water)
    {
        for (int s = 0; s < 16; s++)
        {
            int rb = d * 256 + s * 16;
            int kb = d * 4096 + s * 256;
            for (int b = 0; b < 16; b++)
            {
                while (rows[rb + b] != 0)
                {
                    uint bits = rows[rb + b];
                    int a = BitOperations.TrailingZeroCount(bits);
                    ulong key = keys[kb + b * 16 + a];
                    int w = 1;
                    while (a + w < 16 && ((bits >> (a + w)) & 1) != 0 && keys[kb + b * 16 + a + w] == key) w++;
                    uint span = ((1u << w) - 1) << a;
                    int h = 1;
                    // Water sides lower than a full voxel stay one voxel tall: the next one up has its own top.
                    bool tall = !water || d is PosY or NegY || (int)((key >> 40) & 0xF) == 15;
                    if (tall)
                    {
                        while (b + h < 16 && (rows[rb + b + h] & span) == span && RowMatches(keys, kb + (b + h) * 16, a, w, key)) h++;
                    }
                    for (int k = 0; k < h; k++) rows[rb + b + k] &= (ushort)~span;
                    var output = water ? Output.Water : (key & CutoutBit) != 0 ? Output.Cutout : Output.Opaque;
                    EmitQuad(output, d, s, a, b, w, h, key, water);
                }
            }
        }
    }

    private static bool RowMatches(ulong[] keys, int start, int a, int w, ulong key)
    {
        for (int i = 0; i < w; i++)
            if (keys[start + a + i] != key) return false;
        return true;
    }

    private void EmitQuad(SectionBuilder output, int d, int s, int a0, int b0, int w, int h, ulong key, bool water)
    {
        float plane = d is PosX or PosY or PosZ ? s + 1 : s;
        float top = b0 + h;
        if (water)
        {
            float hf = ((key >> 40) & 0xF) / 15f;
            if (d == PosY) plane = s + hf;
            else if (d != NegY) top = b0 + h - 1 + hf;
        }
        int su = USign[d];
        float aL = su > 0 ? a0 : a0 + w, aR = su > 0 ? a0 + w : a0;
        int cBl = su > 0 ? 0 : 1, cTl = su > 0 ? 2 : 3, cTr = su > 0 ? 3 : 2, cBr = su > 0 ? 1 : 0;
        float vh = top - b0;

        int q = output.AddQuad();
        var pos = output.Pos;
        var uv = output.Uv;
        var col = output.Col;
        int ao = (int)(key >> 16) & 0xFF, light = (int)(key >> 24) & 0xFFFF;
        int bBl = Bright(ao, light, cBl), bTl = Bright(ao, light, cTl), bTr = Bright(ao, light, cTr), bBr = Bright(ao, light, cBr);
        // Split along the brighter diagonal so a single dark corner does not smear across the quad.
        bool flip = bBl + bTr < bTl + bBr;
        int start = flip ? 1 : 0;
        for (int k = 0; k < 4; k++)
        {
            int corner = (start + k) & 3; // 0 bl, 1 tl, 2 tr, 3 br
            float ca = corner is 0 or 1 ? aL : aR;
            float cb = corner is 0 or 3 ? b0 : top;
            int pi = q * 12 + k * 3;
            switch (d)
            {
                case PosX: case NegX: pos[pi] = plane; pos[pi + 1] = cb; pos[pi + 2] = ca; break;
                case PosY: case NegY: pos[pi] = ca; pos[pi + 1] = plane; pos[pi + 2] = cb; break;
                default: pos[pi] = ca; pos[pi + 1] = cb; pos[pi + 2] = plane; break;
            }
            int ui = q * 8 + k * 2;
            uv[ui] = corner is 0 or 1 ? 0 : w;
            uv[ui + 1] = corner is 0 or 3 ? vh : 0;
            int ci = corner switch { 0 => cBl, 1 => cTl, 2 => cTr, _ => cBr };
            int o = q * 16 + k * 4;
            col[o] = (byte)(((light >> (ci * 4)) & 0xF) * 17);
            col[o + 1] = (byte)(((ao >> (ci * 2)) & 3) * 85);
            col[o + 2] = 255;
            col[o + 3] = 255;
        }
        SetTile(output, q, (ushort)key);
    }

    private static int Bright(int ao, int light, int corner) => (((ao >> (corner * 2)) & 3) + 1) * (((light >> (corner * 4)) & 0xF) + 1);

    private void SetTile(SectionBuilder output, int q, ushort tile)
    {
        var (c, r) = TextureAtlas.CellOf(tile);
        var t = output.Tile;
        for (int k = 0; k < 4; k++)
        {
            t[q * 8 + k * 2] = c;
            t[q * 8 + k * 2 + 1] = r;
        }
    }

    private static readonly float[] CrossCorners =
    [
        // Two diagonal planes through the voxel: bl, tl, tr, br of each.
        0, 0, 0, 0, 1, 0, 1, 1, 1, 1, 0, 1,
        1, 0, 0, 1, 1, 0, 0, 1, 1, 0, 0, 1,
    ];

    private void EmitCross(int p, int x, int y, int z)
    {
        var output = Output.Cutout;
        ushort tile = _t.TileSide[_n.Voxels[p].TypeIndex];
        byte l = (byte)(_light[p] * 17);
        for (int plane = 0; plane < 2; plane++)
        {
            int q = output.AddQuad();
            for (int k = 0; k < 4; k++)
            {
                int src = plane * 12 + k * 3;
                int pi = q * 12 + k * 3;
                output.Pos[pi] = x + CrossCorners[src];
                output.Pos[pi + 1] = y + CrossCorners[src + 1];
                output.Pos[pi + 2] = z + CrossCorners[src + 2];
                output.Uv[q * 8 + k * 2] = k is 0 or 1 ? 0 : 1;
                output.Uv[q * 8 + k * 2 + 1] = k is 0 or 3 ? 1 : 0;
                int o = q * 16 + k * 4;
                output.Col[o] = l;
                output.Col[o + 1] = 255;
                output.Col[o + 2] = 255;
                output.Col[o + 3] = 255;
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
                    var a = (FaceClass)_cls[p];
                    if (a == FaceClass.Air) continue;
                    if (a == FaceClass.Cross)
                    {
                        EmitCross(p, x, y, z);
                        if (PlantWaterKey(p) is ulong pk and not 0) EmitQuad(Output.Water, PosY, y, x, z, 1, 1, pk, water: true);
                        continue;
                    }
                    for (int d = 0; d < 6; d++)
                    {
                        int q = p + NormalOff[d];
                        var b = (FaceClass)_cls[q];
                        int s, fa, fb;
                        switch (d)
                        {
                            case PosX: case NegX: s = x; fa = z; fb = y; break;
                            case PosY: case NegY: s = y; fa = x; fb = z; break;
                            default: s = z; fa = x; fb = y; break;
                        }
                        if (a == FaceClass.Water)
                        {
                            if (b is FaceClass.Water or FaceClass.Cross) continue;
                            if (b == FaceClass.Opaque && d != PosY) continue;
                            if (WaterKey(p, d) is ulong wk and not 0) EmitQuad(Output.Water, d, s, fa, fb, 1, 1, wk, water: true);
                            continue;
                        }
                        if (b == FaceClass.Opaque) continue;
                        if (a == FaceClass.SeeThrough && b == FaceClass.SeeThrough && vox[p].TypeIndex == vox[q].TypeIndex) continue;
                        EmitQuad(Output[VoxelMeshTables.PassOf(a)], d, s, fa, fb, 1, 1, CubeKey(p, d), water: false);
                    }
                }
    }
}
