using System.Diagnostics;
using Brinefolk.Game;
using Brinefolk.Voxels;

namespace Brinefolk.Bench.Voxels;

/// <summary>Island painting: one surface chunk on one thread, chunks per second per core, the whole big island.</summary>
public sealed class GeneratorBench : IBenchSuite
{
    public string Name => "voxels";

    private static readonly (float Radius, float Slope)[] Sizes = [(0f, 0.15f), (50f, 0.1f), (100f, 0.075f)];

    public void Run(BenchContext ctx)
    {
        var content = VoxelContent.LoadDefault();

        var world1 = MakeWorld(content, 1);
        var surface = SurfaceKeys(world1, content, 1);
        var single = new TerrainGeneratorMoreVoxels(Settings(content, 1)) { UseHeightCache = false };
        single.Init(world1);
        int next = 0;
        // Run long enough for the JIT's optimising tier to replace the first, quick code: the figures
        // are for a world that has been generating for a while.
        var warm = Stopwatch.StartNew();
        var cellsWarm = new HeightMapCell[256];
        var warmMapper = new HeightMapper(Settings(content, 1), content.DefaultBiome, 1234, world1.WaterLevel);
        while (warm.Elapsed.TotalSeconds < (ctx.Quick ? 1.5 : 3))
        {
            var k = surface[next++ % surface.Count];
            single.PaintChunk(new VoxelChunk(k));
            warmMapper.Fill(k.MinX, k.MinZ, cellsWarm);
            DrainRequests(world1);
        }
        // A different surface chunk each call, so nothing is reused from the call before.
        double us = BenchContext.MedianMicros(() =>
        {
            var k = surface[next++ % surface.Count];
            single.PaintChunk(new VoxelChunk(k));
            DrainRequests(world1);
        }, samples: ctx.Quick ? 301 : 2001, warmup: 200);
        ctx.Report("paint_chunk_us", us);

        // The two halves of that figure: the height map alone, and painting with the height map ready.
        var mapper = new HeightMapper(Settings(content, 1), content.DefaultBiome, 1234, world1.WaterLevel);
        var cells = new HeightMapCell[256];
        next = 0;
        ctx.Report("height_map_us", BenchContext.MedianMicros(() =>
        {
            var k = surface[next++ % surface.Count];
            mapper.Fill(k.MinX, k.MinZ, cells);
        }, samples: ctx.Quick ? 301 : 2001, warmup: 200));
        var cached = new TerrainGeneratorMoreVoxels(Settings(content, 1));
        cached.Init(world1);
        var fixedKey = surface[surface.Count / 2];
        ctx.Report("paint_only_us", BenchContext.MedianMicros(() =>
        {
            cached.PaintChunk(new VoxelChunk(fixedKey));
            DrainRequests(world1);
        }, samples: ctx.Quick ? 301 : 2001, warmup: 200));

        // The whole island, floor to sky, on every core at once (one painter per thread); per core is
        // the total over the threads used. Busy neighbours on a shared machine lower it: compare it
        // with the one-thread figure, painted the same way.
        int cores = Environment.ProcessorCount;
        var island1 = IslandKeys(1);
        int rounds = ctx.Quick ? 8 : 24;
        PaintAll(world1, content, 1, island1, cores, 1);
        var perCore = new List<double>();
        var perCpu = new List<double>();
        var pausedPct = new List<double>();
        for (int r = 0; r < (ctx.Quick ? 3 : 5); r++)
        {
            var paused0 = GC.GetTotalPauseDuration();
            double seconds = PaintAll(world1, content, 1, island1, cores, rounds, out double cpuSeconds);
            perCore.Add(island1.Count * rounds / seconds / cores);
            perCpu.Add(island1.Count * rounds / cpuSeconds);
            pausedPct.Add(100 * (GC.GetTotalPauseDuration() - paused0).TotalSeconds / seconds);
        }
        perCore.Sort();
        perCpu.Sort();
        pausedPct.Sort();
        ctx.Report("paint_chunks_per_s_per_core", perCore[perCore.Count / 2]);
        ctx.Report("paint_threads", cores);
        // Beside it, to tell the machine's load from our own limits: chunks per second of the CPU time
        // the process got (busy neighbours lower the figure above, not this one), the share of the run
        // the collector held every painter still, and the same run on the 4 painter threads the game
        // starts at most.
        ctx.Report("paint_chunks_per_cpu_s", perCpu[perCpu.Count / 2]);
        ctx.Report("paint_gc_paused_pct", pausedPct[pausedPct.Count / 2]);
        const int fewThreads = 4;
        var perCoreFew = new List<double>();
        for (int r = 0; r < (ctx.Quick ? 3 : 5); r++)
            perCoreFew.Add(island1.Count * rounds / PaintAll(world1, content, 1, island1, fewThreads, rounds) / fewThreads);
        perCoreFew.Sort();
        ctx.Report("paint_chunks_per_s_per_core_4_threads", perCoreFew[perCoreFew.Count / 2]);
        ctx.Report("paint_chunks_per_s_one_thread", island1.Count * 2 / PaintAll(world1, content, 1, island1, 1, 2));

        var world2 = MakeWorld(content, 2);
        var island2 = IslandKeys(2);
        PaintAll(world2, content, 2, island2, cores, 1);
        var times = new List<double>();
        for (int r = 0; r < (ctx.Quick ? 3 : 7); r++)
            times.Add(PaintAll(world2, content, 2, island2, cores, 1) * 1000);
        times.Sort();
        ctx.Report("island2_generate_ms", times[times.Count / 2]);
        ctx.Report("island2_chunks", island2.Count);
    }

