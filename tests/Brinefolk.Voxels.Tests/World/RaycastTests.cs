/*
 * Tests VoxelWorld.RayCast and the hit record it fills: position, face normal, distance, opacity
 * filter, length limit, chunk creation and the contest between voxels and scene colliders.
 * WithVoxels sets up small known scenes, and SlabEntry gives an independent answer to compare with
 * on random rays. OneCollider plays the scene's physics by reporting one hit at a fixed distance.
 * The last test builds a hit record directly from a chunk and an index.
 */
using System.Numerics;

namespace Brinefolk.Voxels.Tests.World;

public class RaycastTests
{
    /// <summary>
    /// Asserts each placement, so a faulty scene fails here and not later as a puzzling miss.
    /// </summary>
    private static VoxelWorld WithVoxels(params (int x, int y, int z, string type)[] voxels)
    {
        var w = TestWorlds.Empty();
        foreach (var (x, y, z, t) in voxels) Assert.True(w.PlaceVoxel(new Vector3d(x, y, z), TestWorlds.V(t), playSound: false));
        return w;
    }

    [Theory]
    // origin, direction, hit voxel, normal, distance
    [InlineData(0.5, 5.5, 5.5, 1, 0, 0, 5, 5, 5, -1, 0, 0, 4.5)]
    [InlineData(10.5, 5.5, 5.5, -1, 0, 0, 5, 5, 5, 1, 0, 0, 4.5)]
    [InlineData(5.5, 9.25, 5.5, 0, -1, 0, 5, 5, 5, 0, 1, 0, 3.25)]
    [InlineData(5.5, 5.5, -2.0, 0, 0, 1, 5, 5, 5, 0, 0, -1, 7.0)]
    public void Axis_rays_report_voxel_face_normal_and_distance(double ox, double oy, double oz, double dx, double dy, double dz,
        int hx, int hy, int hz, int nx, int ny, int nz, double distance)
    {
        var w = WithVoxels((5, 5, 5, "Stone"));
        Assert.True(w.RayCast(new Vector3d(ox, oy, oz), new Vector3d(dx, dy, dz), 20, out var hit));
        Assert.Equal(new Vector3d(hx, hy, hz), hit.VoxelPosition);
        Assert.Equal(new Vector3d(hx + 0.5, hy + 0.5, hz + 0.5), hit.Center);
        Assert.Equal(new Vector3(nx, ny, nz), hit.Normal);
        // Distance is measured to the face where the ray enters. From x 0.5 the near face at 5 is
        // 4.5 away; from x 10.5 going back, the face at 6 is also 4.5 away.
        Assert.Equal(distance, hit.Distance, 9);
        Assert.Equal(VoxelChunk.IndexOf(hx & 15, hy & 15, hz & 15), hit.VoxelIndex);
        Assert.Equal(TestWorlds.V("Stone").Index, hit.Voxel.TypeIndex);
        Assert.True(Vector3d.Distance(hit.Point, new Vector3d(ox, oy, oz) + new Vector3d(dx, dy, dz) * distance) < 1e-9);
    }

    /// <summary>
    /// Intersects the ray with a unit cell by narrowing an interval axis by axis: t0 is the latest
    /// entry, t1 the earliest exit, and a miss leaves t0 above t1. As t0 starts at 0, cells behind
    /// the origin are rejected. From (0.5, 5.5, 5.5) along +x, cell (5, 5, 5) gives 4.5 to 5.5 and
    /// returns 4.5.
    /// </summary>
    private static double? SlabEntry(Vector3d o, Vector3d d, int x, int y, int z)
    {
        double t0 = 0, t1 = double.PositiveInfinity;
        ReadOnlySpan<double> os = [o.x, o.y, o.z], ds = [d.x, d.y, d.z];
        ReadOnlySpan<int> lo = [x, y, z];
        for (int a = 0; a < 3; a++)
        {
            // A ray parallel to this axis never crosses its planes, and dividing could give
            // infinity or NaN. It only matters whether the origin lies between them.
            if (Math.Abs(ds[a]) < 1e-15)
            {
                if (os[a] < lo[a] || os[a] > lo[a] + 1) return null;
                continue;
            }
            double ta = (lo[a] - os[a]) / ds[a], tb = (lo[a] + 1 - os[a]) / ds[a];
            // Min and Max are needed because a negative direction meets the upper plane first.
            t0 = Math.Max(t0, Math.Min(ta, tb));
            t1 = Math.Min(t1, Math.Max(ta, tb));
        }
        return t0 <= t1 ? t0 : null;
    }

