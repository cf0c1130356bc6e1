using System.Collections.Concurrent;

namespace Brinefolk.Voxels;

/// <summary>A tree to grow on ground voxel (X, Y, Z), voxel-world coordinates, asked for while painting <see cref="Source"/>.</summary>
public readonly record struct TreeRequest(ChunkKey Source, int X, int Y, int Z, TreeModel Model);

/// <summary>A plant voxel to put at (X, Y, Z), voxel-world coordinates: it lies outside the chunk being painted.</summary>
public readonly record struct PlantRequest(ChunkKey Source, int X, int Y, int Z, VoxelDefinition Voxel);

/// <summary>
/// Trees and plants that painters ask for; filled on generation threads, drained on the main thread
/// at hand-over. The order requests arrive in depends on thread timing, so placement must not depend
/// on it: use <see cref="ShouldReplace"/>.
/// </summary>
public sealed class GenerationRequests
{
    private readonly ConcurrentQueue<TreeRequest> _trees = new();
    private readonly ConcurrentQueue<PlantRequest> _plants = new();

    public void RequestTree(in TreeRequest request) => _trees.Enqueue(request);
    public void RequestPlant(in PlantRequest request) => _plants.Enqueue(request);
    public bool TryTakeTree(out TreeRequest request) => _trees.TryDequeue(out request);
    public bool TryTakePlant(out PlantRequest request) => _plants.TryDequeue(out request);
    public int TreeCount => _trees.Count;
    public int PlantCount => _plants.Count;

    /// <summary>
    /// Whether a tree or plant voxel <paramref name="incoming"/> replaces the voxel already there.
    /// Empty voxels and holes always take it; otherwise only tree parts compete: wood beats leaves,
    /// and between two of the same kind the higher type index wins. That is a maximum over a fixed
    /// order, so any arrival order of overlapping trees gives the same chunk.
    /// </summary>
    public static bool ShouldReplace(Voxel current, VoxelDefinition? currentType, VoxelDefinition incoming)
    {
        if (current.IsEmpty || current.Content == Voxel.ContentHole)
            return true;
        if (currentType is null || !IsTreePart(currentType) || !IsTreePart(incoming))
            return false;
        int a = Rank(currentType), b = Rank(incoming);
        return b > a || (b == a && incoming.Index > currentType.Index);
    }

    private static bool IsTreePart(VoxelDefinition v) => v.RenderType is RenderType.Opaque or RenderType.Cutout
        && v.Properties.ContainsKey("tree");

    private static int Rank(VoxelDefinition v) => v.RenderType == RenderType.Opaque ? 1 : 0;
}
