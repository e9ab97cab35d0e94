using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Corvana.Engine;

/// <summary>
/// The physics of one game (a Jitter2 world). It steps in the frame loop's fixed step: first it brings the world up to
/// date with the scene (moved transforms, changed colliders and bodies, forces added since the last step), then it steps,
/// then it writes the poses of moving bodies back to their transforms. Contact and trigger callbacks are collected during
/// the step and delivered on the main thread right after it. Nothing is allocated per step once the scene is settled.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>The layer of objects that ray casts pass through by default.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer except <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    private const int CbBegin = 1, CbStay = 2, CbEnd = 4, CbTriggerEnter = 8, CbTriggerStay = 16, CbTriggerExit = 32;
    private static readonly ConcurrentDictionary<Type, int> s_callbackFlags = new();

    private readonly Game _game;
    private readonly World _world;
    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly Dictionary<ulong, ColliderShape> _shapeById = new();
    private readonly Dictionary<ArbiterKey, PairKey> _arbiters = new();
    private readonly Dictionary<PairKey, Pair> _pairs = new();
    private readonly Stack<Pair> _pairPool = new();
    private readonly List<PairKey> _removeKeys = new();
    private readonly List<ArbiterKey> _removeArbiters = new();
    private readonly List<RigidBodyShape> _shapeBuffer = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<Behaviour> _callbackBuffer = new();
    private List<PendingEvent> _events = new();
    private List<PendingEvent> _delivering = new();
    private readonly uint[] _layerMasks = new uint[32];
    private readonly ContactFilter _contactFilter;
    private bool _anyLayerIgnored;
    private readonly Action<Arbiter> _onBegin, _onEnd;
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private int _rayMask;
    private bool _rayTriggers;
    private long _nextSerial;
    private int _stepIndex;
    private bool _inStep;
    private bool _pruneArbiters;
    private bool _disposed;

    private PhysicsWorld(Game game)
    {
        _game = game;
        _world = new World();
        _world.AllowDeactivation = true;
        Array.Fill(_layerMasks, uint.MaxValue);
        _contactFilter = new ContactFilter(this);
        _world.BroadPhaseFilter = _contactFilter;
        _world.NarrowPhaseFilter = new TriggerFilter(this, _world.NarrowPhaseFilter);
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
        _rayFilter = RayFilter;
        Gravity = new Vector3(0, -9.81f, 0);
        game.Loop.FixedStep += Step;
        game.Loop.AfterFixedStep += DeliverEvents;
    }

    /// <summary>The physics world of a game, made on first use.</summary>
    public static PhysicsWorld Of(Game game) => game.GetService(static g => new PhysicsWorld(g));

    /// <summary>The physics world of the game on this thread.</summary>
    public static PhysicsWorld Current => Of(Game.Current);

    /// <summary>Acceleration of every body that uses gravity (default 9.81 down).</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Solver iterations per step (more is stiffer and slower; default 6).</summary>
    public int SolverIterations
    {
        get => _world.SolverIterations.Item1;
        set => _world.SolverIterations = (Math.Max(1, value), _world.SolverIterations.Item2);
    }

    /// <summary>Velocity relaxation iterations after the solver in each step (default 4).</summary>
    public int RelaxationIterations
    {
        get => _world.SolverIterations.Item2;
        set => _world.SolverIterations = (_world.SolverIterations.Item1, Math.Max(0, value));
    }

    /// <summary>
    /// Whether sphere–sphere and sphere–box contacts are computed directly (closest points, exact) instead of through
    /// the general convex test every other pair of shapes goes through. The contacts are the same; they cost a fraction
    /// (default true). Trigger pairs always take the general path.
    /// </summary>
    public bool DirectSphereContacts { get; set; } = true;

    /// <summary>Sub-steps per fixed step (default 1).</summary>
    public int SubstepCount
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Whether bodies that have come to rest stop being simulated until something touches them (default true).</summary>
    public bool AllowSleeping
    {
        get => _world.AllowDeactivation;
        set => _world.AllowDeactivation = value;
    }

    public int BodyCount => _bodies.Count;

    /// <summary>Touching shape pairs the solver works on now.</summary>
    public int ActiveContactCount => _world.RawData.ActiveContacts.Length;

    /// <summary>The enabled colliders, in the order they were enabled.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;
    public int ColliderCount => _colliders.Count;

    /// <summary>Number of fixed steps simulated so far.</summary>
    public int StepCount => _stepIndex;

    // ---- layers ---------------------------------------------------------------------------------

    /// <summary>Makes colliders of two layers pass through each other (or collide again).</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            _layerMasks[layerA] &= ~(1u << layerB);
            _layerMasks[layerB] &= ~(1u << layerA);
        }
        else
        {
            _layerMasks[layerA] |= 1u << layerB;
            _layerMasks[layerB] |= 1u << layerA;
        }
        // The broad phase asks the filter about every candidate pair: it looks at layers only while some ignore others.
        bool anyIgnored = false;
        foreach (var m in _layerMasks) anyIgnored |= m != uint.MaxValue;
        _anyLayerIgnored = anyIgnored;
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (_layerMasks[layerA] & (1u << layerB)) == 0;
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), $"Layer {layer} is not between 0 and 31.");
    }

    private bool LayersCollide(Collider a, Collider b) =>
        (_layerMasks[a.Object.Layer & 31] & (1u << (b.Object.Layer & 31))) != 0;

    // ---- registration ---------------------------------------------------------------------------

    internal void Register(RigidBody b)
    {
        if (b.Registered || _disposed) return;
        b.Registered = true;
        _bodies.Add(b);
        var j = _world.CreateRigidBody();
        j.Tag = b;
        j.Damping = (0f, 0f);
        j.Position = b.Transform.Position;
        j.Orientation = b.Transform.Rotation;
        j.BeginCollide += _onBegin;
        j.EndCollide += _onEnd;
        b.Jitter = j;
        b.SettingsDirty = true;
        b.MassDirty = true;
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
        _bodies.Remove(b);
        foreach (var c in _colliders)
            if (c.Body == b)
            {
                DetachShapes(c);
                c.ShapeDirty = true; // it becomes static geometry or joins a body further up at the next sync
            }
        if (b.Jitter != null)
        {
            var j = b.Jitter;
            b.Jitter = null;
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
        c.Serial = ++_nextSerial;
        c.ShapeDirty = true;
        _colliders.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        DetachShapes(c);
        RemoveStaticBody(c);
        _colliders.Remove(c);
    }

    private void RemoveStaticBody(Collider c)
    {
        if (c.StaticBody == null) return;
        c.StaticBody.BeginCollide -= _onBegin;
        c.StaticBody.EndCollide -= _onEnd;
        if (!_disposed) _world.Remove(c.StaticBody);
        c.StaticBody = null;
    }

    // ---- scene → physics ------------------------------------------------------------------------

    /// <summary>
    /// Brings the physics world up to date with the scene: new, changed and moved colliders and bodies. Runs before every
    /// step and before every ray cast; call it yourself only after moving objects when you query the world directly.
    /// </summary>
    public void SyncTransforms() => Sync(0f);

    private void Sync(float dt)
    {
        for (int i = 0; i < _colliders.Count; i++) SyncCollider(_colliders[i]);
        for (int i = 0; i < _bodies.Count; i++) SyncBody(_bodies[i], dt);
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

    private void SyncCollider(Collider c)
    {
        var body = FindBody(c);
        var t = c.Transform;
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

    private void AttachShapes(Collider c, RigidBody? body)
    {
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
        JVector offset = relPos + Vector3.Transform(c.Center * scale, relRot);
        foreach (var inner in _shapeBuffer)
        {
            var s = new ColliderShape(c, inner, offset, m);
            c.Shapes.Add(s);
            target.AddShape(s, MassInertiaUpdateMode.Preserve);
            _shapeById[s.ShapeId] = s;
        }
        _shapeBuffer.Clear();
        if (body == null) RefreshBounds(c);
        else if (target.MotionType != MotionType.Static) target.SetActivationState(true);
    }

    private void DetachShapes(Collider c)
    {
        if (c.Shapes.Count == 0) { c.Body = null; return; }
        var owner = c.Shapes[0].RigidBody;
        foreach (var s in c.Shapes)
        {
            _shapeById.Remove(s.ShapeId);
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
            if (!_inStep) _world.DynamicTree.Update(s);
        }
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

        var t = b.Transform;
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
        if (!pushed && !j.IsActive) return;
        Vector3 v = j.Velocity, w = j.AngularVelocity;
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
        // Written to the body's data directly: the property setters would wake a body that is settling down.
        ref var data = ref j.Data;
        data.Velocity = v;
        data.AngularVelocity = w;
    }

    // ---- the step -------------------------------------------------------------------------------

    /// <summary>One fixed step: sync, simulate, write back, collect trigger changes.</summary>
    internal void Step(float dt)
    {
        if (_disposed || dt <= 0) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Sync(dt);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        _stepIndex++;
        _inStep = true;
        try
        {
            _world.Step(dt, false);
        }
        finally
        {
            _inStep = false;
        }
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();

        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var j = b.Jitter;
            if (j == null || b.BodyType == BodyType.Static) continue;
            if (!j.IsActive)
            {
                // A body that fell asleep keeps the gravity added before the step (the solver no longer ran for it):
                // asleep is at rest.
                ref var rest = ref j.Data;
                if (b.BodyType == BodyType.Dynamic && (rest.Velocity.LengthSquared() > 0 || rest.AngularVelocity.LengthSquared() > 0))
                    rest.Velocity = rest.AngularVelocity = JVector.Zero;
                continue;
            }
            if (b.MaxAngularVelocity < float.MaxValue)
            {
                Vector3 w = j.AngularVelocity;
                var clamped = b.ClampAngular(w);
                if (clamped != w) j.Data.AngularVelocity = clamped;
            }
            var t = b.Transform;
            t.SetPositionAndRotation(j.Position, j.Orientation);
            b.SyncedVersion = t.Version;
        }
        DetectKinematicTriggers();
        PruneVanishedArbiters();
        CollectPairEvents();
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        LastSyncSeconds = (t1 - t0) / (double)System.Diagnostics.Stopwatch.Frequency;
        LastSimulationSeconds = (t2 - t1) / (double)System.Diagnostics.Stopwatch.Frequency;
        LastWriteBackSeconds = (t3 - t2) / (double)System.Diagnostics.Stopwatch.Frequency;
    }

    /// <summary>Seconds the last step spent bringing the world up to date with the scene.</summary>
    public double LastSyncSeconds { get; private set; }

    /// <summary>Seconds the last step spent in the simulation itself.</summary>
    public double LastSimulationSeconds { get; private set; }

    /// <summary>Seconds the last step spent writing poses back and collecting pair events.</summary>
    public double LastWriteBackSeconds { get; private set; }

    /// <summary>
    /// The simulation never tests a kinematic body against static or other kinematic geometry, but a kinematic body
    /// (or a trigger on one) entering a trigger volume is an event all the same: test those overlaps here.
    /// </summary>
    private void DetectKinematicTriggers()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.BodyType != BodyType.Kinematic || b.Jitter == null) continue;
            foreach (var shape in b.Jitter.Shapes)
            {
                if (shape is not ColliderShape mine) continue;
                var box = mine.WorldBoundingBox;
                _candidates.Clear();
                _world.DynamicTree.Query(_candidates, box);
                foreach (var proxy in _candidates)
                {
                    if (proxy is not ColliderShape other || other.Owner == mine.Owner) continue;
                    if (!mine.Owner.IsTrigger && !other.Owner.IsTrigger) continue;
                    var ob = other.RigidBody;
                    if (ob == null || ob == b.Jitter || ob.MotionType == MotionType.Dynamic) continue; // dynamic pairs are the simulation's
                    if (ob.MotionType == MotionType.Kinematic && mine.Owner.Serial > other.Owner.Serial) continue; // once per pair
                    var pa = b.Jitter.Position; var qa = b.Jitter.Orientation;
                    var pb = ob.Position; var qb = ob.Orientation;
                    if (NarrowPhase.Overlap(mine, other, qa, qb, pa, pb)) TouchTrigger(mine.Owner, other.Owner);
                }
            }
        }
        _candidates.Clear();
    }

    private void CollectPairEvents()
    {
        _removeKeys.Clear();
        foreach (var (key, pair) in _pairs)
        {
            if (pair.Trigger)
            {
                if (pair.LastSeen == _stepIndex)
                {
                    if (pair.Began && WantsAny(pair, CbTriggerStay)) Queue(EventKind.TriggerStay, pair.A, pair.B, default, default, default);
                    pair.Began = true;
                }
                else if (BothResting(pair.A, pair.B))
                {
                    pair.LastSeen = _stepIndex; // sleeping bodies are not tested; they still overlap
                }
                else
                {
                    Queue(EventKind.TriggerExit, pair.A, pair.B, default, default, default);
                    _removeKeys.Add(key);
                }
            }
            else if (pair.Arbiters > 0 && pair.Arbiter != null && WantsAny(pair, CbStay))
            {
                ReadContact(pair.Arbiter, pair.A, out var point, out var normal, out var rel);
                Queue(EventKind.ContactStay, pair.A, pair.B, point, normal, rel);
            }
        }
        foreach (var key in _removeKeys) ReleasePair(key);
        _removeKeys.Clear();
    }

    private static bool BothResting(Collider a, Collider b) => Resting(a) && Resting(b);

    private static bool Resting(Collider c)
    {
        if (c.Shapes.Count == 0) return false;
        var j = c.Shapes[0].RigidBody;
        return j == null || j.MotionType == MotionType.Static || !j.IsActive;
    }

    // ---- contacts -------------------------------------------------------------------------------

    private void OnBeginCollide(Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        if (_arbiters.TryGetValue(key, out var known))
        {
            // Raised for both bodies, or the pair's arbiter was replaced without an end: keep the pair, use the new one.
            if (_pairs.TryGetValue(known, out var existing)) existing.Arbiter = arbiter;
            return;
        }
        if (!_shapeById.TryGetValue(key.Key1, out var s1) || !_shapeById.TryGetValue(key.Key2, out var s2)) return;
        var pk = new PairKey(s1.Owner, s2.Owner);
        _arbiters[key] = pk;
        if (!_pairs.TryGetValue(pk, out var pair))
        {
            pair = RentPair(pk, trigger: false);
            _pairs[pk] = pair;
        }
        pair.Arbiters++;
        pair.Arbiter = arbiter;
        if (pair.Arbiters == 1 && !pair.Began)
        {
            pair.Began = true;
            ReadContact(arbiter, pair.A, out var point, out var normal, out var rel);
            Queue(EventKind.ContactBegin, pair.A, pair.B, point, normal, rel);
        }
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        if (!_arbiters.Remove(key, out var pk)) return;
        if (!_pairs.TryGetValue(pk, out var pair)) return;
        pair.Arbiters--;
        if (pair.Arbiter == arbiter) pair.Arbiter = null;
        if (pair.Arbiters <= 0)
        {
            var va = VelocityOf(pair.A) - VelocityOf(pair.B);
            Queue(EventKind.ContactEnd, pair.A, pair.B, default, default, va);
            ReleasePair(pk);
        }
    }

    /// <summary>
    /// The simulation drops contacts without an end event when bodies or shapes are removed (handled where we remove
    /// them) and may do so when a body changes how it moves. After such a change, pairs whose contacts are gone end
    /// here, and the others keep a contact that is still valid.
    /// </summary>
    private void PruneVanishedArbiters()
    {
        if (!_pruneArbiters) return;
        _pruneArbiters = false;
        if (_arbiters.Count == 0) return;
        _removeArbiters.Clear();
        foreach (var (key, pk) in _arbiters)
        {
            if (_world.GetArbiter(key.Key1, key.Key2, out var live))
            {
                if (_pairs.TryGetValue(pk, out var p)) p.Arbiter = live;
            }
            else
            {
                _removeArbiters.Add(key);
            }
        }
        foreach (var key in _removeArbiters)
        {
            if (!_arbiters.Remove(key, out var pk) || !_pairs.TryGetValue(pk, out var pair)) continue;
            pair.Arbiters--;
            if (pair.Arbiters > 0) continue;
            Queue(EventKind.ContactEnd, pair.A, pair.B, default, default, VelocityOf(pair.A) - VelocityOf(pair.B));
            ReleasePair(pk);
        }
        _removeArbiters.Clear();
    }

    private static Vector3 VelocityOf(Collider c) => c.Body?.Jitter != null ? (Vector3)c.Body.Jitter.Velocity : Vector3.Zero;

    private void ReadContact(Arbiter arbiter, Collider a, out Vector3 point, out Vector3 normal, out Vector3 relative)
    {
        ref var data = ref arbiter.Handle.Data;
        var b1 = arbiter.Body1;
        uint mask = data.UsageMask;
        ref var c = ref data.Contact0;
        if ((mask & 1) == 0)
        {
            if ((mask & 2) != 0) c = ref data.Contact1;
            else if ((mask & 4) != 0) c = ref data.Contact2;
            else if ((mask & 8) != 0) c = ref data.Contact3;
        }
        point = (Vector3)(b1.Position + c.RelativePosition1);
        normal = c.Normal;
        // The normal points towards body 1; turn it towards a.
        bool aIsFirst = _shapeById.TryGetValue(data.Key.Key1, out var s1) && s1.Owner == a;
        if (aIsFirst) normal = -normal;
        relative = VelocityOf(a) - VelocityOf(aIsFirst ? OwnerOf(data.Key.Key2) : OwnerOf(data.Key.Key1));
    }

    private Collider? OwnerOfOrNull(ulong id) => _shapeById.TryGetValue(id, out var s) ? s.Owner : null;
    private Collider OwnerOf(ulong id) => OwnerOfOrNull(id) ?? throw new InvalidOperationException("Unknown shape.");

    internal void TouchTrigger(Collider a, Collider b)
    {
        if (!LayersCollide(a, b)) return;
        var pk = new PairKey(a, b);
        if (!_pairs.TryGetValue(pk, out var pair))
        {
            pair = RentPair(pk, trigger: true);
            _pairs[pk] = pair;
            Queue(EventKind.TriggerEnter, pair.A, pair.B, default, default, default);
        }
        pair.LastSeen = _stepIndex; // the step being simulated
    }

    private Pair RentPair(PairKey key, bool trigger)
    {
        var p = _pairPool.Count > 0 ? _pairPool.Pop() : new Pair();
        p.A = key.A;
        p.B = key.B;
        p.Trigger = trigger;
        p.Arbiters = 0;
        p.Arbiter = null;
        p.Began = false;
        p.LastSeen = 0;
        return p;
    }

    private void ReleasePair(PairKey key)
    {
        if (!_pairs.Remove(key, out var p)) return;
        p.Arbiter = null;
        p.A = p.B = null!;
        _pairPool.Push(p);
    }

    /// <summary>Ends every pair a collider takes part in (its shapes left the world).</summary>
    private void EndPairsOf(Collider c)
    {
        _removeKeys.Clear();
        foreach (var (key, pair) in _pairs)
        {
            if (pair.A != c && pair.B != c) continue;
            if (pair.Trigger) Queue(EventKind.TriggerExit, pair.A, pair.B, default, default, default);
            else if (pair.Began) Queue(EventKind.ContactEnd, pair.A, pair.B, default, default, default);
            _removeKeys.Add(key);
        }
        if (_removeKeys.Count == 0) return;
        _removeArbiters.Clear();
        foreach (var (ak, pk) in _arbiters)
            if (_removeKeys.Contains(pk)) _removeArbiters.Add(ak);
        foreach (var ak in _removeArbiters) _arbiters.Remove(ak);
        _removeArbiters.Clear();
        foreach (var key in _removeKeys) ReleasePair(key);
        _removeKeys.Clear();
    }

    // ---- delivery -------------------------------------------------------------------------------

    private enum EventKind : byte { ContactBegin, ContactStay, ContactEnd, TriggerEnter, TriggerStay, TriggerExit }

    private readonly struct PendingEvent(EventKind kind, Collider a, Collider b, Vector3 point, Vector3 normal, Vector3 relative)
    {
        public readonly EventKind Kind = kind;
        public readonly Collider A = a, B = b;
        public readonly Vector3 Point = point, Normal = normal, Relative = relative;
    }

    private void Queue(EventKind kind, Collider a, Collider b, Vector3 point, Vector3 normal, Vector3 relative) =>
        _events.Add(new PendingEvent(kind, a, b, point, normal, relative));

    private bool WantsAny(Pair p, int flag) => Wants(p.A, flag) || Wants(p.B, flag);

    private static bool Wants(Collider c, int flag)
    {
        // The callbacks the collider's side listens to, cached until its behaviours or its body change.
        var own = c.Object.Behaviours;
        var body = c.Body;
        var bodyList = body != null && body.Object != c.Object ? body.Object.Behaviours : null;
        int key = own.Count * 1000 + (bodyList?.Count ?? 0);
        var last = own.Count > 0 ? own[^1] : null;
        if (key != c.ListenerKey || !ReferenceEquals(last, c.ListenerLast) || !ReferenceEquals(body, c.ListenerBody))
        {
            int f = 0;
            for (int i = 0; i < own.Count; i++) f |= FlagsFor(own[i].GetType());
            if (bodyList != null)
                for (int i = 0; i < bodyList.Count; i++) f |= FlagsFor(bodyList[i].GetType());
            c.ListenerFlags = f;
            c.ListenerKey = key;
            c.ListenerLast = last;
            c.ListenerBody = body;
        }
        return (c.ListenerFlags & flag) != 0;
    }

    private static bool ObjectWants(SceneObject o, int flag)
    {
        var list = o.Behaviours;
        for (int i = 0; i < list.Count; i++)
            if ((FlagsFor(list[i].GetType()) & flag) != 0) return true;
        return false;
    }

    /// <summary>Calls the contact and trigger callbacks collected in the last step, on the main thread.</summary>
    internal void DeliverEvents()
    {
        if (_events.Count == 0) return;
        (_events, _delivering) = (_delivering, _events);
        foreach (var e in _delivering)
        {
            switch (e.Kind)
            {
                case EventKind.ContactBegin:
                case EventKind.ContactStay:
                case EventKind.ContactEnd:
                    var flag = e.Kind == EventKind.ContactBegin ? CbBegin : e.Kind == EventKind.ContactStay ? CbStay : CbEnd;
                    Send(e.A, flag, new Contact(e.A, e.B, e.Point, e.Normal, e.Relative), null);
                    Send(e.B, flag, new Contact(e.B, e.A, e.Point, -e.Normal, -e.Relative), null);
                    break;
                default:
                    var tflag = e.Kind == EventKind.TriggerEnter ? CbTriggerEnter : e.Kind == EventKind.TriggerStay ? CbTriggerStay : CbTriggerExit;
                    Send(e.A, tflag, default, e.B);
                    Send(e.B, tflag, default, e.A);
                    break;
            }
        }
        _delivering.Clear();
    }

    private void Send(Collider self, int flag, Contact contact, Collider? other)
    {
        if (self.IsDestroyed || self.Object.IsDestroyed) return;
        var body = self.Body;
        SendTo(self.Object, flag, contact, other);
        if (body != null && body.Object != self.Object && !body.Object.IsDestroyed) SendTo(body.Object, flag, contact, other);
    }

    private void SendTo(SceneObject o, int flag, Contact contact, Collider? other)
    {
        if (!ObjectWants(o, flag)) return;
        _callbackBuffer.Clear();
        var list = o.Behaviours;
        for (int i = 0; i < list.Count; i++) _callbackBuffer.Add(list[i]);
        for (int i = 0; i < _callbackBuffer.Count; i++)
        {
            var b = _callbackBuffer[i];
            if ((FlagsFor(b.GetType()) & flag) == 0 || !b.IsActiveAndEnabled) continue;
            try
            {
                switch (flag)
                {
                    case CbBegin: b.OnContactBegin(contact); break;
                    case CbStay: b.OnContactStay(contact); break;
                    case CbEnd: b.OnContactEnd(contact); break;
                    case CbTriggerEnter: b.OnTriggerEnter(other!); break;
                    case CbTriggerStay: b.OnTriggerStay(other!); break;
                    case CbTriggerExit: b.OnTriggerExit(other!); break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"Exception in {b.GetType().Name}.{NameOf(flag)} on \"{o.Name}\": {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
            }
        }
        _callbackBuffer.Clear();
    }

    private static string NameOf(int flag) => flag switch
    {
        CbBegin => nameof(Behaviour.OnContactBegin),
        CbStay => nameof(Behaviour.OnContactStay),
        CbEnd => nameof(Behaviour.OnContactEnd),
        CbTriggerEnter => nameof(Behaviour.OnTriggerEnter),
        CbTriggerStay => nameof(Behaviour.OnTriggerStay),
        _ => nameof(Behaviour.OnTriggerExit),
    };

    private static int FlagsFor(Type type) => s_callbackFlags.GetOrAdd(type, static t =>
    {
        int f = 0;
        if (Overrides(t, nameof(Behaviour.OnContactBegin), typeof(Contact))) f |= CbBegin;
        if (Overrides(t, nameof(Behaviour.OnContactStay), typeof(Contact))) f |= CbStay;
        if (Overrides(t, nameof(Behaviour.OnContactEnd), typeof(Contact))) f |= CbEnd;
        if (Overrides(t, nameof(Behaviour.OnTriggerEnter), typeof(Collider))) f |= CbTriggerEnter;
        if (Overrides(t, nameof(Behaviour.OnTriggerStay), typeof(Collider))) f |= CbTriggerStay;
        if (Overrides(t, nameof(Behaviour.OnTriggerExit), typeof(Collider))) f |= CbTriggerExit;
        return f;
    });

    private static bool Overrides(Type t, string method, Type arg)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [arg]);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    // ---- ray casts ------------------------------------------------------------------------------

    /// <summary>The closest collider the ray hits within <paramref name="maxDistance"/> on the layers of the mask.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = true)
    {
        hit = default;
        if (_disposed || !(maxDistance > 0)) return false;
        if (!_inStep) Sync(0f);
        _rayMask = layerMask;
        _rayTriggers = hitTriggers;
        JVector o = ray.Origin, d = ray.Direction;
        bool found = float.IsFinite(maxDistance)
            ? _world.DynamicTree.RayCast(o, d, maxDistance, _rayFilter, null, out var proxy, out var normal, out float lambda)
            : _world.DynamicTree.RayCast(o, d, _rayFilter, null, out proxy, out normal, out lambda);
        if (!found || proxy is not ColliderShape cs) return false;
        hit = new RaycastHit(cs.Owner, ray.GetPoint(lambda), normal, lambda);
        return true;
    }

    /// <summary>Every collider the ray hits, closest first, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = true) =>
        RaycastAll(ray, results, maxDistance, layerMask, hitTriggers, sync: true);

    /// <summary>Many casts in a row (building a navigation grid) sync once before the first.</summary>
    internal int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance, int layerMask, bool hitTriggers, bool sync)
    {
        results.Clear();
        if (_disposed || !(maxDistance > 0)) return 0;
        if (sync && !_inStep) Sync(0f);
        _rayMask = layerMask;
        _rayTriggers = hitTriggers;
        JVector o = ray.Origin, d = ray.Direction;
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, o, d);
        foreach (var proxy in _candidates)
        {
            if (proxy is not ColliderShape cs || !RayFilter(cs)) continue;
            if (!cs.RayCast(o, d, out JVector normal, out float lambda) || lambda > maxDistance) continue;
            // A compound or mesh collider may be hit through several shapes: keep its nearest.
            int existing = results.FindIndex(h => h.Collider == cs.Owner);
            var hit = new RaycastHit(cs.Owner, ray.GetPoint(lambda), normal, lambda);
            if (existing < 0) results.Add(hit);
            else if (lambda < results[existing].Distance) results[existing] = hit;
        }
        _candidates.Clear();
        results.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return results.Count;
    }

    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = true)
    {
        var list = new List<RaycastHit>();
        RaycastAll(ray, list, maxDistance, layerMask, hitTriggers);
        return list.ToArray();
    }

    private bool RayFilter(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape cs && cs.Owner.Registered && (_rayMask & (1 << (cs.Owner.Object.Layer & 31))) != 0 &&
        (_rayTriggers || !cs.Owner.IsTrigger);

    public void Dispose()
    {
        if (_disposed) return;
        _game.Loop.FixedStep -= Step;
        _game.Loop.AfterFixedStep -= DeliverEvents;
        _disposed = true;
        _world.Dispose();
    }

    // ---- filters --------------------------------------------------------------------------------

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
            if (!owner.DirectSphereContacts) return true;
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

    private sealed class Pair
    {
        public Collider A = null!, B = null!;
        public bool Trigger;
        public bool Began;
        public int Arbiters;
        public Arbiter? Arbiter;
        public int LastSeen;
    }

    private readonly struct PairKey : IEquatable<PairKey>
    {
        public PairKey(Collider a, Collider b)
        {
            if (a.Serial <= b.Serial) { A = a; B = b; }
            else { A = b; B = a; }
        }

        public Collider A { get; }
        public Collider B { get; }

        public bool Equals(PairKey other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);
        public override bool Equals(object? obj) => obj is PairKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(A.Serial, B.Serial);
    }
}

