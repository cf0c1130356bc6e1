using System.Diagnostics;
using Brinefolk.Net.Transport;

namespace Brinefolk.Net.Serialization;

public sealed class ConnectionGuardSettings
{
    /// <summary>Malformed packets a connection may send in its lifetime; a well-behaved peer sends none.</summary>
    public int MaxMalformedPackets { get; set; } = 8;

    public int MaxMessagesPerSecond { get; set; } = 1000;

    public long MaxBytesPerSecond { get; set; } = 1 << 20;
}

/// <summary>
/// Per-connection counters on the server: malformed packets and inbound traffic per second. Call
/// <see cref="Admit"/> first in the receive handler and <see cref="ReportMalformed"/> whenever a packet is
/// dropped; past a limit the connection is disconnected with one log line, and its later packets are
/// refused until the transport reports it gone.
/// </summary>
public sealed class ConnectionGuard : IDisposable
{
    private sealed class Counters
    {
        public int Malformed;
        public double WindowStart;
        public int Messages;
        public long Bytes;
        public bool Cut;
    }

    private readonly ITransportServer _server;
    private readonly Func<double> _clock;
    private readonly Dictionary<int, Counters> _byConnection = new();
    private static readonly double s_tickSeconds = 1.0 / Stopwatch.Frequency;

    private readonly Func<int, string> _name;

    /// <param name="name">How a connection id is named in log lines (default "connection N").</param>
    public ConnectionGuard(ITransportServer server, ConnectionGuardSettings? settings = null, Func<double>? clock = null, Func<int, string>? name = null)
    {
        _server = server;
        _name = name ?? (static id => $"connection {id}");
        Settings = settings ?? new ConnectionGuardSettings();
        _clock = clock ?? (() => Stopwatch.GetTimestamp() * s_tickSeconds);
        _server.Disconnected += OnDisconnected;
    }

    public ConnectionGuardSettings Settings { get; }

    /// <summary>Counts one inbound packet; false means drop it (the connection is being cut).</summary>
    public bool Admit(int connectionId, int bytes)
    {
        var c = Get(connectionId);
        if (c.Cut)
            return false;
        double now = _clock();
        if (now - c.WindowStart >= 1.0 || now < c.WindowStart)
        {
            c.WindowStart = now;
            c.Messages = 0;
            c.Bytes = 0;
        }
        c.Messages++;
        c.Bytes += bytes;
        if (c.Messages > Settings.MaxMessagesPerSecond)
        {
            Cut(connectionId, c, $"more than {Settings.MaxMessagesPerSecond} messages per second");
            return false;
        }
        if (c.Bytes > Settings.MaxBytesPerSecond)
        {
            Cut(connectionId, c, $"more than {Settings.MaxBytesPerSecond} bytes per second");
            return false;
        }
        return true;
    }

    /// <summary>Logs the dropped packet naming the connection, and cuts a connection that keeps at it.</summary>
    public void ReportMalformed(int connectionId, string what)
    {
        var c = Get(connectionId);
        if (c.Cut)
            return;
        c.Malformed++;
        NetLog.Warn($"Dropped a malformed packet from {_name(connectionId)} ({_server.GetRemoteAddress(connectionId)}): {what}");
        if (c.Malformed >= Settings.MaxMalformedPackets)
            Cut(connectionId, c, $"{c.Malformed} malformed packets");
    }

    public bool IsCut(int connectionId) => _byConnection.TryGetValue(connectionId, out var c) && c.Cut;

    private Counters Get(int connectionId)
    {
        if (!_byConnection.TryGetValue(connectionId, out var c))
        {
            c = new Counters { WindowStart = _clock() };
            _byConnection[connectionId] = c;
        }
        return c;
    }

    private void Cut(int connectionId, Counters c, string why)
    {
        c.Cut = true;
        NetLog.Warn($"Disconnecting {_name(connectionId)} ({_server.GetRemoteAddress(connectionId)}): {why}");
        _server.Disconnect(connectionId);
    }

    private void OnDisconnected(int connectionId, string reason) => _byConnection.Remove(connectionId);

    public void Dispose() => _server.Disconnected -= OnDisconnected;
}
