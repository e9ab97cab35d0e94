using Corvana.Engine;

namespace Corvana;

/// <summary>
/// The video targets' handler: its content starts hidden and paused; found runs <see cref="BeforeShow"/> (the video
/// templates vibrate), shows every renderer and collider below and plays every video there; lost hides and pauses
/// them, then runs <see cref="AfterHide"/>. The video is never stopped or rewound.
/// </summary>
public abstract class VideoTargetEventHandler() : TrackableEventHandlerBase(TrackableDispatch.Announcing, unregistersOnDestroy: false)
{
    protected override void OnStart()
    {
        RegisterWithTarget();
        OnTrackingLost();
    }

    protected override void OnTrackingFound()
    {
        BeforeShow();
        LogFound();
        ShowVideoContent();
    }

    protected override void OnTrackingLost()
    {
        HideVideoContent();
        LogLost();
        AfterHide();
    }

    /// <summary>The found step's first act: a short vibration.</summary>
    protected virtual void BeforeShow() => Game.Current.Device.Vibrate();

    /// <summary>The lost step's last act: nothing.</summary>
    protected virtual void AfterHide() { }
}
