using System.Numerics;

namespace Corvana.Engine;

public enum ParticleShape
{
    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/> outwards along +Z, spread by <see cref="ParticleSystem.ConeAngle"/>.</summary>
    Cone,
    /// <summary>From inside a sphere of <see cref="ParticleSystem.ShapeRadius"/>, straight outwards.</summary>
    Sphere,
    /// <summary>From inside a box of <see cref="ParticleSystem.BoxSize"/>, along +Z.</summary>
    Box,
}

public enum SimulationSpace
{
    /// <summary>Particles move with the system's object.</summary>
    Local,
    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    World,
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle of the system.</summary>
public sealed class ParticleBurst
{
    public float Time;
    public int Count = 10;
}

/// <summary>
/// Emits and simulates particles: a rate per second and timed bursts, a lifetime, start speed, size and colour (each
/// start value a [min, max] range), a cone, sphere or box shape, gravity, colour and size over lifetime, in local or
/// world space. The simulation is advanced once per frame with the frame's scaled time and a seeded random source, so it
/// repeats exactly under a manual clock. <see cref="ParticleRenderer"/> draws <see cref="Positions"/>, <see cref="Sizes"/>
/// and <see cref="Colors"/> as camera-facing billboards with <see cref="Texture"/>.
/// </summary>
public sealed class ParticleSystem : Behaviour, IAnimated
{
    private Vector3[] _pos = [], _vel = [];
    private float[] _size = [], _startSize = [], _age = [], _life = [];
    private Color[] _color = [], _startColor = [];
    private int _count;
    private Random _random = new(1);
    private bool _playing, _paused, _emitting;
    private float _time;          // seconds into the current cycle
    private float _delayLeft;
    private float _emitDebt;      // fractional particles owed by the rate
    private int _maxParticles = 1000;

    // ---- settings ------------------------------------------------------------------------------

    /// <summary>Seconds of one emission cycle.</summary>
    [SceneField] public float Duration { get; set; } = 5f;
    /// <summary>Start the cycle again when it ends (otherwise emission stops after one cycle).</summary>
    [SceneField] public bool Looping { get; set; } = true;
    [SceneField] public bool PlayOnAwake { get; set; } = true;
    [SceneField] public float StartDelay { get; set; }

    /// <summary>Lifetime of a particle in seconds, [min, max].</summary>
    [SceneField] public Vector2 StartLifetime { get; set; } = new(5, 5);
    /// <summary>Speed at emission, [min, max].</summary>
    [SceneField] public Vector2 StartSpeed { get; set; } = new(5, 5);
    /// <summary>Billboard size at emission in world units, [min, max].</summary>
    [SceneField] public Vector2 StartSize { get; set; } = new(1, 1);
    /// <summary>Colour at emission.</summary>
    [SceneField] public Color StartColor { get; set; } = Color.White;
    /// <summary>When set, each particle's start colour is a random blend from <see cref="StartColor"/> to this.</summary>
    [SceneField] public Color? StartColorMax { get; set; }

    /// <summary>Multiple of the physics gravity that pulls particles.</summary>
    [SceneField] public float GravityModifier { get; set; }
    [SceneField] public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;

    /// <summary>Particles emitted per second while emitting.</summary>
    [SceneField] public float EmissionRate { get; set; } = 10f;
    [SceneField] public ParticleBurst[] Bursts { get; set; } = [];

    [SceneField] public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    /// <summary>Half-angle of the cone in degrees.</summary>
    [SceneField] public float ConeAngle { get; set; } = 25f;
    [SceneField] public float ShapeRadius { get; set; } = 1f;
    [SceneField] public Vector3 BoxSize { get; set; } = Vector3.One;

    /// <summary>Colours over a particle's life, evenly spaced from birth to death, multiplied with its start colour (empty: none).</summary>
    [SceneField] public Color[] ColorOverLifetime { get; set; } = [];
    /// <summary>Size at death as a multiple of the start size (blended linearly over the life).</summary>
    [SceneField] public float EndSizeFactor { get; set; } = 1f;

