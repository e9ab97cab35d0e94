using System.Globalization;
using Corvana.Engine;

namespace Corvana;

/// <summary>On the splash screen: logs the screen width and the data folder, and holds the screen in portrait.</summary>
public sealed class Splashscreen : Behaviour
{
    public SceneObject? logo;

    protected override void OnStart()
    {
        Log.Info("Screen: " + Device.ScreenWidth.ToString(CultureInfo.InvariantCulture));
        Log.Info(Device.PersistentDataPath);
        Game.Current.Device.SetOrientation(ScreenOrientation.Portrait);
    }
}
