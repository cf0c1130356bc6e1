/*
 * Runs a client's link to its server, from connecting through packet handling to teardown. Connect
 * wires up a transport, while ConnectHost joins a server in the same process through two local
 * queues; Poll feeds packets from either path into HandlePacket, which picks a handler by the
 * leading kind byte. Ready must follow connecting, since it indexes the placed scene objects that
 * later spawns are matched against. Spawned objects go through StartObject and leave through
 * StopObject or Shutdown, which keep the started list and the local player in step. A disconnect
 * is reported once per connection, and Shutdown returns the fields to their idle state.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Net.Serialization;
using Brinefolk.Net.Transport;

namespace Brinefolk.Net;

/// <summary>
/// The client side of one game context. A remote client builds its own copies of the spawned
/// objects; a host's own client shares the server's objects and only runs their client side.
/// </summary>
public sealed class NetworkClient : NetworkPeer
{
    /// <summary>
    /// Filled by HandleSpawn only, so it stays empty on a host, where lookups go to the server's
    /// table instead.
    /// </summary>
    private readonly Dictionary<uint, NetworkIdentity> _spawned = new();
    /// <summary>
    /// Placed scene objects still waiting for their spawn, keyed by scene id. PrepareSceneObjects
    /// adds them and a successful spawn takes them out.
    /// </summary>
    private readonly Dictionary<ulong, NetworkIdentity> _sceneObjects = new();
    /// <summary>
    /// Objects whose start callbacks have run, in start order, so Shutdown can stop them newest
    /// first. On a host this is the client's own record of which server objects it has touched.
    /// </summary>
    private readonly List<NetworkIdentity> _started = new();
    private ITransportClient? _transport;
    private NetworkServer? _hostServer;
    /// <summary>
    /// Keeps the disconnect event to one per connection, since both the transport and Disconnect
    /// can report the same ending. Connect and ConnectHost rearm it.
    /// </summary>
    private bool _disconnectReported;

    internal readonly LocalPacketQueue FromServer = new();
    /// <summary>
    /// Created on the first Poll and kept, so that draining the queue does not allocate a new
    /// delegate each time.
    /// </summary>
    private LocalPacketQueue.Handler? _onPacket;

    private protected override bool IsServerSide => false;

    public NetworkConnectionToServer? connection { get; private set; }

    /// <summary>True once the transport link is up (before authentication).</summary>
    public bool isConnected { get; private set; }

    /// <summary>Ready clients receive spawns, state changes and client calls.</summary>
    public bool ready { get; private set; }

    public bool isHostClient => _hostServer != null;

    public NetworkIdentity? localPlayer { get; internal set; }

    public ITransportClient? Transport => _transport;

    internal string ServerAddress { get; private set; } = "";

    /// <summary>Objects this client knows, by net id (on a host: the server's).</summary>
    public IReadOnlyDictionary<uint, NetworkIdentity> spawned => _hostServer?.spawned ?? _spawned;

    public override NetworkIdentity? FindIdentity(uint netId)
    {
        if (_hostServer != null)
            return _hostServer.FindIdentity(netId);
        return _spawned.TryGetValue(netId, out var id) ? id : null;
    }

    // ---- lifecycle -------------------------------------------------------------------------

    internal void Connect(ITransportClient transport, string host, int port)
    {
        // The handlers, the active flag and the connection object are all in place before
        // transport.Connect runs, because OnTransportConnected passes the event on only if a
        // connection exists.
        _transport = transport;
        ServerAddress = host + ":" + port;
        transport.Connected += OnTransportConnected;
        transport.Disconnected += OnTransportDisconnected;
        transport.Received += OnTransportData;
        active = true;
        _disconnectReported = false;
        connection = new NetworkConnectionToServer(this, local: false);
        Log.Info("Client: connecting to " + ServerAddress + ".");
        transport.Connect(host, port);
    }

    /// <summary>
    /// No transport is involved, so the link counts as up at once. The manager is told last, when
    /// its handler can already send through the host server.
    /// </summary>
    internal void ConnectHost(NetworkServer server)
    {
        _hostServer = server;
        server.HostClient = this;
        ServerAddress = "local";
        active = true;
        _disconnectReported = false;
        connection = new NetworkConnectionToServer(this, local: true);
        isConnected = true;
        Manager?.HandleClientConnected(connection);
    }

    /// <summary>Leaves the server; the disconnect event follows.</summary>
    public void Disconnect()
    {
        if (!active)
            return;
        if (_hostServer != null)
        {
            // Held in a local because reporting the disconnect can run Shutdown, which sets
            // _hostServer to null before the server is asked to drop its local connection.
            var server = _hostServer;
            ReportDisconnected("local client stopped");
            server.RemoveLocalConnection("local client stopped");
            return;
        }
        // If the transport raises its Disconnected event during this call, that reason is the one
        // reported and the next line does nothing; otherwise the next line makes the report.
        _transport?.Disconnect();
        ReportDisconnected("disconnected by the client");
    }

    private void OnTransportConnected()
    {
        isConnected = true;
        Log.Info("Client: connected to " + ServerAddress + ".");
        if (connection != null)
            Manager?.HandleClientConnected(connection);
    }

    private void OnTransportDisconnected(string reason) => ReportDisconnected(reason);

    private void ReportDisconnected(string reason)
    {
        if (_disconnectReported || connection is null)
            return;
        _disconnectReported = true;
        isConnected = false;
        Log.Info("Client: disconnected (" + reason + ").");
        var conn = connection;
        // With a manager present, teardown is left to its handler; without one, nobody else would
        // clear the state, so Shutdown runs directly.
        if (Manager != null)
            Manager.HandleClientDisconnected(conn);
        else
            Shutdown();
    }

    /// <summary>
    /// Returns at once when inactive, so repeated calls do no harm. Stop callbacks run first, while
    /// the objects still have their net ids, owner flags and connection.
    /// </summary>
    internal void Shutdown()
    {
        if (!active)
            return;
        for (int i = _started.Count - 1; i >= 0; i--)
        {
            var id = _started[i];
            if (id.ClientStarted)
                StopCallbacks(id);
        }
        if (_hostServer is null)
        {
            // These objects belong to this client. Those built from templates are destroyed, while
            // ones placed in the scene are only reset, as they belong to the scene itself.
            foreach (var id in _spawned.Values)
            {
                bool scene = id.sceneId != 0;
                id.ResetNetworkState();
                if (!scene && !id.SceneObject.IsDestroyed)
                    SceneObject.Destroy(id.SceneObject);
            }
        }
        else
        {
            // The server still uses these objects, so only the marks set for the client side are
            // taken off and nothing is destroyed or reset.
            foreach (var id in _started)
            {
                id.Client = null;
                id.isOwned = false;
                id.isLocalPlayer = false;
            }
            if (_hostServer.HostClient == this)
                _hostServer.HostClient = null;
        }
        _started.Clear();
        _spawned.Clear();
        _sceneObjects.Clear();
        if (_transport != null)
        {
            // Unsubscribing comes before Disconnect so that closing the transport cannot call back
            // into a client that is halfway through being cleared.
            _transport.Connected -= OnTransportConnected;
            _transport.Disconnected -= OnTransportDisconnected;
            _transport.Received -= OnTransportData;
            _transport.Disconnect();
            _transport.Flush();
            _transport.Dispose();
            _transport = null;
        }
        _hostServer = null;
        FromServer.Clear();
        // Message handlers do not outlive the connection; they have to be registered again before
        // the next one.
        Handlers.Clear();
        connection = null;
        localPlayer = null;
        ready = false;
        isConnected = false;
        active = false;
    }

    internal void Poll()
    {
        if (!active)
            return;
        _transport?.Poll();
        // Packets queued in process take the same OnPacket path as transport data, so dispatch and
        // error handling are shared.
        FromServer.Drain(_onPacket ??= OnPacket);
    }

    internal void Flush() => _transport?.Flush();

    /// <summary>
    /// True on a host means only that the packet was queued for the server. False means the client
    /// is inactive, has no transport, or the transport did not take the packet.
    /// </summary>
    internal bool SendRaw(Channel channel, ReadOnlySpan<byte> data)
    {
        if (!active)
            return false;
        if (_hostServer != null)
        {
            _hostServer.FromLocalClient.Enqueue(channel, data);
            return true;
        }
        return _transport != null && _transport.Send(channel, data);
    }

    internal void SendToServer(Channel channel, NetWriter w) => SendRaw(channel, w.Span);

    /// <summary>Tells the server this client has the scene and wants the objects.</summary>
    public void Ready()
    {
        if (!active || connection is null)
        {
            Log.Warn("Ready called when client was not active");
            return;
        }
        // A second call sends nothing until SetNotReady, ClearForSceneChange or Shutdown has
        // cleared the flag.
        if (ready)
            return;
        ready = true;
        // Skipped on a host, where switching scene objects off would switch off the server's own.
        // It comes before the packet goes out, so the index exists when the first spawns arrive.
        if (_hostServer is null)
            PrepareSceneObjects();
        Span<byte> packet = stackalloc byte[1];
        packet[0] = (byte)PacketKind.Ready;
        SendRaw(Channel.Reliable, packet);
    }

    internal void SetNotReady() => ready = false;

    /// <summary>Networked objects placed in the scene wait, switched off, for the server's spawn.</summary>
    internal void PrepareSceneObjects()
    {
        var found = new List<NetworkIdentity>();
        CollectSceneIdentities(SceneManager.ActiveScene, found);
        foreach (var id in found)
        {
            // Objects that already have a net id are left alone. When two share a scene id, the
            // first one found is kept for matching and the other is neither indexed nor switched
            // off.
            if (id.netId != 0 || !_sceneObjects.TryAdd(id.sceneId, id))
                continue;
            id.SceneObject.SetActive(false);
        }
    }

    // ---- receiving -------------------------------------------------------------------------

    private void OnTransportData(ReadOnlySpan<byte> data, Channel channel) => OnPacket(data, channel);

    /// <summary>
    /// Catches whatever a handler, hook or start callback throws, so one bad packet is logged and
    /// the packets after it are still handled.
    /// </summary>
    private void OnPacket(ReadOnlySpan<byte> data, Channel channel)
    {
        try
        {
            HandlePacket(data);
        }
        catch (Exception e)
        {
            Log.Error($"Client: a packet from the server broke its handler: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>
    /// A handler returns false only for a packet it could not read or apply, which is logged here
    /// and leaves the connection open. A readable packet that has nothing to act on counts as
    /// handled.
    /// </summary>
    private void HandlePacket(ReadOnlySpan<byte> data)
    {
        var r = new NetReader(data);
        var kind = (PacketKind)r.ReadByte();
        string? problem = null;
        bool ok;
        switch (kind)
        {
            case PacketKind.Message:
                ok = connection != null && DispatchMessage(connection, ref r, out problem);
                break;
            case PacketKind.Command:
            case PacketKind.ClientCall:
            case PacketKind.TargetCall:
                ok = DispatchCall(kind, ref r, null, out problem);
                break;
            case PacketKind.Spawn:
                // A host skips the body of spawn, destroy and sync packets and counts them as
                // handled, because it works on the server's objects, which are already up to date.
                ok = _hostServer != null || HandleSpawn(ref r, out problem);
                break;
            case PacketKind.Destroy:
                ok = _hostServer != null || HandleDestroy(ref r, out problem);
                break;
            case PacketKind.Sync:
                ok = _hostServer != null || HandleSync(ref r, out problem);
                break;
            case PacketKind.SyncPacked:
                ok = _hostServer != null || HandlePackedSync(ref r, out problem);
                break;
            case PacketKind.Scene:
                ok = HandleScene(ref r, out problem);
                break;
            default:
                ok = false;
                problem = data.Length == 0 ? "empty packet" : $"packet kind {(byte)kind} is not for a client";
                break;
        }
        if (!ok)
            Log.Warn("Client: dropped a malformed packet from the server: " + (problem ?? "unreadable"));
    }

    /// <summary>
    /// The header is net id, flags, then a scene id or template name depending on the flags, then
    /// name, position, rotation and scale; the full state follows. A missing scene object or
    /// template gives a warning and returns true, since the packet itself was well formed.
    /// </summary>
    private bool HandleSpawn(ref NetReader r, out string? problem)
    {
        problem = null;
        uint netId = r.ReadUInt();
        var flags = (SpawnFlags)r.ReadByte();
        ulong sceneId = 0;
        string template = "";
        if ((flags & SpawnFlags.SceneObject) != 0)
            sceneId = r.ReadULong();
        else
            template = r.ReadString(256);
        string name = r.ReadString(256);
        Vector3 pos = r.ReadVector3();
        Quaternion rot = r.ReadQuaternion();
        Vector3 scale = r.ReadVector3();
        // One check covers all the reads above, before anything is looked up or created.
        if (r.Failed || netId == 0)
        {
            problem = "bad spawn header: " + (r.FailReason ?? "net id 0");
            return false;
        }
        if (_spawned.TryGetValue(netId, out var existing))
        {
            // Already here: only the state can have moved on.
            if (!existing.ReadFullState(ref r, runHooks: true, out problem))
                return false;
            return true;
        }
        NetworkIdentity? id;
        bool created = false;
        if (sceneId != 0)
        {
            if (!_sceneObjects.TryGetValue(sceneId, out id) || id.SceneObject.IsDestroyed)
            {
                Log.Warn($"Client: spawn of scene object {name} (scene id {sceneId:x16}) has no match in this scene.");
                return true;
            }
        }
        else
        {
            if (!Templates.Contains(template))
            {
                Log.Warn($"Client: spawn of {name} refused: no template named \"{template}\".");
                return true;
            }
            var obj = Templates.Spawn(template, pos, rot);
            id = obj?.GetComponent<NetworkIdentity>();
            if (obj is null || id is null)
            {
                Log.Warn($"Client: template \"{template}\" did not build a networked object.");
                if (obj != null)
                    SceneObject.Destroy(obj);
                return true;
            }
            id.templateName = template;
            created = true;
        }
        // Hooks stay off because the object has not started yet. On failure a freshly built object
        // is destroyed, while a scene object stays switched off and indexed, so a later spawn can
        // still claim it.
        if (!id.ReadFullState(ref r, runHooks: false, out problem))
        {
            if (created)
                SceneObject.Destroy(id.SceneObject);
            return false;
        }
        var t = id.SceneObject.Transform;
        if (created)
            id.SceneObject.Name = name;
        t.Position = pos;
        t.Rotation = rot;
        // A NaN or infinite component leaves the object with the scale it already had.
        if (float.IsFinite(scale.X) && float.IsFinite(scale.Y) && float.IsFinite(scale.Z))
            t.LocalScale = scale;
        // Net id, owner flags and the table entry are set before the object is activated or
        // started, so code that runs in either step can already find it and ask who owns it.
        id.netId = netId;
        id.Client = this;
        id.isOwned = (flags & SpawnFlags.Owned) != 0;
        id.isLocalPlayer = (flags & SpawnFlags.LocalPlayer) != 0;
        _spawned[netId] = id;
        if (sceneId != 0)
        {
            _sceneObjects.Remove(sceneId);
            id.SceneObject.SetActive((flags & SpawnFlags.Active) != 0);
        }
        StartObject(id);
        return true;
    }

    /// <summary>Runs the client-side start of an object whose state is in place.</summary>
    internal void StartObject(NetworkIdentity id)
    {
        if (id.ClientStarted)
            return;
        // Set before the callbacks, so a nested call for the same object returns at once.
        // Callbacks go from general to specific: client, authority, local player.
        id.ClientStarted = true;
        _started.Add(id);
        RunCallbacks(id, StartClientCb, "OnStartClient");
        if (id.isOwned)
            RunCallbacks(id, StartAuthorityCb, "OnStartAuthority");
        if (id.isLocalPlayer)
        {
            localPlayer = id;
            RunCallbacks(id, StartLocalPlayerCb, "OnStartLocalPlayer");
        }
    }

    /// <summary>
    /// Also used on a host, where the object lives on in the server and must lose its client marks.
    /// Destroying it is left to the caller.
    /// </summary>
    internal void StopObject(NetworkIdentity id)
    {
        if (!id.ClientStarted)
            return;
        StopCallbacks(id);
        _started.Remove(id);
        if (_hostServer != null)
        {
            id.Client = null;
            id.isOwned = false;
            id.isLocalPlayer = false;
        }
    }

    private void StopCallbacks(NetworkIdentity id)
    {
        // Cleared first, so a callback that destroys the object does not stop it a second time.
        // The callbacks run in the reverse of the start order, and localPlayer is cleared only
        // after them so they can still read it.
        id.ClientStarted = false;
        if (id.isLocalPlayer)
            RunCallbacks(id, StopLocalPlayerCb, "OnStopLocalPlayer");
        if (id.isOwned)
            RunCallbacks(id, StopAuthorityCb, "OnStopAuthority");
        RunCallbacks(id, StopClientCb, "OnStopClient");
        if (localPlayer == id)
            localPlayer = null;
    }

    private bool HandleDestroy(ref NetReader r, out string? problem)
    {
        problem = null;
        uint netId = r.ReadUInt();
        r.ExpectEnd();
        if (r.Failed)
        {
            problem = "bad destroy packet";
            return false;
        }
        // An unknown net id is no error, as game code may have destroyed the object here already.
        // Taking the entry out before the stop callbacks means they no longer find the object by
        // its id.
        if (!_spawned.Remove(netId, out var id))
            return true;
        StopObject(id);
        id.ResetNetworkState();
        if (!id.SceneObject.IsDestroyed)
            SceneObject.Destroy(id.SceneObject);
        return true;
    }

    /// <summary>Game code destroyed a networked object on this client only: forget it here.</summary>
    internal void OnIdentityDestroyed(NetworkIdentity id)
    {
        if (_hostServer != null)
            return;
        // The entry is removed only if it holds this very object, so another one registered under
        // the same net id stays.
        if (_spawned.TryGetValue(id.netId, out var x) && x == id)
            _spawned.Remove(id.netId);
        StopObject(id);
    }

    /// <summary>
    /// Reused for each packed batch and kept at its largest size. Its contents last only until the
    /// next batch is unpacked.
    /// </summary>
    private byte[] _unpacked = new byte[64 * 1024];

    private bool HandlePackedSync(ref NetReader r, out string? problem)
    {
        // The server cuts batches at about 60 KiB, so twice that bounds an honest one.
        const int cap = 128 * 1024;
        // A copy of the reader, so peeking at the size does not move r. A declared 100,000 bytes
        // grows the first 65,536-byte buffer to 100,000, while 200,000 is over the cap of 131,072
        // and leaves it as it is.
        var probe = r;
        probe.ReadByte();
        int declared = probe.ReadInt();
        if (!probe.Failed && declared > _unpacked.Length && declared <= cap)
            _unpacked = new byte[declared];
        int n = PayloadCompression.Read(ref r, _unpacked);
        r.ExpectEnd();
        if (r.Failed)
        {
            problem = "bad packed change batch: " + r.FailReason;
            return false;
        }
        var inner = new NetReader(_unpacked.AsSpan(0, n));
        return HandleSync(ref inner, out problem);
    }

    /// <summary>
    /// A batch is a run of entries, each a net id, behaviour index, length and that many bytes. A
    /// bad entry ends the batch, but the entries before it stay applied.
    /// </summary>
    private bool HandleSync(ref NetReader r, out string? problem)
    {
        problem = null;
        while (!r.Failed && r.Remaining > 0)
        {
            uint netId = r.ReadVarUInt();
            byte index = r.ReadByte();
            // Clamped so the cast cannot turn negative: a length of 3,000,000,000 becomes
            // 2,147,483,647, which the packet cannot supply, so the read fails.
            int len = (int)Math.Min(r.ReadVarUInt(), int.MaxValue);
            var part = r.ReadRaw(len);
            if (r.Failed)
                break;
            // The entry's bytes were already read, so skipping it leaves the reader at the start
            // of the next one.
            if (!_spawned.TryGetValue(netId, out var id))
                continue; // destroyed here meanwhile
            var bs = id.Behaviours;
            if (index >= bs.Length)
            {
                problem = $"change for behaviour {index} of {id.SceneObject.Name}, which has {bs.Length}";
                return false;
            }
            var pr = new NetReader(part);
            // Each behaviour gets a reader over its own bytes only, so it cannot run into the next
            // entry. Values are staged and committed only if those bytes were used up exactly;
            // otherwise they are dropped and no hook runs.
            bs[index].OnDeserialize(ref pr, false);
            pr.ExpectEnd();
            if (pr.Failed)
            {
                bs[index].DropStagedSyncVars();
                problem = $"change of {bs[index].GetType().Name} on {id.SceneObject.Name}: {pr.FailReason}";
                return false;
            }
            bs[index].CommitSyncVars(runHooks: true);
        }
        if (r.Failed)
        {
            problem = "bad change packet: " + r.FailReason;
            return false;
        }
        return true;
    }

    private bool HandleScene(ref NetReader r, out string? problem)
    {
        problem = null;
        string scene = r.ReadString(256);
        r.ExpectEnd();
        if (r.Failed)
        {
            problem = "bad scene packet";
            return false;
        }
        // Unlike spawns and syncs, this runs on a host's client too.
        Manager?.HandleClientSceneMessage(scene);
        return true;
    }

    /// <summary>Forgets every object of the scene being left (the server is changing scene).</summary>
    internal void ClearForSceneChange()
    {
        // Lets Ready run again in the new scene, where it indexes that scene's objects and asks
        // the server for spawns. A host stops here, as its objects are the server's to clear.
        ready = false;
        if (_hostServer != null)
            return;
        // Loops over a copy because stop callbacks and destruction can remove entries from
        // _spawned through OnIdentityDestroyed, which would break a direct enumeration.
        foreach (var id in _spawned.Values.ToArray())
        {
            StopObject(id);
            bool scene = id.sceneId != 0;
            id.ResetNetworkState();
            if (!scene && !id.SceneObject.IsDestroyed)
                SceneObject.Destroy(id.SceneObject);
        }
        _spawned.Clear();
        _sceneObjects.Clear();
    }

    // ---- handlers --------------------------------------------------------------------------

    public void RegisterHandler<T>(Action<NetworkConnection, T> handler, bool requireAuthentication = true)
        where T : struct, INetMessage<T> =>
        Handlers.Register(handler, requireAuthentication);

    public bool UnregisterHandler<T>() where T : struct, INetMessage<T> => Handlers.Unregister<T>();

    /// <summary>Sends a typed message to the server.</summary>
    public bool Send<T>(in T message, Channel channel = Channel.Reliable) where T : struct, INetMessage<T> =>
        connection != null && connection.Send(message, channel);
}
