/*
 * Measures a planar-target tracker on rendered scenes with known corner positions, and prints
 * readable sections followed by one key=value summary line. Posters are compiled once into
 * `compiled`, and the sections then run top to bottom: single detections, a moving sequence, cost
 * against dataset size, a full grid, empty desks and photographic sequences. Trackers come from
 * settings that the command line can override, and corner error is the pixel distance to the
 * renderer's truth. Counters such as `wrong`, `gross` and `falsePositives` carry over from one
 * section to the next, so the order matters. OpenCV is held to one thread except for one set of
 * sequence runs.
 */
using System.Diagnostics;
using System.Globalization;
using Corvana.Tracking;
using Corvana.Tracking.Bench;
using OpenCvSharp;

// Tracking benchmark: detection rate by size and tilt, corner error, detect and track time on one core,
// cost with 10/100/1000 targets, targets tracked at once, and false positives on empty desks.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
bool quick = args.Contains("--quick");
bool photosOnly = args.Contains("--photos-only"); // for tuning: the other sections shrink to a token run
// the evaluation's seeds and pictures are its own: tuning runs pass --seed and --tuning-photos, so the figures
// reported come from poses and photographs that no tuning saw
int seed = Arg("--seed") is { } seedText ? int.Parse(seedText) : 20261225;
// Returns the token right after the first occurrence of `name`, or null when the flag is absent or
// is the last token. The token is handed back as it stands, so "--poses 5" gives "5" and the
// caller does the parsing.
string? Arg(string name) { int i = Array.IndexOf(args, name); return i >= 0 && i + 1 < args.Length ? args[i + 1] : null; }
const int W = 1280, H = 720;
var total = Stopwatch.StartNew();

Console.WriteLine("compiling targets ...");
// Later sections index into this array without checking its length. The detection section picks
// among the first 10 posters and the grid lays out 30, which is why the photo run keeps 30, while
// the detect-only run can stop at 10 because it returns before the grid.
int maxTargets = args.Contains("--detect-only") ? 10 : photosOnly ? 30 : quick ? 100 : 1000;
var compiled = new DatasetTarget[maxTargets];
// Each iteration writes only its own slot, so the order of the array doesn't depend on scheduling.
// Slot i holds poster i + 1, and the sections below rely on that when they draw `Poster(ti + 1)`
// under the name of `compiled[ti]`.
Parallel.For(0, maxTargets, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
{
    using var poster = SyntheticImages.Poster(i + 1);
    compiled[i] = DatasetCompiler.Compile($"poster{i + 1:0000}", 0.20, poster);
});
Console.WriteLine($"  {maxTargets} targets in {total.Elapsed.TotalSeconds:0.0} s, {compiled.Average(t => t.Features.Count):0} features each");
// Read before the next line forces a single thread, because the report on default threading prints
// it much later.
int defaultThreads = Cv2.GetNumThreads();
Cv2.SetNumThreads(1);

var intr = CameraIntrinsics.FromHorizontalFov(W, H, 60);
// Builds a tracker over the first n posters, with all of them active and the index prepared, so
// callers that start their clock afterwards time only frames. The target-cost section starts its
// clock before this call to get the build time. The caller disposes the result.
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
    // Solves area = fx·w·fy·h/z² for z, with h = w·aspect. With fx = fy = 1108.5 (60° across 1280
    // px), width 0.20, aspect 0.75 and a 10 % share, the area is 92160 px² and z = sqrt(36864 /
    // 92160) = 0.632. Tilt isn't part of it: a sheet turned away by 60° covers roughly half the
    // named share.
    return Math.Sqrt(cam.Intrinsics.Fx * width * cam.Intrinsics.Fy * width * aspect / area);
}

