namespace Corvana;

/// <summary>
/// A video under its target: everything starts hidden; found shows the first child, the renderers and colliders
/// and plays the videos below; lost pauses them and hides the first child again.
/// </summary>
public class OstrelVideoTrackableEventHandler : TrackableEventHandlerBase
{
    protected override TrackableDispatch Dispatch => TrackableDispatch.Announcing;
    protected override bool UnregistersOnDestroy => false;

    protected override void OnStart()
    {
        RegisterWithTarget();
        OnTrackingLost();
    }

    protected override void OnTrackingFound()
    {
        FirstChild?.SetActive(true);
        LogFound();
        ShowVideoContent();
    }

    protected override void OnTrackingLost()
    {
        HideVideoContent();
        LogLost();
        FirstChild?.SetActive(false);
    }
}
