/*
 * Runs the real main menu without a display and checks its pages, settings file, hosting and
 * joining. MenuHost prepares a private context with its own folder, ports and preference store,
 * loads the menu scene and runs three frames, so tests begin with a started menu. From then on a
 * test calls the menu through Run, which makes the context current, lets time pass with Step, and
 * reads panels, preferences or the captured log. Other menu tests use MenuHost too, so its
 * start-up order matters beyond this class.
 */
using System.Net;
using System.Net.Sockets;
using Brinefolk.Engine;
using Brinefolk.Engine.Hosting;
using Brinefolk.Engine.UI;
using Brinefolk.Game.Content;
using Brinefolk.Net;
using Brinefolk.Net.Discovery;

namespace Brinefolk.Game.Tests.Session;

/// <summary>The real menu scene in a headless context, with its settings file in a folder of the test's own.</summary>
public sealed class MenuHost : IDisposable
{
    /// <summary>
    /// Holds the settings file and the saves of one host; created fresh for each instance and
    /// deleted in Dispose.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("bf-menu-").FullName;

    /// <summary>
    /// The arguments act at different moments, all before the menu's first frame. The settings text
    /// becomes a file and prefs edits the installed store, whether passed in or made in memory. The
    /// commandLine callback runs with the context current just before the scene loads, so a test
    /// can also use it to leave an object behind for the menu to find.
    /// </summary>
    public MenuHost(string? settings = null, Action<PreferencesStore>? prefs = null, Action<HostOptions>? commandLine = null,
        PreferencesStore? store = null)
    {
        NetworkDiscovery.DefaultSearchAddress = "127.0.0.1";
        // Null means there is no file at all, which the menu reports differently from a file it
        // could load; an empty string still creates one.
        if (settings != null)
            File.WriteAllText(Path.Combine(_dir, ServerConfig.FileName), settings);
        Context = new GameContext("menu");
        // Capturing starts before the scene loads, so lines written while the menu starts can be
        // checked.
        Log = Engine.Log.Capture();
        using var _ = Context.MakeCurrent();
        HeadlessMode.Set(Context);
        var options = WorldOptions.For(Context);
        options.ViewDistance = 2;
        options.GenerationThreads = 1;
        // The variable now refers to the installed store, so the edits below reach what the menu
        // reads when it starts.
        store = Prefs.Install(Context, store ?? PreferencesStore.CreateInMemory());
        prefs?.Invoke(store);
        // Saves of a game hosted here stay in the test's own directory.
        // Discovery on ports of its own: a search here must not list games that other tests or other
        // runs on the machine host on the usual ports, nor a game hosted here show up in theirs.
        var hostOptions = new HostOptions { Port = FreePort(), DiscoveryAddress = "127.0.0.1", DataDir = _dir, DiscoveryPort = FreeDiscoveryPort() };
        // Runs after the defaults are filled in, so a test's values win.
        commandLine?.Invoke(hostOptions);
        // The options have to be registered before GameBoot and the scene load, which follow with
        // this context.
        Context.Services.Set(hostOptions);
        GameBoot.Register(Context);
        SceneManager.Load(MenuScene.Name);
        Menu = SceneObject.FindObjectOfType<MainMenu>()!;
        // Must stay between the load and the first Step. The menu looks for its settings file once
        // frames run, and by then it has to look in the test's folder.
        Menu.settingsDirectory = _dir;
        Step(3);
    }

    public GameContext Context { get; }
    public LogCapture Log { get; }
    public MainMenu Menu { get; }
    public NetworkManager Manager => Menu.networkManager!;

