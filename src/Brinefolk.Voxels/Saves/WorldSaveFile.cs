/*
 * Turns a world's modified chunks into one byte array and back, without touching the disk. Encode
 * builds the payload in memory, checksums it, compresses it and puts the header in front.
 * TryDecode goes the other way and trusts nothing until it is checked: header first, then
 * decompression and checksum, then the payload field by field. The two methods share no state but
 * the byte layout, so a change to one needs the same change in the other and a new Version.
 * Integers are little-endian on every machine.
 */
using System.Buffers.Binary;
using System.Text;
using ZstdSharp;

namespace Brinefolk.Voxels;

/// <summary>One saved chunk: its key and its difference from what the generator makes (raw-encoded XOR).</summary>
public readonly record struct SavedChunk(ChunkKey Key, byte[] Difference);

/// <summary>
/// The world save file: a fixed header (magic, version, payload length, checksum) then a zstd
/// payload of seed, island signature and the modified chunks. Every field is checked on read;
/// any fault rejects the whole file.
/// </summary>
public static class WorldSaveFile
{
    public static ReadOnlySpan<byte> Magic => "BFWS"u8;
    public const ushort Version = 1;
    /// <summary>
    /// Offsets: magic 0, version 4, two bytes left zero and not read back at 6, payload length 8,
    /// checksum 12; the compressed payload starts at 20.
    /// </summary>
    private const int HeaderBytes = 4 + 2 + 2 + 4 + 8;
    /// <summary>More chunks than any island has; a count beyond it means a damaged file.</summary>
    public const int MaxChunks = 1 << 20;
    /// <summary>
    /// Limits the buffer TryDecode allocates from a length it has read but cannot yet verify.
    /// </summary>
    private const int MaxPayloadBytes = 512 * 1024 * 1024;
    /// <summary>
    /// Counted in UTF-8 bytes, and below 65,535 so the length fits the ushort written before the
    /// signature.
    /// </summary>
    private const int MaxSignatureBytes = 60_000;