// ---- 1. detection by size and tilt ------------------------------------------------------------
double[] sizes = [0.05, 0.10, 0.25];
double[] tilts = [0, 30, 45, 60];
int posesPerCell = Arg("--poses") is { } posesText ? int.Parse(posesText) : photosOnly ? 1 : quick ? 8 : 20;
// One generator feeds poster choice, camera seed, direction, turn and placement for every cell. An
// extra draw anywhere, or another number of poses, therefore changes all poses that follow.
var rng = new Random(seed);
// Keyed by the exact doubles from `sizes` and `tilts`. The summary looks up 0.05, 0.10, 0.25 and
// 60 as literals, so removing one of these from the arrays makes that lookup throw.
var found = new Dictionary<(double, double), int>();
var errors = new List<double>();
var detectTimes = new List<double>();
// the same detections' CPU time on this thread: on a loaded machine wall time also holds the waits for a core
var detectCpu = new List<double>();
// Both counters outlive this section: `wrong` seeds the false positive total and `gross` is later
// increased by the photographic count.
int wrong = 0, gross = 0;
using (var core = MakeTracker(10))
using (var cam = new VirtualCamera(W, H) { Paced = false })
{
    foreach (var size in sizes)
        foreach (var tilt in tilts)
        {
            found[(size, tilt)] = 0;
            for (int k = 0; k < posesPerCell; k++)
            {
                int ti = rng.Next(10);
                cam.ClearSheets();
                cam.Seed = (ulong)rng.Next();
                using var poster = SyntheticImages.Poster(ti + 1);
                var sheet = cam.AddSheet(compiled[ti].Name, poster, 0.20);
                // The distance is set before the placement loop, since the range for X and Y is a
                // share of what the camera sees at this depth.
                sheet.Z = DistanceFor(cam, size, 0.20, 0.75);
                double dir = rng.NextDouble() * 2 * Math.PI;
                sheet.Turn = rng.NextDouble() * 60 - 30;
                // place it fully in view, tilted by exactly `tilt` against the line of sight to its centre
                for (int attempt = 0; attempt < 50; attempt++)
                {
                    // Z·W/fx is the width in view at that depth, so the factor 0.8 keeps the
                    // centre within the middle 80 % of the frame. At Z = 0.632 the view is 0.73
                    // wide and X falls within ±0.29.
                    sheet.X = (rng.NextDouble() - 0.5) * sheet.Z * W / intr.Fx * 0.8;
                    sheet.Y = (rng.NextDouble() - 0.5) * sheet.Z * H / intr.Fy * 0.8;
                    // Must follow the new X and Y: the tilt is measured against the line to the
                    // sheet's centre, which moves with each attempt.
                    Orient(sheet, tilt, dir);
                    var (hh, _) = cam.Project(sheet, poster.Cols, poster.Rows);
                    // Stops at the first placement with practically the whole outline inside the
                    // frame. If 50 attempts all fail, the last one is used, so the pose count
                    // stays fixed.
                    if (Quad.FractionInside(hh, poster.Cols, poster.Rows, W, H) > 0.999) break;
                }
                using var frame = cam.Render();
                var truth = frame.Truth[0];
                // Successive poses are unrelated pictures, so the tracker is reset before each one
                // and not asked to follow a sheet from the previous pose.
                core.Reset();
                TrackerCore.DiagTarget = truth.Name;
                long cpu0 = ThreadCpuNs();
                var result = core.Process(frame.Gray);
                // Nanoseconds to milliseconds. Only the calling thread is counted, which fits here
                // because OpenCV was set to one thread above.
                detectCpu.Add((ThreadCpuNs() - cpu0) / 1e6);
                detectTimes.Add(result.DetectMs);
                if (args.Contains("--diag") && !result.Targets.Any(r => r.Name == truth.Name))
                    Console.WriteLine($"    missed {truth.Name} (id {ti}) at {sheet.TiltX:0},{sheet.TiltY:0} in view {truth.FractionInView:0.00}; candidates {string.Join(",", core.LastCandidates)}");
                foreach (var r in result.Targets)
                {
                    // A reported target that isn't the one drawn counts as a wrong detection and
                    // adds nothing to the corner errors.
                    if (r.Name != truth.Name) { wrong++; continue; }
                    double maxErr = 0;
                    var errs = new double[4];
                    for (int c = 0; c < 4; c++)
                    {
                        errs[c] = Math.Sqrt(Math.Pow(r.Corners[c].X - truth.Corners[c].X, 2) + Math.Pow(r.Corners[c].Y - truth.Corners[c].Y, 2));
                        maxErr = Math.Max(maxErr, errs[c]);
                    }
                    // Added before the 20 px test, so bad poses weigh on the median and p95 as
                    // well. If corners are off by 1, 1, 2 and 30 px, all four values enter the
                    // list, yet the pose counts as gross and not as found.
                    errors.AddRange(errs);
                    if (maxErr > 20) { gross++; continue; }
                    found[(size, tilt)]++;
                }
            }
            if (args.Contains("--diag"))
            {
                // Splits the counters by key prefix into three groups: those starting with "TRUE",
                // the untimed rest, and the "ms " timings, which are divided by 1000 and by the
                // number of poses in the cell.
                Console.WriteLine($"  size {size:P0} tilt {tilt}: " + string.Join(", ", TrackerCore.Diagnostics.Where(k => k.Key.StartsWith("TRUE")).OrderBy(k => k.Key).Select(k => $"{k.Key[5..]} {k.Value}")) + " || " + string.Join(", ", TrackerCore.Diagnostics.Where(k => !k.Key.StartsWith("TRUE") && !k.Key.StartsWith("ms ")).OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value}")) + " | " + string.Join(", ", TrackerCore.Diagnostics.Where(k => k.Key.StartsWith("ms ")).OrderBy(k => k.Key).Select(k => $"{k.Key[3..]} {k.Value / 1000.0 / posesPerCell:0.0}")));
                // Clearing here makes each printed line cover one cell only. It also means that
                // with --diag the summary loop after this section has no counts left from these
                // cells.
                TrackerCore.Diagnostics.Clear();
            }
        }
}
Console.WriteLine($"detection rate by size (rows, share of the frame) and tilt (columns, sheet normal against the line of sight), {posesPerCell} poses each, 10 targets in the dataset:");
Console.WriteLine("          " + string.Join("", tilts.Select(t => $"{t,8:0}°")));
foreach (var s in sizes)
    Console.WriteLine($"  {s,6:P0}  " + string.Join("", tilts.Select(t => $"{(double)found[(s, t)] / posesPerCell,9:P0}")));
// Mean over all tilts at the 10 % size. With 4 tilts and 20 poses the divisor is 80, so 76 finds
// give 0.95.
double found10 = tilts.Sum(t => found[(0.10, t)]) / (double)(tilts.Length * posesPerCell);
// Pools the 10 % and 25 % sizes at 60°, hence twice the poses. The 5 % size has its own figure on
// the next line and doesn't lower this one.
double found60 = (found[(0.10, 60)] + found[(0.25, 60)]) / (2.0 * posesPerCell);
double found5at60 = found[(0.05, 60)] / (double)posesPerCell;
errors.Sort();
double median = errors.Count > 0 ? errors[errors.Count / 2] : double.NaN;
// Truncation keeps the index below Count for any non-empty list: 100 values give index 95 and a
// single value gives 0. An empty list yields NaN, which shows up as such in the summary.
double p95 = errors.Count > 0 ? errors[(int)(errors.Count * 0.95)] : double.NaN;
double detectMs = Median(detectTimes);
foreach (var kv in TrackerCore.Diagnostics.OrderBy(k => k.Key)) Console.WriteLine($"  diag {kv.Key}: {kv.Value}");
Console.WriteLine($"corner error over {errors.Count} corners (gross errors over 20 px included): median {median:0.000} px, p95 {p95:0.000} px; {gross} gross errors; detect median {detectMs:0.0} ms ({Median(detectCpu):0.0} ms thread CPU per frame)");

// Leaves before the summary line at the end, so a detect-only run prints no key=value figures.
if (args.Contains("--detect-only")) return;
bool gridOnly = args.Contains("--grid-only");

// ---- 2. tracking time and accuracy over a moving sequence ------------------------------------
// frames are drawn first, so the timings hold only the tracker's work; every frame counts, also those on
// which the tracker looks for the other targets
var trackTimes = new List<double>();
var frameTimes = new List<double>();
var trackErr = new List<double>();
var seqFrames = new List<(Mat Gray, Point2d[] Truth)>();
using (var cam = new VirtualCamera(W, H) { Paced = false, Seed = (ulong)seed })
{
    using var poster = SyntheticImages.Poster(1);
    var sheet = cam.AddSheet(compiled[0].Name, poster, 0.20);
    sheet.Z = DistanceFor(cam, 0.10, 0.20, 0.75);
    for (int f = 0; f < 150; f++)
    {
        // Frames are spaced as at 30 per second, so the 150 frames span 5 seconds of motion.
        // Position, tilt, turn and light follow sines of different speeds and don't repeat in
        // step.
        double t = f / 30.0;
        sheet.X = 0.05 * Math.Sin(t * 1.3); sheet.Y = 0.03 * Math.Cos(t * 0.9);
        sheet.TiltX = 25 * Math.Sin(t * 0.7); sheet.Turn = 10 * Math.Sin(t * 0.5);
        cam.Look = new CameraLook(2, 0.6, 0.85 + 0.3 * (0.5 + 0.5 * Math.Sin(t * 2)), 0, 0.15);
        using var frame = cam.Render();
        // The rendered frame is disposed at the end of this iteration, so its grey picture is
        // cloned. The list owns the clones until they are disposed after the last run.
        seqFrames.Add((frame.Gray.Clone(), frame.Truth[0].Corners));
    }
}
(double WallMs, double CpuMs) RunSequence(List<double>? frameMs)
{
    // Each run gets a fresh tracker, built before the clocks start, so no run profits from what an
    // earlier one was following and the index build isn't timed.
    using var core = MakeTracker(10);
    var proc = Process.GetCurrentProcess();
    // Process-wide CPU time, unlike the per-thread clock used for single detections: with OpenCV's
    // pool active, work is spread over threads that a per-thread reading would miss.
    var cpu0 = proc.TotalProcessorTime;
    var sw = Stopwatch.StartNew();
    foreach (var (gray, truth) in seqFrames)
    {
        var t0 = sw.Elapsed.TotalMilliseconds;
        var r = core.Process(gray);
        frameMs?.Add(sw.Elapsed.TotalMilliseconds - t0);
        // Without a list the run only yields wall and CPU averages. The shared `trackTimes` and
        // `trackErr` are filled by the one-core run alone, so the later runs can't mix into its
        // figures.
        if (frameMs == null) continue;
        // Frames on which detection also ran are left out of the pure tracking time, but they
        // remain in `frameMs`, which holds every frame.
        if (!r.Detected) trackTimes.Add(r.TrackMs);
        var tr = r.Targets.FirstOrDefault(x => x.Status == TrackableStatus.Tracked);
        if (tr != null)
            for (int c = 0; c < 4; c++)
                trackErr.Add(Math.Sqrt(Math.Pow(tr.Corners[c].X - truth[c].X, 2) + Math.Pow(tr.Corners[c].Y - truth[c].Y, 2)));
    }
    double wall = sw.Elapsed.TotalMilliseconds / seqFrames.Count;
    // Discards values cached in the Process object before the second CPU reading.
    proc.Refresh();
    return (wall, (proc.TotalProcessorTime - cpu0).TotalMilliseconds / seqFrames.Count);
}
// Drops the counts of the detection section, since the --diag line below divides the timings by
// this sequence's frame count.
TrackerCore.Diagnostics.Clear();
var oneCore = RunSequence(frameTimes);
if (args.Contains("--diag"))
    Console.WriteLine("  per frame: " + string.Join(", ", TrackerCore.Diagnostics.Where(k => k.Key.StartsWith("ms ")).OrderBy(k => k.Key).Select(k => $"{k.Key[3..]} {k.Value / 1000.0 / seqFrames.Count:0.00}")));
// the app and the track command leave OpenCV's thread pool as it is
Cv2.SetNumThreads(-1);
// ToList runs all three passes here, while the default threading is in force. Left lazy, they
// would run only when read, after the switch back to one thread. Sorting by wall time puts the
// middle run at index 1, and its CPU figure comes from that same run.
var appRuns = Enumerable.Range(0, 3).Select(_ => RunSequence(null)).OrderBy(r => r.WallMs).ToList();
var appThreads = appRuns[1];
Cv2.SetNumThreads(1);
double trackMs = Median(trackTimes);
double frameMean = frameTimes.Average();
double frameP95 = frameTimes.OrderBy(x => x).ElementAt((int)(frameTimes.Count * 0.95));
trackErr.Sort();
Console.WriteLine($"tracking 150 frames with moving sheet and changing light: track median {trackMs:0.00} ms, corner error median {(trackErr.Count > 0 ? trackErr[trackErr.Count / 2] : double.NaN):0.000} px, max {(trackErr.Count > 0 ? trackErr[^1] : double.NaN):0.00} px over {trackErr.Count / 4} tracked frames");
Console.WriteLine($"  every frame (with the searches for other targets): mean {frameMean:0.00} ms, p95 {frameP95:0.00} ms, max {frameTimes.Max():0.0} ms on one core ({oneCore.CpuMs:0.00} ms CPU per frame)");
Console.WriteLine($"  at OpenCV's default threads ({defaultThreads} here, median of 3 runs): {appThreads.WallMs:0.00} ms per frame, {appThreads.CpuMs:0.00} ms CPU per frame ({appThreads.CpuMs / Math.Max(1e-9, appThreads.WallMs):0.0}x the wall time)");
foreach (var (g, _) in seqFrames) g.Dispose();

// ---- 3. cost with 10, 100, 1000 targets -------------------------------------------------------
var costs = new Dictionary<int, double>();
// Sizes beyond the compiled set are skipped: the photo run keeps only 10, the quick run 10 and
// 100.
foreach (int n in new[] { 10, 100, 1000 }.Where(n => n <= maxTargets))
{
    var sw = Stopwatch.StartNew();
    using var core = MakeTracker(n);
    double prep = sw.Elapsed.TotalSeconds;
    using var cam = new VirtualCamera(W, H) { Paced = false };
    var times = new List<double>();
    int ok = 0, runs = quick ? 10 : 30;
    // A fixed seed apart from --seed, restarted for each dataset size. As n is at least 10, the
    // poster choice has the same range every time, so all sizes see the same posters, tilts and
    // offsets and differ only in the number of targets.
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
        // Adds up the tracker's own two timings, so rendering the frame isn't part of the cost.
        times.Add(r.DetectMs + r.TrackMs);
        if (r.Targets.Any(t => t.Name == compiled[ti].Name)) ok++;
    }
    costs[n] = Median(times);
    Console.WriteLine($"  {n,5} targets: {costs[n]:0.0} ms per frame (median), found {ok}/{runs}, index built in {prep:0.0} s");
}
// Uses 1000 against 10 targets when both were measured, otherwise 100 against 10, otherwise NaN.
// The summary prints it under `cost_1000_vs_10` in each case, so a quick run's value means 100
// against 10.
double ratio = costs.ContainsKey(1000) ? costs[1000] / costs[10] : costs.ContainsKey(100) ? costs[100] / costs[10] : double.NaN;

