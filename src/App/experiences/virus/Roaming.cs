/*
 * Pushes the body with the stored force before checking the timer, so a newly drawn force first
 * acts on the next frame.
 */
using System.Numerics;
using Corvana.Engine;

namespace Virus;

/// <summary>Random wandering: a force that changes direction every <see cref="forceUpdateTime"/> seconds, added every frame.</summary>
public class Roaming : Behaviour
{
    public float forceUpdateTime = 1f;
    public Vector3 force;
    public float lastForceChange;
    public float forceModifier = 1f;
    public RigidBody? body;

    protected override void OnStart() => body ??= GetBehaviour<RigidBody>();

    protected override void OnFrame()
    {
        // Looked up again while null, so a body added after start still gets pushed.
        body ??= GetBehaviour<RigidBody>();
        if (body != null && !body.IsDestroyed) body.AddForce(force * forceModifier);
        float now = Time.Elapsed;
        if (now - lastForceChange > forceUpdateTime)
        {
            // Doubling and subtracting 1 lets components go negative: a draw of 0.25 gives -0.5.
            force = new Vector3(2 * Rand.Value - 1, 2 * Rand.Value - 1, 2 * Rand.Value - 1);
            lastForceChange = now;
        }
    }

    public void SetForceModifier(float modifier) => forceModifier = modifier;
}
