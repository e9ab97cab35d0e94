using System.Collections;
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
        StartTask(Boot());
        ApiManager.ErrorOccurred += handleError;
        ContentManager.ManifestHasLoaded += loadInitialScene;
    }

    /// <summary>
    /// Waits (frame by frame, so the splash screen draws and the window stays responsive) for the embedded server to
    /// finish preparing the sample edition, then starts the API client on its address.
    /// </summary>
    private IEnumerator Boot()
    {
        var api = Game.Current.TryGetService<ApiSettings>();
        if (api?.Server is { } server)
        {
            while (server.IsPreparing) yield return null;
            // Failures are logged by the server; the API client then finds no server and falls back as it always does.
            ApiManager.API_BASEURL = server.ApiBaseUrl;
        }
        yield return ApiManager.Initialize();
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
