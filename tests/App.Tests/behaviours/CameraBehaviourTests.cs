using System.Numerics;
using Corvana.Engine;

namespace Corvana.App.Tests.behaviours;

public sealed class CameraBehaviourTests
{
    private sealed class Stage
    {
        public required AnimateCamera Animate;
        public required Dropdown Dropdown;
        public required Transform[] Viewpoints;
        public required ParticleSystem[] Systems;
    }

    private static Stage Build(BehaviourWorld w, Vector3 cameraAt)
    {
        var camera = w.MainCamera(cameraAt);
        var menu = new SceneObject("Viewpoints");
        var dropdown = menu.AddBehaviour<Dropdown>();
        // Option 0 stands for all the systems and option n for system n - 1, while viewpoints use
        // the option's number directly. There must be as many options as viewpoints, and one
        // system fewer.
        dropdown.Options = [new("All"), new("Red"), new("Green"), new("Blue")];
        var views = new[] { new Vector3(0, 0, -10), new Vector3(-6, 2, -8), new Vector3(0, 6, -8), new Vector3(6, 2, -8) }
            .Select((p, i) =>
            {
                var v = new SceneObject("View " + i);
                v.Transform.Position = p;
                // Looking at the origin gives each viewpoint a rotation of its own, so the tests
                // can tell whether the camera has turned as well as moved.
                v.Transform.LookAt(Vector3.Zero);
                return v.Transform;
            }).ToArray();
        var systems = Enumerable.Range(0, 3).Select(i =>
        {
            var s = new SceneObject("Firework " + i).AddBehaviour<ParticleSystem>();
            // Without this a system could emit from the start and hide which ones the chosen
            // option switched on.
            s.PlayOnAwake = false;
            return s;
        }).ToArray();
        // The camera object is already active, so it is switched off while AnimateCamera is added
        // and filled in; otherwise the behaviour could wake before its references are set.
        camera.Object.SetActive(false);
        var animate = camera.Object.AddBehaviour<AnimateCamera>();
        animate._dropdown = dropdown;
        animate._cameraPositions = views;
        animate._systems = systems;
        camera.Object.SetActive(true);
        w.Step();
        return new Stage { Animate = animate, Dropdown = dropdown, Viewpoints = views, Systems = systems };
    }

    /// <summary>
    /// Makes one complete key press over two frames. The frame with the key up is needed for the
    /// next call to count as a new press.
    /// </summary>
    private static void Space(BehaviourWorld w)
    {
        var input = InputState.Of(w.Game);
        input.KeyDown(Key.Space);
        w.Step();
        input.KeyUp(Key.Space);
        w.Step();
    }

