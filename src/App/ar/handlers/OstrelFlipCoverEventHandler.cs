using System.Collections;
using Corvana.Engine;
using Corvana.Tracking;

namespace Corvana;

/// <summary>
/// A record sleeve that opens like a book and plays a film while it is seen: the first sighting fires "OpenBook"
/// and plays the film; losing the sleeve pauses the film (the book stays open). When the film ends while the sleeve
/// is seen the book closes ("CloseBook") and, 3 seconds later, if the sleeve is still seen, opens and plays again.
/// </summary>
public class OstrelFlipCoverEventHandler : TrackableEventHandlerBase
{
    public TrackableStatus m_PreviousStatus;
    public TrackableStatus m_NewStatus;
    public Animator? m_BookAnimator;
    public bool m_WasOpened;
    public VideoToRawImage? m_VideoController;
    public SceneObject? instructionCanvas;

    /// <summary>Seconds between the book closing at the film's end and opening again.</summary>
    public const float ReopenSeconds = 3f;

    protected override void OnStart()
    {
        m_WasOpened = false;
        m_BookAnimator = GetBehaviourInChildren<Animator>();
        if (m_VideoController != null)
        {
            m_VideoController.onLoopPointReached ??= new EventList();
            m_VideoController.onLoopPointReached.AddListener(OnVideoEnded);
        }
        else Log.Warning($"\"{Object.Name}\": {nameof(OstrelFlipCoverEventHandler)} has no video surface (m_VideoController).");
        RegisterWithTarget();
    }

    public override void OnTrackableStateChanged(TrackableStatus previousStatus, TrackableStatus newStatus)
    {
        m_PreviousStatus = previousStatus;
        m_NewStatus = newStatus;
        base.OnTrackableStateChanged(previousStatus, newStatus);
    }

    protected override void FoundExtra()
    {
        instructionCanvas?.SetActive(false);
        if (!m_WasOpened)
        {
            m_WasOpened = true;
            m_BookAnimator?.SetTrigger("OpenBook");
        }
        m_VideoController?.PlayVideo();
    }

    protected override void LostExtra() => m_VideoController?.PauseVideo();

    private void OnVideoEnded()
    {
        if (!IsSeen(m_NewStatus)) return;
        m_BookAnimator?.SetTrigger("CloseBook");
        m_WasOpened = false;
        StartTask(ReopenLater());
    }

    private IEnumerator ReopenLater()
    {
        yield return Wait.Seconds(ReopenSeconds);
        if (IsSeen(m_NewStatus)) OnTrackingFound();
    }
}
