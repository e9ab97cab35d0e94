using System.Collections;

namespace Corvana.Engine;

/// <summary>
/// Code attached to a scene object. The frame loop calls its callbacks:
/// <see cref="OnCreate"/> when the object is created or loaded (or first activated),
/// <see cref="OnEnable"/>/<see cref="OnDisable"/> when it becomes active and enabled or stops being so,
/// <see cref="OnStart"/> once before its first <see cref="OnFrame"/>,
/// <see cref="OnFrame"/> and <see cref="OnLateFrame"/> every frame, <see cref="OnPhysicsStep"/> every fixed step,
/// and <see cref="OnDestroy"/> when it goes.
/// </summary>
public abstract class Behaviour
{
    private bool _enabled = true;
    private SceneObject? _object;

    // Loop bookkeeping.
    internal bool Created;
    internal bool EnableCalled;
    internal bool Started;
    internal bool StartQueued;
    internal bool Running; // enabled, active in hierarchy and started: receives frame callbacks
    internal int LoopFlags;
    internal List<FrameTask>? Tasks;

    public SceneObject Object => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => Object.Transform;
    public string Name => Object.Name;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether the behaviour wants callbacks; it gets them only while its object is active too.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_object != null && !IsDestroyed) _object.Game.Loop.OnEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && _object != null && _object.ActiveInHierarchy && !IsDestroyed;

    /// <summary>Tasks keep running while the behaviour is disabled, but not while its object is inactive.</summary>
    internal bool CanRunTasks => !IsDestroyed && _object != null && _object.ActiveInHierarchy;

    internal void Attach(SceneObject obj) => _object = obj;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // ---- physics callbacks: called on the main thread right after the fixed step in which they happened ----

    /// <summary>A collider of this object (or of this object's body) started touching another collider.</summary>
    protected internal virtual void OnContactBegin(Contact contact) { }
    /// <summary>Every fixed step while the touch lasts.</summary>
    protected internal virtual void OnContactStay(Contact contact) { }
    /// <summary>The touch ended (or one of the colliders went away).</summary>
    protected internal virtual void OnContactEnd(Contact contact) { }
    /// <summary>Another collider entered a trigger of this object, or this object's collider entered a trigger.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    // ---- convenience --------------------------------------------------------------------------

    public T? GetBehaviour<T>() where T : class => Object.GetBehaviour<T>();
    public T? GetBehaviourInParent<T>(bool includeInactive = false) where T : class => Object.GetBehaviourInParent<T>(includeInactive);
    public T? GetBehaviourInChildren<T>(bool includeInactive = false) where T : class => Object.GetBehaviourInChildren<T>(includeInactive);
    public List<T> GetBehavioursInChildren<T>(bool includeInactive = false) where T : class => Object.GetBehavioursInChildren<T>(includeInactive);

    // ---- frame tasks ----------------------------------------------------------------------------

    /// <summary>
    /// Starts a frame task owned by this behaviour. The iterator runs at once up to its first yield, then
    /// resumes in the frame loop after the frame callbacks. Yield null (next frame), a <see cref="Wait"/>
    /// instruction, an <see cref="IAsyncOperation"/>, another iterator (runs nested) or a <see cref="FrameTask"/>.
    /// </summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        if (_object == null || IsDestroyed)
            throw new InvalidOperationException($"Cannot start a task on a destroyed {GetType().Name}.");
        if (!_object.ActiveInHierarchy)
        {
            Log.Warning($"Task not started: \"{_object.Name}\" is inactive.");
            var dead = new FrameTask(this, routine);
            dead.Stop();
            return dead;
        }
        return _object.Game.Loop.Tasks.Start(this, routine);
    }

    public void StopTask(FrameTask? task) => task?.Stop();

    public void StopAllTasks()
    {
        if (Tasks == null) return;
        foreach (var t in Tasks.ToArray()) t.Stop();
        Tasks.Clear();
    }

    public override string ToString() => $"{(_object?.Name ?? "?")} ({GetType().Name})";
}
