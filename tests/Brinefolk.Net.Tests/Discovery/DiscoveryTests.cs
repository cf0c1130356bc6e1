/*
 * Puts discovery servers, a searcher and raw UDP sockets on loopback and checks what ends up in
 * the search table and in the log. Tests that exchange traffic take a base port from FreePortBlock
 * and build their settings from it with Local, so both ends agree on where to meet. They then
 * drive the endpoints by calling Poll themselves, usually through PollUntil, which turns a stall
 * into a failed assertion. Raw sockets stand beside the real endpoints to send junk or hand-made
 * answers.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Brinefolk.Net.Discovery;
using Brinefolk.Net.Serialization;
using Brinefolk.Net.Tests.Transport;

namespace Brinefolk.Net.Tests.Discovery;

/// <summary>Everything here talks to 127.0.0.1 only, on a block of ports free at the time.</summary>
public class DiscoveryTests
{
    /// <summary>
    /// Tests a random run of consecutive UDP ports by binding them all at once, and returns the
    /// first. The sockets are closed again before the caller gets the number, so the caller can
    /// bind the ports itself.
    /// </summary>
    private static int FreePortBlock(int count)
    {
        for (int attempt = 0; attempt < 50; attempt++)
        {
            // The upper bound is exclusive, so with a count of 4 the highest port tried is 59999 +
            // 3 = 60002, well below 65535.
            int basePort = Random.Shared.Next(40000, 60000);
            var held = new List<Socket>();
            try
            {
                for (int i = 0; i < count; i++)
                {
                    var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                    // Added before Bind, so a socket whose bind throws is still disposed in the
                    // finally block.
                    held.Add(s);
                    s.Bind(new IPEndPoint(IPAddress.Loopback, basePort + i));
                }
                return basePort;
            }
            catch (SocketException)
            {
            }
            finally
            {
                // Runs on the return path as well as after a failed bind: the ports are released
                // for the caller, or for the next attempt.
                foreach (var s in held)
                    s.Dispose();
            }
        }
        throw new InvalidOperationException("no free port block");
    }

    /// <summary>
    /// The short search interval lets many request rounds fit inside the tests' deadlines.
    /// </summary>
    private static DiscoverySettings Local(int port, int range = 4) => new()
    {
        SearchAddress = "127.0.0.1",
        BindAddress = "127.0.0.1",
        Port = port,
        PortRange = range,
        SearchIntervalSeconds = 0.05,
    };

    /// <summary>
    /// Checks the condition before polling, so nothing is polled if it already holds, and a
    /// condition met by the last poll passes even when the deadline has just gone by.
    /// </summary>
    private static void PollUntil(Func<bool> done, string what, double seconds, Action poll)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(sw.Elapsed.TotalSeconds < seconds, "timed out waiting for " + what);
            poll();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void Two_servers_answering_again_and_again_give_exactly_two_records()
    {
        // Both servers are given the same base port; the second has to settle on another port of
        // the range, which the NotEqual below confirms.
        int port = FreePortBlock(4);
        using var a = new DiscoveryServer(Local(port));
        using var b = new DiscoveryServer(Local(port));
        Assert.True(a.Start(111, 7001));
        Assert.True(b.Start(222, 7002));
        Assert.NotEqual(a.Port, b.Port);

        using var search = new DiscoverySearch(Local(port));
        var seen = new List<ServerRecord>();
        search.ServerFound += seen.Add;
        Assert.True(search.Start());
        void Poll()
        {
            a.Poll();
            b.Poll();
            search.Poll();
        }
        // Ten events from two servers mean at least eight repeats, so the two-record check below
        // is made after duplicates have really arrived.
        PollUntil(() => a.RequestsAnswered >= 5 && b.RequestsAnswered >= 5 && seen.Count >= 10, "repeated answers", 20, Poll);

        Assert.Equal(2, search.Servers.Count);
        var ra = search.Servers[111];
        Assert.Equal("127.0.0.1", ra.HostName);
        Assert.Equal(7001, ra.Port);
        // Port is the number handed to Start, 7001, while EndPoint is where the answer came from,
        // so its port is the discovery port.
        Assert.Equal(a.Port, ra.EndPoint.Port);
        Assert.Equal(7002, search.Servers[222].Port);
        Assert.Equal(new long[] { 111, 222 }, seen.Select(r => r.ServerId).Distinct().Order());

        // A new search starts empty.
        Assert.True(search.Start());
        Assert.Empty(search.Servers);
    }

    [Fact]
    public void Garbage_and_foreign_answers_are_ignored_with_a_rate_limited_line()
    {
        using var log = new LogCapture();
        int port = FreePortBlock(2);
        using var server = new DiscoveryServer(Local(port, 1));
        Assert.True(server.Start(42, 7777));
        using var search = new DiscoverySearch(Local(port, 1));
        Assert.True(search.Start());

        // Garbage at the server, and a forged answer (wrong nonce) plus garbage at the searcher.
        using var evil = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        evil.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // The fixed seed gives the same junk sequence in each run.
        var rng = new Random(3);
        var searcherEnd = search.LocalEndPoint!;
        for (int i = 0; i < 200; i++)
        {
            // Lengths run from 0 to 599, so empty datagrams can occur too.
            var junk = new byte[rng.Next(0, 600)];
            rng.NextBytes(junk);
            // Up to 67 of the 200 packets begin with the right magic number, so the junk also
            // reaches the code behind that check. The length test keeps CopyTo from running past a
            // short array.
            if (i % 3 == 0 && junk.Length >= 6)
                BitConverter.GetBytes(DiscoveryProtocol.Magic).CopyTo(junk, 0);
            evil.SendTo(junk, new IPEndPoint(IPAddress.Loopback, server.Port));
            evil.SendTo(junk, searcherEnd);
        }
        using (var w = NetWriter.Get())
        {
            // The protocol's own writer makes this packet, so its nonce sets it apart and not its
            // shape.
            DiscoveryProtocol.WriteResponse(w, 12345, 666, 7777, "");
            evil.SendTo(w.ToArray(), searcherEnd);
        }
        // The junk and the forged answer were sent before this polling starts, and waiting for
        // three answered requests gives both ends time to read them.
        PollUntil(() => search.Servers.Count == 1 && server.RequestsAnswered >= 3, "a real answer", 20, () =>
        {
            server.Poll();
            search.Poll();
        });
        Assert.True(search.Servers.ContainsKey(42));
        Assert.False(search.Servers.ContainsKey(666));
        int lines = log.Count("Discovery: ignored");
        // At least one line shows that ignoring is reported; six at most, for 401 unwanted
        // datagrams, shows that it is throttled.
        Assert.InRange(lines, 1, 6);
    }

    [Fact]
    public void The_table_is_capped_against_answer_floods()
    {
        using var log = new LogCapture();
        int port = FreePortBlock(1);
        var settings = Local(port, 1);
        settings.MaxServers = 3;
        using var search = new DiscoverySearch(settings);
        Assert.True(search.Start());
        // Sits on the port the search asks, in place of a server, to learn the nonce of a real
        // request and answer with it.
        using var fake = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        fake.Bind(new IPEndPoint(IPAddress.Loopback, port));
        // If the wait below ends with nothing received, ReceiveFrom throws after five seconds
        // instead of blocking for good.
        fake.ReceiveTimeout = 5000;
        var buf = new byte[600];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        var sw = Stopwatch.StartNew();
        while (fake.Available == 0 && sw.Elapsed.TotalSeconds < 10)
        {
            search.Poll();
            Thread.Sleep(5);
        }
        int n = fake.ReceiveFrom(buf, ref from);
        var r = new NetReader(buf.AsSpan(0, n));
        // The header read moves the reader forward by reference, so it has to come before the
        // nonce is read.
        Assert.True(DiscoveryProtocol.ReadHeader(ref r, out byte kind));
        ulong nonce = r.ReadULong();
        for (long id = 1; id <= 50; id++)
        {
            using var w = NetWriter.Get();
            DiscoveryProtocol.WriteResponse(w, nonce, id, 7777, "");
            fake.SendTo(w.ToArray(), from);
        }
        PollUntil(() => log.Count("servers answered") == 1, "the cap", 10, search.Poll);
        // The ids left are the first three sent: a full table turns newcomers away and does not
        // evict old entries.
        Assert.Equal(new long[] { 1, 2, 3 }, search.Servers.Keys.Order());
    }

    [Fact]
    public void Bad_settings_refuse_to_start()
    {
        using var log = new LogCapture();
        using var search = new DiscoverySearch(new DiscoverySettings { SearchAddress = "not an address" });
        Assert.False(search.Start());
        using var server = new DiscoveryServer(new DiscoverySettings { BindAddress = "nowhere" });
        Assert.False(server.Start(1, 7777));
        Assert.Equal(2, log.Lines.Count);
    }
}
