/*
 * Tests the compressed payload block from both ends: what Write produces must read back unchanged,
 * and hand-made bad blocks must be refused. Write may store the bytes raw or packed, and a leading
 * flag tells Read which. Read takes its limit from the caller, as a number or as the length of the
 * target buffer, and both forms are checked against the same data.
 */
using System.Buffers.Binary;
using Brinefolk.Net.Serialization;
using ZstdSharp;

namespace Brinefolk.Net.Tests.Serialization;

public class PayloadCompressionTests
{
    /// <summary>
    /// Also the cap given to Read, so a payload of this size sits exactly on the limit.
    /// </summary>
    private const int ChunkBytes = 36_864;

    /// <summary>
    /// Random bytes hardly compress and zeros nearly vanish, so the valid count largely decides the
    /// packed size.
    /// </summary>
    private static byte[] ZeroTailChunk(int valid, int seed)
    {
        var b = new byte[ChunkBytes];
        new Random(seed).NextBytes(b.AsSpan(0, valid));
        return b;
    }

    public static TheoryData<string, byte[], bool> Payloads()
    {
        var random = new byte[5000];
        new Random(7).NextBytes(random);
        var repetitive = Enumerable.Range(0, 20_000).Select(i => (byte)(i % 7)).ToArray();
        return new TheoryData<string, byte[], bool>
        {
            { "empty", Array.Empty<byte>(), false },
            { "tiny", new byte[] { 1, 2, 3 }, false },
            { "random bytes do not shrink", random, false },
            { "repetitive", repetitive, true },
            { "reused chunk buffer with a zeroed tail", ZeroTailChunk(2000, 3), true },
            { "all zero chunk", new byte[ChunkBytes], true },
        };
    }

    [Theory]
    [MemberData(nameof(Payloads))]
    public void Receiver_gets_exactly_the_passed_bytes(string what, byte[] payload, bool shrinks)
    {
        using var w = NetWriter.Get();
        // The 42 and 43 bracket the block, so reading 43 afterwards proves that Read consumed
        // exactly its own bytes.
        w.PutByte(42);
        PayloadCompression.Write(w, payload);
        w.PutByte(43);
        // The 7 allows for the two marker bytes plus a raw block's overhead of one flag byte and a
        // 4-byte length.
        if (shrinks)
            Assert.True(w.Length < payload.Length / 2, $"{what}: {w.Length} bytes on the wire");
        else
            Assert.True(w.Length <= payload.Length + 7, $"{what}: never much bigger than raw");

        var r = new NetReader(w.Span);
        Assert.Equal(42, r.ReadByte());
        Assert.Equal(payload, PayloadCompression.Read(ref r, ChunkBytes));
        Assert.Equal(43, r.ReadByte());
        Assert.False(r.Failed, r.FailReason);

        var into = new byte[ChunkBytes];
        r = new NetReader(w.Span);
        r.ReadByte();
        // Returns how many bytes were filled in; only that part of the buffer is compared.
        int n = PayloadCompression.Read(ref r, into);
        Assert.False(r.Failed, r.FailReason);
        Assert.Equal(payload, into.AsSpan(0, n).ToArray());
    }

    /// <summary>
    /// Builds a packed block by hand so that the declared size can lie. Layout: flag at 0, declared
    /// size at 1 to 4, packed length at 5 to 8, then the Zstandard frame.
    /// </summary>
    private static byte[] Frame(byte[] original, int declaredLength)
    {
        using var c = new Compressor(1);
        var packed = c.Wrap(original).ToArray();
        using var w = NetWriter.Get();
        w.PutByte(1);
        w.PutInt(declaredLength);
        w.PutBytes(packed);
        return w.ToArray();
    }

    public static TheoryData<string, byte[]> Refused()
    {
        var bomb = new byte[64 * 1024 * 1024];
        var corrupt = Frame(new byte[ChunkBytes], ChunkBytes);
        // XOR with a non-zero value changes the byte whatever it held. Both positions lie beyond
        // the 9-byte header, so only the frame is damaged.
        corrupt[^3] ^= 0x5A;
        corrupt[15] ^= 0xFF;
        var truncated = Frame(ZeroTailChunk(3000, 9), ChunkBytes);
        // Overwrites the packed length with 100, leaving the decoder just the start of a frame
        // that holds 3000 random bytes.
        BinaryPrimitives.WriteInt32LittleEndian(truncated.AsSpan(5), 100);
        return new TheoryData<string, byte[]>
        {
            { "declared size over the cap", Frame(new byte[1000], ChunkBytes + 1) },
            { "64 MiB of zeros declared as a chunk", Frame(bomb, ChunkBytes) },
            { "frame shorter than declared", Frame(new byte[1000], 2000) },
            { "negative declared size", Frame(new byte[1000], -5) },
            { "corrupted frame", corrupt },
            { "compressed length past the packet", truncated[..^1] },
            { "unknown flag", new byte[] { 7, 0, 0, 0, 0 } },
            { "raw block over the cap", Build(w => { w.PutByte(0); w.PutBytes(new byte[ChunkBytes + 1]); }) },
        };
    }

    private static byte[] Build(Action<NetWriter> write)
    {
        using var w = NetWriter.Get();
        write(w);
        return w.ToArray();
    }

    /// <summary>
    /// Refusal looks different in the two forms, an empty array or a count of 0, but both set
    /// Failed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void Bad_or_oversize_blocks_are_refused(string what, byte[] wire)
    {
        var r = new NetReader(wire);
        Assert.Empty(PayloadCompression.Read(ref r, ChunkBytes));
        Assert.True(r.Failed, what);

        r = new NetReader(wire);
        Assert.Equal(0, PayloadCompression.Read(ref r, new byte[ChunkBytes]));
        Assert.True(r.Failed, what);
    }
}
