using System.Collections;
using System.Globalization;
using System.Numerics;
using ApiManagement;
using Corvana.Engine;
using Corvana.Engine.Desktop;
using Corvana.Tracking;
using OpenCvSharp;
using Rect = Corvana.Engine.Rect;

namespace Corvana.App.Tests.ar;

/// <summary>
/// The shipped sample edition in the real window, on a fresh data folder with the embedded server: each AR project
/// is downloaded and started through the catalogue, and its printed target on the virtual desk is shown, hidden,
/// moved and shown again with the keys and drags of input scripts. The screenshots (kept in artifacts/ar-e2e/) are
/// checked against the camera picture of the same frame: content on the target where it is seen, nothing over the
/// desk where it is not, the film paused while its target is away.
/// </summary>
[Collection("ar window")]
public sealed class ArWindowEndToEndTests
{
    // Window pixels (origin top left) of the shell's controls, as the "Main" scene lays them out in 450×800.
    private const string GetStarted = "225 733";
    private const string DownloadButton = "225 499";
    private const string StartWhenCached = "154 499";
    private const string ScannerClose = "41 42";
    /// <summary>Window rows covered by the scanner's top bar and its scan hint: pixel checks stay between them.</summary>
    private const int TopBar = 90, HintPanel = 675;

    private sealed record ProjectRun(string Name, string Scene, string Target, bool HasVideo);

    private static readonly ProjectRun[] Projects =
    [
        new("Poster Walk", "PosterWalk", "poster_sunrise", true),
        new("Glass Dancers", "GlassDancers", "flyer_dancers", true),
        new("Lantern", "Lantern", "card_lantern", false),
        new("Record Player", "RecordPlayer", "card_record", false),
        new("Ostrel Sleeve", "FlipCover", "sleeve_ostrel", true),
    ];

    private static IEnumerable<ProjectRun> Selected =>
        Environment.GetEnvironmentVariable("AR_E2E_ONLY") is { Length: > 0 } only ? Projects.Where(p => only.Split(',').Contains(p.Scene)) : Projects;

    /// <summary>One screenshot with what was true in the frame it shows.</summary>
    private sealed class Shot
    {
        public required string Path;
        public Point2d[] Corners = [];
        public bool Visible;
        public Mat? Camera;
        public long VideoFrame = -1;
        public bool VideoPaused;
        public Texture2D? Image;
    }

    private sealed class Director(Game game, string shots, Func<Director, IEnumerable> road)
    {
        public readonly Dictionary<string, Shot> Shots = new();
        /// <summary>The film's frame in the frame its target was seen again (by project scene).</summary>
        public readonly Dictionary<string, long> FilmFrameWhenBack = new();
        public string? Failure;
        /// <summary>The window the road runs in.</summary>
        public WindowHost? Host;
        private IEnumerator? _routine;
        private Func<Vector2, Vector2>? _windowToScreen;
        private double _waitUntil;
        private Func<bool>? _condition;
        private double _deadline;
        private string _waitingFor = "";

        public void Step(Game g)
        {
            var input = InputState.Of(g);
            _windowToScreen ??= input.Script?.WindowToScreen;
            _routine ??= road(this).GetEnumerator();
            double now = g.Time.UnscaledTime;
            if (Failure != null) return;
            if (_condition != null)
            {
                if (!_condition())
                {
                    if (now > _deadline) { Failure = "timed out waiting for " + _waitingFor; g.RequestQuit(1); }
                    return;
                }
                _condition = null;
            }
            if (now < _waitUntil) return;
            if (input.Script is { Finished: false }) return;
            if (!_routine.MoveNext()) g.RequestQuit(0);
        }

        public double Now => game.Time.UnscaledTime;

        public object? Until(string what, Func<bool> condition, double timeout = 25)
        {
            _waitingFor = what;
            _condition = condition;
            _deadline = Now + timeout;
            return null;
        }

        public object? Wait(double seconds)
        {
            _waitUntil = Now + seconds;
            return null;
        }

        /// <summary>Plays a one-line input script ("tap 225 499", "key H", "drag 225 400 290 440 0.3s") now.</summary>
        public object? Input(string action)
        {
            string line = "at " + (Now + 0.001).ToString("0.###", CultureInfo.InvariantCulture) + "s " + action;
            InputState.Of(game).Script = new InputScriptPlayer(InputScript.Parse(line, "ar end-to-end")) { WindowToScreen = _windowToScreen };
            return null;
        }

        /// <summary>Asks for a screenshot of the next frame and records the camera picture and the film drawn in it.</summary>
        public object? Screenshot(string name, string target, VideoPlayer? video)
        {
            var shot = new Shot { Path = System.IO.Path.Combine(shots, name + ".png") };
            Shots[name] = shot;
            bool written = false;
            RenderSystem.Of(game).Backend!.RequestScreenshot(shot.Path, null, (_, ok) =>
            {
                var session = TrackingSession.Current;
                if (session.LatestFrame is { } frame)
                {
                    shot.Camera = frame.Color.Clone();
                    var truth = frame.Truth.FirstOrDefault(t => t.Name == target);
                    if (truth != null) { shot.Corners = truth.Corners; shot.Visible = truth.Visible; }
                }
                if (video != null) { shot.VideoFrame = video.Frame; shot.VideoPaused = video.IsPaused; }
                written = ok;
            });
            return Until("screenshot " + name, () => written, 10);
        }
    }

    private static VideoPlayer? FilmOf(ProjectRun p) => p.Scene switch
    {
        "PosterWalk" => SceneObject.FindBehaviours<VideoPlayer>().FirstOrDefault(v => v.Object.Parent?.Name.EndsWith("poster_sunrise") == true),
        "GlassDancers" => SceneObject.FindBehaviours<VideoPlayer>().FirstOrDefault(v => v.Object.Parent?.Name.EndsWith("flyer_dancers") == true),
        "FlipCover" => SceneObject.Find("Film")?.GetBehaviour<VideoPlayer>(),
        _ => null,
    };

    private static TrackableBehaviour? TargetOf(ProjectRun p) =>
        TrackerManager.Instance.GetStateManager().GetTrackableBehaviours().FirstOrDefault(t => t.TrackableName == p.Target);

    private static bool Seen(ProjectRun p) => TargetOf(p)?.CurrentStatus.IsSeen() == true;

