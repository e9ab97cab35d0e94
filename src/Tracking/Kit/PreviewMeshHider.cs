using Corvana.Engine;

namespace Corvana.Tracking;

/// <summary>
/// Removes the target object's own preview mesh (its mesh renderer and mesh filter) when the target becomes
/// active, so only the content below it is drawn.
/// </summary>
public sealed class PreviewMeshHider : Behaviour
{
    protected override void OnEnable()
    {
        foreach (var b in Object.Behaviours.ToArray())
            if (b is MeshRenderer || b.GetType().Name == "MeshFilter") SceneObject.Destroy(b);
    }
}
