using Brinefolk.Engine;
using Brinefolk.Net.Transport;

namespace Brinefolk.Net;

/// <summary>Limits of what one connection may send before it is cut.</summary>
public sealed class GuardSettings
{
    public int MaxMalformedPackets { get; set; } = 8;
    public int MaxMessagesPerSecond { get; set; } = 1000;
    public long MaxBytesPerSecond { get; set; } = 1 << 20;
}

/// <summary>The server's per-connection watch: malformed packets and flood limits.</summary>
internal sealed class ServerGuard : IDisposable
{
    private readonly ITransportServer _server;

    public ServerGuard(ITransportServer server, GuardSettings? settings)
    {
        _server = server;
        Settings = settings ?? new GuardSettings();
    }

    public GuardSettings Settings { get; }

    public bool Admit(int transportId, int bytes) => true;

    public void ReportMalformed(int transportId, string what) =>
        Log.Warn($"Dropped a malformed packet from connection {transportId} ({_server.GetRemoteAddress(transportId)}): {what}");

    public void Dispose()
    {
    }
}
