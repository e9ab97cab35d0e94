using ApiManagement;
using Corvana.ContentServer;
using Corvana.Engine;

namespace Corvana.App.Tests.Shell;

/// <summary>
/// Covers of a long catalogue: each card keeps its cover at the size it draws it, and only while it is on screen or
/// near it, so memory follows what the screen shows rather than the number of projects.
/// </summary>
public class CardCoverTests
{
    private const int Projects = 80, CoverSize = 512;

    private static Action<PublishedApp> ManyProjects => app =>
    {
        var list = app.Contents[0].Projects;
        list.Clear();
        for (int i = 0; i < Projects; i++)
            list.Add(new ProjectRecord { Id = 1000 + i, Name = "Poster " + i, SceneName = "Plain", Status = "Production", TemplateName = "Object", ImageUrl = "covers/big.png" });
    };

    private static RawImage Cover(SceneObject card) => card.FindChild("ImageMask")!.GetBehaviourInChildren<RawImage>()!;

    [Fact]
    public void A_long_catalogue_keeps_small_covers_for_the_cards_near_the_screen_only()
    {
        var art = CoverArt.Make(CoverSize, "#F0A040", "#204060", "#F2F4F7", 7, rings: true);
        using var w = new ShellWorld(tweak: ManyProjects, bucket: core => core.WriteBucketFile("covers/big.png", art));
        var cards = w.Projects.liveList!.Transform.Children.Select(c => c.Object).ToList();
        Assert.Equal(Projects, cards.Count);
        float scale = w.Canvas.GetBehaviour<Canvas>()!.ScaleFactor;
        var shown = new HashSet<Texture>(ReferenceEqualityComparer.Instance);

        void Look()
        {
            foreach (var card in cards)
                if (Cover(card).Texture is { } t) shown.Add(t);
        }

        // The first cards show their cover, no larger than the card draws it (the 512 px picture fills a box of
        // about 187 x 163 pixels in this window) and still the picture: its mean colour is the source's.
        w.Pump(3);
        var first = Cover(cards[0]);
        Assert.NotNull(first.Texture);
        var box = first.Object.Parent!.Rect.CanvasRect;
        int boxW = (int)MathF.Ceiling(box.Width * scale), boxH = (int)MathF.Ceiling(box.Height * scale);
        var texture = (Texture2D)first.Texture!;
        Assert.InRange(texture.Width, Math.Max(boxW, boxH), Math.Max(boxW, boxH) + 1);
        Assert.Equal(texture.Width, texture.Height);
        var source = Texture2D.Decode(art);
        for (int k = 0; k < 3; k++) Assert.Equal(Mean(source, k), Mean(texture, k), 2.0);
        // Cards far below the screen hold no texture.
        Assert.Null(Cover(cards[^1]).Texture);
        Look();
        Assert.InRange(cards.Count(c => Cover(c).Texture != null), 4, 20);

        // Scrolled to the end: the last cards have their covers, the first ones gave theirs back, and the textures
        // were passed on from card to card rather than made anew for each.
        foreach (int i in new[] { 20, 40, 60, Projects - 1 })
        {
            w.ScrollIntoView(cards[i]);
            w.Pump(10);
            Look();
        }
        Assert.NotNull(Cover(cards[^1]).Texture);
        Assert.Null(Cover(cards[0]).Texture);
        Assert.InRange(cards.Count(c => Cover(c).Texture != null), 4, 20);
        Assert.True(shown.Count < Projects / 2, shown.Count + " textures for " + Projects + " cards");

        // Back at the top, the first card shows its cover again.
        foreach (int i in new[] { 60, 40, 20, 0 }) w.ScrollIntoView(cards[i]);
        w.Pump(3);
        Assert.NotNull(Cover(cards[0]).Texture);
    }

    private static double Mean(Texture2D t, int channel)
    {
        long sum = 0;
        for (int i = channel; i < t.Pixels.Length; i += 4) sum += t.Pixels[i];
        return sum / (double)(t.Width * t.Height);
    }

    [Theory]
    [InlineData(512, 512, 187, 163, 187, 187)] // a square cover in a wide box: its width decides
    [InlineData(1024, 512, 200, 200, 400, 200)] // a wide cover in a square box: its height decides
    [InlineData(4, 4, 187, 163, 4, 4)]         // never scaled up
    [InlineData(600, 900, 397, 259, 397, 596)]
    public void A_cover_is_kept_just_large_enough_to_fill_its_box(int sw, int sh, int boxW, int boxH, int w, int h) =>
        Assert.Equal((w, h), CardCover.FitSize(sw, sh, boxW, boxH));

    [Fact]
    public void Scaling_down_averages_the_pixels_each_target_pixel_covers()
    {
        // 4 x 2: a black and a white column pair; to 2 x 1 each pixel is the mean of its 2 x 2 block.
        byte[] px = new byte[4 * 2 * 4];
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 4; x++)
            {
                int i = (y * 4 + x) * 4;
                byte v = (byte)(x < 2 ? (x + y) * 40 : 200);
                px[i] = v; px[i + 1] = (byte)(255 - v); px[i + 2] = 10; px[i + 3] = 255;
            }
        var small = CardCover.Downscale(px, 4, 2, 2, 1);
        Assert.Equal(new byte[] { 40, 215, 10, 255, 200, 55, 10, 255 }, small);
    }
}
