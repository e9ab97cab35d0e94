using Corvana.Engine;

namespace Virus;

/// <summary>
/// One virus particle: a rigid body with a collider, steered by its <see cref="Homing"/>, <see cref="Roaming"/> and
/// <see cref="RandomRotation"/>. A particle that touches another of at least its own priority joins it for good: it
/// becomes a fixed piece of the other's body and loses its own body and steering.
/// </summary>
public class VirusPart : Behaviour
{
    public RigidBody? body;
    public Homing? homing;
    public Roaming? roaming;
    public RandomRotation? randomRotation;
    /// <summary>How strongly this particle attracts others to attach to it.</summary>
    public int rootPriority;
    /// <summary>Set by the dispenser that made this particle; may be empty.</summary>
    public VirusController? controller;
    /// <summary>Weight of the controller's horizontal movement value on the steering forces.</summary>
    public float MovementFactor = 1f;
    /// <summary>Whether the controller's value still modulates the forces.</summary>
    public bool movementControlled = true;

    protected override void OnStart()
    {
        FindParts();
        Transform.Rotation = Rand.Rotation;
    }

    private void FindParts()
    {
        body = GetBehaviour<RigidBody>();
        homing = GetBehaviour<Homing>();
        roaming = GetBehaviour<Roaming>();
        randomRotation = GetBehaviour<RandomRotation>();
    }

    protected override void OnFrame() => UpdateValues();

    /// <summary>Lets the controller's horizontal movement value strengthen the steering forces.</summary>
    public void UpdateValues()
    {
        if (controller == null || !movementControlled) return;
        float m = controller.movementX * MovementFactor + 1f;
        if (homing != null) homing.forceModifier = m;
        roaming?.SetForceModifier(m);
    }

    public void AttachController(VirusController? controller) => this.controller = controller;

    protected override void OnContactBegin(Contact contact)
    {
        // A part that has already joined another has no body of its own; its root hears the contact through the
        // shared body and decides for the whole group.
        var own = OwnBody;
        if (own == null || contact.OtherBody == null) return;
        var other = contact.OtherBody.Object.GetBehaviour<VirusPart>();
        if (other == null || ReferenceEquals(other, this) || other.rootPriority < rootPriority) return;
        other.rootPriority++;
        AttachTo(other);
    }

    /// <summary>Joins another particle: becomes its child and gives up its own steering and body.</summary>
    public void AttachTo(VirusPart other)
    {
        Transform.SetParent(other.Transform, worldPositionStays: true);
        // Switched off at once (so this body leaves the simulation before the next step and its collider becomes part
        // of the other's body), then removed at the end of the frame, in this order.
        RemoveNow(randomRotation ?? GetBehaviour<RandomRotation>());
        RemoveNow(roaming ?? GetBehaviour<Roaming>());
        RemoveNow(homing ?? GetBehaviour<Homing>());
        RemoveNow(OwnBody);
        randomRotation = null;
        roaming = null;
        homing = null;
        body = null;
    }

    private static void RemoveNow(Behaviour? b)
    {
        if (b == null || b.IsDestroyed) return;
        b.Enabled = false;
        SceneObject.Destroy(b);
    }

    /// <summary>Stops in place: no velocity, no wandering or homing, position frozen (it still spins).</summary>
    public void StopMoving()
    {
        var own = OwnBody;
        var r = roaming ?? GetBehaviour<Roaming>();
        if (r != null) r.Enabled = false;
        var h = homing ?? GetBehaviour<Homing>();
        if (h != null) h.Enabled = false;
        if (own == null) return;
        own.Velocity = System.Numerics.Vector3.Zero;
        own.Constraints |= RigidBodyConstraints.FreezePosition;
    }

    private RigidBody? OwnBody
    {
        get
        {
            var b = body ?? GetBehaviour<RigidBody>();
            return b == null || b.IsDestroyed || !b.Enabled ? null : b;
        }
    }
}
