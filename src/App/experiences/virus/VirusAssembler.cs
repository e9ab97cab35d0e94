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

    /// <summary>The value every key press dispenses with.</summary>
    public const float DispenseValue = 0.2f;

    protected override void OnStart()
    {
        smileDispenser?.SetDispenseParent(virusParts);
        movementXDispenser?.SetDispenseParent(virusParts);
        movementYDispenser?.SetDispenseParent(virusParts);
    }

    protected override void OnFrame()
    {
        if (controller == null) return;
        if (Input.GetKeyDown(Key.A)) smileDispenser?.Dispense(DispenseValue);
        if (Input.GetKeyDown(Key.S)) movementXDispenser?.Dispense(DispenseValue);
        if (Input.GetKeyDown(Key.D)) movementYDispenser?.Dispense(DispenseValue);
    }

    public void Reset() => StageContainer.Empty(virusParts);
}
