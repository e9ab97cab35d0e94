using System.Numerics;

namespace Corvana.Engine;

public enum LoopType { Restart, PingPong }

/// <summary>
/// A value that changes over time: position, size, scale, rotation, alpha, colour or any number. Tweens run
/// after the frame callbacks; one made during a frame starts on the next (its time counts from then).
/// Chain settings: <c>Tween.Move(t, to, 0.3f).SetEase(Ease.InOutQuad).SetDelay(0.1f).OnComplete(...)</c>.
/// A tween whose object is destroyed stops by itself.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private readonly Action? _capture;
    private Action? _onComplete;
    private bool _captured, _fresh = true;
    private float _elapsed;

    internal Tween(object? target, float duration, Action<float> apply, Action? capture)
    {
        Target = target;
        Duration = MathF.Max(0, duration);
        _apply = apply;
        _capture = capture;
        Game = Game.Current;
        TweenRunner.Of(Game).Add(this);
    }

    internal Game Game { get; }
    public object? Target { get; }
    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease EaseType { get; private set; } = Ease.OutQuad;
    /// <summary>How many times it plays; -1 forever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopKind { get; private set; }
    public bool IgnoreTimeScale { get; private set; }
    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public string? Id { get; private set; }

    /// <summary>Seconds played since the delay ended.</summary>
    public float Elapsed => MathF.Max(0, _elapsed - Delay);

    public Tween SetEase(Ease ease) { EaseType = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = MathF.Max(0, seconds); return this; }
    /// <summary>Plays <paramref name="count"/> times (-1: forever); ping-pong plays backwards every second time.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        if (count == 0 || count < -1) throw new ArgumentOutOfRangeException(nameof(count), "Loops are 1 or more, or -1 for forever.");
        Loops = count;
        LoopKind = type;
        return this;
    }
    /// <summary>Runs on real time, whatever the time scale.</summary>
    public Tween SetUpdate(bool ignoreTimeScale) { IgnoreTimeScale = ignoreTimeScale; return this; }
    public Tween SetId(string id) { Id = id; return this; }
    public Tween OnComplete(Action action) { _onComplete += action; return this; }

    public void Pause() => IsPlaying = false;
    public void Play() => IsPlaying = true;

    /// <summary>Stops the tween where it is; with <paramref name="complete"/>, jumps to its end and calls its completion first.</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled) return;
        if (complete && !IsComplete)
        {
            EnsureCaptured();
            _apply(Easing.Evaluate(EaseType, EndFraction()));
            IsComplete = true;
            IsKilled = true;
            InvokeComplete();
            return;
        }
        IsKilled = true;
    }

    private float EndFraction() => LoopKind == LoopType.PingPong && Loops > 0 && Loops % 2 == 0 ? 0f : 1f;

    private void EnsureCaptured()
    {
        if (_captured) return;
        _captured = true;
        _capture?.Invoke();
    }

    private void InvokeComplete()
    {
        try { _onComplete?.Invoke(); }
        catch (Exception ex) { Log.Error($"Exception in a tween's completion: {ex}"); }
    }

    internal bool TargetGone => Target switch
    {
        SceneObject o => o.IsDestroyed,
        Behaviour b => b.IsDestroyed || b.Object.IsDestroyed,
        Transform t => t.Object.IsDestroyed,
        RectLayout r => r.Object.IsDestroyed,
        _ => false,
    };

    /// <summary>Advances; false when the tween is over.</summary>
    internal bool Step(float scaledDt, float unscaledDt)
    {
        if (IsKilled) return false;
        if (TargetGone) { IsKilled = true; return false; }
        if (!IsPlaying) return true;
        if (_fresh) _fresh = false;
        else _elapsed += IgnoreTimeScale ? unscaledDt : scaledDt;
        if (_elapsed < Delay) return true;
        EnsureCaptured();
        float local = _elapsed - Delay;
        if (Duration <= 0)
        {
            _apply(Easing.Evaluate(EaseType, EndFraction()));
            return Finish();
        }
        // A hair of tolerance so that a tween of 1 s ends on the 60th frame despite float sums.
        int cycle = (int)MathF.Floor(local / Duration + 1e-4f);
        if (Loops > 0 && cycle >= Loops)
        {
            _apply(Easing.Evaluate(EaseType, EndFraction()));
            return Finish();
        }
        float frac = Math.Clamp((local - cycle * Duration) / Duration, 0f, 1f);
        if (LoopKind == LoopType.PingPong && (cycle & 1) == 1) frac = 1 - frac;
        _apply(Easing.Evaluate(EaseType, frac));
        return true;
    }

    private bool Finish()
    {
        IsComplete = true;
        IsKilled = true;
        InvokeComplete();
        return false;
    }

    // ---- making tweens ---------------------------------------------------------------------------------

    /// <summary>Moves to a world position.</summary>
    public static Tween Move(Transform t, Vector3 to, float duration) =>
        Between(t, duration, () => t.Position, v => t.Position = v, to, Vector3.Lerp);

    public static Tween MoveLocal(Transform t, Vector3 to, float duration) =>
        Between(t, duration, () => t.LocalPosition, v => t.LocalPosition = v, to, Vector3.Lerp);

    /// <summary>Moves a UI rectangle's anchored position (canvas units).</summary>
    public static Tween MoveAnchored(RectLayout r, Vector2 to, float duration) =>
        Between(r, duration, () => r.AnchoredPosition, v => r.AnchoredPosition = v, to, Vector2.Lerp);

    public static Tween Scale(Transform t, Vector3 to, float duration) =>
        Between(t, duration, () => t.LocalScale, v => t.LocalScale = v, to, Vector3.Lerp);

    /// <summary>Resizes a UI rectangle (its size delta).</summary>
    public static Tween Resize(RectLayout r, Vector2 size, float duration) =>
        Between(r, duration, () => r.SizeDelta, v => r.SizeDelta = v, size, Vector2.Lerp);

    /// <summary>Turns to local Euler angles (degrees), along the shortest way.</summary>
    public static Tween Rotate(Transform t, Vector3 eulerDegrees, float duration) =>
        Between(t, duration, () => t.LocalRotation, v => t.LocalRotation = v, MathUtil.FromEulerDegrees(eulerDegrees), Quaternion.Slerp);

    /// <summary>Turns by angles about the local axes (may exceed 180°: a full spin is (0, 360, 0)).</summary>
    public static Tween RotateBy(Transform t, Vector3 eulerDegrees, float duration)
    {
        Quaternion from = default;
        return new Tween(t, duration, f => t.LocalRotation = from * MathUtil.FromEulerDegrees(eulerDegrees * f), () => from = t.LocalRotation);
    }

    /// <summary>Fades an image's or a label's alpha.</summary>
    public static Tween Fade(Graphic g, float alpha, float duration)
    {
        float from = 0;
        return new Tween(g, duration, f => g.Color = g.Color with { A = from + (alpha - from) * f }, () => from = g.Color.A);
    }

    public static Tween Fade(CanvasGroup g, float alpha, float duration) =>
        Between(g, duration, () => g.Alpha, v => g.Alpha = v, alpha, static (a, b, f) => a + (b - a) * f);

    public static Tween ColorTo(Graphic g, Color to, float duration) =>
        Between(g, duration, () => g.Color, v => g.Color = v, to, LerpUnclamped);

    /// <summary>
    /// A tween of one property from the value it has when the tween starts (read then, not now) to
    /// <paramref name="to"/>, mixed by <paramref name="lerp"/>.
    /// </summary>
    private static Tween Between<T>(object target, float duration, Func<T> get, Action<T> set, T to, Func<T, T, float, T> lerp)
    {
        T from = default!;
        return new Tween(target, duration, f => set(lerp(from, to, f)), () => from = get());
    }

    /// <summary>A number from one value to another, given to <paramref name="onUpdate"/> every frame.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onUpdate, object? target = null) =>
        new(target, duration, f => onUpdate(from + (to - from) * f), null);

    public static Tween Value(Vector3 from, Vector3 to, float duration, Action<Vector3> onUpdate, object? target = null) =>
        new(target, duration, f => onUpdate(Vector3.Lerp(from, to, f)), null);

    /// <summary>Stops every tween of a target (object, behaviour, transform or rectangle); returns how many.</summary>
    public static int KillAll(object target, bool complete = false) => TweenRunner.Of(Game.Current).KillAll(target, complete);

    public static int KillAll() => TweenRunner.Of(Game.Current).KillAll(null, false);

    public static int KillById(string id) => TweenRunner.Of(Game.Current).KillById(id);

    /// <summary>Tweens playing in the current game.</summary>
    public static int ActiveCount => TweenRunner.Of(Game.Current).Count;

    private static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

