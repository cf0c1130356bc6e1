/*
 * Runs full game sessions, a server or host with up to two clients, and checks the world rules
 * they end up with: island shape, dropped item cap, player names, score list and beach starts.
 * Each test builds a GameSession, acts inside a peer's Run so that WorldState.instance and
 * VoxelEnvironment.Current are that peer's own, then steps frames until the outcome shows. Effects
 * that cross the network are awaited with StepUntil, while purely local calls are checked inside
 * the same Run. Log lines serve as evidence where a rule shows only as an announcement or a
 * warning.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Net;
using Brinefolk.Net.Harness;
using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.World;

public class WorldStateTests
{
    /// <summary>
    /// Stored sizes 0, 1 and 2 select the three radius and slope pairs. The two values outside that
    /// range don't fall back alike: 3 gives the pair of size 1, and -1 gives that of size 0.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0f, 0.15f)]
    [InlineData(1, false, 50f, 0.1f)]
    [InlineData(2, false, 100f, 0.075f)]
    [InlineData(3, false, 50f, 0.1f)]
    [InlineData(-1, false, 0f, 0.15f)] // key missing
    [InlineData(2, true, 100f, 0.075f)] // as the menu's slider stores it
    public void Island_size_sets_the_parameters_on_the_server_and_every_client_paints_with_them(int stored, bool asFloat, float radius, float slope)
    {
        using var s = new GameSession(clients: 1, islandSize: stored, islandSizeAsFloat: asFloat ? stored : null);
        foreach (var peer in s.Harness.Peers)
        {
            var ws = GameSession.State(peer);
            Assert.Equal(radius, ws.islandRadiusParam.Value);
            Assert.Equal(slope, ws.islandSlopeFactor.Value);
            // The replicated parameters alone would not prove that painting uses them, so the step
            // held by the peer's terrain settings is compared too.
            var step = peer.Run(() => VoxelEnvironment.Current!.Settings.IslandStep!);
            Assert.Equal((radius, slope), (step.Param1, step.Param2));
        }
        // Same parameters, same island: the client's generated ground matches the server's.
        var c = s.Clients[0];
        var me = GameSession.LocalPlayer(c)!;
        var at = c.Run(() => me.Transform.Position);
        Assert.Equal(GameSession.AirAboveGround(s.Server, at), GameSession.AirAboveGround(c, at));
    }

    [Fact]
    public void Dropped_items_are_capped_and_the_oldest_go_from_every_peer_first()
    {
        using var s = new GameSession(clients: 1);
        var c = s.Clients[0];
        var me = GameSession.LocalPlayer(c)!;
        // Lowered so that the 5 and 55 drops below, 60 in all, go well past the cap.
        s.Server.Run(() => WorldState.instance!.maxLyingItems = 25);
        // Returns network ids, which are the same on each peer, so lists from server and client
        // can be compared. ToList finishes the query while still inside Run.
        List<uint> Items(NetPeer p) => p.Run(() => SceneObject.FindObjectsOfType<NetworkItem>().Where(i => !i.IsDestroyed).Select(i => i.netId).ToList());
        void Drop(int n) => c.Run(() =>
        {
            for (int i = 0; i < n; i++)
                NetworkPlayer.s_cmdDropItem.Send(me, (int)ItemCategory.Voxel, "Stone", 1f, i * 6);
        });
        Drop(5);
        Assert.True(s.StepUntil(() => Items(s.Server).Count == 5));
        // Taken before the flood, as these five ids are the oldest and must be among those
        // removed.
        var first = Items(s.Server);
        Drop(55);
        Assert.True(s.StepUntil(() => s.Server.Log.Contains("items lie about, the most kept"), 600), "no word of the cap");
        s.Step(30);
        var kept = Items(s.Server);
        // The lower bound lets a trim go a little under the cap of 25, but not below 20.
        Assert.InRange(kept.Count, 20, 25);
        Assert.DoesNotContain(kept, first.Contains);
        Assert.Equal(kept.Order(), Items(c).Order());
        // At least 35 items had to go, yet the cap is reported in a single line and not once per
        // item.
        Assert.Equal(1, s.Server.Log.Lines.Count(l => l.Text.Contains("items lie about")));

        // Picked up (gone) items make room by themselves: none of the rest is removed for new drops.
        s.Server.Run(() =>
        {
            // ToList comes before the loop because destroying items changes what the query would
            // see. Skip(5) leaves at most five, so ten more make 15, still under the cap of 25.
            foreach (var i in SceneObject.FindObjectsOfType<NetworkItem>().Where(i => !i.IsDestroyed).Skip(5).ToList())
                i.DestroySelf();
        });
        s.Step(5);
        var left = Items(s.Server);
        Drop(10);
        Assert.True(s.StepUntil(() => Items(s.Server).Count == left.Count + 10));
        Assert.All(left, id => Assert.Contains(id, Items(s.Server)));
    }

    [Fact]
    public void Players_are_named_and_announced_on_join_and_leave()
    {
        using var s = new GameSession(clients: 2);
        // Sorted, so the check doesn't depend on which client was given which name.
        var names = s.Clients.Select(c => GameSession.LocalPlayer(c)!.playerName.Value).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "Player1", "Player2" }, names);
        var c1 = s.Clients[0];
        Assert.True(s.StepUntil(() => c1.Log.Contains("<color=yellow>Player2 has joined.</color>")));

        // Read before StopClient, while the local player object is still there to ask.
        string leaving = GameSession.LocalPlayer(s.Clients[1])!.playerName.Value;
        s.Clients[1].Run(() => s.Clients[1].Manager.StopClient());
        Assert.True(s.StepUntil(() => c1.Log.Contains("<color=yellow>" + leaving + " left the game.</color>")));
        Assert.Single(GameSession.State(s.Server).networkPlayers);
    }

    [Fact]
    public void Default_names_skip_taken_ones_and_unregistered_players_still_leave_with_a_line()
    {
        using (var d = new GameSession(clients: 0))
        {
            d.Server.Run(() =>
            {
                var ws = WorldState.instance!;
                // Players made by hand have no connection, which lets registration be tested
                // without any client joining.
                var a = new SceneObject("A").AddComponent<NetworkPlayer>();
                a.playerName.Value = "Player2";
                ws.RegisterPlayer(a);
                var b = new SceneObject("B").AddComponent<NetworkPlayer>();
                ws.RegisterPlayer(b);
                // Player1 is free, yet the second player to register becomes Player3: a default
                // name isn't the lowest free number, it only steps past the taken Player2.
                Assert.Equal("Player3", b.playerName.Value);
            });
        }

        using var s = new GameSession(clients: 0, host: true);
        var srv = s.Server;
        Assert.True(s.StepUntil(() => srv.Client.ready && GameSession.LocalPlayer(srv) != null));
        Assert.Equal("Player1", GameSession.LocalPlayer(srv)!.playerName.Value);
        srv.Run(() =>
        {
            var stranger = new SceneObject("C").AddComponent<NetworkPlayer>();
            stranger.playerName.Value = "Nobody";
            // This player was never registered, so the list keeps just the host's own entry, but
            // the leaving line must still be announced.
            WorldState.instance!.UnregisterPlayer(stranger);
            Assert.Single(WorldState.instance!.networkPlayers);
        });
        Assert.True(s.StepUntil(() => srv.Log.Contains("<color=yellow>Nobody left the game.</color>")));
    }

    [Fact]
    public void Top_players_need_two_players_and_list_them_by_score_with_the_dead_in_red()
    {
        using var s = new GameSession(clients: 0);
        s.Server.Run(() =>
        {
            var ws = WorldState.instance!;
            var ann = new SceneObject("Ann").AddComponent<NetworkPlayer>();
            ann.playerName.Value = "Ann";
            ws.RegisterPlayer(ann);
            ann.score.Value = 12;
            ws.RebuildTopPlayers();
            // One registered player is not enough for a list, so the text stays empty even with a
            // score of 12.
            Assert.Equal("", ws.previousTopPlayers);

            var bo = new SceneObject("Bo").AddComponent<NetworkPlayer>();
            bo.playerName.Value = "Bo";
            ws.RegisterPlayer(bo);
            bo.score.Value = 30;
            bo.health.Value = 0;
            ws.RebuildTopPlayers();
            // Bo's 30 goes above Ann's 12 although Ann registered first, and health 0 turns Bo's
            // line red. Each line, the last included, ends with a newline.
            Assert.Equal("<color=green>Top Players</color>\n<color=red>Bo: 30</color>\nAnn: 12\n", ws.previousTopPlayers);
        });
    }

    [Fact]
    public void Beach_points_lie_where_the_ground_meets_the_water_and_players_face_the_centre()
    {
        using var s = new GameSession(clients: 1, islandSize: 1);
        s.Server.Run(() =>
        {
            var ws = WorldState.instance!;
            var world = VoxelEnvironment.Current!.World;
            // The position is random, so one draw could pass by luck.
            for (int i = 0; i < 20; i++)
            {
                var p = ws.GetRandomPositionOnBeach();
                double ground = world.GetTerrainHeight(world.SceneToWorld(p));
                // On the dry sand, not in the one-deep sea at its edge.
                Assert.InRange(ground, world.WaterLevel + 1, world.WaterLevel + 2);
                Assert.Equal(ground + 0.5, p.Y, 3);
                // The probe is 0.2 below the point and so still 0.3 above the ground, which tests
                // the space the player stands in and not the sand.
                Assert.False(world.IsWaterAt(world.SceneToWorld(p - new Vector3(0, 0.2f, 0))), $"the beach point {p} is in water");
            }
            var t = new SceneObject("Walker").Transform;
            ws.PlacePlayerOnStartPosition(t);
            // The height is dropped from the direction because the player should face the world's
            // origin horizontally. A dot product above 0.99 allows about 8 degrees of error.
            var towards = Vector3.Normalize(new Vector3(-t.Position.X, 0, -t.Position.Z));
            Assert.True(Vector3.Dot(t.Forward, towards) > 0.99f);
        });
        // The spawned player stands on a beach too.
        var me = GameSession.LocalPlayer(s.Clients[0])!;
        Assert.InRange(s.Clients[0].Run(() => me.Transform.Position.Y), 20f, 30f);
    }

    [Fact]
    public void Server_only_operations_warn_on_a_client_and_change_nothing()
    {
        using var s = new GameSession(clients: 1);
        var c = s.Clients[0];
        c.Run(() =>
        {
            var ws = WorldState.instance!;
            // The player passed in is a real one, so the refusal can only come from being on a
            // client.
            ws.RegisterPlayer(GameSession.LocalPlayer(c)!);
            Assert.Empty(ws.networkPlayers);
            Assert.Null(ws.GetNearestPlayer(Vector3.Zero));
        });
        Assert.True(c.Log.Contains("RegisterPlayer called when server was not active"));
    }
}
