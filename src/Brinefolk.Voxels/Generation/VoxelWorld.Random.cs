namespace Brinefolk.Voxels;

public sealed partial class VoxelWorld
{
    private WorldRandom? _worldRandom;

    /// <summary>The world's random source, seeded by <see cref="Seed"/>; the same draws on every peer.</summary>
    public WorldRandom WorldRandom => _worldRandom ??= new WorldRandom(Seed);

    /// <summary>Trees and plants asked for by painters, placed on the main thread at hand-over.</summary>
    public GenerationRequests Requests { get; } = new();
}
