/*
 * Checks how GyroControl turns a camera with no sensor, with a sensor fed by hand through
 * SetAttitude, and with GyroscopeStandIn driven by the pointer. Each test builds its own
 * VirusWorld at 60 frames a second, adds the behaviour to a camera and steps the world before
 * reading the rotation. Where a sensor is wanted, HasSensor is set before the first step.
 * AssertRotation does the comparing.
 */
using System.Numerics;
using Corvana.App.Tests.virus;
using Corvana.Engine;

namespace Corvana.App.Tests.behaviours;

public sealed class GyroControlTests
{
    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. A dot product
    /// of 0.9999 lets through a difference of about 1.6°.
    /// </summary>
    private static void AssertRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");

    [Fact]
    public void Without_a_gyroscope_the_camera_never_turns()
    {
        using var w = new VirusWorld(frameSeconds: 1.0 / 60);
        var camera = new SceneObject("Camera");
        camera.Transform.Rotation = MathUtil.FromEulerDegrees(10, 20, 0);
        var control = camera.AddBehaviour<GyroControl>();
        w.Step();
        // An attitude is set although the sensor is absent, so a control that ignored this would
        // turn the camera and fail the last check.
        Gyroscope.Of(w.Game).SetAttitude(MathUtil.FromEulerDegrees(0, 90, 0));
        w.Step(10);
        Assert.False(control.gyroBool);
        Assert.False(Gyroscope.Of(w.Game).Enabled);
        AssertRotation(MathUtil.FromEulerDegrees(10, 20, 0), camera.Transform.Rotation);
    }

    [Fact]
    public void With_a_gyroscope_the_local_rotation_is_the_attitude_followed_by_a_half_turn_about_z()
    {
        using var w = new VirusWorld(frameSeconds: 1.0 / 60);
        var gyro = Gyroscope.Of(w.Game);
        gyro.HasSensor = true;
        var rig = new SceneObject("Rig");
        // The turned rig makes local and world rotation differ, so writing the attitude to the
        // wrong one would fail.
        rig.Transform.Rotation = MathUtil.FromEulerDegrees(0, 45, 0);
        var camera = new SceneObject("Camera");
        camera.Transform.SetParent(rig.Transform, worldPositionStays: false);
        var control = camera.AddBehaviour<GyroControl>();
        w.Step();
        Assert.True(control.gyroBool);
        Assert.True(gyro.Enabled);
        Assert.Equal(new Quaternion(0, 0, 1, 0), control.rotFix);
        foreach (var attitude in new[] { MathUtil.FromEulerDegrees(0, 90, 0), MathUtil.FromEulerDegrees(30, -20, 5), Quaternion.Identity })
        {
            gyro.SetAttitude(attitude);
            w.Step();
            AssertRotation(attitude * new Quaternion(0, 0, 1, 0), camera.Transform.LocalRotation);
        }
        control.Enabled = false; // switched off: the camera stays where it was
        var kept = camera.Transform.Rotation;
        gyro.SetAttitude(MathUtil.FromEulerDegrees(0, 10, 0));
        w.Step(3);
        AssertRotation(kept, camera.Transform.Rotation);
    }

    // On a desktop the pointer turns the stand-in phone: centre straight ahead, right edge 60° right, top edge 40° up.
    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0f)]
    [InlineData(1f, 0.5f, 60f, 0f)]
    [InlineData(0f, 0.5f, -60f, 0f)]
    [InlineData(0.5f, 1f, 0f, -40f)]
    [InlineData(0.75f, 0.25f, 30f, 20f)]
    public void The_desktop_stand_in_turns_the_camera_where_the_pointer_points(float x, float y, float yaw, float pitch)
    {
        using var w = new VirusWorld(frameSeconds: 1.0 / 60);
        var camera = new SceneObject("Camera");
        camera.AddBehaviour<GyroscopeStandIn>();
        camera.AddBehaviour<GyroControl>();
        var screen = new Vector2(w.Game.Device.ScreenWidth, w.Game.Device.ScreenHeight);
        w.Input.PointerMove(new Vector2(x, y) * screen); // origin lower left
        w.Step(3);
        // At (0.75, 0.25) the yaw is 0.25 × 120 = 30° and the pitch -0.25 × -80 = 20°; positive
        // pitch looks down.
        var expected = MathUtil.FromEulerDegrees(pitch, yaw, 0);
        AssertRotation(expected, camera.Transform.Rotation);
        // The steepest case, 40°, still gives cos 40° ≈ 0.77.
        Assert.True(Vector3.Dot(camera.Transform.Up, Vector3.UnitY) > 0.7f, "the view stays upright");
    }
}
