/*
 * Compares the world's kept broad-phase grid with exhaustive checks, and checks trigger callbacks
 * when little is moving. The first test fills a space with random static boxes and moving bodies,
 * disturbs some of them every 30 steps, and after each step compares pair counts and one random
 * ray against the brute-force answer. The second sends a single ball through a row of zones and
 * reads its CallbackLog for one enter and one exit per zone.
 */
using System.Numerics;

namespace Brinefolk.Engine.Tests.Physics;

/// <summary>The grid is kept between steps and only moved colliders move in it: it must still find what checking everything finds.</summary>
public class BroadPhaseTests
{
    [Fact]
    public void Pairs_and_rays_match_checking_everything_while_bodies_move_sleep_wake_and_teleport()
    {
        using var s = new PhysicsScene(terrain: false);
        s.World.Gravity = Vector3.Zero;
        // A fixed seed gives the same layout and rays on each run, so a failure can be repeated.
        var rnd = new Random(17);
        for (int i = 0; i < 200; i++)
        {
            s.StaticBox(new Vector3((float)(rnd.NextDouble() * 40 - 20), (float)(rnd.NextDouble() * 6), (float)(rnd.NextDouble() * 40 - 20)),
                new Vector3(0.4f + (float)rnd.NextDouble() * 1.5f), trigger: i % 5 == 0);
        }

        var bodies = new List<RigidBody>();
        for (int i = 0; i < 40; i++)
        {
            var at = new Vector3((float)(rnd.NextDouble() * 40 - 20), (float)(rnd.NextDouble() * 6), (float)(rnd.NextDouble() * 40 - 20));
            var b = i % 2 == 0 ? s.Box(at, new Vector3(0.6f)) : s.Ball(at, 0.35f);
            b.Velocity = new Vector3((float)(rnd.NextDouble() * 16 - 8), (float)(rnd.NextDouble() * 2 - 1), (float)(rnd.NextDouble() * 16 - 8));
            bodies.Add(b);
        }

        for (int step = 0; step < 240; step++)
        {
            s.Ctx.Step(GameTime.FixedStep);
            // Fires at steps 7, 37, 67 and so on up to 217. At step 67, for example, 67 % 40 picks
            // body 27 to teleport, 28 to sleep and 29 to get a new velocity.
            if (step % 30 == 7)
            {
                // far jumps leave empty cells behind; sleeping ones drop out of the moving set
                bodies[step % bodies.Count].Transform.Position = new Vector3(300f + step, 2f, -200f);
                bodies[(step + 1) % bodies.Count].Sleep();
                bodies[(step + 2) % bodies.Count].Velocity = new Vector3(9f, 0f, -9f);
            }

            Assert.Equal(s.World.CountBoundPairs(true), s.World.CountBoundPairs(false));
            var o = new Vector3((float)(rnd.NextDouble() * 40 - 20), 3f, (float)(rnd.NextDouble() * 40 - 20));
            var d = Vector3.Normalize(new Vector3((float)(rnd.NextDouble() * 2 - 1), (float)(rnd.NextDouble() * 0.4 - 0.2), (float)(rnd.NextDouble() * 2 - 1)));
            // The teleport above writes a transform after the step has ended, so transforms are
            // synced before the rays; both queries then look at the same poses.
            s.World.SyncTransforms();
            bool hit = s.World.RayCast(o, d, out var h, 60f);
            bool brute = s.World.RayCastBruteForce(o, d, 60f, out var hb);
            Assert.Equal(brute, hit);
            if (hit)
            {
                // The hit colliders can be compared only on a hit; on a miss the equal booleans
                // are the whole check.
                Assert.Same(hb.Collider, h.Collider);
            }
        }
    }

    [Fact]
    public void A_lone_moving_ball_among_many_quiet_colliders_enters_each_zone_on_its_way_once()
    {
        using var s = new PhysicsScene(terrain: false);
        s.World.Gravity = Vector3.Zero;

        // many static walls well away from the path keep the moving set small
        for (int i = 0; i < 300; i++)
        {
            // Ten rows of thirty: x runs from -40 to 32.5 and z from 30 to 52.5, while the ball
            // stays on z = 0.
            s.StaticBox(new Vector3(-40f + (i % 30) * 2.5f, 0f, 30f + (i / 30) * 2.5f), new Vector3(1f));
        }

        for (int i = 0; i < 12; i++)
        {
            // Zones are 3 apart and 1.2 wide, which leaves gaps of 1.8. The ball is 0.6 across, so
            // it is clear of one zone before it reaches the next.
            s.StaticBox(new Vector3(i * 3f, 0f, 0f), new Vector3(1.2f), trigger: true).SceneObject.Name = "Zone" + i;
        }

        var ball = s.Ball(new Vector3(-3f, 0f, 0f), 0.3f);
        var log = ball.SceneObject.AddComponent<CallbackLog>();
        ball.Velocity = new Vector3(6f, 0f, 0f);
        // At 6 units per second the ball covers 39 units, from x = -3 to 36. The last zone ends at
        // 33.6, so its exit falls within the run.
        s.Run(6.5f);
        for (int i = 0; i < 12; i++)
        {
            // Compares whole lines, because a prefix match on "Zone1" would also count "Zone10"
            // and "Zone11".
            Assert.Equal(1, log.Lines.Count(l => l == "tenter Zone" + i));
            Assert.Equal(1, log.Lines.Count(l => l == "texit Zone" + i));
        }
    }
}
