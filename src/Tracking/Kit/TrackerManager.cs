/*
 * Looks up the kit's objects through TrackingSession.Current on every call, so the single shared
 * instance holds no state of its own and follows whichever game is current.
 */
namespace Corvana.Tracking;

/// <summary>Hands out the kit's trackers and its state manager.</summary>
public sealed class TrackerManager
{
    private TrackerManager() { }
    private static readonly TrackerManager s_instance = new();
    public static TrackerManager Instance => s_instance;

    /// <summary>
    /// The cast gives null for a type the tracker is not, which becomes the exception.
    /// </summary>
    public T GetTracker<T>() where T : class =>
        TrackingSession.Current.ObjectTracker as T ?? throw new NotSupportedException($"The kit has no {typeof(T).Name}.");

    public ObjectTracker GetObjectTracker() => TrackingSession.Current.ObjectTracker;
    public StateManager GetStateManager() => TrackingSession.Current.StateManager;
}
