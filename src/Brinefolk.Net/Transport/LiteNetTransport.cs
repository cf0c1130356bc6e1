/*
 * Carries game payloads over UDP through LiteNetLib, with a server that tracks many peers by
 * integer id and a client that tracks one. Both apply the same shared settings and channel
 * mapping, hand the library one listener, and turn its callbacks into their own events while the
 * game calls Poll. A server request passes OnConnectionRequest, which reserves a slot in
 * _admitted; OnPeerConnected then gives the peer an id in _peers, which Send, Disconnect and
 * OnReceive look up. MarkTrusted takes a connection out of the pending group that newer requests
 * may push out. Start or Connect must succeed before sending works, and Flush pushes queued data
 * out between polls.
 */
using System.Net;
using LiteNetLib;

namespace Brinefolk.Net.Transport;

/// <summary>
/// Keeps the two ends in agreement: server and client both take their channel mapping, disconnect
/// wording and library setup from here, so a change reaches both together.
/// </summary>
internal static class LiteNetShared
{
    /// <summary>
    /// Only Reliable gets ordered, resent delivery; a different channel value falls through to
    /// Unreliable. TryChannel is the inverse, so a new channel needs an entry in both.
    /// </summary>
    public static DeliveryMethod Method(Channel channel) =>
        channel == Channel.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable;

    /// <summary>Our peers only ever use these two; anything else came from a foreign or tampered sender.</summary>
    public static bool TryChannel(DeliveryMethod method, out Channel channel)
    {
        // On a false return the channel is just the enum's default value and means nothing, so
        // callers test the result before using it.
        switch (method)
        {
            case DeliveryMethod.ReliableOrdered:
                channel = Channel.Reliable;
                return true;
            case DeliveryMethod.Unreliable:
                channel = Channel.Unreliable;
                return true;
            default:
                channel = default;
                return false;
        }
    }

    /// <summary>
    /// Turns the library's reason into text for the Disconnected events; a reason without its own
    /// wording comes out as its enum name.
    /// </summary>
    public static string Reason(DisconnectInfo info) => info.Reason switch
    {
        DisconnectReason.ConnectionFailed => "connection failed: no answer from the server",
        DisconnectReason.Timeout => "timed out",
        DisconnectReason.RemoteConnectionClose => "closed by the other side",
        DisconnectReason.DisconnectPeerCalled => "disconnected",
        DisconnectReason.ConnectionRejected => "connection rejected",
        DisconnectReason.HostUnreachable => "host unreachable",
        DisconnectReason.NetworkUnreachable => "network unreachable",
        DisconnectReason.UnknownHost => "unknown host",
        _ => info.Reason.ToString(),
    };

    /// <summary>
    /// Both ends call this before starting the manager. Two settings are relied on elsewhere: with
    /// AutoRecycle off, the OnReceive methods must recycle their reader themselves, and with
    /// UnsyncedEvents off, callbacks are not raised from the library's own threads. ChannelsCount
    /// of 1 matches the check there that drops a nonzero channel number.
    /// </summary>
    public static void Configure(NetManager m, TransportSettings s)
    {
        LiteNetLogSink.Install();
        m.AutoRecycle = false;
        m.UnsyncedEvents = false;
        m.ChannelsCount = 1;
        // Out-of-range settings are pulled in, not rejected: an update time of 0 becomes 1 ms and
        // 250 becomes 100 ms, while a disconnect timeout of 200 becomes 500 ms.
        m.UpdateTime = Math.Clamp(s.UpdateTimeMs, 1, 100);
        m.DisconnectTimeout = Math.Max(500, s.DisconnectTimeoutMs);
        // Zero or a negative value leaves the library's own MTU handling in place.
        if (s.MtuOverride > 0)
            m.MtuOverride = s.MtuOverride;
        m.ReuseAddress = false;
    }

