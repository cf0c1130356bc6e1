/*
 * Drives navigation agents through small voxel worlds and checks where their bodies end up, what
 * they touch on the way and when they plan again. Each test builds its own NavFixture first, since
 * that makes the game context current and registers the grid the agents depend on. SetDestination
 * then starts a walk, and Run steps frames until its callback returns true or the time is up.
 * Within a frame the world updates before the context, so voxel edits reach the grid before the
 * agents move. The callbacks also sample positions frame by frame, which catches a clipped wall
 * that the end position would not show.
 */
using Brinefolk.Engine;
using System.Numerics;
using Brinefolk.Voxels.Navigation;

namespace Brinefolk.Voxels.Tests.Navigation;

/// <summary>
/// With groundTop 10 the highest stone voxel is y = 9, so feet on the ground are at y = 10. Columns
/// are addressed by whole numbers and stood on at their middle: f.Agent(4, 4) starts at (4.5, 10,
/// 4.5).
/// </summary>
public class NavAgentTests
{
    /// <summary>
    /// Looks only at the voxel holding the feet. The lift of 0.05 absorbs rounding: feet at 9.9999
    /// would otherwise floor to 9 and report the ground as a hit.
    /// </summary>
    private static bool InsideSolid(NavFixture f, Vector3 p) =>
        (f.Grid.CellFlags((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y + 0.05f), (int)MathF.Floor(p.Z)) & NavCellFlags.Solid) != 0;

    /// <summary>Whether a body of the radius (a square of it, at knee height) overlaps a solid voxel.</summary>
    private static bool BodyInSolid(NavFixture f, Vector3 p, float r)
    {
        int y = (int)MathF.Floor(p.Y + 0.5f);
        // The 0.02 taken off the radius lets a body rest flush against a face without counting as
        // inside it. At p.Z = 4.5 and r = 0.35 the range is floor(4.17) to floor(4.83), so only
        // row 4 is scanned.
        for (int z = (int)MathF.Floor(p.Z - r + 0.02f); z <= (int)MathF.Floor(p.Z + r - 0.02f); z++)
            for (int x = (int)MathF.Floor(p.X - r + 0.02f); x <= (int)MathF.Floor(p.X + r - 0.02f); x++)
            {
                // Round body: skip voxels whose nearest point is farther than the radius.
                float nx = Math.Clamp(p.X, x, x + 1), nz = Math.Clamp(p.Z, z, z + 1);
                if ((nx - p.X) * (nx - p.X) + (nz - p.Z) * (nz - p.Z) >= (r - 0.02f) * (r - 0.02f)) continue;
                if ((f.Grid.CellFlags(x, y, z) & NavCellFlags.Solid) != 0) return true;
            }
        return false;
    }

