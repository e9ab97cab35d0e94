/*
 * Gives the physics tests a game without a window or log, driven by a manual clock so that results
 * depend on the number of frames and not on real time. A test adds colliders with Sphere and Box,
 * advances with Frames, reads the state and disposes the world, which also removes its temporary
 * data folder. ContactRecorder is attached to an object to collect its contact and trigger
 * callbacks.
 */
using System.Numerics;

namespace Corvana.Engine.Tests.Physics;

/// <summary>A headless game whose every frame is exactly one 50 Hz physics step.</summary>
internal sealed class TestWorld : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "corvana-phys-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A shorter frame spreads one step over several frames: 0.01 needs two.
    /// </summary>
    public TestWorld(double frameSeconds = 0.02)
    {
        Directory.CreateDirectory(_dir);
        Game = new Game(new GameOptions { Clock = new ManualClock(frameSeconds), DataPath = _dir, LogFile = "", LogToConsole = false });
        Game.Step(); // the first frame has no elapsed time
    }

    public Game Game { get; }
    public PhysicsWorld World => PhysicsWorld.Of(Game);

    public void Frames(int n) => Game.RunFrames(n);

    /// <summary>
    /// Spheres get a RigidBody unless told otherwise, whereas boxes stay static by default.
    /// </summary>
    public SceneObject Sphere(string name, Vector3 position, float radius = 0.5f, bool body = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddBehaviour<SphereCollider>().Radius = radius;
        if (body) o.AddBehaviour<RigidBody>();
        return o;
    }

    public SceneObject Box(string name, Vector3 position, Vector3 size, bool body = false, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var c = o.AddBehaviour<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        if (body) o.AddBehaviour<RigidBody>();
        return o;
    }

    public void Dispose()
    {
        Game.Dispose();
        // The game goes first because the folder is its data path. A folder that is still in use
        // is left behind and does not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>Records the physics callbacks its object receives.</summary>
internal sealed class ContactRecorder : Behaviour
{
    public readonly List<Contact> Begins = new();
    public readonly List<Contact> Ends = new();
    public readonly List<Collider> Entered = new();
    public readonly List<Collider> Exited = new();
    public int Stays;

    protected internal override void OnContactBegin(Contact contact) => Begins.Add(contact);
    protected internal override void OnContactStay(Contact contact) => Stays++;
    protected internal override void OnContactEnd(Contact contact) => Ends.Add(contact);
    protected internal override void OnTriggerEnter(Collider other) => Entered.Add(other);
    protected internal override void OnTriggerExit(Collider other) => Exited.Add(other);
}
