using Brinefolk.Engine;

namespace Brinefolk.Net.Discovery;

/// <summary>
/// The discovery component that sits on the network manager's object: advertises a running server
/// (by answering searches) and searches for others, delivering each answer from its frame update.
/// </summary>
public sealed class NetworkDiscovery : Component
{
    /// <summary>Process-wide search address; the command line's --discovery-address sets it.</summary>
    public static string DefaultSearchAddress { get; set; } = DiscoverySettings.BroadcastAddress;

    private DiscoveryServer? _server;
    private DiscoverySearch? _search;

    /// <summary>Where searches go; null means <see cref="DefaultSearchAddress"/>.</summary>
    public string? searchAddress;
    public string bindAddress = "0.0.0.0";
    public int discoveryPort = DiscoverySettings.DefaultPort;
    public int discoveryPortRange = 4;

    /// <summary>Identifies this server in answers; random per run.</summary>
    public long serverId = Random.Shared.NextInt64(1, long.MaxValue);

    /// <summary>Every answer found while searching.</summary>
    public event Action<ServerRecord>? OnServerFound;

    public bool IsAdvertising => _server?.IsRunning ?? false;
    public bool IsSearching => _search?.IsSearching ?? false;
    private static readonly Dictionary<long, ServerRecord> s_none = new();

    public IReadOnlyDictionary<long, ServerRecord> Servers => _search?.Servers ?? s_none;

    private DiscoverySettings Settings() => new()
    {
        SearchAddress = searchAddress ?? DefaultSearchAddress,
        BindAddress = bindAddress,
        Port = discoveryPort,
        PortRange = discoveryPortRange,
    };

    /// <summary>Starts answering searches for a game listening on <paramref name="gamePort"/>.</summary>
    public bool AdvertiseServer(int gamePort)
    {
        StopAdvertising();
        _server = new DiscoveryServer(Settings());
        if (_server.Start(serverId, gamePort))
            return true;
        _server = null;
        return false;
    }

    public void StopAdvertising()
    {
        _server?.Dispose();
        _server = null;
    }

    /// <summary>Clears what was found and searches again.</summary>
    public bool StartDiscovery()
    {
        StopDiscovery();
        _search = new DiscoverySearch(Settings());
        _search.ServerFound += Found;
        if (_search.Start())
            return true;
        _search = null;
        return false;
    }

    public void StopDiscovery()
    {
        _search?.Dispose();
        _search = null;
    }

    private void Found(ServerRecord record) => OnServerFound?.Invoke(record);

    public override void OnUpdate()
    {
        _server?.Poll();
        _search?.Poll();
    }

    public override void OnDestroy()
    {
        StopAdvertising();
        StopDiscovery();
    }
}
