namespace Brinefolk.Voxels;

public sealed partial class VoxelWorld
{
    /// <summary>
    /// Tree and plant voxels by the chunk they land in. Kept after use so a chunk that is unloaded and
    /// generated again gets the parts of its neighbours' trees back.
    /// </summary>
    private readonly Dictionary<ChunkKey, List<(int Index, VoxelDefinition Voxel)>> _growth = new();
    // Repainting a chunk for a save asks for its trees again; each part is kept once.
    private readonly HashSet<(ChunkKey, int, ushort)> _growthSeen = new();

    /// <summary>Plants and tree voxels placed so far.</summary>
    public int CreatedVegetation { get; private set; }

    /// <summary>Places every queued tree and plant; then applies the growth recorded for a just-generated chunk.</summary>
    private void DrainGenerationRequests(VoxelChunk handedOver)
    {
        while (Requests.TryTakeTree(out var tree))
        {
            foreach (var bit in tree.Model.Bits)
                Grow(tree.X + bit.X, tree.Y + bit.Y, tree.Z + bit.Z, bit.Voxel);
        }
        while (Requests.TryTakePlant(out var plant))
        {
            if (VegetationEnabled) Grow(plant.X, plant.Y, plant.Z, plant.Voxel);
        }
        if (handedOver.Modified) return;
        if (_growth.TryGetValue(handedOver.Key, out var list))
            foreach (var (index, voxel) in list) GrowInto(handedOver, index, voxel);
    }

    private void Grow(int x, int y, int z, VoxelDefinition voxel)
    {
        var key = ChunkKey.FromVoxel(x, y, z);
        if (key.cy < MinChunkY || key.cy > MaxChunkY || !IsOwnDefinition(voxel)) return;
        int index = VoxelChunk.IndexOf(x & 15, y & 15, z & 15);
        if (!_growthSeen.Add((key, index, voxel.Index))) return;
        if (!_growth.TryGetValue(key, out var list)) _growth[key] = list = new();
        list.Add((index, voxel));
        var chunk = _chunks.GetValueOrDefault(key);
        // Not generated yet: applied at its hand-over. Modified: the player's edits win.
        if (chunk is { IsGenerated: true, Modified: false }) GrowInto(chunk, index, voxel);
    }

    private void GrowInto(VoxelChunk chunk, int index, VoxelDefinition voxel)
    {
        var current = chunk.Get(index);
        if (!GenerationRequests.ShouldReplace(current, Content.GetVoxel(current.TypeIndex), voxel)) return;
        byte flags = voxel.RenderType == RenderType.Water ? voxel.Height : (byte)0;
        chunk.Set(index, new Voxel(voxel.Index, voxel.Content, voxel.Opacity, flags));
        CreatedVegetation++;
        Navigation?.OnVoxelEdited(chunk, index);
    }
}
