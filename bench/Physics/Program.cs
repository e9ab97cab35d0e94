// Physics benchmark: 1,000 dynamic spheres dropped into a closed box, stepped at 50 Hz on one core, through the
// engine (scene objects, colliders, rigid bodies, sync both ways, contact bookkeeping) and, as the reference, the same
// spheres in a bare Jitter2 world. Then 5,000 particles simulated per frame. Prints medians and one closing line.
using System.Diagnostics;
using System.Numerics;
using Corvana.Engine;
using Jitter2;
using Jitter2.Collision.Shapes;
using MotionType = Jitter2.Dynamics.MotionType;

// At 0.02 s a step, the warm-up covers 3 s of simulated time and the measured part 10 s.
const int Spheres = 1000, Warmup = 150, Measured = 500, Particles = 5000;
const float Dt = 0.02f, Radius = 0.5f, Inner = 14f;

var positions = new List<Vector3>();
// A 10 × 10 × 10 grid with 1.25 between centres, which leaves gaps of about 0.25 between spheres
// of diameter 1. Centres run from about -5.6 to 5.6 sideways and from 1.5 to 12.75 in height, so
// each sphere starts inside the box. The 0.01 offsets shift alternate layers and rows, so that
// spheres do not land exactly on top of each other and balance there.
for (int x = 0; x < 10; x++)
    for (int y = 0; y < 10; y++)
        for (int z = 0; z < 10; z++)
            positions.Add(new Vector3((x - 4.5f) * 1.25f, 1.5f + y * 1.25f, (z - 4.5f) * 1.25f) + new Vector3(0.01f * (y % 3), 0, 0.01f * (x % 2)));
// The box: floor, ceiling and four walls around an inner space of Inner × Inner × Inner.
var walls = new (Vector3 Center, Vector3 Size)[]
{
    (new Vector3(0, -0.5f, 0), new Vector3(Inner + 2, 1, Inner + 2)),
    (new Vector3(0, Inner + 0.5f, 0), new Vector3(Inner + 2, 1, Inner + 2)),
    (new Vector3(-Inner / 2 - 0.5f, Inner / 2, 0), new Vector3(1, Inner, Inner + 2)),
    (new Vector3(Inner / 2 + 0.5f, Inner / 2, 0), new Vector3(1, Inner, Inner + 2)),
    (new Vector3(0, Inner / 2, -Inner / 2 - 0.5f), new Vector3(Inner + 2, Inner, 1)),
    (new Vector3(0, Inner / 2, Inner / 2 + 0.5f), new Vector3(Inner + 2, Inner, 1)),
};

// Lowers the chance that other threads interrupt a timed step.
Thread.CurrentThread.Priority = ThreadPriority.Highest;
RunRaw(); // compile and tier up the simulation code before either measurement

