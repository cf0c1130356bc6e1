/*
 * Subjects the UDP transport server to handshake floods, a wrong key and junk datagrams, and
 * checks how many slots are taken, who stays connected and how much is logged. The server and the
 * forged clients are driven by hand: PumpFor runs them for a set time, PumpUntil until a condition
 * holds or patience runs out. Neither reports a timeout, so the tests assert the outcome
 * afterwards. One test runs a whole NetHarness with an authenticator that gives no answer, and the
 * last two check the escaping of client text without a network.
 */
using System.Diagnostics;
using Brinefolk.Net.Tests.Transport;
using Brinefolk.Net.Harness;
using Brinefolk.Net.Transport;

namespace Brinefolk.Net.Tests.Guard;

/// <summary>Forged clients against the UDP server on 127.0.0.1.</summary>
public class FloodTests
{
    /// <summary>
    /// Builds a new object on each call, so a test may change it freely. The short grace period
    /// lets connections that stay unauthenticated run out while a test is still going.
    /// </summary>
    private static TransportSettings Settings() => new() { BindAddress = "127.0.0.1", PendingGraceSeconds = 0.2 };

    /// <summary>
    /// Keeps going for the full time whatever happens. The optional action runs after each round,
    /// which lets a test sample values that may rise and fall in between.
    /// </summary>
    private static void PumpFor(double seconds, LiteNetTransportServer server, IEnumerable<ForgedClient> forged, Action? also = null)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            server.Poll();
            server.Flush();
            ForgedClient.PumpAll(forged);
            also?.Invoke();
            Thread.Sleep(1);
        }
    }

    // Handshakes take as long as the machine makes them take: wait for what should happen, with room
    // to spare on a busy machine, instead of a fixed slice of time.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Returns silently when the time is up, so a caller has to assert the condition itself
    /// afterwards.
    /// </summary>
    private static void PumpUntil(Func<bool> done, LiteNetTransportServer server, IEnumerable<ForgedClient> forged, Action? also = null)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < Patience)
        {
            server.Poll();
            server.Flush();
            ForgedClient.PumpAll(forged);
            also?.Invoke();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void A_handshake_flood_holds_a_few_slots_and_real_players_still_get_in()
    {
        using var log = new LogCapture();
        var settings = Settings();
        using var server = new LiteNetTransportServer(settings);
        // Port 0 lets the system choose a free port; the clients then read the real one from
        // server.Port.
        Assert.True(server.Start(0));
        // Ten players are in and authenticated already.
        var players = new List<ForgedClient>();
        var connected = new List<int>();
        // Subscribed before the first client is made, so no connection id is missed.
        server.Connected += connected.Add;
        for (int i = 0; i < 10; i++)
            players.Add(new ForgedClient(server.Port));
        PumpUntil(() => connected.Count >= 10, server, players);
        Assert.Equal(10, connected.Count);
        // Stands in for a finished login. Without it the ten players would still be pending, under
        // the same limits as the flood.
        foreach (int id in connected)
            server.MarkTrusted(id);

        // 500 handshakes with the right key, none of which ever authenticates.
        var flood = ForgedClient.Handshakes(server.Port, 500);
        try
        {
            int most = 0;
            // Keeps the highest count seen after any round, because a short peak would not show in
            // a single reading at the end.
            PumpFor(1.5, server, flood.Concat(players), () => most = Math.Max(most, server.AdmittedCount));
            // Up to MaxPendingPerAddress of the handshakes may still hold a pending slot, so only
            // the others must have been turned away.
            PumpUntil(() => flood.Count(f => f.DisconnectReason != null) >= 500 - settings.MaxPendingPerAddress, server, flood.Concat(players),
                () => most = Math.Max(most, server.AdmittedCount));
            Assert.InRange(most, 10, settings.MaxConnections);
            Assert.InRange(server.PendingCount, 1, settings.MaxPendingPerAddress);
            Assert.True(flood.Count(f => f.DisconnectReason != null) >= 500 - settings.MaxPendingPerAddress);

            // A real player arriving now is let in, and the ones already in are still there.
            using var real = new ForgedClient(server.Port);
            // Stops on either outcome, so a refusal fails at once with its reason instead of using
            // up the full wait.
            PumpUntil(() => real.IsConnected || real.DisconnectReason != null, server, flood.Concat(players).Append(real));
            Assert.True(real.IsConnected, real.DisconnectReason);
            Assert.All(players, p => Assert.True(p.IsConnected));
            // At least eleven: the ten players and the newcomer.
            Assert.InRange(server.AdmittedCount, 11, settings.MaxConnections);
        }
        finally
        {
            foreach (var f in flood.Concat(players))
                f.Dispose();
        }
        // The refusals are counted, not written one by one.
        Assert.InRange(log.Lines.Count(l => l.Contains("connection requests") || l.Contains("pending connections")), 1, 12);
    }

    [Fact]
    public void The_cap_counts_connections_that_never_authenticate()
    {
        var settings = Settings();
        // The per-address limit is above the 40 clients and the grace period outlasts the usual
        // run, so neither interferes and the cap of 8 alone decides who gets in.
        settings.MaxConnections = 8;
        settings.MaxPendingPerAddress = 64;
        settings.PendingGraceSeconds = 30;
        using var server = new LiteNetTransportServer(settings);
        Assert.True(server.Start(0));
        var flood = ForgedClient.Handshakes(server.Port, 40);
        try
        {
            // Waits until all forty have an outcome, connected or refused, since counting earlier
            // could miss some.
            PumpUntil(() => flood.Count(f => f.IsConnected || f.DisconnectReason != null) == flood.Count, server, flood);
            // A moment more, so a slot handed out past the cap would show.
            PumpFor(0.3, server, flood);
            Assert.Equal(8, server.AdmittedCount);
            Assert.Equal(8, flood.Count(f => f.IsConnected));
            // The forty split into 8 admitted and 32 refused, so no client is left without an
            // answer.
            Assert.Equal(32, flood.Count(f => f.DisconnectReason == "connection rejected"));
        }
        finally
        {
            foreach (var f in flood)
                f.Dispose();
        }
    }

    [Fact]
    public void A_wrong_connection_key_is_refused_before_it_takes_a_slot()
    {
        using var server = new LiteNetTransportServer(Settings());
        Assert.True(server.Start(0));
        using var wrong = new ForgedClient(server.Port, "not the key");
        PumpUntil(() => wrong.IsConnected || wrong.DisconnectReason != null, server, [wrong]);
        Assert.False(wrong.IsConnected);
        Assert.Equal("connection rejected", wrong.DisconnectReason);
        // Zero admitted connections shows that the key is checked before a slot is given out.
        Assert.Equal(0, server.AdmittedCount);
    }

    [Fact]
    public void Random_datagrams_write_a_bounded_number_of_lines()
    {
        using var log = new LogCapture();
        using var server = new LiteNetTransportServer(Settings());
        Assert.True(server.Start(0));
        using var player = new ForgedClient(server.Port);
        PumpUntil(() => player.IsConnected, server, [player]);
        Assert.True(player.IsConnected);
        // The counter is static and may already hold messages from elsewhere, so only the growth
        // from here on is used.
        long seen = LiteNetLogSink.Total;
        // 20,000 junk datagrams over about two seconds while the server polls.
        var junk = new Thread(() => ForgedClient.SendJunk(server.Port, 20_000, seed: 7, perMillisecond: 10));
        // The junk is sent from its own thread because this one has to go on polling. At ten per
        // millisecond, 20,000 datagrams take about two seconds, inside the 2.5 seconds pumped
        // next.
        junk.Start();
        PumpFor(2.5, server, [player]);
        junk.Join();
        // More than a second further, so that the line counting the held-back messages has time to
        // appear.
        PumpFor(1.2, server, [player]);
        int lines = log.Lines.Count(l => l.StartsWith("Transport:", StringComparison.Ordinal));
        // A few lines a second at most, whatever the library made of the junk; the player stays.
        Assert.InRange(lines, 0, 6 * LiteNetLogSink.LinesPerSecond);
        Assert.True(player.IsConnected);
        // The summary line is expected only if the library really produced a lot of messages; with
        // few, there may be nothing to hold back.
        if (LiteNetLogSink.Total - seen > 100)
            Assert.Contains(log.Lines, l => l.Contains("more transport messages held back"));
    }

    /// <summary>
    /// Neither accepts nor rejects, so a connection stays unauthenticated until its grace period
    /// ends.
    /// </summary>
    private sealed class SilentAuthenticator : NetworkAuthenticator
    {
        public override void OnServerAuthenticate(NetworkConnectionToClient conn) { }
        public override void OnClientAuthenticate(NetworkConnection conn) { }
    }

    [Fact]
    public void A_stream_of_handshakes_writes_a_few_connection_lines_a_second()
    {
        // No ordinary clients are made: the forged ones connect over real sockets, to a port the
        // system picks.
        using var h = new NetHarness(new NetHarnessOptions
        {
            Clients = 0,
            UseLiteNet = true,
            Port = 0,
            CreateManager = (_, o) =>
            {
                o.AddComponent<SilentAuthenticator>();
                var m = o.AddComponent<NetworkManager>();
                m.transportSettings.PendingGraceSeconds = 0.05;
                return m;
            },
        });
        Assert.True(h.StartServer());
        var flood = new List<ForgedClient>();
        try
        {
            // 300 handshakes over about three seconds, none of which ever authenticates.
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < 3)
            {
                // Spreads the handshakes at about 100 a second: after 1.5 seconds up to 150 have
                // been started, and the total stops at 300.
                if (flood.Count < 300 && flood.Count < clock.Elapsed.TotalSeconds * 100)
                    flood.Add(new ForgedClient(h.Port));
                h.Step();
                ForgedClient.PumpAll(flood);
            }
            // Steps on for more than a second after the last handshake, so the count of held-back
            // lines is written before the log is read.
            h.StepSeconds(1.2);
            var lines = h.Server.Log.Lines.Select(l => l.Text).ToList();
            int connectionLines = lines.Count(l => l.Contains(" connected.") || l.Contains("disconnected (") || l.Contains("disconnecting "));
            // The upper bound comes to 40 lines, for up to 300 handshakes; the lower one makes
            // sure that some connections are still reported.
            Assert.InRange(connectionLines, 5, 3 * 5 * 2 + 10);
            Assert.Contains(lines, l => l.Contains("more connection lines from 127.0.0.1 held back"));
            // Checks that dropped connections are also removed from the server's own list, not
            // just from the transport.
            Assert.True(h.Server.Server.connections.Count <= h.Server.Manager.transportSettings.MaxPendingPerAddress);
        }
        finally
        {
            foreach (var f in flood)
                f.Dispose();
        }
    }

    /// <summary>
    /// Control characters, the line separator and the direction override come out as visible
    /// escapes, so client text cannot start a new log line or alter how one is shown. A backslash
    /// is doubled, which keeps a typed backslash and n distinct from an escaped line break.
    /// </summary>
    [Theory]
    [InlineData("Stone", "Stone")]
    [InlineData("a\nE [server] forged", "a\\nE [server] forged")]
    [InlineData("cr\rlf\n", "cr\\rlf\\n")]
    [InlineData("tab\tbell\u0007", "tab\\tbell\\u0007")]
    [InlineData("back\\slash", "back\\\\slash")]
    [InlineData("line\u2028sep\u202Eflip", "line\\u2028sep\\u202eflip")]
    [InlineData("esc\u001b[31mred", "esc\\u001b[31mred")]
    public void Client_text_is_escaped_before_it_is_logged(string text, string logged)
    {
        Assert.Equal(logged, LogText.Escape(text));
    }

    [Fact]
    public void Long_client_text_is_cut_with_its_length()
    {
        // The input has 10,001 characters with its line break. The first 100 are kept, and the
        // suffix gives the full length, not the cut one.
        string s = LogText.Escape(new string('x', 10_000) + "\n", 100);
        Assert.StartsWith(new string('x', 100), s);
        Assert.EndsWith("...(10001 chars)", s);
        Assert.DoesNotContain('\n', s);
        // A null text gives a fixed word instead of throwing, so a caller can log a missing value
        // directly.
        Assert.Equal("(none)", LogText.Escape(null));
    }
}
