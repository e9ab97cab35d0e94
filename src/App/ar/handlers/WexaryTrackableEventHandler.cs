namespace Corvana;

/// <summary>Plays the sounds below its target while it is seen and pauses them when it is lost.</summary>
public class WexaryTrackableEventHandler : TrackableEventHandlerBase
{
    protected override void FoundExtra()
    {
        foreach (var a in AudioBelow()) SoundOnTarget.Start(a);
    }

    protected override void LostExtra()
    {
        foreach (var a in AudioBelow()) a.Pause();
    }
}
