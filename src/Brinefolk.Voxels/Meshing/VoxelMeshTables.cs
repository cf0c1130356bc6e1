namespace Brinefolk.Voxels.Meshing;

/// <summary>How the mesher treats a voxel type.</summary>
public enum FaceClass : byte
{
    /// <summary>Nothing drawn; light and faces pass through.</summary>
    Air = 0,
    /// <summary>A full cube that hides every face against it and occludes corners.</summary>
    Opaque = 1,
    /// <summary>A cube with holes (leaves, glass): drawn in the cutout pass; hides faces only of its own type.</summary>
    SeeThrough = 2,
    Water = 3,
    /// <summary>Two crossed quads (plants, flowers).</summary>
    Cross = 4,
}

/// <summary>Per voxel type: face class and the atlas tiles of its top, side and bottom. Shared by all meshers.</summary>
public sealed class VoxelMeshTables
{
    public VoxelMeshTables(VoxelContent content, TextureAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(atlas);
        Atlas = atlas;
        int n = content.Voxels.Count;
        Classes = new FaceClass[n];
        TileTop = new ushort[n];
        TileSide = new ushort[n];
        TileBottom = new ushort[n];
        var missing = new List<string>();
        for (int i = 0; i < n; i++)
        {
            var v = content.Voxels[i];
            Classes[i] = v.IsEmptyType ? FaceClass.Air : v.RenderType switch
            {
                RenderType.Opaque => FaceClass.Opaque,
                RenderType.Cutout or RenderType.Transparent => FaceClass.SeeThrough,
                RenderType.CutoutCross => FaceClass.Cross,
                RenderType.Water => FaceClass.Water,
                _ => FaceClass.Air,
            };
            TileTop[i] = Tile(v.TextureTop);
            TileSide[i] = Tile(v.TextureSide);
            TileBottom[i] = Tile(v.TextureBottom);
        }
        // A name the painter never saw draws with the missing tile; say so once, here, not per chunk.
        if (missing.Count > 0)
            VoxelLog.Warn($"Voxel textures not found in the atlas, drawn as the missing tile: {string.Join(", ", missing.Distinct())}");
        CrossBox = new (float, float, float, float)[n];
        for (int i = 0; i < n; i++)
            CrossBox[i] = Classes[i] == FaceClass.Cross ? OpaqueBox(atlas, TileSide[i]) : (0f, 0f, 1f, 1f);
        WaterFull = content.WaterVoxel is { Height: > 0 } w ? w.Height : (byte)15;
        WaterTile = content.WaterVoxel is { } wv ? TileTop[wv.Index] : (ushort)0;

        ushort Tile(string name)
        {
            if (string.IsNullOrEmpty(name)) return 0;
            if (!atlas.TryGetTile(name, out int t)) missing.Add(name);
            return (ushort)t;
        }
    }

    public static VoxelMeshTables Build(VoxelContent content) => new(content, TextureAtlas.Build(content));

    /// <summary>
    /// Per type, the part of a plant's picture that is not see-through (u0, v0, u1, v1 in the tile,
    /// v down from the top); its crossed quads cover only that, so the empty margins of a flower cost
    /// no pixels. The whole tile for every other type.
    /// </summary>
    public (float U0, float V0, float U1, float V1)[] CrossBox { get; }

    private static (float, float, float, float) OpaqueBox(TextureAtlas atlas, int tile)
    {
        const int S = TextureAtlas.TileSize;
        int x0 = S, y0 = S, x1 = -1, y1 = -1;
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                if ((atlas.PixelOf(tile, x, y) & 0xFF) < 128) continue;
                x0 = Math.Min(x0, x);
                y0 = Math.Min(y0, y);
                x1 = Math.Max(x1, x);
                y1 = Math.Max(y1, y);
            }
        if (x1 < 0) return (0f, 0f, 1f, 1f);
        return (x0 / (float)S, y0 / (float)S, (x1 + 1) / (float)S, (y1 + 1) / (float)S);
    }

    public TextureAtlas Atlas { get; }
    public FaceClass[] Classes { get; }
    public ushort[] TileTop { get; }
    public ushort[] TileSide { get; }
    public ushort[] TileBottom { get; }
    /// <summary>The water amount that fills a whole voxel.</summary>
    public byte WaterFull { get; }
    /// <summary>The water's top tile, for the surface over plants that grow in the sea.</summary>
    public ushort WaterTile { get; }
    public int TypeCount => Classes.Length;

    public static ChunkPass PassOf(FaceClass c) => c switch
    {
        FaceClass.Opaque => ChunkPass.Opaque,
        FaceClass.Water => ChunkPass.Water,
        _ => ChunkPass.Cutout,
    };
}
