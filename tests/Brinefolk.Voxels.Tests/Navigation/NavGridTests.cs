using Brinefolk.Voxels.Navigation;
using Brinefolk.Voxels.Tests.World;

namespace Brinefolk.Voxels.Tests.Navigation;

public class NavGridTests
{
    [Fact]
    public void Fast_build_matches_the_voxel_by_voxel_rules_on_varied_terrain()
    {
        // Hills, water, trees growing across chunk borders, several layers.
        using var world = TestWorlds.Make();
        world.MinChunkY = 0;
        world.MaxChunkY = 2;
        var grid = world.EnableNavigation();
        Assert.True(world.GenerateAround(new Vector3d(8, 0, 8), 2, TimeSpan.FromSeconds(30)));
        var reference = new ulong[256];
        int chunks = 0, walkable = 0, water = 0;
        foreach (var c in world.Chunks.Values)
        {
            Assert.True(c.NavReady, $"{c} not nav-ready");
            Assert.NotNull(c.NavCells);
            grid.BuildNaive(c, reference);
            for (int i = 0; i < 256; i++)
                Assert.True(reference[i] == c.NavCells!.Columns[i], $"{c} column {i}: {c.NavCells.Columns[i]:x16} vs reference {reference[i]:x16}");
            chunks++;
            walkable += c.NavCells!.CountWalkable();
            for (int i = 0; i < 256; i++) water += System.Numerics.BitOperations.PopCount((c.NavCells.Columns[i] >> 16) & 0xFFFF);
        }
        Assert.True(chunks >= 30, $"{chunks} chunks");
        Assert.True(walkable > 1000 && water > 100, $"{walkable} walkable, {water} water cells: the fixture should have both");
    }

    [Fact]
    public void A_columns_window_reads_the_same_cells_as_one_by_one_lookups_across_chunk_layers()
    {
        using var world = TestWorlds.Make();
        world.MinChunkY = 0;
        world.MaxChunkY = 2;
        var grid = world.EnableNavigation();
        Assert.True(world.GenerateAround(new Vector3d(8, 0, 8), 1, TimeSpan.FromSeconds(30)));
        grid.BeginQuery();
        for (int x = -3; x < 20; x += 5)
            for (int z = -2; z < 20; z += 7)
                for (int y = 1; y < 47; y++)
                {
                    ulong w = grid.Window(x, y, z);
                    for (int dy = -grid.MaxDrop; dy <= 1; dy++)
                    {
                        var f = grid.Flags(x, y + dy, z);
                        int bit = 8 + dy;
                        var fromWindow = (NavCellFlags)(((w >> bit) & 1) | (((w >> (16 + bit)) & 1) << 1) | (((w >> (32 + bit)) & 1) << 2) | (((w >> (48 + bit)) & 1) << 3));
                        Assert.True(f == fromWindow, $"({x}, {y + dy}, {z}) read at {y}: {fromWindow} vs {f}");
                    }
                }
    }

    [Fact]
    public void Cells_need_ground_below_and_head_room_above_and_mark_water()
    {
        using var f = new NavFixture(groundTop: 10);
        var g = f.Grid;
        Assert.Equal(NavCellFlags.Walkable | NavCellFlags.Open, g.CellFlags(3, 10, 3));
        Assert.Equal(NavCellFlags.Solid, g.CellFlags(3, 9, 3));
        Assert.Equal(NavCellFlags.Open, g.CellFlags(3, 11, 3)); // air on air: room but no ground

        // A roof one voxel up leaves no head room for a two-voxel agent.
        f.Place("Stone", 3, 11, 3);
        // A pit of water: its bottom cell is walkable ground under water, the one above is water only.
        f.Break(6, 9, 6);
        f.Break(6, 8, 6);
        f.Place("Water", 6, 9, 6);
        f.Place("Water", 6, 8, 6);
        // A plant does not block.
        f.Place("TallGrass", 9, 10, 9);
        g.Update();
        Assert.Equal(NavCellFlags.None, g.CellFlags(3, 10, 3) & (NavCellFlags.Walkable | NavCellFlags.Open));
        Assert.Equal(NavCellFlags.Walkable | NavCellFlags.Water | NavCellFlags.Open, g.CellFlags(6, 8, 6));
        Assert.Equal(NavCellFlags.Water | NavCellFlags.Open, g.CellFlags(6, 9, 6));
        Assert.Equal(NavCellFlags.Walkable | NavCellFlags.Open, g.CellFlags(9, 10, 9));

        Assert.True(g.IsPassable(new NavCell(6, 9, 6), NavMode.Swim));
        Assert.False(g.IsPassable(new NavCell(6, 8, 6), NavMode.Walk));
        Assert.True(g.IsPassable(new NavCell(6, 8, 6), NavMode.WalkAndSwim));
        Assert.False(g.IsPassable(new NavCell(5, 10, 5), NavMode.Swim));
    }

