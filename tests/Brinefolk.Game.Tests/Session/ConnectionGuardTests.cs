/*
 * Measures how the server limits clients that guess passwords, repeat messages, send calls meant
 * for the other direction or rejoin in a loop. UdpServer starts a real UDP server without harness
 * clients, ForgedClient talks to it message by message, and Until steps the server and pumps the
 * client in turn. The crowd and hand item tests use ordinary sessions instead, and the backoff
 * table is also tested alone with made-up times. Several tests count log lines, so they let a
 * little over a second pass first for held counts to be written.
 */
using System.Diagnostics;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;
using Brinefolk.Game.Content;
using Brinefolk.Game.Tests.World;
using Brinefolk.Net;
using Brinefolk.Net.Harness;
using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.Session;

/// <summary>A server with the game's authenticator, attacked by forged clients on 127.0.0.1.</summary>
public sealed class ConnectionGuardTests
{
    /// <summary>
    /// Starts a server with no clients of its own; port 0 leaves the choice to the system, so
    /// callers read h.Port afterwards. The templates and the online scene are registered in Setup
    /// because the manager refers to them by name. The caller disposes the harness.
    /// </summary>
    private static NetHarness UdpServer(string password)
    {
        var h = new NetHarness(new NetHarnessOptions
        {
            Clients = 0,
            UseLiteNet = true,
            Port = 0,
            Setup = peer =>
            {
                Prefs.Install(peer.Context, PreferencesStore.CreateInMemory());
                PlayerRig.RegisterDefaultTemplate();
                Characters.Register();
                SceneRegistry.Register(MenuSession.OnlineScene, 1, _ =>
                {
                    var ws = new SceneObject("WorldState");
                    ws.AddComponent<NetworkIdentity>();
                    ws.AddComponent<WorldState>();
                });
            },
            CreateManager = (peer, obj) =>
            {
                obj.AddComponent<SimplePasswordAuthenticator>().password = password;
                var m = obj.AddComponent<CustomNetworkManager>();
                m.onlineScene = MenuSession.OnlineScene;
                m.playerPrefab = PlayerRig.DefaultTemplate;
                return m;
            },
        });
        Assert.True(h.StartServer());
        return h;
    }

