/*
 * Checks who may take a far mob out of the game, and who must not. On a dedicated server the mob
 * lives on at any distance tried here, while a client's copy comes and goes with its player's
 * distance; on a host the camera decides, and the removal reaches the clients too. Both tests
 * spawn a skeleton through the same helper, move it or a camera, then step the session and compare
 * the server's mob with the client's copy, matched by netId. Changes are made inside Run of the
 * peer they belong to, because Camera.Main and NetworkManager.singleton are read for that peer.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Brinefolk.Game.Content;
using Brinefolk.Game.Tests.World;
using Brinefolk.Net;

namespace Brinefolk.Game.Tests.Mobs;

public class DespawnTests
{
    /// <summary>
    /// Builds the skeleton from its template and then hands it to the network server, which is what
    /// lets a client find a copy under the same netId.
    /// </summary>
    private static NetworkMob Spawn(GameSession session, Vector3 at) => session.Server.Run(() =>
    {
        var obj = Templates.Spawn(MobTemplates.Skeleton, at, Quaternion.Identity)!;
        NetworkManager.singleton!.server!.Spawn(obj);
        return obj.GetComponent<NetworkMob>()!;
    });

    [Fact]
    public void A_dedicated_server_keeps_a_far_mob_and_the_client_holds_it_only_while_its_player_is_near()
    {
        using var session = new GameSession(clients: 1);
        var client = session.Clients[0];
        var player = GameSession.LocalPlayer(client)!;
        var p = session.Server.Run(() => session.Server.Find<NetworkPlayer>(player.netId)!.Transform.Position);
        var mob = Spawn(session, p + new Vector3(150, 0, 150));
        // Seven seconds at sixty steps each, long enough for a five-second distance check to have
        // run at least once.
        session.Step(60 * 7);
        Assert.Null(client.Find<NetworkMob>(mob.netId));
        Assert.False(mob.IsDestroyed, "the dedicated server judged by its own camera");

        // Brought near the player it comes into the client's game, with its state.
        session.Server.Run(() => mob.health.Value = 55);
        session.Server.Run(() => mob.Transform.Position = p + new Vector3(20, 0, 0));
        Assert.True(session.StepUntil(() => client.Find<NetworkMob>(mob.netId) != null, 60 * 3), "the client never got the mob that came near");
        var copy = client.Find<NetworkMob>(mob.netId)!;
        // The health was changed while the client held no copy, so 55 has to arrive with the spawn
        // itself and not as a later update.
        Assert.Equal(55, copy.health.Value);
        // Its own five-second check leaves the copy alone: the server takes it.
        client.Run(() => Camera.Main!.Transform.Position = p + new Vector3(500, 0, 500));
        session.Step(60 * 6);
        Assert.False(copy.IsDestroyed, "the client dropped a copy the server still shows it");
        session.Server.Run(() => mob.Transform.Position = p + new Vector3(0, 0, 120));
        Assert.True(session.StepUntil(() => copy.IsDestroyed, 60 * 3), "the server never took the far mob from the client");
        Assert.False(mob.IsDestroyed);
    }

    [Fact]
    public void A_host_removes_a_mob_far_from_its_camera_for_everyone()
    {
        using var session = new GameSession(clients: 1, host: true, dedicated: false);
        var client = session.Clients[0];
        var player = GameSession.LocalPlayer(client)!;
        var p = session.Server.Run(() => session.Server.Find<NetworkPlayer>(player.netId)!.Transform.Position);
        var hostCam = session.Server.Run(() => Camera.Main!.Transform.Position);
        // Near the joined player, far from the host's camera.
        var mob = Spawn(session, p + new Vector3(5, 0, 0));
        Assert.True(session.StepUntil(() => client.Find<NetworkMob>(mob.netId) != null, 300));
        var copy = client.Find<NetworkMob>(mob.netId)!;
        // The distance from host camera to joined player is not fixed by the test, so the mob is
        // moved only if it still stands within DespawnDistance. The client already has its copy by
        // then, so its loss can be observed.
        bool far = Vector3.Distance(hostCam, mob.Transform.Position) > NetworkMob.DespawnDistance;
        if (!far)
            session.Server.Run(() => mob.Transform.Position = hostCam + new Vector3(110, 0, 0));
        session.Step(60 * 6);
        Assert.True(mob.IsDestroyed, "the host left the far mob standing");
        Assert.True(session.StepUntil(() => copy.IsDestroyed, 120), "the client kept a copy of a mob the host removed");
    }
}
