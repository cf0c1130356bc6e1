/*
 * Tests remote calls between server and clients: who may send a command, which peers a call
 * reaches, and how arguments survive the trip. Most tests start a harness, spawn a CallProbe
 * object on the server and wait for the clients to have it, then compare the probe's Seen list on
 * each peer with the calls expected there. Calls that the normal methods would refuse to send are
 * built by CallPacket and pushed straight into the transport by SendRaw. That way the receiver's
 * own checks are tested and not just the sender's.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Net.Harness;
using Brinefolk.Net.Serialization;
using Brinefolk.Net.Transport;

namespace Brinefolk.Net.Tests;

public class CallTests
{
    private static NetHarness Start(int clients, bool host = false)
    {
        var h = new NetHarness(new NetHarnessOptions { Clients = clients, Host = host, Setup = Probes.Register });
        Assert.True(h.StartAll());
        return h;
    }

    /// <summary>
    /// Spawns the object as the given client's player and returns its network id. It waits until
    /// every client has a copy, which is why callers can use the result of Find without a null
    /// check.
    /// </summary>
    private static uint SpawnOwnedBy(NetHarness h, int client)
    {
        var conn = Probes.ConnectionOf(h, h.Clients[client]);
        uint id = Probes.Spawn(h.Server, conn, asPlayer: true);
        Assert.True(h.StepUntil(() => h.Clients.All(c => c.Find(id) != null)));
        return id;
    }

    [Fact]
    public void Commands_are_owner_only_unless_declared_for_any_client()
    {
        using var h = Start(clients: 2);
        uint id = SpawnOwnedBy(h, 0);
        var owner = h.Clients[0].Find<CallProbe>(id)!;
        var other = h.Clients[1].Find<CallProbe>(id)!;
        var onServer = h.Server.Find<CallProbe>(id)!;
        int ownerConn = Probes.ConnectionOf(h, h.Clients[0]).connectionId;
        int otherConn = Probes.ConnectionOf(h, h.Clients[1]).connectionId;

        h.Clients[0].Run(() => owner.CmdOwned(7, "a"));
        h.Clients[1].Run(() => other.CmdOwned(8, "b")); // refused at the sender: not its object
        // Sent by the client that doesn't own the object, and still expected to run, since CmdAny
        // is open to any client.
        h.Clients[1].Run(() => other.CmdAny(new Vector3(3, 0, 0)));
        h.Step(5);
        Assert.Equal(new[] { $"CmdOwned 7 a from {ownerConn}", $"CmdAny 3 from {otherConn}" }, onServer.Seen);
        Assert.Contains(h.Clients[1].Log.Lines, l => l.Text.Contains("does not own"));

        // A hand-made owner-only command from the other client is refused by the server.
        SendRaw(h.Clients[1], PacketKind.Command, id, CallProbe.IdOf("CmdOwned"), w => { w.PutInt(9); w.PutString("c"); });
        h.Step(5);
        // Still the two calls from before, so neither the 8 nor the hand-made 9 has run.
        Assert.Equal(2, onServer.Seen.Count);
        Assert.Contains(h.Server.Log.Lines, l => l.Text.Contains("refused CmdOwned from connection") && l.Text.Contains("does not own"));
    }

    [Fact]
    public void Calls_arriving_on_the_wrong_side_log_the_refusal_lines_and_run_nothing()
    {
        using var h = Start(clients: 1);
        uint id = SpawnOwnedBy(h, 0);
        var client = h.Clients[0];
        var server = h.Server;

        // Client calls and target calls sent by a client to the server.
        SendRaw(client, PacketKind.ClientCall, id, CallProbe.IdOf("RpcAll"), w => w.PutString("x"));
        SendRaw(client, PacketKind.TargetCall, id, CallProbe.IdOf("TargetPong"), w => w.PutInt(1));
        // A command sent by the server to a client.
        server.Run(() =>
        {
            using var w = CallPacket(PacketKind.Command, id, CallProbe.IdOf("CmdAny"), x => x.PutVector3(Vector3.One));
            // The transport numbers its connections one lower than the server does, so connection
            // 1 is 0 here.
            server.Server.Transport!.Send(Probes.ConnectionOf(h, client).connectionId - 1, Channel.Reliable, w.Span);
        });
        h.Step(5);

        // The whole line is compared, not a part of it, so the exact wording and the error level
        // are both fixed by this test.
        Assert.Contains(server.Log.Lines, l => l.Level == LogLevel.Error && l.Text == "RPC RpcAll called on server.");
        Assert.Contains(server.Log.Lines, l => l.Level == LogLevel.Error && l.Text == "TargetRPC TargetPong called on server.");
        Assert.Contains(client.Log.Lines, l => l.Level == LogLevel.Error && l.Text == "Command CmdAny called on client.");
        Assert.Empty(server.Find<CallProbe>(id)!.Seen);
        Assert.Empty(client.Find<CallProbe>(id)!.Seen);
    }

    [Fact]
    public void Client_calls_reach_every_ready_client_with_the_host_and_the_owner_can_be_left_out()
    {
        using var h = Start(clients: 2, host: true);
        uint id = SpawnOwnedBy(h, 0);
        var host = h.Server.Find<CallProbe>(id)!;
        h.Server.Run(() =>
        {
            host.RpcAll("one");
            host.RpcOthers("two");
        });
        h.Step(5);
        // Server and host client share this one probe, so each call must appear once and not
        // twice.
        Assert.Equal(new[] { "RpcAll one", "RpcOthers two" }, host.Seen); // the host's own client
        Assert.Equal(new[] { "RpcAll one" }, h.Clients[0].Find<CallProbe>(id)!.Seen); // the owner
        Assert.Equal(new[] { "RpcAll one", "RpcOthers two" }, h.Clients[1].Find<CallProbe>(id)!.Seen);
    }

    [Fact]
    public void A_target_call_reaches_only_its_connection_and_answers_a_command()
    {
        using var h = Start(clients: 2);
        uint id = SpawnOwnedBy(h, 0);
        var c0 = h.Clients[0].Find<CallProbe>(id)!;
        h.Clients[0].Run(() => c0.CmdPing());
        // A second ping shows that the answers keep their order: the replies are numbered 0 and 1.
        h.Clients[0].Run(() => c0.CmdPing());
        Assert.True(h.StepUntil(() => c0.Seen.Count == 2));
        Assert.Equal(new[] { "TargetPong 0", "TargetPong 1" }, c0.Seen);
        // Gives a misdirected answer time to arrive before the other client's list is checked for
        // being empty.
        h.Step(5);
        Assert.Empty(h.Clients[1].Find<CallProbe>(id)!.Seen);
    }

    [Fact]
    public void Object_and_transform_references_resolve_on_the_receiver_or_arrive_as_none()
    {
        using var h = Start(clients: 1);
        uint id = SpawnOwnedBy(h, 0);
        uint targetId = Probes.Spawn(h.Server, configure: o => o.Name = "Target");
        Assert.True(h.StepUntil(() => h.Clients[0].Find(targetId) != null));
        var serverProbe = h.Server.Find<CallProbe>(id)!;
        var target = h.Server.Find(targetId)!;

        // Destroyed locally on the client: the reference arrives there as none.
        uint goneId = Probes.Spawn(h.Server, configure: o => o.Name = "Gone");
        Assert.True(h.StepUntil(() => h.Clients[0].Find(goneId) != null));
        // Only the client's copy is destroyed. The server keeps its own and can still pass it as
        // an argument, but the client finds nothing under that id.
        h.Clients[0].Run(() => SceneObject.Destroy(h.Clients[0].Find(goneId)!.SceneObject));
        h.Step(2);
        var gone = h.Server.Find(goneId)!;

        h.Server.Run(() =>
        {
            serverProbe.RpcTransform(target.Transform, 1.5f);
            serverProbe.RpcTransform(gone.Transform, 2f);
            serverProbe.RpcTransform(null, 3f);
        });
        var clientProbe = h.Clients[0].Find<CallProbe>(id)!;
        Assert.True(h.StepUntil(() => clientProbe.Seen.Count == 3));
        Assert.Equal(new[] { "RpcTransform Target 1.5", "RpcTransform none 2", "RpcTransform none 3" }, clientProbe.Seen);

        // The client passes its own copy of the target, and the server must end up with its own
        // object of the same id.
        h.Clients[0].Run(() => clientProbe.CmdRef(h.Clients[0].Find(targetId)));
        Assert.True(h.StepUntil(() => serverProbe.Seen.Count == 1));
        Assert.Equal("CmdRef Target", serverProbe.Seen[0]);
    }

    [Fact]
    public void A_byte_array_arrives_exactly_as_passed()
    {
        using var h = Start(clients: 2, host: true);
        uint id = Probes.Spawn(h.Server);
        Assert.True(h.StepUntil(() => h.Clients.All(c => c.Find(id) != null)));
        // Only the first 5000 bytes are filled, with values from 0 to 12. The zeros after them
        // must arrive as well, so the full length is checked and not just the used part.
        var data = new byte[36_864];
        for (int i = 0; i < 5000; i++)
            data[i] = (byte)(i * 7 % 13);
        // Computed before sending, so each peer's checksum is compared with that of the source
        // data.
        long sum = CallProbe.Checksum(data);
        h.Server.Run(() => h.Server.Find<CallProbe>(id)!.RpcBytes(data, 5000));
        h.Step(5);
        foreach (var p in h.Peers)
            Assert.Equal(new[] { $"RpcBytes 36864 5000 {sum}" }, p.Find<CallProbe>(id)!.Seen);
    }

    /// <summary>
    /// CmdAny expects one vector, which is three floats. "short" delivers one of them, and
    /// "trailing" a full vector plus a spare byte, so the arguments must fill the packet exactly.
    /// </summary>
    public static TheoryData<string, Action<NetWriter>> BadArguments => new()
    {
        { "NaN", w => w.PutFloat(float.NaN) },
        { "infinity", w => { w.PutFloat(1); w.PutFloat(float.PositiveInfinity); w.PutFloat(0); } },
        { "short", w => w.PutFloat(1) },
        { "trailing", w => { w.PutVector3(Vector3.One); w.PutByte(1); } },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void A_command_with_bad_arguments_is_dropped_with_a_log_line(string what, Action<NetWriter> args)
    {
        using var h = Start(clients: 1);
        uint id = SpawnOwnedBy(h, 0);
        // CmdAny is open to any client and this one even owns the object, so only the arguments
        // can cause the refusal.
        SendRaw(h.Clients[0], PacketKind.Command, id, CallProbe.IdOf("CmdAny"), args);
        h.Step(5);
        Assert.Empty(h.Server.Find<CallProbe>(id)!.Seen);
        Assert.Contains(h.Server.Log.Lines, l => l.Text.Contains("malformed") && l.Text.Contains("CmdAny"));
        // One bad call costs the client that call, not its connection. The case name is passed as
        // the message shown on failure.
        Assert.True(h.Clients[0].Client.isConnected, what);
    }

    /// <summary>
    /// Writes the header in the order the receiver reads it: kind, object id, behaviour, call id,
    /// then the arguments. The caller owns the returned writer and must dispose it once the bytes
    /// are sent.
    /// </summary>
    internal static NetWriter CallPacket(PacketKind kind, uint netId, uint callId, Action<NetWriter> args, byte behaviour = 1)
    {
        var w = new NetWriter();
        w.PutByte((byte)kind);
        w.PutUInt(netId);
        w.PutByte(behaviour);
        w.PutUInt(callId);
        args(w);
        return w;
    }

    /// <summary>
    /// Works from the client's side of the transport, inside its Run. The span belongs to the
    /// writer, so it is sent before the writer is disposed.
    /// </summary>
    internal static void SendRaw(NetPeer client, PacketKind kind, uint netId, uint callId, Action<NetWriter> args)
    {
        client.Run(() =>
        {
            using var w = CallPacket(kind, netId, callId, args);
            client.Client.Transport!.Send(Channel.Reliable, w.Span);
        });
    }
}
