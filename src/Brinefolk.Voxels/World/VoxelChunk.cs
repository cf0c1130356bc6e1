using System.Runtime.InteropServices;

namespace Brinefolk.Voxels;

/// <summary>
/// 16×16×16 voxels; index y*256 + z*16 + x. Storage stays a single value until a write makes
/// the chunk non-uniform, so all-air and all-rock chunks cost no voxel array.
/// </summary>
public sealed class VoxelChunk
{
    public const int Size = 16;
    public const int VoxelCount = 4096;
    public const int LayerSize = 256;

    private Voxel[]? _voxels;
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

    public bool IsUniform => _voxels is null;
    /// <summary>The single voxel of a uniform chunk (meaningless otherwise).</summary>
    public Voxel UniformVoxel => _uniform;

    public Voxel Get(int index)
    {
        var arr = _voxels;
        if (arr is not null) return arr[index];
        if ((uint)index >= VoxelCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _uniform;
    }

    public Voxel Get(int x, int y, int z) => Get(y * 256 + z * 16 + x);

    public void Set(int index, Voxel v)
    {
        var arr = _voxels;
        if (arr is null)
        {
            if ((uint)index >= VoxelCount) throw new ArgumentOutOfRangeException(nameof(index));
            if (v == _uniform) return;
            arr = new Voxel[VoxelCount];
            if (_uniform != default) arr.AsSpan().Fill(_uniform);
            _voxels = arr;
        }
        arr[index] = v;
        Version++;
    }

    public bool IsEmptyAt(int index) => Get(index).IsEmpty;
    public byte ContentAt(int index) => Get(index).Content;
    public byte OpacityAt(int index) => Get(index).Opacity;

    public void Fill(Voxel v)
    {
        _voxels = null;
        _uniform = v;
        Version++;
    }

    public void CopyVoxelsTo(Span<Voxel> destination)
    {
        if (destination.Length < VoxelCount) throw new ArgumentException("destination holds fewer than 4096 voxels", nameof(destination));
        if (_voxels is not null) _voxels.AsSpan().CopyTo(destination);
        else destination[..VoxelCount].Fill(_uniform);
    }

    /// <summary>Replaces all voxels; goes back to uniform storage when every voxel is the same.</summary>
    public void CopyVoxelsFrom(ReadOnlySpan<Voxel> source)
    {
        if (source.Length < VoxelCount) throw new ArgumentException("source holds fewer than 4096 voxels", nameof(source));
        source = source[..VoxelCount];
        var bits = MemoryMarshal.Cast<Voxel, uint>(source);
        if (bits[1..].IndexOfAnyExcept(bits[0]) < 0)
        {
            Fill(source[0]);
            return;
        }
        _voxels ??= new Voxel[VoxelCount];
        source.CopyTo(_voxels);
        Version++;
    }

    /// <summary>Read-only view of the voxel array, or empty when the chunk is uniform.</summary>
    public ReadOnlySpan<Voxel> ArrayView => _voxels;

    /// <summary>Moves another chunk's storage into this one (worker hand-over: no copy).</summary>
    internal void TakeStorageFrom(VoxelChunk other)
    {
        _voxels = other._voxels;
        _uniform = other._uniform;
        other._voxels = null;
        other._uniform = default;
        AboveSurface = other.AboveSurface;
        Version++;
    }

    /// <summary>Takes a full painted array as this chunk's storage, without a copy; the caller lets go of it.</summary>
    internal void AdoptVoxels(Voxel[] voxels)
    {
        if (voxels.Length != VoxelCount) throw new ArgumentException("needs exactly 4096 voxels", nameof(voxels));
        _voxels = voxels;
        Version++;
    }

    internal void BumpVersion() => Version++;

    /// <summary>The voxel array for a whole-chunk overwrite (allocated if uniform); counts as an edit.</summary>
    internal Span<Voxel> WritableVoxels()
    {
        _voxels ??= new Voxel[VoxelCount];
        Version++;
        return _voxels;
    }

    public static int IndexOf(int x, int y, int z) => y * 256 + z * 16 + x;
    public static int XOf(int index) => index & 15;
    public static int YOf(int index) => index >> 8;
    public static int ZOf(int index) => (index >> 4) & 15;

    public override string ToString() => $"Chunk {Key}";
}
