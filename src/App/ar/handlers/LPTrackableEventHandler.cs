namespace Corvana;

/// <summary>Announces each status change and passes found and lost on to the <see cref="HalvindInit"/> of its content object.</summary>
public class LPTrackableEventHandler() : ContentObjectEventHandler(TrackableDispatch.Announcing)
{
    private HalvindInit? Content => contentObject?.GetBehaviour<HalvindInit>();

    protected override void OnTrackingFound() => Content?.found();
    protected override void OnTrackingLost() => Content?.lost();
}
