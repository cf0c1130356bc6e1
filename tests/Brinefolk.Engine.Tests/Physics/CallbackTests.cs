/*
 * Tests what bodies report and how they behave over their lifetime: contact and trigger callbacks,
 * adding and removing bodies at run time, forces, and input that is not a number. Each test builds
 * a PhysicsScene, usually hangs a CallbackLog or a captured log on it, runs simulated time, and
 * then reads positions and recorded lines. The callback tests hold to one rule, that an enter is
 * matched by one exit before the next enter, also when a body sleeps, is teleported or is taken
 * out.
 */
using System.Numerics;

namespace Brinefolk.Engine.Tests.Physics;

public class CallbackTests
{
    [Fact]
    public void A_landing_raises_enter_once_then_stays_and_one_exit_when_lifted_away()
    {
        using var s = new PhysicsScene(terrain: false);
        // Centred at -0.5 with a height of 1, so the top face is at y = 0, where the contact point
        // is expected below.
        var floor = s.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var floorLog = floor.SceneObject.AddComponent<CallbackLog>();
        var ball = s.Ball(new Vector3(0, 2, 0), 0.5f);
        var log = ball.SceneObject.AddComponent<CallbackLog>();
        s.Run(2f);
        Assert.Equal(1, log.Count("enter Wall"));
        Assert.Equal(0, log.Count("exit"));
        // The normal is given from the side of the object that logs it: for the ball it points
        // away from the floor.
        Assert.True(log.LastNormal.Y > 0.99f, $"normal {log.LastNormal} should point up at the ball");
        Assert.InRange(log.LastPoint.Y, -0.05f, 0.05f);
        Assert.Equal(1, floorLog.Count("enter Ball"));

        // Teleporting leaves a gap of 4.5 under the ball, too far to fall in the short run that
        // follows, so a second enter would be a false one.
        ball.Position = new Vector3(0, 5, 0);
        s.Run(0.1f);
        Assert.Equal(1, log.Count("exit Wall"));
        Assert.Equal(1, floorLog.Count("exit Ball"));
        Assert.Equal(1, log.Count("enter Wall"));
    }

