/*
 * Measures a clip in separate blocks that run one after another, and ends with one summary line.
 * Only fps, clipFps and appFps leave their blocks to reach that line. The app part builds a small
 * scene, steps it by hand until the player runs, and then lets a host drive it while FrameMeter
 * records the time between frames. A seek that lands on the wrong frame or a player that does not
 * start throws, so no summary is printed then. The clip must be 1920 × 1080 and longer than 150
 * frames for the figures to hold.
 */
using System.Diagnostics;
using Corvana.Engine;
using Corvana.Engine.Desktop;

// 1) Decoding a 1080p30 H.264 clip to RGBA on one thread, against real time (30 frames/s) and against the
//    ffmpeg command line decoding the same clip to raw RGBA on one thread, in the same run.
// 2) Exact seeking (keyframe, flush, decode forward).
// 3) The app's frame rate while the player shows the clip (the loop paced at 60 frames/s).
string clip = args.Length > 0 ? args[0] : throw new ArgumentException("usage: bench-video CLIP");
const int Rounds = 3;

// Sorts the caller's list in place, so pass a copy where the order still matters. The list must
// not be empty.
static double Median(List<double> v)
{
    v.Sort();
    return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
}

double fps, clipFps;
long frames = 0;
{
    var rates = new List<double>();
    long allocPerFrame = 0;
    for (int r = 0; r < Rounds; r++)
    {
        using var d = VideoDecoder.Open(clip, threads: 1);
        clipFps = d.FrameRate;
        var buf = new byte[d.FrameBytes];
        d.ReadFrame(buf, out _); // warm up
        long alloc = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        // Starts at 1 for the warm-up frame read before the clock. The rate therefore divides
        // frames - 1: a clip of 300 frames counts 299 decoded in the measured time.
        frames = 1;
        while (d.ReadFrame(buf, out _)) frames++;
        sw.Stop();
        // The lower bound of 1 avoids a division by zero for a clip with a single frame.
        allocPerFrame = (GC.GetAllocatedBytesForCurrentThread() - alloc) / Math.Max(1, frames - 1);
        rates.Add((frames - 1) / sw.Elapsed.TotalSeconds);
        Console.WriteLine($"decode round {r + 1}: {frames} frames, {rates[^1]:0.0} frames/s");
    }
    fps = Median(rates);
    Console.WriteLine($"our decoder, one thread, 1080p to RGBA: {fps:0.0} frames/s (median of {Rounds}), {allocPerFrame} managed bytes a frame");
}
clipFps = VideoDecoder.Open(clip).FrameRate;

{
    var rates = new List<double>();
    for (int r = 0; r < Rounds; r++)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes each entry as one argument, so a clip path with spaces needs no
        // quoting. The final "-" sends the raw frames to standard output.
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-threads", "1", "-i", clip, "-an", "-f", "rawvideo", "-pix_fmt", "rgba", "-" })
            psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var sink = new byte[1 << 20];
        long bytes = 0;
        int n;
        while ((n = p.StandardOutput.BaseStream.Read(sink)) > 0) bytes += n;
        p.WaitForExit();
        sw.Stop();
        // A 1080p RGBA frame has 8,294,400 bytes, so the byte count gives the number of frames.
        // The time includes starting the process.
        rates.Add(bytes / (1920.0 * 1080 * 4) / sw.Elapsed.TotalSeconds);
    }
    Console.WriteLine($"reference: ffmpeg command line, one thread, raw RGBA to a pipe: {Median(rates):0.0} frames/s (median of {Rounds})");
}

