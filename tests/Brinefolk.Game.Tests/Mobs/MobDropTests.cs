/*
 * Follows one kill from blow to reward on a host without other clients: a pig is spawned near the
 * host's player, killed in that player's name, and its coin and meat are collected by standing on
 * them. Hunger and the stored coin count are read before the kill and compared after the pickups.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Game.Content;
using Brinefolk.Game.Tests.World;
using Brinefolk.Net;

namespace Brinefolk.Game.Tests.Mobs;

public class MobDropTests
{
    [Fact]
    public void A_hunted_pig_leaves_a_coin_and_meat_the_host_picks_up_by_walking_into_them()
    {
        using var s = new GameSession(clients: 0, host: true);
        var peer = s.Server;
        // The player must exist and have its controller on, since the pickups later depend on it
        // meeting them.
        Assert.True(s.StepUntil(() => GameSession.LocalPlayer(peer) is { controllerEnabled: true }), "the host's player never got going");
        var me = GameSession.LocalPlayer(peer)!;
        var hunger = peer.Run(() => me.GetComponent<AclikSistemi>())!;
        var at = GameSession.AirAboveGround(peer, peer.Run(() => me.Transform.Position) + new Vector3(6, 0, 6));
        var pig = peer.Run(() =>
        {
            var obj = Templates.Spawn(AnimalTemplates.Pig, at, Quaternion.Identity)!;
            NetworkManager.singleton!.server!.Spawn(obj);
            return obj.GetComponent<NetworkPig>()!;
        });
        Assert.True(s.StepUntil(() => peer.Run(() => pig.isReady), 60 * 20), "the pig never got ready");
        peer.Run(() => hunger._aclik = 40f);
        // Coins come from a stored key that may not start at zero, so the test compares with this
        // count plus 3.
        int coins = peer.Run(() => StoredKeys.Coins.Get());

        peer.Run(() => pig.ReceiveDamage(1000, me));
        s.Step(2);
        var coin = peer.Run(() => SceneObject.FindWithTag("coin"));
        var meat = peer.Run(() => SceneObject.FindWithTag("meat"));
        Assert.NotNull(coin);
        Assert.NotNull(meat);

        foreach (var pickup in new[] { meat!, coin! })
        {
            var spot = peer.Run(() => pickup.Transform.Position);
            var ground = GameSession.AirAboveGround(peer, spot);
            // Keeps the pickup's X and Z but takes the height from the ground, so the player lands
            // in its column without being put inside the terrain.
            peer.Run(() => me.Teleport(new Vector3(spot.X, ground.Y, spot.Z)));
            Assert.True(s.StepUntil(() => peer.Run(() => pickup.IsDestroyed), 120), $"the {pickup.Name} was never picked up");
        }
        Assert.Equal(coins + 3, peer.Run(() => StoredKeys.Coins.Get()));
        // Hunger was set to 40, so passing 80 needs a gain of more than 40 from the meat.
        Assert.True(peer.Run(() => hunger._aclik) > 80f, "the meat was not eaten");
    }
}
