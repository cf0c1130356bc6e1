namespace Brinefolk.Voxels.Navigation;

/// <summary>Which cells an agent may use. Walkers keep to dry ground; swimmers to water; both for shore creatures.</summary>
[Flags]
public enum NavMode
{
    None = 0,
    /// <summary>Dry cells with ground under the feet and head room above.</summary>
    Walk = 1,
    /// <summary>Water cells, in any direction including up and down.</summary>
    Swim = 2,
    WalkAndSwim = Walk | Swim,
}

/// <summary>Flags of one cell as the grid reads them (<see cref="NavigationGrid.CellFlags"/>).</summary>
[Flags]
public enum NavCellFlags : byte
{
    None = 0,
    /// <summary>Ground under the feet and the agent's height of room above it.</summary>
    Walkable = 1,
    /// <summary>The feet voxel is water.</summary>
    Water = 2,
    /// <summary>The agent's height of room from this voxel up (water counts as room), ground or not.</summary>
    Open = 4,
    /// <summary>The voxel itself blocks.</summary>
    Solid = 8,
}

/// <summary>How a search ended.</summary>
public enum NavPathStatus
{
    /// <summary>No search has run into this path yet, or it was cleared.</summary>
    None,
    /// <summary>The path ends on the goal's cell.</summary>
    Complete,
    /// <summary>The goal could not be reached (walled off, or beyond the node budget): the path ends at the closest cell found.</summary>
    Partial,
    /// <summary>The start is not on the grid; nothing to walk.</summary>
    NoStart,
}
