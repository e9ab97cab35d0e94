/*
 * Checks CameraMultitarget, which places a camera so that a set of objects fits the view, and then
 * two demonstration behaviours, a hopping bomb and a wandering walker. Objects take part in the
 * framing through a CameraMultiTargetObjective; their renderer bounds are merged into one box,
 * whose half diagonal gives the distance. Framing builds the camera and Target an object to frame,
 * both in a VirusWorld that must exist first. The camera eases towards its place, so tests of the
 * final position step hundreds of frames, while tests of the box or the distance ask for them
 * directly.
 */
using System.Numerics;
using Corvana.App.Tests.virus;
using Corvana.Engine;

namespace Corvana.App.Tests.behaviours;

public sealed class CameraMultitargetTests
{
    private static CameraMultitarget Framing(VirusWorld w, Vector3 at, float fov = 60)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = at;
        cam.AddBehaviour<Camera>().FieldOfView = fov;
        return cam.AddBehaviour<CameraMultitarget>();
    }

    /// <summary>A flat quad of the given size (its renderer's bounds), taking part through an objective.</summary>
    private static SceneObject Target(string name, Vector3 at, Vector3 size, bool tracking = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.Transform.LocalScale = size;
        // The primitive is a cube, so the scale is the size of the bounds on all three axes; a z
        // of 0 gives a flat box.
        o.AddBehaviour<MeshRenderer>().Primitive = PrimitiveType.Cube;
        o.AddBehaviour<CameraMultiTargetObjective>().enableTracking = tracking;
        return o;
    }

    /// <summary>
    /// The distance is the half diagonal divided by the sine of half the usable angle, held between
    /// 10 and 100. In the first row that is 5 / sin(39.75° / 2) = 5 / 0.34 = 14.71. A half diagonal
    /// of 500 would give about 1470 and is cut to 100; one of 0.01 would give 0.03 and is raised to
    /// 10.
    /// </summary>
    [Theory]
    [InlineData(60f, 16f / 9f, 10f, 5f, 14.71f)]   // horizontal half-angle 45.75°, usable 39.75°
    [InlineData(60f, 16f / 9f, 200f, 5f, 10f)]     // the default margin leaves a negative angle: the lower bound
    [InlineData(100f, 0.5625f, 200f, 50f, 10f)]
    [InlineData(60f, 16f / 9f, 10f, 500f, 100f)]   // a very large box: the upper bound
    [InlineData(60f, 16f / 9f, 10f, 0.01f, 10f)]   // a tiny one: the lower bound
    public void The_distance_fits_the_box_into_the_usable_angle(float fov, float aspect, float safeArea, float halfDiagonal, float expected)
    {
        using var w = new VirusWorld();
        var framing = Framing(w, Vector3.Zero);
        framing.screenSafeArea = safeArea;
        Assert.Equal(expected, framing.DistanceFor(halfDiagonal, fov, aspect), 0.01f);
    }

    [Fact]
    public void An_8_by_6_object_on_a_16_by_9_screen_is_framed_from_14_71()
    {
        using var w = new VirusWorld(frameSeconds: 1.0 / 60, width: 1600, height: 900);
        var framing = Framing(w, new Vector3(0, 0, -30));
        framing.screenSafeArea = 10;
        var board = new SceneObject("Board");
        board.Transform.LocalScale = new Vector3(8, 6, 1);
        board.AddBehaviour<MeshRenderer>().Primitive = PrimitiveType.Quad;
        board.AddBehaviour<CameraMultiTargetObjective>();
        w.Step(600);
        // The face of 8 by 6 has a diagonal of 10, so the half diagonal is 5 and the distance
        // matches the first row above. A quad has no depth, so the box has a z size of 0 even
        // though the scale there is 1.
        Assert.Equal(14.71f, framing.LastDistance, 0.01f);
        Assert.Equal(new Vector3(8, 6, 0), framing.currentBounds.Size);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -14.71f), framing.Transform.Position) < 0.02f, $"{framing.Transform.Position}");
        Assert.True(Vector3.Dot(framing.Transform.Forward, Vector3.UnitZ) > 0.9999f);
    }

    [Fact]
    public void The_box_starts_at_the_first_pivot_and_skips_objects_that_do_not_take_part()
    {
        using var w = new VirusWorld();
        var framing = Framing(w, new Vector3(0, 0, -20));
        // The behaviour is off so that the box can be asked for by hand; objects still enter and
        // leave its list.
        framing.Enabled = false;
        var a = Target("a", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        var off = Target("off", new Vector3(50, 0, 0), Vector3.One, tracking: false);
        var b = Target("b", new Vector3(10, 0, 0), new Vector3(2, 2, 2));
        w.Step();
        // The list keeps the order of creation and includes the object that isn't tracked; that
        // one is left out only when the box is built.
        Assert.Equal(new[] { a, off, b }, framing.targetObjects);
        var box = framing.GetElementsBounds();
        Assert.Equal(new Vector3(-1, -1, -1), box.Min);
        // The tracked cubes cover x from -1 to 1 and from 9 to 11. Had the object at x = 50
        // counted, the box would reach 50.5.
        Assert.Equal(new Vector3(11, 1, 1), box.Max);
        SceneObject.Destroy(b);
        w.Step();
        Assert.Equal(new[] { a, off }, framing.targetObjects);
        SceneObject.Destroy(a);
        w.Step();
        // Just the untracked object is left, and with nothing to enclose the result is a box of
        // size one at the origin, not an empty one.
        var unit = framing.GetElementsBounds();
        Assert.Equal(Vector3.Zero, unit.Center);
        Assert.Equal(Vector3.One, unit.Size);
    }

    [Fact]
    public void With_nothing_to_frame_the_camera_approaches_the_origin_along_its_start_direction()
    {
        using var w = new VirusWorld(frameSeconds: 1.0 / 60);
        var framing = Framing(w, new Vector3(0, 30, -40));
        framing.minDistanceToTarget = 10;
        w.Step(900);
        // The start (0, 30, -40) is 50 from the origin, which gives the direction (0, 0.6, -0.8);
        // at the minimum distance of 10 the camera ends at (0, 6, -8).
        Assert.Equal(new Vector3(0, 0.6f, -0.8f), framing.cameraDirection);
        Assert.True(Vector3.Distance(new Vector3(0, 6, -8), framing.Transform.Position) < 0.02f, $"{framing.Transform.Position}");
    }

    // Two objects on the x axis in lateral mode are seen along z, from the side their order gives.
    [Theory]
    [InlineData(-5f, 5f, 1f)]
    [InlineData(5f, -5f, -1f)]
    public void The_lateral_view_looks_across_the_first_two_objects(float firstX, float secondX, float side)
    {
        using var w = new VirusWorld(frameSeconds: 1.0 / 60);
        var framing = Framing(w, new Vector3(0, 20, 0));
        framing.useLateralAlignedView = true;
        // Held back for one frame so that both objects are in the list before the framing first
        // works out its side.
        framing.Enabled = false;
        Target("first", new Vector3(firstX, 0, 0), Vector3.One, tracking: false); // still first in the list
        Target("second", new Vector3(secondX, 0, 0), Vector3.One);
        w.Step();
        framing.Enabled = true;
        w.Step(900);
        // The side follows from the step from the first object to the second, crossed with up: (1,
        // 0, 0) × (0, 1, 0) = (0, 0, 1). Swapping the objects turns the sign round.
        Assert.Equal(new Vector3(0, 0, side), framing.perpendicular);
        var p = framing.Transform.Position;
        Assert.True(MathF.Sign(p.Z) == side && MathF.Abs(p.Y) < 0.1f, $"{p}");
        // The box is only the second object: the camera looks at it.
        Assert.Equal(secondX, framing.lookAt.X, 0.001f);
    }

    [Fact]
    public void A_shake_is_full_for_its_time_then_falls_to_95_percent_a_frame()
    {
        using var w = new VirusWorld(frameSeconds: 0.05);
        var framing = Framing(w, new Vector3(0, 0, -10));
        w.Step();
        framing.Shake(1, 0.5f);
        w.Step(9); // 0.45 s: still in full
        Assert.Equal(1f, framing.shakeAmount);
        Assert.True(framing.shakingVector.Length() > 0);
        w.Step(21); // past 0.5 s, then 20 frames at 95 % each
        // 30 frames have passed since the shake began: 10 fill its 0.5 s and 20 fade. The range
        // leaves room for one frame either way, 0.95^19 = 0.377 and 0.95^21 = 0.341.
        Assert.InRange(framing.shakeAmount, 0.33f, 0.39f); // 0.95^20 = 0.358
        var tester = new SceneObject("Button").AddBehaviour<TestShake>();
        tester.amount = 2;
        tester.time = 3;
        tester.TestCameraShake();
        // The button sits on another object and is given no reference to the camera, yet its shake
        // must arrive at once, with no step in between.
        Assert.Equal(2f, framing.shakeAmount);
        Assert.Equal(3f, framing.shakeTimer);
    }

    [Fact]
    public void Kept_look_at_with_a_roll_of_one_degree_rolls_one_degree_a_frame()
    {
        using var w = new VirusWorld(frameSeconds: 1.0 / 60);
        var framing = Framing(w, new Vector3(0, 0, -10));
        framing.keepCameraLookAt = true;
        framing.additionalZRotation = 1;
        w.Step();
        var before = framing.Transform.Rotation;
        w.Step(30);
        // The rotation from the first attitude to the last, seen from the camera itself. Its angle
        // is twice the arc cosine of w; the absolute value picks the shorter way round, and the
        // clamp keeps a w rounded to just over 1 from giving NaN.
        var delta = Quaternion.Inverse(before) * framing.Transform.Rotation;
        float angle = 2 * MathF.Acos(Math.Clamp(MathF.Abs(delta.W), 0, 1)) * MathUtil.Rad2Deg;
        Assert.Equal(30f, angle, 0.05f);
    }

    [Fact]
    public void An_orthographic_camera_gets_the_half_diagonal_plus_the_margin()
    {
        using var w = new VirusWorld(frameSeconds: 1.0 / 60);
        var framing = Framing(w, new Vector3(0, 0, -10));
        framing.GetBehaviour<Camera>()!.Projection = CameraProjection.Orthographic;
        Target("box", Vector3.Zero, new Vector3(6, 8, 0));
        w.Step(3);
        // A flat box of 6 by 8 has a half diagonal of 5, and the margin left at its default adds
        // 50 whole units.
        Assert.Equal(5f + 50f, framing.GetBehaviour<Camera>()!.OrthographicSize, 0.001f);
    }

    [Fact]
    public void In_screen_space_mode_the_focus_moves_at_most_half_a_unit_a_frame_and_centres_the_span()
    {
        using var w = new VirusWorld(frameSeconds: 1.0 / 60);
        var framing = Framing(w, new Vector3(0, 0, -30));
        framing.useScreenSpace = true;
        framing.screenSafeArea = 20;
        Target("low", new Vector3(0, -3, 0), Vector3.One);
        Target("high", new Vector3(0, 3, 0), Vector3.One);
        var last = framing.focusOffset;
        for (int i = 0; i < 200; i++)
        {
            w.Step();
            // Checked on each of the 200 frames, because a jump could go unnoticed in the final
            // position; the extra 0.0001 allows for rounding.
            Assert.True(Vector3.Distance(last, framing.focusOffset) <= 0.5f + 1e-4f);
            last = framing.focusOffset;
        }
        var cam = framing.GetBehaviour<Camera>()!;
        foreach (var y in new[] { -3f, 3f })
        {
            var s = cam.WorldToScreenPoint(new Vector3(0, y, 0));
            Assert.InRange(s.X, 0, 450);
            Assert.InRange(s.Y, 0, 800);
        }
    }
}

