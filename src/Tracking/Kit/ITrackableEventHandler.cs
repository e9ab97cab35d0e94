namespace Corvana.Tracking;

/// <summary>Receives a target's status changes (on the main thread).</summary>
public interface ITrackableEventHandler
{
    void OnTrackableStateChanged(TrackableStatus previousStatus, TrackableStatus newStatus);
}
