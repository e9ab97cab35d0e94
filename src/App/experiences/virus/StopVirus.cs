using Corvana.Engine;

namespace Virus;

/// <summary>A trigger volume that stops every particle entering it where it is (it keeps spinning).</summary>
public class StopVirus : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.Object.GetBehaviourInParent<RigidBody>(includeInactive: true);
        body?.GetBehaviour<VirusPart>()?.StopMoving();
    }
}
