namespace Brinefolk.Voxels;

/// <summary>One column of the height map: its ground level and biome (null: none).</summary>
public struct HeightMapCell
{
    public int GroundLevel;
    public BiomeDefinition? Biome;
}

/// <summary>
/// Column queries of a terrain generator, for terrain height and biome lookups outside painting.
/// Coordinates are scene coordinates (voxel-world x/z plus the pivot). An instance is not thread-safe:
/// use the main thread's own generator.
/// </summary>
public interface ITerrainHeightSource
{
    HeightMapCell GetColumn(int x, int z);
}
