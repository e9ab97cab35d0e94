using System.Numerics;
using System.Text.Json;

namespace Corvana.Engine;

public enum AnimatorParameterType { Trigger, Bool, Float, Int }

public enum ConditionMode
{
    /// <summary>A trigger is set, or a bool is true.</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float Default);

public sealed record AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold);

/// <summary>A state of an animator: a clip played at a speed.</summary>
public sealed record AnimatorStateInfo(string Name, string? Clip, float Speed, WrapMode? WrapMode);

/// <summary>
/// A move from one state (or from any state when <see cref="From"/> is null) to another when every condition holds
/// and, with an exit time, once the source state has played that fraction of its clip. A transition without
/// conditions needs an exit time.
/// </summary>
public sealed record AnimatorTransition(string? From, string To, IReadOnlyList<AnimatorCondition> Conditions, float? ExitTime);

/// <summary>
/// The state machine an <see cref="Animator"/> runs, as an asset. Packages carry it as JSON:
/// <code>
/// {
///   "format": 1,
///   "parameters": [ { "name": "OpenBook", "type": "trigger" }, { "name": "isTracking", "type": "bool", "default": false } ],
///   "defaultState": "Closed",
///   "states": [ { "name": "Closed", "clip": "BookClosed" }, { "name": "Opening", "clip": "BookOpen", "speed": 1 }, { "name": "Open", "clip": "BookOpenIdle" } ],
///   "transitions": [
///     { "from": "Closed",  "to": "Opening", "conditions": [ { "parameter": "OpenBook" } ] },
///     { "from": "Opening", "to": "Open",    "exitTime": 1 },
///     { "from": "any",     "to": "Closed",  "conditions": [ { "parameter": "isTracking", "mode": "ifNot" } ] }
///   ],
///   "clips": { "BookOpen": { ...an animation clip... } }
/// }
/// </code>
/// Condition modes: "if" (default: trigger set / bool true), "ifNot", "greater", "less", "equals", "notEqual" with a
/// "threshold" for numbers. A state's clip is looked up in "clips" first, then among the animator's clips by name.
/// Transitions switch at once (no cross-fade).
/// </summary>
public sealed class AnimatorController : IAsset
{
    public AnimatorController(string name, IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimatorStateInfo> states,
        IReadOnlyList<AnimatorTransition> transitions, string? defaultState = null, IReadOnlyDictionary<string, AnimationClip>? clips = null)
    {
        Name = name;
        Parameters = parameters;
        States = states;
        Transitions = transitions;
        Clips = clips ?? new Dictionary<string, AnimationClip>();
        if (states.Count == 0) throw new FormatException($"Animator controller \"{name}\" has no states.");
        DefaultState = defaultState ?? states[0].Name;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in states)
            if (!names.Add(s.Name)) throw new FormatException($"Animator controller \"{name}\" has two states named \"{s.Name}\".");
        if (!names.Contains(DefaultState)) throw new FormatException($"Animator controller \"{name}\": the default state \"{DefaultState}\" does not exist.");
        var pnames = parameters.Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var t in transitions)
        {
            if (t.From != null && !names.Contains(t.From)) throw new FormatException($"Animator controller \"{name}\": a transition starts at unknown state \"{t.From}\".");
            if (!names.Contains(t.To)) throw new FormatException($"Animator controller \"{name}\": a transition goes to unknown state \"{t.To}\".");
            if (t.Conditions.Count == 0 && t.ExitTime == null) throw new FormatException($"Animator controller \"{name}\": the transition {t.From ?? "any"} → {t.To} needs conditions or an exit time.");
            foreach (var c in t.Conditions)
                if (!pnames.Contains(c.Parameter)) throw new FormatException($"Animator controller \"{name}\": the transition {t.From ?? "any"} → {t.To} uses unknown parameter \"{c.Parameter}\".");
        }
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters { get; }
    public IReadOnlyList<AnimatorStateInfo> States { get; }
    public IReadOnlyList<AnimatorTransition> Transitions { get; }
    public string DefaultState { get; }
    public IReadOnlyDictionary<string, AnimationClip> Clips { get; }

    public static AnimatorController Load(string name, byte[] json)
    {
        string where = $"Animator controller \"{name}\"";
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"{where} must be a JSON object.");
            if (root.TryGetProperty("format", out var fmt) && (fmt.ValueKind != JsonValueKind.Number || fmt.GetInt32() != 1))
                throw new FormatException($"{where} has format {fmt}; only format 1 is known.");

            var parameters = new List<AnimatorParameter>();
            foreach (var p in Array(root, "parameters", where))
            {
                string pn = Text(p, "name", where);
                var type = p.TryGetProperty("type", out var pt) ? AnimationClip.ParseEnum<AnimatorParameterType>(pt, $"{where}: parameter \"{pn}\" type") : AnimatorParameterType.Trigger;
                float def = 0;
                if (p.TryGetProperty("default", out var pd))
                    def = pd.ValueKind switch
                    {
                        JsonValueKind.True => 1,
                        JsonValueKind.False => 0,
                        _ => AnimationClip.Number(pd, $"{where}: parameter \"{pn}\" default"),
                    };
                if (parameters.Any(x => x.Name == pn)) throw new FormatException($"{where} has two parameters named \"{pn}\".");
                parameters.Add(new AnimatorParameter(pn, type, def));
            }

            var states = new List<AnimatorStateInfo>();
            foreach (var s in Array(root, "states", where))
            {
                string sn = Text(s, "name", where);
                string? clip = s.TryGetProperty("clip", out var sc) && sc.ValueKind == JsonValueKind.String ? sc.GetString() : null;
                float speed = s.TryGetProperty("speed", out var ss) ? AnimationClip.Number(ss, $"{where}: state \"{sn}\" speed") : 1;
                WrapMode? wrap = s.TryGetProperty("wrapMode", out var sw) ? AnimationClip.ParseEnum<WrapMode>(sw, $"{where}: state \"{sn}\" wrapMode") : null;
                states.Add(new AnimatorStateInfo(sn, clip, speed, wrap));
            }

            var transitions = new List<AnimatorTransition>();
            foreach (var t in Array(root, "transitions", where))
            {
                string from = t.TryGetProperty("from", out var tf) && tf.ValueKind == JsonValueKind.String ? tf.GetString()! : "any";
                string to = Text(t, "to", where);
                float? exit = t.TryGetProperty("exitTime", out var te) && te.ValueKind != JsonValueKind.Null ? AnimationClip.Number(te, $"{where}: transition to \"{to}\" exitTime") : null;
                var conds = new List<AnimatorCondition>();
                foreach (var c in Array(t, "conditions", where))
                {
                    string cp = Text(c, "parameter", where);
                    var mode = c.TryGetProperty("mode", out var cm) ? AnimationClip.ParseEnum<ConditionMode>(cm, $"{where}: condition on \"{cp}\" mode") : ConditionMode.If;
                    float th = 0;
                    if (c.TryGetProperty("threshold", out var ct)) th = AnimationClip.Number(ct, $"{where}: condition on \"{cp}\" threshold");
                    conds.Add(new AnimatorCondition(cp, mode, th));
                }
                transitions.Add(new AnimatorTransition(from == "any" ? null : from, to, conds, exit));
            }

            var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
            if (root.TryGetProperty("clips", out var cl))
            {
                if (cl.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: clips must be an object of named clips.");
                foreach (var p in cl.EnumerateObject()) clips[p.Name] = AnimationClip.FromJson(p.Name, p.Value);
            }
            string? defaultState = root.TryGetProperty("defaultState", out var ds) && ds.ValueKind == JsonValueKind.String ? ds.GetString() : null;
            return new AnimatorController(name, parameters, states, transitions, defaultState, clips);
        }
        catch (JsonException ex)
        {
            throw new FormatException($"{where} is not valid JSON: {ex.Message}", ex);
        }
    }

    private static IEnumerable<JsonElement> Array(JsonElement o, string name, string where)
    {
        if (!o.TryGetProperty(name, out var a)) return [];
        if (a.ValueKind != JsonValueKind.Array) throw new FormatException($"{where}: {name} must be an array.");
        foreach (var e in a.EnumerateArray())
            if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: every entry of {name} must be an object.");
        return a.EnumerateArray().ToArray();
    }

    private static string Text(JsonElement o, string name, string where) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString()!.Length > 0
            ? v.GetString()! : throw new FormatException($"{where}: an entry lacks its \"{name}\" text.");
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: plays the current state's clip, and moves to another state
/// when a transition's conditions hold (triggers are used up by the transition that fires on them). Parameters are set
/// from code. Disabling the animator freezes the pose where it is; <see cref="Rebind"/> returns to the initial state and pose.
/// </summary>
public sealed class Animator : Behaviour, IAnimated
{
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ClipBinding> _bindings = new(StringComparer.Ordinal);
    private readonly List<(Transform T, Vector3 P, Quaternion R, Vector3 S, bool Active)> _initialPose = new();
    private AnimatorController? _bound;
    private AnimatorStateInfo? _state;
    private float _time;

