using System.Net;
using LiteNetLib;

namespace Brinefolk.Net.Transport;

internal static class LiteNetShared
{
    public static DeliveryMethod Method(Channel channel) =>
        channel == Channel.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable;

    /// <summary>Our peers only ever use these two; anything else came from a foreign or tampered sender.</summary>
    public static bool TryChannel(DeliveryMethod method, out Channel channel)
    {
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

    public static void Configure(NetManager m, TransportSettings s)
    {
        m.AutoRecycle = false;
        m.UnsyncedEvents = false;
        m.ChannelsCount = 1;
        m.UpdateTime = Math.Clamp(s.UpdateTimeMs, 1, 100);
        m.DisconnectTimeout = Math.Max(500, s.DisconnectTimeoutMs);
        if (s.MtuOverride > 0)
            m.MtuOverride = s.MtuOverride;
        m.ReuseAddress = false;
    }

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
    private readonly Dictionary<int, NetPeer> _peers = new();
    private NetManager? _manager;
    private int _nextConnectionId;
    private int _foreignDrops;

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
            ok = manager.Start(ipv6 ? IPAddress.Loopback : v4, ipv6 ? v6 : IPAddress.IPv6Any, port);
        }
        catch (Exception ex)
        {
            NetLog.Warn($"Server not started on {_settings.BindAddress}:{port}: {ex.Message}");
            ok = false;
        }
        if (!ok)
        {
            NetLog.Warn($"Server could not listen on {_settings.BindAddress}:{port} (port in use?)");
            manager.Stop();
            return false;
        }
        _manager = manager;
        Port = manager.LocalPort;
        return true;
    }

    public void Stop()
    {
        var m = _manager;
        if (m == null)
            return;
        _manager = null;
        _peers.Clear();
        m.Stop(true);
    }

    public void Poll() => _manager?.PollEvents();

    public void Flush() => _manager?.TriggerUpdate();

    public bool Send(int connectionId, Channel channel, ReadOnlySpan<byte> data)
    {
        if (!_peers.TryGetValue(connectionId, out var peer))
            return false;
        var method = LiteNetShared.Method(channel);
        int max = channel == Channel.Reliable ? _settings.MaxReliablePayload : peer.GetMaxSinglePacketSize(method);
        if (data.Length > max)
        {
            NetLog.Warn($"Refused a {data.Length}-byte {channel} payload to connection {connectionId} (limit {max} bytes)");
            return false;
        }
        peer.Send(data, 0, method);
        Stats.CountOut(data.Length);
        return true;
    }

    public void Disconnect(int connectionId)
    {
        if (_peers.TryGetValue(connectionId, out var peer))
            _manager?.DisconnectPeer(peer);
    }

    public string GetRemoteAddress(int connectionId) =>
        _peers.TryGetValue(connectionId, out var p) ? $"{p.Address}:{p.Port}" : "unknown";

    private void OnConnectionRequest(ConnectionRequest request)
    {
        if (_peers.Count >= _settings.MaxConnections)
        {
            NetLog.Warn($"Refused a connection from {request.RemoteEndPoint}: server full ({_settings.MaxConnections})");
            request.Reject();
            return;
        }
        if (request.AcceptIfKey(_settings.ConnectionKey) == null)
            NetLog.Warn($"Refused a connection from {request.RemoteEndPoint}: wrong connection key");
    }

    private void OnPeerConnected(NetPeer peer)
    {
        int id = ++_nextConnectionId;
        peer.Tag = id;
        _peers[id] = peer;
        try
        {
            Connected?.Invoke(id);
        }
        catch (Exception ex)
        {
            NetLog.Error($"Connected handler failed for connection {id}: {ex}");
        }
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not int id || !_peers.Remove(id))
            return;
        try
        {
            Disconnected?.Invoke(id, LiteNetShared.Reason(info));
        }
        catch (Exception ex)
        {
            NetLog.Error($"Disconnected handler failed for connection {id}: {ex}");
        }
    }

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
                    NetLog.Warn($"Dropped a packet from connection {id} ({GetRemoteAddress(id)}): {method} on channel {channelNumber}, {data.Length} bytes");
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
    private NetManager? _manager;
    private NetPeer? _peer;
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
        if (string.IsNullOrWhiteSpace(host) || port is <= 0 or > 65535)
        {
            _pendingDisconnect = $"connection failed: \"{host}:{port}\" is not a server address";
            return;
        }
        var manager = new NetManager(_listener);
        LiteNetShared.Configure(manager, _settings);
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
        bool was = IsConnected;
        IsConnected = false;
        m.Stop(true);
        _pendingDisconnect = was ? "disconnected" : "connection cancelled";
    }

    public void Poll()
    {
        _manager?.PollEvents();
        if (_stale != null)
        {
            _stale.Stop();
            _stale = null;
        }
        if (_pendingDisconnect != null)
        {
            string reason = _pendingDisconnect;
            _pendingDisconnect = null;
            Raise(reason);
        }
    }

    public void Flush() => _manager?.TriggerUpdate();

    public bool Send(Channel channel, ReadOnlySpan<byte> data)
    {
        var peer = _peer;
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
        Disconnect();
        _pendingDisconnect = null;
        _stale?.Stop();
        _stale = null;
    }
}
