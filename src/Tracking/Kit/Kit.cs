using System.Numerics;
using Corvana.Engine;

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

/// <summary>Hands out the kit's trackers and its state manager.</summary>
public sealed class TrackerManager
{
    private TrackerManager() { }
    private static readonly TrackerManager s_instance = new();
    public static TrackerManager Instance => s_instance;

    public T GetTracker<T>() where T : class =>
        TrackingSession.Current.ObjectTracker as T ?? throw new NotSupportedException($"The kit has no {typeof(T).Name}.");

    public ObjectTracker GetObjectTracker() => TrackingSession.Current.ObjectTracker;
    public StateManager GetStateManager() => TrackingSession.Current.StateManager;
}

/// <summary>Creates datasets, activates them and starts or stops image-target tracking.</summary>
public sealed class ObjectTracker
{
    private readonly TrackingSession _session;
    private readonly List<DataSet> _sets = new();

    internal ObjectTracker(TrackingSession session) => _session = session;

    public bool IsActive { get; private set; }

    public DataSet CreateDataSet()
    {
        var set = new DataSet(_session);
        _sets.Add(set);
        return set;
    }

    public IReadOnlyList<DataSet> GetDataSets() => _sets.ToArray();
    public IEnumerable<DataSet> GetActiveDataSets() => _sets.Where(s => s.IsActive);

    /// <summary>Activates a loaded dataset so its targets are looked for; false when it is not loaded.</summary>
    public bool ActivateDataSet(DataSet set)
    {
        if (!_sets.Contains(set) || !set.IsLoaded) return false;
        if (set.IsActive) return true;
        set.IsActive = true;
        _session.SetDataSetActive(set, true);
        return true;
    }

    public bool DeactivateDataSet(DataSet set)
    {
        if (!set.IsActive) return false;
        set.IsActive = false;
        _session.SetDataSetActive(set, false);
        return true;
    }

    /// <summary>Opens the camera (if needed) and starts tracking; false when no camera could be opened.</summary>
    public bool Start()
    {
        if (!_session.StartTracker()) return false;
        IsActive = true;
        return true;
    }

    public void Stop()
    {
        IsActive = false;
        _session.StopTracker();
    }
}

/// <summary>A set of image targets loaded from one dataset file.</summary>
public sealed class DataSet
{
    private readonly TrackingSession _session;
    private readonly List<ImageTargetBehaviour> _trackables = new();

    internal DataSet(TrackingSession session) => _session = session;

    public string? Path { get; private set; }
    public bool IsLoaded { get; private set; }
    public bool IsActive { get; internal set; }
    /// <summary>Why the last load failed, or null.</summary>
    public string? LastError { get; private set; }
    public IReadOnlyList<ImageTargetBehaviour> Trackables => _trackables;

    /// <summary>
    /// Loads the dataset file at an absolute path and creates a scene object named "New Game Object" with an
    /// <see cref="ImageTargetBehaviour"/> for each of its targets. False (see <see cref="LastError"/>) when the
    /// path is relative, the file is missing or damaged, or this dataset is already loaded.
    /// </summary>
    public bool Load(string absolutePath)
    {
        if (IsLoaded) { LastError = "this dataset is already loaded"; return false; }
        if (string.IsNullOrEmpty(absolutePath) || !System.IO.Path.IsPathFullyQualified(absolutePath))
        {
            LastError = $"not an absolute path: \"{absolutePath}\"";
            return false;
        }
        TrackingDataset data;
        try
        {
            data = DatasetFile.Read(absolutePath);
        }
        catch (DatasetFormatException ex)
        {
            LastError = ex.Message;
            return false;
        }
        Path = absolutePath;
        _trackables.AddRange(_session.CreateTrackables(this, data));
        IsLoaded = true;
        LastError = null;
        return true;
    }

    public override string ToString() => $"DataSet({Path ?? "not loaded"})";
}

/// <summary>Knows every trackable the kit created, in creation order.</summary>
public sealed class StateManager
{
    private readonly TrackingSession _session;
    internal StateManager(TrackingSession session) => _session = session;

    public IEnumerable<TrackableBehaviour> GetTrackableBehaviours() =>
        _session.Trackables.Where(t => !t.IsDestroyed).ToArray();
}

/// <summary>Receives a target's status changes (on the main thread).</summary>
public interface ITrackableEventHandler
{
    void OnTrackableStateChanged(TrackableStatus previousStatus, TrackableStatus newStatus);
}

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

/// <summary>
/// An image target: name, physical size and status. The kit creates one per dataset target; one added by a
/// scene to an object that already carries a bound target stands for that same target. A scene can also place a
/// target at design time by naming it (<see cref="TargetName"/>): when a dataset with a target of that name is
/// loaded, the kit binds the scene's object to it instead of creating a new one.
/// </summary>
public sealed class ImageTargetBehaviour : TrackableBehaviour
{
    private ImageTargetBehaviour? _primary;
    private Vector2 _size;

