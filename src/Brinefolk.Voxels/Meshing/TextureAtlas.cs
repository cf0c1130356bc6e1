namespace Brinefolk.Voxels.Meshing;

/// <summary>
/// Every voxel texture painted into one RGBA image of 16×16 tiles, rows from the top. Tile 0 is the
/// "missing" tile that unknown names fall back to. Built once per content.
/// </summary>
public sealed class TextureAtlas
{
    public const int TileSize = 16;
    public const int TilesPerRow = 16;
    public const string MissingName = "(missing)";

    private readonly Dictionary<string, int> _tiles;
    private readonly string[] _names;

    private TextureAtlas(int width, int height, byte[] pixels, Dictionary<string, int> tiles, string[] names)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
        _tiles = tiles;
        _names = names;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA8, rows from the top.</summary>
    public byte[] Pixels { get; }
    public int TileCount => _names.Length;
    public int Rows => Height / TileSize;
    public IReadOnlyList<string> TileNames => _names;

    /// <summary>The tile painted for a texture name; false (and tile 0) when there is none.</summary>
    public bool TryGetTile(string name, out int tile)
    {
        if (_tiles.TryGetValue(name, out tile)) return true;
        tile = 0;
        return false;
    }

    public int TileOf(string name) => _tiles.GetValueOrDefault(name);

    public static (int Column, int Row) CellOf(int tile) => (tile % TilesPerRow, tile / TilesPerRow);

    /// <summary>The tile's rectangle in normalised texture coordinates: x, y (from the top), width, height.</summary>
    public (float U, float V, float W, float H) UvRectOf(int tile)
    {
        var (c, r) = CellOf(tile);
        float w = (float)TileSize / Width, h = (float)TileSize / Height;
        return (c * w, r * h, w, h);
    }

    /// <summary>The RGBA value of one pixel of one tile (tests and the minimap).</summary>
    public uint PixelOf(int tile, int x, int y)
    {
        var (c, r) = CellOf(tile);
        int i = ((r * TileSize + y) * Width + c * TileSize + x) * 4;
        return (uint)(Pixels[i] << 24 | Pixels[i + 1] << 16 | Pixels[i + 2] << 8 | Pixels[i + 3]);
    }

    /// <summary>Paints a tile for every distinct texture name of the content's voxels.</summary>
    public static TextureAtlas Build(VoxelContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var names = new List<string> { MissingName };
        var tiles = new Dictionary<string, int>(StringComparer.Ordinal) { [MissingName] = 0 };
        foreach (var v in content.Voxels)
        {
            if (v.IsEmptyType) continue;
            foreach (var n in (ReadOnlySpan<string>)[v.TextureTop, v.TextureSide, v.TextureBottom])
            {
                if (string.IsNullOrEmpty(n) || tiles.ContainsKey(n)) continue;
                tiles[n] = names.Count;
                names.Add(n);
            }
        }
        // Items that place no voxel show their own icon on the hotbar.
        foreach (var item in content.Items)
        {
            if (item.VoxelType != null || string.IsNullOrEmpty(item.Icon) || tiles.ContainsKey(item.Icon)) continue;
            tiles[item.Icon] = names.Count;
            names.Add(item.Icon);
        }
        lock (AtlasPainter.IconPainters)
        {
            foreach (var icon in AtlasPainter.ExtraIcons)
            {
                if (tiles.ContainsKey(icon)) continue;
                tiles[icon] = names.Count;
                names.Add(icon);
            }
        }
        int rows = (names.Count + TilesPerRow - 1) / TilesPerRow;
        int height = TileSize;
        while (height < rows * TileSize) height *= 2;
        int width = TilesPerRow * TileSize;
        var pixels = new byte[width * height * 4];
        var painter = new AtlasPainter(content);
        var tile = new uint[TileSize * TileSize];
        for (int t = 0; t < names.Count; t++)
        {
            Array.Clear(tile);
            if (t == 0) AtlasPainter.PaintMissing(tile);
            else painter.Paint(names[t], tile);
            var (c, r) = CellOf(t);
            for (int y = 0; y < TileSize; y++)
                for (int x = 0; x < TileSize; x++)
                {
                    uint p = tile[y * TileSize + x];
                    int i = ((r * TileSize + y) * width + c * TileSize + x) * 4;
                    pixels[i] = (byte)(p >> 24);
                    pixels[i + 1] = (byte)(p >> 16);
                    pixels[i + 2] = (byte)(p >> 8);
                    pixels[i + 3] = (byte)p;
                }
        }
        return new TextureAtlas(width, height, pixels, tiles, names.ToArray());
    }
}
