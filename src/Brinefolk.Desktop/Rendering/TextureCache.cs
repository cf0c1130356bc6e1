/*
 * Turns TextureData pixels into GPU textures on demand: the first Get for an object uploads it,
 * and later ones reuse that texture, overwriting its pixels in place once Version differs. Dispose
 * unloads what Get has uploaded.
 */
using Brinefolk.Engine.Rendering;
using Raylib_cs;

namespace Brinefolk.Desktop.Rendering;

/// <summary>GPU copies of the context's code-painted textures, refreshed when their version moves.</summary>
public sealed unsafe class TextureCache : IDisposable
{
    /// <summary>
    /// Keyed by object identity, so two buffers with equal contents get a texture each.
    /// </summary>
    private readonly Dictionary<TextureData, (Texture2D Tex, int Version)> _uploaded = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Borrowed from rlgl and kept out of _uploaded, so Dispose leaves it alone.
    /// </summary>
    public Texture2D White { get; } = new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public Texture2D Get(TextureData? data)
    {
        if (data is null) return White;
        if (_uploaded.TryGetValue(data, out var e))
        {
            if (e.Version == data.Version) return e.Tex;
            // Writes at the size the texture was created with, so Width and Height must still
            // match the first upload.
            fixed (byte* p = data.Pixels) Raylib.UpdateTexture(e.Tex, p);
            _uploaded[data] = (e.Tex, data.Version);
            return e.Tex;
        }
        Texture2D tex;
        fixed (byte* p = data.Pixels)
        {
            var img = new Image { Data = p, Width = data.Width, Height = data.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, data.PointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
        _uploaded[data] = (tex, data.Version);
        return tex;
    }

    public void Dispose()
    {
        foreach (var (tex, _) in _uploaded.Values) Raylib.UnloadTexture(tex);
        _uploaded.Clear();
    }
}
