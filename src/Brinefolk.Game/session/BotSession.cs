using System.Globalization;
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Hosting;
using Brinefolk.Net;

namespace Brinefolk.Game;

/// <summary>
/// A server that gives every ready client the plain player character on a beach point. The menu's
/// manager does this with the chosen character; this one serves scripted clients and headless runs.
/// </summary>
public sealed class BotNetworkManager : NetworkManager
{
    public override void OnServerReady(NetworkConnectionToClient conn)
    {
        base.OnServerReady(conn);
        if (conn.identity != null)
            return;
        var pos = WorldState.instance?.GetRandomPositionOnBeach() ?? Vector3.Zero;
        var obj = Templates.Spawn(PlayerRig.DefaultTemplate, pos, Quaternion.Identity);
        if (obj is null)
            return;
        WorldState.FaceIslandCentre(obj.Transform);
        server.AddPlayerForConnection(conn, obj);
    }

    // Leaving tells the other side at once instead of letting it time out.
    public override void OnQuit() => StopHost();
}

/// <summary>Marks a context whose local player is driven by <see cref="BotPilot"/>.</summary>
public sealed class BotMode
{
    public static bool IsOn(GameContext context) => context.Services.TryGet<BotMode>() != null;
}

/// <summary>Starts a dedicated server or a scripted client from the command line.</summary>
public static class BotSession
{
    public const int DefaultPort = 7777;

    /// <summary>Splits "host", "host:port" or "[v6]:port"; false (with a reason) for anything else.</summary>
    public static bool TryParseAddress(string text, int defaultPort, out string host, out int port, out string error)
    {
        host = "";
        port = defaultPort;
        error = "";
        text = text.Trim();
        string portText = "";
        if (text.StartsWith('['))
        {
            int close = text.IndexOf(']', StringComparison.Ordinal);
            if (close < 0) { error = $"'{text}' has no closing ']'"; return false; }
            host = text[1..close];
            if (close + 1 < text.Length)
            {
                if (text[close + 1] != ':') { error = $"'{text}' is not an address"; return false; }
                portText = text[(close + 2)..];
            }
        }
        else if (text.Count(c => c == ':') == 1)
        {
            int colon = text.IndexOf(':', StringComparison.Ordinal);
            host = text[..colon];
            portText = text[(colon + 1)..];
        }
        else
        {
            host = text;
        }
        if (host.Length == 0) { error = $"'{text}' names no host"; return false; }
        if (portText.Length > 0 && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port < 1 || port > 65535))
        {
            error = $"the port in '{text}' is not a number from 1 to 65535";
            return false;
        }
        return true;
    }

    /// <summary>A headless server of the game scene on the options' port.</summary>
    public static bool StartServer(HostSession session)
    {
        var ctx = session.Context;
        using var _ = ctx.MakeCurrent();
        ctx.Services.Set(session.Options);
        HeadlessMode.Set(ctx);
        WorldState.isDedicatedServer = true;
        SessionStats.Register();
        var manager = new SceneObject("NetworkManager").AddComponent<BotNetworkManager>();
        manager.port = session.Options.Port ?? DefaultPort;
        manager.onlineScene = Content.GameScene.Name;
        return manager.StartServer();
    }

    /// <summary>Joins the options' address; with --bot the local player plays by itself.</summary>
    public static bool StartClient(HostSession session)
    {
        var ctx = session.Context;
        var options = session.Options;
        using var _ = ctx.MakeCurrent();
        if (!TryParseAddress(options.Join ?? "127.0.0.1", options.Port ?? DefaultPort, out var host, out int port, out var error))
        {
            Log.Error("Join: " + error + "; not connecting.");
            return false;
        }
        ctx.Services.Set(options);
        if (options.Headless)
            HeadlessMode.Set(ctx);
        if (options.Bot)
        {
            ctx.Services.Set(new BotMode());
            BotPilot.Install();
        }
        SessionStats.Register();
        var manager = new SceneObject("NetworkManager").AddComponent<BotNetworkManager>();
        manager.networkAddress = host;
        manager.port = port;
        manager.onlineScene = Content.GameScene.Name;
        Log.Info($"Joining {host}:{port.ToString(CultureInfo.InvariantCulture)}{(options.Bot ? " as a bot" : "")}.");
        return manager.StartClient();
    }
}
