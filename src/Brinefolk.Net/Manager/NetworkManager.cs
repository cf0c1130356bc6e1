using Brinefolk.Engine;
using Brinefolk.Net.Serialization;
using Brinefolk.Net.Transport;

namespace Brinefolk.Net;

public enum NetworkManagerMode
{
    Offline,
    ServerOnly,
    ClientOnly,
    Host,
}

/// <summary>
/// Starts and stops the server, the client or both (host), carries connect and disconnect events
/// to its overridable methods, switches every peer to the online scene (activating a pending
/// background load instead of loading again) and never creates player objects by itself.
/// One per game context; it survives scene loads.
/// </summary>
public class NetworkManager : Component
{
    private bool _stoppingClient;
    private bool _stoppingServer;
    private string? _loadTarget;
    private SceneLoad? _loadOp;
    private Scene? _loadFrom;
    private bool _loadForServer;
    private GameContext? _context;
    private Action? _receive;
    private Action? _send;

    /// <summary>The manager of the current game context.</summary>
    public static NetworkManager? singleton => GameContext.Current.Services.TryGet<NetworkManager>();

    /// <summary>Address a client connects to.</summary>
    public string networkAddress = "127.0.0.1";

    public int port = 7777;

    /// <summary>Scene every peer switches to when the server starts; empty keeps the current one.</summary>
    public string onlineScene = "";

    /// <summary>Default player template (the manager never spawns it by itself).</summary>
    public string? playerPrefab;

    /// <summary>A background load held back for the online scene; activated instead of loading again.</summary>
    public SceneLoad? pendingSceneLoad;

    public NetworkAuthenticator? authenticator;

    public TransportSettings transportSettings = new();

    public ConnectionGuardSettings guardSettings = new();

    /// <summary>How the transports are made; the harness swaps in the in-memory ones.</summary>
    public Func<NetworkManager, ITransportServer>? serverTransportFactory;

    public Func<NetworkManager, ITransportClient>? clientTransportFactory;

    /// <summary>State changes per second.</summary>
    public double sendRate = 20;

    public NetworkServer server { get; } = new();
    public NetworkClient client { get; } = new();

    /// <summary>Scene the server switched everybody to.</summary>
    public string networkSceneName { get; private set; } = "";

    public NetworkManagerMode mode =>
        server.active && client.active ? NetworkManagerMode.Host :
        server.active ? NetworkManagerMode.ServerOnly :
        client.active ? NetworkManagerMode.ClientOnly : NetworkManagerMode.Offline;

    public bool isNetworkActive => server.active || client.active;

    public event Action<NetworkConnectionToClient>? ServerConnected;
    public event Action<NetworkConnectionToClient>? ServerDisconnected;
    public event Action<NetworkConnection>? ClientConnected;
    public event Action<NetworkConnection>? ClientDisconnected;

    public override void OnCreate()
    {
        var ctx = SceneObject.Context;
        var existing = ctx.Services.TryGet<NetworkManager>();
        if (existing != null && existing != this && !existing.SceneObject.IsDestroyed)
        {
            // One manager per game: a second copy removes itself.
            SceneObject.Destroy(SceneObject);
            return;
        }
        ctx.Services.Set(this);
        _context = ctx;
        ctx.FrameStarted += _receive = Receive;
        ctx.FrameEnded += _send = FlushNow;
        SceneObject.KeepAcrossLoads(SceneObject);
        server.Manager = this;
        client.Manager = this;
        authenticator ??= SceneObject.GetComponent<NetworkAuthenticator>();
        if (authenticator != null)
            authenticator.Manager = this;
    }

    public override void OnDestroy()
    {
        StopHost();
        if (_context != null)
        {
            _context.FrameStarted -= _receive;
            _context.FrameEnded -= _send;
            if (_context.Services.TryGet<NetworkManager>() == this)
                _context.Services.Remove<NetworkManager>();
            _context = null;
        }
    }

    /// <summary>Runs at the start of every frame: everything received is handled before the updates.</summary>
    private void Receive()
    {
        server.Poll();
        client.Poll();
        CheckSceneLoad();
    }

    /// <summary>Runs at the end of every frame: sends what this frame produced (state changes at their rate, everything queued).</summary>
    public void FlushNow()
    {
        server.syncInterval = sendRate > 0 ? 1.0 / sendRate : 0;
        server.Tick(GameTime.UnscaledTime);
        client.Flush();
    }

