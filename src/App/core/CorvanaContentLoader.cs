using System.Collections;
using ApiManagement;
using Corvana.Engine;

namespace Corvana;

/// <summary>The boot behaviour of "Splash": starts the API client and loads the initial scene once the manifest has loaded.</summary>
public sealed class CorvanaContentLoader : Behaviour
{
    /// <summary>The scene to load once the package manifest has loaded.</summary>
    public string initialSceneName = "Main";

    /// <summary>
    /// Set when the boot has ended without a catalogue to show (no server and no copy from an earlier start, or no
    /// package manifest): the last error's message, which the splash screen shows with a way to try again. Null while
    /// the boot runs and after it succeeded.
    /// </summary>
    public string? failureMessage { get; private set; }

    private string? lastError;
    private bool booted, manifestLoaded;
    private int settledFrames;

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
        booted = true;
    }

    /// <summary>
    /// Watches for a boot that has ended without loading the catalogue: the start-up task is over, the request loop is
    /// idle, an error was raised and the manifest never loaded. Two settled frames in a row are asked for, so that
    /// the loop's last frame (which raises the manifest event when it drains) is always seen first.
    /// </summary>
    protected override void OnFrame()
    {
        if (failureMessage != null || !booted || manifestLoaded || lastError == null
            || ContentManager.getManagementStatus() != ManagementStatus.Idle)
        {
            settledFrames = 0;
            return;
        }
        if (++settledFrames < 2) return;
        failureMessage = lastError;
        Log.Warning("The catalogue could not be loaded (" + lastError + "); the splash screen offers to try again");
    }

    /// <summary>Runs the boot again after it failed (the splash screen's try-again button).</summary>
    public void Retry()
    {
        if (failureMessage == null) return;
        failureMessage = null;
        // This loader goes with the splash scene the reset loads again; until then it watches nothing.
        booted = false;
        lastError = null;
        Log.Info("Trying again to load the catalogue");
        ContentManager.reset();
    }

    // A destroyed loader must not act on the events of a later boot (a reset loads "Splash" with a new loader).
    protected override void OnDestroy()
    {
        ApiManager.ErrorOccurred -= handleError;
        ContentManager.ManifestHasLoaded -= loadInitialScene;
    }

    public void handleError(string message)
    {
        Log.Error(message);
        lastError = message;
    }

    public void loadInitialScene()
    {
        manifestLoaded = true;
        SceneManager.LoadSceneAsync(initialSceneName);
    }
}
