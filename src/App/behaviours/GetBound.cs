using Corvana.Engine;

namespace Corvana;

/// <summary>Logs the world size of its object's renderer at start.</summary>
public class GetBound : Behaviour
{
    protected override void OnStart()
    {
        var renderer = GetBehaviour<MeshRenderer>();
        if (renderer == null) return;
        var (min, max) = renderer.WorldBounds;
        Log.Info("SIZE: " + LogText.Format(max - min));
    }
}
