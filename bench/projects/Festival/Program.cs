/*
 * Plays a scripted visit to the app in a real window and measures the frame rate in three
 * situations, several rounds each. The window's AfterDraw hook drives everything: every drawn
 * frame is counted by FrameClock, then the script from Road advances. Road opens the project,
 * downloads it if needed and cycles through the three views, while Measure adds one rate per call
 * to the shared dictionary. Once the window closes, the medians are printed, or the last log lines
 * and exit code 1 if the script failed.
 */
using System.Diagnostics;
using ApiManagement;
using Corvana;
using Corvana.Engine;
using Corvana.Engine.Desktop;
using Corvana.TestSupport;

// The festival guide's frame rate in the app's 450×800 window on the real clock (paced at 60 frames/s), the sample
// edition on the embedded server, the printed programme on the virtual desk and the tracker on its worker thread:
//   fps_festival  an act's popup open and its tune playing over the tracked programme
//   fps_guide     the guide on the tracked programme, no popup (reference, same run)
//   fps_desk_only the scanner over the desk with the programme put away (reference, same run)
// Medians of the rounds; the goal is fps_festival ≥ 55.
const int Rounds = 3;
// The shortest span of one measurement, in real seconds.
const double Seconds = 4;
string data = Path.GetFullPath(args.Length > 0 ? args[0] : "artifacts/bench/festival-data");
Directory.CreateDirectory(data);

// The keys must match the names passed to Measure, since an unknown one throws.
var rates = new Dictionary<string, List<double>> { ["festival"] = [], ["guide"] = [], ["desk"] = [] };
using var game = new Game(new GameOptions { Clock = new RealClock(), DataPath = data, LogToConsole = false, LogFile = Path.Combine(data, "bench-log.txt"), Headless = false });
var log = new MemoryLogSink();
// Attached before Boot because the script waits for exact log messages and a failed run prints the
// last 30.
game.Logger.AddSink(log);
// Links are swallowed, so a tap cannot open a browser over the measured window.
game.Device.UrlOpener = _ => { };
using var server = EmbeddedServer.ServeSampleEdition(game);
Corvana.Program.SetWallClock(game, "2027-06-18T20:10");
Corvana.Program.Boot(game);
var road = new ScriptedRoad(game);
var frameClock = new FrameClock();
// Road is an iterator, so none of its body runs until the script is stepped.
road.Follow(Road());
// The tick comes first, so the script sees the current frame already counted. The cap of 14,400
// frames is 240 seconds at 60 frames/s.
int code = new WindowHost { Title = "Corvana bench", AfterDraw = g => { frameClock.Tick(); road.Step(g); } }.Run(game, maxFrames: 60 * 240);
if (road.Failure != null || code != 0)
{
    Console.Error.WriteLine("the run failed: " + (road.Failure ?? "exit code " + code));
    foreach (var line in log.Messages.TakeLast(30)) Console.Error.WriteLine("  " + line);
    return 1;
}

static double Median(List<double> v)
{
    // Sorts the list itself, so the rates printed below appear in ascending order and not by
    // round.
    v.Sort();
    return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
}
double festival = Median(rates["festival"]), guide = Median(rates["guide"]), desk = Median(rates["desk"]);
Console.WriteLine($"popup open, tune playing: {string.Join(" ", rates["festival"].Select(r => r.ToString("0.0")))} frames/s");
Console.WriteLine($"guide on the programme:   {string.Join(" ", rates["guide"].Select(r => r.ToString("0.0")))} frames/s");
Console.WriteLine($"desk only:                {string.Join(" ", rates["desk"].Select(r => r.ToString("0.0")))} frames/s");
Console.WriteLine(FormattableString.Invariant($"fps_festival={festival:0.0} fps_guide={guide:0.0} fps_desk_only={desk:0.0}"));
return 0;

IEnumerable<object?> Road()
{
    bool Logged(string line) => log.Messages.Contains(line);
    SceneObject? Card() => SceneObject.FindBehaviours<Label>().FirstOrDefault(l => l.Text == "HALVIND FESTIVAL")?.Object;
    // Searches hidden objects too, and throws when the name does not exist.
    SceneObject Find(string name) => game.AllObjects(includeInactive: true).First(o => o.Name == name);

    yield return road.Until("the catalogue", () => Card() != null || SceneObject.Find("GetStartedButton") != null, 120);
    yield return road.Wait(1.5);
    if (!Settings.HasKey("not_first_time")) yield return road.Tap(new System.Numerics.Vector2(225, 733));
    yield return road.Wait(1);
    // Scrolls up to eight times until the card's centre lies between 160 and 700 in the window,
    // where it can be tapped. A card that does not exist yet counts as out of view.
    for (int i = 0; i < 8 && !(Card() is { } c && road.WindowOfUi(c).Y is > 160 and < 700); i++)
    {
        yield return road.Input("wheel 225 500 -4");
        yield return road.Wait(0.4);
    }
    yield return road.Tap(road.WindowOfUi(Card()!));
    yield return road.Until("the project page", () => ApiManager.getSelectedProject()?.name == "Halvind Festival");
    yield return road.Wait(1);
    var projects = SceneObject.FindBehaviour<ProjectsController>()!;
    // A project already loaded from an earlier run skips the download.
    if (!ApiManager.getSelectedProject().isLoaded())
    {
        yield return road.Tap(road.WindowOfUi(projects.downloadButton!.Object));
        yield return road.Until("the download", () => Logged("Total percentage is now 1"), 60);
        yield return road.Wait(1);
    }
    yield return road.Tap(road.WindowOfUi(projects.startButton!.Object));
    yield return road.Until("the programme", () => Logged("Trackable festival_cover found"), 40);
    yield return road.Wait(3);
    var guide = SceneObject.FindBehaviour<TouchController>()!;
    for (int r = 0; r < Rounds; r++)
    {
        yield return Measure("guide");
        yield return road.Tap(road.WindowOf3D(Find("The Fjords").FindChild("Button")!));
        yield return road.Until("the popup's tune", () => guide.popupActive && guide.audioSource!.IsPlaying);
        // Looping keeps the tune from ending in the middle of the measurement.
        guide.audioSource!.Loop = true;
        yield return road.Wait(0.5);
        yield return Measure("festival");
        guide.ClosePopup();
        yield return road.Until("the popup to close", () => !guide.popupActive);
        yield return road.Input("key H"); // the programme goes off the desk
        yield return road.Wait(1);
        yield return Measure("desk");
        yield return road.Input("key H");
        // The message is already in the log from earlier, so only a new one counts: round 0 waits
        // for the second, round 1 for the third.
        yield return road.Until("the programme again", () => log.Entries.Count(e => e.Message == "Trackable festival_cover found") > 1 + r);
        yield return road.Wait(1.5);
    }
}

// Notes the frame count and starts the watch when called, then hands the script a condition to
// wait on. It stays false for 4 seconds, then records the rate once: 240 frames in 4.0 s is 60.
// Dividing by the real elapsed time covers the last frame's overshoot.
object? Measure(string what)
{
    long start = frameClock.Frames;
    var sw = Stopwatch.StartNew();
    return road.Until("a measurement", () =>
    {
        if (sw.Elapsed.TotalSeconds < Seconds) return false;
        rates[what].Add((frameClock.Frames - start) / sw.Elapsed.TotalSeconds);
        return true;
    }, Seconds + 30);
}

/// <summary>Counts the frames the window has drawn.</summary>
sealed class FrameClock
{
    public long Frames { get; private set; }
    public void Tick() => Frames++;
}
