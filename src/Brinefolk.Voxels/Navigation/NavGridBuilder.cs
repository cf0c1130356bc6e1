using System.Runtime.CompilerServices;

namespace Brinefolk.Voxels.Navigation;

/// <summary>
/// Builds a chunk's cells from its voxels plus one layer of the chunk below (ground for the bottom
/// row) and the agent's height minus one of the chunk above (head room for the top rows). Each layer
/// is read once into per-column bit masks; the cell rules are then a handful of shifts per column.
/// </summary>
internal sealed class NavGridBuilder
{
    private const byte ClassSolid = 1;
    private const byte ClassWater = 2;

    private readonly byte[] _classByType;
    private readonly uint[] _solid = new uint[VoxelChunk.LayerSize];
    private readonly uint[] _water = new uint[VoxelChunk.LayerSize];
    // Voxels decoded from the chunk's compact storage.
    private readonly Voxel[] _scratch = new Voxel[VoxelChunk.VoxelCount];

    public NavGridBuilder(VoxelContent content, int agentHeight)
    {
        if (agentHeight is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(agentHeight), "agent height is 1..8 voxels");
        AgentHeight = agentHeight;
        var voxels = content.Voxels;
        _classByType = new byte[voxels.Count];
        for (int i = 0; i < voxels.Count; i++) _classByType[i] = ClassOf(voxels[i]);
    }

    public int AgentHeight { get; }

    /// <summary>Same blocking rule as the character body: filled, not water, not a plant.</summary>
    internal static byte ClassOf(VoxelDefinition d)
    {
        if (d.RenderType == RenderType.Water) return ClassWater;
        bool solid = !d.IsEmptyType && d.Content == Voxel.ContentSolid
            && d.RenderType is not (RenderType.Water or RenderType.CutoutCross or RenderType.Empty);
        return solid ? ClassSolid : (byte)0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal byte Classify(Voxel v)
    {
        if (v.IsEmpty) return 0;
        var t = _classByType;
        return v.TypeIndex < t.Length ? t[v.TypeIndex] : ClassSolid;
    }

    /// <summary>What lies beyond the chunk's top or bottom face.</summary>
    public enum Side
    {
        /// <summary>A generated chunk: read its voxels.</summary>
        Known,
        /// <summary>Not known yet: above counts as air, below gives no ground.</summary>
        Unknown,
        /// <summary>Outside the world's layers: above is air, below is solid floor.</summary>
        Outside,
    }

    public void Build(VoxelChunk chunk, VoxelChunk? below, Side belowSide, VoxelChunk? above, Side aboveSide, ChunkNavCells into)
    {
        var solid = _solid.AsSpan();
        var water = _water.AsSpan();
        int h = AgentHeight;

        // Bit y + 1 of a column's mask is local height y; bit 0 is the top voxel of the chunk below.
        if (chunk.IsUniform)
        {
            byte c = Classify(chunk.UniformVoxel);
            solid.Fill((c & ClassSolid) != 0 ? 0x1FFFEu : 0u);
            water.Fill((c & ClassWater) != 0 ? 0x1FFFEu : 0u);
        }
        else
        {
            solid.Clear();
            water.Clear();
            var arr = chunk.ReadVoxels(_scratch);
            for (int y = 0; y < 16; y++)
                AddLayer(arr.Slice(y * VoxelChunk.LayerSize, VoxelChunk.LayerSize), y + 1);
        }

        if (belowSide == Side.Outside) Or(solid, 1u);
        else if (belowSide == Side.Known && below is not null) AddLayerOf(below, 15, 0);

        if (aboveSide == Side.Known && above is not null)
            for (int y = 0; y < h - 1; y++) AddLayerOf(above, y, 17 + y);

        var cols = into.Columns;
        for (int i = 0; i < VoxelChunk.LayerSize; i++)
        {
            uint s = solid[i];
            uint pass = ~s;
            uint open = pass;
            for (int k = 1; k < h; k++) open &= pass >> k;
            uint walk = open & (s << 1);
            cols[i] = ((ulong)((walk >> 1) & 0xFFFF) << ChunkNavCells.WalkShift)
                | ((ulong)((water[i] >> 1) & 0xFFFF) << ChunkNavCells.WaterShift)
                | ((ulong)((open >> 1) & 0xFFFF) << ChunkNavCells.OpenShift)
                | ((ulong)((s >> 1) & 0xFFFF) << ChunkNavCells.SolidShift);
        }
        into.GuessedBelow = belowSide == Side.Unknown;
        into.GuessedAbove = aboveSide == Side.Unknown;
        into.Version++;
    }

    private static void Or(Span<uint> masks, uint bits)
    {
        for (int i = 0; i < masks.Length; i++) masks[i] |= bits;
    }

    private void AddLayerOf(VoxelChunk c, int y, int bit)
    {
        if (c.IsUniform)
        {
            byte cls = Classify(c.UniformVoxel);
            if ((cls & ClassSolid) != 0) Or(_solid, 1u << bit);
            if ((cls & ClassWater) != 0) Or(_water, 1u << bit);
            return;
        }
        var layer = _scratch.AsSpan(0, VoxelChunk.LayerSize);
        c.CopyVoxelsTo(y * VoxelChunk.LayerSize, layer);
        AddLayer(layer, bit);
    }

    private void AddLayer(ReadOnlySpan<Voxel> layer, int bit)
    {
        var t = _classByType;
        var solid = _solid;
        var water = _water;
        for (int i = 0; i < layer.Length; i++)
        {
            uint b = layer[i].Bits;
            // Content marker: high nibble of the third byte; 0 is empty whatever the type says.
            if ((b & 0x00F0_0000u) == 0) continue;
            uint type = b & 0xFFFF;
            uint cls = type < (uint)t.Length ? t[type] : ClassSolid;
            solid[i] |= (cls & 1u) << bit;
            water[i] |= ((cls >> 1) & 1u) << bit;
        }
    }
}
