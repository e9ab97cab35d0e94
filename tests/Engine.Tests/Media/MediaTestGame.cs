/*
 * Gives the media tests a Game whose time moves only when they step it. Player adds a configured
 * VideoPlayer to a new scene object, Step runs a fixed number of frames, and StepUntil runs until
 * a condition holds or a frame limit is reached.
 */
namespace Corvana.Engine.Tests.Media;

/// <summary>A headless game on a manual clock (1/60 s a frame) with its log kept in memory.</summary>
public sealed class MediaTestGame : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "corvana-media-game-" + Guid.NewGuid().ToString("N")[..8]);

    public MediaTestGame()
    {
        Game = new Game(new GameOptions { Clock = new ManualClock(1.0 / 60.0), DataPath = _data, LogFile = "", LogToConsole = false });
        Game.Logger.AddSink(LogSink);
    }

    public Game Game { get; }
    public MemoryLogSink LogSink { get; } = new();

    public VideoPlayer Player(string url, bool playOnAwake = false, bool looping = false)
    {
        var o = new SceneObject("Video");
        var p = o.AddBehaviour<VideoPlayer>();
        p.PlayOnAwake = playOnAwake;
        p.IsLooping = looping;
        p.Url = url;
        return p;
    }

    public void Step(int frames = 1) => Game.RunFrames(frames);

    /// <summary>
    /// Returns a bool that tests assert on when reaching the limit must count as a failure.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600) => Game.RunUntil(condition, maxFrames);

    public void Dispose()
    {
        Game.Dispose();
        // A folder that was never created also raises an IOException and is ignored.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}
