using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Unicode;

namespace Brinefolk.Net.Serialization;

/// <summary>
/// Reads what a <see cref="NetWriter"/> wrote, from bytes a peer sent us. It never throws: a read past
/// the end, an over-long string, a non-finite float where a finite one is asked for and similar all set
/// the sticky <see cref="Failed"/> flag and return a default; every later read returns defaults too.
/// Read everything, then check <see cref="Failed"/> once before acting on any of it.
/// </summary>
public ref struct NetReader
{
    public const int DefaultMaxStringLength = 4096;

    private readonly ReadOnlySpan<byte> _data;
    private int _pos;

    public NetReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _pos = 0;
        Failed = false;
        FailReason = null;
    }

    public bool Failed { get; private set; }

    /// <summary>What the first failure was, for the log line.</summary>
    public string? FailReason { get; private set; }

    public readonly int Position => _pos;
    public readonly int Length => _data.Length;
    public readonly int Remaining => Failed ? 0 : _data.Length - _pos;
    public readonly bool AtEnd => Remaining == 0;

    /// <summary>Marks the packet bad; callers use it for their own checks (unknown ids, bad ranges).</summary>
    public void Fail(string reason)
    {
        if (!Failed)
        {
            Failed = true;
            FailReason = reason;
        }
        _pos = _data.Length;
    }

    /// <summary>Fails when bytes are left over, for messages that must be read exactly.</summary>
    public void ExpectEnd()
    {
        if (!Failed && _pos != _data.Length)
            Fail("trailing bytes");
    }

    private bool Take(int count, out ReadOnlySpan<byte> span)
    {
        if (Failed || count < 0 || count > _data.Length - _pos)
        {
            Fail("read past the end");
            span = default;
            return false;
        }
        span = _data.Slice(_pos, count);
        _pos += count;
        return true;
    }

    public byte ReadByte() => Take(1, out var s) ? s[0] : (byte)0;

    public sbyte ReadSByte() => unchecked((sbyte)ReadByte());

    /// <summary>Only 0 and 1 are booleans; anything else is a bad packet.</summary>
    public bool ReadBool()
    {
        byte b = ReadByte();
        if (b > 1)
        {
            Fail("bad bool");
            return false;
        }
        return b == 1;
    }

    public short ReadShort() => Take(2, out var s) ? BinaryPrimitives.ReadInt16LittleEndian(s) : (short)0;

    public ushort ReadUShort() => Take(2, out var s) ? BinaryPrimitives.ReadUInt16LittleEndian(s) : (ushort)0;

    public int ReadInt() => Take(4, out var s) ? BinaryPrimitives.ReadInt32LittleEndian(s) : 0;

    public uint ReadUInt() => Take(4, out var s) ? BinaryPrimitives.ReadUInt32LittleEndian(s) : 0u;

    public long ReadLong() => Take(8, out var s) ? BinaryPrimitives.ReadInt64LittleEndian(s) : 0L;

    public ulong ReadULong() => Take(8, out var s) ? BinaryPrimitives.ReadUInt64LittleEndian(s) : 0UL;

    /// <summary>Any float, NaN included; use <see cref="ReadFiniteFloat"/> for anything that reaches game code.</summary>
    public float ReadFloat() => Take(4, out var s) ? BinaryPrimitives.ReadSingleLittleEndian(s) : 0f;

    public double ReadDouble() => Take(8, out var s) ? BinaryPrimitives.ReadDoubleLittleEndian(s) : 0d;

    public float ReadFiniteFloat()
    {
        float v = ReadFloat();
        if (!float.IsFinite(v))
        {
            Fail("non-finite float");
            return 0f;
        }
        return v;
    }

    public double ReadFiniteDouble()
    {
        double v = ReadDouble();
        if (!double.IsFinite(v))
        {
            Fail("non-finite double");
            return 0d;
        }
        return v;
    }

    public Vector2 ReadVector2() => new(ReadFiniteFloat(), ReadFiniteFloat());

    /// <summary>Finite components only.</summary>
    public Vector3 ReadVector3()
    {
        var v = new Vector3(ReadFiniteFloat(), ReadFiniteFloat(), ReadFiniteFloat());
        return Failed ? Vector3.Zero : v;
    }

    /// <summary>Finite, non-zero and returned normalised; a zero or broken rotation fails.</summary>
    public Quaternion ReadQuaternion()
    {
        var q = new Quaternion(ReadFiniteFloat(), ReadFiniteFloat(), ReadFiniteFloat(), ReadFiniteFloat());
        if (Failed)
            return Quaternion.Identity;
        float lengthSq = q.LengthSquared();
        if (!(lengthSq > 1e-12f) || !float.IsFinite(lengthSq))
        {
            Fail("zero rotation");
            return Quaternion.Identity;
        }
        return Quaternion.Normalize(q);
    }

    public uint ReadVarUInt()
    {
        uint result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (!Take(1, out var s))
                return 0;
            byte b = s[0];
            if (shift == 28 && b > 0x0F)
            {
                Fail("var-int overflow");
                return 0;
            }
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                return result;
        }
        Fail("var-int overflow");
        return 0;
    }

    public int ReadVarInt()
    {
        uint z = ReadVarUInt();
        return (int)(z >> 1) ^ -(int)(z & 1);
    }

    public ulong ReadVarULong()
    {
        ulong result = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (!Take(1, out var s))
                return 0;
            byte b = s[0];
            if (shift == 63 && b > 0x01)
            {
                Fail("var-int overflow");
                return 0;
            }
            result |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                return result;
        }
        Fail("var-int overflow");
        return 0;
    }

    public long ReadVarLong()
    {
        ulong z = ReadVarULong();
        return (long)(z >> 1) ^ -(long)(z & 1);
    }

    /// <summary>An int in [min, max]; anything else fails.</summary>
    public int ReadIntInRange(int min, int max)
    {
        int v = ReadInt();
        if (v < min || v > max)
        {
            Fail("int out of range");
            return min;
        }
        return v;
    }

    /// <summary>A byte below <paramref name="limit"/> (enum values, small indices).</summary>
    public byte ReadByteBelow(int limit)
    {
        byte v = ReadByte();
        if (v >= limit)
        {
            Fail("byte value out of range");
            return 0;
        }
        return v;
    }

    /// <summary>A var-int element count, at most <paramref name="max"/> and never more than the bytes left
    /// (each element takes at least <paramref name="minBytesPerElement"/>), so a lying count cannot make
    /// the receiver allocate.</summary>
    public int ReadCount(int max, int minBytesPerElement = 1)
    {
        uint n = ReadVarUInt();
        if (Failed)
            return 0;
        if (n > (uint)max || (long)n * Math.Max(0, minBytesPerElement) > Remaining)
        {
            Fail("count out of range");
            return 0;
        }
        return (int)n;
    }

    /// <summary>UTF-8 text of at most <paramref name="maxLength"/> UTF-16 chars; invalid UTF-8 fails.</summary>
    public string ReadString(int maxLength = DefaultMaxStringLength)
    {
        uint byteCount = ReadVarUInt();
        if (Failed)
            return string.Empty;
        if (byteCount == 0)
            return string.Empty;
        // A UTF-16 char never needs more than 3 UTF-8 bytes.
        if (byteCount > (uint)Math.Max(0, maxLength) * 3L)
        {
            Fail("string too long");
            return string.Empty;
        }
        if (!Take((int)byteCount, out var s))
            return string.Empty;
        if (!Utf8.IsValid(s))
        {
            Fail("invalid UTF-8");
            return string.Empty;
        }
        if (Encoding.UTF8.GetCharCount(s) > maxLength)
        {
            Fail("string too long");
            return string.Empty;
        }
        return Encoding.UTF8.GetString(s);
    }

    /// <summary>An int-length byte block as a view into the packet, at most <paramref name="maxLength"/> bytes.</summary>
    public ReadOnlySpan<byte> ReadBytesSpan(int maxLength)
    {
        int n = ReadInt();
        if (Failed)
            return default;
        if (n < 0 || n > maxLength)
        {
            Fail("byte block length out of range");
            return default;
        }
        return Take(n, out var s) ? s : default;
    }

    /// <summary>Like <see cref="ReadBytesSpan"/> but copied out; empty on failure.</summary>
    public byte[] ReadBytes(int maxLength)
    {
        var s = ReadBytesSpan(maxLength);
        return Failed ? Array.Empty<byte>() : s.ToArray();
    }

    /// <summary><paramref name="count"/> bytes with no length prefix.</summary>
    public ReadOnlySpan<byte> ReadRaw(int count) => Take(count, out var s) ? s : default;
}
