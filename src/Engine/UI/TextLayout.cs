using System.Globalization;

namespace Corvana.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>One character with its look, before layout.</summary>
public struct TextChar
{
    public int Codepoint;
    public FontStyle Style;
    public Color Color;
    /// <summary>The colour came from a colour tag (it replaces the label's colour; the label's alpha still applies).</summary>
    public bool OwnColor;
    /// <summary>Size as a factor of the label's font size (the size tag sets it).</summary>
    public float SizeFactor;
    /// <summary>Index into the link ids, or -1.</summary>
    public int Link;
}

/// <summary>One placed glyph: left edge and top of its line box in canvas units relative to the label's lower-left corner.</summary>
public struct PlacedGlyph
{
    public int Codepoint;
    public float X, Top, Width, Size;
    public FontStyle Style;
    public Color Color;
    public bool OwnColor;
    public int Link;
}

/// <summary>
/// Rich text as the usual tags: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB&gt; (or a colour name), &lt;size=N&gt; (units or N%),
/// &lt;link="id"&gt;. A tag that is not one of these, or is malformed, stays as text.
/// </summary>
public static partial class RichText
{
    public static void Expand(string text, bool rich, Color baseColor, List<TextChar> chars, List<string> links)
    {
        chars.Clear();
        links.Clear();
        int bold = 0, italic = 0;
        Span<Color> colors = stackalloc Color[16];
        Span<float> sizes = stackalloc float[16];
        Span<int> linkStack = stackalloc int[16];
        int nc = 0, ns = 0, nl = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (rich && ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), out var name, out var value, out bool closing))
                {
                    bool ok = true;
                    switch (name)
                    {
                        case "b": bold = Math.Max(0, bold + (closing ? -1 : 1)); break;
                        case "i": italic = Math.Max(0, italic + (closing ? -1 : 1)); break;
                        case "color":
                            if (closing) { if (nc > 0) nc--; }
                            else if (TryColor(value, out var c) && nc < colors.Length) colors[nc++] = c;
                            else ok = false;
                            break;
                        case "size":
                            if (closing) { if (ns > 0) ns--; }
                            else if (TrySize(value, out float f) && ns < sizes.Length) sizes[ns++] = f;
                            else ok = false;
                            break;
                        case "link":
                            if (closing) { if (nl > 0) nl--; }
                            else if (nl < linkStack.Length) { links.Add(value); linkStack[nl++] = links.Count - 1; }
                            else ok = false;
                            break;
                        default: ok = false; break;
                    }
                    if (ok) { i = close; continue; }
                }
            }
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(ch, text[i + 1]); i++; }
            if (cp == '\r') continue;
            if (cp == '\t') cp = ' ';
            var style = (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);
            chars.Add(new TextChar
            {
                Codepoint = cp,
                Style = style,
                Color = nc > 0 ? colors[nc - 1] : baseColor,
                OwnColor = nc > 0,
                SizeFactor = ns > 0 ? sizes[ns - 1] : 1f,
                Link = nl > 0 ? linkStack[nl - 1] : -1,
            });
        }
    }

    /// <summary>The text without its tags.</summary>
    public static string Strip(string text)
    {
        var chars = new List<TextChar>();
        Expand(text, true, Color.White, chars, new List<string>());
        var sb = new System.Text.StringBuilder();
        foreach (var c in chars) sb.Append(char.ConvertFromUtf32(c.Codepoint));
        return sb.ToString();
    }

    private static bool TryTag(ReadOnlySpan<char> body, out string name, out string value, out bool closing)
    {
        name = value = "";
        closing = body.Length > 0 && body[0] == '/';
        if (closing) body = body[1..];
        int eq = body.IndexOf('=');
        var n = (eq >= 0 ? body[..eq] : body).Trim();
        if (n.Length == 0 || n.Length > 8) return false;
        foreach (char c in n) if (!char.IsAsciiLetter(c)) return false;
        name = n.ToString().ToLowerInvariant();
        if (eq >= 0)
        {
            if (closing) return false;
            var v = body[(eq + 1)..].Trim();
            if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
            value = v.ToString();
        }
        else if (!closing && name is "color" or "size" or "link") return false;
        return true;
    }

    private static bool TryColor(string v, out Color c)
    {
        c = default;
        switch (v.ToLowerInvariant())
        {
            case "red": c = Color.Red; return true;
            case "green": c = Color.Green; return true;
            case "blue": c = Color.Blue; return true;
            case "white": c = Color.White; return true;
            case "black": c = Color.Black; return true;
            case "yellow": c = Color.Yellow; return true;
            case "orange": c = Color.ParseHex("#FFA500"); return true;
            case "grey" or "gray": c = Color.Grey; return true;
        }
        return v.StartsWith('#') && Color.TryParseHex(v, out c);
    }

    private static bool TrySize(string v, out float factor)
    {
        factor = 1;
        bool percent = v.EndsWith('%');
        if (!float.TryParse(percent ? v[..^1] : v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || f <= 0) return false;
        factor = percent ? f / 100f : -f; // negative: absolute size, resolved at layout
        return true;
    }
}

