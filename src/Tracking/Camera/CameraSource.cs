using OpenCvSharp;

namespace Corvana.Tracking;

/// <summary>Camera focus modes.</summary>
public enum FocusMode { Normal, TriggerAuto, ContinuousAuto, Infinity, Macro }

/// <summary>One camera image: colour (BGR) and grey, its index and capture time in seconds.</summary>
public sealed class CameraFrame : IDisposable
{
    public CameraFrame(long index, double time, Mat color)
    {
        Index = index;
        Time = time;
        Color = color;
        Gray = new Mat();
        if (color.Channels() == 1) color.CopyTo(Gray);
        else Cv2.CvtColor(color, Gray, color.Channels() == 4 ? ColorConversionCodes.BGRA2GRAY : ColorConversionCodes.BGR2GRAY);
    }

    public long Index { get; }
    public double Time { get; }
    public Mat Color { get; }
    public Mat Gray { get; }
    public int Width => Color.Cols;
    public int Height => Color.Rows;

    /// <summary>Ground truth of the virtual camera; empty for real cameras.</summary>
    public IReadOnlyList<GroundTruth> Truth { get; init; } = [];

    public void Dispose()
    {
        Color.Dispose();
        Gray.Dispose();
    }
}

/// <summary>
/// Where camera images come from: the virtual desk camera, a video file or a webcam. Read blocks until the
/// next image (paced to the source's frame rate) and returns null when the source has ended.
/// </summary>
public interface ICameraSource : IDisposable
{
    string Description { get; }
    int Width { get; }
    int Height { get; }
    CameraIntrinsics Intrinsics { get; }
    double FramesPerSecond { get; }
    CameraFrame? Read();

    bool TorchOn { get; }
    FocusMode Focus { get; }
    /// <summary>Turns the torch on or off; false when the device has none (the wish is still remembered).</summary>
    bool SetTorch(bool on);
    /// <summary>Sets the focus mode; false when the device cannot.</summary>
    bool SetFocusMode(FocusMode mode);
}

public static class CameraSources
{
    /// <summary>
    /// Opens the camera named on the command line: "virtual" (the default), "webcam" (the first video device,
    /// or "webcam:N"), or the path of a video file.
    /// </summary>
    public static ICameraSource Open(string? spec, int width = 1280, int height = 720)
    {
        spec = string.IsNullOrWhiteSpace(spec) ? "virtual" : spec.Trim();
        // an upright virtual camera keeps 60° across its longer side
        if (spec == "virtual") return new VirtualCamera(width, height, width >= height ? 60 : 2 * Math.Atan(Math.Tan(Math.PI / 6) * width / height) * 180 / Math.PI);
        if (spec == "webcam" || spec.StartsWith("webcam:", StringComparison.Ordinal))
        {
            int index = spec == "webcam" ? 0 : int.Parse(spec[7..], System.Globalization.CultureInfo.InvariantCulture);
            return new WebcamSource(index, width, height);
        }
        return new VideoFileSource(spec);
    }
}
