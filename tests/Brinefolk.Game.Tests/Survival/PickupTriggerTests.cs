/*
 * Walks a player with a capsule collider through trigger spheres, so the pickups are reported by
 * the physics step and not by direct calls. The three on the default layer must each count once,
 * and one on an ignored layer must stay. Totals are compared with values set or read before the
 * walk.
 */
using System.Numerics;
using Brinefolk.Engine;

namespace Brinefolk.Game.Tests.Survival;

public class PickupTriggerTests
{
    private static SceneObject PickupAt(string tag, Vector3 at, int layer = 0)
    {
        var o = new SceneObject(tag) { Tag = tag, Layer = layer };
        o.Transform.Position = at;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = 0.7f;
        c.IsTrigger = true;
        return o;
    }

    [Fact]
    public void Walking_through_meat_coin_and_heal_triggers_picks_each_up_once()
    {
        using var s = new SurvivalStage();
        // Layer 10 is the one paired with layer 8 in IgnoreLayerCollision below; pickups on layer
        // 0 still touch the player.
        s.Player.Layer = 10;
        s.Player.AddComponent<RigidBody>().IsKinematic = true;
        var capsule = s.Player.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 2f;
        capsule.Center = new Vector3(0f, 1f, 0f);
        s.Hunger._aclik = 40f;
        s.Health._can = 50f;
        int coins = Wallet.Coins;
        var start = s.Player.Transform.Position;
        var meat = PickupAt("meat", start + new Vector3(0f, 0.5f, 2f));
        var coin = PickupAt("coin", start + new Vector3(0f, 0.5f, 4f));
        var heal = PickupAt("heal", start + new Vector3(0f, 0.5f, 6f));

        // a dropped item on the pickups layer: the players-vs-pickups switch keeps its trigger quiet
        s.Device.Ctx.Physics.IgnoreLayerCollision(10, 8);
        var dropped = PickupAt("meat", start + new Vector3(0f, 0.5f, 8f), layer: 8);
        // Steps of 0.1 end at 9.9, beyond the last pickup at 8, and are much shorter than the 0.7
        // radius, so the walk cannot jump over a trigger.
        for (int i = 0; i < 100; i++)
        {
            s.Player.Transform.Position = start + new Vector3(0f, 0f, i * 0.1f);
            s.Device.Frame();
        }

        Assert.True(meat.IsDestroyed && coin.IsDestroyed && heal.IsDestroyed);
        Assert.False(dropped.IsDestroyed);
        Assert.InRange(s.Hunger._aclik, 89f, 90f); // 40 + 50 once, minus a little hunger
        Assert.Equal(coins + 3, Wallet.Coins);
        Assert.InRange(s.Health._can, 70f, 73f); // 50 + 20 once, plus a little healing over the two seconds
    }
}