    /// <summary>The window pixel at the middle of the catalogue card whose title reads the project's name.</summary>
    private static Vector2? CardTitle(string name)
    {
        var label = Game.Current.AllObjects(includeInactive: false).Select(o => o.GetBehaviour<Label>())
            .FirstOrDefault(l => l != null && l.Text == name.ToUpperInvariant() && l.Object.Parent?.Parent != null && l.Object.HasRect);
        if (label == null) return null;
        var canvas = label.Object.GetBehaviourInParent<Canvas>();
        if (canvas == null) return null;
        var c = label.Object.Rect.CanvasRect.Center * canvas.ScaleFactor;
        return new Vector2(c.X, Game.Current.Device.ScreenHeight - c.Y);
    }

    private IEnumerable Road(Director d)
    {
        var game = Game.Current;
        foreach (var step in ToTheCatalogue(d, game)) yield return step;
        foreach (var p in Selected)
        {
            foreach (var step in DownloadAndStart(d, game, p)) yield return step;
            yield return d.Wait(0.3);
            yield return d.Screenshot(p.Scene + "-1-shown", p.Target, FilmOf(p));

            yield return d.Input("key H");
            yield return d.Until(p.Name + " lost", () => !Seen(p));
            yield return d.Wait(0.2);
            yield return d.Screenshot(p.Scene + "-2-hidden", p.Target, FilmOf(p));

            yield return d.Input("key H");
            yield return d.Until(p.Name + " seen again", () => Seen(p));
            yield return d.Wait(0.3);
            yield return d.Input("drag 225 420 285 460 0.3s");
            yield return d.Wait(0.7);
            yield return d.Until(p.Name + " seen after the drag", () => Seen(p));
            yield return d.Screenshot(p.Scene + "-3-moved", p.Target, FilmOf(p));

            yield return d.Input("key H");
            yield return d.Until(p.Name + " lost again", () => !Seen(p));
            yield return d.Wait(0.1);
            yield return d.Screenshot(p.Scene + "-4-paused", p.Target, FilmOf(p));
            yield return d.Wait(0.5);
            yield return d.Screenshot(p.Scene + "-5-still-paused", p.Target, FilmOf(p));

            yield return d.Input("key H");
            yield return d.Until(p.Name + " seen once more", () => Seen(p));
            d.FilmFrameWhenBack[p.Scene] = FilmOf(p)?.Frame ?? -1;
            yield return d.Wait(0.5);
            yield return d.Screenshot(p.Scene + "-6-resumed", p.Target, FilmOf(p));

            yield return d.Input("tap " + ScannerClose);
            yield return d.Until("the catalogue after " + p.Name, () => game.Scenes.ActiveScene.Name == "Main");
            yield return d.Wait(0.9);
        }
    }

    private static IEnumerable ToTheCatalogue(Director d, Game game)
    {
        yield return d.Until("the catalogue", () => game.Scenes.LoadedScenes.Any(s => s.Name == "Main"), 120);
        yield return d.Wait(1.0);
        yield return d.Input("tap " + GetStarted);
        yield return d.Wait(0.8);
    }

    /// <summary>Finds the project's card, opens its page, downloads it, starts it and waits until its target is seen (and its film plays).</summary>
    private static IEnumerable DownloadAndStart(Director d, Game game, ProjectRun p)
    {
        foreach (var step in OpenPage(d, p)) yield return step;
        var project = ApiManager.getSelectedProject();
        yield return d.Input("tap " + DownloadButton);
        yield return d.Until("the download of " + p.Name, () =>
            ContentManager.getManagementStatus() == ManagementStatus.Idle &&
            project.expansionfiles.All(f => File.Exists(ContentManager.SAVE_FOLDER + f.url)), 60);
        yield return d.Wait(0.5);
        foreach (var step in StartFromItsPage(d, game, p)) yield return step;
    }

    /// <summary>Taps START on the open page of a saved project and waits until its target is seen (and its film plays).</summary>
    private static IEnumerable StartFromItsPage(Director d, Game game, ProjectRun p)
    {
        yield return d.Input("tap " + StartWhenCached);
        yield return d.Until(p.Name + " seen", () => game.Scenes.LoadedScenes.Any(s => s.Name == p.Scene) && Seen(p) &&
            (!p.HasVideo || FilmOf(p) is { IsPlaying: true, Frame: > 5 }) &&
            (p.Scene != "FlipCover" || SceneObject.Find("Book")?.GetBehaviour<Animator>()?.CurrentState == "Open"));
    }

    /// <summary>Finds the project's card in the catalogue (scrolling to it) and opens its page.</summary>
    private static IEnumerable OpenPage(Director d, ProjectRun p)
    {
        // find the card, scrolling the catalogue until it is in view
        for (int tries = 0; tries < 8; tries++)
        {
            var at = CardTitle(p.Name);
            // The tap goes 60 px above the title, onto the cover: that must lie below the catalogue's header (108 px).
            if (at is { } v && v.Y > 230 && v.Y < 700) break;
            float dy = at is { } w ? Math.Clamp(w.Y - 420, -450, 450) : 450;
            yield return d.Input($"drag 225 {420 + dy / 2:0} 225 {420 - dy / 2:0} 0.35s");
            yield return d.Wait(0.9);
        }
        // The drag above leaves the list gliding, and on the real clock of a loaded machine a frame can last long
        // enough for the glide to carry the card well away from where it was read, so a tap there lands beside it (in a
        // gap: no page, nothing logged). A finger would follow the card; the test waits until the list rests.
        yield return d.Until("the catalogue to rest", () => SceneObject.FindBehaviours<ScrollView>().All(v => !v.Object.ActiveInHierarchy || v.Velocity == Vector2.Zero), 10);
        // Should a tap still go unanswered, the card is tapped where it is now, up to three times, before the page must be open.
        // (the project chosen last stays selected after its scene closes, so the page itself must be open)
        bool PageOpen() => ApiManager.getSelectedProject()?.name == p.Name && SceneObject.FindBehaviours<UIController>().Any(u => u.experiencePageOpen);
        for (int taps = 0; taps < 3 && !PageOpen(); taps++)
        {
            if (taps > 0) Console.WriteLine($"the page of {p.Name} did not open: tapping its card again");
            var card = CardTitle(p.Name) ?? throw new InvalidOperationException("no catalogue card " + p.Name);
            yield return d.Input($"tap {card.X:0} {card.Y - 60:0}");
            for (int w = 0; w < 12 && !PageOpen(); w++) yield return d.Wait(0.5);
        }
        yield return d.Until("the page of " + p.Name, PageOpen);
        yield return d.Wait(0.7);
    }

