using System.Numerics;
using Corvana.TestSupport;
using Xunit.Abstractions;

namespace Corvana.Engine.Desktop.Tests;

/// <summary>Titles and captions in Japanese, Chinese, Arabic and Hebrew: laid out, shaped, ordered and drawn.</summary>
public sealed class WorldScriptTextTests(ITestOutputHelper output)
{
    private static List<TextChar> Chars(string text)
    {
        var chars = new List<TextChar>();
        RichText.Expand(text, true, Color.White, chars, new List<string>());
        TextShaping.Shape(chars);
        return chars;
    }

    private static int[] Codes(IEnumerable<TextChar> chars) => chars.Select(c => c.Codepoint).ToArray();

    [Theory]
    // beh yeh teh: initial, medial, final
    [InlineData("\u0628\u064A\u062A", new[] { 0xFE91, 0xFEF4, 0xFE96 })]
    // lam alef: one ligature; seen lam alef meem: seen initial, the ligature's final form, meem alone after the alef
    [InlineData("\u0644\u0627", new[] { 0xFEFB })]
    [InlineData("\u0633\u0644\u0627\u0645", new[] { 0xFEB3, 0xFEFC, 0xFEE1 })]
    // dal joins only the letter before it: dal alone, then beh alone
    [InlineData("\u062F\u0628", new[] { 0xFEA9, 0xFE8F })]
    // a space ends a word's joining; Latin text is left as it is
    [InlineData("\u0628\u0628 \u0628", new[] { 0xFE91, 0xFE90, ' ', 0xFE8F })]
    [InlineData("Hello", new int[] { 'H', 'e', 'l', 'l', 'o' })]
    public void Arabic_letters_take_their_joined_forms(string text, int[] expected) =>
        Assert.Equal(expected, Codes(Chars(text)));

    private static int[] Visual(string text)
    {
        var glyphs = new List<PlacedGlyph>();
        TextLayout.Place(Chars(text), 28, 1.3f, false, TextAnchor.UpperLeft, 2000, 400, glyphs);
        // Display order is left to right on the line, and nothing overlaps.
        for (int i = 1; i < glyphs.Count; i++) Assert.True(glyphs[i].X >= glyphs[i - 1].X + glyphs[i - 1].Width - 0.01f);
        return glyphs.Select(g => g.Codepoint).ToArray();
    }

    [Theory]
    // A right-to-left paragraph: the word reads from the right, the year inside it still left to right.
    [InlineData("\u0628\u064A\u062A 2027", new[] { '2', '0', '2', '7', ' ', 0xFE96, 0xFEF4, 0xFE91 })]
    // A left-to-right paragraph keeps its Latin order around the Arabic word.
    [InlineData("Hi \u0628\u064A\u062A!", new[] { 'H', 'i', ' ', 0xFE96, 0xFEF4, 0xFE91, '!' })]
    // Brackets around a right-to-left word are mirrored so that they still enclose it.
    [InlineData("(\u0628\u064A\u062A)", new[] { '(', 0xFE96, 0xFEF4, 0xFE91, ')' })]
    // Hebrew reads from the right too.
    [InlineData("\u05E9\u05DC\u05D5\u05DD", new[] { 0x05DD, 0x05D5, 0x05DC, 0x05E9 })]
    [InlineData("Ottar Lund 20:10", new int[] { 'O', 't', 't', 'a', 'r', ' ', 'L', 'u', 'n', 'd', ' ', '2', '0', ':', '1', '0' })]
    public void Right_to_left_text_is_drawn_in_display_order(string text, int[] expected) =>
        Assert.Equal(expected, Visual(text));

    [Fact]
    public void Chinese_and_Japanese_characters_lay_out_at_the_fallback_faces_width_and_wrap_between_them()
    {
        var fonts = FontLibrary.Shared;
        var face = fonts.FaceFor(FontStyle.Bold, '日');
        Assert.NotNull(face);
        Assert.True(face!.HasGlyph('日'), $"{face.Path} draws 日");
        Assert.Contains("Droid", face.Path);
        // Full-width characters: about as wide as the line is high, all alike.
        float w = fonts.Advance(FontStyle.Normal, '日');
        Assert.InRange(w, 0.7f, 1.1f);
        Assert.Equal(w, fonts.Advance(FontStyle.Normal, '語'), 3);
        // Latin keeps the UI face.
        Assert.Contains("DejaVuSans-Bold", fonts.FaceFor(FontStyle.Bold, 'A')!.Path);
        var glyphs = new List<PlacedGlyph>();
        var r = TextLayout.Place(Chars("東京の夜のポスター展"), 40, 1.3f, true, TextAnchor.UpperLeft, 200, 400, glyphs);
        Assert.True(r.Lines >= 2, $"{r.Lines} lines");
        Assert.All(glyphs, g => Assert.InRange(g.X + g.Width, 0, 200.01f));
    }

    private static SceneObject Text(SceneObject canvas, string text, float y, FontStyle style = FontStyle.Normal)
    {
        var o = new SceneObject(text);
        o.Transform.SetParent(canvas.Transform);
        o.Rect.AnchorMin = o.Rect.AnchorMax = o.Rect.Pivot = Vector2.Zero;
        o.Rect.AnchoredPosition = new Vector2(50, y);
        o.Rect.SizeDelta = new Vector2(650, 160);
        var label = o.AddBehaviour<Label>();
        label.Text = text;
        label.FontSize = 120;
        label.Style = style;
        label.Wrap = false;
        label.Color = Color.White;
        return o;
    }

