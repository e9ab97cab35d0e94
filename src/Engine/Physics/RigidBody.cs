using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Corvana.Engine;

/// <summary>How a body moves: pushed by forces and contacts, moved only by its transform, or not at all.</summary>
public enum BodyType { Dynamic, Kinematic, Static }

/// <summary>How <see cref="RigidBody.AddForce(Vector3, ForceMode)"/> treats its value.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting over the next physics step; weighted by mass; forces added before one step add up.</summary>
    Force,
    /// <summary>An acceleration acting over the next physics step, whatever the mass.</summary>
    Acceleration,
    /// <summary>An instant push (force × time), weighted by mass.</summary>
    Impulse,
    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Axes on which a body may not move or turn (world axes).</summary>
[Flags]
public enum RigidBodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Makes its object a physical body simulated in fixed steps. The colliders on the object and below it (down to the next
/// rigid body) form its shape. The physics world writes the simulated pose back to the transform after every step; moving
/// the transform from code moves the body there (a dynamic body is teleported, a kinematic one pushes what it meets).
/// </summary>
public sealed class RigidBody : Behaviour
{
    private BodyType _type = BodyType.Dynamic;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private float _maxAngularVelocity = 7f;
    private RigidBodyConstraints _constraints;
    private float _friction = 0.6f;
    private float _bounciness;
    private Vector3 _velocity, _angularVelocity;

    // Set by the physics world.
    internal JBody? Jitter;
    internal Jitter2.Unmanaged.JHandle<RigidBodyData> JitterData; // the body's data, valid while Jitter is set
    internal Transform OwnTransform = null!; // this object's transform, kept at hand for the step
    internal bool Registered;
    internal bool MassDirty = true;
    internal bool SettingsDirty = true;
    internal int SyncedVersion = -1;
    internal Vector3 PendingForce, PendingTorque;      // continuous, weighted by mass / inertia
    internal Vector3 PendingAcceleration, PendingAngularAcceleration;
    internal bool KinematicDriven;
    internal bool WakeAsked; // woken from code since the last step (the simulation wakes it only when it steps)

    [SceneField]
    public BodyType BodyType
    {
        get => _type;
        set { if (_type != value) { _type = value; SettingsDirty = true; MassDirty = true; } }
    }

    /// <summary>Shorthand for <see cref="BodyType"/> Kinematic (true) or Dynamic (false).</summary>
    public bool IsKinematic
    {
        get => _type == BodyType.Kinematic;
        set => BodyType = value ? BodyType.Kinematic : BodyType.Dynamic;
    }

    /// <summary>Mass in kilograms (default 1).</summary>
    [SceneField]
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be a positive number.");
            if (_mass != value) { _mass = value; MassDirty = true; }
        }
    }

    /// <summary>Linear drag: each second velocity shrinks by a factor 1 / (1 + drag × seconds).</summary>
    [SceneField]
    public float Drag
    {
        get => _drag;
        set => _drag = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "Drag cannot be negative.") : value;
    }

    [SceneField]
    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "Angular drag cannot be negative.") : value;
    }

    [SceneField]
    public bool UseGravity
    {
        get => _useGravity;
        set { if (_useGravity != value) { _useGravity = value; SettingsDirty = true; } }
    }

    /// <summary>Upper bound of the angular speed in radians per second (default 7).</summary>
    [SceneField]
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "Maximum angular velocity cannot be negative.") : value;
    }

    /// <summary>Frozen axes of position and rotation; None removes every constraint.</summary>
    [SceneField]
    public RigidBodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            if (_constraints == value) return;
            _constraints = value;
            SettingsDirty = true;
            // Frozen axes lose their speed at once.
            Velocity = MaskLinear(Velocity);
            AngularVelocity = MaskAngular(AngularVelocity);
        }
    }

    [SceneField]
    public float Friction
    {
        get => _friction;
        set { _friction = Math.Max(0, value); SettingsDirty = true; }
    }

    /// <summary>Restitution 0..1: 0 stops dead on impact, 1 bounces back fully.</summary>
    [SceneField]
    public float Bounciness
    {
        get => _bounciness;
        set { _bounciness = Math.Clamp(value, 0, 1); SettingsDirty = true; }
    }

    /// <summary>Velocity in world units per second.</summary>
    [SceneField]
    public Vector3 Velocity
    {
        get => Jitter != null ? (Vector3)Jitter.Velocity : _velocity;
        set
        {
            _velocity = MaskLinear(value);
            if (Jitter != null && _type != BodyType.Static)
            {
                Jitter.Velocity = _velocity;
                if (value != Vector3.Zero) Wake(Jitter);
            }
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    [SceneField]
    public Vector3 AngularVelocity
    {
        get => Jitter != null ? (Vector3)Jitter.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = MaskAngular(ClampAngular(value));
            if (Jitter != null && _type != BodyType.Static)
            {
                Jitter.AngularVelocity = _angularVelocity;
                if (value != Vector3.Zero) Wake(Jitter);
            }
        }
    }

    /// <summary>The body's position as the physics world sees it.</summary>
    public Vector3 Position => Jitter != null && Transform.Version == SyncedVersion ? (Vector3)Jitter.Position : Transform.Position;
    public Quaternion Rotation => Jitter != null && Transform.Version == SyncedVersion ? (Quaternion)Jitter.Orientation : Transform.Rotation;

    /// <summary>True while the body rests and is not simulated.</summary>
    public bool IsSleeping => Jitter != null && !Jitter.IsActive;

    public void Sleep()
    {
        WakeAsked = false;
        Jitter?.SetActivationState(false);
    }

    public void WakeUp()
    {
        if (Jitter != null) Wake(Jitter);
    }

    private void Wake(JBody j)
    {
        WakeAsked = true;
        j.SetActivationState(true);
    }

    // ---- forces ---------------------------------------------------------------------------------

    /// <summary>Adds a force in world space (see <see cref="ForceMode"/>).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_type != BodyType.Dynamic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: Velocity += MaskLinear(force / _mass); break;
            case ForceMode.VelocityChange: Velocity += MaskLinear(force); break;
        }
        Jitter?.SetActivationState(true);
    }

    /// <summary>Adds a force given in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>Adds a torque about world axes (Force and Impulse modes are weighted by the body's inertia).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_type != BodyType.Dynamic || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: AngularVelocity += MaskAngular(ApplyInverseInertia(torque)); break;
            case ForceMode.VelocityChange: AngularVelocity += MaskAngular(torque); break;
        }
        Jitter?.SetActivationState(true);
    }

    /// <summary>Adds a torque about the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>Adds a force acting at a world point: a force through the centre plus the torque about it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - Position, force), mode);
    }

    /// <summary>Moves a kinematic body to a position over the next step, pushing dynamic bodies in the way.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    // ---- helpers used by the world ---------------------------------------------------------------

    internal Vector3 MaskLinear(Vector3 v)
    {
        if ((_constraints & RigidBodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((_constraints & RigidBodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((_constraints & RigidBodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        return v;
    }

    internal Vector3 MaskAngular(Vector3 v)
    {
        if ((_constraints & RigidBodyConstraints.FreezeRotationX) != 0) v.X = 0;
        if ((_constraints & RigidBodyConstraints.FreezeRotationY) != 0) v.Y = 0;
        if ((_constraints & RigidBodyConstraints.FreezeRotationZ) != 0) v.Z = 0;
        return v;
    }

    internal Vector3 ClampAngular(Vector3 w)
    {
        float max = _maxAngularVelocity;
        float len2 = w.LengthSquared();
        return len2 > max * max && len2 > 0 ? w * (max / MathF.Sqrt(len2)) : w;
    }

    /// <summary>World inverse inertia applied to a vector: R I⁻¹ Rᵀ v.</summary>
    internal Vector3 ApplyInverseInertia(Vector3 v)
    {
        if (Jitter == null) return v / _mass;
        var q = Jitter.Orientation;
        JVector jv = v;
        var local = JVector.ConjugatedTransform(jv, q);
        var inv = Jitter.InverseInertia;
        var scaled = JVector.Transform(local, inv);
        return JVector.Transform(scaled, q);
    }

    internal MotionAxes AllowedMotion()
    {
        var m = MotionAxes.All;
        if ((_constraints & RigidBodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((_constraints & RigidBodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((_constraints & RigidBodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((_constraints & RigidBodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((_constraints & RigidBodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((_constraints & RigidBodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnEnable() => PhysicsWorld.Of(Object.Game).Register(this);
    protected internal override void OnDisable() => PhysicsWorld.Of(Object.Game).Unregister(this);
}
