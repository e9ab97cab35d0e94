using System.Globalization;
using System.Text;
using ApiManagement;
using Corvana.App.Tests.Core;
using Corvana.ContentServer;
using Corvana.Engine;
using Corvana.Engine.Desktop;

namespace Corvana.App.Tests.Shell;

/// <summary>
/// The app in its real window under X, driven by input scripts on a fresh data folder against the real content server:
/// first run, catalogue, project page, download over mobile data with the size popup, cancel popups, delete, start,
/// scanner overlay and back; then no network, then a failing server. Screenshots of every step go to
/// artifacts/shell-e2e/ in the repository (kept by CI).
/// </summary>
public class WindowEndToEndTests
{
    // The window is 450×800 pixels and the canvas 750 units wide: 0.6 pixels per unit. Tap points are window pixels
    // (origin top left) of the controls as the "Main" scene lays them out.
    private const string FamousCard = "225 318";
    private const string GetStarted = "225 733";
    private const string DownloadButton = "225 499";
    private const string StartWhenCached = "154 499";
    private const string DeleteWhenCached = "365 499";
    private const string PopupLeft = "139 460", PopupRight = "311 460", PopupSingle = "225 460";
    private const string DeletePopupRight = "311 472";
    private const string FirstLiveCard = "120 647";
    private const string MenuButton = "412 54", MenuAbout = "330 142";
    private const string ScannerClose = "41 42", ScannerTorch = "347 42", ScannerShot = "409 42";

    private const string LongFile = "ar_video/poster/video/long.mp4";
    private const int LongFileBytes = 150_000;

    private static void Edition(PublishedApp app)
    {
        var p = app.Contents[0].Projects;
        p[0].Name = "Poster Walk";
        p[0].InfoText = "Two posters of the harbour walk come alive: each plays its own film on the paper. <link=\"https://corvana.example/poster-walk\">Read about the walk</link>.";
        p[0].ScanText = "Point your camera at a Poster Walk poster.";
        p[0].Expansionfiles.Add(new ExpansionfileRecord { Name = "long.mp4", Extension = "mp4", Url = LongFile, Filetype = "Video" });
        p[1].Name = "Halvind Festival";
        p[1].InfoText = "The festival programme on your table.";
        p[2].Name = "Lantern";
        p.Add(new ProjectRecord { Id = 205, Name = "Glass Dancers", SceneName = "GlassDancers", Status = "Production", TemplateName = "Transparent Video", ImageUrl = "covers/205.png" });
        p.Add(new ProjectRecord { Id = 206, Name = "Virus Show", SceneName = "VirusShow", Status = "Testing", TemplateName = "Virus Show", ImageUrl = "covers/206.png" });
        p.Add(new ProjectRecord { Id = 207, Name = "Winter Tour 2025", SceneName = "WinterTour", Status = "Archived", TemplateName = "AR Video" });
    }

