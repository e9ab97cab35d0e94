namespace Corvana.Engine.Desktop.Tests;

/// <summary>Runs a test body with a game of its own on a thread of its own (the game is the thread's current one),
/// on a manual clock of 1/60 s per frame; a failure inside is rethrown on the test's thread.</summary>
internal static class OwnGame
{
    public static void Run(Action<Game> body)
    {
        Exception? error = null;
        var t = new Thread(() =>
        {
            try
            {
                using var game = new Game(new GameOptions { Clock = new ManualClock(1.0 / 60.0), LogFile = "", LogToConsole = false, DataPath = Path.GetTempPath() });
                body(game);
            }
            catch (Exception ex) { error = ex; }
        });
        t.Start();
        t.Join();
        if (error != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(error).Throw();
    }
}
