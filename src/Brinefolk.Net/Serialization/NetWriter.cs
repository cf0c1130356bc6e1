using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Brinefolk.Net.Serialization;

/// <summary>
/// Growable little-endian write buffer. Keep one per sender and <see cref="Reset"/> it, or take a pooled
/// one with <see cref="Get"/> and dispose it; either way steady-state sends allocate nothing.
/// </summary>
public sealed class NetWriter : IDisposable
{
    private const int PoolLimit = 32;
    [ThreadStatic] private static Stack<NetWriter>? t_pool;

    private byte[] _buffer;
    private int _length;
    private bool _pooled;

    public NetWriter(int initialCapacity = 256)
    {
        _buffer = new byte[Math.Max(16, initialCapacity)];
    }

    /// <summary>A reset writer from this thread's pool; Dispose gives it back.</summary>
    public static NetWriter Get()
    {
        var pool = t_pool;
        if (pool != null && pool.Count > 0)
        {
            var w = pool.Pop();
            w._pooled = false;
            w._length = 0;
            return w;
        }
        return new NetWriter();
    }

    public int Length => _length;
    public int Capacity => _buffer.Length;
    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, _length);
    public ReadOnlyMemory<byte> Memory => _buffer.AsMemory(0, _length);

    public void Reset() => _length = 0;

    /// <summary>Cuts the written data back to <paramref name="length"/> bytes (never grows it).</summary>
    public void Truncate(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, _length);
        _length = length;
    }

    public byte[] ToArray() => Span.ToArray();

    public void Dispose()
    {
        if (_pooled)
            return;
        // Huge buffers (chunk batches) are not worth keeping around.
        if (_buffer.Length > 1 << 20)
            return;
        var pool = t_pool ??= new Stack<NetWriter>();
        if (pool.Count >= PoolLimit)
            return;
        _pooled = true;
        _length = 0;
        pool.Push(this);
    }

    /// <summary>Space for <paramref name="count"/> more bytes, advanced past; the caller fills it.</summary>
    public Span<byte> Reserve(int count)
    {
        Ensure(count);
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    /// <summary>Overwrites bytes already written (e.g. a length or mask known only later).</summary>
    public Span<byte> At(int offset, int count) => _buffer.AsSpan(0, _length).Slice(offset, count);

    private void Ensure(int extra)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(extra);
        int need = _length + extra;
        if (need <= _buffer.Length)
            return;
        int size = _buffer.Length;
        while (size < need)
            size = size > int.MaxValue / 2 ? int.MaxValue : size * 2;
        Array.Resize(ref _buffer, size);
    }

    public void PutByte(byte v)
    {
        Ensure(1);
        _buffer[_length++] = v;
    }

    public void PutSByte(sbyte v) => PutByte(unchecked((byte)v));

    public void PutBool(bool v) => PutByte(v ? (byte)1 : (byte)0);

    public void PutShort(short v) => BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), v);

    public void PutUShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), v);

    public void PutInt(int v) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), v);

    public void PutUInt(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), v);

    public void PutLong(long v) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), v);

    public void PutULong(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Reserve(8), v);

    public void PutFloat(float v) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), v);

    public void PutDouble(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), v);

    public void PutVector2(Vector2 v)
    {
        PutFloat(v.X);
        PutFloat(v.Y);
    }

    public void PutVector3(Vector3 v)
    {
        var s = Reserve(12);
        BinaryPrimitives.WriteSingleLittleEndian(s, v.X);
        BinaryPrimitives.WriteSingleLittleEndian(s[4..], v.Y);
        BinaryPrimitives.WriteSingleLittleEndian(s[8..], v.Z);
    }

    public void PutQuaternion(Quaternion q)
    {
        var s = Reserve(16);
        BinaryPrimitives.WriteSingleLittleEndian(s, q.X);
        BinaryPrimitives.WriteSingleLittleEndian(s[4..], q.Y);
        BinaryPrimitives.WriteSingleLittleEndian(s[8..], q.Z);
        BinaryPrimitives.WriteSingleLittleEndian(s[12..], q.W);
    }

    /// <summary>Unsigned LEB128: 1 byte below 128, at most 5.</summary>
    public void PutVarUInt(uint v)
    {
        Ensure(5);
        while (v >= 0x80)
        {
            _buffer[_length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _buffer[_length++] = (byte)v;
    }

    /// <summary>Zig-zag signed var-int, so small negative numbers stay short.</summary>
    public void PutVarInt(int v) => PutVarUInt((uint)((v << 1) ^ (v >> 31)));

    public void PutVarULong(ulong v)
    {
        Ensure(10);
        while (v >= 0x80)
        {
            _buffer[_length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _buffer[_length++] = (byte)v;
    }

    public void PutVarLong(long v) => PutVarULong((ulong)((v << 1) ^ (v >> 63)));

    /// <summary>UTF-8 with a var-int byte length; null is written as the empty string.</summary>
    public void PutString(string? s)
    {
        if (string.IsNullOrEmpty(s))
        {
            PutByte(0);
            return;
        }
        int bytes = Encoding.UTF8.GetByteCount(s);
        PutVarUInt((uint)bytes);
        Encoding.UTF8.GetBytes(s, Reserve(bytes));
    }

    /// <summary>An int length then the bytes (never truncated, unlike shorter length prefixes).</summary>
    public void PutBytes(ReadOnlySpan<byte> data)
    {
        PutInt(data.Length);
        PutRaw(data);
    }

    /// <summary>Bytes with no length; the reader must know how many.</summary>
    public void PutRaw(ReadOnlySpan<byte> data) => data.CopyTo(Reserve(data.Length));
}