// ---- 4. many targets at once ------------------------------------------------------------------
int maxSimultaneous = 0;
using (var core = MakeTracker(Math.Min(100, maxTargets)))
using (var cam = new VirtualCamera(W, H) { Paced = false, Look = new CameraLook(1.5, 0.5, 1, 0, 0.1) })
{
    int cols = 6, rows = 5;
    double z = 0.9;
    // Size of the view at depth z, about 1.039 × 0.585 for z = 0.9. Six columns give cells 0.173
    // wide, and the factor 0.9 below makes each sheet 0.156 wide, which leaves a gap between
    // neighbours.
    double viewW = z * W / intr.Fx, viewH = z * H / intr.Fy;
    for (int j = 0; j < rows; j++)
        for (int i = 0; i < cols; i++)
        {
            int ti = j * cols + i;
            using var poster = SyntheticImages.Poster(ti + 1);
            var s = cam.AddSheet(compiled[ti].Name, poster, viewW / cols * 0.9, z);
            // Centres the grid on the optical axis: with 6 columns the centres run from -2.5 to
            // +2.5 cell widths, about -0.433 to +0.433.
            s.X = (i + 0.5 - cols / 2.0) * viewW / cols;
            s.Y = (j + 0.5 - rows / 2.0) * viewH / rows;
        }
    for (int f = 0; f < 90; f++)
    {
        using var frame = cam.Render();
        var r = core.Process(frame.Gray);
        // The sheets lie still and the tracker isn't reset, so it can pick up targets over the 90
        // frames. The best single frame counts, not the last one.
        maxSimultaneous = Math.Max(maxSimultaneous, r.Targets.Count(t => t.Status == TrackableStatus.Tracked));
    }
    Console.WriteLine($"  grid of {cols * rows} targets: at most {maxSimultaneous} tracked at once");
}

