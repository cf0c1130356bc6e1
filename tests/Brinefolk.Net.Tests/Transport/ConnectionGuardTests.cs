/*
 * Checks that the connection guard cuts clients that send too much or send broken packets, while a
 * well-behaved client keeps being served. EchoServer asks the guard about each packet first, then
 * parses it, and either reports it as malformed or echoes it. Handlers run inside the polls made
 * by Pump, so a test sends, steps and only then looks at replies and log lines. The in-memory
 * tests give the guard a clock that reads the local variable now, so its rates follow simulated
 * frames instead of real time.
 */
using System.Numerics;
using Brinefolk.Net.Serialization;
using Brinefolk.Net.Transport;

namespace Brinefolk.Net.Tests.Transport;

public class ConnectionGuardTests
{
    /// <summary>A tiny server protocol: [kind 1][name][position] is echoed back as [kind 2][name][position].</summary>
    private sealed class EchoServer
    {
        private readonly ITransportServer _server;
        /// <summary>
        /// Shared by all replies, so OnReceived has to call Reset before writing or the new reply
        /// would follow the previous one.
        /// </summary>
        private readonly NetWriter _out = new();
        public ConnectionGuard Guard { get; }
        /// <summary>
        /// Counts replies passed to Send, whatever Send returns.
        /// </summary>
        public int Echoed;

        public EchoServer(ITransportServer server, ConnectionGuardSettings settings, Func<double>? clock = null)
        {
            _server = server;
            Guard = new ConnectionGuard(server, settings, clock);
            server.Received += OnReceived;
        }

        private void OnReceived(int conn, ReadOnlySpan<byte> data, Channel channel)
        {
            // The guard judges by length alone before any parsing, so a refused packet costs no
            // reading and gets no reply.
            if (!Guard.Admit(conn, data.Length))
                return;
            var r = new NetReader(data);
            r.ReadByteBelow(2);
            string name = r.ReadString(32);
            var pos = r.ReadVector3();
            // Single reads are not checked. A failure is looked up once, after this call has also
            // ruled out trailing bytes, so name and pos must not be used before the Failed test
            // below.
            r.ExpectEnd();
            if (r.Failed)
            {
                Guard.ReportMalformed(conn, r.FailReason!);
                return;
            }
            _out.Reset();
            _out.PutByte(2);
            _out.PutString(name);
            _out.PutVector3(pos);
            _server.Send(conn, Channel.Reliable, _out.Span);
            Echoed++;
        }
    }

    /// <summary>
    /// Builds a valid request. The order of the writes has to match the reads in OnReceived, or
    /// each hello would count as malformed.
    /// </summary>
    private static byte[] Hello(string name, Vector3 pos)
    {
        using var w = NetWriter.Get();
        w.PutByte(1);
        w.PutString(name);
        w.PutVector3(pos);
        return w.ToArray();
    }

    [Fact]
    public void A_flooder_is_cut_while_another_client_is_still_served()
    {
        using var log = new LogCapture();
        double now = 0;
        var net = new InMemoryNetwork();
        var server = net.CreateServer();
        Assert.True(server.Start(9000));
        // At 60 frames per simulated second, good sends 60 messages, flooder 600 and heavy 60 *
        // 4000 = 240,000 bytes, so flooder breaks only the message limit and heavy only the byte
        // limit. The malformed limit of 1000 is out of the way because heavy sends at most 120
        // packets, none of them a valid hello.
        var echo = new EchoServer(server, new ConnectionGuardSettings { MaxMessagesPerSecond = 100, MaxBytesPerSecond = 100_000, MaxMalformedPackets = 1000 }, () => now);
        var good = net.CreateClient();
        var flooder = net.CreateClient();
        var heavy = net.CreateClient();
        good.Connect("127.0.0.1", 9000);
        flooder.Connect("127.0.0.1", 9000);
        heavy.Connect("127.0.0.1", 9000);
        Pump.Step(server, good, flooder, heavy);
        Pump.Step(server, good, flooder, heavy);
        string? flooderGone = null, heavyGone = null;
        flooder.Disconnected += why => flooderGone = why;
        heavy.Disconnected += why => heavyGone = why;
        int goodReplies = 0;
        good.Received += (_, _) => goodReplies++;

        var hello = Hello("ok", Vector3.One);
        for (int frame = 0; frame < 120; frame++)
        {
            now += 1.0 / 60;
            good.Send(Channel.Reliable, hello);
            for (int i = 0; i < 10 && flooder.IsConnected; i++)
                flooder.Send(Channel.Reliable, hello);
            if (heavy.IsConnected)
                heavy.Send(Channel.Reliable, new byte[4000]);
            Pump.Step(server, good, flooder, heavy);
        }
        // One more round delivers replies and disconnects still queued after the last frame.
        Pump.Step(server, good, flooder, heavy);

        Assert.Equal("disconnected by the server", flooderGone);
        Assert.Equal("disconnected by the server", heavyGone);
        Assert.Equal(120, goodReplies);
        Assert.True(good.IsConnected);
        // Exactly one line shows that the cut is logged once, although the flooder had sent ten
        // messages in that frame, and that good did not trip the limit.
        Assert.True(log.Count("more than 100 messages per second") == 1, string.Join("\n", log.Lines));
        Assert.Equal(1, log.Count("more than 100000 bytes per second"));
    }

