namespace Brinefolk.Voxels;

/// <summary>
/// Paints new chunks. The world makes one instance per generation thread and calls
/// <see cref="Init"/> once on each before it paints; an instance paints one chunk at a time.
/// </summary>
public interface ITerrainGenerator
{
    void Init(VoxelWorld world);

    /// <summary>Fills a fresh chunk; true when the chunk has content.</summary>
    bool PaintChunk(VoxelChunk chunk);
}

/// <summary>Adds things to a chunk once it is handed over; runs on the main thread.</summary>
public interface IDetailGenerator
{
    /// <summary>Called once when the generator is added to the world.</summary>
    void Init() { }

    void AddDetail(VoxelChunk chunk);
}