    /// <summary>
    /// Parses the bind text into one address per family, since the library takes both. The family
    /// that was not named keeps its "any" address, and ipv6 tells the caller which one was. Host
    /// names other than localhost fail, because nothing is resolved here.
    /// </summary>
    public static bool TryParseBind(string text, out IPAddress v4, out IPAddress v6, out bool ipv6)
    {
        v4 = IPAddress.Any;
        v6 = IPAddress.IPv6Any;
        ipv6 = false;
        if (string.Equals(text, "localhost", StringComparison.OrdinalIgnoreCase))
            text = "127.0.0.1";
        if (!IPAddress.TryParse(text, out var address))
            return false;
        if (address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6)
        {
            v6 = address;
            ipv6 = true;
        }
        else
        {
            v4 = address;
        }
        return true;
    }
}

/// <summary>UDP server over LiteNetLib. Library events are queued by its thread and raised by
/// <see cref="Poll"/> on ours; <see cref="Flush"/> sends at once instead of waiting for the next tick.</summary>
public sealed class LiteNetTransportServer : ITransportServer
{
    private readonly TransportSettings _settings;
    private readonly EventBasedNetListener _listener = new();
    /// <summary>
    /// Connections already reported to the game, by id. An admitted peer that the library has not
    /// yet reported connected is missing here but present in _admitted.
    /// </summary>
    private readonly Dictionary<int, NetPeer> _peers = new();
    private NetManager? _manager;
    /// <summary>
    /// Incremented before use, so the first id is 1. Stop does not reset it, which keeps ids from
    /// an earlier run from being reused after a restart.
    /// </summary>
    private int _nextConnectionId;
    private int _foreignDrops;

    /// <summary>A connection from the moment its request was accepted until the library reports it gone.</summary>
    private sealed class Admitted(NetPeer peer, string ip, double since)
    {
        public NetPeer Peer { get; } = peer;
        public string Ip { get; } = ip;
        public double Since { get; } = since;
        /// <summary>
        /// Set by MarkTrusted. A trusted connection still counts against the cap, but
        /// PushOutOldestPending passes it over.
        /// </summary>
        public bool Trusted;
        public bool PushedOut;
    }

    /// <summary>
    /// Keyed by peer and not by id, because a slot is taken at acceptance, before an id may exist.
    /// Its size is what the connection cap is tested against.
    /// </summary>
    private readonly Dictionary<NetPeer, Admitted> _admitted = new();
    private readonly RefusalLog _requestLog = new(LiteNetLogSink.Seconds);

    /// <summary>
    /// Gets the requester's IP as text; null lets the request go on, and a returned string refuses
    /// it and becomes the logged reason.
    /// </summary>
    public Func<string, string?>? RequestCheck { get; set; }

    /// <summary>Connections counted against the cap right now (pending and authenticated).</summary>
    public int AdmittedCount => _admitted.Count;

    /// <summary>Admitted connections that have not authenticated yet.</summary>
    public int PendingCount
    {
        get
        {
            int n = 0;
            foreach (var a in _admitted.Values)
                n += a.Trusted ? 0 : 1;
            return n;
        }
    }

    /// <summary>Connection requests refused so far (full, key, waiting address, pushed-out pending ones not counted).</summary>
    public long RefusedRequests { get; private set; }

    /// <summary>
    /// The listener is subscribed once here and handed to the new manager of each Start, so
    /// restarting does not double the callbacks.
    /// </summary>
    public LiteNetTransportServer(TransportSettings? settings = null)
    {
        _settings = settings ?? new TransportSettings();
        _listener.ConnectionRequestEvent += OnConnectionRequest;
        _listener.PeerConnectedEvent += OnPeerConnected;
        _listener.PeerDisconnectedEvent += OnPeerDisconnected;
        _listener.NetworkReceiveEvent += OnReceive;
    }

    public bool IsRunning => _manager != null;
    public int Port { get; private set; }
    public TransportStats Stats { get; } = new();
    public IReadOnlyCollection<int> Connections => _peers.Keys;

    public event Action<int>? Connected;
    public event Action<int, string>? Disconnected;
    public event TransportDataHandler? Received;

