namespace Brinefolk.Engine.Rendering;

/// <summary>RGBA8 pixels painted in code (the voxel atlas, skins); the desktop uploads by id and version.</summary>
public sealed class TextureData
{
    public TextureData(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is outside 1..8192");
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4)
            throw new ArgumentException($"{Pixels.Length} bytes for a {width}x{height} RGBA texture", nameof(pixels));
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Rows from the top, 4 bytes per pixel.</summary>
    public byte[] Pixels { get; }
    /// <summary>Nearest-neighbour sampling keeps voxel textures crisp.</summary>
    public bool PointFilter { get; set; } = true;
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R;
        Pixels[i + 1] = c.G;
        Pixels[i + 2] = c.B;
        Pixels[i + 3] = c.A;
    }
}

/// <summary>The textures of one context by id; id 0 means "no texture".</summary>
public sealed class Textures
{
    private readonly List<TextureData?> _byId = [null];

    public static Textures For(GameContext context)
    {
        if (context.Services.TryGet<Textures>(out var t) && t is not null) return t;
        t = new Textures();
        context.Services.Set(t);
        return t;
    }

    public int Register(TextureData texture)
    {
        _byId.Add(texture);
        return _byId.Count - 1;
    }

    public TextureData? Get(int id) => id > 0 && id < _byId.Count ? _byId[id] : null;

    public int Count => _byId.Count - 1;
}
