/*
 * Checks that bodies fall asleep in awkward places, and that contacts kept between steps still
 * follow a support that moves, tilts or shrinks. Each test places bodies in its own PhysicsScene,
 * runs it, and sometimes changes the scene between two runs. The poses and offsets are exact
 * because the case depends on how the shapes meet, so rounding them may leave a test that passes
 * without reaching that case. Where a support moves, the body's height is compared with the
 * support's new surface.
 */
using System.Numerics;

namespace Brinefolk.Engine.Tests.Physics;

/// <summary>Bodies that must come to rest where busy scenes left some awake for ever.</summary>
public class SleepTests
{
    [Theory]
    [InlineData("box")]
    [InlineData("ball")]
    public void A_body_inside_ground_that_is_not_there_yet_waits_and_falls_once_it_arrives(string kind)
    {
        using var s = new PhysicsScene();
        // Marks the ground around the body as not known yet. The body has to hold its place and
        // sleep, although nothing solid lies under it.
        s.Terrain!.Pending(0, 0);
        var at = new Vector3(0.5f, 5f, 0.5f);
        var b = kind == "box" ? s.Box(at, new Vector3(0.3f)) : s.Ball(at, 0.15f);
        s.Run(2f);
        Assert.True(Vector3.Distance(at, b.Position) < 1e-3f, $"moved to {b.Position} inside unknown ground");
        Assert.True(b.IsSleeping);

        // The test wakes nothing itself, so the arrival of the ground must set the sleeping body
        // falling again. Both shapes then rest with their centre at 0.15.
        s.Terrain.Pending(0, 0, false);
        s.Run(3f);
        Assert.InRange(b.Position.Y, 0.13f, 0.17f);
        Assert.True(b.IsSleeping, $"awake at {b.Position}");
    }

    [Theory]
    [InlineData(-20f, 0f)]
    [InlineData(-30f, 0.02f)]
    [InlineData(-45f, -0.03f)]
    public void A_fast_box_whose_sweep_stops_it_at_a_resting_box_does_not_hang_there(float speed, float shift)
    {
        // a turned box dropping onto another, where the swept ball sees the lower one before the boxes touch
        using var s = new PhysicsScene();
        var below = s.Box(new Vector3(0.5f, 0.2563f, 0.5f), new Vector3(0.5127f));
        below.Transform.Rotation = new Quaternion(-0.10125f, -0.69976f, -0.69989f, 0.10122f);
        s.Run(1f);
        // Placed relative to where the lower box came to rest, so the offset between the two
        // doesn't depend on how it settled.
        var fast = s.Box(below.Position + new Vector3(-0.319f + shift, 0.66f, -0.017f), new Vector3(0.578f));
        fast.Transform.Rotation = new Quaternion(0.17171f, -0.52597f, -0.10937f, -0.82578f);
        fast.Velocity = new Vector3(0f, speed, 0f);
        s.Run(4f);
        // A box held in place with its fall speed still recorded would fail here, even if its
        // position looked right.
        Assert.True(fast.Velocity.Length() < 1f, $"speed {fast.Velocity} at {fast.Position}");
        Assert.True(fast.IsSleeping && below.IsSleeping, $"awake: {fast.Position} v {fast.Velocity}; {below.Position} v {below.Velocity}");
    }

    // solid cells around a nook on the island where a box stayed jammed, trembling, for ever
    private static readonly (int X, int Y, int Z)[] Nook =
    [
        (-2, -1, 1), (-2, 0, 1), (-2, 0, 2), (-2, 1, -1), (-1, 1, -1), (0, 1, -1), (-2, 1, 0), (-1, 1, 0), (0, 1, 0),
        (-2, 1, 1), (-1, 1, 1), (0, 1, 1), (-2, 1, 2), (-1, 1, 2), (0, 1, 2), (-2, 2, -2), (-1, 2, -2), (-2, 2, -1),
        (-1, 2, -1), (0, 2, -1), (-2, 2, 0), (-1, 2, 0), (0, 2, 0), (1, 2, 0), (-2, 2, 1), (-1, 2, 1), (0, 2, 1),
        (1, 2, 1), (-2, 2, 2), (-1, 2, 2), (0, 2, 2), (1, 2, 2),
    ];

    [Theory]
    [InlineData(0f, 0f, -0.01f)]
    [InlineData(0.02f, 0f, 0.01f)]
    [InlineData(0.04f, 0f, -0.03f)]
    public void A_box_jammed_in_a_voxel_nook_goes_to_sleep(float dx, float dy, float dz)
    {
        using var s = new PhysicsScene();
        foreach (var (x, y, z) in Nook)
        {
            // Raises the cells by ten, so the lowest, at -1, lies at 9, clear of the scene's
            // ground at y = 0.
            s.Terrain!.Set(x, y + 10, z);
        }

        // The box reaches at least 0.4005 above its centre, to about y = 11.01, while the cell
        // over it begins at y = 11. It therefore starts slightly inside that cell and has to be
        // pushed out.
        var box = s.Box(new Vector3(0.746f + dx, 10.613f + dy, 0.583f + dz), new Vector3(0.801f));
        box.Transform.Rotation = new Quaternion(-0.3742f, -0.0828f, -0.159f, -0.9099f);
        s.Run(6f);
        Assert.True(box.IsSleeping, $"awake at {box.Position}, v {box.Velocity}, spin {box.AngularVelocity}");
    }
}

