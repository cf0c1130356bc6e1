/*
 * Turns coloured runs of text into lines and positioned one-colour segments, then answers caret
 * and click queries against the result. Run drives it: Flatten joins the runs into one character
 * buffer, FitSize optionally probes font sizes through BreakLines, BreakLines makes the final
 * split, and Place aligns the lines and cuts the segments. The stages hand data on through fields,
 * so they only work in that order. CaretOffset and IndexAtX read what the last Run left and need
 * the same measurer to agree with it.
 */
namespace Brinefolk.Engine.UI;

/// <summary>
/// The order matters: Place takes the value modulo 3 as the column and divided by 3 as the row, so
/// MiddleRight, 5, gives column 2 and row 1.
/// </summary>
public enum UIAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>One piece of a laid-out line: text in one colour at an offset from the text rectangle's top-left.</summary>
public readonly record struct TextSegment(string Text, Color Color, float X, float Y, float Width, int Line, int SourceStart);

/// <summary>Settings for one layout pass; sizes in screen pixels.</summary>
public struct TextLayoutSettings
{
    public float FontSize;
    public float Width;
    public float Height;
    public UIAlignment Alignment;
    public bool Wrap;
    public bool BestFit;
    public float MinSize;
    public float MaxSize;
}

/// <summary>
/// Lays out colour runs into lines. Reused per text so a steady text costs nothing per frame; the
/// owner re-runs <see cref="Run"/> only when its text, size or settings change.
/// </summary>
public sealed class TextLayout
{
    private readonly List<TextSegment> segments = new();
    /// <summary>
    /// Start and end index the plain text, end exclusive; a newline or swallowed spaces leave a gap
    /// between one end and the next start.
    /// </summary>
    private readonly List<(int start, int end, float width)> lines = new();
    private readonly List<float> lineX = new();
    private readonly List<float> charAdvance = new();
    private char[] plain = new char[64];
    private int plainLength;
    private float firstTop;
    /// <summary>
    /// Index of the source run for each character in plain. Both arrays keep the same length, and
    /// entries past plainLength are stale.
    /// </summary>
    private int[] runOf = new int[64];

    public IReadOnlyList<TextSegment> Segments => segments;

    internal List<TextSegment> SegmentList => segments;
    public float FontSize { get; private set; }
    public float LineHeight { get; private set; }
    public int LineCount => lines.Count;
    public float TextHeight => lines.Count * LineHeight;
    public float TextWidth { get; private set; }

    /// <summary>The plain text that was laid out (tags removed).</summary>
    public ReadOnlySpan<char> PlainText => plain.AsSpan(0, plainLength);

    public void Run(ReadOnlySpan<RichTextRun> runs, in TextLayoutSettings s, ITextMeasurer measurer)
    {
        Flatten(runs);
        float size = s.FontSize;
        if (s.BestFit)
        {
            // The two sizes may come in either order; each is raised to at least 1 and rounded
            // down, so 20.9 and 10.5 search whole sizes 10 to 20.
            float max = MathF.Max(1f, MathF.Max(s.MinSize, s.MaxSize));
            float min = MathF.Max(1f, MathF.Min(s.MinSize, s.MaxSize));
            size = FitSize(s, measurer, (int)MathF.Floor(min), (int)MathF.Floor(max));
        }
        // The negated comparison also catches NaN, for which size > 0 is false.
        if (!(size > 0f) || !float.IsFinite(size)) size = 1f;
        // FitSize leaves the lines of its last probe, which may not be the winning size, so the
        // split is redone here. Without wrapping the limit is infinite and only newlines end a
        // line.
        BreakLines(size, s.Wrap ? s.Width : float.PositiveInfinity, measurer);
        Place(runs, s, measurer);
    }

    private float FitSize(in TextLayoutSettings s, ITextMeasurer measurer, int lo, int hi)
    {
        // Largest whole size that fits; when none does the smallest is used.
        int best = lo;
        // The binary search relies on larger sizes not fitting once a smaller one fails. From 10
        // to 40 it tries 25, then 33 if that fits or 17 if not.
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            BreakLines(mid, s.Wrap ? s.Width : float.PositiveInfinity, measurer);
            bool fits = TextHeight <= s.Height + 0.01f && TextWidth <= s.Width + 0.01f;
            if (fits)
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return best;
    }

    private void Flatten(ReadOnlySpan<RichTextRun> runs)
    {
        int total = 0;
        foreach (var r in runs) total += r.Text.Length;
        if (plain.Length < total)
        {
            plain = new char[Math.Max(total, plain.Length * 2)];
            runOf = new int[plain.Length];
        }
        int p = 0;
        for (int i = 0; i < runs.Length; i++)
        {
            var t = runs[i].Text;
            t.AsSpan().CopyTo(plain.AsSpan(p));
            runOf.AsSpan(p, t.Length).Fill(i);
            p += t.Length;
        }
        plainLength = p;
    }

    private static bool BreaksAfter(char c) => c == ' ' || c == '\t' || DefaultTextMeasurer.IsWide(c);

