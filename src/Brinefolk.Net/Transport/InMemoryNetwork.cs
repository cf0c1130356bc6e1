/*
 * Joins in-process servers and clients by copying a sender's payload straight into the receiver's
 * MemQueue, where it waits until that receiver polls. Connecting takes two hops: Connect reserves
 * a pending slot on the server and queues an event there, the server's poll turns the slot into a
 * connection and queues an event back, and the client's poll then sets IsConnected. Both ends act
 * as the sink of their own queue, so their public events are raised from Poll. The queues and
 * dictionaries are unlocked, so drive the servers and clients of one network from a single thread.
 */
using System.Buffers;

namespace Brinefolk.Net.Transport;

/// <summary>
/// A deterministic in-process network for tests and the peer harness. Servers listen on a port number
/// of this network only; everything sent is queued and delivered when the receiver polls, after
/// <see cref="LatencyPolls"/> further polls. Reliable traffic is never lost; unreliable traffic is
/// dropped with probability <see cref="UnreliableLoss"/> (seeded, so runs repeat).
/// </summary>
public sealed class InMemoryNetwork
{
    private readonly Dictionary<int, InMemoryTransportServer> _servers = new();
    private readonly Random _random;
    private int _nextClientSerial;

    public InMemoryNetwork(TransportSettings? settings = null, int seed = 1)
    {
        Settings = settings ?? new TransportSettings();
        _random = new Random(seed);
    }

    public TransportSettings Settings { get; }

    /// <summary>Extra polls of the receiver before a queued event is delivered (0 = next poll).</summary>
    public int LatencyPolls { get; set; }

    /// <summary>Chance in [0, 1] that an unreliable payload is dropped.</summary>
    public double UnreliableLoss { get; set; }

    public InMemoryTransportServer CreateServer() => new(this);

    public InMemoryTransportClient CreateClient() => new(this, ++_nextClientSerial);

    internal bool TryBind(int port, InMemoryTransportServer server)
    {
        if (_servers.ContainsKey(port))
            return false;
        _servers[port] = server;
        return true;
    }

    internal void Unbind(int port, InMemoryTransportServer server)
    {
        // The identity test keeps a server from freeing a port that another instance holds.
        if (_servers.TryGetValue(port, out var s) && ReferenceEquals(s, server))
            _servers.Remove(port);
    }

    internal InMemoryTransportServer? Find(int port) => _servers.TryGetValue(port, out var s) ? s : null;

    /// <summary>
    /// Draws a number only for unreliable payloads with a loss above zero, so reliable sends don't
    /// shift the seeded sequence that both directions share. NextDouble stays below 1, so a loss of
    /// 1 drops every unreliable payload, and 0.25 drops those whose draw is under 0.25.
    /// </summary>
    internal bool Drop(Channel channel) =>
        channel == Channel.Unreliable && UnreliableLoss > 0 && _random.NextDouble() < UnreliableLoss;

    internal bool FitsSize(Channel channel, int length) =>
        length <= (channel == Channel.Reliable ? Settings.MaxReliablePayload : Settings.MaxUnreliablePayload);

    /// <summary>
    /// Same test as FitsSize (a length equal to the limit passes), but it logs the refusal.
    /// </summary>
    internal bool CheckSize(Channel channel, int length, string who)
    {
        int max = channel == Channel.Reliable ? Settings.MaxReliablePayload : Settings.MaxUnreliablePayload;
        if (length <= max)
            return true;
        NetLog.Warn($"{who}: refused a {length}-byte {channel} payload (limit {max} bytes)");
        return false;
    }
}

internal enum MemEventKind : byte
{
    Connected,
    Disconnected,
    Data,
}

internal struct MemEvent
{
    public MemEventKind Kind;
    /// <summary>
    /// On the server's queue this is the connection id. On a client's queue, connect and disconnect
    /// events carry the client's session number here, and data events carry 0.
    /// </summary>
    public int ConnectionId;
    /// <summary>
    /// Rented from the shared pool, so it may be longer than the payload; Length holds the real
    /// size. Null for connect and disconnect events.
    /// </summary>
    public byte[]? Buffer;
    public int Length;
    public Channel Channel;
    public string? Reason;
    public long ReadyAt;
    /// <summary>
    /// Set when the client closed the connection; null on a server's Disconnected event means the
    /// server closed it.
    /// </summary>
    public InMemoryTransportClient? Client;
}

internal interface IMemEventSink
{
    void Deliver(MemEvent e);

