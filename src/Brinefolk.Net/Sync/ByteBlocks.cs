using Brinefolk.Net.Serialization;

namespace Brinefolk.Net;

/// <summary>Byte-array arguments and fields, compressed on the wire when that pays.</summary>
internal static class ByteBlocks
{
    /// <summary>Off only to measure what compression saves.</summary>
    internal static bool CompressionEnabled = true;

    public static void Write(NetWriter w, ReadOnlySpan<byte> data) =>
        PayloadCompression.Write(w, data, CompressionEnabled ? PayloadCompression.DefaultMinSize : int.MaxValue);

    public static byte[] Read(ref NetReader r, int maxLength) => PayloadCompression.Read(ref r, maxLength);
}
