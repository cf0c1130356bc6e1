namespace Brinefolk.Voxels.Meshing;

/// <summary>Which draw pass a chunk's faces go to.</summary>
public enum ChunkPass
{
    Opaque = 0,
    /// <summary>Alpha-tested and drawn from both sides: leaves, plants, glass.</summary>
    Cutout = 1,
    /// <summary>Blended after everything else.</summary>
    Water = 2,
}

/// <summary>
/// The quads of one pass of a chunk, in chunk-local engine space (0..16 on each axis). Every quad is
/// four vertices wound clockwise seen from the front, drawn as triangles (0,1,2) and (0,2,3).
/// Per vertex: position (3 floats), repeating tile-local uv (2), atlas tile column and row (2) and a
/// colour whose red is sky light and green is ambient occlusion (both 0..255).
/// </summary>
public sealed class MeshSection
{
    public static readonly MeshSection Empty = new([], [], [], [], 0);

    /// <summary>Face groups: the six face directions (+X, -X, +Y, -Y, +Z, -Z), then crossed plants.</summary>
    public const int Groups = 7;
    public const int CrossGroup = 6;

    public MeshSection(float[] positions, float[] uvs, float[] tiles, byte[] colors, int quadCount, int[]? groupStarts = null, int[]? groupCounts = null)
    {
        Positions = positions;
        Uvs = uvs;
        Tiles = tiles;
        Colors = colors;
        QuadCount = quadCount;
        if ((groupStarts is null) != (groupCounts is null) || groupStarts is { Length: not Groups } || groupCounts is { Length: not Groups })
            throw new ArgumentException($"{Groups} group starts and counts expected, or neither");
        _groupStarts = groupStarts;
        _groupCounts = groupCounts;
    }

    // Where each face group's quads start and how many there are; null: one mixed group.
    private readonly int[]? _groupStarts, _groupCounts;

    /// <summary>True when the quads lie grouped by face direction (a drawer can skip faces turned away).</summary>
    public bool HasGroups => _groupStarts is not null;

    /// <summary>First quad and quad count of one face group; without groups, group 0 holds everything.</summary>
    public (int First, int Count) Group(int g)
    {
        if (_groupStarts is null || _groupCounts is null) return g == 0 ? (0, QuadCount) : (0, 0);
        return (_groupStarts[g], _groupCounts[g]);
    }

    public float[] Positions { get; private set; }
    public float[] Uvs { get; private set; }
    public float[] Tiles { get; private set; }
    public byte[] Colors { get; private set; }
    public int QuadCount { get; }
    public int VertexCount => QuadCount * 4;
    public int TriangleCount => QuadCount * 2;
    public bool IsEmpty => QuadCount == 0;

    /// <summary>Bytes a GPU copy takes in a region buffer (the quad index buffer is shared by all).</summary>
    public long GpuBytes => (long)VertexCount * ChunkRegions.VertexBytes;

    /// <summary>True until <see cref="ReleaseCpuData"/>: the arrays still hold the vertices.</summary>
    public bool HasCpuData => Positions.Length >= QuadCount * 12;

    /// <summary>Drops the arrays once the GPU holds a copy; the counts stay.</summary>
    public void ReleaseCpuData()
    {
        Positions = [];
        Uvs = [];
        Tiles = [];
        Colors = [];
    }
}

/// <summary>The mesh of one chunk: three passes, and the chunk version it was built from.</summary>
public sealed class ChunkMesh
{
    public ChunkMesh(ChunkKey key, int version, MeshSection opaque, MeshSection cutout, MeshSection water)
    {
        Key = key;
        Version = version;
        Opaque = opaque;
        Cutout = cutout;
        Water = water;
    }

    public ChunkKey Key { get; }
    public int Version { get; }
    public MeshSection Opaque { get; }
    public MeshSection Cutout { get; }
    public MeshSection Water { get; }

    public MeshSection this[ChunkPass pass] => pass switch
    {
        ChunkPass.Opaque => Opaque,
        ChunkPass.Cutout => Cutout,
        _ => Water,
    };

