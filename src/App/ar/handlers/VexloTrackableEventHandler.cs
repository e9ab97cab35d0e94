namespace Corvana;

/// <summary>
/// An animated character with its song: found unmutes the sounds below and starts the first sound and the
/// animator ("isTracking"); lost (or <see cref="PauseAnimation"/>) stops the animation and pauses the sound.
/// </summary>
public class VexloTrackableEventHandler : TrackableEventHandlerBase
{
    protected override void FoundExtra()
    {
        foreach (var a in AudioBelow()) a.Mute = false;
        StartAnimation();
    }

    protected override void LostExtra() => PauseAnimationStep();

    public void PauseAnimation() => PauseAnimationStep();
}
