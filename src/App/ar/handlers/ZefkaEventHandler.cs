using Corvana.Engine;
using Corvana.Tracking;

namespace Corvana;

/// <summary>
/// Shows two characters with the content while the target is seen; they go only when a tracked target is lost
/// (tracked to no pose). Other changes hide the content and leave the characters as they are.
/// </summary>
public class ZefkaEventHandler : TrackableEventHandlerBase
{
    public TrackableStatus m_PreviousStatus;
    public TrackableStatus m_NewStatus;
    public SceneObject? Character;
    public SceneObject? Character2;

    public override void OnTrackableStateChanged(TrackableStatus previousStatus, TrackableStatus newStatus)
    {
        m_PreviousStatus = previousStatus;
        m_NewStatus = newStatus;
        if (IsSeen(newStatus))
        {
            LogFound();
            OnTrackingFound();
            Character?.SetActive(true);
            Character2?.SetActive(true);
        }
        else if (previousStatus == TrackableStatus.Tracked && newStatus == TrackableStatus.NoPose)
        {
            LogLost();
            OnTrackingLost();
            Character?.SetActive(false);
            Character2?.SetActive(false);
        }
        else OnTrackingLost();
    }
}