    [SceneField] public AnimatorController? Controller { get; set; }

    /// <summary>Clips the controller's states can name, besides the controller's own.</summary>
    [SceneField] public AnimationClip[] Clips { get; set; } = [];

    /// <summary>Play-speed multiplier of every state.</summary>
    [SceneField] public float Speed { get; set; } = 1f;

    /// <summary>The current state's name, or null without a controller.</summary>
    public string? CurrentState
    {
        get { Bind(); return _state?.Name; }
    }

    public bool IsInState(string name) => CurrentState == name;

    /// <summary>Seconds played in the current state.</summary>
    public float StateTime => _time;

    /// <summary>Fraction of the current state's clip played (beyond 1 when it loops).</summary>
    public float NormalizedTime
    {
        get
        {
            var clip = _state == null ? null : ClipOf(_state);
            return clip == null || clip.Length <= 0 ? 1 : _time / clip.Length;
        }
    }

    // ---- parameters ------------------------------------------------------------------------------

    public void SetTrigger(string name) => Set(name, 1, AnimatorParameterType.Trigger);
    public void ResetTrigger(string name) => Set(name, 0, AnimatorParameterType.Trigger);
    public void SetBool(string name, bool value) => Set(name, value ? 1 : 0, AnimatorParameterType.Bool);
    public void SetFloat(string name, float value) => Set(name, value, AnimatorParameterType.Float);
    public void SetInteger(string name, int value) => Set(name, value, AnimatorParameterType.Int);
    public bool GetBool(string name) => Get(name) != 0;
    public float GetFloat(string name) => Get(name);
    public int GetInteger(string name) => (int)Get(name);
    public bool IsTriggerSet(string name) => Get(name) != 0;

