/*
 * Checks which chunks VoxelWorld.Update requests around the main focus and an extra focus, and in
 * what order. Settled brings a world to rest with nothing pending; the theory then applies one
 * named change, records the state and runs a single Update. The outcome is compared with Area,
 * which works out the wanted keys independently of the world's own walk. PoolIndex serves as the
 * order of creation, and SkippedFocusWalks shows whether a remembered area was reused. The last
 * test instead limits requests per frame and follows one area until it is whole.
 */
namespace Brinefolk.Voxels.Tests.World;

/// <summary>
/// Foci remember the area they last walked; these check that remembering never leaves a hole
/// and never changes which chunks are asked for first.
/// </summary>
public class FocusStreamingTests
{
    private const int Radius = 2;

    /// <summary>
    /// Yields a disc of columns, rim included, on every layer: radius 2 gives 13 columns. The layer
    /// limits are read during enumeration, so call it after any change to MaxChunkY.
    /// </summary>
    private static IEnumerable<ChunkKey> Area(VoxelWorld w, Vector3d centre, int radius)
    {
        var c = ChunkKey.FromPosition(centre);
        for (int dz = -radius; dz <= radius; dz++)
            for (int dx = -radius; dx <= radius; dx++)
                if (dx * dx + dz * dz <= radius * radius)
                    for (int cy = w.MinChunkY; cy <= w.MaxChunkY; cy++)
                        yield return new ChunkKey(c.cx + dx, cy, c.cz + dz);
    }

    /// <summary>A world settled around its focus (and one extra focus), every chunk painted.</summary>
    private static VoxelWorld Settled(Vector3d focus, Vector3d extra)
    {
        var w = TestWorlds.Make(threads: 0);
        w.ViewDistance = Radius;
        // Both budgets are far above what these areas need, so the single Update in the theory can
        // request everything at once.
        w.MaxRequestsPerFrame = 10_000;
        w.MaxHandoversPerFrame = 10_000;
        w.UnloadFarChunks = false;
        w.Focus = focus;
        w.ExtraFoci.Add(extra);
        w.Start();
        // Nothing is pending before the first Update, so i == 0 forces one pass. The cap of 20
        // turns a queue that never drains into a failed assertion instead of a hang.
        for (int i = 0; i < 20 && (i == 0 || w.PendingGenerationCount > 0); i++) w.Update();
        Assert.Equal(0, w.PendingGenerationCount);
        return w;
    }

