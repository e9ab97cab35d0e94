using Corvana.Engine;

namespace Corvana;

/// <summary>
/// The video templates' target handler: its content starts hidden and paused; found vibrates, shows every renderer
/// and collider below and plays every video there; lost hides and pauses them. The video is never stopped or rewound.
/// </summary>
public abstract class VideoTargetEventHandler : TrackableEventHandlerBase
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
        Game.Current.Device.Vibrate();
        LogFound();
        ShowVideoContent();
    }

    protected override void OnTrackingLost()
    {
        HideVideoContent();
        LogLost();
    }
}
