namespace Corvana.Tracking;

/// <summary>Callbacks of the kit's life: the AR camera has started; the app was paused or resumed.</summary>
public sealed class ARController
{
    private readonly TrackingSession _session;
    internal ARController(TrackingSession session) => _session = session;

    public static ARController Instance => TrackingSession.Current.ARController;

    /// <summary>Called once the camera has started (at once if it already has).</summary>
    public void RegisterARStartedCallback(Action callback) => _session.RegisterARStarted(callback);
    public void UnregisterARStartedCallback(Action callback) => _session.UnregisterARStarted(callback);
    /// <summary>Called with true when the app pauses and false when it resumes.</summary>
    public void RegisterOnPauseCallback(Action<bool> callback) => _session.RegisterPause(callback);
    public void UnregisterOnPauseCallback(Action<bool> callback) => _session.UnregisterPause(callback);
}
