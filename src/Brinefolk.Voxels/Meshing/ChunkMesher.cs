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
public sealed partial class ChunkMesher
{
    // Face directions: +X, -X, +Y, -Y, +Z, -Z.
    public const int PosX = 0, NegX = 1, PosY = 2, NegY = 3, PosZ = 4, NegZ = 5;

    private const int Side = ChunkNeighbourhood.Side;
    private const int Layer = ChunkNeighbourhood.Layer;
    private const int Count = ChunkNeighbourhood.Count;
    private const uint Interior = 0x1FFFEu;
    private const uint AllRow = 0x3FFFFu;

    // Face key: tile (bits 0-15), corner occlusion (16-23), corner light (24-39), water height in
    // fifteenths (40-43), then the pass and a presence bit so a real key is never zero.
    private const ulong CutoutBit = 1UL << 45;
    private const ulong WaterBit = 1UL << 46;
    private const ulong Present = 1UL << 47;
    private const ulong NoOcclusion = 0xFFUL << 16;

    private const byte ClsAir = (byte)FaceClass.Air, ClsOpaque = (byte)FaceClass.Opaque,
        ClsSee = (byte)FaceClass.SeeThrough, ClsWater = (byte)FaceClass.Water, ClsCross = (byte)FaceClass.Cross;

    private static readonly int[] NormalOff = [1, -1, Layer, -Layer, Side, -Side];
    private static readonly int[] AOff = [Side, Side, 1, 1, 1, 1];
    private static readonly int[] BOff = [Layer, Layer, Side, Side, Layer, Layer];
    // The sign of the face's "right" along its a axis when looking at the face from outside.
    private static readonly int[] USign = [1, -1, 1, -1, -1, 1];
    // Which of x, y, z a face's a axis, b axis and normal are.
    private static readonly int[] AIdx = [2, 2, 0, 0, 0, 0];
    private static readonly int[] BIdx = [1, 1, 2, 2, 1, 1];
    private static readonly int[] NIdx = [0, 0, 1, 1, 2, 2];

