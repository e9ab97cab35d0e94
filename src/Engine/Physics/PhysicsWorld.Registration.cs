/*
 * Registering a body creates its Jitter body at once, while registering a collider only marks it
 * dirty; its shapes are built when the next Sync reaches AttachShapes. That method puts them on
 * the body FindBody chose or, without one, on a static Jitter body the collider keeps for itself.
 * DetachShapes undoes this and has to run before a rebuild, since AttachShapes only adds to the
 * collider's shape list. Both register paths leave flags and counters behind (MassDirty,
 * _bodyRegistrations, _loneStale) that tell Sync what to redo.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Corvana.Engine;

// Bodies and colliders entering and leaving the world, and the simulation shapes built for each collider.
public sealed partial class PhysicsWorld
{
    private readonly Dictionary<ulong, ColliderShape> _shapeById = new();
    private int _bodyRegistrations; // bodies entering or leaving the world, so colliders look for theirs again
    /// <summary>
    /// Sync packs the game's behaviour change count into the high 32 bits and _bodyRegistrations
    /// into the low 32, so 3 and 5 give 0x300000005. A collider holding a different key searches
    /// for its body again.
    /// </summary>
    private long _bodySearchKey;
    private readonly List<RigidBodyShape> _shapeBuffer = new();
    private readonly Action<Arbiter> _onBegin, _onEnd;
    /// <summary>
    /// Incremented before use, so serials start at 1, and a collider registered again gets a higher
    /// one. DetectKinematicTriggers compares them to handle a kinematic pair once.
    /// </summary>
    private long _nextSerial;

    internal void Register(RigidBody b)
    {
        if (b.Registered || _disposed) return;
        b.Registered = true;
        _bodyRegistrations++;
        _bodies.Add(b);
        var j = _world.CreateRigidBody();
        j.Tag = b;
        // SyncBody applies Drag and AngularDrag itself, so damping here would slow the body twice.
        j.Damping = (0f, 0f);
        j.Position = b.Transform.Position;
        j.Orientation = b.Transform.Rotation;
        j.BeginCollide += _onBegin;
        j.EndCollide += _onEnd;
        b.Jitter = j;
        b.JitterData = j.Handle;
        b.OwnTransform = b.Transform;
        b.SettingsDirty = true;
        b.MassDirty = true;
        // The pose was just copied, so the first SyncBody must not take it for a move.
        b.SyncedVersion = b.Transform.Version;
        ApplySettings(b);
        if (b.BodyType != BodyType.Static)
        {
            j.Velocity = b.MaskLinear(b.StoredVelocity);
            j.AngularVelocity = b.MaskAngular(b.StoredAngularVelocity);
        }
        // Colliders on this object and below it move onto the new body at the next sync (they look for their body every step).
    }

    internal void Unregister(RigidBody b)
    {
        if (!b.Registered) return;
        b.Registered = false;
        _bodyRegistrations++;
        _bodies.Remove(b);
        foreach (var c in _colliders)
            if (c.Body == b)
            {
                // Done while the Jitter body is still in the world, because the shapes are removed
                // from it one by one.
                DetachShapes(c);
                c.ShapeDirty = true; // it becomes static geometry or joins a body further up at the next sync
            }
        if (b.Jitter != null)
        {
            var j = b.Jitter;
            b.Jitter = null;
            b.JitterData = default;
            // Keep what the body was doing, so enabling it again resumes.
            if (b.BodyType != BodyType.Static && !_disposed)
            {
                var v = (Vector3)j.Velocity;
                var w = (Vector3)j.AngularVelocity;
                b.Velocity = v;
                b.AngularVelocity = w;
            }
            j.BeginCollide -= _onBegin;
            j.EndCollide -= _onEnd;
            if (!_disposed) _world.Remove(j);
        }
    }

    internal void Register(Collider c)
    {
        if (c.Registered || _disposed) return;
        c.Registered = true;
        c.OwnTransform = c.Transform;
        c.Serial = ++_nextSerial;
        c.ShapeDirty = true;
        _colliders.Add(c);
        _loneStale = true;
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        // Shapes go first, as they may sit on the static body removed next.
        DetachShapes(c);
        RemoveStaticBody(c);
        _colliders.Remove(c);
        _loneStale = true;
    }

    private void RemoveStaticBody(Collider c)
    {
        if (c.StaticBody == null) return;
        c.StaticBody.BeginCollide -= _onBegin;
        c.StaticBody.EndCollide -= _onEnd;
        if (!_disposed) _world.Remove(c.StaticBody);
        c.StaticBody = null;
    }

    private void AttachShapes(Collider c, RigidBody? body)
    {
        // Cleared before building, so a collider whose shapes fail is not retried on each sync,
        // only after another change.
        c.ShapeDirty = false;
        var t = c.Transform;
        var scale = t.LossyScale;
        c.BuiltScale = scale;
        _shapeBuffer.Clear();
        try
        {
            c.BuildShapes(scale, _shapeBuffer);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            Log.Error($"Collider on \"{c.Object.Name}\" has no usable shape: {ex.Message}");
            _shapeBuffer.Clear();
        }
        if (_shapeBuffer.Count == 0)
        {
            // Recorded even without shapes; otherwise SyncColliderShape would see a different body
            // each time and rebuild.
            c.Body = body;
            return;
        }

        JBody target;
        Vector3 relPos = Vector3.Zero;
        Quaternion relRot = Quaternion.Identity;
        if (body != null && body.Jitter != null)
        {
            RemoveStaticBody(c); // it was static geometry until now
            target = body.Jitter;
            if (body.Object != c.Object) RelativePose(c, body, out relPos, out relRot);
            body.MassDirty = true;
        }
        else
        {
            body = null;
            if (c.StaticBody == null)
            {
                var sb = _world.CreateRigidBody();
                sb.Tag = c;
                sb.MotionType = MotionType.Static;
                sb.BeginCollide += _onBegin;
                sb.EndCollide += _onEnd;
                c.StaticBody = sb;
            }
            target = c.StaticBody;
            target.Position = t.Position;
            target.Orientation = t.Rotation;
        }
        c.Body = body;
        c.RelativePosition = relPos;
        c.RelativeRotation = relRot;
        JMatrix m = JMatrix.CreateFromQuaternion(relRot);
        // Center is scaled, then rotated, then shifted: center (0,1,0), scale 2, no rotation and
        // relPos (3,0,0) give (3,2,0).
        JVector offset = relPos + Vector3.Transform(c.Center * scale, relRot);
        foreach (var inner in _shapeBuffer)
        {
            var s = ColliderShape.Create(c, inner, offset, m);
            c.Shapes.Add(s);
            // Preserve leaves mass alone; for a dynamic body, MassDirty makes SyncBody compute it
            // once after all shapes are on.
            target.AddShape(s, MassInertiaUpdateMode.Preserve);
            _shapeById[s.ShapeId] = s;
            if (s.BuiltAsTrigger) CountTriggerShapes(+1);
        }
        _shapeBuffer.Clear();
        if (body == null) RefreshBounds(c);
        else if (target.MotionType != MotionType.Static) target.SetActivationState(true);
    }

    private void DetachShapes(Collider c)
    {
        StopRiding(c);
        if (c.Shapes.Count == 0) { c.Body = null; return; }
        // Read before the loop, since removing a shape unlinks it from its body, which still has
        // to be woken below.
        var owner = c.Shapes[0].RigidBody;
        foreach (var s in c.Shapes)
        {
            _shapeById.Remove(s.ShapeId);
            if (s.BuiltAsTrigger) CountTriggerShapes(-1);
            if (s.RigidBody != null && !_disposed) s.RigidBody.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.Shapes.Clear();
        if (c.Body != null) c.Body.MassDirty = true;
        c.Body = null;
        EndPairsOf(c);
        if (owner != null && owner.MotionType != MotionType.Static && !_disposed) owner.SetActivationState(true);
    }

    private void RefreshBounds(Collider c)
    {
        foreach (var s in c.Shapes)
        {
            s.UpdateWorldBoundingBox(0);
            // The tree is left alone while the simulation is stepping.
            if (!_inStep) _world.DynamicTree.Update(s);
        }
    }
}
