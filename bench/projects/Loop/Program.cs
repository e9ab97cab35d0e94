/*
 * Times the engine's frame loop per callback and compares it with plain virtual calls over arrays
 * of equal length. MeasureSingle and MeasureMixed each build a game and a matching reference
 * array, warm both up and pass them to Measure, which alternates timed rounds of the two. The
 * mixed case also counts its callbacks in the static Counter, and a wrong total ends the program
 * with exit code 1.
 */
using System.Diagnostics;
using Corvana.Engine;

// Measures the frame loop's own cost per callback: 10,000 objects with one frame callback each.
// Two cases, each against its own reference in the same run:
//  - single: one behaviour type with an empty callback (the loop's best case: one call site, one target);
//  - mixed: eight behaviour types interleaved object by object, each callback counting its calls, so the
//    call site sees eight targets in turn; the reference is a bare loop of virtual calls over the same eight
//    types in the same order. The counted calls are checked against objects × frames.
const int Objects = 10_000;
// Frames in one timed round; with 10,000 objects that makes 20 million callbacks.
const int Frames = 2_000;
const int Rounds = 7;

var single = MeasureSingle();
var mixed = MeasureMixed();

Console.WriteLine($"objects={Objects} frames_per_round={Frames} rounds={Rounds} (medians)");
// Nanoseconds per callback times objects, divided by 1000, gives microseconds per frame: 50 ns
// becomes 500 us.
Console.WriteLine($"single type: frame loop {single.Ours:0.00} ns per callback ({single.Ours * Objects / 1000:0.0} us per frame), bare virtual calls {single.Bare:0.00} ns, ratio {single.Ours / single.Bare:0.00}");
Console.WriteLine($"eight types interleaved: frame loop {mixed.Ours:0.00} ns per callback ({mixed.Ours * Objects / 1000:0.0} us per frame), bare virtual calls {mixed.Bare:0.00} ns, ratio {mixed.Ours / mixed.Bare:0.00}");
Console.WriteLine($"calls counted in the mixed case: {mixed.Calls} of {mixed.Expected} expected");
Console.WriteLine($"allocated in steady state: {single.AllocPerFrame:0} bytes per frame (single), {mixed.AllocPerFrame:0} (mixed)");
// A loop that skips or repeats callbacks would make the timings meaningless, so this returns
// before the summary line is printed.
if (mixed.Calls != mixed.Expected)
{
    Console.Error.WriteLine("the frame loop made a different number of callbacks than objects × frames");
    return 1;
}
Console.WriteLine($"ns_per_callback={single.Ours:0.00} alloc_bytes_per_frame={single.AllocPerFrame:0} mixed_ns_per_callback={mixed.Ours:0.00} mixed_ratio={mixed.Ours / mixed.Bare:0.00}");
return 0;

// The manual clock advances by a fixed 1/60 s, and each case has its own data folder. Logging is
// off so that it does not weigh on the timing.
static Game NewGame(string name) =>
    new(new GameOptions { Clock = new ManualClock(1.0 / 60.0), DataPath = Path.Combine(Path.GetTempPath(), "corvana-bench-loop-" + name), LogToConsole = false, LogFile = "" });

static Result MeasureSingle()
{
    // Created before the scene objects, whose constructor is given only a name and no game.
    var game = NewGame("single");
    for (int i = 0; i < Objects; i++) new SceneObject("o" + i).AddBehaviour<Empty>();
    for (int i = 0; i < 200; i++) game.Step(); // warm up: starts, JIT tiers
    var reference = new Bare[Objects];
    for (int i = 0; i < Objects; i++) reference[i] = new BareImpl();
    // The reference gets as many warm-up passes as the game, so neither side is timed cold.
    for (int i = 0; i < 200; i++) RunBare(reference);
    var r = Measure(game, reference);
    game.Dispose();
    return r;
}

static Result MeasureMixed()
{
    var game = NewGame("mixed");
    // The type arguments are fixed at compile time, so a table of delegates lets the index choose
    // the type.
    Func<SceneObject, Behaviour>[] adders =
    [
        o => o.AddBehaviour<Mixed0>(), o => o.AddBehaviour<Mixed1>(), o => o.AddBehaviour<Mixed2>(), o => o.AddBehaviour<Mixed3>(),
        o => o.AddBehaviour<Mixed4>(), o => o.AddBehaviour<Mixed5>(), o => o.AddBehaviour<Mixed6>(), o => o.AddBehaviour<Mixed7>(),
    ];
    Func<Bare>[] bares =
    [
        () => new Bare0(), () => new Bare1(), () => new Bare2(), () => new Bare3(),
        () => new Bare4(), () => new Bare5(), () => new Bare6(), () => new Bare7(),
    ];
    var reference = new Bare[Objects];
    for (int i = 0; i < Objects; i++)
    {
        // Objects 0 and 8 get the first type, 1 and 9 the second, so neighbours always differ in
        // type. The reference array follows the same order.
        adders[i % 8](new SceneObject("m" + i));
        reference[i] = bares[i % 8]();
    }
    for (int i = 0; i < 200; i++) game.Step();
    for (int i = 0; i < 200; i++) RunBare(reference);
    // Reset after the warm-up, whose 200 frames would otherwise add 2,000,000 calls to the total.
    Counter.Calls = 0;
    var r = Measure(game, reference);
    r.Calls = Counter.Calls;
    // Widened to long before multiplying, so larger constants cannot overflow; the present ones
    // give 140,000,000.
    r.Expected = (long)Objects * Frames * Rounds;
    game.Dispose();
    return r;
}

