/*
 * Tests the ways to keep colliders apart and to filter queries: a pair of layers, a pair of
 * colliders, the global trigger switch with its per-call override, and layer masks. The first two
 * tests drop balls and judge by where they end up. The last two place boxes along the z axis and
 * judge by which one a ray, sphere or overlap reports and at what distance.
 */
using System.Numerics;

namespace Brinefolk.Engine.Tests.Physics;

public class LayerTests
{
    private const int Players = 10;
    private const int Pickups = 8;

    [Fact]
    public void Switching_off_players_against_pickups_stops_contacts_and_triggers_between_them_only()
    {
        using var s = new PhysicsScene();
        s.World.IgnoreLayerCollision(Players, Pickups);
        s.StaticBox(new Vector3(0, 1, 0), new Vector3(4, 0.2f, 4), Pickups);
        s.StaticBox(new Vector3(0, 3, 0), new Vector3(4, 1, 4), Pickups, trigger: true);
        s.StaticBox(new Vector3(10, 1, 0), new Vector3(4, 0.2f, 4));
        var player = s.Ball(new Vector3(0, 5, 0), 0.4f, layer: Players);
        // The control: same layer and same drop, but over a floor on layer 0. It shows that only
        // the one pair of layers was switched off.
        var other = s.Ball(new Vector3(10, 5, 0), 0.4f, layer: Players);
        var log = player.SceneObject.AddComponent<CallbackLog>();
        s.Run(3f);
        Assert.InRange(player.Position.Y, 0.38f, 0.42f); // fell through the pickup floor to the ground
        // The floor's top is at 1 + 0.1 = 1.1, and the radius of 0.4 puts the ball's centre at
        // 1.5.
        Assert.InRange(other.Position.Y, 1.48f, 1.52f); // the plain floor holds
        Assert.Equal(0, log.Count("tenter"));
        Assert.Equal(0, log.Count("enter Wall"));
        // Asked with the layers the other way round from the call above: the setting holds in both
        // directions.
        Assert.True(s.World.GetIgnoreLayerCollision(Pickups, Players));
        Assert.Equal(0, s.World.GetLayerCollisionMask(Players) & (1 << Pickups));
        Assert.NotEqual(0, s.World.GetLayerCollisionMask(Players) & (1 << 0));
    }

    [Fact]
    public void Ignoring_two_colliders_lets_one_pass_the_other()
    {
        using var s = new PhysicsScene(terrain: false);
        var floor = s.StaticBox(new Vector3(0, 0, 0), new Vector3(4, 0.2f, 4));
        var ball = s.Ball(new Vector3(0, 2, 0), 0.3f);
        // Affects this pair only, whatever their layers. With no terrain nothing else can stop the
        // ball, so it ends far below the floor.
        s.World.IgnoreCollision(ball.SceneObject.GetComponent<Collider>()!, floor);
        s.Run(1f);
        Assert.True(ball.Position.Y < -2f);
    }

    [Fact]
    public void Queries_skip_triggers_when_the_global_switch_says_so_unless_asked()
    {
        using var s = new PhysicsScene(terrain: false);
        var zone = s.StaticBox(new Vector3(0, 0, 5), new Vector3(2, 2, 2), trigger: true);
        var wall = s.StaticBox(new Vector3(0, 0, 10), new Vector3(2, 2, 1));
        var buffer = new Collider[4];
        Assert.True(s.World.RayCast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(zone, hit.Collider);
        // The zone is 2 deep around z = 5, so its near face is at 4.
        Assert.InRange(hit.Distance, 3.99f, 4.01f);

        s.World.QueriesHitTriggers = false;
        Assert.True(s.World.RayCast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(wall, hit.Collider);
        // The argument of a single call wins over the global switch, which is still off here.
        Assert.True(s.World.RayCast(Vector3.Zero, Vector3.UnitZ, out hit, triggers: TriggerQuery.Collide));
        Assert.Same(zone, hit.Collider);
        Assert.Equal(0, s.World.OverlapSphere(new Vector3(0, 0, 5), 0.5f, buffer));
        Assert.Equal(1, s.World.OverlapSphere(new Vector3(0, 0, 5), 0.5f, buffer, triggers: TriggerQuery.Collide));
        Assert.True(s.World.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out hit));
        Assert.Same(wall, hit.Collider);
        // Distance is how far the sphere's centre travels, and the point is where its surface
        // touches. The wall's face is at 9.5, so the centre stops 0.5 earlier, at 9.
        Assert.InRange(hit.Distance, 8.99f, 9.01f);
        Assert.InRange(hit.Point.Z, 9.49f, 9.51f);
    }

    [Fact]
    public void A_layer_mask_picks_which_colliders_a_ray_sees()
    {
        using var s = new PhysicsScene(terrain: false);
        s.StaticBox(new Vector3(0, 0, 5), Vector3.One, layer: 3);
        var far = s.StaticBox(new Vector3(0, 0, 9), Vector3.One, layer: 4);
        Assert.True(s.World.RayCast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, 1 << 4));
        Assert.Same(far, hit.Collider);
        // The far box's face is at 9 - 0.5 = 8.5, just beyond a ray of length 8.
        Assert.False(s.World.RayCast(Vector3.Zero, Vector3.UnitZ, out _, 8f, 1 << 4));
        var all = new RayHit[4];
        Assert.Equal(2, s.World.RayCastAll(Vector3.Zero, Vector3.UnitZ, all));
        // Results come nearest first: 4.5 and then 8.5.
        Assert.True(all[0].Distance < all[1].Distance);
    }
}
