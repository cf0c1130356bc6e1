/*
 * Lets bodies fall onto terrain, ramps, steps, a ridge and each other, and checks that they settle
 * at the height their sizes predict and then sleep. Each test builds a PhysicsScene, places
 * bodies, runs it for a stretch of simulated time and reads the poses back. Position and sleep are
 * checked together, because a body can be in the right place and still tremble. The last test runs
 * two scenes side by side to show that stepping or configuring one leaves the other alone.
 */
using System.Numerics;

namespace Brinefolk.Engine.Tests.Physics;

public class RestingTests
{
    [Theory]
    [InlineData("box")]
    [InlineData("ball")]
    public void A_dropped_body_lands_on_the_terrain_and_goes_to_sleep(string kind)
    {
        using var s = new PhysicsScene();
        // Both shapes reach 0.4 below their centre, so one height range serves for both on ground
        // whose top is y = 0.
        var b = kind == "box" ? s.Box(new Vector3(0.3f, 4f, 0.2f), new Vector3(0.8f)) : s.Ball(new Vector3(0.3f, 4f, 0.2f), 0.4f);
        s.Run(4f);
        var p = b.Transform.Position;
        Assert.InRange(p.Y, 0.37f, 0.42f);
        Assert.True(b.IsSleeping, $"still awake at {p}, v {b.Velocity}");
    }
}

public class StackAndSlopeTests
{
    [Fact]
    public void A_stack_of_four_boxes_settles_still_and_sleeps()
    {
        using var s = new PhysicsScene();
        var boxes = new List<RigidBody>();
        for (int i = 0; i < 4; i++)
        {
            // Each box starts 0.02 further to the side and with a gap of 0.02 below it: centres at
            // 0.5, 1.52, 2.54 and 3.56 should settle to 0.5, 1.5, 2.5 and 3.5.
            boxes.Add(s.Box(new Vector3(0.02f * i, 0.5f + (i * 1.02f), 0.5f), Vector3.One));
        }

        // The first run lets the stack settle; the second shows that it no longer creeps.
        s.Run(3f);
        var before = boxes.Select(b => b.Position).ToArray();
        s.Run(2f);
        for (int i = 0; i < boxes.Count; i++)
        {
            var p = boxes[i].Position;
            Assert.True(Vector3.Distance(p, before[i]) < 1e-3f, $"box {i} still moving: {before[i]} -> {p}");
            Assert.True(MathF.Abs(p.Y - (0.5f + i)) < 0.05f, $"box {i} at {p}: " + string.Join(" ", boxes.Select(b => b.Position)));
            Assert.True(boxes[i].IsSleeping, $"box {i} awake");
        }
    }

    /// <summary>
    /// A block holds on a slope when the friction coefficient is at least the tangent of the angle:
    /// about 0.27 at 15 degrees and 0.47 at 25.
    /// </summary>
    [Theory]
    [InlineData(15f)]
    [InlineData(25f)]
    public void A_box_on_a_gentle_ramp_holds_by_friction(float degrees)
    {
        using var s = new PhysicsScene();
        var ramp = s.StaticBox(new Vector3(0, 2, 0), new Vector3(8, 0.5f, 8));
        ramp.Transform.Rotation = Rotations.Euler(0, 0, degrees);
        var up = Vector3.Transform(Vector3.UnitY, ramp.Transform.Rotation);
        // Ramp and box are each 0.25 thick from centre to face, so 0.505 along the ramp's normal
        // leaves a gap of 0.005 and almost no impact.
        var box = s.Box(new Vector3(0, 2, 0) + (up * 0.505f), new Vector3(0.8f, 0.5f, 0.8f));
        box.Transform.Rotation = ramp.Transform.Rotation;
        var start = box.Position;
        s.Run(2f);
        var mid = box.Position;
        s.Run(2f);
        // The whole run may include a little settling, so it is allowed 0.1; the second half may
        // move less than 0.001.
        Assert.True(Vector3.Distance(start, box.Position) < 0.1f, $"slid from {start} to {box.Position}");
        Assert.True(Vector3.Distance(mid, box.Position) < 1e-3f, "still creeping");
        Assert.True(box.IsSleeping);
    }

    [Fact]
    public void A_box_on_a_steep_ramp_slides_off_and_rests_on_the_ground()
    {
        using var s = new PhysicsScene();
        var ramp = s.StaticBox(new Vector3(0, 2, 0), new Vector3(6, 0.5f, 6));
        // At 45 degrees the tangent is 1, so friction below that can't hold the box.
        ramp.Transform.Rotation = Rotations.Euler(0, 0, 45f);
        var up = Vector3.Transform(Vector3.UnitY, ramp.Transform.Rotation);
        // The faces would touch at 0.25 + 0.3 = 0.55 along the normal, so the box first drops onto
        // the ramp. Its centre starts at about y = 2.57, well above the limit checked below.
        var box = s.Box(new Vector3(0, 2, 0) + (up * 0.8f), new Vector3(0.6f));
        box.Transform.Rotation = ramp.Transform.Rotation;
        s.Run(6f);
        Assert.True(box.Position.Y < 1.5f, $"box at {box.Position}");
        Assert.True(box.IsSleeping);
    }

