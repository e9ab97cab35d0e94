using System.Numerics;

namespace Corvana.Engine;

/// <summary>
/// Triangles with positions, normals and texture coordinates, in the engine's left-handed space. Front faces
/// wind clockwise when seen from the front. Sub-meshes (index ranges) take one material slot each.
/// </summary>
public sealed class Mesh : IAsset
{
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Vector2[] _uvs = [];
    private int[][] _subMeshes = [[]];

    public Mesh(string name = "") => Name = name;

    public Mesh(Vector3[] positions, Vector3[]? normals, Vector2[]? uvs, int[] indices, string name = "")
    {
        Name = name;
        SetData(positions, normals, uvs, indices);
    }

    public Mesh(Vector3[] positions, Vector3[]? normals, Vector2[]? uvs, int[][] subMeshes, string name = "")
    {
        Name = name;
        SetData(positions, normals, uvs, subMeshes);
    }

    public string Name { get; set; }
    public int Version { get; private set; }
    public Vector3[] Positions => _positions;
    public Vector3[] Normals => _normals;
    public Vector2[] Uvs => _uvs;
    public int SubMeshCount => _subMeshes.Length;
    public int[] GetIndices(int subMesh = 0) => _subMeshes[subMesh];
    public int VertexCount => _positions.Length;

    /// <summary>Replaces the texture coordinates (one per vertex).</summary>
    public void SetUvs(Vector2[] uvs)
    {
        if (uvs.Length != _positions.Length) throw new ArgumentException($"There must be one texture coordinate per vertex ({_positions.Length}), not {uvs.Length}.", nameof(uvs));
        _uvs = uvs;
        Version++;
    }

    /// <summary>A copy that can be changed without touching this mesh.</summary>
    public Mesh Copy() => new((Vector3[])_positions.Clone(), (Vector3[])_normals.Clone(), (Vector2[])_uvs.Clone(),
        _subMeshes.Select(static l => (int[])l.Clone()).ToArray(), Name);

    /// <summary>Local bounds (min, max).</summary>
    public (Vector3 Min, Vector3 Max) Bounds { get; private set; }

    /// <summary>Host's GPU copy.</summary>
    internal object? HostHandle;

    public void SetData(Vector3[] positions, Vector3[]? normals, Vector2[]? uvs, int[] indices) =>
        SetData(positions, normals, uvs, [indices]);

    public void SetData(Vector3[] positions, Vector3[]? normals, Vector2[]? uvs, int[][] subMeshes)
    {
        if (normals != null && normals.Length != positions.Length) throw new ArgumentException("There must be one normal per position.", nameof(normals));
        if (uvs != null && uvs.Length != positions.Length) throw new ArgumentException("There must be one texture coordinate per position.", nameof(uvs));
        if (subMeshes.Length == 0) throw new ArgumentException("A mesh needs at least one index list.", nameof(subMeshes));
        foreach (var list in subMeshes)
        {
            if (list.Length % 3 != 0) throw new ArgumentException("Index lists hold whole triangles (a multiple of 3).", nameof(subMeshes));
            foreach (int i in list)
                if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"Index {i} is outside the {positions.Length} positions.", nameof(subMeshes));
        }
        _positions = positions;
        _uvs = uvs ?? new Vector2[positions.Length];
        _subMeshes = subMeshes;
        _normals = normals ?? ComputeNormals(positions, subMeshes);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        Bounds = positions.Length == 0 ? default : (min, max);
        Version++;
    }

    private static Vector3[] ComputeNormals(Vector3[] positions, int[][] subMeshes)
    {
        var n = new Vector3[positions.Length];
        foreach (var list in subMeshes)
            for (int t = 0; t < list.Length; t += 3)
            {
                Vector3 a = positions[list[t]], b = positions[list[t + 1]], c = positions[list[t + 2]];
                // Clockwise front faces in a left-handed space: (b-a) x (c-a) points out of the front.
                var face = Vector3.Cross(b - a, c - a);
                n[list[t]] += face; n[list[t + 1]] += face; n[list[t + 2]] += face;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    // ---- built-in shapes ---------------------------------------------------------------------------

    /// <summary>A mesh from a package's mesh data (normals computed when it has none).</summary>
    public static Mesh FromData(MeshData data) =>
        new(data.Positions,
            data.Normals.Length == data.Positions.Length ? data.Normals : null,
            data.Uvs.Length == data.Positions.Length ? data.Uvs : null,
            data.Indices,
            data.Name);

    /// <summary>A new mesh of a built-in shape.</summary>
    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Primitives.Cube(),
        PrimitiveType.Sphere => Primitives.Sphere(24, 16),
        PrimitiveType.Plane => Primitives.Plane(10, 10),
        PrimitiveType.Quad => Primitives.Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };
}

