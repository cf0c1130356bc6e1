namespace Brinefolk.Net.Transport;

/// <summary>Client side of a transport; same threading rules as <see cref="ITransportServer"/>.
/// A failed connection attempt ends in <see cref="Disconnected"/> with the reason.</summary>
public interface ITransportClient : IDisposable
{
    void Connect(string host, int port);
    void Disconnect();
    bool IsConnected { get; }
    void Poll();
    void Flush();
    /// <summary>False when not connected or the payload is refused (logged).</summary>
    bool Send(Channel channel, ReadOnlySpan<byte> data);
    event Action? Connected;
    event Action<string>? Disconnected;
    event TransportClientDataHandler? Received;
    TransportStats Stats { get; }
}
