/*
 * Finds servers by sending UDP requests and collecting the replies. Start opens a new socket and
 * picks a random nonce; after that Poll has to be called regularly, as it both sends the requests
 * that are due and reads the waiting answers. Each answer is checked, turned into a record, stored
 * by server id and then announced through ServerFound, all inside the Poll call. A non-null socket
 * is what marks a search as running. Stop closes it but keeps the found servers, which the next
 * Start clears.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Brinefolk.Net.Serialization;
using Brinefolk.Net.Transport;

namespace Brinefolk.Net.Discovery;

/// <summary>
/// Looks for servers: sends a request to the configured address and port about once a second while
/// searching and collects the answers, one record per server id. Answers are delivered from
/// <see cref="Poll"/>, on the main thread.
/// </summary>
public sealed class DiscoverySearch : IDisposable
{
    private readonly DiscoverySettings _settings;
    private readonly Func<double> _clock;
    private readonly Dictionary<long, ServerRecord> _servers = new();
    /// <summary>
    /// One byte more than the largest valid datagram, so a 513-byte one shows its excess length and
    /// is refused instead of being cut to 512 and read as valid.
    /// </summary>
    private readonly byte[] _buffer = new byte[DiscoveryProtocol.MaxDatagram + 1];
    private readonly NetWriter _writer = new(64);
    private readonly RateLimitedLog _badLog = new(5);
    private Socket? _socket;
    private IPEndPoint? _target;
    private EndPoint _from = new IPEndPoint(IPAddress.Any, 0);
    private double _nextRequest;
    /// <summary>
    /// Drawn once per Start and sent with each request; an answer has to repeat it to count.
    /// </summary>
    private ulong _nonce;
    private bool _capLogged;

    public DiscoverySearch(DiscoverySettings? settings = null, Func<double>? clock = null)
    {
        _settings = settings ?? new DiscoverySettings();
        var sw = Stopwatch.StartNew();
        _clock = clock ?? (() => sw.Elapsed.TotalSeconds);
    }

    /// <summary>Raised for every valid answer (a server answering again replaces its record).</summary>
    public event Action<ServerRecord>? ServerFound;

    /// <summary>
    /// A live view, not a snapshot: Poll adds and replaces entries, and Start empties it.
    /// </summary>
    public IReadOnlyDictionary<long, ServerRecord> Servers => _servers;
    public bool IsSearching => _socket != null;
    public int RequestsSent { get; private set; }

    internal IPEndPoint? LocalEndPoint => _socket?.LocalEndPoint as IPEndPoint;

    /// <summary>
    /// Stops the running search and clears its results before checking the settings, so a false
    /// return leaves no search running and no servers listed.
    /// </summary>
    public bool Start()
    {
        Stop();
        _servers.Clear();
        _capLogged = false;
        if (!IPAddress.TryParse(_settings.SearchAddress, out var address))
        {
            NetLog.Warn($"Discovery search not started: \"{_settings.SearchAddress}\" is not an IP address");
            return false;
        }
        if (_settings.Port is <= 0 or > 65535)
        {
            NetLog.Warn($"Discovery search not started: {_settings.Port} is not a port");
            return false;
        }
        var socket = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            // The system refuses to send to the broadcast address until the socket has asked for
            // permission.
            if (address.Equals(IPAddress.Broadcast))
                socket.EnableBroadcast = true;
            // Binds to all interfaces, except that a loopback search stays on loopback, so nothing
            // from the network can reach its socket.
            var local = address.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any;
            if (IPAddress.IsLoopback(address))
                local = address.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Loopback : IPAddress.Loopback;
            // Port 0 lets the system pick a free port; servers send their answers back to it.
            socket.Bind(new IPEndPoint(local, 0));
            socket.Blocking = false;
        }
        catch (SocketException ex)
        {
            socket.Dispose();
            NetLog.Warn($"Discovery search not started: {ex.SocketErrorCode}");
            return false;
        }
        // Assigned only once the socket is fully set up, because the other methods take a non-null
        // field to mean a working search.
        _socket = socket;
        _target = new IPEndPoint(address, _settings.Port);
        _nonce = (ulong)Random.Shared.NextInt64();
        // Due at once, so the first Poll already sends.
        _nextRequest = _clock();
        return true;
    }

    public void Stop()
    {
        _socket?.Dispose();
        _socket = null;
    }

    public void Poll()
    {
        var socket = _socket;
        if (socket == null)
            return;
        double now = _clock();
        if (now >= _nextRequest)
        {
            // Counted from now and not from the missed due time, so a stall causes no burst: due
            // at 10.0 but polled at 13.2 with a 1 s interval, the next round is at 14.2. The floor
            // of 0.05 s covers a zero or negative interval.
            _nextRequest = now + Math.Max(0.05, _settings.SearchIntervalSeconds);
            SendRequest(socket);
        }
        // Handles at most 256 datagrams per call so a flood cannot hold the caller; the rest wait
        // for the next Poll.
        for (int i = 0; i < 256; i++)
        {
            if (!DiscoveryProtocol.Receive(socket, _buffer, ref _from, out int n))
                return;
            if (n < 0)
                continue;
            // The handlers this raises may call Stop or Start. After a restart the loop still
            // holds the old, disposed socket, for which Receive returns false, so the loop ends
            // there too.
            Handle(_buffer.AsSpan(0, n), (IPEndPoint)_from);
            if (_socket == null)
                return; // a handler stopped the search
        }
    }

    private void SendRequest(Socket socket)
    {
        _writer.Reset();
        DiscoveryProtocol.WriteRequest(_writer, _nonce);
        var target = _target!;
        // Uses the same limits as the server's port choice. Port 47777 with a range of 4 asks
        // 47777 to 47780, and RequestsSent grows by 4; a failed port does not keep the others from
        // being asked.
        int range = Math.Clamp(_settings.PortRange, 1, 64);
        for (int i = 0; i < range && target.Port + i <= 65535; i++)
        {
            var to = new IPEndPoint(target.Address, target.Port + i);
            try
            {
                socket.SendTo(_writer.Span, SocketFlags.None, to);
                RequestsSent++;
            }
            catch (SocketException ex)
            {
                _badLog.Warn($"Discovery: could not send a request to {to}: {ex.SocketErrorCode}");
            }
        }
    }

    private void Handle(ReadOnlySpan<byte> data, IPEndPoint from)
    {
        if (!DiscoveryProtocol.Open(data, from, DiscoveryProtocol.Response, "an answer", _badLog, out var r))
            return;
        // The fields must be read in the order WriteResponse puts them. Failure is checked once
        // after all reads, so no value may be used before that check.
        ulong nonce = r.ReadULong();
        long serverId = r.ReadLong();
        int port = r.ReadUShort();
        string host = r.ReadString(253);
        r.ExpectEnd();
        if (!r.Failed && port == 0)
            r.Fail("port 0");
        if (!r.Failed && nonce != _nonce)
            r.Fail("answer to another search");
        if (r.Failed)
        {
            _badLog.Warn($"Discovery: ignored a malformed answer from {from}: {r.FailReason}");
            return;
        }
        if (host.Length == 0)
            host = from.Address.IsIPv4MappedToIPv6 ? from.Address.MapToIPv4().ToString() : from.Address.ToString();
        Uri? uri;
        try
        {
            uri = new UriBuilder(DiscoveryProtocol.Scheme, host, port).Uri;
        }
        catch (UriFormatException)
        {
            uri = null;
        }
        if (uri == null || uri.HostNameType == UriHostNameType.Unknown)
        {
            _badLog.Warn($"Discovery: ignored an answer from {from} with a bad host \"{host}\"");
            return;
        }
        // The cap applies to new ids only, so a server already listed can still update its record
        // when the list is full.
        if (!_servers.ContainsKey(serverId) && _servers.Count >= _settings.MaxServers)
        {
            if (!_capLogged)
            {
                _capLogged = true;
                NetLog.Warn($"Discovery: more than {_settings.MaxServers} servers answered; ignoring the rest");
            }
            return;
        }
        // The end point is where the answer came from, with the discovery port; the game's port is
        // in the Uri.
        var record = new ServerRecord(new IPEndPoint(from.Address, from.Port), uri, serverId);
        _servers[serverId] = record;
        // The record is stored first so handlers can find it in Servers. A throwing handler is
        // logged and does not keep Poll from reading the remaining answers.
        try
        {
            ServerFound?.Invoke(record);
        }
        catch (Exception ex)
        {
            NetLog.Error($"Discovery: ServerFound handler failed: {ex}");
        }
    }

    public void Dispose() => Stop();
}
