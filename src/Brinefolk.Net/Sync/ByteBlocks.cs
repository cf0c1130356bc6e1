using Brinefolk.Net.Serialization;

namespace Brinefolk.Net;

/// <summary>Byte-array arguments and fields, compressed on the wire when that pays.</summary>
internal static class ByteBlocks
{
    public static void Write(NetWriter w, ReadOnlySpan<byte> data)
    {
        w.PutByte(0);
        w.PutBytes(data);
    }

    public static byte[] Read(ref NetReader r, int maxLength)
    {
        byte flag = r.ReadByteBelow(1);
        return r.Failed || flag != 0 ? Array.Empty<byte>() : r.ReadBytes(maxLength);
    }
}
