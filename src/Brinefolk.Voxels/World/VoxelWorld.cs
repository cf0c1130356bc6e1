namespace Brinefolk.Voxels;

/// <summary>
/// The voxel world: chunk store, generation scheduling, queries and edits. Everything public
/// is main-thread only unless it says otherwise; generation threads only ever see the chunk
/// object they paint.
/// </summary>
public sealed partial class VoxelWorld
{
    private readonly Dictionary<ChunkKey, VoxelChunk> _chunks = new();
    private int _nextPoolIndex;

    public VoxelWorld(int seed)
    {
        Seed = seed;
    }

    public int Seed { get; }

    /// <summary>Water surface as an integer height; 0 or below means no water.</summary>
    public int WaterLevel { get; set; }

    /// <summary>Scene coordinates are voxel-world coordinates plus the pivot's x and z.</summary>
    public Vector3d Pivot { get; set; }

    /// <summary>Makes one terrain generator per generation thread.</summary>
    public Func<ITerrainGenerator>? GeneratorFactory { get; set; }

    public bool DetailGeneratorsEnabled { get; set; }

    public int ChunkCount => _chunks.Count;

    /// <summary>The chunk with this key, or null.</summary>
    public VoxelChunk? GetChunk(ChunkKey key) => _chunks.GetValueOrDefault(key);

    /// <summary>The chunk with this key, made (not yet generated) if missing.</summary>
    public VoxelChunk GetOrCreateChunk(ChunkKey key)
    {
        if (!_chunks.TryGetValue(key, out var chunk))
        {
            chunk = new VoxelChunk(key) { PoolIndex = _nextPoolIndex++ };
            _chunks.Add(key, chunk);
        }
        return chunk;
    }
}