{
    using var d = VideoDecoder.Open(clip, threads: 1);
    var buf = new byte[d.FrameBytes];
    var times = new List<double>();
    for (int i = 0; i < 5; i++)
    {
        // Moves the decoder back to the start, so that each timed seek begins from the same
        // position.
        d.Seek(0);
        d.ReadFrame(buf, out _);
        var sw = Stopwatch.StartNew();
        // With a keyframe every 90 frames, an exact seek to 150 has to decode forward from frame
        // 90, which is 61 frames including the target.
        d.Seek(150);
        d.ReadFrame(buf, out long got);
        sw.Stop();
        if (got != 150) throw new InvalidOperationException($"seek to 150 landed on {got}");
        times.Add(sw.Elapsed.TotalMilliseconds);
    }
    Console.WriteLine($"exact seek to frame 150 (keyframes every 90), one thread: {Median(times):0.0} ms (median of 5)");
}

int appFps;
{
    // The player's frames on a full-window UI image, in the real window when there is a display.
    bool window = WindowHost.HasDisplay;
    var data = Path.Combine(Path.GetTempPath(), "corvana-bench-video-" + Environment.ProcessId);
    using var game = new Game(new GameOptions { DataPath = data, LogToConsole = false, LogFile = "", Headless = !window });
    var canvas = new SceneObject("Canvas");
    canvas.AddBehaviour<Canvas>();
    var screen = new SceneObject("Screen");
    screen.Transform.SetParent(canvas.Transform, false);
    // Anchors at the parent's opposite corners with no extra size stretch the image over the whole
    // canvas.
    screen.Rect.AnchorMin = System.Numerics.Vector2.Zero;
    screen.Rect.AnchorMax = System.Numerics.Vector2.One;
    screen.Rect.SizeDelta = System.Numerics.Vector2.Zero;
    var image = screen.AddBehaviour<RawImage>();
    var player = screen.AddBehaviour<VideoPlayer>();
    player.PlayOnAwake = false;
    player.IsLooping = true;
    player.RenderMode = VideoRenderMode.APIOnly;
    player.Url = Path.GetFullPath(clip);
    // Attached before Play, so the handler is in place when preparation completes and the image
    // gets the player's texture.
    player.PrepareCompleted += p => image.Texture = p.Texture;
    var meter = screen.AddBehaviour<FrameMeter>();
    player.Play();
    var wait = Stopwatch.StartNew();
    // No host runs yet, so the game is stepped here until playback begins, for at most 10 s.
    while (!player.IsPlaying && wait.Elapsed.TotalSeconds < 10)
    {
        game.Step();
        Thread.Sleep(1);
    }
    if (!player.IsPlaying) throw new InvalidOperationException("The player did not start: " + player.Error);
    meter.Reset();
    // Version rises as the texture gets new content, so the difference after the run tells how
    // many video frames were shown.
    int shownBefore = player.Texture!.Version;
    IHost host = window ? new WindowHost { Sound = false, Title = "bench video" } : new HeadlessHost { TargetFps = 60 };
    // 360 frames are about 6 s at 60 frames/s; with the first 60 skipped, up to 300 are left to
    // evaluate.
    host.Run(game, 360);
    int shown = player.Texture.Version - shownBefore;
    var ft = meter.FrameTimes.Skip(60).ToList(); // the first second opens the window and makes its textures
    double median = Median(ft.ToList());
    // Frames divided by their total time, so slow frames weigh in fully: 300 frames in 5 s give
    // 60.
    appFps = (int)Math.Round(ft.Count / ft.Sum());
    Console.WriteLine($"app while playing ({(window ? "window, 450×800, software OpenGL" : "headless host: no display")}): {appFps} frames/s over {ft.Count} frames, " +
                      $"median frame {median * 1000:0.00} ms, worst {ft.Max() * 1000:0.0} ms, {shown} video frames shown in {meter.FrameTimes.Sum():0.0} s");
    try { Directory.Delete(data, true); } catch (IOException) { }
}

Console.WriteLine($"decode_x_realtime={fps / clipFps:0.0} app_fps_playing={appFps}");

/// <summary>
/// Records the time from one OnFrame to the next. The stopwatch stands still until Reset, so frames
/// before that leave no entry, and the first entry afterwards is measured from Reset itself.
/// </summary>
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
