using System.Globalization;
using System.Numerics;
using ApiManagement;
using Corvana.Engine;
using Corvana.Engine.Desktop;
using Corvana.Tracking;

namespace Corvana.App.Tests.festival;

/// <summary>
/// Halvind Festival in the real window, on a fresh data folder (its path holds a space) with the embedded server and
/// the wall clock set to the festival evening: the project is downloaded and started through the catalogue, the
/// printed programme lies on the virtual desk, and input-script taps on its 3D buttons open an artist's popup, filter
/// the lineup, open a venue's map; then the photo album and a text link. Screenshots go to artifacts/festival-e2e/.
/// </summary>
[Collection("ar window")]
public sealed class FestivalWindowEndToEndTests
{
    private const string Evening = "2027-06-18T20:10";

    private static SceneObject Find(string name) =>
        Game.Current.AllObjects(includeInactive: true).FirstOrDefault(o => o.Name == name) ?? throw new InvalidOperationException("no object " + name);

    private static SceneObject? ActiveLabel(string text) =>
        SceneObject.FindBehaviours<Label>().FirstOrDefault(l => l.Text == text)?.Object;

    /// <summary>What the test saw while the window ran.</summary>
    private sealed class Seen
    {
        public string[] NextUp = [];
        public string PopupTitle = "", PopupSubtitle = "";
        public float TuneTimeEarly, TuneTimeLate;
        public bool TunePlaying;
        public string[] RockActs = [], AllActs = [];
        public List<int> AlbumPages = new();
        public string? VenueLink, TextLink;
        public bool FilmSoundSwitched;
        /// <summary>LISTEN's caption and the preview's state after the first tap, one second on, and after the second tap.</summary>
        public string ListenPlayingText = "", ListenPausedText = "";
        public bool ListenPlaying, ListenPaused;
        public float ListenTimeAtPause, ListenTimeLater;
        public (Vector2 Min, Vector2 Max) ListenBar, ListenButtonBox;
        public string FilmState = "";
        public (Vector2 Min, Vector2 Max) PopupPicture, PopupTitleBox, PopupSubtitleBox, RockTile, TobrinTile;
        /// <summary>The popup's play/pause button once its tune had played to the end.</summary>
        public bool EndedPlayShown, EndedPauseShown;
        public (Vector2 Min, Vector2 Max) PopupPlayBox;
        /// <summary>The next-up panel's pictures (drawn at the evening start), and what it showed late at night and after the festival.</summary>
        public (Vector2 Min, Vector2 Max)[] NextPictures = [];
        public (Vector2 Min, Vector2 Max) NoneLeftBox;
        public string[] LateNames = [], AfterNames = [];
        public bool[] LatePictures = [], AfterPictures = [];
        public bool LateNoneLeft, AfterNoneLeft;
        /// <summary>Taps dispatched, the genre shown and the popup state after dragging the programme by a genre and by an act; how far it moved.</summary>
        public int DragDispatches = -1;
        public string DragGenre = "?";
        public bool DragPopup = true;
        public float DragMoved;
    }

