using Brinefolk.Voxels.Navigation;

namespace Brinefolk.Voxels.Tests.Navigation;

public class NavPathTests
{
    /// <summary>Every leg of the path is a straight walk for the mode, and no corner stands in something solid.</summary>
    private static void AssertWalkable(NavFixture f, NavPath path)
    {
        Assert.True(path.CornerCount >= 2);
        for (int i = 1; i < path.CornerCount; i++)
        {
            var a = Cell(path.Corner(i - 1));
            var b = Cell(path.Corner(i));
            Assert.True(f.Grid.IsPassable(b, path.Mode), $"corner {i} {b} is not a usable cell");
            Assert.True(f.Grid.IsStraightWalkable(a, b, path.Mode), $"leg {a} -> {b} is not walkable");
        }
    }

    private static NavCell Cell(Vector3d p) => new(p.FloorX, (int)Math.Round(p.y), p.FloorZ);

    [Fact]
    public void A_path_goes_around_a_wall_and_across_a_chunk_border()
    {
        using var f = new NavFixture(groundTop: 10);
        // A wall 3 high across x = 12, open only past its end at z = 20.
        f.WallAlongZ(12, -30, 19, 3);
        var path = new NavPath();
        var from = f.At(4, 4);
        var to = f.At(24, 4);
        Assert.True(f.Grid.FindPath(from, to, NavMode.Walk, path));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.NotEqual(ChunkKey.FromPosition(from), ChunkKey.FromPosition(to));
        AssertWalkable(f, path);
        // Around the end of the wall: the detour passes z = 20, and it is string-pulled to a few corners.
        Assert.Contains(path.Corners.ToArray(), c => c.z >= 20);
        Assert.InRange(path.CornerCount, 3, 6);
        // Not much longer than the tightest way past the wall's end.
        Assert.InRange(path.Length, 36.5, 40.5);
        Assert.Equal(to.x, path.Corner(path.CornerCount - 1).x, 6);
        Assert.True(path.ChunkCount >= 2);
    }

