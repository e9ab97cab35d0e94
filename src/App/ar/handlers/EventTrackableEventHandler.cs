using Corvana.Engine;
using Corvana.Tracking;

namespace Corvana;

/// <summary>Shows its content while seen and calls the scene's <see cref="OnFound"/> and <see cref="OnLost"/> bindings.</summary>
public class EventTrackableEventHandler : TrackableEventHandlerBase
{
    public EventList? OnFound;
    public EventList? OnLost;
    public TrackableStatus m_PreviousStatus;
    public TrackableStatus m_NewStatus;

    public override void OnTrackableStateChanged(TrackableStatus previousStatus, TrackableStatus newStatus)
    {
        m_PreviousStatus = previousStatus;
        m_NewStatus = newStatus;
        base.OnTrackableStateChanged(previousStatus, newStatus);
    }

    protected override void FoundExtra() => OnFound?.Invoke();
    protected override void LostExtra() => OnLost?.Invoke();
}