    [Fact]
    public void The_festival_guide_works_on_the_printed_programme_in_the_window()
    {
        TestDisplay.Ensure();
        string shots = TestArtifacts.Folder(Path.Combine("artifacts", "festival-e2e"));
        foreach (var old in Directory.GetFiles(shots, "*.png")) File.Delete(old);
        string root = Path.Combine(Path.GetTempPath(), "corvana festival e2e " + Guid.NewGuid().ToString("N")[..8]);
        var seen = new Seen();
        string? failure;
        var log = new MemoryLogSink();
        try
        {
            using var game = new Game(new GameOptions { Clock = new ManualClock(1.0 / 60.0), DataPath = Path.Combine(root, "data"), LogToConsole = false, LogFile = "", Headless = false });
            game.Logger.AddSink(log);
            game.Device.UrlOpener = _ => { };
            using var server = EmbeddedServer.ServeSampleEdition(game);
            // The tracker runs in the frame loop, so every run sees the same frames.
            TrackingSession.Of(game).Threaded = false;
            Assert.True(Program.SetWallClock(game, Evening));
            Program.Boot(game);
            var road = new ScriptedRoad(game);
            road.Follow(Road(game, road, shots, seen, log));
            int code = new WindowHost { Title = "Corvana", AfterDraw = road.Step }.Run(game, maxFrames: 60 * 210);
            failure = road.Failure ?? (code != 0 ? "exit code " + code : null);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
        Assert.True(failure == null, failure + "\n" + seen.FilmState + "\n" + string.Join("\n", log.Messages.TakeLast(40)));

        var m = log.Messages.ToList();
        Assert.Contains("Loaded json", m);
        Assert.Contains("Trackable festival_cover found", m);
        // The next-up panel at 20:10: the next three acts.
        Assert.Equal(["The Fjords", "Northern Lights", "Harbour Choir"], seen.NextUp);
        // LISTEN: playing with PAUSE on it and its bar filling, then paused with LISTEN back.
        Assert.True(seen.ListenPlaying, "the tune did not play");
        Assert.Equal("‖ PAUSE", seen.ListenPlayingText);
        Assert.True(seen.ListenPaused, "the tune did not pause");
        Assert.Equal(seen.ListenTimeAtPause, seen.ListenTimeLater);
        Assert.Equal("▶ LISTEN", seen.ListenPausedText);
        // The popup of the act tapped on the timetable, its tune playing on.
        Assert.Equal(("The Fjords", "Friday 20:30 | Tent"), (seen.PopupTitle, seen.PopupSubtitle));
        Assert.True(seen.TunePlaying);
        Assert.True(seen.TuneTimeLate > seen.TuneTimeEarly + 0.3f, $"the tune stood still: {seen.TuneTimeEarly} → {seen.TuneTimeLate}");
        Assert.Contains(m, x => x.StartsWith("Fetching from file://", StringComparison.Ordinal) && x.Contains("corvana festival e2e ") && x.EndsWith("/audio/the_fjords.mp3", StringComparison.Ordinal));
        // Dragged by a genre button and by an act: the programme moved, and no tap was dispatched.
        Assert.True(seen.DragMoved > 0.005f, $"the drags did not move the programme ({seen.DragMoved})");
        Assert.Equal((0, "", false), (seen.DragDispatches, seen.DragGenre, seen.DragPopup));
        // A genre and the same genre again.
        Assert.Equal(["Quilby", "Varnet"], seen.RockActs);
        Assert.Equal(12, seen.AllActs.Length);
        Assert.Equal(HalvindEdition.MapLink("Tent"), seen.VenueLink);
        // The album from its first picture to its last and back.
        Assert.Equal([0, 1, 2, 2, 1, 0], seen.AlbumPages);
        Assert.Contains("Last page reached", m);
        Assert.Equal("https://halvind.example/tickets", seen.TextLink);
        Assert.True(seen.FilmSoundSwitched);
        Assert.Contains("Togglemute on vpb", m);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error && e.Message != "On enable");

        // What the screenshots show.
        var popup = Texture2D.Decode(Path.Combine(shots, "02-popup.png"));
        Assert.Equal((450, 800), (popup.Width, popup.Height));
        var portrait = Texture2D.Decode(Path.Combine(shots, "portrait-the_fjords.png"));
        AssertLooksLike(popup, seen.PopupPicture, portrait);
        AssertHasText(popup, seen.PopupTitleBox, 300, c => c.R > 0.8f && c.G > 0.8f && c.B > 0.8f); // the white title
        AssertHasText(popup, seen.PopupSubtitleBox, 50, c => c.R > 0.8f && c.G is > 0.2f and < 0.55f && c.B < 0.4f); // the accent subtitle
        var playing = Texture2D.Decode(Path.Combine(shots, "01b-listen-playing.png"));
        AssertHasText(playing, seen.ListenBar, 3, c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f); // the white progress bar on the button
        // The caption's letters end well above the bar: rows of plain button between them.
        int lastInkRow = -1;
        for (int y = (int)seen.ListenButtonBox.Min.Y; y < (int)seen.ListenBar.Min.Y; y++)
            for (int x = (int)seen.ListenButtonBox.Min.X + 4; x < (int)seen.ListenButtonBox.Max.X - 4; x++)
                if (playing.GetPixel(x, y) is { R: > 0.85f, G: > 0.85f, B: > 0.85f }) lastInkRow = y;
        Assert.True(lastInkRow >= 0, "no caption on LISTEN");
        Assert.True(seen.ListenBar.Min.Y - lastInkRow > 4, $"LISTEN's caption ends at row {lastInkRow}, its bar starts at {seen.ListenBar.Min.Y}");
        var rock = Texture2D.Decode(Path.Combine(shots, "03-lineup-rock.png"));
        var all = Texture2D.Decode(Path.Combine(shots, "04-lineup-all.png"));
        // Filtered: the acoustic act's place is dimmed by the overlay, the rock act's tile stands out above it.
        Assert.True(Luma(rock, seen.TobrinTile) < Luma(all, seen.TobrinTile) - 0.1f, "the lineup was not dimmed where the filtered-out act is");
        Assert.True(Luma(rock, seen.RockTile) > Luma(rock, seen.TobrinTile) + 0.1f, "the rock act does not stand out of the dimmed lineup");
        foreach (var name in new[] { "01-cover.png", "05-venue.png", "06-album-first.png", "07-album-last.png", "08-links.png", "09-lineup-flyer.png" })
            Assert.True(File.Exists(Path.Combine(shots, name)), "no screenshot " + name);

        // The popup's tune played to its end: the play button is back (the ▶ glyph's white middle), not the pause bars (an
        // accent gap between them, as while it played).
        Assert.True(seen.EndedPlayShown && !seen.EndedPauseShown, "the popup still offers PAUSE after its tune ended");
        var centre = (seen.PopupPlayBox.Min + seen.PopupPlayBox.Max) / 2;
        Assert.True(popup.GetPixel((int)centre.X, (int)centre.Y) is { R: > 0.8f, G: < 0.5f }, "no pause bars on the popup while its tune plays");
        var ended = Texture2D.Decode(Path.Combine(shots, "02b-popup-tune-ended.png"));
        Assert.True(ended.GetPixel((int)centre.X, (int)centre.Y) is { R: > 0.8f, G: > 0.8f, B: > 0.8f }, "no play glyph on the popup after its tune ended");

        // Late on Friday two acts are left: the third position is empty (no act that has played, no blank picture).
        Assert.Equal(["DJ Halvor", "Ottar Lund", ""], seen.LateNames);
        Assert.Equal([true, true, false], seen.LatePictures);
        Assert.False(seen.LateNoneLeft);
        var late = Texture2D.Decode(Path.Combine(shots, "10-next-up-late.png"));
        Assert.True(WhiteShare(late, seen.NextPictures[2]) < 0.05f, "a blank picture is drawn where no act is left");
        // After the festival no act is left: the panel says so, and shows no act.
        Assert.Equal(["", "", ""], seen.AfterNames);
        Assert.Equal([false, false, false], seen.AfterPictures);
        Assert.True(seen.AfterNoneLeft);
        var after = Texture2D.Decode(Path.Combine(shots, "11-next-up-after.png"));
        foreach (var box in seen.NextPictures) Assert.True(WhiteShare(after, box) < 0.05f, "a blank picture is drawn after the festival");
        AssertHasText(after, seen.NoneLeftBox, 100, c => c.R is > 0.55f and < 0.8f && c.B > c.R); // the secondary-grey note
    }

