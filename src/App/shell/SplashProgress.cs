using Corvana.Engine;

namespace Corvana;

/// <summary>
/// On the splash screen: while the embedded server prepares the sample edition (first start), shows how far it has come
/// on a bar and what it is doing in the status line; afterwards the bar goes and the status says the catalogue is loading.
/// </summary>
public sealed class SplashProgress : Behaviour
{
    /// <summary>The bar's track (hidden when nothing is being prepared).</summary>
    public SceneObject? bar;
    /// <summary>A filled image inside the track.</summary>
    public Image? fill;
    public Label? status;
    public string loadingText = "Loading the catalogue…";

    protected override void OnFrame()
    {
        var server = Game.Current.TryGetService<ApiSettings>()?.Server;
        bool preparing = server is { IsPreparing: true };
        if (bar != null && bar.ActiveSelf != preparing) bar.SetActive(preparing);
        if (server == null) { SetStatus(loadingText); return; }
        if (fill != null) fill.FillAmount = server.Progress;
        SetStatus(server.IsReady ? loadingText : server.Step);
    }

    private void SetStatus(string text)
    {
        if (status != null) status.Text = text;
    }
}
