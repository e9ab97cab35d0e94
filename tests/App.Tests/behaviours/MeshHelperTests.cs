/*
 * Checks small behaviours that work on meshes: FlagDisplacement, which writes shader values to a
 * material; CubeSpriteAtlas, which replaces texture coordinates; and GetBound and
 * MatchParentBounds, which log sizes. A last test covers behaviours that only hold data. Each test
 * builds its own BehaviourWorld and steps it, so that the behaviours have run before the material,
 * mesh or log is read. BuildFlag prepares the scene for the flag cases.
 */
using System.Numerics;
using Corvana.Engine;

namespace Corvana.App.Tests.behaviours;

public sealed class MeshHelperTests
{
    /// <summary>A flat 10 × 5 mesh (width along x, height along y).</summary>
    private static Mesh Flag() =>
        new([new(-5, -2.5f, 0), new(-5, 2.5f, 0), new(5, 2.5f, 0), new(5, -2.5f, 0)], null,
            [new(0, 0), new(0, 1), new(1, 1), new(1, 0)], [0, 1, 2, 0, 2, 3], "flag");

    /// <summary>
    /// The flag is created inactive so that mode, backface and mesh are set before the behaviour
    /// wakes. The pole's scale of 2 times the flag's own 0.5 gives a world scale of 1, which tells
    /// world scale apart from local scale. The material returned is the renderer's after the first
    /// step, no longer the shared one.
    /// </summary>
    private static (FlagDisplacement Flag, Material Material) BuildFlag(BehaviourWorld w, WaveMode mode, bool backface)
    {
        var root = new SceneObject("Pole");
        root.Transform.LocalScale = new Vector3(2);
        var o = BehaviourWorld.Inactive("Flag");
        o.Transform.SetParent(root.Transform, false);
        o.Transform.LocalScale = new Vector3(0.5f);
        var shared = new Material(ShaderKind.WavingFlag);
        var renderer = o.AddBehaviour<MeshRenderer>();
        renderer.Mesh = Flag();
        renderer.Material = shared;
        var flag = o.AddBehaviour<FlagDisplacement>();
        flag.waveDirection = mode;
        flag.backface = backface;
        o.SetActive(true);
        w.Step();
        Assert.NotSame(shared, renderer.Material); // its own instance
        // Writing to the shared material would change other objects that use it, so it must stay
        // without the property.
        Assert.False(shared.HasFloat("_Size"));
        return (flag, renderer.Material!);
    }

    /// <summary>
    /// A null direction means that neither _WaveDirection nor _XStart may be written, as with the
    /// modes cast from 0 and 7. _Size and _Invert are expected in all cases.
    /// </summary>
    [Theory]
    [InlineData(WaveMode.LeftToRight, false, 1f, 1f)]
    [InlineData(WaveMode.RightToLeft, false, 0f, 1f)]
    [InlineData(WaveMode.LeftToRight, true, 1f, -1f)]
    [InlineData((WaveMode)0, false, null, 1f)]
    [InlineData((WaveMode)7, true, null, -1f)]
    public void A_flag_tells_its_material_its_real_size_and_wave_direction(WaveMode mode, bool backface, float? direction, float invert)
    {
        using var w = new BehaviourWorld();
        var (flag, m) = BuildFlag(w, mode, backface);
        Assert.Equal(Vector3.One, flag.scale);
        // The mesh is 5 high at world scale 1; using the local scale of 0.5 alone would give 2.5.
        Assert.Equal(5f, m.GetFloat("_Size"), 1e-4f);
        Assert.Equal(invert, m.GetFloat("_Invert"));
        if (direction is { } d)
        {
            Assert.Equal(d, m.GetFloat("_WaveDirection"));
            Assert.Equal(10f, m.GetFloat("_XStart"), 1e-4f);
        }
        else
        {
            Assert.False(m.HasFloat("_WaveDirection"));
            Assert.False(m.HasFloat("_XStart"));
        }
        Assert.False(m.HasFloat("_YStart")); // only setYPosition writes it
        // Takes effect at once: no step lies between the call and the check.
        flag.setYPosition(1);
        Assert.Equal(5f, m.GetFloat("_YStart"), 1e-4f);
    }

