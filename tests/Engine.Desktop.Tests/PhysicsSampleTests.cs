/*
 * Plays the physics sample once in a real window and checks the bodies, the windmill, the
 * particles and the saved picture. The first test to need it triggers the run through a shared
 * lazy value, and the others reuse the same outcome. The run uses its own thread and a manual
 * clock, and it gathers plain values before the game is disposed. The tests then read only those
 * values and the screenshot file, so their order does not matter.
 */
using System.Numerics;

namespace Corvana.Engine.Desktop.Tests;

/// <summary>
/// The physics sample scene (bench/projects/Physics/sample) in a real window: bodies fall onto a floor and a ramp and collide,
/// a windmill turns on a looping clip, a fountain of particles is drawn as additive billboards. The screenshot goes to
/// artifacts/physics-tests/ in the repository.
/// </summary>
[Collection("window")]
public sealed class PhysicsSampleTests
{
    /// <summary>
    /// Holds copies of results rather than scene objects, because the game is gone by the time the
    /// tests look. The two screen points say where in the screenshot to sample.
    /// </summary>
    private sealed record Outcome(string Shot, int ExitCode, Dictionary<string, Vector3> Positions, float BladeAngle,
        int Particles, int Drawn, int Contacts, Vector2 FountainOnScreen, Vector2 FloorOnScreen);

    /// <summary>
    /// Lazy also keeps an exception from its factory: if the run fails, each test reports that same
    /// failure and the scene is not played again.
    /// </summary>
    private static readonly Lazy<Outcome> s_run = new(Run);

    /// <summary>
    /// Climbs from the test binaries' folder until a folder holds the solution file, so it works at
    /// whatever depth the build output lies.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Corvana.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root was not found");
    }

    private static Outcome Run()
    {
        TestDisplay.Ensure();
        string root = RepositoryRoot();
        string folder = Path.Combine(root, "artifacts", "physics-tests");
        Directory.CreateDirectory(folder);
        Outcome? outcome = null;
        Exception? error = null;
        // The game gets a thread of its own with a 16 MB stack. An exception there is stored and
        // rethrown after the join with its cause attached.
        var thread = new Thread(() =>
        {
            try { outcome = RunOnThisThread(root, folder); }
            catch (Exception ex) { error = ex; }
        }, 16 * 1024 * 1024);
        thread.Start();
        thread.Join();
        if (error != null) throw new Exception("the physics sample failed", error);
        return outcome!;
    }

    private sealed class ContactCounter : Behaviour
    {
        public int Begins;
        protected override void OnContactBegin(Contact contact) => Begins++;
    }

    private static Outcome RunOnThisThread(string root, string folder)
    {
        var dataDir = Path.Combine(folder, "data");
        using var game = new Game(new GameOptions
        {
            Clock = new ManualClock(1.0 / 60.0),
            DataPath = dataDir,
            LogFile = Path.Combine(folder, "log.txt"),
            LogToConsole = false,
            Headless = false,
        });
        // The folder must be registered first, as the scene is then loaded by its name alone.
        game.Scenes.AddSource(new FolderSceneSource(Path.Combine(root, "bench", "projects", "Physics", "sample")));
        game.Scenes.LoadScene("PhysicsSample");
        var counters = new List<ContactCounter>();
        int frames = 0;
        string shot = Path.Combine(folder, "sample.png");
        var host = new WindowHost
        {
            ExitScreenshot = shot,
            AfterDraw = g =>
            {
                // Counters join the bodies once, after the second drawn frame, when the loaded
                // scene's objects exist. Contacts that began earlier are not counted.
                if (++frames == 2)
                    foreach (var rb in SceneObject.FindBehaviours<RigidBody>()) counters.Add(rb.Object.AddBehaviour<ContactCounter>());
            },
        };
        int code = host.Run(game, 150); // 2.5 s
        var camera = Camera.Main!;
        // Keyed by object name, so two bodies with one name would make this throw.
        var positions = SceneObject.FindBehaviours<RigidBody>().ToDictionary(b => b.Object.Name, b => b.Transform.Position);
        var blade = SceneObject.Find("Windmill")!.Transform.LocalEulerAngles.Z;
        var fountain = SceneObject.Find("Fountain")!.GetBehaviour<ParticleSystem>()!;
        // World positions can be projected only while the camera lives; these are a point in the
        // fountain's column and one on the floor.
        var s1 = camera.WorldToScreenPoint(new Vector3(0, 2.5f, -2.5f));
        var s2 = camera.WorldToScreenPoint(new Vector3(3, 0, -4));
        return new Outcome(shot, code, positions, blade, fountain.ParticleCount, ParticleRenderer.Of(game).LastDrawnCount,
            counters.Sum(c => c.Begins), new Vector2(s1.X, s1.Y), new Vector2(s2.X, s2.Y));
    }

    [Fact]
    public void BodiesFallAndCollideInTheWindow()
    {
        var r = s_run.Value;
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(8, r.Positions.Count);
        foreach (var (name, p) in r.Positions)
        {
            // A body that fell through the floor would be below 0.2, and one that never fell or
            // was thrown up would be above 4.
            Assert.True(p.Y > 0.2f && p.Y < 4, $"{name} came to the floor or the ramp, at {p}");
            Assert.True(MathF.Abs(p.X) < 6.5f && MathF.Abs(p.Z) < 6.5f, $"{name} stayed on the floor, at {p}");
        }
        Assert.True(r.Contacts >= 8, $"{r.Contacts} contacts began");
    }

    [Fact]
    public void TheWindmillTurnsAndTheFountainIsDrawn()
    {
        var r = s_run.Value;
        // That is about 300 degrees; the wide range mainly rules out a blade still at 0.
        Assert.InRange(r.BladeAngle, 1f, 359f); // 2.5 s of a 3 s turn, give or take a frame
        Assert.True(r.Particles > 100, $"{r.Particles} particles alive");
        // The count alive and the count drawn are both read after the last frame, so they must
        // match exactly.
        Assert.Equal(r.Particles, r.Drawn);
    }

    [Fact]
    public void TheScreenshotShowsParticlesAndTheFloor()
    {
        var r = s_run.Value;
        Assert.True(File.Exists(r.Shot), $"{r.Shot} was written");
        var t = Texture2D.Decode(r.Shot);
        Assert.Equal(450, t.Width);
        Assert.Equal(800, t.Height);
        // Additive particles are warm and bright around the fountain's column.
        int warm = 0;
        // Samples every second pixel of a 61-pixel square, 31 × 31 = 961 in all, of which more
        // than 20 must be warm.
        for (int dy = -30; dy <= 30; dy += 2)
            for (int dx = -30; dx <= 30; dx += 2)
            {
                // Screen points and image rows count y in opposite directions, so y = 300 becomes
                // row 499. Clamping keeps samples near an edge inside the picture.
                var (red, green, blue, _) = t.GetPixel(Math.Clamp((int)r.FountainOnScreen.X + dx, 0, 449), Math.Clamp(800 - 1 - (int)r.FountainOnScreen.Y + dy, 0, 799)).ToBytes();
                if (red > 150 && red > blue + 40) warm++;
            }
        Assert.True(warm > 20, $"{warm} warm pixels around the fountain");
        // The floor is lit grey-blue, not the background.
        var (fr, fg, fb, _) = t.GetPixel((int)r.FloorOnScreen.X, 800 - 1 - (int)r.FloorOnScreen.Y).ToBytes();
        // The three channels must sum to more than 96, an average above 32 each.
        Assert.True(fr + fg + fb > 3 * 0x20, $"floor pixel ({fr}, {fg}, {fb})");
    }
}
