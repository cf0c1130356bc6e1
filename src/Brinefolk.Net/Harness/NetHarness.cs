using System.Diagnostics;
using Brinefolk.Engine;
using Brinefolk.Net.Transport;

namespace Brinefolk.Net.Harness;

/// <summary>How a harness is built.</summary>
public sealed class NetHarnessOptions
{
    public int Clients { get; set; } = 1;

    /// <summary>The server peer is a host (server plus its own client).</summary>
    public bool Host { get; set; }

    /// <summary>Real UDP on 127.0.0.1 instead of the in-memory network; frames then follow the wall clock.</summary>
    public bool UseLiteNet { get; set; }

    /// <summary>Port of the server (0 with UDP picks a free one).</summary>
    public int Port { get; set; } = 7777;

    /// <summary>Seconds per frame of the manual clock (in-memory runs).</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60;

    /// <summary>Runs in each peer's context before its manager exists: register templates and scenes.</summary>
    public Action<NetPeer>? Setup { get; set; }

    /// <summary>Builds the manager on the given object (default: a plain <see cref="NetworkManager"/>);
    /// add an authenticator here too.</summary>
    public Func<NetPeer, SceneObject, NetworkManager>? CreateManager { get; set; }

    /// <summary>Creates the UDP transports (the LiteNetLib ones), when <see cref="UseLiteNet"/> is set.</summary>
    public Func<NetworkManager, ITransportServer>? UdpServerFactory { get; set; }

    public Func<NetworkManager, ITransportClient>? UdpClientFactory { get; set; }
}

/// <summary>One peer of a harness: its own game context, manager and captured log.</summary>
public sealed class NetPeer : IDisposable
{
    internal NetPeer(string name, int index)
    {
        Name = name;
        Index = index;
        var previous = GameContext.CurrentOrNull;
        Context = new GameContext(name);
        Log = Engine.Log.Capture();
        RestoreCurrent(previous);
    }

    public string Name { get; }

    /// <summary>0 for the server, 1.. for the clients.</summary>
    public int Index { get; }

    public GameContext Context { get; }

    public LogCapture Log { get; }

    public NetworkManager Manager { get; internal set; } = null!;

    public NetworkServer Server => Manager.server;

    public NetworkClient Client => Manager.client;

    public Scene Scene => Context.ActiveScene;

    /// <summary>Runs <paramref name="action"/> with this peer's context current.</summary>
    public void Run(Action action)
    {
        using (Context.MakeCurrent())
            action();
    }

    public T Run<T>(Func<T> func)
    {
        using (Context.MakeCurrent())
            return func();
    }

    /// <summary>The object with this net id on this peer, or none.</summary>
    public NetworkIdentity? Find(uint netId) =>
        Server.active ? Server.FindIdentity(netId) : Client.FindIdentity(netId);

    /// <summary>First component of type T on the object with this net id here.</summary>
    public T? Find<T>(uint netId) where T : class => Find(netId)?.SceneObject.GetComponent<T>();

    private static void RestoreCurrent(GameContext? previous)
    {
        if (previous != null)
            previous.MakeCurrent();
    }

    public void Dispose()
    {
        Run(() =>
        {
            if (!Manager.SceneObject.IsDestroyed)
                Manager.StopHost();
        });
        Log.Dispose();
        Context.Dispose();
    }
}

/// <summary>
/// A server and N clients in one process, each in its own game context, stepped frame by frame
/// with a manual clock over the in-memory network (or over UDP on 127.0.0.1 with the wall clock).
/// Every wait takes a frame limit and a wall-clock limit.
/// </summary>
public sealed class NetHarness : IDisposable
{
    private readonly NetHarnessOptions _options;
    private readonly List<NetPeer> _clients = new();
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private double _lastWall;

    public NetHarness(NetHarnessOptions? options = null)
    {
        _options = options ?? new NetHarnessOptions();
        Network = new InMemoryNetwork();
        Server = MakePeer("server", 0, isServer: true);
        for (int i = 0; i < _options.Clients; i++)
            _clients.Add(MakePeer("client" + (i + 1), i + 1, isServer: false));
    }

