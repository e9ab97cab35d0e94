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
    private const string MenuButton = "412 54", MenuAbout = "330 142", MenuCatalogue = "120 142";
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

    private static void AssertShot(string shots, string name)
    {
        string path = Path.Combine(shots, name);
        Assert.True(File.Exists(path), "no screenshot " + name);
        var t = Texture2D.Decode(path);
        Assert.True(t.Width >= 450 && t.Height >= 800, $"{name} is {t.Width}x{t.Height}");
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

        // One window for the whole road (the window library is opened once per process). Mobile data first; at 32.4 s
        // the phone loses its connection, at 34.7 s it is back on Wi-Fi and the storage host starts failing.
        var run = NewRun(world, NetworkReachability.ReachableViaCarrierDataNetwork);
        bool offline = false, failing = false;
        Window(run, Script(shots,
            (0.05, "screenshot 01-splash.png"),
            (2.5, "screenshot 02-first-run.png"),
            (2.8, "tap " + GetStarted),
            (3.4, "screenshot 03-catalogue.png"),
            (3.6, "tap " + FamousCard),
            (4.4, "screenshot 04-project-page.png"),
            (4.6, "tap " + DownloadButton),
            (5.6, "screenshot 05-mobile-data-popup.png"),
            (5.8, "tap " + PopupRight),
            (6.6, "screenshot 06-downloading.png"),
            (6.8, "key Escape"),
            (7.2, "screenshot 07-leave-while-downloading.png"),
            (7.4, "tap " + PopupLeft),
            (7.8, "screenshot 08-download-goes-on.png"),
            (8.0, "tap " + PopupSingle),
            (8.2, "key Escape"),
            (8.6, "tap " + PopupRight),
            (9.4, "screenshot 09-cancelled.png"),
            (9.6, "tap " + FamousCard),
            (10.4, "tap " + DownloadButton),
            (11.4, "tap " + PopupRight),
            (16.5, "screenshot 10-downloaded.png"),
            (16.8, "tap " + DeleteWhenCached),
            (17.4, "screenshot 11-delete-popup.png"),
            (17.6, "tap " + DeletePopupRight),
            (18.2, "screenshot 12-deleted.png"),
            (18.4, "tap " + DownloadButton),
            (19.4, "tap " + PopupRight),
            (24.6, "key Escape"),
            (25.2, "tap " + FamousCard),
            (26.0, "tap " + StartWhenCached),
            (28.0, "screenshot 13-scanner.png"),
            (28.1, "tap " + ScannerTorch),
            (28.2, "tap " + ScannerShot),
            (28.4, "tap " + ScannerClose),
            (29.5, "screenshot 14-back-to-main.png"),
            (29.8, "tap " + MenuButton),
            (30.4, "screenshot 15-menu.png"),
            (30.6, "tap " + MenuAbout),
            (31.2, "screenshot 16-about.png"),
            (31.4, "tap " + MenuButton),
            (32.0, "tap " + MenuCatalogue),
            (32.8, "tap " + FirstLiveCard),
            (33.6, "tap " + DownloadButton),
            (34.2, "screenshot 17-no-internet.png"),
            (34.4, "tap " + PopupSingle),
            (35.2, "tap " + DownloadButton),
            (36.4, "screenshot 18-download-failed.png"),
            (36.7, "quit")), g =>
        {
            double t = g.Time.UnscaledTime;
            if (!offline && t >= 32.4) { g.Device.NetworkOverride = NetworkReachability.NotReachable; offline = true; }
            if (!failing && t >= 34.7)
            {
                g.Device.NetworkOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
                world.Server.Faults.Add(new FaultRule { Path = "/b/**", Status = 500 });
                failing = true;
            }
        });
        var m = run.Log.Messages;
        string all = run.Log.AllText;
        Assert.Equal(["Splash", "Main"], run.ScenesLoaded.Take(2));
        Assert.True(Settings.HasKey("not_first_time"), all);
        Assert.Contains("Going to download Poster Walk", m);
        Assert.Contains(m, x => x.StartsWith("Going to download ", StringComparison.Ordinal) && x.EndsWith(" bytes", StringComparison.Ordinal));
        Assert.Contains("Aborting all downloads", m);
        Assert.Contains("Total percentage is now 1", m);
        Assert.Contains("Project is cached in its entirity", m);
        Assert.Contains("Close scanner", m);
        Assert.Single(Directory.GetFiles(Path.Combine(world.AppData, "screenshots"), "*.png"));
        Assert.Contains(m, x => x.StartsWith("Torch on", StringComparison.Ordinal));
        Assert.Equal(["Poster", "ScannerOverlay", "Main"], run.ScenesLoaded.Skip(2).Where(n => n is "Poster" or "ScannerOverlay" or "Main").Take(3));
        Assert.Contains("Sample info", run.Game.AllObjects(true).First(o => o.Name == "Text" && o.Parent?.Name == "InfoContent").GetBehaviour<Label>()!.Text);
        // Offline, the download button opened the no-internet popup and fetched nothing; back on Wi-Fi the failing
        // storage host raised the error popup.
        Assert.Equal(1, m.Count(x => x == "Going to download Halvind Festival"));
        Assert.Contains(run.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("500", StringComparison.Ordinal));
        run.Game.Dispose();

        foreach (var name in new[] { "02-first-run.png", "03-catalogue.png", "04-project-page.png", "05-mobile-data-popup.png", "06-downloading.png",
                     "07-leave-while-downloading.png", "10-downloaded.png", "11-delete-popup.png", "13-scanner.png", "15-menu.png", "16-about.png", "17-no-internet.png", "18-download-failed.png" })
            AssertShot(shots, name);
    }
}
