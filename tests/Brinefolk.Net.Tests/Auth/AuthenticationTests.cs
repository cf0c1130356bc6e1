/*
 * Tests the login exchange between real server and client peers, using the password authenticator
 * and the recording manager that stand in for the game's own. A client sends its password on
 * connecting, and only after acceptance does its manager send a character choice, which makes the
 * server create a player. The tests read how far this chain got from the recorded events, the
 * responses, the spawned objects and the log. A second class covers a connection that stays silent
 * until the server's timeout.
 */
using Brinefolk.Engine;
using Brinefolk.Net.Harness;

namespace Brinefolk.Net.Tests;

public class AuthenticationTests
{
    /// <summary>
    /// Peer 0 is the server and gets the server password, the others get the client's. A host's own
    /// client shares peer 0's authenticator, so it sends the server password. The authenticator is
    /// put on the same object before the manager is added.
    /// </summary>
    private static NetHarness Make(string serverPassword, string clientPassword, bool host = false) =>
        new(new NetHarnessOptions
        {
            Clients = 1,
            Host = host,
            Setup = Probes.Register,
            CreateManager = (peer, o) =>
            {
                var auth = o.AddComponent<PasswordAuthenticator>();
                auth.password = peer.Index == 0 ? serverPassword : clientPassword;
                return o.AddComponent<RecordingManager>();
            },
        });

    private static RecordingManager M(NetPeer p) => (RecordingManager)p.Manager;

    private static PasswordAuthenticator A(NetPeer p) => (PasswordAuthenticator)p.Manager.authenticator!;

    [Theory]
    [InlineData("", "")]
    [InlineData("sesame", "sesame")]
    public void A_matching_password_is_accepted_and_the_player_is_created(string serverPassword, string clientPassword)
    {
        using var h = Make(serverPassword, clientPassword);
        Assert.True(h.StartAll());
        var client = h.Clients[0];
        Assert.True(h.StepUntil(() => client.Client.localPlayer != null));
        Assert.Equal(new[] { (byte)100 }, A(client).Responses.Select(r => r.code));
        Assert.Contains("OnClientConnect", M(client).Events);
        // The 1 is the manager's default choice, sent from OnClientConnect, so this shows that the
        // chain ran on after acceptance.
        Assert.Contains(M(h.Server).Events, e => e.StartsWith("choice 1", StringComparison.Ordinal));
        Assert.True(client.Client.localPlayer!.isLocalPlayer);
        client.Log.AssertNoErrors();
    }

