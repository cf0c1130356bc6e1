using Brinefolk.Net.Serialization;
using Brinefolk.Net.Transport;

namespace Brinefolk.Net;

/// <summary>One end of a server-client link as game code sees it.</summary>
public abstract class NetworkConnection
{
    private protected NetworkConnection(int connectionId) => this.connectionId = connectionId;

    public int connectionId { get; }

    /// <summary>Set by the authenticator's accept; messages that require it are refused until then.</summary>
    public bool isAuthenticated { get; set; }

    /// <summary>Ready connections receive spawns, state changes and client calls.</summary>
    public bool isReady { get; internal set; }

    /// <summary>Free slot for the authenticator (e.g. who this is).</summary>
    public object? authenticationData { get; set; }

    /// <summary>The player object of this connection, if one was added.</summary>
    public NetworkIdentity? identity { get; internal set; }

    public abstract string address { get; }

    public abstract bool IsLocal { get; }

    internal abstract bool Send(Channel channel, ReadOnlySpan<byte> data);

    public abstract void Disconnect();

    /// <summary>Sends a typed message (reliable unless asked otherwise).</summary>
    public bool Send<T>(in T message, Channel channel = Channel.Reliable) where T : struct, INetMessage<T>
    {
        using var w = NetWriter.Get();
        w.PutByte((byte)PacketKind.Message);
        w.PutUShort(MessageId<T>.Value);
        message.Write(w);
        return Send(channel, w.Span);
    }

    public override string ToString() => $"connection {connectionId} ({address})";
}

/// <summary>The server's view of one client.</summary>
public sealed class NetworkConnectionToClient : NetworkConnection
{
    internal readonly NetworkServer Server;
    internal readonly HashSet<NetworkIdentity> Owned = new();
    /// <summary>Net ids of limited-interest objects this client does not hold at the moment.</summary>
    internal readonly HashSet<uint> Hidden = new();
    private readonly bool _local;

    internal NetworkConnectionToClient(NetworkServer server, int connectionId, bool local) : base(connectionId)
    {
        Server = server;
        _local = local;
    }

    public override bool IsLocal => _local;

    private string? _address;

    /// <summary>Remembered once known, so lines written after the connection ended still say where it came from.</summary>
    public override string address
    {
        get
        {
            if (_local)
                return "local";
            if (_address != null)
                return _address;
            string a = Server.RemoteAddressOf(connectionId);
            if (a != "unknown")
                _address = a;
            return a;
        }
    }

    /// <summary>Objects this connection owns (its player and whatever was given to it).</summary>
    public IReadOnlyCollection<NetworkIdentity> owned => Owned;

    internal bool AuthRequestSeen;
    internal double ConnectedAt;
    internal bool Closing;
    private TokenBucket[] _buckets = [];
    private string? _label;
    private string? _ip;

    /// <summary>Why the connection ended, once it has ("closed by the other side", "timed out" ...).</summary>
    public string? disconnectReason { get; internal set; }

    /// <summary>The remote IP address without the port ("local" for a host's own client).</summary>
    public string remoteIp => _ip ??= IpOf(address);

    /// <summary>"connection N (address)", made once: the name every server line gives this connection.</summary>
    public string label => _label ??= base.ToString();

    public override string ToString() => label;

    internal static string IpOf(string address)
    {
        // "::1:5000" and "127.0.0.1:5000" both end in their port.
        int colon = address.LastIndexOf(':');
        return colon <= 0 ? address : address[..colon];
    }

    private object?[] _refusalSlots = [];

    internal bool TryTake(CallRate rate, double now)
    {
        if (rate.Index >= _buckets.Length)
            Array.Resize(ref _buckets, Math.Max(rate.Index + 1, _buckets.Length * 2));
        return _buckets[rate.Index].TryTake(rate, now);
    }

    /// <summary>This connection's slot in the refusal log for a budget.</summary>
    internal ref object? RefusalSlot(CallRate rate)
    {
        if (rate.Index >= _refusalSlots.Length)
            Array.Resize(ref _refusalSlots, Math.Max(rate.Index + 1, _refusalSlots.Length * 2));
        return ref _refusalSlots[rate.Index];
    }

    internal override bool Send(Channel channel, ReadOnlySpan<byte> data) => Server.SendTo(this, channel, data);

    public override void Disconnect() => Server.DisconnectConnection(this, "disconnected by the server");

    /// <summary>
    /// Logs that something this client sent was turned down, at most one line a second per kind with
    /// the rest counted: a client repeating the same message must not write a line each time.
    /// </summary>
    public void NoteRefusal(string kind, string reason) => Server.refusals.Note(label, kind, reason);

    /// <summary>As <see cref="NoteRefusal"/>, counted for the whole address: for refusals that come on a
    /// new connection each time.</summary>
    public void NoteAddressRefusal(string kind, string reason) => Server.refusals.Note(remoteIp, kind, reason);
}

/// <summary>A client's link to its server.</summary>
public sealed class NetworkConnectionToServer : NetworkConnection
{
    internal readonly NetworkClient Client;

    internal NetworkConnectionToServer(NetworkClient client, bool local) : base(0)
    {
        Client = client;
        IsLocal = local;
    }

    public override bool IsLocal { get; }

    public override string address => IsLocal ? "local" : Client.ServerAddress;

    internal override bool Send(Channel channel, ReadOnlySpan<byte> data) => Client.SendRaw(channel, data);

    public override void Disconnect() => Client.Disconnect();
}
