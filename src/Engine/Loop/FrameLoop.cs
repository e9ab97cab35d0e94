using System.Collections.Concurrent;
using System.Reflection;

namespace Corvana.Engine;

/// <summary>
/// Calls the behaviours of one game. One <see cref="Step"/>:
/// <list type="number">
/// <item><see cref="BeginFrame"/> hooks (input and its pointer events, web request outcomes, media, tracking);</item>
/// <item><c>OnStart</c> of behaviours created or enabled since the last frame;</item>
/// <item>0..n fixed steps, each: <c>OnPhysicsStep</c>, then the <see cref="FixedStep"/> hooks (the physics world
/// steps), then <see cref="AfterFixedStep"/> (contact callbacks);</item>
/// <item><c>OnFrame</c>; frame tasks; <see cref="AfterFrame"/> hooks (animation, tweens); <c>OnLateFrame</c>;</item>
/// <item>scene loads asked for during the frame (their objects' <c>OnCreate</c>/<c>OnEnable</c> run here);</item>
/// <item><see cref="EndOfFrame"/> hooks; then objects destroyed during the frame go (<c>OnDisable</c>, <c>OnDestroy</c>).</item>
/// </list>
/// Drawing is not part of the step: a window host draws (cameras, then canvases, laid out once) after
/// <see cref="Step"/> returns, so a frame's picture shows everything the step did, destruction included.
/// <para>
/// Parents and children: the per-frame callbacks (<c>OnStart</c>, <c>OnPhysicsStep</c>, <c>OnFrame</c>,
/// <c>OnLateFrame</c>) run in the order the behaviours were added, whatever the hierarchy. Activation goes down the
/// tree — a parent's <c>OnCreate</c>/<c>OnEnable</c> (and on deactivation its <c>OnDisable</c>) before its
/// children's — and destruction comes up it: children's <c>OnDisable</c>/<c>OnDestroy</c> before their parent's.
/// </para>
/// An exception in one callback is logged with the object's name and the loop goes on.
/// </summary>
public sealed class FrameLoop
{
    private const int HasFrame = 1, HasLateFrame = 2, HasPhysics = 4;
    private static readonly ConcurrentDictionary<Type, int> s_typeFlags = new();

    private readonly Game _game;
    private readonly List<Behaviour> _frame = new();
    private readonly List<Behaviour> _late = new();
    private readonly List<Behaviour> _physics = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _startBatch = new();
    private readonly List<(object Target, double At)> _destroyQueue = new();
    private readonly List<(object Target, double At)> _destroyBatch = new();
    private bool _frameDirty, _lateDirty, _physicsDirty;
    private double _fixedAccumulator;
    private double _lastClock = double.NaN;

    internal FrameLoop(Game game)
    {
        _game = game;
        Tasks = new TaskScheduler(game.Time);
    }

    internal TaskScheduler Tasks { get; }

    /// <summary>Called after the frame callbacks and tasks, before late frame callbacks (e.g. animation, UI layout).</summary>
    public event Action? AfterFrame;

    /// <summary>
    /// Called at the end of a frame's callbacks, after late callbacks and scene loads, before destroyed objects go.
    /// Nothing of the engine's own runs here (drawing comes after the whole step); it is for work that must see the
    /// frame's final state while objects destroyed in it still exist.
    /// </summary>
    public event Action? EndOfFrame;

    /// <summary>Called for each fixed step after the behaviours' physics step (the physics world steps here).</summary>
    public event Action<float>? FixedStep;

    /// <summary>Called after each fixed step's simulation, to deliver contact callbacks.</summary>
    public event Action? AfterFixedStep;

    /// <summary>Called at the start of a frame before any callback (input, network polling), in the order subscribed.</summary>
    public event Action? BeginFrame;

    public int BehaviourCount { get; private set; }

    // ---- registration -------------------------------------------------------------------------

