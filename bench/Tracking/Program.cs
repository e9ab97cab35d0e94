/*
 * Runs TrackerCore on rendered camera pictures whose true corner positions are known, and compares
 * what it reports with that truth. All sections share the compiled array, in which index i was
 * made from poster seed i + 1, so any section can draw the picture that belongs to a target. Each
 * section gets a fresh core from MakeTracker, or one per dataset size, and feeds it frames through
 * Process; Reset makes it start again from detection. Wrong detections of the first section are
 * carried into the false positives of the last. The closing line gathers the figures of all
 * sections.
 */
using System.Diagnostics;
using System.Globalization;
using Corvana.Tracking;
using OpenCvSharp;

// Tracking benchmark: detection rate by size and tilt, corner error, detect and track time on one core,
// cost with 10/100/1000 targets, targets tracked at once, and false positives on empty desks.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
// Shrinks the dataset, the poses per cell, the runs per dataset size and the number of empty
// frames.
bool quick = args.Contains("--quick");
const int W = 1280, H = 720;
var total = Stopwatch.StartNew();

Console.WriteLine("compiling targets ...");
int maxTargets = quick ? 100 : 1000;
var compiled = new DatasetTarget[maxTargets];
// Each iteration writes only its own slot, so the order in which the parallel work finishes does
// not matter and no lock is needed.
Parallel.For(0, maxTargets, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
{
    using var poster = SyntheticImages.Poster(i + 1);
    compiled[i] = DatasetCompiler.Compile($"poster{i + 1:0000}", 0.20, poster);
});
Console.WriteLine($"  {maxTargets} targets in {total.Elapsed.TotalSeconds:0.0} s, {compiled.Average(t => t.Features.Count):0} features each");
// Comes after compiling, which may use all cores; from here on OpenCV stays on one thread, so the
// times below are for one core.
Cv2.SetNumThreads(1);

var intr = CameraIntrinsics.FromHorizontalFov(W, H, 60);
// Builds a core with the first n compiled targets active. Prepare runs here so that its cost stays
// out of the first Process call; section 3 reports the time of this whole method as the index
// time. The caller disposes the core.
TrackerCore MakeTracker(int n)
{
    var core = new TrackerCore(intr, Tuned());
    core.SetActive(core.AddTargets(compiled.Take(n)), true);
    core.Prepare();
    return core;
}

double DistanceFor(VirtualCamera cam, double sizeFraction, double width, double aspect)
{
    // frontal projected area = (fx·w/z)(fy·h/z)
    double area = sizeFraction * W * H;
    return Math.Sqrt(cam.Intrinsics.Fx * width * cam.Intrinsics.Fy * width * aspect / area);
}

