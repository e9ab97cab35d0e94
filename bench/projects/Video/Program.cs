using System.Diagnostics;
using Corvana.Engine;
using Corvana.Engine.Desktop;

// 1) Decoding 1080p H.264 to RGBA on one thread, against real time and against the ffmpeg command line doing the
//    same decode and conversion on one thread into -f null, in the same run: a synthetic clip (testsrc2) and a
//    film made from a photograph with motion (slow zoom, pan and colour drift, like the content tool's films).
// 2) Exact seeking (keyframe, flush, decode forward).
// 3) The app while the player shows the clip: paced at 60 frames/s (frames drawn, video frames shown per second)
//    and unpaced (frame time while playing).
if (args.Length < 1) throw new ArgumentException("usage: bench-video CLIP [NATURAL_CLIP]");
string clip = args[0];
string? natural = args.Length > 1 ? args[1] : null;

static double Median(List<double> v)
{
    v.Sort();
    return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
}

// One timed pass of our decoder, one thread, to RGBA: frames/s of elapsed time and of the thread's processor time
// (which the machine's other load disturbs less), frame count, managed bytes per frame.
// The frame buffer is a plain array of the frame's size, as the player's decoding thread uses.
static (double Fps, double CpuFps, long Frames, long Alloc) DecodeOursOnce(string clip)
{
    using var d = VideoDecoder.Open(clip, threads: 1);
    var buf = new byte[d.FrameBytes];
    d.ReadFrame(buf, out _); // the first frame pays for opening the codec; not timed (nor is it for ffmpeg below)
    long alloc = GC.GetAllocatedBytesForCurrentThread();
    double cpu0 = ThreadCpu.Seconds();
    var sw = Stopwatch.StartNew();
    long frames = 1;
    while (d.ReadFrame(buf, out _)) frames++;
    sw.Stop();
    double cpu = ThreadCpu.Seconds() - cpu0;
    return ((frames - 1) / sw.Elapsed.TotalSeconds, (frames - 1) / Math.Max(1e-6, cpu), frames,
            (GC.GetAllocatedBytesForCurrentThread() - alloc) / Math.Max(1, frames - 1));
}

// The ffmpeg command line doing the same work: decode on one thread, convert to RGBA on one thread, and throw the
// frames away inside the process (-f null), so no pipe limits it. Its start-up and first frame are timed on their
// own (-frames:v 1) and taken off, as our decoder's opening is not timed either. Its processor time (user and
// system, all its threads) is what its -benchmark line reports.
static (double Fps, double CpuFps) DecodeFfmpegOnce(string clip, long frames)
{
    static (double Wall, double Cpu) Run(string clip, int? limit)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        var a = new List<string> { "-hide_banner", "-nostdin", "-nostats", "-loglevel", "info", "-benchmark", "-threads", "1", "-filter_threads", "1", "-i", clip, "-an" };
        if (limit is int n) a.AddRange(["-frames:v", n.ToString()]);
        a.AddRange(["-threads", "1", "-pix_fmt", "rgba", "-f", "null", "-"]);
        foreach (var x in a) psi.ArgumentList.Add(x);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        sw.Stop();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + err);
        var bench = System.Text.RegularExpressions.Regex.Match(err, @"bench: utime=([0-9.]+)s stime=([0-9.]+)s");
        if (!bench.Success) throw new InvalidOperationException("ffmpeg printed no -benchmark line: " + err);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return (sw.Elapsed.TotalSeconds, double.Parse(bench.Groups[1].Value, inv) + double.Parse(bench.Groups[2].Value, inv));
    }
    var one = Run(clip, 1);
    var all = Run(clip, null);
    return ((frames - 1) / Math.Max(1e-6, all.Wall - one.Wall), (frames - 1) / Math.Max(1e-6, all.Cpu - one.Cpu));
}

// Ours and the reference in alternating rounds, so a change in the machine's load hits both; each ratio is the
// median of the rounds' ratios: by elapsed time, and by processor time.
static (double Ours, double Ffmpeg, double Ratio, double CpuRatio) Compare(string clip, string label)
{
    const int CompareRounds = 9;
    var ours = new List<double>();
    var theirs = new List<double>();
    var ratios = new List<double>();
    var cpuRatios = new List<double>();
    long frames = 0, alloc = 0;
    for (int r = 0; r < CompareRounds; r++)
    {
        var o = DecodeOursOnce(clip);
        frames = o.Frames; alloc = o.Alloc;
        var f = DecodeFfmpegOnce(clip, frames);
        ours.Add(o.Fps); theirs.Add(f.Fps); ratios.Add(o.Fps / f.Fps); cpuRatios.Add(o.CpuFps / f.CpuFps);
    }
    var result = (Median(ours), Median(theirs), Median(ratios), Median(cpuRatios));
    Console.WriteLine($"{label}: our decoder, one thread, to RGBA: {result.Item1:0.0} frames/s ({frames} frames, {alloc} managed bytes a frame); " +
                      $"ffmpeg, one decoding and one filter thread, RGBA into -f null: {result.Item2:0.0} frames/s; ours/ffmpeg {result.Item3:0.00}, " +
                      $"by processor time {result.Item4:0.00} (medians of {CompareRounds} alternating rounds; rounds by elapsed time " +
                      $"{string.Join(" ", ratios.Select(x => x.ToString("0.00")))})");
    return result;
}

var (fps, _, vsFfmpeg, cpuVsFfmpeg) = Compare(clip, "testsrc2 1080p");
double clipFps;
using (var probe = VideoDecoder.Open(clip)) clipFps = probe.Info.FrameRate;
var naturalVs = natural != null ? Compare(natural, "photograph film 1080p") : (0, 0, double.NaN, double.NaN);