    void HandlerFailed(MemEvent e, Exception ex);
}

/// <summary>Per-receiver event queue; delivery happens only inside Poll.</summary>
internal sealed class MemQueue
{
    private readonly Queue<MemEvent> _events = new();
    public long PollCount;

    public void Enqueue(MemEvent e, int latency)
    {
        // Drain raises PollCount before it looks at the queue, hence the + 1: an event queued at
        // PollCount 5 with latency 2 gets ReadyAt 8 and goes out on the third poll from then. Even
        // with latency 0, an event queued by a handler during a drain waits for the next poll, so
        // a drain can't keep feeding itself.
        e.ReadyAt = PollCount + 1 + latency;
        _events.Enqueue(e);
    }

    public void EnqueueData(int connectionId, ReadOnlySpan<byte> data, Channel channel, int latency)
    {
        // Copied because the event outlives the call, while the caller's span may be reused once
        // Send returns.
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, data.Length));
        data.CopyTo(buffer);
        Enqueue(new MemEvent { Kind = MemEventKind.Data, ConnectionId = connectionId, Buffer = buffer, Length = data.Length, Channel = channel }, latency);
    }

    public bool TryNext(out MemEvent e)
    {
        // Looks at the head alone, which keeps arrival order: a latency 0 event queued behind one
        // due three polls later waits for that one too.
        if (_events.Count > 0 && _events.Peek().ReadyAt <= PollCount)
        {
            e = _events.Dequeue();
            return true;
        }
        e = default;
        return false;
    }

    /// <summary>
    /// Counts a poll and hands every due event to <paramref name="sink"/>. A throwing handler is logged
    /// and the rest are still delivered; pooled payloads go back either way.
    /// </summary>
    public void Drain(IMemEventSink sink)
    {
        PollCount++;
        while (TryNext(out var e))
        {
            try
            {
                sink.Deliver(e);
            }
            catch (Exception ex)
            {
                sink.HandlerFailed(e, ex);
            }
            finally
            {
                // The event has already left the queue, so a handler that clears it through Stop
                // or Disconnect can't return this buffer a second time. Handlers must not keep the
                // span, as the array may be rented again from here on.
                if (e.Buffer != null)
                    ArrayPool<byte>.Shared.Return(e.Buffer);
            }
        }
    }

    public void Clear()
    {
        while (_events.Count > 0)
        {
            var e = _events.Dequeue();
            if (e.Buffer != null)
                ArrayPool<byte>.Shared.Return(e.Buffer);
        }
    }
}

public sealed class InMemoryTransportServer : ITransportServer, IMemEventSink
{
    private readonly InMemoryNetwork _network;
    private readonly MemQueue _queue = new();
    private readonly Dictionary<int, InMemoryTransportClient> _pending = new();
    private readonly Dictionary<int, InMemoryTransportClient> _connections = new();
    private int _nextConnectionId;

    internal InMemoryTransportServer(InMemoryNetwork network) => _network = network;

    public bool IsRunning { get; private set; }
    public int Port { get; private set; }
    public TransportStats Stats { get; } = new();
    public IReadOnlyCollection<int> Connections => _connections.Keys;

    public event Action<int>? Connected;
    public event Action<int, string>? Disconnected;
    public event TransportDataHandler? Received;

    public bool Start(int port)
    {
        if (IsRunning)
        {
            NetLog.Warn($"In-memory server already running on port {Port}");
            return false;
        }
        if (!_network.TryBind(port, this))
        {
            NetLog.Warn($"In-memory server could not start: port {port} is in use");
            return false;
        }
        Port = port;
        IsRunning = true;
        return true;
    }

    /// <summary>
    /// Clients are told through their own queues and learn of the stop when they poll. Clearing
    /// this queue drops the waiting events, and the server raises no Disconnected for the
    /// connections it ends here.
    /// </summary>
    public void Stop()
    {
        if (!IsRunning)
            return;
        IsRunning = false;
        _network.Unbind(Port, this);
        foreach (var c in _connections.Values)
            c.RemoteClosed("server stopped");
        foreach (var c in _pending.Values)
            c.RemoteClosed("server stopped");
        _connections.Clear();
        _pending.Clear();
        _queue.Clear();
    }

    public void Poll() => _queue.Drain(this);

    void IMemEventSink.HandlerFailed(MemEvent e, Exception ex) =>
        NetLog.Error($"In-memory server: handler failed on an event from {GetRemoteAddress(e.ConnectionId)}: {ex}");

