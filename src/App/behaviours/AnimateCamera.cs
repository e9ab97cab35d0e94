using System.Numerics;
using Corvana.Engine;

namespace Corvana;

/// <summary>
/// A camera that glides between preset viewpoints while fireworks play. The drop-down chooses the viewpoint (Space
/// moves to the next one): option 0 shows every firework, option k the k-th alone. The camera approaches the viewpoint
/// with a critically damped spring and turns in step with the distance it has covered.
/// </summary>
public class AnimateCamera : Behaviour
{
    public Vector3 _velocity;
    public Quaternion _lastRotation = Quaternion.Identity;
    public float _lastDist;
    public Dropdown? _dropdown;
    /// <summary>One viewpoint per drop-down option.</summary>
    public Transform[] _cameraPositions = [];
    /// <summary>One particle system per option beyond the first.</summary>
    public ParticleSystem[] _systems = [];

    /// <summary>Seconds the smooth approach takes.</summary>
    public const float SmoothTime = 2f;

    protected override void OnStart()
    {
        _velocity = Vector3.Zero;
        _lastRotation = Transform.Rotation;
        _lastDist = 1;
    }

    protected override void OnFrame()
    {
        if (_dropdown == null || _cameraPositions.Length == 0) return;
        if (Input.GetKeyDown(Key.Space))
        {
            int last = _dropdown.Options.Count - 1;
            _dropdown.Value = _dropdown.Value >= last ? 0 : _dropdown.Value + 1;
            StartStopFireworks();
        }
        var target = Viewpoint();
        if (target == null) return;
        Transform.Position = MathUtil.SmoothDamp(Transform.Position, target.Position, ref _velocity, SmoothTime, Time.Delta);
        float toGo = Vector3.Distance(Transform.Position, target.Position);
        // Standing at the viewpoint already when it was chosen leaves 0 / 0: the camera takes the viewpoint's rotation.
        float fraction = _lastDist > 0 ? Math.Clamp(1 - toGo / _lastDist, 0f, 1f) : 1f;
        Transform.Rotation = Quaternion.Lerp(_lastRotation, target.Rotation, fraction);
    }

    /// <summary>Starts the fireworks of the chosen option and remembers where the glide to its viewpoint begins.</summary>
    public void StartStopFireworks()
    {
        if (_dropdown == null) return;
        _lastRotation = Transform.Rotation;
        var target = Viewpoint();
        _lastDist = target != null ? Vector3.Distance(Transform.Position, target.Position) : 0;
        int v = _dropdown.Value;
        if (v != 0)
        {
            if (v - 1 < _systems.Length && _systems[v - 1] != null) _systems[v - 1].Play(withChildren: true);
            StopParticles(v - 1);
        }
        else
        {
            foreach (var s in _systems) s?.Play(withChildren: true);
        }
    }

    /// <summary>Every system but number <paramref name="idx"/> stops emitting; what is in the air finishes.</summary>
    public void StopParticles(int idx)
    {
        for (int i = 0; i < _systems.Length; i++)
            if (i != idx && _systems[i] != null) _systems[i].Stop(withChildren: true);
    }

    private Transform? Viewpoint()
    {
        int v = _dropdown?.Value ?? 0;
        return v >= 0 && v < _cameraPositions.Length ? _cameraPositions[v] : null;
    }
}