/// <summary>Steps the tweens of one game after its frame callbacks.</summary>
internal sealed class TweenRunner
{
    private readonly Game _game;
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _added = new();

    private TweenRunner(Game game)
    {
        _game = game;
        game.Loop.AfterFrame += Step;
    }

    public static TweenRunner Of(Game game) => game.GetService(static g => new TweenRunner(g));

    public int Count => _tweens.Count + _added.Count;

    public void Add(Tween t) => _added.Add(t);

    private void Step()
    {
        float dt = _game.Time.DeltaTime, udt = _game.Time.UnscaledDeltaTime;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            bool alive;
            try { alive = t.Step(dt, udt); }
            catch (Exception ex)
            {
                Log.Error($"Exception in a tween: {ex.Message}");
                alive = false;
            }
            if (!alive) { _tweens.RemoveAt(i); i--; }
        }
        // Tweens made during this frame (also by completions just now) start counting from the next frame.
        for (int i = 0; i < _added.Count; i++)
        {
            var t = _added[i];
            if (t.IsKilled) continue;
            if (t.Step(0, 0)) _tweens.Add(t);
        }
        _added.Clear();
    }

    public int KillAll(object? target, bool complete)
    {
        int n = 0;
        foreach (var list in new[] { _tweens, _added })
            foreach (var t in list)
                if (!t.IsKilled && (target == null || Same(t.Target, target))) { t.Kill(complete); n++; }
        return n;
    }

    public int KillById(string id)
    {
        int n = 0;
        foreach (var list in new[] { _tweens, _added })
            foreach (var t in list)
                if (!t.IsKilled && t.Id == id) { t.Kill(); n++; }
        return n;
    }

    private static bool Same(object? a, object target)
    {
        if (a == null) return false;
        if (ReferenceEquals(a, target)) return true;
        SceneObject? oa = a switch { SceneObject o => o, Behaviour b => b.Object, Transform t => t.Object, RectLayout r => r.Object, _ => null };
        return target is SceneObject so && oa == so;
    }
}