    private void Set(string name, float value, AnimatorParameterType type)
    {
        Bind();
        var p = Controller?.Parameters.FirstOrDefault(x => x.Name == name);
        if (p == null)
        {
            Log.Warning($"Animator on \"{Object.Name}\" has no parameter \"{name}\".");
            return;
        }
        if (p.Type != type && !(p.Type is AnimatorParameterType.Float or AnimatorParameterType.Int && type is AnimatorParameterType.Float or AnimatorParameterType.Int))
        {
            Log.Warning($"Animator parameter \"{name}\" on \"{Object.Name}\" is a {p.Type.ToString().ToLowerInvariant()}, not a {type.ToString().ToLowerInvariant()}.");
            return;
        }
        _values[name] = p.Type == AnimatorParameterType.Int ? MathF.Round(value) : value;
    }

    private float Get(string name)
    {
        Bind();
        return _values.GetValueOrDefault(name);
    }

    /// <summary>Back to the default state at time 0 with default parameters and the pose the objects had when first bound.</summary>
    public void Rebind()
    {
        Bind();
        if (Controller == null) return;
        foreach (var (t, p, r, s, a) in _initialPose)
        {
            if (t.Object.IsDestroyed) continue;
            t.LocalPosition = p;
            t.LocalRotation = r;
            t.LocalScale = s;
            t.Object.SetActive(a);
        }
        ResetParameters();
        Enter(Controller.States.First(s => s.Name == Controller.DefaultState));
    }

    /// <summary>Same as <see cref="Rebind"/>.</summary>
    public void ResetToInitialState() => Rebind();

    /// <summary>Switches to a state by name at once.</summary>
    public void Play(string state)
    {
        Bind();
        var s = Controller?.States.FirstOrDefault(x => x.Name == state);
        if (s == null)
        {
            Log.Warning($"Animator on \"{Object.Name}\" has no state \"{state}\".");
            return;
        }
        Enter(s);
    }

    // ---- running ---------------------------------------------------------------------------------

