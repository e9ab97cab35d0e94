using System.Numerics;
using Corvana.Engine;

namespace Virus;

/// <summary>Random spin: a torque that changes every <see cref="rotationUpdateTime"/> seconds, with a capped turning speed.</summary>
public class RandomRotation : Behaviour
{
    public float rotationUpdateTime = 1f;
    /// <summary>Radians per second.</summary>
    public float maxRotationSpeed = 1f;
    public Vector3 rotation;
    public float lastRotationChange;
    public RigidBody? body;

    protected override void OnStart()
    {
        body ??= GetBehaviour<RigidBody>();
        if (body != null) body.MaxAngularVelocity = maxRotationSpeed;
    }

    protected override void OnFrame()
    {
        if (body != null && !body.IsDestroyed) body.AddTorque(rotation);
        float now = Time.Elapsed;
        if (now - lastRotationChange > rotationUpdateTime)
        {
            // Never negative: the spin always leans the same way.
            rotation = new Vector3(Rand.Value, Rand.Value, Rand.Value);
            lastRotationChange = now;
        }
    }
}