// ---- 5. false positives on desks without targets ----------------------------------------------
int falsePositives = wrong;
int emptyFrames = photosOnly ? 0 : quick ? 200 : 1000;
using (var core = MakeTracker(Math.Min(100, maxTargets)))
{
    int perDesk = 50;
    // Whole desks of 50 frames: 1000 frames make 20 desks and the quick 200 make 4. The photo run
    // has none, so only the wrong detections from above remain in the total at this point.
    for (int d = 0; d < emptyFrames / perDesk; d++)
    {
        using var cam = new VirtualCamera(W, H, 60, deskSeed: 100 + d) { Paced = false, Seed = (ulong)d };
        // other pictures that are not targets lie on the desk too
        using var other = SyntheticImages.Poster(5000 + d);
        var s = cam.AddSheet("not-a-target", other, 0.2, 0.6);
        for (int f = 0; f < perDesk; f++)
        {
            s.X = 0.05 * Math.Sin(f * 0.1); s.TiltX = 20 * Math.Sin(f * 0.05);
            using var frame = cam.Render();
            var r = core.Process(frame.Gray);
            // Counts per target and per frame, so one wrong target held for 10 frames adds 10.
            falsePositives += r.Targets.Count(t => t.Status.IsSeen());
        }
        // Keeps a claim made on one desk from being carried into the next scene.
        core.Reset();
    }
}
Console.WriteLine($"  {emptyFrames} frames of desks without targets (100 targets active), plus wrong detections above: {falsePositives} false positives");

