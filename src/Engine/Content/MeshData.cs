using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;

namespace Corvana.Engine;

/// <summary>
/// A triangle mesh as plain data: positions, optional normals and texture coordinates (one per vertex) and triangle
/// indices (three per triangle, clockwise seen from the front, as the engine's left-handed space expects).
/// <para>
/// Package mesh format ("mesh" assets), little-endian:
/// <c>"CMSH"</c>, uint32 version (1), uint32 vertex count V, uint32 index count I, uint32 flags (1: normals, 2: uvs),
/// uint32 name length N, N bytes of UTF-8 name, then float32 positions [3V], normals [3V] if flagged, uvs [2V] if
/// flagged, and uint32 indices [I]. Every index must be below V and I a multiple of 3.
/// </para>
/// </summary>
public sealed class MeshData : IAsset
{
    public const uint FormatVersion = 1;
    private static ReadOnlySpan<byte> Magic => "CMSH"u8;

    public string Name { get; set; } = "";
    public Vector3[] Positions { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] Uvs { get; set; } = [];
    public int[] Indices { get; set; } = [];

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    static MeshData() => ContentPackage.RegisterBuiltInLoaders();

    /// <summary>The smallest box holding every position (zero size for an empty mesh).</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Positions.Length == 0) return (Vector3.Zero, Vector3.Zero);
        Vector3 min = Positions[0], max = Positions[0];
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>Sets smooth per-vertex normals from the triangles (area-weighted face normals, clockwise front).</summary>
    public void ComputeNormals()
    {
        var n = new Vector3[Positions.Length];
        for (int i = 0; i + 2 < Indices.Length; i += 3)
        {
            var a = Positions[Indices[i]];
            var face = Vector3.Cross(Positions[Indices[i + 1]] - a, Positions[Indices[i + 2]] - a);
            n[Indices[i]] += face;
            n[Indices[i + 1]] += face;
            n[Indices[i + 2]] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }

    /// <summary>Throws <see cref="FormatException"/> when the arrays do not fit together.</summary>
    public void Validate()
    {
        if (Normals.Length != 0 && Normals.Length != Positions.Length) throw new FormatException($"mesh \"{Name}\": {Normals.Length} normals for {Positions.Length} vertices");
        if (Uvs.Length != 0 && Uvs.Length != Positions.Length) throw new FormatException($"mesh \"{Name}\": {Uvs.Length} uvs for {Positions.Length} vertices");
        if (Indices.Length % 3 != 0) throw new FormatException($"mesh \"{Name}\": {Indices.Length} indices is not a whole number of triangles");
        foreach (int i in Indices)
            if ((uint)i >= (uint)Positions.Length) throw new FormatException($"mesh \"{Name}\": index {i} is outside the {Positions.Length} vertices");
    }

    /// <summary>The mesh in the package mesh format.</summary>
    public byte[] ToBytes()
    {
        Validate();
        var name = System.Text.Encoding.UTF8.GetBytes(Name);
        uint flags = (Normals.Length > 0 ? 1u : 0) | (Uvs.Length > 0 ? 2u : 0);
        int v = Positions.Length;
        long size = 24 + name.Length + 12L * v + (Normals.Length > 0 ? 12L * v : 0) + (Uvs.Length > 0 ? 8L * v : 0) + 4L * Indices.Length;
        var bytes = new byte[size];
        Magic.CopyTo(bytes);
        int o = 4;
        void U(uint x) { BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(o), x); o += 4; }
        void F(float x) { BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(o), x); o += 4; }
        U(FormatVersion); U((uint)v); U((uint)Indices.Length); U(flags); U((uint)name.Length);
        name.CopyTo(bytes, o);
        o += name.Length;
        foreach (var p in Positions) { F(p.X); F(p.Y); F(p.Z); }
        foreach (var p in Normals) { F(p.X); F(p.Y); F(p.Z); }
        foreach (var p in Uvs) { F(p.X); F(p.Y); }
        foreach (int i in Indices) U((uint)i);
        return bytes;
    }

    /// <summary>Reads a mesh: the package mesh format, or Wavefront OBJ text when the bytes do not start with "CMSH".</summary>
    public static MeshData FromBytes(string name, byte[] bytes)
    {
        if (bytes.Length < 4 || !bytes.AsSpan(0, 4).SequenceEqual(Magic))
            return ObjImporter.Parse(System.Text.Encoding.UTF8.GetString(bytes), name);
        int o = 4;
        uint U()
        {
            if (o + 4 > bytes.Length) throw new FormatException($"mesh \"{name}\" is truncated");
            uint x = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(o));
            o += 4;
            return x;
        }
        float F() => BitConverter.UInt32BitsToSingle(U());
        uint version = U();
        if (version != FormatVersion) throw new FormatException($"mesh \"{name}\" has format {version}; this build reads {FormatVersion}");
        uint v = U(), ic = U(), flags = U(), nameLength = U();
        long need = (long)o + nameLength + 12L * v + ((flags & 1) != 0 ? 12L * v : 0) + ((flags & 2) != 0 ? 8L * v : 0) + 4L * ic;
        if (need != bytes.Length) throw new FormatException($"mesh \"{name}\" has {bytes.Length} bytes; its header asks for {need}");
        var mesh = new MeshData { Name = System.Text.Encoding.UTF8.GetString(bytes, o, (int)nameLength) };
        o += (int)nameLength;
        mesh.Positions = new Vector3[v];
        for (int i = 0; i < v; i++) mesh.Positions[i] = new Vector3(F(), F(), F());
        if ((flags & 1) != 0)
        {
            mesh.Normals = new Vector3[v];
            for (int i = 0; i < v; i++) mesh.Normals[i] = new Vector3(F(), F(), F());
        }
        if ((flags & 2) != 0)
        {
            mesh.Uvs = new Vector2[v];
            for (int i = 0; i < v; i++) mesh.Uvs[i] = new Vector2(F(), F());
        }
        mesh.Indices = new int[ic];
        for (int i = 0; i < ic; i++) mesh.Indices[i] = (int)Math.Min(U(), int.MaxValue);
        if (mesh.Name.Length == 0) mesh.Name = name;
        mesh.Validate();
        return mesh;
    }
}

