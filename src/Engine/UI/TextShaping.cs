namespace Corvana.Engine;

/// <summary>
/// Right-to-left text for the UI: Arabic letters take their joined forms (initial, medial, final, isolated, and the
/// lam-alef ligatures) from the Unicode presentation-form blocks, which the UI font has, and each laid-out line is put
/// in display order with a small form of the bidirectional algorithm (right-to-left runs reversed, numbers and Latin
/// words inside them kept left to right, neutrals taking their neighbours' direction, brackets mirrored).
/// Text without right-to-left letters passes through untouched.
/// </summary>
public static class TextShaping
{
    // Joining of U+0621..U+064A: the four forms' first code point (isolated, final, initial, medial follow it) and
    // whether the letter joins the letter after it (dual-joining) or only the one before it (right-joining).
    private readonly record struct Forms(int First, bool Dual);

    private static readonly Dictionary<int, Forms> s_forms = BuildForms();

    private static Dictionary<int, Forms> BuildForms()
    {
        var d = new Dictionary<int, Forms>();
        // Letter, first presentation form, dual-joining.
        (int, int, bool)[] table =
        [
            (0x0621, 0xFE80, false), // hamza: isolated only
            (0x0622, 0xFE81, false), (0x0623, 0xFE83, false), (0x0624, 0xFE85, false), (0x0625, 0xFE87, false),
            (0x0626, 0xFE89, true), (0x0627, 0xFE8D, false), (0x0628, 0xFE8F, true), (0x0629, 0xFE93, false),
            (0x062A, 0xFE95, true), (0x062B, 0xFE99, true), (0x062C, 0xFE9D, true), (0x062D, 0xFEA1, true),
            (0x062E, 0xFEA5, true), (0x062F, 0xFEA9, false), (0x0630, 0xFEAB, false), (0x0631, 0xFEAD, false),
            (0x0632, 0xFEAF, false), (0x0633, 0xFEB1, true), (0x0634, 0xFEB5, true), (0x0635, 0xFEB9, true),
            (0x0636, 0xFEBD, true), (0x0637, 0xFEC1, true), (0x0638, 0xFEC5, true), (0x0639, 0xFEC9, true),
            (0x063A, 0xFECD, true), (0x0641, 0xFED1, true), (0x0642, 0xFED5, true), (0x0643, 0xFED9, true),
            (0x0644, 0xFEDD, true), (0x0645, 0xFEE1, true), (0x0646, 0xFEE5, true), (0x0647, 0xFEE9, true),
            (0x0648, 0xFEED, false), (0x0649, 0xFEEF, false), (0x064A, 0xFEF1, true),
            // Persian and Urdu letters (presentation forms A).
            (0x067E, 0xFB56, true), (0x0686, 0xFB7A, true), (0x0698, 0xFB8A, false), (0x06A9, 0xFB8E, true),
            (0x06AF, 0xFB92, true), (0x06CC, 0xFBFC, true),
        ];
        foreach (var (letter, first, dual) in table) d[letter] = new Forms(first, dual);
        return d;
    }

    private const int Lam = 0x0644, Tatweel = 0x0640;

    /// <summary>Lam followed by an alef: the ligature's isolated form (its final form is the next code point).</summary>
    private static int LamAlef(int alef) => alef switch
    {
        0x0622 => 0xFEF5,
        0x0623 => 0xFEF7,
        0x0625 => 0xFEF9,
        0x0627 => 0xFEFB,
        _ => 0,
    };

    /// <summary>Combining marks over or under a letter: they do not break the joining of the letters around them.</summary>
    private static bool IsMark(int c) => c is >= 0x064B and <= 0x065F or 0x0670 or >= 0x06D6 and <= 0x06ED or >= 0x0591 and <= 0x05C7;

    private static bool IsArabic(int c) => c is >= 0x0600 and <= 0x06FF;

    /// <summary>Replaces Arabic letters by their joined forms in place (a lam-alef pair becomes one ligature).</summary>
    public static void Shape(List<TextChar> chars)
    {
        bool any = false;
        foreach (var c in chars) if (IsArabic(c.Codepoint)) { any = true; break; }
        if (!any) return;
        var original = new int[chars.Count];
        for (int i = 0; i < chars.Count; i++) original[i] = chars[i].Codepoint;
        var drop = new bool[chars.Count];

        // Whether the letter at i joins the letter before it, and whether it can join the one after it.
        bool JoinsAfter(int i) => original[i] == Tatweel || (s_forms.TryGetValue(original[i], out var f) && f.Dual);
        bool Joins(int i) => original[i] == Tatweel || s_forms.ContainsKey(original[i]) && original[i] != 0x0621;
        int Prev(int i) { for (int j = i - 1; j >= 0; j--) if (!drop[j] && !IsMark(original[j])) return j; return -1; }
        int Next(int i) { for (int j = i + 1; j < original.Length; j++) if (!IsMark(original[j])) return j; return -1; }

        for (int i = 0; i < chars.Count; i++)
        {
            int cp = original[i];
            if (drop[i] || !s_forms.TryGetValue(cp, out var forms)) continue;
            int p = Prev(i), n = Next(i);
            bool fromPrev = p >= 0 && Joins(i) && JoinsAfter(p);
            var tc = chars[i];
            if (cp == Lam && n >= 0 && LamAlef(original[n]) is var lig and not 0)
            {
                tc.Codepoint = fromPrev ? lig + 1 : lig;
                chars[i] = tc;
                drop[n] = true;
                // The ligature ends in an alef: it joins nothing after it.
                original[i] = 0x0627;
                continue;
            }
            bool toNext = forms.Dual && n >= 0 && Joins(n);
            int form = (fromPrev, toNext) switch
            {
                (false, false) => 0,
                (true, false) => 1,
                (false, true) => 2,
                _ => 3,
            };
            tc.Codepoint = forms.First + form;
            chars[i] = tc;
        }
        for (int i = chars.Count - 1; i >= 0; i--) if (drop[i]) chars.RemoveAt(i);
    }