// ---- 6. photographs: real pictures as targets, abrupt events, exact ground truth ----------------
string photoRoot = "/usr/share/backgrounds";
string[] evalPhotos = ["mate/nature/Aqua.jpg", "mate/nature/FreshFlower.jpg", "mate/nature/Garden.jpg", "mate/nature/LadyBird.jpg",
    "mate/nature/TwoWings.jpg", "mate/nature/Wood.jpg", "mate/nature/YellowFlower.jpg", "Bridge_by_Sander_Klootwijk.jpg",
    "Dragonfly_by_Bolly.jpg", "Kleiber_by_Lukas_Baubkus.jpg", "Wine_by_Jakkub_Mede.jpg", "picosdeeuropa_by_Aitzol_Berasategi.jpg"];
string[] evalDesks = ["mate/nature/GreenMeadow.jpg", "mate/nature/Blinds.jpg", "mate/nature/Storm.jpg"];
string[] evalDecoys = ["mate/nature/Dune.jpg", "mate/nature/RainDrops.jpg", "sunset_by_Aitzol_Berasategi.jpg"];
// a separate set for tuning, so the reported figures stay on pictures no tuning saw
string[] tunePhotos = ["friends_by_Aitzol_Berasategi.jpg", "Fossa_by_Jasper_Roks.jpg", "Infinite-Sea_by_Aury88.jpg", "Painting-Colors_by__herobrine7gamer.jpg",
    "Picture_0B_by_freespace.jpg", "Picture_1A_by_freespace.jpg", "aitzgorri_by_Aitzol_Berasategi.jpg", "life_by_Aitzol_Berasategi.jpg",
    "umang_by_Abhishek_Mudgal.jpg", "seeding_by_Clements_Engelhardt.jpg", "mate/abstract/Elephants.jpg", "mate/desktop/GreenTraditional.jpg"];
string[] tuneDesks = ["greentock_by_Peter_Nerlich.jpg", "free_by_Peter_Nerlich.jpg"];
string[] tuneDecoys = ["analogpattern_by_Peter_Nerlich.jpg"];
bool tuning = args.Contains("--tuning-photos");
var photoPaths = (tuning ? tunePhotos : evalPhotos).Select(p => Path.Combine(photoRoot, p)).ToArray();
// The desks of both sets are required whichever set is chosen, so a tuning run also stops when an
// evaluation desk is absent.
var missingPhotos = photoPaths.Concat(evalDesks.Concat(tuneDesks).Select(p => Path.Combine(photoRoot, p))).Where(p => !File.Exists(p)).ToList();
if (missingPhotos.Count > 0)
{
    Console.Error.WriteLine($"missing photographs ({string.Join(", ", missingPhotos)}): scripts/setup-deps.sh installs mate-backgrounds and lomiri-wallpapers");
    Environment.Exit(2);
}
static Mat LoadPhoto(string path, int longest)
{
    using var full = Cv2.ImRead(path, ImreadModes.Color);
    // Only ever shrinks: the factor is capped at 1, so smaller photographs keep their size. A 3840
    // × 2160 picture with a limit of 1280 gets 1/3 and becomes 1280 × 720. The caller owns the
    // returned Mat.
    double s = Math.Min(1.0, longest / (double)Math.Max(full.Cols, full.Rows));
    var m = new Mat();
    Cv2.Resize(full, m, new Size((int)Math.Round(full.Cols * s), (int)Math.Round(full.Rows * s)), 0, 0, InterpolationFlags.Area);
    return m;
}
var photoT0 = Stopwatch.StartNew();
var photoImages = new Mat[photoPaths.Length];
var photoTargets = new DatasetTarget[photoPaths.Length];
// Both arrays share the index of `photoPaths`. The scenes name a drawn picture by that index, and
// it's used below to look up the name and to compare with the tracker's `TargetId`, so the targets
// must be added in this order.
Parallel.For(0, photoPaths.Length, i =>
{
    photoImages[i] = LoadPhoto(photoPaths[i], 1280);
    photoTargets[i] = DatasetCompiler.Compile(Path.GetFileNameWithoutExtension(photoPaths[i]), 0.20, photoImages[i]);
});
var desks = (tuning ? tuneDesks : evalDesks).Select(p => LoadPhoto(Path.Combine(photoRoot, p), 2000)).ToArray();
var decoys = (tuning ? tuneDecoys : evalDecoys).Select(p => LoadPhoto(Path.Combine(photoRoot, p), 1024)).ToArray();
var scenes = new PhotoScenes(photoImages, desks, decoys);
if (Arg("--effects") is { } fxList) scenes.Effects = fxList.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
Console.WriteLine($"photographs: {photoTargets.Length} targets ({string.Join(", ", photoTargets.Select(t => $"{t.Name.Split('_')[0]} {t.Quality.ToString().Split(' ')[0]}"))}) loaded in {photoT0.Elapsed.TotalSeconds:0.0} s");