    void IMemEventSink.Deliver(MemEvent e)
    {
        switch (e.Kind)
        {
            case MemEventKind.Connected:
                if (!IsRunning || !_pending.Remove(e.ConnectionId, out var client))
                    return;
                _connections[e.ConnectionId] = client;
                // Must come before the event: it queues the client's Connected ahead of whatever a
                // handler sends, and the client drops data that arrives while IsConnected is
                // false.
                client.Accepted(e.ConnectionId);
                Connected?.Invoke(e.ConnectionId);
                break;
            case MemEventKind.Disconnected:
                // Local disconnects already removed the connection; remote ones remove it here.
                _pending.Remove(e.ConnectionId);
                // A null Client marks the server's own Disconnect, which removed the entry
                // earlier. If the client closes and the server then disconnects it before polling,
                // the client's event finds no entry and is skipped, so Disconnected is raised
                // once.
                bool wasKnown = _connections.Remove(e.ConnectionId) || e.Client == null;
                if (wasKnown)
                    Disconnected?.Invoke(e.ConnectionId, e.Reason ?? "disconnected");
                break;
            case MemEventKind.Data:
                if (!_connections.ContainsKey(e.ConnectionId))
                    return;
                Stats.CountIn(e.Length);
                Received?.Invoke(e.ConnectionId, e.Buffer.AsSpan(0, e.Length), e.Channel);
                break;
        }
    }

    /// <summary>
    /// Nothing to push: Send has already put the payload in the receiver's queue.
    /// </summary>
    public void Flush()
    {
    }

    public bool Send(int connectionId, Channel channel, ReadOnlySpan<byte> data)
    {
        if (!_connections.TryGetValue(connectionId, out var client))
            return false;
        // The name is made only for the refusal line: a send allocates nothing.
        if (!_network.FitsSize(channel, data.Length) && !_network.CheckSize(channel, data.Length, $"In-memory server (to {GetRemoteAddress(connectionId)})"))
            return false;
        // Counted before the loss roll, and a dropped payload still returns true, so the sender
        // can't tell a loss from a delivery.
        Stats.CountOut(data.Length);
        if (_network.Drop(channel))
            return true;
        client.Queue.EnqueueData(0, data, channel, _network.LatencyPolls);
        return true;
    }

    /// <summary>
    /// Acts on accepted connections; a pending id is ignored. The entry goes at once, so later
    /// sends return false and client data still queued is discarded, while Disconnected is raised
    /// from a later Poll.
    /// </summary>
    public void Disconnect(int connectionId)
    {
        if (!_connections.Remove(connectionId, out var client))
            return;
        client.RemoteClosed("disconnected by the server");
        _queue.Enqueue(new MemEvent { Kind = MemEventKind.Disconnected, ConnectionId = connectionId, Reason = "disconnected by the server" }, 0);
    }

    public string GetRemoteAddress(int connectionId) =>
        _connections.TryGetValue(connectionId, out var c) ? $"memory:client{c.Serial}" : "unknown";

    internal int? BeginConnect(InMemoryTransportClient client)
    {
        if (!IsRunning)
            return null;
        // Pending requests hold slots too: with a maximum of 4, three connections and one pending
        // request refuse the next.
        if (_connections.Count + _pending.Count >= _network.Settings.MaxConnections)
            return null;
        int id = ++_nextConnectionId;
        _pending[id] = client;
        _queue.Enqueue(new MemEvent { Kind = MemEventKind.Connected, ConnectionId = id }, _network.LatencyPolls);
        return id;
    }

    internal void ClientData(int connectionId, ReadOnlySpan<byte> data, Channel channel) =>
        _queue.EnqueueData(connectionId, data, channel, _network.LatencyPolls);

    internal void ClientClosed(int connectionId, InMemoryTransportClient client) =>
        _queue.Enqueue(new MemEvent { Kind = MemEventKind.Disconnected, ConnectionId = connectionId, Reason = "disconnected by the client", Client = client }, _network.LatencyPolls);

    public void Dispose() => Stop();
}

public sealed class InMemoryTransportClient : ITransportClient, IMemEventSink
{
    private readonly InMemoryNetwork _network;
    private InMemoryTransportServer? _server;
    private int _connectionId;
    /// <summary>
    /// True from a granted request until Connected is delivered or the attempt ends.
    /// </summary>
    private bool _connecting;
    // Bumped on every connect/disconnect so events of an older attempt are ignored.
    private int _session;

