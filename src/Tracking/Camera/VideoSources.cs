/*
 * Turns an OpenCV capture into numbered camera frames, from a file or from a webcam. The static
 * Open methods run before the base constructor, so a source that cannot be opened throws there,
 * and the base then reads size and rate from a working capture. Read hands its Mat to the
 * CameraFrame, which disposes it, and returns null when no image comes. The file source waits on
 * the shared clock; the webcam source adds no wait of its own.
 */
using Corvana.Engine;
using OpenCvSharp;

namespace Corvana.Tracking;

/// <summary>Frames of a video file (decoded by OpenCV's FFmpeg back end), paced to the file's frame rate.</summary>
public sealed class VideoFileSource : CaptureSource
{
    public VideoFileSource(string path, double horizontalFov = 60) : base(Open(path), horizontalFov) => Path = path;

    private static VideoCapture Open(string path)
    {
        // Checked first so a missing file is reported differently from one that exists but cannot
        // be decoded.
        if (!File.Exists(path)) throw new FileNotFoundException($"No video file {path}.", path);
        var capture = new VideoCapture(path, VideoCaptureAPIs.FFMPEG);
        // No source object owns the capture yet, so it must be released here before throwing.
        if (!capture.IsOpened()) { capture.Dispose(); throw new IOException($"Cannot open the video {path}."); }
        return capture;
    }

    public string Path { get; }
    public override string Description => $"video {Path}";
    /// <summary>When true, Read waits so frames come at the file's rate; the evaluator turns it off.</summary>
    public bool Paced { get; set; } = true;
    /// <summary>Start again at the end instead of ending.</summary>
    public bool Loop { get; set; }
    protected override string NoTorch => "a video file has no torch";

    public override CameraFrame? Read()
    {
        var m = new Mat();
        if (!Capture.Read(m) || m.Empty())
        {
            m.Dispose();
            if (!Loop) return null;
            // Rewinds and tries once more; if that read fails too, the source ends rather than
            // looping forever. The frame index is not reset, so due times keep rising across the
            // restart.
            Capture.Set(VideoCaptureProperties.PosFrames, 0);
            m = new Mat();
            if (!Capture.Read(m) || m.Empty()) { m.Dispose(); return null; }
        }
        long index = NextIndex();
        if (Paced)
        {
            // Due times count from the clock's start at construction: at 25 frames a second, frame
            // 50 is due at 2.0 s, so at 1.97 s this sleeps 30 ms. A late reader does not wait, and
            // no frames are skipped to catch up.
            double due = index / FramesPerSecond, now = Clock.Elapsed.TotalSeconds;
            if (due > now) Thread.Sleep(TimeSpan.FromSeconds(due - now));
        }
        // The time is read after the wait and is the clock's, not the file's own timestamp.
        return new CameraFrame(index, Clock.Elapsed.TotalSeconds, m);
    }

    protected override bool ApplyFocus(FocusMode mode)
    {
        Log.Info($"Focus mode {mode} asked; a video file has no focus");
        return false;
    }
}

/// <summary>A webcam through V4L2. Focus maps to the device's autofocus control where it has one.</summary>
public sealed class WebcamSource : CaptureSource
{
    public WebcamSource(int device = 0, int width = 1280, int height = 720, double horizontalFov = 60)
        : base(Open(device, width, height), horizontalFov) => Device = device;

    private static VideoCapture Open(int device, int width, int height)
    {
        // Only Linux has these device nodes, so elsewhere opening the capture is the only test.
        if (OperatingSystem.IsLinux() && !File.Exists($"/dev/video{device}"))
            throw new IOException($"No webcam: /dev/video{device} does not exist.");
        var capture = new VideoCapture(device, VideoCaptureAPIs.V4L2);
        if (!capture.IsOpened()) { capture.Dispose(); throw new IOException($"Cannot open webcam {device}."); }
        // The size is a request that the driver may change. It must be made before the base
        // constructor reads back the size in use, from which the intrinsics are computed.
        capture.Set(VideoCaptureProperties.FrameWidth, width);
        capture.Set(VideoCaptureProperties.FrameHeight, height);
        return capture;
    }

    public int Device { get; }
    public override string Description => $"webcam {Device} {Width}x{Height}";
    protected override string NoTorch => "webcams have no torch";

    public override CameraFrame? Read()
    {
        var m = new Mat();
        // A failed read takes no index, so the numbering has no gaps.
        if (!Capture.Read(m) || m.Empty()) { m.Dispose(); return null; }
        return new CameraFrame(NextIndex(), Clock.Elapsed.TotalSeconds, m);
    }

    protected override bool ApplyFocus(FocusMode mode)
    {
        // Infinity switches autofocus off before setting the focus position, and skips the
        // position if that is refused. Normal, TriggerAuto and Macro get the same autofocus as
        // ContinuousAuto.
        bool ok = mode switch
        {
            FocusMode.ContinuousAuto => Capture.Set(VideoCaptureProperties.AutoFocus, 1),
            FocusMode.Infinity => Capture.Set(VideoCaptureProperties.AutoFocus, 0) && Capture.Set(VideoCaptureProperties.Focus, 0),
            FocusMode.Normal or FocusMode.TriggerAuto or FocusMode.Macro => Capture.Set(VideoCaptureProperties.AutoFocus, 1),
            _ => false,
        };
        if (!ok) Log.Info($"Focus mode {mode} is not supported by webcam {Device}");
        return ok;
    }
}
