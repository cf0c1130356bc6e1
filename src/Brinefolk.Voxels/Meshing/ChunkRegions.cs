using System.Runtime.InteropServices;

namespace Brinefolk.Voxels.Meshing;

/// <summary>
/// Chunk meshes grouped into regions of <see cref="Edge"/>³ chunks, each pass of a region packed into
/// one interleaved vertex buffer (split where 16-bit indices run out). Drawing a region per pass
/// instead of a chunk per pass takes the draw calls from hundreds to a few dozen; on a software
/// renderer every call costs as much as a few hundred triangles. Main thread only.
/// </summary>
public sealed class ChunkRegions
{
    /// <summary>Chunks along each edge of a region.</summary>
    public const int Edge = 4;
    /// <summary>Voxels along each edge of a region.</summary>
    public const int EdgeVoxels = Edge * ChunkKey.Size;
    /// <summary>Bytes a packed vertex takes: see <see cref="Pack"/>.</summary>
    public const int VertexBytes = 28;
    /// <summary>Quads per packed part, so every vertex index fits 16 bits.</summary>
    public const int MaxQuadsPerPart = 65535 / 4;

    private readonly Dictionary<RegionKey, Region> _regions = new();
    private readonly Dictionary<ChunkKey, Region> _home = new();
    private byte[] _scratch = new byte[VertexBytes * 4 * 1024];

    public IReadOnlyCollection<Region> Regions => _regions.Values;
    public int Count => _regions.Count;

    public static RegionKey KeyOf(ChunkKey c) => new(c.cx >> 2, c.cy >> 2, c.cz >> 2);

    /// <summary>Adds or replaces a chunk's mesh; an empty mesh removes the chunk. Marks its region for a repack.</summary>
    public void Set(ChunkMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (mesh.IsEmpty)
        {
            Remove(mesh.Key);
            return;
        }
        var rk = KeyOf(mesh.Key);
        if (!_regions.TryGetValue(rk, out var region))
        {
            region = new Region(rk);
            _regions.Add(rk, region);
        }
        region.Put(mesh);
        _home[mesh.Key] = region;
    }

    /// <summary>Drops a chunk; a region left empty goes at once (the caller frees what it uploaded for it).</summary>
    public Region? Remove(ChunkKey key)
    {
        if (!_home.Remove(key, out var region)) return null;
        region.Drop(key);
        if (region.ChunkCount == 0) _regions.Remove(region.Key);
        return region;
    }

    public bool Contains(ChunkKey key) => _home.ContainsKey(key);

    public Region? RegionOf(ChunkKey key) => _home.GetValueOrDefault(key);

    public void Clear()
    {
        _regions.Clear();
        _home.Clear();
    }

    /// <summary>Receives one packed part: vertices (<see cref="VertexBytes"/> each, four a quad) and the quad count.</summary>
    public delegate void PartSink(ReadOnlySpan<byte> vertices, int quadCount);

    /// <summary>
    /// Packs one pass of a region into parts of at most <see cref="MaxQuadsPerPart"/> quads. A vertex
    /// is: position relative to the region's minimum corner in engine space (3 floats), tile-local uv
    /// (2 floats), atlas tile column and row (2 unsigned 16-bit), then the mesher's colour bytes (sky
    /// light, occlusion, water depth, face direction). Quads go face group by face group (all the
    /// region's +X faces, then its -X faces, ...), chunks in key order within a group, so the faces a
    /// camera can see tend to lie in a few long runs; a repack of the same meshes gives the same
    /// bytes. Each chunk's place per group goes to <paramref name="ranges"/> (when given), so a drawer
    /// can skip the chunks and faces it cannot see. Returns the quads packed.
    /// </summary>
    public int Pack(Region region, ChunkPass pass, PartSink sink, List<ChunkRange>? ranges = null)
    {
        ArgumentNullException.ThrowIfNull(region);
        ArgumentNullException.ThrowIfNull(sink);
        int total = region.QuadCount(pass);
        if (total == 0) return 0;
        int partQuads = Math.Min(total, MaxQuadsPerPart);
        int need = partQuads * 4 * VertexBytes;
        if (_scratch.Length < need) _scratch = new byte[Math.Max(need, _scratch.Length * 2)];
        var cursor = new Cursor { Sink = sink, Ranges = ranges };
        var chunks = region.Sorted();
        // The last round takes sections that carry no face groups, as one mixed group.
        for (int g = 0; g <= MeshSection.Groups; g++)
            foreach (var mesh in chunks)
            {
                var s = mesh[pass];
                if (s.IsEmpty || !s.HasCpuData || s.HasGroups == (g == MeshSection.Groups)) continue;
                var (first, count) = g < MeshSection.Groups ? s.Group(g) : (0, s.QuadCount);
                if (count > 0) Add(ref cursor, region, mesh, s, g < MeshSection.Groups ? g : ChunkRange.Mixed, first, count);
            }
        if (cursor.InPart > 0) Flush(ref cursor);
        return cursor.Packed;
    }

    private struct Cursor
    {
        public PartSink Sink;
        public List<ChunkRange>? Ranges;
        public int InPart, Packed, Part;
    }

    private void Add(ref Cursor c, Region region, ChunkMesh mesh, MeshSection s, int group, int first, int count)
    {
        float ox = mesh.Key.MinX - region.Key.MinX, oy = mesh.Key.MinY - region.Key.MinY, oz = mesh.Key.MinZ - region.Key.MinZ;
        int q = first, end = first + count;
        while (q < end)
        {
            int take = Math.Min(end - q, MaxQuadsPerPart - c.InPart);
            PackQuads(s, q, take, ox, oy, oz, _scratch.AsSpan(c.InPart * 4 * VertexBytes));
            c.Ranges?.Add(new ChunkRange(mesh.Key, group, c.Part, c.InPart, take));
            c.InPart += take;
            q += take;
            if (c.InPart == MaxQuadsPerPart) Flush(ref c);
        }
    }

