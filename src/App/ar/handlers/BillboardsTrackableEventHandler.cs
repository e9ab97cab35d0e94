using Corvana.Engine;

namespace Corvana;

/// <summary>
/// A printed advertisement that shows the next billboard video each time it is found. Renderers tagged
/// "KeepMeshDisabled" stay hidden on found (they are hidden again on lost like all others).
/// </summary>
public class BillboardsTrackableEventHandler : TrackableEventHandlerBase
{
    public const string KeepMeshDisabledTag = "KeepMeshDisabled";
    public const string ScanText = "Scan the advertisement";
    public const string SwitchText = "Press to switch billboard";

    public TrackerTriggeredContentPlacer? contentPlacer;
    public Label? buttonText;

    protected override void OnStart()
    {
        SetButtonText(ScanText);
        RegisterWithTarget();
    }

    protected override void OnTrackingFound()
    {
        foreach (var r in GetBehavioursInChildren<MeshRenderer>(includeInactive: true))
            if (!r.Object.CompareTag(KeepMeshDisabledTag)) r.Enabled = true;
        SetColliders(true);
        SetCanvases(true);
        SetButtonText(SwitchText);
        contentPlacer?.SwitchContent();
    }

    protected override void OnTrackingLost()
    {
        SetContentEnabled(false, canvases: true);
        PauseVideosBelow();
        SetButtonText(ScanText);
    }

    private void SetButtonText(string text)
    {
        if (buttonText != null) buttonText.Text = text;
    }
}