// ---- the engine ---------------------------------------------------------------------------------
var dataDir = Path.Combine(Path.GetTempPath(), "corvana-bench-physics-" + Environment.ProcessId);
// Both games below use this directory in turn. The process id in its name keeps runs at the same
// time apart.
Directory.CreateDirectory(dataDir);
double engineMs;
double allocPerStep;
double sleepingMs;
// RunRaw writes this captured variable. The warm-up call's value is reset here, and the call after
// the particle part leaves the one that is printed.
double rawAllocPerStep = 0;
int sleepingCount;
int resting;
using (var game = new Game(new GameOptions { Clock = new ManualClock(Dt), DataPath = dataDir, LogFile = "", LogToConsole = false }))
{
    // The same walls and positions feed RunRaw, so both worlds start from the same layout.
    foreach (var (c, s) in walls)
    {
        var o = new SceneObject("wall");
        o.Transform.Position = c;
        o.AddBehaviour<BoxCollider>().Size = s;
    }
    foreach (var p in positions)
    {
        var o = new SceneObject("ball");
        o.Transform.Position = p;
        o.AddBehaviour<SphereCollider>().Radius = Radius;
        o.AddBehaviour<RigidBody>();
    }
    var world = PhysicsWorld.Of(game);
    world.AllowSleeping = false; // measure 1,000 bodies that all move
    game.Step(); // the first frame has no elapsed time
    for (int i = 0; i < Warmup; i++) game.Step();
    // The times below are taken per frame but reported per step, which holds only when each frame
    // runs exactly one physics step. The count also shows that the first frame ran none: otherwise
    // it would be 151 here.
    if (world.StepCount != Warmup) throw new InvalidOperationException($"expected one physics step per frame, got {world.StepCount} in {Warmup}");
    var times = new double[Measured];
    var sync = new double[Measured];
    var sim = new double[Measured];
    var back = new double[Measured];
    // Collects the garbage of the setup now, so that it is less likely to cause a collection
    // inside a timed step.
    GC.Collect();
    long before = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < Measured; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        game.Step();
        times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        sync[i] = world.LastSyncSeconds * 1000;
        sim[i] = world.LastSimulationSeconds * 1000;
        back[i] = world.LastWriteBackSeconds * 1000;
    }
    Console.WriteLine($"engine step parts (medians): sync {Median(sync):F3} ms, simulation {Median(sim):F3} ms, write-back {Median(back):F3} ms");
    allocPerStep = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Measured;
    engineMs = Median(times);
    // The same pile with sleeping allowed (the default): bodies at rest stop costing.
    world.AllowSleeping = true;
    // Another 3 s of simulated time for the pile to come to rest before the settled steps are
    // timed.
    for (int i = 0; i < 150; i++) game.Step();
    var settled = new double[100];
    for (int i = 0; i < settled.Length; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        game.Step();
        settled[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
    sleepingMs = Median(settled);
    // Read before the using block ends, while this game and its objects still exist.
    sleepingCount = SceneObject.FindBehaviours<RigidBody>().Count(b => b.IsSleeping);
    // Tests only the height of the centre, 0 < Y < 14, so a ball that fell through the floor drops
    // out of the count.
    resting = SceneObject.FindBehaviours<RigidBody>().Count(b => b.Transform.Position.Y > 0 && b.Transform.Position.Y < Inner);
}

// ---- particles ------------------------------------------------------------------------------------
double particleMs;
int alive;
using (var game = new Game(new GameOptions { Clock = new ManualClock(1.0 / 60), DataPath = dataDir, LogFile = "", LogToConsole = false }))
{
    var o = new SceneObject("fx");
    var ps = o.AddBehaviour<ParticleSystem>();
    ps.MaxParticles = Particles;
    // 2,500 a second with lifetimes of 2 to 2.5 s would keep about 5,600 alive, more than
    // MaxParticles, so the system is meant to run at its limit.
    ps.EmissionRate = Particles / 2f;
    ps.StartLifetime = new Vector2(2, 2.5f);
    ps.StartSpeed = new Vector2(2, 4);
    ps.GravityModifier = 0.2f;
    ps.ColorOverLifetime = [Color.White, Color.Yellow, Color.Red.WithAlpha(0)];
    ps.EndSizeFactor = 0.2f;
    // 180 steps of 1/60 s are 3 s, longer than the longest lifetime, so particles are already
    // dying and being replaced when timing starts.
    for (int i = 0; i < 180; i++) game.Step(); // fill up
    var times = new double[600];
    for (int i = 0; i < times.Length; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        game.Step();
        times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
    particleMs = Median(times);
    alive = ps.ParticleCount;
}
// This second call is the one that is measured; the first only warmed up the code.
double rawMs = RunRaw();
// A file still in use must not cost the run its results; other exceptions still end the program.
try { Directory.Delete(dataDir, true); } catch (IOException) { }

Console.WriteLine($"spheres: {Spheres} in a closed box, 50 Hz, one core, {Measured} measured steps after {Warmup}; {resting} inside the box at the end");
Console.WriteLine($"engine step (median): {engineMs:F3} ms   bare Jitter2 step (median): {rawMs:F3} ms   ratio {engineMs / rawMs:F2}   goal <= 4 ms per 20 ms step");
Console.WriteLine($"with sleeping allowed (the default), after settling: {sleepingCount} of {Spheres} asleep, {sleepingMs:F3} ms per step");
Console.WriteLine($"allocated per engine step: {allocPerStep:F1} bytes (bare Jitter2 step: {rawAllocPerStep:F1} bytes)");
// Turns time per frame into a rate: 0.5 ms gives 2,000 frames per second.
Console.WriteLine($"particles: {alive} alive, simulation {particleMs:F3} ms per frame (median) = {1000 / particleMs:F0} simulated frames per second");
Console.WriteLine("particles_fps: drawing needs the window host (Corvana.Engine.Desktop), which this build does not have; reported as 0");
Console.WriteLine($"step_ms={engineMs:F2} particles_fps=0 alloc_bytes_per_step={Math.Round(allocPerStep):F0}");

// Sorts a clone, so the caller's array keeps its time order. An even count averages the two middle
// values: for 500 values, those at index 249 and 250. The array must not be empty, or the index
// becomes -1 and throws.
static double Median(double[] values)
{
    var s = (double[])values.Clone();
    Array.Sort(s);
    return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
}

// The reference: the same spheres in a bare Jitter2 world.
double RunRaw()
{
    using var world = new World();
    foreach (var (c, s) in walls)
    {
        var b = world.CreateRigidBody();
        b.AddShape(new BoxShape(s.X, s.Y, s.Z));
        b.Position = c;
        b.MotionType = MotionType.Static;
    }
    foreach (var p in positions)
    {
        var b = world.CreateRigidBody();
        b.AddShape(new SphereShape(Radius));
        b.Position = p;
        // Comes after AddShape, which by default recomputes mass and inertia from the shape; here
        // each sphere gets mass 1 instead.
        b.SetMassInertia(1f);
    }
    world.Gravity = new Vector3(0, -9.81f, 0);
    // Matches AllowSleeping = false on the engine side, so that bodies at rest keep costing time
    // in both worlds.
    world.AllowDeactivation = false;
    for (int i = 0; i < Warmup; i++) world.Step(Dt, false);
    var times = new double[Measured];
    // The times array already exists here and Median runs after the second reading, so the
    // difference covers just the measured loop on this thread.
    long before = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < Measured; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        // The second argument turns multithreading off, which keeps the reference on one core.
        world.Step(Dt, false);
        times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
    rawAllocPerStep = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Measured;
    return Median(times);
}

