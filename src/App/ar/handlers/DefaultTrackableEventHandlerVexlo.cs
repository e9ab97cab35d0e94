namespace Corvana;

/// <summary>Starts the first sound and the animator below while seen and pauses them when lost; canvases are left alone.</summary>
public class DefaultTrackableEventHandlerVexlo()
    : TrackableEventHandlerBase(TrackableDispatch.Plain, unregistersOnDestroy: false, switchesCanvases: false)
{
    protected override void FoundExtra() => StartAnimation();
    protected override void LostExtra() => PauseAnimationStep();
}