    private void BreakLines(float size, float maxWidth, ITextMeasurer measurer)
    {
        FontSize = size;
        LineHeight = measurer.LineHeight(size);
        lines.Clear();
        charAdvance.Clear();
        var text = PlainText;
        for (int i = 0; i < text.Length; i++)
            charAdvance.Add(text[i] == '\n' ? 0f : measurer.MeasureWidth(text.Slice(i, 1), size));

        float widest = 0f;
        int lineStart = 0;
        // The <= gives empty text one empty line, and text ending in a newline a last empty line,
        // so the caret has a place there.
        while (lineStart <= text.Length)
        {
            int end = lineStart;
            int lastBreak = -1;
            float w = 0f;
            bool hardBreak = false;
            while (end < text.Length)
            {
                char c = text[end];
                if (c == '\n')
                {
                    hardBreak = true;
                    break;
                }
                float adv = charAdvance[end];
                // A space may hang past the edge, and a line's first character is taken however
                // narrow the width, so the loop always advances. With 11-pixel characters and a
                // width of 50, "ab cd ef" overflows at d, goes back to just after the space, and
                // ends up as "ab", "cd" and "ef".
                if (w + adv > maxWidth && end > lineStart && c != ' ')
                {
                    // With no break point on this line, end stays at the overflowing character and
                    // the word is split.
                    if (lastBreak >= lineStart) end = lastBreak + 1;
                    break;
                }
                w += adv;
                if (BreaksAfter(c)) lastBreak = end;
                end++;
            }
            int visibleEnd = end;
            // Only wrapped lines lose trailing blanks; the last line and lines before a newline
            // keep them, so they count in the width.
            while (visibleEnd > lineStart && (text[visibleEnd - 1] == ' ' || text[visibleEnd - 1] == '\t') && !hardBreak && end < text.Length)
                visibleEnd--;
            float lw = measurer.MeasureWidth(text[lineStart..visibleEnd], size);
            lines.Add((lineStart, visibleEnd, lw));
            widest = MathF.Max(widest, lw);
            if (hardBreak)
            {
                lineStart = end + 1;
                continue;
            }
            if (end >= text.Length) break;
            // A wrapped line swallows the spaces it broke at.
            lineStart = end;
            while (lineStart < text.Length && text[lineStart] == ' ') lineStart++;
            if (lineStart >= text.Length) break;
        }
        TextWidth = widest;
    }

    private void Place(ReadOnlySpan<RichTextRun> runs, in TextLayoutSettings s, ITextMeasurer measurer)
    {
        segments.Clear();
        lineX.Clear();
        int col = (int)s.Alignment % 3, row = (int)s.Alignment / 3;
        // Negative when the text is taller than the rectangle: centred, a height of 20 with 24 of
        // text starts at -2 and overflows equally at both ends.
        float top = firstTop = row switch
        {
            0 => 0f,
            1 => (s.Height - TextHeight) * 0.5f,
            _ => s.Height - TextHeight,
        };
        var text = PlainText;
        for (int li = 0; li < lines.Count; li++)
        {
            var (start, end, width) = lines[li];
            float x = col switch
            {
                0 => 0f,
                1 => (s.Width - width) * 0.5f,
                _ => s.Width - width,
            };
            lineX.Add(x);
            float y = top + li * LineHeight;
            int i = start;
            while (i < end)
            {
                // Cutting at each change of run gives a segment one colour. An empty line yields
                // no segment but still has its lineX entry.
                int run = runOf[i];
                int j = i + 1;
                while (j < end && runOf[j] == run) j++;
                float w = measurer.MeasureWidth(text[i..j], FontSize);
                segments.Add(new TextSegment(new string(text[i..j]), runs[run].Color, x, y, w, li, i));
                x += w;
                i = j;
            }
        }
    }

    /// <summary>Offset from the text rectangle's top-left of the caret before plain-text index <paramref name="index"/>.</summary>
    public (float x, float y) CaretOffset(int index, ITextMeasurer measurer)
    {
        if (lines.Count == 0) return (0f, 0f);
        index = Math.Clamp(index, 0, plainLength);
        int li = lines.Count - 1;
        for (int k = 0; k < lines.Count; k++)
        {
            // An index in the gap before the next line belongs to this one and is clamped to its
            // end. With "ab   cd" split into 0-2 and 5-7, index 4 puts the caret after b.
            if (index <= lines[k].end || (k + 1 < lines.Count && index < lines[k + 1].start))
            {
                li = k;
                break;
            }
        }
        var (start, end, _) = lines[li];
        int upTo = Math.Clamp(index, start, end);
        float x = lineX[li] + measurer.MeasureWidth(PlainText[start..upTo], FontSize);
        float y = Top(li);
        return (x, y);
    }

    private float Top(int li) => firstTop + li * LineHeight;

    /// <summary>Plain-text index nearest to an x offset on a single-line layout (used for clicks in input fields).</summary>
    public int IndexAtX(float x, ITextMeasurer measurer)
    {
        if (lines.Count == 0) return 0;
        var (start, end, _) = lines[0];
        float pos = lineX[0];
        for (int i = start; i < end; i++)
        {
            float adv = measurer.MeasureWidth(PlainText.Slice(i, 1), FontSize);
            // The middle of each character is the dividing point: with 11-pixel characters
            // starting at 0, x = 5 gives index 0 and x = 6 gives 1.
            if (x < pos + adv * 0.5f) return i;
            pos += adv;
        }
        return end;
    }
}