    /// <summary>The share of near-white pixels in a window box.</summary>
    private static float WhiteShare(Texture2D shot, (Vector2 Min, Vector2 Max) box)
    {
        int white = 0, total = 0;
        for (int y = (int)box.Min.Y + 2; y < (int)box.Max.Y - 2; y++)
            for (int x = (int)box.Min.X + 2; x < (int)box.Max.X - 2; x++)
            {
                if (shot.GetPixel(x, y) is { R: > 0.95f, G: > 0.95f, B: > 0.95f }) white++;
                total++;
            }
        return white / (float)Math.Max(1, total);
    }

    private static IEnumerable<object?> Road(Game game, ScriptedRoad d, string shots, Seen seen, MemoryLogSink log)
    {
        string Shot(string name) => Path.Combine(shots, name);
        bool Logged(string line) => log.Messages.Contains(line);

        // First run → catalogue → the project's page.
        yield return d.Until("the catalogue", () => SceneObject.FindBehaviour<ProjectsController>() != null && SceneObject.Find("GetStartedButton") != null || ActiveLabel("HALVIND FESTIVAL") != null);
        yield return d.Wait(1.5);
        if (!Settings.HasKey("not_first_time")) yield return d.Tap(new Vector2(225, 733));
        yield return d.Wait(1);
        for (int i = 0; i < 8; i++)
        {
            var card = ActiveLabel("HALVIND FESTIVAL");
            if (card != null && d.WindowOfUi(card).Y is > 160 and < 700) break;
            yield return d.Input("wheel 225 500 -4");
            yield return d.Wait(0.4);
        }
        yield return d.Tap(d.WindowOfUi(ActiveLabel("HALVIND FESTIVAL")!));
        yield return d.Until("the project page", () => ApiManager.getSelectedProject()?.name == "Halvind Festival");
        yield return d.Wait(1);
        var projects = SceneObject.FindBehaviour<ProjectsController>()!;
        yield return d.Tap(d.WindowOfUi(projects.downloadButton!.Object));
        yield return d.Until("the download", () => Logged("Total percentage is now 1"), 60);
        yield return d.Wait(1);
        yield return d.Tap(d.WindowOfUi(projects.startButton!.Object));

        // The programme on the desk.
        yield return d.Until("the cover", () => Logged("Trackable festival_cover found"), 40);
        yield return d.Until("the next-up panel", () => log.Messages.Count(x => x.StartsWith("Up next: ", StringComparison.Ordinal)) >= 6);
        yield return d.Wait(1.5);
        seen.NextUp = new[] { "Artist1", "Artist2", "Artist3" }.Select(n => Find(n).GetBehaviour<Label>()!.Text).ToArray();
        seen.NextPictures = new[] { "Picture1", "Picture2", "Picture3" }.Select(n => d.BoxOfUi(Find(n))).ToArray();
        yield return d.Screenshot(Shot("01-cover.png"));

        // LISTEN plays the first act's tune and says PAUSE; a second tap pauses it.
        var listen = SceneObject.FindBehaviour<ListenButton>()!;
        var tune = listen.source!;
        yield return d.Until("the next act's tune", () => tune.Clip != null);
        yield return d.Tap(d.WindowOfUi(listen.Object));
        yield return d.Until("the tune to play", () => listen.Heard);
        yield return d.Wait(1.2);
        seen.ListenPlaying = listen.Heard;
        seen.ListenPlayingText = listen.label!.Text;
        seen.ListenBar = d.BoxOfUi(listen.progress!.Object);
        seen.ListenButtonBox = d.BoxOfUi(listen.Object);
        yield return d.Screenshot(Shot("01b-listen-playing.png"));
        yield return d.Tap(d.WindowOfUi(listen.Object));
        yield return d.Until("the tune to pause", () => !listen.Heard);
        seen.ListenTimeAtPause = tune.Time;
        yield return d.Wait(0.5);
        seen.ListenTimeLater = tune.Time;
        seen.ListenPaused = tune.IsPaused;
        seen.ListenPausedText = listen.label.Text;
        yield return d.Screenshot(Shot("01c-listen-paused.png"));

        // An act's popup.
        var guide = SceneObject.FindBehaviour<TouchController>()!;
        var fjords = Find("The Fjords");
        yield return d.Tap(d.WindowOf3D(fjords.FindChild("Button")!));
        var player = guide.audioSource!;
        yield return d.Until("the popup's tune and picture", () => guide.popupActive && player.IsPlaying && guide.image!.Texture != null);
        yield return d.Wait(0.5);
        seen.TuneTimeEarly = player.Time;
        seen.PopupTitle = guide.contentTitle!.Text;
        seen.PopupSubtitle = guide.subTitle!.Text;
        seen.PopupPicture = d.BoxOfUi(guide.image!.Object);
        seen.PopupTitleBox = d.BoxOfUi(guide.contentTitle.Object);
        seen.PopupSubtitleBox = d.BoxOfUi(guide.subTitle.Object);
        File.WriteAllBytes(Shot("portrait-the_fjords.png"), TestPng.FromRgb(Rgb((Texture2D)guide.image.Texture!), guide.image.Texture!.Width, guide.image.Texture.Height));
        yield return d.Screenshot(Shot("02-popup.png"));
        yield return d.Wait(1);
        seen.TuneTimeLate = player.Time;
        seen.TunePlaying = player.IsPlaying;
        seen.PopupPlayBox = d.BoxOfUi(Find("Pause"));
        // The preview is a few seconds long: once it has played out, the popup offers to play it again.
        yield return d.Until("the popup's tune to end", () => !player.IsPlaying && !player.IsPaused, 15);
        yield return d.Wait(0.3);
        seen.EndedPlayShown = Find("Play").ActiveInHierarchy;
        seen.EndedPauseShown = Find("Pause").ActiveInHierarchy;
        yield return d.Screenshot(Shot("02b-popup-tune-ended.png"));
        yield return d.Tap(d.WindowOfUi(Find("CloseButton")));
        yield return d.Until("the popup to close", () => !guide.popupActive);

        // Dragging the programme across the desk, from a genre button and from an act, moves it and taps neither.
        var lineup = SceneObject.FindBehaviour<LineupController>()!;
        var desk = (VirtualCamera)TrackingSession.Of(game).Camera!;
        var sheet = desk.Sheets.First(s => s.Name == "festival_cover");
        var (startX, startY) = (sheet.X, sheet.Y);
        int dispatches = log.Messages.Count(x => x == "Dispatching tap event");
        foreach (var (from, by) in new[] { ("Rock", new Vector2(50, 35)), ("Quilby", new Vector2(-50, -35)) })
        {
            var at = d.WindowOf3D(Find(from).FindChild("Button")!);
            yield return d.Input(FormattableString.Invariant($"drag {at.X:0} {at.Y:0} {at.X + by.X:0} {at.Y + by.Y:0} 0.4s"));
            yield return d.Wait(0.2);
            seen.DragMoved = Math.Max(seen.DragMoved, (float)Math.Sqrt((sheet.X - startX) * (sheet.X - startX) + (sheet.Y - startY) * (sheet.Y - startY)));
        }
        yield return d.Until("the cover again", () => Logged("Trackable festival_cover found") && SceneObject.FindBehaviours<TrackableBehaviour>().Any(t => t.TrackableName == "festival_cover" && t.CurrentStatus.IsSeen()));
        yield return d.Wait(0.8);
        seen.DragDispatches = log.Messages.Count(x => x == "Dispatching tap event") - dispatches;
        seen.DragGenre = lineup.currentActive;
        seen.DragPopup = guide.popupActive;
        yield return d.Screenshot(Shot("02c-dragged.png"));

        // The lineup by a genre, then the same genre again.
        var acts = Find("Timetable").Transform.Children.Select(c => c.Object).Where(o => o.FindChild("Button") != null).ToList();
        var rockButton = Find("Rock").FindChild("Button")!;
        seen.RockTile = Box3D(d, Find("Quilby").FindChild("Button")!);
        seen.TobrinTile = Box3D(d, Find("Tobrin").FindChild("Button")!);
        yield return d.Tap(d.WindowOf3D(rockButton));
        yield return d.Until("the rock filter", () => lineup.currentActive == "Rock");
        yield return d.Wait(0.5);
        seen.RockActs = acts.Where(a => a.ActiveSelf).Select(a => a.Name).ToArray();
        yield return d.Screenshot(Shot("03-lineup-rock.png"));
        yield return d.Tap(d.WindowOf3D(rockButton));
        yield return d.Until("the whole lineup", () => lineup.currentActive == "" && acts.All(a => a.ActiveSelf));
        yield return d.Wait(0.5);
        seen.AllActs = acts.Where(a => a.ActiveSelf).Select(a => a.Name).ToArray();
        yield return d.Screenshot(Shot("04-lineup-all.png"));

        // A venue's map.
        yield return d.Tap(d.WindowOf3D(Find("Tent").FindChild("Button")!));
        yield return d.Until("the venue's map", () => game.Device.OpenedUrls.Count > 0);
        seen.VenueLink = game.Device.OpenedUrls[^1];
        yield return d.Screenshot(Shot("05-venue.png"));

        // The photo album: forward to the last picture, once more, and back to the first.
        var album = SceneObject.FindBehaviour<PhotoAlbumController>(includeInactive: true)!;
        yield return d.Tap(d.WindowOfUi(Find("PhotosButton")));
        yield return d.Until("the album", () => album.Object.ActiveInHierarchy && album.CurrentPicture == 0);
        seen.AlbumPages.Add(album.CurrentPicture);
        yield return d.Screenshot(Shot("06-album-first.png"));
        SceneObject Visible(string button) => album.pageList.First(p => p.ActiveSelf).FindChild(button)!;
        foreach (var (button, shot) in new[] { ("Forward", ""), ("Forward", "07-album-last.png"), ("Forward", ""), ("Back", ""), ("Back", "") })
        {
            yield return d.Tap(d.WindowOfUi(Visible(button)));
            yield return d.Wait(0.3);
            seen.AlbumPages.Add(album.CurrentPicture);
            if (shot != "") yield return d.Screenshot(Shot(shot));
        }

        // A link in the rich-text label.
        yield return d.Tap(d.WindowOfUi(Find("LinksButton")));
        yield return d.Until("the links", () => Find("LinksText").ActiveInHierarchy);
        yield return d.Wait(0.3);
        var text = Find("LinksText").GetBehaviour<Label>()!;
        var rect = text.Object.Rect.CanvasRect;
        var glyph = text.Glyphs.First(g => g.Link >= 0);
        int urls = game.Device.OpenedUrls.Count;
        yield return d.Tap(d.WindowOfUi(text.Object, new Vector2(rect.X + glyph.X + glyph.Width / 2, rect.Y + glyph.Top - glyph.Size / 2)));
        yield return d.Until("the text link", () => game.Device.OpenedUrls.Count > urls);
        seen.TextLink = game.Device.OpenedUrls[^1];
        yield return d.Screenshot(Shot("08-links.png"));
        yield return d.Tap(d.WindowOfUi(Find("LinksSheet").FindChild("Close")!));

        // The lineup flyer instead of the programme: its wall of films, and a tap on one switches its sound.
        yield return d.Input("key H");
        yield return d.Input("key Tab");
        yield return d.Input("key H");
        yield return d.Until("the lineup flyer", () => Logged("Trackable festival_lineup found"));
        var films = new[] { Find("Trailer"), Find("Lineup film") };
        string FilmState() => string.Join(", ", films.Select(f => $"{f.Name}: active {f.ActiveSelf}, playing {f.GetBehaviour<VideoPlayer>()!.IsPlaying}, prepared {f.GetBehaviour<VideoPlayer>()!.IsPrepared}, error {f.GetBehaviour<VideoPlayer>()!.Error}, url {f.GetBehaviour<VideoPlayer>()!.Url}, sound {f.GetBehaviour<AudioSource>() != null}"));
        yield return d.Until("the films", () => { seen.FilmState = FilmState(); return films.All(f => f.GetBehaviour<VideoPlayer>()!.IsPlaying && f.GetBehaviour<AudioSource>() != null); }, 20);
        yield return d.Wait(0.5);
        var sound = films[0].GetBehaviour<AudioSource>()!;
        bool muted = sound.Mute;
        yield return d.Tap(d.WindowOf3D(films[0]));
        yield return d.Until("the film's sound to switch", () => sound.Mute != muted);
        seen.FilmSoundSwitched = true;
        yield return d.Screenshot(Shot("09-lineup-flyer.png"));

        // The guide started again late on Friday, and again after the festival: the next-up panel shows what is left.
        foreach (var (clock, shot) in new[] { ("2027-06-18T23:50", "10-next-up-late.png"), ("2027-06-21T02:00", "11-next-up-after.png") })
        {
            yield return d.Input("key Escape"); // nothing of the guide is open: back to the catalogue
            yield return d.Until("the catalogue", () => game.Scenes.ActiveScene.Name == "Main" && ActiveLabel("HALVIND FESTIVAL") != null);
            yield return d.Wait(1);
            Assert.True(Program.SetWallClock(game, clock));
            for (int i = 0; i < 8; i++)
            {
                var card = ActiveLabel("HALVIND FESTIVAL");
                if (card != null && d.WindowOfUi(card).Y is > 160 and < 700) break;
                yield return d.Input("wheel 225 500 -4");
                yield return d.Wait(0.4);
            }
            yield return d.Until("the catalogue to rest", () => SceneObject.FindBehaviours<ScrollView>().All(v => !v.Object.ActiveInHierarchy || v.Velocity == Vector2.Zero), 10);
            yield return d.Tap(d.WindowOfUi(ActiveLabel("HALVIND FESTIVAL")!));
            yield return d.Until("the project page", () => SceneObject.FindBehaviour<ProjectsController>()?.startButton?.Object.ActiveInHierarchy == true);
            yield return d.Wait(1);
            int before = log.Messages.Count(x => x == "Loaded json");
            yield return d.Tap(d.WindowOfUi(SceneObject.FindBehaviour<ProjectsController>()!.startButton!.Object));
            yield return d.Until("the guide again", () => log.Messages.Count(x => x == "Loaded json") > before, 40);
            var next = SceneObject.FindBehaviour<NextUp>()!;
            // The list is made once, a little after the start; the second picture is the last thing it waits for.
            yield return d.Wait(NextUp.CatalogueWait + 1.5);
            yield return d.Screenshot(Shot(shot));
            var names = new[] { "Artist1", "Artist2", "Artist3" }.Select(n => Find(n).GetBehaviour<Label>()!.Text).ToArray();
            var pictures = new[] { "Picture1", "Picture2", "Picture3" }.Select(n => Find(n).ActiveInHierarchy).ToArray();
            bool noneLeft = next.noneLeft?.ActiveInHierarchy == true;
            if (shot.StartsWith("10", StringComparison.Ordinal)) (seen.LateNames, seen.LatePictures, seen.LateNoneLeft) = (names, pictures, noneLeft);
            else
            {
                (seen.AfterNames, seen.AfterPictures, seen.AfterNoneLeft) = (names, pictures, noneLeft);
                if (next.noneLeft != null) seen.NoneLeftBox = d.BoxOfUi(next.noneLeft);
            }
        }
    }

