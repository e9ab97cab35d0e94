// Virus show benchmark: the show's run stage in the 450×800 window, its six dispensers emitting until 300 particles are
// alive (they join one another as they touch), drawn and simulated frame after frame. The reference, in the same run, is
// the same window and stage with no particle. Prints medians of the frame time and of the physics step and one closing line.
using System.Diagnostics;
using ApiManagement;
using Corvana.Engine;
using Corvana.Engine.Desktop;
using Virus;

// Target counts particles, the other two count frames: Warmup frames are drawn but not recorded,
// then Measured frame times are collected.
const int Target = 300, Warmup = 120, Measured = 360;

// The benchmark starts itself again with --window for each measurement. This branch must come
// before the film making, so that a child only measures and returns.
if (args.Length >= 2 && args[0] == "--window") return WindowRun(args[1] == "particles", args.Length > 2 ? args[2] : "");

string films = Path.Combine(Path.GetTempPath(), "corvana-bench-virus-films-" + Environment.ProcessId);
Directory.CreateDirectory(films);
try
{
    // Stand-ins for the show's films, as small as the sample edition's (portrait 180×320 at 10 frames a second).
    foreach (var name in new[] { "startpagina_app_finale_reencoded.mp4", "virus_visualvideo_reencoded.mp4", "vloer_app1_reencoded.mp4",
                                 "virus_display.mp4", "eindpagina_app_reencoded.mp4", "virus_show.mp4" })
        Ffmpeg("-f", "lavfi", "-i", "testsrc=size=180x320:rate=10:duration=30", "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", Path.Combine(films, name));
    // Child waits for its process to exit, so the two windows run one after the other and do not
    // compete for the machine.
    var reference = Child("empty", films);
    var loaded = Child("particles", films);
    double refFrame = Number(reference, "frame_ms"), frame = Number(loaded, "frame_ms"), step = Number(loaded, "step_ms"), refStep = Number(reference, "step_ms");
    int particles = (int)Number(loaded, "particles");
    Console.WriteLine($"run stage, empty (reference): frame {refFrame:F2} ms ({1000 / refFrame:F0} fps), physics step {refStep:F3} ms");
    Console.WriteLine($"run stage, {particles} particles: frame {frame:F2} ms ({1000 / frame:F0} fps), physics step {step:F3} ms, " +
                      $"{Number(loaded, "bodies"):F0} bodies after joining; frame time {frame / refFrame:F2}× the empty stage's");
    Console.WriteLine($"fps={1000 / frame:F0} step_ms={step:F2} particles={particles}");
    return 0;
}
finally
{
    try { Directory.Delete(films, true); } catch (IOException) { }
}

// Runs one measurement in a fresh process and turns its closing line into a lookup:
// "frame_ms=4.200 particles=300" gives two entries. A non-zero exit code throws with the child's
// output.
static Dictionary<string, double> Child(string mode, string films)
{
    var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
    foreach (var a in new[] { typeof(Program).Assembly.Location, "--window", mode, films }) psi.ArgumentList.Add(a);
    // Under the dotnet host the assembly path has to be the first argument. The program's own
    // executable takes none, so it is removed and --window arrives as args[0].
    if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) != "dotnet") psi.ArgumentList.RemoveAt(0);
    using var p = Process.Start(psi)!;
    // Read to the end before waiting: a child blocked on a full pipe would never exit.
    string output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException($"the {mode} window run failed ({p.ExitCode}): {output}");
    // Trim drops the final newline, which would otherwise leave an empty last element.
    var last = output.Trim().Split('\n')[^1];
    return last.Split(' ').Select(kv => kv.Split('=')).ToDictionary(kv => kv[0], kv => double.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));
}

static double Number(Dictionary<string, double> figures, string key) => figures[key];

static void Ffmpeg(params string[] args)
{
    var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y" }.Concat(args)) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    string err = p.StandardError.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + err);
}

static string Repository()
{
    // Climbs from the build output folder until a parent holds the solution file; past the root,
    // Parent is null and the loop ends.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Corvana.slnx"))) return dir.FullName;
    throw new InvalidOperationException("run from inside the repository");
}

