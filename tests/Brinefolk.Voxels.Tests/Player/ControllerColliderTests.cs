/*
 * Walks a first-person controller into, onto and through box colliders and checks where its feet
 * end and which callbacks fire. Crate builds the obstacles; HitLog sits on the player and collects
 * controller hits, while ZoneLog sits on the trigger and collects enter and exit events. The
 * player starts at z 0.5 on ground at y 10, so holding W moves it along +z towards each box.
 */
using System.Numerics;
using Brinefolk.Engine;

namespace Brinefolk.Voxels.Tests.Player;

public class ControllerColliderTests
{
    private sealed class HitLog : Component
    {
        public readonly List<ControllerHit> Hits = new();

        public override void OnControllerHit(ControllerHit hit) => Hits.Add(hit);
    }

    private static BoxCollider Crate(string name, Vector3 centre, Vector3 size, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = centre;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    [Theory]
    [InlineData(1 / 60.0)]
    [InlineData(0.25)]
    [InlineData(1.0)]
    public void Walking_into_a_crate_stops_at_it_and_reports_it_once_per_update(double dt)
    {
        using var f = new PlayerFixture();
        var crate = Crate("Crate", new Vector3(0.5f, 11f, 6f), new Vector3(4f, 2f, 1f));
        var log = f.Controller.SceneObject.AddComponent<HitLog>();
        f.Controller.walkSpeed = 40f;
        f.Keys.Press(Key.W);
        f.Run(2, dt);

        // The crate's near face is at z 6 - 0.5 = 5.5, and the feet stop a radius of 0.3 short of
        // it, with at most 0.01 of gap.
        Assert.InRange(f.Feet.Z, 5.5f - 0.3f - 0.01f, 5.5f - 0.3f);
        Assert.NotEmpty(log.Hits);
        Assert.All(log.Hits, h => Assert.Same(crate, h.Collider));
        // At dt 0.25 Run steps 8 frames, so the limit there is 9, however far the character tries
        // to move in each of them.
        Assert.True(log.Hits.Count <= (int)Math.Ceiling(2 / dt) + 1, "one report per update at most");
        Assert.Equal(new Vector3(0, 0, -1), log.Hits[0].Normal);
    }

    [Fact]
    public void The_character_stands_on_a_crate_and_walks_through_layers_it_does_not_collide_with()
    {
        using var f = new PlayerFixture();
        f.Context.Physics.IgnoreLayerCollision(10, 8);
        Crate("Step", new Vector3(0.5f, 10.5f, 4f), new Vector3(3f, 1f, 3f));
        Crate("Pickup", new Vector3(0.5f, 12f, 9f), new Vector3(3f, 4f, 1f), layer: 8);
        f.Controller.SceneObject.Layer = 10;
        f.Keys.Press(Key.W);
        f.Run(0.9);
        // The step spans z 2.5 to 5.5 with its top at 11, so the feet must still be over it after
        // 0.9 s.
        Assert.InRange(f.Feet.Y, 10.99f, 11.01f); // stepped up onto the crate
        f.Run(1.5);
        // The pickup's far face is at z 9.5, so a position past 9.6 means the character went
        // through it.
        Assert.True(f.Feet.Z > 9.6f, $"held at {f.Feet} by a collider of a layer it ignores");
    }

    private sealed class ZoneLog : Component
    {
        public readonly List<string> Lines = new();

        public override void OnTriggerEnter(Collider other) => Lines.Add("enter " + other.SceneObject.Name);

        public override void OnTriggerExit(Collider other) => Lines.Add("exit " + other.SceneObject.Name);
    }

    [Fact]
    public void The_character_carries_a_capsule_that_triggers_see_and_walks_through_triggers()
    {
        using var f = new PlayerFixture();
        var zone = Crate("Zone", new Vector3(0.5f, 11f, 3f), new Vector3(2f, 2f, 1f));
        zone.IsTrigger = true;
        var log = zone.SceneObject.AddComponent<ZoneLog>();
        f.Frame();
        Assert.NotNull(f.Controller.BodyCollider);
        f.Keys.Press(Key.W);
        f.Run(2.0);
        Assert.True(f.Feet.Z > 6f, $"held at {f.Feet}");
        // The zone spans z 2.5 to 3.5 and the walk ends beyond 6, so one entry and one exit are
        // due; an event repeated on a later frame would fail here.
        Assert.Equal(["enter Player", "exit Player"], log.Lines);
    }
}