    /// <summary>Picture of one particle, tinted by its colour (null: a soft round dot).</summary>
    [SceneField] public Texture? Texture { get; set; }

    /// <summary>How particles mix with what is behind them.</summary>
    [SceneField] public BlendMode Blend { get; set; } = BlendMode.Alpha;

    /// <summary>Seed of the random source; a system replays the same particles from the same seed.</summary>
    [SceneField] public int RandomSeed { get; set; } = 1;

    [SceneField]
    public int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = Math.Max(0, value);
    }

    // ---- state ---------------------------------------------------------------------------------

    /// <summary>True from Play until stopped and every particle has died.</summary>
    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _paused;
    public bool IsStopped => !_playing && _count == 0;
    public bool IsEmitting => _playing && _emitting && !_paused;
    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    /// <summary>Positions in the simulation space (see <see cref="SimulationToWorld"/>).</summary>
    public ReadOnlySpan<Vector3> Positions => _pos.AsSpan(0, _count);
    public ReadOnlySpan<Vector3> Velocities => _vel.AsSpan(0, _count);
    public ReadOnlySpan<float> Sizes => _size.AsSpan(0, _count);
    public ReadOnlySpan<Color> Colors => _color.AsSpan(0, _count);
    public ReadOnlySpan<float> Ages => _age.AsSpan(0, _count);

    /// <summary>Turns <see cref="Positions"/> into world space: the object's matrix in local simulation, identity in world simulation.</summary>
    public Matrix4x4 SimulationToWorld => SimulationSpace == SimulationSpace.Local ? Transform.WorldMatrix : Matrix4x4.Identity;

    // ---- control -------------------------------------------------------------------------------

