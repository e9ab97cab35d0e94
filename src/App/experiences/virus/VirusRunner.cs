using Corvana.Engine;

namespace Virus;

/// <summary>The run stage: owns the container that receives the particles of the timed dispensers below it.</summary>
public class VirusRunner : Behaviour
{
    public SceneObject? virusContainer;
    public VirusController? controller;
    public VirusDispenser[] virusDispensers = [];

    protected override void OnStart()
    {
        virusDispensers = GetBehavioursInChildren<VirusDispenser>().Where(d => d.IsActiveAndEnabled).ToArray();
        foreach (var d in virusDispensers)
        {
            d.AttachController(controller);
            d.SetVirusContainer(virusContainer);
        }
    }

    public void Reset() => StageContainer.Empty(virusContainer);

    public SceneObject? GetVirusContainer() => virusContainer;
}