    // ---- starting and stopping ---------------------------------------------------------------

    public bool StartServer()
    {
        if (server.active)
        {
            Log.Warn("Server already started.");
            return false;
        }
        return StartServerInternal(host: false);
    }

    public bool StartHost()
    {
        if (server.active || client.active)
        {
            Log.Warn("Host not started: a server or client is already running.");
            return false;
        }
        if (!StartServerInternal(host: true))
            return false;
        Guarded(OnStartHost, nameof(OnStartHost));
        var local = server.AddLocalConnection();
        client.ConnectHost(server);
        StartClientCallbacks();
        HandleServerConnected(local);
        if (client.connection != null)
            HandleClientConnected(client.connection);
        return true;
    }

    private bool StartServerInternal(bool host)
    {
        ITransportServer? transport = CreateServerTransport();
        if (transport is null)
            return false;
        server.syncInterval = sendRate > 0 ? 1.0 / sendRate : 0;
        lastStartError = null;
        if (!server.Listen(transport, port, guardSettings))
        {
            lastStartError = $"could not listen on port {port} (is it in use?)";
            return false;
        }
        Log.Info($"Server: started on port {transport.Port}{(host ? " (host)" : "")}.");
        authenticator?.OnStartServer();
        Guarded(OnStartServer, nameof(OnStartServer));
        if (!string.IsNullOrEmpty(onlineScene) && SceneManager.ActiveScene.Name != onlineScene)
            ServerChangeScene(onlineScene);
        else
        {
            if (!string.IsNullOrEmpty(onlineScene))
                networkSceneName = onlineScene;
            server.SpawnSceneObjects();
        }
        return true;
    }

    /// <summary>Why the last server start failed, or none.</summary>
    public string? lastStartError { get; private set; }

    private ITransportServer? CreateServerTransport()
    {
        try
        {
            if (serverTransportFactory != null)
                return serverTransportFactory(this);
            return new LiteNetTransportServer(transportSettings);
        }
        catch (Exception e)
        {
            Log.Error("Server transport could not be created: " + e.Message);
            lastStartError = "the network transport could not be created: " + e.Message;
            return null;
        }
    }

    private ITransportClient? CreateClientTransport()
    {
        try
        {
            if (clientTransportFactory != null)
                return clientTransportFactory(this);
            return new LiteNetTransportClient(transportSettings);
        }
        catch (Exception e)
        {
            Log.Error("Client transport could not be created: " + e.Message);
            return null;
        }
    }

    /// <summary>Starts a client to <see cref="networkAddress"/> and <see cref="port"/>.</summary>
    public bool StartClient()
    {
        if (client.active)
        {
            Log.Warn("Client already started.");
            return false;
        }
        var transport = CreateClientTransport();
        if (transport is null)
            return false;
        client.Connect(transport, networkAddress, port);
        StartClientCallbacks();
        return true;
    }

    /// <summary>Starts a client to an address such as "brinefolk://127.0.0.1:7777" (a discovered
    /// server's record); the port defaults to <see cref="port"/>.</summary>
    public bool StartClient(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (string.IsNullOrEmpty(address.Host))
        {
            Log.Warn("StartClient: the address " + address + " names no host.");
            return false;
        }
        networkAddress = address.Host;
        if (!address.IsDefaultPort && address.Port > 0)
            port = address.Port;
        return StartClient();
    }

    /// <summary>Starts a client to a server found by discovery.</summary>
    public bool StartClient(Discovery.ServerRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return StartClient(record.Uri);
    }

    private void StartClientCallbacks()
    {
        authenticator?.OnStartClient();
        Guarded(OnStartClient, nameof(OnStartClient));
    }

    public void StopHost()
    {
        if (client.active)
            StopClient();
        if (server.active)
            StopServer();
    }

    public void StopServer()
    {
        if (!server.active || _stoppingServer)
            return;
        _stoppingServer = true;
        try
        {
            if (client.active && client.isHostClient)
                StopClient();
            authenticator?.OnStopServer();
            Guarded(OnStopServer, nameof(OnStopServer));
            server.Shutdown();
            networkSceneName = "";
            if (_loadForServer)
                _loadTarget = null;
            Log.Info("Server: stopped.");
        }
        finally
        {
            _stoppingServer = false;
        }
    }

