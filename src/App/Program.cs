using Corvana.Engine;
using Corvana.Engine.Desktop;

namespace Corvana;

public static class Program
{
    public const string AppName = "corvana";

    /// <summary>
    /// The app's own options, declared on the shared command-line parser after the host's (<see cref="Declared"/>) and
    /// read from the parsed command line into named properties (<see cref="From"/>). Null means "not given".
    /// </summary>
    public sealed record AppOptions
    {
        /// <summary>--api URL: an outside content API instead of the embedded server.</summary>
        public string? Api { get; init; }
        /// <summary>--access-token TOKEN: the API access token.</summary>
        public string? AccessToken { get; init; }
        /// <summary>--camera SOURCE: the scanner's camera ("virtual", "webcam", "webcam:N" or a video file).</summary>
        public string? Camera { get; init; }
        /// <summary>--now TIME: where the wall clock starts (local time).</summary>
        public DateTime? Now { get; init; }

        /// <summary>The options in the order the usage lists them.</summary>
        public static IReadOnlyList<CommandOption> Declared { get; } =
        [
            CommandOption.With(EmbeddedServer.ApiOption, "URL",
                "use this content API (also API_BASEURL in the environment or settings.json); without it the app runs\n" +
                "its own content server in-process with the sample edition",
                v => { try { EmbeddedServer.NormaliseBaseUrl(v); return null; } catch (ArgumentException ex) { return ex.Message; } }),
            CommandOption.With(EmbeddedServer.AccessTokenOption, "TOKEN", "the API access token (also ACCESS_TOKEN; default: the sample edition's)"),
            CommandOption.With(CameraOption, "SOURCE", "camera for the scanner: virtual (default), webcam, webcam:N or a video file (also CORVANA_CAMERA)"),
            CommandOption.With(NowOption, "TIME",
                "start the wall clock at this local time (\"2027-06-19T20:30\"; it runs on from there with the game's clock,\n" +
                "so --fixed-clock keeps it repeatable)",
                v => TryParseLocalTime(v, out _) ? null : NowError(v)),
        ];

        public const string CameraOption = "camera", NowOption = "now";

        /// <summary>The app's options from a command line parsed with <see cref="Declared"/> (whose checks the values passed).</summary>
        public static AppOptions From(CommandArgs args) => new()
        {
            Api = args.Get(EmbeddedServer.ApiOption),
            AccessToken = args.Get(EmbeddedServer.AccessTokenOption),
            Camera = args.Get(CameraOption),
            Now = args.Get(NowOption) is { } now ? TryParseLocalTime(now, out var at) ? at : throw new CommandLineException(NowError(now)) : null,
        };

        internal static string NowError(string text) => $"--now takes a local date and time such as 2027-06-19T20:30, not \"{text}\".";
    }

    public static CommandSpec CommandLineSpec { get; } = HostOptions.Spec("Corvana.App", AppOptions.Declared,
        "The Corvana AR app (./run.sh passes its options on).",
        "The log goes to log.txt in the data folder (rotated at 4 MiB, three old files kept) and to standard error.");

    public static int Main(string[] args)
    {
        if (CommandLine.Handle(CommandLineSpec, args, out var parsed) is int exit) return exit;
        var options = HostOptions.From(parsed);
        AppOptions own;
        try { own = AppOptions.From(parsed); }
        catch (CommandLineException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }

        if (!options.Headless && !WindowHost.HasDisplay)
        {
            Console.Error.WriteLine(WindowHost.NoDisplayMessage);
            return 1;
        }
        InputScript? script = null;
        if (options.InputScript != null)
        {
            try { script = InputScript.Load(options.InputScript); }
            catch (Exception ex) when (ex is IOException or FormatException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine(ex.Message);
                return 2;
            }
        }

        string dataFolder = Path.GetFullPath(options.DataPath ?? DeviceServices.DefaultDataPath(AppName));
        using var folderLock = DataFolderLock.TryAcquire(dataFolder, out bool inUse);
        if (inUse)
        {
            string message = DataFolderLock.InUseMessage(dataFolder);
            Console.Error.WriteLine(message);
            // Started from a desktop launcher, nobody reads standard error: the window says it too.
            if (!options.Headless) AlreadyRunningNotice.Show(message, options, script);
            return 1;
        }

        Corvana.Tracking.TrackingSession.ConfigureFromCommandLine(own.Camera);
        using var game = new Game(options.ToGameOptions(AppName));
        if (own.Now is { } now) SetWallClock(game, now);
        ApiSettings api;
        try
        {
            api = EmbeddedServer.Resolve(own, Environment.GetEnvironmentVariable, game.Settings, game.Device.PersistentDataPath, game.Logger, wait: false);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
        using var embedded = api.Server;
        game.SetService(api);
        Boot(game);
        IHost host;
        if (options.Headless)
        {
            if (script != null) InputState.Of(game).Script = new InputScriptPlayer(script);
            if (options.Screenshot != null) Log.Warning("--screenshot needs a window; no screenshot when headless.");
            host = new HeadlessHost();
        }
        else
        {
            host = new WindowHost { Title = "Corvana", Script = script, ExitScreenshot = options.Screenshot };
        }
        int code = host.Run(game, options.Frames);
        return code;
    }

    /// <summary>
    /// Makes the device's wall clock start at <paramref name="text"/> (a local date and time, ISO 8601 or
    /// "yyyy-MM-dd HH:mm") and run on with the game's clock. False when the text is not a date and time.
    /// </summary>
    public static bool SetWallClock(Game game, string text)
    {
        if (!TryParseLocalTime(text, out var start)) return false;
        SetWallClock(game, start);
        return true;
    }

    /// <summary>Makes the device's wall clock start at <paramref name="start"/> (local time) and run on with the game's clock.</summary>
    public static void SetWallClock(Game game, DateTime start)
    {
        start = DateTime.SpecifyKind(start.Kind == DateTimeKind.Utc ? start.ToLocalTime() : start, DateTimeKind.Local);
        double t0 = game.Time.RealtimeSinceStartup;
        game.Device.ClockOverride = () => start.AddSeconds(game.Time.RealtimeSinceStartup - t0);
    }

    /// <summary>A local date and time as --now takes it (ISO 8601 or "yyyy-MM-dd HH:mm").</summary>
    private static bool TryParseLocalTime(string text, out DateTime local) =>
        DateTime.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeLocal, out local);

    /// <summary>Registers the built-in scenes and loads the first one.</summary>
    public static void Boot(Game game)
    {
        // the tracking kit hears when the app goes to the background and comes back (its pause callbacks)
        game.Device.PauseChanged += paused => Corvana.Tracking.TrackingSession.Of(game).SetPaused(paused);
        string scenes = Path.Combine(AppContext.BaseDirectory, "scenes");
        game.Scenes.AddSource(new FolderSceneSource(scenes));
        game.Scenes.SetBuildList(["Splash", "Main"]);
        if (game.Scenes.HasScene("Splash")) game.Scenes.LoadScene("Splash");
        else Log.Warning($"No scene \"Splash\" in {scenes}.");
    }
}