TrackerCore.Diagnostics.Clear();
TrackerCore.DiagVerbose = args.Contains("--verbose");
var photoErr = new List<double>();
var occErr = new List<double>();
int photoShown = 0, photoHits = 0, occFrames = 0, occHits = 0, stale = 0, photoGross = 0, photoFalse = 0, photoFrames = 0;
var missedAfter = new Dictionary<string, int>();
var photoFrameMs = new List<double>();
int seqs = quick ? 6 : 14, portraitSeqs = quick ? 2 : 6, seqLen = 40;
// The third value marks sequences with jumps. In a full run these are landscape 3 and 10 and
// portrait 1 and 4, which are numbers 15 and 18 in the joint list.
var seqList = Enumerable.Range(0, seqs).Select(i => (W, H, i % 7 == 3)).Concat(Enumerable.Range(0, portraitSeqs).Select(i => (H, W, i % 3 == 1))).ToList();
for (int si = 0; si < seqList.Count; si++)
{
    // Skipping by index instead of filtering the list keeps `si`, and with it the seed, so a
    // sequence picked out for study shows the same frames as in the full run.
    if (Arg("--only-seq") is { } onlySeq && !onlySeq.Split(',').Contains(si.ToString())) continue;
    var (fw, fh, jumps) = seqList[si];
    // In portrait the 60° belong to the long side, which keeps the focal length at 1108.5 px in
    // both orientations. For 720 × 1280 the horizontal angle is 2·atan(tan 30° · 720/1280), about
    // 36.0°.
    var k = CameraIntrinsics.FromHorizontalFov(fw, fh, fw >= fh ? 60 : 2 * Math.Atan(Math.Tan(Math.PI / 6) * fw / fh) * 180 / Math.PI);
    using var core = new TrackerCore(k, Tuned());
    core.SetActive(core.AddTargets(photoTargets), true);
    core.Prepare();
    long fi = 0;
    // The factor 31 exceeds the 20 sequences of a full run, so neighbouring base seeds never share
    // a sequence seed.
    foreach (var sf in scenes.Sequence(seed * 31 + si, fw, fh, seqLen, jumps))
    {
        using var camFrame = new CameraFrame(fi++, 0, sf.Color);
        TrackerCore.DiagTarget = sf.Drawn is { } dt ? photoTargets[dt.Target].Name : null;
        TrackerCore.DiagTruth = sf.Drawn?.Corners;
        if (TrackerCore.DiagVerbose) Console.WriteLine($"    seq {si} frame {fi - 1} {sf.Event} covered {sf.Drawn?.Covered:P0} {(sf.Drawn is { } dn ? photoTargets[dn.Target].Name : "")}");
        var sw = Stopwatch.StartNew();
        // `camFrame.Gray` is read inside the timed span, so any work behind that property is part
        // of the frame time.
        var r = core.Process(camFrame.Gray);
        photoFrameMs.Add(sw.Elapsed.TotalMilliseconds);
        photoFrames++;
        var drawn = sf.Drawn;
        foreach (var t in r.Targets)
        {
            bool isDrawn = drawn != null && t.TargetId == drawn.Target;
            // Counts a firm claim on any picture other than the one drawn, also while another
            // target is in view. In a frame without a target the same claim can raise both this
            // counter and `photoFalse`.
            if (!isDrawn && t.Status is TrackableStatus.Detected or TrackableStatus.Tracked) stale++;
            if (drawn == null && t.Status.IsSeen()) photoFalse++;
        }
        // Frames without a target end here: they count towards timing, stale claims and false
        // sightings, but not towards the detection rates.
        if (drawn == null) continue;
        var rep = r.Targets.FirstOrDefault(t => t.TargetId == drawn.Target && t.Status is TrackableStatus.Detected or TrackableStatus.Tracked);
        double[]? errs = rep == null ? null : Enumerable.Range(0, 4).Select(c => Math.Sqrt(Math.Pow(rep.Corners[c].X - drawn.Corners[c].X, 2) + Math.Pow(rep.Corners[c].Y - drawn.Corners[c].Y, 2))).ToArray();
        bool isGross = errs != null && errs.Max() > 20;
        if (isGross) photoGross++;
        if (args.Contains("--diag") && errs == null)
            Console.WriteLine($"    seq {si} frame {fi - 1} {sf.Event} ({sf.Looks}): missed ({string.Join(",", r.Targets.Where(t => t.TargetId == drawn.Target).Select(t => t.Status))}), covered {drawn.Covered:P0}, {photoTargets[drawn.Target].Name} {drawn.Info}");
        if (args.Contains("--diag") && errs != null && errs.Max() > 2)
            Console.WriteLine($"    seq {si} frame {fi - 1} {sf.Event} ({sf.Looks}): {rep!.Status} off by {errs.Max():0.0} px ({string.Join(" ", errs.Select(e => e.ToString("0.0")))}), covered {drawn.Covered:P0}, {photoTargets[drawn.Target].Name} {drawn.Info}");
        // Only fully uncovered frames and those covered by 30 to 50 % enter a detection rate. A
        // frame covered by 15 % or 70 % falls in neither group, though a gross pose in it was
        // already counted above.
        if (drawn.Covered == 0)
        {
            photoShown++;
            if (errs != null) photoErr.AddRange(errs);
            // A gross pose isn't a hit, so it's listed among the misses of its event although its
            // errors are in `photoErr`.
            if (errs != null && !isGross) photoHits++;
            else missedAfter[sf.Event] = missedAfter.GetValueOrDefault(sf.Event) + 1;
        }
        else if (drawn.Covered >= 0.30 && drawn.Covered <= 0.50)
        {
            occFrames++;
            if (errs != null) occErr.AddRange(errs);
            if (errs != null && !isGross) occHits++;
        }
    }
}
photoErr.Sort(); occErr.Sort();
if (args.Contains("--diag")) foreach (var kv in TrackerCore.Diagnostics.OrderBy(k => k.Key)) Console.WriteLine($"  diag {kv.Key}: {kv.Value}");
// NaN when no frame qualified, as can happen with a narrow --only-seq choice, so the summary
// doesn't show it as a rate of zero.
double photoFound = photoShown > 0 ? (double)photoHits / photoShown : double.NaN;
double photoMedian = photoErr.Count > 0 ? photoErr[photoErr.Count / 2] : double.NaN;
double photoP95 = photoErr.Count > 0 ? photoErr[(int)(photoErr.Count * 0.95)] : double.NaN;
double occFound = occFrames > 0 ? (double)occHits / occFrames : double.NaN;
double occMedian = occErr.Count > 0 ? occErr[occErr.Count / 2] : double.NaN;
Console.WriteLine($"photographic sequences: {seqList.Count} ({seqs} at {W}x{H}, {portraitSeqs} at {H}x{W}), {photoFrames} frames, {photoFrameMs.Average():0.0} ms per frame (mean)");
Console.WriteLine($"  target in view and uncovered in {photoShown} frames: found {photoFound:P1}, corner error median {photoMedian:0.000} px, p95 {photoP95:0.000} px; misses by event: {string.Join(", ", missedAfter.OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value}"))}");
Console.WriteLine($"  30-50 % covered by a hand in {occFrames} frames: found {occFound:P1}, corner error median {occMedian:0.000} px");
Console.WriteLine($"  stale claims (detected or tracked while the picture is absent) {stale}; targets seen in frames without any {photoFalse}; poses more than 20 px off {photoGross}");
// Merged only after the section's own report is printed. The totals in the summary line therefore
// cover the synthetic and the photographic parts together.
falsePositives += photoFalse;
gross += photoGross;
// The scene generator was given these same images, so they are released only once the last
// sequence has been drawn.
foreach (var m in photoImages.Concat(desks).Concat(decoys)) m.Dispose();