    [Fact]
    public void A_wrong_password_is_answered_and_the_connection_closes_one_second_later()
    {
        using var h = Make("Sesame", "sesame"); // differs only in case
        Assert.True(h.StartServer());
        h.StartClient(0);
        var client = h.Clients[0];
        Assert.True(h.StepUntil(() => M(client).Events.Any(e => e.StartsWith("OnClientDisconnect", StringComparison.Ordinal)), maxFrames: 300));

        // Single both demands exactly one answer and returns it, with the time at which the client
        // received it.
        var (answeredAt, code) = Assert.Single(A(client).Responses);
        Assert.Equal(200, code);
        string closed = M(client).Events.Single(e => e.StartsWith("OnClientDisconnect", StringComparison.Ordinal));
        // The event carries its time as text, so "OnClientDisconnect at 3.25" is cut down to 3.25.
        double closedAt = double.Parse(closed["OnClientDisconnect at ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        // The server waits one second after answering. The margins take up frame steps, delivery
        // and the rounding of the event time to two decimals.
        Assert.InRange(closedAt - answeredAt, 0.95, 1.15);
        Assert.DoesNotContain("OnClientConnect", M(client).Events);
        // Never authenticated: the character choice never reached the server, nothing was spawned.
        Assert.DoesNotContain(M(h.Server).Events, e => e.StartsWith("choice", StringComparison.Ordinal));
        Assert.Empty(h.Server.Server.spawned);
        Assert.False(client.Client.active);
        Assert.True(h.StepUntil(() => M(h.Server).Events.Contains("OnServerDisconnect"), maxFrames: 10));
    }

    [Fact]
    public void The_hosts_own_client_is_authenticated_too()
    {
        using var h = Make("pw", "pw", host: true);
        Assert.True(h.StartAll());
        Assert.True(h.StepUntil(() => h.Server.Client.localPlayer != null && h.Clients[0].Client.localPlayer != null));
        // The host's authenticator plays both roles, but Responses is filled only on the client
        // side, so it holds just the answer to the host's own login.
        Assert.Equal(new[] { (byte)100 }, A(h.Server).Responses.Select(r => r.code));
        // One player for the host and one for the remote client.
        Assert.Equal(2, h.Server.Server.spawned.Count);
    }

    [Fact]
    public void Messages_that_need_authentication_are_refused_before_it_and_repeated_requests_ignored()
    {
        using var h = Make("pw", "wrong");
        Assert.True(h.StartServer());
        var client = h.Clients[0];
        // Connected but not accepted: push a choice and a second password guess by hand.
        client.Manager.ClientConnected += _ => { };
        h.StartClient(0);
        // The sends below go through the connection object, so it has to exist first.
        Assert.True(h.StepUntil(() => client.Client.isConnected));
        client.Run(() =>
        {
            client.Client.connection!.Send(new ChoiceMessage { characterIndex = 3 });
            // This guess is right, yet it must not help: the automatic request with "wrong" has
            // already used up the connection's one try.
            client.Client.connection!.Send(new PasswordRequest { authPassword = "pw" });
        });
        h.Step(10);
        Assert.Contains(h.Server.Log.Lines, l => l.Text.Contains("ChoiceMessage") && l.Text.Contains("not authenticated"));
        Assert.Contains(h.Server.Log.Lines, l => l.Text.Contains("repeated request"));
        Assert.DoesNotContain(M(h.Server).Events, e => e.StartsWith("choice", StringComparison.Ordinal));
        Assert.All(h.Server.Server.connections.Values, c => Assert.False(c.isAuthenticated));
    }

    [Fact]
    public void A_second_character_choice_does_not_make_a_second_player()
    {
        using var h = Make("", "");
        Assert.True(h.StartAll());
        var client = h.Clients[0];
        Assert.True(h.StepUntil(() => client.Client.localPlayer != null));
        client.Run(() => client.Client.Send(new ChoiceMessage { characterIndex = 2 }));
        h.Step(10);
        // The server spawns an object for the second choice too, but destroys it when the
        // connection turns out to have a player, so the count stays at one.
        Assert.Single(h.Server.Server.spawned);
        Assert.Contains(h.Server.Log.Lines, l => l.Text.Contains("already has a player object"));
    }
}

/// <summary>Never answers: the client side sends nothing, the server waits.</summary>
public sealed class SilentAuthenticator : NetworkAuthenticator
{
    public override void OnServerAuthenticate(NetworkConnectionToClient conn)
    {
    }

    public override void OnClientAuthenticate(NetworkConnection conn)
    {
    }
}

public class AuthenticationTimeoutTests
{
    [Fact]
    public void A_connection_that_never_authenticates_is_dropped_after_the_timeout()
    {
        // No probe setup is needed, as a connection that is never accepted sends no choice and
        // gets no player.
        using var h = new NetHarness(new NetHarnessOptions
        {
            Clients = 1,
            CreateManager = (_, o) =>
            {
                o.AddComponent<SilentAuthenticator>();
                return o.AddComponent<RecordingManager>();
            },
        });
        // Two seconds keeps the test short, and it is set before the server starts.
        h.Server.Run(() => h.Server.Server.authenticationTimeout = 2);
        Assert.True(h.StartServer());
        h.StartClient(0);
        Assert.True(h.StepUntil(() => h.Clients[0].Client.isConnected));
        // Still half a second under the limit, so the next check proves that the connection isn't
        // dropped early.
        h.StepSeconds(1.5);
        Assert.True(h.Clients[0].Client.isConnected);
        Assert.True(h.StepUntil(() => !h.Clients[0].Client.active, maxFrames: 120));
        Assert.Contains(h.Server.Log.Lines, l => l.Text.Contains("did not authenticate"));
    }
}