public enum PrimitiveType { None, Cube, Sphere, Plane, Quad }

/// <summary>Built-in meshes: a unit cube and sphere, a 10×10 plane lying in the local x-z plane facing +Y, a unit quad facing -Z.</summary>
public static class Primitives
{
    public static Mesh Quad()
    {
        Vector3[] p = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)];
        Vector3[] n = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        Vector2[] uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        return new Mesh(p, n, uv, [0, 1, 2, 0, 2, 3], "Quad");
    }

    /// <summary>A plane of <paramref name="size"/> units with (segments+1)² vertices; its texture's top is toward +Z.</summary>
    public static Mesh Plane(float size = 10, int segments = 10)
    {
        int v = segments + 1;
        var p = new Vector3[v * v];
        var n = new Vector3[v * v];
        var uv = new Vector2[v * v];
        for (int z = 0; z < v; z++)
            for (int x = 0; x < v; x++)
            {
                int i = z * v + x;
                float fx = x / (float)segments, fz = z / (float)segments;
                p[i] = new Vector3((fx - 0.5f) * size, 0, (fz - 0.5f) * size);
                n[i] = Vector3.UnitY;
                uv[i] = new Vector2(fx, fz);
            }
        var idx = new int[segments * segments * 6];
        int k = 0;
        for (int z = 0; z < segments; z++)
            for (int x = 0; x < segments; x++)
            {
                int a = z * v + x, b = a + v, c = b + 1, d = a + 1;
                // Seen from above (+Y looking down), clockwise: a, b, c then a, c, d.
                idx[k++] = a; idx[k++] = b; idx[k++] = c;
                idx[k++] = a; idx[k++] = c; idx[k++] = d;
            }
        return new Mesh(p, n, uv, idx, "Plane");
    }

    /// <summary>
    /// A unit cube of 24 vertices, four per face. The faces' vertices are grouped (bottom-left, bottom-right,
    /// top-left, top-right as seen from outside): front (toward -Z) 0 1 2 3; top 8 9 4 5; back 7 6 11 10;
    /// bottom 12 15 13 14; left 16 19 17 18; right 20 23 21 22. Each face shows the whole texture.
    /// </summary>
    public static Mesh Cube()
    {
        var p = new Vector3[24];
        var n = new Vector3[24];
        var uv = new Vector2[24];
        var idx = new List<int>(36);
        void Face(Vector3 normal, Vector3 right, Vector3 up, int bl, int br, int tl, int tr)
        {
            var c = normal * 0.5f;
            p[bl] = c - right * 0.5f - up * 0.5f; uv[bl] = new(0, 0);
            p[br] = c + right * 0.5f - up * 0.5f; uv[br] = new(1, 0);
            p[tl] = c - right * 0.5f + up * 0.5f; uv[tl] = new(0, 1);
            p[tr] = c + right * 0.5f + up * 0.5f; uv[tr] = new(1, 1);
            n[bl] = n[br] = n[tl] = n[tr] = normal;
            // Clockwise seen from outside (left-handed).
            idx.AddRange([bl, tl, tr, bl, tr, br]);
        }
        // "right" and "up" as seen by a viewer looking at each face from outside.
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 0, 1, 2, 3);      // front
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, 8, 9, 4, 5);       // top
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, 7, 6, 11, 10);    // back
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, 12, 15, 13, 14); // bottom
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, 16, 19, 17, 18); // left
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, 20, 23, 21, 22);   // right
        return new Mesh(p, n, uv, idx.ToArray(), "Cube");
    }

    public static Mesh Sphere(int longitude = 24, int latitude = 16)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int y = 0; y <= latitude; y++)
        {
            float v = y / (float)latitude;
            float theta = v * MathF.PI;
            for (int x = 0; x <= longitude; x++)
            {
                float u = x / (float)longitude;
                float phi = u * MathF.PI * 2;
                var dir = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), -MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                p.Add(dir * 0.5f);
                n.Add(dir);
                uv.Add(new Vector2(u, v));
            }
        }
        var idx = new List<int>();
        int row = longitude + 1;
        for (int y = 0; y < latitude; y++)
            for (int x = 0; x < longitude; x++)
            {
                int a = y * row + x, b = a + row, c = b + 1, d = a + 1;
                idx.AddRange([a, c, d, a, b, c]);
            }
        return new Mesh(p.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray(), "Sphere");
    }
}
