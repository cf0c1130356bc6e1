using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Brinefolk.Voxels.Meshing;

public sealed partial class ChunkMesher
{
    // Per 3×3 opaque pattern around a face's front voxel (bit i + 3j for cell (a-1+i, b-1+j)): the
    // occlusion of the four corners, two bits each, 3 = open.
    private static readonly byte[] AoOf = BuildAoTable();
    // Per three-cell row of that pattern: 0xFF in the bytes of the cells that are open.
    private static readonly uint[] OpenBytes = [0xFFFFFF, 0xFFFF00, 0xFF00FF, 0xFF0000, 0x00FFFF, 0x00FF00, 0x0000FF, 0];

    private static byte[] BuildAoTable()
    {
        var t = new byte[512];
        for (int p = 0; p < 512; p++)
        {
            int c00 = Ao(p, 3, 1, 0), c10 = Ao(p, 5, 1, 2), c01 = Ao(p, 3, 7, 6), c11 = Ao(p, 5, 7, 8);
            t[p] = (byte)(c00 | c10 << 2 | c01 << 4 | c11 << 6);
        }
        return t;

        static int Ao(int p, int side1, int side2, int diag)
        {
            int s1 = (p >> side1) & 1, s2 = (p >> side2) & 1, c = (p >> diag) & 1;
            return s1 + s2 == 2 ? 0 : 3 - (s1 + s2 + c);
        }
    }

    // --- face finding (bitmasks) -------------------------------------------------------------