/// <summary>Breaks characters into lines inside a width and places them for an alignment.</summary>
public static class TextLayout
{
    /// <param name="Truncated">True when lines beyond the line limit were dropped (the last kept line ends in "…").</param>
    public readonly record struct Result(float Width, float Height, int Lines, bool Truncated = false);

    /// <summary>The character that ends a line cut short by the line limit.</summary>
    public const int Ellipsis = '\u2026';

    /// <summary>
    /// Places <paramref name="chars"/> in a box of <paramref name="box"/> size; returns the text's own size.
    /// <paramref name="letterSpacing"/> (units after every character) counts in the line widths, so spaced titles wrap
    /// and align inside the box; with <paramref name="maxLines"/> above 0, later lines are dropped and the last kept
    /// line ends in an ellipsis that fits the width.
    /// </summary>
    public static Result Place(List<TextChar> chars, float fontSize, float lineSpacing, bool wrap, TextAnchor anchor,
        float boxWidth, float boxHeight, List<PlacedGlyph> output, float letterSpacing = 0, int maxLines = 0)
    {
        output.Clear();
        var fonts = FontLibrary.Shared;
        float ascent = fonts.Ascent;
        // Pass 1: widths, line breaks (stored as glyphs with X relative to the line, Top = line index).
        int lineStart = 0, lineIndex = 0, lastSpace = -1;
        float x = 0;
        var lineWidths = new List<float>(4);
        var lineSizes = new List<float>(4);
        float lineMax = 0;
        // Right-to-left text: where each line's paragraph starts, for its direction.
        List<int>? paragraphOf = TextShaping.HasRightToLeft(chars) ? [0] : null;
        for (int i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            float size = c.SizeFactor < 0 ? -c.SizeFactor : c.SizeFactor * fontSize;
            if (c.Codepoint == '\n')
            {
                lineWidths.Add(x);
                lineSizes.Add(lineMax > 0 ? lineMax : size);
                lineIndex++; x = 0; lineMax = 0; lastSpace = -1; lineStart = output.Count;
                paragraphOf?.Add(i + 1);
                continue;
            }
            float w = fonts.Advance(c.Style, c.Codepoint) * size + letterSpacing;
            // The spacing after a line's last character is not part of the line.
            if (wrap && x + w - letterSpacing > boxWidth + 0.01f && c.Codepoint != ' ' && output.Count > lineStart)
            {
                int breakAt = lastSpace >= lineStart ? lastSpace : output.Count; // glyph index where the new line starts
                float widthBefore = breakAt < output.Count ? output[breakAt].X : x;
                // Trailing space at the break does not count.
                int firstNext = breakAt < output.Count && output[breakAt].Codepoint == ' ' ? breakAt + 1 : breakAt;
                float shift = firstNext < output.Count ? output[firstNext].X : x;
                float maxOld = 0, maxNew = 0;
                for (int g = lineStart; g < breakAt; g++) maxOld = MathF.Max(maxOld, output[g].Size);
                for (int g = firstNext; g < output.Count; g++) maxNew = MathF.Max(maxNew, output[g].Size);
                if (firstNext != breakAt) output.RemoveAt(breakAt);
                lineWidths.Add(widthBefore);
                lineSizes.Add(maxOld > 0 ? maxOld : size);
                lineIndex++;
                paragraphOf?.Add(paragraphOf[^1]);
                for (int g = breakAt; g < output.Count; g++)
                {
                    var pg = output[g];
                    pg.X -= shift;
                    pg.Top = lineIndex;
                    output[g] = pg;
                }
                x -= shift;
                lineStart = breakAt;
                lineMax = maxNew;
                lastSpace = -1;
            }
            if (c.Codepoint == ' ') lastSpace = output.Count;
            output.Add(new PlacedGlyph { Codepoint = c.Codepoint, X = x, Top = lineIndex, Width = w, Size = size, Style = c.Style, Color = c.Color, OwnColor = c.OwnColor, Link = c.Link });
            x += w;
            lineMax = MathF.Max(lineMax, size);
        }
        lineWidths.Add(x);
        lineSizes.Add(lineMax > 0 ? lineMax : fontSize);
        if (letterSpacing != 0)
            for (int l = 0; l < lineWidths.Count; l++) if (lineWidths[l] > 0) lineWidths[l] = MathF.Max(0, lineWidths[l] - letterSpacing);

        bool truncated = false;
        if (maxLines > 0 && lineWidths.Count > maxLines)
        {
            truncated = true;
            int last = maxLines - 1;
            output.RemoveAll(g => (int)g.Top > last);
            lineWidths.RemoveRange(maxLines, lineWidths.Count - maxLines);
            lineSizes.RemoveRange(maxLines, lineSizes.Count - maxLines);
            // The last kept line gives up characters (and the spaces before them) until the ellipsis fits after it.
            var style = output.Count > 0 ? output[^1] : new PlacedGlyph { Size = fontSize };
            float dotsWidth = fonts.Advance(style.Style, Ellipsis) * style.Size;
            float End() => output.Count > 0 && (int)output[^1].Top == last ? output[^1].X + output[^1].Width - letterSpacing : 0;
            while (output.Count > 0 && (int)output[^1].Top == last && (End() + letterSpacing + dotsWidth > boxWidth + 0.01f || output[^1].Codepoint == ' '))
                output.RemoveAt(output.Count - 1);
            float at = End() + (output.Count > 0 && (int)output[^1].Top == last ? letterSpacing : 0);
            output.Add(style with { Codepoint = Ellipsis, X = at, Top = last, Width = dotsWidth, Link = -1 });
            lineWidths[last] = at + dotsWidth;
        }

        // Lines holding right-to-left text are put in display order.
        if (paragraphOf != null)
        {
            for (int g = 0; g < output.Count;)
            {
                int line = (int)output[g].Top, end = g;
                while (end < output.Count && (int)output[end].Top == line) end++;
                TextShaping.ReorderLine(output, g, end - g, TextShaping.StartsRightToLeft(chars, paragraphOf[line]));
                g = end;
            }
        }

        // Pass 2: line tops and alignment.
        int lines = lineWidths.Count;
        float total = 0;
        Span<float> tops = lines <= 64 ? stackalloc float[lines] : new float[lines];
        for (int l = 0; l < lines; l++)
        {
            tops[l] = total;
            total += lineSizes[l] * (l == lines - 1 ? 1f : lineSpacing);
        }
        float maxWidth = 0;
        foreach (var w in lineWidths) maxWidth = MathF.Max(maxWidth, w);
        int h = (int)anchor % 3, v = (int)anchor / 3;
        float top = v switch { 0 => boxHeight, 1 => (boxHeight + total) / 2, _ => total };
        for (int g = 0; g < output.Count; g++)
        {
            var pg = output[g];
            int l = (int)pg.Top;
            float lw = lineWidths[l];
            float left = h switch { 0 => 0, 1 => (boxWidth - lw) / 2, _ => boxWidth - lw };
            float baseline = top - tops[l] - lineSizes[l] * ascent;
            pg.X += left;
            pg.Top = baseline + pg.Size * ascent;
            output[g] = pg;
        }
        return new Result(maxWidth, total, lines, truncated);
    }
}
