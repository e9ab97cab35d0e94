/*
 * Drives per-frame animation: AnimationSystem hooks a game's after-frame event and calls Advance
 * on the registered IAnimated items, and ClipBinding turns a clip and a play time into changes on
 * scene objects. An Animator registers itself while enabled; its Advance moves its own clock, has
 * the binding fire the events in the span just played, then samples the pose. FireEvents takes
 * unwrapped play times, while Sample expects a time already passed through AnimationClip.WrapTime.
 * Paths are resolved once, in the ClipBinding constructor, so sampling only indexes arrays that
 * run parallel to the clip's curves.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Corvana.Engine;

/// <summary>Something the animation system advances once per frame, after the frame callbacks and tasks.</summary>
internal interface IAnimated
{
    void Advance(float deltaTime);
}

/// <summary>
/// Advances the legacy animations, animators and particle systems of one game once per frame (the frame loop's
/// after-frame hook, so poses are in place for late-frame callbacks and drawing). Frame time is scaled time.
/// </summary>
public sealed class AnimationSystem
{
    private readonly Game _game;
    private readonly List<IAnimated?> _items = new();
    /// <summary>
    /// True while _items holds null slots left by Remove; the next Advance compacts the list and
    /// clears it.
    /// </summary>
    private bool _dirty;

    private AnimationSystem(Game game)
    {
        _game = game;
        // Subscribing here ties each instance to the frame loop, so a second instance for the same
        // game would be a second hook; callers go through Of.
        game.Loop.AfterFrame += Advance;
    }

    public static AnimationSystem Of(Game game) => game.GetService(static g => new AnimationSystem(g));

    internal void Add(IAnimated item)
    {
        // Adding an item twice keeps one entry, so it is not advanced twice in a frame.
        if (!_items.Contains(item)) _items.Add(item);
    }

    internal void Remove(IAnimated item)
    {
        int i = _items.IndexOf(item);
        if (i < 0) return;
        // The slot is blanked rather than removed because an item may unregister itself or another
        // during Advance; shifting the list would make the running loop skip an entry.
        _items[i] = null;
        _dirty = true;
    }

    private void Advance()
    {
        float dt = _game.Time.DeltaTime;
        // The count is fixed up front, so items added while others advance wait until the next
        // frame.
        int count = _items.Count;
        for (int i = 0; i < count; i++)
        {
            var item = _items[i];
            if (item == null) continue;
            // Caught per item, so one failing animation does not stop the rest of the frame's
            // items.
            try
            {
                item.Advance(dt);
            }
            catch (Exception ex)
            {
                var name = item is Behaviour b && !b.IsDestroyed ? b.Object.Name : "?";
                Log.Error($"Exception in {item.GetType().Name} on \"{name}\": {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
            }
        }
        if (_dirty)
        {
            _items.RemoveAll(static x => x == null);
            _dirty = false;
        }
    }
}

/// <summary>A clip bound to the objects below one animated object: resolves paths once, applies samples.</summary>
internal sealed class ClipBinding
{
    private readonly SceneObject?[] _targets;
    private readonly IColorTarget?[] _colors;
    /// <summary>
    /// Four floats fit the largest curve dimension. The buffer is reused and Evaluate writes only
    /// the curve's own dimension, so later slots can hold an earlier curve's values.
    /// </summary>
    private readonly float[] _scratch = new float[4];

    public ClipBinding(AnimationClip clip, SceneObject root)
    {
        Clip = clip;
        Root = root;
        _targets = new SceneObject?[clip.Curves.Count];
        _colors = new IColorTarget?[clip.Curves.Count];
        for (int i = 0; i < clip.Curves.Count; i++)
        {
            var path = clip.Curves[i].Path;
            _targets[i] = path.Length == 0 ? root : root.Transform.Find(path)?.Object;
            // An unresolved path is reported once here; its null target then makes Sample skip
            // that curve.
            if (_targets[i] == null) Log.Warning($"Animation \"{clip.Name}\" on \"{root.Name}\": no object at \"{path}\".");
        }
    }

    public AnimationClip Clip { get; }
    public SceneObject Root { get; }

    /// <summary>
    /// Several curves can drive one object, hence Distinct; Animator uses this list to record the
    /// initial pose.
    /// </summary>
    public IEnumerable<SceneObject> Targets => _targets.Where(t => t != null).Distinct()!;

    /// <summary>Applies the clip's pose at a time inside the clip (0..length).</summary>
    public void Sample(float clipTime)
    {
        var curves = Clip.Curves;
        Span<float> v = _scratch;
        for (int i = 0; i < curves.Count; i++)
        {
            var target = _targets[i];
            if (target == null || target.IsDestroyed) continue;
            var c = curves[i];
            c.Evaluate(clipTime, v);
            var t = target.Transform;
            switch (c.Property)
            {
                case CurveProperty.Position: t.LocalPosition = new Vector3(v[0], v[1], v[2]); break;
                case CurveProperty.Scale: t.LocalScale = new Vector3(v[0], v[1], v[2]); break;
                case CurveProperty.Rotation:
                    t.LocalRotation = c.Dimension == 4 ? new Quaternion(v[0], v[1], v[2], v[3]) : MathUtil.FromEulerDegrees(v[0], v[1], v[2]);
                    break;
                case CurveProperty.Active: target.SetActive(v[0] >= 0.5f); break;
                case CurveProperty.Color:
                    // Looked up on the first colour sample and then kept; a null result is not
                    // remembered, so the search repeats on the next sample.
                    var ct = _colors[i] ??= FindColorTarget(target);
                    ct?.SetColor(c.ColorName, new Color(v[0], v[1], v[2], v[3]));
                    break;
            }
        }
    }

    private static IColorTarget? FindColorTarget(SceneObject o)
    {
        // A live behaviour that is itself a colour target wins over the MeshRenderer wrapper.
        foreach (var b in o.Behaviours)
            if (b is IColorTarget ct && !b.IsDestroyed) return ct;
        var renderer = o.GetBehaviour<MeshRenderer>();
        return renderer != null ? new RendererColorTarget(renderer) : null;
    }

    // ---- events ----------------------------------------------------------------------------------

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    /// <summary>Fires the clip's events whose play time lies in (from, to] (times before wrapping).</summary>
    public void FireEvents(float from, float to, WrapMode mode)
    {
        var events = Clip.Events;
        // The span excludes its start and includes its end, so consecutive frames sharing a
        // boundary fire an event there once. Negative speed gives to < from, and the swap makes
        // the span ascending.
        if (events.Count == 0 || from == to) return;
        if (to < from) (from, to) = (to, from);
        float len = Clip.Length;
        foreach (var e in events)
        {
            switch (mode)
            {
                case WrapMode.Loop when len > 0:
                    // Pass k plays the event at k * len + e.Time. With len 2, an event at 0.5 and
                    // the span (1.9, 4.6], k starts at 0: 0.5 is too early, 2.5 and 4.5 fire, and
                    // 6.5 ends the loop.
                    for (float k = MathF.Floor((from - e.Time) / len); k * len + e.Time <= to; k++)
                        if (k * len + e.Time > from) Invoke(e);
                    break;
                case WrapMode.PingPong when len > 0:
                    float period = 2 * len;
                    for (float k = MathF.Floor((from - period) / period); k * period <= to; k++)
                    {
                        // Each period passes the event forwards at a and backwards at b. With len
                        // 2, an event at 0.5 and the span (3, 5], b = 3.5 fires for k = 0 and a =
                        // 4.5 for k = 1. An event at the turning point has a equal to b and must
                        // fire once.
                        float a = k * period + e.Time, b = k * period + period - e.Time;
                        if (a > from && a <= to) Invoke(e);
                        if (b != a && b > from && b <= to) Invoke(e);
                    }
                    break;
                default:
                    // Also reached by Loop and PingPong when the length is 0, where the repeat
                    // arithmetic would divide by zero.
                    if (e.Time > from && e.Time <= to) Invoke(e);
                    break;
            }
        }
    }

    private void Invoke(AnimationEvent e)
    {
        bool handled = false;
        // Iterates a copy because a called method may change the object's behaviours; the check
        // inside skips those destroyed or disabled by an earlier receiver.
        foreach (var b in Root.Behaviours.ToArray())
        {
            if (b.IsDestroyed || !b.IsActiveAndEnabled) continue;
            // The cache is static and also stores null, so a type without a matching method is
            // searched by reflection only once.
            var m = s_methods.GetOrAdd((b.GetType(), e.Method), static key => FindMethod(key.Item1, key.Item2));
            if (m == null) continue;
            // Set before the call, so a receiver that throws still counts and only the exception
            // is logged.
            handled = true;
            try
            {
                // Reflection wraps whatever the method throws in TargetInvocationException, so the
                // handler logs the inner exception.
                m.Invoke(b, m.GetParameters().Length == 0 ? null : [e.Argument]);
            }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                Log.Error($"Exception in animation event {b.GetType().Name}.{e.Method} on \"{Root.Name}\": {ex.InnerException.Message}");
            }
        }
        if (!handled) Log.Warning($"Animation event \"{e.Method}\" of \"{Clip.Name}\" has no receiver on \"{Root.Name}\".");
    }

    private static MethodInfo? FindMethod(Type t, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var m in t.GetMethods(flags))
        {
            if (m.Name != name || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            // Accepts no parameters or a single string, the two shapes Invoke can supply; the
            // first match in reflection order wins when both overloads exist.
            if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(string))) return m;
        }
        return null;
    }
}
