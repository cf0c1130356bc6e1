/*
 * Tests the in-memory transport by polling both ends by hand, on one thread and without waiting.
 * Most tests start from Connected, which builds a private network with one server and one client,
 * then send, poll and compare what the handlers collected. Messages and remote events show up only
 * in Poll, so handlers are attached before the poll that should deliver to them.
 */
using Brinefolk.Net.Transport;

namespace Brinefolk.Net.Tests.Transport;

public class InMemoryNetworkTests
{
    /// <summary>
    /// Each call makes a new network, so port 7777 is free each time and no state carries over
    /// between tests.
    /// </summary>
    private static (InMemoryNetwork net, InMemoryTransportServer server, InMemoryTransportClient client) Connected(int latency = 0)
    {
        var net = new InMemoryNetwork { LatencyPolls = latency };
        var server = net.CreateServer();
        Assert.True(server.Start(7777));
        var client = net.CreateClient();
        client.Connect("127.0.0.1", 7777);
        // Leaves one latency for each direction plus four spare rounds, so latency 3 gives at most
        // 10 rounds. The bound turns a connection that never completes into a failed assert
        // instead of a hang.
        for (int i = 0; i < 4 + 2 * latency && !client.IsConnected; i++)
            Pump.Step(server, client);
        Assert.True(client.IsConnected);
        return (net, server, client);
    }

    /// <summary>
    /// With latency 3, three polls on each end must deliver nothing and the fourth must deliver all
    /// 1000 messages. With latency 0 the first poll does.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Reliable_messages_arrive_in_order_only_when_polled_after_the_latency(int latency)
    {
        var (net, server, client) = Connected(latency);
        int conn = Assert.Single(server.Connections);
        var atServer = new List<int>();
        var atClient = new List<int>();
        server.Received += (id, data, ch) => { Assert.Equal(conn, id); atServer.Add(BitConverter.ToInt32(data)); };
        client.Received += (data, ch) => atClient.Add(BitConverter.ToInt32(data));

        for (int i = 0; i < 1000; i++)
        {
            Assert.True(client.Send(Channel.Reliable, BitConverter.GetBytes(i)));
            // Negated values tell the two directions apart, so a message delivered to the wrong
            // end would show.
            Assert.True(server.Send(conn, Channel.Reliable, BitConverter.GetBytes(-i)));
        }
        // Nothing is delivered outside Poll, and not before the latency has passed.
        Assert.Empty(atServer);
        for (int p = 0; p < latency; p++)
        {
            server.Poll();
            client.Poll();
        }
        Assert.Empty(atServer);
        Assert.Empty(atClient);
        server.Poll();
        client.Poll();
        Assert.Equal(Enumerable.Range(0, 1000), atServer);
        Assert.Equal(Enumerable.Range(0, 1000).Select(i => -i), atClient);
        // 1000 messages of 4 bytes each: the statistics count payload only, without the connection
        // setup.
        Assert.Equal(4000, server.Stats.BytesIn);
        Assert.Equal(1000, client.Stats.PacketsIn);
        GC.KeepAlive(net);
    }