    public InMemoryNetwork Network { get; }

    public NetPeer Server { get; }

    public IReadOnlyList<NetPeer> Clients => _clients;

    public IEnumerable<NetPeer> Peers
    {
        get
        {
            yield return Server;
            foreach (var c in _clients)
                yield return c;
        }
    }

    public int Port { get; private set; }

    private NetPeer MakePeer(string name, int index, bool isServer)
    {
        var peer = new NetPeer(name, index);
        peer.Run(() =>
        {
            _options.Setup?.Invoke(peer);
            var obj = new SceneObject("NetworkManager");
            var manager = _options.CreateManager?.Invoke(peer, obj) ?? obj.AddComponent<NetworkManager>();
            manager.port = _options.Port;
            manager.networkAddress = "127.0.0.1";
            if (_options.UseLiteNet)
            {
                manager.transportSettings.BindAddress = "127.0.0.1";
                // Every peer of a harness connects from 127.0.0.1, all at once.
                manager.transportSettings.MaxPendingPerAddress = Math.Max(manager.transportSettings.MaxPendingPerAddress, _options.Clients + 1);
                manager.serverTransportFactory = _options.UdpServerFactory ?? (m => new LiteNetTransportServer(m.transportSettings));
                manager.clientTransportFactory = _options.UdpClientFactory ?? (m => new LiteNetTransportClient(m.transportSettings));
            }
            else
            {
                manager.serverTransportFactory = _ => Network.CreateServer();
                manager.clientTransportFactory = _ => Network.CreateClient();
            }
            peer.Manager = manager;
        });
        return peer;
    }

    /// <summary>Starts the server (or host) and returns whether it listens.</summary>
    public bool StartServer()
    {
        bool ok = Server.Run(() => _options.Host ? Server.Manager.StartHost() : Server.Manager.StartServer());
        if (ok)
        {
            Port = Server.Run(() => Server.Server.Transport?.Port ?? _options.Port);
            foreach (var c in _clients)
                c.Run(() => c.Manager.port = Port);
        }
        return ok;
    }

    public void StartClient(int i) => _clients[i].Run(() => _clients[i].Manager.StartClient());

    /// <summary>Starts the server and every client and waits until each client is ready.</summary>
    public bool StartAll(int maxFrames = 600)
    {
        if (!StartServer())
            return false;
        for (int i = 0; i < _clients.Count; i++)
            StartClient(i);
        int expected = _clients.Count + (_options.Host ? 1 : 0);
        return StepUntil(() => _clients.All(c => c.Client.ready) && (!_options.Host || Server.Client.ready)
            && Server.Server.connections.Values.Count(c => c.isReady) == expected, maxFrames);
    }

    /// <summary>Steps every peer one frame (server first).</summary>
    public void Step(int frames = 1)
    {
        for (int f = 0; f < frames; f++)
        {
            double dt = _options.FrameSeconds;
            if (_options.UseLiteNet)
            {
                double now = _wall.Elapsed.TotalSeconds;
                dt = Math.Max(0, now - _lastWall);
                _lastWall = now;
            }
            foreach (var p in Peers)
                p.Context.Step(dt);
            if (_options.UseLiteNet)
                Thread.Sleep(1);
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false when the frame or wall-clock limit is hit first.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, double maxWallSeconds = 30)
    {
        var start = _wall.Elapsed.TotalSeconds;
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            if (_wall.Elapsed.TotalSeconds - start > maxWallSeconds)
                return false;
            Step();
        }
        return condition();
    }

    /// <summary>Steps for a span of game time (frames of the manual clock, or wall time over UDP).</summary>
    public void StepSeconds(double seconds)
    {
        if (_options.UseLiteNet)
        {
            var end = _wall.Elapsed.TotalSeconds + seconds;
            while (_wall.Elapsed.TotalSeconds < end)
                Step();
            return;
        }
        int frames = (int)Math.Ceiling(seconds / _options.FrameSeconds);
        Step(frames);
    }

    public void Dispose()
    {
        foreach (var c in _clients)
            c.Dispose();
        Server.Dispose();
    }
}
