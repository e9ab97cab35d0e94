namespace Corvana;

/// <summary>Shows the content below its target and plays every sound there while seen; lost hides it and pauses the sounds.</summary>
public class LurvekTrackableEventHandler() : ContentObjectEventHandler(TrackableDispatch.Plain)
{
    protected override void OnTrackingFound() => ContentSteps.Found(this, TargetName);
    protected override void OnTrackingLost() => ContentSteps.Lost(this, TargetName);
}
