namespace Brinefolk.Voxels;

public sealed partial class VoxelWorld
{
    /// <summary>The voxel at a position: false (and the empty voxel) when the position is invalid or its chunk is not generated.</summary>
    public bool TryGetVoxel(Vector3d position, out VoxelChunk? chunk, out int index, out Voxel voxel)
    {
        chunk = null;
        index = -1;
        voxel = default;
        if (!IsValidPosition(position)) return false;
        return TryGetVoxel(position.FloorX, position.FloorY, position.FloorZ, out chunk, out index, out voxel);
    }

    private bool TryGetVoxel(int vx, int vy, int vz, out VoxelChunk? chunk, out int index, out Voxel voxel)
    {
        chunk = _chunks.GetValueOrDefault(ChunkKey.FromVoxel(vx, vy, vz));
        index = VoxelChunk.IndexOf(vx & 15, vy & 15, vz & 15);
        if (chunk is null || !chunk.IsGenerated)
        {
            voxel = default;
            return false;
        }
        voxel = chunk.Get(index);
        return true;
    }

    // Height sources work in scene columns.
    private int SceneColumnX(int x) => (int)Math.Floor(x + Pivot.x);
    private int SceneColumnZ(int z) => (int)Math.Floor(z + Pivot.z);

    public Voxel GetVoxel(Vector3d position)
    {
        TryGetVoxel(position, out _, out _, out var v);
        return v;
    }

    public VoxelDefinition? GetVoxelDefinition(Voxel v) => v.IsVoid ? null : Content.GetVoxel(v.TypeIndex);

    private bool IsWaterType(ushort typeIndex) => Content.GetVoxel(typeIndex) is { RenderType: RenderType.Water };

    /// <summary>Ground voxel: filled, not water, not vegetation, not part of a tree.</summary>
    private bool IsGroundVoxel(Voxel v)
    {
        if (v.IsVoid || v.Content != Voxel.ContentSolid) return false;
        var def = Content.GetVoxel(v.TypeIndex);
        return def is not null && def.RenderType is not (RenderType.Water or RenderType.CutoutCross)
            && !def.Properties.ContainsKey("tree");
    }

    /// <summary>
    /// Ground level of a column: the generator's height map when it offers one, otherwise the highest
    /// ground voxel in the generated chunks. False when nothing is known about the column.
    /// </summary>
    public bool TryGetGroundLevel(int x, int z, out int groundLevel)
    {
        if (MainGenerator is ITerrainHeightSource src)
        {
            groundLevel = src.GetColumn(SceneColumnX(x), SceneColumnZ(z)).GroundLevel;
            return true;
        }
        int cx = x >> 4, cz = z >> 4, lx = x & 15, lz = z & 15;
        for (int cy = MaxChunkY; cy >= MinChunkY; cy--)
        {
            var c = _chunks.GetValueOrDefault(new ChunkKey(cx, cy, cz));
            if (c is null || !c.IsGenerated) continue;
            for (int ly = 15; ly >= 0; ly--)
            {
                if (IsGroundVoxel(c.Get(VoxelChunk.IndexOf(lx, ly, lz))))
                {
                    groundLevel = cy * 16 + ly;
                    return true;
                }
            }
        }
        groundLevel = 0;
        return false;
    }

    /// <summary>
    /// Terrain height: the column's ground level + 1. Counting water, it is the water level + 0.9
    /// wherever the water lies above the ground. Unknown columns give the water level (or 0).
    /// </summary>
    public double GetTerrainHeight(Vector3d position, bool includeWater = false)
    {
        if (!CheckPosition(position, "Terrain height")) return 0;
        if (!TryGetGroundLevel(position.FloorX, position.FloorZ, out int g))
            return WaterLevel > 0 ? WaterLevel : 0;
        if (includeWater && WaterLevel > 0 && WaterLevel > g) return WaterLevel + 0.9;
        return g + 1;
    }

    /// <summary>Whether the voxel at a position is water.</summary>
    public bool IsWaterAt(Vector3d position)
    {
        if (!TryGetVoxel(position, out _, out _, out var v)) return false;
        return !v.IsVoid && IsWaterType(v.TypeIndex);
    }

    /// <summary>Depth of water above the ground at a column (water level minus ground level), 0 when dry.</summary>
    public int GetWaterDepth(Vector3d position)
    {
        if (!CheckPosition(position, "Water depth")) return 0;
        if (WaterLevel <= 0) return 0;
        if (!TryGetGroundLevel(position.FloorX, position.FloorZ, out int g)) return 0;
        return Math.Max(0, WaterLevel - g);
    }

    /// <summary>The biome of a column, or the default biome when the generator does not say.</summary>
    public BiomeDefinition? GetBiome(Vector3d position)
    {
        if (!CheckPosition(position, "Biome lookup")) return null;
        if (MainGenerator is ITerrainHeightSource src)
            return src.GetColumn(SceneColumnX(position.FloorX), SceneColumnZ(position.FloorZ)).Biome ?? Content.DefaultBiome;
        return Content.DefaultBiome;
    }
}
