using Corvana.Engine;

namespace Corvana;

public static class Program
{
    public const string AppName = "corvana";

    public const string ApiUsage = """
          --api URL            use this content API (default: the embedded server with the sample edition;
                               also the API_BASEURL environment variable or setting)
          --access-token T     the API access token (also ACCESS_TOKEN; default: the sample edition's)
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
        IHost host = new HeadlessHost();
        if (!options.Headless)
            Log.Warning("This build has no window host yet; running headless.");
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
