/*
 * Feeds random and mutated packets to a running server and to a running client, and checks that
 * both keep working. Mutation starts from well-formed seeds: hand-built ones for the server, and
 * real traffic recorded by TapClient for the client. The random generators have fixed seeds, and
 * harness steps are mixed in with the packets so that ordinary traffic goes on meanwhile. A run
 * passes if the logs show packets refused as malformed but no broken handler, and if normal calls
 * still arrive at the end.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Net.Harness;
using Brinefolk.Net.Serialization;
using Brinefolk.Net.Transport;

namespace Brinefolk.Net.Tests;

/// <summary>Client transport that keeps what the server sent, and lets a test push forged packets.</summary>
internal sealed class TapClient : ITransportClient
{
    private readonly ITransportClient _inner;
    public readonly List<byte[]> Received = new();

    /// <summary>
    /// Subscribes to the inner transport once and passes its events on. The lambdas read this
    /// object's own events when they fire, so handlers added later are still reached.
    /// </summary>
    public TapClient(ITransportClient inner)
    {
        _inner = inner;
        _inner.Connected += () => Connected?.Invoke();
        _inner.Disconnected += r => Disconnected?.Invoke(r);
        _inner.Received += (data, ch) =>
        {
            // Recording stops at 2000 packets while forwarding goes on. The bytes are copied
            // because a span cannot be kept in a list.
            if (Received.Count < 2000)
                Received.Add(data.ToArray());
            ReceivedEvent?.Invoke(data, ch);
        };
    }

    /// <summary>
    /// Has a name of its own because the public list already takes Received; the explicit interface
    /// event below adds and removes its handlers here.
    /// </summary>
    private event TransportClientDataHandler? ReceivedEvent;

    /// <summary>
    /// Raises the same event as real traffic, synchronously in the caller, so the subscriber
    /// handles the packet before this returns. Injected packets are not added to Received, which
    /// keeps the recorded seeds genuine.
    /// </summary>
    public void Inject(ReadOnlySpan<byte> data) => ReceivedEvent?.Invoke(data, Channel.Reliable);

    public void Connect(string host, int port) => _inner.Connect(host, port);
    public void Disconnect() => _inner.Disconnect();
    public bool IsConnected => _inner.IsConnected;
    public void Poll() => _inner.Poll();
    public void Flush() => _inner.Flush();
    public bool Send(Channel channel, ReadOnlySpan<byte> data) => _inner.Send(channel, data);
    public event Action? Connected;
    public event Action<string>? Disconnected;

    event TransportClientDataHandler? ITransportClient.Received
    {
        add => ReceivedEvent += value;
        remove => ReceivedEvent -= value;
    }

    public TransportStats Stats => _inner.Stats;
    public void Dispose() => _inner.Dispose();
}

public class FuzzTests
{
    /// <summary>
    /// Applies one to four random edits to a copy, leaving the seed array unchanged. An edit whose
    /// size guard fails falls through to the default case, so an emptied packet grows again by 1 to
    /// 15 bytes.
    /// </summary>
    private static byte[] Mutate(Random rnd, byte[] seed)
    {
        var b = new List<byte>(seed);
        int edits = rnd.Next(1, 5);
        for (int e = 0; e < edits; e++)
        {
            switch (rnd.Next(6))
            {
                case 0 when b.Count > 0: b[rnd.Next(b.Count)] = (byte)rnd.Next(256); break;
                case 1 when b.Count > 0: b.RemoveRange(rnd.Next(b.Count), 1); break;
                case 2: b.Insert(rnd.Next(b.Count + 1), (byte)rnd.Next(256)); break;
                case 3 when b.Count > 1:
                    // Truncation keeps at least one byte and drops at least one: with 10 bytes,
                    // the cut falls at 1 to 9.
                    int cut = rnd.Next(1, b.Count);
                    b.RemoveRange(cut, b.Count - cut);
                    break;
                case 4 when b.Count >= 4:
                    // The highest start is Count - 4, so the four bytes written below always fit;
                    // with exactly four bytes the start is 0.
                    int at = rnd.Next(b.Count - 3);
                    // Two of the three choices are extremes for a four-byte field: all bits set,
                    // which is -1 as a signed number, and the largest positive int. They are
                    // written low byte first.
                    uint v = rnd.Next(3) switch { 0 => 0xFFFFFFFF, 1 => 0x7FFFFFFF, _ => (uint)rnd.Next() };
                    for (int k = 0; k < 4; k++) b[at + k] = (byte)(v >> (8 * k));
                    break;
                default:
                    for (int k = rnd.Next(1, 16); k > 0; k--) b.Add((byte)rnd.Next(256));
                    break;
            }
        }
        return b.ToArray();
    }

    /// <summary>
    /// Makes 0 to 63 random bytes, so an empty packet is possible. It shares its name with the
    /// System.Random type: a plain call means this method, and "new Random" means the type.
    /// </summary>
    private static byte[] Random(Random rnd)
    {
        var b = new byte[rnd.Next(0, 64)];
        rnd.NextBytes(b);
        if (b.Length > 0 && rnd.Next(2) == 0)
            b[0] = (byte)rnd.Next(1, 10); // a real kind, garbage after it
        return b;
    }

    [Fact]
    public void Random_and_mutated_packets_never_break_the_server_and_its_other_clients_stay_served()
    {
        using var h = new NetHarness(new NetHarnessOptions
        {
            Clients = 2,
            Setup = Probes.Register,
            CreateManager = (_, o) => o.AddComponent<RecordingManager>(),
        });
        Assert.True(h.StartAll());
        var victim = h.Clients[0];
        var attacker = h.Clients[1];
        // The net ids below can only be read once both players exist on their clients.
        Assert.True(h.StepUntil(() => victim.Client.localPlayer != null && attacker.Client.localPlayer != null));
        uint victimId = victim.Client.localPlayer!.netId;
        uint attackerId = attacker.Client.localPlayer!.netId;

        // Well-formed packets of every kind the attacker could send, to mutate.
        var seeds = new List<byte[]>();
        // Builds one call packet and keeps a copy of its bytes, since the writer is disposed on
        // return.
        void Seed(PacketKind kind, uint id, string call, Action<NetWriter> args)
        {
            using var w = CallTests.CallPacket(kind, id, CallProbe.IdOf(call), args);
            seeds.Add(w.ToArray());
        }
        // The ids mix the sender's own object with the other player's, so CmdOwned is tried both
        // by its owner and by a client that does not own the object.
        Seed(PacketKind.Command, attackerId, "CmdOwned", w => { w.PutInt(1); w.PutString("x"); });
        Seed(PacketKind.Command, victimId, "CmdAny", w => w.PutVector3(Vector3.One));
        Seed(PacketKind.Command, victimId, "CmdOwned", w => { w.PutInt(1); w.PutString("x"); });
        Seed(PacketKind.ClientCall, attackerId, "RpcAll", w => w.PutString("x"));
        using (var w = new NetWriter())
        {
            w.PutByte((byte)PacketKind.Message);
            w.PutUShort(MessageId<ChoiceMessage>.Value);
            w.PutInt(1);
            seeds.Add(w.ToArray());
        }
        seeds.Add(new[] { (byte)PacketKind.Ready });

        var rnd = new Random(1234);
        var victimProbe = victim.Find<CallProbe>(victimId)!;
        var serverProbe = h.Server.Find<SyncProbe>(victimId)!;
        int pings = 0;
        for (int round = 0; round < 300; round++)
        {
            // The flooding client may have lost its connection in an earlier round, so it is
            // started again before it sends more.
            if (!attacker.Client.active)
            {
                attacker.Run(() => attacker.Manager.StartClient());
                h.StepUntil(() => attacker.Client.ready, maxFrames: 30);
            }
            attacker.Run(() =>
            {
                var t = attacker.Client.Transport;
                // Stops early if there is no transport. Over 300 rounds this comes to at most 3000
                // packets.
                for (int i = 0; i < 10 && t != null; i++)
                {
                    // About a third of the packets are pure noise; the rest are mutated seeds,
                    // which stay close enough to valid to get further into the parser.
                    var packet = rnd.Next(3) == 0 ? Random(rnd) : Mutate(rnd, seeds[rnd.Next(seeds.Count)]);
                    t.Send(Channel.Reliable, packet);
                }
            });
            // Runs at rounds 0, 20 and so on up to 280, which makes 15 pings and leaves the score
            // at 280, the value awaited after the loop.
            if (round % 20 == 0)
            {
                victim.Run(() => victimProbe.CmdPing());
                pings++;
                h.Server.Run(() => serverProbe.score.Value = round);
            }
            h.Step();
        }
        // Waits for exactly as many answers as pings, so both a lost reply and a surplus one fail
        // the test.
        Assert.True(h.StepUntil(() => victimProbe.Seen.Count(s => s.StartsWith("TargetPong", StringComparison.Ordinal)) == pings, maxFrames: 60));
        Assert.True(h.StepUntil(() => victim.Find<SyncProbe>(victimId)!.score.Value == 280, maxFrames: 60));
        Assert.True(h.Server.Server.active);
        Assert.True(victim.Client.isConnected);
        foreach (var p in h.Peers)
            Assert.DoesNotContain(p.Log.Lines, l => l.Text.Contains("broke its handler"));
        Assert.Contains(h.Server.Log.Lines, l => l.Text.Contains("malformed")); // the parser was reached
    }

    [Fact]
    public void Forged_packets_from_the_server_never_break_a_client()
    {
        TapClient? tap = null;
        using var h = new NetHarness(new NetHarnessOptions
        {
            Clients = 1,
            Setup = Probes.Register,
            CreateManager = (peer, o) => o.AddComponent<NetworkManager>(),
        });
        // Has to be set before StartAll, because the factory runs when the client starts, and only
        // then does tap get its value.
        h.Clients[0].Run(() => h.Clients[0].Manager.clientTransportFactory = _ => tap = new TapClient(h.Network.CreateClient()));
        Assert.True(h.StartAll());
        var c = h.Clients[0];
        // One object belongs to the client and the other has no owner, so the recorded traffic
        // covers both.
        uint a = Probes.Spawn(h.Server, Probes.ConnectionOf(h, c));
        uint b = Probes.Spawn(h.Server);
        Assert.True(h.StepUntil(() => c.Find(a) != null && c.Find(b) != null));
        // Produces varied seeds: synced values, a string call, a call that refers to another
        // object, and a 600-byte array.
        h.Server.Run(() =>
        {
            h.Server.Find<SyncProbe>(a)!.playerName.Value = "n";
            h.Server.Find<SyncProbe>(a)!.health.Value = 3;
            h.Server.Find<CallProbe>(a)!.RpcAll("r");
            h.Server.Find<CallProbe>(a)!.RpcTransform(h.Server.Find(b)!.Transform, 2);
            h.Server.Find<CallProbe>(a)!.RpcBytes(new byte[600], 3);
        });
        h.Step(5);
        // Copied into a list of its own, so packets recorded during the loop do not change which
        // seeds the generator picks.
        var seeds = tap!.Received.ToList();
        Assert.True(seeds.Count >= 5);

        var rnd = new Random(99);
        for (int i = 0; i < 3000; i++)
        {
            var packet = rnd.Next(4) == 0 ? Random(rnd) : Mutate(rnd, seeds[rnd.Next(seeds.Count)]);
            c.Run(() => tap.Inject(packet));
            // A step after every hundred packets lets real traffic and the client's own updates
            // run in between, 30 times in all.
            if (i % 100 == 0)
                h.Step();
        }
        h.Step(3);
        Assert.DoesNotContain(c.Log.Lines, l => l.Text.Contains("broke its handler"));
        Assert.Contains(c.Log.Lines, l => l.Text.Contains("malformed"));

        // Still served: a new object and its call arrive.
        uint fresh = Probes.Spawn(h.Server);
        Assert.True(h.StepUntil(() => c.Find(fresh) != null));
        h.Server.Run(() => h.Server.Find<CallProbe>(fresh)!.RpcAll("after"));
        Assert.True(h.StepUntil(() => c.Find<CallProbe>(fresh)!.Seen.Contains("RpcAll after")));
    }
}
