namespace Corvana;

/// <summary>Shows its first child and then, as <see cref="LurvekTrackableEventHandler"/>, the content and its sounds while seen.</summary>
public class MerethTrackableEventHandler() : ContentObjectEventHandler(TrackableDispatch.Plain)
{
    protected override void OnTrackingFound()
    {
        FirstChild?.SetActive(true);
        ContentSteps.Found(this, TargetName);
    }

    protected override void OnTrackingLost()
    {
        FirstChild?.SetActive(false);
        ContentSteps.Lost(this, TargetName);
    }
}