    [Fact]
    public void Walk_finds_the_same_first_voxel_as_a_brute_force_box_test()
    {
        // Sparse random voxels: any skipped voxel (tunnelling through an edge or corner) shows up as a
        // later hit, or none, where the box test finds an earlier one.
        var rng = new Random(77);
        var cells = new List<(int, int, int)>();
        var w = TestWorlds.Empty();
        for (int i = 0; i < 60; i++)
        {
            var c = (rng.Next(0, 12), rng.Next(0, 12), rng.Next(0, 12));
            cells.Add(c);
            // The result is not asserted: the same cell can be drawn twice, and placing an
            // identical voxel again returns false.
            w.PlaceVoxel(new Vector3d(c.Item1, c.Item2, c.Item3), TestWorlds.V("Stone"), playSound: false);
        }
        for (int r = 0; r < 2000; r++)
        {
            var o = new Vector3d(rng.NextDouble() * 12, rng.NextDouble() * 12, rng.NextDouble() * 12);
            // Rays starting inside stone are left out, because this test compares only entries
            // from empty space.
            if (w.GetVoxel(o).TypeIndex != 0) continue;
            // With a unit direction, the parameter returned by SlabEntry is a distance and can be
            // compared with hit.Distance.
            var d = new Vector3d(rng.NextDouble() * 2 - 1, rng.NextDouble() * 2 - 1, rng.NextDouble() * 2 - 1).Normalized();
            double best = double.PositiveInfinity;
            foreach (var (x, y, z) in cells)
                if (SlabEntry(o, d, x, y, z) is double t && t < best) best = t;
            bool hit = w.RayCast(o, d, 30, out var h);
            // Cells and origins lie in a cube of side 12, whose diagonal is about 20.8, so this
            // branch is reached only when the box test found nothing.
            if (best > 30) { Assert.False(hit); continue; }
            Assert.True(hit, $"ray {r} missed a voxel at distance {best}");
            // Compares distances rather than cells, since a ray can enter two touching cells at
            // the same point.
            Assert.Equal(best, h.Distance, 6);
        }
    }

    [Fact]
    public void Minimum_opacity_lets_see_through_voxels_pass_and_max_length_stops()
    {
        var w = WithVoxels((3, 0, 0, "TallGrass"), (5, 0, 0, "Water"), (8, 0, 0, "Stone"));
        var o = new Vector3d(0.5, 0.5, 0.5);
        var dir = new Vector3d(1, 0, 0);
        Assert.True(w.RayCast(o, dir, 20, out var hit, minOpacity: 0));
        Assert.Equal(3, (int)hit.VoxelPosition.x);
        // At a threshold of 5, grass and water let the ray pass and the stone behind them stops
        // it.
        Assert.True(w.RayCast(o, dir, 20, out hit, minOpacity: 5));
        Assert.Equal(8, (int)hit.VoxelPosition.x);
        // The stone's near face is at x 8, exactly 7.5 from the origin. A length of 7.4 falls
        // short, while 7.5 reaches it, so the limit is inclusive.
        Assert.False(w.RayCast(o, dir, 7.4, out _, minOpacity: 5));
        Assert.True(w.RayCast(o, dir, 7.5, out _, minOpacity: 5));
    }

    [Fact]
    public void Ray_does_not_create_chunks_unless_asked()
    {
        var w = TestWorlds.Make(threads: 0);
        w.Start();
        // No Update has run, so no chunk exists; the ray passes through the gaps as if they were
        // empty.
        Assert.False(w.RayCast(new Vector3d(5, 60, 5), new Vector3d(0, -1, 0), 60, out _));
        Assert.Equal(0, w.ChunkCount);
        // The same ray now creates and paints the chunks on its way within the call, which is why
        // it finds the ground at once.
        Assert.True(w.RayCast(new Vector3d(5, 60, 5), new Vector3d(0, -1, 0), 60, out var hit, createChunks: true));
        Assert.Equal(StripeGenerator.Ground(5, 5), (int)hit.VoxelPosition.y);
    }

    /// <summary>
    /// Ignores the scene's geometry and fills the outputs even when it returns false, so callers
    /// must go by the return value. The owner is skipped by reference, not by equality.
    /// </summary>
    private sealed class OneCollider(float distance, object owner) : IColliderQuery
    {
        public object? LastIgnore;
        public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, object? ignoreRoot,
            out float d, out Vector3 point, out Vector3 normal, out object? collider)
        {
            LastIgnore = ignoreRoot;
            d = distance;
            point = origin + direction * distance;
            normal = -direction;
            collider = owner;
            return distance <= maxDistance && !ReferenceEquals(ignoreRoot, owner);
        }