    /// <summary>Ink (bright pixels) of one label's box in the screenshot, as a mask; the window is 450×800, 0.6 px a unit.</summary>
    private static bool[,] Ink(Texture2D shot, float canvasY)
    {
        int x0 = 30, y0 = 800 - (int)((canvasY + 160) * 0.6f), w = 390, h = 96;
        var mask = new bool[w, h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, _) = shot.GetPixel(x0 + x, y0 + y).ToBytes();
                mask[x, y] = r + g + b > 3 * 128;
            }
        return mask;
    }

    private static int Count(bool[,] m) { int n = 0; foreach (var b in m) if (b) n++; return n; }

    [Fact]
    public void Japanese_and_Arabic_titles_are_drawn_with_their_own_letters_joined_and_from_the_right()
    {
        TestDisplay.Ensure();
        string folder = TestArtifacts.Folder("artifacts/world-script-text");
        string shot = Path.Combine(folder, "titles.png");
        int single = 0;
        OwnGame.Run(game =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddBehaviour<Canvas>();
            Text(canvas, "???", 1100);
            Text(canvas, "日本語", 900, FontStyle.Bold);
            // beh alef: read from the right, the alef's tall stroke stands at the left end
            Text(canvas, "\u0628\u0627", 700);
            // beh yeh teh: one joined word
            Text(canvas, "\u0628\u064A\u062A", 500);
            var host = new WindowHost { Sound = false, ExitScreenshot = shot };
            host.AfterDraw = _ => single = host.SingleGlyphs;
            Assert.Equal(0, host.Run(game, 3));
        });
        var t = Texture2D.Decode(shot);
        Assert.Equal((450, 800), (t.Width, t.Height));
        var question = Ink(t, 1100);
        var japanese = Ink(t, 900);
        var arabic = Ink(t, 700);
        var word = Ink(t, 500);
        int q = Count(question), j = Count(japanese);
        int differ = 0;
        for (int x = 0; x < question.GetLength(0); x++)
            for (int y = 0; y < question.GetLength(1); y++)
                if (question[x, y] != japanese[x, y]) differ++;
        output.WriteLine($"ink: ??? {q}, 日本語 {j}, differing {differ}; glyphs made outside the atlases: {single}");
        // Three dense characters, not three question marks.
        Assert.True(j > 2 * q, $"日本語 has {j} ink pixels, ??? {q}");
        Assert.True(differ > q, $"{differ} pixels differ from the question marks");
        Assert.True(single >= 7, $"{single} glyphs drawn from outside the atlases");

        // beh alef from the right: the topmost ink (the alef's top) lies in the left half of the word.
        var (left, right, top) = Bounds(arabic);
        int topX = Enumerable.Range(left, right - left + 1).First(x => arabic[x, top]);
        Assert.True(right - left > 20, $"the word spans {left}..{right}");
        Assert.True(topX < (left + right) / 2, $"the alef's top at x {topX}, word {left}..{right}");

        // beh yeh teh joined: one stroke of ink (the dots apart) runs across most of the word.
        var (wl, wr, _) = Bounds(word);
        int widest = WidestStroke(word);
        Assert.True(widest > 0.8 * (wr - wl + 1), $"the widest connected stroke spans {widest} px of a word {wr - wl + 1} px wide");
    }

    /// <summary>The width of the widest 8-connected piece of ink.</summary>
    private static int WidestStroke(bool[,] m)
    {
        int w = m.GetLength(0), h = m.GetLength(1), widest = 0;
        var seen = new bool[w, h];
        var stack = new Stack<(int, int)>();
        for (int x0 = 0; x0 < w; x0++)
            for (int y0 = 0; y0 < h; y0++)
            {
                if (!m[x0, y0] || seen[x0, y0]) continue;
                int lo = x0, hi = x0;
                stack.Push((x0, y0));
                seen[x0, y0] = true;
                while (stack.Count > 0)
                {
                    var (x, y) = stack.Pop();
                    lo = Math.Min(lo, x); hi = Math.Max(hi, x);
                    for (int dx = -1; dx <= 1; dx++)
                        for (int dy = -1; dy <= 1; dy++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if (nx < 0 || ny < 0 || nx >= w || ny >= h || seen[nx, ny] || !m[nx, ny]) continue;
                            seen[nx, ny] = true;
                            stack.Push((nx, ny));
                        }
                }
                widest = Math.Max(widest, hi - lo + 1);
            }
        return widest;
    }

    private static (int Left, int Right, int Top) Bounds(bool[,] m)
    {
        int left = int.MaxValue, right = -1, top = int.MaxValue;
        for (int x = 0; x < m.GetLength(0); x++)
            for (int y = 0; y < m.GetLength(1); y++)
                if (m[x, y]) { left = Math.Min(left, x); right = Math.Max(right, x); top = Math.Min(top, y); }
        Assert.True(right >= 0, "ink was drawn");
        return (left, right, top);
    }
}