// ---- 1. detection by size and tilt ------------------------------------------------------------
double[] sizes = [0.05, 0.10, 0.25];
double[] tilts = [0, 30, 45, 60];
int posesPerCell = quick ? 8 : 20;
// The fixed seed gives each run the same poses, so results of different builds can be compared.
var rng = new Random(42);
// Keyed by the exact doubles of sizes and tilts. The summary looks cells up with the same
// literals, such as (0.10, 60), so a changed size or tilt must be changed there too, or the lookup
// throws.
var found = new Dictionary<(double, double), int>();
var errors = new List<double>();
var detectTimes = new List<double>();
int wrong = 0;
using (var core = MakeTracker(10))
using (var cam = new VirtualCamera(W, H) { Paced = false })
{
    foreach (var size in sizes)
        foreach (var tilt in tilts)
        {
            found[(size, tilt)] = 0;
            for (int k = 0; k < posesPerCell; k++)
            {
                // Must stay below the number of targets given to MakeTracker above, or the core
                // could not know the poster.
                int ti = rng.Next(10);
                cam.ClearSheets();
                cam.Seed = (ulong)rng.Next();
                using var poster = SyntheticImages.Poster(ti + 1);
                var sheet = cam.AddSheet(compiled[ti].Name, poster, 0.20);
                sheet.Z = DistanceFor(cam, size, 0.20, 0.75);
                double dir = rng.NextDouble() * 2 * Math.PI;
                sheet.Turn = rng.NextDouble() * 60 - 30;
                // place it fully in view, tilted by exactly `tilt` against the line of sight to its centre
                for (int attempt = 0; attempt < 50; attempt++)
                {
                    // Z · W / Fx is the width visible at the sheet's distance; the factors keep
                    // the centre within the middle 80 % of it. If none of the 50 attempts gets the
                    // sheet fully into view, the last one is used.
                    sheet.X = (rng.NextDouble() - 0.5) * sheet.Z * W / intr.Fx * 0.8;
                    sheet.Y = (rng.NextDouble() - 0.5) * sheet.Z * H / intr.Fy * 0.8;
                    // The line of sight depends on the position, so the tilt has to be solved
                    // again after each new X and Y, and after Turn is set.
                    Orient(sheet, tilt, dir);
                    var (hh, _) = cam.Project(sheet, poster.Cols, poster.Rows);
                    if (Quad.FractionInside(hh, poster.Cols, poster.Rows, W, H) > 0.999) break;
                }
                using var frame = cam.Render();
                var truth = frame.Truth[0];
                // Forgets the previous pose, so that this frame has to be detected and cannot be
                // tracked on from the last one.
                core.Reset();
                TrackerCore.DiagTarget = truth.Name;
                var result = core.Process(frame.Gray);
                detectTimes.Add(result.DetectMs);
                if (args.Contains("--diag") && !result.Targets.Any(r => r.Name == truth.Name))
                    Console.WriteLine($"    missed {truth.Name} (id {ti}) at {sheet.TiltX:0},{sheet.TiltY:0} in view {truth.FractionInView:0.00}; candidates {string.Join(",", core.LastCandidates)}");
                foreach (var r in result.Targets)
                {
                    if (r.Name != truth.Name) { wrong++; continue; }
                    double maxErr = 0;
                    var errs = new double[4];
                    for (int c = 0; c < 4; c++)
                    {
                        errs[c] = Math.Sqrt(Math.Pow(r.Corners[c].X - truth.Corners[c].X, 2) + Math.Pow(r.Corners[c].Y - truth.Corners[c].Y, 2));
                        maxErr = Math.Max(maxErr, errs[c]);
                    }
                    // The right name in the wrong place is also a wrong detection. With errors of
                    // 0.3, 0.4, 0.2 and 25 px, the pose is not counted as found and none of the
                    // four enters the error statistics.
                    if (maxErr > 20) { wrong++; continue; }
                    found[(size, tilt)]++;
                    errors.AddRange(errs);
                }
            }
            if (args.Contains("--diag"))
            {
                Console.WriteLine($"  size {size:P0} tilt {tilt}: " + string.Join(", ", TrackerCore.Diagnostics.Where(k => k.Key.StartsWith("TRUE")).OrderBy(k => k.Key).Select(k => $"{k.Key[5..]} {k.Value}")) + " | " + string.Join(", ", TrackerCore.Diagnostics.Where(k => k.Key.StartsWith("ms ")).OrderBy(k => k.Key).Select(k => $"{k.Key[3..]} {k.Value / 1000.0 / posesPerCell:0.0}")));
                // The counters are static and add up over frames, so they are cleared for the next
                // cell to start from zero.
                TrackerCore.Diagnostics.Clear();
            }
        }
}
Console.WriteLine($"detection rate by size (rows, share of the frame) and tilt (columns, sheet normal against the line of sight), {posesPerCell} poses each, 10 targets in the dataset:");
Console.WriteLine("          " + string.Join("", tilts.Select(t => $"{t,8:0}°")));
foreach (var s in sizes)
    Console.WriteLine($"  {s,6:P0}  " + string.Join("", tilts.Select(t => $"{(double)found[(s, t)] / posesPerCell,9:P0}")));
