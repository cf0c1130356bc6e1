/*
 * Repeats three scenarios end to end over real sockets: replication to an early and a late client,
 * a command answered by a target call, and a refused password. In each one the server starts
 * before the client, and StepUntil then polls for the wanted state, because packets arrive in
 * wall-clock time and not on a predictable frame. Probes supplies the spawnable objects and finds
 * the server-side connection of a client.
 */
using Brinefolk.Net.Harness;

namespace Brinefolk.Net.Tests;

/// <summary>The in-memory scenarios that matter most, again over LiteNetLib on 127.0.0.1.</summary>
public class UdpScenarioTests
{
    /// <summary>
    /// Port 0 asks the system for a free port, which keeps parallel runs from colliding; a test
    /// that needs the actual number reads h.Port.
    /// </summary>
    private static NetHarnessOptions Udp(int clients, Func<NetPeer, Brinefolk.Engine.SceneObject, NetworkManager>? manager = null) => new()
    {
        Clients = clients,
        UseLiteNet = true,
        Port = 0,
        Setup = Probes.Register,
        CreateManager = manager,
    };

    [Fact]
    public void Spawn_state_changes_and_a_late_joiner_over_udp()
    {
        using var h = new NetHarness(Udp(2));
        Assert.True(h.StartServer());
        h.StartClient(0);
        // Waits for both ends, since the client can consider itself ready before the server has
        // marked the connection, and the spawn below needs that connection. The frame limit is set
        // very high so that the 20 seconds are the effective bound.
        Assert.True(h.StepUntil(() => h.Clients[0].Client.ready && h.Server.Server.connections.Values.Any(c => c.isReady), maxFrames: 100_000, maxWallSeconds: 20));
        uint id = Probes.Spawn(h.Server, Probes.ConnectionOf(h, h.Clients[0]));
        Assert.True(h.StepUntil(() => h.Clients[0].Find(id) != null, maxFrames: 100_000, maxWallSeconds: 20));
        h.Server.Run(() => h.Server.Find<SyncProbe>(id)!.score.Value = 5);
        Assert.True(h.StepUntil(() => h.Clients[0].Find<SyncProbe>(id)!.score.Value == 5, maxFrames: 100_000, maxWallSeconds: 20));
        // Exactly one entry: the hook ran once for the change, and health still held its default
        // of 100.
        Assert.Equal(new[] { "score -1->5 (health 100)" }, h.Clients[0].Find<SyncProbe>(id)!.Hooks);

        h.StartClient(1);
        Assert.True(h.StepUntil(() => h.Clients[1].Find(id) != null, maxFrames: 100_000, maxWallSeconds: 20));
        Assert.Equal(5, h.Clients[1].Find<SyncProbe>(id)!.score.Value);
        Assert.False(h.Clients[1].Find(id)!.isOwned);
        Assert.True(h.Clients[0].Find(id)!.isOwned);
    }

    [Fact]
    public void A_command_answered_by_a_target_call_over_udp_after_joining_by_a_record_address()
    {
        using var h = new NetHarness(Udp(1));
        Assert.True(h.StartServer());
        // The endpoint carries port 47777 while the URI carries the port the server really listens
        // on, so the join succeeds only if the client dials the URI.
        var record = new Brinefolk.Net.Discovery.ServerRecord(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 47777), new Uri($"brinefolk://127.0.0.1:{h.Port}"), 42);
        h.Clients[0].Run(() => h.Clients[0].Manager.StartClient(record));
        Assert.True(h.StepUntil(() => h.Server.Server.connections.Values.Any(c => c.isReady), maxFrames: 100_000, maxWallSeconds: 20));
        uint id = Probes.Spawn(h.Server, Probes.ConnectionOf(h, h.Clients[0]));
        Assert.True(h.StepUntil(() => h.Clients[0].Find(id) != null, maxFrames: 100_000, maxWallSeconds: 20));
        var probe = h.Clients[0].Find<CallProbe>(id)!;
        h.Clients[0].Run(() => probe.CmdPing());
        Assert.True(h.StepUntil(() => probe.Seen.Contains("TargetPong 0"), maxFrames: 100_000, maxWallSeconds: 20));
    }

    [Fact]
    public void A_rejected_password_closes_the_connection_about_a_second_later_over_udp()
    {
        using var h = new NetHarness(Udp(1, (peer, o) =>
        {
            var auth = o.AddComponent<PasswordAuthenticator>();
            // The peer with index 0 gets a different password from the rest, which makes the
            // client's answer fail on the server.
            auth.password = peer.Index == 0 ? "a" : "b";
            return o.AddComponent<RecordingManager>();
        }));
        Assert.True(h.StartServer());
        h.StartClient(0);
        var m = (RecordingManager)h.Clients[0].Manager;
        Assert.True(h.StepUntil(() => m.Events.Any(e => e.StartsWith("OnClientDisconnect", StringComparison.Ordinal)), maxFrames: 100_000, maxWallSeconds: 20));
        var auth = (PasswordAuthenticator)h.Clients[0].Manager.authenticator!;
        var (answeredAt, code) = Assert.Single(auth.Responses);
        Assert.Equal(200, code);
        // The event text ends with the time, so the prefix is cut off by its length. Invariant
        // culture keeps the decimal point readable under any locale, and Single fails if the
        // disconnect was reported twice.
        double closedAt = double.Parse(m.Events.Single(e => e.StartsWith("OnClientDisconnect", StringComparison.Ordinal))["OnClientDisconnect at ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(closedAt - answeredAt, 0.9, 3.0); // wall clock on a shared machine

    }
}
