using System.Numerics;
using Corvana.Engine;

namespace Corvana.App.Tests.behaviours;

/// <summary>A headless game on a manual clock with a main camera, for the scene behaviours.</summary>
public sealed class BehaviourWorld : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "corvana-behaviours-" + Guid.NewGuid().ToString("N")[..8]);

    /// <param name="frameSeconds">Seconds per frame; 0.02 makes every frame one physics step.</param>
    public BehaviourWorld(double frameSeconds = 1.0 / 60.0, int seed = 7)
    {
        Game = new Game(new GameOptions { Clock = new ManualClock(frameSeconds), DataPath = _data, LogFile = "", LogToConsole = false });
        Game.Logger.AddSink(Log);
        GameRandom.Of(Game).Seed(seed);
    }

    public Game Game { get; }
    public MemoryLogSink Log { get; } = new();
    public float Now => Game.Time.TimeSinceStart;

    public void Step(int frames = 1) => Game.RunFrames(frames);

    /// <summary>Steps until <paramref name="seconds"/> have passed since <paramref name="since"/>.</summary>
    public void StepUntil(float since, float seconds)
    {
        while (Game.Time.TimeSinceStartDouble - since < seconds - 1e-5) Game.Step();
    }

    public Camera MainCamera(Vector3 position)
    {
        var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
        o.Transform.Position = position;
        return o.AddBehaviour<Camera>();
    }

    /// <summary>Presses at the screen point of a world position, then releases two frames later.</summary>
    public void Tap(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        var input = InputState.Of(Game);
        input.PointerDown(new Vector2(s.X, s.Y));
        Step();
        input.PointerUp(new Vector2(s.X, s.Y));
        Step(2);
    }

    /// <summary>An object built inactive, so that its behaviours' fields can be set before they wake.</summary>
    public static SceneObject Inactive(string name, Vector3 position = default)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        o.Transform.Position = position;
        return o;
    }

    public void Dispose()
    {
        Game.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}
