/*
 * Drives a real Game frame by frame for tests: TestGame builds it on a ManualClock with its own
 * data folder and MemoryLogSink, Step runs whole frames, and Dispose ends the game before deleting
 * the folder. Recorder is a Behaviour that appends an entry per lifecycle callback to a journal,
 * from which call order can be checked.
 */
using Corvana.Engine;

namespace Corvana.Engine.Tests;

/// <summary>A game on a manual clock with a temp data folder and a log the test can read.</summary>
public sealed class TestGame : IDisposable
{
    public TestGame(double frameSeconds = 1.0 / 60.0)
    {
        DataPath = Path.Combine(Path.GetTempPath(), "corvana-test-" + Guid.NewGuid().ToString("N")[..10]);
        Clock = new ManualClock(frameSeconds);
        Game = new Game(new GameOptions { Clock = Clock, DataPath = DataPath, LogToConsole = false, LogFile = "" });
        Game.Logger.AddSink(Log);
    }

    public Game Game { get; }
    public ManualClock Clock { get; }
    public string DataPath { get; }
    public MemoryLogSink Log { get; } = new();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Game.Step();
    }

    public void Dispose()
    {
        Game.Dispose();
        // DirectoryNotFoundException is an IOException, so a game that made no folder still
        // disposes quietly.
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Records every callback it receives into a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Each thread has its own list, so set it on the thread that runs the callbacks; null records
    /// nothing.
    /// </summary>
    [ThreadStatic] public static List<string>? Journal;
    public string label = "";

    private void Note(string what) => Journal?.Add($"{(label.Length > 0 ? label : Object.Name)}.{what}");

    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnStart() => Note("start");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnLateFrame() => Note("late");
    protected internal override void OnPhysicsStep() => Note("physics");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnDestroy() => Note("destroy");
}
