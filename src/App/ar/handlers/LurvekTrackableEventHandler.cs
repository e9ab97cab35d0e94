using Corvana.Engine;

namespace Corvana;

/// <summary>Shows the content below its target and plays every sound there while seen; lost hides it and pauses the sounds.</summary>
public class LurvekTrackableEventHandler : TrackableEventHandlerBase
{
    public SceneObject? contentObject;

    protected override TrackableDispatch Dispatch => TrackableDispatch.Plain;
    protected override bool UnregistersOnDestroy => false;

    public void setContentObject(SceneObject contentObject) => this.contentObject = contentObject;

    protected override void OnTrackingFound() => ContentSteps.Found(this, TargetName);
    protected override void OnTrackingLost() => ContentSteps.Lost(this, TargetName);
}