// Returns 0 after a full set of samples, 3 when there are too few, or the host's own code if that
// is not 0.
static int WindowRun(bool withParticles, string films)
{
    var data = Path.Combine(Path.GetTempPath(), "corvana-bench-virus-" + Environment.ProcessId);
    Directory.CreateDirectory(data);
    try
    {
        using var game = new Game(new GameOptions { Clock = new ManualClock(1.0 / 60), DataPath = data, LogFile = "", LogToConsole = false, Headless = false });
        // A fixed seed starts the game's random sequence at the same point in each run.
        GameRandom.Of(game).Seed(5);
        var project = new Project { name = "Virus Show", template_name = "Virus Show", scene_name = "VirusShow" };
        ApiManager.setSelectedProject(project);
        Directory.CreateDirectory(project.getVideoLocation());
        foreach (var f in Directory.GetFiles(films)) File.Copy(f, Path.Combine(project.getVideoLocation(), Path.GetFileName(f)), overwrite: true);
        game.Scenes.AddSource(new FolderSceneSource(Path.Combine(Repository(), "content", "scenes")));
        game.Scenes.LoadScene("VirusShow");
        SceneObject.FindIncludingInactive("StartButton")!.GetBehaviour<Button>()!.OnClick.Invoke();
        var controller = SceneObject.FindBehaviour<VirusController>(includeInactive: true)!;
        var dispensers = SceneObject.FindBehaviours<VirusDispenser>(includeInactive: true);
        var container = SceneObject.FindIncludingInactive("RunParticles")!;
        var world = PhysicsWorld.Of(game);

        // Counts parts at any depth, so those joined beneath another still count. The bodies
        // figure below takes only direct children with an enabled body: three parts joined as one
        // give 3 here and 1 there.
        int Alive() => container.SelfAndDescendants().Count(o => o.GetBehaviour<VirusPart>() != null);
        var frames = new List<double>();
        var steps = new List<double>();
        // measuredFrom stays -1 until the stage is ready to be measured.
        int frame = 0, measuredFrom = -1, lastStep = 0;
        long last = 0;
        bool started = false;
        var host = new WindowHost
        {
            AfterDraw = g =>
            {
                long now = Stopwatch.GetTimestamp();
                frame++;
                if (!started && frame == 2)
                {
                    started = true;
                    controller.NextStage(); // into the run
                    controller.decreaseSpeed = 0;
                    controller.smile = 1;   // rate 2 …
                    foreach (var d in dispensers)
                    {
                        d.rateExponent = 5; // … to the 5th: each dispenser every 0.5/32 to 1/32 s
                        d.baseCooldown = 1f;
                        // The empty run goes through the same stage change and settings, with its
                        // dispensers off.
                        d.Enabled = withParticles;
                    }
                }
                // Alive() walks the whole container, so it comes last and is skipped once
                // measuredFrom is set.
                if (started && withParticles && measuredFrom < 0 && Alive() >= Target)
                {
                    foreach (var d in dispensers) d.Enabled = false;
                    // Reaching the target at frame 200 gives 320: samples come from frames 321 to
                    // 680.
                    measuredFrom = frame + Warmup;
                }
                if (started && !withParticles && measuredFrom < 0) measuredFrom = frame + Warmup;
                if (measuredFrom > 0 && frame > measuredFrom)
                {
                    frames.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                    // Without a new step the Last… timings still describe an earlier one, which
                    // would be counted twice.
                    if (world.StepCount != lastStep)
                        steps.Add((world.LastSyncSeconds + world.LastSimulationSeconds + world.LastWriteBackSeconds) * 1000);
                }
                // Updated during warm-up too, so the first sample spans just one frame.
                lastStep = world.StepCount;
                last = now;
                // The frame cap, 7200, ends a run that never gathers enough samples.
                if (frames.Count >= Measured || frame > 60 * 120) g.RequestQuit(0);
            },
        };
        int code = host.Run(game, null);
        if (code != 0) return code;
        int bodies = game.AllObjects(false).Count(o => o.GetBehaviour<RigidBody>() is { Enabled: true } && o.GetBehaviour<VirusPart>() != null && o.Parent == container);
        // Child parses this as the last line of output: keep the keys, the single spaces and its
        // place. Median needs at least one value, hence the [0] when no step was recorded.
        Console.WriteLine($"frame_ms={Median(frames):F3} step_ms={Median(steps.Count > 0 ? steps : [0]):F4} particles={Alive()} bodies={bodies}");
        return frames.Count >= Measured ? 0 : 3;
    }
    finally
    {
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}

// Sorts a copy, leaving the caller's list in order. For 360 values it averages s[179] and s[180].
static double Median(List<double> values)
{
    var s = values.ToArray();
    Array.Sort(s);
    return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
}
