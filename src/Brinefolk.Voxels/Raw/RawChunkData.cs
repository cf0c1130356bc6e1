using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Brinefolk.Voxels;

/// <summary>Why a raw chunk load was refused (or <see cref="Ok"/>).</summary>
public enum RawLoadResult
{
    Ok,
    Empty,
    BadLength,
    BadHeader,
    Truncated,
    TooManyVoxels,
    TooFewVoxels,
    BadContentMarker,
    UnknownVoxelType,
}

/// <summary>
/// Run-length raw form of a chunk: one format byte, then runs of (count - 1 as 16-bit LE,
/// the voxel's 4 bytes). The worst case (4096 different voxels) is 24,577 bytes, well inside
/// the 36,864-byte buffer every peer keeps.
/// </summary>
public static class RawChunkData
{
    /// <summary>7 bytes per voxel plus 8,192: the fixed buffer size peers exchange.</summary>
    public const int BufferSize = 7 * VoxelChunk.VoxelCount + 8192;
    public const byte FormatTag = 0xB1;
    public const int RunBytes = 6;
    public const int WorstCaseBytes = 1 + VoxelChunk.VoxelCount * RunBytes;

    public static byte[] CreateBuffer() => new byte[BufferSize];

    [ThreadStatic] private static Voxel[]? t_scratch;
    // Chunks keep their voxels packed: encode and decode go through plain voxels.
    private static Voxel[] Scratch => t_scratch ??= new Voxel[VoxelChunk.VoxelCount];

    /// <summary>Writes the chunk's raw form; returns the byte count, or -1 when the buffer is too small.</summary>
    public static int Write(VoxelChunk chunk, Span<byte> buffer)
    {
        if (chunk.IsUniform)
        {
            if (buffer.Length < 1 + RunBytes) return -1;
            buffer[0] = FormatTag;
            WriteRun(buffer[1..], VoxelChunk.VoxelCount, chunk.UniformVoxel.Bits);
            return 1 + RunBytes;
        }
        return Encode(chunk.ReadVoxels(Scratch), buffer);
    }

    /// <summary>Encodes exactly 4096 voxels; returns the byte count or -1 when the buffer is too small.</summary>
    public static int Encode(ReadOnlySpan<Voxel> voxels, Span<byte> buffer)
    {
        if (voxels.Length != VoxelCount) throw new ArgumentException("a chunk has 4096 voxels", nameof(voxels));
        if (buffer.Length < 1) return -1;
        var bits = MemoryMarshal.Cast<Voxel, uint>(voxels);
        buffer[0] = FormatTag;
        int o = 1;
        int i = 0;
        while (i < VoxelCount)
        {
            uint v = bits[i];
            int j = i + 1;
            // Surface chunks are mostly short runs: a few plain compares beat a vector search there.
            int lim = Math.Min(VoxelCount, i + 8);
            while (j < lim && bits[j] == v) j++;
            if (j == lim && j < VoxelCount)
            {
                int r = bits[j..].IndexOfAnyExcept(v);
                j = r < 0 ? VoxelCount : j + r;
            }
            if (o + RunBytes > buffer.Length) return -1;
            WriteRun(buffer.Slice(o, RunBytes), j - i, v);
            o += RunBytes;
            i = j;
        }
        return o;
    }

    private const int VoxelCount = VoxelChunk.VoxelCount;

