/*
 * Links the network manager, the discovery component and the visible server list. Starting a host
 * or server clears the known servers and, on success, advertises the game; starting a search
 * clears them and remembers which window to fill. Answers arrive through an event and only update
 * a dictionary, while OnUpdate compares its size with the rows on screen and rebuilds the list
 * when rows are missing. Each row's button is given the id it later passes to the main menu.
 */
using System.Net;
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;
using Brinefolk.Net;
using Brinefolk.Net.Discovery;

namespace Brinefolk.Game;

/// <summary>
/// Sits on the network manager: starts hosts and servers together with advertising, searches for
/// games and keeps the menu's server list at one entry per server found.
/// </summary>
public sealed class ServerDiscoveryMenu : Component
{
    /// <summary>Most servers kept from one search; anyone on the network can answer with new ids.</summary>
    public const int MaxServers = 100;

    /// <summary>Height of one list entry, in canvas pixels.</summary>
    public const float EntryHeight = 54f;

    /// <summary>
    /// Template name passed to Templates.Spawn for each row; while null or empty, no rows are
    /// built.
    /// </summary>
    public string? ServerButton;
    public SceneObject? ServerBrowserWindow;
    /// <summary>
    /// Keyed by server id, which is what holds the list to one entry per server.
    /// </summary>
    public readonly Dictionary<long, ServerRecord> discoveredServers = new();
    public NetworkDiscovery? networkDiscovery;

    /// <summary>
    /// Limits the full-table warning to one per search; ClearTable resets it together with the
    /// table.
    /// </summary>
    private bool _capLogged;
    /// <summary>
    /// Keeps the subscribed handler so that OnDestroy can detach it from the event; null means
    /// OnCreate never subscribed.
    /// </summary>
    private Action<ServerRecord>? _found;

    public override void OnCreate()
    {
        networkDiscovery = SceneObject.GetComponent<NetworkDiscovery>() ?? SceneObject.AddComponent<NetworkDiscovery>();
        networkDiscovery.OnServerFound += _found = OnDiscoveredServer;
    }

    public override void OnDestroy()
    {
        if (networkDiscovery != null && _found != null)
            networkDiscovery.OnServerFound -= _found;
    }

    /// <summary>
    /// Looked up on each use, preferring a manager on this object over the global one; it can be
    /// null, so callers check it.
    /// </summary>
    private NetworkManager? Manager => SceneObject.GetComponent<NetworkManager>() ?? NetworkManager.singleton;

    private void ClearTable()
    {
        discoveredServers.Clear();
        _capLogged = false;
    }

    public void StartHost()
    {
        ClearTable();
        var m = Manager;
        // A failed start returns before advertising, so players are not shown a game that is not
        // running.
        if (m == null || !m.StartHost())
            return;
        Advertise(m);
    }

    public void StartServer()
    {
        ClearTable();
        var m = Manager;
        if (m == null || !m.StartServer())
            return;
        Advertise(m);
    }

    private void Advertise(NetworkManager m)
    {
        if (networkDiscovery == null)
            return;
        // Any running search is ended before the same component begins to advertise.
        networkDiscovery.StopDiscovery();
        // Prefers the port of the transport in use and falls back to the configured one when there
        // is no transport.
        int port = m.server.Transport?.Port ?? m.port;
        if (!networkDiscovery.AdvertiseServer(port))
            Log.Warn("Discovery: this game could not be advertised; players can still join by address.");
    }

    public void StopAdvertising() => networkDiscovery?.StopAdvertising();

    public void StartDiscovery(SceneObject ServerListWindow)
    {
        ServerBrowserWindow = ServerListWindow;
        ClearTable();
        if (networkDiscovery != null && !networkDiscovery.StartDiscovery())
            Log.Warn("Discovery: the search could not start; join by address instead.");
    }

    public void OnDiscoveredServer(ServerRecord info)
    {
        if (info is null)
            return;
        // The cap applies to new ids only: with 100 servers stored, a repeat answer from one of
        // them still replaces its record, while a new id is dropped.
        if (!discoveredServers.ContainsKey(info.ServerId) && discoveredServers.Count >= MaxServers)
        {
            if (!_capLogged)
            {
                _capLogged = true;
                Log.Warn($"Discovery: more than {MaxServers} servers answered; the rest are not listed.");
            }
            return;
        }
        discoveredServers[info.ServerId] = info;
    }

    public override void OnUpdate()
    {
        var m = Manager;
        // The list is left alone while a server or client is active or connected, and when its
        // window is unset or destroyed.
        if (m == null || m.server.active || m.client.active || m.client.isConnected || ServerBrowserWindow == null || ServerBrowserWindow.IsDestroyed)
            return;
        // With 2 live rows and 3 known servers the whole list is rebuilt; equal counts leave it as
        // it is.
        if (LiveChildren(ServerBrowserWindow.Transform) < discoveredServers.Count)
            ServerButtons();
    }

    private static int LiveChildren(Transform t)
    {
        int n = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            // Children already marked destroyed are left out, since counting them as rows could
            // hide that new ones are needed.
            if (!t.GetChild(i).SceneObject.IsDestroyed)
                n++;
        }
        return n;
    }

    public void ServerButtons()
    {
        if (ServerBrowserWindow == null || string.IsNullOrEmpty(ServerButton))
            return;
        var root = ServerBrowserWindow.Transform;
        // Runs backwards so that the indices still to be visited stay valid if a child leaves the
        // parent at once.
        for (int i = root.ChildCount - 1; i >= 0; i--)
            SceneObject.Destroy(root.GetChild(i).SceneObject);
        int row = 0;
        foreach (var (id, info) in discoveredServers)
        {
            var entry = Templates.Spawn(ServerButton, root);
            if (entry is null)
                continue;
            // Rows stretch across the parent's width and stack down from its top. Row 0 spans y
            // -48 to 0 and row 1 spans -102 to -54: 48 units of button and a 6-unit gap in each
            // 54-unit step.
            if (entry.GetComponent<RectTransform>() is { } rt)
            {
                rt.AnchorMin = new Vector2(0f, 1f);
                rt.AnchorMax = new Vector2(1f, 1f);
                rt.OffsetMin = new Vector2(0f, -(row + 1) * EntryHeight + 6f);
                rt.OffsetMax = new Vector2(0f, -row * EntryHeight);
            }
            // These values must be in place before the button's OnStart runs, because it copies
            // the host name and port into the labels once.
            var b = entry.GetComponent<ServerConnectButton>();
            if (b != null)
            {
                b.serverID = id;
                b.hostName = info.HostName;
                b.port = info.Port;
            }
            // Advances only for a spawned entry, so a failed spawn leaves no empty slot.
            row++;
        }
    }
}