    internal InMemoryTransportClient(InMemoryNetwork network, int serial)
    {
        _network = network;
        Serial = serial;
    }

    internal int Serial { get; }
    internal MemQueue Queue { get; } = new();

    public bool IsConnected { get; private set; }
    public TransportStats Stats { get; } = new();

    public event Action? Connected;
    public event Action<string>? Disconnected;
    public event TransportClientDataHandler? Received;

    public void Connect(string host, int port)
    {
        if (IsConnected || _connecting)
        {
            NetLog.Warn("In-memory client: Connect called while already connected or connecting");
            return;
        }
        // Later events are stamped with this number. Clearing the queue discards leftovers of the
        // last attempt, including a failure not yet reported.
        _session++;
        Queue.Clear();
        var server = _network.Find(port);
        int? id = server?.BeginConnect(this);
        if (server == null || id == null)
        {
            // A missing server and a refused request end the same way, and the caller hears of it
            // from Poll, not from Connect.
            Queue.Enqueue(new MemEvent { Kind = MemEventKind.Disconnected, Reason = $"connection failed: nothing accepted on {host}:{port}", ConnectionId = _session }, _network.LatencyPolls);
            return;
        }
        _server = server;
        _connectionId = id.Value;
        _connecting = true;
    }

    internal void Accepted(int connectionId)
    {
        // If the client cancelled and connected again before the server polled, the server still
        // accepts the old id first; the mismatch keeps that from completing the new attempt.
        if (connectionId != _connectionId)
            return;
        Queue.Enqueue(new MemEvent { Kind = MemEventKind.Connected, ConnectionId = _session }, _network.LatencyPolls);
    }

    /// <summary>
    /// IsConnected stays true until the queued Disconnected is delivered, so data the server sent
    /// before closing still reaches the handler. Meanwhile Send returns false because _server is
    /// null, and Connect is refused on a connection that was open.
    /// </summary>
    internal void RemoteClosed(string reason)
    {
        if (_server == null)
            return;
        _server = null;
        _connecting = false;
        Queue.Enqueue(new MemEvent { Kind = MemEventKind.Disconnected, Reason = reason, ConnectionId = _session }, _network.LatencyPolls);
    }

    public void Disconnect()
    {
        var server = _server;
        if (server == null)
            return;
        // Queued behind payloads already sent, so the server handles those before it sees the
        // close.
        server.ClientClosed(_connectionId, this);
        _server = null;
        _connecting = false;
        IsConnected = false;
        // Unread data is discarded, leaving Disconnected as the one event for the next poll.
        Queue.Clear();
        Queue.Enqueue(new MemEvent { Kind = MemEventKind.Disconnected, Reason = "disconnected", ConnectionId = _session }, 0);
    }

    public void Poll() => Queue.Drain(this);

    void IMemEventSink.HandlerFailed(MemEvent e, Exception ex) =>
        NetLog.Error($"In-memory client: handler failed on an event from the server: {ex}");

    void IMemEventSink.Deliver(MemEvent e)
    {
        switch (e.Kind)
        {
            case MemEventKind.Connected:
                // _server is null when either end closed before this event was delivered;
                // Connected is then skipped and the close is reported by Disconnected alone.
                if (e.ConnectionId != _session || _server == null)
                    return;
                _connecting = false;
                IsConnected = true;
                Connected?.Invoke();
                break;
            case MemEventKind.Disconnected:
                if (e.ConnectionId != _session)
                    return;
                IsConnected = false;
                _connecting = false;
                Disconnected?.Invoke(e.Reason ?? "disconnected");
                break;
            case MemEventKind.Data:
                if (!IsConnected)
                    return;
                Stats.CountIn(e.Length);
                Received?.Invoke(e.Buffer.AsSpan(0, e.Length), e.Channel);
                break;
        }
    }

    public void Flush()
    {
    }

    public bool Send(Channel channel, ReadOnlySpan<byte> data)
    {
        if (!IsConnected || _server == null)
            return false;
        if (!_network.CheckSize(channel, data.Length, "In-memory client"))
            return false;
        Stats.CountOut(data.Length);
        if (_network.Drop(channel))
            return true;
        _server.ClientData(_connectionId, data, channel);
        return true;
    }

    public void Dispose()
    {
        // Tells the server, then clears the Disconnected event this just queued, so disposing
        // raises nothing on the client.
        Disconnect();
        Queue.Clear();
    }
}