    private void Flush(ref Cursor c)
    {
        c.Sink(_scratch.AsSpan(0, c.InPart * 4 * VertexBytes), c.InPart);
        c.Packed += c.InPart;
        c.InPart = 0;
        c.Part++;
    }

    private static void PackQuads(MeshSection s, int firstQuad, int quads, float ox, float oy, float oz, Span<byte> into)
    {
        int n = quads * 4;
        var pos = s.Positions.AsSpan(firstQuad * 12, n * 3);
        var uv = s.Uvs.AsSpan(firstQuad * 8, n * 2);
        var tile = s.Tiles.AsSpan(firstQuad * 8, n * 2);
        var col = MemoryMarshal.Cast<byte, uint>(s.Colors.AsSpan(firstQuad * 16, n * 4));
        var dst = MemoryMarshal.Cast<byte, PackedVertex>(into[..(n * VertexBytes)]);
        for (int v = 0; v < n; v++)
        {
            ref var o = ref dst[v];
            o.X = pos[v * 3] + ox;
            o.Y = pos[v * 3 + 1] + oy;
            o.Z = pos[v * 3 + 2] + oz;
            o.U = uv[v * 2];
            o.V = uv[v * 2 + 1];
            o.TileColumn = (ushort)tile[v * 2];
            o.TileRow = (ushort)tile[v * 2 + 1];
            o.Colour = col[v];
        }
    }

    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct PackedVertex
    {
        public float X, Y, Z, U, V;
        public ushort TileColumn, TileRow;
        public uint Colour;
    }

    /// <summary>One region: its chunk meshes, per-pass quad counts and bounds, and whether it needs a repack.</summary>
    public sealed class Region
    {
        private readonly Dictionary<ChunkKey, ChunkMesh> _chunks = new();
        private readonly List<ChunkMesh> _sorted = new();
        private bool _sortedStale;
        private readonly int[] _quads = new int[3];

        internal Region(RegionKey key) => Key = key;

        public RegionKey Key { get; }
        /// <summary>Set by every change; the drawer clears it once it has repacked.</summary>
        public bool Dirty { get; set; } = true;
        public int ChunkCount => _chunks.Count;
        public int TriangleCount => (_quads[0] + _quads[1] + _quads[2]) * 2;
        /// <summary>Anything the drawer wants to keep with the region (its GPU buffers).</summary>
        public object? DeviceData { get; set; }

        public int QuadCount(ChunkPass pass) => _quads[(int)pass];

        public IReadOnlyCollection<ChunkMesh> Chunks => _chunks.Values;

        internal void Put(ChunkMesh mesh)
        {
            if (_chunks.Remove(mesh.Key, out var old)) Count(old, -1);
            _chunks.Add(mesh.Key, mesh);
            Count(mesh, 1);
            _sortedStale = true;
            Dirty = true;
        }

        internal void Drop(ChunkKey key)
        {
            if (!_chunks.Remove(key, out var old)) return;
            Count(old, -1);
            _sortedStale = true;
            Dirty = true;
        }

        private void Count(ChunkMesh m, int sign)
        {
            _quads[0] += sign * m.Opaque.QuadCount;
            _quads[1] += sign * m.Cutout.QuadCount;
            _quads[2] += sign * m.Water.QuadCount;
        }

        internal List<ChunkMesh> Sorted()
        {
            if (!_sortedStale) return _sorted;
            _sorted.Clear();
            _sorted.AddRange(_chunks.Values);
            _sorted.Sort(static (a, b) =>
            {
                int c = a.Key.cy.CompareTo(b.Key.cy);
                if (c == 0) c = a.Key.cz.CompareTo(b.Key.cz);
                return c != 0 ? c : a.Key.cx.CompareTo(b.Key.cx);
            });
            _sortedStale = false;
            return _sorted;
        }

        /// <summary>The box (voxel-world coordinates, min inclusive, max exclusive) of the chunks that have faces in <paramref name="pass"/>.</summary>
        public bool Bounds(ChunkPass pass, out (int X, int Y, int Z) min, out (int X, int Y, int Z) max)
        {
            min = (int.MaxValue, int.MaxValue, int.MaxValue);
            max = (int.MinValue, int.MinValue, int.MinValue);
            bool any = false;
            foreach (var m in _chunks.Values)
            {
                if (m[pass].IsEmpty) continue;
                any = true;
                var k = m.Key;
                min = (Math.Min(min.X, k.MinX), Math.Min(min.Y, k.MinY), Math.Min(min.Z, k.MinZ));
                max = (Math.Max(max.X, k.MinX + 16), Math.Max(max.Y, k.MinY + 16), Math.Max(max.Z, k.MinZ + 16));
            }
            return any;
        }
    }
}

/// <summary>Where one face group of one chunk's pass sits: packed part, first quad in it and how many.</summary>
public readonly record struct ChunkRange(ChunkKey Chunk, int Group, int Part, int FirstQuad, int Quads)
{
    /// <summary>The group of a section that carries none: faces of every direction and plants together.</summary>
    public const int Mixed = -1;
}

/// <summary>A region of <see cref="ChunkRegions.Edge"/>³ chunks.</summary>
public readonly record struct RegionKey(int rx, int ry, int rz)
{
    public int MinX => rx * ChunkRegions.EdgeVoxels;
    public int MinY => ry * ChunkRegions.EdgeVoxels;
    public int MinZ => rz * ChunkRegions.EdgeVoxels;
}
