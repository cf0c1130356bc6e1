namespace Brinefolk.Voxels;

/// <summary>One voxel of a tree model, offset from the ground voxel the tree stands on.</summary>
public readonly record struct TreeBit(int X, int Y, int Z, VoxelDefinition Voxel);

/// <summary>
/// A tree as a list of voxels relative to its ground voxel. Placing keeps the result independent of
/// the order in which overlapping trees arrive: bits only fill empty voxels, except that wood also
/// replaces leaves.
/// </summary>
public sealed class TreeModel
{
    public required string Name { get; init; }
    public required IReadOnlyList<TreeBit> Bits { get; init; }

    public override string ToString() => Name;
}
