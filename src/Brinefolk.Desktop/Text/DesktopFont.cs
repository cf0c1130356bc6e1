/*
 * Keeps a raylib font atlas holding the runes that Glyphs has collected, and measures and draws
 * single lines with it. The constructor reads the font file and builds a first atlas; after that,
 * callers add text to Glyphs and call RebuildIfNeeded before drawing. Measure and Draw share the
 * same glyph lookup, advance and spacing, so a measured width fits the drawn line.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Brinefolk.Desktop.Text;

/// <summary>
/// The UI font: the system's Chinese-capable face, rasterised for the runes the game has shown so far.
/// Falls back to raylib's built-in font (Latin only) with one warning.
/// </summary>
public sealed unsafe class DesktopFont : IDisposable
{
    public const int BaseSize = 36;

    private readonly byte[]? _face;
    private readonly Action<string> _warn;
    /// <summary>
    /// Maps a codepoint to its slot in _font.Glyphs, so it has to be rebuilt whenever _font is
    /// replaced.
    /// </summary>
    private readonly Dictionary<int, int> _glyphIndex = [];
    private Font _font;
    /// <summary>
    /// True just while _font came from _face; raylib's built-in font belongs to raylib and must not
    /// be unloaded here.
    /// </summary>
    private bool _ownsFont;

    public GlyphSet Glyphs { get; } = new();
    public bool IsFallback => _face is null;
    public int Rebuilds { get; private set; }

    public DesktopFont(Action<string> warn, string? fontPath = null)
    {
        _warn = warn;
        fontPath ??= FontFile.FindChineseFont();
        if (fontPath is null)
        {
            _warn("font: no Chinese-capable font found (install fonts-wqy-microhei); using the built-in font, Chinese text will not show");
        }
        else
        {
            try
            {
                _face = FontFile.FirstFace(File.ReadAllBytes(fontPath), out var problem);
                if (_face is null) _warn($"font: cannot use {fontPath}: {problem}; using the built-in font");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // _face stays null, so construction goes on with the built-in font; other kinds of
                // exception reach the caller.
                _warn($"font: cannot read {fontPath}: {e.Message.TrimEnd('.')}; using the built-in font");
            }
        }
        Rebuild();
    }

    public Font Font => _font;

    /// <summary>Rebuilds the atlas if new runes arrived; call at most once a frame.</summary>
    public void RebuildIfNeeded()
    {
        if (Glyphs.Dirty) Rebuild();
    }

    private void Rebuild()
    {
        var cps = Glyphs.TakeForBuild();
        if (_face is not null)
        {
            var loaded = Raylib.LoadFontFromMemory(".ttf", _face, BaseSize, cps, cps.Length);
            // The size check also turns away raylib's built-in font, which a failed load can
            // return and whose base size differs.
            if (loaded.GlyphCount > 0 && loaded.Texture.Id != 0 && loaded.BaseSize == BaseSize)
            {
                // The old atlas goes only once its replacement has loaded, so a failed rebuild
                // leaves the previous one in use.
                Release();
                _font = loaded;
                _ownsFont = true;
                Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
                IndexGlyphs();
                Rebuilds++;
                return;
            }
            if (loaded.Texture.Id != 0 && loaded.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(loaded);
            if (!_ownsFont) _warn("font: the system font did not load; using the built-in font");
        }
        // Zero glyphs means no font has been set yet; otherwise the current one stays.
        if (_font.GlyphCount == 0)
        {
            _font = Raylib.GetFontDefault();
            _ownsFont = false;
            IndexGlyphs();
        }
    }

    private void IndexGlyphs()
    {
        _glyphIndex.Clear();
        for (int i = 0; i < _font.GlyphCount; i++) _glyphIndex[_font.Glyphs[i].Value] = i;
    }

    private int GlyphOf(int codepoint)
    {
        if (_glyphIndex.TryGetValue(codepoint, out int i)) return i;
        // A rune missing from the atlas is shown and measured as '?', or as slot 0 if that is
        // missing too.
        return _glyphIndex.TryGetValue('?', out i) ? i : 0;
    }

    private float Advance(int glyph, float scale)
    {
        var g = _font.Glyphs[glyph];
        // A glyph with no advance of its own moves the pen by its width in the atlas.
        float adv = g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[glyph].Width;
        return adv * scale;
    }

    private float Spacing(float size) => IsFallback ? size / 10f : 0f;

    /// <summary>Width of <paramref name="text"/> (one line) at a pixel size.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float scale = size / _font.BaseSize;
        float spacing = Spacing(size);
        float w = 0;
        int n = 0;
        var e = text.EnumerateRunes();
        foreach (var r in e)
        {
            w += Advance(GlyphOf(r.Value), scale) + spacing;
            n++;
        }
        // Three glyphs have two gaps, so the last spacing comes off: advances of 10 with spacing 2
        // sum to 36 and return 34. Empty text gives 0, not a negative width.
        return n > 0 ? w - spacing : 0;
    }

    /// <summary>
    /// A 20 pixel font gets a 24 pixel line; Draw's offset of a tenth of the size leaves 2 pixels
    /// above and 2 below.
    /// </summary>
    public float LineHeight(float size) => size * 1.2f;

    /// <summary>Draws one line with its top-left corner at <paramref name="pos"/>; returns the end x.</summary>
    public float Draw(ReadOnlySpan<char> text, Vector2 pos, float size, Color color)
    {
        float scale = size / _font.BaseSize;
        float spacing = Spacing(size);
        float x = pos.X;
        // Glyphs sit in a cell of BaseSize; centre that cell within our taller line.
        float y = pos.Y + size * 0.1f;
        foreach (var r in text.EnumerateRunes())
        {
            int g = GlyphOf(r.Value);
            // Just the drawn position is rounded, for crisp glyphs; x keeps its fraction so errors
            // do not add up along the line. Passing the slot's own codepoint draws the same
            // substitute that Advance measures.
            if (r.Value != ' ') Raylib.DrawTextCodepoint(_font, _font.Glyphs[g].Value, new Vector2(MathF.Round(x), MathF.Round(y)), size, color);
            x += Advance(g, scale) + spacing;
        }
        // Still includes the spacing after the last glyph, which Measure takes off.
        return x;
    }

    private void Release()
    {
        if (_ownsFont) Raylib.UnloadFont(_font);
        _ownsFont = false;
        _font = default;
    }

    public void Dispose() => Release();
}
