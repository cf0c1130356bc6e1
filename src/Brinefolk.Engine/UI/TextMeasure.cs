namespace Brinefolk.Engine.UI;

/// <summary>
/// Text metrics in pixels for a font size in pixels. The desktop swaps in its real font so best fit,
/// wrapping and caret positions match what is drawn; headless runs use <see cref="DefaultTextMeasurer"/>.
/// </summary>
public interface ITextMeasurer
{
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);

    /// <summary>Distance from one line's top to the next line's top.</summary>
    float LineHeight(float fontSize);
}

/// <summary>An estimate without a font: Latin glyphs about 0.55 em wide, CJK and full-width glyphs 1 em.</summary>
public sealed class DefaultTextMeasurer : ITextMeasurer
{
    public static readonly DefaultTextMeasurer Instance = new();

    public const float NarrowEm = 0.55f;
    public const float WideEm = 1f;
    public const float LineSpacing = 1.2f;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        float em = 0f;
        foreach (char c in text)
        {
            if (c < ' ' || char.IsLowSurrogate(c)) continue;
            em += IsWide(c) ? WideEm : NarrowEm;
        }
        return em * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * LineSpacing;

    /// <summary>CJK ideographs, kana, hangul, CJK punctuation and full-width forms.</summary>
    public static bool IsWide(char c) =>
        (c >= '\u2E80' && c <= '\u9FFF') || (c >= '\uAC00' && c <= '\uD7AF') ||
        (c >= '\uF900' && c <= '\uFAFF') || (c >= '\uFE30' && c <= '\uFE4F') ||
        (c >= '\uFF00' && c <= '\uFF60') || (c >= '\uFFE0' && c <= '\uFFE6') ||
        char.IsHighSurrogate(c);
}
