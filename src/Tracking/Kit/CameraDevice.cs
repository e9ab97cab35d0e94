using Corvana.Engine;

namespace Corvana.Tracking;

/// <summary>The kit's camera: torch and focus mode, passed to the camera source.</summary>
public sealed class CameraDevice
{
    private readonly TrackingSession _session;
    internal CameraDevice(TrackingSession session) => _session = session;

    public static CameraDevice Instance => TrackingSession.Current.CameraDevice;

    public bool TorchOn { get; private set; }
    public FocusMode FocusMode { get; private set; } = FocusMode.Normal;

    /// <summary>Turns the torch on or off; false when the camera has none (logged by the source).</summary>
    public bool SetFlashTorchMode(bool on)
    {
        TorchOn = on;
        if (_session.Camera is not { } cam) { Log.Info($"Torch {(on ? "on" : "off")} asked before the camera started"); return false; }
        return cam.SetTorch(on);
    }

    public bool SetFocusMode(FocusMode mode)
    {
        FocusMode = mode;
        if (_session.Camera is not { } cam) { Log.Info($"Focus mode {mode} asked before the camera started"); return false; }
        return cam.SetFocusMode(mode);
    }
}
