namespace Brinefolk.Net.Transport;

public sealed class TransportSettings
{
    /// <summary>Where a server listens. Loopback unless a host really wants to be reachable.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>The key every peer of this game sends with its connection request.</summary>
    public const string DefaultConnectionKey = "brinefolk";

    /// <summary>Clients with a different key are turned away before any game message.</summary>
    public string ConnectionKey { get; set; } = DefaultConnectionKey;

    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>Largest reliable payload sent or accepted; bigger ones are refused with a log line.</summary>
    public int MaxReliablePayload { get; set; } = 4 * 1024 * 1024;

    /// <summary>Largest unreliable payload for the in-memory network; the UDP transport uses
    /// what one packet can carry.</summary>
    public int MaxUnreliablePayload { get; set; } = 1000;

    /// <summary>Every connection counts, authenticated or not, from the moment its request is accepted.</summary>
    public int MaxConnections { get; set; } = 64;

    /// <summary>Connections from one IP address that have not authenticated yet; a newer request from
    /// that address pushes the oldest of them out (a real client authenticates within a round trip).</summary>
    public int MaxPendingPerAddress { get; set; } = 16;

    /// <summary>A pending connection younger than this is not pushed out; the newcomer is refused instead.</summary>
    public double PendingGraceSeconds { get; set; } = 0.5;

    /// <summary>Send tick of the UDP transport in ms; Flush sends at once anyway, a short tick
    /// keeps big reliable transfers moving between flushes.</summary>
    public int UpdateTimeMs { get; set; } = 15;

    /// <summary>
    /// The server's transport runs without threads of its own: datagrams are taken and sends, resends
    /// and pings go out when the game polls and flushes, once or twice a frame. Saves the wake-ups of
    /// two library threads per packet and tick.
    /// </summary>
    public bool ServerPolledMode { get; set; } = true;

    /// <summary>Loopback MTU: chunk transfers are much faster with full-size packets.</summary>
    public int MtuOverride { get; set; } = 1432;
}
