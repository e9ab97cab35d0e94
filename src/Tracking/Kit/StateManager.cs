namespace Corvana.Tracking;

/// <summary>Knows every trackable the kit created, in creation order.</summary>
public sealed class StateManager
{
    private readonly TrackingSession _session;
    internal StateManager(TrackingSession session) => _session = session;

    public IEnumerable<TrackableBehaviour> GetTrackableBehaviours() =>
        _session.Trackables.Where(t => !t.IsDestroyed).ToArray();
}
