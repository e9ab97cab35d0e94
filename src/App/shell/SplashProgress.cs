using Corvana.Engine;

namespace Corvana;

/// <summary>
/// On the splash screen: while the embedded server prepares the sample edition (first start), shows how far it has come
/// on a bar and what it is doing in the status line; afterwards the bar goes and the status says the catalogue is loading.
/// When the boot ends without a catalogue (no server and nothing stored from an earlier start), the status line gives
/// way to the failure panel: the error's message and a button that tries again.
/// </summary>
public sealed class SplashProgress : Behaviour
{
    /// <summary>The bar's track (hidden when nothing is being prepared).</summary>
    public SceneObject? bar;
    /// <summary>A filled image inside the track.</summary>
    public Image? fill;
    public Label? status;
    public string loadingText = "Loading the catalogue…";
    /// <summary>Said instead once the catalogue has been loading for <see cref="slowAfter"/> seconds (the start gives up after 20 s).</summary>
    public string slowText = "The server is slow to answer…";
    public float slowAfter = 5f;
    private float _loadingSince = -1;
    /// <summary>The boot loader whose outcome the screen follows.</summary>
    public CorvanaContentLoader? loader;
    /// <summary>The panel shown when the boot failed (message and try-again button).</summary>
    public SceneObject? failedPanel;
    public Label? failedText;

    protected override void OnFrame()
    {
        // The phone's back key leaves the app from its splash screen, as from the bare catalogue: a user who cannot
        // get a catalogue (or does not want to wait for one) is not held here.
        if (Input.GetKeyDown(Key.Escape))
        {
            Log.Info("Back key on the splash screen: quitting");
            Device.Quit();
            return;
        }
        string? failure = loader?.failureMessage;
        if (failedPanel != null && failedPanel.ActiveSelf != (failure != null)) failedPanel.SetActive(failure != null);
        if (status != null && status.Object.ActiveSelf != (failure == null)) status.Object.SetActive(failure == null);
        if (failure != null)
        {
            if (failedText != null) failedText.Text = failure;
            _loadingSince = -1; // TRY AGAIN starts the wait anew
            if (bar != null && bar.ActiveSelf) bar.SetActive(false);
            return;
        }
        var server = Game.Current.TryGetService<ApiSettings>()?.Server;
        bool preparing = server is { IsPreparing: true };
        if (bar != null && bar.ActiveSelf != preparing) bar.SetActive(preparing);
        if (server == null) { SetLoading(); return; }
        if (fill != null) fill.FillAmount = server.Progress;
        if (server.IsReady) SetLoading();
        else
        {
            _loadingSince = -1;
            SetStatus(server.Step);
        }
    }

    /// <summary>The loading line; after a while without a catalogue it says that the server is slow.</summary>
    private void SetLoading()
    {
        float now = Game.Current.Time.UnscaledTime;
        if (_loadingSince < 0) _loadingSince = now;
        SetStatus(now - _loadingSince >= slowAfter ? slowText : loadingText);
    }

    private void SetStatus(string text)
    {
        if (status != null) status.Text = text;
    }
}
