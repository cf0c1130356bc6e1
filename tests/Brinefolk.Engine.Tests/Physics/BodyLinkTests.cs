/*
 * Checks that a collider's AttachedBody follows the nearest rigid body above it when bodies are
 * added or destroyed and when objects change parents. The theory builds a three-level chain plus a
 * separate body, makes one named change, and compares the owner's name. The fact follows the
 * centre of mass of a root body as a box below it is gained and lost. Both run the scene for a
 * moment after a change before they read the result.
 */
using System.Numerics;

namespace Brinefolk.Engine.Tests.Physics;

/// <summary>Which body a collider moves with after bodies come and go or objects change parents.</summary>
public class BodyLinkTests
{
    // outer (body) > inner (body) > part (collider); a second body "other" stands apart.
    [Theory]
    [InlineData("inner body removed", "outer")]
    [InlineData("both bodies removed", "none")]
    [InlineData("inner body added late", "inner")]
    [InlineData("part moved under other", "other")]
    [InlineData("part moved to the top", "none")]
    [InlineData("inner moved under other", "other")]
    public void A_collider_belongs_to_its_nearest_body_above(string change, string expected)
    {
        using var s = new PhysicsScene(terrain: false);
        var outer = new SceneObject("outer");
        outer.AddComponent<BoxCollider>();
        var outerBody = outer.AddComponent<RigidBody>();
        outerBody.IsKinematic = true;
        var inner = new SceneObject("inner");
        inner.Transform.SetParent(outer.Transform, false);
        inner.Transform.LocalPosition = new Vector3(0, 3, 0);
        RigidBody? innerBody = null;
        // This case starts without an inner body, so the part belongs to the outer one first and
        // the late body has to take it over.
        if (change != "inner body added late")
        {
            innerBody = inner.AddComponent<RigidBody>();
            innerBody.IsKinematic = true;
        }
        var part = new SceneObject("part");
        part.Transform.SetParent(inner.Transform, false);
        var collider = part.AddComponent<BoxCollider>();
        var other = new SceneObject("other");
        other.Transform.Position = new Vector3(20, 0, 0);
        other.AddComponent<BoxCollider>();
        other.AddComponent<RigidBody>().IsKinematic = true;
        s.Run(0.1f);

        switch (change)
        {
            case "inner body removed":
                // Only the RigidBody component is destroyed. The inner object stays as a plain
                // link in the chain, so the search upwards from the part goes on to outer.
                SceneObject.Destroy(innerBody!);
                break;
            case "both bodies removed":
                SceneObject.Destroy(innerBody!);
                SceneObject.Destroy(outerBody);
                break;
            case "inner body added late":
                // Shows that the link really changes: before the late body arrives, the part is
                // owned two levels up.
                Assert.Same(outerBody, collider.AttachedBody);
                inner.AddComponent<RigidBody>().IsKinematic = true;
                break;
            case "part moved under other":
                part.Transform.SetParent(other.Transform, false);
                break;
            case "part moved to the top":
                part.Transform.SetParent(null, true);
                break;
            case "inner moved under other":
                // the inner body goes with it, so its part stays its own; the inner body itself is gone first
                SceneObject.Destroy(innerBody!);
                // The run lets the destroyed body go before the move. With it still in place, the
                // nearest body above the part would be inner and not other.
                s.Run(0.1f);
                inner.Transform.SetParent(other.Transform, false);
                break;
        }
        s.Run(0.1f);

        // A collider with no body above it has a null AttachedBody, which the cases spell as
        // "none".
        string owner = collider.AttachedBody?.SceneObject.Name ?? "none";
        Assert.Equal(expected, owner);
    }

    [Fact]
    public void A_body_that_gains_a_collider_below_it_weighs_it_and_one_that_loses_it_forgets_it()
    {
        using var s = new PhysicsScene(terrain: false);
        var root = new SceneObject("root");
        var body = root.AddComponent<RigidBody>();
        // Kinematic keeps the root from falling, so the centre of mass can be compared with fixed
        // world heights.
        body.IsKinematic = true;
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 2, 0);
        s.Run(0.1f);
        // With no collider to weigh, the centre of mass is the body's own position, here the
        // origin.
        Assert.Equal(Vector3.Zero, body.WorldCenterOfMass);

        // a nested body taken out hands its box to the root body, which then centres on it
        var nested = child.AddComponent<RigidBody>();
        nested.IsKinematic = true;
        child.AddComponent<BoxCollider>();
        s.Run(0.1f);
        // While the nested body exists it owns the box on its own object, so the root gets nothing
        // from it.
        Assert.Same(nested, child.GetComponent<BoxCollider>()!.AttachedBody);
        SceneObject.Destroy(nested);
        s.Run(0.1f);
        Assert.Same(body, child.GetComponent<BoxCollider>()!.AttachedBody);
        // The child sits 2 above a root at the origin and its box is the only one the root now
        // owns, so the centre moves from 0 to 2.
        Assert.Equal(2f, body.WorldCenterOfMass.Y, 3);

        // and the box moved elsewhere leaves the root body with nothing to centre on
        child.Transform.SetParent(null, true);
        s.Run(0.1f);
        Assert.Null(child.GetComponent<BoxCollider>()!.AttachedBody);
        // A centre left over from the lost box would still read 2 here.
        Assert.Equal(0f, body.WorldCenterOfMass.Y, 3);
    }
}
