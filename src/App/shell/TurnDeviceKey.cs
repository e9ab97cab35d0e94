using Corvana.Engine;

namespace Corvana;

/// <summary>
/// Desktop stand-in for turning the phone: each press of <see cref="key"/> turns the device a quarter
/// (portrait → landscape left → landscape right → portrait). Resizing the window to landscape does the same.
/// </summary>
public sealed class TurnDeviceKey : Behaviour
{
    public Key key = Key.F9;

    protected override void OnFrame()
    {
        if (!Input.GetKeyDown(key)) return;
        var device = Game.Current.Device;
        var next = device.Orientation switch
        {
            ScreenOrientation.Portrait => ScreenOrientation.LandscapeLeft,
            ScreenOrientation.LandscapeLeft => ScreenOrientation.LandscapeRight,
            _ => ScreenOrientation.Portrait,
        };
        Log.Info("Turning the device to " + next);
        device.SetOrientation(next);
    }
}
