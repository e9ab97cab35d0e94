namespace Corvana.Engine.Tests.Web;

/// <summary>A unique temporary folder, deleted when disposed.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir(string prefix = "corvana-test")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"{prefix}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A game on its own thread's terms: made current for the test, disposed at the end.</summary>
public static class TestGames
{
    public static Game Make(string dataPath, NetworkReachability? network = null)
    {
        var game = new Game(new GameOptions { DataPath = dataPath, LogToConsole = false, LogFile = "", Network = network });
        return game;
    }
}
