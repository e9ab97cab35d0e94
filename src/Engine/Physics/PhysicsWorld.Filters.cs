using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Corvana.Engine;

// The two hooks the simulation calls per candidate pair: layers and direct sphere contacts before the test, triggers after it.
public sealed partial class PhysicsWorld
{
    private readonly ContactFilter _contactFilter;
    private readonly TriggerFilter _triggerFilter;
    private readonly INarrowPhaseFilter? _edgeFilter; // the simulation's own, which the trigger filter passes pairs on to
    private int _triggerShapes;

    /// <summary>
    /// The simulation calls a filter for every candidate pair and every contact it finds: each is installed only while
    /// it has something to do (layers that ignore each other or direct contacts; trigger shapes in the world).
    /// </summary>
    private void UpdateFilters()
    {
        _world.BroadPhaseFilter = _anyLayerIgnored || _directSphereContacts ? _contactFilter : null;
        _world.NarrowPhaseFilter = _triggerShapes > 0 ? _triggerFilter : _edgeFilter;
    }

    /// <summary>Counts the trigger shapes entering (+1) or leaving (-1) the world.</summary>
    private void CountTriggerShapes(int change)
    {
        bool had = _triggerShapes > 0;
        _triggerShapes += change;
        if (had != _triggerShapes > 0) UpdateFilters();
    }

    /// <summary>
    /// Asked about every candidate pair of shapes in each step, before the simulation tests them: drops pairs whose
    /// layers ignore each other, and settles sphere–sphere and sphere–box pairs itself (see
    /// <see cref="DirectSphereContacts"/>). True lets the simulation test the pair.
    /// </summary>
    private sealed class ContactFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not ColliderShape ca || b is not ColliderShape cb) return true;
            if (owner._anyLayerIgnored && !owner.LayersCollide(ca.Owner, cb.Owner)) return false;
            if (!owner._directSphereContacts) return true;
            if ((ca.Kind != ColliderShapeKind.Sphere && cb.Kind != ColliderShapeKind.Sphere) ||
                ca.Kind == ColliderShapeKind.Other || cb.Kind == ColliderShapeKind.Other) return true;
            if (ca.Owner.IsTrigger || cb.Owner.IsTrigger) return true;
            return !owner.DirectContact(ca, cb);
        }
    }

    /// <summary>
    /// The contact of a sphere with a sphere or a box, registered the way the simulation registers its own: the pair in
    /// shape-id order, the normal from the first shape towards the second, a point on each surface. Returns false when
    /// the general test should decide instead (a sphere's centre inside a box, where the way out is not the closest point).
    /// </summary>
    private bool DirectContact(ColliderShape a, ColliderShape b)
    {
        if (b.ShapeId < a.ShapeId) (a, b) = (b, a);
        var ja = a.RigidBody!;
        var jb = b.RigidBody!;
        ref var da = ref ja.Data;
        ref var db = ref jb.Data;
        // The same pairs the simulation skips: both asleep, or neither moved by the solver.
        if ((!da.IsActive && !db.IsActive) || (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic)) return true;
        Quaternion qa = da.Orientation, qb = db.Orientation;
        Vector3 pa = da.Position, pb = db.Position;
        if (a.Kind == ColliderShapeKind.Sphere && b.Kind == ColliderShapeKind.Sphere)
        {
            var ca = pa + Vector3.Transform(a.Translation, qa);
            var cb = pb + Vector3.Transform(b.Translation, qb);
            var d = cb - ca;
            float reach = a.Radius + b.Radius, dist2 = d.LengthSquared();
            if (dist2 >= reach * reach) return true;
            float dist = MathF.Sqrt(dist2);
            var n = dist > 1e-6f ? d / dist : Vector3.UnitY;
            JVector pointA = ca + n * a.Radius, pointB = cb - n * b.Radius, normal = n;
            _world.RegisterContact(a.ShapeId, b.ShapeId, ja, jb, pointA, pointB, normal);
            return true;
        }
        bool boxFirst = a.Kind == ColliderShapeKind.Box;
        var box = boxFirst ? a : b;
        var sphere = boxFirst ? b : a;
        Quaternion qBox = boxFirst ? qa : qb, qSphere = boxFirst ? qb : qa;
        Vector3 pBox = boxFirst ? pa : pb, pSphere = boxFirst ? pb : pa;
        var centre = pSphere + Vector3.Transform(sphere.Translation, qSphere);
        // The sphere's centre in the box's own frame (the body's pose, then the collider's place on the body).
        JVector onBody = Vector3.Transform(centre - pBox, Quaternion.Conjugate(qBox)) - (Vector3)box.Translation;
        JMatrix m = box.Transformation;
        Vector3 local = JVector.TransposedTransform(onBody, m);
        var h = box.HalfSize;
        var closest = Vector3.Clamp(local, -h, h);
        if (closest == local) return false; // the centre is inside the box
        var diff = local - closest;
        float r = sphere.Radius, dist2b = diff.LengthSquared();
        if (dist2b >= r * r) return true;
        var nLocal = diff / MathF.Sqrt(dist2b);
        JVector nj = nLocal, cj = closest, nOnBody, cOnBody;
        JVector.Transform(nj, m, out nOnBody);
        JVector.Transform(cj, m, out cOnBody);
        var nWorld = Vector3.Transform(nOnBody, qBox); // from the box towards the sphere
        var onBox = pBox + Vector3.Transform((Vector3)cOnBody + (Vector3)box.Translation, qBox);
        JVector onSphere = centre - nWorld * r, onBoxJ = onBox;
        JVector n2 = boxFirst ? nWorld : -nWorld;
        if (boxFirst) _world.RegisterContact(a.ShapeId, b.ShapeId, ja, jb, onBoxJ, onSphere, n2);
        else _world.RegisterContact(a.ShapeId, b.ShapeId, ja, jb, onSphere, onBoxJ, n2);
        return true;
    }

    private sealed class TriggerFilter(PhysicsWorld owner, INarrowPhaseFilter? next) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pA, ref JVector pB, ref JVector normal, ref float penetration)
        {
            if (a is ColliderShape ca && b is ColliderShape cb && (ca.Owner.IsTrigger || cb.Owner.IsTrigger))
            {
                owner.TouchTrigger(ca.Owner, cb.Owner);
                return false;
            }
            return next == null || next.Filter(a, b, ref pA, ref pB, ref normal, ref penetration);
        }
    }
}
