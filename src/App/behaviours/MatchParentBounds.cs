/*
 * Finds both renderers once at start and keeps them in fields, from which match reads the current
 * meshes each time it logs.
 */
using Corvana.Engine;

namespace Corvana;

/// <summary>Logs its mesh's bounds beside those of the nearest mesh on itself or its ancestors; changes nothing.</summary>
public class MatchParentBounds : Behaviour
{
    public MeshRenderer? m_ParentMesh;
    public MeshRenderer? m_OwnMesh;

    protected override void OnStart()
    {
        m_ParentMesh = GetBehaviourInParent<MeshRenderer>(includeInactive: true);
        m_OwnMesh = GetBehaviour<MeshRenderer>();
        match();
    }

    public void match()
    {
        if (m_ParentMesh?.ActiveMesh is { } parent && m_OwnMesh?.ActiveMesh is { } own)
            Log.Info("Match " + Describe(own) + " to " + Describe(parent));
        else
            Log.Warning($"No meshrendere found on object or parent. ({Object.Name})");
    }

    private static string Describe(Mesh mesh)
    {
        var (min, max) = mesh.Bounds;
        // Extents are half the size: bounds from (0, 0, 0) to (2, 4, 6) give centre and extents
        // both (1.00, 2.00, 3.00).
        return $"Center: {LogText.Format((min + max) / 2)}, Extents: {LogText.Format((max - min) / 2)}";
    }
}