Console.WriteLine($"total {total.Elapsed.TotalSeconds:0} s");
Console.WriteLine(FormattableString.Invariant(
    $"found_10pct={found10:0.000} found_60deg={found60:0.000} median_corner_px={median:0.000} p95_corner_px={p95:0.000} detect_ms={detectMs:0.0} track_ms={trackMs:0.00} cost_1000_vs_10={ratio:0.00} max_simultaneous={maxSimultaneous} false_positives={falsePositives} photo_found={photoFound:0.000} photo_median_px={photoMedian:0.000} photo_p95_px={photoP95:0.000} occluded_found={occFound:0.000} occluded_median_px={occMedian:0.000} stale_claims={stale} gross_errors={gross} found_5pct_60deg={found5at60:0.000} frame_ms_mean={frameMean:0.00} frame_ms_p95={frameP95:0.00} frame_cpu_ms_app={appThreads.CpuMs:0.00} frame_cpu_ms_1core={oneCore.CpuMs:0.00}"));

// Sets TiltX/TiltY (keeping Turn) so the sheet's normal makes `tilt` degrees with the line of sight.
static void Orient(VirtualSheet s, double tiltDeg, double dir)
{
    double len = Math.Sqrt(s.X * s.X + s.Y * s.Y + s.Z * s.Z);
    double vx = s.X / len, vy = s.Y / len, vz = s.Z / len;
    // e1 = normalise(up × v), e2 = v × e1
    double e1x = vz, e1y = 0, e1z = -vx, n1 = Math.Sqrt(e1x * e1x + e1z * e1z);
    // e1 is horizontal and perpendicular to the line of sight. Its length before scaling is zero
    // only for a sheet straight above or below the camera, which the positive Z used here rules
    // out.
    e1x /= n1; e1z /= n1;
    double e2x = vy * e1z - vz * e1y, e2y = vz * e1x - vx * e1z, e2z = vx * e1y - vy * e1x;
    double t = tiltDeg * Math.PI / 180, c = Math.Cos(dir), sn = Math.Sin(dir);
    // v and the bracket are perpendicular unit vectors, so the normal has length 1 and makes
    // exactly `tilt` degrees with v whatever `dir` is. For a centred sheet v = (0, 0, 1), so tilt
    // 30 with dir 0 gives the normal (0.5, 0, 0.866).
    double nx = Math.Cos(t) * vx + Math.Sin(t) * (c * e1x + sn * e2x);
    double ny = Math.Cos(t) * vy + Math.Sin(t) * (c * e1y + sn * e2y);
    double nz = Math.Cos(t) * vz + Math.Sin(t) * (c * e1z + sn * e2z);
    // undo the turn about z, then solve Rx(ax)·Ry(ay)·z = (sin ay, -sin ax cos ay, cos ax cos ay)
    double tz = -s.Turn * Math.PI / 180;
    double px = nx * Math.Cos(tz) - ny * Math.Sin(tz), py = nx * Math.Sin(tz) + ny * Math.Cos(tz);
    // The clamp absorbs rounding: a value a hair above 1 would make Asin return NaN. The normal
    // (0.5, 0, 0.866) without turn gives TiltY = 30 and TiltX = 0, and (0, 0.5, 0.866) gives TiltY
    // = 0 and TiltX = -30.
    s.TiltY = Math.Asin(Math.Clamp(px, -1, 1)) * 180 / Math.PI;
    s.TiltX = Math.Atan2(-py, nz) * 180 / Math.PI;
}

