// Physics benchmark: 1,000 dynamic spheres dropped into a closed box, stepped at 50 Hz on one core, through the
// engine (scene objects, colliders, rigid bodies, sync both ways, contact bookkeeping) and, as the reference, the same
// spheres in a bare Jitter2 world at the engine's solver settings, friction and damping. Like with like (vs_jitter):
// the engine with every contact through Jitter2's general test, stepped in turn with the bare world over the same
// steps; the engine's default direct sphere contacts are the second figure (step_ms). Then 5,000 particles
// simulated per frame and drawn. Prints medians and one closing line.
using System.Diagnostics;
using System.Numerics;
using Corvana.Engine;
using Corvana.Engine.Desktop;
using Jitter2;
using Jitter2.Collision.Shapes;
using MotionType = Jitter2.Dynamics.MotionType;

const int Spheres = 1000, Warmup = 150, Measured = 500, Particles = 5000;
if (args.Length == 2 && args[0] == "--window")
    return WindowRun(args[1] == "particles");

const float Dt = 0.02f, Radius = 0.5f, Inner = 14f;

var positions = new List<Vector3>();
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

Thread.CurrentThread.Priority = ThreadPriority.Highest;
if (OperatingSystem.IsLinux()) Process.GetCurrentProcess().ProcessorAffinity = 1; // the simulation on one core
// Jitter2's own defaults, for the reference printed beside the one at the engine's settings.
var jitterDefaults = JitterSettings.Of(new World());

// ---- the engine ---------------------------------------------------------------------------------
var dataDir = Path.Combine(Path.GetTempPath(), "corvana-bench-physics-" + Environment.ProcessId);
Directory.CreateDirectory(dataDir);
double engineMs;
double generalMs;
double rawMs;
JitterSettings engineSettings;
double allocPerStep;
double sleepingMs;
double rawAllocPerStep = 0;
string rawStages = "";
int sleepingCount;
int resting;

// A game with the box and the 1,000 balls as scene objects, colliders and rigid bodies.
Game NewPile()
{
    var game = new Game(new GameOptions { Clock = new ManualClock(Dt), DataPath = dataDir, LogFile = "", LogToConsole = false });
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
    return game;
}