    /// <summary>
    /// Returns false with a warning when already running, when the port or bind address is
    /// unusable, or when the socket cannot be opened. Port 0 passes the range check and lets the
    /// system choose.
    /// </summary>
    public bool Start(int port)
    {
        if (_manager != null)
        {
            NetLog.Warn($"Server already running on port {Port}");
            return false;
        }
        if (port is < 0 or > 65535)
        {
            NetLog.Warn($"Server not started: {port} is not a port");
            return false;
        }
        if (!LiteNetShared.TryParseBind(_settings.BindAddress, out var v4, out var v6, out bool ipv6))
        {
            NetLog.Warn($"Server not started: bind address \"{_settings.BindAddress}\" is not an IP address");
            return false;
        }
        var manager = new NetManager(_listener);
        LiteNetShared.Configure(manager, _settings);
        manager.IPv6Enabled = ipv6;
        bool ok;
        try
        {
            // The library always opens an IPv4 socket too; keep it on loopback when we asked for IPv6.
            ok = manager.Start(ipv6 ? IPAddress.Loopback : v4, ipv6 ? v6 : IPAddress.IPv6Any, port, _settings.ServerPolledMode);
        }
        catch (Exception ex)
        {
            NetLog.Warn($"Server not started on {_settings.BindAddress}:{port}: {ex.Message}");
            ok = false;
        }
        // An exception from Start lands here too, with ok false, so both kinds of failure stop the
        // half-started manager.
        if (!ok)
        {
            NetLog.Warn($"Server could not listen on {_settings.BindAddress}:{port} (port in use?)");
            manager.Stop();
            return false;
        }
        // Stored only after a successful start, so a failed attempt leaves IsRunning false and
        // Start can be called again.
        _manager = manager;
        // Read back from the library because with port 0 the number asked for is not the one in
        // use.
        Port = manager.LocalPort;
        return true;
    }

    /// <summary>
    /// Clears the field and both tables before stopping the library. OnPeerDisconnected needs an
    /// entry in _peers to raise its event, so the game gets no Disconnected for peers that were
    /// still connected; it has to drop them itself. A second call finds no manager and returns.
    /// </summary>
    public void Stop()
    {
        var m = _manager;
        if (m == null)
            return;
        _manager = null;
        _peers.Clear();
        _admitted.Clear();
        m.Stop(true);
        _requestLog.Flush();
    }

    /// <summary>
    /// Stopwatch timestamp of the last ManualUpdate; 0 means there has been none.
    /// </summary>
    private long _lastUpdate;

    public void Poll()
    {
        var m = _manager;
        if (m == null)
            return;
        // In polled mode this takes the waiting datagrams; resends and pings go out with Flush, and
        // whatever the handlers answered goes out at once rather than at the end of the frame.
        m.PollEvents();
        // Send sets the flag, so a poll in which nothing was sent skips this extra update and
        // leaves resends and pings to Flush.
        if (_settings.ServerPolledMode && _sentSinceUpdate)
            ManualUpdate(m);
        LiteNetLogSink.Drain();
        _requestLog.Flush();
    }

    /// <summary>Polled mode: resends, pings and timeouts advance here, by the time since the last call.</summary>
    private bool _sentSinceUpdate;

    /// <summary>
    /// Hands the library the real time since the previous call. The first call passes 0 ms, calls
    /// 16 ms apart pass 16, and a 3-second stall is cut to 1000 so that one long frame does not
    /// advance the timeouts by its full length.
    /// </summary>
    private void ManualUpdate(NetManager m)
    {
        _sentSinceUpdate = false;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_lastUpdate == 0)
            _lastUpdate = now;
        float ms = (float)((now - _lastUpdate) * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
        _lastUpdate = now;
        m.ManualUpdate(Math.Clamp(ms, 0f, 1000f));
    }

    /// <summary>
    /// To be called once a connection has authenticated; until then it can be pushed out. An id
    /// that has already gone is ignored.
    /// </summary>
    public void MarkTrusted(int connectionId)
    {
        if (_peers.TryGetValue(connectionId, out var peer) && _admitted.TryGetValue(peer, out var a))
            a.Trusted = true;
    }

