/*
 * Runs ChunkMeshStreamer over small generated worlds and checks which chunks it meshes, in what
 * order, and when it drops or refreshes them. A test makes a world and a streamer, calls Update
 * once per simulated frame, usually through Settle, and watches the results through the
 * MeshChanged and MeshRemoved events and the Meshes table. Edits go through the world, never
 * through the streamer, so the streamer has to notice them by itself. Tests about edits settle
 * first and subscribe afterwards, or else the first round of meshing would be counted as a
 * reaction to the edit.
 */
using Brinefolk.Voxels.Streaming;
using Brinefolk.Voxels.Tests.World;

namespace Brinefolk.Voxels.Tests.Meshing;

public class StreamerTests
{
    /// <summary>
    /// Chunks are 16 voxels a side, so this point lies in chunk (0, 1, 0), one above the chunk that
    /// the shade test treats as ground.
    /// </summary>
    private static readonly Vector3d Centre = new(8, 28, 8);

    /// <summary>A drawn (not headless) stripe world generated around the centre, and an inline streamer over it.</summary>
    private static (VoxelWorld World, ChunkMeshStreamer Streamer) Make(int radius = 3, int viewDistance = 2, int workers = 0)
    {
        var w = TestWorlds.Make(threads: 0);
        // A headless world gets no meshes from the streamer, so this has to be off for the tests
        // that look at them.
        w.Headless = false;
        Assert.True(w.GenerateAround(Centre, radius, TimeSpan.FromSeconds(60)));
        var s = new ChunkMeshStreamer(w, MeshFixtures.Tables, workers) { ViewDistance = viewDistance };
        return (w, s);
    }

