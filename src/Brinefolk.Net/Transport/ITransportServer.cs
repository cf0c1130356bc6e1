namespace Brinefolk.Net.Transport;

/// <summary>Server side of a transport. Everything is raised from <see cref="Poll"/> on the caller's
/// (main) thread; <see cref="Flush"/> pushes queued sends out at the end of a frame.</summary>
public interface ITransportServer : IDisposable
{
    /// <summary>Starts listening; false (with a log line) when the port cannot be bound.</summary>
    bool Start(int port);
    void Stop();
    bool IsRunning { get; }
    /// <summary>The port actually listened on (useful when started on port 0).</summary>
    int Port { get; }
    void Poll();
    void Flush();
    /// <summary>False when the connection is unknown or the payload is refused (too big for the
    /// channel); the refusal is logged.</summary>
    bool Send(int connectionId, Channel channel, ReadOnlySpan<byte> data);
    void Disconnect(int connectionId);
    event Action<int>? Connected;
    event Action<int, string>? Disconnected;
    event TransportDataHandler? Received;
    string GetRemoteAddress(int connectionId);
    TransportStats Stats { get; }
    IReadOnlyCollection<int> Connections { get; }

    /// <summary>The connection showed it is a real player (it authenticated): it no longer counts
    /// against the pending limits.</summary>
    void MarkTrusted(int connectionId) { }

    /// <summary>Asked with the remote IP of every connection request before it takes a slot; a text
    /// refuses the request for that reason. Transports without a request step ignore it.</summary>
    Func<string, string?>? RequestCheck { get => null; set { } }
}
