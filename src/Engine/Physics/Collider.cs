using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Corvana.Engine;

/// <summary>
/// The physical shape of a scene object. A collider belongs to the nearest enabled <see cref="RigidBody"/> on its own
/// object or an ancestor (several colliders make one compound body); without one it is static geometry that follows its
/// transform. A trigger collider reports <see cref="Behaviour.OnTriggerEnter"/>/<see cref="Behaviour.OnTriggerExit"/>
/// instead of pushing bodies apart. Its layer is its object's layer.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;
    private Vector3 _center;

    // Set by the physics world.
    internal readonly List<ColliderShape> Shapes = new(1);
    internal RigidBody? Body;            // attached body, null when static
    internal Jitter2.Dynamics.RigidBody? StaticBody; // own static body when there is no rigid body
    internal bool Registered;
    internal bool ShapeDirty = true;
    internal int SyncedVersion = -1;
    internal Vector3 BuiltScale = new(float.NaN);
    internal Vector3 RelativePosition;
    internal Quaternion RelativeRotation = Quaternion.Identity;
    internal long Serial;
    internal Transform OwnTransform = null!; // this object's transform, kept at hand for the sync
    internal long BodySearchKey = -1; // what the search for its body depended on when it last ran
    internal bool Riding; // on its own object's body and settled: its body's sync looks at it, the collider pass does not
    internal int ListenerFlags, ListenerAt = -1; // the callbacks its side listens to, as of Game.BehaviourListChanges
    internal RigidBody? ListenerBody;

    /// <summary>Triggers detect overlaps and report them; they never push.</summary>
    [SceneField]
    public bool IsTrigger
    {
        get => _isTrigger;
        set => SetShapeField(ref _isTrigger, value);
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    [SceneField]
    public Vector3 Center
    {
        get => _center;
        set => SetShapeField(ref _center, value);
    }

    /// <summary>Whether navigation meshes built from static geometry walk on it, around it, or ignore it.</summary>
    [SceneField]
    public NavigationArea Navigation { get; set; }

    /// <summary>The rigid body this collider moves with, or null for static geometry.</summary>
    public RigidBody? AttachedRigidBody => Body;

    /// <summary>World-space bounding box of the collider (valid while it is enabled).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            PhysicsWorld.Of(Object.Game).SyncTransforms();
            return BoundsNow;
        }
    }

    /// <summary>The bounds as the physics world has them now, without syncing first.</summary>
    internal (Vector3 Min, Vector3 Max) BoundsNow
    {
        get
        {
            if (Shapes.Count == 0) return (Transform.Position, Transform.Position);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var s in Shapes)
            {
                s.UpdateWorldBoundingBox(0);
                var box = s.WorldBoundingBox;
                min = Vector3.Min(min, (Vector3)box.Min);
                max = Vector3.Max(max, (Vector3)box.Max);
            }
            return (min, max);
        }
    }

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!Registered) return false;
        PhysicsWorld.Of(Object.Game).SyncTransforms();
        bool found = false;
        float best = maxDistance;
        JVector o = ray.Origin, d = ray.Direction;
        foreach (var s in Shapes)
        {
            s.UpdateWorldBoundingBox(0);
            if (s.RayCast(o, d, out JVector n, out float lambda) && lambda <= best)
            {
                best = lambda;
                hit = new RaycastHit(this, ray.GetPoint(lambda), n, lambda);
                found = true;
            }
        }
        return found;
    }

    /// <summary>Rebuild the shape on the next physics sync (size, centre or trigger flag changed).</summary>
    protected void Invalidate()
    {
        ShapeDirty = true;
        if (Riding) PhysicsWorld.Of(Object.Game).StopRiding(this);
    }

    /// <summary>Sets a field the shape is built from, rebuilding the shape only when the value changes.</summary>
    protected void SetShapeField<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Invalidate();
    }

    /// <summary>The Jitter shapes of this collider in the space of its body, already scaled.</summary>
    internal abstract void BuildShapes(Vector3 scale, List<RigidBodyShape> into);

    /// <summary>Static-only colliders (meshes) never join a moving body.</summary>
    internal virtual bool StaticOnly => false;

    /// <summary>True when what the shape is built from changed outside the collider (a mesh was edited).</summary>
    internal virtual bool SourceChanged => false;

    protected internal override void OnEnable() => PhysicsWorld.Of(Object.Game).Register(this);
    protected internal override void OnDisable() => PhysicsWorld.Of(Object.Game).Unregister(this);

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    [SceneField]
    public Vector3 Size
    {
        get => _size;
        set => SetShapeField(ref _size, value);
    }

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var s = Vector3.Abs(_size * scale);
        into.Add(new BoxShape(MathF.Max(s.X, 1e-4f), MathF.Max(s.Y, 1e-4f), MathF.Max(s.Z, 1e-4f)));
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; the largest scale axis scales it.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    [SceneField]
    public float Radius
    {
        get => _radius;
        set => SetShapeField(ref _radius, value);
    }

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into) =>
        into.Add(new SphereShape(MathF.Max(MathF.Abs(_radius) * MaxAbs(scale), 1e-4f)));
}

