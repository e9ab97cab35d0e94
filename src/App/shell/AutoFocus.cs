using Corvana.Engine;
using Corvana.Tracking;

namespace Corvana;

/// <summary>Asks the AR camera for continuous auto-focus about once a second (every 61 frames).</summary>
public sealed class AutoFocus : Behaviour
{
    public int w;

    /// <summary>How many times focus was asked for.</summary>
    [NotInScene] public int FocusRequests;

    protected override void OnFrame()
    {
        w++;
        if (w != 61) return;
        w = 0;
        FocusRequests++;
        CameraDevice.Instance.SetFocusMode(FocusMode.ContinuousAuto);
    }
}
