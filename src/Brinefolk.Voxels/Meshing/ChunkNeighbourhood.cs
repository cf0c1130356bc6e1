namespace Brinefolk.Voxels.Meshing;

/// <summary>
/// A chunk plus one voxel of each neighbour around it (18×18×18, index (y+1)*324 + (z+1)*18 + (x+1)),
/// and the sky light arriving at the chunk's top for each of those 18×18 columns. Meshers read only
/// this copy, so they can run on any thread while the world keeps changing.
/// </summary>
public sealed class ChunkNeighbourhood
{
    public const int Side = 18;
    public const int Layer = Side * Side;
    public const int Count = Side * Layer;

    public Voxel[] Voxels { get; } = new Voxel[Count];
    /// <summary>Sky light (0..15) reaching the top of the chunk, per padded column (z+1)*18 + (x+1).</summary>
    public byte[] SkyTop { get; } = new byte[Layer];
    /// <summary>
    /// Per centre column (z*16 + x): how many voxels from the top of the chunk below share its top
    /// voxel's type, where that voxel lets light through (water above all); 0 elsewhere. The mesher
    /// adds it to the water it counts down through this chunk, so deep sea reads deep.
    /// </summary>
    public byte[] RunBelow { get; } = new byte[256];
    public ChunkKey Key { get; set; }
    public int Version { get; set; }

    // A chunk's voxels decoded for reading (the centre, the chunk below).
    private readonly Voxel[] _scratch = new Voxel[VoxelChunk.VoxelCount];

    public static int IndexOf(int x, int y, int z) => (y + 1) * Layer + (z + 1) * Side + (x + 1);

    /// <summary>Every column open to the sky (a chunk with nothing above it).</summary>
    public void SetOpenSky() => SkyTop.AsSpan().Fill(15);

    /// <summary>
    /// Copies the centre chunk and the border voxels of its 26 neighbours. <paramref name="around"/>
    /// holds 27 chunks at (dy+1)*9 + (dz+1)*3 + (dx+1); a null neighbour counts as air.
    /// </summary>
    public void Load(ReadOnlySpan<VoxelChunk?> around)
    {
        if (around.Length != 27) throw new ArgumentException("27 chunks expected", nameof(around));
        var centre = around[13] ?? throw new ArgumentException("the centre chunk is missing", nameof(around));
        Key = centre.Key;
        Version = centre.Version;
        for (int dy = -1; dy <= 1; dy++)
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                    CopyPart(around[(dy + 1) * 9 + (dz + 1) * 3 + dx + 1], dx, dy, dz);
        CountRunBelow(around[4]);
    }

    private void CountRunBelow(VoxelChunk? below)
    {
        var runs = RunBelow.AsSpan();
        if (below is null || below.IsUniform)
        {
            var v = below?.UniformVoxel ?? Voxel.Empty;
            runs.Fill(SeeThrough(v) ? (byte)16 : (byte)0);
            return;
        }
        var src = below.ReadVoxels(_scratch);
        for (int c = 0; c < 256; c++)
        {
            var top = src[15 * 256 + c];
            if (!SeeThrough(top))
            {
                runs[c] = 0;
                continue;
            }
            int n = 1;
            for (int y = 14; y >= 0; y--, n++)
                if (src[y * 256 + c].TypeIndex != top.TypeIndex) break;
            runs[c] = (byte)n;
        }
    }

    private static bool SeeThrough(Voxel v) => !v.IsVoid && v.Opacity < Voxel.MaxOpacity;