{
    using var d = VideoDecoder.Open(clip, threads: 1);
    var buf = new byte[d.FrameBytes];
    var times = new List<double>();
    for (int i = 0; i < 5; i++)
    {
        d.Seek(0);
        d.ReadFrame(buf, out _);
        var sw = Stopwatch.StartNew();
        d.Seek(150);
        d.ReadFrame(buf, out long got);
        sw.Stop();
        if (got != 150) throw new InvalidOperationException($"seek to 150 landed on {got}");
        times.Add(sw.Elapsed.TotalMilliseconds);
    }
    Console.WriteLine($"exact seek to frame 150 (keyframes every 90), one thread: {Median(times):0.0} ms (median of 5)");
}

// The app while the player shows the clip on a full-window UI image, in the real window when there is a display:
// once paced at 60 frames/s as the app runs (frames drawn per second, and video frames actually shown per second
// of video: the clip's 30 when none is dropped), and once unpaced (the frame time the loop needs while playing).
static (int AppFps, double ShownFps, double MedianMs) PlayInApp(string clip, int targetFps, string label)
{
    bool window = WindowHost.HasDisplay;
    var data = Path.Combine(Path.GetTempPath(), "corvana-bench-video-" + Environment.ProcessId + "-" + targetFps);
    using var game = new Game(new GameOptions { DataPath = data, LogToConsole = false, LogFile = "", Headless = !window });
    var canvas = new SceneObject("Canvas");
    canvas.AddBehaviour<Canvas>();
    var screen = new SceneObject("Screen");
    screen.Transform.SetParent(canvas.Transform, false);
    screen.Rect.AnchorMin = System.Numerics.Vector2.Zero;
    screen.Rect.AnchorMax = System.Numerics.Vector2.One;
    screen.Rect.SizeDelta = System.Numerics.Vector2.Zero;
    var image = screen.AddBehaviour<RawImage>();
    var player = screen.AddBehaviour<VideoPlayer>();
    player.PlayOnAwake = false;
    player.IsLooping = true;
    player.RenderMode = VideoRenderMode.APIOnly;
    player.Url = Path.GetFullPath(clip);
    player.PrepareCompleted += p => image.Texture = p.Texture;
    var meter = screen.AddBehaviour<FrameMeter>();
    player.Play();
    var wait = Stopwatch.StartNew();
    while (!player.IsPlaying && wait.Elapsed.TotalSeconds < 10)
    {
        game.Step();
        Thread.Sleep(1);
    }
    if (!player.IsPlaying) throw new InvalidOperationException("The player did not start: " + player.Error);
    meter.Reset();
    int shownAtStart = player.Texture!.Version;
    long clock0 = Stopwatch.GetTimestamp();
    int drawn = 0;
    IHost host = window
        ? new WindowHost { Sound = false, Title = "bench video", TargetFps = targetFps, AfterDraw = g => Mark() }
        : new HeadlessHost { TargetFps = targetFps };
    void Mark()
    {
        // The first second opens the window and makes its textures; counting starts after it.
        if (++drawn == 60) { shownAtStart = player.Texture!.Version; clock0 = Stopwatch.GetTimestamp(); }
    }
    host.Run(game, 420);
    double seconds = Stopwatch.GetElapsedTime(clock0).TotalSeconds;
    int shown = player.Texture!.Version - shownAtStart;
    var ft = meter.FrameTimes.Skip(60).ToList();
    double median = Median(ft.ToList());
    int appFps = (int)Math.Round(ft.Count / ft.Sum());
    double shownFps = shown / Math.Max(1e-6, seconds);
    Console.WriteLine($"{label} ({(window ? "window, 450×800, software OpenGL" : "headless host: no display")}): {appFps} frames/s over {ft.Count} frames, " +
                      $"median frame {median * 1000:0.00} ms, worst {ft.Max() * 1000:0.0} ms, {shown} video frames shown in {seconds:0.0} s ({shownFps:0.0}/s)");
    try { Directory.Delete(data, true); } catch (IOException) { }
    return (appFps, shownFps, median * 1000);
}

var paced = PlayInApp(clip, 60, "app while playing, paced at 60");
var unpaced = PlayInApp(clip, 0, "app while playing, unpaced");
Console.WriteLine($"video frames shown per second of video: {paced.ShownFps:0.0} of the clip's {clipFps:0}");

Console.WriteLine($"decode_x_realtime={fps / clipFps:0.0} vs_ffmpeg={vsFfmpeg:0.00} natural_vs_ffmpeg={naturalVs.Ratio:0.00} " +
                  $"cpu_vs_ffmpeg={cpuVsFfmpeg:0.00} natural_cpu_vs_ffmpeg={naturalVs.CpuRatio:0.00} app_fps_playing={paced.AppFps} " +
                  $"video_shown_fps={paced.ShownFps:0.0} unpaced_frame_ms={unpaced.MedianMs:0.00}");

sealed class FrameMeter : Behaviour
{
    private readonly Stopwatch _sw = new();
    public List<double> FrameTimes { get; } = new();

    public void Reset()
    {
        FrameTimes.Clear();
        _sw.Restart();
    }

    protected override void OnFrame()
    {
        if (!_sw.IsRunning) return;
        FrameTimes.Add(_sw.Elapsed.TotalSeconds);
        _sw.Restart();
    }
}

static class ThreadCpu
{
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec time);

    private const int ThreadCpuTimeClock = 3; // CLOCK_THREAD_CPUTIME_ID

    /// <summary>Processor time the calling thread has used.</summary>
    public static double Seconds() =>
        ClockGetTime(ThreadCpuTimeClock, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : throw new InvalidOperationException("clock_gettime failed");
}
