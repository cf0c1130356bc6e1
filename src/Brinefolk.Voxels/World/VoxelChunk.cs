using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Brinefolk.Voxels;

/// <summary>
/// 16×16×16 voxels; index y*256 + z*16 + x. Storage stays a single value until a write makes the
/// chunk non-uniform; after that it is a small palette of the voxels the chunk holds and an index per
/// voxel (4 bits while it holds at most 16 kinds, 8 bits up to 256, else the plain 4-byte voxels).
/// Most painted chunks hold under 16 kinds, so they cost about 2 KB instead of 16.
/// </summary>
public sealed class VoxelChunk
{
    public const int Size = 16;
    public const int VoxelCount = 4096;
    public const int LayerSize = 256;

    // One array per form, told apart by its length, so a reader on another thread always sees one
    // consistent form: word 0 the palette's used length, then the palette, then the packed indices.
    private const int SmallPalette = 16;
    private const int SmallIndexAt = 1 + SmallPalette;
    private const int SmallLength = SmallIndexAt + VoxelCount / 8;
    private const int LargePalette = 256;
    private const int LargeIndexAt = 1 + LargePalette;
    private const int LargeLength = LargeIndexAt + VoxelCount / 4;
    private const int PlainLength = VoxelCount;
    internal const int SmallStorageLength = SmallLength;

    private uint[]? _store;
    private Voxel _uniform;
    private int _flags;

    public ChunkKey Key { get; }
    /// <summary>Voxel-world index assigned by the chunk store (shown as "Id=" in the debug window).</summary>
    public int PoolIndex { get; internal set; }
    /// <summary>Bumped on every edit so meshers know to rebuild.</summary>
    public int Version { get; private set; }

    public VoxelChunk(ChunkKey key)
    {
        Key = key;
    }

    /// <summary>Centre of the chunk in voxel-world coordinates.</summary>
    public Vector3d Position => Key.Centre;

    private const int FlagAboveSurface = 1;
    private const int FlagRendered = 2;
    private const int FlagNavReady = 4;
    private const int FlagModified = 8;
    private const int FlagGenerated = 16;

    private bool GetFlag(int f) => (Volatile.Read(ref _flags) & f) != 0;

    private void SetFlag(int f, bool on)
    {
        int old, next;
        do
        {
            old = Volatile.Read(ref _flags);
            next = on ? old | f : old & ~f;
        } while (Interlocked.CompareExchange(ref _flags, next, old) != old);
    }

    /// <summary>Set by the painter with one store at the end, so readers on other threads never see a half value.</summary>
    public bool AboveSurface { get => GetFlag(FlagAboveSurface); set => SetFlag(FlagAboveSurface, value); }
    public bool IsRendered { get => GetFlag(FlagRendered); set => SetFlag(FlagRendered, value); }
    public bool NavReady { get => GetFlag(FlagNavReady); set => SetFlag(FlagNavReady, value); }
    /// <summary>Edited since generation; only these chunks are saved and sent to late joiners.</summary>
    public bool Modified { get => GetFlag(FlagModified); set => SetFlag(FlagModified, value); }
    /// <summary>Painted (or filled from raw data) and handed over; queries treat other chunks as unknown.</summary>
    public bool IsGenerated { get => GetFlag(FlagGenerated); internal set => SetFlag(FlagGenerated, value); }

    /// <summary>Walkable cells, where the world builds them (see <see cref="VoxelWorld.EnableNavigation"/>).</summary>
    public Navigation.ChunkNavCells? NavCells { get; internal set; }

    public bool IsUniform => _store is null;
    /// <summary>The single voxel of a uniform chunk (meaningless otherwise).</summary>
    public Voxel UniformVoxel => _uniform;

    /// <summary>Bytes the voxel storage takes (0 for a uniform chunk): for memory figures.</summary>
    public int StorageBytes => (_store?.Length ?? 0) * sizeof(uint);

    /// <summary>Distinct voxels the storage can tell apart without growing: 1 uniform, 16, 256, or every one (plain).</summary>
    public int StorageKinds => _store?.Length switch
    {
        null => 1,
        SmallLength => SmallPalette,
        LargeLength => LargePalette,
        _ => int.MaxValue,
    };

