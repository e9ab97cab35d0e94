using System.Globalization;
using System.Text;

namespace Corvana.Engine;

/// <summary>
/// Makes text that came from outside (a server's names, URLs and answers, a file's content) safe to put into a log
/// line: control characters and line or paragraph separators are written as escapes ("\n", "\r", "\t", "\0",
/// "\u001b" …), so such text can never start a line of its own, forge a level or a time, or put raw NUL or terminal
/// control bytes into the log. Everything else is kept as it is, so escaping twice changes nothing.
/// </summary>
public static class LogText
{
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        int i = 0;
        while (i < text.Length && !NeedsEscape(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c))
            {
                sb.Append(c);
                continue;
            }
            switch (c)
            {
                case '\n': sb.Append(@"\n"); break;
                case '\r': sb.Append(@"\r"); break;
                case '\t': sb.Append(@"\t"); break;
                case '\0': sb.Append(@"\0"); break;
                default: sb.Append(@"\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
            }
        }
        return sb.ToString();
    }

    /// <summary>C0 and C1 controls, DEL, the Unicode line and paragraph separators.</summary>
    private static bool NeedsEscape(char c) =>
        c < ' ' || (c >= '\u007f' && c <= '\u009f') || c == '\u2028' || c == '\u2029';
}