    /// <summary>Starts (or resumes) emitting; with children, the systems below start too.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren))
        {
            if (ps._paused) { ps._paused = false; continue; }
            if (ps._playing && ps._emitting) continue;
            ps._playing = true;
            ps._emitting = true;
            ps._time = 0;
            ps._emitDebt = 0;
            ps._delayLeft = ps.StartDelay;
            ps._random = new Random(ps.RandomSeed);
            ps.EmitBursts(-1, 0);
        }
    }

    /// <summary>Freezes the system and its particles where they are.</summary>
    public void Pause(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren))
            if (ps._playing) ps._paused = true;
    }

    /// <summary>Stops emitting; living particles finish their lives unless <paramref name="clear"/> is set.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        foreach (var ps in Family(withChildren))
        {
            ps._emitting = false;
            ps._paused = false;
            if (clear) ps._count = 0;
            if (ps._count == 0) ps._playing = false;
        }
    }

    /// <summary>Removes every living particle.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren)) ps._count = 0;
    }

    /// <summary>Emits a number of particles at once, whether playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) EmitOne();
    }

    private IEnumerable<ParticleSystem> Family(bool withChildren) =>
        withChildren ? Object.GetBehavioursInChildren<ParticleSystem>(includeInactive: true) : [this];

    // ---- simulation ----------------------------------------------------------------------------

    void IAnimated.Advance(float dt) => Simulate(dt);

    /// <summary>Advances the system by a time step (the animation system calls it once per frame).</summary>
    public void Simulate(float dt)
    {
        if (!IsActiveAndEnabled || _paused || dt <= 0) return;
        if (_playing && _emitting)
        {
            if (_delayLeft > 0)
            {
                _delayLeft -= dt;
                if (_delayLeft > 0) dt = 0;
                else
                {
                    dt = -_delayLeft;
                    _delayLeft = 0;
                }
            }
            if (dt > 0) AdvanceEmission(dt);
        }
        UpdateParticles(dt);
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    private void AdvanceEmission(float dt)
    {
        float from = _time;
        float to = _time + dt;
        float duration = Math.Max(Duration, 1e-3f);
        if (!Looping && to >= duration)
        {
            EmitRate(duration - from);
            EmitBursts(from, duration);
            _time = duration;
            _emitting = false;
            return;
        }
        EmitRate(dt);
        if (to >= duration)
        {
            EmitBursts(from, duration);
            to -= duration * MathF.Floor(to / duration);
            EmitBursts(-1, to); // a new cycle: bursts at its start fire again
        }
        else
        {
            EmitBursts(from, to);
        }
        _time = to;
    }

    private void EmitRate(float dt)
    {
        if (EmissionRate <= 0 || dt <= 0) return;
        _emitDebt += EmissionRate * dt;
        int n = (int)(_emitDebt + 1e-4f);
        _emitDebt -= n;
        if (_emitDebt < 0) _emitDebt = 0;
        for (int i = 0; i < n; i++) EmitOne();
    }

    /// <summary>Bursts whose time lies in (from, to].</summary>
    private void EmitBursts(float from, float to)
    {
        foreach (var b in Bursts)
            if (b != null && b.Time > from && b.Time <= to)
                Emit(b.Count);
    }

    private void EmitOne()
    {
        if (_count >= _maxParticles) return;
        EnsureCapacity(_count + 1);
        int i = _count++;
        Vector3 pos, dir;
        switch (Shape)
        {
            case ParticleShape.Sphere:
                dir = RandomDirection();
                pos = dir * ShapeRadius * MathF.Cbrt(NextFloat());
                break;
            case ParticleShape.Box:
                pos = new Vector3(NextFloat() - 0.5f, NextFloat() - 0.5f, NextFloat() - 0.5f) * BoxSize;
                dir = Vector3.UnitZ;
                break;
            default:
            {
                float a = NextFloat() * MathF.Tau;
                float r = ShapeRadius * MathF.Sqrt(NextFloat());
                var onDisc = new Vector2(MathF.Cos(a), MathF.Sin(a));
                pos = new Vector3(onDisc * r, 0);
                // Directions spread evenly over the cone's cap.
                float cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0, 90) * MathUtil.Deg2Rad);
                float cos = 1 - NextFloat() * (1 - cosMax);
                float sin = MathF.Sqrt(Math.Max(0, 1 - cos * cos));
                float b = NextFloat() * MathF.Tau;
                dir = new Vector3(MathF.Cos(b) * sin, MathF.Sin(b) * sin, cos);
                break;
            }
        }
        float speed = Range(StartSpeed);
        var vel = dir * speed;
        if (SimulationSpace == SimulationSpace.World)
        {
            pos = Transform.TransformPoint(pos);
            vel = Vector3.TransformNormal(vel, Transform.WorldMatrix);
        }
        _pos[i] = pos;
        _vel[i] = vel;
        _age[i] = 0;
        _life[i] = Math.Max(Range(StartLifetime), 1e-3f);
        _startSize[i] = _size[i] = Math.Max(0, Range(StartSize));
        _startColor[i] = _color[i] = StartColorMax is Color max ? Color.Lerp(StartColor, max, NextFloat()) : StartColor;
        if (ColorOverLifetime.Length > 0) _color[i] = _startColor[i] * ColorOverLifetime[0];
    }

    private void UpdateParticles(float dt)
    {
        if (_count == 0 || dt <= 0) return;
        var g = GravityModifier != 0 ? PhysicsWorld.Of(Object.Game).Gravity * GravityModifier : Vector3.Zero;
        if (SimulationSpace == SimulationSpace.Local && g != Vector3.Zero)
            g = Vector3.TransformNormal(g, Transform.WorldToLocalMatrix);
        var gradient = ColorOverLifetime;
        float endSize = EndSizeFactor;
        int i = 0;
        while (i < _count)
        {
            float age = _age[i] + dt;
            if (age >= _life[i])
            {
                RemoveAt(i);
                continue;
            }
            _age[i] = age;
            _vel[i] += g * dt;
            _pos[i] += _vel[i] * dt;
            float t = age / _life[i];
            if (gradient.Length > 0) _color[i] = _startColor[i] * Sample(gradient, t);
            if (endSize != 1) _size[i] = _startSize[i] * (1 + (endSize - 1) * t);
            i++;
        }
    }

    private static Color Sample(Color[] keys, float t)
    {
        if (keys.Length == 1) return keys[0];
        float x = t * (keys.Length - 1);
        int k = Math.Min((int)x, keys.Length - 2);
        return Color.Lerp(keys[k], keys[k + 1], x - k);
    }

    private void RemoveAt(int i)
    {
        int last = --_count;
        if (i == last) return;
        _pos[i] = _pos[last];
        _vel[i] = _vel[last];
        _size[i] = _size[last];
        _startSize[i] = _startSize[last];
        _age[i] = _age[last];
        _life[i] = _life[last];
        _color[i] = _color[last];
        _startColor[i] = _startColor[last];
    }

    private void EnsureCapacity(int n)
    {
        if (n <= _pos.Length) return;
        int cap = Math.Min(Math.Max(n, Math.Max(16, _pos.Length * 2)), Math.Max(n, _maxParticles));
        Array.Resize(ref _pos, cap);
        Array.Resize(ref _vel, cap);
        Array.Resize(ref _size, cap);
        Array.Resize(ref _startSize, cap);
        Array.Resize(ref _age, cap);
        Array.Resize(ref _life, cap);
        Array.Resize(ref _color, cap);
        Array.Resize(ref _startColor, cap);
    }

    private float NextFloat() => (float)_random.NextDouble();

    private float Range(Vector2 r) => r.Y > r.X ? r.X + (r.Y - r.X) * NextFloat() : r.X;

    private Vector3 RandomDirection()
    {
        float z = NextFloat() * 2 - 1;
        float a = NextFloat() * MathF.Tau;
        float s = MathF.Sqrt(Math.Max(0, 1 - z * z));
        return new Vector3(MathF.Cos(a) * s, MathF.Sin(a) * s, z);
    }

    protected internal override void OnEnable()
    {
        AnimationSystem.Of(Object.Game).Add(this);
        ParticleRenderer.Of(Object.Game).Add(this);
    }

    protected internal override void OnDisable()
    {
        AnimationSystem.Of(Object.Game).Remove(this);
        ParticleRenderer.Of(Object.Game).Remove(this);
    }

    protected internal override void OnStart()
    {
        if (PlayOnAwake && !_playing) Play(withChildren: false);
    }
}

