using Corvana.Engine;

namespace Virus;

/// <summary>
/// Makes one virus part on demand: a copy of <see cref="virusPart"/>, grown by the dispense value, launched towards
/// <see cref="target2"/> and homing on <see cref="target"/>. A call within <see cref="coolDown"/> seconds of the last
/// dispense does nothing.
/// </summary>
public class VirusPartDispenser : Behaviour
{
    public VirusPart? virusPart;
    /// <summary>The homing target given to each new part.</summary>
    public Transform? target;
    /// <summary>The point the launch force aims at.</summary>
    public Transform? target2;
    public float scaleFactor = 2f;
    public float coolDown = 2f;
    public float lastDispense;
    public SceneObject? dispenseParent;

    /// <summary>The strength of the launch per unit of distance to <see cref="target2"/>.</summary>
    public const float LaunchForcePerUnit = 500f;

    /// <summary>The value of one dispense by hand: a tap on a part or a key press.</summary>
    public const float HandDispenseValue = 0.2f;

    public void Dispense(float value)
    {
        float now = Time.Elapsed;
        if (now < lastDispense + coolDown) return;
        if (virusPart == null || virusPart.IsDestroyed)
        {
            Log.Warning($"\"{Object.Name}\": the part dispenser has no part to copy.");
            return;
        }
        var template = virusPart.Object;
        var part = SceneObject.Instantiate(template, Transform.Position, template.Transform.Rotation);
        part.Transform.LocalScale *= scaleFactor * value + 1f;
        if (dispenseParent != null) part.Transform.SetParent(dispenseParent.Transform, worldPositionStays: true);
        var partBody = part.GetBehaviour<RigidBody>();
        if (partBody != null && target2 != null)
            partBody.AddForce(LaunchForcePerUnit * (target2.Position - part.Transform.Position)); // grows with the distance
        part.GetBehaviour<Homing>()?.SetTarget(target);
        lastDispense = now;
    }

    public void SetTarget(Transform? target) => this.target = target;

    public void SetDispenseParent(SceneObject? parent) => dispenseParent = parent;
}
