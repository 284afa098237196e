using System.Globalization;
using System.Text;

namespace Lexiquill.Engine.Text;

/// <summary>Keeps a message on one line: control characters (a newline in a path, say) are written as escapes.</summary>
public static class OneLine
{
    /// <summary>
    /// <paramref name="text"/> with every control character written as an escape (<c>\n</c>, <c>\r</c>,
    /// <c>\t</c>, otherwise <c>\x</c> and two hex digits, such as <c>\x1B</c>).
    /// </summary>
    public static string Escape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var clean = true;
        foreach (var c in text)
        {
            if (NeedsEscape(c))
            {
                clean = false;
                break;
            }
        }

        if (clean)
        {
            return text;
        }

        var escaped = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            switch (c)
            {
                case '\n':
                    escaped.Append("\\n");
                    break;
                case '\r':
                    escaped.Append("\\r");
                    break;
                case '\t':
                    escaped.Append("\\t");
                    break;
                case var _ when NeedsEscape(c):
                    escaped.Append(CultureInfo.InvariantCulture, $"\\x{(int)c:X2}");
                    break;
                default:
                    escaped.Append(c);
                    break;
            }
        }

        return escaped.ToString();
    }

    // C0 and C1 controls, DEL, and the line and paragraph separators, which some terminals break lines at.
    private static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';
}