    private void Bind()
    {
        if (Controller == _bound) return;
        _bound = Controller;
        _bindings.Clear();
        _initialPose.Clear();
        _state = null;
        if (Controller == null) return;
        ResetParameters();
        // Remember the pose of everything any state animates, for Rebind.
        var seen = new HashSet<Transform>();
        foreach (var s in Controller.States)
        {
            var b = BindingOf(s);
            if (b == null) continue;
            foreach (var o in b.Targets)
                if (seen.Add(o.Transform)) _initialPose.Add((o.Transform, o.Transform.LocalPosition, o.Transform.LocalRotation, o.Transform.LocalScale, o.ActiveSelf));
        }
        Enter(Controller.States.First(s => s.Name == Controller.DefaultState));
    }

    private void ResetParameters()
    {
        _values.Clear();
        foreach (var p in Controller!.Parameters) _values[p.Name] = p.Type == AnimatorParameterType.Trigger ? 0 : p.Default;
    }

    private AnimationClip? ClipOf(AnimatorStateInfo s)
    {
        if (s.Clip == null) return null;
        if (Controller!.Clips.TryGetValue(s.Clip, out var c)) return c;
        foreach (var clip in Clips)
            if (clip != null && clip.Name == s.Clip) return clip;
        return null;
    }

    private ClipBinding? BindingOf(AnimatorStateInfo s)
    {
        if (_bindings.TryGetValue(s.Name, out var b)) return b;
        var clip = ClipOf(s);
        if (clip == null)
        {
            if (s.Clip != null) Log.Warning($"Animator on \"{Object.Name}\": state \"{s.Name}\" names a missing clip \"{s.Clip}\".");
            return null;
        }
        b = new ClipBinding(clip, Object);
        _bindings[s.Name] = b;
        return b;
    }

    private void Enter(AnimatorStateInfo s)
    {
        _state = s;
        _time = 0;
        SampleState();
    }

    private void SampleState()
    {
        if (_state == null) return;
        var b = BindingOf(_state);
        if (b == null) return;
        b.Sample(AnimationClip.WrapTime(_time, b.Clip.Length, _state.WrapMode ?? b.Clip.WrapMode));
    }

    private bool Holds(AnimatorCondition c)
    {
        float v = _values.GetValueOrDefault(c.Parameter);
        return c.Mode switch
        {
            ConditionMode.If => v != 0,
            ConditionMode.IfNot => v == 0,
            ConditionMode.Greater => v > c.Threshold,
            ConditionMode.Less => v < c.Threshold,
            ConditionMode.Equals => v == c.Threshold,
            _ => v != c.Threshold,
        };
    }

    private bool TryTransition()
    {
        var ctrl = Controller!;
        float normalized = NormalizedTime;
        // Transitions from the current state take precedence over any-state ones.
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var t in ctrl.Transitions)
            {
                if (pass == 0 ? t.From != _state!.Name : t.From != null) continue;
                if (pass == 1 && t.To == _state!.Name) continue; // any-state transitions do not restart the state they lead to
                if (t.ExitTime is float exit && normalized < exit) continue;
                bool ok = true;
                foreach (var c in t.Conditions)
                    if (!Holds(c)) { ok = false; break; }
                if (!ok) continue;
                foreach (var c in t.Conditions)
                    if (ctrl.Parameters.First(p => p.Name == c.Parameter).Type == AnimatorParameterType.Trigger) _values[c.Parameter] = 0;
                Enter(ctrl.States.First(s => s.Name == t.To));
                return true;
            }
        }
        return false;
    }

    void IAnimated.Advance(float dt)
    {
        if (!IsActiveAndEnabled) return;
        Bind();
        if (_state == null) return;
        if (TryTransition()) return; // the new state starts at its first pose this frame
        float from = _time;
        _time += dt * Speed * _state.Speed;
        var b = BindingOf(_state);
        if (b == null) return;
        var wrap = _state.WrapMode ?? b.Clip.WrapMode;
        b.FireEvents(from, _time, wrap);
        SampleState();
    }

    protected internal override void OnEnable()
    {
        AnimationSystem.Of(Object.Game).Add(this);
        Bind();
    }

    protected internal override void OnDisable() => AnimationSystem.Of(Object.Game).Remove(this);
}
