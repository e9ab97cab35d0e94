using ApiManagement;
using Corvana.Engine;

namespace Corvana;

/// <summary>The hidden developer switch: from the tenth tap on, each tap flips the debug-content flag and restarts the app.</summary>
public sealed class DebugCustom : Behaviour
{
    public int clickCount;

    public void click()
    {
        clickCount++;
        if (clickCount < 10) return;
        string key = ApiManager.getBundleId() + "_DEBUG";
        if (Settings.GetInt(key, 0) == 1)
        {
            Settings.SetInt(key, 0);
            Log.Warning("Removing debug flag");
        }
        else
        {
            Settings.SetInt(key, 1);
            Log.Warning("Setting debug flag");
        }
        Settings.Save();
        ContentManager.reset();
    }
}
