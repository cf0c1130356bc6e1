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
    private readonly bool _local;

    internal NetworkConnectionToClient(NetworkServer server, int connectionId, bool local) : base(connectionId)
    {
        Server = server;
        _local = local;
    }

    public override bool IsLocal => _local;

    public override string address => _local ? "local" : Server.RemoteAddressOf(connectionId);

    /// <summary>Objects this connection owns (its player and whatever was given to it).</summary>
    public IReadOnlyCollection<NetworkIdentity> owned => Owned;

    internal bool AuthRequestSeen;
    internal double ConnectedAt;
    internal bool Closing;

    internal override bool Send(Channel channel, ReadOnlySpan<byte> data) => Server.SendTo(this, channel, data);

    public override void Disconnect() => Server.DisconnectConnection(this, "disconnected by the server");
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