    [Fact]
    public void A_body_falling_through_a_trigger_enters_and_exits_it_once_each_and_pushes_nothing()
    {
        using var s = new PhysicsScene();
        var zone = s.StaticBox(new Vector3(0, 3, 0), new Vector3(2, 1, 2), trigger: true);
        var zoneLog = zone.SceneObject.AddComponent<CallbackLog>();
        var ball = s.Ball(new Vector3(0, 6, 0), 0.3f);
        var log = ball.SceneObject.AddComponent<CallbackLog>();
        s.Run(3f);
        // Stays are left out because their number depends on how long the fall takes; what remains
        // must be exactly one enter followed by one exit.
        Assert.Equal(["tenter Ball", "texit Ball"], zoneLog.Lines.Where(l => !l.StartsWith("tstay", StringComparison.Ordinal)));
        Assert.True(zoneLog.Count("tstay") > 0);
        Assert.Equal(1, log.Count("tenter Zone"));
        Assert.Equal(1, log.Count("texit Zone"));
        Assert.InRange(ball.Position.Y, 0.28f, 0.32f); // fell straight through to the ground
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    public void Taking_a_body_out_inside_a_trigger_exits_once(string how)
    {
        using var s = new PhysicsScene();
        // The zone spans y 0 to 2 and the ball rests on the ground at 0.3, so it is inside from
        // the start and would not leave by itself.
        var zone = s.StaticBox(new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var zoneLog = zone.SceneObject.AddComponent<CallbackLog>();
        var ball = s.Ball(new Vector3(0, 0.3f, 0), 0.3f);
        s.Run(0.5f);
        Assert.Equal(1, zoneLog.Count("tenter Ball"));
        switch (how)
        {
            case "disable":
                // Only the collider goes off here; the body and its object stay active. The other
                // two cases take out the whole object.
                ball.SceneObject.GetComponent<SphereCollider>()!.Enabled = false;
                break;
            case "destroy":
                SceneObject.Destroy(ball.SceneObject);
                break;
            default:
                ball.SceneObject.SetActive(false);
                break;
        }

        s.Run(0.5f);
        Assert.Equal(1, zoneLog.Count("texit Ball"));
        // The exit must not be followed by a fresh enter from something that is no longer there.
        Assert.Equal(1, zoneLog.Count("tenter Ball"));
    }

    [Fact]
    public void Bodies_asleep_on_each_other_keep_touching_without_new_enters()
    {
        using var s = new PhysicsScene();
        var low = s.Box(new Vector3(0, 0.5f, 0), Vector3.One);
        var high = s.Box(new Vector3(0, 1.5f, 0), Vector3.One);
        var log = high.SceneObject.AddComponent<CallbackLog>();
        s.Run(4f);
        // Both boxes must be asleep, or the counts below would say nothing about contacts kept
        // during sleep.
        Assert.True(low.IsSleeping && high.IsSleeping);
        Assert.Equal(1, log.Count("enter Box"));
        Assert.Equal(0, log.Count("exit"));

        // a ball knocks the top box off: it wakes, leaves the lower box, and that is one exit
        var ball = s.Ball(new Vector3(-3, 1.6f, 0), 0.3f, mass: 5f);
        // Five times the box's mass at 12 units per second, enough to throw the top box off rather
        // than nudge it.
        ball.Velocity = new Vector3(12, 0, 0);
        s.Run(2f);
        Assert.True(high.Position.Y < 1f, $"top box still up at {high.Position}");
        // At least one and not exactly one, since a tumbling box may touch the lower one again.
        // The alternation checks below hold however often that happens.
        Assert.True(log.Count("exit Box") >= 1);
        AssertAlternates(log.Lines, "Box");
        AssertAlternates(log.Lines, "Ball");
        AssertAlternates(log.Lines, "Terrain");
    }

    /// <summary>Per other side: enter, then exit, then enter again..., never two of a kind in a row.</summary>
    private static void AssertAlternates(List<string> lines, string other)
    {
        // Tracks whether the last enter for this other side is still open. Lines about other sides
        // are passed over, and a list that ends while still inside is accepted.
        bool inside = false;
        foreach (var l in lines)
        {
            if (l == "enter " + other)
            {
                Assert.False(inside, "two enters in a row: " + string.Join(", ", lines));
                inside = true;
            }
            else if (l == "exit " + other)
            {
                Assert.True(inside, "exit without enter: " + string.Join(", ", lines));
                inside = false;
            }
            else if (l == "stay " + other)
            {
                Assert.True(inside, "stay outside: " + string.Join(", ", lines));
            }
        }
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_transform_pushes_a_resting_box()
    {
        using var s = new PhysicsScene();
        var box = s.Box(new Vector3(0, 0.5f, 0), Vector3.One);
        s.Run(2f);
        // The box has to be asleep first, so that the pusher must also wake it.
        Assert.True(box.IsSleeping);
        var pusher = s.Box(new Vector3(-2, 0.6f, 0), new Vector3(1, 1.2f, 1.5f));
        pusher.IsKinematic = true;
        for (int i = 0; i < 100; i++)
        {
            // 100 steps of 0.04 carry the pusher 4 units, from x = -2 to 2, which is the end
            // position checked below.
            pusher.Position += new Vector3(0.04f, 0, 0);
            s.Ctx.Step(GameTime.FixedStep);
        }

        // Touching side by side, the centres are 0.5 + 0.5 = 1 apart; 0.9 leaves room for a slight
        // overlap.
        Assert.True(box.Position.X > pusher.Position.X + 0.9f, $"box at {box.Position}, pusher at {pusher.Position}");
        Assert.InRange(pusher.Position.X, 1.99f, 2.01f); // the pusher goes where it is told
    }
}

/// <summary>
/// Follows one object as its body is destroyed and replaced, and checks the arithmetic of forces,
/// impulses, drag and refused values on a single ball.
/// </summary>
public class BodyLifetimeTests
{
    [Fact]
    public void Removing_a_body_at_run_time_leaves_a_static_collider_and_adding_one_makes_it_fall()
    {
        using var s = new PhysicsScene();
        var box = s.Box(new Vector3(0, 5, 0), Vector3.One);
        s.Run(0.3f);
        float y = box.Position.Y;
        Assert.True(y < 5f);
        var obj = box.SceneObject;
        // Destroys the RigidBody component only, so the object and its collider stay in the scene
        // at the height reached so far.
        SceneObject.Destroy(box);
        s.Run(1f);
        Assert.Equal(y, obj.Transform.Position.Y, 3);
        var collider = obj.GetComponent<BoxCollider>()!;
        Assert.Null(collider.AttachedBody);

        // a ball dropped on the now static box lands on it
        var ball = s.Ball(new Vector3(0, y + 3, 0), 0.3f);
        s.Run(2f);
        // Resting height is the box's half height plus the ball's radius: y + 0.5 + 0.3 = y + 0.8,
        // give or take 0.02.
        Assert.InRange(ball.Position.Y, y + 0.78f, y + 0.82f);

        var again = obj.AddComponent<RigidBody>();
        s.Run(3f);
        // The collider that outlived the first body must link to the new one, and the object must
        // then fall to rest at half its height.
        Assert.Same(again, collider.AttachedBody);
        Assert.InRange(obj.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Forces_impulses_and_gravity_switch_move_a_body_as_expected()
    {
        using var s = new PhysicsScene(terrain: false);
        var b = s.Ball(Vector3.Zero, 0.5f, mass: 2f);
        b.UseGravity = false;
        b.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);
        s.Ctx.Step(GameTime.FixedStep);
        // An impulse is divided by mass: 4 / 2 = 2. Gravity is off and there is no terrain, so
        // nothing else changes the velocity.
        Assert.Equal(2f, b.Velocity.X, 3);
        b.Drag = 1f;
        s.Run(1f);
        Assert.InRange(b.Velocity.X, 0.6f, 0.8f); // 2 / (1 + 0.02) ^ 50
        b.Drag = 0f;
        b.Velocity = Vector3.Zero;
        b.AddForce(new Vector3(0, 0, 10)); // 10 N on 2 kg for one step: 0.1 units/s
        s.Ctx.Step(GameTime.FixedStep);
        Assert.Equal(0.1f, b.Velocity.Z, 3);
        b.AddTorque(new Vector3(0, 1, 0), ForceMode.VelocityChange);
        // No step has run since the call, so VelocityChange takes effect at once instead of
        // waiting for the next step.
        Assert.Equal(1f, b.AngularVelocity.Y, 3);

        using var log = Log.Capture();
        b.Mass = -1f;
        b.Velocity = new Vector3(float.NaN, 0, 0);
        // Refused values leave the old ones standing: mass stays 2, and the velocity keeps the 0.1
        // along z from the force above.
        Assert.Equal(2f, b.Mass);
        Assert.Equal(0.1f, b.Velocity.Z, 3);
        Assert.True(log.Contains("refused", LogLevel.Warn));
        Assert.True(log.Contains("not a number", LogLevel.Warn));
    }
}

/// <summary>
/// Checks that a NaN position written straight to a transform stays contained: it is undone and
/// reported as a warning, and a neighbour in contact is unharmed.
/// </summary>
public class BadInputTests
{
    [Fact]
    public void A_body_put_at_a_position_that_is_not_a_number_goes_back_and_harms_no_other_body()
    {
        using var s = new PhysicsScene();
        var good = s.Box(new Vector3(0, 0.5f, 0), Vector3.One);
        // Stacked on the good box with a small offset, so the two share a contact through which a
        // NaN could spread.
        var bad = s.Box(new Vector3(0.3f, 1.5f, 0), Vector3.One);
        using var log = Log.Capture();
        s.Run(0.5f);
        bad.Transform.Position = new Vector3(float.NaN, 1, 0);
        s.Run(2f);
        Assert.InRange(good.Position.Y, 0.45f, 0.55f);
        Assert.True(float.IsFinite(good.Velocity.X));
        Assert.True(float.IsFinite(bad.Position.X), $"bad body left at {bad.Position}");
        Assert.True(log.Contains("is not a number", LogLevel.Warn));
        log.AssertNoErrors();
    }
}