    public void StopClient()
    {
        if (!client.active || _stoppingClient)
            return;
        _stoppingClient = true;
        try
        {
            var conn = client.connection;
            if (client.isHostClient)
                server.RemoveLocalConnection("local client stopped");
            if (conn != null)
            {
                Guarded(OnClientDisconnect, conn, nameof(OnClientDisconnect));
                ClientDisconnected?.Invoke(conn);
            }
            authenticator?.OnStopClient();
            Guarded(OnStopClient, nameof(OnStopClient));
            client.Shutdown();
            if (!_loadForServer)
                _loadTarget = null;
        }
        finally
        {
            _stoppingClient = false;
        }
    }

    // ---- connection flow ---------------------------------------------------------------------

    internal void HandleServerConnected(NetworkConnectionToClient conn)
    {
        if (authenticator != null)
        {
            Guarded(authenticator.OnServerAuthenticate, conn, nameof(authenticator.OnServerAuthenticate));
        }
        else
        {
            ServerAccept(conn);
        }
    }

    internal void ServerAccept(NetworkConnectionToClient conn)
    {
        if (conn.isAuthenticated || !server.connections.ContainsKey(conn.connectionId))
            return;
        conn.isAuthenticated = true;
        server.OnAuthenticated(conn);
        Guarded(OnServerConnect, conn, nameof(OnServerConnect));
        ServerConnected?.Invoke(conn);
    }

    internal void HandleServerDisconnected(NetworkConnectionToClient conn)
    {
        Guarded(OnServerDisconnect, conn, nameof(OnServerDisconnect));
        ServerDisconnected?.Invoke(conn);
    }

    internal void HandleServerReady(NetworkConnectionToClient conn)
    {
        Guarded(OnServerReady, conn, nameof(OnServerReady));
    }

    internal void HandleClientConnected(NetworkConnection conn)
    {
        if (authenticator != null)
        {
            Guarded(authenticator.OnClientAuthenticate, conn, nameof(authenticator.OnClientAuthenticate));
        }
        else
        {
            ClientAccept(conn);
        }
    }

    internal void ClientAccept(NetworkConnection conn)
    {
        if (conn.isAuthenticated || client.connection != conn)
            return;
        conn.isAuthenticated = true;
        Guarded(OnClientConnect, conn, nameof(OnClientConnect));
        ClientConnected?.Invoke(conn);
    }

    internal void HandleClientDisconnected(NetworkConnection conn)
    {
        if (_stoppingClient)
            return;
        clientConnectionLost = true;
        try
        {
            StopClient();
        }
        finally
        {
            clientConnectionLost = false;
        }
    }

    /// <summary>
    /// True inside <see cref="OnClientDisconnect"/> when the connection went away by itself (the server
    /// closed it, refused it or stopped answering) rather than this side stopping the client.
    /// </summary>
    public bool clientConnectionLost { get; private set; }

    // ---- scenes ------------------------------------------------------------------------------

    /// <summary>Switches the server and then every client to <paramref name="sceneName"/>. A pending
    /// background load of that scene is activated instead of loading it again.</summary>
    public void ServerChangeScene(string sceneName)
    {
        if (!server.active)
        {
            Log.Warn("ServerChangeScene called when server was not active");
            return;
        }
        if (string.IsNullOrEmpty(sceneName))
        {
            Log.Warn("ServerChangeScene: no scene name given.");
            return;
        }
        server.SetAllClientsNotReady();
        if (client.isHostClient)
            client.SetNotReady();
        networkSceneName = "";
        var leaving = SceneManager.ActiveScene;
        server.UnspawnAllForSceneChange(leaving);
        BeginLoad(sceneName, forServer: true);
    }

    private void BeginLoad(string sceneName, bool forServer)
    {
        _loadTarget = sceneName;
        _loadForServer = forServer;
        _loadFrom = SceneManager.ActiveScene;
        if (pendingSceneLoad != null && pendingSceneLoad.SceneName == sceneName && !pendingSceneLoad.Failed)
        {
            // The slot stays taken until the activation is done, so nobody starts a second pre-load meanwhile.
            _loadOp = pendingSceneLoad;
            _loadOp.AllowActivation = true;
        }
        else
        {
            _loadOp = null;
            SceneManager.Load(sceneName);
        }
        CheckSceneLoad();
    }

