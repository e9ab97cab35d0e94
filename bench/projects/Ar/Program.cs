/*
 * Drives the app through a scripted run in its window and evaluates the results once the window
 * has closed. Road is the script, an iterator that AfterDraw advances by at most one step per
 * drawn frame. Until and Wait do not block: they set waitFor, deadline and resumeAt, which
 * AfterDraw checks before it takes the next step. The perFrame hook runs on each drawn frame, also
 * while the script waits, and moves the poster or counts frames. Measurements collect in shared
 * lists, and the screenshots are compared with the true corners at the end.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using ApiManagement;
using Corvana;
using Corvana.Engine;
using Corvana.Engine.Desktop;
using Corvana.Tracking;

// The app in its 450×800 window with the sample edition on the embedded server. Poster Walk is started and the
// virtual desk moves its poster along a fixed path while the 720p film plays on it; in the same run, rounds of the
// same window with the desk and the poster but no content ("desk only") are the reference.
//   fps            median frames per second over one-second windows, Poster Walk
//   fps_desk_only  the same, desk only
//   overlay_px     median distance (window pixels) between the drawn film's corners (its cyan frame) and the
//                  poster's corners in the camera picture of the same frame, from screenshots
//   found_frames   median frames from the first frame that shows the poster until its film is drawn
string work = Path.GetFullPath(args.Length > 0 ? args[0] : "artifacts/bench/ar");
Directory.CreateDirectory(work);
const int Rounds = 2;
const double MeasureSeconds = 5;
const string Target = "poster_sunrise";

string scenes = Path.Combine(work, "scenes");
Directory.CreateDirectory(scenes);
File.WriteAllText(Path.Combine(scenes, "DeskOnly.json"), """
    { "format": 1, "name": "DeskOnly", "objects": [
      { "name": "ARCamera", "tag": "MainCamera", "behaviours": [ { "type": "Camera", "fields": { "NearClip": 0.01, "FarClip": 50 } }, { "type": "ARCameraBehaviour" } ] },
      { "name": "DatasetLoader", "behaviours": [ { "type": "DatasetInit" } ] } ] }
    """);

var fpsPoster = new List<double>();
var fpsDesk = new List<double>();
var overlay = new List<double>();
var found = new List<double>();
// The corners are in camera pixels, so the camera size is kept with them to map them to the window
// later.
var shots = new List<(string Path, Vector2[] Corners, int CamW, int CamH)>();
string? failure = null;

using var game = new Game(new GameOptions
{
    Clock = new RealClock(), DataPath = Path.Combine(work, "data"), LogToConsole = false, LogFile = Path.Combine(work, "log.txt"),
    Network = NetworkReachability.ReachableViaLocalAreaNetwork, Headless = false,
});
using var server = EmbeddedServer.ServeSampleEdition(game);
Corvana.Program.Boot(game);
game.Scenes.AddSource(new FolderSceneSource(scenes));

IEnumerator? road = null;
Func<bool>? waitFor = null;
double deadline = 0, resumeAt = 0;
string waitingFor = "";
int frame = 0;
double t0 = -1;
Action? perFrame = null;

// Makes the script wait until cond holds. AfterDraw polls it once per frame and quits with exit
// code 1 when the timeout passes. The null result only gives the script something to yield;
// control runs through the shared variables.
object? Until(string what, Func<bool> cond, double timeout = 60)
{
    waitingFor = what; waitFor = cond; deadline = game.Time.UnscaledTime + timeout;
    return null;
}
object? Wait(double s) { resumeAt = game.Time.UnscaledTime + s; return null; }

VirtualCamera Cam() => (VirtualCamera)TrackingSession.Current.Camera!;
VirtualSheet? Sheet() => TrackingSession.Current.Camera is VirtualCamera c ? c.Sheets.FirstOrDefault(s => s.Name == Target) : null;
// Looked up again on each call, because a scene load can replace the trackable.
TrackableBehaviour? Tb() => TrackerManager.Instance.GetStateManager().GetTrackableBehaviours().FirstOrDefault(t => t.TrackableName == Target);
bool Seen() => Tb()?.CurrentStatus.IsSeen() == true;
// Leaves out a renderer on the trackable's own object and takes the first one below it, which is
// the film's plane.
MeshRenderer? Plane() => Tb()?.Object.GetBehavioursInChildren<MeshRenderer>(true).FirstOrDefault(r => r.Object != Tb()!.Object);

// the fixed path: a slow ellipse across the desk
void MoveOnPath()
{
    if (Sheet() is not { } s) return;
    // Set once and kept over all rounds, so the path goes on without a jump. X repeats every 4 s
    // and Y every 3 s, so the whole path repeats every 12 s.
    if (t0 < 0) t0 = game.Time.UnscaledTime;
    double t = game.Time.UnscaledTime - t0;
    s.X = 0.035 * Math.Sin(2 * Math.PI * t / 4);
    s.Y = 0.025 * Math.Sin(2 * Math.PI * t / 3);
}

// Counts drawn frames in windows of at least one second and divides by the real length: 61 frames
// in 1.01 s give 60.4. An unfinished last window is dropped. This is an iterator, so nothing
// happens until the caller enumerates it and passes its steps on.
IEnumerable Measure(List<double> into)
{
    var windows = new List<double>();
    double start = game.Time.UnscaledTime, windowStart = start;
    int windowFrames = 0;
    perFrame = () =>
    {
        MoveOnPath();
        windowFrames++;
        double now = game.Time.UnscaledTime;
        if (now - windowStart >= 1) { windows.Add(windowFrames / (now - windowStart)); windowStart = now; windowFrames = 0; }
    };
    yield return Wait(MeasureSeconds);
    // Stops the counting but keeps the poster moving.
    perFrame = MoveOnPath;
    into.AddRange(windows);
    Console.WriteLine($"  {string.Join(" ", windows.Select(w => w.ToString("0.0", CultureInfo.InvariantCulture)))} frames/s");
}

IEnumerable Road()
{
    yield return Until("the catalogue (the first run builds the sample edition)", () => game.Scenes.LoadedScenes.Any(s => s.Name == "Main"), 300);
    var project = ApiManager.getSelectedApp().projects.First(p => p.name == "Poster Walk");
    ApiManager.setSelectedProject(project);
    var owner = new SceneObject("Bench").AddBehaviour<TaskOwner>();
    // The task started on this owner loads another scene, so its object has to outlive the change.
    owner.Object.KeepAcrossLoads();
    if (!project.isLoaded())
    {
        bool sized = false, done = false;
        // Both handlers are attached before the calls that should trigger them, so no event is
        // missed. done latches: once a value of 1 has arrived, later lower values do not clear it.
        ContentManager.CalculatedBytes += _ => sized = true;
        ContentManager.PercentageUpdated += f => done |= f >= 1f;
        ContentManager.getTotalBytes(project.getToBeLoadedDependencies());
        yield return Until("the size of Poster Walk", () => sized);
        ContentManager.loadProject(project);
        yield return Until("the download of Poster Walk", () => done && ContentManager.getManagementStatus() == ManagementStatus.Idle);
    }
    for (int round = 1; round <= Rounds; round++)
    {
        Console.WriteLine($"round {round}: desk only");
        game.Scenes.LoadScene("DeskOnly");
        yield return Until("the desk", () => game.Scenes.ActiveScene.Name == "DeskOnly" && Seen());
        perFrame = MoveOnPath;
        // One second for the scene to settle before counting starts.
        yield return Wait(1);
        // Hands on the steps of the nested iterator one by one; calling Measure alone would run
        // none of its code.
        foreach (var x in Measure(fpsDesk)) yield return x;

        Console.WriteLine($"round {round}: Poster Walk");
        owner.StartTask(ContentManager.startProject(project));
        yield return Until("Poster Walk's film", () => game.Scenes.ActiveScene.Name == "PosterWalk" && Seen() && Plane() is { Enabled: true });
        perFrame = MoveOnPath;
        yield return Wait(1);
        foreach (var x in Measure(fpsPoster)) yield return x;
    }

    // screenshots while the poster moves: where the film is drawn against where the poster is
    for (int i = 0; i < 12; i++)
    {
        string path = Path.Combine(work, $"overlay-{i:00}.png");
        bool written = false;
        RenderSystem.Of(game).Backend!.RequestScreenshot(path, null, (_, ok) =>
        {
            var f = TrackingSession.Current.LatestFrame;
            var truth = f?.Truth.FirstOrDefault(t => t.Name == Target);
            // Takes the true corners from the latest camera frame when the screenshot is reported,
            // and keeps the shot only if the poster is visible. written is set either way, so the
            // script goes on.
            if (f != null && truth is { Visible: true }) shots.Add((path, truth.Corners.Select(c => new Vector2((float)c.X, (float)c.Y)).ToArray(), f.Width, f.Height));
            written = true;
        });
        yield return Until("a screenshot", () => written);
        // Gives the poster time to move, so that the shots show different places on the path.
        yield return Wait(0.35);
    }

    // frames from the poster coming into view until its film is drawn
    perFrame = null;
    for (int i = 0; i < 7; i++)
    {
        Cam().Hide(true);
        yield return Until("the poster lost", () => !Seen());
        yield return Wait(0.4);
        // -1 means not yet seen. The hook below changes these captured variables while the script
        // waits.
        int inView = -1, drawn = -1;
        Cam().Hide(false);
        perFrame = () =>
        {
            bool visible = TrackingSession.Current.LatestFrame?.Truth.FirstOrDefault(t => t.Name == Target)?.Visible == true;
            // Counting starts when the camera picture holds the poster, not when Hide(false) is
            // called. With inView 412 and drawn 414 the result is 2; both in the same frame give
            // 0.
            if (inView < 0 && visible) inView = frame;
            if (inView >= 0 && drawn < 0 && Seen() && Plane() is { Enabled: true }) drawn = frame;
        };
        yield return Until("the film drawn again", () => drawn >= 0, 10);
        perFrame = null;
        found.Add(drawn - inView);
        yield return Wait(0.3);
    }
}

var host = new WindowHost
{
    Title = "Corvana", Width = 450, Height = 800,
    AfterDraw = g =>
    {
        frame++;
        // Runs before the wait is checked, so a condition sees what the hook found in this same
        // frame.
        perFrame?.Invoke();
        road ??= Road().GetEnumerator();
        double now = g.Time.UnscaledTime;
        if (waitFor != null)
        {
            if (!waitFor())
            {
                if (now > deadline) { failure = "timed out waiting for " + waitingFor; g.RequestQuit(1); }
                return;
            }
            // Cleared before the script moves on, because its next step may set a new condition.
            waitFor = null;
        }
        if (now < resumeAt) return;
        if (!road.MoveNext()) g.RequestQuit(0);
    },
};
// The limit of 36,000 frames, 10 minutes at 60 frames/s, ends a run that hangs.
int code = host.Run(game, maxFrames: 60 * 600);
if (failure != null || code != 0)
{
    Console.Error.WriteLine("bench-ar: " + (failure ?? "exit code " + code) + " (see " + Path.Combine(work, "log.txt") + ")");
    return 1;
}

// the drawn film's corners: the outermost pixels of its cyan frame near each corner of the poster
foreach (var (path, corners, camW, camH) in shots)
{
    var img = Texture2D.Decode(File.ReadAllBytes(path));
    // The larger scale makes the camera picture cover the window, and off centres it, cutting the
    // overhang. For a 1280 × 720 picture in 450 × 800, k is 1.111 and off is (-486.1, 0), so the
    // picture's centre (640, 360) lands on (225, 400).
    float k = Math.Max(img.Width / (float)camW, img.Height / (float)camH);
    var off = new Vector2((img.Width - camW * k) / 2, (img.Height - camH * k) / 2);
    var win = corners.Select(c => c * k + off).ToArray();
    var centre = (win[0] + win[1] + win[2] + win[3]) / 4;
    foreach (var c in win)
    {
        if (c.Y < 95 || c.Y > img.Height - 130) continue; // under the scanner's top bar or its scan hint
        var dir = Vector2.Normalize(c - centre);
        float best = float.MinValue;
        Vector2? corner = null;
        for (int y = (int)c.Y - 30; y <= c.Y + 30; y++)
            for (int x = (int)c.X - 30; x <= c.X + 30; x++)
            {
                var (r, gr, b, _) = img.GetPixel(x, y).ToBytes();
                // Skips all but cyan pixels: little red, strong green and blue.
                if (r > 90 || gr < 150 || b < 150) continue;
                // pixel centres; the corner is the outer edge of the outermost pixel
                float d = Vector2.Dot(new Vector2(x + 0.5f, y + 0.5f) - centre, dir);
                // The pixel farthest from the centre along the corner's direction wins. 0.7 is
                // about half a pixel's diagonal, the way from its centre to its outer corner.
                if (d > best) { best = d; corner = new Vector2(x + 0.5f, y + 0.5f) + dir * 0.7f; }
            }
        // A corner with no cyan pixel within 30 px adds no distance, so the overlay count printed
        // below can be lower than four per screenshot.
        if (corner is { } p) overlay.Add(Vector2.Distance(p, c));
    }
}

// Returns NaN for an empty list. Comparisons with NaN are false, so a goal without measurements is
// reported as not met.
static double Median(List<double> v)
{
    if (v.Count == 0) return double.NaN;
    var s = v.Order().ToList();
    return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
}

string F(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);
double fps = Median(fpsPoster), desk = Median(fpsDesk), px = Median(overlay), ff = Median(found);
Console.WriteLine($"Poster Walk: {F(fps)} frames/s median of {fpsPoster.Count} one-second windows; desk only: {F(desk)} ({F(fps / desk * 100)} %)");
Console.WriteLine($"overlay: {overlay.Count} corners in {shots.Count} screenshots, median {px:0.00} px, max {(overlay.Count > 0 ? overlay.Max() : double.NaN):0.00} px");
Console.WriteLine($"film drawn {string.Join(" ", found)} frames after the poster came into view (median {F(ff)})");
Console.WriteLine($"goals: fps >= 0.9 x desk only and >= 55: {(fps >= 0.9 * desk && fps >= 55 ? "met" : "NOT met")}; overlay_px <= 2: {(px <= 2 ? "met" : "NOT met")}; found_frames <= 3: {(ff <= 3 ? "met" : "NOT met")}");
Console.WriteLine($"fps={F(fps)} fps_desk_only={F(desk)} overlay_px={px.ToString("0.00", CultureInfo.InvariantCulture)} found_frames={F(ff)}");
return 0;

/// <summary>
/// An empty behaviour that exists so that the script has something to start a task on.
/// </summary>
internal sealed class TaskOwner : Behaviour;
