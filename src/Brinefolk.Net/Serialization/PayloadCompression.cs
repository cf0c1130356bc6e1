using System.Buffers.Binary;
using ZstdSharp;

namespace Brinefolk.Net.Serialization;

/// <summary>
/// Byte blocks that may travel zstd-compressed. A flag byte says which way it was written, so the
/// receiver always gets back exactly the bytes that were passed, array length included. A sender that
/// reuses a large buffer should zero the unused tail so that it compresses away.
/// </summary>
public static class PayloadCompression
{
    /// <summary>Below this there is nothing worth saving.</summary>
    public const int DefaultMinSize = 256;

    private const byte Raw = 0;
    private const byte Zstd = 1;
    private const int Level = 1;

    [ThreadStatic] private static Compressor? t_compressor;
    [ThreadStatic] private static Decompressor? t_decompressor;

    /// <summary>Writes <paramref name="payload"/>, compressed when that makes it smaller.</summary>
    public static void Write(NetWriter writer, ReadOnlySpan<byte> payload, int minSizeToCompress = DefaultMinSize)
    {
        if (payload.Length >= minSizeToCompress)
        {
            int start = writer.Length;
            var compressor = t_compressor ??= new Compressor(Level);
            int bound = Compressor.GetCompressBound(payload.Length);
            writer.PutByte(Zstd);
            writer.PutInt(payload.Length);
            int lengthAt = writer.Length;
            writer.PutInt(0);
            var room = writer.Reserve(bound);
            int packed = compressor.Wrap(payload, room);
            // Worth it only if it beats the raw form (flag + length + bytes).
            if (packed + 8 < payload.Length + 4)
            {
                BinaryPrimitives.WriteInt32LittleEndian(writer.At(lengthAt, 4), packed);
                writer.Truncate(lengthAt + 4 + packed);
                return;
            }
            writer.Truncate(start);
        }
        writer.PutByte(Raw);
        writer.PutBytes(payload);
    }

    /// <summary>Reads a block of at most <paramref name="maxSize"/> bytes into a new array; empty and
    /// <c>reader.Failed</c> on anything malformed or oversize (nothing is decompressed past the cap).</summary>
    public static byte[] Read(ref NetReader reader, int maxSize)
    {
        byte flag = reader.ReadByteBelow(2);
        if (reader.Failed)
            return Array.Empty<byte>();
        if (flag == Raw)
            return reader.ReadBytes(maxSize);
        int length = reader.ReadIntInRange(0, maxSize);
        var packed = reader.ReadBytesSpan(int.MaxValue);
        if (reader.Failed)
            return Array.Empty<byte>();
        var result = new byte[length];
        if (!Unpack(packed, result))
        {
            reader.Fail("bad compressed block");
            return Array.Empty<byte>();
        }
        return result;
    }

    /// <summary>Reads a block into <paramref name="destination"/> (its length is the cap) and returns
    /// the block's length; 0 and <c>reader.Failed</c> on anything malformed or too big.</summary>
    public static int Read(ref NetReader reader, Span<byte> destination)
    {
        byte flag = reader.ReadByteBelow(2);
        if (reader.Failed)
            return 0;
        if (flag == Raw)
        {
            var raw = reader.ReadBytesSpan(destination.Length);
            if (reader.Failed)
                return 0;
            raw.CopyTo(destination);
            return raw.Length;
        }
        int length = reader.ReadIntInRange(0, destination.Length);
        var packed = reader.ReadBytesSpan(int.MaxValue);
        if (reader.Failed)
            return 0;
        if (!Unpack(packed, destination[..length]))
        {
            reader.Fail("bad compressed block");
            return 0;
        }
        return length;
    }

    private static bool Unpack(ReadOnlySpan<byte> packed, Span<byte> exact)
    {
        var d = t_decompressor ??= new Decompressor();
        try
        {
            // The destination is exactly the declared size, so a bomb cannot write past it; and a frame
            // that yields fewer bytes than declared is as bad as one that yields more.
            return d.TryUnwrap(packed, exact, out int written) && written == exact.Length;
        }
        catch (ZstdException)
        {
            return false;
        }
    }
}
