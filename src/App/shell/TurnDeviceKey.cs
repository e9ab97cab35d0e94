using Corvana.Engine;

namespace Corvana;

/// <summary>
/// Desktop stand-in for turning the phone: each press of <see cref="key"/> turns the device a quarter
/// (portrait → landscape left → landscape right → portrait), and outside the catalogue the window turns with it.
/// Resizing the window to landscape does the same.
/// The key works in every scene: the first instance hands the key to one persistent object "TurnDeviceKey" that
/// survives scene loads (experience scenes and the scanner too), and instances in scenes leave the key to it.
/// </summary>
public sealed class TurnDeviceKey : Behaviour
{
    public Key key = Key.F9;

    public const string PersistentName = "TurnDeviceKey";

    [NotInScene] public bool persistent;

    protected override void OnStart()
    {
        if (persistent) return;
        var keeper = SceneObject.FindBehaviours<TurnDeviceKey>().FirstOrDefault(t => t.persistent && !t.Object.IsDestroyPending);
        if (keeper == null)
        {
            var o = new SceneObject(PersistentName);
            o.KeepAcrossLoads();
            keeper = o.AddBehaviour<TurnDeviceKey>();
            keeper.persistent = true;
        }
        keeper.key = key;
        Enabled = false;
    }

    protected override void OnFrame()
    {
        if (!persistent || !Input.GetKeyDown(key)) return;
        var device = Game.Current.Device;
        var next = device.Orientation switch
        {
            ScreenOrientation.Portrait => ScreenOrientation.LandscapeLeft,
            ScreenOrientation.LandscapeLeft => ScreenOrientation.LandscapeRight,
            _ => ScreenOrientation.Portrait,
        };
        Log.Info("Turning the device to " + next);
        // The catalogue stays portrait and turns its popup for the device instead (OrientationController); elsewhere the
        // screen, so the window, turns with the device.
        if (SceneObject.FindBehaviour<OrientationController>() != null) device.SetOrientation(next);
        else device.Turn(next);
    }
}
