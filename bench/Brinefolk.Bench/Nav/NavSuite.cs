/*
 * Times the navigation grid on generated island terrain and reports each figure under a fixed
 * name. Measure generates one world up front, times cell builds on its surface chunks, then hands
 * that world and its grid to Paths, which collects pairs of cells joined by a walkable path and
 * passes them on to Agents. StreamingCost comes last and uses a second world, because it needs
 * chunks that are still arriving. In Paths a single NavPath is refilled by each search, so its
 * figures must be read before the next one, and the grid's SearchWeight is changed and set again
 * along the way.
 */
using System.Diagnostics;
using Brinefolk.Engine;
using Brinefolk.Game;
using Brinefolk.Voxels;
using Brinefolk.Voxels.Navigation;

namespace Brinefolk.Bench.Nav;

/// <summary>
/// Walkable grids and paths on the island: building one surface chunk's cells (beside a voxel-by-voxel
/// build), 40-voxel paths (beside a breadth-first flood fill over the same moves), a search for a
/// goal nobody can reach giving up at its node budget, and what the builds cost the main thread while
/// the island streams in.
/// </summary>
public sealed class NavSuite : IBenchSuite
{
    public string Name => "nav";

    public void Run(BenchContext ctx)
    {
        using (BenchContext.QuietLog()) Measure(ctx);
    }

    private static void Measure(BenchContext ctx)
    {
        var content = VoxelContent.LoadDefault();
        var settings = content.CreateTerrainSettings();
        // The island size has to be in the settings before Install takes them. StreamingCost later
        // uses the same settings object, so its island has this size too.
        settings.ApplyIslandSize(50f, 0.1f);
        using var world = new VoxelWorld(content, 1234) { GenerationThreads = 0, Headless = true };
        TerrainGeneratorMoreVoxels.Install(world, settings);
        world.WaterLevel = settings.WaterLevel;
        // Navigation goes on before the world starts, so that the chunks generated below have
        // NavCells for the build and path runs to read.
        var grid = world.EnableNavigation();
        world.Start();
        int radius = ctx.Quick ? 8 : 13;
        long t0 = Stopwatch.GetTimestamp();
        world.GenerateAround(new Vector3d(0, 0, 0), radius, TimeSpan.FromMinutes(5));
        ctx.Report("nav_island_chunks", world.ChunkCount);


        // Keeps chunks with at least one walkable cell, since empty ones would pull the build time
        // down. Ordering by PoolIndex gives the sampling below a defined order instead of the
        // collection's own.
        var surface = world.Chunks.Values
            .Where(c => c is { AboveSurface: true, IsUniform: false, NavCells: not null } && c.NavCells.CountWalkable() > 0)
            .OrderBy(c => c.PoolIndex)
            .ToList();
        ctx.Report("navgrid_surface_chunks", surface.Count);
        int step = ctx.Quick ? 3 : 1;
        int samples = ctx.Quick ? 9 : 31;
        var fast = new List<double>();
        var naive = new List<double>();
        var scratch = new ulong[256];
        for (int i = 0; i < surface.Count; i += step)
        {
            var c = surface[i];
            fast.Add(BenchContext.MedianMicros(() => grid.BuildNow(c), samples, 4, 10));
            // The slow build is timed on a third of the sampled chunks: every 3rd chunk in a full
            // run, every 9th in a quick one, where step is 3.
            if (i % (step * 3) == 0) naive.Add(BenchContext.MedianMicros(() => grid.BuildNaive(c, scratch), Math.Max(3, samples / 3), 1, 2));
        }
        ctx.Report("navgrid_chunk_us", Median(fast));
        ctx.Report("navgrid_chunk_naive_us", Median(naive));
        var one = surface[surface.Count / 2];
        ctx.Report("navgrid_build_alloc_bytes", BenchContext.AllocatedBytesPerCall(() => grid.BuildNow(one)));
        // Worked out, not measured: 256 columns of 8 bytes plus 64 make 2112.
        ctx.Report("navgrid_bytes_per_chunk", sizeof(ulong) * 256 + 64);

        Paths(ctx, world, grid);
        // Main-thread cost while streaming: every handed-over chunk is built once, in the world's update.
        StreamingCost(ctx, content, settings);
    }

