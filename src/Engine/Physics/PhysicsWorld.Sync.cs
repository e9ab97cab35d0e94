using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Corvana.Engine;

// Scene to physics: moved transforms, changed colliders and bodies, and the forces added since the last step.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Brings the physics world up to date with the scene: new, changed and moved colliders and bodies. Runs before every
    /// step and before every ray cast; call it yourself only after moving objects when you query the world directly.
    /// </summary>
    public void SyncTransforms() => Sync(0f);

    /// <summary>How many syncs looked at every collider (the rest looked only at those that do not ride their own body).</summary>
    internal int FullColliderPasses { get; private set; }

    private void Sync(float dt)
    {
        // Which body a collider belongs to changes only with behaviours, body registrations or the hierarchy (which
        // moves the transform): while the first two are as they were, a collider whose transform has not moved since
        // its last sync, or moved only with its own body in the last step, has nothing to do.
        _bodySearchKey = ((long)Volatile.Read(ref _game.BehaviourListChanges) << 32) | (uint)_bodyRegistrations;
        // A collider on its own object's body with its shape built "rides" that body: while the transform holds the pose
        // the last step wrote back it has nothing to do, and when the transform was moved otherwise the body's sync looks
        // at it first. So the collider pass looks only at the other colliders ("lone" ones), and at all of them whenever
        // the body search or the set of riders changed.
        if (_bodySearchKey != _fullPassKey || _loneStale)
        {
            for (int i = 0; i < _colliders.Count; i++) SyncCollider(_colliders[i]);
            _fullPassKey = _bodySearchKey;
            FullColliderPasses++;
            _lone.Clear();
            for (int i = 0; i < _colliders.Count; i++)
                if (!_colliders[i].Riding) _lone.Add(_colliders[i]);
            _loneStale = false;
        }
        else
        {
            for (int i = 0; i < _lone.Count; i++) SyncCollider(_lone[i]);
        }
        for (int i = 0; i < _bodies.Count; i++) SyncBody(_bodies[i], dt);
    }

    private void SyncCollider(Collider c)
    {
        SyncColliderShape(c);
        bool riding = c.Registered && !c.ShapeDirty && c.Body is { } b && b.Object == c.Object && !c.StaticOnly;
        if (riding == c.Riding) return;
        c.Riding = riding;
        _loneStale = true;
    }

    /// <summary>The collider pass looks at this collider again from the next sync on (its shape or its body changes).</summary>
    internal void StopRiding(Collider c)
    {
        if (!c.Riding) return;
        c.Riding = false;
        _loneStale = true;
    }

    /// <summary>The riders of a body whose transform was moved from outside the physics (by hand, a parent, a new scale).</summary>
    private void SyncRiders(RigidBody b)
    {
        var list = b.Object.Behaviours;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Collider { Riding: true } c && c.Body == b) SyncCollider(c);
    }

    private static RigidBody? FindBody(Collider c)
    {
        if (c.StaticOnly) return null;
        for (var o = c.Object; o != null; o = o.Parent)
        {
            var list = o.Behaviours;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is RigidBody rb && rb.Registered) return rb;
        }
        return null;
    }

    private void SyncColliderShape(Collider c)
    {
        var t = c.OwnTransform;
        if (!c.ShapeDirty && c.BodySearchKey == _bodySearchKey && !c.SourceChanged)
        {
            int version = t.Version;
            if (version == c.SyncedVersion) return;
            var own = c.Body;
            if (own != null && own.Object == c.Object && version == own.SyncedVersion)
            {
                c.SyncedVersion = version; // the pose the last step wrote back
                return;
            }
        }
        var body = FindBody(c);
        c.BodySearchKey = _bodySearchKey;
        bool moved = t.Version != c.SyncedVersion;
        if (!c.ShapeDirty && body == c.Body && moved && t.LossyScale != c.BuiltScale) c.ShapeDirty = true;
        if (!c.ShapeDirty && c.SourceChanged) c.ShapeDirty = true;
        if (c.ShapeDirty || body != c.Body)
        {
            DetachShapes(c);
            AttachShapes(c, body);
            c.SyncedVersion = t.Version;
            return;
        }
        if (!moved) return;
        c.SyncedVersion = t.Version;
        if (body != null)
        {
            if (body.Object == c.Object) return;
            RelativePose(c, body, out var pos, out var rot);
            if (Vector3.DistanceSquared(pos, c.RelativePosition) > 1e-10f || MathF.Abs(Quaternion.Dot(rot, c.RelativeRotation)) < 0.999999f)
            {
                c.RelativePosition = pos;
                c.RelativeRotation = rot;
                JMatrix m = JMatrix.CreateFromQuaternion(rot);
                JVector offset = pos + Vector3.Transform(c.Center * c.BuiltScale, rot);
                foreach (var s in c.Shapes)
                {
                    s.Translation = offset;
                    s.Transformation = m;
                }
                body.MassDirty = true;
            }
        }
        else if (c.StaticBody != null)
        {
            c.StaticBody.Position = t.Position;
            c.StaticBody.Orientation = t.Rotation;
            RefreshBounds(c);
        }
    }

    private static void RelativePose(Collider c, RigidBody body, out Vector3 pos, out Quaternion rot)
    {
        var bt = body.Transform;
        var inv = Quaternion.Inverse(bt.Rotation);
        pos = Vector3.Transform(c.Transform.Position - bt.Position, inv);
        rot = Quaternion.Normalize(inv * c.Transform.Rotation);
    }

    private void ApplySettings(RigidBody b)
    {
        var j = b.Jitter!;
        b.SettingsDirty = false;
        var type = b.BodyType switch
        {
            BodyType.Kinematic => MotionType.Kinematic,
            BodyType.Static => MotionType.Static,
            _ => MotionType.Dynamic,
        };
        if (j.MotionType != type)
        {
            j.MotionType = type;
            _pruneArbiters = true;
        }
        j.AffectedByGravity = false; // applied with the other forces, so it acts in the step it belongs to
        var allowed = b.AllowedMotion();
        if (j.AllowedMotion != allowed) j.AllowedMotion = allowed;
        j.Friction = b.Friction;
        j.Restitution = b.Bounciness;
    }

    private void SyncBody(RigidBody b, float dt)
    {
        var j = b.Jitter;
        if (j == null) return;
        var t = b.OwnTransform;
        if (t.Version != b.SyncedVersion) SyncRiders(b); // first: a new shape changes the mass
        if (b.SettingsDirty) ApplySettings(b);
        if (b.MassDirty)
        {
            b.MassDirty = false;
            if (b.BodyType == BodyType.Dynamic)
            {
                try { j.SetMassInertia(b.Mass); }
                catch (ArgumentException) { j.SetMassInertia(JSymmetricMatrix.Identity, b.Mass, false); }
            }
        }

        if (t.Version != b.SyncedVersion)
        {
            b.SyncedVersion = t.Version;
            if (b.BodyType == BodyType.Kinematic && dt > 0)
            {
                // Drive the body to the new pose over the step so it pushes what is in the way.
                var target = t.Position;
                j.Velocity = (target - (Vector3)j.Position) / dt;
                var dq = t.Rotation * Quaternion.Inverse(j.Orientation);
                if (dq.W < 0) dq = -dq;
                float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                var axis = new Vector3(dq.X, dq.Y, dq.Z);
                j.AngularVelocity = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) * (angle / dt) : Vector3.Zero;
                b.KinematicDriven = true;
                j.SetActivationState(true);
            }
            else
            {
                j.Position = t.Position;
                j.Orientation = t.Rotation;
                if (j.MotionType != MotionType.Static) j.SetActivationState(true);
                foreach (var s in j.Shapes)
                {
                    s.UpdateWorldBoundingBox(0);
                    if (!_inStep) _world.DynamicTree.Update(s);
                }
            }
        }
        else if (b.KinematicDriven && dt > 0)
        {
            b.KinematicDriven = false;
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
        }

        if (dt <= 0 || b.BodyType != BodyType.Dynamic) return;
        bool pushed = b.PendingForce != Vector3.Zero || b.PendingTorque != Vector3.Zero ||
                      b.PendingAcceleration != Vector3.Zero || b.PendingAngularAcceleration != Vector3.Zero;
        // The body's data straight from its handle (the body object itself stays out of the cache).
        ref var now = ref b.JitterData.Data;
        // Asleep, gravity does not act; a body woken from code since the last step moves in this one (the simulation
        // marks it awake only as it steps), so gravity acts on it from this step on.
        bool woken = b.WakeAsked;
        b.WakeAsked = false;
        if (!pushed && !woken && !now.IsActive) return;
        Vector3 v = now.Velocity, w = now.AngularVelocity;
        if (b.UseGravity) v += b.MaskLinear(Gravity * dt);
        if (pushed)
        {
            v += b.MaskLinear((b.PendingForce / b.Mass + b.PendingAcceleration) * dt);
            w += b.MaskAngular((b.ApplyInverseInertia(b.PendingTorque) + b.PendingAngularAcceleration) * dt);
            b.PendingForce = b.PendingTorque = b.PendingAcceleration = b.PendingAngularAcceleration = Vector3.Zero;
            j.SetActivationState(true);
        }
        if (b.Drag > 0) v *= 1f / (1f + b.Drag * dt);
        if (b.AngularDrag > 0) w *= 1f / (1f + b.AngularDrag * dt);
        w = b.ClampAngular(w);
        // Written to the body's data directly: the property setters would wake a body that is settling down. A fresh
        // reference: waking a body may have moved its data.
        ref var data = ref b.JitterData.Data;
        data.Velocity = v;
        data.AngularVelocity = w;
    }
}