    private static int FlagsFor(Type type) => s_typeFlags.GetOrAdd(type, static t =>
    {
        int flags = 0;
        if (Overrides(t, nameof(Behaviour.OnFrame))) flags |= HasFrame;
        if (Overrides(t, nameof(Behaviour.OnLateFrame))) flags |= HasLateFrame;
        if (Overrides(t, nameof(Behaviour.OnPhysicsStep))) flags |= HasPhysics;
        return flags;
    });

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }

    internal void Register(Behaviour b)
    {
        int flags = FlagsFor(b.GetType());
        b.LoopFlags = flags;
        if ((flags & HasFrame) != 0) _frame.Add(b);
        if ((flags & HasLateFrame) != 0) _late.Add(b);
        if ((flags & HasPhysics) != 0) _physics.Add(b);
        BehaviourCount++;
    }

    /// <summary>Creation callbacks for a new behaviour: OnCreate when its object is active, then OnEnable.</summary>
    internal void Awaken(Behaviour b)
    {
        if (!b.Object.ActiveInHierarchy || b.IsDestroyed) return;
        if (!b.Created)
        {
            b.Created = true;
            Invoke(b, static x => x.OnCreate(), nameof(Behaviour.OnCreate));
        }
        if (b.Enabled && !b.IsDestroyed && b.Object.ActiveInHierarchy) EnableNow(b);
    }

    internal void OnObjectActivated(Behaviour b) => Awaken(b);

    internal void OnObjectDeactivated(Behaviour b)
    {
        b.StopAllTasks();
        if (b.EnableCalled) DisableNow(b);
    }

    internal void OnEnabledChanged(Behaviour b)
    {
        if (b.Enabled)
        {
            if (b.Object.ActiveInHierarchy) Awaken(b);
        }
        else if (b.EnableCalled)
        {
            DisableNow(b);
        }
    }

    private void EnableNow(Behaviour b)
    {
        if (b.EnableCalled) return;
        b.EnableCalled = true;
        Invoke(b, static x => x.OnEnable(), nameof(Behaviour.OnEnable));
        if (!b.EnableCalled) return; // disabled again inside OnEnable
        if (b.Started) b.Running = true;
        else if (!b.StartQueued)
        {
            b.StartQueued = true;
            _pendingStart.Add(b);
        }
    }

    private void DisableNow(Behaviour b)
    {
        b.EnableCalled = false;
        b.Running = false;
        Invoke(b, static x => x.OnDisable(), nameof(Behaviour.OnDisable));
    }

    // ---- destruction --------------------------------------------------------------------------

    internal void QueueDestroy(object target, float delaySeconds)
    {
        double at = delaySeconds > 0 ? _game.Time.TimeSinceStartDouble + delaySeconds : double.NegativeInfinity;
        if (target is SceneObject o) o.IsDestroyPending = delaySeconds <= 0 || o.IsDestroyPending;
        _destroyQueue.Add((target, at));
    }

    internal void DestroyBehaviourNow(Behaviour b)
    {
        if (b.IsDestroyed) return;
        b.StopAllTasks();
        if (b.EnableCalled) DisableNow(b);
        if (b.Created) Invoke(b, static x => x.OnDestroy(), nameof(Behaviour.OnDestroy));
        b.IsDestroyed = true;
        b.Running = false;
        b.Object.RemoveBehaviour(b);
        if ((b.LoopFlags & HasFrame) != 0) _frameDirty = true;
        if ((b.LoopFlags & HasLateFrame) != 0) _lateDirty = true;
        if ((b.LoopFlags & HasPhysics) != 0) _physicsDirty = true;
        BehaviourCount--;
    }

    /// <summary>Destroys at once everything queued for destruction (used between scene loads).</summary>
    internal void FlushDestroyQueue(bool includeDelayed)
    {
        _destroyBatch.Clear();
        for (int i = _destroyQueue.Count - 1; i >= 0; i--)
        {
            var entry = _destroyQueue[i];
            if (includeDelayed || entry.At <= _game.Time.TimeSinceStartDouble)
            {
                _destroyBatch.Add(entry);
                _destroyQueue.RemoveAt(i);
            }
        }
        for (int i = _destroyBatch.Count - 1; i >= 0; i--)
        {
            switch (_destroyBatch[i].Target)
            {
                case SceneObject o when !o.IsDestroyed: o.DestroyNow(); break;
                case Behaviour b when !b.IsDestroyed: DestroyBehaviourNow(b); break;
            }
        }
        _destroyBatch.Clear();
        Compact();
    }

    private void Compact()
    {
        if (_frameDirty) { _frame.RemoveAll(static b => b.IsDestroyed); _frameDirty = false; }
        if (_lateDirty) { _late.RemoveAll(static b => b.IsDestroyed); _lateDirty = false; }
        if (_physicsDirty) { _physics.RemoveAll(static b => b.IsDestroyed); _physicsDirty = false; }
    }

    // ---- the frame ----------------------------------------------------------------------------

    /// <summary>Runs one frame's callbacks in the order the class describes (drawing, if any, follows it).</summary>
    public void Step()
    {
        var time = _game.Time;
        if (time.Clock is ManualClock manual) manual.BeforeFrame();
        double now = time.Clock.Now;
        double unscaled = double.IsNaN(_lastClock) ? 0 : Math.Max(0, now - _lastClock);
        _lastClock = now;
        if (unscaled > time.MaximumDeltaTime) unscaled = time.MaximumDeltaTime;
        double scaled = unscaled * time.TimeScale;

        time.FrameCount++;
        time.UnscaledDeltaTime = (float)unscaled;
        time.UnscaledTime += (float)unscaled;
        time.DeltaTime = (float)scaled;
        time.TimeSinceStartDouble += scaled;
        time.TimeSinceStart = (float)time.TimeSinceStartDouble;

        _game.Scenes.InFrame = true;
        try
        {
            RunFrame(scaled);
        }
        finally
        {
            _game.Scenes.InFrame = false;
        }
        if (_destroyQueue.Count > 0) FlushDestroyQueue(includeDelayed: false);
    }

    private void RunFrame(double scaled)
    {
        BeginFrame?.Invoke();
        RunStarts();
        RunFixedSteps(scaled);
        RunList(_frame, static b => b.OnFrame(), nameof(Behaviour.OnFrame));
        Tasks.RunAll();
        AfterFrame?.Invoke();
        RunList(_late, static b => b.OnLateFrame(), nameof(Behaviour.OnLateFrame));
        _game.Scenes.ProcessPendingLoads();
        EndOfFrame?.Invoke();
    }

    private void RunStarts()
    {
        // Behaviours enabled while starting others start in the same pass.
        while (_pendingStart.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var b in _startBatch)
            {
                b.StartQueued = false;
                if (b.Started || b.IsDestroyed) continue;
                if (!b.EnableCalled) continue; // will be queued again when enabled
                b.Started = true;
                Invoke(b, static x => x.OnStart(), nameof(Behaviour.OnStart));
                if (b.EnableCalled && !b.IsDestroyed) b.Running = true;
            }
        }
        _startBatch.Clear();
    }

    private void RunFixedSteps(double scaled)
    {
        var time = _game.Time;
        _fixedAccumulator += scaled;
        double step = time.FixedDeltaTime;
        if (step <= 0) return;
        // Guard against float error leaving the accumulator a hair below a whole step.
        while (_fixedAccumulator + 1e-9 >= step)
        {
            _fixedAccumulator -= step;
            time.FixedTime += (float)step;
            time.InFixedStep = true;
            try
            {
                RunList(_physics, static b => b.OnPhysicsStep(), nameof(Behaviour.OnPhysicsStep));
                FixedStep?.Invoke((float)step);
                AfterFixedStep?.Invoke();
            }
            finally
            {
                time.InFixedStep = false;
            }
        }
        if (_fixedAccumulator < 0) _fixedAccumulator = 0;
    }

    private void RunList(List<Behaviour> list, Action<Behaviour> call, string name)
    {
        // Behaviours added during the pass wait for the next frame.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (!b.Running) continue;
            try
            {
                call(b);
            }
            catch (Exception ex)
            {
                LogException(b, name, ex);
            }
        }
    }

    internal static void Invoke(Behaviour b, Action<Behaviour> call, string name)
    {
        try
        {
            call(b);
        }
        catch (Exception ex)
        {
            LogException(b, name, ex);
        }
    }

    private static void LogException(Behaviour b, string callback, Exception ex) =>
        Log.Error($"Exception in {b.GetType().Name}.{callback} on \"{b.Object.Name}\": {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
}
