using System.Collections;

namespace Corvana.Engine;

/// <summary>
/// A cooperative task owned by a behaviour and resumed by the frame loop, written as a C# iterator.
/// Iterators were chosen over async methods because every resume point is visible as a yield, nothing
/// can continue on another thread, and a task is stopped simply by no longer resuming it.
/// </summary>
public sealed class FrameTask : IAsyncOperation
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingOn;
    private double _resumeAt;
    private bool _resumeUnscaled;
    private int _resumeFrame;

    internal FrameTask(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public Behaviour Owner { get; }

    /// <summary>True once the iterator has finished or the task was stopped.</summary>
    public bool IsDone { get; private set; }

    public bool WasStopped { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>Stops the task; it is not resumed again.</summary>
    public void Stop()
    {
        if (IsDone) return;
        WasStopped = true;
        Finish();
    }

    private void Finish()
    {
        IsDone = true;
        foreach (var e in _stack)
            (e as IDisposable)?.Dispose();
        _stack.Clear();
        _waitingOn = null;
    }

    /// <summary>Runs the task until it yields something to wait on. Returns false once it has finished.</summary>
    internal bool Resume(GameTime time)
    {
        if (IsDone) return false;
        if (!IsReady(time)) return true;
        _waitingOn = null;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Error($"Exception in a task of {Owner.GetType().Name} on \"{Owner.Object.Name}\": {ex}");
                Finish();
                return false;
            }
            if (IsDone) return false; // stopped from inside
            if (!moved)
            {
                _stack.Pop();
                (top as IDisposable)?.Dispose();
                continue;
            }
            var yielded = top.Current;
            switch (yielded)
            {
                case null:
                    _waitingOn = NextFrame.Instance;
                    _resumeFrame = time.FrameCount + 1;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case WaitSeconds ws:
                    _waitingOn = ws;
                    _resumeUnscaled = ws.Unscaled;
                    _resumeAt = (ws.Unscaled ? time.UnscaledTime : time.TimeSinceStartDouble) + ws.Seconds;
                    if (IsReady(time)) continue;
                    return true;
                case WaitFrames wf:
                    _waitingOn = wf;
                    _resumeFrame = time.FrameCount + Math.Max(1, wf.Count);
                    return true;
                default:
                    _waitingOn = yielded;
                    if (IsReady(time)) continue;
                    return true;
            }
        }
        Finish();
        return false;
    }

    private bool IsReady(GameTime time)
    {
        switch (_waitingOn)
        {
            case null: return true;
            case NextFrame:
            case WaitFrames:
                return time.FrameCount >= _resumeFrame;
            case WaitSeconds:
                // A small tolerance keeps float rounding from pushing the resume one frame late.
                double now = _resumeUnscaled ? time.UnscaledTime : time.TimeSinceStartDouble;
                return now + 1e-6 >= _resumeAt;
            case WaitUntil wu:
                return wu.Condition();
            case WaitWhile ww:
                return !ww.Condition();
            case IAsyncOperation op:
                return op.IsDone;
            default:
                return true; // anything else waits one resume
        }
    }

    private sealed class NextFrame
    {
        public static readonly NextFrame Instance = new();
    }
}

/// <summary>Things a frame task can yield.</summary>
public static class Wait
{
    /// <summary>Resume after so many seconds of scaled time.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds, unscaled: false);

    /// <summary>Resume after so many seconds of real time, whatever the time scale.</summary>
    public static WaitSeconds UnscaledSeconds(float seconds) => new(seconds, unscaled: true);

    public static WaitFrames Frames(int count) => new(count);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
    public static WaitWhile While(Func<bool> condition) => new(condition);
}

public sealed class WaitSeconds(float seconds, bool unscaled)
{
    public float Seconds { get; } = seconds;
    public bool Unscaled { get; } = unscaled;
}

public sealed class WaitFrames(int count)
{
    public int Count { get; } = count;
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>All running frame tasks of one game.</summary>
internal sealed class TaskScheduler
{
    private readonly List<FrameTask> _tasks = new();
    private readonly List<FrameTask> _added = new();
    private readonly GameTime _time;

    public TaskScheduler(GameTime time) => _time = time;

    public int Count => _tasks.Count + _added.Count;

    public FrameTask Start(Behaviour owner, IEnumerator routine)
    {
        var task = new FrameTask(owner, routine);
        (owner.Tasks ??= new List<FrameTask>()).Add(task);
        if (task.Resume(_time)) _added.Add(task);
        else owner.Tasks.Remove(task);
        return task;
    }

    /// <summary>Resumes every task that is ready; tasks started during this pass wait for the next.</summary>
    public void RunAll()
    {
        if (_added.Count > 0)
        {
            _tasks.AddRange(_added);
            _added.Clear();
        }
        int removed = 0;
        for (int i = 0; i < _tasks.Count; i++)
        {
            var t = _tasks[i];
            if (!t.IsDone && t.Owner.CanRunTasks) t.Resume(_time);
            if (t.IsDone)
            {
                t.Owner.Tasks?.Remove(t);
                _tasks[i] = null!;
                removed++;
            }
        }
        if (removed > 0) _tasks.RemoveAll(t => t is null);
    }
}
