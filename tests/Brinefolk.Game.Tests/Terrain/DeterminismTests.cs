/*
 * Checks that painted terrain depends only on the content, seed and size, and not on the process,
 * the thread or the painting order. One test compares hash lines from a child process with those
 * computed here; the other compares four threads sharing a world with a single painter. Chunks are
 * compared by hash, and the second test also compares the tree and plant requests that painting
 * leaves behind.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Brinefolk.IslandTool;
using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.Terrain;

public class DeterminismTests
{
    [Fact]
    public async Task Another_process_paints_bit_identical_chunks()
    {
        const int seed = 4242, size = 1, radius = 2;
        var expected = new IslandPainter(PaintedIsland.SharedContent.Value, seed, size).HashLines(radius).ToList();

        var tool = Path.Combine(AppContext.BaseDirectory, "Brinefolk.IslandTool.dll");
        Assert.True(File.Exists(tool), tool);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Separate arguments need no quoting, even if the tool's path contains spaces. The values
        // must match those given to the painter above.
        foreach (var a in new[] { tool, "hashes", seed.ToString(), size.ToString(), radius.ToString() })
            start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        // Both streams are read before waiting, because a child that fills an unread pipe would
        // block and not exit.
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try
        {
            await child.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            child.Kill();
            Assert.Fail("the painting process did not finish in time");
        }
        Assert.True(child.ExitCode == 0, await stderr);
        var actual = (await stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Comparing the counts first keeps the index loop within both lists and catches missing or
        // extra lines.
        Assert.Equal(expected.Count, actual.Length);
        for (int k = 0; k < expected.Count; k++)
            Assert.Equal(expected[k], actual[k]);
        Assert.Contains(expected, l => l.EndsWith(" True", StringComparison.Ordinal));
    }

    [Fact]
    public void Painters_on_several_threads_in_any_order_paint_what_one_painter_paints_in_order()
    {
        var content = PaintedIsland.SharedContent.Value;
        var keys = new List<ChunkKey>();
        // 7 × 7 columns of 5 chunks give 245 keys.
        for (int cz = -3; cz <= 3; cz++)
            for (int cx = -3; cx <= 3; cx++)
                for (int cy = 0; cy <= 4; cy++)
                    keys.Add(new ChunkKey(cx, cy, cz));

        var serial = new IslandPainter(content, 99, 1);
        // ToDictionary paints everything at once and in key order, so the requests are complete
        // before they are drained.
        var expected = keys.ToDictionary(k => k, k => IslandPainter.HashChunk(serial.Paint(k.cx, k.cy, k.cz, out _)));
        var expectedTrees = Drain(serial.World.Requests);

        var parallel = new IslandPainter(content, 99, 1);
        // HashCode.Combine is seeded per process, so the order changes between runs and a failure
        // may not repeat.
        var shuffled = keys.OrderBy(k => HashCode.Combine(k.cz, k.cx * 7, k.cy)).ToList();
        var queue = new ConcurrentQueue<ChunkKey>(shuffled);
        var results = new ConcurrentDictionary<ChunkKey, ulong>();
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            // Each thread has its own generator, but all of them share one world and its request
            // queues.
            var g = (ITerrainGenerator)parallel.World.GeneratorFactory!();
            g.Init(parallel.World);
            while (queue.TryDequeue(out var k))
            {
                var chunk = new VoxelChunk(k);
                g.PaintChunk(chunk);
                results[k] = IslandPainter.HashChunk(chunk);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        foreach (var t in threads)
            Assert.True(t.Join(TimeSpan.FromSeconds(120)));
        foreach (var k in keys)
            Assert.Equal(expected[k], results[k]);
        Assert.Equal(expectedTrees, Drain(parallel.World.Requests));
    }

    /// <summary>
    /// Empties both queues into one list. Sorting removes the order in which threads queued the
    /// requests, while a duplicate stays in the list and would fail the comparison.
    /// </summary>
    private static List<string> Drain(GenerationRequests r)
    {
        var list = new List<string>();
        while (r.TryTakeTree(out var t))
            list.Add($"tree {t.X} {t.Y} {t.Z} {t.Model.Name}");
        while (r.TryTakePlant(out var p))
            list.Add($"plant {p.X} {p.Y} {p.Z} {p.Voxel.Name}");
        list.Sort(StringComparer.Ordinal);
        return list;
    }
}
