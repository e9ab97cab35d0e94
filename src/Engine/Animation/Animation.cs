namespace Corvana.Engine;

/// <summary>The playback of one clip inside an <see cref="Animation"/>: time, speed, wrap mode.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
        WrapMode = clip.WrapMode;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }

    /// <summary>Play-time multiplier: 2 plays twice as fast, 0 holds, negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds played (may exceed the clip's length when looping).</summary>
    public float Time { get; set; }

    public WrapMode WrapMode { get; set; }
    public float Length => Clip.Length;

    /// <summary>Position in the clip from 0 to 1 (after wrapping).</summary>
    public float NormalizedTime
    {
        get => Length > 0 ? AnimationClip.WrapTime(Time, Length, WrapMode) / Length : 0;
        set => Time = value * Length;
    }

    public bool IsPlaying { get; internal set; }

    internal ClipBinding? Binding;
}

/// <summary>
/// Legacy animation: plays clips by name on its object and the objects below it. <see cref="PlayAutomatically"/>
/// starts <see cref="Clip"/> at start. Advances once per frame after the frame callbacks.
/// </summary>
public sealed class Animation : Behaviour, IAnimated
{
    private readonly Dictionary<string, AnimationState> _states = new(StringComparer.Ordinal);
    private readonly List<AnimationState> _order = new();
    private bool _built;

    /// <summary>The default clip.</summary>
    [SceneField] public AnimationClip? Clip { get; set; }

    /// <summary>Every clip this animation can play, by clip name.</summary>
    [SceneField] public AnimationClip[] Clips { get; set; } = [];

    [SceneField] public bool PlayAutomatically { get; set; } = true;

    /// <summary>True while any clip plays.</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var s in _order) if (s.IsPlaying) return true;
            return false;
        }
    }

    public bool IsPlayingClip(string name) => _states.TryGetValue(name, out var s) && s.IsPlaying;

    /// <summary>The state of a clip by name, or null.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            Build();
            return _states.GetValueOrDefault(name);
        }
    }

    /// <summary>Every clip state, in the order the clips were added.</summary>
    public IReadOnlyList<AnimationState> States
    {
        get
        {
            Build();
            return _order;
        }
    }

    public void AddClip(AnimationClip clip, string? name = null)
    {
        Build();
        name ??= clip.Name;
        if (_states.TryGetValue(name, out var old)) _order.Remove(old);
        var s = new AnimationState(name, clip);
        _states[name] = s;
        _order.Add(s);
    }

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play()
    {
        Build();
        var name = Clip?.Name ?? (_order.Count > 0 ? _order[0].Name : null);
        return name != null && Play(name);
    }

    /// <summary>Plays a clip by name from its start, stopping the others; false (and a warning) for an unknown name.</summary>
    public bool Play(string name)
    {
        Build();
        if (!_states.TryGetValue(name, out var state))
        {
            Log.Warning($"Animation on \"{Object.Name}\" has no clip \"{name}\".");
            return false;
        }
        foreach (var s in _order) if (s != state) s.IsPlaying = false;
        state.Time = state.Speed < 0 ? state.Length : 0;
        state.IsPlaying = true;
        state.Binding ??= new ClipBinding(state.Clip, Object);
        state.Binding.Sample(AnimationClip.WrapTime(state.Time, state.Length, state.WrapMode));
        return true;
    }

    /// <summary>Stops every clip; the pose stays where it is.</summary>
    public void Stop()
    {
        foreach (var s in _order)
        {
            s.IsPlaying = false;
            s.Time = 0;
        }
    }

    public void Stop(string name)
    {
        if (_states.TryGetValue(name, out var s))
        {
            s.IsPlaying = false;
            s.Time = 0;
        }
    }

    /// <summary>Applies the pose of every playing clip at its current time without advancing.</summary>
    public void Sample()
    {
        foreach (var s in _order)
            if (s.IsPlaying) (s.Binding ??= new ClipBinding(s.Clip, Object)).Sample(AnimationClip.WrapTime(s.Time, s.Length, s.WrapMode));
    }

    void IAnimated.Advance(float dt)
    {
        if (!IsActiveAndEnabled) return;
        for (int i = 0; i < _order.Count; i++)
        {
            var s = _order[i];
            if (!s.IsPlaying) continue;
            float from = s.Time;
            s.Time += dt * s.Speed;
            var binding = s.Binding ??= new ClipBinding(s.Clip, Object);
            binding.FireEvents(from, s.Time, s.WrapMode);
            if (!s.IsPlaying) continue; // an event stopped it
            bool finished = s.WrapMode == WrapMode.Once && (s.Speed >= 0 ? s.Time >= s.Length : s.Time <= 0);
            binding.Sample(AnimationClip.WrapTime(s.Time, s.Length, s.WrapMode));
            if (finished)
            {
                s.IsPlaying = false;
                s.Time = Math.Clamp(s.Time, 0, s.Length);
            }
        }
    }

    private void Build()
    {
        if (_built) return;
        _built = true;
        if (Clip != null) AddClip(Clip);
        foreach (var c in Clips)
            if (c != null && !_states.ContainsKey(c.Name)) AddClip(c);
    }

    protected internal override void OnEnable() => AnimationSystem.Of(Object.Game).Add(this);
    protected internal override void OnDisable() => AnimationSystem.Of(Object.Game).Remove(this);

    protected internal override void OnStart()
    {
        if (PlayAutomatically && Clip != null && !IsPlaying) Play(Clip.Name);
    }
}
