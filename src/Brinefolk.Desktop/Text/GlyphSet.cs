using System.Text;

namespace Brinefolk.Desktop.Text;

/// <summary>
/// The codepoints the font atlas must hold: printable ASCII plus every rune the game has shown.
/// Texts are checked by reference first, so a label that keeps the same string costs one lookup a frame.
/// </summary>
public sealed class GlyphSet
{
    private readonly HashSet<int> _codepoints = [];
    private readonly HashSet<string> _seenTexts = new(ReferenceEqualityComparer.Instance);
    private int[]? _sorted;

    public GlyphSet()
    {
        for (int c = 32; c <= 126; c++) _codepoints.Add(c);
        Dirty = true;
    }

    /// <summary>True when runes were added since the atlas was last built.</summary>
    public bool Dirty { get; private set; }

    public int Count => _codepoints.Count;

    public bool Contains(int codepoint) => _codepoints.Contains(codepoint);

    /// <summary>Adds the runes of <paramref name="text"/>; returns true if any was new.</summary>
    public bool AddText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        if (_seenTexts.Count > 4096) _seenTexts.Clear(); // typed text makes a new string every key press
        if (!_seenTexts.Add(text)) return false;
        bool added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            int v = rune.Value;
            if (v < 32 || (v >= 127 && v < 160) || Rune.GetUnicodeCategory(rune) == System.Globalization.UnicodeCategory.Control) continue;
            if (_codepoints.Add(v)) added = true;
        }
        if (added)
        {
            Dirty = true;
            _sorted = null;
        }
        return added;
    }

    /// <summary>The set in ascending order, for building an atlas; clears <see cref="Dirty"/>.</summary>
    public int[] TakeForBuild()
    {
        Dirty = false;
        if (_sorted is null)
        {
            _sorted = [.. _codepoints];
            Array.Sort(_sorted);
        }
        return _sorted;
    }
}
