using System.Numerics;
using Corvana.Engine;
using Virus;

namespace Corvana.App.Tests.virus;

/// <summary>A headless game on a manual clock (one 50 Hz physics step a frame by default), seeded, with a readable log.</summary>
public sealed class VirusWorld : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "corvana-virus-" + Guid.NewGuid().ToString("N")[..8]);

    public VirusWorld(double frameSeconds = 0.02, int seed = 7, int width = 450, int height = 800)
    {
        Game = new Game(new GameOptions
        {
            Clock = new ManualClock(frameSeconds), DataPath = _data, LogFile = "", LogToConsole = false, ScreenWidth = width, ScreenHeight = height,
        });
        Game.Logger.AddSink(Log);
        GameRandom.Of(Game).Seed(seed);
        PhysicsWorld.Of(Game).Gravity = Vector3.Zero;
        Game.Step(); // the first frame has no elapsed time
    }

    public Game Game { get; }
    /// <summary>A short film for the players that need one.</summary>
    public string Clip { get; init; } = "";
    public MemoryLogSink Log { get; } = new();
    public InputState Input => InputState.Of(Game);
    public float Now => Game.Time.TimeSinceStart;

    public void Step(int frames = 1) => Game.RunFrames(frames);

    /// <summary>Steps until the game time has reached <paramref name="seconds"/>.</summary>
    public void StepUntil(float seconds)
    {
        while (Game.Time.TimeSinceStart < seconds - 1e-4f) Game.Step();
    }

    /// <summary>Holds a key down for <paramref name="frames"/> frames, then lets it go (the release lands in the next frame).</summary>
    public void Hold(Key key, int frames)
    {
        Input.KeyDown(key);
        Step(frames);
        Input.KeyUp(key);
    }

    public void Press(Key key)
    {
        Input.KeyDown(key);
        Step();
        Input.KeyUp(key);
        Step();
    }

    /// <summary>A particle like the show's: a sphere with a body and the three steering behaviours.</summary>
    public static SceneObject Particle(string name, Vector3 position, float radius = 0.5f, bool steering = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddBehaviour<SphereCollider>().Radius = radius;
        var body = o.AddBehaviour<RigidBody>();
        body.UseGravity = false;
        body.AngularDrag = 0;
        if (steering)
        {
            o.AddBehaviour<Homing>();
            o.AddBehaviour<Roaming>();
            o.AddBehaviour<RandomRotation>();
        }
        o.AddBehaviour<VirusPart>();
        return o;
    }

    public static SceneObject Point(string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        return o;
    }

    public void Dispose()
    {
        Game.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}