        public bool OverlapBox(Vector3 centre, Vector3 halfExtents, Quaternion rotation, int layerMask) => false;
    }

    [Fact]
    public void Colliders_nearer_than_the_voxel_win_with_a_negative_index_and_the_own_player_is_skipped()
    {
        var player = new object();
        var other = new object();
        var w = WithVoxels((6, 0, 0, "Stone"));
        // The collider answers in scene space, at x 0.5 + 1000 + 2 = 1002.5. Subtracting the pivot
        // again gives the 2.5 expected below.
        w.Pivot = new Vector3d(1000, 0, 1000);
        var o = new Vector3d(0.5, 0.5, 0.5);
        var dir = new Vector3d(1, 0, 0);

        w.Colliders = new OneCollider(2, other);
        Assert.True(w.RayCast(o, dir, 20, out var hit, mode: ColliderMode.VoxelsOnly));
        Assert.False(hit.IsCollider);
        Assert.True(w.RayCast(o, dir, 20, out hit, mode: ColliderMode.All));
        Assert.True(hit.IsCollider);
        Assert.True(hit.VoxelIndex < 0);
        Assert.Same(other, hit.Collider);
        Assert.Equal(2.5, hit.Point.x, 4); // back in voxel-world coordinates

        // The stone's face is 5.5 away, nearer than this collider at 9, so the voxel must win.
        w.Colliders = new OneCollider(9, other); // behind the voxel
        Assert.True(w.RayCast(o, dir, 20, out hit, mode: ColliderMode.All));
        Assert.False(hit.IsCollider);

        w.OwnPlayer = player;
        w.Colliders = new OneCollider(2, player);
        // The player's collider is nearer than the stone, yet this mode passes it over; plain All
        // below still reports it.
        Assert.True(w.RayCast(o, dir, 20, out hit, mode: ColliderMode.AllIgnorePlayer));
        Assert.False(hit.IsCollider);
        Assert.True(w.RayCast(o, dir, 20, out hit, mode: ColliderMode.All));
        Assert.True(hit.IsCollider);
    }

    [Theory]
    [InlineData(double.NaN, 0, 0, 1, 0, 0, 10)]
    [InlineData(0, 0, 0, double.PositiveInfinity, 0, 0, 10)]
    [InlineData(0, 0, 0, 0, 0, 0, 10)]
    [InlineData(0, 0, 0, 1, 0, 0, double.NaN)]
    [InlineData(0, 0, 0, 1, 0, 0, -1)]
    [InlineData(0, 2e9, 0, 1, 0, 0, 10)]
    public void Bad_rays_hit_nothing_with_a_log_line(double ox, double oy, double oz, double dx, double dy, double dz, double len)
    {
        // Most rows start at this stone, so a miss cannot be put down to an empty scene. Each row
        // spoils one part of the ray.
        var w = WithVoxels((0, 0, 0, "Stone"));
        using var log = new TestWorlds.LogCapture();
        Assert.False(w.RayCast(new Vector3d(ox, oy, oz), new Vector3d(dx, dy, dz), len, out _));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Hit_record_from_wire_values_checks_the_index()
    {
        var w = WithVoxels((2, 3, 4, "Stone"));
        // The default key is chunk (0, 0, 0), which holds the voxel placed at (2, 3, 4).
        var chunk = w.GetChunk(default)!;
        int index = VoxelChunk.IndexOf(2, 3, 4);
        var rec = VoxelWorld.BuildHitRecord(chunk, index, new Vector3d(2.5, 3.5, 4.5), new Vector3d(2.5, 4, 4.5), Vector3.UnitY);
        Assert.NotNull(rec);
        Assert.Equal(new Vector3d(2, 3, 4), rec!.Value.VoxelPosition);
        // A chunk has 16 * 16 * 16 = 4096 voxels, so valid indices run from 0 to 4095. This value
        // and -1 are the nearest ones outside, and both give null instead of an exception.
        Assert.Null(VoxelWorld.BuildHitRecord(chunk, 4096, default, default, Vector3.UnitY));
        Assert.Null(VoxelWorld.BuildHitRecord(chunk, -1, default, default, Vector3.UnitY));
    }
}