    /// <summary>
    /// Simulated time: 60 frames make one second however long they really take. Call it outside
    /// Run, as the tests do.
    /// </summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Context.Step(1.0 / 60);
    }

    /// <summary>
    /// Makes the context current for one call and restores the previous one even when the call
    /// throws, so two hosts can be used in turn. A lambda that yields a value binds here, an
    /// assignment included; one that yields nothing takes the overload below.
    /// </summary>
    public T Run<T>(Func<T> f)
    {
        using var _ = Context.MakeCurrent();
        return f();
    }

    public void Run(Action f)
    {
        using var _ = Context.MakeCurrent();
        f();
    }

    /// <summary>
    /// Binding to port 0 lets the system choose. The socket is closed on return, so the result is a
    /// UDP port that was free a moment ago, not a reservation.
    /// </summary>
    public static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>The first of four ports nobody holds at the moment (a server takes one of them, a search asks all).</summary>
    public static int FreeDiscoveryPort()
    {
        // The loop has no end condition of its own: it leaves by the return, or by the bind error
        // once attempt reaches 50, because the catch filter then no longer applies.
        for (int attempt = 0; ; attempt++)
        {
            int first = FreePort();
            // Four ports in a row are needed and 65535 is the highest, so 65532 is the last usable
            // start (65532 to 65535).
            if (first > 65532)
                continue;
            // All four sockets stay open together, which shows the ports are free at the same
            // time.
            var held = new List<Socket>();
            try
            {
                for (int p = first; p < first + 4; p++)
                {
                    var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                    // Added before the bind, so that a socket whose bind fails is closed as well.
                    held.Add(s);
                    s.Bind(new IPEndPoint(IPAddress.Loopback, p));
                }
                return first;
            }
            catch (SocketException) when (attempt < 50)
            {
            }
            finally
            {
                // Runs on success too: the ports must be released before the caller can use them.
                foreach (var s in held) s.Dispose();
            }
        }
    }

    /// <summary>
    /// Networking stops first, while its context and the log still exist. The folder goes last,
    /// after the context that may use files in it, and an IOException on deletion does not fail the
    /// test.
    /// </summary>
    public void Dispose()
    {
        Run(() => Manager?.StopHost());
        Log.Dispose();
        Context.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

public sealed class MenuTests
{
    /// <summary>
    /// The number of pieces is checked before their contents. With two bad pieces the later one is
    /// named: 10.0.x.300 complains about 300, not x. An empty piece leaves a double space in the
    /// message, -1 counts as a number out of range, and a port stays attached to the last piece and
    /// is refused with it.
    /// </summary>
    [Theory]
    [InlineData("192.168.1", false, "You need 4 parts for the address")]
    [InlineData("1.2.3.4.5", false, "You need 4 parts for the address")]
    [InlineData("1..2.3", false, "The  of the address is not a number")]
    [InlineData("10.0.x.300", false, "The 300 of the address is not between 0-255")]
    [InlineData("10.0.0.-1", false, "The -1 of the address is not between 0-255")]
    [InlineData("10.x.0.1", false, "The x of the address is not a number")]
    [InlineData("127.0.0.1", true, "CONNECTING...")]
    [InlineData("0.0.0.255", true, "CONNECTING...")]
    [InlineData("127.0.0.1:7777", false, "The 1:7777 of the address is not a number")]
    public void Addresses_are_checked_piece_by_piece(string input, bool ok, string message) =>
        Assert.Equal((ok, message), MainMenu.CheckAddress(input));

    /// <summary>
    /// Keys ignore case and surrounding spaces, and the value ends at a second equals sign, so 2=5
    /// gives 2. When a key is repeated the last line wins. Any whole number switches serverMode on,
    /// 0 included, while "yes" does not. A null islandSize means not set, which differs from 0;
    /// 99999999999 does not fit an int and counts as not set.
    /// </summary>
    [Theory]
    [InlineData("serverMode=0", true, null)]
    [InlineData("SERVERMODE = 1", true, null)]
    [InlineData("serverMode=yes", false, null)]
    [InlineData("islandSize=2=5", false, 2)]
    [InlineData("  IslandSize =  -1 ", false, -1)]
    [InlineData("islandSize", false, null)]
    [InlineData("islandSize=", false, null)]
    [InlineData("islandSize=99999999999", false, null)]
    [InlineData("colour=2\nislandSize=1\nislandSize=0", false, 0)]
    [InlineData("\uFEFFislandSize=2\r\nserverMode=1\r\n", true, 2)] // saved with a byte-order mark
    public void Settings_lines_are_read_leniently(string text, bool serverMode, int? islandSize)
    {
        // Splitting on the line feed alone leaves a carriage return at the end of Windows lines,
        // which the parser has to accept.
        var c = ServerConfig.Parse(text.Split('\n'));
        Assert.Equal((serverMode, islandSize), (c.serverMode, c.islandSize));
    }

    [Theory]
    [InlineData("serverMode=1", null)]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("# the island for Friday", null)]
    [InlineData("islandSize=2=5", null)]
    [InlineData("garbage line", "line 1: \"garbage line\" is not key=integer")]
    [InlineData("islandSize=banana", "line 1: the value of islandSize, \"banana\", is not a whole number")]
    [InlineData("islandSize=99999999999", "is not a whole number")]
    [InlineData("=5", "unknown key \"\"")]
    [InlineData("colour=2", "line 1: unknown key \"colour\"")]
    [InlineData("serverMode=1\r\n\r\nwildlife=2", "line 3: unknown key \"wildlife\"")]
    [InlineData("islandSize=\u001b[31mred", "\"\\u001b[31mred\"")]
    public void A_skipped_settings_line_says_which_and_why(string text, string? problem)
    {
        var c = ServerConfig.Parse(text.Split('\n'));
        if (problem is null)
            Assert.Empty(c.Problems);
        else
            Assert.Contains(problem, Assert.Single(c.Problems));
    }

    [Fact]
    public void The_settings_file_is_reported_with_what_it_set_and_what_it_could_not()
    {
        var lines = Enumerable.Range(0, 30).Select(i => "not a setting " + i).Prepend("cannibalsAmount=7\nislandSize=-3\nbirdsAmount=1");
        using var m = new MenuHost(string.Join("\n", lines) + "\n");
        // Values outside 0 to 2 are pulled to the nearer end (7 to 2, -3 to 0), and 1 is kept.
        m.Run(() => Assert.Equal((2f, 0f, 1f), (m.Menu.optionCannibalsAmount!.Value, m.Menu.optionIslandSize!.Value, m.Menu.optionBirdsAmount!.Value)));
        Assert.True(m.Log.Contains("cannibalsAmount=7 is outside 0 to 2; using 2."));
        Assert.True(m.Log.Contains("islandSize=-3 is outside 0 to 2; using 0."));
        Assert.True(m.Log.Contains("Server settings: cannibalsAmount=2, birdsAmount=1, wildLifeAmount=0 (not in the file), islandSize=0."));
        // Thirty bad lines: the first ten by line number, then one count.
        Assert.Equal(ServerConfig.MaxProblemLines, m.Log.Lines.Count(l => l.Text.Contains("is not key=integer; skipped.")));
        Assert.True(m.Log.Contains("line 4: \"not a setting 0\""));
        Assert.True(m.Log.Contains(": 20 more lines skipped."));
    }

    /// <summary>
    /// The clock is cut towards zero and the whole number decides: even gives two dots, odd three.
    /// So 19.9 counts as 19, -0.5 as 0 and -1.5 as -1. In C# -1 % 2 is -1, so a test for a
    /// remainder of 1 would miss the last case.
    /// </summary>
    [Theory]
    [InlineData(20f, "加载..")]
    [InlineData(19.9f, "加载...")]
    [InlineData(18.2f, "加载..")]
    [InlineData(-0.5f, "加载..")]
    [InlineData(-1.5f, "加载...")]
    public void Loading_label_dots_change_every_second(float clock, string text) => Assert.Equal(text, MainMenu.LoadingText(clock));

    [Fact]
    public void New_island_moves_the_saved_islands_aside_and_says_so()
    {
        using var m = new MenuHost();
        var dir = m.Run(() => WorldOptions.For(m.Context).ResolveSaveDirectory(m.Context))!;
        // With no save present, only the message may change.
        m.Run(() => m.Menu.NewIsland());
        Assert.StartsWith("No saved island yet", m.Run(() => m.Menu.worldOptionsStatus!.Text));
        File.WriteAllText(Path.Combine(dir, WorldState.SaveNameNormal + ".world"), "the old island");
        m.Run(() => m.Menu.NewIsland());
        Assert.False(File.Exists(Path.Combine(dir, WorldState.SaveNameNormal + ".world")));
        // The end of the new name is not fixed, hence the pattern. The old content must survive
        // unchanged under it.
        var kept = Directory.GetFiles(dir, WorldState.SaveNameNormal + ".world.replaced-*");
        Assert.Equal("the old island", File.ReadAllText(Assert.Single(kept)));
        Assert.Contains(Path.GetFileName(kept[0]), m.Run(() => m.Menu.worldOptionsStatus!.Text));
    }

    [Fact]
    public void Back_from_a_game_the_menu_shows_the_level_and_counts_xp()
    {
        // The game scene's level keeper is still there while the menu is being built.
        using var m = new MenuHost(commandLine: _ => new SceneObject("GameLevel").AddComponent<XpManager>());
        m.Step(3);
        m.Run(() =>
        {
            var xp = XpManager.instance;
            Assert.NotNull(xp);
            // The instance must belong to the menu's scene; one left over from the game scene
            // would keep counting on labels nobody sees.
            Assert.Equal(SceneManager.ActiveScene, xp!.SceneObject.Scene);
            Assert.Equal("LEVEL 1", xp.levelText?.Text);
            LevelUp.OnlineReward(40);
            Assert.Equal("40/500", xp.targetXPtext?.Text);
        });
    }

    [Fact]
    public void The_join_cards_clear_the_privacy_link_and_each_other()
    {
        using var m = new MenuHost();
        m.Run(() =>
        {
            var menu = m.Menu;
            // Both cards are shown at once, so that their places can be compared in a single
            // layout.
            foreach (var card in new[] { menu.LocalServerListPanel, menu.clientPasswordPanel })
                card!.SetActive(true);
            UISystem.For(m.Context).Layout(1280, 720);
            var all = new List<RectTransform>();
            var roots = new List<SceneObject>();
            SceneManager.ActiveScene.GetRootObjects(roots);
            var some = new List<RectTransform>();
            foreach (var root in roots)
            {
                // The list is reused for each root, so it must hold only that root's results: an
                // element added twice would make the Single lookup below throw. The same lookup
                // requires the three names to be unique in the scene.
                root.GetComponentsInChildren(some, includeInactive: true);
                all.AddRange(some);
            }
            UIRect Rect(string name) => all.Single(r => r.SceneObject.Name == name).ScreenRect;
            var privacy = Rect("PrivacyPolicy");
            var list = Rect("LocalServerListPanel");
            var password = Rect("clientPasswordPanel");
            Assert.True(privacy.Intersect(password).IsEmpty, $"the privacy link {privacy} sits on the password card {password}");
            Assert.True(privacy.Intersect(list).IsEmpty);
            Assert.True(list.Intersect(password).IsEmpty, $"the games list {list} runs into the password card {password}");
            Assert.True(password.YMax <= 720);
        });
    }

    /// <summary>
    /// Null and an empty password both leave the server open. The last row has no settings file, so
    /// the Dedicated option alone has to start the server.
    /// </summary>
    [Theory]
    [InlineData("serverMode=1\n", null, false)]
    [InlineData("serverMode=1\n", "", false)]
    [InlineData("serverMode=1\n", "tide", true)]
    [InlineData(null, "tide", true)]
    public void A_dedicated_server_says_whether_joining_takes_a_password(string? settings, string? password, bool closed)
    {
        using var m = new MenuHost(settings, commandLine: o =>
        {
            o.Dedicated = true;
            o.Password = password;
        });
        m.Step(10);
        Assert.True(m.Run(() => m.Manager.server.active));
        // The two checks are opposites: exactly one of the two texts may appear in the log.
        Assert.Equal(closed, m.Log.Contains(SimplePasswordAuthenticator.ClosedText));
        Assert.Equal(!closed, m.Log.Contains(SimplePasswordAuthenticator.OpenText));
    }

    [Fact]
    public void Hosting_on_a_taken_port_says_why_on_screen_and_can_be_tried_again()
    {
        using var m = new MenuHost();
        int port = m.Run(() => m.Manager.port);
        // The block limits how long the port is held. Once it ends, the second HostGame can
        // succeed on the same port.
        using (var taken = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
        {
            taken.Bind(new IPEndPoint(IPAddress.Loopback, port));
            m.Run(() => m.Menu.HostGame());
            m.Step(2);
            m.Run(() =>
            {
                Assert.False(m.Manager.server.active);
                Assert.StartsWith(MainMenu.HostFailedText, m.Menu.hostStatus!.Text);
                Assert.Contains("IN USE", m.Menu.hostStatus.Text);
                // A failed start has to undo what HostGame changed, or the player could not try
                // again.
                Assert.True(m.Menu.playButton!.Interactable, "the host button stayed dead");
                Assert.False(m.Menu.startGame);
                // Hosted from the main page (as --host does): the page with the line is opened.
                Assert.True(m.Menu.LocalGamePanel!.ActiveSelf && m.Menu.serverPasswordPanel!.ActiveSelf, "the reason is on a page nobody sees");
                Assert.False(m.Menu.MainPanel!.ActiveSelf);
            });
        }
        m.Run(() => m.Menu.HostGame());
        m.Run(() =>
        {
            Assert.True(m.Manager.server.active);
            Assert.Equal("", m.Menu.hostStatus!.Text);
        });
    }

    [Fact]
    public void Settings_that_could_not_be_read_are_told_on_the_main_page_once()
    {
        var dir = Directory.CreateTempSubdirectory("bf-prefs-").FullName;
        // Fixed but meaningless bytes: each is the low byte of i * 7919, so every run meets the
        // same unreadable settings file.
        File.WriteAllBytes(Path.Combine(dir, PreferencesStore.FileName), Enumerable.Range(0, 3000).Select(i => (byte)(i * 7919)).ToArray());
        // Opened before the menu, which only shows what the store found out. It is declared
        // outside the block, so it outlives the host using it.
        using var store = PreferencesStore.Open(dir);
        using (var m = new MenuHost(store: store))
        {
            string text = m.Run(() => m.Menu.storeNotice!.Text);
            Assert.Contains("could not be read", text);
            Assert.Contains(Path.GetFileName(store.MovedAsidePath!), text);
            // Back to the menu in the same run: said already.
            m.Run(() => SceneManager.Load(MenuScene.Name));
            m.Step(3);
            // Loading the scene again builds a new MainMenu, so it is looked up afresh; m.Menu
            // still refers to the first one.
            Assert.Equal("", m.Run(() => SceneObject.FindObjectOfType<MainMenu>()!.storeNotice!.Text));
        }
        using (var fine = new MenuHost())
            Assert.Equal("", fine.Run(() => fine.Menu.storeNotice!.Text));
    }

    [Fact]
    public void The_games_nearby_card_says_it_is_looking_until_a_game_answers()
    {
        using var m = new MenuHost();
        m.Run(() => m.Menu.FindGame());
        m.Step(3);
        UIText Hint() => m.Menu.LocalServerListPanel!.Transform.Find("Hint")!.SceneObject.GetComponent<UIText>()!;
        Assert.Equal(GamesListHint.Searching, m.Run(() => Hint().Text));
        // A bare object is enough: the hint goes by what lies under the list root, not by
        // discovery records.
        m.Run(() => new SceneObject("Found").Transform.SetParent(m.Menu.LocalServerListRoot!.Transform, false));
        m.Step(2);
        Assert.Equal(GamesListHint.Found, m.Run(() => Hint().Text));
    }

    [Fact]
    public void Menu_start_resets_the_mob_amounts_and_keeps_the_island_size()
    {
        using var m = new MenuHost(prefs: p =>
        {
            p.SetFloat(StoredKeys.IslandSize.Name, 2);
            p.SetFloat(StoredKeys.CannibalsAmount.Name, 1.5f);
        });
        m.Run(() =>
        {
            Assert.Equal(0f, m.Menu.optionCannibalsAmount!.Value);
            // The fallback of 9 tells a stored 0 from a missing key: the reset has to write the
            // zeros, not just remove the old values.
            Assert.Equal(0f, Prefs.GetFloat(StoredKeys.CannibalsAmount.Name, 9));
            Assert.Equal(0f, Prefs.GetFloat(StoredKeys.BirdsAmount.Name, 9));
            Assert.Equal(0f, Prefs.GetFloat(StoredKeys.WildLifeAmount.Name, 9));
            Assert.Equal(2f, m.Menu.optionIslandSize!.Value);
            Assert.True(m.Menu.MainPanel!.ActiveSelf);
            foreach (var hidden in new[] { m.Menu.LocalGamePanel, m.Menu.LocalServerListPanel, m.Menu.ServerGamePanel, m.Menu.ConnectToServerlPanel,
                         m.Menu.CancelConnectButton, m.Menu.OptionsPanel, m.Menu.AboutPanel, m.Menu.clientPasswordPanel, m.Menu.serverPasswordPanel })
                Assert.False(hidden!.ActiveSelf, hidden.Name + " should start hidden");
            Assert.False(m.Manager.isNetworkActive);
            Assert.NotNull(m.Manager.pendingSceneLoad);
        });
        Assert.True(m.Log.Contains("No server settings file found at "));
        Assert.True(m.Log.Contains("Showing main menu..."));
    }

    [Fact]
    public void A_settings_file_with_serverMode_starts_a_dedicated_server()
    {
        // Three lenient readings at once: serverMode=0 still starts a server, 2=5 gives island
        // size 2, and birdsAmount=x is skipped and stays 0.
        using var m = new MenuHost("serverMode=0\nislandSize=2=5\nbirdsAmount=x\n");
        m.Step(5);
        m.Run(() =>
        {
            Assert.True(m.Manager.server.active);
            // A dedicated server runs without a local client, unlike a game hosted from the menu
            // page.
            Assert.False(m.Manager.client.active);
            Assert.True(WorldState.isDedicatedServer);
            Assert.Equal(2f, m.Menu.optionIslandSize!.Value);
            Assert.Equal(2f, Prefs.GetFloat(StoredKeys.IslandSize.Name, 9));
            Assert.Equal(0f, m.Menu.optionBirdsAmount!.Value);
        });
        Assert.True(m.Log.Contains("Loading server settings from "));
    }

    [Fact]
    public void Page_switching_follows_the_menu_rules()
    {
        using var m = new MenuHost();
        var menu = m.Menu;
        m.Run(() =>
        {
            menu.ToggleLocalGamePanel();
            Assert.Equal((true, true, false), (menu.LocalGamePanel!.ActiveSelf, menu.serverPasswordPanel!.ActiveSelf, menu.MainPanel!.ActiveSelf));
            // The password panel belongs to both hosting pages: it stays open when one replaces
            // the other and closes with the last of them.
            menu.ToggleServerGamePanel();
            Assert.Equal((true, false, true), (menu.ServerGamePanel!.ActiveSelf, menu.LocalGamePanel.ActiveSelf, menu.serverPasswordPanel.ActiveSelf));
            menu.ToggleServerGamePanel();
            Assert.Equal((false, false), (menu.ServerGamePanel.ActiveSelf, menu.serverPasswordPanel.ActiveSelf));
            menu.ToggleOptionsPanel();
            menu.ToggleAboutPanel();
            Assert.Equal((false, true), (menu.OptionsPanel!.ActiveSelf, menu.AboutPanel!.ActiveSelf));
            menu.ShowClientPasswordPanel();
            // Opening the options closes the About page and also the client password panel, which
            // is not a page of its own.
            menu.ToggleOptionsPanel();
            Assert.Equal((true, false, false), (menu.OptionsPanel.ActiveSelf, menu.AboutPanel.ActiveSelf, menu.clientPasswordPanel!.ActiveSelf));
            menu.ToggleLocalGamePanel();
            // FindGame works as a toggle: the first call opens the list and hides the host's
            // password panel, the second closes the list again.
            menu.FindGame();
            Assert.Equal((true, false), (menu.LocalServerListPanel!.ActiveSelf, menu.serverPasswordPanel.ActiveSelf));
            menu.FindGame();
            Assert.False(menu.LocalServerListPanel.ActiveSelf);
            menu.BackToMainPanel();
            Assert.True(menu.MainPanel.ActiveSelf);
            Assert.False(menu.LocalGamePanel.ActiveSelf || menu.serverPasswordPanel.ActiveSelf || menu.clientPasswordPanel.ActiveSelf);
        });
    }

    [Fact]
    public void The_visible_password_field_goes_to_the_authenticator()
    {
        using var m = new MenuHost();
        var menu = m.Menu;
        m.Run(() =>
        {
            menu.serverPasswordInput!.Text = "host-pw";
            menu.clientPasswordInput!.Text = "list-pw";
            menu.clientPasswordInput2!.Text = "typed-pw";
            // All three fields hold text but none is on screen, so nothing may reach the
            // authenticator.
            menu.SetPassword();
            Assert.Equal("", menu.authenticator!.password);
            menu.ShowServerPasswordPanel();
            menu.SetPassword();
            Assert.Equal("host-pw", menu.authenticator.password);
            // A later visible field overrides an earlier one.
            menu.ShowClientPasswordPanel();
            // This panel carries the second client field. Both client fields are now visible, and
            // the one read last wins.
            menu.ToggleConnectToServerPanel();
            menu.SetPassword();
            Assert.Equal("typed-pw", menu.authenticator.password);
        });
    }

    [Fact]
    public void Joining_checks_the_address_and_reports_a_lost_connection()
    {
        using var m = new MenuHost();
        var menu = m.Menu;
        m.Run(() =>
        {
            menu.serverAddressInput!.Text = "10.0.x.300";
            // The bad address must stop the attempt before a client starts, and the reason goes on
            // the status line.
            menu.JoinGame();
            Assert.False(m.Manager.client.active);
            Assert.Equal("The 300 of the address is not between 0-255", menu.ErrorInAddress!.Text);

            menu.serverAddressInput.Text = "127.0.0.1";
            menu.JoinGame();
            Assert.True(m.Manager.client.active);
            Assert.True(menu.CancelConnectButton!.ActiveSelf);
            Assert.Equal("CONNECTING...", menu.ErrorInAddress.Text);
            // Nobody listens there: stopping the attempt reports it on the status line.
            m.Manager.StopClient();
            // The outcome is added to the line already there, not put in its place.
            Assert.Equal("CONNECTING...TIMED OUT...", menu.ErrorInAddress.Text);
            Assert.False(menu.CancelConnectButton.ActiveSelf);
        });
    }

    [Fact]
    public void Connecting_to_a_server_that_left_the_list_starts_nothing()
    {
        using var m = new MenuHost();
        var menu = m.Menu;
        m.Run(() =>
        {
            // The id is selected but no record with it has arrived, so there is no address to
            // connect to.
            menu.SetServerID(12345);
            menu.ConnectIP();
            Assert.False(m.Manager.client.active);
            menu.customDiscoveryMenu!.OnDiscoveredServer(new ServerRecord(new IPEndPoint(IPAddress.Loopback, 1), new Uri("brinefolk://127.0.0.1:1"), 12345));
            // The selected id is still 12345 after the search empties the table. Connecting must
            // look the record up at that moment and not rely on the earlier selection.
            menu.FindGame(); // a new search empties the table
            menu.ConnectIP();
            Assert.False(m.Manager.client.active);
        });
        Assert.True(m.Log.Contains("no longer in the list"));
    }
}