// Averages the 10 % row over all tilts: with 20 poses per cell, the hits are divided by 80.
double found10 = tilts.Sum(t => found[(0.10, t)]) / (double)(tilts.Length * posesPerCell);
// The 60° figure uses the 10 % and 25 % sizes and leaves out the 5 % one.
double found60 = (found[(0.10, 60)] + found[(0.25, 60)]) / (2.0 * posesPerCell);
errors.Sort();
double median = errors.Count > 0 ? errors[errors.Count / 2] : double.NaN;
// The list is sorted above, and the truncated index always lies below Count: for 100 errors it is
// 95. Without any detection the result is NaN.
double p95 = errors.Count > 0 ? errors[(int)(errors.Count * 0.95)] : double.NaN;
double detectMs = Median(detectTimes);
foreach (var kv in TrackerCore.Diagnostics.OrderBy(k => k.Key)) Console.WriteLine($"  diag {kv.Key}: {kv.Value}");
Console.WriteLine($"corner error over {errors.Count} corners: median {median:0.000} px, p95 {p95:0.000} px; detect median {detectMs:0.0} ms");

// Ends the program here, so the closing summary line is not printed in this mode.
if (args.Contains("--detect-only")) return;
bool gridOnly = args.Contains("--grid-only");

// ---- 2. tracking time and accuracy over a moving sequence ------------------------------------
var trackTimes = new List<double>();
var trackErr = new List<double>();
using (var core = MakeTracker(10))
using (var cam = new VirtualCamera(W, H) { Paced = false })
{
    using var poster = SyntheticImages.Poster(1);
    var sheet = cam.AddSheet(compiled[0].Name, poster, 0.20);
    sheet.Z = DistanceFor(cam, 0.10, 0.20, 0.75);
    // There is no Reset in this loop: the frames form one sequence, in which the core can carry
    // the target from frame to frame.
    for (int f = 0; f < 150; f++)
    {
        double t = f / 30.0;
        sheet.X = 0.05 * Math.Sin(t * 1.3); sheet.Y = 0.03 * Math.Cos(t * 0.9);
        sheet.TiltX = 25 * Math.Sin(t * 0.7); sheet.Turn = 10 * Math.Sin(t * 0.5);
        // The third argument swings between 0.85 and 1.15, which gives the changing light.
        cam.Look = new CameraLook(2, 0.6, 0.85 + 0.3 * (0.5 + 0.5 * Math.Sin(t * 2)), 0, 0.15);
        using var frame = cam.Render();
        var r = core.Process(frame.Gray);
        // Leaves out the first six frames and any frame in which detection ran, so the median
        // describes tracking alone.
        if (f > 5 && !r.Detected) trackTimes.Add(r.TrackMs);
        var tr = r.Targets.FirstOrDefault(x => x.Status == TrackableStatus.Tracked);
        // A frame without a tracked target adds nothing; each tracked one adds four errors, which
        // is why the report divides the count by 4.
        if (tr != null)
            for (int c = 0; c < 4; c++)
                trackErr.Add(Math.Sqrt(Math.Pow(tr.Corners[c].X - frame.Truth[0].Corners[c].X, 2) + Math.Pow(tr.Corners[c].Y - frame.Truth[0].Corners[c].Y, 2)));
    }
}
double trackMs = Median(trackTimes);
trackErr.Sort();
Console.WriteLine($"tracking 150 frames with moving sheet and changing light: track median {trackMs:0.00} ms, corner error median {(trackErr.Count > 0 ? trackErr[trackErr.Count / 2] : double.NaN):0.000} px, max {(trackErr.Count > 0 ? trackErr[^1] : double.NaN):0.00} px over {trackErr.Count / 4} tracked frames");

