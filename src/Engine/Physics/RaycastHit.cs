using System.Numerics;

namespace Corvana.Engine;

/// <summary>What a ray cast hit.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }

    /// <summary>The rigid body the collider belongs to, or null for static geometry.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;

    /// <summary>The collider's object.</summary>
    public SceneObject Object => Collider.Object;
    public Transform Transform => Collider.Transform;

    public Vector3 Point { get; }

    /// <summary>Surface normal at the point; zero when the ray started inside the collider.</summary>
    public Vector3 Normal { get; }

    public float Distance { get; }

    public override string ToString() => $"hit {Collider.Object.Name} at {Point} (distance {Distance})";
}