/// <summary>Contacts kept from one step to the next while bodies barely move must still follow what they rest on.</summary>
public class KeptContactTests
{
    [Theory]
    [InlineData(-0.05f)]
    [InlineData(-0.12f)]
    [InlineData(0.08f)]
    public void A_box_on_a_slowly_moving_platform_stays_on_its_top(float speed)
    {
        using var s = new PhysicsScene(terrain: false);
        var platform = s.Box(new Vector3(0f, 2f, 0f), new Vector3(3f, 0.4f, 3f));
        // A kinematic body goes where the test puts it, so the platform's height is known after
        // each step.
        platform.IsKinematic = true;
        // The platform's top is at 2.2 and the box is 0.25 from centre to face, so it starts right
        // at its resting height.
        var box = s.Box(new Vector3(0.2f, 2.45f, -0.1f), new Vector3(0.5f));
        s.Run(1f);
        for (int i = 0; i < 150; i++)
        {
            platform.Position += new Vector3(0f, speed * GameTime.FixedStep, 0f);
            s.Run(GameTime.FixedStep);
        }

        // Underside of the box minus top of the platform. A box held up by an outdated contact
        // would show a gap that grows as the platform sinks.
        float gap = box.Position.Y - 0.25f - (platform.Position.Y + 0.2f);
        Assert.InRange(gap, -0.03f, 0.03f);
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.45f)]
    public void A_slowly_rolling_ball_stays_on_the_ground(float speed)
    {
        using var s = new PhysicsScene();
        var ball = s.Ball(new Vector3(0.5f, 0.3f, 0.5f), 0.3f);
        s.Run(0.3f);
        ball.Velocity = new Vector3(speed, 0f, 0f);
        // Rolling without slipping: the spin is speed over radius, 0.2 / 0.3 or about 0.67 radians
        // per second, and a negative turn about z goes with movement along +x.
        ball.AngularVelocity = new Vector3(0f, 0f, -speed / 0.3f);
        // Both extremes are taken after each step, so a brief hop or dip can't hide behind a good
        // final height.
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < 40; i++)
        {
            s.Run(GameTime.FixedStep);
            lowest = MathF.Min(lowest, ball.Position.Y);
            highest = MathF.Max(highest, ball.Position.Y);
        }

        Assert.True(ball.Position.X > 0.55f, $"did not roll: {ball.Position}");
        Assert.InRange(lowest, 0.285f, 0.31f);
        Assert.InRange(highest, 0.285f, 0.31f);
    }

    [Theory]
    [InlineData(0.2f, 1.5f)]
    [InlineData(0.4f, -1.5f)]
    [InlineData(0.3f, 0.8f)]
    public void A_box_follows_a_static_shelf_tilted_by_hand_even_when_queries_saw_the_move_first(float after, float degrees)
    {
        using var s = new PhysicsScene(terrain: false);
        var shelf = s.StaticBox(new Vector3(0f, 2f, 0f), new Vector3(3f, 0.4f, 3f));
        var box = s.Box(new Vector3(1.2f, 2.45f, 0f), new Vector3(0.5f));
        s.Run(after);
        // A sleeping box would turn this into a test of waking, not of contacts kept while a body
        // is awake.
        Assert.False(box.IsSleeping);
        shelf.Transform.Rotation = Rotations.Euler(0f, 0f, degrees);
        s.World.SyncTransforms(); // a query between the move and the step, as game code does
        s.Run(1f);

        // the shelf's top under the box's centre, and the box's lowest point
        var up = Vector3.Transform(Vector3.UnitY, shelf.Transform.Rotation);
        // Heights are measured along the shelf's tilted normal, where its top is a single value:
        // about 2.199 at 1.5 degrees. Taking 0.25 off the box's centre assumes that the box has
        // turned with the shelf.
        float top = Vector3.Dot(new Vector3(0f, 2f, 0f) + (up * 0.2f), up);
        float lowest = Vector3.Dot(box.Position, up) - 0.25f;
        // A box that ignored the tilt would be off by about 1.2 times its sine, 0.031 at 1.5
        // degrees and 0.017 at 0.8, both beyond this margin.
        Assert.InRange(lowest - top, -0.012f, 0.012f);
    }

    [Fact]
    public void A_resting_box_falls_when_the_box_it_lies_on_shrinks()
    {
        using var s = new PhysicsScene();
        var lower = s.Box(new Vector3(0.5f, 0.5f, 0.5f), Vector3.One, mass: 4f);
        var upper = s.Box(new Vector3(0.5f, 1.26f, 0.5f), new Vector3(0.5f));
        s.Run(0.2f);
        var collider = lower.SceneObject.GetComponent<BoxCollider>()!;
        // Shrinks about the centre, so the top drops from 1 to 0.75 at once, and to 0.5 when the
        // lower box has fallen. The upper box should end near 0.75; its old height of 1.25 is out
        // of range.
        collider.Size = new Vector3(1f, 0.5f, 1f);
        lower.WakeUp();
        upper.WakeUp();
        s.Run(2f);
        Assert.InRange(upper.Position.Y, 0.7f, 1.05f);
    }
}