// ---- 3. cost with 10, 100, 1000 targets -------------------------------------------------------
var costs = new Dictionary<int, double>();
foreach (int n in new[] { 10, 100, 1000 }.Where(n => n <= maxTargets))
{
    var sw = Stopwatch.StartNew();
    using var core = MakeTracker(n);
    double prep = sw.Elapsed.TotalSeconds;
    using var cam = new VirtualCamera(W, H) { Paced = false };
    var times = new List<double>();
    int ok = 0, runs = quick ? 10 : 30;
    // The seed restarts for each dataset size and the poster comes from the first 10 targets, so
    // all sizes see the same draws and differ in the number of targets.
    var r2 = new Random(7);
    for (int k = 0; k < runs; k++)
    {
        int ti = r2.Next(Math.Min(n, 10));
        cam.ClearSheets();
        using var poster = SyntheticImages.Poster(ti + 1);
        var sheet = cam.AddSheet(compiled[ti].Name, poster, 0.20);
        sheet.Z = DistanceFor(cam, 0.10, 0.20, 0.75);
        sheet.TiltX = r2.Next(-30, 30); sheet.X = (r2.NextDouble() - 0.5) * 0.1;
        using var frame = cam.Render();
        core.Reset();
        var r = core.Process(frame.Gray);
        times.Add(r.DetectMs + r.TrackMs);
        // Only the name is checked here; corner accuracy is measured in sections 1 and 2.
        if (r.Targets.Any(t => t.Name == compiled[ti].Name)) ok++;
    }
    costs[n] = Median(times);
    Console.WriteLine($"  {n,5} targets: {costs[n]:0.0} ms per frame (median), found {ok}/{runs}, index built in {prep:0.0} s");
}
// A quick run has no 1,000-target cost, so the ratio is then 100 targets against 10.
double ratio = costs.ContainsKey(1000) ? costs[1000] / costs[10] : costs[100] / costs[10];

// ---- 4. many targets at once ------------------------------------------------------------------
int maxSimultaneous = 0;
using (var core = MakeTracker(Math.Min(100, maxTargets)))
using (var cam = new VirtualCamera(W, H) { Paced = false, Look = new CameraLook(1.5, 0.5, 1, 0, 0.1) })
{
    int cols = 6, rows = 5;
    double z = 0.9;
    // The width and height visible at distance z, divided below into 6 × 5 cells. Column centres
    // lie at -2.5 to 2.5 cell widths, and each sheet takes 90 % of its cell's width.
    double viewW = z * W / intr.Fx, viewH = z * H / intr.Fy;
    for (int j = 0; j < rows; j++)
        for (int i = 0; i < cols; i++)
        {
            int ti = j * cols + i;
            using var poster = SyntheticImages.Poster(ti + 1);
            var s = cam.AddSheet(compiled[ti].Name, poster, viewW / cols * 0.9, z);
            s.X = (i + 0.5 - cols / 2.0) * viewW / cols;
            s.Y = (j + 0.5 - rows / 2.0) * viewH / rows;
        }
    for (int f = 0; f < 90; f++)
    {
        using var frame = cam.Render();
        var r = core.Process(frame.Gray);
        // Keeps the best of 90 frames; without a Reset, the core has all of them to pick up more
        // of the grid.
        maxSimultaneous = Math.Max(maxSimultaneous, r.Targets.Count(t => t.Status == TrackableStatus.Tracked));
    }
    Console.WriteLine($"  grid of {cols * rows} targets: at most {maxSimultaneous} tracked at once");
}

// ---- 5. false positives on desks without targets ----------------------------------------------
int falsePositives = wrong;
int emptyFrames = quick ? 200 : 1000;
using (var core = MakeTracker(Math.Min(100, maxTargets)))
{
    int perDesk = 50;
    for (int d = 0; d < emptyFrames / perDesk; d++)
    {
        using var cam = new VirtualCamera(W, H, 60, deskSeed: 100 + d) { Paced = false, Seed = (ulong)d };
        // other pictures that are not targets lie on the desk too
        using var other = SyntheticImages.Poster(5000 + d);
        // Poster seeds from 5000 up lie outside the targets' seeds, which end at 1000, so none of
        // these pictures is in the dataset.
        var s = cam.AddSheet("not-a-target", other, 0.2, 0.6);
        for (int f = 0; f < perDesk; f++)
        {
            s.X = 0.05 * Math.Sin(f * 0.1); s.TiltX = 20 * Math.Sin(f * 0.05);
            using var frame = cam.Render();
            var r = core.Process(frame.Gray);
            // Counts per frame: one wrong target held for 10 frames adds 10.
            falsePositives += r.Targets.Count(t => t.Status.IsSeen());
        }
        // Keeps a target wrongly seen on this desk from being tracked on into the next.
        core.Reset();
    }
}
Console.WriteLine($"  {emptyFrames} frames of desks without targets (100 targets active), plus wrong detections above: {falsePositives} false positives");
Console.WriteLine($"total {total.Elapsed.TotalSeconds:0} s");
Console.WriteLine(FormattableString.Invariant(
    $"found_10pct={found10:0.000} found_60deg={found60:0.000} median_corner_px={median:0.000} p95_corner_px={p95:0.000} detect_ms={detectMs:0.0} track_ms={trackMs:0.00} cost_1000_vs_10={ratio:0.00} max_simultaneous={maxSimultaneous} false_positives={falsePositives}"));