    private enum Dir : byte { Neutral, Left, Right, Number }

    private static Dir Kind(int c)
    {
        if (c is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF)
            return c is >= 0x0660 and <= 0x0669 or >= 0x06F0 and <= 0x06F9 ? Dir.Number : IsMark(c) ? Dir.Neutral : Dir.Right;
        if (c is >= '0' and <= '9') return Dir.Number;
        if (c < 0x80) return char.IsAsciiLetter((char)c) ? Dir.Left : Dir.Neutral;
        if (c > 0xFFFF) return Dir.Left;
        var cat = char.GetUnicodeCategory((char)c);
        return cat is System.Globalization.UnicodeCategory.UppercaseLetter or System.Globalization.UnicodeCategory.LowercaseLetter
            or System.Globalization.UnicodeCategory.TitlecaseLetter or System.Globalization.UnicodeCategory.ModifierLetter
            or System.Globalization.UnicodeCategory.OtherLetter or System.Globalization.UnicodeCategory.LetterNumber
            ? Dir.Left : Dir.Neutral;
    }

    /// <summary>Whether any character of the text is written right to left.</summary>
    public static bool HasRightToLeft(List<TextChar> chars)
    {
        foreach (var c in chars) if (Kind(c.Codepoint) == Dir.Right) return true;
        return false;
    }

    /// <summary>The paragraph's direction: that of its first letter (true: right to left).</summary>
    public static bool StartsRightToLeft(List<TextChar> chars, int from)
    {
        for (int i = from; i < chars.Count && chars[i].Codepoint != '\n'; i++)
        {
            var k = Kind(chars[i].Codepoint);
            if (k == Dir.Left) return false;
            if (k == Dir.Right) return true;
        }
        return false;
    }

    private static int Mirror(int c) => c switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<',
        '\u00AB' => '\u00BB', '\u00BB' => '\u00AB', '\u2039' => '\u203A', '\u203A' => '\u2039',
        _ => c,
    };

    /// <summary>
    /// Puts one laid-out line (<paramref name="count"/> glyphs from <paramref name="start"/>, in reading order, X from 0)
    /// in display order and places them left to right again.
    /// </summary>
    public static void ReorderLine(List<PlacedGlyph> glyphs, int start, int count, bool rightToLeft)
    {
        if (count == 0) return;
        int para = rightToLeft ? 1 : 0;
        var kinds = new Dir[count];
        bool anyRight = false;
        for (int i = 0; i < count; i++) { kinds[i] = Kind(glyphs[start + i].Codepoint); anyRight |= kinds[i] == Dir.Right; }
        if (!anyRight && !rightToLeft) return;

        // Numbers after a right-to-left letter belong to it (they still read left to right, one level up).
        var levels = new int[count];
        var strong = new Dir[count]; // the direction each non-neutral counts as for the neutrals beside it
        Dir last = rightToLeft ? Dir.Right : Dir.Left;
        for (int i = 0; i < count; i++)
        {
            switch (kinds[i])
            {
                case Dir.Right: levels[i] = 1; strong[i] = Dir.Right; last = Dir.Right; break;
                case Dir.Left: levels[i] = para == 0 ? 0 : 2; strong[i] = Dir.Left; last = Dir.Left; break;
                case Dir.Number:
                    levels[i] = last == Dir.Right || para == 1 ? 2 : 0;
                    strong[i] = last == Dir.Right ? Dir.Right : Dir.Left;
                    break;
            }
        }
        Dir edge = rightToLeft ? Dir.Right : Dir.Left;
        for (int i = 0; i < count;)
        {
            if (kinds[i] != Dir.Neutral) { i++; continue; }
            int j = i;
            while (j < count && kinds[j] == Dir.Neutral) j++;
            Dir before = i > 0 ? strong[i - 1] : edge, after = j < count ? strong[j] : edge;
            int level = before == after ? (before == Dir.Right ? 1 : para == 0 ? 0 : 2) : para;
            for (int k = i; k < j; k++) levels[k] = level;
            i = j;
        }

        var order = new int[count];
        for (int i = 0; i < count; i++) order[i] = i;
        int max = levels.Max();
        for (int level = max; level >= 1; level--)
        {
            for (int i = 0; i < count;)
            {
                if (levels[order[i]] < level) { i++; continue; }
                int j = i;
                while (j < count && levels[order[j]] >= level) j++;
                Array.Reverse(order, i, j - i);
                i = j;
            }
        }

        var line = new PlacedGlyph[count];
        for (int i = 0; i < count; i++) line[i] = glyphs[start + i];
        float x = line[0].X;
        for (int i = 0; i < count; i++)
        {
            var g = line[order[i]];
            if ((levels[order[i]] & 1) == 1) g.Codepoint = Mirror(g.Codepoint);
            g.X = x;
            x += g.Width;
            glyphs[start + i] = g;
        }
    }
}
