using Brinefolk.Engine;
using Brinefolk.Net.Serialization;
using Brinefolk.Net.Transport;

namespace Brinefolk.Net;

/// <summary>
/// The server side of one game context: connections, the spawned objects, message and call
/// dispatch, and the state changes sent at a fixed rate. Everything runs on the main thread.
/// </summary>
public sealed class NetworkServer : NetworkPeer
{
    /// <summary>Connection id of a host's own client.</summary>
    public const int LocalConnectionId = 0;

    private readonly Dictionary<int, NetworkConnectionToClient> _connections = new();
    private readonly Dictionary<uint, NetworkIdentity> _spawned = new();
    private readonly List<NetworkIdentity> _spawnOrder = new();
    private readonly List<NetworkIdentity> _dirty = new();
    private readonly List<NetworkConnectionToClient> _ready = new();
    private readonly NetWriter _packet = new(1024);
    private readonly NetWriter _state = new(256);
    private ITransportServer? _transport;
    private ServerGuard? _guard;
    private uint _nextNetId = 1;
    private double _lastSync = double.NegativeInfinity;

    internal readonly LocalPacketQueue FromLocalClient = new();
    private LocalPacketQueue.Handler? _onLocalPacket;
    internal NetworkClient? HostClient;

    private protected override bool IsServerSide => true;

    /// <summary>Seconds between state-change sends.</summary>
    public double syncInterval { get; set; } = 1.0 / 20;

    /// <summary>Seconds a connection may stay unauthenticated before it is dropped.</summary>
    public double authenticationTimeout { get; set; } = 30;

    public IReadOnlyDictionary<int, NetworkConnectionToClient> connections => _connections;

    /// <summary>Refused commands and requests, at most one line per connection, kind and second.</summary>
    public RefusalLog refusals { get; } = new(static () => GameContext.Current.Clock.UnscaledTime);

    // Connection lines of peers that have not authenticated, a few a second per address.
    private readonly LineBudget _lines = new(static () => GameContext.Current.Clock.UnscaledTime);

    /// <summary>Addresses slowed down after wrong passwords; their connection requests are refused while they wait.</summary>
    public AddressBackoff passwordBackoff { get; } = new();
    public IReadOnlyDictionary<uint, NetworkIdentity> spawned => _spawned;
    public NetworkConnectionToClient? localConnection { get; private set; }
    public ITransportServer? Transport => _transport;
    internal ServerGuard? Guard => _guard;

    /// <summary>Raised for every connection the transport reports (before authentication).</summary>
    public event Action<NetworkConnectionToClient>? TransportConnected;

    public override NetworkIdentity? FindIdentity(uint netId) =>
        _spawned.TryGetValue(netId, out var id) ? id : null;

    internal bool IsSpawned(NetworkIdentity id) => id.netId != 0 && _spawned.TryGetValue(id.netId, out var x) && x == id;

    // ---- lifecycle -------------------------------------------------------------------------

    internal bool Listen(ITransportServer? transport, int port, ConnectionGuardSettings? guardSettings)
    {
        if (active)
            return true;
        if (transport != null)
        {
            transport.Connected += OnTransportConnected;
            transport.Disconnected += OnTransportDisconnected;
            transport.Received += OnTransportData;
            if (!transport.Start(port))
            {
                transport.Connected -= OnTransportConnected;
                transport.Disconnected -= OnTransportDisconnected;
                transport.Received -= OnTransportData;
                Log.Error($"Server could not listen on port {port}.");
                return false;
            }
            _transport = transport;
            _guard = new ServerGuard(transport, guardSettings);
            transport.RequestCheck = CheckConnectionRequest;
        }
        active = true;
        return true;
    }

