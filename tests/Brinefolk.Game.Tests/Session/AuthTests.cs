/*
 * Plays the password handshake between a menu server and one client in a MenuSession. The tests
 * start the server before the client, step the harness until the answer shows as the client's
 * error text, then check whether the client is dropped and whether a player was made. The last
 * test calls the secret comparison directly, with no session.
 */
using Brinefolk.Engine;
using Brinefolk.Net;

namespace Brinefolk.Game.Tests.Session;

public sealed class AuthTests
{
    /// <summary>
    /// Matching is exact: two empty passwords match, while a difference in case or an empty side
    /// against a filled one is refused.
    /// </summary>
    [Theory]
    [InlineData("", "", true)]
    [InlineData("harbour", "harbour", true)]
    [InlineData("Harbour", "harbour", false)]
    [InlineData("harbour", "", false)]
    [InlineData("", "anything", false)]
    [InlineData("pässwörd 港口", "pässwörd 港口", true)]
    public void Password_decides_whether_the_client_gets_in(string serverPassword, string clientPassword, bool accepted)
    {
        using var s = new MenuSession(1, serverPassword, clientPassword);
        Assert.True(s.Harness.StartServer());
        var c = s.Clients[0];
        s.Harness.StartClient(0);
        if (accepted)
        {
            Assert.True(s.Harness.StepUntil(() => c.Client.ready && c.Client.localPlayer != null, 600), "accepted client never got its player");
            Assert.Equal("PASSWORD ACCEPTED", MenuSession.ServerErrorText(c));
            return;
        }
        Assert.True(s.Harness.StepUntil(() => MenuSession.ServerErrorText(c) == "WRONG PASSWORD!", 300));
        // The server holds the connection about a second so the answer arrives, then drops it.
        s.Harness.StepSeconds(0.5);
        // Half a second after the answer the connection must still stand; the next step then waits
        // for both ends to let go.
        Assert.True(c.Client.active, "dropped before the second was up");
        Assert.True(s.Harness.StepUntil(() => !c.Client.active && s.Server.Server.connections.Count == 0, 300), "rejected client was not dropped");
        Assert.Empty(s.ServerPlayers());
        // An empty server password cannot be searched for, so a control character is looked up in
        // its place.
        Assert.False(s.Server.Log.Contains(serverPassword.Length > 0 ? serverPassword : "\u0001"), "the password reached the log");
    }

    [Fact]
    public void A_second_guess_on_the_same_connection_is_ignored()
    {
        using var s = new MenuSession(1, "right", "wrong");
        Assert.True(s.Harness.StartServer());
        var c = s.Clients[0];
        s.Harness.StartClient(0);
        Assert.True(s.Harness.StepUntil(() => MenuSession.ServerErrorText(c) == "WRONG PASSWORD!", 300));
        // A modified client tries again with the right one before the drop.
        c.Run(() => c.Client.connection!.Send(new AuthRequestMessage { authPassword = "right" }));
        // The right password came second, so a player on the server here would mean the later
        // guess had been judged.
        Assert.True(s.Harness.StepUntil(() => !c.Client.active, 300));
        Assert.Empty(s.ServerPlayers());
        Assert.True(s.Server.Log.Contains("refused repeated requests"));
    }

    [Fact]
    public void An_overlong_password_is_refused_without_comparing()
    {
        // Both sides hold the same text, one character over the limit, so a plain comparison would
        // accept it and the refusal must come from the length check.
        var huge = new string('x', SimplePasswordAuthenticator.MaxPasswordLength + 1);
        using var s = new MenuSession(1, huge, huge);
        Assert.True(s.Harness.StartServer());
        var c = s.Clients[0];
        s.Harness.StartClient(0);
        Assert.True(s.Harness.StepUntil(() => !c.Client.active, 600));
        Assert.Equal("WRONG PASSWORD!", MenuSession.ServerErrorText(c));
        Assert.True(s.Server.Log.Contains("longer than 256"));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("a", "a")]
    [InlineData("abc", "abd")]
    [InlineData("abc", "ABC")]
    [InlineData("abc", "abcd")]
    public void Secrets_compare_exactly(string a, string b) =>
        Assert.Equal(string.Equals(a, b, StringComparison.Ordinal), SimplePasswordAuthenticator.SameSecret(a, b));
}
