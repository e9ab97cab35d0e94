using ApiManagement;
using Corvana.Engine;

namespace Corvana;

/// <summary>The boot behaviour of "Splash": starts the API client and loads the initial scene once the manifest has loaded.</summary>
public sealed class CorvanaContentLoader : Behaviour
{
    /// <summary>The scene to load once the package manifest has loaded.</summary>
    public string initialSceneName = "Main";

    protected override void OnStart()
    {
        // The display leaves full-screen mode: the desktop window host always runs windowed, so nothing to switch.
        StartTask(ApiManager.Initialize());
        ApiManager.ErrorOccurred += handleError;
        ContentManager.ManifestHasLoaded += loadInitialScene;
    }

    // A destroyed loader must not act on the events of a later boot (a reset loads "Splash" with a new loader).
    protected override void OnDestroy()
    {
        ApiManager.ErrorOccurred -= handleError;
        ContentManager.ManifestHasLoaded -= loadInitialScene;
    }

    public void handleError(string message) => Log.Error(message);

    public void loadInitialScene() => SceneManager.LoadSceneAsync(initialSceneName);
}