/// <summary>
/// Imports Wavefront OBJ text: <c>v</c>, <c>vt</c>, <c>vn</c> and <c>f</c> lines (polygons become triangle fans; the
/// forms v, v/vt, v//vn, v/vt/vn and negative indices are understood); other lines (o, g, s, usemtl, mtllib) are ignored.
/// OBJ is right-handed; with <c>flipHandedness</c> (the default) X is negated and the winding reversed so the mesh
/// looks the same in the engine's left-handed space. Errors name the line.
/// </summary>
public static class ObjImporter
{
    public static MeshData Parse(string text, string name = "", bool flipHandedness = true)
    {
        var pos = new List<Vector3>();
        var uv = new List<Vector2>();
        var nrm = new List<Vector3>();
        var outPos = new List<Vector3>();
        var outUv = new List<Vector2>();
        var outNrm = new List<Vector3>();
        var indices = new List<int>();
        var map = new Dictionary<(int, int, int), int>();
        bool anyUv = false, anyNormal = false;
        int lineNo = 0;
        var face = new List<int>();
        foreach (var rawLine in text.Split('\n'))
        {
            lineNo++;
            var line = rawLine.Trim();
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash].TrimEnd();
            if (line.Length == 0) continue;
            var parts = line.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            try
            {
                switch (parts[0])
                {
                    case "v":
                        pos.Add(new Vector3(Num(parts, 1), Num(parts, 2), Num(parts, 3)));
                        break;
                    case "vt":
                        uv.Add(new Vector2(Num(parts, 1), parts.Length > 2 ? Num(parts, 2) : 0));
                        break;
                    case "vn":
                        nrm.Add(new Vector3(Num(parts, 1), Num(parts, 2), Num(parts, 3)));
                        break;
                    case "f":
                        if (parts.Length < 4) throw new FormatException("a face needs at least 3 vertices");
                        face.Clear();
                        for (int i = 1; i < parts.Length; i++)
                        {
                            var refs = parts[i].Split('/');
                            int vi = Index(refs[0], pos.Count, "vertex");
                            int ti = refs.Length > 1 && refs[1].Length > 0 ? Index(refs[1], uv.Count, "texture coordinate") : -1;
                            int ni = refs.Length > 2 && refs[2].Length > 0 ? Index(refs[2], nrm.Count, "normal") : -1;
                            anyUv |= ti >= 0;
                            anyNormal |= ni >= 0;
                            if (!map.TryGetValue((vi, ti, ni), out int outIndex))
                            {
                                outIndex = outPos.Count;
                                map[(vi, ti, ni)] = outIndex;
                                outPos.Add(pos[vi]);
                                outUv.Add(ti >= 0 ? uv[ti] : Vector2.Zero);
                                outNrm.Add(ni >= 0 ? nrm[ni] : Vector3.Zero);
                            }
                            face.Add(outIndex);
                        }
                        for (int i = 1; i + 1 < face.Count; i++)
                        {
                            indices.Add(face[0]);
                            if (flipHandedness) { indices.Add(face[i + 1]); indices.Add(face[i]); }
                            else { indices.Add(face[i]); indices.Add(face[i + 1]); }
                        }
                        break;
                }
            }
            catch (FormatException ex)
            {
                throw new FormatException($"OBJ \"{name}\" line {lineNo}: {ex.Message}", ex);
            }
        }
        if (flipHandedness)
            for (int i = 0; i < outPos.Count; i++)
            {
                outPos[i] = outPos[i] with { X = -outPos[i].X };
                outNrm[i] = outNrm[i] with { X = -outNrm[i].X };
            }
        var mesh = new MeshData
        {
            Name = name,
            Positions = outPos.ToArray(),
            Uvs = anyUv ? outUv.ToArray() : [],
            Indices = indices.ToArray(),
        };
        if (anyNormal) mesh.Normals = outNrm.ToArray();
        else mesh.ComputeNormals();
        return mesh;

        static float Num(string[] p, int i)
        {
            if (i >= p.Length) throw new FormatException($"\"{p[0]}\" needs {i} numbers");
            return float.TryParse(p[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)
                ? f
                : throw new FormatException($"\"{p[i]}\" is not a number");
        }

        static int Index(string s, int count, string what)
        {
            if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i) || i == 0)
                throw new FormatException($"\"{s}\" is not a {what} index");
            int zero = i > 0 ? i - 1 : count + i;
            if (zero < 0 || zero >= count) throw new FormatException($"{what} {i} does not exist ({count} so far)");
            return zero;
        }
    }
}