    internal void Shutdown()
    {
        if (!active)
            return;
        // Stop callbacks first, while the objects still count as on the server.
        for (int i = _spawnOrder.Count - 1; i >= 0; i--)
        {
            var id = _spawnOrder[i];
            if (id.ServerStarted)
            {
                id.ServerStarted = false;
                RunCallbacks(id, StopServerCb, "OnStopServer");
            }
        }
        foreach (var c in _connections.Values)
        {
            if (!c.IsLocal)
                _transport?.Disconnect(c.connectionId - 1);
        }
        _transport?.Flush();
        if (_transport != null)
        {
            _transport.Connected -= OnTransportConnected;
            _transport.Disconnected -= OnTransportDisconnected;
            _transport.Received -= OnTransportData;
            _transport.Stop();
            _transport.Dispose();
            _guard?.Dispose();
        }
        _transport = null;
        _guard = null;
        active = false;
        foreach (var id in _spawnOrder)
        {
            if (id.Client == null || !id.Client.active)
            {
                bool scene = id.sceneId != 0;
                id.ResetNetworkState();
                // Spawned objects end with the server; objects placed in the scene stay.
                if (!scene && !id.SceneObject.IsDestroyed)
                    SceneObject.Destroy(id.SceneObject);
            }
            else
            {
                id.Server = null;
                id.connectionToClient = null;
            }
        }
        _spawned.Clear();
        _spawnOrder.Clear();
        _dirty.Clear();
        _connections.Clear();
        localConnection = null;
        HostClient = null;
        FromLocalClient.Clear();
        Handlers.Clear();
    }

    // ---- transport events ------------------------------------------------------------------

    private void OnTransportConnected(int transportId)
    {
        var conn = new NetworkConnectionToClient(this, transportId + 1, local: false)
        {
            ConnectedAt = GameTime.UnscaledTime,
        };
        _connections[conn.connectionId] = conn;
        _lines.Info(conn.remoteIp, $"Server: {conn} connected.");
        TransportConnected?.Invoke(conn);
        Manager?.HandleServerConnected(conn);
    }

    private void OnTransportDisconnected(int transportId, string reason)
    {
        if (!_connections.TryGetValue(transportId + 1, out var conn))
            return;
        RemoveConnection(conn, reason);
    }

    /// <summary>Asked by the transport for every connection request: an address still waiting after
    /// wrong passwords is refused before it takes a slot.</summary>
    private string? CheckConnectionRequest(string ip)
    {
        if (passwordBackoff.IsWaiting(ip, Now(), out double left))
            return $"wrong passwords, {Math.Ceiling(left):0} s to wait";
        return null;
    }

    /// <summary>The connection passed authentication: it stops counting as pending at the transport.</summary>
    internal void OnAuthenticated(NetworkConnectionToClient conn)
    {
        if (!conn.IsLocal)
            _transport?.MarkTrusted(conn.connectionId - 1);
    }

    private protected override void NoteRefusal(NetworkConnectionToClient sender, string kind, string reason) =>
        refusals.Note(sender.label, kind, reason);

    private protected override void NoteRateRefusal(NetworkConnectionToClient sender, CallRate rate) =>
        refusals.Note(ref sender.RefusalSlot(rate), sender.label, rate.LogKind, rate.Reason);

    private void RemoveConnection(NetworkConnectionToClient conn, string reason)
    {
        if (!_connections.Remove(conn.connectionId))
            return;
        conn.disconnectReason = reason;
        refusals.Forget(conn.label);
        _ready.Remove(conn);
        conn.isReady = false;
        string line = $"Server: {conn} disconnected ({reason}).";
        if (conn.isAuthenticated || conn.IsLocal)
            Log.Info(line);
        else
            _lines.Info(conn.remoteIp, line);
        if (Manager != null)
            Manager.HandleServerDisconnected(conn);
        else
            DestroyPlayerForConnection(conn);
        if (conn == localConnection)
            localConnection = null;
    }

    private void OnTransportData(int transportId, ReadOnlySpan<byte> data, Channel channel)
    {
        if (!_connections.TryGetValue(transportId + 1, out var conn))
            return;
        if (_guard != null && !_guard.Admit(transportId, data.Length))
            return;
        if (conn.Closing)
            return;
        HandlePacketSafely(conn, data);
    }

    private void HandlePacketSafely(NetworkConnectionToClient conn, ReadOnlySpan<byte> data)
    {
        try
        {
            HandlePacket(conn, data);
        }
        catch (Exception e)
        {
            // Whatever a peer sends must not take the server loop down.
            Log.Error($"Server: a packet from {conn} broke its handler: {e.GetType().Name}: {e.Message}");
            ReportMalformed(conn, "handler failure");
        }
    }

    internal void OnLocalPacket(ReadOnlySpan<byte> data, Channel channel)
    {
        if (localConnection != null)
            HandlePacketSafely(localConnection, data);
    }

