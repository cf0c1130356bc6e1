/*
 * Fills the world with 200 mobs around two players and checks, every five seconds for a minute,
 * that each client holds the same mobs the server says it shows that client. The server's side
 * comes from Holds on the client's connection, the client's side from the mobs in its own scene,
 * and the two are compared as sets of netIds. Each mob's distance is then checked against the
 * MobInterest limits, so agreeing on a wrong set fails too.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Game.Content;
using Brinefolk.Game.Tests.World;
using Brinefolk.Net;

namespace Brinefolk.Game.Tests.Mobs;

public class CrowdTests
{
    [Fact]
    public void Two_hundred_mobs_for_a_minute_and_every_client_holds_exactly_the_mobs_the_server_shows_it()
    {
        using var session = new GameSession(clients: 2, bots: true);
        var server = session.Server;
        var players = session.Clients.Select(c => GameSession.LocalPlayer(c)!).ToArray();
        // Pairs each player with its connection by netId, in the same order as players, so index k
        // means one client throughout. Single throws if a player has no connection or more than
        // one.
        var conns = server.Run(() => players.Select(p => server.Server.connections.Values.Single(c => c.identity?.netId == p.netId)).ToArray());
        server.Run(() =>
        {
            // Silences the repeating spawners so that they do not add to the crowd.
            foreach (var s in SceneObject.FindObjectsOfType<ServerRepeatingSpawner>())
                s.probability = 0f;
            var env = VoxelEnvironment.Current!;
            // A fixed seed repeats the same angles and distances from run to run.
            var rng = new Random(5);
            string[] kinds = [MobTemplates.Skeleton, MobTemplates.Cannibal, AnimalTemplates.Pig, AnimalTemplates.Crab,
                AnimalTemplates.Panther, AnimalTemplates.Parrot, AnimalTemplates.Gator];
            for (int i = 0; i < 200; i++)
            {
                // Players alternate by i % 2 and kinds by i % 7; as 2 and 7 share no factor, both
                // players get all seven kinds around them.
                var p = server.Find<NetworkPlayer>(players[i % 2].netId)!.Transform.Position;
                float a = (float)rng.NextDouble() * MathF.Tau, r = 4f + (float)rng.NextDouble() * 150f;
                var at = p + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                at.Y = env.TerrainHeightAt(at) + 0.5f;
                var obj = Templates.Spawn(kinds[i % kinds.Length], at, Quaternion.Identity)!;
                NetworkManager.singleton!.server!.Spawn(obj);
            }
        });

        HashSet<uint> Shown(int k) => server.Run(() => WorldState.instance!.networkMobs.OfType<NetworkMob>()
            .Select(m => m.netIdentity!).Where(id => server.Server.Holds(conns[k], id)).Select(id => id.netId).ToHashSet());
        HashSet<uint> Held(int k) => session.Clients[k].Run(() =>
            SceneObject.FindObjectsOfType<NetworkMob>().Select(m => m.netId).ToHashSet());

        int checks = 0, heldSomewhere = 0, hiddenSomewhere = 0;
        for (int second = 5; second <= 60; second += 5)
        {
            session.Step(60 * 5);
            for (int k = 0; k < 2; k++)
            {
                // What the server decided reaches the client within a few frames.
                Assert.True(session.StepUntil(() => Shown(k).SetEquals(Held(k)), 10),
                    $"at {second} s client {k + 1} holds {Held(k).Count} mobs, the server shows it {Shown(k).Count}");
                var p = server.Run(() => server.Find<NetworkPlayer>(players[k].netId)!.Transform.Position);
                var shown = Shown(k);
                server.Run(() =>
                {
                    foreach (var m in WorldState.instance!.networkMobs.OfType<NetworkMob>())
                    {
                        // Between ShowDistance - 12 and HideDistance + 12 a mob passes whether
                        // shown or not; only mobs clearly beyond either limit can fail.
                        float d = Vector3.Distance(m.Transform.Position, p);
                        // A second of walking either side of the margins since the last look.
                        if (shown.Contains(m.netId))
                            Assert.True(d < MobInterest.HideDistance + 12f, $"a mob {d:0} away is still shown");
                        else
                            Assert.True(d > MobInterest.ShowDistance - 12f, $"a mob {d:0} away is not shown");
                    }
                });
                heldSomewhere += shown.Count;
                hiddenSomewhere += server.Run(() => WorldState.instance!.networkMobs.Count) - shown.Count;
                checks++;
            }
        }
        // Guards against an empty pass: if all mobs were shown, or none, the comparisons above
        // would never have tested the edge.
        Assert.True(heldSomewhere > 0 && hiddenSomewhere > 0, "the crowd never straddled the interest edge");
        foreach (var peer in session.Clients.Prepend(server))
            Assert.Empty(peer.Log.Texts(LogLevel.Error));
    }
}
