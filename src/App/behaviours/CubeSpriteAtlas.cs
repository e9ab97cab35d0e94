using System.Numerics;
using Corvana.Engine;

namespace Corvana;

/// <summary>
/// Maps each face of the standard 24-vertex cube onto one cell of a picture atlas: a 3 × 3 grid of thirds of which
/// the lower two rows hold the six faces.
/// </summary>
public class CubeSpriteAtlas : Behaviour
{
    /// <summary>Texture coordinates of the cube's 24 vertices, four per face.</summary>
    public static readonly Vector2[] Table =
    [
        new(0, 0), new(0.333f, 0), new(0, 0.333f), new(0.333f, 0.333f),
        new(0.334f, 0.333f), new(0.666f, 0.333f), new(1, 0), new(0.667f, 0),
        new(0.334f, 0), new(0.666f, 0), new(1, 0.333f), new(0.667f, 0.333f),
        new(0, 0.334f), new(0, 0.666f), new(0.333f, 0.666f), new(0.333f, 0.334f),
        new(0.334f, 0.334f), new(0.334f, 0.666f), new(0.666f, 0.666f), new(0.666f, 0.334f),
        new(0.667f, 0.334f), new(0.667f, 0.666f), new(1, 0.666f), new(1, 0.334f),
    ];

    protected override void OnStart()
    {
        var mesh = GetBehaviour<MeshRenderer>()?.OwnMesh;
        if (mesh == null)
        {
            Log.Warning($"\"{Object.Name}\": CubeSpriteAtlas has no mesh to map.");
            return;
        }
        if (mesh.VertexCount < Table.Length)
            Log.Warning($"\"{Object.Name}\": CubeSpriteAtlas expects a cube of {Table.Length} vertices; the mesh has {mesh.VertexCount}.");
        var uvs = new Vector2[mesh.VertexCount];
        for (int i = 0; i < Math.Min(uvs.Length, Table.Length); i++) uvs[i] = Table[i];
        mesh.SetUvs(uvs);
    }
}
