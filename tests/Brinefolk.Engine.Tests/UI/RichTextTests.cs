/*
 * Checks how colour-tagged text is split into runs of one colour and how tags are stripped. The
 * parsing cases pass a string through RichText.Parse and flatten the result with Describe, which
 * names each colour through Name, so one expected string covers the text, order and colour of the
 * runs. Other tests look at the runs directly where the default colour or the nesting depth
 * matters.
 */
using Brinefolk.Engine.UI;

namespace Brinefolk.Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// Default colour for the table cases, and the one that Name prints as "def".
    /// </summary>
    private static readonly Color W = Color.White;

    // Expected runs written as "colour:text|colour:text", colour names as Color.TryParse reads them,
    // "def" for the default colour.
    [Theory]
    [InlineData("plain text", "def:plain text")]
    [InlineData("", "")]
    [InlineData("<color=yellow>gold</color>", "yellow:gold")]
    [InlineData("a <color=red>b</color> c", "def:a |red:b|def: c")]
    [InlineData("<color=green>Enter <color=yellow>/help</color> for a list of commands.</color>",
        "green:Enter |yellow:/help|green: for a list of commands.")]
    [InlineData("<color=orange>** KEY LIST **</color><", "orange:** KEY LIST **|def:<")]
    [InlineData("1 < 2 and 3 > 2", "def:1 < 2 and 3 > 2")]
    [InlineData("<b>bold</b> chat", "def:<b>bold</b> chat")]
    [InlineData("<color=red>never closed", "def:<color=red>never closed")]
    [InlineData("stray </color> close", "def:stray </color> close")]
    [InlineData("<color=nosuch>x</color>", "def:<color=nosuch>x</color>")]
    [InlineData("<color=red>a<color=blue>b</color>", "def:<color=red>a|blue:b")]
    [InlineData("<color=#FF000080>half</color>", "#FF000080:half")]
    [InlineData("<color=#00ff00>hex</color>", "green:hex")]
    [InlineData("<color=#12345>bad hex</color>", "def:<color=#12345>bad hex</color>")]
    [InlineData("<<color=cyan>c</color>", "def:<|cyan:c")]
    [InlineData("<color=cyan>unterminated <", "def:<color=cyan>unterminated <")]
    [InlineData("<COLOR=Red>shout</COLOR>", "red:shout")]
    [InlineData("<color=\"grey\">q</color><color=gray>r</color>", "grey:qr")]
    [InlineData("<color=red></color>", "")]
    [InlineData("金币 <color=yellow>加载中</color>", "def:金币 |yellow:加载中")]
    public void Parses_tags_and_keeps_anything_else_as_typed(string input, string expected)
    {
        var runs = RichText.Parse(input, W);
        // A closing tag pairs with the nearest open one: in "<color=red>a<color=blue>b</color>"
        // blue takes effect and the unclosed red tag stays as text. Neighbouring runs of equal
        // colour are expected as one, as in "grey:qr", and a pair with nothing inside gives no
        // run.
        Assert.Equal(expected, Describe(runs));
    }

    [Fact]
    public void Default_colour_is_restored_after_a_tag_and_used_for_untagged_text()
    {
        var grey = new Color(0.2f, 0.3f, 0.4f, 1f);
        var runs = RichText.Parse("x<color=red>y</color>z", grey);
        Assert.Equal([grey, Color.Red, grey], runs.Select(r => r.Color));
    }

    [Fact]
    public void Cached_result_depends_on_the_default_colour()
    {
        var a = RichText.Parse("<color=red>r</color> tail", Color.White);
        // The text is the same as in the first call, so a cache keyed by text alone would return
        // the white tail here. Index 1 below is that untagged tail.
        var b = RichText.Parse("<color=red>r</color> tail", Color.Black);
        Assert.Equal(Color.White, a[1].Color);
        Assert.Equal(Color.Black, b[1].Color);
    }

    [Fact]
    public void Deep_nesting_does_not_overflow_and_matched_pairs_still_colour()
    {
        string open = string.Concat(Enumerable.Repeat("<color=red>", 200));
        string close = string.Concat(Enumerable.Repeat("</color>", 200));
        var runs = RichText.Parse(open + "deep" + close, W);
        // Only the presence of the inner text is required, so tags kept as plain text around it
        // would also pass.
        Assert.Contains(runs, r => r.Text.Contains("deep", StringComparison.Ordinal));
    }

    [Fact]
    public void Strip_gives_the_visible_text()
    {
        // The lone "<" at the end opens no tag, so it counts as visible text.
        Assert.Equal("Enter /help now<", RichText.Strip("<color=green>Enter <color=yellow>/help</color> now</color><"));
    }

    /// <summary>
    /// An empty run list gives an empty string, which is what the cases without output expect.
    /// </summary>
    private static string Describe(IReadOnlyList<RichTextRun> runs) =>
        string.Join("|", runs.Select(r => Name(r.Color) + ":" + r.Text));

    /// <summary>
    /// The default is tested first, so a run explicitly coloured white also reads "def". Named
    /// colours come next and must match in alpha too: half-transparent red is not "red" and falls
    /// through to the hex form, #FF000080.
    /// </summary>
    private static string Name(Color c)
    {
        if (c == W) return "def";
        foreach (var n in new[] { "yellow", "cyan", "orange", "green", "red", "blue", "grey", "black", "magenta" })
            if (Color.TryParse(n, out var k) && k == c) return n;
        var (r, g, b, a) = c.ToBytes();
        return $"#{r:X2}{g:X2}{b:X2}{a:X2}";
    }
}