    [Fact]
    public void Unreliable_loss_is_seeded_and_never_touches_reliable()
    {
        // Builds a fresh network per run so the loss sequence starts over. Two equal results then
        // show that the losses repeat.
        int Run()
        {
            var (net, server, client) = Connected();
            // Set only after connecting. About 350 of the 500 unreliable messages should arrive,
            // and the range below leaves 100 either way.
            net.UnreliableLoss = 0.3;
            int reliable = 0, unreliable = 0;
            server.Received += (id, data, ch) => { if (ch == Channel.Reliable) reliable++; else unreliable++; };
            for (int i = 0; i < 500; i++)
            {
                client.Send(Channel.Reliable, new byte[10]);
                client.Send(Channel.Unreliable, new byte[10]);
            }
            server.Poll();
            Assert.Equal(500, reliable);
            Assert.InRange(unreliable, 250, 450);
            return unreliable;
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Oversize_payloads_are_refused_with_a_log_line()
    {
        using var log = new LogCapture();
        var (net, server, client) = Connected();
        int got = 0;
        server.Received += (_, _, _) => got++;
        // Each limit is inclusive: one byte above it is refused and, for unreliable, exactly the
        // limit is accepted. The two refusals and two deliveries are counted at the end.
        Assert.False(client.Send(Channel.Unreliable, new byte[net.Settings.MaxUnreliablePayload + 1]));
        Assert.True(client.Send(Channel.Unreliable, new byte[net.Settings.MaxUnreliablePayload]));
        Assert.False(client.Send(Channel.Reliable, new byte[net.Settings.MaxReliablePayload + 1]));
        Assert.True(client.Send(Channel.Reliable, new byte[36_864]));
        server.Poll();
        Assert.Equal(2, got);
        Assert.Equal(2, log.Count("refused"));
    }

    [Fact]
    public void Connect_and_disconnect_events_reach_both_sides()
    {
        var net = new InMemoryNetwork();
        var server = net.CreateServer();
        var events = new List<string>();
        server.Connected += id => events.Add($"server+{id}");
        server.Disconnected += (id, why) => events.Add($"server-{id}");

        var nobody = net.CreateClient();
        nobody.Disconnected += why => events.Add("nobody: " + why);
        nobody.Connect("127.0.0.1", 7777);
        // A failed connect does not throw. Its reason arrives through Disconnected during this
        // poll.
        nobody.Poll();
        Assert.Contains(events, e => e.StartsWith("nobody: connection failed", StringComparison.Ordinal));

        Assert.True(server.Start(7777));
        // A second server on the same network cannot take a port already in use, and Start reports
        // that by returning false.
        Assert.False(net.CreateServer().Start(7777));
        var a = net.CreateClient();
        var b = net.CreateClient();
        a.Disconnected += why => events.Add("a: " + why);
        b.Disconnected += why => events.Add("b: " + why);
        a.Connect("127.0.0.1", 7777);
        b.Connect("127.0.0.1", 7777);
        Pump.Step(server, a, b);
        Pump.Step(server, a, b);
        Assert.True(a.IsConnected && b.IsConnected);
        Assert.Equal(2, server.Connections.Count);

        // Takes effect on the client at once, before any poll, while the server's event is checked
        // only after the next step.
        a.Disconnect();
        Assert.False(a.IsConnected);
        Assert.False(a.Send(Channel.Reliable, new byte[1]));
        // Ids follow the order of connecting, so a is 1 and b is 2. The server has not polled
        // since a left and may still list it, so the highest id is used to pick b.
        server.Disconnect(server.Connections.Max());
        Pump.Step(server, a, b);
        Assert.Contains("a: disconnected", events);
        Assert.Contains("b: disconnected by the server", events);
        Assert.Contains("server-1", events);
        Assert.Contains("server-2", events);
        Assert.Empty(server.Connections);

        // Reconnecting gets a fresh id; stopping the server drops everyone.
        a.Connect("127.0.0.1", 7777);
        Pump.Step(server, a);
        Pump.Step(server, a);
        // Ids are not reused: 1 and 2 are gone, yet the new connection gets 3.
        Assert.Equal(3, Assert.Single(server.Connections));
        server.Stop();
        a.Poll();
        Assert.Contains("a: server stopped", events);
        Assert.False(a.IsConnected);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_later_messages_still_arrive()
    {
        using var log = new LogCapture();
        var (net, server, client) = Connected();
        int seen = 0;
        server.Received += (id, data, ch) =>
        {
            // Counted before the throw, so a total of 2 proves that the same poll went on to the
            // second message.
            seen++;
            if (data[0] == 1)
                throw new InvalidOperationException("game code bug");
        };
        client.Send(Channel.Reliable, new byte[] { 1 });
        client.Send(Channel.Reliable, new byte[] { 2 });
        server.Poll();
        Assert.Equal(2, seen);
        Assert.Equal(1, log.Count("game code bug"));
    }
}