    private static TerrainSettings Settings(VoxelContent content, int size)
    {
        var s = content.CreateTerrainSettings();
        s.ApplyIslandSize(Sizes[size].Radius, Sizes[size].Slope);
        return s;
    }

    private static VoxelWorld MakeWorld(VoxelContent content, int size)
    {
        var world = new VoxelWorld(content, 1234);
        TerrainGeneratorMoreVoxels.Install(world, Settings(content, size));
        return world;
    }

    private static void DrainRequests(VoxelWorld world)
    {
        while (world.Requests.TryTakeTree(out _)) { }
        while (world.Requests.TryTakePlant(out _)) { }
    }

    /// <summary>Chunks the ground passes through, over the whole island.</summary>
    private static List<ChunkKey> SurfaceKeys(VoxelWorld world, VoxelContent content, int size)
    {
        var g = new TerrainGeneratorMoreVoxels(Settings(content, size));
        g.Init(world);
        var keys = new List<ChunkKey>();
        int half = Half(size);
        for (int cz = -half; cz <= half; cz++)
            for (int cx = -half; cx <= half; cx++)
            {
                int ground = g.GetColumn(cx * 16 + 8, cz * 16 + 8).GroundLevel;
                if (ground > world.WaterLevel)
                    keys.Add(new ChunkKey(cx, ground >> 4, cz));
            }
        return keys;
    }

    private static int Half(int size) => (int)(Sizes[size].Radius + 12 / Sizes[size].Slope + 40) / 16;

    /// <summary>Every chunk of the island from the floor to above the mountain, column by column.</summary>
    private static List<ChunkKey> IslandKeys(int size)
    {
        var keys = new List<ChunkKey>();
        int half = Half(size);
        for (int cz = -half; cz <= half; cz++)
            for (int cx = -half; cx <= half; cx++)
                for (int cy = 5; cy >= 0; cy--)
                    keys.Add(new ChunkKey(cx, cy, cz));
        return keys;
    }

    /// <summary>
    /// Paints the keys on <paramref name="threads"/> threads, one painter each, columns handed out in
    /// batches; seconds from the moment all threads are ready until the last chunk is done.
    /// </summary>
    private static double PaintAll(VoxelWorld world, VoxelContent content, int size, List<ChunkKey> keys, int threads, int rounds) =>
        PaintAll(world, content, size, keys, threads, rounds, out _);

    /// <param name="cpuSeconds">CPU time the whole process used meanwhile (painters and the collector).</param>
    private static double PaintAll(VoxelWorld world, VoxelContent content, int size, List<ChunkKey> keys, int threads, int rounds, out double cpuSeconds)
    {
        var settings = Settings(content, size);
        var painters = new TerrainGeneratorMoreVoxels[threads];
        for (int t = 0; t < threads; t++)
        {
            painters[t] = new TerrainGeneratorMoreVoxels(settings);
            painters[t].Init(world);
        }
        int total = keys.Count * rounds;
        int cursor = 0;
        const int batch = 6 * 4;
        using var ready = new CountdownEvent(threads);
        using var go = new ManualResetEventSlim(false);
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            var p = painters[t];
            workers[t] = new Thread(() =>
            {
                ready.Signal();
                go.Wait();
                while (true)
                {
                    int start = Interlocked.Add(ref cursor, batch) - batch;
                    if (start >= total)
                        return;
                    int end = Math.Min(total, start + batch);
                    for (int i = start; i < end; i++)
                        p.PaintChunk(new VoxelChunk(keys[i % keys.Count]));
                }
            }) { IsBackground = true };
            workers[t].Start();
        }
        if (!ready.Wait(TimeSpan.FromSeconds(30)))
            throw new TimeoutException("painter threads did not start");
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        go.Set();
        foreach (var w in workers)
            w.Join();
        double seconds = sw.Elapsed.TotalSeconds;
        cpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
        DrainRequests(world);
        return seconds;
    }
}