    private static void StreamingCost(BenchContext ctx, VoxelContent content, TerrainSettings settings)
    {
        using var world = new VoxelWorld(content, 99) { GenerationThreads = 2, Headless = true, ViewDistance = ctx.Quick ? 5 : 7 };
        TerrainGeneratorMoreVoxels.Install(world, settings);
        var grid = world.EnableNavigation();
        world.Start();
        var frames = new List<double>();
        var deadline = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 30;
        int idle = 0;
        while (Stopwatch.GetTimestamp() < deadline && idle < 30)
        {
            world.Update();
            if (grid.LastUpdateMicros > 0) frames.Add(grid.LastUpdateMicros);
            // Counts updates in a row with nothing left to generate or build. Any pending work
            // sets it back to 0, so a short gap between chunks does not end the run; 30 quiet
            // updates or the 30-second deadline do.
            idle = world.PendingGenerationCount == 0 && grid.PendingBuilds == 0 ? idle + 1 : 0;
            Thread.Sleep(2);
        }
        frames.Sort();
        ctx.Report("navgrid_stream_frames", frames.Count);
        ctx.Report("navgrid_stream_frame_us_p50", frames.Count > 0 ? frames[frames.Count / 2] : 0);
        ctx.Report("navgrid_stream_frame_us_max", frames.Count > 0 ? frames[^1] : 0);
        ctx.Report("navgrid_stream_built_chunks", grid.BuildCount);
    }