/// <summary>A capsule standing along the local Y axis: total <see cref="Height"/> including both round ends.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    [SceneField]
    public float Radius
    {
        get => _radius;
        set => SetShapeField(ref _radius, value);
    }

    [SceneField]
    public float Height
    {
        get => _height;
        set => SetShapeField(ref _height, value);
    }

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        float r = MathF.Max(MathF.Abs(_radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)), 1e-4f);
        float h = MathF.Abs(_height * scale.Y);
        into.Add(new CapsuleShape(r, MathF.Max(h - 2 * r, 1e-4f)));
    }
}

/// <summary>
/// Static triangle geometry (floors, walls, terrain) in the object's local space. It never joins a moving body. The
/// triangles come from <see cref="Vertices"/> and <see cref="Triangles"/>, else from <see cref="Mesh"/>, else from the
/// mesh the object's <see cref="MeshRenderer"/> draws; a changed mesh is taken up at the next physics sync.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _triangles = [];
    private Mesh? _mesh;
    private Mesh? _builtFrom;
    private int _builtVersion = -1;

    /// <summary>A mesh to take the triangles from when no vertices are given.</summary>
    [SceneField]
    public Mesh? Mesh
    {
        get => _mesh;
        set { _mesh = value; Invalidate(); }
    }

    private Mesh? SourceMesh => _vertices.Length > 0 ? null : _mesh ?? GetBehaviour<MeshRenderer>()?.ActiveMesh;

    internal override bool SourceChanged
    {
        get
        {
            var m = SourceMesh;
            return m != _builtFrom || (m != null && m.Version != _builtVersion);
        }
    }

    /// <summary>Vertices in local space.</summary>
    [SceneField]
    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? []; Invalidate(); }
    }

    /// <summary>Three vertex indices per triangle.</summary>
    [SceneField]
    public int[] Triangles
    {
        get => _triangles;
        set { _triangles = value ?? []; Invalidate(); }
    }

    public void SetMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangles need three indices each.", nameof(triangles));
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Triangle index {i} is outside the {vertices.Length} vertices.", nameof(triangles));
        _vertices = vertices.ToArray();
        _triangles = triangles.ToArray();
        Invalidate();
    }

    internal override bool StaticOnly => true;

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var mesh = SourceMesh;
        _builtFrom = mesh;
        _builtVersion = mesh?.Version ?? -1;
        var vertices = _vertices;
        var triangles = _triangles;
        if (mesh != null)
        {
            vertices = mesh.Positions;
            triangles = mesh.SubMeshCount == 1 ? mesh.GetIndices(0) : Enumerable.Range(0, mesh.SubMeshCount).SelectMany(mesh.GetIndices).ToArray();
        }
        if (triangles.Length < 3) return;
        var tris = new List<JTriangle>(triangles.Length / 3);
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length) continue;
            Vector3 va = vertices[a] * scale, vb = vertices[b] * scale, vc = vertices[c] * scale;
            if (Vector3.Cross(vb - va, vc - va).LengthSquared() < 1e-12f) continue; // degenerate
            tris.Add(new JTriangle(va, vb, vc));
        }
        if (tris.Count == 0) return;
        var triangleMesh = new TriangleMesh(tris, false);
        for (int i = 0; i < tris.Count; i++) into.Add(new TriangleShape(triangleMesh, i));
    }
}

/// <summary>
/// A Jitter shape that knows its collider: the collider's shape placed on its body. Spheres and boxes answer the
/// simulation's questions (support points, bounds) themselves, as the plain shapes do, so the general contact test
/// costs no more for them than for a bare sphere or box; other shapes, turned boxes and the mass properties go through
/// Jitter's own transformed shape.
/// </summary>
internal abstract class ColliderShape : RigidBodyShape
{
    private readonly RigidBodyShape _inner;
    private TransformedShape? _placed;
    private JMatrix _turn;
    protected JVector Offset;