    /// <summary>Set in a scene: the dataset target this object stands for once a dataset with it is loaded.</summary>
    [SceneField] public string TargetName { get; set; } = "";

    /// <summary>Placed in a scene with a <see cref="TargetName"/> and not yet bound to a loaded target.</summary>
    internal bool WaitsForTarget(string name) => Target == null && _primary == null && !IsDestroyed && TargetName == name;

    internal int TargetId { get; private set; } = -1;
    internal DatasetTarget? Target { get; private set; }
    internal DataSet? DataSet { get; private set; }

    public override string TrackableName => _primary?.TrackableName ?? Target?.Name ?? TargetName;
    public override TrackableStatus CurrentStatus => _primary?.CurrentStatus ?? OwnStatus;

    /// <summary>The last pose relative to the camera, or null.</summary>
    public TargetResult? LastResult { get; private set; }

    internal void Bind(int id, DatasetTarget target, DataSet set)
    {
        TargetId = id;
        Target = target;
        DataSet = set;
        _size = new Vector2((float)target.Width, (float)target.Height);
    }

    protected override void OnCreate()
    {
        if (Target != null) return;
        _primary = Object.GetBehaviours<ImageTargetBehaviour>().FirstOrDefault(b => b != this && b.Target != null);
    }

    /// <summary>Width and height in scene units.</summary>
    public Vector2 GetSize() => _primary?.GetSize() ?? _size;

    /// <summary>Sets the height, keeping the picture's aspect ratio.</summary>
    public void SetHeight(float height)
    {
        if (_primary != null) { _primary.SetHeight(height); return; }
        if (_size.Y > 0) _size = new Vector2(_size.X * height / _size.Y, height);
    }

    public void SetWidth(float width)
    {
        if (_primary != null) { _primary.SetWidth(width); return; }
        if (_size.X > 0) _size = new Vector2(width, _size.Y * width / _size.X);
    }

    public override void RegisterTrackableEventHandler(ITrackableEventHandler handler)
    {
        if (_primary != null) _primary.RegisterTrackableEventHandler(handler);
        else base.RegisterTrackableEventHandler(handler);
    }

    public override bool UnregisterTrackableEventHandler(ITrackableEventHandler handler) =>
        _primary?.UnregisterTrackableEventHandler(handler) ?? base.UnregisterTrackableEventHandler(handler);

    internal void ApplyStatus(TrackableStatus status, TargetResult? result)
    {
        if (result?.Pose is { } pose && status != TrackableStatus.NoPose)
        {
            LastResult = result;
            TrackingSession.Current.Place(Object, ScaledPose(pose));
        }
        if (status == OwnStatus) return;
        var previous = OwnStatus;
        OwnStatus = status;
        RaiseStatusChanged(previous, status);
    }

    /// <summary>The pose scaled from the dataset's width to the width set on this target.</summary>
    private TargetPose ScaledPose(TargetPose pose)
    {
        if (Target == null || Math.Abs(_size.X - Target.Width) < 1e-9) return pose;
        double s = _size.X / Target.Width;
        return pose with { Translation = pose.Translation.Select(v => v * s).ToArray() };
    }

    public override string ToString() => $"{Object.Name} (ImageTargetBehaviour {TrackableName})";
}

/// <summary>
/// Removes the target object's own preview mesh (its mesh renderer and mesh filter) when the target becomes
/// active, so only the content below it is drawn.
/// </summary>
public sealed class PreviewMeshHider : Behaviour
{
    protected override void OnEnable()
    {
        foreach (var b in Object.Behaviours.ToArray())
            if (b is MeshRenderer || b.GetType().Name == "MeshFilter") SceneObject.Destroy(b);
    }
}

/// <summary>The kit's camera: torch and focus mode, passed to the camera source.</summary>
public sealed class CameraDevice
{
    private readonly TrackingSession _session;
    internal CameraDevice(TrackingSession session) => _session = session;

    public static CameraDevice Instance => TrackingSession.Current.CameraDevice;

    public bool TorchOn { get; private set; }
    public FocusMode FocusMode { get; private set; } = FocusMode.Normal;

    /// <summary>Turns the torch on or off; false when the camera has none (logged by the source).</summary>
    public bool SetFlashTorchMode(bool on)
    {
        TorchOn = on;
        if (_session.Camera is not { } cam) { Log.Info($"Torch {(on ? "on" : "off")} asked before the camera started"); return false; }
        return cam.SetTorch(on);
    }

    public bool SetFocusMode(FocusMode mode)
    {
        FocusMode = mode;
        if (_session.Camera is not { } cam) { Log.Info($"Focus mode {mode} asked before the camera started"); return false; }
        return cam.SetFocusMode(mode);
    }
}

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