    public int TriangleCount => Opaque.TriangleCount + Cutout.TriangleCount + Water.TriangleCount;
    public bool IsEmpty => Opaque.IsEmpty && Cutout.IsEmpty && Water.IsEmpty;
    public long GpuBytes => Opaque.GpuBytes + Cutout.GpuBytes + Water.GpuBytes;
}

/// <summary>Growable vertex arrays for one pass; reused from chunk to chunk by a mesher.</summary>
public sealed class SectionBuilder
{
    private float[] _pos = new float[12 * 256];
    private float[] _uv = new float[8 * 256];
    private float[] _tile = new float[8 * 256];
    private byte[] _col = new byte[16 * 256];

    public int QuadCount { get; private set; }
    private readonly int[] _groupStarts = new int[MeshSection.Groups];
    private readonly int[] _groupOrder = new int[MeshSection.Groups];
    private int _groupsMarked, _marks;

    public void Clear()
    {
        QuadCount = 0;
        _groupsMarked = 0;
        _marks = 0;
    }

    /// <summary>Quads added from here on belong to face group <paramref name="group"/> (each group marked once, in any order).</summary>
    public void BeginGroup(int group)
    {
        if ((_groupsMarked & (1 << group)) != 0 || _marks >= MeshSection.Groups) throw new InvalidOperationException($"face group {group} marked twice");
        _groupStarts[group] = QuadCount;
        _groupOrder[_marks++] = group;
        _groupsMarked |= 1 << group;
    }

    /// <summary>Reserves one quad and returns its first float index for positions (uv and tiles use q*8, colours q*16).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal int AddQuad()
    {
        int q = QuadCount;
        if ((q + 1) * 12 > _pos.Length) Grow();
        QuadCount = q + 1;
        return q;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void Grow()
    {
        int cap = _pos.Length / 12 * 2;
        Array.Resize(ref _pos, cap * 12);
        Array.Resize(ref _uv, cap * 8);
        Array.Resize(ref _tile, cap * 8);
        Array.Resize(ref _col, cap * 16);
    }

    internal float[] Pos => _pos;
    internal float[] Uv => _uv;
    internal float[] Tile => _tile;
    internal byte[] Col => _col;

    public MeshSection ToSection()
    {
        int q = QuadCount;
        if (q == 0) return MeshSection.Empty;
        int[]? starts = null, counts = null;
        if (_groupsMarked == (1 << MeshSection.Groups) - 1)
        {
            starts = (int[])_groupStarts.Clone();
            counts = new int[MeshSection.Groups];
            for (int i = 0; i < MeshSection.Groups; i++)
            {
                int g = _groupOrder[i];
                counts[g] = (i + 1 < MeshSection.Groups ? _groupStarts[_groupOrder[i + 1]] : q) - _groupStarts[g];
            }
        }
        return new MeshSection(_pos.AsSpan(0, q * 12).ToArray(), _uv.AsSpan(0, q * 8).ToArray(),
            _tile.AsSpan(0, q * 8).ToArray(), _col.AsSpan(0, q * 16).ToArray(), q, starts, counts);
    }
}

/// <summary>A mesher's output before it is frozen into a <see cref="ChunkMesh"/>.</summary>
public sealed class ChunkMeshBuilder
{
    public SectionBuilder Opaque { get; } = new();
    public SectionBuilder Cutout { get; } = new();
    public SectionBuilder Water { get; } = new();

    public SectionBuilder this[ChunkPass pass] => pass switch
    {
        ChunkPass.Opaque => Opaque,
        ChunkPass.Cutout => Cutout,
        _ => Water,
    };

    public int QuadCount => Opaque.QuadCount + Cutout.QuadCount + Water.QuadCount;
    public int TriangleCount => QuadCount * 2;

    public void Clear()
    {
        Opaque.Clear();
        Cutout.Clear();
        Water.Clear();
    }

    internal void BeginGroup(int group)
    {
        Opaque.BeginGroup(group);
        Cutout.BeginGroup(group);
        Water.BeginGroup(group);
    }

    public ChunkMesh ToMesh(ChunkKey key, int version) =>
        new(key, version, Opaque.ToSection(), Cutout.ToSection(), Water.ToSection());
}