    private void HandlePacket(NetworkConnectionToClient conn, ReadOnlySpan<byte> data)
    {
        var r = new NetReader(data);
        var kind = (PacketKind)r.ReadByte();
        string? problem;
        bool ok;
        switch (kind)
        {
            case PacketKind.Message:
                ok = DispatchMessage(conn, ref r, out problem);
                break;
            case PacketKind.Command:
            case PacketKind.ClientCall:
            case PacketKind.TargetCall:
                ok = DispatchCall(kind, ref r, conn, out problem);
                break;
            case PacketKind.Ready:
                r.ExpectEnd();
                ok = !r.Failed;
                problem = ok ? null : "bad ready packet";
                if (ok)
                {
                    if (!conn.isAuthenticated)
                        conn.NoteRefusal("Ready", "not authenticated");
                    else
                        SetClientReady(conn);
                }
                break;
            default:
                ok = false;
                problem = data.Length == 0 ? "empty packet" : $"packet kind {(byte)kind} is not for the server";
                break;
        }
        if (!ok)
            ReportMalformed(conn, problem ?? "unreadable");
    }

    private void ReportMalformed(NetworkConnectionToClient conn, string what)
    {
        if (conn.IsLocal)
        {
            Log.Warn("Dropped a malformed packet from the local client: " + what);
            return;
        }
        if (_guard != null)
            _guard.ReportMalformed(conn.connectionId - 1, what);
        else
            Log.Warn($"Dropped a malformed packet from {conn}: {what}");
    }

    // ---- connections -----------------------------------------------------------------------

    internal NetworkConnectionToClient AddLocalConnection()
    {
        var conn = new NetworkConnectionToClient(this, LocalConnectionId, local: true)
        {
            ConnectedAt = GameTime.UnscaledTime,
        };
        localConnection = conn;
        _connections[conn.connectionId] = conn;
        return conn;
    }

    internal void RemoveLocalConnection(string reason)
    {
        if (localConnection != null)
            RemoveConnection(localConnection, reason);
    }

    internal string RemoteAddressOf(int connectionId) =>
        _transport?.GetRemoteAddress(connectionId - 1) ?? "unknown";

    internal bool SendTo(NetworkConnectionToClient conn, Channel channel, ReadOnlySpan<byte> data)
    {
        if (!active)
            return false;
        if (conn.IsLocal)
        {
            if (HostClient is not { active: true })
                return false;
            HostClient.FromServer.Enqueue(channel, data);
            return true;
        }
        return _transport != null && _transport.Send(conn.connectionId - 1, channel, data);
    }

    /// <summary>Sends to every ready client (the host's own included), optionally leaving one out.</summary>
    internal void SendToReady(Channel channel, NetWriter w, NetworkConnectionToClient? except, NetworkIdentity? about = null)
    {
        bool limited = about is { limitedInterest: true };
        for (int i = 0; i < _ready.Count; i++)
        {
            var c = _ready[i];
            if (c != except && !(limited && c.Hidden.Count > 0 && c.Hidden.Contains(about!.netId)))
                SendTo(c, channel, w.Span);
        }
    }

    /// <summary>Whether a connection holds the object (limited-interest objects may be hidden from it).</summary>
    public bool Holds(NetworkConnectionToClient conn, NetworkIdentity id) =>
        !id.limitedInterest || !conn.Hidden.Contains(id.netId);

    /// <summary>Sends a typed message to every ready client.</summary>
    public void SendToAll<T>(in T message, Channel channel = Channel.Reliable) where T : struct, INetMessage<T>
    {
        for (int i = 0; i < _ready.Count; i++)
            _ready[i].Send(message, channel);
    }

    internal void DisconnectConnection(NetworkConnectionToClient conn, string reason)
    {
        if (conn.IsLocal)
        {
            HostClient?.Disconnect();
            return;
        }
        if (conn.Closing || !_connections.ContainsKey(conn.connectionId))
            return;
        conn.Closing = true;
        string line = $"Server: disconnecting {conn} ({reason}).";
        if (conn.isAuthenticated)
            Log.Info(line);
        else
            _lines.Info(conn.remoteIp, line);
        _transport?.Disconnect(conn.connectionId - 1);
    }