    /// <summary>Steps the server and pumps the forged client until the condition holds.</summary>
    private static bool Until(NetHarness h, ForgedClient f, Func<bool> done, double seconds = 5)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested before the first step, so one that already holds costs no time.
        // Stepping comes before pumping, so the client can pick up what the server has just sent.
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                return false;
            h.Step();
            f.Pump();
        }
        return true;
    }

    /// <summary>Connects a new forged client and sends one password; the answer code, or none when the
    /// connection itself was refused.</summary>
    private static int? Guess(NetHarness h, string password, out ForgedClient f)
    {
        f = new ForgedClient(h.Port);
        // A lambda cannot capture an out parameter, hence the local copy. The client is handed out
        // even when the result is null, and the caller has to dispose it.
        var c = f;
        // Null covers both a refused connection and one that did not come up in time; the first
        // test checks DisconnectReason to tell that it was refused.
        if (!Until(h, c, () => c.IsConnected || c.DisconnectReason != null) || !c.IsConnected)
            return null;
        c.SendMessage(new AuthRequestMessage { authPassword = password });
        Assert.True(Until(h, c, () => c.Received<AuthResponseMessage>().Count > 0), "no answer to the password");
        return c.Received<AuthResponseMessage>()[0].code;
    }

    [Fact]
    public void Wrong_passwords_make_their_address_wait_longer_each_time()
    {
        using var h = UdpServer("right");
        var backoff = h.Server.Server.passwordBackoff;
        var forged = new List<ForgedClient>();
        try
        {
            Assert.Equal(AuthResponseMessage.InvalidCredentialsCode, Guess(h, "wrong 1", out var f));
            // Each client is put in the list at once, because the next Guess overwrites f and the
            // finally block disposes what the list holds.
            forged.Add(f);
            // Guessing again at once: the connection request itself is refused.
            Assert.Null(Guess(h, "wrong 2", out f));
            forged.Add(f);
            Assert.Equal("connection rejected", f.DisconnectReason);
            // The first failure costs one second, so after 1.1 s the address is heard again.
            h.StepSeconds(1.1);
            Assert.Equal(AuthResponseMessage.InvalidCredentialsCode, Guess(h, "wrong 2", out f));
            forged.Add(f);
            // Three guesses were tried but two count: the one refused at the connection never had
            // its password looked at and does not lengthen the wait.
            Assert.Equal(2, backoff.FailuresOf("127.0.0.1"));
            // Now two seconds: one is not enough.
            h.StepSeconds(1.1);
            // Even the right password fails here, because the address is turned away before a
            // password can be sent.
            Assert.Null(Guess(h, "right", out f));
            forged.Add(f);
            // The two pauses add up to 2.2 s, past the two-second wait, and the success then
            // clears the failure count.
            h.StepSeconds(1.1);
            Assert.Equal(AuthResponseMessage.SuccessCode, Guess(h, "right", out f));
            forged.Add(f);
            Assert.Equal(0, backoff.FailuresOf("127.0.0.1"));
            Assert.False(h.Server.Log.Contains("wrong 1") || h.Server.Log.Contains("wrong 2"), "a guess reached the log");
            Assert.True(h.Server.Log.Contains("waits 2 s before the next try"));
        }
        finally
        {
            foreach (var x in forged)
                x.Dispose();
        }
    }

    /// <summary>
    /// The wait is 2 to the power of failures minus one, capped at 60: the sixth failure gives 32,
    /// while the seventh would give 64 and is cut to 60.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    [InlineData(6, 32)]
    [InlineData(7, 60)]
    [InlineData(12, 60)]
    public void The_wait_doubles_up_to_a_minute(int failures, double wait)
    {
        var b = new AddressBackoff();
        double got = 0;
        // All failures fall at time 100, so the last wait runs from 100 whatever their number.
        for (int i = 0; i < failures; i++)
            got = b.Fail("127.0.0.2", 100);
        Assert.Equal(wait, got);
        // The end of the wait is exclusive: with three failures the address still waits at 103.99
        // and is free at 104. Another address is not affected.
        Assert.True(b.IsWaiting("127.0.0.2", 100 + wait - 0.01, out _));
        Assert.False(b.IsWaiting("127.0.0.2", 100 + wait, out _));
        Assert.False(b.IsWaiting("127.0.0.3", 100, out _));
        // Ten quiet minutes and the address starts from the first step again.
        Assert.Equal(1, b.Fail("127.0.0.2", 100 + wait + 601));
    }

    [Fact]
    public void A_crowd_choosing_characters_at_once_is_made_a_few_a_frame()
    {
        using var s = new MenuSession(12, "", Enumerable.Repeat("", 12).ToArray());
        Assert.True(s.Harness.StartServer());
        for (int i = 0; i < 12; i++)
            s.Harness.StartClient(i);
        int most = 0, last = 0;
        Assert.True(s.Harness.StepUntil(() =>
        {
            int now = s.ServerPlayers().Count;
            // The growth in players since the previous check is compared with the largest so far,
            // so most ends up as the biggest batch made between two checks.
            most = Math.Max(most, now - last);
            last = now;
            return now == 12;
        }, 600), "not every client got its player");
        // Twelve players must arrive in batches of at most four, which spreads the cost of making
        // them over several frames.
        Assert.InRange(most, 1, 4);
    }

    [Fact]
    public void A_hand_item_name_cannot_forge_log_lines_or_flood_them()
    {
        using var s = new GameSession(clients: 1);
        var c = s.Clients[0];
        var me = GameSession.LocalPlayer(c)!;
        // Lines written while the session started are skipped later, so the counts below concern
        // the 200 commands alone.
        int before = s.Server.Log.Lines.Count;
        c.Run(() =>
        {
            for (int i = 0; i < 200; i++)
                NetworkPlayer.s_cmdSetHandItem.Send(me, (int)ItemCategory.Voxel, ForgedClient.ForgedLogName);
        });
        s.Step(10);
        // The pause lets the counted lines be written before the log is read.
        s.Harness.StepSeconds(1.2);
        var lines = s.Server.Log.Lines.Skip(before).Select(l => l.Text).ToList();
        Assert.All(lines, l => Assert.DoesNotContain('\n', l));
        Assert.All(lines, l => Assert.DoesNotContain('\r', l));
        // The line break inside the forged name must come out as a backslash and an n, which keeps
        // the would-be second log entry inside the first.
        Assert.Contains(lines, l => l.Contains("CmdSetHandItem") && l.Contains("Stone\\nE [server] Server: connection 1"));
        // 200 refusals: the first, one counted line for the rest of the budget, one for the over-budget ones.
        Assert.InRange(lines.Count(l => l.Contains("CmdSetHandItem") || l.Contains("hand item commands")), 2, 4);
    }

    [Fact]
    public void Messages_sent_out_of_turn_or_over_and_over_cost_a_line_a_second_not_a_line_each()
    {
        using var h = UdpServer("right");
        using var f = new ForgedClient(h.Port) { ReadyOnScene = true };
        Assert.True(Until(h, f, () => f.IsConnected || f.DisconnectReason != null) && f.IsConnected, f.DisconnectReason);
        // Counts over the whole log since the server started, so each phase below looks for a
        // fragment of its own.
        int Lines(string fragment) => h.Server.Log.Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));
        void Settle()
        {
            // Held counts are written once their second is over.
            h.StepSeconds(1.2);
            f.Pump();
        }

        // Before the password: readies and character choices, which wait for authentication.
        for (int i = 0; i < 300; i++)
        {
            f.SendReady();
            f.SendMessage(new CharacterSelectionMessage { characterIndex = 0 });
            if (i % 50 == 0)
                f.Pump();
        }
        Assert.True(Until(h, f, () => Lines("not authenticated") > 0));
        Settle();
        // The loop sent 600 messages too early, and they may leave no more than six lines.
        Assert.InRange(Lines("not authenticated"), 2, 6);

        // In, with a player: the password and the character choice again and again.
        f.SendMessage(new AuthRequestMessage { authPassword = "right" });
        Assert.True(Until(h, f, () => f.SceneName != null), "never let in");
        // The same message that was refused before the password is accepted now, so the player
        // shows that the early flood did not lock the client out.
        f.SendMessage(new CharacterSelectionMessage { characterIndex = 0 });
        Assert.True(Until(h, f, () => f.PlayerNetId != null, 10), "no player");
        for (int i = 0; i < 300; i++)
        {
            f.SendMessage(new AuthRequestMessage { authPassword = "guess" + i });
            // The index changes as i % 5, so the refusals cannot depend on the choice being the
            // same as the first.
            f.SendMessage(new CharacterSelectionMessage { characterIndex = i % 5 });
            if (i % 50 == 0)
                f.Pump();
        }
        Assert.True(Until(h, f, () => Lines("already has a player") > 0));
        Settle();
        Assert.InRange(Lines("repeated requests"), 1, 3);
        Assert.InRange(Lines("already has a player"), 1, 3);
        Assert.True(f.IsConnected, "repeats are refused, not a reason to drop the player");
        // After 300 further choices the server must still hold a single player object.
        Assert.Single(h.Server.Run(() => SceneObject.FindObjectsOfType<NetworkPlayer>()));

        // Calls only the server sends, sent to it: a few lines, then the connection goes.
        uint me = f.PlayerNetId!.Value;
        for (int i = 0; i < 100; i++)
        {
            // The call is written by hand and aimed at the client's own player, with the id of a
            // call that the server normally sends. The span belongs to the writer, so it has to be
            // sent before the writer is disposed at the end of the round.
            using var w = Brinefolk.Net.Serialization.NetWriter.Get();
            w.PutByte(6); // a client call
            w.PutUInt(me);
            w.PutByte(0);
            w.PutUInt(NetworkPlayer.s_rpcAddItem.Id);
            w.PutInt(1);
            w.PutInt(0);
            w.PutString("Stone");
            f.SendRaw(w.Span);
        }
        // Repeated messages were tolerated above, but calls in the wrong direction must end the
        // connection.
        Assert.True(Until(h, f, () => f.DisconnectReason != null, 10), "a client sending server calls stayed");
        Assert.InRange(Lines("called on server"), 1, 8);
    }

    [Fact]
    public void A_client_joining_and_leaving_in_a_loop_is_held_to_the_join_budget()
    {
        using var h = UdpServer("");
        h.Server.Run(() =>
        {
            var m = (CustomNetworkManager)h.Server.Manager;
            // Three joins may come at once; at 0.001 a second the next one would take 1000 s to
            // earn.
            m.joinBurstPerAddress = 3;
            // Slow enough that however many frames the handshakes take, no join is earned back meanwhile.
            m.joinsPerSecondPerAddress = 0.001;
        });
        int players = 0, refused = 0;
        for (int i = 0; i < 6; i++)
        {
            // Every round uses a new connection from the same address, so a budget kept per
            // connection would never run out.
            using var f = new ForgedClient(h.Port) { ReadyOnScene = true };
            Assert.True(Until(h, f, () => f.IsConnected || f.DisconnectReason != null) && f.IsConnected, f.DisconnectReason);
            // The empty password matches the server's, so a refusal further on comes from the join
            // budget and not from the password.
            f.SendMessage(new AuthRequestMessage { authPassword = "" });
            Assert.True(Until(h, f, () => f.SceneName != null), "never let in");
            f.SendMessage(new CharacterSelectionMessage { characterIndex = 0 });
            Assert.True(Until(h, f, () => f.PlayerNetId != null || f.DisconnectReason != null, 10), "neither a player nor a refusal");
            if (f.PlayerNetId != null) players++;
            else refused++;
            f.Disconnect();
            // A few steps let the server notice the departure before the next round begins.
            h.Step(5);
        }
        // The first three rounds use up the burst and the other three are refused, although nobody
        // else is connected by then.
        Assert.Equal((3, 3), (players, refused));
        Assert.InRange(h.Server.Log.Lines.Count(l => l.Text.Contains("new players")), 1, 2);
        // The budget comes back with time.
        h.Server.Run(() => ((CustomNetworkManager)h.Server.Manager).joinsPerSecondPerAddress = 10);
        // At 10 joins a second, half a second is enough to earn the single join tried next.
        h.StepSeconds(0.5);
        using var later = new ForgedClient(h.Port) { ReadyOnScene = true };
        Assert.True(Until(h, later, () => later.IsConnected));
        later.SendMessage(new AuthRequestMessage { authPassword = "" });
        Assert.True(Until(h, later, () => later.SceneName != null));
        later.SendMessage(new CharacterSelectionMessage { characterIndex = 0 });
        Assert.True(Until(h, later, () => later.PlayerNetId != null, 10), "a join after the wait was refused: " + later.DisconnectReason);
    }
}
