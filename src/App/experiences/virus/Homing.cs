using System.Numerics;
using Corvana.Engine;

namespace Virus;

/// <summary>Pulls its body towards a target with a force of constant size, every physics step.</summary>
public class Homing : Behaviour
{
    public RigidBody? body;
    /// <summary>Where the body is pulled to; without one nothing happens.</summary>
    public Transform? target;
    public float forceModifier = 1f;
    public float baseForce = 1f;

    protected override void OnStart() => body ??= GetBehaviour<RigidBody>();

    protected override void OnPhysicsStep()
    {
        if (target == null || target.Object.IsDestroyed) return;
        body ??= GetBehaviour<RigidBody>();
        if (body == null || body.IsDestroyed) return;
        var towards = target.Position - Transform.Position;
        if (towards.LengthSquared() < 1e-12f) return; // already there: no direction to pull in
        body.AddForce(Vector3.Normalize(towards) * (baseForce * forceModifier));
    }

    public void SetTarget(Transform? target) => this.target = target;

    public float GetBaseForce() => baseForce;

    public void SetForceModifier(float force) => forceModifier = force;
}