    /// <summary>Marks the connection ready and sends it every spawned object with its full state.</summary>
    public void SetClientReady(NetworkConnectionToClient conn)
    {
        if (conn.isReady)
            return;
        conn.isReady = true;
        _ready.Add(conn);
        for (int i = 0; i < _spawnOrder.Count; i++)
        {
            var id = _spawnOrder[i];
            if (conn.IsLocal)
                StartOnHostClient(id);
            else if (Admits(id, conn, false))
                SendSpawn(id, conn);
            else
                conn.Hidden.Add(id.netId);
        }
        Manager?.HandleServerReady(conn);
    }

    internal void SetAllClientsNotReady()
    {
        foreach (var c in _ready)
        {
            c.isReady = false;
            c.Hidden.Clear();
        }
        _ready.Clear();
    }

    // ---- spawning --------------------------------------------------------------------------

    /// <summary>Spawns a configured object on every peer; <paramref name="owner"/> gets authority.</summary>
    public bool Spawn(SceneObject obj, NetworkConnectionToClient? owner = null)
    {
        if (obj is null || obj.IsDestroyed)
        {
            Log.Warn("Spawn of a destroyed object ignored.");
            return false;
        }
        if (!active)
        {
            Log.Warn("Spawn of " + obj.Name + " called when server was not active");
            return false;
        }
        var id = obj.GetComponent<NetworkIdentity>();
        if (id is null)
        {
            Log.Error("Spawn of " + obj.Name + " refused: it has no NetworkIdentity.");
            return false;
        }
        if (IsSpawned(id))
            return true;
        if (id.sceneId == 0)
        {
            string template = id.TemplateNameOrGuess();
            if (!Templates.Contains(template))
            {
                Log.Error("Spawn of " + obj.Name + " refused: clients cannot build it (no template named \"" + template + "\").");
                return false;
            }
            id.templateName = template;
        }
        if (owner != null && owner.Server != this)
            owner = null;
        SpawnInternal(id, owner);
        return true;
    }

    private void SpawnInternal(NetworkIdentity id, NetworkConnectionToClient? owner)
    {
        id.netId = _nextNetId++;
        id.Server = this;
        id.connectionToClient = owner;
        owner?.Owned.Add(id);
        _spawned[id.netId] = id;
        _spawnOrder.Add(id);
        var bs = id.Behaviours;
        for (int i = 0; i < bs.Length; i++)
            _ = bs[i].SyncVars;
        id.ServerStarted = true;
        RunCallbacks(id, StartServerCb, "OnStartServer");
        if (id.SceneObject.IsDestroyed || !IsSpawned(id))
            return;
        // The full state below carries whatever the start set; nothing is left to send as a change.
        for (int i = 0; i < _ready.Count; i++)
        {
            var c = _ready[i];
            if (c.IsLocal)
                StartOnHostClient(id);
            else if (Admits(id, c, false))
                SendSpawn(id, c);
            else
                c.Hidden.Add(id.netId);
        }
        id.ClearAllDirty();
        _dirty.Remove(id);
    }

    /// <summary>Spawns the networked objects placed in the loaded scenes that are not spawned yet.</summary>
    public void SpawnSceneObjects()
    {
        if (!active)
        {
            Log.Warn("SpawnSceneObjects called when server was not active");
            return;
        }
        var found = new List<NetworkIdentity>();
        var scene = SceneManager.ActiveScene;
        CollectSceneIdentities(scene, found);
        var ids = new HashSet<ulong>();
        foreach (var id in found)
        {
            if (!ids.Add(id.sceneId))
            {
                Log.Error($"Scene object {id.SceneObject.Name} has the same scene id as another; not spawned.");
                continue;
            }
            if (!IsSpawned(id))
                SpawnInternal(id, null);
        }
    }

    private void StartOnHostClient(NetworkIdentity id)
    {
        var client = HostClient;
        if (client is not { active: true } || id.ClientStarted || id.SceneObject.IsDestroyed)
            return;
        id.Client = client;
        var conn = localConnection;
        id.isOwned = conn != null && id.connectionToClient == conn;
        id.isLocalPlayer = conn != null && conn.identity == id;
        client.StartObject(id);
    }