/// <summary>Camera-facing quads for the particles of a system, in world space, ready to draw as one batch.</summary>
public static class ParticleBillboards
{
    /// <summary>
    /// Writes four corners per living particle (bottom-left, bottom-right, top-right, top-left as seen by a camera whose
    /// world right and up axes are given) and one colour per particle; returns the number of particles written, which
    /// is limited by the space in the spans.
    /// </summary>
    public static int Build(ParticleSystem system, Vector3 cameraRight, Vector3 cameraUp, Span<Vector3> corners, Span<Color> colors)
    {
        var positions = system.Positions;
        var sizes = system.Sizes;
        var tint = system.Colors;
        int n = Math.Min(positions.Length, Math.Min(corners.Length / 4, colors.Length));
        var toWorld = system.SimulationToWorld;
        bool local = system.SimulationSpace == SimulationSpace.Local;
        for (int i = 0; i < n; i++)
        {
            var p = local ? Vector3.Transform(positions[i], toWorld) : positions[i];
            var r = cameraRight * (sizes[i] * 0.5f);
            var u = cameraUp * (sizes[i] * 0.5f);
            corners[i * 4] = p - r - u;
            corners[i * 4 + 1] = p + r - u;
            corners[i * 4 + 2] = p + r + u;
            corners[i * 4 + 3] = p - r + u;
            colors[i] = tint[i];
        }
        return n;
    }
}
