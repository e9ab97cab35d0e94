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