    private void SendSpawn(NetworkIdentity id, NetworkConnectionToClient conn)
    {
        var w = _packet;
        w.Reset();
        var obj = id.SceneObject;
        w.PutByte((byte)PacketKind.Spawn);
        w.PutUInt(id.netId);
        var flags = SpawnFlags.None;
        if (id.connectionToClient == conn)
            flags |= SpawnFlags.Owned;
        if (conn.identity == id)
            flags |= SpawnFlags.LocalPlayer;
        if (id.sceneId != 0)
            flags |= SpawnFlags.SceneObject;
        if (obj.ActiveSelf)
            flags |= SpawnFlags.Active;
        w.PutByte((byte)flags);
        if (id.sceneId != 0)
            w.PutULong(id.sceneId);
        else
            w.PutString(id.templateName);
        w.PutString(obj.Name);
        var t = obj.Transform;
        w.PutVector3(t.Position);
        w.PutQuaternion(t.Rotation);
        w.PutVector3(t.LocalScale);
        id.WriteFullState(w, _state);
        SendTo(conn, Channel.Reliable, w.Span);
    }

    /// <summary>Makes <paramref name="obj"/> the player object of <paramref name="conn"/> and spawns
    /// it on every peer, owned by that connection. A connection has at most one player object.</summary>
    public bool AddPlayerForConnection(NetworkConnectionToClient conn, SceneObject obj)
    {
        if (!active)
        {
            Log.Warn("AddPlayerForConnection called when server was not active");
            return false;
        }
        if (conn.identity != null && !conn.identity.SceneObject.IsDestroyed)
        {
            Log.Warn($"AddPlayerForConnection refused: {conn} already has a player object.");
            return false;
        }
        var id = obj.GetComponent<NetworkIdentity>();
        if (id is null)
        {
            Log.Error("AddPlayerForConnection refused: " + obj.Name + " has no NetworkIdentity.");
            return false;
        }
        conn.identity = id;
        if (!Spawn(obj, conn))
        {
            conn.identity = null;
            return false;
        }
        return true;
    }