    [Theory]
    // Ground top on a chunk's first voxel: the ground voxel (y 15) belongs to the chunk below.
    [InlineData(16, 15, 16, false)]
    // Head room of a cell on a chunk's top layer reaches into the chunk above.
    [InlineData(15, 16, 15, true)]
    // Inside one chunk for comparison.
    [InlineData(10, 11, 10, true)]
    public void An_edit_on_a_shared_face_rebuilds_the_neighbour_chunk(int groundTop, int editY, int cellY, bool place)
    {
        using var f = new NavFixture(groundTop);
        var g = f.Grid;
        var cellChunk = f.World.GetChunk(ChunkKey.FromVoxel(5, cellY, 5))!;
        int before = cellChunk.NavCells!.Version;
        Assert.True(g.IsPassable(new NavCell(5, cellY, 5), NavMode.Walk));

        if (place) f.Place("Stone", 5, editY, 5);
        else f.Break(5, editY, 5);
        // Rebuilt at the world's next update, or at once when someone asks before that.
        Assert.True(g.PendingBuilds > 0);
        Assert.True(cellChunk.NavCells.Version == before);
        f.World.Update();

        Assert.False(g.IsPassable(new NavCell(5, cellY, 5), NavMode.Walk));
        Assert.True(cellChunk.NavCells.Version > before);
        Assert.True(cellChunk.NavReady);
        Assert.True(g.IsPassable(new NavCell(6, cellY, 5), NavMode.Walk));
    }

    [Fact]
    public void A_chunk_waits_for_the_chunk_above_before_it_is_navigation_ready()
    {
        using var world = new VoxelWorld(TestWorlds.Content, 1)
        {
            GeneratorFactory = () => new FlatGround(16),
            GenerationThreads = 0,
            Headless = true,
            MinChunkY = 0,
            MaxChunkY = 2,
        };
        var grid = world.EnableNavigation();
        world.Start();
        var low = world.GetOrCreateChunk(new ChunkKey(0, 0, 0));
        world.EnsureGenerated(low);
        var top = world.GetOrCreateChunk(new ChunkKey(0, 1, 0));
        grid.BuildPending();
        // The top chunk exists but is not painted: the low one is not built on a guess.
        Assert.False(low.NavReady);
        world.EnsureGenerated(top);
        grid.BuildPending();
        Assert.True(low.NavReady);
        Assert.False(low.NavCells!.GuessedAbove);
        // The top chunk had no neighbour above in the store: built with air above, ground from below.
        Assert.True(top.NavReady);
        Assert.True(top.NavCells!.GuessedAbove);
        Assert.False(top.NavCells.GuessedBelow);
        Assert.Equal(256, top.NavCells.CountWalkable());
    }

    [Fact]
    public void Switching_navigation_on_late_builds_what_is_already_generated()
    {
        using var world = TestWorlds.Make();
        world.MinChunkY = 0;
        world.MaxChunkY = 2;
        Assert.True(world.GenerateAround(new Vector3d(0, 0, 0), 1, TimeSpan.FromSeconds(30)));
        Assert.All(world.Chunks.Values, c => Assert.False(c.NavReady));
        var grid = world.EnableNavigation();
        Assert.Same(grid, world.EnableNavigation());
        grid.BuildPending();
        Assert.All(world.Chunks.Values, c => Assert.True(c.NavReady));
    }

    [Fact]
    public void Raw_data_arriving_for_a_chunk_rebuilds_its_cells()
    {
        using var f = new NavFixture(10);
        var chunk = f.World.GetChunk(new ChunkKey(0, 0, 0))!;
        var copy = new VoxelChunk(chunk.Key);
        copy.Fill(TestWorlds.Of(TestWorlds.V("Stone")));
        var buffer = VoxelWorld.CreateRawBuffer();
        int n = f.World.WriteRawChunk(copy, buffer);
        Assert.Equal(RawLoadResult.Ok, f.World.LoadRawChunk(chunk, buffer, n));
        f.Grid.Update();
        Assert.Equal(0, chunk.NavCells!.CountWalkable());
        // The chunk above now stands on solid stone at its bottom row.
        Assert.True(f.Grid.IsPassable(new NavCell(3, 16, 3), NavMode.Walk));
    }
}
