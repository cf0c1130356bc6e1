/*
 * Checks the two ways a world's size is kept in bounds: refusing edits where nothing has been
 * generated, and unloading chunks far from the players. Both tests use worlds with no worker
 * threads and call the world directly, then look at chunk counts and lookups.
 */
namespace Brinefolk.Voxels.Tests.World;

public class BoundedWorldTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [Fact]
    public void With_edits_limited_to_generated_chunks_an_edit_far_away_is_refused_and_makes_no_chunk()
    {
        using var w = TestWorlds.Make(threads: 0);
        Assert.True(w.GenerateAround(new Vector3d(8, 30, 8), 1, Timeout));
        // Set after GenerateAround, so the refusals below are measured against a known set of
        // chunks.
        w.EditsNeedGeneratedChunks = true;
        int chunks = w.ChunkCount;
        using var log = new TestWorlds.LogCapture();
        var far = new Vector3d(5000, 30, -4000);
        Assert.False(w.PlaceVoxel(far, TestWorlds.V("Stone"), playSound: false));
        Assert.False(w.DestroyVoxel(far));
        Assert.False(w.DamageVoxel(far, 100f));
        Assert.Equal(0, w.AreaDamage(far, 100f, 4f, attenuate: false, particles: false));
        Assert.Equal(chunks, w.ChunkCount);
        Assert.False(w.HasUnsavedEdits);
        Assert.Contains(log.Lines, l => l.Contains("outside the generated range"));
        // Near what is generated, edits land as ever.
        Assert.True(w.PlaceVoxel(new Vector3d(8, 45, 8), TestWorlds.V("Stone"), playSound: false));
        Assert.True(w.HasUnsavedEdits);
    }

    [Fact]
    public void Unloading_keeps_what_any_player_stands_near_and_every_edited_chunk()
    {
        using var w = TestWorlds.Make(threads: 0);
        var a = new Vector3d(8, 30, 8);
        // a, b and old are in chunk columns (0,0), (12,0) and (0,12), so with an unload radius of
        // 2 none of them protects another.
        var b = new Vector3d(8 + 16 * 12, 30, 8);
        var old = new Vector3d(8, 30, 8 + 16 * 12);
        foreach (var p in new[] { a, b, old })
            Assert.True(w.GenerateAround(p, 1, Timeout));
        Assert.True(w.PlaceVoxel(old + new Vector3d(0, 15, 0), TestWorlds.V("Stone"), playSound: false));
        w.Focus = a;
        w.ExtraFoci.Add(b);
        int dropped = w.UnloadFarFromFoci(2);
        Assert.True(dropped > 0);
        Assert.NotNull(w.GetChunkAt(a));
        Assert.NotNull(w.GetChunkAt(b));
        // Nobody stands near the old spot any more: only its edited chunk is kept.
        Assert.NotNull(w.GetChunkAt(old + new Vector3d(0, 15, 0)));
        Assert.Null(w.GetChunkAt(old + new Vector3d(16, 0, 0)));
        // The edit is at height 45, in chunk layer 2, while old itself is in layer 1. Keeping is
        // decided per chunk, so the unedited one directly below is dropped.
        Assert.Null(w.GetChunkAt(old));
    }
}
