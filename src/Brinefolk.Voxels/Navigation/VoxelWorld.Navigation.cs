using Brinefolk.Voxels.Navigation;

namespace Brinefolk.Voxels;

public sealed partial class VoxelWorld
{
    /// <summary>The walkable grid, once switched on (servers and offline games; a client has none).</summary>
    public NavigationGrid? Navigation { get; private set; }

    /// <summary>
    /// Switches on walkable grids for this world: every generated chunk gets its cells (those already
    /// generated are queued now) and keeps them up to date through edits. Later calls return the same grid.
    /// </summary>
    public NavigationGrid EnableNavigation(int agentHeight = NavigationGrid.DefaultAgentHeight, int maxDrop = NavigationGrid.DefaultMaxDrop)
    {
        if (Navigation is { } existing) return existing;
        var grid = new NavigationGrid(this, agentHeight, maxDrop);
        Navigation = grid;
        grid.QueueExisting();
        return grid;
    }
}
