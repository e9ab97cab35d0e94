using System.Numerics;
using Corvana.Engine;

namespace Virus;

/// <summary>The display stage: takes over the run's particles and pulls them all to <see cref="center"/>.</summary>
public class VirusDisplay : Behaviour
{
    public Transform? center;
    public SceneObject? virusContainer;
    public float attractionForce = 10f;

    // Runs once, the first time the display becomes active; later activations do not repeat it.
    protected override void OnStart() => AttractToDisplay();

    /// <summary>Moves every child of <paramref name="from"/> into this display's container, last child first.</summary>
    public void SetViruses(SceneObject? from)
    {
        if (from == null || virusContainer == null) return;
        var children = from.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) children[i].SetParent(virusContainer.Transform, worldPositionStays: true);
    }

    /// <summary>Ends the controller's steering of every particle and sends it to the centre with the attraction force.</summary>
    public void AttractToDisplay()
    {
        if (virusContainer == null) return;
        foreach (var homing in virusContainer.GetBehavioursInChildren<Homing>(includeInactive: true))
        {
            if (homing.Object == virusContainer) continue;
            var part = homing.GetBehaviour<VirusPart>();
            if (part == null)
            {
                Log.Info("Skipping");
                continue;
            }
            part.movementControlled = false;
            var body = part.body ?? part.GetBehaviour<RigidBody>();
            if (body != null) body.Velocity = Vector3.Zero;
            homing.SetTarget(center);
            homing.forceModifier = attractionForce;
            homing.Enabled = true;
            var roaming = part.roaming ?? part.GetBehaviour<Roaming>();
            if (roaming != null) roaming.Enabled = false;
        }
    }

    public void Reset() => StageContainer.Empty(virusContainer);
}
