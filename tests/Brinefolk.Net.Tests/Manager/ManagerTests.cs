/*
 * Checks the manager's life cycle over the harness: joining late, loading and changing scenes,
 * connecting, leaving, stopping a host and destroying objects. A test builds a NetHarness, starts
 * peers, acts inside a peer's Run so that the engine's static calls hit that peer's context, and
 * steps frames until the effect shows elsewhere. Objects are compared across peers by net id, and
 * the probes' own lists tell which callbacks ran on which copy. RegisterGameScene and BuildCount
 * serve the scene pre-load test.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Net.Harness;

namespace Brinefolk.Net.Tests;

public class ManagerTests
{
    /// <summary>Counts scene builds per context, to tell an activated pre-load from a second load.</summary>
    private sealed class BuildCount
    {
        public int Builds;
    }

    /// <summary>
    /// Setup for one peer: registers the probes and two scenes, then enters "Menu" so that "Game"
    /// is a real change of scene later.
    /// </summary>
    private static void RegisterGameScene(NetPeer peer)
    {
        Probes.Register(peer);
        var count = new BuildCount();
        // Stored in the peer's own services, so builds on the server and on the client are counted
        // apart.
        peer.Context.Services.Set(count);
        SceneRegistry.Register("Menu", 0, _ => new SceneObject("MenuCanvas"));
        SceneRegistry.Register("Game", 1, _ =>
        {
            // Counts runs of the builder itself; a scene loaded twice on one peer would show 2.
            count.Builds++;
            new SceneObject("Terrain");
            var world = new SceneObject("WorldState");
            world.AddComponent<NetworkIdentity>();
            world.AddComponent<SyncProbe>();
            var spawner = new SceneObject("Spawner");
            // Nests one networked object under another, so matching has to cover children as well
            // as root objects. Terrain has no identity and stays out of the spawned count.
            spawner.Transform.SetParent(world.Transform);
            spawner.AddComponent<NetworkIdentity>();
            spawner.AddComponent<SyncProbe>();
        });
        SceneManager.Load("Menu");
    }

    [Fact]
    public void A_late_joiner_receives_every_spawned_object_with_its_state()
    {
        using var h = new NetHarness(new NetHarnessOptions { Clients = 2, Setup = Probes.Register });
        Assert.True(h.StartServer());
        h.StartClient(0);
        Assert.True(h.StepUntil(() => h.Clients[0].Client.ready));

        var ids = new List<uint>();
        for (int i = 0; i < 3; i++)
        {
            // Copies the loop variable, because the lambda would otherwise share the single i of
            // the for loop.
            int n = i;
            ids.Add(Probes.Spawn(h.Server, configure: o =>
            {
                o.Transform.Position = new Vector3(n, 2, 3);
                o.GetComponent<SyncProbe>()!.playerName.Value = "P" + n;
            }));
        }
        // Spawned and then destroyed before the second client joins, so a joiner that still
        // receives it has been sent stale state.
        uint removed = Probes.Spawn(h.Server);
        h.Step(3);
        h.Server.Run(() =>
        {
            h.Server.Find<SyncProbe>(ids[1])!.health.Value = 33; // changed after the spawn
            h.Server.Server.Destroy(h.Server.Find(removed)!.SceneObject);
        });
        h.Step(3);

        h.StartClient(1);
        var late = h.Clients[1];
        // Ready alone is not enough: the spawned objects may still be on their way, so the wait
        // also covers the three ids.
        Assert.True(h.StepUntil(() => late.Client.ready && ids.All(id => late.Find(id) != null)));
        Assert.Null(late.Find(removed));
        Assert.Equal(3, late.Client.spawned.Count);
        for (int i = 0; i < 3; i++)
        {
            var p = late.Find<SyncProbe>(ids[i])!;
            Assert.Equal("P" + i, p.playerName.Value);
            Assert.Equal(new Vector3(i, 2, 3), p.Transform.Position);
            // No "server", "local" or "authority" entry: this is a pure client's copy of an object
            // without an owner.
            Assert.Equal(new[] { "client" }, p.StartOrder);
            // Initial values arrive without running hooks, even for the object whose health had
            // moved from 100 to 33.
            Assert.Empty(p.Hooks);
        }
        Assert.Equal(33, late.Find<SyncProbe>(ids[1])!.health.Value);
        Assert.Equal("Probe(Clone)", late.Find(ids[0])!.SceneObject.Name);
    }

    [Fact]
    public void Scene_objects_are_matched_on_every_peer_and_a_pending_load_is_activated_not_repeated()
    {
        using var h = new NetHarness(new NetHarnessOptions
        {
            Clients = 1,
            Setup = RegisterGameScene,
            CreateManager = (_, o) =>
            {
                var m = o.AddComponent<NetworkManager>();
                m.onlineScene = "Game";
                return m;
            },
        });
        h.Server.Run(() =>
        {
            var load = SceneManager.LoadInBackground("Game");
            // Holds the load back at its last stage, as a pre-load waiting behind a menu would be.
            // The manager has to adopt it and release it when the server starts.
            load.AllowActivation = false;
            h.Server.Manager.pendingSceneLoad = load;
        });
        Assert.True(h.StartServer());
        // Until the activation is done the slot stays taken, so no second pre-load starts.
        Assert.NotNull(h.Server.Manager.pendingSceneLoad);
        Assert.True(h.StepUntil(() => h.Server.Manager.networkSceneName == "Game"));
        // One build in total means the pending load was activated; loading "Game" afresh would
        // have built it a second time.
        Assert.Equal(1, h.Server.Context.Services.Get<BuildCount>().Builds);
        Assert.Null(h.Server.Manager.pendingSceneLoad);

        h.Server.Run(() =>
        {
            var world = SceneObject.Find("WorldState")!.GetComponent<SyncProbe>()!;
            // Changed after the scene was built on the server. The client builds its own copy with
            // an empty name, so "island" can only come from replication.
            world.playerName.Value = "island";
        });

        h.StartClient(0);
        var c = h.Clients[0];
        // Two objects are expected, WorldState and its child Spawner, each with its own identity.
        Assert.True(h.StepUntil(() => c.Client.ready && c.Client.spawned.Count == 2));
        Assert.Equal("Game", c.Scene.Name);
        Assert.Equal(1, c.Context.Services.Get<BuildCount>().Builds);
        c.Run(() =>
        {
            var world = SceneObject.Find("WorldState")!;
            var id = world.GetComponent<NetworkIdentity>()!;
            // The client did not instantiate this from a template. A non-zero sceneId, equal to
            // the server's, is what ties the two separately built copies together.
            Assert.NotEqual(0UL, id.sceneId);
            Assert.True(world.ActiveSelf);
            Assert.Equal("island", world.GetComponent<SyncProbe>()!.playerName.Value);
            Assert.Equal(new[] { "client" }, world.GetComponent<SyncProbe>()!.StartOrder);
            var serverWorld = h.Server.Find(id.netId)!;
            Assert.Equal("WorldState", serverWorld.SceneObject.Name);
            Assert.Equal(serverWorld.sceneId, id.sceneId);
        });
    }

    [Fact]
    public void Connect_and_disconnect_events_reach_both_sides_and_a_leaver_takes_its_objects()
    {
        using var h = new NetHarness(new NetHarnessOptions
        {
            Clients = 2,
            Setup = Probes.Register,
            CreateManager = (_, o) => o.AddComponent<RecordingManager>(),
        });
        Assert.True(h.StartAll());
        var leaver = h.Clients[0];
        // Each client must see both players before one leaves; otherwise the absence checked below
        // could mean that the object had never arrived.
        Assert.True(h.StepUntil(() => h.Clients.All(c => c.Client.spawned.Count == 2)));
        // Read before the stop, as the leaver has no local player to ask afterwards.
        uint leaverPlayer = leaver.Client.localPlayer!.netId;
        var server = (RecordingManager)h.Server.Manager;
        Assert.Equal(2, server.Events.Count(e => e == "OnServerConnect"));

        leaver.Run(() => leaver.Manager.StopClient());
        Assert.True(h.StepUntil(() => h.Clients[1].Find(leaverPlayer) == null));
        Assert.Contains("OnServerDisconnect", server.Events);
        Assert.Null(h.Server.Find(leaverPlayer));
        Assert.Contains(((RecordingManager)leaver.Manager).Events, e => e.StartsWith("OnClientDisconnect", StringComparison.Ordinal));
        Assert.Empty(leaver.Client.spawned);
        // Searches the scene by name, because an empty spawned table alone would not show that the
        // objects themselves were destroyed.
        leaver.Run(() => Assert.Null(SceneObject.Find("Probe(Clone)")));
    }

    [Fact]
    public void A_client_that_cannot_connect_reports_the_disconnect()
    {
        using var h = new NetHarness(new NetHarnessOptions { Clients = 1, CreateManager = (_, o) => o.AddComponent<RecordingManager>() });
        h.StartClient(0); // no server listens
        var m = (RecordingManager)h.Clients[0].Manager;
        // The limit of 60 frames makes a connection attempt that never reports back fail the test.
        Assert.True(h.StepUntil(() => m.Events.Any(e => e.StartsWith("OnClientDisconnect", StringComparison.Ordinal)), maxFrames: 60));
        Assert.False(h.Clients[0].Client.active);
    }

    [Fact]
    public void Stopping_the_host_stops_both_sides_and_cleans_up()
    {
        using var h = new NetHarness(new NetHarnessOptions { Clients = 1, Host = true, Setup = Probes.Register });
        Assert.True(h.StartAll());
        // Owned by the host's own local connection and visible to a remote client, so stopping has
        // to clean up copies on both peers.
        uint id = Probes.Spawn(h.Server, h.Server.Server.localConnection);
        Assert.True(h.StepUntil(() => h.Clients[0].Find(id) != null));
        h.Server.Run(() => h.Server.Manager.StopHost());
        // Only the host is told to stop; the remote client has to notice the loss and become
        // inactive by itself.
        Assert.True(h.StepUntil(() => !h.Clients[0].Client.active));
        Assert.Equal(NetworkManagerMode.Offline, h.Server.Manager.mode);
        h.Server.Run(() => Assert.Null(SceneObject.Find("Probe(Clone)")));
        h.Clients[0].Run(() => Assert.Null(SceneObject.Find("Probe(Clone)")));

        // And it starts again.
        Assert.True(h.StartAll());
    }

    [Fact]
    public void Server_only_operations_warn_where_no_server_is_active()
    {
        using var h = new NetHarness(new NetHarnessOptions { Clients = 0, Setup = Probes.Register });
        h.Server.Run(() =>
        {
            // Instantiating works without a server. It is the network spawn that has to refuse,
            // returning false and logging a warning.
            var o = Templates.Spawn(Probes.Template, Vector3.Zero, Quaternion.Identity)!;
            Assert.False(h.Server.Server.Spawn(o));
        });
        Assert.Contains(h.Server.Log.Lines, l => l.Level == LogLevel.Warn && l.Text.EndsWith("called when server was not active", StringComparison.Ordinal));
    }
}

/// <summary>
/// Covers a host that changes scene with a client connected, and the host acting as its own client
/// through the local connection.
/// </summary>
public class SceneChangeTests
{
    [Fact]
    public void Connected_clients_follow_the_server_to_a_new_scene_and_get_its_objects()
    {
        using var h = new NetHarness(new NetHarnessOptions
        {
            Clients = 1,
            Host = true,
            Setup = p =>
            {
                Probes.Register(p);
                // Scenes "A" and "B" hold one networked object each under different names, so a
                // count of 1 together with the name tells which scene's object the client has.
                Brinefolk.Engine.SceneRegistry.Register("A", 0, _ => { var o = new Brinefolk.Engine.SceneObject("Thing"); o.AddComponent<NetworkIdentity>(); o.AddComponent<SyncProbe>(); });
                Brinefolk.Engine.SceneRegistry.Register("B", 1, _ => { var o = new Brinefolk.Engine.SceneObject("Other"); o.AddComponent<NetworkIdentity>(); o.AddComponent<SyncProbe>(); });
            },
            CreateManager = (_, o) =>
            {
                var m = o.AddComponent<NetworkManager>();
                m.onlineScene = "A";
                return m;
            },
        });
        Assert.True(h.StartAll());
        Assert.True(h.StepUntil(() => h.Clients[0].Client.spawned.Count == 1));
        // A runtime spawn on top of the scene's own object, bringing the client from 1 to 2; the
        // change of scene must discard both.
        uint spawned = Probes.Spawn(h.Server);
        Assert.True(h.StepUntil(() => h.Clients[0].Client.spawned.Count == 2));

        h.Server.Run(() => h.Server.Manager.ServerChangeScene("B"));
        // The three conditions belong together: the scene name can change before the client is
        // ready again, and the count alone was already 1 earlier in the test.
        Assert.True(h.StepUntil(() => h.Clients[0].Scene.Name == "B" && h.Clients[0].Client.ready && h.Clients[0].Client.spawned.Count == 1));
        var only = h.Clients[0].Client.spawned.Values.Single();
        Assert.Equal("Other", only.SceneObject.Name);
        Assert.Null(h.Clients[0].Find(spawned));
        Assert.True(h.Server.Client.ready);
        // The host has a single copy that plays both roles, so it gets both callbacks, the
        // server's first. With no owner, neither the local-player nor the authority callback
        // follows.
        Assert.Equal(new[] { "server", "client" }, h.Server.Find<SyncProbe>(only.netId)!.StartOrder);
    }

    [Fact]
    public void The_hosts_own_commands_run_on_the_server_with_the_local_connection()
    {
        using var h = new NetHarness(new NetHarnessOptions { Clients = 0, Host = true, Setup = Probes.Register });
        Assert.True(h.StartAll());
        uint id = Probes.Spawn(h.Server, h.Server.Server.localConnection);
        var p = h.Server.Find<CallProbe>(id)!;
        h.Server.Run(() => p.CmdOwned(4, "h"));
        h.Step(2);
        // Comparing the whole list shows that the command ran once; 0 is the id of the local
        // connection.
        Assert.Equal(new[] { "CmdOwned 4 h from 0" }, p.Seen);
        h.Server.Run(() => p.TargetPong(h.Server.Server.localConnection!, 8));
        h.Step(2);
        Assert.Equal("TargetPong 8", p.Seen[^1]);
    }
}

/// <summary>
/// Destroys objects through the engine's ordinary SceneObject.Destroy and checks how far the effect
/// spreads, depending on whether the server or a client did it.
/// </summary>
public class DestroyTests
{
    [Fact]
    public void Destroying_a_networked_object_on_the_server_removes_it_everywhere_even_with_a_delay()
    {
        using var h = new NetHarness(new NetHarnessOptions { Clients = 2, Host = true, Setup = Probes.Register });
        Assert.True(h.StartAll());
        uint now = Probes.Spawn(h.Server);
        uint later = Probes.Spawn(h.Server);
        Assert.True(h.StepUntil(() => h.Clients.All(c => c.Find(now) != null && c.Find(later) != null)));
        h.Server.Run(() =>
        {
            Brinefolk.Engine.SceneObject.Destroy(h.Server.Find(now)!.SceneObject);
            // The delay belongs to the server's engine, so clients must keep their copy until it
            // has run out there.
            Brinefolk.Engine.SceneObject.Destroy(h.Server.Find(later)!.SceneObject, 1f);
        });
        Assert.True(h.StepUntil(() => h.Clients.All(c => c.Find(now) == null), maxFrames: 10));
        // Checked as soon as the first object is gone, while the one-second delay is still
        // running.
        Assert.All(h.Clients, c => Assert.NotNull(c.Find(later)));
        Assert.True(h.StepUntil(() => h.Clients.All(c => c.Find(later) == null), maxFrames: 90));
        Assert.Empty(h.Server.Server.spawned);
        // Removing the id from the table is not enough; the scene objects must be gone from each
        // client too.
        Assert.All(h.Clients, c => c.Run(() => Assert.Null(Brinefolk.Engine.SceneObject.Find("Probe(Clone)"))));
    }

    [Fact]
    public void A_client_destroying_its_copy_affects_no_other_peer_and_later_traffic_for_it_is_ignored()
    {
        using var h = new NetHarness(new NetHarnessOptions { Clients = 2, Setup = Probes.Register });
        Assert.True(h.StartAll());
        uint id = Probes.Spawn(h.Server);
        Assert.True(h.StepUntil(() => h.Clients.All(c => c.Find(id) != null)));
        // Destroys only the local copy. The server still knows the object and goes on sending for
        // its id, which is the traffic this test is about.
        h.Clients[0].Run(() => Brinefolk.Engine.SceneObject.Destroy(h.Clients[0].Find(id)!.SceneObject));
        h.Step(2);
        h.Server.Run(() =>
        {
            h.Server.Find<SyncProbe>(id)!.health.Value = 9;
            h.Server.Find<CallProbe>(id)!.RpcAll("still");
        });
        // Client 1 serves as the control: once it has the new health, the update is known to have
        // been sent.
        Assert.True(h.StepUntil(() => h.Clients[1].Find<SyncProbe>(id)!.health.Value == 9));
        // Not waited for separately, so the call has to arrive no later than the state change made
        // in the same server step.
        Assert.Contains("RpcAll still", h.Clients[1].Find<CallProbe>(id)!.Seen);
        Assert.Null(h.Clients[0].Find(id));
        Assert.NotNull(h.Server.Find(id));
        h.Clients[0].Log.AssertNoErrors();
        // A message for an id that is no longer present must pass quietly, unlike a broken packet,
        // which is logged as malformed.
        Assert.DoesNotContain(h.Clients[0].Log.Lines, l => l.Text.Contains("malformed"));
    }
}