    public void Flush()
    {
        var m = _manager;
        if (m == null)
            return;
        // In polled mode no library thread exists to wake, so the update runs right here on the
        // caller's thread; otherwise the library's own thread is signalled.
        if (_settings.ServerPolledMode)
            ManualUpdate(m);
        else
            m.TriggerUpdate();
    }

    /// <summary>
    /// True means the payload was handed to the library, not that it arrived. False means an
    /// unknown id or a payload over the limit.
    /// </summary>
    public bool Send(int connectionId, Channel channel, ReadOnlySpan<byte> data)
    {
        if (!_peers.TryGetValue(connectionId, out var peer))
            return false;
        var method = LiteNetShared.Method(channel);
        // The library splits large reliable payloads into fragments, so a setting caps them.
        // Unreliable ones are not split and must fit the single packet this peer's current MTU
        // allows.
        int max = channel == Channel.Reliable ? _settings.MaxReliablePayload : peer.GetMaxSinglePacketSize(method);
        if (data.Length > max)
        {
            NetLog.Warn($"Refused a {data.Length}-byte {channel} payload to {GetRemoteAddress(connectionId)} (limit {max} bytes)");
            return false;
        }
        peer.Send(data, 0, method);
        _sentSinceUpdate = true;
        Stats.CountOut(data.Length);
        return true;
    }

    /// <summary>
    /// Only asks the library to disconnect; the table entries go and Disconnected is raised in
    /// OnPeerDisconnected, once the library reports the peer gone.
    /// </summary>
    public void Disconnect(int connectionId)
    {
        if (_peers.TryGetValue(connectionId, out var peer))
            _manager?.DisconnectPeer(peer);
    }

    public string GetRemoteAddress(int connectionId) =>
        _peers.TryGetValue(connectionId, out var p) ? $"{p.Address}:{p.Port}" : "unknown";

    /// <summary>
    /// Decided before a request takes a slot: the key, the address's password wait, then room. Every
    /// accepted connection counts against the cap at once (the library reports them connected a poll
    /// later, so counting connected peers let a burst of handshakes past the cap). Pending connections
    /// never keep a newcomer out for long: past the per-address limit or at the cap, the oldest pending
    /// one gives way.
    /// </summary>
    private void OnConnectionRequest(ConnectionRequest request)
    {
        var ep = request.RemoteEndPoint;
        // An IPv4 client seen through an IPv6 socket is written in its plain IPv4 form, so the
        // per-address count and RequestCheck see one spelling for one address.
        string ip = ep.Address.IsIPv4MappedToIPv6 ? ep.Address.MapToIPv4().ToString() : ep.Address.ToString();
        string? key = null;
        // A missing or unreadable key is treated as null and then fails the ordinal comparison
        // with the configured key.
        try
        {
            if (!request.Data.TryGetString(out key))
                key = null;
        }
        catch (Exception)
        {
            key = null;
        }
        if (!string.Equals(key, _settings.ConnectionKey, StringComparison.Ordinal))
        {
            Refuse(request, ip, "wrong connection key");
            return;
        }
        string? why = null;
        try
        {
            why = RequestCheck?.Invoke(ip);
        }
        catch (Exception ex)
        {
            NetLog.Error($"Connection check failed for {ip}: {ex.Message}");
        }
        if (why != null)
        {
            Refuse(request, ip, why);
            return;
        }
        double now = LiteNetLogSink.Seconds();
        // Counts this address's unauthenticated connections. With the default limit of 16, a 17th
        // request pushes out the oldest one past its grace time, bringing the count to 15 before
        // the newcomer makes it 16 again; if all 16 are still within grace, the newcomer is
        // refused.
        int pendingHere = 0;
        foreach (var a in _admitted.Values)
        {
            if (!a.Trusted && !a.PushedOut && a.Ip == ip)
                pendingHere++;
        }
        if (pendingHere >= _settings.MaxPendingPerAddress && !PushOutOldestPending(ip, now))
        {
            Refuse(request, ip, $"{pendingHere} connections from this address are still authenticating");
            return;
        }
        // Here the victim may come from any address. A push-out just above has already freed a
        // slot, so this test then sees the lower count. With every slot trusted there is no victim
        // and the request is refused as full.
        if (_admitted.Count >= _settings.MaxConnections && !PushOutOldestPending(null, now))
        {
            Refuse(request, ip, $"server full ({_settings.MaxConnections})");
            return;
        }
        // In polled mode the library reports the peer connected from inside Accept.
        _accepting = (ip, now);
        var peer = request.Accept();
        _accepting = null;
        // When the connected event comes later than Accept, the slot is recorded here. If
        // OnPeerConnected already ran inside Accept, its entry is kept, since replacing it would
        // lose a Trusted mark set by a handler.
        if (peer != null && !_admitted.ContainsKey(peer))
            _admitted[peer] = new Admitted(peer, ip, now);
    }