    /// <summary>A small window-pixel box around where a 3D object's centre is drawn.</summary>
    private static (Vector2, Vector2) Box3D(ScriptedRoad d, SceneObject o)
    {
        var c = d.WindowOf3D(o);
        return (c - new Vector2(3, 2), c + new Vector2(3, 2));
    }

    private static byte[] Rgb(Texture2D t)
    {
        var rgb = new byte[t.Width * t.Height * 3];
        for (int i = 0, j = 0; i < t.Pixels.Length; i += 4, j += 3) { rgb[j] = t.Pixels[i]; rgb[j + 1] = t.Pixels[i + 1]; rgb[j + 2] = t.Pixels[i + 2]; }
        return rgb;
    }

    private static float Luma(Texture2D shot, (Vector2 Min, Vector2 Max) box)
    {
        float sum = 0; int n = 0;
        for (int y = (int)box.Min.Y; y <= (int)box.Max.Y; y++)
            for (int x = (int)box.Min.X; x <= (int)box.Max.X; x++)
            {
                var c = shot.GetPixel(x, y);
                sum += 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
                n++;
            }
        return sum / Math.Max(1, n);
    }

    /// <summary>The screenshot's box shows the picture: the average colours of a 4×4 grid of cells agree with the picture's.</summary>
    private static void AssertLooksLike(Texture2D shot, (Vector2 Min, Vector2 Max) box, Texture2D picture)
    {
        float worst = 0;
        for (int gy = 0; gy < 4; gy++)
            for (int gx = 0; gx < 4; gx++)
            {
                var (a, b) = (Mean(shot, box.Min.X, box.Min.Y, box.Max.X - box.Min.X, box.Max.Y - box.Min.Y, gx, gy),
                    Mean(picture, 0, 0, picture.Width, picture.Height, gx, gy));
                worst = Math.Max(worst, Math.Abs(a.X - b.X) + Math.Abs(a.Y - b.Y) + Math.Abs(a.Z - b.Z));
            }
        Assert.True(worst < 0.25f, $"the popup's picture differs from the portrait (worst cell {worst:0.00})");
    }