// ---- the engine on Jitter2's general contact test, against the bare world ------------------------------
// The same pile, from the same start and over the same steps as the bare world, with every contact through
// Jitter2's general convex test (what the bare world does): like with like, the engine's own cost on top.
// This runs first in the process and both worlds are built, warmed up and measured side by side, in turn: a world
// built, stepped and dropped earlier in the process (or stepped alone to warm up the code) made whichever world came
// after it measurably slower, whatever its own work.
using (var game = NewPile())
{
    var world = PhysicsWorld.Of(game);
    world.AllowSleeping = false;
    world.DirectSphereContacts = false;
    var ballBody = SceneObject.FindBehaviours<RigidBody>().First();
    engineSettings = new JitterSettings(world.SolverIterations, world.RelaxationIterations, world.SubstepCount,
        new BodyMaterials(ballBody.Friction, ballBody.Bounciness, 1f - 1f / (1f + ballBody.Drag * Dt), 1f - 1f / (1f + ballBody.AngularDrag * Dt)));
    using var raw = CreateRaw(engineSettings, warm: false);
    game.Step(); // the first frame has no elapsed time
    for (int i = 0; i < Warmup; i++)
    {
        game.Step();
        raw.Step(Dt, false);
    }
    // The bare world steps in turn with the engine, step by step, so a change in the machine's load hits both.
    var general = new double[Measured];
    var generalSim = new double[Measured];
    var generalRest = new double[Measured];
    var generalSync = new double[Measured];
    var generalBack = new double[Measured];
    var bare = new double[Measured];
    var stages = new double[(int)World.Timings.Last][];
    for (int k = 0; k < stages.Length; k++) stages[k] = new double[Measured];
    long rawBefore = 0, rawAlloc = 0;
    for (int i = 0; i < Measured; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        game.Step();
        general[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        generalSim[i] = world.LastSimulationSeconds * 1000;
        generalRest[i] = general[i] - generalSim[i];
        generalSync[i] = world.LastSyncSeconds * 1000;
        generalBack[i] = world.LastWriteBackSeconds * 1000;
        rawBefore = GC.GetAllocatedBytesForCurrentThread();
        t0 = Stopwatch.GetTimestamp();
        raw.Step(Dt, false);
        bare[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        rawAlloc += GC.GetAllocatedBytesForCurrentThread() - rawBefore;
        for (int k = 0; k < stages.Length; k++) stages[k][i] = raw.DebugTimings[k];
    }
    generalMs = Median(general);
    rawMs = Median(bare);
    Console.WriteLine($"engine step on the general test, parts (medians): Jitter2's step inside it {Median(generalSim):F3} ms, the rest of the frame {Median(generalRest):F3} ms " +
                      $"(sync {Median(generalSync):F3} ms, write-back and pair events {Median(generalBack):F3} ms, the frame loop and callbacks the remainder)");
    rawAllocPerStep = rawAlloc / (double)Measured;
    rawStages = string.Join(", ", Enumerable.Range(0, stages.Length)
        .Select(k => (Name: ((World.Timings)k).ToString(), Ms: Median(stages[k])))
        .Where(x => x.Ms >= 0.01).Select(x => $"{x.Name} {x.Ms:F2} ms"));
}

using (var game = NewPile())
{
    var world = PhysicsWorld.Of(game);
    world.AllowSleeping = false; // measure 1,000 bodies that all move
    game.Step(); // the first frame has no elapsed time
    for (int i = 0; i < Warmup; i++) game.Step();
    if (world.StepCount != Warmup) throw new InvalidOperationException($"expected one physics step per frame, got {world.StepCount} in {Warmup}");
    var times = new double[Measured];
    var sync = new double[Measured];
    var sim = new double[Measured];
    var back = new double[Measured];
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
    for (int i = 0; i < 400; i++) game.Step();
    var settled = new double[100];
    for (int i = 0; i < settled.Length; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        game.Step();
        settled[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
    sleepingMs = Median(settled);
    sleepingCount = SceneObject.FindBehaviours<RigidBody>().Count(b => b.IsSleeping);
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
    ps.EmissionRate = Particles / 2f;
    ps.StartLifetime = new Vector2(2, 2.5f);
    ps.StartSpeed = new Vector2(2, 4);
    ps.GravityModifier = 0.2f;
    ps.ColorOverLifetime = [Color.White, Color.Yellow, Color.Red.WithAlpha(0)];
    ps.EndSizeFactor = 0.2f;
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
double rawDefaultMs = RunRaw(jitterDefaults);
try { Directory.Delete(dataDir, true); } catch (IOException) { }

Console.WriteLine($"spheres: {Spheres} in a closed box, 50 Hz, one core, {Measured} measured steps after {Warmup}; {resting} inside the box at the end");
Console.WriteLine($"engine settings: {engineSettings}");
Console.WriteLine($"Jitter2's defaults: {jitterDefaults}");
Console.WriteLine($"like with like: engine step with every contact through Jitter2's general convex test (median): {generalMs:F3} ms   " +
                  $"bare Jitter2 step at the engine's solver settings, friction and damping (median): {rawMs:F3} ms   vs_jitter {generalMs / rawMs:F2}");
Console.WriteLine($"  bare Jitter2 stages (medians): {rawStages}");
Console.WriteLine($"engine step with its direct sphere contacts, the default (median): {engineMs:F3} ms   ratio to the bare world {engineMs / rawMs:F2}   goal <= 4 ms per 20 ms step");
Console.WriteLine($"bare Jitter2 step at Jitter2's own defaults (median): {rawDefaultMs:F3} ms");
Console.WriteLine($"with sleeping allowed (the default), after settling: {sleepingCount} of {Spheres} asleep, {sleepingMs:F3} ms per step");
Console.WriteLine($"allocated per engine step: {allocPerStep:F1} bytes (bare Jitter2 step: {rawAllocPerStep:F1} bytes)");
Console.WriteLine($"particles: {alive} alive, simulation {particleMs:F3} ms per frame (median) = {1000 / particleMs:F0} simulated frames per second");
// Drawing: the same window once with the 5,000 particles and once with nothing but the camera's clear, each in a
// process of its own (one window per process), unpaced.
// Drawing is not limited to one core (the software renderer of a virtual display uses several).
if (OperatingSystem.IsLinux()) Process.GetCurrentProcess().ProcessorAffinity = (IntPtr)((1L << Math.Min(Environment.ProcessorCount, 62)) - 1);
double particlesFps = WindowFps("particles"), emptyFps = WindowFps("empty");
Console.WriteLine($"window 450x800, {Particles} particles as additive billboards: {particlesFps:F0} fps (median); the same window empty: {emptyFps:F0} fps; ratio {particlesFps / emptyFps:F2}; goal >= 60 fps");
Console.WriteLine($"step_ms={engineMs:F2} particles_fps={Math.Round(particlesFps):F0} alloc_bytes_per_step={Math.Round(allocPerStep):F0} " +
                  $"general_step_ms={generalMs:F2} jitter_step_ms={rawMs:F2} vs_jitter={generalMs / rawMs:F2}");
return 0;

static double WindowFps(string mode)
{
    var psi = new ProcessStartInfo(Environment.ProcessPath!, [typeof(Program).Assembly.Location, "--window", mode])
    {
        RedirectStandardOutput = true,
        UseShellExecute = false,
    };
    if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) != "dotnet") psi = new ProcessStartInfo(Environment.ProcessPath!, ["--window", mode]) { RedirectStandardOutput = true, UseShellExecute = false };
    using var p = Process.Start(psi)!;
    string output = p.StandardOutput.ReadToEnd();
    if (!p.WaitForExit(120_000)) { p.Kill(); throw new TimeoutException("the window run did not finish"); }
    var line = output.Split('\n').LastOrDefault(l => l.StartsWith("fps=", StringComparison.Ordinal));
    if (p.ExitCode != 0 || line == null) throw new InvalidOperationException($"the {mode} window run failed ({p.ExitCode}): {output}");
    return double.Parse(line[4..], System.Globalization.CultureInfo.InvariantCulture);
}

static int WindowRun(bool withParticles)
{
    var dir = Path.Combine(Path.GetTempPath(), "corvana-bench-window-" + Environment.ProcessId);
    Directory.CreateDirectory(dir);
    try
    {
        using var game = new Game(new GameOptions { Clock = new ManualClock(1.0 / 60), DataPath = dir, LogFile = "", LogToConsole = false, Headless = false });
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 2, -9);
        cam.AddBehaviour<Camera>();
        if (withParticles)
        {
            var o = new SceneObject("fx");
            o.Transform.Rotation = MathUtil.FromEulerDegrees(-90, 0, 0);
            var ps = o.AddBehaviour<ParticleSystem>();
            ps.MaxParticles = Particles;
            ps.EmissionRate = Particles / 2f;
            ps.StartLifetime = new Vector2(2, 2.5f);
            ps.StartSpeed = new Vector2(2, 5);
            ps.ConeAngle = 30;
            ps.StartSize = new Vector2(0.1f, 0.2f);
            ps.GravityModifier = 0.3f;
            ps.Blend = BlendMode.Additive;
            ps.ColorOverLifetime = [Color.White, Color.Yellow, Color.Red.WithAlpha(0)];
        }
        const int warm = 180, measured = 300;
        var times = new List<double>(measured);
        int frame = 0;
        long last = 0;
        var host = new WindowHost
        {
            AfterDraw = _ =>
            {
                long now = Stopwatch.GetTimestamp();
                if (frame++ > warm) times.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                last = now;
            },
        };
        int code = host.Run(game, warm + measured + 1);
        if (code != 0) return code;
        Console.WriteLine($"fps={1000 / Median(times.ToArray()):F1}");
        return 0;
    }
    finally
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

static double Median(double[] values)
{
    var s = (double[])values.Clone();
    Array.Sort(s);
    return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
}

// The reference: the same spheres in a bare Jitter2 world with the given solver settings, warmed up unless told.
World CreateRaw(JitterSettings settings, bool warm = true)
{
    var world = new World();
    settings.ApplyTo(world);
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
        b.SetMassInertia(1f);
        if (settings.Materials is { } m)
        {
            // The engine's body defaults: its friction and bounciness, no linear damping, and its angular drag
            // (applied per second by the engine) as the per-step factor it comes to at this step length.
            b.Friction = m.Friction;
            b.Restitution = m.Restitution;
            b.Damping = (m.LinearDamping, m.AngularDamping);
        }
    }
    world.Gravity = new Vector3(0, -9.81f, 0);
    world.AllowDeactivation = false;
    if (warm)
        for (int i = 0; i < Warmup; i++) world.Step(Dt, false);
    return world;
}

double RunRaw(JitterSettings settings)
{
    using var world = CreateRaw(settings);
    var times = new double[Measured];
    for (int i = 0; i < Measured; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        world.Step(Dt, false);
        times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
    return Median(times);
}

/// <summary>The solver settings a world steps with.</summary>
internal readonly record struct JitterSettings(int SolverIterations, int RelaxationIterations, int Substeps, BodyMaterials? Materials = null)
{
    public static JitterSettings Of(World world)
    {
        using (world)
            return new JitterSettings(world.SolverIterations.solver, world.SolverIterations.relaxation, world.SubstepCount);
    }

    public void ApplyTo(World world)
    {
        world.SolverIterations = (SolverIterations, RelaxationIterations);
        world.SubstepCount = Substeps;
    }

    public override string ToString() => $"{SolverIterations} solver + {RelaxationIterations} relaxation iterations, {Substeps} substep(s)" +
                                         (Materials is { } m ? $", friction {m.Friction}, restitution {m.Restitution}, damping ({m.LinearDamping:0.######}, {m.AngularDamping:0.######}) per step" : ", Jitter2's body defaults");
}

/// <summary>What a body's contacts and damping are made of, so the bare world can match the engine's bodies.</summary>
internal readonly record struct BodyMaterials(float Friction, float Restitution, float LinearDamping, float AngularDamping);