    internal static string RepositoryFolder(string relative)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Corvana.slnx"))) dir = dir.Parent;
        string root = dir?.FullName ?? Path.GetTempPath();
        string path = Path.Combine(root, relative);
        Directory.CreateDirectory(path);
        return path;
    }

    private sealed class Run
    {
        public required Game Game;
        public required MemoryLogSink Log;
        public readonly List<string> ScenesLoaded = new();
    }

    private static Run NewRun(CoreWorld world, NetworkReachability network)
    {
        var game = new Game(new GameOptions { Clock = new RealClock(), DataPath = world.AppData, LogToConsole = false, LogFile = "", Network = network, Headless = false });
        var log = new MemoryLogSink();
        game.Logger.AddSink(log);
        game.Device.UrlOpener = _ => { };
        ApiManager.API_BASEURL = world.Server.ApiBaseUrl;
        ApiManager.ACCESS_TOKEN = CoreWorld.Token;
        var run = new Run { Game = game, Log = log };
        game.Scenes.SceneLoaded += (s, _) => run.ScenesLoaded.Add(s.Name);
        Program.Boot(game);
        return run;
    }

    private static int Window(Run run, string script, Action<Game>? afterDraw = null)
    {
        var host = new WindowHost { Title = "Corvana", Script = InputScript.Parse(script, "end-to-end script"), AfterDraw = afterDraw };
        int code = host.Run(run.Game, maxFrames: 60 * 90);
        return code;
    }

    internal static string Script(string shots, params (double At, string Action)[] steps)
    {
        var sb = new StringBuilder();
        foreach (var (at, action) in steps)
        {
            string a = action.StartsWith("screenshot ", StringComparison.Ordinal) ? "screenshot " + Path.Combine(shots, action[11..]) : action;
            sb.Append("at ").Append(at.ToString("0.###", CultureInfo.InvariantCulture)).Append("s ").Append(a).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>What the UI tree held in the frame a screenshot was drawn.</summary>
    private sealed class Shown
    {
        public string Popup = "";
        public string Page = "";
        public string Badge = "";
        public string Progress = "";
        public bool Calculating;
        public string About = "";
        public bool FirstRun;
        public bool Menu;
        public string Scenes = "";
        public string Torch = "";
        public bool Saved;
        public string Hint = "";
        public float PopupTurn;
        /// <summary>The page's DELETE button in window pixels (origin top left), when the page is open.</summary>
        public Rect Delete;
        /// <summary>The page's DOWNLOAD button in window pixels, when the page is open.</summary>
        public Rect Download;
        /// <summary>The page title's box in window pixels, when the page is open.</summary>
        public Rect PageTitle;
        /// <summary>Each live or famous card's title text with its card and title box, in window pixels (origin top left).</summary>
        public List<(string Title, Rect Card, Rect Box)> Cards = new();
    }

    private static SceneObject? Named(Game g, string name) => g.AllObjects(true).FirstOrDefault(o => o.Name == name && !o.IsDestroyPending);

    private static string LabelText(SceneObject? o) => o?.GetBehaviourInChildren<Label>(includeInactive: true)?.Text ?? "";

    private static Rect ToWindow(Game g, Canvas canvas, Rect r)
    {
        float s = canvas.ScaleFactor, h = g.Device.ScreenHeight;
        return new Rect(r.X * s, h - r.YMax * s, r.Width * s, r.Height * s);
    }

    private static Shown Capture(Game g)
    {
        var shown = new Shown { Scenes = string.Join(",", g.Scenes.LoadedScenes.Select(x => x.Name)) };
        var canvasObj = SceneObject.Find("Canvas");
        var projects = canvasObj?.GetBehaviour<ProjectsController>();
        var ui = canvasObj?.GetBehaviour<UIController>();
        if (projects != null && ui != null)
        {
            shown.Popup = string.Join("+", projects.PagePopups().Where(p => p.ActiveInHierarchy).Select(p => p.Name));
            var page = Named(g, "ExperiencePage");
            if (ui.experiencePageOpen && page != null)
            {
                var pageTitle = page.SelfAndDescendants().First(o => o.Name == "Title");
                shown.Page = LabelText(pageTitle);
                UiSystem.Of(g).Layout();
                shown.PageTitle = ToWindow(g, canvasObj!.GetBehaviour<Canvas>()!, pageTitle.Rect.CanvasRect);
                shown.Badge = string.Join("+", new[] { "Cached", "NotCached", "Archived" }.Where(n => page.SelfAndDescendants().First(o => o.Name == n).ActiveInHierarchy));
                var bar = Named(g, "ProgressBar");
                if (bar is { ActiveInHierarchy: true }) shown.Progress = LabelText(bar.FindChild("Caption"));
                shown.Calculating = Named(g, "Calculating") is { ActiveInHierarchy: true };
                UiSystem.Of(g).Layout();
                if (projects.deleteButton is { } delete) shown.Delete = ToWindow(g, canvasObj!.GetBehaviour<Canvas>()!, delete.Object.Rect.CanvasRect);
                if (projects.downloadButton is { } download) shown.Download = ToWindow(g, canvasObj!.GetBehaviour<Canvas>()!, download.Object.Rect.CanvasRect);
            }
            var about = Named(g, "InfoPage");
            if (about is { ActiveInHierarchy: true }) shown.About = LabelText(about.SelfAndDescendants().First(o => o.Name == "Title"));
            shown.FirstRun = Named(g, "FirstRunPage") is { ActiveInHierarchy: true };
            shown.Menu = ui.menuOpen;
            shown.PopupTurn = projects.noWifiPopup != null
                ? projects.noWifiPopup.SelfAndDescendants().First(o => o.Name == "Card").Transform.LocalEulerAngles.Z : 0;
            UiSystem.Of(g).Layout();
            var canvas = canvasObj!.GetBehaviour<Canvas>()!;
            foreach (var list in new[] { projects.famousList, projects.liveList })
                foreach (var item in list!.Transform.Children.Select(c => c.Object).Where(o => o.ActiveInHierarchy))
                {
                    var title = item.FindChild("Title")!;
                    shown.Cards.Add((LabelText(title), ToWindow(g, canvas, item.Rect.CanvasRect), ToWindow(g, canvas, title.Rect.CanvasRect)));
                }
        }
        var overlay = Named(g, "ScannerCanvas");
        if (overlay != null)
        {
            shown.Torch = LabelText(Named(g, "TorchButton")?.FindChild("State"));
            shown.Saved = Named(g, "SavedNote") is { ActiveInHierarchy: true };
            shown.Hint = Named(g, "ScanHint") is { ActiveInHierarchy: true } hint ? LabelText(hint) : "";
        }
        return shown;
    }

    private static Texture2D AssertShot(string shots, string name)
    {
        string path = Path.Combine(shots, name);
        Assert.True(File.Exists(path), "no screenshot " + name);
        var t = Texture2D.Decode(path);
        Assert.True(t.Width >= 450 && t.Height >= 800, $"{name} is {t.Width}x{t.Height}");
        return t;
    }

    private static bool Near(Color a, string hex, float tolerance = 0.08f)
    {
        var b = Color.ParseHex(hex);
        return MathF.Abs(a.R - b.R) <= tolerance && MathF.Abs(a.G - b.G) <= tolerance && MathF.Abs(a.B - b.B) <= tolerance;
    }

    /// <summary>Pixels of the text colour (near white) inside a rectangle of window pixels.</summary>
    private static int TextPixels(Texture2D t, Rect r)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.YMax; y++)
            for (int x = (int)r.X; x < (int)r.XMax; x++)
                if (Near(t.GetPixel(x, y), "#F2F4F7", 0.12f)) n++;
        return n;
    }

    [Fact]
    public void Steps_one_to_five_run_in_the_real_window()
    {
        TestDisplay.Ensure();
        string shots = RepositoryFolder(Path.Combine("artifacts", "shell-e2e"));
        foreach (var old in Directory.GetFiles(shots, "*.png")) File.Delete(old);
        using var world = new CoreWorld(NetworkReachability.ReachableViaCarrierDataNetwork, Edition);
        world.WriteBucketFile("covers/201.png", CoverArt.Make(512, "#F9A03F", "#813405", "#FFF1D0", 11));
        world.WriteBucketFile("covers/202.png", CoverArt.Make(512, "#2B1055", "#0F766E", "#F472B6", 12, rings: true));
        world.WriteBucketFile("covers/205.png", CoverArt.Make(512, "#0EA5E9", "#1E1B4B", "#E0F2FE", 13, rings: true));
        world.WriteBucketFile(LongFile, CoreWorld.Bytes(LongFileBytes, 9));
        // Slow storage: the long file takes about three seconds, so a download can be cancelled in the middle.
        world.Server.Faults.Add(new FaultRule { Path = "/**/long.mp4", Method = "GET", BytesPerSecond = 50_000 });
        // The first size calculation takes a moment, so the page can be seen saying so.
        world.Server.Faults.Add(new FaultRule { Path = "/b/**", Method = "HEAD", DelayMs = 700, Times = 5 });

        // One window for the whole road (the window library is opened once per process). Mobile data first; later
        // the phone loses its connection, then it is back on Wi-Fi and the storage host starts failing.
        const double a = 1.5;  // the turned popup's steps
        const double b = a + 0.5; // the torch and screenshot feedback
        const double c = b + 0.8; // the back key on the About page
        double offlineAt = 32.4 + c, failingAt = 34.7 + c;
        var run = NewRun(world, NetworkReachability.ReachableViaCarrierDataNetwork);
        bool offline = false, failing = false;
        var seen = new Dictionary<string, Shown>();
        string? pending = null;
        Window(run, Script(shots,
            (0.05, "screenshot 01-splash.png"),
            (2.5, "screenshot 02-first-run.png"),
            (2.8, "tap " + GetStarted),
            (3.4, "screenshot 03-catalogue.png"),
            (3.6, "tap " + FamousCard),
            (4.4, "screenshot 04-project-page.png"),
            (4.6, "tap " + DownloadButton),
            (4.95, "screenshot 05a-calculating.png"),
            (5.9, "screenshot 05-mobile-data-popup.png"),
            (6.0, "key F9"),
            (6.6, "screenshot 05b-turned-popup.png"),
            (6.7, "key F9"),
            (6.8, "key F9"),
            (5.8 + a, "tap " + PopupRight),
            (6.6 + a, "screenshot 06-downloading.png"),
            (6.8 + a, "key Escape"),
            (7.2 + a, "screenshot 07-leave-while-downloading.png"),
            (7.4 + a, "tap " + PopupLeft),
            (7.8 + a, "screenshot 08-download-goes-on.png"),
            (8.0 + a, "tap " + PopupSingle),
            (8.2 + a, "key Escape"),
            (8.6 + a, "tap " + PopupRight),
            (9.4 + a, "screenshot 09-cancelled.png"),
            (9.6 + a, "tap " + FamousCard),
            (10.4 + a, "tap " + DownloadButton),
            (11.4 + a, "tap " + PopupRight),
            (16.5 + a, "screenshot 10-downloaded.png"),
            (16.8 + a, "tap " + DeleteWhenCached),
            (17.4 + a, "screenshot 11-delete-popup.png"),
            (17.6 + a, "tap " + DeletePopupRight),
            (18.2 + a, "screenshot 12-deleted.png"),
            (18.4 + a, "tap " + DownloadButton),
            (19.4 + a, "tap " + PopupRight),
            (24.6 + a, "key Escape"),
            (25.2 + a, "tap " + FamousCard),
            (26.0 + a, "tap " + StartWhenCached),
            (28.0 + a, "screenshot 13-scanner.png"),
            (28.1 + a, "tap " + ScannerTorch),
            (28.2 + a, "tap " + ScannerShot),
            (28.3 + b, "screenshot 13b-torch-and-saved.png"),
            (28.4 + b, "tap " + ScannerClose),
            (29.5 + b, "screenshot 14-back-to-main.png"),
            (29.8 + b, "tap " + MenuButton),
            (30.4 + b, "screenshot 15-menu.png"),
            (30.6 + b, "tap " + MenuAbout),
            (31.2 + b, "screenshot 16-about.png"),
            (31.4 + b, "key Escape"),
            (31.8 + b, "screenshot 16b-back-from-about.png"),
            // The back key brought the catalogue back (its menu entry is now the one that cannot be pressed).
            (32.8 + c, "tap " + FirstLiveCard),
            (33.6 + c, "tap " + DownloadButton),
            (34.2 + c, "screenshot 17-no-internet.png"),
            (34.4 + c, "tap " + PopupSingle),
            (35.2 + c, "tap " + DownloadButton),
            (36.4 + c, "screenshot 18-download-failed.png"),
            (36.7 + c, "quit")), g =>
        {
            if (InputState.Of(g).Script is { Screenshot: null } player)
                player.Screenshot = path =>
                {
                    pending = Path.GetFileName(path);
                    RenderSystem.Of(g).Backend!.RequestScreenshot(path, null);
                };
            if (pending != null)
            {
                // This frame is the one the screenshot shows: read what its UI tree held.
                seen[pending] = Capture(g);
                pending = null;
            }
            double t = g.Time.UnscaledTime;
            if (!offline && t >= offlineAt) { g.Device.NetworkOverride = NetworkReachability.NotReachable; offline = true; }
            if (!failing && t >= failingAt)
            {
                g.Device.NetworkOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
                world.Server.Faults.Add(new FaultRule { Path = "/b/**", Status = 500 });
                failing = true;
            }
        });
        var m = run.Log.Messages;
        string all = run.Log.AllText;
        File.WriteAllText(Path.Combine(shots, "log.txt"), all);
        Assert.Equal(["Splash", "Main"], run.ScenesLoaded.Take(2));
        Assert.True(Settings.HasKey("not_first_time"), all);
        Assert.Contains("Going to download Poster Walk", m);
        Assert.Contains(m, x => x.StartsWith("Going to download ", StringComparison.Ordinal) && x.EndsWith(" bytes", StringComparison.Ordinal));
        Assert.Contains("Aborting all downloads", m);
        Assert.Contains("Total percentage is now 1", m);
        Assert.Contains("Project is cached in its entirity", m);
        Assert.Contains("Close scanner", m);
        string taken = Assert.Single(Directory.GetFiles(Path.Combine(world.AppData, "screenshots"), "*.png"));
        // One picture, one line saying so.
        Assert.Single(m, x => x.StartsWith("Screenshot written: ", StringComparison.Ordinal) && x.EndsWith(Path.GetFileName(taken), StringComparison.Ordinal));
        Assert.Contains(m, x => x.StartsWith("Torch on", StringComparison.Ordinal));
        Assert.Equal(["Poster", "ScannerOverlay", "Main"], run.ScenesLoaded.Skip(2).Where(n => n is "Poster" or "ScannerOverlay" or "Main").Take(3));
        Assert.Contains("Sample info", run.Game.AllObjects(true).First(o => o.Name == "Text" && o.Parent?.Name == "InfoContent").GetBehaviour<Label>()!.Text);
        // Offline, the download button opened the no-internet popup and fetched nothing; back on Wi-Fi the failing
        // storage host raised the error popup.
        Assert.Equal(1, m.Count(x => x == "Going to download Halvind Festival"));
        Assert.Contains(run.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("500", StringComparison.Ordinal));
        run.Game.Dispose();

        // What each screenshot shows, as the UI tree held it in that frame.
        Shown At(string name)
        {
            AssertShot(shots, name);
            Assert.True(seen.TryGetValue(name, out var s), "no UI state recorded for " + name + "; recorded: " + string.Join(", ", seen.Keys));
            return s!;
        }
        var firstRun = At("02-first-run.png");
        Assert.True(firstRun.FirstRun);
        var catalogue = At("03-catalogue.png");
        Assert.False(catalogue.FirstRun);
        Assert.Equal("", catalogue.Page);
        Assert.Equal(["POSTER WALK", "HALVIND FESTIVAL", "LANTERN", "GLASS DANCERS"], catalogue.Cards.Select(x => x.Title));
        var page = At("04-project-page.png");
        Assert.Equal(("POSTER WALK", "NotCached", ""), (page.Page, page.Badge, page.Popup));
        var calculating = At("05a-calculating.png");
        Assert.True(calculating.Calculating, "the page says the size is being calculated");
        Assert.Equal("", calculating.Popup);
        var mobile = At("05-mobile-data-popup.png");
        Assert.Equal("NoWifiPopup", mobile.Popup);
        Assert.False(mobile.Calculating);
        var turned = At("05b-turned-popup.png");
        Assert.Equal("NoWifiPopup", turned.Popup);
        Assert.InRange(MathF.Abs(turned.PopupTurn < 180 ? turned.PopupTurn : turned.PopupTurn - 360), 85f, 95f);
        var downloading = At("06-downloading.png");
        Assert.Equal("", downloading.Popup);
        Assert.StartsWith("DOWNLOADING", downloading.Progress);
        Assert.Equal("CancelDownloadPopup", At("07-leave-while-downloading.png").Popup);
        var goesOn = At("08-download-goes-on.png");
        Assert.Equal("CancelStayDownloadPopup", goesOn.Popup);
        Assert.Equal("POSTER WALK", goesOn.Page);
        var cancelled = At("09-cancelled.png");
        Assert.Equal(("", ""), (cancelled.Page, cancelled.Popup));
        var downloaded = At("10-downloaded.png");
        Assert.Equal(("POSTER WALK", "Cached", "", ""), (downloaded.Page, downloaded.Badge, downloaded.Progress, downloaded.Popup));
        Assert.Equal("DeleteCachePopup", At("11-delete-popup.png").Popup);
        var deleted = At("12-deleted.png");
        Assert.Equal(("NotCached", ""), (deleted.Badge, deleted.Popup));
        var scanner = At("13-scanner.png");
        Assert.Contains("ScannerOverlay", scanner.Scenes);
        Assert.Equal("Point your camera at a Poster Walk poster.", scanner.Hint);
        Assert.Equal("", scanner.Torch);
        var feedback = At("13b-torch-and-saved.png");
        Assert.Equal("ON", feedback.Torch);
        Assert.True(feedback.Saved, "the scanner says the screenshot was saved");
        var back = At("14-back-to-main.png");
        Assert.DoesNotContain("ScannerOverlay", back.Scenes);
        Assert.Equal("", back.Page);
        Assert.True(At("15-menu.png").Menu);
        var about = At("16-about.png");
        Assert.Equal("ABOUT", about.About);
        Assert.False(about.Menu);
        var fromAbout = At("16b-back-from-about.png");
        Assert.Equal("", fromAbout.About);
        Assert.Equal("NoInternetPopup", At("17-no-internet.png").Popup);
        var failed = At("18-download-failed.png");
        Assert.Equal(("HALVIND FESTIVAL", "ErrorPopup", ""), (failed.Page, failed.Popup, failed.Progress));

        // And in the pictures themselves. Card titles keep the card's padding: no text pixels in the 24-unit margin at
        // the card's right edge, and the long festival name still shows.
        var catalogueShot = AssertShot(shots, "03-catalogue.png");
        foreach (var (title, card, box) in catalogue.Cards.Where(x => x.Card.YMax < 800))
        {
            var margin = new Rect(box.XMax + 1, box.Y, card.XMax - box.XMax - 2, box.Height);
            Assert.True(margin.Width >= 12, title + ": margin " + margin);
            Assert.True(TextPixels(catalogueShot, margin) == 0, title + " runs into the card's padding");
            Assert.True(TextPixels(catalogueShot, box) > 20, title + " is not drawn");
        }
        // The turned popup is drawn turned: its card (surface colour) now reaches well above and below where the
        // upright card ends, and no longer reaches its upright left and right ends.
        var turnedShot = AssertShot(shots, "05b-turned-popup.png");
        var uprightShot = AssertShot(shots, "05-mobile-data-popup.png");
        int cx = turnedShot.Width / 2, cy = turnedShot.Height / 2;
        Assert.True(Near(uprightShot.GetPixel(cx - 170, cy), "#1C2229"), "upright card at its left end");
        Assert.False(Near(uprightShot.GetPixel(cx, cy - 160), "#1C2229"), "upright card does not reach that high");
        Assert.True(Near(turnedShot.GetPixel(cx, cy - 160), "#1C2229"), "turned card reaches above the upright card");
        Assert.True(Near(turnedShot.GetPixel(cx, cy + 160), "#1C2229"), "turned card reaches below the upright card");
        Assert.False(Near(turnedShot.GetPixel(cx - 170, cy), "#1C2229"), "turned card no longer reaches the upright left end");
        // The About page shows its title at the top of the page, and the back key left it for the catalogue.
        // DELETE is drawn as a control only while there is something to delete: in the accent colour once the project
        // is downloaded, in the disabled colour before that and once it has been deleted.
        (int Accent, int Disabled) Colours(Texture2D picture, Rect r)
        {
            int accent = 0, disabled = 0;
            for (int y = (int)r.Y; y < (int)r.YMax; y++)
                for (int x = (int)r.X; x < (int)r.XMax; x++)
                {
                    var px = picture.GetPixel(x, y);
                    if (Near(px, "#FF5A36", 0.1f)) accent++;
                    else if (Near(px, "#5C6773", 0.06f)) disabled++;
                }
            return (accent, disabled);
        }
        foreach (var (shot, state, deletable) in new[] { ("04-project-page.png", page, false), ("10-downloaded.png", downloaded, true), ("12-deleted.png", deleted, false) })
        {
            var picture = AssertShot(shots, shot);
            Assert.True(state.Delete.Width > 100, shot + ": DELETE at " + state.Delete);
            var (accent, disabled) = Colours(picture, state.Delete);
            Assert.True(deletable ? accent > 200 : accent == 0, $"{shot}: {accent} accent pixels in DELETE");
            Assert.True(deletable ? disabled < 20 : disabled > 200, $"{shot}: {disabled} disabled-colour pixels in DELETE");
        }
        // The page title lies on the background below the cover, never over the cover's own colours (or letters):
        // inside its box there are only the title's light letters, the background and the blends of the two.
        var pageShot = AssertShot(shots, "04-project-page.png");
        Assert.True(page.PageTitle.Width > 200, "title at " + page.PageTitle);
        int coloured = 0;
        for (int y = (int)page.PageTitle.Y; y < (int)page.PageTitle.YMax; y++)
            for (int x = (int)page.PageTitle.X; x < (int)page.PageTitle.XMax; x++)
            {
                var px = pageShot.GetPixel(x, y);
                if (MathF.Max(px.R, MathF.Max(px.G, px.B)) - MathF.Min(px.R, MathF.Min(px.G, px.B)) > 0.2f) coloured++;
            }
        Assert.True(coloured < 20, $"{coloured} cover-coloured pixels behind the page title");
        Assert.True(TextPixels(pageShot, page.PageTitle) > 200, "the page title is drawn");
        // DOWNLOAD is the accent colour on the page, and dimmed (no accent pixel) while its download runs.
        Assert.True(Colours(AssertShot(shots, "04-project-page.png"), page.Download).Accent > 2000, "DOWNLOAD is drawn in the accent colour");
        Assert.True(downloading.Download.Width > 100, "DOWNLOAD at " + downloading.Download);
        Assert.Equal(0, Colours(AssertShot(shots, "06-downloading.png"), downloading.Download).Accent);
        var aboutShot = AssertShot(shots, "16-about.png");
        Assert.True(TextPixels(aboutShot, new Rect(19, 130, 200, 40)) > 50, "the About title is drawn");
        var fromAboutShot = AssertShot(shots, "16b-back-from-about.png");
        Assert.True(TextPixels(fromAboutShot, new Rect(19, 130, 200, 40)) < 10, "the About title is gone");
        Assert.False(run.Game.QuitRequested && m.Count(x => x == "Close scanner") == 0);
    }
}
