using Corvana.Engine;

namespace Virus;

internal static class StageContainer
{
    /// <summary>Destroys every child object of a container (the particles are never kept for reuse).</summary>
    public static void Empty(SceneObject? container)
    {
        if (container == null) return;
        foreach (var child in container.Transform.Children.ToArray()) SceneObject.Destroy(child.Object);
    }
}
