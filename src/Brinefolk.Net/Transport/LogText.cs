using System.Text;

namespace Brinefolk.Net;

/// <summary>
/// Makes text a client sent safe to put in a log line: control characters (newlines above all,
/// which would start a forged line), line and paragraph separators, direction overrides and backslashes are written as
/// escapes, and the result is cut to a readable length. Use it wherever client text is logged.
/// </summary>
public static class LogText
{
    public const int DefaultMaxLength = 160;

    public static string Escape(string? text, int maxLength = DefaultMaxLength)
    {
        if (text is null)
            return "(none)";
        int limit = Math.Max(8, maxLength);
        bool clean = text.Length <= limit;
        if (clean)
        {
            foreach (char c in text)
            {
                if (NeedsEscape(c))
                {
                    clean = false;
                    break;
                }
            }
        }
        if (clean)
            return text;
        var sb = new StringBuilder(Math.Min(text.Length, limit) + 16);
        int i = 0;
        for (; i < text.Length && sb.Length < limit; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c))
            {
                sb.Append(c);
                continue;
            }
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default: sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        }
        if (i < text.Length)
            sb.Append("...(").Append(text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(" chars)");
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) =>
        c == '\\' || char.IsControl(c) || c is '\u2028' or '\u2029' or (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069');
}
