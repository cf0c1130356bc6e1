/*
 * Runs the UDP transport over real loopback sockets. Arrival times vary, so each step waits
 * through Pump.Until for a condition with a deadline, and asserts follow once it holds. Servers
 * start on port 0 and clients read the port actually chosen from server.Port. Connect supplies a
 * linked pair for most tests, and the caller has to dispose both ends.
 */
using Brinefolk.Net.Transport;

namespace Brinefolk.Net.Tests.Transport;

/// <summary>Real UDP on 127.0.0.1, ephemeral ports so parallel runs never collide.</summary>
public class LiteNetTransportTests
{
    /// <summary>
    /// Returns a new object per call, so a test can change the key or address for one end without
    /// touching the other.
    /// </summary>
    private static TransportSettings Settings() => new() { BindAddress = "127.0.0.1", DisconnectTimeoutMs = 3000 };

    private static (LiteNetTransportServer server, LiteNetTransportClient client) Connect()
    {
        var server = new LiteNetTransportServer(Settings());
        Assert.True(server.Start(0));
        Assert.NotEqual(0, server.Port);
        var client = new LiteNetTransportClient(Settings());
        client.Connect("127.0.0.1", server.Port);
        // Waits for both sides, because one end can see the connection before the other does.
        Pump.Until(() => client.IsConnected && server.Connections.Count == 1, "connection", server, client);
        return (server, client);
    }

    [Fact]
    public void Big_reliable_payloads_and_a_thousand_messages_keep_their_order()
    {
        var (server, client) = Connect();
        // Takes over ownership from Connect. The variables are disposed in reverse order, the
        // client before the server.
        using var _ = server;
        using var __ = client;
        int conn = Assert.Single(server.Connections);
        // Far larger than one network packet, so it has to be split and put together again. Random
        // content makes a lost or swapped piece visible.
        var chunk = new byte[36_864];
        new Random(5).NextBytes(chunk);

        var received = new List<byte[]>();
        var atClient = new List<byte[]>();
        // The data is a span that cannot be stored, so the bytes are copied out for the comparison
        // later.
        server.Received += (id, data, ch) => { Assert.Equal(Channel.Reliable, ch); received.Add(data.ToArray()); };
        client.Received += (data, ch) => atClient.Add(data.ToArray());

        Assert.True(client.Send(Channel.Reliable, chunk));
        for (int i = 0; i < 1000; i++)
            Assert.True(client.Send(Channel.Reliable, BitConverter.GetBytes(i)));
        Assert.True(client.Send(Channel.Reliable, chunk));
        Assert.True(server.Send(conn, Channel.Reliable, chunk));
        client.Flush();
        server.Flush();
        // One chunk, 1000 numbers and another chunk make 1002. The chunks must end up at index 0
        // and 1001, which shows that large and small messages share one order.
        Pump.Until(() => received.Count == 1002 && atClient.Count == 1, "1002 messages", server, client);

        Assert.Equal(chunk, received[0]);
        Assert.Equal(Enumerable.Range(0, 1000), received.Skip(1).Take(1000).Select(b => BitConverter.ToInt32(b)));
        Assert.Equal(chunk, received[1001]);
        Assert.Equal(chunk, atClient[0]);
        // 73,728 + 4,000 = 77,728 bytes, so only payload is counted, not the overhead of
        // splitting.
        Assert.Equal(2 * 36_864 + 4000, server.Stats.BytesIn);
    }

    [Fact]
    public void Unreliable_above_one_packet_is_refused_not_thrown()
    {
        using var log = new LogCapture();
        var (server, client) = Connect();
        using var _ = server;
        using var __ = client;
        var got = new List<int>();
        server.Received += (id, data, ch) => got.Add(data.Length);
        Assert.False(client.Send(Channel.Unreliable, new byte[1500]));
        Assert.False(server.Send(server.Connections.First(), Channel.Unreliable, new byte[1500]));
        // One line from each end, since client and server both apply the limit.
        Assert.Equal(2, log.Count("Refused a 1500-byte Unreliable payload"));
        // Shows that a refusal leaves the connection usable.
        Assert.True(client.Send(Channel.Unreliable, new byte[200]));
        Pump.Until(() => got.Count > 0, "small unreliable", server, client);
        Assert.Equal(200, got[0]);
    }

