/*
 * Makes a running game findable by replying to UDP search requests. Start binds the first port of
 * the configured range that it can get and remembers the server id and game port. Poll then reads
 * the waiting requests, and each valid one is answered straight back to its sender with the nonce
 * it carried, so the searcher can match the two. Poll does nothing before a successful Start or
 * after Stop, since all of it depends on the socket being set.
 */
using System.Net;
using System.Net.Sockets;
using Brinefolk.Net.Serialization;
using Brinefolk.Net.Transport;

namespace Brinefolk.Net.Discovery;

/// <summary>
/// Answers search requests on the discovery port with this server's record. It never sends anything
/// unasked: advertising is answering. Poll it from the main thread each frame.
/// </summary>
public sealed class DiscoveryServer : IDisposable
{
    private readonly DiscoverySettings _settings;
    /// <summary>
    /// The extra byte lets a datagram just over the limit be recognised as oversize.
    /// </summary>
    private readonly byte[] _buffer = new byte[DiscoveryProtocol.MaxDatagram + 1];
    private readonly NetWriter _writer = new(128);
    private readonly RateLimitedLog _badLog = new(5);
    private Socket? _socket;
    private EndPoint _from = new IPEndPoint(IPAddress.Any, 0);

    public DiscoveryServer(DiscoverySettings? settings = null) => _settings = settings ?? new DiscoverySettings();

    /// <summary>
    /// Set by a successful Start together with GamePort and Port; all three keep their values after
    /// Stop, so check IsRunning before relying on them.
    /// </summary>
    public long ServerId { get; private set; }
    public int GamePort { get; private set; }

    /// <summary>Host to put in the connection address; empty means "the address the request reached".</summary>
    public string AdvertisedHost { get; set; } = "";

    public bool IsRunning => _socket != null;
    public int Port { get; private set; }
    public int RequestsAnswered { get; private set; }

    /// <summary>Starts answering for a game listening on <paramref name="gamePort"/>.</summary>
    public bool Start(long serverId, int gamePort)
    {
        // An earlier listener is closed first, so a failed Start leaves the server stopped even if
        // it was running before.
        Stop();
        if (!IPAddress.TryParse(_settings.BindAddress, out var bind))
        {
            NetLog.Warn($"Discovery not started: \"{_settings.BindAddress}\" is not an IP address");
            return false;
        }
        Socket? socket = null;
        SocketError lastError = SocketError.Success;
        int range = Math.Clamp(_settings.PortRange, 1, 64);
        // Tries ports upwards until one binds: if 47777 is taken, 47778 is next. Any socket error
        // moves on to the next port, and only the last error is kept for the log.
        for (int i = 0; i < range && socket == null; i++)
        {
            int port = _settings.Port + i;
            if (port is <= 0 or > 65535)
                break;
            var s = new Socket(bind.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            try
            {
                // One listener per port: shared ports split unicast datagrams between listeners.
                s.ExclusiveAddressUse = true;
                s.Bind(new IPEndPoint(bind, port));
                s.Blocking = false;
                socket = s;
            }
            catch (SocketException ex)
            {
                s.Dispose();
                lastError = ex.SocketErrorCode;
            }
        }
        if (socket == null)
        {
            // The number in brackets counts the ports after the first, so "+3" means four ports
            // were allowed.
            NetLog.Warn($"Discovery not started on {_settings.BindAddress}:{_settings.Port} (+{range - 1}): {lastError}");
            return false;
        }
        _socket = socket;
        // Read back from the socket, since it may be a later port than the configured one.
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        ServerId = serverId;
        GamePort = gamePort;
        return true;
    }

    public void Stop()
    {
        _socket?.Dispose();
        _socket = null;
    }

    /// <summary>Answers every request waiting on the socket.</summary>
    public void Poll()
    {
        var socket = _socket;
        if (socket == null)
            return;
        // Bounded so a flood cannot hold the frame.
        for (int i = 0; i < 256; i++)
        {
            if (!DiscoveryProtocol.Receive(socket, _buffer, ref _from, out int n))
                return;
            // A negative length marks a datagram that could not be received; others may still be
            // waiting, so the loop goes on.
            if (n < 0)
                continue;
            Handle(_buffer.AsSpan(0, n), (IPEndPoint)_from);
        }
    }

    private void Handle(ReadOnlySpan<byte> data, IPEndPoint from)
    {
        if (!DiscoveryProtocol.Open(data, from, DiscoveryProtocol.Request, "a request", _badLog, out var r))
            return;
        ulong nonce = r.ReadULong();
        // Bytes after the nonce make the request malformed, and it gets no answer.
        r.ExpectEnd();
        if (r.Failed)
        {
            _badLog.Warn($"Discovery: ignored a malformed request from {from}: {r.FailReason}");
            return;
        }
        // The writer is reused for each answer and must be emptied, or the previous answer would
        // be sent along.
        _writer.Reset();
        // The game port is written as 16 bits, and searchers discard an answer with port 0, so
        // Start needs a port from 1 to 65535.
        DiscoveryProtocol.WriteResponse(_writer, nonce, ServerId, GamePort, AdvertisedHost);
        try
        {
            // Poll comes here only while the socket is set. A failed send is logged and not
            // counted, and the requests behind it are still handled.
            _socket!.SendTo(_writer.Span, SocketFlags.None, from);
            RequestsAnswered++;
        }
        catch (SocketException ex)
        {
            _badLog.Warn($"Discovery: could not answer {from}: {ex.SocketErrorCode}");
        }
    }

    public void Dispose() => Stop();
}
