using System.Numerics;

namespace Corvana.Engine;

/// <summary>
/// A touch between two colliders, seen from one side: <see cref="Collider"/> is this side's collider,
/// <see cref="OtherCollider"/> the one it touches. Handed to <see cref="Behaviour.OnContactBegin"/>,
/// <see cref="Behaviour.OnContactStay"/> and <see cref="Behaviour.OnContactEnd"/>.
/// </summary>
public readonly struct Contact
{
    /// <summary>This side's collider.</summary>
    public Collider Collider { get; internal init; }

    /// <summary>The collider touched.</summary>
    public Collider OtherCollider { get; internal init; }

    /// <summary>The body of the other collider; null when it is static geometry.</summary>
    public RigidBody? OtherBody => OtherCollider.AttachedRigidBody;

    /// <summary>The object of the other body, or of the other collider when it has no body.</summary>
    public SceneObject OtherObject => OtherBody?.Object ?? OtherCollider.Object;

    /// <summary>A point of the touch in world space (zero for an ended contact).</summary>
    public Vector3 Point { get; internal init; }

    /// <summary>Unit normal pointing from the other collider towards this one (zero for an ended contact).</summary>
    public Vector3 Normal { get; internal init; }

    /// <summary>Velocity of this side relative to the other at the moment of the event.</summary>
    public Vector3 RelativeVelocity { get; internal init; }

    /// <summary>The same touch seen from the other side.</summary>
    internal Contact Reversed => new()
    {
        Collider = OtherCollider,
        OtherCollider = Collider,
        Point = Point,
        Normal = -Normal,
        RelativeVelocity = -RelativeVelocity,
    };

    public override string ToString() => $"{Collider.Object.Name} touches {OtherCollider.Object.Name}";
}

/// <summary>How a collider takes part in navigation meshes built from static geometry.</summary>
public enum NavigationArea
{
    /// <summary>Not part of navigation.</summary>
    None,
    /// <summary>Agents may walk on its top.</summary>
    Walkable,
    /// <summary>Agents walk around it.</summary>
    Obstacle,
}
