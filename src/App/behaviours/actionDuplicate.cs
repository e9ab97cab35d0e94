using System.Collections;
using System.Numerics;
using Corvana.Engine;

namespace Corvana;

#pragma warning disable CS8981 // scenes name this behaviour in lower case

/// <summary>
/// The splitting action: clones its object in place and pushes the two halves apart with opposite forces and the
/// same spin. Both sphere colliders stay off for a second so the halves do not collide while they separate.
/// </summary>
public class actionDuplicate : Behaviour
{
    /// <summary>Strength of the split.</summary>
    public float forceVal;

    /// <summary>How long both halves fly without their sphere colliders.</summary>
    public const float CollidersOffSeconds = 1f;

    public void action()
    {
        var ownCollider = GetBehaviour<SphereCollider>();
        if (ownCollider != null) ownCollider.Enabled = false;

        var clone = SceneObject.Instantiate(Object, Transform.Position, Quaternion.Identity);
        clone.Transform.LocalScale = Transform.LossyScale;
        var cloneCollider = clone.GetBehaviour<SphereCollider>();
        if (cloneCollider != null) cloneCollider.Enabled = false;

        var v = forceVal * Rand.InsideUnitSphere;
        if (GetBehaviour<RigidBody>() is { } body)
        {
            body.AddForce(v);
            body.AddTorque(v);
        }
        if (clone.GetBehaviour<RigidBody>() is { } cloneBody)
        {
            cloneBody.AddForce(-v);
            cloneBody.AddTorque(v);
        }
        StartTask(EnableColliders(cloneCollider, ownCollider));
    }

    private static IEnumerator EnableColliders(SphereCollider? clone, SphereCollider? own)
    {
        yield return Wait.Seconds(CollidersOffSeconds);
        if (clone != null && !clone.IsDestroyed) clone.Enabled = true;
        if (own != null && !own.IsDestroyed) own.Enabled = true;
    }
}