    /// <summary>
    /// Passes the address and admission time to OnPeerConnected while Accept is running, because in
    /// that case the callback comes before Accept has returned the peer.
    /// </summary>
    private (string Ip, double Since)? _accepting;

    private void Refuse(ConnectionRequest request, string ip, string why)
    {
        RefusedRequests++;
        _requestLog.Note(ip, "connection requests", why);
        request.Reject();
    }

    /// <summary>Disconnects the oldest connection still authenticating (from <paramref name="ip"/>, or
    /// from anywhere) that is past its grace time; false when there is none.</summary>
    private bool PushOutOldestPending(string? ip, double now)
    {
        Admitted? oldest = null;
        foreach (var a in _admitted.Values)
        {
            // Since and now share one clock in seconds. With a grace of 0.5 and now at 10.0, a
            // connection admitted at 9.7 is skipped and one from 9.2 qualifies.
            if (a.Trusted || a.PushedOut || (ip != null && a.Ip != ip) || now - a.Since < _settings.PendingGraceSeconds)
                continue;
            if (oldest == null || a.Since < oldest.Since)
                oldest = a;
        }
        if (oldest == null)
            return false;
        // The slot is released before the library reports the disconnect, so the caller can accept
        // the newcomer at once. If the peer already had an id, it stays in _peers until
        // OnPeerDisconnected, and the game still gets its Disconnected event.
        oldest.PushedOut = true;
        _requestLog.Note(oldest.Ip, "pending connections", "pushed out by a newer connection request");
        _admitted.Remove(oldest.Peer);
        _manager?.DisconnectPeer(oldest.Peer);
        return true;
    }

    private void OnPeerConnected(NetPeer peer)
    {
        if (!_admitted.ContainsKey(peer) && _accepting is { } a)
            _admitted[peer] = new Admitted(peer, a.Ip, a.Since);
        if (!_admitted.ContainsKey(peer))
        {
            // Pushed out before the library got round to reporting it connected.
            _manager?.DisconnectPeer(peer);
            return;
        }
        // The id is kept in Tag so later callbacks can get from peer to id without a search, and
        // the _peers entry is made before the event so a Connected handler can already Send.
        int id = ++_nextConnectionId;
        peer.Tag = id;
        _peers[id] = peer;
        try
        {
            Connected?.Invoke(id);
        }
        catch (Exception ex)
        {
            NetLog.Error($"Connected handler failed for {GetRemoteAddress(id)}: {ex}");
        }
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        _admitted.Remove(peer);
        // A peer without an id was never announced through Connected, so its end is not announced
        // either. Removing the entry first means a Send to this id from the handler returns false.
        if (peer.Tag is not int id || !_peers.Remove(id))
            return;
        try
        {
            Disconnected?.Invoke(id, LiteNetShared.Reason(info));
        }
        catch (Exception ex)
        {
            NetLog.Error($"Disconnected handler failed for {peer.Address}:{peer.Port}: {ex}");
        }
    }

