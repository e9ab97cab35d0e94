namespace Corvana.Tracking;

/// <summary>
/// What the tracker knows of a target. A target is seen when it is detected, tracked or extended tracked.
/// </summary>
public enum TrackableStatus
{
    /// <summary>Not found, or lost.</summary>
    NoPose = 0,
    /// <summary>A pose is held but it is unreliable (tracking failed in the middle of the view).</summary>
    Limited = 1,
    /// <summary>Found by the detector in this frame.</summary>
    Detected = 2,
    /// <summary>Followed from frame to frame.</summary>
    Tracked = 3,
    /// <summary>Leaving or outside the view; the last pose is kept for a short while.</summary>
    ExtendedTracked = 4,
}

public static class TrackableStatusExtensions
{
    public static bool IsSeen(this TrackableStatus s) => s is TrackableStatus.Detected or TrackableStatus.Tracked or TrackableStatus.ExtendedTracked;
}