    private void CheckSceneLoad()
    {
        if (_loadTarget is null)
            return;
        var active = SceneManager.ActiveScene;
        bool done = _loadOp != null
            ? _loadOp.IsDone && active.Name == _loadTarget
            : active != _loadFrom && active.Name == _loadTarget;
        if (_loadOp is { Failed: true })
        {
            Log.Error("Scene " + _loadTarget + " failed to load.");
            if (pendingSceneLoad == _loadOp)
                pendingSceneLoad = null;
            _loadTarget = null;
            _loadOp = null;
            return;
        }
        if (!done)
            return;
        string name = _loadTarget;
        bool forServer = _loadForServer;
        if (_loadOp != null && pendingSceneLoad == _loadOp)
            pendingSceneLoad = null;
        _loadTarget = null;
        _loadOp = null;
        if (forServer)
            FinishServerSceneChange(name);
        else
            FinishClientSceneChange();
    }

    private void FinishServerSceneChange(string name)
    {
        if (!server.active)
            return;
        networkSceneName = name;
        server.SpawnSceneObjects();
        Guarded(OnServerSceneChanged, name, nameof(OnServerSceneChanged));
        foreach (var c in server.connections.Values)
        {
            if (c.isAuthenticated)
                SendScene(c);
        }
    }

    private void SendScene(NetworkConnectionToClient conn)
    {
        using var w = NetWriter.Get();
        w.PutByte((byte)PacketKind.Scene);
        w.PutString(networkSceneName);
        conn.Send(Channel.Reliable, w.Span);
    }

    internal void HandleClientSceneMessage(string sceneName)
    {
        if (client.isHostClient)
        {
            // The server already switched this context.
            FinishClientSceneChange();
            return;
        }
        client.ClearForSceneChange();
        if (SceneManager.ActiveScene.Name == sceneName)
        {
            FinishClientSceneChange();
            return;
        }
        if (!SceneRegistry.Contains(sceneName))
        {
            Log.Error("Client: the server switched to scene \"" + sceneName + "\", which this client does not have.");
            return;
        }
        BeginLoad(sceneName, forServer: false);
    }

    private void FinishClientSceneChange()
    {
        if (!client.active)
            return;
        Guarded(OnClientSceneChanged, nameof(OnClientSceneChanged));
    }

    // ---- overridable events (call the base first) ------------------------------------------------

    public virtual void OnStartServer() { }
    public virtual void OnStopServer() { }
    public virtual void OnStartHost() { }
    public virtual void OnStartClient() { }
    public virtual void OnStopClient() { }

    /// <summary>A client was accepted on the server; sends it the online scene if there is one.</summary>
    public virtual void OnServerConnect(NetworkConnectionToClient conn)
    {
        if (!string.IsNullOrEmpty(networkSceneName))
            SendScene(conn);
    }

    /// <summary>A client left; its objects are destroyed on every peer.</summary>
    public virtual void OnServerDisconnect(NetworkConnectionToClient conn) => server.DestroyPlayerForConnection(conn);

    public virtual void OnServerReady(NetworkConnectionToClient conn) { }

    public virtual void OnServerSceneChanged(string sceneName) { }

    /// <summary>This client was accepted; without an online scene it is ready at once.</summary>
    public virtual void OnClientConnect(NetworkConnection conn)
    {
        if (string.IsNullOrEmpty(onlineScene) && !client.ready)
            client.Ready();
    }

    /// <summary>This client lost (or never got) its connection; the client is stopping.</summary>
    public virtual void OnClientDisconnect(NetworkConnection conn) { }

    /// <summary>The online scene is loaded here; the client tells the server it is ready.</summary>
    public virtual void OnClientSceneChanged()
    {
        if (!client.ready)
            client.Ready();
    }

    // A throwing override or authenticator is logged and the flow it was called from carries on.
    private static void Guarded(Action call, string name)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log.Error(name + " threw: " + e.Message);
        }
    }

    private static void Guarded<T>(Action<T> call, T arg, string name)
    {
        try
        {
            call(arg);
        }
        catch (Exception e)
        {
            Log.Error(name + " threw: " + e.Message);
        }
    }

    // ---- shortcuts ---------------------------------------------------------------------------

    public static bool IsServerActive => singleton?.server.active ?? false;
    public static bool IsClientActive => singleton?.client.active ?? false;
}
