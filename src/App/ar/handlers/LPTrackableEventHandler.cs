using Corvana.Engine;

namespace Corvana;

/// <summary>Announces each status change and passes found and lost on to the <see cref="HalvindInit"/> of its content object.</summary>
public class LPTrackableEventHandler : TrackableEventHandlerBase
{
    public SceneObject? contentObject;

    protected override TrackableDispatch Dispatch => TrackableDispatch.Announcing;
    protected override bool UnregistersOnDestroy => false;

    public void setContentObject(SceneObject contentObject) => this.contentObject = contentObject;

    private HalvindInit? Content => contentObject?.GetBehaviour<HalvindInit>();

    protected override void OnTrackingFound() => Content?.found();
    protected override void OnTrackingLost() => Content?.lost();
}