    private static void Paths(BenchContext ctx, VoxelWorld world, NavigationGrid grid)
    {
        // Land cells above the water line, seeded, paired with a cell about 40 voxels away that a walker reaches.
        var rng = new Random(7);
        var land = new List<NavCell>();
        foreach (var c in world.Chunks.Values)
        {
            if (c.NavCells is not { } cells) continue;
            for (int i = 0; i < 256; i += 7)
            {
                ulong col = cells.Columns[i];
                // Keeps the bits of the low half-word that are not also set in the 16 bits above
                // it. With 0x0090 below and 0x0080 above, 0x0010 is left, and the highest set bit
                // gives ly = 4.
                ulong walk = col & 0xFFFF & ~((col >> 16) & 0xFFFF);
                if (walk == 0) continue;
                int ly = 63 - System.Numerics.BitOperations.LeadingZeroCount(walk);
                int y = c.Key.MinY + ly;
                if (y <= world.WaterLevel) continue;
                // The column index holds x in its low four bits and z above them: i = 35 is x 3, z
                // 2.
                land.Add(new NavCell(c.Key.MinX + (i & 15), y, c.Key.MinZ + (i >> 4)));
            }
        }
        // Sorting by position makes the seeded picks below independent of the order in which the
        // chunks were enumerated.
        land.Sort((a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Z != b.Z ? a.Z.CompareTo(b.Z) : a.Y.CompareTo(b.Y));
        var path = new NavPath();
        var pairs = new List<(NavCell From, NavCell To)>();
        int wanted = ctx.Quick ? 24 : 80;
        for (int tries = 0; tries < 20_000 && pairs.Count < wanted; tries++)
        {
            var a = land[rng.Next(land.Count)];
            double angle = rng.NextDouble() * Math.PI * 2;
            var guess = new Vector3d(a.X + 0.5 + 40 * Math.Cos(angle), a.Y + 4, a.Z + 0.5 + 40 * Math.Sin(angle));
            // The guess starts 4 above the first cell's height and the search may go 12 down, so
            // the far end can lie somewhat higher or lower. A try that finds no cell, or no
            // complete path, is dropped.
            if (!grid.TryFindCell(guess, NavMode.Walk, out var b, below: 12)) continue;
            if (!grid.FindPath(a.Floor, b.Floor, NavMode.Walk, path) || path.Status != NavPathStatus.Complete) continue;
            // Bounds the detour: a path far longer than the 40-voxel distance would blur the
            // figure.
            if (path.CellCount < 36 || path.CellCount > 60) continue;
            pairs.Add((a, b));
        }
        ctx.Report("path_40_pairs", pairs.Count);
        // Everything below indexes into the pairs or divides by their count, so without a pair the
        // path and agent figures are left out.
        if (pairs.Count == 0) return;

        // Steady state, as in a long-running server: let the JIT finish its optimised builds first.
        for (int round = 0; round < 4; round++)
        {
            foreach (var (a, b) in pairs) grid.FindPath(a.Floor, b.Floor, NavMode.Walk, path);
            Thread.Sleep(60);
        }
        int samples = ctx.Quick ? 7 : 21;
        var astar = new List<double>();
        var flood = new List<double>();
        var nodes = new List<double>();
        var corners = new List<double>();
        foreach (var (a, b) in pairs)
        {
            astar.Add(BenchContext.MedianMicros(() => grid.FindPath(a.Floor, b.Floor, NavMode.Walk, path), samples, 2, 3));
            // Reads what the last timed search left in the shared path; the flood fill below does
            // not take that path.
            nodes.Add(path.NodesSearched);
            corners.Add(path.CornerCount);
            flood.Add(BenchContext.MedianMicros(() => grid.FloodFillSteps(a, b, NavMode.Walk, NavigationGrid.MaxNodeBudget), Math.Max(3, samples / 2), 1, 1));
        }
        ctx.Report("path_40_voxels_us", Median(astar));
        // What the weighted estimate costs in length: the same pairs searched for their shortest paths.
        var ratios = new List<double>();
        var shortestUs = new List<double>();
        foreach (var (a, b) in pairs)
        {
            // The path still holds another search's result, so the pair is searched again and its
            // length read before the unweighted search overwrites it. Lengths of 44 and 40 give a
            // ratio of 1.1.
            grid.FindPath(a.Floor, b.Floor, NavMode.Walk, path);
            double weighted = path.Length;
            grid.SearchWeight = 1f;
            shortestUs.Add(BenchContext.MedianMicros(() => grid.FindPath(a.Floor, b.Floor, NavMode.Walk, path), Math.Max(3, samples / 2), 1, 1));
            ratios.Add(weighted / Math.Max(1e-6, path.Length));
            // The next pair, the unreachable goals and the agents all search on this grid, so the
            // weight must not stay at 1.
            grid.SearchWeight = 1.25f;
        }
        ctx.Report("path_40_shortest_us", Median(shortestUs));
        ratios.Sort();
        ctx.Report("path_40_length_ratio_median", Median(ratios));
        ctx.Report("path_40_length_ratio_max", ratios[^1]);
        ctx.Report("path_40_voxels_nodes", Median(nodes));
        ctx.Report("path_40_voxels_corners", Median(corners));
        ctx.Report("path_40_voxels_naive_us", Median(flood));
        var p0 = pairs[0];
        ctx.Report("path_alloc_bytes", BenchContext.AllocatedBytesPerCall(() => grid.FindPath(p0.From.Floor, p0.To.Floor, NavMode.Walk, path)));

        // Goals out at sea: a walker can never get there, so every search runs into its budget.
        var unreachable = new List<double>();
        bool allExhausted = true;
        for (int i = 0; i < Math.Min(pairs.Count, ctx.Quick ? 8 : 24); i++)
        {
            var a = pairs[i].From;
            var sea = new Vector3d(a.X * 6.0 + 400, world.WaterLevel, a.Z * 6.0 + 400);
            unreachable.Add(BenchContext.MedianMicros(() => grid.FindPath(a.Floor, sea, NavMode.Walk, path), samples, 1, 2));
            // One search that ends neither out of budget nor with a partial path turns the
            // reported flag to 0.
            allExhausted &= path.BudgetExhausted || path.Status == NavPathStatus.Partial;
        }
        ctx.Report("path_unreachable_us", Median(unreachable));
        ctx.Report("path_unreachable_nodes", grid.NodeBudget);
        ctx.Report("path_unreachable_gave_up", allExhausted ? 1 : 0);

        Agents(ctx, world, grid, pairs);
    }

    /// <summary>One frame of 100 agents walking their paths (steering, separation, grid checks).</summary>
    private static void Agents(BenchContext ctx, VoxelWorld world, NavigationGrid grid, List<(NavCell From, NavCell To)> pairs)
    {
        using var context = new GameContext("nav-bench");
        using var current = context.MakeCurrent();
        context.Services.Set(grid);
        var agents = new List<NavAgent>();
        for (int i = 0; i < 100; i++)
        {
            var (a, b) = pairs[i % pairs.Count];
            var o = new SceneObject("Agent" + i);
            // Integer division shifts each further agent on the same pair by 0.1: with 24 pairs,
            // agent 50 starts 0.2 to the side, so that agents sharing a start do not stand in one
            // spot.
            o.Transform.Position = world.WorldToScene(a.Floor) + new System.Numerics.Vector3(0.1f * (i / pairs.Count), 0, 0);
            var agent = o.AddComponent<NavAgent>();
            agents.Add(agent);
            agent.SetDestination(world.WorldToScene(b.Floor));
        }
        // A frame as the game runs it: the world's update (which renews the agents' search budget), then the loop.
        void Frame()
        {
            grid.Update();
            context.Step(1 / 60.0);
        }

        // Lets the first path requests be served before timing; the count reported next shows how
        // many agents still wait.
        for (int i = 0; i < 5; i++) Frame();
        ctx.Report("agents_100_pending", agents.Count(a => a.PathPending));
        double us = BenchContext.MedianMicros(Frame, ctx.Quick ? 31 : 91, 1, 5);
        double empty;
        foreach (var a in agents) a.Enabled = false;
        // The same frame with the agents switched off gives the fixed cost to subtract. Noise
        // could make the difference negative, hence the floor of 0.
        empty = BenchContext.MedianMicros(Frame, ctx.Quick ? 31 : 91, 1, 5);
        ctx.Report("agents_100_frame_us", Math.Max(0, us - empty));
    }

    /// <summary>
    /// Sorts the caller's list in place and takes the upper middle: index 2 of 4 values. An empty
    /// list gives 0.
    /// </summary>
    private static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        values.Sort();
        return values[values.Count / 2];
    }
}
