/*
 * Runs two complete menus against each other and reads the joiner's screen texts to see how a
 * failed or lost connection is reported. Host starts a game, Joiner builds a menu whose options
 * point at that host's port, and StepBoth advances the two in turn until a condition holds. Reads
 * and changes go through Run on the menu concerned, so they happen in that menu's own context. The
 * host must already be running when the joiner is created.
 */
using Brinefolk.Engine;
using Brinefolk.Engine.Hosting;

namespace Brinefolk.Game.Tests.Session;

/// <summary>
/// A host menu and a joiner menu in one process over UDP on 127.0.0.1, the joiner started as the
/// command line does (--join, --password): what it shows on screen when joining fails, and where a
/// player lands when the host goes away in the middle of a game.
/// </summary>
public sealed class CommandLineJoinTests
{
    /// <summary>
    /// The port is asked of the running host, not fixed here, so the joiner follows whatever port
    /// the host's manager holds.
    /// </summary>
    private static MenuHost Joiner(MenuHost host, string password) => new(commandLine: o =>
    {
        o.Join = "localhost";
        o.JoinAddress = "127.0.0.1";
        o.JoinPort = host.Run(() => host.Manager.port);
        o.Password = password;
    });

    private static MenuHost Host(string password)
    {
        var host = new MenuHost();
        host.Run(() =>
        {
            // The password goes in before HostGame, so it is already in force when the first
            // client knocks.
            host.Menu.authenticator!.password = password;
            host.Menu.HostGame();
            Assert.True(host.Manager.server.active, "the host did not start");
        });
        return host;
    }

    /// <summary>
    /// The limit is real time, since the packets travel over real sockets, and the short sleep
    /// gives them time to arrive. The condition is tested after both sides have stepped; false
    /// means the time ran out.
    /// </summary>
    private static bool StepBoth(MenuHost a, MenuHost b, Func<bool> done, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            a.Step();
            b.Step();
            if (done()) return true;
            Thread.Sleep(2);
        }
        return false;
    }

    /// <summary>
    /// A missing or inactive object gives "(hidden)", while a visible one without a text gives an
    /// empty string, so a failed assertion tells the two apart.
    /// </summary>
    private static string Shown(MenuHost m, string objectName) => m.Run(() =>
    {
        var o = SceneObject.Find(objectName);
        return o is { ActiveInHierarchy: true } ? o.GetComponentInChildren<Engine.UI.UIText>(true)?.Text ?? "" : "(hidden)";
    });

    [Fact]
    public void A_wrong_password_from_the_command_line_is_shown_on_the_join_card()
    {
        using var host = Host("tide");
        using var joiner = Joiner(host, "wrong");
        var menu = joiner.Menu;
        // The stages are awaited in the order they appear: connecting, then the refusal, then the
        // timeout text. Looking for a later one first could miss an earlier one.
        Assert.True(StepBoth(host, joiner, () => joiner.Run(() => menu.ErrorInAddress!.Text) == "CONNECTING...", 5), "never said CONNECTING...");
        Assert.True(joiner.Run(() => menu.ConnectToServerlPanel!.ActiveInHierarchy), "the join card is not on screen");
        Assert.Equal("127.0.0.1", joiner.Run(() => menu.serverAddressInput!.Text));

        Assert.True(StepBoth(host, joiner, () => Shown(joiner, "PasswordMessages") == SimplePasswordAuthenticator.WrongText, 10),
            "no WRONG PASSWORD! on screen: " + Shown(joiner, "PasswordMessages"));
        Assert.True(StepBoth(host, joiner, () => joiner.Run(() => menu.ErrorInAddress!.Text).EndsWith("TIMED OUT...", StringComparison.Ordinal), 10),
            "the status line never ended in TIMED OUT...: " + joiner.Run(() => menu.ErrorInAddress!.Text));
        Assert.True(joiner.Run(() => menu.ErrorInAddress!.SceneObject.ActiveInHierarchy));
        Assert.False(joiner.Run(() => joiner.Manager.client.active));
    }

    [Fact]
    public void A_lost_host_brings_the_joiner_back_to_the_menu_saying_timed_out()
    {
        using var host = Host("");
        using var joiner = Joiner(host, "");
        // Waiting for both the local player and the WorldState makes sure the joiner is really in
        // the game before the host stops.
        Assert.True(StepBoth(host, joiner, () => joiner.Run(() => joiner.Manager.client.localPlayer != null && WorldState.instance != null), 30),
            "the joiner never got into the game");

        host.Run(() => host.Manager.StopHost());
        MainMenu? back = null;
        // Coming back loads a new MainMenu, so finding one at all shows that the game scene was
        // left; it is later checked not to be the first menu.
        Assert.True(StepBoth(host, joiner, () => (back = joiner.Run(() => SceneObject.FindObjectOfType<MainMenu>())) != null, 15),
            "the joiner was left in the game scene");
        joiner.Step(3);
        joiner.Run(() =>
        {
            Assert.NotSame(joiner.Menu, back);
            Assert.False(joiner.Manager.client.active);
            Assert.True(back!.ErrorInAddress!.SceneObject.ActiveInHierarchy, "the status line is not on screen");
            Assert.EndsWith("TIMED OUT...", back.ErrorInAddress!.Text, StringComparison.Ordinal);
            Assert.False(Input.CursorLocked);
        });
        // Back on the menu it does not join again by itself.
        joiner.Step(60);
        // The join options are still those of the command line, so a menu that acted on them again
        // would have an active client after these 60 steps.
        Assert.False(joiner.Run(() => joiner.Manager.client.active));
    }
}
