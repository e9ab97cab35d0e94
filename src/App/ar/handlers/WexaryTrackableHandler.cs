namespace Corvana;

/// <summary>Plays every sound below and starts the animator while seen; lost pauses the sounds and the animation.</summary>
public class WexaryTrackableHandler()
    : TrackableEventHandlerBase(TrackableDispatch.Plain, unregistersOnDestroy: false, switchesCanvases: false)
{
    protected override void FoundExtra()
    {
        foreach (var a in AudioBelow()) SoundOnTarget.Start(a);
        StartAnimation(withAudio: false);
    }

    protected override void LostExtra()
    {
        foreach (var a in AudioBelow()) a.Pause();
        PauseAnimationStep();
    }
}