    /// <summary>
    /// The span given to Received points into the reader's buffer, which the finally block hands
    /// back for reuse, so a handler must copy what it wants to keep beyond the call.
    /// </summary>
    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod method)
    {
        try
        {
            if (peer.Tag is not int id || !_peers.ContainsKey(id))
                return;
            var data = reader.GetRemainingBytesSpan();
            if (!LiteNetShared.TryChannel(method, out var channel) || channelNumber != 0 || data.Length > _settings.MaxReliablePayload)
            {
                // Not something our clients send; counted and logged sparingly.
                if (_foreignDrops++ % 100 == 0)
                    NetLog.Warn($"Dropped a packet from {GetRemoteAddress(id)}: {method} on channel {channelNumber}, {data.Length} bytes");
                return;
            }
            Stats.CountIn(data.Length);
            Received?.Invoke(id, data, channel);
        }
        catch (Exception ex)
        {
            NetLog.Error($"Receive handler failed on a packet from {peer.Address}:{peer.Port}: {ex}");
        }
        finally
        {
            reader.Recycle();
        }
    }

    public void Dispose() => Stop();
}

/// <summary>UDP client over LiteNetLib; same polling rules as the server.</summary>
public sealed class LiteNetTransportClient : ITransportClient
{
    private readonly TransportSettings _settings;
    private readonly EventBasedNetListener _listener = new();
    /// <summary>
    /// Set while connecting or connected; Connect refuses to run until it is null again.
    /// </summary>
    private NetManager? _manager;
    /// <summary>
    /// The peer of the current attempt. Callbacks compare against it, so events from an earlier
    /// connection are ignored.
    /// </summary>
    private NetPeer? _peer;
    /// <summary>
    /// A reason waiting for the next Poll. Connect and Disconnect store it here, so Disconnected is
    /// not raised in the middle of the caller's own call.
    /// </summary>
    private string? _pendingDisconnect;

    public LiteNetTransportClient(TransportSettings? settings = null)
    {
        _settings = settings ?? new TransportSettings();
        _listener.PeerConnectedEvent += OnPeerConnected;
        _listener.PeerDisconnectedEvent += OnPeerDisconnected;
        _listener.NetworkReceiveEvent += OnReceive;
    }

    public bool IsConnected { get; private set; }
    public TransportStats Stats { get; } = new();

    public event Action? Connected;
    public event Action<string>? Disconnected;
    public event TransportClientDataHandler? Received;

    /// <summary>
    /// Returns before the connection exists: success arrives as Connected from a later Poll, and
    /// immediate failures arrive as Disconnected. Those failure paths leave _manager null, so
    /// another Connect is accepted.
    /// </summary>
    public void Connect(string host, int port)
    {
        if (_manager != null)
        {
            NetLog.Warn("Connect called while already connected or connecting");
            return;
        }
        _pendingDisconnect = null;
        _stale?.Stop();
        _stale = null;
        // Unlike the server's Start, port 0 is refused, since a client needs a real destination.
        if (string.IsNullOrWhiteSpace(host) || port is <= 0 or > 65535)
        {
            _pendingDisconnect = $"connection failed: \"{host}:{port}\" is not a server address";
            return;
        }
        var manager = new NetManager(_listener);
        LiteNetShared.Configure(manager, _settings);
        // A colon appears in a literal IPv6 address but not in a host name or dotted IPv4 address,
        // so it decides whether IPv6 is enabled.
        manager.IPv6Enabled = host.Contains(':', StringComparison.Ordinal);
        try
        {
            if (!manager.Start())
            {
                _pendingDisconnect = "connection failed: could not open a socket";
                return;
            }
            _peer = manager.Connect(host, port, _settings.ConnectionKey);
        }
        catch (Exception ex)
        {
            _peer = null;
            NetLog.Warn($"Connecting to {host}:{port} failed: {ex.Message}");
        }
        if (_peer == null)
        {
            manager.Stop();
            _pendingDisconnect = $"connection failed: could not reach {host}:{port}";
            return;
        }
        _manager = manager;
    }

