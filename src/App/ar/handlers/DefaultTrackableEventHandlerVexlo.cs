namespace Corvana;

/// <summary>Starts the first sound and the animator below while seen and pauses them when lost; canvases are left alone.</summary>
public class DefaultTrackableEventHandlerVexlo : TrackableEventHandlerBase
{
    protected override TrackableDispatch Dispatch => TrackableDispatch.Plain;
    protected override bool UnregistersOnDestroy => false;
    protected override bool SwitchesCanvases => false;

    protected override void FoundExtra() => StartAnimation();
    protected override void LostExtra() => PauseAnimationStep();
}