    public static TheoryData<string> Changes => new()
    {
        "standing still",
        "focus crosses a chunk border",
        "extra focus crosses a chunk border",
        "moving inside the chunk",
        "chunks near the focus unloaded",
        "view distance grows",
        "extra distance set",
        "top layer raised",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void After_a_change_every_chunk_around_every_focus_exists_and_new_ones_come_nearest_first(string change)
    {
        var focus = new Vector3d(8, 30, 8);
        var extra = new Vector3d(200, 30, 8);
        using var w = Settled(focus, extra);
        bool expectNew = true;
        switch (change)
        {
            case "standing still": expectNew = false; break;
            // x and z stay in column 0, while y goes from layer 1 to layer 2 (30 / 16 and 40 /
            // 16). The area covers all layers, so no new walk is expected.
            case "moving inside the chunk": w.Focus = focus = new Vector3d(15.5, 40, 0.5); expectNew = false; break;
            case "focus crosses a chunk border": w.Focus = focus = new Vector3d(16.5, 30, 8); break;
            // z goes from 8 to -1, which floors to chunk -1 rather than 0.
            case "extra focus crosses a chunk border": w.ExtraFoci[0] = extra = new Vector3d(200, 30, -1); break;
            case "chunks near the focus unloaded":
                // Keeps only what is near the extra focus: the focus's whole area goes.
                Assert.True(w.UnloadChunksFartherThan(extra, Radius) > 0);
                Assert.Null(w.GetChunkAt(focus));
                break;
            case "view distance grows": w.ViewDistance = Radius + 1; break;
            case "extra distance set": w.ExtraFociDistance = Radius + 2; break;
            case "top layer raised": w.MaxChunkY++; break;
            default: throw new ArgumentException(change);
        }
        var before = w.Chunks.Keys.ToHashSet();
        // Anything created by the coming Update is recognised by an index at or above this one, so
        // the test relies on new chunks being numbered after those still present.
        int nextIndex = w.Chunks.Values.Max(c => c.PoolIndex) + 1;
        long skipped = w.SkippedFocusWalks;

        w.Update();

        // An extra distance of 0 or less means that extra foci use the view distance.
        int extraRadius = w.ExtraFociDistance > 0 ? w.ExtraFociDistance : w.ViewDistance;
        var wanted = Area(w, focus, w.ViewDistance).Concat(Area(w, extra, extraRadius)).ToHashSet();
        Assert.All(wanted, k => Assert.True(w.Chunks.ContainsKey(k), $"{change}: chunk {k} was not requested"));
        var added = w.Chunks.Values.Where(c => c.PoolIndex >= nextIndex).OrderBy(c => c.PoolIndex).ToList();
        Assert.Equal(expectNew, added.Count > 0);
        Assert.All(added, c => Assert.Contains(c.Key, wanted));
        Assert.DoesNotContain(added, c => before.Contains(c.Key));
        // One skipped walk for each of the two foci.
        if (!expectNew) Assert.Equal(skipped + 2, w.SkippedFocusWalks);

        // Nearest first, per focus: the main focus's chunks come before the extra focus's.
        var f = ChunkKey.FromPosition(focus);
        var e = ChunkKey.FromPosition(extra);
        // Squared distance between columns; height is left out, so layers of one column tie. The
        // casts widen to long before multiplying.
        long Dist(ChunkKey k, ChunkKey c) => (long)(k.cx - c.cx) * (k.cx - c.cx) + (long)(k.cz - c.cz) * (k.cz - c.cz);
        var mine = Area(w, focus, w.ViewDistance).ToHashSet();
        var ofFocus = added.Where(c => mine.Contains(c.Key)).Select(c => Dist(c.Key, f)).ToList();
        var ofExtra = added.Where(c => !mine.Contains(c.Key)).Select(c => Dist(c.Key, e)).ToList();
        // Equality with its own sorted copy means the distances never decrease in creation order.
        Assert.Equal(ofFocus.Order(), ofFocus);
        Assert.Equal(ofExtra.Order(), ofExtra);
        if (ofFocus.Count > 0 && ofExtra.Count > 0)
            Assert.True(added.FindLastIndex(c => mine.Contains(c.Key)) < added.FindIndex(c => !mine.Contains(c.Key)));
    }

    [Fact]
    public void A_walk_cut_short_by_the_frame_budget_carries_on_next_frame_until_the_area_is_whole()
    {
        using var w = TestWorlds.Make(threads: 0);
        w.ViewDistance = Radius;
        w.MaxRequestsPerFrame = 5;
        w.UnloadFarChunks = false;
        w.Focus = new Vector3d(8, 30, 8);
        w.Start();
        var wanted = Area(w, w.Focus, Radius).ToList();
        int frames = 0;
        while (w.ChunkCount < wanted.Count && frames < 100)
        {
            int had = w.ChunkCount;
            w.Update();
            frames++;
            // Each frame must use its whole budget of 5 and stop exactly at the full area, without
            // requesting a chunk twice.
            Assert.Equal(Math.Min(had + 5, wanted.Count), w.ChunkCount);
        }
        // Integer division rounded up: 52 chunks would need (52 + 4) / 5 = 11 frames, the last
        // adding only 2.
        Assert.Equal((wanted.Count + 4) / 5, frames);
        Assert.All(wanted, k => Assert.True(w.Chunks.ContainsKey(k)));
        // Once the area is complete, further updates add no chunks. The counter has two frames in
        // which to rise, so the first may still walk the area.
        long skipped = w.SkippedFocusWalks;
        w.Update();
        w.Update();
        Assert.Equal(wanted.Count, w.ChunkCount);
        Assert.True(w.SkippedFocusWalks > skipped);
    }
}
