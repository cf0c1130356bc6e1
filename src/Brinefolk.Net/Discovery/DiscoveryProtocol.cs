using System.Net;
using System.Net.Sockets;
using Brinefolk.Net.Serialization;

namespace Brinefolk.Net.Discovery;

/// <summary>An answer to a search: who answered, where to connect and which server it is.</summary>
public sealed record ServerRecord(IPEndPoint EndPoint, Uri Uri, long ServerId)
{
    /// <summary>The host part of the connection address, for the server list.</summary>
    public string HostName => Uri.Host;

    public int Port => Uri.Port;
}

public sealed class DiscoverySettings
{
    public const int DefaultPort = 47777;

    /// <summary>Players expect games on their network to show up; tests and scripts always pass 127.0.0.1.</summary>
    public const string BroadcastAddress = "255.255.255.255";

    /// <summary>Where a search sends its requests (--discovery-address).</summary>
    public string SearchAddress { get; set; } = BroadcastAddress;

    /// <summary>Where an advertising server listens for requests.</summary>
    public string BindAddress { get; set; } = "0.0.0.0";

    public int Port { get; set; } = DefaultPort;

    /// <summary>Servers on one machine cannot share a port, so a server takes the first free one of
    /// <see cref="Port"/> .. Port + PortRange - 1 and a search asks all of them.</summary>
    public int PortRange { get; set; } = 4;

    public double SearchIntervalSeconds { get; set; } = 1.0;

    /// <summary>A search keeps at most this many servers; answers from further ids are ignored.</summary>
    public int MaxServers { get; set; } = 100;
}

/// <summary>Datagram layout: magic, version, kind, then per kind. Anything else is ignored.</summary>
internal static class DiscoveryProtocol
{
    public const uint Magic = 0x4B464E42; // "BNFK" little-endian
    public const byte Version = 1;
    public const byte Request = 1;
    public const byte Response = 2;
    public const string Scheme = "brinefolk";
    public const int MaxDatagram = 512;

    public static void WriteRequest(NetWriter w, ulong nonce)
    {
        w.PutUInt(Magic);
        w.PutByte(Version);
        w.PutByte(Request);
        w.PutULong(nonce);
    }

    public static void WriteResponse(NetWriter w, ulong nonce, long serverId, int gamePort, string advertisedHost)
    {
        w.PutUInt(Magic);
        w.PutByte(Version);
        w.PutByte(Response);
        w.PutULong(nonce);
        w.PutLong(serverId);
        w.PutUShort((ushort)gamePort);
        w.PutString(advertisedHost);
    }

    /// <summary>
    /// Takes one waiting datagram off a non-blocking socket. False when nothing waits or the socket is
    /// closed; a datagram the socket could not hand over leaves <paramref name="length"/> at -1.
    /// </summary>
    public static bool Receive(Socket socket, byte[] buffer, ref EndPoint from, out int length)
    {
        length = -1;
        try
        {
            if (socket.Available == 0)
                return false;
            length = socket.ReceiveFrom(buffer, ref from);
        }
        catch (SocketException ex) when (ex.SocketErrorCode is SocketError.WouldBlock or SocketError.ConnectionReset or SocketError.MessageSize)
        {
        }
        catch (ObjectDisposedException)
        {
            return false;
        }
        return true;
    }

    /// <summary>
    /// Checks size and header and leaves <paramref name="r"/> on the body. False, after one rate-limited
    /// warning, for anything that is not a well-formed <paramref name="kindName"/> of kind <paramref name="expected"/>.
    /// </summary>
    public static bool Open(ReadOnlySpan<byte> data, IPEndPoint from, byte expected, string kindName, RateLimitedLog log, out NetReader r)
    {
        r = new NetReader(data);
        if (data.Length > MaxDatagram)
        {
            log.Warn($"Discovery: ignored an oversize datagram from {from}");
            return false;
        }
        if (!ReadHeader(ref r, out byte kind) || kind != expected)
        {
            log.Warn($"Discovery: ignored a datagram from {from}: {r.FailReason ?? "not " + kindName}");
            return false;
        }
        return true;
    }

    /// <summary>Reads the header; false (with a reason) when it is not one of ours.</summary>
    public static bool ReadHeader(ref NetReader r, out byte kind)
    {
        uint magic = r.ReadUInt();
        byte version = r.ReadByte();
        kind = r.ReadByte();
        if (r.Failed)
            return false;
        if (magic != Magic)
        {
            r.Fail("not a discovery datagram");
            return false;
        }
        if (version != Version)
        {
            r.Fail($"discovery version {version}, expected {Version}");
            return false;
        }
        return true;
    }
}

/// <summary>At most one warning per interval, with how many were swallowed meanwhile.</summary>
internal sealed class RateLimitedLog
{
    private readonly double _intervalSeconds;
    private long _lastTicks = long.MinValue;
    private int _suppressed;

    public RateLimitedLog(double intervalSeconds) => _intervalSeconds = intervalSeconds;

    public void Warn(string line)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_lastTicks != long.MinValue && (now - _lastTicks) < _intervalSeconds * System.Diagnostics.Stopwatch.Frequency)
        {
            _suppressed++;
            return;
        }
        _lastTicks = now;
        string extra = _suppressed > 0 ? $" ({_suppressed} more since the last report)" : "";
        _suppressed = 0;
        Transport.NetLog.Warn(line + extra);
    }
}
