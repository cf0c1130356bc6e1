/*
 * Checks the menu's search for nearby games, from a discovered record to a finished join. Three
 * tests hand made-up records straight to OnDiscoveredServer, so the list is examined without a
 * search being answered; the last runs a host and a guest menu side by side and lets the guest
 * find the host over loopback. Menu calls go through MenuHost.Run, which makes that menu's context
 * current, and Step then runs the frames after which the list is read.
 */
using System.Net;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;
using Brinefolk.Net.Discovery;

namespace Brinefolk.Game.Tests.Session;

public sealed class DiscoveryTests
{
    /// <summary>
    /// Only the join address carries the port argument; the discovery endpoint stays on 47777. Two
    /// records with one id and different ports therefore stand for one server that changed its
    /// address.
    /// </summary>
    private static ServerRecord Record(long id, string host = "127.0.0.1", int port = 7777) =>
        new(new IPEndPoint(IPAddress.Parse(host), 47777), new Uri($"brinefolk://{host}:{port}"), id);

    private static int Entries(MainMenu menu) => menu.LocalServerListRoot!.Transform.ChildCount;

    [Fact]
    public void One_entry_per_server_and_a_cap_on_strangers()
    {
        using var m = new MenuHost();
        var menu = m.Menu;
        m.Run(() => menu.FindGame());
        var d = menu.customDiscoveryMenu!;
        m.Run(() =>
        {
            // Id 7 comes twice, so three records must give two entries, and the later port, 7778,
            // has to replace 7777 in the existing one.
            d.OnDiscoveredServer(Record(7));
            d.OnDiscoveredServer(Record(7, port: 7778));
            d.OnDiscoveredServer(Record(8, "203.0.113.9"));
        });
        m.Step(3);
        Assert.Equal(2, Entries(menu));
        var labels = m.Run(() =>
        {
            var list = new List<ServerConnectButton>();
            menu.LocalServerListRoot!.GetComponentsInChildren(list, true);
            return list.Select(b => (b.serverID, b.hostName, b.port)).ToList();
        });
        Assert.Equal([(7L, "127.0.0.1", 7778), (8L, "203.0.113.9", 7777)], labels);

        // Adds 300 new ids to the two already known. The table must stop at MaxServers, and the
        // entries on screen must agree with it after the next frames.
        m.Run(() =>
        {
            for (long id = 100; id < 400; id++)
                d.OnDiscoveredServer(Record(id));
        });
        Assert.Equal(ServerDiscoveryMenu.MaxServers, d.discoveredServers.Count);
        Assert.True(m.Log.Contains("the rest are not listed"));
        m.Step(3);
        Assert.Equal(ServerDiscoveryMenu.MaxServers, Entries(menu));
    }

    [Fact]
    public void The_list_is_left_alone_while_a_session_runs()
    {
        using var m = new MenuHost();
        var menu = m.Menu;
        var d = menu.customDiscoveryMenu!;
        // No frame runs between these calls, so record 1 is already in when the join starts and
        // still must not become an entry.
        m.Run(() =>
        {
            menu.FindGame();
            d.OnDiscoveredServer(Record(1));
            menu.serverAddressInput!.Text = "127.0.0.1";
            menu.JoinGame();
            d.OnDiscoveredServer(Record(2));
        });
        m.Step(3);
        Assert.Equal(0, Entries(menu));
    }

    [Fact]
    public void A_list_entry_takes_one_click_and_opens_the_password_page()
    {
        using var m = new MenuHost();
        var menu = m.Menu;
        m.Run(() =>
        {
            menu.FindGame();
            menu.customDiscoveryMenu!.OnDiscoveredServer(Record(42));
        });
        m.Step(3);
        m.Run(() =>
        {
            var b = menu.LocalServerListRoot!.GetComponentInChildren<ServerConnectButton>()!;
            Assert.Equal("127.0.0.1", b.ButtonLabel!.Text);
            b.OnClick();
            Assert.Equal(42, menu.currentServerID);
            Assert.True(menu.clientPasswordPanel!.ActiveSelf);
            // The first click already opened the password panel; the second must leave it open,
            // unlike the menu's toggling page buttons.
            b.OnClick();
            Assert.True(menu.clientPasswordPanel.ActiveSelf, "a second click toggled the panel back");
        });
    }

    [Fact]
    public void A_hosted_game_is_found_on_loopback_and_joined_with_its_password()
    {
        using var host = new MenuHost();
        using var guest = new MenuHost();
        // Each MenuHost picks its own discovery port, so both must be given a common one before
        // hosting and searching start.
        int discoveryPort = MenuHost.FreeDiscoveryPort();
        foreach (var m in new[] { host, guest })
            m.Run(() => m.Menu.customDiscoveryMenu!.networkDiscovery!.discoveryPort = discoveryPort);
        host.Run(() =>
        {
            host.Menu.ToggleLocalGamePanel();
            host.Menu.serverPasswordInput!.Text = "tide";
            host.Menu.HostGame();
            Assert.True(host.Manager.server.active);
        });
        guest.Run(() =>
        {
            guest.Menu.ToggleLocalGamePanel();
            guest.Menu.FindGame();
        });
        // The deadline is wall-clock time because real sockets are involved. Both menus are
        // stepped in turn on this thread, and a timeout leaves entry null for the assertion below.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        ServerConnectButton? entry = null;
        while (entry == null && DateTime.UtcNow < deadline)
        {
            host.Step();
            guest.Step();
            Thread.Sleep(5);
            entry = guest.Run(() => guest.Menu.LocalServerListRoot!.GetComponentInChildren<ServerConnectButton>());
        }
        Assert.NotNull(entry);
        guest.Step(2);
        // The order matters: the click selects the server and shows the password panel,
        // SetPassword reads only a visible field, and ConnectIP then uses the selected id.
        guest.Run(() =>
        {
            entry!.OnClick();
            guest.Menu.clientPasswordInput!.Text = "tide";
            guest.Menu.SetPassword();
            guest.Menu.ConnectIP();
        });
        deadline = DateTime.UtcNow.AddSeconds(30);
        while (guest.Run(() => guest.Manager.client.localPlayer) == null && DateTime.UtcNow < deadline)
        {
            host.Step();
            guest.Step();
            Thread.Sleep(2);
        }
        Assert.True(guest.Run(() => guest.Manager.client.localPlayer) != null,
            "no player; guest log:\n" + string.Join("\n", guest.Log.Lines.Select(l => l.Text)) + "\nhost log:\n" + string.Join("\n", host.Log.Lines.Select(l => l.Text)));
        // Two players are the host's own and the guest's.
        Assert.Equal(2, host.Run(() => WorldState.instance!.networkPlayers.Count));
    }
}