    public void Disconnect()
    {
        var m = _manager;
        if (m == null)
            return;
        _manager = null;
        _peer = null;
        // Read before the flag is cleared, to tell an ended connection from an attempt that had
        // not connected yet.
        bool was = IsConnected;
        IsConnected = false;
        m.Stop(true);
        _pendingDisconnect = was ? "disconnected" : "connection cancelled";
    }

    public void Poll()
    {
        _manager?.PollEvents();
        LiteNetLogSink.Drain();
        // OnPeerDisconnected may have set this during PollEvents above; by now the library's
        // callback has returned and the manager can be stopped.
        if (_stale != null)
        {
            _stale.Stop();
            _stale = null;
        }
        if (_pendingDisconnect != null)
        {
            // Cleared before raising, so a handler that calls Connect and fails at once leaves its
            // new reason for the next Poll and does not have it wiped.
            string reason = _pendingDisconnect;
            _pendingDisconnect = null;
            Raise(reason);
        }
    }

    public void Flush() => _manager?.TriggerUpdate();

    public bool Send(Channel channel, ReadOnlySpan<byte> data)
    {
        var peer = _peer;
        // The peer exists from the start of the handshake, so IsConnected is needed as well to
        // hold back sends until the server has accepted.
        if (!IsConnected || peer == null)
            return false;
        var method = LiteNetShared.Method(channel);
        int max = channel == Channel.Reliable ? _settings.MaxReliablePayload : peer.GetMaxSinglePacketSize(method);
        if (data.Length > max)
        {
            NetLog.Warn($"Refused a {data.Length}-byte {channel} payload to the server (limit {max} bytes)");
            return false;
        }
        peer.Send(data, 0, method);
        Stats.CountOut(data.Length);
        return true;
    }

    private void OnPeerConnected(NetPeer peer)
    {
        if (!ReferenceEquals(peer, _peer))
            return;
        IsConnected = true;
        try
        {
            Connected?.Invoke();
        }
        catch (Exception ex)
        {
            NetLog.Error($"Connected handler failed: {ex}");
        }
    }

    /// <summary>
    /// Also runs when an attempt gets no answer or is rejected, so Disconnected can come without a
    /// Connected before it. State is cleared first, so handlers see IsConnected as false.
    /// </summary>
    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (!ReferenceEquals(peer, _peer))
            return;
        var m = _manager;
        _manager = null;
        _peer = null;
        IsConnected = false;
        // Stopping from inside the library's own callback is not allowed; the socket goes on the next Connect or Dispose.
        _stale = m;
        Raise(LiteNetShared.Reason(info));
    }

    private NetManager? _stale;

    private void Raise(string reason)
    {
        try
        {
            Disconnected?.Invoke(reason);
        }
        catch (Exception ex)
        {
            NetLog.Error($"Disconnected handler failed: {ex}");
        }
    }

    /// <summary>
    /// Follows the server's rules: the span is valid only during the event, and the reader is
    /// recycled on every path, including the early returns.
    /// </summary>
    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod method)
    {
        try
        {
            if (!ReferenceEquals(peer, _peer))
                return;
            var data = reader.GetRemainingBytesSpan();
            if (!LiteNetShared.TryChannel(method, out var channel) || channelNumber != 0 || data.Length > _settings.MaxReliablePayload)
            {
                NetLog.Warn($"Dropped a packet from the server: {method} on channel {channelNumber}, {data.Length} bytes");
                return;
            }
            Stats.CountIn(data.Length);
            Received?.Invoke(data, channel);
        }
        catch (Exception ex)
        {
            NetLog.Error($"Receive handler failed on a packet from the server: {ex}");
        }
        finally
        {
            reader.Recycle();
        }
    }

    public void Dispose()
    {
        // Disconnect leaves a reason for the next Poll; it is dropped right after, so a Poll
        // following Dispose does not raise it.
        Disconnect();
        _pendingDisconnect = null;
        _stale?.Stop();
        _stale = null;
    }
}
