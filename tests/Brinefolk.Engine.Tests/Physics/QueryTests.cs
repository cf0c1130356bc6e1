/*
 * Checks the physics world's ray casts, sphere casts and overlaps against answers worked out
 * without it. Two tests fill a scene with random colliders from Field, then compare each query
 * with Inside and Near, which judge a point from a collider's pose and size alone. The other two
 * use one terrain cell or one camera with numbers that can be worked out by hand. Each test makes
 * and disposes its own PhysicsScene, and the fixed seeds make a failing ray or ball come back on
 * the next run.
 */
using System.Numerics;

namespace Brinefolk.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>A field of boxes, balls and capsules at random poses, some large enough to skip the grid.</summary>
    private static List<Collider> Field(PhysicsScene s, int n, int seed)
    {
        // The draws below share one generator, so adding, removing or reordering a NextDouble call
        // changes each later collider, and with it what the tests cover.
        var rnd = new Random(seed);
        var list = new List<Collider>();
        for (int i = 0; i < n; i++)
        {
            // Layers cycle through 0 to 3, so a mask of one such bit picks a quarter of the field.
            var o = new SceneObject("C" + i) { Layer = i % 4 };
            o.Transform.Position = new Vector3((float)(rnd.NextDouble() * 60 - 30), (float)(rnd.NextDouble() * 10), (float)(rnd.NextDouble() * 60 - 30));
            o.Transform.Rotation = Rotations.Euler((float)rnd.NextDouble() * 360, (float)rnd.NextDouble() * 360, (float)rnd.NextDouble() * 360);
            // Every fiftieth box or ball is 14 times larger: box edges then run from 4.2 to 18.2
            // and ball radii from 2.8 to 11.2. Capsules keep their usual size.
            float big = i % 50 == 0 ? 14f : 1f;
            Collider c = (i % 3) switch
            {
                0 => Add(o.AddComponent<BoxCollider>(), b => b.Size = new Vector3(0.3f + (float)rnd.NextDouble(), 0.3f + (float)rnd.NextDouble(), 0.3f + (float)rnd.NextDouble()) * big),
                1 => Add(o.AddComponent<SphereCollider>(), b => b.Radius = (0.2f + (float)rnd.NextDouble() * 0.6f) * big),
                _ => Add(o.AddComponent<CapsuleCollider>(), b =>
                {
                    b.Radius = 0.2f + (float)rnd.NextDouble() * 0.3f;
                    b.Height = 0.8f + (float)rnd.NextDouble() * 2f;
                    b.Axis = i % 3;
                }),
            };
            list.Add(c);
        }

        return list;

        // Sets the component up and hands it back, so that each switch arm stays a single
        // expression.
        static T Add<T>(T c, Action<T> set)
        {
            set(c);
            return c;
        }
    }

    /// <summary>Whether a point lies in a collider, from its definition alone.</summary>
    private static bool Inside(Collider c, Vector3 p, float grow)
    {
        var t = c.Transform;
        // Takes the point into the collider's own frame by undoing position, then rotation. Scale
        // is not read, so the test holds for unscaled objects.
        var l = Vector3.Transform(p - t.Position, Quaternion.Inverse(t.Rotation));
        switch (c)
        {
            case BoxCollider b:
                // Growing the half size moves each face out by grow, so a corner moves out by
                // about 1.73 times as much. Near gives the true distance instead.
                var h = (b.Size * 0.5f) + new Vector3(grow);
                return MathF.Abs(l.X) <= h.X && MathF.Abs(l.Y) <= h.Y && MathF.Abs(l.Z) <= h.Z;
            case SphereCollider s:
                return l.Length() <= s.Radius + grow;
            case CapsuleCollider k:
                // Half the length of the capsule's inner segment: height 2 and radius 0.3 give
                // 0.7. Height 0.8 and radius 0.5 would give -0.1, which Math.Clamp below rejects
                // with an exception, so it becomes 0 and the capsule acts as a ball.
                float half = MathF.Max(0f, (k.Height * 0.5f) - k.Radius);
                var axis = k.Axis == 0 ? Vector3.UnitX : k.Axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
                float along = Math.Clamp(Vector3.Dot(l, axis), -half, half);
                // The clamped value is the nearest place on the segment, so this is the distance
                // from the point to the segment.
                return Vector3.Distance(l, axis * along) <= k.Radius + grow;
            default:
                return false;
        }
    }

    /// <summary>Whether a point is within <paramref name="r"/> of a collider.</summary>
    private static bool Near(Collider c, Vector3 p, float r)
    {
        if (c is not BoxCollider b)
        {
            // Growing a ball or capsule by r covers just the points within r of it, so Inside
            // already gives the exact answer.
            return Inside(c, p, r);
        }

        var t = c.Transform;
        var l = Vector3.Transform(p - t.Position, Quaternion.Inverse(t.Rotation));
        var h = b.Size * 0.5f;
        // Clamping gives the nearest point of the box. A point inside clamps to itself, so its
        // distance is 0.
        return Vector3.Distance(l, Vector3.Clamp(l, -h, h)) <= r;
    }

    [Fact]
    public void Ray_casts_find_what_a_brute_force_march_finds()
    {
        using var s = new PhysicsScene(terrain: false);
        var field = Field(s, 400, 7);
        var rnd = new Random(11);
        var all = new RayHit[64];
        int hits = 0;
        for (int r = 0; r < 300; r++)
        {
            var o = new Vector3((float)(rnd.NextDouble() * 80 - 40), (float)(rnd.NextDouble() * 14 - 2), (float)(rnd.NextDouble() * 80 - 40));
            // Vertical parts are kept small against the horizontal ones, so most rays cross the
            // field instead of leaving it through the top or bottom.
            var d = Vector3.Normalize(new Vector3((float)(rnd.NextDouble() * 2 - 1), (float)(rnd.NextDouble() * 0.6 - 0.3), (float)(rnd.NextDouble() * 2 - 1)));
            // Every fifth ray sees one layer only, such as ray 5 with layer 1; the others use -1,
            // which has all bits set.
            int mask = r % 5 == 0 ? 1 << (r % 4) : -1;

            // march the ray in small steps; the first collider entered is the expected hit
            Collider? expected = null;
            float expectedAt = float.PositiveInfinity;
            // Colliders that hold the origin are left out of the march, so the expected hit is the
            // first collider entered from outside.
            var startedIn = field.Where(c => Inside(c, o, 0f)).ToHashSet();
            for (float t = 0.005f; t < 60f && expected == null; t += 0.01f)
            {
                var p = o + (d * t);
                foreach (var c in field)
                {
                    if ((mask & (1 << c.SceneObject.Layer)) != 0 && !startedIn.Contains(c) && Inside(c, p, 0f))
                    {
                        expected = c;
                        expectedAt = t;
                        // Leaves the inner loop only; the outer one ends because expected is no
                        // longer null.
                        break;
                    }
                }
            }

            bool got = s.World.RayCast(o, d, out var hit, 60f, mask);
            if (expected == null)
            {
                // The march can step over a graze shorter than 0.01, so a hit is accepted here if
                // its point lies within the collider grown by 0.02, or if the ray began inside
                // something.
                Assert.False(got && startedIn.Count == 0 && !Inside(hit.Collider, hit.Point, 0.02f), $"ray {r} hit {hit.Collider} where the march found nothing");
                continue;
            }

            hits++;
            Assert.True(got, $"ray {r} missed {expected.SceneObject.Name} at {expectedAt}");
            // Compares distances and not colliders, because two overlapping colliders can both be
            // entered within one march step.
            Assert.True(MathF.Abs(hit.Distance - expectedAt) < 0.03f, $"ray {r}: {hit.Collider.SceneObject.Name} at {hit.Distance}, march {expected.SceneObject.Name} at {expectedAt}");
            Assert.True(Inside(hit.Collider, hit.Point, 0.01f));

            int n = s.World.RayCastAll(o, d, all, 60f, mask);
            Assert.True(n >= 1);
            // The nearest entry must match the single cast when both are rounded to three
            // decimals.
            Assert.Equal(hit.Distance, all[0].Distance, 3);
            for (int i = 1; i < n; i++)
            {
                Assert.True(all[i - 1].Distance <= all[i].Distance);
            }
        }

        // Guards against a field so sparse that the checks above hardly ever run.
        Assert.True(hits > 40, $"only {hits} rays hit anything; the field is too sparse to test");
    }

    [Fact]
    public void Overlaps_and_sphere_casts_agree_with_checking_every_collider()
    {
        using var s = new PhysicsScene(terrain: false);
        var field = Field(s, 300, 3);
        var rnd = new Random(5);
        // As large as the field, so a full buffer can't hide a missed collider.
        var buffer = new Collider[300];
        for (int q = 0; q < 80; q++)
        {
            var c = new Vector3((float)(rnd.NextDouble() * 60 - 30), (float)(rnd.NextDouble() * 10), (float)(rnd.NextDouble() * 60 - 30));
            float r = 0.3f + (float)rnd.NextDouble() * 2f;
            int n = s.World.OverlapSphere(c, r, buffer);
            // Only the first n entries belong to this query; the rest may be left from an earlier
            // one.
            var got = buffer.Take(n).ToHashSet();
            foreach (var col in field)
            {
                // sample the ball: inside if any sample point lies in the collider
                bool near = Enumerable.Range(0, 400).Select(k => Sample(k, c, r)).Any(p => Inside(col, p, 0f)) || Near(col, c, r * 0.999f);
                // The radius was cut to 0.999 of its size for Near, so a collider that just
                // touches the ball may go either way.
                if (near)
                {
                    Assert.True(got.Contains(col), $"{col.SceneObject.Name} {col.Bounds} missed by ball {c} r {r}; inside centre {Near(col, c, r * 0.999f)}");
                }
            }

            foreach (var col in got)
            {
                // The check the other way round: a reported collider must be near too, with a
                // looser margin of 0.08 for the gaps between sample points.
                Assert.True(Enumerable.Range(0, 2000).Select(k => Sample(k, c, r)).Any(p => Inside(col, p, 0.08f)) || Near(col, c, r), $"{col.SceneObject.Name} reported near {c} r {r}");
            }

            // a ball cast stops where the ball first touches something: just short of there, it overlaps nothing new
            var dir = Vector3.Normalize(new Vector3((float)(rnd.NextDouble() * 2 - 1), 0.1f, (float)(rnd.NextDouble() * 2 - 1)));
            // Only a ball that starts clear is cast, at half the radius, so the first touch must
            // come from the movement.
            if (n == 0 && s.World.SphereCast(c, r * 0.5f, dir, out var hit, 30f))
            {
                var before = c + (dir * MathF.Max(0f, hit.Distance - 0.05f));
                // The ball is also shrunk by 5 percent, so rounding at the contact can't count as
                // an overlap.
                Assert.Equal(0, s.World.OverlapSphere(before, r * 0.5f * 0.95f, buffer));
                Assert.True(s.World.OverlapSphere(c + (dir * (hit.Distance + 0.05f)), r * 0.5f, buffer) > 0);
            }
        }

        static Vector3 Sample(int k, Vector3 c, float r)
        {
            // points on nested shells of the ball
            float shell = ((k % 4) + 1) / 4f;
            // Integer division gives four neighbouring k the same height, one for each shell: k =
            // 0 to 3 give y = 0.99, and k = 396 to 399 give -0.99.
            float y = 1f - (2f * ((k / 4) + 0.5f) / 100f);
            float rad = MathF.Sqrt(MathF.Max(0f, 1f - (y * y)));
            float phi = k * 2.39996f;
            return c + (new Vector3(MathF.Cos(phi) * rad, y, MathF.Sin(phi) * rad) * r * shell);
        }
    }

    [Fact]
    public void Terrain_rays_hit_the_first_solid_cell_face_and_see_through_unknown_cells()
    {
        using var s = new PhysicsScene();
        // The cell fills x 5 to 6, y 2 to 3 and z 0 to 1, so a ray from x = 0.5 meets its face at
        // x = 5 after 4.5.
        s.Terrain!.Set(5, 2, 0);
        Assert.True(s.World.RayCast(new Vector3(0.5f, 2.5f, 0.5f), Vector3.UnitX, out var hit, 20f));
        Assert.IsType<TerrainCollider>(hit.Collider);
        Assert.Equal((5, 2, 0), hit.Cell);
        Assert.Equal(-Vector3.UnitX, hit.Normal);
        Assert.InRange(hit.Distance, 4.49f, 4.51f);

        Assert.True(s.World.RayCast(new Vector3(0.5f, 10f, 0.5f), -Vector3.UnitY, out hit));
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.InRange(hit.Point.Y, -0.01f, 0.01f);
        Assert.False(s.World.RayCast(new Vector3(0.5f, 10f, 0.5f), Vector3.UnitY, out _));

        Assert.True(s.World.SphereCast(new Vector3(0.5f, 2.5f, 0.5f), 0.25f, Vector3.UnitX, out hit, 20f));
        // The ball touches when its centre is still one radius short of the face: 4.5 - 0.25 =
        // 4.25.
        Assert.InRange(hit.Distance, 4.24f, 4.26f);
        var buffer = new Collider[2];
        // The terrain is a single collider, so it counts once. The second box lies in empty cells
        // above the ground and short of x = 5.
        Assert.Equal(1, s.World.OverlapBox(new Vector3(5.5f, 2.5f, 0.5f), new Vector3(0.2f), Quaternion.Identity, buffer));
        Assert.Equal(0, s.World.OverlapBox(new Vector3(3.5f, 2.5f, 0.5f), new Vector3(0.4f), Quaternion.Identity, buffer));
    }

    [Fact]
    public void A_screen_point_ray_goes_through_the_centre_and_the_corners_of_the_view()
    {
        using var s = new PhysicsScene(terrain: false);
        var cam = new SceneObject("Cam").AddComponent<Rendering.Camera>();
        // Half of 90 degrees has a tangent of 1, so at depth 1 the view reaches 1 upwards and 800
        // / 600 sideways, which gives the corner direction expected below.
        cam.FieldOfView = 90f;
        cam.Transform.Position = new Vector3(1, 2, 3);
        var centre = Engine.Physics.ScreenPointToRay(cam, new Vector2(400, 300), new Vector2(800, 600));
        Assert.Equal(new Vector3(1, 2, 3), centre.Origin);
        Assert.True(Vector3.Distance(centre.Direction, Vector3.UnitZ) < 1e-5f);
        // Pixel y grows downwards, so the top right corner is (800, 0).
        var topRight = Engine.Physics.ScreenPointToRay(cam, new Vector2(800, 0), new Vector2(800, 600));
        var expect = Vector3.Normalize(new Vector3(800f / 600f, 1f, 1f));
        Assert.True(Vector3.Distance(topRight.Direction, expect) < 1e-4f, $"{topRight.Direction}");
    }
}
