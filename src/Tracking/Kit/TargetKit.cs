namespace Corvana.Tracking;

/// <summary>Entry points of the AR kit for the current game.</summary>
public static class TargetKit
{
    /// <summary>Whether the AR kit is enabled in the current game.</summary>
    public static bool Enabled
    {
        get => TrackingSession.Current.Enabled;
        set => TrackingSession.Current.Enabled = value;
    }
}
