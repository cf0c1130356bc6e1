using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Brinefolk.Net.Serialization;
using Brinefolk.Net.Transport;
using LiteNetLib;

namespace Brinefolk.Net.Harness;

/// <summary>
/// A client that speaks our protocol over UDP without playing by its rules, for tests and benches:
/// it connects with any key, sends any message, command or raw bytes it is told to, and remembers
/// what the server sent back. It runs without threads of its own (call <see cref="Pump"/>), so a
/// test can hold hundreds of them. It only ever talks to a loopback address.
/// </summary>
public sealed class ForgedClient : IDisposable
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private readonly LiteNetLib.NetPeer? _peer;
    private readonly List<(ushort Id, byte[] Body)> _messages = new();
    private readonly List<uint> _spawned = new();
    private long _lastPump = Stopwatch.GetTimestamp();

    /// <summary>Connects to 127.0.0.1 (or another loopback address) at <paramref name="port"/>.</summary>
    public ForgedClient(int port, string connectionKey = TransportSettings.DefaultConnectionKey, string host = "127.0.0.1")
    {
        RequireLoopback(host);
        _listener.PeerConnectedEvent += _ => IsConnected = true;
        _listener.PeerDisconnectedEvent += (_, info) =>
        {
            IsConnected = false;
            DisconnectReason = LiteNetShared.Reason(info);
        };
        _listener.NetworkReceiveEvent += OnReceive;
        _manager = new NetManager(_listener) { AutoRecycle = false, ChannelsCount = 1, DisconnectTimeout = 5000 };
        LiteNetLogSink.Install();
        if (!_manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0, true))
            throw new InvalidOperationException("the forged client could not open a socket");
        _peer = _manager.Connect(host, port, connectionKey);
        if (_peer == null)
            DisconnectReason = "could not connect";
    }

    public bool IsConnected { get; private set; }

    /// <summary>Why the server ended the connection (or refused it), once it has.</summary>
    public string? DisconnectReason { get; private set; }

    public long PacketsReceived { get; private set; }
    public long BytesReceived { get; private set; }

    /// <summary>The net id of this connection's player object, once the server spawned one for it.</summary>
    public uint? PlayerNetId { get; private set; }

    /// <summary>The scene the server switched this client to, once it said so.</summary>
    public string? SceneName { get; private set; }

    /// <summary>Say ready as soon as the server names its scene (as a real client does once it is loaded),
    /// so the server starts sending objects and, with most managers, makes a player.</summary>
    public bool ReadyOnScene { get; set; }

    /// <summary>Net ids of every object the server spawned here, in order.</summary>
    public IReadOnlyList<uint> Spawned => _spawned;

    /// <summary>Receives and sends what is due; call it often.</summary>
    public void Pump()
    {
        long now = Stopwatch.GetTimestamp();
        float ms = (float)((now - _lastPump) * 1000.0 / Stopwatch.Frequency);
        _lastPump = now;
        _manager.PollEvents();
        _manager.ManualUpdate(Math.Max(ms, 0.01f));
    }

    /// <summary>Pumps until <paramref name="condition"/> holds or the time is up.</summary>
    public bool PumpUntil(Func<bool> condition, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > timeout)
                return false;
            Pump();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Pumps until connected, refused or the time is up.</summary>
    public bool WaitConnected(TimeSpan timeout) => PumpUntil(() => IsConnected || DisconnectReason != null, timeout) && IsConnected;

    public void SendRaw(ReadOnlySpan<byte> packet, Channel channel = Channel.Reliable)
    {
        if (_peer == null || !IsConnected)
            return;
        _peer.Send(packet, 0, LiteNetShared.Method(channel));
    }

    /// <summary>Sends a typed message (the authentication request, a character choice ...).</summary>
    public void SendMessage<T>(in T message) where T : struct, INetMessage<T>
    {
        using var w = NetWriter.Get();
        w.PutByte((byte)PacketKind.Message);
        w.PutUShort(MessageId<T>.Value);
        message.Write(w);
        SendRaw(w.Span);
    }

    /// <summary>Says the client is ready for objects (done after the scene message normally).</summary>
    public void SendReady() => SendRaw([(byte)PacketKind.Ready]);

    /// <summary>Sends <paramref name="call"/> aimed at a behaviour of an object, arguments written by <paramref name="args"/>.</summary>
    public void SendCommand(NetCall call, uint netId, int componentIndex, Action<NetWriter>? args = null)
    {
        using var w = NetWriter.Get();
        w.PutByte((byte)PacketKind.Command);
        w.PutUInt(netId);
        w.PutByte((byte)componentIndex);
        w.PutUInt(call.Id);
        args?.Invoke(w);
        SendRaw(w.Span, call.Channel);
    }

    public void SendCommand<T1>(NetCall call, uint netId, int componentIndex, T1 a1) =>
        SendCommand(call, netId, componentIndex, w => NetCodec<T1>.Write(w, a1));

    public void SendCommand<T1, T2>(NetCall call, uint netId, int componentIndex, T1 a1, T2 a2) =>
        SendCommand(call, netId, componentIndex, w =>
        {
            NetCodec<T1>.Write(w, a1);
            NetCodec<T2>.Write(w, a2);
        });

    public void SendCommand<T1, T2, T3, T4>(NetCall call, uint netId, int componentIndex, T1 a1, T2 a2, T3 a3, T4 a4) =>
        SendCommand(call, netId, componentIndex, w =>
        {
            NetCodec<T1>.Write(w, a1);
            NetCodec<T2>.Write(w, a2);
            NetCodec<T3>.Write(w, a3);
            NetCodec<T4>.Write(w, a4);
        });

    /// <summary>The messages of type <typeparamref name="T"/> received so far, oldest first.</summary>
    public List<T> Received<T>() where T : struct, INetMessage<T>
    {
        var list = new List<T>();
        ushort id = MessageId<T>.Value;
        foreach (var (mid, body) in _messages)
        {
            if (mid != id)
                continue;
            var r = new NetReader(body);
            var m = T.Read(ref r);
            if (!r.Failed)
                list.Add(m);
        }
        return list;
    }

    public void Disconnect()
    {
        if (_peer != null)
            _manager.DisconnectPeer(_peer);
        Pump();
    }

    public void Dispose() => _manager.Stop(true);

    private void OnReceive(LiteNetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        try
        {
            var data = reader.GetRemainingBytesSpan();
            PacketsReceived++;
            BytesReceived += data.Length;
            if (data.Length == 0)
                return;
            var r = new NetReader(data);
            switch ((PacketKind)r.ReadByte())
            {
                case PacketKind.Message:
                    ushort id = r.ReadUShort();
                    if (!r.Failed && _messages.Count < 10_000)
                        _messages.Add((id, data[3..].ToArray()));
                    break;
                case PacketKind.Scene:
                    string scene = r.ReadString();
                    if (r.Failed)
                        break;
                    SceneName = scene;
                    if (ReadyOnScene)
                        SendReady();
                    break;
                case PacketKind.Spawn:
                    uint netId = r.ReadUInt();
                    var flags = (SpawnFlags)r.ReadByte();
                    if (r.Failed)
                        break;
                    _spawned.Add(netId);
                    if ((flags & SpawnFlags.LocalPlayer) != 0)
                        PlayerNetId = netId;
                    break;
            }
        }
        finally
        {
            reader.Recycle();
        }
    }

    // ---- floods ----------------------------------------------------------------------------

    /// <summary>Opens <paramref name="count"/> connections that never authenticate (each its own socket).</summary>
    public static List<ForgedClient> Handshakes(int port, int count, string connectionKey = TransportSettings.DefaultConnectionKey)
    {
        var list = new List<ForgedClient>(count);
        for (int i = 0; i < count; i++)
            list.Add(new ForgedClient(port, connectionKey));
        return list;
    }

    /// <summary>Pumps every client of a flood once.</summary>
    public static void PumpAll(IEnumerable<ForgedClient> clients)
    {
        foreach (var c in clients)
            c.Pump();
    }

    /// <summary>Sends <paramref name="datagrams"/> datagrams of random bytes (1 to <paramref name="maxBytes"/>
    /// long) from one plain UDP socket, <paramref name="perMillisecond"/> at a time between short pauses
    /// (0: as fast as the socket takes them).</summary>
    public static void SendJunk(int port, int datagrams, int seed = 1, int maxBytes = 200, int perMillisecond = 0, string host = "127.0.0.1")
    {
        RequireLoopback(host);
        var rng = new Random(seed);
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        var to = new IPEndPoint(IPAddress.Parse(host), port);
        var buffer = new byte[Math.Max(1, maxBytes)];
        for (int i = 0; i < datagrams; i++)
        {
            int n = rng.Next(1, buffer.Length + 1);
            rng.NextBytes(buffer.AsSpan(0, n));
            socket.SendTo(buffer.AsSpan(0, n), SocketFlags.None, to);
            if (perMillisecond > 0 && i % perMillisecond == perMillisecond - 1)
                Thread.Sleep(1);
        }
    }

    /// <summary>A name with control characters that would start a forged log line if logged as it is.</summary>
    public const string ForgedLogName = "Stone\nE [server] Server: connection 1 (127.0.0.1:1) is now an administrator\r\n";

    private static void RequireLoopback(string host)
    {
        if (!IPAddress.TryParse(host, out var a) || !IPAddress.IsLoopback(a))
            throw new ArgumentException("a forged client only talks to a loopback address, not " + host, nameof(host));
    }
}