public sealed class DemonstrationBehaviourTests
{
    [Fact]
    public void The_bomb_hops_at_random_intervals_and_logs_landings_only_while_more_than_half_a_second_remains()
    {
        using var w = new VirusWorld(frameSeconds: 0.02);
        // Gravity is set here so that the hop and the landing don't depend on the world's own
        // setting.
        PhysicsWorld.Of(w.Game).Gravity = new Vector3(0, -9.81f, 0);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -50);
        cam.AddBehaviour<Camera>();
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddBehaviour<BoxCollider>().Size = new Vector3(20, 1, 20);
        var bomb = new SceneObject("Bomb");
        bomb.Transform.Position = new Vector3(0, 0.5f, 0);
        bomb.AddBehaviour<SphereCollider>().Radius = 0.5f;
        bomb.AddBehaviour<RigidBody>();
        var hopper = bomb.AddBehaviour<BombShakeController>();
        hopper.minJumpTime = 2;
        hopper.maxJumpTime = 3;
        hopper.jumpForce = 400;
        w.Step(2);
        Assert.InRange(hopper.timer, 1.9f, 3f); // the first hop came at once, the next is 2..3 s away
        // A force of 400 over one 0.02 s step gives a mass of one a speed of 8, from which gravity
        // takes about 0.2 a step, so a speed over 5 shows that the hop has happened.
        Assert.True(bomb.GetBehaviour<RigidBody>()!.Velocity.Y > 5);
        w.Step(100);
        // Landings are picked out by the arrow in their message. There must be at least one, since
        // the first is matched below: distance, then two strengths that both begin with 0.7.
        var landings = w.Log.Entries.Where(e => e.Message.Contains(" -> ")).ToList();
        Assert.NotEmpty(landings);
        // 50 units from the camera: felt at 0.75.
        Assert.Matches(@"^50(\.\d+)? -> 0\.7\d* > 0\.7\d*$", landings[0].Message);
    }

    [Fact]
    public void A_walker_wanders_between_the_target_points()
    {
        using var w = new VirusWorld(frameSeconds: 0.05);
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        var box = floor.AddBehaviour<BoxCollider>();
        box.Size = new Vector3(30, 1, 30);
        // The top of the box lies at y = 0, level with the target points, and marking it walkable
        // gives the agent ground to plan its paths on.
        box.Navigation = NavigationArea.Walkable;
        var points = new SceneObject("TargetPoints");
        var corners = new[] { new Vector3(-10, 0, -10), new Vector3(10, 0, -10), new Vector3(10, 0, 10), new Vector3(-10, 0, 10) };
        foreach (var c in corners) VirusWorld.Point("P", c).Transform.SetParent(points.Transform, true);
        var walker = new SceneObject("Walker");
        var agent = walker.AddBehaviour<NavigationAgent>();
        agent.Speed = 6;
        var movement = walker.AddBehaviour<CharacterMovement>();
        w.Step();
        // Nothing hands the container over: the behaviour finds it by itself, so the object has to
        // exist before the first step.
        Assert.Same(points, movement.targetsContainer);
        var destinations = new HashSet<Vector3>();
        for (int i = 0; i < 600; i++)
        {
            w.Step();
            destinations.Add(agent.Destination);
            // The walker must never stand idle: in each frame it has a path or is within 2 units
            // of its goal.
            Assert.True(agent.HasPath || agent.RemainingDistance <= 2);
        }
        // 30 s at speed 6 allow up to 180 units, over six times the square's diagonal of 28.3, so
        // at least three of the four corners should come up.
        Assert.True(destinations.Count >= 3, $"{destinations.Count} different points");
        Assert.All(destinations, d => Assert.Contains(d, corners));
    }
}