    /// <summary>
    /// Steps frames until nothing is queued or running. Update comes before the check, so at least
    /// one frame runs even when the queue is still empty just after an edit. With worker threads it
    /// sleeps a little each frame, since otherwise the frames could run out before the workers
    /// finish.
    /// </summary>
    private static void Settle(ChunkMeshStreamer s, Vector3d at, int maxFrames = 400)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            s.Update(at);
            if (s.QueueLength == 0 && s.InFlight == 0) return;
            if (s.WorkerThreads > 0) Thread.Sleep(1);
        }
        Assert.Fail($"streamer did not settle in {maxFrames} frames (queue {s.QueueLength})");
    }

    [Fact]
    public void Chunks_mesh_nearest_first_within_the_per_frame_budget()
    {
        var (w, s) = Make();
        using var _ = w;
        using var __ = s;
        s.MaxJobsPerFrame = 2;
        s.MaxResultsPerFrame = 2;
        var order = new List<ChunkKey>();
        s.MeshChanged += m => order.Add(m.Key);
        s.Update(Centre);
        s.Update(Centre);
        // The count is exact, so this fails if the budget is ignored and also if a job takes a
        // different number of frames to reach MeshChanged.
        Assert.Equal(2, order.Count);
        Settle(s, Centre);
        var c = ChunkKey.FromPosition(Centre);
        // Squared distance in chunks, so an offset of (1, 0, 2) gives 5. It is enough for
        // comparing order and needs no square root.
        static long D(ChunkKey a, ChunkKey b) => (long)(a.cx - b.cx) * (a.cx - b.cx) + (long)(a.cy - b.cy) * (a.cy - b.cy) + (long)(a.cz - b.cz) * (a.cz - b.cz);
        // Results come back in the order jobs started: never farther than anything after them.
        for (int i = 1; i < order.Count; i++) Assert.True(D(order[i - 1], c) <= D(order[i], c), $"{order[i - 1]} after {order[i]}");
        Assert.Equal(order.Count, order.Distinct().Count());
        Assert.All(order, k => Assert.True(w.GetChunk(k)!.IsRendered));
        Assert.Contains(c, s.Meshes.Keys);
    }

    [Fact]
    public void An_edit_remeshes_its_chunk_and_the_neighbour_it_touches_and_nothing_else()
    {
        var (w, s) = Make();
        using var _ = w;
        using var __ = s;
        Settle(s, Centre);
        var remeshed = new List<ChunkKey>();
        s.MeshChanged += m => remeshed.Add(m.Key);
        var c = ChunkKey.FromPosition(Centre);
        // A voxel on the chunk's +X face, well above the ground so no light below it changes.
        int x = c.MinX + 15, y = c.MinY + 14, z = c.MinZ + 7;
        // Local (15, 14, 7) touches the +X neighbour alone: y = 15 would reach the chunk above as
        // well, and z = 7 is far from both z faces.
        Assert.True(w.PlaceVoxel(new Vector3d(x, y, z), TestWorlds.V("Stone"), playSound: false));
        Settle(s, Centre);
        Assert.Contains(c, remeshed);
        Assert.Contains(c.Offset(1, 0, 0), remeshed);
        Assert.DoesNotContain(c.Offset(-1, 0, 0), remeshed);
        Assert.DoesNotContain(c.Offset(0, 0, 1), remeshed);
        // Equal versions mean that the shown mesh was built from the chunk as it stands after the
        // edit.
        Assert.True(s.Meshes[c].Version == w.GetChunk(c)!.Version);
    }

    [Fact]
    public void Shade_from_a_new_voxel_above_reaches_the_chunk_below()
    {
        var (w, s) = Make();
        using var _ = w;
        using var __ = s;
        Settle(s, Centre);
        var c = ChunkKey.FromPosition(Centre);
        var ground = c.Offset(0, -1, 0);
        var remeshed = new List<ChunkKey>();
        s.MeshChanged += m => remeshed.Add(m.Key);
        // Two chunks up: not a neighbour of the ground chunk, yet its shadow falls on it.
        var roof = c.Offset(0, 1, 0);
        // Local (7, 8, 7) is well inside the roof chunk and touches no border, so a remesh of the
        // two chunks below can only come from the changed light.
        Assert.True(w.PlaceVoxel(new Vector3d(roof.MinX + 7, roof.MinY + 8, roof.MinZ + 7), TestWorlds.V("Stone"), playSound: false));
        Settle(s, Centre);
        Assert.Contains(c, remeshed);
        Assert.Contains(ground, remeshed);
    }

    [Fact]
    public void Meshes_beyond_the_view_distance_are_dropped_as_the_viewer_moves()
    {
        // Radius 6 covers the move below: the viewer goes 4 chunks along x, sees 1 further, and
        // those chunks need their own neighbours generated too.
        var (w, s) = Make(radius: 6, viewDistance: 1, workers: 2);
        using var _ = w;
        using var __ = s;
        Settle(s, Centre);
        var removed = new List<ChunkKey>();
        s.MeshRemoved += removed.Add;
        var start = ChunkKey.FromPosition(Centre);
        Assert.Contains(start, s.Meshes.Keys);
        var far = new Vector3d(Centre.x + 16 * 4, Centre.y, Centre.z);
        Settle(s, far);
        // Settle only waits for the queue and the running jobs, not for old meshes to be dropped,
        // so more frames are run before checking the removal.
        for (int i = 0; i < 31; i++) s.Update(far);
        Assert.Contains(start, removed);
        Assert.DoesNotContain(start, s.Meshes.Keys);
        Assert.False(w.GetChunk(start)!.IsRendered);
        Assert.Contains(ChunkKey.FromPosition(far), s.Meshes.Keys);
    }

    [Fact]
    public void A_headless_world_builds_no_meshes_but_its_chunks_count_as_rendered()
    {
        // Headless is left as TestWorlds.Make sets it. The chunk must still end up marked as
        // rendered, even though no mesh is ever made for it.
        using var w = TestWorlds.Make(threads: 0);
        Assert.True(w.GenerateAround(Centre, 2, TimeSpan.FromSeconds(60)));
        using var s = new ChunkMeshStreamer(w, MeshFixtures.Tables, 0);
        for (int i = 0; i < 5; i++) s.Update(Centre);
        Assert.Empty(s.Meshes);
        Assert.Equal(0, s.QueueLength);
        Assert.True(w.GetChunk(ChunkKey.FromPosition(Centre))!.IsRendered);
    }

    [Fact]
    public void Chunks_wait_for_their_neighbours_before_meshing()
    {
        using var w = TestWorlds.Make(threads: 0);
        w.Headless = false;
        // Radius 0 leaves the centre chunk without the neighbours its border faces depend on, so
        // frames pass with no mesh. The same streamer must pick the chunk up once the wider area
        // exists.
        Assert.True(w.GenerateAround(Centre, 0, TimeSpan.FromSeconds(60)));
        using var s = new ChunkMeshStreamer(w, MeshFixtures.Tables, 0);
        for (int i = 0; i < 5; i++) s.Update(Centre);
        Assert.Empty(s.Meshes);
        Assert.True(w.GenerateAround(Centre, 2, TimeSpan.FromSeconds(60)));
        Settle(s, Centre);
        Assert.Contains(ChunkKey.FromPosition(Centre), s.Meshes.Keys);
    }

    /// <summary>
    /// Each spot touches a different set of neighbours: the face spot one, the edge spots three
    /// (two across faces and one diagonal), and the corner spot seven. The test also edits the
    /// voxel at y - 1, so y must stay above 0 to keep both edits in the centre chunk.
    /// </summary>
    public static TheoryData<string, int, int, int> BorderSpots => new()
    {
        // Where in the centre chunk the voxel goes (x, y, z inside it), well above the ground.
        { "edge along y", 15, 14, 15 },
        { "edge along x", 7, 15, 0 },
        { "corner", 0, 15, 15 },
        { "face", 15, 12, 7 },
    };

    [Theory]
    [MemberData(nameof(BorderSpots))]
    public void A_border_edit_leaves_no_neighbour_with_a_stale_mesh(string where, int x, int y, int z)
    {
        foreach (int workers in new[] { 0, 2 })
        {
            var (w, s) = Make(radius: 3, viewDistance: 2, workers: workers);
            using var _ = w;
            using var __ = s;
            Settle(s, Centre);
            var c = ChunkKey.FromPosition(Centre);
            Assert.True(w.PlaceVoxel(new Vector3d(c.MinX + x, c.MinY + y, c.MinZ + z), TestWorlds.V("Stone"), playSound: false), where);
            // A second edit while the first round of jobs may be running.
            s.Update(Centre);
            // With 2 workers a job for the first edit may already hold the older voxels. Its
            // result must not remain as the final mesh once the streamer has settled.
            Assert.True(w.PlaceVoxel(new Vector3d(c.MinX + x, c.MinY + y - 1, c.MinZ + z), TestWorlds.V("Planks"), playSound: false), where);
            Settle(s, Centre);
            var mesher = new Brinefolk.Voxels.Meshing.ChunkMesher(MeshFixtures.Tables);
            var hood = new Brinefolk.Voxels.Meshing.ChunkNeighbourhood();
            // Compares all 27 chunks around the edit with a mesh built afresh from the world. View
            // distance 2 keeps them all in range, so a missing mesh is a failure too.
            for (int dy = -1; dy <= 1; dy++)
                for (int dz = -1; dz <= 1; dz++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        var k = c.Offset(dx, dy, dz);
                        Assert.True(s.Meshes.TryGetValue(k, out var shown), $"{where}: no mesh for {k}");
                        hood.LoadFrom(w, k);
                        var fresh = mesher.Mesh(hood);
                        Assert.True(SameMesh(fresh, shown), $"{where} ({workers} workers): the mesh of {k} is stale");
                    }
        }
    }

    /// <summary>
    /// Compares quads in order, so it relies on the mesher giving the same order for the same
    /// voxels. Positions are cut to the quads in use, while colours and tiles are compared at full
    /// length. Key and version are left out.
    /// </summary>
    private static bool SameMesh(Brinefolk.Voxels.Meshing.ChunkMesh a, Brinefolk.Voxels.Meshing.ChunkMesh b)
    {
        foreach (var pass in new[] { Brinefolk.Voxels.Meshing.ChunkPass.Opaque, Brinefolk.Voxels.Meshing.ChunkPass.Cutout, Brinefolk.Voxels.Meshing.ChunkPass.Water })
        {
            var x = a[pass];
            var y = b[pass];
            if (x.QuadCount != y.QuadCount || !x.Positions.AsSpan(0, x.QuadCount * 12).SequenceEqual(y.Positions.AsSpan(0, y.QuadCount * 12))
                || !x.Colors.AsSpan().SequenceEqual(y.Colors) || !x.Tiles.AsSpan().SequenceEqual(y.Tiles))
                return false;
        }
        return true;
    }
}
