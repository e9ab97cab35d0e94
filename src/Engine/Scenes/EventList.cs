/*
 * Fires events by running calls that scene data binds by name, then delegates that code adds. A
 * bound call looks up its receiver and method by reflection at the moment the event fires, so a
 * missing target, behaviour or method shows up only then, as a logged warning, and the remaining
 * calls still run. The typed list hands its value to bound calls that carry no argument of their
 * own, and to its typed listeners before the untyped ones. Copying a list for a cloned object
 * takes along the bound calls but not the listeners.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Corvana.Engine;

/// <summary>
/// One call a scene binds to an event: an operation of a behaviour (or of the object itself, type
/// "SceneObject") on a target object, with an optional argument.
/// </summary>
public sealed class EventCall
{
    public SceneObject? Target { get; set; }
    public string BehaviourType { get; set; } = "";
    public string Method { get; set; } = "";
    public object? Argument { get; set; }
    public bool HasArgument { get; set; }

    /// <summary>
    /// The target goes through remap, so a call aimed inside a copied tree aims at the copy, while
    /// one aimed elsewhere can keep its target.
    /// </summary>
    public EventCall Clone(Func<SceneObject?, SceneObject?> remap) => new()
    {
        Target = remap(Target),
        BehaviourType = BehaviourType,
        Method = Method,
        Argument = Argument,
        HasArgument = HasArgument,
    };

    /// <summary>
    /// Keyed by receiver type, method name and argument type (null for a call without one). Failed
    /// lookups are stored as null too, so they are not searched again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> s_methods = new();

    /// <summary>Calls the bound operation; <paramref name="dynamicArg"/> is the event's own argument, if any.</summary>
    internal void Invoke(object? dynamicArg, bool hasDynamicArg)
    {
        if (Target == null || Target.IsDestroyed)
        {
            Log.Warning($"Event call {BehaviourType}.{Method}: its target object is missing.");
            return;
        }
        // Two names stand for the object itself and one for its transform. Other names are matched
        // against the registered name first and the plain class name second, and the first live
        // behaviour that fits receives the call.
        object? receiver = BehaviourType switch
        {
            "SceneObject" or "GameObject" => Target,
            "Transform" => Target.Transform,
            _ => Target.Behaviours.FirstOrDefault(b => !b.IsDestroyed && TypeRegistry.NameOf(b.GetType()) == BehaviourType)
                 ?? (object?)Target.Behaviours.FirstOrDefault(b => !b.IsDestroyed && b.GetType().Name == BehaviourType),
        };
        if (receiver == null)
        {
            Log.Warning($"Event call {BehaviourType}.{Method}: \"{Target.Name}\" has no {BehaviourType}.");
            return;
        }
        // An argument set in the scene hides the event's own value, even when that argument is
        // null.
        object? arg = HasArgument ? Argument : dynamicArg;
        bool withArg = HasArgument || hasDynamicArg;
        var method = FindMethod(receiver.GetType(), Method, withArg ? arg?.GetType() ?? typeof(object) : null);
        // A method without parameters may still answer an event that has a value: a slider's 0.5
        // is simply dropped. An argument set in the scene gets no such fallback.
        if (method == null && withArg && !HasArgument) method = FindMethod(receiver.GetType(), Method, null);
        if (method == null)
        {
            Log.Warning($"Event call {BehaviourType}.{Method}: no such operation on \"{Target.Name}\".");
            return;
        }
        var parameters = method.GetParameters();
        object?[] args = parameters.Length == 0 ? [] : [ConvertArg(arg, parameters[0].ParameterType)];
        try
        {
            method.Invoke(receiver, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            Log.Error($"Exception in event call {BehaviourType}.{Method} on \"{Target.Name}\": {ex.InnerException}");
        }
    }

    private static object? ConvertArg(object? arg, Type type)
    {
        // Null and values that already fit pass unchanged. Others are converted independently of
        // the machine's locale, so the text "1.5" becomes 1.5 for a float parameter everywhere.
        if (arg == null || type.IsInstanceOfType(arg)) return arg;
        try { return Convert.ChangeType(arg, type, System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception) { return arg; }
    }

    private static MethodInfo? FindMethod(Type type, string name, Type? argType) =>
        s_methods.GetOrAdd((type, name, argType), static key =>
        {
            var (t, n, a) = key;
            var candidates = t.GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => m.Name == n).ToArray();
            if (a == null) return candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
            // Prefers a parameter that accepts the argument as it is, then one where both types
            // are primitive, then whatever takes one parameter. For an int with overloads taking
            // string and float, the second rule picks float, and ConvertArg changes the value.
            return candidates.FirstOrDefault(m => m.GetParameters().Length == 1 && m.GetParameters()[0].ParameterType.IsAssignableFrom(a))
                   ?? candidates.FirstOrDefault(m => m.GetParameters().Length == 1 && m.GetParameters()[0].ParameterType.IsPrimitive && a.IsPrimitive)
                   ?? candidates.FirstOrDefault(m => m.GetParameters().Length == 1);
        });

}

/// <summary>
/// An event whose bound calls a scene sets and whose listeners code adds: Invoke runs both,
/// the scene's calls first. <see cref="RemoveAllListeners"/> clears the listeners code added.
/// </summary>
public class EventList
{
    /// <summary>
    /// Replaced on each change and never edited in place, so a listener may add or remove listeners
    /// during Invoke: the running loop finishes over the old array.
    /// </summary>
    private Action[] _listeners = [];

    public List<EventCall> Calls { get; } = new();

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener) => _listeners = [.. _listeners, listener];

    public void RemoveListener(Action listener)
    {
        // Takes out one match, so a listener added twice needs two removals.
        int i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var list = _listeners.ToList();
        list.RemoveAt(i);
        _listeners = list.ToArray();
    }

    public virtual void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        foreach (var c in Calls) c.Invoke(null, hasDynamicArg: false);
        InvokeListenersOnly();
    }

    private protected void InvokeListenersOnly()
    {
        foreach (var l in _listeners)
        {
            // Caught one by one, so a failing listener does not keep the later ones from running.
            try { l(); }
            catch (Exception ex) { Log.Error($"Exception in an event listener: {ex}"); }
        }
    }

    internal virtual EventList CloneWith(Func<SceneObject?, SceneObject?> remap)
    {
        // Uses the runtime type so that a typed list yields a typed copy. A subclass therefore
        // needs a public parameterless constructor.
        var copy = (EventList)Activator.CreateInstance(GetType())!;
        foreach (var c in Calls) copy.Calls.Add(c.Clone(remap));
        return copy;
    }
}

/// <summary>An event with an argument (a slider's value, a toggle's state, a link's id).</summary>
public class EventList<T> : EventList
{
    private Action<T>[] _typed = [];

    public void AddListener(Action<T> listener) => _typed = [.. _typed, listener];

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(_typed, listener);
        if (i < 0) return;
        var list = _typed.ToList();
        list.RemoveAt(i);
        _typed = list.ToArray();
    }

    public override void RemoveAllListeners()
    {
        base.RemoveAllListeners();
        _typed = [];
    }

    public void Invoke(T value)
    {
        foreach (var c in Calls) c.Invoke(value, hasDynamicArg: true);
        foreach (var l in _typed)
        {
            try { l(value); }
            catch (Exception ex) { Log.Error($"Exception in an event listener: {ex}"); }
        }
        InvokeListenersOnly();
    }
}
