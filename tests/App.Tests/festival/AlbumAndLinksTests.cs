/*
 * Tests paging through a photo album, taps on links in a label, buttons that open artist pages,
 * and setting the wall clock. The album tests build their objects with Album, step the world, then
 * use Press and Shown, which both act on the one active page. The other tests read what the
 * simulated device holds: the addresses it opened or its current time. Each test creates its own
 * FestivalWorld before it touches any scene object.
 */
using System.Numerics;
using Corvana.Engine;

namespace Corvana.App.Tests.festival;

[Collection("festival")]
public sealed class AlbumAndLinksTests(FestivalMedia media)
{
    /// <summary>
    /// Sets the album up but does not step the world: callers step once before they use Shown or
    /// Press. Picture i is 1 + i pixels wide.
    /// </summary>
    private static (PhotoAlbumController Album, Texture2D[] Pictures) Album(int pictures)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddBehaviour<Canvas>();
        var template = new SceneObject("Page template");
        // The template hangs under the canvas, not under the album, so it is not among the
        // children that Shown and Press search.
        template.Transform.SetParent(canvas.Transform);
        template.SetActive(false);
        // The order matters: Picture comes first, so Shown finds its Image ahead of the buttons'
        // own, and Back and Forward become buttons 0 and 1 for Press.
        foreach (var part in new[] { "Picture", "Back", "Forward" })
        {
            var o = new SceneObject(part);
            o.Transform.SetParent(template.Transform);
            o.AddBehaviour<Image>();
            if (part != "Picture") o.AddBehaviour<Button>();
        }
        var albumObject = new SceneObject("Album");
        albumObject.Transform.SetParent(canvas.Transform);
        var album = albumObject.AddBehaviour<PhotoAlbumController>();
        var textures = Enumerable.Range(0, pictures).Select(i => new Texture2D(1 + i, 1, "picture " + i)).ToArray();
        album.pages = textures;
        album.pageTemplate = template;
        return (album, textures);
    }

    private static Texture? Shown(PhotoAlbumController album)
    {
        // Single throws unless exactly one page is active, so each call also checks that paging
        // left neither two pages showing nor none.
        var page = album.Object.Transform.Children.Single(c => c.Object.ActiveSelf).Object;
        return page.GetBehaviourInChildren<Image>()!.Texture;
    }

    private static void Press(PhotoAlbumController album, int button)
    {
        var page = album.Object.Transform.Children.Single(c => c.Object.ActiveSelf).Object;
        page.GetBehavioursInChildren<Button>()[button].Press();
    }

    [Fact]
    public void An_album_of_three_starts_on_the_first_picture_and_steps_to_the_last_and_back()
    {
        using var w = new FestivalWorld(media);
        var (album, pictures) = Album(3);
        w.Step();
        Assert.Equal(3, album.pageList.Count);
        Assert.Equal(3, album.Object.Transform.Children.Count);
        // Built in reverse: picture k on child N - 1 - k.
        for (int k = 0; k < 3; k++)
            Assert.Same(pictures[k], album.Object.Transform.Children[2 - k].Object.GetBehaviourInChildren<Image>(true)!.Texture);
        Assert.Same(pictures[0], Shown(album));
        Press(album, 0); // back from the first picture: nothing changes
        Assert.Same(pictures[0], Shown(album));
        Press(album, 1);
        Assert.Same(pictures[1], Shown(album));
        Press(album, 1);
        Assert.Same(pictures[2], Shown(album));
        w.Log.Clear();
        Press(album, 1);
        Assert.Same(pictures[2], Shown(album));
        Assert.Equal(["Last page reached"], w.Log.Messages);
        Press(album, 0);
        Assert.Same(pictures[1], Shown(album));
        // Picture 2 sits on child 0, so going back logs index 0 and enables child 1, which holds
        // picture 1.
        Assert.Equal(["Last page reached", "Sibling index: 0", "Enabling 1"], w.Log.Messages);
        Press(album, 0);
        Assert.Same(pictures[0], Shown(album));
    }

    [Fact]
    public void An_album_of_one_shows_it_whatever_is_pressed()
    {
        using var w = new FestivalWorld(media);
        var (album, pictures) = Album(1);
        w.Step();
        Press(album, 1);
        Press(album, 0);
        Assert.Same(pictures[0], Shown(album));
        // The only page has sibling index 0, so Back logs 1 as the page to enable although the
        // album has no such child; the picture has to stay visible all the same.
        Assert.Equal(["Last page reached", "Sibling index: 0", "Enabling 1"], w.Log.Messages);
    }

    [Fact]
    public void A_tap_on_a_link_of_the_label_opens_it_and_a_tap_beside_the_links_opens_nothing()
    {
        using var w = new FestivalWorld(media, true, FestivalScene.Json);
        w.WriteCatalogue(FestivalScene.Catalogue);
        w.Step(2);
        var label = w.Object("Links").GetBehaviour<Label>()!;
        var canvas = w.Object("Canvas").GetBehaviour<Canvas>()!;
        var glyph = label.Glyphs.First(g => g.Link >= 0);
        var rect = label.Object.Rect.CanvasRect;
        // Aims at the middle of the first linked glyph: half its width to the right and half its
        // size below its top, offset by the label's corner.
        var onLink = canvas.CanvasToScreen(new Vector2(rect.X + glyph.X + glyph.Width / 2, rect.Y + glyph.Top - glyph.Size / 2));
        // Keeps the link's height but takes the x of the label's last glyph, which lies outside
        // the links.
        var beside = canvas.CanvasToScreen(new Vector2(rect.X + label.Glyphs[^1].X, rect.Y + glyph.Top - glyph.Size / 2));
        w.Log.Clear();
        w.Tap(onLink);
        Assert.Equal(["https://halvind.example/tickets"], w.Game.Device.OpenedUrls);
        w.Tap(beside);
        Assert.Single(w.Game.Device.OpenedUrls);
        Assert.Equal(1, w.Count("No lnk clicked"));
        Assert.Equal(0, w.Count("Dispatching tap event")); // a tap on the label stays in the UI
    }

    [Fact]
    public void The_link_buttons_open_the_four_artists_pages_on_the_streaming_service()
    {
        using var w = new FestivalWorld(media);
        var o = new SceneObject("Links");
        var tobrin = o.AddBehaviour<SpotifyTobrin>();
        var varnet = o.AddBehaviour<SpotifyVarnet>();
        tobrin.TobrinMusic();
        tobrin.DulcayMusic();
        tobrin.QuilbyMusic();
        varnet.VarnetMusic();
        var urls = w.Game.Device.OpenedUrls;
        Assert.Equal(4, urls.Distinct().Count());
        foreach (var url in urls)
        {
            Assert.StartsWith(HalvindEdition.StreamingHost + "/artist/", url);
            // What follows the common prefix must be a bare id, so a query string or a further
            // path segment would fail the checks below.
            string id = url[(HalvindEdition.StreamingHost + "/artist/").Length..];
            Assert.Equal(22, id.Length);
            Assert.True(id.All(char.IsAsciiLetterOrDigit), id);
        }
    }

    [Theory]
    [InlineData("2027-06-18T20:30", true)]
    [InlineData("2027-06-18 20:30", true)]
    [InlineData("half past eight", false)]
    public void The_wall_clock_can_start_at_a_given_time_and_runs_on_with_the_game(string text, bool ok)
    {
        using var w = new FestivalWorld(media);
        // Cleared first, so that a value found afterwards can only come from SetWallClock;
        // unreadable text has to leave it null.
        w.Game.Device.ClockOverride = null;
        Assert.Equal(ok, Program.SetWallClock(w.Game, text));
        if (!ok) { Assert.Null(w.Game.Device.ClockOverride); return; }
        var start = w.Game.Device.Now;
        Assert.Equal(new DateTime(2027, 6, 18, 20, 30, 0), start);
        // 90 frames advance the clock by 1.5 s, which is 1/60 s a frame.
        w.Step(90);
        Assert.Equal(1.5, (w.Game.Device.Now - start).TotalSeconds, 3);
    }
}
