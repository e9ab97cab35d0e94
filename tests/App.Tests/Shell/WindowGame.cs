using Corvana.Engine;

namespace Corvana.App.Tests.Shell;

/// <summary>
/// A game for a real window on the embedded server's sample edition (its data in <c>serverData</c>): the app's data
/// folder, a fixed clock, Wi-Fi, the first-run page already seen, and the app's scenes booted. Its log is in <see cref="Log"/>.
/// </summary>
internal sealed class WindowGame : IDisposable
{
    public Game Game { get; }
    public MemoryLogSink Log { get; } = new();

    public WindowGame(EmbeddedServer server, string appData)
    {
        var api = new ApiSettings { ApiBaseUrl = server.ApiBaseUrl, AccessToken = EmbeddedServer.DefaultAccessToken, Origin = "embedded", Server = server };
        Game = new Game(new GameOptions
        {
            Clock = new ManualClock(1.0 / 60.0), DataPath = appData, LogToConsole = false, LogFile = "",
            Network = NetworkReachability.ReachableViaLocalAreaNetwork, Headless = false,
        });
        Game.Logger.AddSink(Log);
        Game.Settings.SetString(UIController.FirstTimeKey, "true");
        Game.SetService(api);
        Program.Boot(Game);
    }

    public void Dispose() => Game.Dispose();
}
