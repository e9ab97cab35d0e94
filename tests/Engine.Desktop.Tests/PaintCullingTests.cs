using System.Numerics;
using static Corvana.Engine.Desktop.Tests.TestUi;

namespace Corvana.Engine.Desktop.Tests;

/// <summary>
/// Drawing leaves out what cannot show: glyphs of a long text and pictures of a long list that lie wholly outside
/// the screen or the mask of their scrolled view. Headless (450×800 screen), drawn through a recording painter.
/// </summary>
public sealed class PaintCullingTests
{
    private sealed class Recorder : IUiPainter
    {
        public readonly List<(int Codepoint, Vector2 TopLeft, float Size)> Glyphs = new();
        public readonly List<Rect> Pictures = new();
        public void FillRect(Rect rect, Color color, float cornerRadius = 0) => Pictures.Add(rect);
        public void OutlineRect(Rect rect, Color color, float thickness, float cornerRadius = 0) => Pictures.Add(rect);
        public void DrawTexture(Texture texture, Rect rect, Rect uv, Color color) => Pictures.Add(rect);
        public void DrawTriangles(Texture? texture, ReadOnlySpan<UiVertex> vertices, Color color) { }
        public void DrawGlyph(FontStyle style, int codepoint, Vector2 topLeft, float size, Color color) => Glyphs.Add((codepoint, topLeft, size));
        public void SetClip(Rect? clip) { }
        public void SetScale(float pixelsPerUnit) { }
    }

    private static bool Meets(Rect a, float x0, float y0, float x1, float y1) => x1 > a.X && x0 < a.XMax && y1 > a.Y && y0 < a.YMax;

    /// <summary>The label's glyphs (not spaces) whose line box reaches into an area.</summary>
    private static List<(int, Vector2)> GlyphsIn(Label label, Rect area)
    {
        var r = label.Object.Rect.CanvasRect;
        return label.Glyphs.Where(g => g.Codepoint != ' ')
            .Where(g => Meets(area, r.X + g.X, r.Y + g.Top - g.Size * 1.15f, r.X + g.X + g.Width, r.Y + g.Top))
            .Select(g => (g.Codepoint, new Vector2(r.X + g.X, r.Y + g.Top))).ToList();
    }

    [Theory]
    // the view's text scrolled so that the view shows lines from its start, its middle and its end
    [InlineData(0.0f)]
    [InlineData(0.5f)]
    [InlineData(1.0f)]
    public void A_long_text_in_a_scrolled_view_draws_the_lines_that_show_and_not_the_thousands_that_do_not(float scrolled)
    {
        OwnGame.Run(game =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddBehaviour<Canvas>();
            var view = Child(canvas, "View", 40, 300, 600, 400);
            view.AddBehaviour<RectMask>();
            const int Lines = 3000;
            var text = string.Join("\n", Enumerable.Range(0, Lines).Select(i => $"Line {i:D4} of a long description"));
            var textObject = Child(view, "Text", 0, 0, 600, 10);
            var label = textObject.AddBehaviour<Label>();
            label.FontSize = 24;
            label.Text = text;
            game.Step();
            float height = label.Glyphs.Max(g => g.Top) - label.Glyphs.Min(g => g.Top - g.Size * 1.15f);
            // the text's top sits `scrolled` of its overflow above the view's top
            textObject.Rect.SizeDelta = new Vector2(600, height);
            textObject.Rect.AnchoredPosition = new Vector2(0, 400 - height + scrolled * (height - 400));
            game.Step();

            var painter = new Recorder();
            UiSystem.Of(game).Paint(painter);

            var mask = view.Rect.CanvasRect;
            var shows = GlyphsIn(label, mask);
            var drawn = painter.Glyphs.Select(g => (g.Codepoint, g.TopLeft)).ToHashSet();
            Assert.NotEmpty(shows);
            Assert.All(shows, g => Assert.Contains(g, drawn));
            // a margin of a line either way, not the whole text
            var near = GlyphsIn(label, new Rect(mask.X - 50, mask.Y - 50, mask.Width + 100, mask.Height + 100));
            Assert.All(drawn, g => Assert.Contains(g, near));
            Assert.True(painter.Glyphs.Count < label.Glyphs.Count / 50, $"{painter.Glyphs.Count} of {label.Glyphs.Count} glyphs drawn");
        });
    }

    [Fact]
    public void Pictures_of_a_long_list_are_drawn_where_the_view_and_the_screen_show_them_and_a_turned_text_is_drawn_whole()
    {
        OwnGame.Run(game =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddBehaviour<Canvas>();
            var view = Child(canvas, "View", 0, 200, 750, 500);
            view.AddBehaviour<RectMask>();
            var content = Child(view, "Content", 0, -9500, 750, 10000);
            var cards = new List<SceneObject>();
            for (int i = 0; i < 100; i++)
            {
                var card = Child(content, $"Card{i}", 20, 10000 - (i + 1) * 100, 710, 90);
                card.AddBehaviour<Image>();
                cards.Add(card);
            }
            // a picture half off the screen's left edge, one wholly off it, and a turned label below the screen
            var half = Child(canvas, "Half", -50, 900, 100, 100); half.AddBehaviour<Image>();
            var off = Child(canvas, "Off", -500, 900, 100, 100); off.AddBehaviour<Image>();
            var turned = Child(canvas, "Turned", 100, -60, 300, 40);
            turned.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            var turnedLabel = turned.AddBehaviour<Label>();
            turnedLabel.Text = "SIDEWAYS";
            turnedLabel.Wrap = false;
            game.Step();

            var painter = new Recorder();
            UiSystem.Of(game).Paint(painter);

            var mask = view.Rect.CanvasRect;
            var expected = cards.Select(c => c.Rect.CanvasRect).Where(r => Meets(mask, r.X, r.Y, r.XMax, r.YMax)).ToList();
            Assert.Equal(5, expected.Count); // cards 0 to 4 show in the 500-unit view
            foreach (var r in expected) Assert.Contains(r, painter.Pictures);
            Assert.Contains(half.Rect.CanvasRect, painter.Pictures);
            Assert.DoesNotContain(off.Rect.CanvasRect, painter.Pictures);
            Assert.Equal(expected.Count + 1, painter.Pictures.Count);
            Assert.Equal("SIDEWAYS".Length, painter.Glyphs.Count);
        });
    }
}
