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
}
