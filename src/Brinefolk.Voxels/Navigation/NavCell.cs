namespace Brinefolk.Voxels.Navigation;

/// <summary>A cell of the grid in voxel-world coordinates: the voxel the agent's feet stand in.</summary>
public readonly record struct NavCell(int X, int Y, int Z)
{
    /// <summary>Where an agent standing in the cell puts its feet: the middle of the voxel's floor.</summary>
    public Vector3d Floor => new(X + 0.5, Y, Z + 0.5);

    public ChunkKey Chunk => ChunkKey.FromVoxel(X, Y, Z);

    public override string ToString() => FormattableString.Invariant($"({X}, {Y}, {Z})");
}
