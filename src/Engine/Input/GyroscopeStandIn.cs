using System.Numerics;

namespace Corvana.Engine;

/// <summary>
/// Stands in for a phone's gyroscope on a desktop: while it is in a scene the game has a "sensor", and the pointer
/// turns the phone. The pointer's position across the window sets the turn (left and right up to
/// <see cref="MaxYaw"/> degrees, up and down up to <see cref="MaxPitch"/>); in the window's centre the phone is held
/// upright, looking straight ahead. The attitude it reports is that of a phone held so: a camera whose rotation is the
/// attitude followed by a half turn about z looks where the pointer points.
/// </summary>
public sealed class GyroscopeStandIn : Behaviour
{
    public float MaxYaw = 60f;
    public float MaxPitch = 40f;

    private bool _owns;

    /// <summary>The attitude of a phone held upright, turned by yaw (about up) and pitch (about right, positive looks down).</summary>
    public static Quaternion UprightAttitude(float yawDegrees, float pitchDegrees) =>
        MathUtil.FromEulerDegrees(pitchDegrees, yawDegrees, 0) * new Quaternion(0, 0, 1, 0);

    protected internal override void OnCreate()
    {
        var gyro = Gyroscope.Of(Object.Game);
        if (gyro.HasSensor) return; // a real sensor wins
        gyro.HasSensor = true;
        gyro.SetAttitude(UprightAttitude(0, 0));
        _owns = true;
    }

    protected internal override void OnFrame()
    {
        if (!_owns) return;
        var game = Object.Game;
        var input = InputState.Of(game);
        if (!input.PointerKnown) return;
        float w = Math.Max(1, game.Device.ScreenWidth), h = Math.Max(1, game.Device.ScreenHeight);
        var p = input.PointerPosition; // pixels, origin lower left
        float nx = Math.Clamp(p.X / w * 2 - 1, -1, 1);
        float ny = Math.Clamp(p.Y / h * 2 - 1, -1, 1);
        Gyroscope.Of(game).SetAttitude(UprightAttitude(nx * MaxYaw, -ny * MaxPitch));
    }

    protected internal override void OnDestroy()
    {
        if (!_owns) return;
        var gyro = Gyroscope.Of(Object.Game);
        gyro.HasSensor = false;
        gyro.SetAttitude(Quaternion.Identity);
    }
}