    /// <summary>
    /// Keys must be distinct and each difference 1 to RawChunkData.BufferSize bytes long, or
    /// TryDecode rejects the result.
    /// </summary>
    public static byte[] Encode(int seed, string signature, IReadOnlyList<SavedChunk> chunks, int compressionLevel = 3)
    {
        var sig = Encoding.UTF8.GetBytes(signature);
        if (sig.Length > MaxSignatureBytes) throw new ArgumentException("signature too long", nameof(signature));
        using var payload = new MemoryStream();
        // Reused for each group of fields; 16 bytes is exactly one chunk entry's head: three
        // coordinates and a length.
        Span<byte> tmp = stackalloc byte[16];
        BinaryPrimitives.WriteInt32LittleEndian(tmp, seed);
        BinaryPrimitives.WriteUInt16LittleEndian(tmp[4..], (ushort)sig.Length);
        payload.Write(tmp[..6]);
        payload.Write(sig);
        BinaryPrimitives.WriteInt32LittleEndian(tmp, chunks.Count);
        payload.Write(tmp[..4]);
        foreach (var c in chunks)
        {
            BinaryPrimitives.WriteInt32LittleEndian(tmp, c.Key.cx);
            BinaryPrimitives.WriteInt32LittleEndian(tmp[4..], c.Key.cy);
            BinaryPrimitives.WriteInt32LittleEndian(tmp[8..], c.Key.cz);
            BinaryPrimitives.WriteInt32LittleEndian(tmp[12..], c.Difference.Length);
            payload.Write(tmp);
            payload.Write(c.Difference);
        }
        // GetBuffer avoids a copy but may return spare capacity past the end, hence the cut to
        // Length.
        var raw = payload.GetBuffer().AsSpan(0, (int)payload.Length);
        using var compressor = new Compressor(compressionLevel);
        var packed = compressor.Wrap(raw);
        var file = new byte[HeaderBytes + packed.Length];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), Version);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(8), raw.Length);
        // Taken over the uncompressed bytes, so reading verifies the decompressed result too.
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(12), Checksum(raw));
        packed.CopyTo(file.AsSpan(HeaderBytes));
        return file;
    }

    /// <summary>Reads a save; on any fault returns false with a reason and no chunks.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> file, out int seed, out string signature, out List<SavedChunk> chunks, out string error)
    {
        seed = 0;
        signature = "";
        chunks = new List<SavedChunk>();
        if (file.Length < HeaderBytes || !file[..4].SequenceEqual(Magic)) return Fail("not a world save (bad header)", out error, chunks);
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (version != Version) return Fail($"unknown save version {version}", out error, chunks);
        int rawLength = BinaryPrimitives.ReadInt32LittleEndian(file[8..]);
        ulong sum = BinaryPrimitives.ReadUInt64LittleEndian(file[12..]);
        // Ten bytes is the smallest payload: seed 4, signature length 2, empty signature, chunk
        // count 4.
        if (rawLength < 10 || rawLength > MaxPayloadBytes) return Fail("payload length out of range", out error, chunks);

        byte[] raw = new byte[rawLength];
        try
        {
            using var d = new Decompressor();
            if (!d.TryUnwrap(file[HeaderBytes..], raw, out int written) || written != rawLength)
                return Fail("payload is truncated or does not decompress", out error, chunks);
        }
        catch (ZstdException e)
        {
            return Fail("payload does not decompress: " + e.Message, out error, chunks);
        }
        if (Checksum(raw) != sum) return Fail("checksum mismatch", out error, chunks);

        ReadOnlySpan<byte> p = raw;
        // From here seed and signature keep what was read even if a later check fails; only the
        // chunk list is emptied.
        seed = BinaryPrimitives.ReadInt32LittleEndian(p);
        int sigLen = BinaryPrimitives.ReadUInt16LittleEndian(p[4..]);
        int o = 6;
        // The extra 4 reserves room for the chunk count: in a 10-byte payload 4 bytes remain after
        // offset 6, so a signature length of 1 needs 5 and is refused.
        if (sigLen > MaxSignatureBytes || p.Length - o < sigLen + 4) return Fail("signature runs past the payload", out error, chunks);
        signature = Encoding.UTF8.GetString(p.Slice(o, sigLen));
        o += sigLen;
        int count = BinaryPrimitives.ReadInt32LittleEndian(p[o..]);
        o += 4;
        if (count < 0 || count > MaxChunks) return Fail($"chunk count {count} out of range", out error, chunks);
        var seen = new HashSet<ChunkKey>();
        for (int i = 0; i < count; i++)
        {
            if (p.Length - o < 16) return Fail($"chunk entry {i} is truncated", out error, chunks);
            var key = new ChunkKey(BinaryPrimitives.ReadInt32LittleEndian(p[o..]), BinaryPrimitives.ReadInt32LittleEndian(p[(o + 4)..]),
                BinaryPrimitives.ReadInt32LittleEndian(p[(o + 8)..]));
            int len = BinaryPrimitives.ReadInt32LittleEndian(p[(o + 12)..]);
            o += 16;
            // Comparing with the bytes left, rather than adding len to o, cannot overflow on a
            // huge length.
            if (len <= 0 || len > RawChunkData.BufferSize || p.Length - o < len) return Fail($"chunk {key} has a bad length {len}", out error, chunks);
            if (!seen.Add(key)) return Fail($"chunk {key} appears twice", out error, chunks);
            chunks.Add(new SavedChunk(key, p.Slice(o, len).ToArray()));
            o += len;
        }
        // The entries must use up the payload exactly, so a count that is too small is caught
        // here.
        if (o != p.Length) return Fail("bytes after the last chunk", out error, chunks);
        error = "";
        return true;
    }

    /// <summary>
    /// Returns false so each check can fail in one statement, and drops the chunks already read so
    /// no partial world gets out.
    /// </summary>
    private static bool Fail(string reason, out string error, List<SavedChunk> chunks)
    {
        error = reason;
        chunks.Clear();
        return false;
    }

    /// <summary>FNV-1a, 64-bit: enough to tell a damaged file from a good one.</summary>
    public static ulong Checksum(ReadOnlySpan<byte> data)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in data)
        {
            h ^= b;
            // Relies on the product wrapping at 64 bits; empty data returns the starting value
            // unchanged.
            h *= 1099511628211UL;
        }
        return h;
    }
}