// Sets TiltX/TiltY (keeping Turn) so the sheet's normal makes `tilt` degrees with the line of sight.
static void Orient(VirtualSheet s, double tiltDeg, double dir)
{
    // v is the unit line of sight from the camera to the sheet's centre. X and Z must not both be
    // zero, since e1 would then have no length to divide by.
    double len = Math.Sqrt(s.X * s.X + s.Y * s.Y + s.Z * s.Z);
    double vx = s.X / len, vy = s.Y / len, vz = s.Z / len;
    // e1 = normalise(up × v), e2 = v × e1
    double e1x = vz, e1y = 0, e1z = -vx, n1 = Math.Sqrt(e1x * e1x + e1z * e1z);
    e1x /= n1; e1z /= n1;
    double e2x = vy * e1z - vz * e1y, e2y = vz * e1x - vx * e1z, e2z = vx * e1y - vy * e1x;
    double t = tiltDeg * Math.PI / 180, c = Math.Cos(dir), sn = Math.Sin(dir);
    // e1 and e2 are at right angles to v, so the sum has length 1 and makes exactly the angle t
    // with v, while dir picks the side it leans to. Straight ahead, v is (0, 0, 1) and e1 is (1,
    // 0, 0): tilt 30 with dir 0 and no turn gives (0.5, 0, 0.866), hence TiltY 30 and TiltX 0.
    double nx = Math.Cos(t) * vx + Math.Sin(t) * (c * e1x + sn * e2x);
    double ny = Math.Cos(t) * vy + Math.Sin(t) * (c * e1y + sn * e2y);
    double nz = Math.Cos(t) * vz + Math.Sin(t) * (c * e1z + sn * e2z);
    // undo the turn about z, then solve Rx(ax)·Ry(ay)·z = (sin ay, -sin ax cos ay, cos ax cos ay)
    double tz = -s.Turn * Math.PI / 180;
    double px = nx * Math.Cos(tz) - ny * Math.Sin(tz), py = nx * Math.Sin(tz) + ny * Math.Cos(tz);
    // Rounding can push px slightly past 1, for which Asin would return NaN.
    s.TiltY = Math.Asin(Math.Clamp(px, -1, 1)) * 180 / Math.PI;
    s.TiltX = Math.Atan2(-py, nz) * 180 / Math.PI;
}

// Lets the command line override single tracker settings. An option that is absent, or stands last
// without a value, leaves the default in place; a value that is not an integer throws.
TrackerSettings Tuned()
{
    var t = new TrackerSettings();
    string? Arg(string name) { int i = Array.IndexOf(args, name); return i >= 0 && i + 1 < args.Length ? args[i + 1] : null; }
    if (Arg("--features") is { } f) t.FrameFeatures = int.Parse(f);
    if (Arg("--levels") is { } l) t.FrameLevels = int.Parse(l);
    if (Arg("--fast") is { } ft) t.FastThreshold = int.Parse(ft);
    if (Arg("--candidates") is { } c) t.Candidates = int.Parse(c);
    if (Arg("--vote") is { } v) t.VoteDistance = int.Parse(v);
    if (Arg("--minvotes") is { } mv) t.MinVotes = int.Parse(mv);
    if (Arg("--hashed") is { } hc) t.HashedCandidates = int.Parse(hc);
    return t;
}

// Sorts a copy. For an even count it takes the upper of the two middle values, and for an empty
// list NaN, so a section without samples still prints.
static double Median(List<double> v)
{
    if (v.Count == 0) return double.NaN;
    var s = v.OrderBy(x => x).ToList();
    return s[s.Count / 2];
}
