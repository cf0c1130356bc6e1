using Brinefolk.Engine;
using Brinefolk.Net.Serialization;
using Brinefolk.Net.Transport;

namespace Brinefolk.Net;

/// <summary>
/// The server's per-connection watch on the game clock: flood limits through the transport-level
/// guard, and malformed packets counted here so their one line lands in the game's log.
/// </summary>
internal sealed class ServerGuard : IDisposable
{
    private readonly ITransportServer _server;
    private readonly ConnectionGuard _flood;
    private readonly Dictionary<int, int> _malformed = new();

    public ServerGuard(ITransportServer server, ConnectionGuardSettings? settings)
    {
        _server = server;
        Settings = settings ?? new ConnectionGuardSettings();
        // Transport ids are one below the server's connection numbers; every line uses the server's.
        _flood = new ConnectionGuard(server, Settings, static () => GameTime.UnscaledTime, t => $"connection {t + 1}");
        _server.Disconnected += OnDisconnected;
    }

    public ConnectionGuardSettings Settings { get; }

    public bool Admit(int transportId, int bytes) =>
        !_malformed.TryGetValue(transportId, out int n) || n < Settings.MaxMalformedPackets
            ? _flood.Admit(transportId, bytes)
            : false;

    public void ReportMalformed(int transportId, string what)
    {
        _malformed.TryGetValue(transportId, out int n);
        if (n >= Settings.MaxMalformedPackets)
            return;
        _malformed[transportId] = ++n;
        string who = $"connection {transportId + 1} ({_server.GetRemoteAddress(transportId)})";
        Log.Warn($"Server: dropped a malformed packet from {who}: {what}");
        if (n >= Settings.MaxMalformedPackets)
        {
            Log.Warn($"Server: disconnecting {who} after {n} malformed packets.");
            _server.Disconnect(transportId);
        }
    }

    private void OnDisconnected(int transportId, string reason) => _malformed.Remove(transportId);

    public void Dispose()
    {
        _server.Disconnected -= OnDisconnected;
        _flood.Dispose();
    }
}
