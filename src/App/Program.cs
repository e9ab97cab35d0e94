using Corvana.Engine;
using Corvana.Engine.Desktop;

namespace Corvana;

public static class Program
{
    public const string AppName = "corvana";

    /// <summary>The app's own options, after the host's.</summary>
    public static readonly CommandOption[] AppOptions =
    [
        CommandOption.With(EmbeddedServer.ApiOption, "URL",
            "use this content API (also API_BASEURL in the environment or settings.json); without it the app runs\n" +
            "its own content server in-process with the sample edition",
            v => { try { EmbeddedServer.NormaliseBaseUrl(v); return null; } catch (ArgumentException ex) { return ex.Message; } }),
        CommandOption.With(EmbeddedServer.AccessTokenOption, "TOKEN", "the API access token (also ACCESS_TOKEN; default: the sample edition's)"),
        CommandOption.With("camera", "SOURCE", "camera for the scanner: virtual (default), webcam, webcam:N or a video file (also CORVANA_CAMERA)"),
    ];

    public static CommandSpec CommandLineSpec { get; } = HostOptions.Spec("Corvana.App", AppOptions,
        "The Corvana AR app (./run.sh passes its options on).",
        "The log goes to log.txt in the data folder (rotated at 4 MiB, three old files kept) and to standard error.");

    public static int Main(string[] args)
    {
        if (CommandLine.Handle(CommandLineSpec, args, out var parsed) is int exit) return exit;
        var options = HostOptions.From(parsed);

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
        ApiSettings api;
        try
        {
            api = EmbeddedServer.Resolve(options.Extra, Environment.GetEnvironmentVariable, game.Settings, game.Device.PersistentDataPath, game.Logger, wait: false);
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