    [Fact]
    public void The_atlas_cube_maps_each_face_of_the_standard_cube_onto_one_cell_and_leaves_other_cubes_alone()
    {
        using var w = new BehaviourWorld();
        var o = new SceneObject("Die");
        var renderer = o.AddBehaviour<MeshRenderer>();
        renderer.Primitive = PrimitiveType.Cube;
        o.AddBehaviour<CubeSpriteAtlas>();
        var plain = new SceneObject("Plain").AddBehaviour<MeshRenderer>();
        plain.Primitive = PrimitiveType.Cube;
        w.Step();
        var uvs = renderer.ActiveMesh!.Uvs;
        Assert.Equal(CubeSpriteAtlas.Table, uvs);
        // The cell (column, row of thirds) that all four vertices of a face fall in, each nudged a little towards the
        // face's centre so that a corner on a cell's edge counts for the face's own cell.
        (int, int) Cell(int[] face)
        {
            // For a face centred on u = 1/6, a corner at u = 1/3 moves to 0.325; times 3 that is
            // 0.975, which truncates to column 0. Unmoved, it would count as column 1.
            var centre = face.Aggregate(Vector2.Zero, (sum, i) => sum + uvs[i]) / face.Length;
            var cells = face.Select(i => Vector2.Lerp(uvs[i], centre, 0.05f) * 3).Select(p => ((int)p.X, (int)p.Y)).Distinct().ToList();
            // Fails if the vertices of one face are spread over more than one cell.
            return Assert.Single(cells);
        }
        Assert.Equal((0, 0), Cell([0, 1, 2, 3]));
        // This face and the next interleave in the vertex order, so their indices are not
        // consecutive.
        Assert.Equal((1, 0), Cell([4, 5, 8, 9]));
        Assert.Equal((2, 0), Cell([6, 7, 10, 11]));
        Assert.Equal((0, 1), Cell([12, 13, 14, 15]));
        Assert.Equal((1, 1), Cell([16, 17, 18, 19]));
        Assert.Equal((2, 1), Cell([20, 21, 22, 23]));
        // Each face keeps its picture upright: its bottom-left vertex gets the cell's lower-left corner.
        Assert.True(uvs[0].X < uvs[1].X && uvs[0].Y < uvs[2].Y);
        Assert.Equal(new Vector2(0, 1), plain.ActiveMesh!.Uvs[2]); // the shared cube still shows the whole picture
    }

    [Fact]
    public void The_atlas_on_a_larger_mesh_fills_the_first_24_entries_and_zeroes_the_rest()
    {
        using var w = new BehaviourWorld();
        var o = new SceneObject("Ball");
        var renderer = o.AddBehaviour<MeshRenderer>();
        renderer.Primitive = PrimitiveType.Sphere;
        o.AddBehaviour<CubeSpriteAtlas>();
        w.Step();
        var uvs = renderer.ActiveMesh!.Uvs;
        // Without this check the last assertion would pass on an empty remainder and prove
        // nothing.
        Assert.True(uvs.Length > 24);
        Assert.Equal(CubeSpriteAtlas.Table, uvs.Take(24));
        Assert.All(uvs.Skip(24), uv => Assert.Equal(Vector2.Zero, uv));
    }

    [Fact]
    public void The_size_diagnostics_log_sizes_and_bounds_and_warn_without_a_mesh()
    {
        using var w = new BehaviourWorld();
        var parent = new SceneObject("Box");
        parent.Transform.LocalScale = new Vector3(2, 3, 4);
        parent.AddBehaviour<MeshRenderer>().Primitive = PrimitiveType.Cube;
        parent.AddBehaviour<GetBound>();
        var child = new SceneObject("Child");
        // The child has no renderer of its own, so its search has to go up to the parent; the
        // object named Lonely finds none at all and causes the warning.
        child.Transform.SetParent(parent.Transform, false);
        child.AddBehaviour<MatchParentBounds>();
        var lonely = new SceneObject("Lonely");
        lonely.AddBehaviour<MatchParentBounds>();
        w.Step();
        Assert.Contains("SIZE: (2.00, 3.00, 4.00)", w.Log.Messages);
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("No meshrendere found on object or parent.", StringComparison.Ordinal));
        var own = new SceneObject("Own");
        own.Transform.SetParent(parent.Transform, false);
        own.AddBehaviour<MeshRenderer>().Primitive = PrimitiveType.Sphere;
        var match = own.AddBehaviour<MatchParentBounds>();
        w.Step();
        Assert.Same(own.GetBehaviour<MeshRenderer>(), match.m_ParentMesh); // its own mesh is the first one up the chain
        // The extents are those of the unscaled sphere. Under the parent's scale of (2, 3, 4)
        // world extents would be (1, 1.5, 2).
        Assert.Contains(w.Log.Messages, m => m.StartsWith("Match Center: (0.00, 0.00, 0.00), Extents: (0.50, 0.50, 0.50) to ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_data_only_behaviours_carry_their_values_and_do_nothing()
    {
        using var w = new BehaviourWorld();
        var o = new SceneObject("Data");
        var shots = o.AddBehaviour<Shots>();
        o.AddBehaviour<TestCompression>();
        o.AddBehaviour<Ball>();
        o.AddBehaviour<jump>().jumpSequence();
        var front = o.AddBehaviour<moveToFront>();
        // Set after the behaviour was added, so startPos can only hold this value if it is read
        // later, while the world steps.
        o.Transform.Position = new Vector3(1, 2, 3);
        w.Step(3);
        Assert.Equal(new Vector3(1, 2, 3), front.startPos);
        Assert.False(shots.fired);
        Assert.Equal([2, 43, 12], new TestClass().myArray);
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.Position);
    }
}