    protected ColliderShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    {
        Owner = owner;
        BuiltAsTrigger = owner.IsTrigger;
        _inner = inner;
        Offset = translation;
        Transformation = rotation;
    }

    /// <summary>
    /// The plain shape placed on the body by Jitter, made when first needed (the mass properties; everything for
    /// other shapes), so the shapes the simulation reads on every step lie close together.
    /// </summary>
    protected TransformedShape Placed => _placed ??= new TransformedShape(_inner, Offset, _turn);

    /// <summary>The shape for a plain Jitter shape of a collider, placed on the body at the offset and turn given.</summary>
    public static ColliderShape Create(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation) => inner switch
    {
        SphereShape sphere => new SphereColliderShape(owner, sphere, translation, rotation),
        BoxShape box => new BoxColliderShape(owner, box, translation, rotation),
        _ => new PlacedColliderShape(owner, inner, translation, rotation),
    };

    public Collider Owner { get; }

    /// <summary>Whether the collider was a trigger when this shape was built (a change builds new shapes).</summary>
    public bool BuiltAsTrigger { get; }

    /// <summary>Spheres and boxes touch through a direct test; other shapes through the general convex one.</summary>
    public ColliderShapeKind Kind { get; protected init; }

    /// <summary>The sphere's radius (spheres only; a changed size builds a new shape).</summary>
    public float Radius { get; protected init; }

    /// <summary>Half the box's size (boxes only).</summary>
    public Vector3 HalfSize { get; protected init; }

    /// <summary>Where the collider's shape sits on its body.</summary>
    public JVector Translation
    {
        get => Offset;
        set
        {
            Offset = value;
            if (_placed != null) _placed.Translation = value;
        }
    }

    /// <summary>How the collider's shape is turned on its body.</summary>
    public JMatrix Transformation
    {
        get => _turn;
        set
        {
            _turn = value;
            Turned = !value.Equals(JMatrix.Identity);
            if (_placed != null) _placed.Transformation = value;
        }
    }

    /// <summary>Whether the shape is turned on its body (not the identity).</summary>
    protected bool Turned { get; private set; }

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass) =>
        Placed.CalculateMassInertia(out inertia, out com, out mass);
}

internal sealed class SphereColliderShape : ColliderShape
{
    public SphereColliderShape(Collider owner, SphereShape sphere, JVector translation, JMatrix rotation)
        : base(owner, sphere, translation, rotation)
    {
        Kind = ColliderShapeKind.Sphere;
        Radius = sphere.Radius;
    }

    // A sphere's farthest point along a direction does not depend on how it is turned.
    public override void SupportMap(in JVector direction, out JVector result) =>
        result = JVector.Normalize(direction) * Radius + Offset;

    public override void GetCenter(out JVector point) => point = Offset;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        JVector centre = position + JVector.Transform(Offset, orientation);
        var r = new JVector(Radius);
        box = new JBoundingBox(centre - r, centre + r);
    }
}

internal sealed class BoxColliderShape : ColliderShape
{
    private readonly BoxShape _box;

    public BoxColliderShape(Collider owner, BoxShape box, JVector translation, JMatrix rotation)
        : base(owner, box, translation, rotation)
    {
        _box = box;
        Kind = ColliderShapeKind.Box;
        HalfSize = (Vector3)box.Size * 0.5f;
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        if (Turned)
        {
            Placed.SupportMap(direction, out result);
            return;
        }
        var h = HalfSize;
        result = new JVector(MathF.CopySign(h.X, direction.X), MathF.CopySign(h.Y, direction.Y), MathF.CopySign(h.Z, direction.Z)) + Offset;
    }

    public override void GetCenter(out JVector point) => point = Offset;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        if (Turned) Placed.CalculateBoundingBox(orientation, position, out box);
        else _box.CalculateBoundingBox(orientation, position + JVector.Transform(Offset, orientation), out box);
    }
}

/// <summary>Capsules and triangles: everything through Jitter's transformed shape.</summary>
internal sealed class PlacedColliderShape : ColliderShape
{
    public PlacedColliderShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
        : base(owner, inner, translation, rotation)
    {
    }

    public override void SupportMap(in JVector direction, out JVector result) => Placed.SupportMap(direction, out result);
    public override void GetCenter(out JVector point) => Placed.GetCenter(out point);

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box) =>
        Placed.CalculateBoundingBox(orientation, position, out box);
}

internal enum ColliderShapeKind : byte { Other, Sphere, Box }