/// <summary>Physics queries on the game of the current thread.</summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = PhysicsWorld.IgnoreRaycastLayer;
    public const int DefaultRaycastLayers = PhysicsWorld.DefaultRaycastLayers;
    public const int AllLayers = ~0;

    public static Vector3 Gravity
    {
        get => PhysicsWorld.Current.Gravity;
        set => PhysicsWorld.Current.Gravity = value;
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = true) =>
        PhysicsWorld.Current.Raycast(ray, out hit, maxDistance, layerMask, hitTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        PhysicsWorld.Current.Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = true) =>
        PhysicsWorld.Current.RaycastAll(ray, maxDistance, layerMask, hitTriggers);

    public static int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = true) =>
        PhysicsWorld.Current.RaycastAll(ray, results, maxDistance, layerMask, hitTriggers);

    /// <summary>
    /// The tap ray: from a camera (the main camera unless given) through a screen point in pixels (origin bottom-left)
    /// into the physics scene; the closest hit within the distance on the layers of the mask.
    /// </summary>
    public static bool RaycastFromScreen(Vector2 screenPoint, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, Camera? camera = null)
    {
        hit = default;
        camera ??= Camera.Main;
        return camera != null && PhysicsWorld.Of(camera.Object.Game).Raycast(camera.ScreenPointToRay(screenPoint), out hit, maxDistance, layerMask);
    }

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) =>
        PhysicsWorld.Current.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => PhysicsWorld.Current.GetIgnoreLayerCollision(layerA, layerB);

    /// <summary>Brings the physics world up to date with moved objects (ray casts do this themselves).</summary>
    public static void SyncTransforms() => PhysicsWorld.Current.SyncTransforms();
}
