/*
 * Checks line breaking, alignment, best-fit sizing and caret positions of TextLayout against
 * numbers worked out by hand. Lay parses a string into runs and lays it out with the shared
 * default measurer, and Lines turns the segments back into text with a slash between lines. The
 * expected values rest on that measurer's fixed proportions: 0.55 em for a Latin glyph, 1 em for a
 * Chinese one and 1.2 em for a line. One test goes through a drawn UI text instead, to cover
 * canvas scaling.
 */
using System.Numerics;
using Brinefolk.Engine.UI;

namespace Brinefolk.Engine.Tests.UI;

public class TextLayoutTests
{
    private static readonly DefaultTextMeasurer M = DefaultTextMeasurer.Instance;

    private static TextLayout Lay(string text, float size, float w, float h, UIAlignment align = UIAlignment.UpperLeft, bool wrap = true,
        bool bestFit = false, float min = 10, float max = 40)
    {
        var l = new TextLayout();
        var s = new TextLayoutSettings { FontSize = size, Width = w, Height = h, Alignment = align, Wrap = wrap, BestFit = bestFit, MinSize = min, MaxSize = max };
        l.Run(RichText.ParseArray(text, Color.White), s, M);
        return l;
    }

    /// <summary>
    /// Segments on one line are joined without a separator, so a colour change inside a line does
    /// not show up as a break.
    /// </summary>
    private static string Lines(TextLayout l) =>
        string.Join("/", l.Segments.GroupBy(s => s.Line).Select(g => string.Concat(g.Select(s => s.Text))));

    [Theory]
    // 10 px font: Latin glyphs 5.5 px, CJK 10 px
    [InlineData("one two three", 60f, "one two/three")]
    [InlineData("one two three", 1000f, "one two three")]
    [InlineData("abcdefghijklmnop", 33f, "abcdef/ghijkl/mnop")]
    [InlineData("line\nbreak", 1000f, "line/break")]
    [InlineData("金币加载中装备", 35f, "金币加/载中装/备")]
    [InlineData("<color=red>red words</color> plain", 55f, "red words/plain")]
    public void Wrapping_breaks_at_spaces_between_wide_glyphs_and_inside_long_words(string text, float width, string expected)
    {
        // At 60 px "one two" takes 38.5 px but the full text needs 71.5, so it breaks at the
        // space, which is dropped. At 33 px exactly six Latin glyphs fit, so a line may fill the
        // width completely. The height of 1000 keeps vertical space out of the result.
        Assert.Equal(expected, Lines(Lay(text, 10f, width, 1000f)));
    }

    [Theory]
    [InlineData(UIAlignment.UpperLeft, 0f, 0f)]
    [InlineData(UIAlignment.MiddleCenter, 39f, 44f)]
    [InlineData(UIAlignment.LowerRight, 78f, 88f)]
    public void Alignment_places_the_block_in_the_rectangle(UIAlignment align, float x, float y)
    {
        // "abcd" at 10 px is 22 px wide, one line 12 px tall, in a 100×100 rectangle.
        var l = Lay("abcd", 10f, 100f, 100f, align);
        // Centring leaves (100 - 22) / 2 = 39 and (100 - 12) / 2 = 44; the lower right corner
        // leaves 78 and 88.
        Assert.Equal(x, l.Segments[0].X, 3);
        Assert.Equal(y, l.Segments[0].Y, 3);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits_and_falls_back_to_the_minimum()
    {
        // 10 Latin glyphs on one line: 5.5 em wide; line height 1.2 em.
        var fits = Lay("abcdefghij", 14f, 110f, 100f, wrap: false, bestFit: true, min: 5, max: 60);
        // Width decides: 110 / 5.5 = 20, while the height would allow about 83. The requested size
        // of 14 plays no part.
        Assert.Equal(20f, fits.FontSize);
        var tall = Lay("abcdefghij", 14f, 1000f, 30f, wrap: false, bestFit: true, min: 5, max: 60);
        // Now height decides: 30 / 1.2 = 25.
        Assert.Equal(25f, tall.FontSize);
        var never = Lay("abcdefghij", 14f, 10f, 5f, wrap: false, bestFit: true, min: 8, max: 60);
        // Neither dimension has room for size 8, yet the result stays at the minimum and the text
        // overflows.
        Assert.Equal(8f, never.FontSize);
    }

    [Fact]
    public void Text_best_fit_works_in_canvas_units_on_a_scaled_canvas()
    {
        using var fx = new UIFixture();
        fx.Width = 2560;
        fx.Height = 1440;
        var t = UIBuilder.Text(fx.Root, "MessageText", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(110, 100), "abcdefghij", 14, Color.White);
        t.BestFit = true;
        t.Wrap = false;
        t.MinSize = 5;
        t.MaxSize = 60;
        var cmds = fx.Draw();
        Assert.Equal(20f, t.ResolvedFontSize, 3);
        Assert.Equal(40f, cmds[0].FontSize, 3);     // pixels on a 2× canvas
    }

    [Fact]
    public void Caret_offsets_and_hit_index_agree()
    {
        var l = Lay("abc", 10f, 100f, 20f, wrap: false);
        Assert.Equal(0f, l.CaretOffset(0, M).x);
        Assert.Equal(16.5f, l.CaretOffset(3, M).x, 3);
        // An index beyond the text is held to its end, 3 × 5.5 px.
        Assert.Equal(16.5f, l.CaretOffset(99, M).x, 3);
        // 6 px lies just past the boundary between the first two glyphs at 5.5 px, so the nearest
        // caret position is 1.
        Assert.Equal(1, l.IndexAtX(6f, M));
        Assert.Equal(3, l.IndexAtX(500f, M));
        Assert.Equal(0, l.IndexAtX(-5f, M));
        var empty = Lay("", 10f, 100f, 20f, UIAlignment.MiddleCenter, wrap: false);
        // Empty text still has a caret: centred across at 50, with the top of a 12 px line at (20
        // - 12) / 2 = 4.
        Assert.Equal((50f, 4f), empty.CaretOffset(0, M));
    }

    [Fact]
    public void Default_measurer_treats_chinese_as_full_width()
    {
        Assert.Equal(20f, M.MeasureWidth("金币", 10f), 3);
        Assert.Equal(11f, M.MeasureWidth("ab", 10f), 3);
        Assert.Equal(0f, M.MeasureWidth("\n", 10f));
    }
}
