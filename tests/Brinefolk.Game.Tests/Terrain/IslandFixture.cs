/*
 * Gives the terrain tests one island to query by chunk, voxel or column. Voxel lookups go through
 * Chunk, which paints on first use and then answers from the dictionary, while Ground asks the
 * generator and paints nothing. World switches such as VegetationEnabled must therefore be set
 * before the first lookup.
 */
using Brinefolk.IslandTool;
using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.Terrain;

/// <summary>Paints chunks of one island on demand and remembers them, so several checks share the work.</summary>
internal sealed class PaintedIsland
{
    private readonly Dictionary<ChunkKey, VoxelChunk> _chunks = new();

    public PaintedIsland(int seed, int size, Action<TerrainSettings>? tweak = null, int? waterLevel = null)
    {
        Content = SharedContent.Value;
        Painter = new IslandPainter(Content, seed, size, tweak, waterLevel);
    }

    /// <summary>
    /// Shared by the islands of all tests, so the content is loaded once and its definitions can be
    /// compared by reference.
    /// </summary>
    public static readonly Lazy<VoxelContent> SharedContent = new(VoxelContent.LoadDefault);

    public VoxelContent Content { get; }
    public IslandPainter Painter { get; }
    public int WaterLevel => Painter.World.WaterLevel;
    public VoxelWorld World => Painter.World;

    public VoxelChunk Chunk(int cx, int cy, int cz)
    {
        var key = new ChunkKey(cx, cy, cz);
        if (!_chunks.TryGetValue(key, out var c))
        {
            c = Painter.Paint(cx, cy, cz, out _);
            _chunks[key] = c;
        }
        return c;
    }

    public Voxel VoxelAt(int x, int y, int z)
    {
        // Shift and mask also work below zero: x -1 gives chunk -1 and offset 15, where division
        // would give chunk 0.
        var c = Chunk(x >> 4, y >> 4, z >> 4);
        return c.Get(x & 15, y & 15, z & 15);
    }

    public VoxelDefinition TypeAt(int x, int y, int z) => Content.Voxels[VoxelAt(x, y, z).TypeIndex];

    public int Ground(int x, int z) => Painter.Generator.GetColumn(x, z).GroundLevel;

    /// <summary>Highest non-empty voxel of a column between y 0 and 127, or -1.</summary>
    public int TopY(int x, int z)
    {
        for (int y = 127; y >= 0; y--)
        {
            if (VoxelAt(x, y, z).TypeIndex != 0)
                return y;
        }
        return -1;
    }
}