    [Fact]
    public void Space_cycles_the_four_viewpoints_and_each_option_shows_its_own_firework()
    {
        using var w = new BehaviourWorld();
        var s = Build(w, new Vector3(0, 0, -10));
        var seen = new List<int> { s.Dropdown.Value };
        var emitting = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            Space(w);
            seen.Add(s.Dropdown.Value);
            emitting.Add(string.Concat(s.Systems.Select(x => x.IsEmitting ? "1" : "0")));
        }
        Assert.Equal([0, 1, 2, 3, 0], seen);
        // One digit for each system in order: option 1 gives "100", and the fourth press wraps
        // round to option 0 and gives "111".
        Assert.Equal(["100", "010", "001", "111"], emitting);
    }

    [Fact]
    public void The_camera_glides_to_the_chosen_viewpoint_and_turns_in_step_with_the_distance_covered()
    {
        using var w = new BehaviourWorld();
        var s = Build(w, new Vector3(0, 0, -10));
        var cam = s.Animate.Transform;
        Space(w); // to viewpoint 1
        var target = s.Viewpoints[1];
        // The distance from the moment of choosing is kept as the whole length of the move, here
        // from (0, 0, -10) to (-6, 2, -8): √44, about 6.63.
        float total = s.Animate._lastDist;
        Assert.Equal(Vector3.Distance(new Vector3(0, 0, -10), target.Position), total, 0.05f);
        w.Step(60);
        float toGo = Vector3.Distance(cam.Position, target.Position);
        Assert.InRange(toGo, 0.1f, total * 0.9f); // on its way, not there after one second of a two-second approach
        // The turn follows the share of the way covered: with a quarter of the distance left, the
        // rotation is three quarters of the way from the starting one to the target's.
        var expected = Quaternion.Lerp(s.Animate._lastRotation, target.Rotation, 1 - toGo / total);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, cam.Rotation)) > 0.9999f);
        w.Step(600);
        Assert.True(Vector3.Distance(cam.Position, target.Position) < 0.01f);
        Assert.True(MathF.Abs(Quaternion.Dot(target.Rotation, cam.Rotation)) > 0.9999f);
    }

    [Fact]
    public void A_camera_already_at_the_chosen_viewpoint_takes_its_rotation_instead_of_dividing_zero_by_zero()
    {
        using var w = new BehaviourWorld();
        var s = Build(w, new Vector3(-6, 2, -8)); // stands at viewpoint 1, looking elsewhere
        Space(w);
        Assert.Equal(1, s.Dropdown.Value);
        Assert.Equal(0f, s.Animate._lastDist);
        var rot = s.Animate.Transform.Rotation;
        // Dividing zero by zero in floats throws nothing and gives NaN, so the test has to look
        // for it in the rotation itself.
        Assert.False(float.IsNaN(rot.X) || float.IsNaN(rot.W));
        Assert.True(MathF.Abs(Quaternion.Dot(s.Viewpoints[1].Rotation, rot)) > 0.9999f);
    }

    [Fact]
    public void GyroCamera_takes_the_camera_over_without_moving_it_then_calibrates_its_yaw_to_where_it_faced()
    {
        using var w = new BehaviourWorld();
        var camera = w.MainCamera(new Vector3(1, 2, -3));
        camera.Transform.EulerAngles = new Vector3(0, 40, 0);
        var gyro = Input.Gyro;
        // The phone held upright and turned: any attitude will do, calibration removes its yaw.
        gyro.SetAttitude(Quaternion.CreateFromYawPitchRoll(0.3f, 1.2f, 0.1f));
        var gc = camera.Object.AddBehaviour<GyroCamera>();
        w.Step();
        var raw = SceneObject.Find(GyroCamera.RawName);
        Assert.NotNull(raw);
        // The behaviour puts a new object in as the camera's parent, and the camera must keep its
        // world position under it.
        Assert.Same(raw!.Transform, camera.Transform.Parent);
        Assert.True(gyro.Enabled);
        Assert.Equal(60, w.Game.Device.TargetFrameRate);
        Assert.Equal(40f, gc._initialYAngle, 0.01f);
        Assert.True(Vector3.Distance(new Vector3(1, 2, -3), camera.Transform.Position) < 1e-4f, "the camera did not jump");
        w.Step(70); // calibration after one second
        Assert.Equal(0.1f, gc._smoothing);
        Assert.Equal(40f, camera.Transform.EulerAngles.Y, 0.5f);
        // Turning the phone about the vertical turns the camera by as much.
        gyro.SetAttitude(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f) * Quaternion.CreateFromYawPitchRoll(0.3f, 1.2f, 0.1f));
        // The added turn is 0.5 rad, about 28.6°. After five frames the smoothed camera may still
        // be on its way, so the check below asks only that it has left 40° by more than 1°.
        w.Step(5);
        Assert.NotEqual(40f, camera.Transform.EulerAngles.Y, 1f);
        gc.SetEnabled(false);
        w.Step(2);
        // Switching the behaviour off doesn't last: two frames later it is on again and the yaw is
        // back at the remembered 40°, though the device is still turned.
        Assert.True(gc.Enabled);
        Assert.Equal(40f, camera.Transform.EulerAngles.Y, 0.5f);
    }

    [Fact]
    public void With_the_desktop_stand_in_the_orientation_camera_looks_ahead_and_turns_only_while_the_right_button_drags()
    {
        using var w = new BehaviourWorld();
        var camera = BehaviourWorld.Inactive("Phone Camera", new Vector3(0, 2, -8));
        var standIn = camera.AddBehaviour<GyroscopeStandIn>();
        standIn.WhileSecondaryHeld = true;
        standIn.DeviceFrame = true;
        camera.AddBehaviour<Camera>();
        camera.AddBehaviour<GyroCamera>();
        camera.SetActive(true);
        // 80 frames are 1.33 s, enough to get past the calibration at one second before the
        // heading is read.
        w.Step(80);
        var forward = camera.Transform.Forward;
        Assert.True(Vector3.Dot(forward, Vector3.UnitZ) > 0.999f, $"looks ahead: {forward}");
        Assert.True(Vector3.Dot(camera.Transform.Up, Vector3.UnitY) > 0.999f, "and stands upright");

        var input = InputState.Of(w.Game);
        float width = w.Game.Device.ScreenWidth, height = w.Game.Device.ScreenHeight;
        var centre = new Vector2(width / 2, height / 2);
        // A primary drag (a tap, a slider) leaves the phone alone.
        input.PointerDown(centre);
        w.Step();
        for (int i = 1; i <= 10; i++) { input.PointerMove(centre + new Vector2(i * width / 40, 0)); w.Step(); }
        input.PointerUp(centre + new Vector2(width / 4, 0));
        w.Step(5);
        Assert.True(Vector3.Dot(camera.Transform.Forward, Vector3.UnitZ) > 0.999f);
        // A right-button drag over a quarter of the window turns it right by a quarter of its 120° range.
        input.PointerMove(centre);
        // The pointer returns to the centre in a frame of its own with no button held, so the jump
        // back isn't counted as part of the drag that follows.
        w.Step();
        input.SecondaryDown(centre);
        w.Step();
        for (int i = 1; i <= 10; i++) { input.PointerMove(centre + new Vector2(i * width / 40, 0)); w.Step(); }
        input.SecondaryUp(centre + new Vector2(width / 4, 0));
        w.Step(60); // the camera eases towards the phone's new heading
        // Ten moves of a fortieth of the width make a quarter of the window, and a quarter of 120°
        // is 30°.
        Assert.Equal(30f, standIn.Turn.X, 0.5f);
        Assert.Equal(30f, camera.Transform.EulerAngles.Y, 1f);
        Assert.True(Vector3.Dot(camera.Transform.Up, Vector3.UnitY) > 0.99f);
    }
}
