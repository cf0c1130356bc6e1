namespace Brinefolk.Engine.UI;

/// <summary>A piece of text drawn in one colour.</summary>
public readonly record struct RichTextRun(string Text, Color Color);

/// <summary>
/// Colour tags for UI texts: "&lt;color=NAME&gt;" … "&lt;/color&gt;", nested, where NAME is a named colour
/// or "#RRGGBB" / "#RRGGBBAA". Anything that is not a well-formed, matched colour tag (other tags, a
/// lone '&lt;', an opening tag never closed, a closing tag with nothing open) is shown as typed, because
/// players type '&lt;' into chat and the key sheet ends with one.
/// </summary>
public static class RichText
{
    private const int CacheLimit = 512;
    private const int MaxDepth = 64;

    // Contexts may step on different threads, so each thread keeps its own cache.
    [ThreadStatic] private static Dictionary<(string, Color), RichTextRun[]>? cache;
    [ThreadStatic] private static List<Token>? tokens;
    [ThreadStatic] private static List<RichTextRun>? runs;

    private enum TokenKind : byte { Text, Open, Close }

    private struct Token
    {
        public TokenKind Kind;
        public int Start;
        public int Length;
        public Color Color;
        public bool Matched;
    }

    public static IReadOnlyList<RichTextRun> Parse(string? text, Color defaultColor) => ParseArray(text, defaultColor);

    /// <summary>The text without its matched colour tags, as it reads on screen.</summary>
    public static string Strip(string? text)
    {
        var parsed = ParseArray(text, Color.White);
        if (parsed.Length == 0) return string.Empty;
        if (parsed.Length == 1) return parsed[0].Text;
        return string.Concat(parsed.Select(r => r.Text));
    }

    internal static RichTextRun[] ParseArray(string? text, Color defaultColor)
    {
        if (string.IsNullOrEmpty(text)) return [];
        if (text.IndexOf('<') < 0) return [new RichTextRun(text, defaultColor)];

        cache ??= new Dictionary<(string, Color), RichTextRun[]>();
        if (cache.TryGetValue((text, defaultColor), out var hit)) return hit;

        var result = ParseUncached(text, defaultColor);
        if (cache.Count >= CacheLimit) cache.Clear();
        cache[(text, defaultColor)] = result;
        return result;
    }

    private static RichTextRun[] ParseUncached(string text, Color defaultColor)
    {
        var toks = tokens ??= new List<Token>();
        toks.Clear();
        Tokenise(text, toks);
        MatchTags(toks);

        var output = runs ??= new List<RichTextRun>();
        output.Clear();
        // Matched opens never nest deeper than MaxDepth, see MatchTags.
        Span<Color> outer = stackalloc Color[MaxDepth];
        int depth = 0;
        var current = defaultColor;
        var sb = new System.Text.StringBuilder(text.Length);

        foreach (var t in toks)
        {
            if (t.Kind == TokenKind.Text || !t.Matched)
            {
                sb.Append(text, t.Start, t.Length);
                continue;
            }
            Flush(output, sb, current);
            if (t.Kind == TokenKind.Open)
            {
                outer[depth++] = current;
                current = t.Color;
            }
            else
            {
                current = outer[--depth];
            }
        }
        Flush(output, sb, current);
        return output.ToArray();
    }

    private static void Flush(List<RichTextRun> output, System.Text.StringBuilder sb, Color colour)
    {
        if (sb.Length == 0) return;
        string piece = sb.ToString();
        sb.Clear();
        if (output.Count > 0 && output[^1].Color == colour)
            output[^1] = new RichTextRun(output[^1].Text + piece, colour);
        else
            output.Add(new RichTextRun(piece, colour));
    }

    private static void Tokenise(string text, List<Token> toks)
    {
        int i = 0, textStart = 0;
        while (i < text.Length)
        {
            if (text[i] != '<')
            {
                i++;
                continue;
            }
            int close = text.IndexOf('>', i + 1);
            if (close < 0) break;
            var inner = text.AsSpan(i + 1, close - i - 1);
            Token tag = default;
            bool isTag = false;
            if (inner.Equals("/color", StringComparison.OrdinalIgnoreCase))
            {
                tag.Kind = TokenKind.Close;
                isTag = true;
            }
            else if (inner.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
            {
                var value = inner[6..];
                if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
                    value = value[1..^1];
                if (Color.TryParse(value, out var c))
                {
                    tag.Kind = TokenKind.Open;
                    tag.Color = c;
                    isTag = true;
                }
            }
            if (!isTag)
            {
                // Not ours: the '<' is ordinary text; a later '<' inside may still start a real tag.
                i++;
                continue;
            }
            if (i > textStart) toks.Add(new Token { Kind = TokenKind.Text, Start = textStart, Length = i - textStart });
            tag.Start = i;
            tag.Length = close - i + 1;
            toks.Add(tag);
            i = close + 1;
            textStart = i;
        }
        if (textStart < text.Length) toks.Add(new Token { Kind = TokenKind.Text, Start = textStart, Length = text.Length - textStart });
    }

    private static void MatchTags(List<Token> toks)
    {
        Span<int> open = stackalloc int[MaxDepth];
        int depth = 0;
        for (int k = 0; k < toks.Count; k++)
        {
            var t = toks[k];
            if (t.Kind == TokenKind.Open)
            {
                // Deeper nesting than any real text needs stays literal rather than growing the stack.
                if (depth < open.Length) open[depth++] = k;
            }
            else if (t.Kind == TokenKind.Close && depth > 0)
            {
                int o = open[--depth];
                var ot = toks[o];
                ot.Matched = true;
                toks[o] = ot;
                t.Matched = true;
                toks[k] = t;
            }
        }
    }
}
