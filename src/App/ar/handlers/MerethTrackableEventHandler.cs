using Corvana.Engine;

namespace Corvana;

/// <summary>Shows its first child and then, as <see cref="LurvekTrackableEventHandler"/>, the content and its sounds while seen.</summary>
public class MerethTrackableEventHandler : TrackableEventHandlerBase
{
    public SceneObject? contentObject;

    protected override TrackableDispatch Dispatch => TrackableDispatch.Plain;
    protected override bool UnregistersOnDestroy => false;

    public void setContentObject(SceneObject contentObject) => this.contentObject = contentObject;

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