TrackerSettings Tuned()
{
    // Starts from the defaults and overrides only what was passed, so a plain run measures the
    // settings as they ship. Each tracker gets its own instance, and the flags act on all sections
    // alike.
    var t = new TrackerSettings();
    if (Arg("--features") is { } f) t.FrameFeatures = int.Parse(f);
    if (Arg("--levels") is { } l) t.FrameLevels = int.Parse(l);
    if (Arg("--scale") is { } sc) t.FrameScaleFactor = float.Parse(sc, System.Globalization.CultureInfo.InvariantCulture);
    if (Arg("--fast") is { } ft) t.FastThreshold = int.Parse(ft);
    if (Arg("--lost-levels") is { } ll) t.LostFrameLevels = int.Parse(ll);
    // The on/off options take a value too: "0" turns them off and any other text turns them on.
    if (Arg("--fine-after-miss") is { } fam) t.FineAfterNearMiss = fam != "0";
    if (Arg("--lost-scale") is { } ls) t.LostFrameScaleFactor = float.Parse(ls, System.Globalization.CultureInfo.InvariantCulture);
    if (Arg("--candidates") is { } c) t.Candidates = int.Parse(c);
    if (Arg("--vote") is { } v) t.VoteDistance = int.Parse(v);
    if (Arg("--minvotes") is { } mv) t.MinVotes = int.Parse(mv);
    if (Arg("--hashed") is { } hc) t.HashedCandidates = int.Parse(hc);
    if (Arg("--dense") is { } dn) t.DenseIterations = int.Parse(dn);
    if (Arg("--mininliers") is { } mi) t.MinInliers = int.Parse(mi);
    if (Arg("--interval") is { } iv) t.DetectInterval = int.Parse(iv);
    if (Arg("--unsettled-apart") is { } ua) t.UnsettledApart = double.Parse(ua, System.Globalization.CultureInfo.InvariantCulture);
    if (Arg("--partial-corr") is { } pc) t.PartialCorrelation = double.Parse(pc, System.Globalization.CultureInfo.InvariantCulture);
    if (Arg("--late") is { } lt) t.LateIterations = int.Parse(lt);
    if (Arg("--late-agree") is { } la) t.LateAgreement = double.Parse(la, System.Globalization.CultureInfo.InvariantCulture);
    if (Arg("--late-offset") is { } lo) t.LateOffset = double.Parse(lo, System.Globalization.CultureInfo.InvariantCulture);
    if (Arg("--visible-from-last") is { } vl) t.VisibleFromLast = vl != "0";
    if (Arg("--guided") is { } gr) t.GuidedRadius = double.Parse(gr, System.Globalization.CultureInfo.InvariantCulture);
    if (Arg("--partial-cells") is { } pcl) t.PartialCellAgreement = double.Parse(pcl, System.Globalization.CultureInfo.InvariantCulture);
    if (Arg("--visible-agree") is { } vag) t.VisibleAgreement = double.Parse(vag, System.Globalization.CultureInfo.InvariantCulture);
    if (Arg("--slope-move") is { } slm) t.SlopeMove = double.Parse(slm, System.Globalization.CultureInfo.InvariantCulture);
    if (Arg("--slope-pin") is { } sli) t.SlopePin = double.Parse(sli, System.Globalization.CultureInfo.InvariantCulture);
    if (Arg("--loose-pin") is { } lpn) t.LoosePin = double.Parse(lpn, System.Globalization.CultureInfo.InvariantCulture);
    if (Arg("--pin-start") is { } pst) t.PinStart = double.Parse(pst, System.Globalization.CultureInfo.InvariantCulture);
    if (Arg("--pin-rival") is { } prv) t.PinRival = prv != "0";
    if (Arg("--pin-rival-margin") is { } prm) t.PinRivalMargin = double.Parse(prm, System.Globalization.CultureInfo.InvariantCulture);
    if (Arg("--pin-seen-ratio") is { } psr) t.PinSeenRatio = double.Parse(psr, System.Globalization.CultureInfo.InvariantCulture);
    if (Arg("--pin-stay") is { } pag) t.PinStay = double.Parse(pag, System.Globalization.CultureInfo.InvariantCulture);
    if (Arg("--pin-followed") is { } pfo) t.PinFollowed = pfo != "0";
    if (Arg("--slope-followed") is { } slf) t.SlopeFollowed = slf != "0";
    if (Arg("--shown-cells") is { } shc) t.ShownCellAgreement = double.Parse(shc, System.Globalization.CultureInfo.InvariantCulture);
    if (Arg("--visible-flow") is { } vfp) t.VisibleFlowPoints = int.Parse(vfp);
    if (Arg("--visible-first") is { } vff) t.VisibleFlowFirst = vff != "0";
    if (Arg("--visible-apart") is { } vap) t.VisibleApart = double.Parse(vap, System.Globalization.CultureInfo.InvariantCulture);
    if (Arg("--outline-features") is { } olf) t.OutlineFeatures = int.Parse(olf);
    if (Arg("--outline-border") is { } olb) t.OutlineBorderMisfit = double.Parse(olb, System.Globalization.CultureInfo.InvariantCulture);
    if (Arg("--outline-coverage") is { } olc) t.OutlineCoverage = double.Parse(olc, System.Globalization.CultureInfo.InvariantCulture);
    if (Arg("--outline-skew") is { } olk) t.OutlineSkew = double.Parse(olk, System.Globalization.CultureInfo.InvariantCulture);
    if (Arg("--outline-reach") is { } olr) t.OutlineReach = double.Parse(olr, System.Globalization.CultureInfo.InvariantCulture);
    return t;
}

// CPU time of the calling thread (CLOCK_THREAD_CPUTIME_ID), nanoseconds
static long ThreadCpuNs()
{
    var ts = new long[2];
    // The two longs receive seconds and nanoseconds, matching a timespec with 64-bit fields: 2 and
    // 500000000 give 2500000000. A failed call yields 0 instead of throwing.
    return clock_gettime(3, ts) == 0 ? ts[0] * 1_000_000_000 + ts[1] : 0;
}
[System.Runtime.InteropServices.DllImport("libc")]
static extern int clock_gettime(int clock, long[] ts);

// Sorts a copy, so the caller's order survives. An even count takes the upper middle value, not
// the mean: 1, 2, 3, 4 gives 3. Empty input gives NaN.
static double Median(List<double> v)
{
    if (v.Count == 0) return double.NaN;
    var s = v.OrderBy(x => x).ToList();
    return s[s.Count / 2];
}