    [Fact]
    public void Open_ground_is_one_straight_leg()
    {
        using var f = new NavFixture();
        var path = new NavPath();
        Assert.True(f.Grid.FindPath(f.At(-20, -3), f.At(19, 9), NavMode.Walk, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(2, path.CornerCount);
    }

    [Theory]
    // A block one voxel up is a step; two voxels up is a wall. Coming down two is a drop and allowed.
    [InlineData(1, false, NavPathStatus.Complete)]
    [InlineData(2, false, NavPathStatus.Partial)]
    [InlineData(2, true, NavPathStatus.Complete)]
    [InlineData(3, true, NavPathStatus.Partial)]
    public void Steps_up_one_voxel_but_not_two(int height, bool fromTop, NavPathStatus expected)
    {
        using var f = new NavFixture(groundTop: 10);
        // A 3 by 3 platform with sheer sides.
        f.Fill("Stone", 4, 10, 4, 6, 9 + height, 6);
        var top = f.At(5, 5, 10 + height);
        var ground = f.At(12, 5);
        var path = new NavPath();
        Assert.True(fromTop ? f.Grid.FindPath(top, ground, NavMode.Walk, path) : f.Grid.FindPath(ground, top, NavMode.Walk, path));
        Assert.Equal(expected, path.Status);
        if (expected == NavPathStatus.Complete) AssertWalkable(f, path);
        else Assert.False(path.BudgetExhausted && path.NodesSearched > path.NodeBudget);
    }

    [Fact]
    public void Water_cells_are_only_for_swimmers()
    {
        using var f = new NavFixture(groundTop: 10);
        // A pond 6 by 20, three deep, across the straight line between the two banks.
        for (int y = 7; y <= 9; y++)
            for (int z = -10; z <= 9; z++)
                for (int x = 5; x <= 10; x++)
                {
                    f.Break(x, y, z);
                    f.Place("Water", x, y, z);
                }
        f.World.Update();
        var walk = new NavPath();
        Assert.True(f.Grid.FindPath(f.At(2, 0), f.At(14, 0), NavMode.Walk, walk));
        Assert.Equal(NavPathStatus.Complete, walk.Status);
        AssertWalkable(f, walk);
        // The walker goes round the end of the pond.
        Assert.Contains(walk.Corners.ToArray(), c => c.z >= 10 || c.z < -10);

        // A swimmer stays in the water: from one end of the pond to the far bottom corner.
        var swim = new NavPath();
        Assert.True(f.Grid.FindPath(new Vector3d(5.5, 9, -9.5), new Vector3d(10.5, 7, 8.5), NavMode.Swim, swim));
        Assert.Equal(NavPathStatus.Complete, swim.Status);
        AssertWalkable(f, swim);
        Assert.All(swim.Corners.ToArray(), c => Assert.True((f.Grid.CellFlags(c.FloorX, (int)Math.Round(c.y), c.FloorZ) & NavCellFlags.Water) != 0));
        Assert.Equal(7, swim.End.Y);

        // Dry land is out of a swimmer's reach, and a walker cannot start in the water.
        Assert.True(f.Grid.FindPath(new Vector3d(7.5, 9, 0.5), f.At(14, 0), NavMode.Swim, swim));
        Assert.Equal(NavPathStatus.Partial, swim.Status);
        Assert.False(f.Grid.FindPath(new Vector3d(7.5, 7, 0.5), f.At(14, 0), NavMode.Walk, walk));
        Assert.Equal(NavPathStatus.NoStart, walk.Status);

        // A shore creature walks down into the pond and swims across.
        var both = new NavPath();
        Assert.True(f.Grid.FindPath(f.At(2, 0), new Vector3d(8.5, 8, 0.5), NavMode.WalkAndSwim, both));
        Assert.Equal(NavPathStatus.Complete, both.Status);
    }

    [Fact]
    public void An_unreachable_goal_gives_up_within_the_node_budget()
    {
        using var f = new NavFixture(groundTop: 10);
        // The goal sits in a closed pen of 3-high walls.
        f.WallAlongX(20, 18, 24, 3);
        f.WallAlongX(26, 18, 24, 3);
        f.WallAlongZ(18, 21, 25, 3);
        f.WallAlongZ(24, 21, 25, 3);
        var path = new NavPath();
        foreach (int budget in new[] { 300, 2000, NavigationGrid.DefaultNodeBudget })
        {
            Assert.True(f.Grid.FindPath(f.At(-20, -20), f.At(21, 23), NavMode.Walk, path, budget));
            Assert.Equal(NavPathStatus.Partial, path.Status);
            Assert.True(path.BudgetExhausted);
            Assert.InRange(path.NodesSearched, 1, budget);
            AssertWalkable(f, path);
        }
        // With room enough to search everything reachable, it ends when the cells run out, at the pen's wall.
        Assert.True(f.Grid.FindPath(f.At(-20, -20), f.At(21, 23), NavMode.Walk, path, NavigationGrid.MaxNodeBudget));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        Assert.False(path.BudgetExhausted);
        var end = path.End;
        Assert.True(Math.Abs(end.X - 21) + Math.Abs(end.Z - 23) <= 5, $"ended at {end}");
    }

    [Fact]
    public void A_goal_in_the_air_snaps_to_the_ground_below_it_and_a_start_in_the_air_is_refused()
    {
        using var f = new NavFixture(groundTop: 10);
        var path = new NavPath();
        Assert.True(f.Grid.FindPath(f.At(0, 0), new Vector3d(6.5, 12.7, 6.5), NavMode.Walk, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(new NavCell(6, 10, 6), path.End);
        Assert.False(f.Grid.FindPath(new Vector3d(0.5, 16, 0.5), f.At(5, 5), NavMode.Walk, path));
        Assert.Equal(NavPathStatus.NoStart, path.Status);
        Assert.False(f.Grid.FindPath(new Vector3d(double.NaN, 10, 0), f.At(5, 5), NavMode.Walk, path));
        Assert.False(f.Grid.IsOnGrid(new Vector3d(0.5, 13, 0.5), NavMode.Walk));
        Assert.True(f.Grid.IsOnGrid(new Vector3d(0.5, 10.3, 0.5), NavMode.Walk));
    }

    [Fact]
    public void Searching_allocates_nothing_once_warm()
    {
        using var f = new NavFixture(groundTop: 10);
        f.WallAlongZ(12, -30, 19, 3);
        var path = new NavPath();
        var from = f.At(4, 4);
        var to = f.At(24, 4);
        // The runtime first runs quick unoptimised code, which may box where the optimised code does
        // not, and swaps in the optimised code when it gets round to it (late on a busy machine). So
        // search until a batch runs allocation-free; a search that allocates for good never gets there.
        long allocated;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        do
        {
            for (int i = 0; i < 5; i++) f.Grid.FindPath(from, to, NavMode.Walk, path);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++) f.Grid.FindPath(from, to, NavMode.Walk, path);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated != 0) Thread.Sleep(20);
        }
        while (allocated != 0 && clock.Elapsed < TimeSpan.FromSeconds(30));
        Assert.Equal(0, allocated);
    }
}
