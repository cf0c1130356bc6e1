using System.Net;
using Brinefolk.Engine;
using Brinefolk.Engine.Hosting;
using Brinefolk.Net;
using Brinefolk.Net.Discovery;

namespace Brinefolk.Game;

/// <summary>Network settings that follow the command line: the port, the discovery address and where servers listen.</summary>
public static class SessionNetwork
{
    /// <summary>Environment variable that replaces the connection key every peer of a game sends.</summary>
    public const string ConnectionKeyVariable = "BRINEFOLK_CONNECTION_KEY";

    /// <summary>
    /// A game searched for on loopback only is kept on loopback (tests, scripts, one machine); a game
    /// meant for the local network listens on every interface so other devices can reach it.
    /// </summary>
    public static string BindAddressFor(string searchAddress) =>
        IPAddress.TryParse(searchAddress, out var a) && IPAddress.IsLoopback(a)
            ? a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? "::1" : "127.0.0.1"
            : "0.0.0.0";

    /// <summary>Applies the command line of this game instance to a freshly made network manager.</summary>
    public static void Configure(NetworkManager manager)
    {
        var ctx = GameContext.Current;
        HostOptions? options = ctx.Services.TryGet<HostOptions>(out var o) ? o : null;
        if (options?.DiscoveryAddress is { } search)
            NetworkDiscovery.DefaultSearchAddress = search;
        if (options?.Port is int port)
            manager.port = port;
        // A player's desktop game is for the local network; a dedicated server stays on loopback
        // unless it is told which network to be found on.
        string bind = options?.DiscoveryAddress is { } given ? BindAddressFor(given)
            : options is { Dedicated: true } ? "127.0.0.1"
            : BindAddressFor(NetworkDiscovery.DefaultSearchAddress);
        manager.transportSettings.BindAddress = bind;
        // A dedicated server polls its transport from its short frames; a desktop host draws, and a slow
        // frame there must not hold back the acknowledgements its players wait for.
        manager.transportSettings.ServerPolledMode = options is null || options.Dedicated;
        // Peers of one game share a connection key; a group may pick its own, the default stays the same.
        if (Environment.GetEnvironmentVariable(ConnectionKeyVariable) is { Length: > 0 and <= 256 } key)
            manager.transportSettings.ConnectionKey = key;
        if (manager.SceneObject.GetComponent<NetworkDiscovery>() is { } discovery)
        {
            discovery.bindAddress = bind;
            if (options?.DiscoveryPort is int discoveryPort)
                discovery.discoveryPort = discoveryPort;
        }
    }
}

/// <summary>
/// Carries out the command-line shortcuts once the menu is up: --host, --join, --password and
/// --character on the desktop build, and the dedicated server of brinefolk-server.
/// </summary>
public sealed class SessionLauncher : Component
{
    public MainMenu? mainMenu;
    private bool _done;

    public override void OnUpdate()
    {
        // The first frame: every start of the menu has run by now.
        if (_done)
            return;
        _done = true;
        if (!Context.Services.TryGet<HostOptions>(out var options) || mainMenu == null)
            return;
        // Once per run: coming back to the menu (lobby, a lost host) must not host or join again.
        if (Context.Services.TryGet<Launched>(out _))
            return;
        Context.Services.Set(new Launched());
        Launch(options);
    }

    private sealed class Launched;

    private void Launch(HostOptions options)
    {
        var menu = mainMenu!;
        var manager = menu.networkManager;
        if (options.Character is int ch)
        {
            int count = SceneObject.FindObjectOfType<CharacterSelect>()?.CharacterCount ?? 0;
            if (ch < count || count == 0)
                CharacterSelect.selectedCharacter = ch;
            else
                Log.Warn($"--character {ch}: there are only {count} characters (0 to {count - 1}); keeping character {CharacterSelect.selectedCharacter}.");
        }
        if (options.Password is { } pw && menu.authenticator is { } auth)
            auth.password = pw;
        if (manager == null)
            return;
        if (options.Dedicated)
        {
            if (manager.server.active)
                return;
            Log.Info("Starting the dedicated server on port " + manager.port + ".");
            menu.StartServer();
            if (!manager.server.active)
            {
                // A server nobody can reach is no server: stop with the reason instead of running on.
                string reason = manager.lastStartError ?? "the server did not start (see above)";
                Log.Error("The dedicated server did not start: " + reason + ".");
                Context.Services.Set(new ServerStartFailure(reason));
                Context.RequestQuit();
            }
            return;
        }
        if (options.Host)
        {
            menu.HostGame();
            if (!manager.server.active)
                Log.Error("--host: the game could not be hosted (see above).");
        }
        else if (options.Join is { } typed)
        {
            if (options.JoinPort is int port)
                manager.port = port;
            // The command line has checked (and looked up) the address already.
            string address = options.JoinAddress ?? typed;
            Log.Info(address == typed ? $"Joining {address}:{manager.port}." : $"Joining {typed} ({address}):{manager.port}.");
            menu.JoinFromCommandLine(address, options.Password);
        }
    }
}

/// <summary>Left in the context's services when a dedicated server could not start; the executable exits 1 with it.</summary>
public sealed record ServerStartFailure(string Reason);
