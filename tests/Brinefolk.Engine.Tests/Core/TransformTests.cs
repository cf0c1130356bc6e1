/*
 * Pins down the rotation convention and the pose arithmetic of transforms: Euler angles in and
 * out, local and world space under scaled and rotated parents, reparenting, facing a target and
 * stepwise turning. Positions and directions are compared through Near, rotations mostly by the
 * angle between them, because float trigonometry seldom lands on exact values. Tests that create
 * scene objects open a GameContext first; those that use only the Rotations and Vectors helpers
 * need none.
 */
using System.Numerics;

namespace Brinefolk.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Allows for small float errors, since the sine and cosine of a right angle do not come out as
    /// exact ones and zeros.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    // Euler degrees -> where forward, right and up end up (left-handed, Y up, +Z forward; Z then X then Y)
    public static TheoryData<Vector3, Vector3, Vector3> Axes => new()
    {
        { new Vector3(0, 90, 0), new Vector3(1, 0, 0), new Vector3(0, 0, -1) },   // yaw right faces +X
        { new Vector3(90, 0, 0), new Vector3(0, -1, 0), new Vector3(1, 0, 0) },   // pitch +90 looks down
        { new Vector3(0, 0, 90), new Vector3(0, 0, 1), new Vector3(0, 1, 0) },    // roll +90 lifts the right side
        { new Vector3(0, 180, 0), new Vector3(0, 0, -1), new Vector3(-1, 0, 0) },
        { new Vector3(90, 90, 0), new Vector3(0, -1, 0), new Vector3(0, 0, -1) }, // pitch applies before yaw
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void Euler_angles_follow_the_house_convention(Vector3 euler, Vector3 forward, Vector3 right)
    {
        using var ctx = new GameContext();
        var t = new SceneObject("t").Transform;
        t.EulerAngles = euler;
        Near(forward, t.Forward);
        Near(right, t.Right);
        // Spares the table a third column. For yaw 90, (1,0,0) x (0,0,-1) gives (0,1,0), so up
        // stays up.
        Near(Vector3.Cross(forward, right), t.Up); // up = forward x right in these maths
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 0, 0)]
    [InlineData(45, 270, 5)]
    [InlineData(0, 359, 181)]
    [InlineData(89.9f, 12, 0)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var q = Rotations.Euler(x, y, z);
        var back = Rotations.ToEuler(q);
        Assert.All(new[] { back.X, back.Y, back.Z }, v => Assert.InRange(v, 0f, 360f));
        // Compares the rotations and not the numbers, since different angle triples can describe
        // one rotation. The row with pitch 89.9 sits close to the pole, where yaw and roll turn
        // about nearly the same axis.
        Assert.True(Rotations.Angle(q, Rotations.Euler(back)) < 0.05f, $"{back}");
        // Negative angles wrap: -10 reads back as 350.
        Assert.Equal(350f, Rotations.ToEuler(Rotations.Euler(-10, 0, 0)).X, 2);
    }

    [Fact]
    public void World_and_local_poses_round_trip_through_rotated_scaled_parents()
    {
        using var ctx = new GameContext();
        var root = new SceneObject("root").Transform;
        root.Position = new Vector3(10, 0, 0);
        root.EulerAngles = new Vector3(0, 90, 0);
        // Scale and yaw together make the order visible: local (0,0,1) is scaled to (0,0,2),
        // turned to (2,0,0), then moved to (12,0,0).
        root.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child").Transform;
        child.SetParent(root, false);
        child.LocalPosition = new Vector3(0, 0, 1);

        // one unit forward of a root facing +X, scaled twice
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(1, 0, 0), child.Forward);
        Near(new Vector3(12, 0, 0), root.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), root.InverseTransformPoint(new Vector3(12, 0, 0)));
        // A direction is only rotated and keeps its length, while a vector is scaled as well and
        // comes out twice as long.
        Near(new Vector3(1, 0, 0), root.TransformDirection(Vector3.UnitZ));
        Near(new Vector3(2, 0, 0), root.TransformVector(Vector3.UnitZ));
        Near(Vector3.UnitZ, root.InverseTransformDirection(Vector3.UnitX));

        child.Position = new Vector3(10, 4, 0);
        // The world offset from the root is (0,4,0); divided by the scale of 2 it becomes (0,2,0).
        Near(new Vector3(0, 2, 0), child.LocalPosition);

        // moving the parent moves the cached world pose of the child
        root.Position = new Vector3(0, 0, 0);
        // The local position is untouched, so the child keeps its offset of 4 from the root's new
        // place.
        Near(new Vector3(0, 4, 0), child.Position);

        // reparent keeping the world pose, then without
        var other = new SceneObject("other").Transform;
        other.Position = new Vector3(0, 1, 0);
        var before = child.Position;
        var rotBefore = child.Rotation;
        // By default the world pose is kept, so the local values are worked out again for the new
        // parent.
        child.SetParent(other);
        Near(before, child.Position);
        Assert.True(Rotations.Angle(rotBefore, child.Rotation) < 0.01f);
        // The new parent has scale 1, so the child must take over the factor 2 it used to get from
        // the root.
        Near(new Vector3(2, 2, 2), child.LossyScale);
        child.SetParent(other, keepWorldPose: false);
        child.SetParent(null, keepWorldPose: false);
        Assert.Null(child.Parent);
    }

    [Fact]
    public void Parenting_into_its_own_subtree_is_refused()
    {
        using var ctx = new GameContext();
        using var log = Log.Capture();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.SetParent(a);
        // Accepting this would close a loop of parents, and a walk up the hierarchy would never
        // end. Both this and the self-parenting below log an error and leave the links as they
        // were.
        a.SetParent(b);
        a.SetParent(a);
        Assert.Null(a.Parent);
        Assert.Same(a, b.Parent);
        Assert.Equal(2, log.Texts(LogLevel.Error).Count());
    }

    /// <summary>
    /// Target first, then the expected angles. Positive pitch looks down, so a target below at
    /// (0,-5,5) gives 45, and straight up is -90, written as 270.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5, 0, 0, 0)]
    [InlineData(5, 0, 0, 0, 90, 0)]
    [InlineData(0, 0, -5, 0, 180, 0)]
    [InlineData(0, -5, 5, 45, 0, 0)]
    [InlineData(0, 10, 0, 270, 0, 0)] // straight up: no roll invented
    public void Look_at_points_forward_at_the_target(float tx, float ty, float tz, float ex, float ey, float ez)
    {
        using var ctx = new GameContext();
        var t = new SceneObject("t").Transform;
        var target = new Vector3(tx, ty, tz);
        t.LookAt(target);
        Near(Vector3.Normalize(target), t.Forward);
        Assert.True(Rotations.Angle(Rotations.Euler(ex, ey, ez), t.Rotation) < 0.05f, t.EulerAngles.ToString());
        // Up must not tip below the horizon. Looking straight up makes it exactly level, hence the
        // small allowance.
        Assert.True(t.Up.Y >= -1e-4f);

        var before = t.Rotation;
        // The offset to the target is zero and has no direction, so the old rotation must stay bit
        // for bit.
        t.LookAt(t.Position); // on top of itself: nothing to face
        Assert.Equal(before, t.Rotation);
    }

    [Fact]
    public void Rotate_turns_about_own_or_world_axes()
    {
        using var ctx = new GameContext();
        var t = new SceneObject("t").Transform;
        t.EulerAngles = new Vector3(0, 90, 0); // facing +X
        t.Rotate(new Vector3(90, 0, 0)); // own pitch: looks down
        Near(new Vector3(0, -1, 0), t.Forward);

        var w = new SceneObject("w").Transform;
        w.EulerAngles = new Vector3(90, 0, 0); // looking down
        // Forward lies along the world's vertical axis, so the yaw leaves it alone and only swings
        // right from +X to -Z.
        w.Rotate(new Vector3(0, 90, 0), world: true); // world yaw keeps looking down
        Near(new Vector3(0, -1, 0), w.Forward);
        Near(new Vector3(0, 0, -1), w.Right);

        var m = new SceneObject("m").Transform;
        m.EulerAngles = new Vector3(0, 90, 0);
        // Moves along the object's own axes: two units forward while facing +X.
        m.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(2, 0, 0), m.Position);
    }

    [Fact]
    public void Rotate_towards_lands_exactly_once_within_reach()
    {
        var from = Quaternion.Identity;
        var to = Rotations.Euler(0, 10, 0);
        var q = from;
        int steps = 0;
        // The loop compares exactly, so the last step must return the target itself and not a near
        // value. The limit of 100 keeps a miss from looping forever.
        while (q != to && steps < 100)
        {
            q = Rotations.RotateTowards(q, to, 3f);
            steps++;
        }

        // Ten degrees in steps of 3 go 3, 6, 9 and then 10, the last step being cut short.
        Assert.Equal(4, steps);
        // A length of 1e-6 counts as zero here; scaling it up to a unit vector would turn noise
        // into a direction.
        Assert.Equal(Vector3.Zero, Vectors.NormalizedOrZero(new Vector3(1e-6f, 0, 0)));
        // A step of 5 over a distance of 1 stops at the target instead of overshooting.
        Assert.Equal(new Vector3(1, 0, 0), Vectors.MoveTowards(Vector3.Zero, new Vector3(1, 0, 0), 5f));
        Assert.Equal(90f, Vectors.Angle(Vector3.UnitX, Vector3.UnitZ), 3);
    }
}
