using Brinefolk.Net.Serialization;
using Brinefolk.Net.Transport;

namespace Brinefolk.Net;

/// <summary>First byte of every packet of ours.</summary>
internal enum PacketKind : byte
{
    Message = 1,
    Spawn = 2,
    Destroy = 3,
    Sync = 4,
    Command = 5,
    ClientCall = 6,
    TargetCall = 7,
    Scene = 8,
    Ready = 9,
    /// <summary>A Sync packet's body, zstd-compressed (big batches are very repetitive).</summary>
    SyncPacked = 10,
}

[Flags]
internal enum SpawnFlags : byte
{
    None = 0,
    Owned = 1,
    LocalPlayer = 2,
    SceneObject = 4,
    Active = 8,
}

/// <summary>
/// In-process hand-over between a host's server and its own client: packets are copied into one
/// growing buffer and handed over on the next poll, so nothing runs re-entrantly inside a send.
/// </summary>
internal sealed class LocalPacketQueue
{
    private struct Entry
    {
        public int Offset;
        public int Length;
        public Channel Channel;
    }

    private NetWriter _fill = new(1024);
    private NetWriter _drain = new(1024);
    private readonly List<Entry> _fillEntries = new();
    private readonly List<Entry> _drainEntries = new();

    public int Count => _fillEntries.Count;

    public void Enqueue(Channel channel, ReadOnlySpan<byte> data)
    {
        _fillEntries.Add(new Entry { Offset = _fill.Length, Length = data.Length, Channel = channel });
        _fill.PutRaw(data);
    }

    public delegate void Handler(ReadOnlySpan<byte> data, Channel channel);

    /// <summary>Delivers what was queued before this call; packets queued meanwhile wait for the next.</summary>
    public void Drain(Handler handler)
    {
        if (_fillEntries.Count == 0)
            return;
        (_fill, _drain) = (_drain, _fill);
        _drainEntries.Clear();
        _drainEntries.AddRange(_fillEntries);
        _fillEntries.Clear();
        _fill.Reset();
        for (int i = 0; i < _drainEntries.Count; i++)
        {
            var e = _drainEntries[i];
            handler(_drain.Span.Slice(e.Offset, e.Length), e.Channel);
        }
        _drain.Reset();
        _drainEntries.Clear();
    }

    public void Clear()
    {
        _fill.Reset();
        _drain.Reset();
        _fillEntries.Clear();
        _drainEntries.Clear();
    }
}
