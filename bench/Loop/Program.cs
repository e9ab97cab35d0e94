/*
 * Times many Game.Step calls over scene objects that each carry an Empty behaviour, and in the
 * same rounds times RunBare over as many BareImpl objects. Both sides are warmed up before the
 * first round, so the rounds start on code that has already run. Each round adds one figure per
 * side to the lists ours and bare, and the report is built from their medians.
 */
using System.Diagnostics;
using Corvana.Engine;

// Measures the frame loop's own cost: 10,000 objects with one empty frame callback each.
// The reference is a bare loop of virtual calls over the same number of objects, in the same run.
const int Objects = 10_000;
const int Frames = 2_000;
const int Rounds = 7;

var game = new Game(new GameOptions { Clock = new ManualClock(1.0 / 60.0), DataPath = Path.Combine(Path.GetTempPath(), "corvana-bench-loop"), LogToConsole = false, LogFile = "" });
for (int i = 0; i < Objects; i++) new SceneObject("o" + i).AddBehaviour<Empty>();
for (int i = 0; i < 200; i++) game.Step(); // warm up: starts, JIT tiers

var reference = new Bare[Objects];
for (int i = 0; i < Objects; i++) reference[i] = new BareImpl();
for (int i = 0; i < 200; i++) RunBare(reference);

var ours = new List<double>();
var bare = new List<double>();
long allocBefore = 0, allocAfter = 0;
for (int r = 0; r < Rounds; r++)
{
    // Both counters are overwritten in each round, so the printed allocation figure comes from the
    // last round. The Stopwatch object is counted too, but spread over 2,000 frames it rounds
    // away.
    allocBefore = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (int f = 0; f < Frames; f++) game.Step();
    sw.Stop();
    allocAfter = GC.GetAllocatedBytesForCurrentThread();
    // Time per callback: a round of 100 ms is 100,000,000 ns / 2,000 / 10,000 = 5 ns.
    ours.Add(sw.Elapsed.TotalNanoseconds / Frames / Objects);

    sw.Restart();
    for (int f = 0; f < Frames; f++) RunBare(reference);
    sw.Stop();
    bare.Add(sw.Elapsed.TotalNanoseconds / Frames / Objects);
}

// Sorts a copy; with 7 rounds the result is the element at index 3, the true middle.
double Median(List<double> xs) { var s = xs.OrderBy(x => x).ToList(); return s[s.Count / 2]; }
double oursNs = Median(ours), bareNs = Median(bare);
double allocPerFrame = (double)(allocAfter - allocBefore) / Frames;
Console.WriteLine($"objects={Objects} frames_per_round={Frames} rounds={Rounds}");
Console.WriteLine($"frame loop: {oursNs:0.00} ns per callback (median), {oursNs * Objects / 1000:0.0} us per frame");
Console.WriteLine($"bare virtual-call loop (reference): {bareNs:0.00} ns per call (median)");
Console.WriteLine($"ratio ours/bare: {oursNs / bareNs:0.00}");
Console.WriteLine($"allocated in steady state: {allocPerFrame:0} bytes per frame");
Console.WriteLine($"ns_per_callback={oursNs:0.00} alloc_bytes_per_frame={allocPerFrame:0}");
game.Dispose();

static void RunBare(Bare[] items)
{
    for (int i = 0; i < items.Length; i++) items[i].Tick();
}

sealed class Empty : Behaviour
{
    protected override void OnFrame() { }
}

abstract class Bare { public abstract void Tick(); }
sealed class BareImpl : Bare { public override void Tick() { } }