    private static Vector3 Mean(Texture2D t, float x0, float y0, float w, float h, int gx, int gy)
    {
        var sum = Vector3.Zero; int n = 0;
        // The inner part of each cell: rounded corners and edge blending stay out.
        for (float y = y0 + h * (gy + 0.2f) / 4; y < y0 + h * (gy + 0.8f) / 4; y += 1)
            for (float x = x0 + w * (gx + 0.2f) / 4; x < x0 + w * (gx + 0.8f) / 4; x += 1)
            {
                var c = t.GetPixel((int)x, (int)y);
                sum += new Vector3(c.R, c.G, c.B);
                n++;
            }
        return sum / Math.Max(1, n);
    }

    /// <summary>The box holds drawn text: glyph pixels of the text's colour on the dark card.</summary>
    private static void AssertHasText(Texture2D shot, (Vector2 Min, Vector2 Max) box, int atLeast, Func<Color, bool> ink)
    {
        int light = 0, total = 0;
        for (int y = (int)box.Min.Y; y < (int)box.Max.Y; y++)
            for (int x = (int)box.Min.X; x < (int)box.Max.X; x++)
            {
                var c = shot.GetPixel(x, y);
                if (ink(c)) light++;
                total++;
            }
        Assert.True(light >= atLeast && light < total / 2, $"{light} of {total} pixels of the text's colour");
    }
}