    /// <summary>Removes the object from every peer and destroys it.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj is null)
            return;
        if (!active)
        {
            Log.Warn("Destroy of " + obj.Name + " called when server was not active");
            return;
        }
        var id = obj.GetComponent<NetworkIdentity>();
        if (id != null && IsSpawned(id))
            Unspawn(id, sendDestroy: true);
        if (!obj.IsDestroyed)
            SceneObject.Destroy(obj);
    }

    internal void OnIdentityDestroyed(NetworkIdentity id) => Unspawn(id, sendDestroy: true);

    private void Unspawn(NetworkIdentity id, bool sendDestroy)
    {
        if (!IsSpawned(id))
            return;
        uint netId = id.netId;
        if (sendDestroy)
        {
            var w = _packet;
            w.Reset();
            w.PutByte((byte)PacketKind.Destroy);
            w.PutUInt(netId);
            for (int i = 0; i < _ready.Count; i++)
            {
                var c = _ready[i];
                if (!c.IsLocal && !(c.Hidden.Count > 0 && c.Hidden.Remove(netId)))
                    SendTo(c, Channel.Reliable, w.Span);
            }
        }
        else
        {
            for (int i = 0; i < _ready.Count; i++)
                _ready[i].Hidden.Remove(netId);
        }
        if (id.ClientStarted && HostClient != null)
            HostClient.StopObject(id);
        if (id.ServerStarted)
        {
            id.ServerStarted = false;
            RunCallbacks(id, StopServerCb, "OnStopServer");
        }
        _spawned.Remove(netId);
        _spawnOrder.Remove(id);
        _dirty.Remove(id);
        var owner = id.connectionToClient;
        if (owner != null)
        {
            owner.Owned.Remove(id);
            if (owner.identity == id)
                owner.identity = null;
        }
        id.ResetNetworkState();
    }

    /// <summary>Destroys every object the connection owns (its player first).</summary>
    public void DestroyPlayerForConnection(NetworkConnectionToClient conn)
    {
        if (conn.identity != null)
            Destroy(conn.identity.SceneObject);
        foreach (var id in conn.Owned.ToArray())
            Destroy(id.SceneObject);
        conn.identity = null;
    }

    /// <summary>Forgets every spawned object without messages (the scene is changing everywhere).</summary>
    internal void UnspawnAllForSceneChange(Scene leaving)
    {
        for (int i = _spawnOrder.Count - 1; i >= 0; i--)
        {
            var id = _spawnOrder[i];
            if (id.SceneObject.Scene != leaving)
                continue;
            Unspawn(id, sendDestroy: false);
        }
    }

    // ---- interest --------------------------------------------------------------------------

    /// <summary>
    /// Decides whether a remote connection should hold a limited-interest object: (object, connection,
    /// holds it now) — the last lets the test keep a margin between showing and hiding. Checked when the
    /// object spawns, when the connection gets ready, and at each <see cref="RefreshInterest"/>.
    /// </summary>
    public Func<NetworkIdentity, NetworkConnectionToClient, bool, bool>? interest { get; set; }

    private bool Admits(NetworkIdentity id, NetworkConnectionToClient conn, bool holds) =>
        !id.limitedInterest || interest is null || interest(id, conn, holds);

    /// <summary>
    /// Shows limited-interest objects to the connections that now admit them (spawn with full state) and
    /// takes them from the ones that no longer do (a destroy for that client only). Returns the changes.
    /// </summary>
    public int RefreshInterest()
    {
        if (!active)
            return 0;
        int changes = 0;
        for (int r = 0; r < _ready.Count; r++)
        {
            var conn = _ready[r];
            if (conn.IsLocal)
                continue;
            for (int i = 0; i < _spawnOrder.Count; i++)
            {
                var id = _spawnOrder[i];
                if (!id.limitedInterest)
                    continue;
                bool holds = !conn.Hidden.Contains(id.netId);
                bool want = interest is null || interest(id, conn, holds);
                if (want == holds)
                    continue;
                changes++;
                if (want)
                {
                    conn.Hidden.Remove(id.netId);
                    SendSpawn(id, conn);
                }
                else
                {
                    conn.Hidden.Add(id.netId);
                    var w = _packet;
                    w.Reset();
                    w.PutByte((byte)PacketKind.Destroy);
                    w.PutUInt(id.netId);
                    SendTo(conn, Channel.Reliable, w.Span);
                }
            }
        }
        return changes;
    }

    // ---- state changes ---------------------------------------------------------------------

    internal void QueueDirty(NetworkIdentity id) => _dirty.Add(id);

    /// <summary>Sends the changes of every dirty object to every ready remote client when the
    /// send interval has passed, then flushes the transport.</summary>
    internal void Tick(double now)
    {
        if (!active)
            return;
        CheckAuthenticationTimeouts(now);
        refusals.Flush();
        _lines.Flush();
        if (_dirty.Count > 0 && now - _lastSync >= syncInterval)
        {
            // Keep the average rate even when frames do not divide the interval.
            _lastSync = Math.Max(_lastSync + syncInterval, now - syncInterval);
            SendChanges();
        }
        _transport?.Flush();
    }

    private const int SyncPacketSoftLimit = 60 * 1024;

    private void SendChanges()
    {
        bool anyRemote = false;
        for (int i = 0; i < _ready.Count; i++)
            anyRemote |= !_ready[i].IsLocal;
        var w = _packet;
        w.Reset();
        w.PutByte((byte)PacketKind.Sync);
        // One pass: each change is written and its bits cleared while the object is at hand.
        for (int d = 0; d < _dirty.Count; d++)
        {
            var id = _dirty[d];
            id.DirtyQueued = false;
            var bs = id.Behaviours;
            bool send = anyRemote && IsSpawned(id);
            for (int i = 0; i < bs.Length; i++)
            {
                var b = bs[i];
                if (b.syncVarDirtyBits == 0)
                    continue;
                if (send)
                {
                    int start = w.Length;
                    w.PutVarUInt(id.netId);
                    w.PutByte((byte)i);
                    WriteLengthPrefixed(w, b);
                    if (id.limitedInterest)
                        _limited.Add((id.netId, start, w.Length));
                }
                b.ClearDirtyBits();
                if (w.Length > SyncPacketSoftLimit)
                {
                    SendSyncPacket(w);
                    w.Reset();
                    w.PutByte((byte)PacketKind.Sync);
                }
            }
        }
        if (anyRemote && w.Length > 1)
            SendSyncPacket(w);
        _limited.Clear();
        _dirty.Clear();
    }

    /// <summary>Changes of limited-interest objects in the batch being written: net id and byte range.</summary>
    private readonly List<(uint netId, int start, int end)> _limited = new();
    private readonly NetWriter _filtered = new(1024);
    private readonly NetWriter _packedFiltered = new(1024);

    /// <summary>A behaviour's change with a var-int length in front, written in place (a change
    /// is nearly always under 128 bytes, so its length is one byte).</summary>
    private void WriteLengthPrefixed(NetWriter w, NetworkBehaviour b)
    {
        int at = w.Length;
        w.PutByte(0);
        b.OnSerialize(w, false);
        int len = w.Length - at - 1;
        if (len < 128)
        {
            w.At(at, 1)[0] = (byte)len;
            return;
        }
        _state.Reset();
        _state.PutRaw(w.Span.Slice(at + 1, len));
        w.Truncate(at);
        w.PutVarUInt((uint)len);
        w.PutRaw(_state.Span);
    }

    private readonly NetWriter _packed = new(1024);

    /// <summary>Batches below this are sent as they are.</summary>
    internal const int PackSyncFrom = 512;

    private void SendSyncPacket(NetWriter w)
    {
        var data = Pack(w, _packed);
        for (int i = 0; i < _ready.Count; i++)
        {
            var c = _ready[i];
            if (c.IsLocal)
                continue;
            if (c.Hidden.Count == 0 || !HidesAny(c))
            {
                SendTo(c, Channel.Reliable, data);
                continue;
            }
            // This client holds only some of the objects: the batch without the others' changes.
            var f = _filtered;
            f.Reset();
            f.PutByte((byte)PacketKind.Sync);
            int from = 1;
            foreach (var (netId, start, end) in _limited)
            {
                if (!c.Hidden.Contains(netId))
                    continue;
                f.PutRaw(w.Span[from..start]);
                from = end;
            }
            f.PutRaw(w.Span[from..]);
            if (f.Length > 1)
                SendTo(c, Channel.Reliable, Pack(f, _packedFiltered));
        }
        _limited.Clear();
    }

    private bool HidesAny(NetworkConnectionToClient c)
    {
        foreach (var (netId, _, _) in _limited)
            if (c.Hidden.Contains(netId))
                return true;
        return false;
    }

    /// <summary>A batch as it goes on the wire: packed when that is smaller.</summary>
    private static ReadOnlySpan<byte> Pack(NetWriter w, NetWriter packed)
    {
        var data = w.Span;
        if (w.Length >= PackSyncFrom)
        {
            packed.Reset();
            packed.PutByte((byte)PacketKind.SyncPacked);
            PayloadCompression.Write(packed, data[1..], PackSyncFrom);
            if (packed.Length < w.Length)
                data = packed.Span;
        }
        return data;
    }

    private readonly List<NetworkConnectionToClient> _timedOut = new();

    private void CheckAuthenticationTimeouts(double now)
    {
        if (authenticationTimeout <= 0 || _connections.Count == 0)
            return;
        _timedOut.Clear();
        foreach (var c in _connections.Values)
        {
            if (!c.isAuthenticated && !c.IsLocal && !c.Closing && now - c.ConnectedAt > authenticationTimeout)
                _timedOut.Add(c);
        }
        foreach (var c in _timedOut)
        {
            Log.Warn($"Server: {c} did not authenticate within {authenticationTimeout:0.#} s.");
            DisconnectConnection(c, "authentication timed out");
        }
    }

    internal void Poll()
    {
        if (!active)
            return;
        _transport?.Poll();
        FromLocalClient.Drain(_onLocalPacket ??= OnLocalPacket);
    }

    // ---- handlers --------------------------------------------------------------------------

    /// <summary>Registers the server's handler of a message; unless <paramref name="requireAuthentication"/>
    /// is false, messages from connections not yet accepted are refused.</summary>
    public void RegisterHandler<T>(Action<NetworkConnectionToClient, T> handler, bool requireAuthentication = true)
        where T : struct, INetMessage<T> =>
        Handlers.Register(handler, requireAuthentication);

    public bool UnregisterHandler<T>() where T : struct, INetMessage<T> => Handlers.Unregister<T>();
}
