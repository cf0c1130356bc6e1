/*
 * Checks that a collider two levels below the top of a figure keeps up with changes anywhere on
 * the chain above it or on the collider itself. The theory builds top, arm and hand with a box on
 * the hand, makes one change, and calls Check. It then walks the figure for three steps and calls
 * Check again. Check compares the transform chain with both the collider's bounds and a ray cast,
 * so a stale copy in either place shows up.
 */
using System.Numerics;

namespace Brinefolk.Engine.Tests.Physics;

/// <summary>A collider on a limb (below the top of its figure) follows every change on the way up.</summary>
public class LimbColliderTests
{
    [Theory]
    [InlineData("top moved")]
    [InlineData("top turned")]
    [InlineData("top scaled")]
    [InlineData("arm turned")]
    [InlineData("arm stretched")]
    [InlineData("hand moved")]
    [InlineData("hand moved to the top")]
    [InlineData("arm moved to another figure")]
    [InlineData("box moved on the limb")]
    [InlineData("box resized")]
    public void A_limb_collider_is_found_where_its_limb_is(string change)
    {
        using var s = new PhysicsScene(terrain: false);
        var top = new SceneObject("top");
        top.AddComponent<RigidBody>().IsKinematic = true;
        var arm = new SceneObject("arm");
        arm.Transform.SetParent(top.Transform, false);
        arm.Transform.LocalPosition = new Vector3(1, 1, 0);
        // A quarter turn about Y swings the hand's local +Z offset onto world +X, which puts the
        // hand at (1, 1, 0) + (1, 0, 0) = (2, 1, 0). A link that left out the arm's rotation would
        // give a different place.
        arm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var hand = new SceneObject("hand");
        hand.Transform.SetParent(arm.Transform, false);
        hand.Transform.LocalPosition = new Vector3(0, 0, 1);
        var box = hand.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.4f);
        box.Center = new Vector3(0, 0.1f, 0);
        var other = new SceneObject("other");
        other.Transform.Position = new Vector3(-20, 3, 5);
        // Placed far away and tilted, so moving the arm under it changes both the position and the
        // rotation of the limb.
        other.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        s.Run(0.1f);
        // Checking before the change proves the setup and has the collider's bounds and the
        // world's shape read once, so the later check would notice old values being reused.
        Check(s, box, hand);

        switch (change)
        {
            case "top moved":
                top.Transform.Position = new Vector3(10, 2, -3);
                break;
            case "top turned":
                top.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 0)), 1.1f);
                break;
            case "top scaled":
                // Scale differs per axis, so the box centre has to be scaled axis by axis and not
                // by a single factor.
                top.Transform.LocalScale = new Vector3(2, 1, 3);
                break;
            case "arm turned":
                arm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.9f);
                break;
            case "arm stretched":
                arm.Transform.LocalScale = new Vector3(1, 3, 1);
                break;
            case "hand moved":
                hand.Transform.LocalPosition = new Vector3(0, 2, 1);
                break;
            case "hand moved to the top":
                hand.Transform.SetParent(top.Transform, false);
                break;
            case "arm moved to another figure":
                arm.Transform.SetParent(other.Transform, false);
                break;
            case "box moved on the limb":
                box.Center = new Vector3(0.5f, 0, 0);
                break;
            case "box resized":
                box.Center = new Vector3(0.5f, 0, 0);
                box.Size = new Vector3(1f);
                break;
        }
        s.Run(0.1f);
        Check(s, box, hand);

        // and the figure walking on afterwards, a step at a time with nobody looking at its limbs, carries the
        // changed limb along
        for (int i = 0; i < 3; i++)
        {
            top.Transform.LocalPosition += new Vector3(0, 0, 1.5f);
            top.Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
            // In the case where the arm hangs under the other figure, this is the movement that
            // carries the limb; in the remaining cases it does not touch it.
            other.Transform.LocalPosition += new Vector3(1, 0, 0);
            // One fixed step per move and no check in between: reading the bounds here could
            // refresh them and hide a missed update.
            s.Run(GameTime.FixedStep);
        }
        Check(s, box, hand);
    }

    private static void Check(PhysicsScene s, BoxCollider box, SceneObject hand)
    {
        // The expected centre comes from the hand's transform, independently of the physics side.
        var centre = hand.Transform.TransformPoint(box.Center);
        var bounds = box.Bounds;
        Assert.True(Vector3.Distance(bounds.Center, centre) < 1e-3f, $"bounds centre {bounds.Center}, limb at {centre}");
        // the step's own copy of the shape, as a ray sees it
        Assert.True(s.World.RayCast(centre + new Vector3(0, 20, 0), -Vector3.UnitY, out var hit, 40f));
        Assert.Same(box, hit.Collider);
        // The ray comes straight down through the centre, so it meets the surface between the
        // centre and the top of the bounds. A range is needed because a turned box has no simple
        // height there.
        Assert.InRange(hit.Point.Y, centre.Y, bounds.Max.Y + 1e-3f);
    }
}
