using Corvana.Engine;

namespace Corvana.Tracking;

/// <summary>A target the kit follows; its scene object follows the target's pose relative to the AR camera.</summary>
public abstract class TrackableBehaviour : Behaviour
{
    private readonly List<ITrackableEventHandler> _handlers = new();

    public abstract string TrackableName { get; }
    private TrackableStatus _status = TrackableStatus.NoPose;

    /// <summary>The status last reported to the handlers.</summary>
    public virtual TrackableStatus CurrentStatus => _status;

    protected TrackableStatus OwnStatus { get => _status; set => _status = value; }

    public virtual void RegisterTrackableEventHandler(ITrackableEventHandler handler)
    {
        if (!_handlers.Contains(handler)) _handlers.Add(handler);
    }

    public virtual bool UnregisterTrackableEventHandler(ITrackableEventHandler handler) => _handlers.Remove(handler);

    protected void RaiseStatusChanged(TrackableStatus previous, TrackableStatus next)
    {
        foreach (var h in _handlers.ToArray())
        {
            try { h.OnTrackableStateChanged(previous, next); }
            catch (Exception ex) { Log.Error($"Exception in {h.GetType().Name}.OnTrackableStateChanged on \"{Object.Name}\": {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
        }
    }
}