    /// <summary>
    /// The second rate is the hard one: at speed 4 a frame of 1/5 s covers up to 0.8 units, more
    /// than enough to cut through a wall's corner if a step ignored the bend in the path.
    /// </summary>
    [Theory]
    [InlineData(1 / 60.0)]
    [InlineData(1 / 5.0)]
    public void An_agent_walks_around_a_wall_to_a_marker_in_the_next_chunk(double dt)
    {
        using var f = new NavFixture(groundTop: 10);
        f.WallAlongZ(12, -30, 19, 3);
        var agent = f.Agent(4, 4);
        agent.Speed = 4;
        agent.StoppingDistance = 0.5f;
        Assert.True(agent.IsOnGrid);
        Assert.True(agent.SetDestination(new Vector3(24.5f, 10, 4.5f)));
        bool touchedWall = false;
        float maxZ = 0;
        // The callback runs after each frame, and losing the path is the sign of arrival. If the
        // agent never arrives, Run ends after 30 seconds and the HasPath check below fails.
        f.Run(30, () =>
        {
            var p = agent.Transform.Position;
            touchedWall |= BodyInSolid(f, p, agent.Radius);
            maxZ = MathF.Max(maxZ, p.Z);
            return !agent.HasPath;
        }, dt);
        var end = agent.Transform.Position;
        Assert.False(agent.HasPath);
        Assert.False(touchedWall);
        Assert.True(maxZ > 19.5f, "went round the wall's end");
        // The agent stops about StoppingDistance (0.5) short of the goal, so ending right on it
        // would be as wrong as ending too far away.
        Assert.InRange(Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(24.5f, 4.5f)), 0.3f, 0.75f);
        Assert.Equal(10f, end.Y, 3);
        Assert.True(agent.IsOnGrid);
        // The wall stood before the destination was set, so the first plan must already take it
        // into account.
        Assert.Equal(0, agent.ReplanCount);
    }

    [Fact]
    public void Through_a_field_of_posts_the_body_keeps_off_every_corner()
    {
        using var f = new NavFixture(groundTop: 10);
        // Posts stand at 2, 5, 8, 11 and 14 on both axes, which leaves lanes two voxels wide. The
        // routes below run slantwise through them, so the agent has to round post corners.
        for (int x = 2; x <= 14; x += 3)
            for (int z = 2; z <= 14; z += 3)
                f.Fill("Stone", x, 10, z, x, 12, z);
        foreach (var (from, to) in new[] { ((0, 0), (16, 15)), ((16, 1), (0, 14)), ((1, 16), (15, 0)) })
        {
            var agent = f.Agent(from.Item1, from.Item2);
            Assert.True(agent.SetDestination(new Vector3(to.Item1 + 0.5f, 10, to.Item2 + 0.5f)));
            bool clipped = false;
            f.Run(30, () =>
            {
                clipped |= BodyInSolid(f, agent.Transform.Position, agent.Radius);
                return !agent.HasPath;
            });
            Assert.False(clipped, $"clipped a post on the way from {from} to {to}");
            Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(to.Item1 + 0.5f, 10, to.Item2 + 0.5f)) < 0.3f);
            // Agents push each other apart, so one left standing could disturb the next run.
            SceneObject.Destroy(agent.SceneObject);
        }
    }

    [Fact]
    public void An_edit_that_cuts_the_path_makes_the_agent_plan_again()
    {
        using var f = new NavFixture(groundTop: 10);
        var agent = f.Agent(0, 0);
        agent.Speed = 3;
        Assert.True(agent.SetDestination(new Vector3(20.5f, 10, 0.5f)));
        // Two corners are just the start and the goal: a straight line along z = 0.5.
        Assert.Equal(2, agent.Path.CornerCount);
        // At speed 3 the agent is at most 3 units along, still well short of the wall that goes up
        // at x = 10.
        f.Run(1);
        // An edit off to the side changes a chunk on the path but leaves the way open.
        f.Place("Stone", 8, 10, 10);
        f.Run(0.1);
        // The edited voxel shares a chunk with the path, so a changed chunk alone must not count
        // as a cut path.
        Assert.Equal(0, agent.ReplanCount);
        // A wall across the way ahead.
        f.WallAlongZ(10, -6, 6, 3);
        f.Run(0.1);
        Assert.Equal(1, agent.ReplanCount);
        Assert.True(agent.HasPath);
        Assert.True(agent.Path.CornerCount > 2);
        f.Run(30, () => !agent.HasPath);
        var end = agent.Transform.Position;
        Assert.InRange(Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(20.5f, 0.5f)), 0f, 0.2f);
    }

    [Fact]
    public void A_swimmer_keeps_to_the_water_and_a_walker_to_the_land()
    {
        using var f = new NavFixture(groundTop: 10);
        for (int y = 8; y <= 9; y++)
            for (int z = -2; z <= 12; z++)
                for (int x = 2; x <= 6; x++)
                {
                    f.Break(x, y, z);
                    f.Place("Water", x, y, z);
                }
        f.World.Update();
        var fish = f.Agent(4, -1, "Fish");
        // The fixture sets agents down at y = 10, which is air above the pool. The fish has to be
        // lowered into the top water layer, y = 9, to be on the grid as a swimmer.
        fish.Transform.Position = new Vector3(4.5f, 9f, -1.5f);
        fish.Mode = NavMode.Swim;
        Assert.True(fish.IsOnGrid);
        Assert.True(fish.SetDestination(new Vector3(4.5f, 8f, 11.5f)));
        bool dry = false;
        f.Run(20, () =>
        {
            var p = fish.Transform.Position;
            dry |= (f.Grid.CellFlags((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), (int)MathF.Floor(p.Z)) & NavCellFlags.Water) == 0;
            return !fish.HasPath;
        });
        Assert.False(dry);
        Assert.InRange(fish.Transform.Position.Z, 11f, 12f);

        // Straight down a shaft of water in one column.
        for (int y = 4; y <= 7; y++)
        {
            // Column (4, 12) lies under the pool's last row, so with the pool's own layers 8 and 9
            // it forms unbroken water from y = 9 down to 4.
            f.Break(4, y, 12);
            f.Place("Water", 4, y, 12);
        }
        var diver = f.Agent(4, 12, "Diver");
        diver.Transform.Position = new Vector3(4.5f, 9f, 12.5f);
        diver.Mode = NavMode.Swim;
        Assert.True(diver.SetDestination(new Vector3(4.5f, 4f, 12.5f)));
        f.Run(10, () => !diver.HasPath);
        Assert.InRange(diver.Transform.Position.Y, 3.99f, 4.3f);

        var pig = f.Agent(0, 4, "Pig");
        // SetDestination can accept a goal it only gets partway to, so a true result alone is no
        // failure. Only a complete path into the water would be.
        Assert.False(pig.SetDestination(new Vector3(4.5f, 9f, 4.5f)) && pig.PathStatus == NavPathStatus.Complete);
        var walker = f.Agent(4, 4, "Walker");
        walker.Transform.Position = new Vector3(4.5f, 9f, 4.5f);
        Assert.False(walker.IsOnGrid);
        Assert.False(walker.SetDestination(new Vector3(0.5f, 10f, 4.5f)));
    }

    [Fact]
    public void Agents_sent_to_one_spot_keep_apart()
    {
        using var f = new NavFixture(groundTop: 10);
        var a = f.Agent(0, 0, "A");
        var b = f.Agent(0, 3, "B");
        var c = f.Agent(3, 0, "C");
        var goal = new Vector3(8.5f, 10, 8.5f);
        foreach (var x in new[] { a, b, c }) Assert.True(x.SetDestination(goal));
        // There is no early stop here: the agents get the full ten seconds to crowd together and
        // settle.
        f.Run(10);
        var pa = a.Transform.Position;
        var pb = b.Transform.Position;
        var pc = c.Transform.Position;
        float min = MathF.Min(Vector3.Distance(pa, pb), MathF.Min(Vector3.Distance(pa, pc), Vector3.Distance(pb, pc)));
        Assert.True(min > 0.45f, $"closest pair {min}");
        Assert.All(new[] { pa, pb, pc }, p => Assert.True(Vector3.Distance(p, goal) < 2f, $"{p} far from the goal"));
    }

    // Two standing agents put overlapping: across square borders, at a corner of four, wide ones, one widened later.
    [Theory]
    [InlineData(-0.1f, 0.5f, 0.1f, 0.5f, 0.35f, 0.35f, false)]
    [InlineData(1.9f, 1.9f, 2.1f, 2.1f, 0.35f, 0.35f, false)]
    [InlineData(-4.05f, -6.1f, -3.9f, -5.95f, 0.35f, 0.35f, false)]
    [InlineData(0.5f, 0.5f, 1.7f, 0.5f, 1.5f, 0.35f, false)]
    [InlineData(0.5f, 0.5f, 3.5f, 0.5f, 1.6f, 1.6f, false)]
    [InlineData(-1.5f, 0.5f, 1.5f, 0.5f, 0.35f, 0.35f, true)]
    public void Standing_agents_that_overlap_push_each_other_apart(float ax, float az, float bx, float bz, float ra, float rb, bool widenLater)
    {
        using var f = new NavFixture(groundTop: 10);
        var a = f.Agent(0, 0, "A");
        var b = f.Agent(0, 0, "B");
        // Both agents were created on the same spot, so they are moved to the case's positions
        // before the first frame runs.
        a.Transform.Position = new Vector3(ax, 10, az);
        b.Transform.Position = new Vector3(bx, 10, bz);
        a.Radius = ra;
        b.Radius = rb;
        f.Run(0.5);
        // In this case the agents start 3 apart with radii adding up to 0.7, so nothing has pushed
        // them yet. Widening A to 3 makes the wanted distance 3.35, and half of the missing 0.35
        // is about 0.17 each, above the 0.1 checked below.
        if (widenLater) a.Radius = 3f;
        var a0 = a.Transform.Position;
        var b0 = b.Transform.Position;
        f.Run(3);
        float want = a.Radius + b.Radius;
        var pa = a.Transform.Position;
        var pb = b.Transform.Position;
        float d = MathF.Sqrt((pa.X - pb.X) * (pa.X - pb.X) + (pa.Z - pb.Z) * (pa.Z - pb.Z));
        Assert.True(d > want - 0.05f, $"{d} apart, want {want}");
        // Each takes its half of the push.
        if (widenLater)
        {
            Assert.True(Vector3.Distance(pa, a0) > 0.1f, "A stood still");
            Assert.True(Vector3.Distance(pb, b0) > 0.1f, "B stood still");
        }
    }

    [Fact]
    public void Turning_follows_the_angular_speed_and_the_agent_slows_within_its_stopping_distance()
    {
        using var f = new NavFixture(groundTop: 10);
        var agent = f.Agent(0, 0);
        agent.AngularSpeed = 90;
        agent.Speed = 2;
        agent.Acceleration = 4;
        agent.StoppingDistance = 2;
        // Facing +z; the goal lies behind along -z: half a turn at 90 degrees a second takes two seconds.
        Assert.True(agent.SetDestination(new Vector3(0.5f, 10, -10.5f)));
        f.Run(1);
        float yaw1 = Brinefolk.Engine.Rotations.ToEuler(agent.Transform.Rotation).Y;
        // Halfway through the turn the yaw should be near 90. Turning the other way would wrap to
        // about 270 and fail.
        Assert.InRange(Brinefolk.Engine.Rotations.Wrap360(yaw1), 80f, 100f);
        f.Run(20, () => !agent.HasPath);
        var end = agent.Transform.Position;
        // The value is zero when the agent ends exactly 2 short of the goal, at z = -8.5. The
        // range lets it stop 0.1 early or run 0.3 past that point.
        Assert.InRange(-10.5f - end.Z + 2f, -0.1f, 0.3f);
        Assert.True(agent.Velocity.Length() < 0.5f);
    }

    [Fact]
    public void An_agent_moved_by_someone_else_carries_on_from_where_it_was_put()
    {
        using var f = new NavFixture(groundTop: 10);
        f.WallAlongZ(6, -6, 12, 3);
        var agent = f.Agent(0, 0);
        Assert.True(agent.SetDestination(new Vector3(3.5f, 10, 8.5f)));
        f.Run(0.5);
        // Put on the far side of the wall: it plans again from there, round the wall's end.
        agent.Transform.Position = new Vector3(10.5f, 10, 0.5f);
        bool touchedWall = false;
        float maxZ = 0;
        f.Run(30, () =>
        {
            touchedWall |= InsideSolid(f, agent.Transform.Position);
            maxZ = MathF.Max(maxZ, agent.Transform.Position.Z);
            return !agent.HasPath;
        });
        Assert.False(touchedWall);
        Assert.True(maxZ > 12.5f, "went round the wall's end");
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(3.5f, 10, 8.5f)) < 0.2f);
        // Lifted off the grid it stands still.
        agent.Transform.Position = new Vector3(12.5f, 20, 0.5f);
        Assert.False(agent.IsOnGrid);
        Assert.False(agent.SetDestination(new Vector3(14.5f, 10, 0.5f)));
        f.Run(1);
        // Exact equality, because an agent off the grid must neither fall nor drift.
        Assert.Equal(new Vector3(12.5f, 20, 0.5f), agent.Transform.Position);
    }

    [Fact]
    public void Plans_past_the_frames_search_budget_wait_for_later_frames()
    {
        using var f = new NavFixture(groundTop: 10);
        f.Grid.FrameNodeBudget = 1;
        f.World.Update();
        var agents = Enumerable.Range(0, 3).Select(i => f.Agent(i * 2, 0, "A" + i)).ToArray();
        // True means the request was accepted, not that a path exists yet: the second and third
        // agents get it while still waiting.
        foreach (var a in agents) Assert.True(a.SetDestination(new Vector3(0.5f, 10, 12.5f)));
        // The first one searched and used the frame up; the others wait their turn.
        Assert.True(agents[0].HasPath);
        Assert.True(agents[1].PathPending && agents[2].PathPending);
        // Exactly one frame at Run's default step, so one waiting plan is served and the pending
        // count goes from two to one, then to none.
        f.Run(1 / 30.0);
        Assert.Equal(1, agents.Count(a => a.PathPending));
        f.Run(1 / 30.0);
        Assert.All(agents, a => Assert.False(a.PathPending));
        f.Run(15, () => agents.All(a => !a.HasPath));
        Assert.All(agents, a => Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(0.5f, 10, 12.5f)) < 2f));
        // A waiting plan from off the grid is refused as before.
        var lifted = f.Agent(20, 20, "Lifted");
        lifted.Transform.Position = new Vector3(20.5f, 14, 20.5f);
        // Refused at once rather than queued, as the feet hang four voxels above the ground.
        Assert.False(lifted.SetDestination(new Vector3(22.5f, 10, 20.5f)));
    }

    [Fact]
    public void An_agent_waiting_off_the_grid_takes_to_ground_built_under_it_later()
    {
        using var f = new NavFixture(groundTop: 10);
        var agent = f.Agent(12, 0);
        agent.Transform.Position = new Vector3(12.5f, 16, 0.5f);
        f.Run(1);
        Assert.False(agent.IsOnGrid);
        Assert.Equal(new Vector3(12.5f, 16, 0.5f), agent.Transform.Position);
        // A platform whose floor is a step under its feet: it stands on it and can walk off along it.
        f.Fill("Stone", 9, 10, -1, 14, 14, 2);
        // The platform fills y = 10 to 14, so its floor is at 15, one below the feet. No
        // destination is set before this, so the idle agent has to find the new ground by itself.
        f.Run(1);
        Assert.Equal(15f, agent.Transform.Position.Y, 3);
        Assert.True(agent.SetDestination(new Vector3(9.5f, 15, 0.5f)));
        f.Run(10, () => !agent.HasPath);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(9.5f, 15, 0.5f)) < 0.3f);
    }

    [Fact]
    public void Without_a_grid_an_agent_does_nothing()
    {
        using var f = new NavFixture(groundTop: 10);
        // Removed before the agent is created, so it never has a grid to find, although the world
        // still keeps one.
        f.Context.Services.Remove<NavigationGrid>();
        var agent = f.Agent(0, 0);
        Assert.False(agent.IsOnGrid);
        Assert.False(agent.SetDestination(new Vector3(5, 10, 5)));
        f.Run(1);
        Assert.Equal(new Vector3(0.5f, 10, 0.5f), agent.Transform.Position);
    }
}
