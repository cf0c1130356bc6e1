/*
 * Covers how a VoxelWorld produces chunks, by two routes: GenerateAround, which takes an area and
 * a time limit and reports success, and Start followed by repeated Update calls under per-frame
 * budgets. The tests compare results across thread counts, check coverage and hand-over order, and
 * make sure that generation neither marks chunks as modified nor overwrites an earlier edit.
 * CountingDetail and ThrowingDetail plug into the detail step to show who was called and that an
 * exception there does not stop the rest.
 */
namespace Brinefolk.Voxels.Tests.World;

public class GenerationTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Keyed by chunk, so the order in which threads finish plays no part in the comparison of
    /// contents.
    /// </summary>
    private static Dictionary<ChunkKey, uint[]> Snapshot(VoxelWorld w) =>
        w.Chunks.ToDictionary(kv => kv.Key, kv => TestWorlds.Bits(kv.Value));

    [Fact]
    public void Threads_and_main_thread_give_bit_identical_chunks_including_cross_chunk_trees()
    {
        using var single = TestWorlds.Make(threads: 0);
        using var threaded = TestWorlds.Make(threads: 4);
        Assert.True(single.GenerateAround(new Vector3d(0, 0, 0), 3, Timeout));
        Assert.True(threaded.GenerateAround(new Vector3d(0, 0, 0), 3, Timeout));
        var a = Snapshot(single);
        var b = Snapshot(threaded);
        // Both key lists are sorted first because they can be filled in different orders. Equal
        // key sets also make the lookup b[key] below valid.
        Assert.Equal(a.Keys.OrderBy(k => k.GetHashCode()), b.Keys.OrderBy(k => k.GetHashCode()));
        foreach (var (key, bits) in a) Assert.True(bits.SequenceEqual(b[key]), $"chunk {key} differs");
        Assert.True(single.CreatedVegetation > 0); // the fixture really grew trees
    }

    [Fact]
    public void Generate_around_covers_the_radius_on_every_layer_and_marks_headless_chunks_rendered()
    {
        using var w = TestWorlds.Make(threads: 2);
        int raised = 0;
        w.Initialised += () => raised++;
        Assert.True(w.GenerateAround(new Vector3d(40, 30, -40), 2, Timeout));
        // Lands on column (2, -3): -40 / 16 is -2.5 and is floored, where truncation would give
        // -2.
        var centre = ChunkKey.FromPosition(new Vector3d(40, 30, -40));
        for (int dz = -2; dz <= 2; dz++)
            for (int dx = -2; dx <= 2; dx++)
            {
                // Skips the corners of the square, leaving the 13 columns whose squared distance
                // is at most 4.
                if (dx * dx + dz * dz > 4) continue;
                for (int cy = w.MinChunkY; cy <= w.MaxChunkY; cy++)
                {
                    var c = w.GetChunk(new ChunkKey(centre.cx + dx, cy, centre.cz + dz));
                    Assert.NotNull(c);
                    Assert.True(c!.IsGenerated && c.IsRendered);
                    Assert.False(c.Modified);
                }
            }
        Assert.Equal(1, raised);
        Assert.True(w.IsInitialised);
    }

    [Fact]
    public void Update_hands_over_at_most_the_per_frame_budget_nearest_first()
    {
        using var w = TestWorlds.Make(threads: 0);
        // With room for 1000 requests, this is the limit that decides how many chunks arrive in
        // the first Update.
        w.MaxHandoversPerFrame = 3;
        w.ViewDistance = 3;
        w.MaxRequestsPerFrame = 1000;
        w.Start();
        var handed = new List<ChunkKey>();
        w.ChunkGenerated += c => handed.Add(c.Key);
        w.Update();
        // The budget must not exceed the number of layers in a column, or the check that all of
        // them lie in the focus column could not hold.
        Assert.Equal(3, handed.Count);
        // The first chunks done are in the focus column.
        Assert.All(handed, k => Assert.True(k.cx == 0 && k.cz == 0));
        for (int i = 0; i < 200 && w.PendingGenerationCount > 0; i++) w.Update();
        Assert.Equal(0, w.PendingGenerationCount);
        Assert.True(w.IsInitialised);
    }

    /// <summary>
    /// A list rather than a set, so that a second visit to the same chunk shows up as a duplicate.
    /// </summary>
    private sealed class CountingDetail : IDetailGenerator
    {
        public readonly List<ChunkKey> Seen = new();
        public void AddDetail(VoxelChunk chunk) => Seen.Add(chunk.Key);
    }

    private sealed class ThrowingDetail : IDetailGenerator
    {
        public void AddDetail(VoxelChunk chunk) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Detail_generators_visit_each_new_chunk_once_only_while_enabled_and_a_failing_one_is_contained()
    {
        using var w = TestWorlds.Make(threads: 0);
        var d = new CountingDetail();
        // The throwing generator is registered first, so an exception that escaped would keep the
        // counting one from being reached.
        Assert.Equal(0, w.AddDetailGenerator(new ThrowingDetail()));
        Assert.Equal(1, w.AddDetailGenerator(d));
        // Radius 0 creates only the centre column, while detail generators are still off. That
        // column already exists in the next call, so it gets no visit later either.
        w.GenerateAround(new Vector3d(0, 0, 0), 0, Timeout);
        Assert.Empty(d.Seen);

        w.DetailGeneratorsEnabled = true;
        using var log = new TestWorlds.LogCapture();
        w.GenerateAround(new Vector3d(0, 0, 0), 1, Timeout);
        int layers = w.MaxChunkY - w.MinChunkY + 1;
        Assert.Equal(4 * layers, d.Seen.Count); // the four new columns; the centre is not revisited
        Assert.Equal(d.Seen.Count, d.Seen.Distinct().Count());
        Assert.Contains(log.Lines, l => l.Contains("boom"));
    }

    [Fact]
    public void An_edit_on_a_queued_chunk_is_not_painted_over_by_the_later_hand_over()
    {
        using var w = TestWorlds.Make(threads: 0);
        w.Start();
        // Layer 2 spans y 32 to 47 and so contains the edit at y 40.
        var chunk = w.GetOrCreateChunk(new ChunkKey(0, 2, 0)); // queued, not painted
        Assert.False(chunk.IsGenerated);
        var pos = new Vector3d(3, 40, 3);
        Assert.True(w.PlaceVoxel(pos, TestWorlds.V("Planks")));
        w.GenerateAround(new Vector3d(0, 0, 0), 0, Timeout);
        Assert.Equal(TestWorlds.V("Planks").Index, w.GetVoxel(pos).TypeIndex);
    }

    [Fact]
    public void Chunk_lookup_refuses_bad_positions_without_creating_anything()
    {
        using var w = TestWorlds.Make();
        using var log = new TestWorlds.LogCapture();
        foreach (var p in new[] { new Vector3d(double.NaN, 0, 0), new Vector3d(0, double.PositiveInfinity, 0), new Vector3d(0, 0, 5e9) })
        {
            Assert.Null(w.GetOrCreateChunkAt(p));
            Assert.Null(w.GetChunkAt(p));
            Assert.False(w.GenerateAround(p, 1, Timeout));
        }
        Assert.Equal(0, w.ChunkCount);
        // Three positions times three calls: each refusal writes exactly one line.
        Assert.Equal(9, log.Lines.Count);
    }
}