    [Fact]
    public void Boxes_rest_on_voxel_steps()
    {
        using var s = new PhysicsScene();
        // Builds stairs along x: column x is x cells high and five cells wide in z. Column 0 gets
        // no cells, so its box lands on the ground itself.
        for (int x = 0; x < 6; x++)
        {
            for (int z = -2; z <= 2; z++)
            {
                for (int y = 0; y < x; y++)
                {
                    s.Terrain!.Set(x, y, z);
                }
            }
        }

        var boxes = new List<RigidBody>();
        for (int x = 0; x < 6; x++)
        {
            // Each box is 0.7 wide over a column 1 wide, which leaves 0.15 on each side. It should
            // come to rest with its centre 0.35 above its step.
            boxes.Add(s.Box(new Vector3(x + 0.5f, x + 1.5f, 0.5f), new Vector3(0.7f)));
        }

        s.Run(4f);
        for (int x = 0; x < 6; x++)
        {
            Assert.InRange(boxes[x].Position.Y, x + 0.33f, x + 0.37f);
            Assert.True(boxes[x].IsSleeping);
        }
    }
}

public class TerrainEdgeTests
{
    [Fact]
    public void A_wide_plank_dropped_across_a_one_cell_ridge_does_not_sink_into_it()
    {
        using var s = new PhysicsScene();
        // The ridge fills x 0 to 1 and y 0 to 1, while the plank spans x -1 to 2, so both ends
        // hang free by 1.
        for (int z = -3; z <= 3; z++)
        {
            s.Terrain!.Set(0, 0, z);
        }

        // a plank wider than the ridge, lying along x and centred over it: no corner of it ever enters the ridge
        var plank = s.Box(new Vector3(0.5f, 1.6f, 0.5f), new Vector3(3f, 0.2f, 0.6f));
        var trace = new List<string>();
        // Steps one at a time to record height and contact count, so a failure shows when the
        // plank began to sink.
        for (int i = 0; i < 100; i++)
        {
            s.Ctx.Step(GameTime.FixedStep);
            trace.Add($"{plank.Transform.Position.Y:0.000}/{s.World.ContactCount}");
        }

        Assert.True(plank.Transform.Position.Y > 1.05f, string.Join(" ", trace.Take(40)));

        // balanced on the ridge's top (y = 1), the plank's centre rests 0.1 above it
        var p = plank.Transform.Position;
        Assert.True(p.Y > 1.05f && p.Y < 1.15f, $"plank at {p}");
        Assert.True(plank.IsSleeping);
    }
}

public class CrossedBoxTests
{
    [Fact]
    public void A_plank_dropped_across_another_rests_on_it_though_no_corner_of_either_is_inside_the_other()
    {
        using var s = new PhysicsScene();
        // The lower plank's top is at y = 0.2, so the upper one should rest with its centre at
        // 0.3. They cross in a patch 0.4 square, far from the ends of both, so contact can't be
        // found by testing corners alone.
        var low = s.Box(new Vector3(0.5f, 0.1f, 0.5f), new Vector3(3f, 0.2f, 0.4f));
        var high = s.Box(new Vector3(0.5f, 0.8f, 0.5f), new Vector3(0.4f, 0.2f, 3f));
        s.Run(3f);
        Assert.True(high.Position.Y > 0.27f && high.Position.Y < 0.33f, $"top plank at {high.Position}, lower at {low.Position}");
        Assert.True(high.IsSleeping && low.IsSleeping);
    }

    [Fact]
    public void Two_contexts_side_by_side_keep_their_own_physics()
    {
        using var a = new PhysicsScene();
        var ballA = a.Ball(new Vector3(0, 3, 0), 0.3f, layer: 10);
        using var b = new PhysicsScene();
        var ballB = b.Ball(new Vector3(0, 3, 0), 0.3f, layer: 10);
        // Switched off in the second world only; the first ball must still land with its centre
        // one radius, 0.3, above the ground.
        b.World.IgnoreLayerCollision(10, 0);
        a.Run(1f);
        Assert.InRange(ballA.Position.Y, 0.28f, 0.32f);
        Assert.Equal(3f, ballB.Position.Y); // b has not stepped
        b.Run(1f);
        Assert.True(ballB.Position.Y < -1f); // its layer switch lets the ball through its ground
        Assert.False(a.World.GetIgnoreLayerCollision(10, 0));
    }
}
