using System.Collections.Concurrent;

namespace Corvana.Engine;

/// <summary>
/// The web requests of one game: finished requests are handed over at the start of each frame (so their outcome
/// changes only between frames), and running ones are aborted when the game ends.
/// </summary>
internal sealed class WebRequestService : IDisposable
{
    private readonly Game _game;
    private readonly ConcurrentQueue<WebRequest> _finished = new();
    private readonly HashSet<WebRequest> _running = new();

    private WebRequestService(Game game)
    {
        _game = game;
        game.Loop.BeginFrame += HandOver;
        CleanTempFolder(Path.Combine(game.Device.PersistentDataPath, TempFolderName));
    }

    /// <summary>The folder of the data folder that large bodies stream to.</summary>
    public const string TempFolderName = "web-temp";

    /// <summary>
    /// Deletes the bodies that an earlier run left in the temporary folder when it was killed or crashed mid-download.
    /// Runs once per game, before its first request, so no body of this run can be there yet.
    /// </summary>
    internal static void CleanTempFolder(string folder) => AtomicFile.CleanLeftoversIn(folder, recursive: false);

    public static WebRequestService Of(Game game) => game.GetService(g => new WebRequestService(g));

    /// <summary>Requests sent and not yet handed over.</summary>
    public int RunningCount => _running.Count;

    public void Started(WebRequest request) => _running.Add(request);

    /// <summary>Called by a request's worker when it is done.</summary>
    public void Finished(WebRequest request) => _finished.Enqueue(request);

    private void HandOver()
    {
        while (_finished.TryDequeue(out var r))
        {
            _running.Remove(r);
            r.Publish();
        }
    }

    public void Dispose()
    {
        _game.Loop.BeginFrame -= HandOver;
        foreach (var r in _running.ToArray()) r.Dispose();
        _running.Clear();
    }
}