    [Fact]
    public void Five_sample_projects_come_alive_on_their_printed_targets_in_the_window()
    {
        TestDisplay.Ensure();
        string shots = RepositoryFolder(Path.Combine("artifacts", Environment.GetEnvironmentVariable("AR_E2E_SHOTS") ?? "ar-e2e"));
        foreach (var old in Directory.GetFiles(shots, "*.png")) File.Delete(old);
        string root = Path.Combine(Path.GetTempPath(), "corvana-ar-e2e-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(root);
        try
        {
            var (log, director) = RunRoad(shots, root, _ => Road, maxSeconds: 240);
            var m = log.Messages;
            Assert.Contains(m, x => x.StartsWith("poster_sunrise is in this dataset, weburl ", StringComparison.Ordinal) && x.EndsWith("/poster_sunrise.mp4", StringComparison.Ordinal));
            Assert.Contains("Trackable poster_sunrise found", m);
            Assert.Contains("Statechange: Tracked", m);
            Assert.Contains("Video Prepared", m);
            Assert.Contains(m, x => x.StartsWith("So scale should be ", StringComparison.Ordinal));
            Assert.Contains("Trackable card_lantern found", m);
            Assert.Contains("card_record is in this dataset..", m);
            Assert.Contains("Trackable sleeve_ostrel found", m);
            // each loader's road, as its log tells it
            foreach (var line in new[] { "Dataset activated", "Tracker started", "Dataset loaded", "flyer_dancers found", "Statechange: NoPose" })
                Assert.Contains(line, m);
            // the video templates' handlers write a lost line on every loss (the designers' handlers only from tracked
            // straight to no pose, which the desk's hidden sheet does not do: it passes through limited)
            Assert.Contains("Trackable poster_sunrise lost", m);
            Assert.Contains("Trackable flyer_dancers lost", m);
            Assert.Contains(m, x => x.StartsWith("Dataset loaded ", StringComparison.Ordinal) && x.EndsWith("PosterWalk.dataset", StringComparison.Ordinal));
            Assert.Contains("Statechange: Detected", m);
            Assert.Contains("enabling component renderer", m);
            Assert.Contains("disabling component renderer", m);
            Assert.DoesNotContain(m, x => x.StartsWith("Failed to load dataset", StringComparison.Ordinal));
            var errors = log.Entries.Where(e => e.Level == Corvana.Engine.LogLevel.Error).Select(e => e.Message).ToList();
            Assert.True(errors.Count == 0, string.Join("\n", errors));

            var s = director.Shots;
            foreach (var p in Selected) CheckProject(p, s, director.FilmFrameWhenBack.GetValueOrDefault(p.Scene, -1));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Turned_to_landscape_the_scanner_and_the_record_players_panel_keep_their_size_and_leave_the_card_in_view()
    {
        using var folders = new RunFolders("ar-landscape");
        var (shots, root) = (folders.Shots, folders.Root);
        var record = Projects.Single(p => p.Scene == "RecordPlayer");
        var bars = new Dictionary<string, (float TopBar, float Panel, float PanelTop)>();
        var turns = new List<ScreenOrientation>();
        var (_, director) = RunRoad(shots, root, game => d => LandscapeRoad(d, game, record, bars, turns), maxSeconds: 120);
        foreach (var (k, v) in bars) Console.WriteLine($"{k}: top bar {v.TopBar:0.0} px, panel {v.Panel:0.0} px high, its top at {v.PanelTop:0.0} px");
        var portrait = bars["portrait"];
        var landscape = bars["landscape"];
        // the bars are as high on the screen as they are in portrait (a phone keeps its controls' size when turned)
        Assert.Equal(portrait.TopBar, landscape.TopBar, 1.0);
        Assert.Equal(portrait.Panel, landscape.Panel, 1.0);
        // so the two bars take under a third of the landscape screen's height, and the record player shows below them
        Assert.True(landscape.TopBar + landscape.Panel < 450 / 3f, $"the top bar and the panel cover {landscape.TopBar + landscape.Panel:0} of 450 px");
        // and the screenshot shows them so: the panel's rows at its left end, in both shapes
        var p = Load(director.Shots["1-portrait"]);
        var l = Load(director.Shots["2-landscape"]);
        Assert.Equal(PanelRows(p, portrait.PanelTop, portrait.Panel), PanelRows(l, landscape.PanelTop, landscape.Panel), 3.0);
        Assert.True(PanelRows(l, landscape.PanelTop, landscape.Panel) > landscape.Panel - 4, "the now-playing panel is not drawn where it lies in landscape");
        // F9 turned the window itself: the same landscape layout as the resized window, and drawn so
        var turned = bars["turned"];
        Assert.Equal([ScreenOrientation.LandscapeLeft, ScreenOrientation.LandscapeRight, ScreenOrientation.Portrait, ScreenOrientation.Portrait], turns);
        Assert.Equal(landscape.TopBar, turned.TopBar, 1.0);
        Assert.Equal(landscape.Panel, turned.Panel, 1.0);
        Assert.Equal(landscape.PanelTop, turned.PanelTop, 1.0);
        var t = Load(director.Shots["3-turned"]);
        Assert.Equal((800, 450), (t.Image!.Width, t.Image.Height));
        Assert.True(PanelRows(t, turned.PanelTop, turned.Panel) > turned.Panel - 4, "the now-playing panel is not drawn where it lies after F9");
    }

    [Theory]
    [InlineData("Halvind Festival", "FestivalGuide", "TopBar NextUp PhotosButton LinksButton", "NextUp")]
    [InlineData("Workshop", "Workshop", "TopBar BottomPanel", "BottomPanel")]
    public void Turned_to_landscape_an_experiences_panels_keep_their_size_and_lie_clear_of_one_another(string project, string scene, string panelNames, string darkPanel)
    {
        using var folders = new RunFolders("ar-landscape-" + scene.ToLowerInvariant());
        var (shots, root) = (folders.Shots, folders.Root);
        var festival = new ProjectRun(project, scene, "", false);
        var panels = panelNames.Split(' ');
        var placed = new Dictionary<string, Dictionary<string, Rect>>();
        RunRoad(shots, root, game => d => FestivalLandscapeRoad(d, game, festival, panels, placed), maxSeconds: 120);
        foreach (var (shape, rects) in placed)
            foreach (var (name, r) in rects) Console.WriteLine($"{shape} {name}: {r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}");
        var (portrait, landscape) = (placed["portrait"], placed["landscape"]);
        foreach (var name in panels)
        {
            var r = landscape[name];
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= 800.5f && r.YMax <= 450.5f, $"{name} reaches off the landscape screen: {r}");
            Assert.Equal(portrait[name].Height, r.Height, 1.0); // as high on the screen as in portrait
        }
        for (int i = 0; i < panels.Length; i++)
            for (int j = i + 1; j < panels.Length; j++)
            {
                var (a, b) = (landscape[panels[i]], landscape[panels[j]]);
                bool overlap = a.X < b.XMax - 1 && b.X < a.XMax - 1 && a.Y < b.YMax - 1 && b.Y < a.YMax - 1;
                Assert.False(overlap, $"{panels[i]} and {panels[j]} lie over one another in landscape: {a} and {b}");
            }
        // the screenshot shows the panel's dark card where it lies
        var shot = Load(new Shot { Path = Path.Combine(shots, "2-landscape.png") });
        var n = landscape[darkPanel];
        int dark = 0, all = 0;
        for (int y = (int)(450 - n.YMax) + 4; y < (int)(450 - n.Y) - 4; y += 3)
            for (int x = (int)n.X + 4; x < (int)n.XMax - 4; x += 7, all++)
            {
                var (r, g, b) = Pixel(shot, x, y);
                if (r + g + b < 200) dark++;
            }
        Assert.True(dark > all / 3, $"{darkPanel} is not drawn where it lies ({dark} of {all} dark)");
    }

    private static IEnumerable FestivalLandscapeRoad(Director d, Game game, ProjectRun festival, string[] panels, Dictionary<string, Dictionary<string, Rect>> placed)
    {
        foreach (var step in ToTheCatalogue(d, game)) yield return step;
        foreach (var step in OpenPage(d, festival)) yield return step;
        var project = ApiManager.getSelectedProject();
        yield return d.Input("tap " + DownloadButton);
        yield return d.Until("the download of " + festival.Name, () =>
            ContentManager.getManagementStatus() == ManagementStatus.Idle && project.expansionfiles.All(f => File.Exists(ContentManager.SAVE_FOLDER + f.url)), 60);
        yield return d.Wait(0.5);
        yield return d.Input("tap " + StartWhenCached);
        yield return d.Until("the scene of " + festival.Name, () => game.Scenes.LoadedScenes.Any(s => s.Name == festival.Scene) && SceneObject.Find(panels[1])?.ActiveInHierarchy == true);
        yield return d.Wait(1.0);
        placed["portrait"] = panels.ToDictionary(n => n, n => OnScreen(game, n));
        yield return d.Screenshot("1-portrait", festival.Target, null);
        Raylib_cs.Raylib.SetWindowSize(800, 450);
        yield return d.Until("the window at 800x450", () => game.Device.ScreenWidth == 800 && game.Device.ScreenHeight == 450, 10);
        yield return d.Wait(0.8);
        placed["landscape"] = panels.ToDictionary(n => n, n => OnScreen(game, n));
        yield return d.Screenshot("2-landscape", festival.Target, null);
    }

    /// <summary>Where a UI object lies in window pixels (origin lower left).</summary>
    private static Rect OnScreen(Game game, string name)
    {
        var o = game.AllObjects(includeInactive: false).FirstOrDefault(x => x.Name == name && x.HasRect) ?? throw new InvalidOperationException("no " + name + " on the screen");
        float k = o.GetBehaviourInParent<Canvas>()!.ScaleFactor;
        var r = o.Rect.CanvasRect;
        return new Rect(r.X * k, r.Y * k, r.Width * k, r.Height * k);
    }

    /// <summary>The rows of the now-playing panel's colour in the window column just inside its left end.</summary>
    private static double PanelRows(Shot s, float top, float height)
    {
        var img = s.Image!;
        var panel = Border("#1C2229");
        int rows = 0;
        for (int y = Math.Max(0, (int)top - 20); y < Math.Min(img.Height, (int)(top + height) + 20); y++)
            if (Diff(Pixel(s, 40, y), panel) < 18) rows++;
        return rows;
    }

    private static IEnumerable LandscapeRoad(Director d, Game game, ProjectRun record, Dictionary<string, (float, float, float)> bars, List<ScreenOrientation> turns)
    {
        foreach (var step in ToTheCatalogue(d, game)) yield return step;
        foreach (var step in DownloadAndStart(d, game, record)) yield return step;
        yield return d.Until("the now-playing panel", () => SceneObject.Find("NowPlaying")?.ActiveInHierarchy == true);
        yield return d.Wait(0.5);
        bars["portrait"] = Bars(game);
        yield return d.Screenshot("1-portrait", record.Target, null);
        Raylib_cs.Raylib.SetWindowSize(800, 450);
        yield return d.Until("the window at 800x450", () => game.Device.ScreenWidth == 800 && game.Device.ScreenHeight == 450, 10);
        yield return d.Wait(0.8);
        bars["landscape"] = Bars(game);
        yield return d.Screenshot("2-landscape", record.Target, null);
        // back to portrait, then turned with the device's key: the window turns too, as a phone's screen does
        Raylib_cs.Raylib.SetWindowSize(450, 800);
        yield return d.Until("the window at 450x800", () => game.Device.ScreenWidth == 450 && game.Device.ScreenHeight == 800, 10);
        yield return d.Wait(0.5);
        yield return d.Input("key F9");
        yield return d.Until("the window turned by F9 to 800x450", () => game.Device.ScreenWidth == 800 && game.Device.ScreenHeight == 450, 10);
        yield return d.Wait(0.8);
        bars["turned"] = Bars(game);
        turns.Add(game.Device.Orientation);
        yield return d.Screenshot("3-turned", record.Target, null);
        // on to landscape right (the window keeps its shape), then back to portrait
        yield return d.Input("key F9");
        yield return d.Wait(0.3);
        turns.Add(game.Device.Orientation);
        yield return d.Input("key F9");
        yield return d.Until("the window turned back by F9 to 450x800", () => game.Device.ScreenWidth == 450 && game.Device.ScreenHeight == 800, 10);
        turns.Add(game.Device.Orientation);
        // turned to landscape once more and the scanner closed: the catalogue, which stays portrait, turns the window back
        yield return d.Input("key F9");
        yield return d.Until("the window turned by F9 to 800x450 again", () => game.Device.ScreenWidth == 800 && game.Device.ScreenHeight == 450, 10);
        yield return d.Wait(0.3);
        yield return d.Input("key Escape");
        yield return d.Until("the catalogue in a portrait window", () => game.Scenes.ActiveScene.Name == "Main" && game.Device.ScreenWidth == 450 && game.Device.ScreenHeight == 800, 15);
        turns.Add(game.Device.Orientation);
    }

    /// <summary>The scanner's top bar height, and the now-playing panel's height and top, in window pixels.</summary>
    private static (float TopBar, float Panel, float PanelTop) Bars(Game game)
    {
        float H(SceneObject o) => o.Rect.CanvasRect.Height * o.GetBehaviourInParent<Canvas>()!.ScaleFactor;
        var top = SceneObject.Find("TopBar") ?? throw new InvalidOperationException("no TopBar in the scanner");
        var panel = SceneObject.Find("NowPlaying")!.FindChild("Panel")!;
        var canvas = panel.GetBehaviourInParent<Canvas>()!;
        float panelTop = game.Device.ScreenHeight - panel.Rect.CanvasRect.YMax * canvas.ScaleFactor;
        return (H(top), H(panel), panelTop);
    }

    /// <summary>What the background test saw: the film's frame and time on each side of the pause, and the kit's pause calls.</summary>
    private sealed class Pause
    {
        public long FrameBefore = -1, FrameBack = -1, FrameLater = -1;
        public double RealSecondsAway;
        public int TicksAway;
        public bool InBackgroundWhileAway;
        public readonly List<bool> KitCalls = new();
    }

    [Fact]
    public void Sent_to_the_background_mid_film_the_app_holds_the_film_and_goes_on_from_there_when_it_comes_back()
    {
        using var folders = new RunFolders("ar-background");
        var (shots, root) = (folders.Shots, folders.Root);
        var poster = Projects[0];
        var pause = new Pause();
        var (log, director) = RunRoad(shots, root, game => d => BackgroundRoad(d, game, poster, pause), maxSeconds: 120);
        Console.WriteLine($"film frame {pause.FrameBefore} before, {pause.FrameBack} when back after {pause.RealSecondsAway:0.0} s away ({pause.TicksAway} ticks), {pause.FrameLater} 0.5 s later");
        Assert.True(pause.RealSecondsAway >= 1.4, $"the window was away only {pause.RealSecondsAway:0.00} s");
        Assert.True(pause.InBackgroundWhileAway, "the device did not say it was in the background while the window was hidden");
        // the 25 frames/s film stood still while the app was away: at most a third of a second (the longest frame) on
        Assert.True(pause.FrameBack >= pause.FrameBefore && pause.FrameBack - pause.FrameBefore <= 12,
            $"the film went on while the app was in the background: frame {pause.FrameBefore} → {pause.FrameBack} after {pause.RealSecondsAway:0.0} s away");
        Assert.True(pause.FrameLater > pause.FrameBack, $"the film does not play on after the app came back ({pause.FrameBack} → {pause.FrameLater})");
        // the tracking kit heard the pause and the resume, once each
        Assert.Equal([true, false], pause.KitCalls);
        Assert.Contains("The app went to the background: paused", log.Messages);
        Assert.Contains("The app is back in the foreground: resumed", log.Messages);
        // and the film is on its poster again
        var back = Load(director.Shots["2-back"]);
        Assert.True(back.Visible, "the poster was not in view after the app came back");
        CheckFrameAtCorners(poster, back, Border("#00E5FF"));
    }

    private static IEnumerable BackgroundRoad(Director d, Game game, ProjectRun poster, Pause pause)
    {
        foreach (var step in ToTheCatalogue(d, game)) yield return step;
        foreach (var step in DownloadAndStart(d, game, poster)) yield return step;
        yield return d.Screenshot("1-before", poster.Target, FilmOf(poster));
        TrackingSession.Current.ARController.RegisterOnPauseCallback(pause.KitCalls.Add);
        var film = FilmOf(poster)!;
        pause.FrameBefore = film.Frame;
        var away = System.Diagnostics.Stopwatch.StartNew();
        void BringBackAfterAWhile(Game g)
        {
            pause.TicksAway++;
            pause.InBackgroundWhileAway |= g.Device.InBackground;
            if (away.Elapsed.TotalSeconds < 1.5) return;
            pause.RealSecondsAway = away.Elapsed.TotalSeconds;
            Raylib_cs.Raylib.ClearWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
        }
        // (while the app is away no frame runs, so the host's background hook brings the window back; should frames
        // run on regardless, this road does)
        d.Host!.WhileInBackground = BringBackAfterAWhile;
        // the phone's home button: the window goes away (hidden, as a minimised window is), and comes back 1.5 s later
        Raylib_cs.Raylib.SetWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
        while (Raylib_cs.Raylib.IsWindowHidden())
        {
            yield return null;
            if (Raylib_cs.Raylib.IsWindowHidden()) BringBackAfterAWhile(game);
        }
        pause.FrameBack = film.Frame;
        yield return d.Wait(0.5);
        pause.FrameLater = film.Frame;
        yield return d.Until(poster.Name + " seen after the pause", () => Seen(poster));
        yield return d.Screenshot("2-back", poster.Target, film);
    }

    /// <summary>A window run's screenshot folder (artifacts/NAME, emptied of old pictures) and a fresh data folder, removed afterwards.</summary>
    private sealed class RunFolders : IDisposable
    {
        public string Shots { get; }
        public string Root { get; }

        public RunFolders(string name)
        {
            TestDisplay.Ensure();
            Shots = RepositoryFolder(Path.Combine("artifacts", name));
            foreach (var old in Directory.GetFiles(Shots, "*.png")) File.Delete(old);
            Root = Path.Combine(Path.GetTempPath(), "corvana-" + name + "-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(Root);
        }

        public void Dispose()
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>What was measured after a number of starts and closes of one project.</summary>
    private sealed record Footprint(int Starts, int GpuTextures, int GpuMeshes, long ManagedBytes);

    [Fact]
    public void A_project_started_and_closed_again_and_again_gives_back_its_memory_and_its_GPU_textures()
    {
        using var folders = new RunFolders("ar-repeat");
        var (shots, root) = (folders.Shots, folders.Root);
        int starts = int.TryParse(Environment.GetEnvironmentVariable("AR_REPEAT_STARTS"), out int n) && n > 2 ? n : 6;
        var poster = Projects[0];
        var marks = new List<Footprint>();
        RunRoad(shots, root, game => d => RepeatRoad(d, game, poster, starts, marks), maxSeconds: 60 + 12 * starts);
        foreach (var m in marks) Console.WriteLine($"after {m.Starts} starts: {m.GpuTextures} GPU textures, {m.GpuMeshes} GPU meshes, {m.ManagedBytes / 1048576.0:0.0} MiB managed");
        var first = marks[0];
        var last = marks[^1];
        Assert.Equal(starts, last.Starts);
        // what one start left behind it would leave again every time: the last close holds no more than the first
        Assert.True(last.GpuTextures <= first.GpuTextures, $"GPU textures grow with every start: {first.GpuTextures} after the first close, {last.GpuTextures} after the last");
        Assert.True(last.GpuMeshes <= first.GpuMeshes, $"GPU meshes grow with every start: {first.GpuMeshes} after the first close, {last.GpuMeshes} after the last");
        // (the test's own log keeps every line, a little with each start)
        Assert.True(last.ManagedBytes - first.ManagedBytes < (4 << 20) + starts * (512 << 10),
            $"the managed heap grew by {(last.ManagedBytes - first.ManagedBytes) / 1048576.0:0.0} MiB over {starts - 1} more starts and closes");
    }

    private static IEnumerable RepeatRoad(Director d, Game game, ProjectRun poster, int starts, List<Footprint> marks)
    {
        foreach (var step in ToTheCatalogue(d, game)) yield return step;
        for (int i = 1; i <= starts; i++)
        {
            if (i == 1) foreach (var step in DownloadAndStart(d, game, poster)) yield return step;
            else
            {
                foreach (var step in OpenPage(d, poster)) yield return step;
                foreach (var step in StartFromItsPage(d, game, poster)) yield return step;
            }
            yield return d.Wait(0.3);
            if (i == 1 || i == starts) yield return d.Screenshot($"{i}-playing", poster.Target, FilmOf(poster));
            yield return d.Input("tap " + ScannerClose);
            yield return d.Until("the catalogue after start " + i, () => game.Scenes.ActiveScene.Name == "Main");
            yield return d.Wait(0.9);
            if (i != 1 && i != starts && i % 5 != 0) continue;
            // let what is unused go, give the window a few frames to hand back its copies, then measure
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            for (int f = 0; f < 3; f++) yield return null;
            var (tex, meshes) = d.Host!.GpuResources;
            marks.Add(new Footprint(i, tex, meshes, GC.GetTotalMemory(forceFullCollection: true)));
        }
    }

    /// <summary>Window sizes the resize test goes through (wider than the phone, then narrower and taller), and back.</summary>
    private static readonly (int W, int H)[] Resizes = [(600, 800), (380, 900), (450, 800)];

    [Fact]
    public void Poster_Walk_keeps_its_film_on_the_poster_while_the_window_is_resized()
    {
        TestDisplay.Ensure();
        string shots = RepositoryFolder(Path.Combine("artifacts", "ar-resize"));
        foreach (var old in Directory.GetFiles(shots, "*.png")) File.Delete(old);
        string root = Path.Combine(Path.GetTempPath(), "corvana-ar-resize-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(root);
        var poster = Projects[0];
        var sizes = new List<(int W, int H, float Aspect)>();
        try
        {
            var (_, director) = RunRoad(shots, root, game => d => ResizeRoad(d, game, poster, sizes), maxSeconds: 120);
            Assert.Equal(Resizes.Length, sizes.Count);
            foreach (var (w, h, aspect) in sizes) Assert.Equal(w / (float)h, aspect, 3);
            var s = director.Shots;
            for (int i = 0; i <= Resizes.Length; i++)
            {
                var (w, h) = i == 0 ? (450, 800) : Resizes[i - 1];
                var shot = Load(s[$"{i}-{w}x{h}"]);
                Assert.Equal((w, h), (shot.Image!.Width, shot.Image.Height));
                Assert.True(shot.Visible, $"the poster was not in view at {w}x{h}");
                // the film's cyan frame lies on the poster's corners in the resized window, as it did at the start
                CheckFrameAtCorners(poster with { Name = $"{poster.Name} at {w}x{h}" }, shot, Border("#00E5FF"));
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    private static IEnumerable ResizeRoad(Director d, Game game, ProjectRun poster, List<(int W, int H, float Aspect)> sizes)
    {
        foreach (var step in ToTheCatalogue(d, game)) yield return step;
        foreach (var step in DownloadAndStart(d, game, poster)) yield return step;
        yield return d.Input("wheel 225 420 -2"); // a little farther, so every corner of the poster lies clear of the top bar
        yield return d.Wait(0.8);
        yield return d.Until("the poster after the wheel", () => Seen(poster));
        yield return d.Screenshot("0-450x800", poster.Target, FilmOf(poster));
        foreach (var (w, h) in Resizes)
        {
            Raylib_cs.Raylib.SetWindowSize(w, h);
            yield return d.Until($"the window at {w}x{h}", () => game.Device.ScreenWidth == w && game.Device.ScreenHeight == h, 10);
            yield return d.Wait(0.8);
            yield return d.Until(poster.Name + $" seen at {w}x{h}", () => Seen(poster));
            sizes.Add((w, h, Camera.Main!.Aspect));
            yield return d.Screenshot($"{sizes.Count}-{w}x{h}", poster.Target, FilmOf(poster));
        }
    }

    /// <summary>
    /// Runs the app in the real window on a fresh data folder with the embedded server, on the real clock, along a road
    /// made for its game; the run must end well (the road's last step quits).
    /// </summary>
    private static (MemoryLogSink Log, Director Director) RunRoad(string shots, string root, Func<Game, Func<Director, IEnumerable>> road, int maxSeconds)
    {
        var log = new MemoryLogSink();
        using var game = new Game(new GameOptions { Clock = new RealClock(), DataPath = root, LogToConsole = false, LogFile = Path.Combine(shots, "log.txt"), Network = NetworkReachability.ReachableViaLocalAreaNetwork, Headless = false });
        game.Logger.AddSink(log);
        game.Device.UrlOpener = _ => { };
        using var server = EmbeddedServer.ServeSampleEdition(game);
        Program.Boot(game);
        var director = new Director(game, shots, road(game));
        var host = new WindowHost { Title = "Corvana", Script = InputScript.Parse("at 0.01s move 5 5", "start"), AfterDraw = director.Step };
        director.Host = host;
        int code = host.Run(game, maxFrames: 60 * maxSeconds);
        Assert.True(director.Failure == null, director.Failure + "\n" + Tail(log));
        Assert.Equal(0, code);
        return (log, director);
    }

    private static string Tail(MemoryLogSink log) => string.Join("\n", log.Messages.TakeLast(40));

    // ---- what the screenshots must show -------------------------------------------------------------

    private static void CheckProject(ProjectRun p, Dictionary<string, Shot> shots, long filmFrameWhenBack)
    {
        var shown = Load(shots[p.Scene + "-1-shown"]);
        var hidden = Load(shots[p.Scene + "-2-hidden"]);
        var moved = Load(shots[p.Scene + "-3-moved"]);
        Assert.True(shown.Visible && moved.Visible, p.Name + ": the target was not in view");
        Assert.False(hidden.Visible, p.Name + ": the target was not hidden");
        // nothing is drawn over the desk where the (hidden) target was
        double over = MeanDifference(hidden, shown.Corners, Grid(0.1, 0.9));
        Assert.True(over < 14, $"{p.Name}: something is drawn over the desk while the target is hidden (difference {over:0.0})");
        // the content is on the target, and follows it when the sheet is dragged
        double movedBy = Enumerable.Range(0, 4).Max(i => Distance(shown.Corners[i], moved.Corners[i]));
        Assert.True(movedBy > 20, $"{p.Name}: the drag moved the sheet only {movedBy:0.0} px");
        CheckContent(p, shown);
        CheckContent(p, moved);
        // the scan hint ("Point your camera at …") is drawn while the target is away and gone while it is seen
        foreach (var seen in new[] { shown, moved }) CheckHint(p, seen, drawn: false);
        CheckHint(p, Load(shots[p.Scene + "-5-still-paused"]), drawn: true);
        if (p.HasVideo)
        {
            var a = shots[p.Scene + "-4-paused"];
            var b = shots[p.Scene + "-5-still-paused"];
            var c = shots[p.Scene + "-6-resumed"];
            Assert.True(a.VideoPaused && b.VideoPaused, p.Name + ": the film is not paused while its target is away");
            Assert.Equal(a.VideoFrame, b.VideoFrame);
            // it goes on from where it stood, not from its start, and plays (a film near its end may have looped round since)
            Assert.True(filmFrameWhenBack >= b.VideoFrame, $"{p.Name}: the film started again from frame {filmFrameWhenBack}, not from {b.VideoFrame}");
            Assert.True(!c.VideoPaused && c.VideoFrame != b.VideoFrame, $"{p.Name}: the film did not resume ({b.VideoFrame} → {c.VideoFrame}, paused {c.VideoPaused})");
        }
    }

    /// <summary>Window points on the scan hint's panel, clear of its centred text.</summary>
    private static readonly (double X, double Y)[] HintPoints = [(30, 726), (420, 726), (30, 700), (420, 752)];

    private static void CheckHint(ProjectRun p, Shot s, bool drawn)
    {
        var panel = Border("#262E37");
        foreach (var (x, y) in HintPoints)
        {
            var shown = Average(s, x, y, 2);
            var camera = CameraAtWindow(s, x, y);
            if (drawn)
                Assert.True(Diff(shown, panel) < 24 && Diff(shown, camera) > 12,
                    $"{p.Name}: the scan hint's panel is not drawn at ({x},{y}) while the target is away ({shown}, camera {camera})");
            else // the content may reach there, but not the panel
                Assert.False(Diff(shown, panel) < 24 && Diff(camera, panel) > 24,
                    $"{p.Name}: the scan hint's panel is drawn at ({x},{y}) while the target is seen ({shown}, camera {camera})");
        }
    }

    /// <summary>The camera picture's colour under a window pixel.</summary>
    private static (int R, int G, int B) CameraAtWindow(Shot s, double wx, double wy)
    {
        var img = Load(s).Image!;
        double k = Math.Max(img.Width / (double)s.Camera!.Cols, img.Height / (double)s.Camera.Rows);
        return CameraAround(s, new Point2d((wx - (img.Width - s.Camera.Cols * k) / 2) / k, (wy - (img.Height - s.Camera.Rows * k) / 2) / k));
    }

    private static void CheckContent(ProjectRun p, Shot s)
    {
        switch (p.Scene)
        {
            case "PosterWalk":
                // the film's cyan frame lies on the poster's edges: inside each corner, not outside it
                CheckFrameAtCorners(p, s, Border("#00E5FF"));
                break;
            case "FlipCover":
                // the open sleeve shows the film (green frame) on its inner page, as large as the sleeve
                CheckFrameAtCorners(p, s, Border("#3CCB7F"));
                break;
            case "GlassDancers":
            {
                // where the film's matte is clear the flyer's own print shows; inside the dancer the tinted film does
                double clear = MeanDifference(s, s.Corners, [(0.5, 0.22), (0.3, 0.15), (0.7, 0.15)]);
                Assert.True(clear < 16, $"{p.Name}: the flyer does not show through the clear part of the film (difference {clear:0.0})");
                var dancer = Sample(s, s.Corners, 0.5, 1.05);
                var print = CameraSample(s, s.Corners, 0.5, 1.05);
                Assert.True(Diff(dancer, print) > 40 && dancer.B > dancer.R, $"{p.Name}: no dancer drawn below the flyer ({dancer} over {print})");
                break;
            }
            default:
            {
                // a 3D object stands on the card: its middle no longer shows the print
                double drawn = MeanDifference(s, s.Corners, [(0.5, 0.5), (0.45, 0.45), (0.55, 0.55), (0.4, 0.55), (0.6, 0.45)]);
                Assert.True(drawn > 30, $"{p.Name}: nothing is drawn on the card (difference {drawn:0.0})");
                break;
            }
        }
    }

    private static void CheckFrameAtCorners(ProjectRun p, Shot s, (int R, int G, int B) frame)
    {
        var centre = new Point2d(s.Corners.Average(c => c.X), s.Corners.Average(c => c.Y));
        for (int i = 0; i < 4; i++)
        {
            var (cx, cy) = ToWindow(s, s.Corners[i]);
            var (mx, my) = ToWindow(s, centre);
            double dx = mx - cx, dy = my - cy, len = Math.Sqrt(dx * dx + dy * dy);
            dx /= len; dy /= len;
            double k = Load(s).Image!.Width / 450.0; // the scanner's panels scale with the window's width
            if (cy < TopBar * k + 6 || cy > Load(s).Image!.Height - (800 - HintPanel) * k - 6) continue; // under the scanner's own panels
            var inside = Pixel(s, cx + 5 * dx, cy + 5 * dy);
            var outside = Pixel(s, cx - 5 * dx, cy - 5 * dy);
            Assert.True(Close(inside, frame), $"{p.Name}: corner {i} ({cx:0},{cy:0}) shows {inside}, not the film's frame {frame}, just inside the target");
            Assert.False(Close(outside, frame), $"{p.Name}: corner {i} ({cx:0},{cy:0}): the film reaches outside the target");
        }
    }

    private static Shot Load(Shot s)
    {
        s.Image ??= Texture2D.Decode(File.ReadAllBytes(s.Path));
        return s;
    }

    private static (double, double)[] Grid(double from, double to)
    {
        var g = new List<(double, double)>();
        for (double u = from; u <= to + 1e-9; u += (to - from) / 6)
            for (double v = from; v <= to + 1e-9; v += (to - from) / 6) g.Add((u, v));
        return g.ToArray();
    }

    /// <summary>A point of the target's picture (u across, v down, 0..1; v beyond 1 lies below it) in camera pixels.</summary>
    private static Point2d OnTarget(Point2d[] c, double u, double v)
    {
        var top = c[0] + (c[1] - c[0]) * u;
        var bottom = c[3] + (c[2] - c[3]) * u;
        return top + (bottom - top) * v;
    }

    private static (double X, double Y) ToWindow(Shot s, Point2d camera)
    {
        var img = Load(s).Image!;
        double k = Math.Max(img.Width / (double)s.Camera!.Cols, img.Height / (double)s.Camera.Rows);
        return (camera.X * k + (img.Width - s.Camera.Cols * k) / 2, camera.Y * k + (img.Height - s.Camera.Rows * k) / 2);
    }

    /// <summary>Mean colour difference between the screenshot and the camera picture at points of the target.</summary>
    private static double MeanDifference(Shot s, Point2d[] corners, (double U, double V)[] points)
    {
        var diffs = new List<double>();
        foreach (var (u, v) in points)
        {
            var at = OnTarget(corners, u, v);
            var (x, y) = ToWindow(s, at);
            if (y < TopBar || y > HintPanel) continue;
            diffs.Add(Diff(Sample(s, corners, u, v), CameraSample(s, corners, u, v)));
        }
        Assert.NotEmpty(diffs);
        return diffs.Average();
    }

    private static (int R, int G, int B) Sample(Shot s, Point2d[] corners, double u, double v)
    {
        var (x, y) = ToWindow(s, OnTarget(corners, u, v));
        return Average(s, x, y, 2);
    }

    private static (int R, int G, int B) CameraSample(Shot s, Point2d[] corners, double u, double v) => CameraAround(s, OnTarget(corners, u, v));

    /// <summary>The camera picture's mean colour around a camera pixel (over about the area a window pixel covers).</summary>
    private static (int R, int G, int B) CameraAround(Shot s, Point2d p)
    {
        var img = Load(s).Image!;
        double k = Math.Max(img.Width / (double)s.Camera!.Cols, img.Height / (double)s.Camera.Rows);
        int r = (int)Math.Ceiling(2 / k);
        long sr = 0, sg = 0, sb = 0, n = 0;
        for (int dy = -r; dy <= r; dy++)
            for (int dx = -r; dx <= r; dx++)
            {
                int x = Math.Clamp((int)Math.Round(p.X) + dx, 0, s.Camera.Cols - 1), y = Math.Clamp((int)Math.Round(p.Y) + dy, 0, s.Camera.Rows - 1);
                var bgr = s.Camera.At<Vec3b>(y, x);
                sr += bgr.Item2; sg += bgr.Item1; sb += bgr.Item0; n++;
            }
        return ((int)(sr / n), (int)(sg / n), (int)(sb / n));
    }

    private static (int R, int G, int B) Average(Shot s, double cx, double cy, int radius)
    {
        long sr = 0, sg = 0, sb = 0, n = 0;
        for (int dy = -radius; dy <= radius; dy++)
            for (int dx = -radius; dx <= radius; dx++)
            {
                var (r, g, b) = Pixel(s, cx + dx, cy + dy);
                sr += r; sg += g; sb += b; n++;
            }
        return ((int)(sr / n), (int)(sg / n), (int)(sb / n));
    }

    private static (int R, int G, int B) Pixel(Shot s, double x, double y)
    {
        var c = Load(s).Image!.GetPixel((int)Math.Round(x), (int)Math.Round(y));
        var (r, g, b, _) = c.ToBytes();
        return (r, g, b);
    }

    private static (int, int, int) Border(string hex) =>
        (int.Parse(hex[1..3], NumberStyles.HexNumber), int.Parse(hex[3..5], NumberStyles.HexNumber), int.Parse(hex[5..7], NumberStyles.HexNumber));

    private static bool Close((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Abs(a.R - b.R) < 70 && Math.Abs(a.G - b.G) < 70 && Math.Abs(a.B - b.B) < 70;

    private static double Diff((int R, int G, int B) a, (int R, int G, int B) b) =>
        (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B)) / 3.0;

    private static double Distance(Point2d a, Point2d b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    private static string RepositoryFolder(string relative)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Corvana.slnx"))) dir = dir.Parent;
        string path = Path.Combine(dir?.FullName ?? Path.GetTempPath(), relative);
        Directory.CreateDirectory(path);
        return path;
    }
}
