using Corvana.Engine;

namespace Virus;

/// <summary>The assembly stage: the A, S and D keys dispense parts from its three part dispensers into <see cref="virusParts"/>.</summary>
public class VirusAssembler : Behaviour
{
    public VirusController? controller;
    public VirusPartDispenser? smileDispenser;
    public VirusPartDispenser? movementXDispenser;
    public VirusPartDispenser? movementYDispenser;
    /// <summary>Receives the assembled parts.</summary>
    public SceneObject? virusParts;

    protected override void OnStart()
    {
        foreach (var dispenser in new[] { smileDispenser, movementXDispenser, movementYDispenser }) dispenser?.SetDispenseParent(virusParts);
    }

    protected override void OnFrame()
    {
        if (controller == null) return;
        if (Input.GetKeyDown(Key.A)) smileDispenser?.Dispense(VirusPartDispenser.HandDispenseValue);
        if (Input.GetKeyDown(Key.S)) movementXDispenser?.Dispense(VirusPartDispenser.HandDispenseValue);
        if (Input.GetKeyDown(Key.D)) movementYDispenser?.Dispense(VirusPartDispenser.HandDispenseValue);
    }

    public void Reset() => StageContainer.Empty(virusParts);
}
