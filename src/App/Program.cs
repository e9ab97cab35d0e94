using Corvana.Engine;
using Corvana.Engine.Desktop;

namespace Corvana;

public static class Program
{
    public const string AppName = "corvana";

    public const string ApiUsage = """
          --api URL            use this content API (default: the embedded server with the sample edition;
                               also the API_BASEURL environment variable or setting)
          --access-token T     the API access token (also ACCESS_TOKEN; default: the sample edition's)
          --camera SOURCE      camera for the scanner: virtual (default), webcam, webcam:N or a video file
          --now TIME           start the wall clock at this local time ("2027-06-19T20:30"; it runs on from there
                               with the game's clock, so --fixed-clock keeps it repeatable)
        """;

    public static int Main(string[] args)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        if (options.Extra.ContainsKey("help"))
        {
            Console.WriteLine("Usage: corvana [options]");
            Console.WriteLine(HostOptions.Usage);
            Console.WriteLine(ApiUsage);
            return 0;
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

        Corvana.Tracking.TrackingSession.ConfigureFromCommandLine(options);
        using var game = new Game(options.ToGameOptions(AppName));
        if (options.Extra.TryGetValue("now", out var now) && !SetWallClock(game, now))
        {
            Console.Error.WriteLine($"--now takes a local date and time such as 2027-06-19T20:30, not \"{now}\".");
            return 2;
        }
        ApiSettings api;
        try
        {
            api = EmbeddedServer.Resolve(options.Extra, Environment.GetEnvironmentVariable, game.Settings, game.Device.PersistentDataPath, game.Logger);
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
        if (!DateTime.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeLocal, out var start))
            return false;
        start = DateTime.SpecifyKind(start.Kind == DateTimeKind.Utc ? start.ToLocalTime() : start, DateTimeKind.Local);
        double t0 = game.Time.RealtimeSinceStartup;
        game.Device.ClockOverride = () => start.AddSeconds(game.Time.RealtimeSinceStartup - t0);
        return true;
    }

    /// <summary>Registers the built-in scenes and loads the first one.</summary>
    public static void Boot(Game game)
    {
        string scenes = Path.Combine(AppContext.BaseDirectory, "scenes");
        game.Scenes.AddSource(new FolderSceneSource(scenes));
        game.Scenes.SetBuildList(["Splash", "Main"]);
        if (game.Scenes.HasScene("Splash")) game.Scenes.LoadScene("Splash");
        else Log.Warning($"No scene \"Splash\" in {scenes}.");
    }
}