    public Voxel Get(int index)
    {
        var s = _store;
        if (s is null)
        {
            if ((uint)index >= VoxelCount) throw new ArgumentOutOfRangeException(nameof(index));
            return _uniform;
        }
        return Voxel.FromBits(ReadBits(s, index));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint ReadBits(uint[] s, int index)
    {
        uint i = (uint)index;
        if (s.Length == SmallLength)
        {
            uint word = s[SmallIndexAt + (i >> 3)];
            return s[1 + (int)((word >> (int)((i & 7) * 4)) & 15)];
        }
        if (s.Length == LargeLength)
        {
            uint word = s[LargeIndexAt + (i >> 2)];
            return s[1 + (int)((word >> (int)((i & 3) * 8)) & 255)];
        }
        return s[i];
    }

    public Voxel Get(int x, int y, int z) => Get(y * 256 + z * 16 + x);

    public void Set(int index, Voxel v)
    {
        var s = _store;
        if ((uint)index >= VoxelCount) throw new ArgumentOutOfRangeException(nameof(index));
        uint bits = v.Bits;
        if (s is null)
        {
            if (v == _uniform) return;
            s = new uint[SmallLength];
            s[0] = 2;
            s[1] = _uniform.Bits;
            s[2] = bits;
            s[SmallIndexAt + (index >> 3)] = 1u << ((index & 7) * 4);
            Volatile.Write(ref _store, s);
            Version++;
            return;
        }
        if (s.Length == PlainLength)
        {
            s[index] = bits;
            Version++;
            return;
        }
        int capacity = s.Length == SmallLength ? SmallPalette : LargePalette;
        int used = (int)s[0];
        int n = s.AsSpan(1, used).IndexOf(bits);
        if (n < 0)
        {
            if (used == capacity)
            {
                // A kind more than this form holds: widen, then write into the wider form.
                Volatile.Write(ref _store, Widen(s));
                Set(index, v);
                return;
            }
            // The palette entry is stored before any index points at it (readers on other threads).
            s[1 + used] = bits;
            s[0] = (uint)(used + 1);
            n = used;
        }
        ref uint w = ref (capacity == SmallPalette
            ? ref s[SmallIndexAt + (index >> 3)]
            : ref s[LargeIndexAt + (index >> 2)]);
        int shift = capacity == SmallPalette ? (index & 7) * 4 : (index & 3) * 8;
        uint mask = (capacity == SmallPalette ? 15u : 255u) << shift;
        Volatile.Write(ref w, (w & ~mask) | ((uint)n << shift));
        Version++;
    }

    private static uint[] Widen(uint[] s)
    {
        Span<Voxel> all = new Voxel[VoxelCount];
        Decode(s, all);
        var bits = MemoryMarshal.Cast<Voxel, uint>(all);
        if (s.Length == SmallLength)
        {
            var large = new uint[LargeLength];
            if (Pack(bits, large, LargePalette)) return large;
        }
        return bits.ToArray();
    }

    public bool IsEmptyAt(int index) => Get(index).IsEmpty;
    public byte ContentAt(int index) => Get(index).Content;
    public byte OpacityAt(int index) => Get(index).Opacity;

    public void Fill(Voxel v)
    {
        _store = null;
        _uniform = v;
        Version++;
    }

    public void CopyVoxelsTo(Span<Voxel> destination)
    {
        if (destination.Length < VoxelCount) throw new ArgumentException("destination holds fewer than 4096 voxels", nameof(destination));
        var s = _store;
        if (s is null) destination[..VoxelCount].Fill(_uniform);
        else Decode(s, destination);
    }

    /// <summary>
    /// All 4096 voxels for reading: the storage itself where it holds plain voxels, else decoded into
    /// <paramref name="scratch"/> (4096 voxels, the caller's own). A uniform chunk fills the scratch.
    /// </summary>
    public ReadOnlySpan<Voxel> ReadVoxels(Span<Voxel> scratch)
    {
        var s = _store;
        if (s is not null && s.Length == PlainLength) return MemoryMarshal.Cast<uint, Voxel>(s.AsSpan());
        if (scratch.Length < VoxelCount) throw new ArgumentException("scratch holds fewer than 4096 voxels", nameof(scratch));
        scratch = scratch[..VoxelCount];
        if (s is null) scratch.Fill(_uniform);
        else Decode(s, scratch);
        return scratch;
    }

    /// <summary>Copies <paramref name="destination"/>.Length voxels starting at <paramref name="start"/>.</summary>
    public void CopyVoxelsTo(int start, Span<Voxel> destination)
    {
        if ((uint)start > VoxelCount || destination.Length > VoxelCount - start)
            throw new ArgumentOutOfRangeException(nameof(start), "the range runs past the chunk");
        var s = _store;
        if (s is null)
        {
            destination.Fill(_uniform);
            return;
        }
        if (s.Length == PlainLength)
        {
            MemoryMarshal.Cast<uint, Voxel>(s.AsSpan(start, destination.Length)).CopyTo(destination);
            return;
        }
        var d = MemoryMarshal.Cast<Voxel, uint>(destination);
        int i = 0;
        if (s.Length == SmallLength)
        {
            // Whole index words go through the vector decode; only the ragged ends are read one by one.
            for (; i < d.Length && ((start + i) & 7) != 0; i++) d[i] = ReadBits(s, start + i);
            int words = (d.Length - i) >> 3;
            if (words > 0)
            {
                DecodeSmall(s, (start + i) >> 3, words, ref d[i], BestWay);
                i += words * 8;
            }
        }
        for (; i < d.Length; i++) d[i] = ReadBits(s, start + i);
    }

    /// <summary>Replaces all voxels; goes back to uniform storage when every voxel is the same.</summary>
    public void CopyVoxelsFrom(ReadOnlySpan<Voxel> source)
    {
        if (source.Length < VoxelCount) throw new ArgumentException("source holds fewer than 4096 voxels", nameof(source));
        var bits = MemoryMarshal.Cast<Voxel, uint>(source[..VoxelCount]);
        if (bits[1..].IndexOfAnyExcept(bits[0]) < 0)
        {
            Fill(source[0]);
            return;
        }
        Volatile.Write(ref _store, Encode(bits));
        Version++;
    }

    /// <summary>The smallest form that holds these (non-uniform) voxels.</summary>
    private static uint[] Encode(ReadOnlySpan<uint> bits)
    {
        var small = GC.AllocateUninitializedArray<uint>(SmallLength);
        if (PackSmall(bits, small, BestWay)) return small;
        var large = GC.AllocateUninitializedArray<uint>(LargeLength);
        if (Pack(bits, large, LargePalette)) return large;
        return bits.ToArray();
    }

    /// <summary>
    /// Packs 4096 voxels into a palette form of <paramref name="capacity"/> kinds (16 or 256);
    /// false when they hold more kinds than that. Every word of <paramref name="into"/> is written.
    /// </summary>
    private static bool Pack(ReadOnlySpan<uint> bits, uint[] into, int capacity)
    {
        var palette = into.AsSpan(1, capacity);
        int used = 1;
        uint last = bits[0];
        uint lastIndex = 0;
        palette[0] = last;
        int perWord = capacity == SmallPalette ? 8 : 4;
        int width = capacity == SmallPalette ? 4 : 8;
        uint repeat = capacity == SmallPalette ? 0x1111_1111u : 0x0101_0101u;
        var words = into.AsSpan(1 + capacity, VoxelCount / perWord);
        ref uint src = ref MemoryMarshal.GetReference(bits);
        for (int w = 0; w < words.Length; w++)
        {
            int at = w * perWord;
            // Painted chunks are mostly runs along x: a word of one kind is the common case.
            bool same = perWord == 8
                ? Vector256.LoadUnsafe(ref src, (nuint)at) == Vector256.Create(last)
                : Vector128.LoadUnsafe(ref src, (nuint)at) == Vector128.Create(last);
            if (same)
            {
                words[w] = lastIndex * repeat;
                continue;
            }
            uint word = 0;
            for (int j = 0; j < perWord; j++)
            {
                uint b = Unsafe.Add(ref src, at + j);
                if (b != last)
                {
                    int n = palette[..used].IndexOf(b);
                    if (n < 0)
                    {
                        if (used == capacity) return false;
                        n = used;
                        palette[used++] = b;
                    }
                    last = b;
                    lastIndex = (uint)n;
                }
                word |= lastIndex << (j * width);
            }
            words[w] = word;
        }
        // Unused palette slots are never read, but keep them defined.
        palette[used..].Clear();
        into[0] = (uint)used;
        return true;
    }

    /// <summary>
    /// <see cref="Pack"/> into the 16-kind form, sixteen voxels (two index words) at a time: each
    /// palette entry is one compare and select over the vector, one permute checks every lane found
    /// its kind. Painting hands every non-uniform chunk through here, so it must stay small beside
    /// the paint itself (a branch per voxel or per change costs more than the whole vector loop).
    /// </summary>
    private static bool PackSmall512(ReadOnlySpan<uint> bits, uint[] into)
    {
        var palette = into.AsSpan(1, SmallPalette);
        var words = MemoryMarshal.Cast<uint, ulong>(into.AsSpan(SmallIndexAt, VoxelCount / 8));
        ref uint src = ref MemoryMarshal.GetReference(bits);
        int used = 1;
        // Unused entries repeat the first, so a lane indexed 0 reads it back whatever follows.
        palette.Fill(bits[0]);
        var lookup = Vector512.Create(bits[0]);
        const ulong lowNibbles = 0x0F0F_0F0F_0F0F_0F0Ful;
        for (int w = 0; w < words.Length; w++)
        {
            var v = Vector512.LoadUnsafe(ref src, (nuint)(w * 16));
            while (true)
            {
                var index = Vector512<uint>.Zero;
                for (int k = used - 1; k > 0; k--)
                    index = Vector512.ConditionalSelect(Vector512.Equals(v, Vector512.Create(palette[k])), Vector512.Create((uint)k), index);
                var found = Vector512.Equals(Avx512F.PermuteVar16x32(lookup, index), v);
                if (found == Vector512<uint>.AllBitsSet)
                {
                    var bytes = Avx512F.ConvertToVector128Byte(index).AsUInt64();
                    words[w] = Bmi2.X64.ParallelBitExtract(bytes.GetElement(0), lowNibbles)
                        | (Bmi2.X64.ParallelBitExtract(bytes.GetElement(1), lowNibbles) << 32);
                    break;
                }
                // A kind not seen yet: add the first such lane's and index the vector again.
                if (used == SmallPalette) return false;
                ulong missing = (~found).ExtractMostSignificantBits();
                palette[used++] = Unsafe.Add(ref src, w * 16 + BitOperations.TrailingZeroCount(missing));
                lookup = Vector512.Create(palette);
            }
        }
        palette[used..].Clear();
        into[0] = (uint)used;
        return true;
    }

    /// <summary>The same as <see cref="PackSmall512"/>, eight voxels (one index word) at a time.</summary>
    private static bool PackSmall256(ReadOnlySpan<uint> bits, uint[] into)
    {
        var palette = into.AsSpan(1, SmallPalette);
        var words = into.AsSpan(SmallIndexAt, VoxelCount / 8);
        ref uint src = ref MemoryMarshal.GetReference(bits);
        int used = 1;
        palette[0] = bits[0];
        var place = Vector256.Create(1u, 1u << 4, 1u << 8, 1u << 12, 1u << 16, 1u << 20, 1u << 24, 1u << 28);
        for (int w = 0; w < words.Length; w++)
        {
            var v = Vector256.LoadUnsafe(ref src, (nuint)(w * 8));
            while (true)
            {
                var index = Vector256<uint>.Zero;
                var found = Vector256<uint>.Zero;
                for (int k = used - 1; k >= 0; k--)
                {
                    var eq = Vector256.Equals(v, Vector256.Create(palette[k]));
                    index |= eq & Vector256.Create((uint)k);
                    found |= eq;
                }
                if (found == Vector256<uint>.AllBitsSet)
                {
                    words[w] = Vector256.Sum(index * place);
                    break;
                }
                if (used == SmallPalette) return false;
                uint missing = (~found).ExtractMostSignificantBits();
                palette[used++] = Unsafe.Add(ref src, w * 8 + BitOperations.TrailingZeroCount(missing));
            }
        }
        palette[used..].Clear();
        into[0] = (uint)used;
        return true;
    }

    private static void Decode(uint[] s, Span<Voxel> destination)
    {
        var d = MemoryMarshal.Cast<Voxel, uint>(destination[..VoxelCount]);
        if (s.Length == PlainLength)
        {
            s.AsSpan().CopyTo(d);
            return;
        }
        ref uint dst = ref MemoryMarshal.GetReference(d);
        if (s.Length == SmallLength)
        {
            DecodeSmall(s, ref dst, BestWay);
            return;
        }
        var large = s.AsSpan(1, LargePalette);
        var lwords = s.AsSpan(LargeIndexAt, VoxelCount / 4);
        for (int w = 0; w < lwords.Length; w++)
        {
            uint word = lwords[w];
            ref uint o = ref Unsafe.Add(ref dst, w * 4);
            for (int j = 0; j < 4; j++, word >>= 8) Unsafe.Add(ref o, j) = large[(int)(word & 255)];
        }
    }

    /// <summary>How the 16-kind form is packed and unpacked: plain loops, 8 lanes, or 16 lanes.</summary>
    internal enum Way { Scalar, Lanes8, Lanes16 }

    internal static readonly Way BestWay =
        Avx512F.IsSupported && Bmi2.X64.IsSupported ? Way.Lanes16
        : Avx2.IsSupported ? Way.Lanes8
        : Way.Scalar;

    internal static bool Supported(Way way) => way switch
    {
        Way.Lanes16 => Avx512F.IsSupported && Bmi2.X64.IsSupported,
        Way.Lanes8 => Avx2.IsSupported,
        _ => true,
    };

    /// <summary>Packs 4096 voxels into a 16-kind form (<see cref="SmallLength"/> words); false past 16 kinds.</summary>
    internal static bool PackSmall(ReadOnlySpan<uint> bits, uint[] into, Way way) => way switch
    {
        Way.Lanes16 => PackSmall512(bits, into),
        Way.Lanes8 => PackSmall256(bits, into),
        _ => Pack(bits, into, SmallPalette),
    };

    internal static void DecodeSmall(uint[] s, ref uint dst, Way way) => DecodeSmall(s, 0, VoxelCount / 8, ref dst, way);

    /// <summary>Decodes <paramref name="wordCount"/> index words (8 voxels each) from word <paramref name="firstWord"/> on.</summary>
    internal static void DecodeSmall(uint[] s, int firstWord, int wordCount, ref uint dst, Way way)
    {
        var palette = s.AsSpan(1, SmallPalette);
        var words = s.AsSpan(SmallIndexAt + firstWord, wordCount);
        if (way == Way.Lanes16)
        {
            var lookup = Vector512.Create(palette);
            var shifts = Vector512.Create(0u, 4, 8, 12, 16, 20, 24, 28, 0, 4, 8, 12, 16, 20, 24, 28);
            var fifteen = Vector512.Create(15u);
            int pairs = words.Length / 2;
            for (int w = 0; w < pairs; w++)
            {
                var both = Vector512.Create(Vector256.Create(words[2 * w]), Vector256.Create(words[2 * w + 1]));
                var index = Avx512F.ShiftRightLogicalVariable(both, shifts) & fifteen;
                Avx512F.PermuteVar16x32(lookup, index).StoreUnsafe(ref dst, (nuint)(w * 16));
            }
            if ((words.Length & 1) == 0)
                return;
            // An odd last word: the plain loop below takes it.
            words = words[^1..];
            dst = ref Unsafe.Add(ref dst, pairs * 16);
        }
        else if (way == Way.Lanes8)
        {
            DecodeSmallAvx2(palette, words, ref dst);
            return;
        }
        for (int w = 0; w < words.Length; w++)
        {
            uint word = words[w];
            ref uint o = ref Unsafe.Add(ref dst, w * 8);
            for (int j = 0; j < 8; j++, word >>= 4) Unsafe.Add(ref o, j) = palette[(int)(word & 15)];
        }
    }

    private static void DecodeSmallAvx2(ReadOnlySpan<uint> palette, ReadOnlySpan<uint> words, ref uint dst)
    {
        // Two eight-entry lookups (index bits 0-2), picked between by index bit 3.
        var low = Vector256.Create(palette[..8]);
        var high = Vector256.Create(palette[8..16]);
        var shifts = Vector256.Create(0u, 4, 8, 12, 16, 20, 24, 28);
        var fifteen = Vector256.Create(15u);
        var eight = Vector256.Create(8u);
        for (int w = 0; w < words.Length; w++)
        {
            var index = Avx2.ShiftRightLogicalVariable(Vector256.Create(words[w]), shifts) & fifteen;
            var a = Avx2.PermuteVar8x32(low, index);
            var b = Avx2.PermuteVar8x32(high, index);
            Vector256.ConditionalSelect(Vector256.Equals(index & eight, eight), b, a).StoreUnsafe(ref dst, (nuint)(w * 8));
        }
    }

    /// <summary>Moves another chunk's storage into this one (worker hand-over: no copy).</summary>
    internal void TakeStorageFrom(VoxelChunk other)
    {
        _uniform = other._uniform;
        Volatile.Write(ref _store, other._store);
        other._store = null;
        other._uniform = default;
        AboveSurface = other.AboveSurface;
        Version++;
    }

    internal void BumpVersion() => Version++;

    public static int IndexOf(int x, int y, int z) => y * 256 + z * 16 + x;
    public static int XOf(int index) => index & 15;
    public static int YOf(int index) => index >> 8;
    public static int ZOf(int index) => (index >> 4) & 15;

    public override string ToString() => $"Chunk {Key}";
}