    private void CopyPart(VoxelChunk? chunk, int dx, int dy, int dz)
    {
        // Source range inside the neighbour and destination start in the padded box, per axis.
        Range(dx, out int sx, out int nx, out int px);
        Range(dy, out int sy, out int ny, out int py);
        Range(dz, out int sz, out int nz, out int pz);
        var dst = Voxels.AsSpan();
        if (chunk is null || chunk.IsUniform)
        {
            var v = chunk?.UniformVoxel ?? Voxel.Empty;
            for (int y = 0; y < ny; y++)
                for (int z = 0; z < nz; z++)
                    dst.Slice((py + y) * Layer + (pz + z) * Side + px, nx).Fill(v);
            return;
        }
        if (nx == 16 && ny == 16 && nz == 16)
        {
            var src = chunk.ReadVoxels(_scratch);
            for (int y = 0; y < 16; y++)
                for (int z = 0; z < 16; z++)
                    src.Slice(y * 256 + z * 16, 16).CopyTo(dst.Slice((py + y) * Layer + (pz + z) * Side + px, 16));
            return;
        }
        for (int y = 0; y < ny; y++)
            for (int z = 0; z < nz; z++)
                chunk.CopyVoxelsTo((sy + y) * 256 + (sz + z) * 16 + sx, dst.Slice((py + y) * Layer + (pz + z) * Side + px, nx));
    }

    private static void Range(int d, out int src, out int n, out int dst)
    {
        switch (d)
        {
            case -1: src = 15; n = 1; dst = 0; break;
            case 0: src = 0; n = 16; dst = 1; break;
            default: src = 0; n = 1; dst = 17; break;
        }
    }

    /// <summary>
    /// Looks the chunk and its neighbours up in <paramref name="world"/> and works the sky light out
    /// from every generated chunk above (main thread; tests and benchmarks; the streamer caches this).
    /// </summary>
    public void LoadFrom(VoxelWorld world, ChunkKey key)
    {
        Span<VoxelChunk?> around = new VoxelChunk?[27];
        for (int dy = -1; dy <= 1; dy++)
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                    around[(dy + 1) * 9 + (dz + 1) * 3 + dx + 1] = world.GetChunk(key.Offset(dx, dy, dz));
        around[13] ??= world.GetOrCreateChunk(key);
        Load(around);
        Span<byte> sums = stackalloc byte[Layer];
        sums.Clear();
        Span<byte> col = stackalloc byte[256];
        for (int cy = key.cy + 1; cy <= world.MaxChunkY; cy++)
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (world.GetChunk(new ChunkKey(key.cx + dx, cy, key.cz + dz)) is not { } above) continue;
                    SkyLight.ColumnOpacity(above, col);
                    AddColumns(sums, col, dx, dz);
                }
        for (int i = 0; i < Layer; i++) SkyTop[i] = (byte)(15 - Math.Min(15, (int)sums[i]));
    }

    /// <summary>Adds one chunk's column opacities into the padded-column sums for its place (dx, dz) around the centre.</summary>
    public static void AddColumns(Span<byte> sums, ReadOnlySpan<byte> columns, int dx, int dz)
    {
        Range(dx, out int sx, out int nx, out int px);
        Range(dz, out int sz, out int nz, out int pz);
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                int i = (pz + z) * Side + px + x;
                sums[i] = (byte)Math.Min(15, sums[i] + columns[(sz + z) * 16 + sx + x]);
            }
    }
}

/// <summary>Sky light: straight down from above the world, each voxel taking away its opacity.</summary>
public static class SkyLight
{
    public const byte Full = 15;

    /// <summary>Light lost through a voxel (holes and air let it all pass).</summary>
    public static int OpacityOf(Voxel v) => v.Content == Voxel.ContentSolid ? v.Opacity : 0;

    /// <summary>Per column (z*16 + x) the opacity of the chunk's 16 voxels added up, capped at 15.</summary>
    public static void ColumnOpacity(VoxelChunk chunk, Span<byte> into)
    {
        if (into.Length < 256) throw new ArgumentException("256 columns expected", nameof(into));
        if (chunk.IsUniform)
        {
            into[..256].Fill((byte)Math.Min(15, OpacityOf(chunk.UniformVoxel) * 16));
            return;
        }
        var v = chunk.ReadVoxels(t_scratch ??= new Voxel[VoxelChunk.VoxelCount]);
        for (int c = 0; c < 256; c++)
        {
            int s = 0;
            for (int y = 0; y < 16 && s < 15; y++) s += OpacityOf(v[y * 256 + c]);
            into[c] = (byte)Math.Min(15, s);
        }
    }

    [ThreadStatic] private static Voxel[]? t_scratch;
}
