using System.Globalization;
using System.Numerics;
using System.Text;
using ApiManagement;
using Corvana.Engine;
using Corvana.Engine.Desktop;
using Corvana.TestSupport;
using Virus;

namespace Corvana.App.Tests.virus;

/// <summary>
/// The Virus Show of the sample edition in the real window, on the fixed clock, against the embedded server with the
/// sample edition: a fresh data folder with the developer switch on (the project is in Testing), downloaded from the
/// catalogue and started. The first run goes through the acts with the "n" key; the second lets the show film lead.
/// Screenshots go to artifacts/virus-e2e/.
/// </summary>
public sealed class VirusWindowTests : IDisposable
{
    // Window pixels (origin top left) of the 450×800 window.
    private const string GetStarted = "225 733";
    private const string VirusCard = "330 240"; // in the catalogue scrolled to its end (below it: Lantern, Record Player, Ostrel Sleeve)
    private const string DownloadButton = "225 499";
    private const string StartWhenCached = "154 499";
    private const string StartTheShow = "225 658";
    private const string FollowTheFilm = "225 723";
    private const string Centre = "225 400";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "corvana-virus-e2e-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private static string Shots()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Corvana.slnx"))) dir = dir.Parent;
        string path = Path.Combine(dir?.FullName ?? Path.GetTempPath(), "artifacts", "virus-e2e");
        Directory.CreateDirectory(path);
        return path;
    }

    private static string Script(string shots, params (double At, string Action)[] steps)
    {
        var sb = new StringBuilder();
        foreach (var (at, action) in steps)
        {
            string a = action.StartsWith("screenshot ", StringComparison.Ordinal) ? "screenshot " + Path.Combine(shots, action[11..]) : action;
            sb.Append("at ").Append(at.ToString("0.###", CultureInfo.InvariantCulture)).Append("s ").Append(a).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>The road from a fresh data folder to the show's start page: first run, catalogue, download, start.</summary>
    private static (double, string)[] ToTheStartPage() =>
    [
        (2.5, "tap " + GetStarted),
        (3.3, "wheel 225 400 -20"),
        (4.2, "tap " + VirusCard),
        (5.0, "tap " + DownloadButton),
        (8.0, "tap " + StartWhenCached),
    ];

    private sealed class Run(Game game, MemoryLogSink log)
    {
        public Game Game { get; } = game;
        public MemoryLogSink Log { get; } = log;
        public readonly Dictionary<string, List<Vector3>> ParticlesOnScreen = new();
        public readonly Dictionary<string, int> StageAt = new();
        public readonly Dictionary<string, int> ParticleCount = new();
        /// <summary>Whether the key hint was drawn in the frame of each mark.</summary>
        public readonly Dictionary<string, bool> KeyHintShown = new();
        /// <summary>The act captions drawn in the frame of each mark (the show's own and the film's shots).</summary>
        public readonly Dictionary<string, string[]> ActsShown = new();
        /// <summary>Where the show's camera stood, how wide it saw, and whether it framed the swarm, at each mark.</summary>
        public readonly Dictionary<string, (Vector3 Position, Quaternion Rotation, float FieldOfView, bool Framing)> CameraAt = new();
        public double? DisplayMarkAt, ScreenshotAt;
    }

    private Run NewRun(string name, ApiSettings api)
    {
        string data = Path.Combine(_root, name);
        var game = new Game(new GameOptions
        {
            Clock = new ManualClock(1.0 / 60.0), DataPath = data, LogToConsole = false, LogFile = "",
            Network = NetworkReachability.ReachableViaLocalAreaNetwork, Headless = false,
        });
        var log = new MemoryLogSink();
        game.Logger.AddSink(log);
        game.Settings.SetInt(ApiManager.DebugKey, 1); // the developer switch: Testing projects are listed
        GameRandom.Of(game).Seed(15); // the same launches, wanderings and spins every run
        game.SetService(api);
        Program.Boot(game);
        return new Run(game, log);
    }

    /// <summary>Records, at the given game times, the stage and where every particle of the show is on the screen.</summary>
    private static Action<Game> Watch(Run run, params (double At, string Label)[] marks)
    {
        int next = 0;
        return game =>
        {
            double t = game.Time.UnscaledTime;
            var sync = SceneObject.FindBehaviour<SyncTimecode>();
            if (sync != null && sync.virusState == 3 && run.DisplayMarkAt == null) run.DisplayMarkAt = t;
            var manager = ScreenshotManager.Find();
            if (manager != null && manager.CapturedCount > 0 && run.ScreenshotAt == null) run.ScreenshotAt = t;
            while (next < marks.Length && t >= marks[next].At)
            {
                var (_, label) = marks[next++];
                var controller = SceneObject.FindBehaviour<VirusController>();
                if (controller == null) continue;
                run.StageAt[label] = controller.stage;
                run.KeyHintShown[label] = SceneObject.Find("KeyHint")?.ActiveInHierarchy == true;
                run.ActsShown[label] = game.AllObjects(includeInactive: false)
                    .Where(o => System.Text.RegularExpressions.Regex.IsMatch(o.Name, @"^(KeyAct|Shot)\d+$"))
                    .Select(o => o.GetBehaviourInChildren<Label>()!.Text).ToArray();
                var camera = controller.cameraObj!.GetBehaviour<Camera>()!;
                run.CameraAt[label] = (camera.Object.Transform.Position, camera.Object.Transform.Rotation, camera.FieldOfView,
                    controller.cameraObj.GetBehaviour<CameraMultitarget>()?.Enabled == true);
                var particles = game.AllObjects(includeInactive: false)
                    .Where(o => o.GetBehaviour<VirusPart>() != null && o.GetBehaviour<CameraMultiTargetObjective>() != null && !o.IsDestroyPending)
                    .ToList();
                run.ParticleCount[label] = particles.Count;
                run.ParticlesOnScreen[label] = particles.Select(p => camera.WorldToScreenPoint(p.Transform.Position)).ToList();
            }
        };
    }

    // ---- what the screenshots show --------------------------------------------------------------

    private static Texture2D Shot(string shots, string name, int width = 450, int height = 800)
    {
        string path = Path.Combine(shots, name);
        Assert.True(File.Exists(path), "no screenshot " + name);
        var t = Texture2D.Decode(path);
        Assert.True(t.Width >= width && t.Height >= height, $"{name} is {t.Width}x{t.Height}");
        return t;
    }

    /// <summary>Share of the pixels of a region (window fractions, from the top left) that pass a test.</summary>
    private static double Share(Texture2D t, float x0, float y0, float x1, float y1, Func<byte, byte, byte, bool> test) =>
        ShotPixels.Share(t, x0, y0, x1, y1, test);

    /// <summary>The pink of the particles (lit, so darker or lighter).</summary>
    private static bool Particle(byte r, byte g, byte b) => r > 120 && r > g * 2 && r > b * 1.3 && b > 25;

    /// <summary>Bright magenta and violet of the assembly screen's film (the particle show over the poster).</summary>
    private static bool ScreenFilm(byte r, byte g, byte b) => r + g + b > 200 && b > g + 30 && r > g + 30;

    /// <summary>The light text of a caption.</summary>
    private static bool Light(byte r, byte g, byte b) => r > 200 && g > 200 && b > 200;

    /// <summary>The night background and the dark floor sphere.</summary>
    private static bool Dark(byte r, byte g, byte b) => r + g + b < 150;

    [Fact]
    public void The_virus_show_runs_in_the_window_on_the_keys_and_led_by_the_show_film()
    {
        TestDisplay.Ensure();
        string shots = Shots();
        foreach (var old in Directory.GetFiles(shots, "*.png")) File.Delete(old);
        var serverLog = new Logger();
        using var server = EmbeddedServer.Start(Path.Combine(_root, "server-data"), serverLog);
        var api = new ApiSettings { ApiBaseUrl = server.ApiBaseUrl, AccessToken = EmbeddedServer.DefaultAccessToken, Origin = "embedded", Server = server };

        // ---- first run: the keys -------------------------------------------------------------
        var keys = NewRun("keys", api);
        var script = Script(shots, [
            .. ToTheStartPage(),
            (10.0, "screenshot 01-start-page.png"),
            (10.2, "tap " + StartTheShow),
            (10.6, "move " + Centre),
            (12.0, "key A"), (12.2, "key S"), (12.4, "key D"),
            (14.0, "screenshot 02-assembly.png"),
            (14.2, "key N"),
            (17.0, "screenshot 03-run.png"),
            (17.2, "key N"),
            (20.5, "screenshot 04-display.png"),
            (20.7, "key N"),
            (22.5, "screenshot 05-end.png"),
            (22.7, "key N"),
            (24.0, "screenshot 06-assembly-again.png"),
            (24.3, "quit")]);
        var watch = Watch(keys, (14.0, "assembly"), (17.0, "run"), (20.5, "display"), (22.5, "end"), (24.0, "again"));
        int code = new WindowHost { Title = "Corvana", Script = InputScript.Parse(script, "virus keys"), AfterDraw = watch }.Run(keys.Game, 60 * 40);
        Assert.Equal(0, code);
        string log = keys.Log.AllText;
        Assert.Contains("Setting Start Time of virus!", keys.Log.Messages);
        Assert.Equal([0, 1, 2, 3, 0], new[] { "assembly", "run", "display", "end", "again" }.Select(s => keys.StageAt.GetValueOrDefault(s, -1)));
        Assert.DoesNotContain(keys.Log.Entries, e => e.Level == LogLevel.Error);
        // The key hint shows while the keys drive the acts, not over the end panel.
        Assert.Equal([true, true, true, false, true], new[] { "assembly", "run", "display", "end", "again" }.Select(s => keys.KeyHintShown[s]));
        // Each act is named at the top as N moves the show on, one caption at a time.
        Assert.Equal(["ACT I · THE VIRUS IS ASSEMBLED", "ACT II · OUTBREAK", "ACT IV · GATHERING", "ACT V · THE FINALE", "ACT I · THE VIRUS IS ASSEMBLED"],
            new[] { "assembly", "run", "display", "end", "again" }.Select(s => Assert.Single(keys.ActsShown[s])));
        // Its pill and light letters are in each picture, left of the corner where the show film would be: the pill
        // darkens whatever lies behind it (the bright films too), the letters stand out of it.
        foreach (var name in new[] { "02-assembly.png", "03-run.png", "04-display.png", "05-end.png", "06-assembly-again.png" })
        {
            var shot = Shot(shots, name);
            Assert.True(Share(shot, 0.06f, 0.195f, 0.6f, 0.228f, (r, g, b) => Math.Max(r, Math.Max(g, b)) < 110) > 0.5, "the act caption's pill in " + name);
            Assert.True(Share(shot, 0.06f, 0.195f, 0.3f, 0.228f, Light) > 0.03, "the act caption's text in " + name);
        }

        // The start page: its film behind the two buttons.
        var start = Shot(shots, "01-start-page.png");
        Assert.True(Share(start, 0.1f, 0.2f, 0.9f, 0.45f, (r, g, b) => g > 180 && r < 200) > 0.2, "the start film's green disc shows");
        // Assembly: the film plays on the screen behind the core and its parts.
        var assembly = Shot(shots, "02-assembly.png");
        Assert.True(Share(assembly, 0.02f, 0.24f, 0.3f, 0.3f, ScreenFilm) > 0.4, "the assembly film is on the screen (below the act's caption)");
        Assert.True(Share(assembly, 0.3f, 0.3f, 0.7f, 0.55f, (r, g, b) => g > 150 && r > 100 && b < 120) > 0.3, "the virus core is in front of it");
        Assert.Equal(0, keys.ParticleCount["assembly"]);
        // Run: particles in flight (dispensed, not yet handed over), pink on the dark sphere.
        var run = Shot(shots, "03-run.png");
        Assert.InRange(keys.ParticleCount["run"], 6, 200);
        Assert.True(Share(run, 0, 0.1f, 1, 0.9f, Particle) > 0.001, "particles show");
        Assert.True(Share(run, 0, 0.1f, 1, 0.9f, Dark) > 0.5, "the floor sphere surrounds them");
        // Display: every particle framed, all inside the window by the engine's own projection, on the display film.
        var onScreen = keys.ParticlesOnScreen["display"];
        Assert.True(onScreen.Count >= keys.ParticleCount["run"], $"{onScreen.Count} framed of {keys.ParticleCount["run"]}");
        Assert.All(onScreen, s => Assert.True(s.Z > 0 && s.X is > 0 and < 450 && s.Y is > 0 and < 800, $"a particle at {s} is off the screen"));
        var display = Shot(shots, "04-display.png");
        Assert.True(Share(display, 0, 0.1f, 1, 0.9f, Particle) > 0.002, "the gathered particles show");
        Assert.True(Share(display, 0, 0.1f, 1, 0.9f, Dark) < 0.8, "the display film is behind them");
        // End: the end panel over the end film.
        var end = Shot(shots, "05-end.png");
        Assert.True(Share(end, 0.15f, 0.62f, 0.85f, 0.68f, (r, g, b) => r < 40 && g < 45 && b < 50) > 0.5, "the end panel's card");
        Assert.True(Share(end, 0.1f, 0.8f, 0.9f, 0.85f, (r, g, b) => r > 200 && g < 130) > 0.5, "its orange button");
        Assert.True(Share(end, 0.1f, 0.12f, 0.9f, 0.5f, (r, g, b) => (g > 180 && r < 200) || (b > r + 20 && b > 60)) > 0.3, "the end film above it");
        // And back: the assembly as at the start, the end panel gone.
        var again = Shot(shots, "06-assembly-again.png");
        Assert.True(Share(again, 0.2f, 0.62f, 0.8f, 0.8f, (r, g, b) => r > 200 && g < 130 && b < 100) < 0.05, "the end panel is gone");
        Assert.True(Share(again, 0, 0.1f, 1, 0.9f, ScreenFilm) > 0.1, "the assembly film is back");
        Assert.Equal(0, keys.ParticleCount["again"]);
        // Seen as at the start: the camera that framed the swarm stands where it stood, as wide, and frames no more; so the
        // screen and the core are where they were.
        var (first, back) = (keys.CameraAt["assembly"], keys.CameraAt["again"]);
        Assert.False(back.Framing, "the camera still frames the swarm after the show began again");
        Assert.True(Vector3.Distance(first.Position, back.Position) < 1e-3f && Math.Abs(Quaternion.Dot(first.Rotation, back.Rotation)) > 0.99999f &&
                    first.FieldOfView == back.FieldOfView, $"the camera is not back where the show began: {first} → {back}");
        Assert.True(Share(again, 0.02f, 0.24f, 0.3f, 0.3f, ScreenFilm) > 0.4, "the assembly film is not on the screen where it was at the start");
        Assert.True(Share(again, 0.3f, 0.3f, 0.7f, 0.55f, (r, g, b) => g > 150 && r > 100 && b < 120) > 0.3, "the virus core is not in front of it as at the start");
        keys.Game.Dispose();

        // ---- second run: the show film leads ---------------------------------------------------
        var film = NewRun("film", api);
        script = Script(shots, [
            .. ToTheStartPage(),
            (10.2, "tap " + FollowTheFilm),
            (10.6, "move " + Centre),
            (12.0, "screenshot 07-film-assembly.png"),
            (16.5, "screenshot 08-film-run.png"),
            (26.0, "screenshot 10-film-over.png"),
            (26.3, "quit")]);
        watch = Watch(film, (12.0, "assembly"), (16.5, "run"));
        code = new WindowHost { Title = "Corvana", Script = InputScript.Parse(script, "virus film"), AfterDraw = watch }.Run(film.Game, 60 * 40);
        Assert.Equal(0, code);
        log = film.Log.AllText;
        var marks = film.Log.Messages.Where(m => m is "Start virus run!" or "End Virus Run! Going into next stage" or "Virus Display Start!").ToList();
        Assert.Equal(["Start virus run!", "End Virus Run! Going into next stage", "Virus Display Start!"], marks);
        Assert.Equal(0, film.StageAt["assembly"]);
        Assert.Equal(1, film.StageAt["run"]);
        // The film leads: no key hint.
        Assert.False(film.KeyHintShown["assembly"] || film.KeyHintShown["run"], "the key hint shows while the show film leads");
        // The film's shots name the acts; the show's own captions stay away.
        Assert.Equal("ACT I · THE VIRUS IS ASSEMBLED", Assert.Single(film.ActsShown["assembly"]));
        Assert.Single(film.ActsShown["run"]);
        Assert.NotNull(film.DisplayMarkAt);
        Assert.NotNull(film.ScreenshotAt);
        Assert.InRange(film.ScreenshotAt!.Value - film.DisplayMarkAt!.Value, 4.95, 5.2);
        string[] taken = Directory.GetFiles(Path.Combine(_root, "film", "screenshots"), "*.png");
        var shown = Texture2D.Decode(Assert.Single(taken));
        File.Copy(taken[0], Path.Combine(shots, "09-film-display-after-5-s.png"), overwrite: true);
        Assert.True(Share(shown, 0, 0.1f, 1, 0.9f, Particle) > 0.002, "the framed particles are in the screenshot 5 s after the display mark");
        Assert.True(Share(shown, 0, 0.1f, 1, 0.9f, Dark) < 0.8, "on the display film");
        Assert.True(Share(Shot(shots, "07-film-assembly.png"), 0.7f, 0.16f, 0.94f, 0.38f, (r, g, b) => r + g + b > 150) > 0.3, "the show film plays in its corner");
        // The film is over (16 s): its corner no longer shows a black box over the show.
        Assert.True(Share(Shot(shots, "10-film-over.png"), 0.72f, 0.17f, 0.92f, 0.37f, (r, g, b) => r + g + b < 10) < 0.3, "a black box stays where the show film played");
        Assert.DoesNotContain(film.Log.Entries, e => e.Level == LogLevel.Error);
        film.Game.Dispose();
    }

    /// <summary>Where a UI object lies in window pixels (origin lower left) and whether the whole of it is on the screen.</summary>
    private static (Rect Pixels, bool OnScreen) Placed(Game game, string name)
    {
        var o = game.AllObjects(includeInactive: false).FirstOrDefault(x => x.Name == name && x.HasRect)
                ?? throw new InvalidOperationException("no " + name + " on the screen");
        float k = o.GetBehaviourInParent<Canvas>()!.ScaleFactor;
        var r = o.Rect.CanvasRect;
        var px = new Rect(r.X * k, r.Y * k, r.Width * k, r.Height * k);
        bool on = px.X >= -0.5f && px.Y >= -0.5f && px.XMax <= game.Device.ScreenWidth + 0.5f && px.YMax <= game.Device.ScreenHeight + 0.5f;
        return (px, on);
    }

    [Fact]
    public void Turned_to_landscape_the_show_keeps_its_start_card_caption_and_end_panel_on_the_screen()
    {
        TestDisplay.Ensure();
        string shots = Path.Combine(Shots(), "landscape");
        Directory.CreateDirectory(shots);
        foreach (var old in Directory.GetFiles(shots, "*.png")) File.Delete(old);
        var serverLog = new Logger();
        using var server = EmbeddedServer.Start(Path.Combine(_root, "server-data"), serverLog);
        var api = new ApiSettings { ApiBaseUrl = server.ApiBaseUrl, AccessToken = EmbeddedServer.DefaultAccessToken, Origin = "embedded", Server = server };
        var run = NewRun("landscape", api);
        var script = Script(shots, [
            .. ToTheStartPage(),
            (10.0, "screenshot 01-start-page-landscape.png"),
            (10.6, "tap " + StartTheShow),
            (11.0, "move " + Centre),
            (12.0, "key N"), (13.0, "key N"), (14.5, "key N"),
            (17.0, "screenshot 02-end-landscape.png"),
            (17.5, "quit")]);
        var seen = new Dictionary<string, (Rect Pixels, bool OnScreen)>();
        int stageAtEnd = -1;
        void Turn(int w, int h) => Raylib_cs.Raylib.SetWindowSize(w, h);
        var steps = new List<(double At, Action<Game> Do)>
        {
            (9.4, _ => Turn(800, 450)),
            (10.0, g => { seen["start card"] = Placed(g, "Card"); seen["start button"] = Placed(g, "StartButton"); }),
            (10.2, _ => Turn(450, 800)),
            (15.8, _ => Turn(800, 450)),
            (16.9, g =>
            {
                stageAtEnd = SceneObject.FindBehaviour<VirusController>()?.stage ?? -1;
                seen["end panel"] = Placed(g, "EndPanel");
                seen["caption"] = Placed(g, "KeyAct5");
            }),
        };
        int next = 0;
        void Step(Game g)
        {
            while (next < steps.Count && g.Time.UnscaledTime >= steps[next].At) steps[next++].Do(g);
        }
        int code = new WindowHost { Title = "Corvana", Script = InputScript.Parse(script, "virus landscape"), AfterDraw = Step }.Run(run.Game, 60 * 30);
        Assert.Equal(0, code);
        Assert.Equal(3, stageAtEnd);
        foreach (var (what, (px, on)) in seen) Console.WriteLine($"{what}: {px} on the screen {on}");
        // the start page's card (title, text and both buttons) and the end panel lie wholly on the 800x450 screen
        Assert.True(seen["start card"].OnScreen, $"the start page's card reaches off the landscape screen: {seen["start card"].Pixels}");
        Assert.True(seen["end panel"].OnScreen, $"the end panel reaches off the landscape screen: {seen["end panel"].Pixels}");
        // the act's caption ends left of the show film's corner preview (70 % of the screen's width)
        Assert.True(seen["caption"].Pixels.XMax < 0.7f * 800, $"the act caption reaches under the film's corner: {seen["caption"].Pixels}");
        // and lies wholly above the end panel (their pixels' y grows upwards)
        Assert.True(seen["caption"].Pixels.Y >= seen["end panel"].Pixels.YMax, $"the act caption {seen["caption"].Pixels} overlaps the end panel {seen["end panel"].Pixels}");
        // and the screenshots show them: the START button's orange, the end panel's WATCH AGAIN
        static float F(float v) => Math.Clamp(v, 0, 1);
        var start = Shot(shots, "01-start-page-landscape.png", 800, 450);
        var b = seen["start button"].Pixels;
        Assert.True(ShotPixels.Share(start, F(b.X / 800), F(1 - b.YMax / 450), F(b.XMax / 800), F(1 - b.Y / 450), (r, g, bl) => r > 200 && g < 130) > 0.5, "the START button is not drawn where it lies");
        var end = Shot(shots, "02-end-landscape.png", 800, 450);
        var e = seen["end panel"].Pixels;
        Assert.True(ShotPixels.Share(end, F(e.X / 800), F(1 - e.YMax / 450), F(e.XMax / 800), F(1 - e.Y / 450), (r, g, bl) => r < 40 && g < 45 && bl < 50) > 0.3, "the end panel's card is not drawn where it lies");
        Assert.DoesNotContain(run.Log.Entries, x => x.Level == LogLevel.Error);
        run.Game.Dispose();
    }
}