static Result Measure(Game game, Bare[] reference)
{
    var ours = new List<double>();
    var bare = new List<double>();
    long allocBefore = 0, allocAfter = 0;
    // Both sides are timed within each round, so a change in machine speed during the run touches
    // both.
    for (int r = 0; r < Rounds; r++)
    {
        // Counts only this thread's allocations, and each round overwrites the last, so the
        // reported figure comes from the final round. The Stopwatch created next is included but
        // vanishes when spread over 2,000 frames.
        allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < Frames; f++) game.Step();
        sw.Stop();
        allocAfter = GC.GetAllocatedBytesForCurrentThread();
        // One second for a round comes to 50 ns: 1,000,000,000 / 2,000 / 10,000.
        ours.Add(sw.Elapsed.TotalNanoseconds / Frames / Objects);

        sw.Restart();
        for (int f = 0; f < Frames; f++) RunBare(reference);
        sw.Stop();
        bare.Add(sw.Elapsed.TotalNanoseconds / Frames / Objects);
    }
    return new Result { Ours = Median(ours), Bare = Median(bare), AllocPerFrame = (double)(allocAfter - allocBefore) / Frames };
}

// Seven rounds give the value at index 3. An even count would yield the upper of the two middle
// values, not their average.
static double Median(List<double> xs) { var s = xs.OrderBy(x => x).ToList(); return s[s.Count / 2]; }

// The call goes through the abstract base, so each item costs one virtual dispatch and little
// else.
static void RunBare(Bare[] items)
{
    for (int i = 0; i < items.Length; i++) items[i].Tick();
}

/// <summary>
/// A class, so MeasureMixed can fill in the call counts on the object Measure returned. In the
/// single case they stay 0.
/// </summary>
sealed class Result
{
    public double Ours, Bare, AllocPerFrame;
    public long Calls, Expected;
}

/// <summary>
/// BareCalls gives the reference types the same increment to perform as the behaviours; only Calls
/// is checked.
/// </summary>
static class Counter { public static long Calls, BareCalls; }

sealed class Empty : Behaviour
{
    protected override void OnFrame() { }
}

// Eight distinct types with the same small body, so the difference to the single case is the dispatch alone.
sealed class Mixed0 : Behaviour { protected override void OnFrame() => Counter.Calls++; }
sealed class Mixed1 : Behaviour { protected override void OnFrame() => Counter.Calls++; }
sealed class Mixed2 : Behaviour { protected override void OnFrame() => Counter.Calls++; }
sealed class Mixed3 : Behaviour { protected override void OnFrame() => Counter.Calls++; }
sealed class Mixed4 : Behaviour { protected override void OnFrame() => Counter.Calls++; }
sealed class Mixed5 : Behaviour { protected override void OnFrame() => Counter.Calls++; }
sealed class Mixed6 : Behaviour { protected override void OnFrame() => Counter.Calls++; }
sealed class Mixed7 : Behaviour { protected override void OnFrame() => Counter.Calls++; }

abstract class Bare { public abstract void Tick(); }
/// <summary>
/// The empty counterpart of Empty, used as the reference in the single case.
/// </summary>
sealed class BareImpl : Bare { public override void Tick() { } }
/// <summary>
/// Eight separate types matching the eight behaviours, so the reference call site meets as many
/// targets in the same order.
/// </summary>
sealed class Bare0 : Bare { public override void Tick() => Counter.BareCalls++; }
sealed class Bare1 : Bare { public override void Tick() => Counter.BareCalls++; }
sealed class Bare2 : Bare { public override void Tick() => Counter.BareCalls++; }
sealed class Bare3 : Bare { public override void Tick() => Counter.BareCalls++; }
sealed class Bare4 : Bare { public override void Tick() => Counter.BareCalls++; }
sealed class Bare5 : Bare { public override void Tick() => Counter.BareCalls++; }
sealed class Bare6 : Bare { public override void Tick() => Counter.BareCalls++; }
sealed class Bare7 : Bare { public override void Tick() => Counter.BareCalls++; }