    private void FindFaces()
    {
        // Which rows show anything, and their visible cube faces in each direction; buried rock and
        // open air drop out here, once, instead of in every direction's pass.
        int active = 0, wet = 0;
        var vis = _vis;
        for (int py = 1; py <= 16; py++)
            for (int pz = 1; pz <= 16; pz++)
            {
                int r = py * Side + pz;
                if (((_water[r] | _cross[r]) & Interior) != 0) _wet[wet++] = (short)r;
                uint cube = _cube[r] & Interior;
                if (cube == 0) continue;
                uint op = _opaque[r];
                uint v0 = cube & ~(op >> 1), v1 = cube & ~(op << 1);
                uint v2 = cube & ~_opaque[r + Side], v3 = cube & ~_opaque[r - Side];
                uint v4 = cube & ~_opaque[r + 1], v5 = cube & ~_opaque[r - 1];
                if ((v0 | v1 | v2 | v3 | v4 | v5) == 0) continue;
                vis[r] = v0;
                vis[Layer + r] = v1;
                vis[2 * Layer + r] = v2;
                vis[3 * Layer + r] = v3;
                vis[4 * Layer + r] = v4;
                vis[5 * Layer + r] = v5;
                _active[active++] = (short)r;
            }
        _activeCount = active;
        _wetCount = wet;
        // One pass a direction: small loops the compiler keeps in registers.
        CubeFacesYZ(PosY, Side, 1);
        CubeFacesYZ(NegY, -Side, 1);
        CubeFacesYZ(PosZ, 1, Side);
        CubeFacesYZ(NegZ, -1, Side);
        CubeFacesX(PosX);
        CubeFacesX(NegX);
        WaterAndPlants();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void WaterAndPlants()
    {
        for (int i = 0; i < _wetCount; i++)
        {
            int r = _wet[i];
            int py = r / Side, pz = r % Side;
            uint wat = _water[r] & Interior, cross = _cross[r] & Interior;
            if (wat != 0)
            {
                uint beside = _water[r] | _opaque[r] | _cross[r];
                WaterFaces(PosX, r, wat & ~(beside >> 1));
                WaterFaces(NegX, r, wat & ~(beside << 1));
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
                EmitCross(p, bit - 1, py - 1, pz - 1);
                ulong pk = PlantWaterKey(p);
                if (pk != 0) Store(PosY, bit - 1, py - 1, pz - 1, pk);
            }
        }
    }

    /// <summary>Drops the faces between two see-through cubes of the same type (the inside of a tree crown).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private uint DropSameSeeThrough(int d, int r, uint vis, uint seeFront)
    {
        uint same = vis & _see[r] & seeFront;
        var vox = _n.Voxels;
        while (same != 0)
        {
            int bit = BitOperations.TrailingZeroCount(same);
            same &= same - 1;
            int p = r * Side + bit;
            if (vox[p].TypeIndex == vox[p + NormalOff[d]].TypeIndex) vis &= ~(1u << bit);
        }
        return vis;
    }

    // Faces along ±Y and ±Z: a row of faces shares one front row (rowStep away), so the slice row and
    // the 3×3 patterns come straight from the front rows' masks; bs is the row step of the b axis (z or y).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void CubeFacesYZ(int d, int rowStep, int bs)
    {
        int bc = bs * Side;
        int fOff = NormalOff[d];
        ref byte light = ref MemoryMarshal.GetArrayDataReference(_light);
        ref uint opaque = ref MemoryMarshal.GetArrayDataReference(_opaque);
        ref uint water = ref MemoryMarshal.GetArrayDataReference(_water);
        ref uint seeRows = ref MemoryMarshal.GetArrayDataReference(_see);
        ref ushort rows = ref MemoryMarshal.GetArrayDataReference(_rows);
        ref ulong keys = ref MemoryMarshal.GetArrayDataReference(_keys);
        ref ushort vox = ref Unsafe.As<Voxel, ushort>(ref MemoryMarshal.GetArrayDataReference(_n.Voxels));
        ref ushort tiles = ref MemoryMarshal.GetArrayDataReference(TilesFor(d));
        ref uint vis0 = ref _vis[d * Layer];
        int slices = 0;
        for (int i = 0; i < _activeCount; i++)
        {
            int r = _active[i];
            uint vis = Unsafe.Add(ref vis0, r);
            if (vis == 0) continue;
            int rf = r + rowStep;
            uint see = Unsafe.Add(ref seeRows, r);
            if ((vis & see) != 0) vis = DropSameSeeThrough(d, r, vis, Unsafe.Add(ref seeRows, rf));
            if (vis == 0) continue;
            int py = r / Side, pz = r - py * Side;
            int s = d <= NegY ? py - 1 : pz - 1, b = d <= NegY ? pz - 1 : py - 1;
            Unsafe.Add(ref rows, d * 256 + s * 16 + b) |= (ushort)(vis >> 1);
            slices |= 1 << s;
            ref ulong rowKeys = ref Unsafe.Add(ref keys, d * 4096 + s * 256 + b * 16 - 1);
            uint o0 = Unsafe.Add(ref opaque, rf - bs), o1 = Unsafe.Add(ref opaque, rf), o2 = Unsafe.Add(ref opaque, rf + bs);
            // Open ground under open sky, most tops: nothing opaque around any face's front and one light
            // all over, so every face has open corners and flat light and only the tile differs.
            uint window = vis << 1 | vis | vis >> 1;
            if (((o0 | o1 | o2) & window) == 0 && FlatLight(rf, bs, window) is >= 0 and var flatLight)
            {
                ulong flat = Present | NoOcclusion | (ulong)flatLight * 0x1111 << 24;
                while (vis != 0)
                {
                    int x = BitOperations.TrailingZeroCount(vis);
                    vis &= vis - 1;
                    ulong tile = Unsafe.Add(ref tiles, Unsafe.Add(ref vox, (r * Side + x) * 2));
                    Unsafe.Add(ref rowKeys, x) = flat | tile | (ulong)((see >> x) & 1) * CutoutBit;
                }
                continue;
            }
            uint deepFront = DeepWater(rf);
            while (vis != 0)
            {
                int x = BitOperations.TrailingZeroCount(vis);
                vis &= vis - 1;
                int p = r * Side + x;
                int f = p + fOff;
                int sh = x - 1;
                int pattern = (int)((o0 >> sh) & 7 | ((o1 >> sh) & 7) << 3 | ((o2 >> sh) & 7) << 6);
                uint l0 = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref light, f - bc - 1)) & 0xFFFFFF;
                uint l1 = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref light, f - 1)) & 0xFFFFFF;
                uint l2 = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref light, f + bc - 1)) & 0xFFFFFF;
                ulong tile = Unsafe.Add(ref tiles, Unsafe.Add(ref vox, p * 2));
                Unsafe.Add(ref rowKeys, x) = CubeKey(tile, ((see >> x) & 1) != 0, ((deepFront >> x) & 1) != 0, pattern, l0, l1, l2);
            }
        }
        _slices[d] |= (ushort)slices;
    }

    /// <summary>
    /// The light of the front row <paramref name="rf"/> and its b neighbours at the window's voxels
    /// if it is one value there, else -1.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int FlatLight(int rf, int bs, uint window)
    {
        ref byte light = ref MemoryMarshal.GetArrayDataReference(_light);
        byte lv = Unsafe.Add(ref light, rf * Side + BitOperations.TrailingZeroCount(window));
        var e = Vector256.Create(lv);
        uint same = Vector256.Equals(Vector256.LoadUnsafe(ref light, (nuint)((rf - bs) * Side)), e).ExtractMostSignificantBits()
            & Vector256.Equals(Vector256.LoadUnsafe(ref light, (nuint)(rf * Side)), e).ExtractMostSignificantBits()
            & Vector256.Equals(Vector256.LoadUnsafe(ref light, (nuint)((rf + bs) * Side)), e).ExtractMostSignificantBits();
        return (same & window) == window ? lv : -1;
    }

    // Faces along ±X: each face of a row lies in another slice. Its front plane (z and y around it)
    // crosses nine rows, the same for the whole row, so their masks are read once.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void CubeFacesX(int d)
    {
        int fOff = NormalOff[d];
        ref byte light = ref MemoryMarshal.GetArrayDataReference(_light);
        ref uint o = ref MemoryMarshal.GetArrayDataReference(_opaque);
        ref uint seeRows = ref MemoryMarshal.GetArrayDataReference(_see);
        ref ushort vox = ref Unsafe.As<Voxel, ushort>(ref MemoryMarshal.GetArrayDataReference(_n.Voxels));
        ref ushort tiles = ref MemoryMarshal.GetArrayDataReference(_t.TileSide);
        ref uint vis0 = ref _vis[d * Layer];
        uint slices = 0;
        for (int i = 0; i < _activeCount; i++)
        {
            int r = _active[i];
            uint vis = Unsafe.Add(ref vis0, r);
            if (vis == 0) continue;
            uint see = Unsafe.Add(ref seeRows, r);
            if ((vis & see) != 0) vis = DropSameSeeThrough(d, r, vis, d == PosX ? see >> 1 : see << 1);
            if (vis == 0) continue;
            int b = r / Side - 1, a = r - (b + 1) * Side - 1;
            slices |= vis;
            uint m0 = Unsafe.Add(ref o, r - Side - 1), m1 = Unsafe.Add(ref o, r - Side), m2 = Unsafe.Add(ref o, r - Side + 1);
            uint m3 = Unsafe.Add(ref o, r - 1), m5 = Unsafe.Add(ref o, r + 1);
            uint m6 = Unsafe.Add(ref o, r + Side - 1), m7 = Unsafe.Add(ref o, r + Side), m8 = Unsafe.Add(ref o, r + Side + 1);
            // Fronts that are water, bit x for the face of voxel x.
            uint deepFront = d == PosX ? DeepWater(r) >> 1 : DeepWater(r) << 1;
            ref ulong keys = ref _keys[d * 4096 + b * 16 + a];
            ref ushort rows = ref _rows[d * 256 + b];
            while (vis != 0)
            {
                int x = BitOperations.TrailingZeroCount(vis);
                vis &= vis - 1;
                int p = r * Side + x;
                int f = p + fOff;
                int xf = x + fOff;
                int pattern = (int)((m0 >> xf) & 1 | ((m1 >> xf) & 1) << 1 | ((m2 >> xf) & 1) << 2 | ((m3 >> xf) & 1) << 3
                    | ((m5 >> xf) & 1) << 5 | ((m6 >> xf) & 1) << 6 | ((m7 >> xf) & 1) << 7 | ((m8 >> xf) & 1) << 8);
                uint l0 = Unsafe.Add(ref light, f - Layer - Side) | (uint)Unsafe.Add(ref light, f - Layer) << 8 | (uint)Unsafe.Add(ref light, f - Layer + Side) << 16;
                uint l1 = Unsafe.Add(ref light, f - Side) | (uint)Unsafe.Add(ref light, f) << 8 | (uint)Unsafe.Add(ref light, f + Side) << 16;
                uint l2 = Unsafe.Add(ref light, f + Layer - Side) | (uint)Unsafe.Add(ref light, f + Layer) << 8 | (uint)Unsafe.Add(ref light, f + Layer + Side) << 16;
                ulong tile = Unsafe.Add(ref tiles, Unsafe.Add(ref vox, p * 2));
                Unsafe.Add(ref rows, (x - 1) * 16) |= (ushort)(1 << a);
                Unsafe.Add(ref keys, (x - 1) * 256) = CubeKey(tile, ((see >> x) & 1) != 0, ((deepFront >> x) & 1) != 0, pattern, l0, l1, l2);
            }
        }
        _slices[d] |= (ushort)(slices >> 1);
    }

    /// <summary>Key of a cube face, reading its front plane voxel by voxel (any direction).</summary>
    private ulong CubeKeyGathered(int p, int f, int d)
    {
        int da = AOff[d], db = BOff[d];
        var light = _light;
        int pattern = 0;
        uint l0 = 0, l1 = 0, l2 = 0;
        for (int j = 0; j < 3; j++)
        {
            uint row = 0;
            for (int i = 0; i < 3; i++)
            {
                int c = f + (i - 1) * da + (j - 1) * db;
                if (ClassOfCell(c) == ClsOpaque) pattern |= 1 << (i + 3 * j);
                row |= (uint)light[c] << (8 * i);
            }
            if (j == 0) l0 = row;
            else if (j == 1) l1 = row;
            else l2 = row;
        }
        bool deep = f + 2 * Layer < Count && ClassOfCell(f) == ClsWater && ClassOfCell(f + Layer) == ClsWater && ClassOfCell(f + 2 * Layer) == ClsWater;
        return CubeKey(TilesFor(d)[_n.Voxels[p].TypeIndex], ClassOfCell(p) == ClsSee, deep, pattern, l0, l1, l2);
    }

    /// <summary>
    /// Per voxel of row r: it is water with two more water voxels above it. A face fronting such a voxel
    /// lies three or more deep; the surface covers it and the depth dims it, so corner shading there
    /// does not show and is left out, which lets the sea floor merge into large quads.
    /// </summary>
    private uint DeepWater(int r)
    {
        // Near the top of the box the water above is unknown: keep the shading.
        if (r + 2 * Side >= Layer) return 0;
        return _water[r] & _water[r + Side] & _water[r + 2 * Side];
    }

    private ushort[] TilesFor(int d) => d == PosY ? _t.TileTop : d == NegY ? _t.TileBottom : _t.TileSide;

    /// <summary>
    /// Tile, corner occlusion (2 bits each) and corner light (4 bits each) of a cube face, from the
    /// opaque pattern of its front plane and that plane's light, three cells a row (l0 at b-1).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong CubeKey(ulong tile, bool seeThrough, bool deepFront, int pattern, uint l0, uint l1, uint l2)
    {
        ulong lf = (l1 >> 8) & 0xFF;
        // Leaves and glass: occlusion does not show through the holes, and flat light lets a crown's faces merge.
        if (seeThrough) return Present | CutoutBit | tile | NoOcclusion | lf * 0x1111 << 24;
        ref uint open = ref MemoryMarshal.GetArrayDataReference(OpenBytes);
        ulong ao = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(AoOf), pattern);
        uint e = (uint)lf * 0x010101u;
        ulong light;
        // Usually every open voxel around the corner has the same light: then so do the corners.
        if ((((l0 ^ e) & Unsafe.Add(ref open, pattern & 7)) | ((l1 ^ e) & Unsafe.Add(ref open, (pattern >> 3) & 7))
             | ((l2 ^ e) & Unsafe.Add(ref open, pattern >> 6))) == 0)
            light = lf * 0x1111;
        else
            light = CornerLights(pattern, (int)lf, l0, l1, l2);
        if (deepFront) ao = 0xFF;
        return Present | tile | ao << 16 | light << 24;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ulong CornerLights(int pattern, int lf, uint l0, uint l1, uint l2)
    {
        int c00 = Corner(pattern, lf, 3, (int)(l1 & 0xFF), 1, (int)(l0 >> 8) & 0xFF, 0, (int)(l0 & 0xFF));
        int c10 = Corner(pattern, lf, 5, (int)(l1 >> 16), 1, (int)(l0 >> 8) & 0xFF, 2, (int)(l0 >> 16));
        int c01 = Corner(pattern, lf, 3, (int)(l1 & 0xFF), 7, (int)(l2 >> 8) & 0xFF, 6, (int)(l2 & 0xFF));
        int c11 = Corner(pattern, lf, 5, (int)(l1 >> 16), 7, (int)(l2 >> 8) & 0xFF, 8, (int)(l2 >> 16));
        return (ulong)(c00 | c10 << 4 | c01 << 8 | c11 << 12);
    }

    /// <summary>A corner's light: the rounded mean of the open voxels around it (the diagonal one only if a side is open).</summary>
    private static int Corner(int pattern, int lf, int side1, int l1, int side2, int l2, int diag, int ld)
    {
        bool s1 = ((pattern >> side1) & 1) != 0, s2 = ((pattern >> side2) & 1) != 0, c = ((pattern >> diag) & 1) != 0;
        int sum = lf, n = 1;
        if (!s1) { sum += l1; n++; }
        if (!s2) { sum += l2; n++; }
        if (!c && !(s1 && s2)) { sum += ld; n++; }
        return (sum * 2 + n) / (2 * n);
    }

    private void WaterFaces(int d, int r, uint vis)
    {
        while (vis != 0)
        {
            int bit = BitOperations.TrailingZeroCount(vis);
            vis &= vis - 1;
            int p = r * Side + bit;
            ulong key = WaterKey(p, d);
            if (key != 0) Store(d, bit - 1, r / Side - 1, r % Side - 1, key);
        }
    }

    private void Store(int d, int x, int y, int z, ulong key)
    {
        int s, a, b;
        switch (d)
        {
            case PosX: case NegX: s = x; a = z; b = y; break;
            case PosY: case NegY: s = y; a = x; b = z; break;
            default: s = z; a = x; b = y; break;
        }
        _keys[d * 4096 + s * 256 + b * 16 + a] = key;
        _rows[d * 256 + s * 16 + b] |= (ushort)(1 << a);
        _slices[d] |= (ushort)(1 << s);
    }

    // --- face attributes -------------------------------------------------------------------

    private ushort TileFor(ushort type, int d) => TilesFor(d)[type];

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
            if (MaskAt(_opaque, f) && amount >= full) return 0;
            height = amount;
        }
        else if (d != NegY && !MaskAt(_water, p + Layer))
        {
            height = amount;
        }
        ulong l = _light[f];
        if (MaskAt(_opaque, f)) l = _light[p];
        ulong h15 = (ulong)(height * 15 / full);
        return Present | WaterBit | TileFor(_n.Voxels[p].TypeIndex, d) | NoOcclusion | l * 0x1111 << 24 | h15 << 40;
    }

    /// <summary>
    /// The blue of a water quad's four key corners (byte k for corner k = a high + 2 × b high): the
    /// depth below the voxel at that corner of the quad, so a merged surface shades from the shallows
    /// to the deep without being cut up by depth.
    /// </summary>
    private uint CornerDepths(int d, int s, int a0, int b0, int w, int h)
    {
        uint blues = 0;
        for (int k = 0; k < 4; k++)
        {
            int a = (k & 1) != 0 ? a0 + w - 1 : a0, b = (k & 2) != 0 ? b0 + h - 1 : b0;
            var (x, y, z) = d switch
            {
                PosX or NegX => (s, b, a),
                PosY or NegY => (a, s, b),
                _ => (a, b, s),
            };
            blues |= (uint)(WaterDepth(ChunkNeighbourhood.IndexOf(x, y, z)) * 17) << (k * 8);
        }
        return blues;
    }

    /// <summary>Water voxels from <paramref name="p"/> down to the floor (1..<see cref="MaxWaterDepth"/>, the last meaning as deep or deeper).</summary>
    private int WaterDepth(int p)
    {
        int n = 0, q = p;
        while (q >= Layer && MaskAt(_water, q))
        {
            n++;
            q -= Layer;
        }
        // Down to the padding layer: the chunk below says how far the water goes on.
        if (q < Layer && MaskAt(_water, q))
        {
            int x = q % Side - 1, z = q / Side - 1;
            if ((uint)x < 16 && (uint)z < 16) n += _n.RunBelow[z * 16 + x];
        }
        // Past this the floor is out of sight anyway.
        return Math.Clamp(n, 1, MaxWaterDepth);
    }

    /// <summary>The deepest water depth a face records: anything deeper reads as this.</summary>
    public const int MaxWaterDepth = 6;

    /// <summary>
    /// A plant at the sea's surface (water beside it, air above) stands in water: it gets the water's
    /// top face, or the surface would have a hole over every sea plant.
    /// </summary>
    private ulong PlantWaterKey(int p)
    {
        if (MaskAt(_water, p + Layer) || MaskAt(_opaque, p + Layer)) return 0;
        if (!MaskAt(_water, p + 1) && !MaskAt(_water, p - 1) && !MaskAt(_water, p + Side) && !MaskAt(_water, p - Side)) return 0;
        ulong l = _light[p + Layer];
        return Present | WaterBit | _t.WaterTile | NoOcclusion | l * 0x1111 << 24 | 15UL << 40;
    }

    private int WaterAmount(int p, int full)
    {
        int amount = _n.Voxels[p].Flags;
        // Zero is what older data holds for a full voxel; more than full is clamped.
        return amount <= 0 || amount > full ? full : amount;
    }
}