    [Fact]
    public void A_steady_client_within_the_limit_is_never_cut()
    {
        double now = 0;
        var net = new InMemoryNetwork();
        var server = net.CreateServer();
        server.Start(9001);
        // One message per frame is 60 per second against a limit of 64, held for 600 / 60 = 10
        // simulated seconds, so a count that failed to expire would cut the client.
        var echo = new EchoServer(server, new ConnectionGuardSettings { MaxMessagesPerSecond = 64 }, () => now);
        var c = net.CreateClient();
        c.Connect("x", 9001);
        Pump.Step(server, c);
        Pump.Step(server, c);
        var hello = Hello("steady", Vector3.Zero);
        for (int frame = 0; frame < 600; frame++)
        {
            now += 1.0 / 60;
            c.Send(Channel.Reliable, hello);
            Pump.Step(server, c);
        }
        Assert.True(c.IsConnected);
        // Stronger than staying connected: no single message may have been dropped on the way.
        Assert.Equal(600, echo.Echoed);
    }

    [Fact]
    public void Garbage_over_udp_gets_its_sender_cut_and_never_reaches_the_game_or_stops_the_server()
    {
        using var log = new LogCapture();
        var settings = new TransportSettings { BindAddress = "127.0.0.1" };
        using var server = new LiteNetTransportServer(settings);
        Assert.True(server.Start(0));
        // Only the malformed limit can trigger here, since both rate limits are set far above what
        // the loop sends. No clock is passed, so the guard uses its default.
        var echo = new EchoServer(server, new ConnectionGuardSettings { MaxMalformedPackets = 8, MaxMessagesPerSecond = 100_000, MaxBytesPerSecond = 100_000_000 });
        using var good = new LiteNetTransportClient(settings);
        good.Connect("127.0.0.1", server.Port);
        var attackers = new List<LiteNetTransportClient>();
        for (int i = 0; i < 3; i++)
        {
            var a = new LiteNetTransportClient(settings);
            a.Connect("127.0.0.1", server.Port);
            attackers.Add(a);
        }
        var all = attackers.Prepend(good).ToArray();
        Pump.Until(() => all.All(c => c.IsConnected) && server.Connections.Count == 4, "four connections", server, all);

        var goodReplies = new List<string>();
        good.Received += (data, ch) =>
        {
            var r = new NetReader(data);
            r.ReadByte();
            goodReplies.Add(r.ReadString());
        };
        // The fuzzers mutate these parsable packets. The second adds a multi-byte name and a very
        // large coordinate.
        var samples = new[] { Hello("a", Vector3.One), Hello("金币", new Vector3(1e9f, -3, 0)) };
        // Each fuzzer gets its own seed, 100 to 102, so the three streams differ but repeat on
        // each run.
        var fuzzers = attackers.Select((_, i) => new PacketFuzzer(100 + i, samples)).ToArray();
        // Stops as soon as all the fuzzing clients are cut. The cap of 300 frames allows up to
        // 1500 packets from each, against a limit of 8 malformed ones.
        for (int frame = 0; frame < 300 && attackers.Any(a => a.IsConnected); frame++)
        {
            good.Send(Channel.Reliable, Hello("good" + frame, Vector3.UnitY));
            for (int i = 0; i < attackers.Count; i++)
            {
                if (attackers[i].IsConnected)
                    fuzzers[i].Fire(attackers[i], 5);
            }
            Pump.Step(server, all);
            Thread.Sleep(1);
        }
        Pump.Until(() => attackers.All(a => !a.IsConnected), "attackers cut", server, all);
        // The last name must fit the number of replies, for example 12 replies ending in "good11".
        // This does not wait for the echo of every frame that was sent.
        Pump.Until(() => goodReplies.Count >= 1 && goodReplies[^1] == "good" + (goodReplies.Count - 1) && server.Connections.Count == 1, "good client echoes", server, all);

        Assert.True(good.IsConnected);
        Assert.Equal(Enumerable.Range(0, goodReplies.Count).Select(i => "good" + i), goodReplies);
        // Gives 21, or seven drop lines for each of the three clients, leaving room for the last
        // bad packet to be logged only as the cut.
        Assert.True(log.Count("Dropped a malformed packet") >= 3 * 8 - 3);
        Assert.Equal(3, log.Count("malformed packets"));
        Assert.Equal(0, log.Lines.Count(l => l.Contains("failed", StringComparison.Ordinal) && l.Contains("handler", StringComparison.Ordinal)));
        foreach (var a in attackers)
            a.Dispose();
    }
}
