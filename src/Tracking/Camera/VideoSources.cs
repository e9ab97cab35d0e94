using System.Diagnostics;
using Corvana.Engine;
using OpenCvSharp;

namespace Corvana.Tracking;

/// <summary>Frames of a video file (decoded by OpenCV's FFmpeg back end), paced to the file's frame rate.</summary>
public sealed class VideoFileSource : ICameraSource
{
    private readonly VideoCapture _capture;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _index;

    public VideoFileSource(string path, double horizontalFov = 60)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"No video file {path}.", path);
        _capture = new VideoCapture(path, VideoCaptureAPIs.FFMPEG);
        if (!_capture.IsOpened()) throw new IOException($"Cannot open the video {path}.");
        Path = path;
        Width = _capture.FrameWidth;
        Height = _capture.FrameHeight;
        double fps = _capture.Fps;
        FramesPerSecond = fps > 0 && fps < 1000 ? fps : 30;
        Intrinsics = CameraIntrinsics.FromHorizontalFov(Width, Height, horizontalFov);
    }

    public string Path { get; }
    public string Description => $"video {Path}";
    public int Width { get; }
    public int Height { get; }
    public CameraIntrinsics Intrinsics { get; set; }
    public double FramesPerSecond { get; }
    /// <summary>When true, Read waits so frames come at the file's rate; the evaluator turns it off.</summary>
    public bool Paced { get; set; } = true;
    /// <summary>Start again at the end instead of ending.</summary>
    public bool Loop { get; set; }
    public bool TorchOn { get; private set; }
    public FocusMode Focus { get; private set; } = FocusMode.Normal;

    public CameraFrame? Read()
    {
        var m = new Mat();
        if (!_capture.Read(m) || m.Empty())
        {
            m.Dispose();
            if (!Loop) return null;
            _capture.Set(VideoCaptureProperties.PosFrames, 0);
            m = new Mat();
            if (!_capture.Read(m) || m.Empty()) { m.Dispose(); return null; }
        }
        long index = _index++;
        if (Paced)
        {
            double due = index / FramesPerSecond, now = _clock.Elapsed.TotalSeconds;
            if (due > now) Thread.Sleep(TimeSpan.FromSeconds(due - now));
        }
        return new CameraFrame(index, _clock.Elapsed.TotalSeconds, m);
    }

    public bool SetTorch(bool on)
    {
        TorchOn = on;
        Log.Info($"Torch {(on ? "on" : "off")} asked; a video file has no torch");
        return false;
    }

    public bool SetFocusMode(FocusMode mode)
    {
        Focus = mode;
        Log.Info($"Focus mode {mode} asked; a video file has no focus");
        return false;
    }

    public void Dispose() => _capture.Dispose();
}

/// <summary>A webcam through V4L2. Focus maps to the device's autofocus control where it has one.</summary>
public sealed class WebcamSource : ICameraSource
{
    private readonly VideoCapture _capture;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _index;

    public WebcamSource(int device = 0, int width = 1280, int height = 720, double horizontalFov = 60)
    {
        if (OperatingSystem.IsLinux() && !File.Exists($"/dev/video{device}"))
            throw new IOException($"No webcam: /dev/video{device} does not exist.");
        _capture = new VideoCapture(device, VideoCaptureAPIs.V4L2);
        if (!_capture.IsOpened()) throw new IOException($"Cannot open webcam {device}.");
        _capture.Set(VideoCaptureProperties.FrameWidth, width);
        _capture.Set(VideoCaptureProperties.FrameHeight, height);
        Device = device;
        Width = _capture.FrameWidth;
        Height = _capture.FrameHeight;
        double fps = _capture.Fps;
        FramesPerSecond = fps > 0 && fps < 1000 ? fps : 30;
        Intrinsics = CameraIntrinsics.FromHorizontalFov(Width, Height, horizontalFov);
    }

    public int Device { get; }
    public string Description => $"webcam {Device} {Width}x{Height}";
    public int Width { get; }
    public int Height { get; }
    public CameraIntrinsics Intrinsics { get; set; }
    public double FramesPerSecond { get; }
    public bool TorchOn { get; private set; }
    public FocusMode Focus { get; private set; } = FocusMode.Normal;

    public CameraFrame? Read()
    {
        var m = new Mat();
        if (!_capture.Read(m) || m.Empty()) { m.Dispose(); return null; }
        return new CameraFrame(_index++, _clock.Elapsed.TotalSeconds, m);
    }

    public bool SetTorch(bool on)
    {
        TorchOn = on;
        Log.Info($"Torch {(on ? "on" : "off")} asked; webcams have no torch");
        return false;
    }

    public bool SetFocusMode(FocusMode mode)
    {
        Focus = mode;
        bool ok = mode switch
        {
            FocusMode.ContinuousAuto => _capture.Set(VideoCaptureProperties.AutoFocus, 1),
            FocusMode.Infinity => _capture.Set(VideoCaptureProperties.AutoFocus, 0) && _capture.Set(VideoCaptureProperties.Focus, 0),
            FocusMode.Normal or FocusMode.TriggerAuto or FocusMode.Macro => _capture.Set(VideoCaptureProperties.AutoFocus, 1),
            _ => false,
        };
        if (!ok) Log.Info($"Focus mode {mode} is not supported by webcam {Device}");
        return ok;
    }

    public void Dispose() => _capture.Dispose();
}
