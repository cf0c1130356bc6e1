using System.Numerics;
using Brinefolk.Engine;

namespace Brinefolk.Voxels;

/// <summary>
/// The voxel world as the physics world's terrain. A voxel is solid when its type blocks a character
/// (the same rule as the first-person body): water, plants and empty voxels are not. Chunks not
/// generated yet read as unknown. Cells are voxel-world coordinates, so the terrain collider sits at
/// the world pivot (see <see cref="Attach"/>).
/// </summary>
public sealed class VoxelTerrainShape : ITerrainShape, IDisposable
{
    private readonly VoxelWorld _world;
    private bool[] _solidByType = [];
    private int _version;
    private VoxelChunk? _lastChunk;
    private ChunkKey _lastKey;

    public VoxelTerrainShape(VoxelWorld world)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        RefreshTypes();
        world.ChunkChanged += OnChunk;
        world.ChunkGenerated += OnChunk;
    }

    public VoxelWorld World => _world;

    public int MinCellY => _world.MinChunkY * VoxelChunk.Size;

    public int MaxCellY => (_world.MaxChunkY * VoxelChunk.Size) + VoxelChunk.Size - 1;

    public int Version => Volatile.Read(ref _version);

    /// <summary>Whether a voxel definition stops bodies.</summary>
    public static bool Blocks(VoxelDefinition d) =>
        !d.IsEmptyType && d.Content == Voxel.ContentSolid && d.RenderType is not (RenderType.Water or RenderType.CutoutCross or RenderType.Empty);

    /// <summary>Re-reads which voxel types are solid (after definitions were added).</summary>
    public void RefreshTypes()
    {
        var voxels = _world.Content.Voxels;
        var table = new bool[voxels.Count];
        for (int i = 0; i < voxels.Count; i++)
        {
            table[i] = Blocks(voxels[i]);
        }

        _solidByType = table;
        Interlocked.Increment(ref _version);
    }

    public TerrainCell GetCell(int x, int y, int z)
    {
        var key = ChunkKey.FromVoxel(x, y, z);
        VoxelChunk? chunk;
        if (_lastChunk != null && key.Equals(_lastKey))
        {
            chunk = _lastChunk;
        }
        else
        {
            chunk = _world.GetChunk(key);
            _lastChunk = chunk;
            _lastKey = key;
        }

        if (chunk is null || !chunk.IsGenerated)
        {
            return TerrainCell.Unknown;
        }

        var v = chunk.Get(VoxelChunk.IndexOf(x & 15, y & 15, z & 15));
        if (v.IsVoid)
        {
            return TerrainCell.Empty;
        }

        var solid = _solidByType;
        return v.TypeIndex >= solid.Length || solid[v.TypeIndex] ? TerrainCell.Solid : TerrainCell.Empty;
    }

    private void OnChunk(VoxelChunk chunk)
    {
        _lastChunk = null;
        Interlocked.Increment(ref _version);
    }

    /// <summary>
    /// A new object "VoxelTerrain" with a terrain collider for <paramref name="world"/>, placed at the
    /// world pivot so its cells line up with the voxels. Destroying the object lets go of the world.
    /// </summary>
    public static TerrainCollider Attach(VoxelWorld world, int layer = 0)
    {
        ArgumentNullException.ThrowIfNull(world);
        var host = new SceneObject("VoxelTerrain") { Layer = layer };
        host.Transform.Position = new Vector3((float)world.Pivot.x, 0f, (float)world.Pivot.z);
        var shape = new VoxelTerrainShape(world);
        host.AddComponent<TerrainShapeOwner>().Shape = shape;
        var collider = host.AddComponent<TerrainCollider>();
        collider.Terrain = shape;
        return collider;
    }

    /// <summary>Unhooks the shape from the world's events when its object goes.</summary>
    private sealed class TerrainShapeOwner : Component
    {
        public VoxelTerrainShape? Shape;

        public override void OnDestroy() => Shape?.Dispose();
    }

    public void Dispose()
    {
        _world.ChunkChanged -= OnChunk;
        _world.ChunkGenerated -= OnChunk;
    }
}
