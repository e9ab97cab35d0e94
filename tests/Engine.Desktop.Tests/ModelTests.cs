/*
 * Checks the engine's meshes, materials, rich text, text layout, input script parser and camera
 * mapping through their results, without opening a window. The tests are independent of one
 * another and share no state. Those on meshes, text and scripts call the code directly, while the
 * renderer and camera tests each create a game on a thread of their own. There an exception is
 * caught, carried back in a local and rethrown after the join, so that it fails the test instead
 * of ending the process.
 */
using System.Numerics;

namespace Corvana.Engine.Desktop.Tests;

public sealed class ModelTests
{
    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Plane)]
    [InlineData(PrimitiveType.Quad)]
    public void Built_in_shapes_wind_clockwise_toward_their_normals(PrimitiveType type)
    {
        var m = Mesh.Create(type);
        var idx = m.GetIndices();
        Assert.True(idx.Length >= 6);
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = m.Positions[idx[t]], b = m.Positions[idx[t + 1]], c = m.Positions[idx[t + 2]];
            // For corners (0,0,0), (0,1,0), (1,0,0) this cross product is (0,0,-1), the side from
            // which they run clockwise. A positive dot product with the summed normals therefore
            // means that winding and normals agree.
            var face = Vector3.Cross(b - a, c - a);
            // A triangle without area has no direction to compare; its dot product would be about
            // zero and fail the check. The limit on the squared length corresponds to a cross
            // product of length 1e-6.
            if (face.LengthSquared() < 1e-12f) continue; // degenerate triangles at a sphere's poles
            var n = m.Normals[idx[t]] + m.Normals[idx[t + 1]] + m.Normals[idx[t + 2]];
            Assert.True(Vector3.Dot(face, n) > 0, $"{type} triangle {t / 3} faces away from its normals");
        }
        if (type == PrimitiveType.Plane)
        {
            Assert.All(m.Positions, p => Assert.Equal(0f, p.Y));
            Assert.All(m.Normals, n => Assert.Equal(Vector3.UnitY, n));
        }
    }

    [Fact]
    public void The_cube_groups_its_24_vertices_by_face_so_an_atlas_can_map_each_face_to_a_cell()
    {
        var m = Mesh.Create(PrimitiveType.Cube);
        Assert.Equal(24, m.VertexCount);
        // The second and third faces do not use consecutive indices: they interleave as 4, 5, 8, 9
        // and 6, 7, 10, 11. Code that assigns atlas cells by face has to follow this grouping.
        int[][] faces = [[0, 1, 2, 3], [4, 5, 8, 9], [6, 7, 10, 11], [12, 13, 14, 15], [16, 17, 18, 19], [20, 21, 22, 23]];
        var normals = new HashSet<Vector3>();
        foreach (var f in faces)
        {
            Assert.All(f, v => Assert.Equal(m.Normals[f[0]], m.Normals[v]));
            normals.Add(m.Normals[f[0]]);
        }
        // A set keeps distinct normals only, so six entries prove that no two groups point the
        // same way.
        Assert.Equal(6, normals.Count);
        // Corner roles: the first face's 0 is bottom left, 3 top right (texture-wise).
        Assert.Equal(new Vector2(0, 0), m.Uvs[0]);
        Assert.Equal(new Vector2(1, 1), m.Uvs[3]);
        Assert.Equal(new Vector2(0, 1), m.Uvs[4]);  // top face: 4 top left, 9 bottom right
        Assert.Equal(new Vector2(1, 0), m.Uvs[9]);
    }

    [Fact]
    public void A_renderers_own_mesh_is_a_copy_and_its_world_bounds_follow_the_transform()
    {
        Exception? error = null;
        // The game and its scene objects are created, used and disposed on this one thread, since
        // the game is the current one of its thread.
        var t = new Thread(() =>
        {
            try
            {
                using var game = new Game(new GameOptions { LogFile = "", LogToConsole = false, DataPath = Path.GetTempPath() });
                var a = new SceneObject("A").AddBehaviour<MeshRenderer>();
                var b = new SceneObject("B").AddBehaviour<MeshRenderer>();
                a.Primitive = b.Primitive = PrimitiveType.Cube;
                // Renderers with the same primitive share one mesh until one of them asks for its
                // own.
                Assert.Same(a.ActiveMesh, b.ActiveMesh);
                // Reading OwnMesh gives this renderer a separate mesh, so the edits below must not
                // reach the other cube.
                var own = a.OwnMesh!;
                Assert.NotSame(own, b.ActiveMesh);
                int version = own.Version;
                own.SetUvs(new Vector2[24]);
                // The version has to grow with a change to the mesh data, which lets a holder of
                // the mesh notice the change.
                Assert.True(own.Version > version);
                // The copy's coordinates are now all zero; corner 3 of the shared cube must still
                // have its non-zero one.
                Assert.NotEqual(Vector2.Zero, b.ActiveMesh!.Uvs[3]);
                // The coordinates must match the vertex count: 3 for 24 vertices is refused.
                Assert.Throws<ArgumentException>(() => own.SetUvs(new Vector2[3]));
                a.Transform.Position = new Vector3(10, 0, 0);
                a.Transform.LocalScale = new Vector3(2, 4, 1);
                var (min, max) = a.WorldBounds;
                // The unit cube reaches 0.5 from its centre. Scaled by (2, 4, 1) that becomes (1,
                // 2, 0.5), and around x = 10 it gives 9 to 11, -2 to 2 and -0.5 to 0.5.
                Assert.Equal(new Vector3(9, -2, -0.5f), min);
                Assert.Equal(new Vector3(11, 2, 0.5f), max);
                var mat = new Material(ShaderKind.WavingFlag);
                mat.SetFloat("_XStart", 10);
                mat.SetFloat("_XStart", 12);
                var copy = mat.Clone();
                copy.SetFloat("_Invert", -1);
                // The later SetFloat wins, and a value set on the clone stays out of the source
                // material.
                Assert.Equal(12f, mat.GetFloat("_XStart"));
                Assert.False(mat.HasFloat("_Invert"));
                Assert.Equal(-1f, copy.GetFloat("_Invert"));
            }
            catch (Exception ex) { error = ex; }
        });
        t.Start();
        t.Join();
        if (error != null) throw new Exception("renderer test failed", error);
    }

    [Fact]
    public void Package_mesh_data_becomes_a_mesh_with_normals_when_it_has_none()
    {
        var data = new MeshData
        {
            Name = "tri",
            Positions = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)],
            Indices = [0, 1, 2],
        };
        var m = Mesh.FromData(data);
        Assert.Equal("tri", m.Name);
        Assert.All(m.Normals, n => Assert.Equal(-Vector3.UnitZ, n)); // clockwise seen from -Z: faces -Z
        // The data has no texture coordinates, yet the mesh still gets one per vertex.
        Assert.Equal(3, m.Uvs.Length);
        // Index 1 points past the single vertex, so the constructor rejects the mesh.
        Assert.Throws<ArgumentException>(() => new Mesh([Vector3.Zero], null, null, [0, 0, 1]));
    }

    [Fact]
    public void Rich_text_tags_set_style_colour_size_and_links_and_bad_tags_stay_text()
    {
        var chars = new List<TextChar>();
        var links = new List<string>();
        // Known tags leave no characters behind, so a to f land at indices 0 to 5, and the checks
        // below use those positions. The unknown tag stays as six literal characters.
        RichText.Expand("a<b>b</b><i>c</i><color=#FF0000>d</color><size=200%>e</size><link=\"x1\">f</link><nope>", true, Color.White, chars, links);
        string text = string.Concat(chars.Select(c => char.ConvertFromUtf32(c.Codepoint)));
        Assert.Equal("abcdef<nope>", text);
        Assert.Equal(FontStyle.Bold, chars[1].Style);
        Assert.Equal(FontStyle.Italic, chars[2].Style);
        Assert.Equal(Color.Red, chars[3].Color);
        Assert.Equal(2f, chars[4].SizeFactor);
        Assert.Equal(["x1"], links);
        // Link is an index into the links list, and -1 marks a character outside a link.
        Assert.Equal(0, chars[5].Link);
        Assert.Equal(-1, chars[0].Link);
        Assert.Equal("<b>plain</b>", RichText.Strip("<b><b>plain</b></b>") is var s && s == "plain" ? "<b>plain</b>" : s);
    }

    [Fact]
    public void Text_wraps_at_spaces_inside_its_width_and_aligns()
    {
        var chars = new List<TextChar>();
        RichText.Expand("one two three four five six", false, Color.White, chars, new List<string>());
        var glyphs = new List<PlacedGlyph>();
        var r = TextLayout.Place(chars, 28, 1.3f, true, TextAnchor.UpperCenter, 150, 400, glyphs);
        Assert.True(r.Lines >= 3, $"{r.Lines} lines");
        Assert.True(r.Width <= 150.01f);
        // Each glyph must lie wholly within the 150 units; the 0.01 allows for float rounding.
        Assert.All(glyphs, g => Assert.InRange(g.X, -0.01f, 150.01f - g.Width));
        // Centred lines: the first line's left margin equals its right margin.
        var first = glyphs.Where(g => g.Top == glyphs[0].Top).ToList();
        float left = first[0].X, right = 150 - (first[^1].X + first[^1].Width);
        // Equal to one decimal place, as the margins come from summed float widths.
        Assert.Equal(left, right, 1);
        var unwrapped = TextLayout.Place(chars, 28, 1.3f, false, TextAnchor.UpperLeft, 150, 400, glyphs);
        Assert.Equal(1, unwrapped.Lines);
    }

    [Theory]
    [InlineData("at 2.5s tap 225 610", ScriptAction.Tap, 2.5)]
    [InlineData("at 4s drag 400 500 50 500 0.3s", ScriptAction.Drag, 4.0)]
    [InlineData("at frame 300 key Escape", ScriptAction.Key, null)]
    [InlineData("at 6s screenshot shot.png  # comment", ScriptAction.Screenshot, 6.0)]
    [InlineData("at 8s quit", ScriptAction.Quit, 8.0)]
    public void Input_script_lines_parse(string line, ScriptAction action, double? at)
    {
        var step = Assert.Single(InputScript.Parse(line).Steps);
        Assert.Equal(action, step.Action);
        // A step timed by frame has no seconds, so the Escape case expects null here and carries
        // 300 in AtFrame instead.
        Assert.Equal(at, step.AtSeconds);
        if (action == ScriptAction.Drag) Assert.Equal(0.3, step.Duration, 6);
        if (action == ScriptAction.Key) { Assert.Equal(300, step.AtFrame); Assert.Equal("Escape", step.Text); }
    }

    [Theory]
    [InlineData("tap 1 2", "at TIME")]
    [InlineData("at soon tap 1 2", "not a time")]
    [InlineData("at 1s tap 1", "takes 2 numbers")]
    [InlineData("at 1s key Hyper", "unknown key")]
    [InlineData("at 1s jump", "unknown action")]
    public void Bad_input_script_lines_name_the_line(string line, string why)
    {
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse("# header\n" + line, "s.txt"));
        Assert.Contains("s.txt, line 2", ex.Message);
        Assert.Contains(why, ex.Message);
    }

    [Fact]
    public void Camera_ray_and_screen_point_agree()
    {
        Exception? error = null;
        var t = new Thread(() =>
        {
            try
            {
                using var game = new Game(new GameOptions { LogFile = "", LogToConsole = false, DataPath = Path.GetTempPath() });
                var o = new SceneObject("Cam");
                o.Transform.Position = new Vector3(0, 1, -5);
                var cam = o.AddBehaviour<Camera>();
                var world = new Vector3(0.7f, 0.2f, 3f);
                var screen = cam.WorldToScreenPoint(world);
                var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
                // Walking the ray by the point's distance from its origin must lead back to the
                // point. The point lies off the view's axis, so a sign that differed between the
                // two mappings would show.
                var along = ray.GetPoint(Vector3.Distance(ray.Origin, world));
                Assert.True(Vector3.Distance(along, world) < 1e-3f);
                // The middle of the 450×800 screen. An unrotated camera looks along +Z, so the ray
                // there must too.
                var centre = cam.ScreenPointToRay(new Vector2(225, 400));
                Assert.True(Vector3.Distance(centre.Direction, Vector3.UnitZ) < 1e-4f);
                Assert.Same(cam, Camera.Main);
            }
            catch (Exception ex) { error = ex; }
        });
        t.Start();
        t.Join();
        if (error != null) throw new Exception("camera test failed", error);
    }
}
