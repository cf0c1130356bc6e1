/*
 * Measures what keeping an island costs a server, in frame time and in memory. SaveFrames works
 * inside this process: it seeds a world with modified chunks, times frames without a save as a
 * baseline, then times the same kind of frame while a WorldSaver works through a requested save.
 * Sweep starts a real server and a headless client as separate processes and compares the server's
 * resident memory before the sweep with the memory after the client has gone. ProcMemory reads
 * such a figure from the Linux /proc file system.
 */
using System.Diagnostics;
using System.Globalization;
using Brinefolk.Game;
using Brinefolk.Voxels;

namespace Brinefolk.Bench.Session;

// The island kept and bounded: the worst frame while a server saves 1,000 modified chunks, and a
// server's memory before and after a forged client sweeps the island claiming poses and placing voxels.
public sealed partial class SessionSuite
{
    private static void SaveFrames(BenchContext ctx)
    {
        const int Chunks = 1000;
        using var quiet = BenchContext.QuietLog();
        using var dir = new TempDir();
        var content = VoxelContent.LoadDefault();
        using var world = new VoxelWorld(content, VoxelEnvironment.IslandSeed) { Headless = true, GenerationThreads = 2, ViewDistance = 2 };
        var settings = content.CreateTerrainSettings();
        settings.ApplyIslandSize(100f, 0.075f);
        TerrainGeneratorMoreVoxels.Install(world, settings);
        world.SaveDirectory = dir.Path;
        world.SaveFileName = WorldState.SaveNameNormal;
        world.IslandSignature = "bench";
        world.Start();
        var glass = content.GetVoxel("Glass") ?? content.DefaultVoxel;
        int done = 0;
        // Walks outward in square rings, five chunks per column, so 1,000 chunks need 200 columns.
        // Rings 0 to 6 hold 13 × 13 = 169 columns and ring 7 brings that to 225, so the walk ends
        // inside ring 7 if each placement is accepted. Refused placements don't count and push it
        // further out, up to ring 63.
        for (int r = 0; done < Chunks && r < 64; r++)
            for (int cz = -r; cz <= r && done < Chunks; cz++)
                for (int cx = -r; cx <= r && done < Chunks; cx++)
                {
                    // Skips the inside of the square, which earlier rings have already covered.
                    if (Math.Max(Math.Abs(cx), Math.Abs(cz)) != r)
                        continue;
                    for (int cy = 0; cy <= 4 && done < Chunks; cy++)
                        if (world.PlaceVoxel(new Vector3d(cx * 16 + 8.5, cy * 16 + 8.5, cz * 16 + 8.5), glass, playSound: false))
                            done++;
                }
        // Switched on only after the seeding, which places voxels well beyond the view distance of
        // 2, in chunks that may not have been generated.
        world.EditsNeedGeneratedChunks = true;
        var saver = new WorldSaver(world) { AutosaveSeconds = 0 };
        var frame = new Stopwatch();
        double worst = 0, total = 0, plain = 0;
        int frames = 0, rounds = ctx.Quick ? 2 : 5;
        // The same frames without a save, for comparison.
        for (int i = 0; i < 200; i++)
        {
            frame.Restart();
            world.Update();
            // x runs from 8.5 to 14.5 and y = 70.5 lies in chunk layer 4, so these edits stay in
            // one chunk that the seeding already touched and don't add to the number of chunks to
            // save.
            world.PlaceVoxel(new Vector3d(8.5 + (i % 7), 70.5, 8.5), glass, playSound: false);
            plain = Math.Max(plain, frame.Elapsed.TotalMilliseconds);
        }
        for (int round = 0; round < rounds; round++)
        {
            // A frame of a server: generation hand-over, a player's edit, and the saver's share.
            saver.RequestSave("bench");
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(30))
            {
                frame.Restart();
                world.Update();
                world.PlaceVoxel(new Vector3d(8.5 + (frames % 7), 70.5, 8.5), glass, playSound: false);
                saver.Update(sw.Elapsed.TotalSeconds);
                // Read before the sleep below, so that pause counts towards the round's total time
                // but not towards a frame.
                double ms = frame.Elapsed.TotalMilliseconds;
                worst = Math.Max(worst, ms);
                if (ms > 8 && Environment.GetEnvironmentVariable("BRINEFOLK_BENCH_VERBOSE") == "1")
                    Console.Error.WriteLine(FormattableString.Invariant($"round {round} frame {frames}: {ms:0.0} ms"));
                frames++;
                if (!saver.Busy && saver.LastResult != null)
                    break;
                Thread.Sleep(1);
            }
            total += sw.Elapsed.TotalMilliseconds;
            // The pattern fails for a missing result as well as for a failed one, so a save that
            // gave no result within the 30 seconds also ends the bench here.
            if (saver.LastResult is not { Ok: true } result)
                throw new InvalidOperationException("the bench save failed: " + saver.LastResult?.Describe());
            // Size figures come from the last round, while the worst frame covers all rounds and
            // the save time is their average.
            if (round == rounds - 1)
            {
                ctx.Report("save_1000_chunks_saved", result.Chunks);
                ctx.Report("save_1000_chunks_bytes", result.Bytes);
            }
        }
        ctx.Report("save_1000_chunks_frame_ms_max", worst);
        ctx.Report("frame_ms_max_without_save", plain);
        ctx.Report("save_1000_chunks_ms", total / rounds);
    }

    private static void Sweep(BenchContext ctx, int seconds)
    {
        int port = FreePort();
        using var dir = new TempDir();
        using var server = Proc.Start(Exe.Server, ["--port", P(port), "--discovery-address", "127.0.0.1", "--seconds", P(seconds + 60), "--data-dir", dir.Sub("server")],
            dir.Path);
        // The client is started only once the server has printed this line, so it has something to
        // join.
        server.WaitForLine("running for", TimeSpan.FromSeconds(60));
        // The run times must outlast the waits below: for seconds = 30 the client gets 50 and the
        // server 90, while settling and sweeping take 12 + 30 = 42.
        using var client = Proc.Start(Exe.Desktop, ["--headless", "--bot", "--join", "127.0.0.1:" + P(port), "--view-distance", "2", "--discovery-address", "127.0.0.1",
            "--seconds", P(seconds + 20), "--data-dir", dir.Sub("forger")], dir.Path, (BenchHooks.ForgeSweepVariable, "1"));
        server.WaitForLine("plays character", TimeSpan.FromSeconds(60));
        // The joiner's surroundings generated and settled: what a server with one player holds.
        Thread.Sleep(TimeSpan.FromSeconds(seconds < 30 ? 5 : 12));
        double before = server.RssMegabytes();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        client.Stop();
        // Waiting for the disconnect and two seconds more makes the second reading show what the
        // server still holds without the player.
        server.WaitForLine("disconnected", TimeSpan.FromSeconds(30));
        Thread.Sleep(TimeSpan.FromSeconds(2));
        double after = server.RssMegabytes();
        ctx.Report("server_sweep_seconds", seconds);
        ctx.Report("server_rss_mb_before_sweep", before);
        ctx.Report("server_rss_mb_after_sweep", after);
        ctx.Report("server_rss_after_over_before", after / before);
        server.Stop();
    }
}

internal static class ProcMemory
{
    /// <summary>Resident set size of a process, in megabytes, from /proc.</summary>
    public static double Rss(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}/status"))
        {
            if (!line.StartsWith("VmRSS:", StringComparison.Ordinal))
                continue;
            // The line gives the size in kB, padded with spaces that the split drops, so the
            // number is the second part: 204800 kB becomes 200.
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return double.Parse(parts[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        throw new InvalidOperationException("no VmRSS for process " + pid);
    }
}