    [Fact]
    public void Disconnects_are_seen_on_both_sides()
    {
        // Connect returns only when a is registered, so a has id 1 and b, joining later, has id 2.
        // The checks below rely on that.
        var (server, a) = Connect();
        using var _ = server;
        using var __ = a;
        using var b = new LiteNetTransportClient(Settings());
        b.Connect("127.0.0.1", server.Port);
        Pump.Until(() => b.IsConnected && server.Connections.Count == 2, "second client", server, a, b);

        var serverSaw = new List<(int, string)>();
        server.Disconnected += (id, why) => serverSaw.Add((id, why));
        string? aSaw = null, bSaw = null;
        a.Disconnected += why => aSaw = why;
        b.Disconnected += why => bSaw = why;

        a.Disconnect();
        // Both ends must have raised their event before the reasons are compared, as they arrive
        // in separate polls.
        Pump.Until(() => serverSaw.Count == 1 && aSaw != null, "client-side disconnect", server, a, b);
        Assert.True(serverSaw[0].Item1 == 1 && aSaw == "disconnected", $"server saw {serverSaw[0]}, client saw {aSaw}");

        server.Disconnect(2);
        Pump.Until(() => bSaw != null && serverSaw.Count == 2, "server-side disconnect", server, a, b);
        Assert.False(b.IsConnected);
        // The client sees a different reason here than with the in-memory transport, which says
        // "disconnected by the server".
        Assert.True(server.Connections.Count == 0 && bSaw == "closed by the other side", $"server saw {string.Join(",", serverSaw)}, b saw {bSaw}");

        // The same client object can connect again.
        b.Connect("127.0.0.1", server.Port);
        Pump.Until(() => b.IsConnected && server.Connections.Count == 1, "reconnect", server, a, b);
        // The server gives a new id even though the client object is the same.
        Assert.Equal(3, Assert.Single(server.Connections));
    }

    [Fact]
    public void Wrong_key_and_nothing_listening_end_in_disconnected()
    {
        using var log = new LogCapture();
        using var server = new LiteNetTransportServer(Settings());
        Assert.True(server.Start(0));
        var settings = Settings();
        // Changes only the stranger's settings. The server keeps the default key, so the two no
        // longer match.
        settings.ConnectionKey = "someone else";
        using var stranger = new LiteNetTransportClient(settings);
        string? why = null;
        stranger.Disconnected += r => why = r;
        stranger.Connect("127.0.0.1", server.Port);
        Pump.Until(() => why != null, "rejection", server, stranger);
        Assert.Equal("connection rejected", why);
        Assert.Empty(server.Connections);
        Assert.Equal(1, log.Count("wrong connection key"));

        // A port nobody listens on any more: the attempt gives up after its retries.
        int closedPort;
        // Starting and disposing a server yields a port number that was valid a moment ago and now
        // has no listener.
        using (var gone = new LiteNetTransportServer(Settings()))
        {
            Assert.True(gone.Start(0));
            closedPort = gone.Port;
        }
        using var lost = new LiteNetTransportClient(Settings());
        string? lostWhy = null;
        lost.Disconnected += r => lostWhy = r;
        lost.Connect("127.0.0.1", closedPort);
        // Allows 30 seconds instead of the usual 15, because the client goes through its retries
        // before giving up. There is no server to poll, hence the null.
        Pump.Until(() => lostWhy != null, "connection failure", TimeSpan.FromSeconds(30), null, lost);
        Assert.StartsWith("connection failed", lostWhy, StringComparison.Ordinal);
        Assert.False(lost.IsConnected);

        using var blank = new LiteNetTransportClient(Settings());
        string? blankWhy = null;
        blank.Disconnected += r => blankWhy = r;
        blank.Connect("", 7777);
        // An empty host fails without waiting for retries, so a single poll is enough to deliver
        // the reason.
        blank.Poll();
        Assert.StartsWith("connection failed", blankWhy, StringComparison.Ordinal);
    }

    [Fact]
    public void Ipv6_loopback_works_too()
    {
        var settings = Settings();
        settings.BindAddress = "::1";
        using var server = new LiteNetTransportServer(settings);
        Assert.True(server.Start(0));
        using var client = new LiteNetTransportClient(settings);
        client.Connect("::1", server.Port);
        int got = 0;
        // Adds up bytes, so the wait below ends only when the full 5000 have arrived.
        server.Received += (_, d, _) => got += d.Length;
        Pump.Until(() => client.IsConnected, "connection over ::1", server, client);
        client.Send(Channel.Reliable, new byte[5000]);
        Pump.Until(() => got == 5000, "data over ::1", server, client);
        // Only the start is compared, so the text may go on after the address. Received data
        // proves that the server has a connection to look up.
        Assert.StartsWith("::1", server.GetRemoteAddress(server.Connections.First()), StringComparison.Ordinal);
    }

    [Fact]
    public void A_port_already_in_use_or_a_bad_bind_address_refuses_to_start()
    {
        using var log = new LogCapture();
        using var first = new LiteNetTransportServer(Settings());
        Assert.True(first.Start(0));
        using var second = new LiteNetTransportServer(Settings());
        // The first server is still running and holds the port. Start has to return false instead
        // of throwing, and the same goes for the unusable address below.
        Assert.False(second.Start(first.Port));
        Assert.False(second.IsRunning);
        using var third = new LiteNetTransportServer(new TransportSettings { BindAddress = "not-an-address" });
        Assert.False(third.Start(0));
        // At least one log line for each of the two failed starts.
        Assert.True(log.Lines.Count >= 2);
    }
}