    private static void WriteRun(Span<byte> dst, int run, uint bits)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(dst, (ushort)(run - 1));
        MemoryMarshal.Write(dst[2..], in bits);
    }

    /// <summary>
    /// Decodes into <paramref name="destination"/> (4096 voxels). <paramref name="typeCount"/> bounds the
    /// type index; pass a negative count to skip voxel checks (difference data). Nothing past a refusal is trusted.
    /// </summary>
    public static RawLoadResult Decode(ReadOnlySpan<byte> data, Span<Voxel> destination, int typeCount)
    {
        if (destination.Length < VoxelCount) throw new ArgumentException("destination holds fewer than 4096 voxels", nameof(destination));
        if (data.IsEmpty) return RawLoadResult.Empty;
        if (data[0] != FormatTag) return RawLoadResult.BadHeader;
        var bits = MemoryMarshal.Cast<Voxel, uint>(destination);
        int o = 1;
        int i = 0;
        while (o < data.Length)
        {
            if (data.Length - o < RunBytes) return RawLoadResult.Truncated;
            int run = BinaryPrimitives.ReadUInt16LittleEndian(data[o..]) + 1;
            uint v = MemoryMarshal.Read<uint>(data[(o + 2)..]);
            o += RunBytes;
            if (run > VoxelCount - i) return RawLoadResult.TooManyVoxels;
            if (typeCount >= 0)
            {
                var voxel = Voxel.FromBits(v);
                if (voxel.Content > Voxel.MaxContent) return RawLoadResult.BadContentMarker;
                if (voxel.TypeIndex >= typeCount) return RawLoadResult.UnknownVoxelType;
            }
            if (run < 8)
            {
                for (int k = 0; k < run; k++) bits[i + k] = v;
            }
            else
            {
                bits.Slice(i, run).Fill(v);
            }
            i += run;
        }
        return i == VoxelCount ? RawLoadResult.Ok : RawLoadResult.TooFewVoxels;
    }

    /// <summary>Checks raw data without decoding it: the same verdict <see cref="Decode"/> would give.</summary>
    public static RawLoadResult Validate(ReadOnlySpan<byte> data, int typeCount, out int runs)
    {
        runs = 0;
        if (data.IsEmpty) return RawLoadResult.Empty;
        if (data[0] != FormatTag) return RawLoadResult.BadHeader;
        int o = 1;
        int i = 0;
        while (o < data.Length)
        {
            if (data.Length - o < RunBytes) return RawLoadResult.Truncated;
            int run = BinaryPrimitives.ReadUInt16LittleEndian(data[o..]) + 1;
            var voxel = Voxel.FromBits(MemoryMarshal.Read<uint>(data[(o + 2)..]));
            o += RunBytes;
            if (run > VoxelCount - i) return RawLoadResult.TooManyVoxels;
            if (voxel.Content > Voxel.MaxContent) return RawLoadResult.BadContentMarker;
            if (voxel.TypeIndex >= typeCount) return RawLoadResult.UnknownVoxelType;
            i += run;
            runs++;
        }
        return i == VoxelCount ? RawLoadResult.Ok : RawLoadResult.TooFewVoxels;
    }

    /// <summary>
    /// Validating load: every byte is checked before the chunk is touched, so a refused load leaves
    /// the chunk exactly as it was; accepted data is then decoded straight into the chunk.
    /// </summary>
    public static RawLoadResult Load(VoxelChunk chunk, ReadOnlySpan<byte> data, int typeCount)
    {
        var result = Validate(data, typeCount, out int runs);
        if (result != RawLoadResult.Ok) return result;
        if (runs == 1)
        {
            chunk.Fill(Voxel.FromBits(MemoryMarshal.Read<uint>(data[3..])));
            return RawLoadResult.Ok;
        }
        var voxels = Scratch;
        Decode(data, voxels, typeCount: -1);
        chunk.CopyVoxelsFrom(voxels);
        return RawLoadResult.Ok;
    }

    public static string Describe(RawLoadResult r) => r switch
    {
        RawLoadResult.Ok => "ok",
        RawLoadResult.Empty => "no data",
        RawLoadResult.BadLength => "length outside the buffer",
        RawLoadResult.BadHeader => "unknown format byte",
        RawLoadResult.Truncated => "data ends inside a run",
        RawLoadResult.TooManyVoxels => "runs cover more than 4096 voxels",
        RawLoadResult.TooFewVoxels => "runs cover fewer than 4096 voxels",
        RawLoadResult.BadContentMarker => "content marker out of range",
        RawLoadResult.UnknownVoxelType => "unknown voxel type index",
        _ => r.ToString(),
    };
}