    private readonly VoxelMeshTables _t;
    // Padded so a row can be read with one wide load.
    private readonly byte[] _light = new byte[Count + 32];
    private readonly byte[] _opacity = new byte[Count];
    private readonly uint[] _opaque = new uint[Layer];
    private readonly uint[] _cube = new uint[Layer];
    private readonly uint[] _see = new uint[Layer];
    private readonly uint[] _water = new uint[Layer];
    private readonly uint[] _cross = new uint[Layer];
    private readonly uint[] _classMasks = new uint[8];
    private readonly ulong[] _keys = new ulong[6 * 4096];
    private readonly ushort[] _rows = new ushort[6 * 256];
    // Per direction, bit s: slice s has faces. Lets the merge skip empty slices.
    private readonly ushort[] _slices = new ushort[6];
    // Visible cube faces per direction and row, and the rows that have any (or water or plants).
    private readonly uint[] _vis = new uint[6 * Layer];
    private readonly short[] _active = new short[256];
    private readonly short[] _wet = new short[256];
    private int _activeCount, _wetCount;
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
        // Plants are emitted while the faces are found; the faces of each direction by their merge.
        Output.BeginGroup(MeshSection.CrossGroup);
        FindFaces();
        for (int d = 0; d < 6; d++)
        {
            Output.BeginGroup(d);
            Greedy(d);
        }
    }

    // The first stages alone, for the benchmark's stage figures.
    internal void StagePrepare(ChunkNeighbourhood n) => Prepare(n);

    internal void StageFaces(ChunkNeighbourhood n)
    {
        Prepare(n);
        Output.Clear();
        FindFaces();
        Array.Clear(_rows);
        Array.Clear(_slices);
    }

    // --- preparation: classes, row masks, sky light -----------------------------------------

    private void Prepare(ChunkNeighbourhood n)
    {
        ArgumentNullException.ThrowIfNull(n);
        _n = n;
        var bits = MemoryMarshal.Cast<Voxel, uint>(n.Voxels.AsSpan());
        ReadOnlySpan<byte> classes = MemoryMarshal.Cast<FaceClass, byte>(_t.Classes.AsSpan());
        ref byte opa = ref MemoryMarshal.GetArrayDataReference(_opacity);
        ref uint acc = ref MemoryMarshal.GetArrayDataReference(_classMasks);
        Opacities(bits, ref opa);
        for (int r = 0; r < Layer; r++)
        {
            if (r % Side == 0 && LayerIsUniform(bits.Slice(r * Side, Layer)))
            {
                // A whole layer of one voxel: air above the ground, rock below it.
                uint lv = bits[r * Side];
                byte lc = ClassOf(lv, classes);
                uint all = lc == ClsAir ? 0 : AllRow;
                _opaque.AsSpan(r, Side).Fill(lc == ClsOpaque ? all : 0);
                _see.AsSpan(r, Side).Fill(lc == ClsSee ? all : 0);
                _cube.AsSpan(r, Side).Fill(lc is ClsOpaque or ClsSee ? all : 0);
                _water.AsSpan(r, Side).Fill(lc == ClsWater ? all : 0);
                _cross.AsSpan(r, Side).Fill(lc == ClsCross ? all : 0);
                r += Side - 1;
                continue;
            }
            int b0 = r * Side;
            ref uint row = ref MemoryMarshal.GetReference(bits.Slice(b0, Side));
            // Bit i: voxel i+1 differs from voxel i. Rows hold few runs (rock, dirt, grass, air), so
            // classes are looked up once a run.
            uint ne = ~(Vector256.Equals(Vector256.LoadUnsafe(ref row, 1), Vector256.LoadUnsafe(ref row)).ExtractMostSignificantBits()
                        | Vector256.Equals(Vector256.LoadUnsafe(ref row, 9), Vector256.LoadUnsafe(ref row, 8)).ExtractMostSignificantBits() << 8) & 0xFFFF;
            if (Unsafe.Add(ref row, 17) != Unsafe.Add(ref row, 16)) ne |= 1u << 16;
            uint starts = ne << 1 | 1;
            // One mask a class, indexed by class so that mixed rows do not cost a mispredicted branch a run.
            Vector256<uint>.Zero.StoreUnsafe(ref acc);
            while (starts != 0)
            {
                int x0 = BitOperations.TrailingZeroCount(starts);
                starts &= starts - 1;
                int x1 = starts == 0 ? Side : BitOperations.TrailingZeroCount(starts);
                uint v = Unsafe.Add(ref row, x0);
                Unsafe.Add(ref acc, ClassOf(v, classes)) |= (1u << x1) - (1u << x0);
            }
            uint op = Unsafe.Add(ref acc, ClsOpaque), see = Unsafe.Add(ref acc, ClsSee);
            uint wat = Unsafe.Add(ref acc, ClsWater), cr = Unsafe.Add(ref acc, ClsCross);
            _opaque[r] = op;
            _see[r] = see;
            _cube[r] = op | see;
            _water[r] = wat;
            _cross[r] = cr;
        }

        // Sky light falls straight down each column, each voxel taking away its opacity: a whole
        // layer at a time, as a saturating subtract of the layer above.
        n.SkyTop.AsSpan().CopyTo(_light.AsSpan((Side - 1) * Layer, Layer));
        ref byte light = ref MemoryMarshal.GetArrayDataReference(_light);
        for (int y = Side - 2; y >= 0; y--)
        {
            nuint above = (nuint)((y + 1) * Layer), dst = (nuint)(y * Layer);
            // 324 bytes: ten 32-byte blocks and a last one overlapping the tenth.
            for (nuint i = 0; i < 320; i += 32)
                Vector256.SubtractSaturate(Vector256.LoadUnsafe(ref light, above + i), Vector256.LoadUnsafe(ref opa, above + i)).StoreUnsafe(ref light, dst + i);
            nuint t = Layer - 32;
            Vector256.SubtractSaturate(Vector256.LoadUnsafe(ref light, above + t), Vector256.LoadUnsafe(ref opa, above + t)).StoreUnsafe(ref light, dst + t);
        }
    }

    /// <summary>Every voxel's opacity, 32 voxels a step: the low nibble of the third byte where the content is solid.</summary>
    private static void Opacities(ReadOnlySpan<uint> bits, ref byte opa)
    {
        ref uint v = ref MemoryMarshal.GetReference(bits);
        for (nuint i = 0; i < Count - 32; i += 32) Opacity32(ref v, ref opa, i);
        Opacity32(ref v, ref opa, Count - 32);

        static void Opacity32(ref uint v, ref byte opa, nuint i)
        {
            var lo = Vector256.Narrow(One(Vector256.LoadUnsafe(ref v, i)), One(Vector256.LoadUnsafe(ref v, i + 8)));
            var hi = Vector256.Narrow(One(Vector256.LoadUnsafe(ref v, i + 16)), One(Vector256.LoadUnsafe(ref v, i + 24)));
            Vector256.Narrow(lo, hi).StoreUnsafe(ref opa, i);
        }

        static Vector256<uint> One(Vector256<uint> v)
        {
            var solid = Vector256.Equals((v >> 20) & Vector256.Create(0xFu), Vector256.Create((uint)Voxel.ContentSolid));
            return (v >> 16) & Vector256.Create(0xFu) & solid;
        }
    }

    /// <summary>A voxel's face class looked up from the voxel itself, as the plain mesher does.</summary>
    private byte ClassOfCell(int cell) =>
        ClassOf(Unsafe.As<Voxel, uint>(ref _n.Voxels[cell]), MemoryMarshal.Cast<FaceClass, byte>(_t.Classes.AsSpan()));

    /// <summary>The voxel's bit in one of the class masks.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool MaskAt(uint[] rows, int cell)
    {
        int r = cell / Side;
        return ((rows[r] >> (cell - r * Side)) & 1) != 0;
    }

    private static bool LayerIsUniform(ReadOnlySpan<uint> layer)
    {
        ref uint l = ref MemoryMarshal.GetReference(layer);
        var first = Vector256.Create(l);
        var diff = Vector256<uint>.Zero;
        // 324 voxels: forty 8-voxel blocks and a last one overlapping the fortieth.
        for (nuint i = 0; i < 320; i += 8) diff |= Vector256.LoadUnsafe(ref l, i) ^ first;
        diff |= Vector256.LoadUnsafe(ref l, Layer - 8) ^ first;
        return diff == Vector256<uint>.Zero;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte ClassOf(uint v, ReadOnlySpan<byte> classes)
    {
        uint type = v & 0xFFFF;
        byte c = type < (uint)classes.Length ? classes[(int)type] : ClsAir;
        // Holes and other non-solid content draw nothing, whatever their type.
        return (byte)(c & -(int)IsSolid(v));
    }

    // 1 for solid content, else 0, without a branch.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint IsSolid(uint v) => (uint)((int)(((v >> 20) & 0xF) ^ Voxel.ContentSolid) - 1) >> 31;
}
