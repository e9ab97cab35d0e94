using System.Diagnostics;
using Corvana.Engine;
using OpenCvSharp;

namespace Corvana.Tracking;

/// <summary>
/// A camera source read through OpenCV's <see cref="VideoCapture"/>: takes the picture size and frame rate from
/// the opened capture (30 frames a second when it reports none or nonsense) and numbers the frames it reads.
/// </summary>
public abstract class CaptureSource : ICameraSource
{
    protected readonly VideoCapture Capture;
    protected readonly Stopwatch Clock = Stopwatch.StartNew();
    private long _index;

    /// <summary>Reads the size and rate of an opened capture (after any size was asked of it).</summary>
    protected CaptureSource(VideoCapture capture, double horizontalFov)
    {
        Capture = capture;
        Width = capture.FrameWidth;
        Height = capture.FrameHeight;
        double fps = capture.Fps;
        FramesPerSecond = fps > 0 && fps < 1000 ? fps : 30;
        Intrinsics = CameraIntrinsics.FromHorizontalFov(Width, Height, horizontalFov);
    }

    public abstract string Description { get; }
    public int Width { get; }
    public int Height { get; }
    public CameraIntrinsics Intrinsics { get; set; }
    public double FramesPerSecond { get; }
    public bool TorchOn { get; private set; }
    public FocusMode Focus { get; private set; } = FocusMode.Normal;

    /// <summary>The words after "Torch on asked; " in the log: why this source has no torch.</summary>
    protected abstract string NoTorch { get; }

    public abstract CameraFrame? Read();

    /// <summary>The index the next frame gets (counting up from 0).</summary>
    protected long NextIndex() => _index++;

    public bool SetTorch(bool on)
    {
        TorchOn = on;
        Log.Info($"Torch {(on ? "on" : "off")} asked; {NoTorch}");
        return false;
    }

    public bool SetFocusMode(FocusMode mode)
    {
        Focus = mode;
        return ApplyFocus(mode);
    }

    /// <summary>Passes the focus mode to the device; false (logged) when it cannot.</summary>
    protected abstract bool ApplyFocus(FocusMode mode);

    public void Dispose() => Capture.Dispose();
}
