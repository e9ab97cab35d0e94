using System.Numerics;

namespace Corvana.Engine;

/// <summary>
/// Stands in for a phone's gyroscope on a desktop: while it is in a scene the game has a "sensor", and the pointer
/// turns the phone. The pointer's position across the window sets the turn (left and right up to
/// <see cref="MaxYaw"/> degrees, up and down up to <see cref="MaxPitch"/>); in the window's centre the phone is held
/// upright, looking straight ahead. The attitude it reports is that of a phone held so: a camera whose rotation is the
/// attitude followed by a half turn about z looks where the pointer points.
/// With <see cref="WhileSecondaryHeld"/> the pointer turns the phone only while the secondary (right) mouse button is
/// held, by as much as it moves (a drag across the whole window turns it from one limit to the other), so that taps
/// and clicks of the primary button leave it alone.
/// With <see cref="DeviceFrame"/> the attitude is told in the phone's own frame instead, as a phone's sensor reports it
/// (identity: lying flat, screen up); a camera that converts such readings by a half turn about its own z and then
/// (90°, 180°, 0°) about the world's axes looks where the pointer points.
/// </summary>
public sealed class GyroscopeStandIn : Behaviour
{
    public float MaxYaw = 60f;
    public float MaxPitch = 40f;
    /// <summary>Turn only while the secondary (right) button is held, by the pointer's movement.</summary>
    public bool WhileSecondaryHeld;

    /// <summary>Report the attitude in the phone's own frame (lying flat is identity).</summary>
    public bool DeviceFrame;

    /// <summary>The current turn in degrees (yaw, pitch).</summary>
    public Vector2 Turn => _turn;

    private Vector2 _turn;

    private bool _owns;

    /// <summary>The attitude of a phone held upright, turned by yaw (about up) and pitch (about right, positive looks down).</summary>
    public static Quaternion UprightAttitude(float yawDegrees, float pitchDegrees) =>
        MathUtil.FromEulerDegrees(pitchDegrees, yawDegrees, 0) * new Quaternion(0, 0, 1, 0);

    /// <summary>The same phone's attitude in its own frame, in which lying flat with the screen up is identity.</summary>
    public static Quaternion DeviceAttitude(float yawDegrees, float pitchDegrees) =>
        Quaternion.Normalize(Quaternion.Inverse(MathUtil.FromEulerDegrees(90, 180, 0)) * MathUtil.FromEulerDegrees(pitchDegrees, yawDegrees, 0) *
                             new Quaternion(0, 0, 1, 0));

    private Quaternion Attitude(float yaw, float pitch) => DeviceFrame ? DeviceAttitude(yaw, pitch) : UprightAttitude(yaw, pitch);

    protected internal override void OnCreate()
    {
        var gyro = Gyroscope.Of(Object.Game);
        if (gyro.HasSensor) return; // a real sensor wins
        gyro.HasSensor = true;
        gyro.SetAttitude(Attitude(0, 0));
        _owns = true;
    }

    // The scene's settings (the frame) are known from here on.
    protected internal override void OnStart()
    {
        if (_owns) Gyroscope.Of(Object.Game).SetAttitude(Attitude(_turn.X, _turn.Y));
    }

    protected internal override void OnFrame()
    {
        if (!_owns) return;
        var game = Object.Game;
        var input = InputState.Of(game);
        if (!input.PointerKnown) return;
        float w = Math.Max(1, game.Device.ScreenWidth), h = Math.Max(1, game.Device.ScreenHeight);
        if (WhileSecondaryHeld)
        {
            if (!input.SecondaryHeld || input.SecondaryPressedThisFrame || input.PointerDelta == Vector2.Zero) return;
            var d = input.PointerDelta; // pixels, up is positive
            _turn = new Vector2(
                Math.Clamp(_turn.X + d.X / w * 2 * MaxYaw, -MaxYaw, MaxYaw),
                Math.Clamp(_turn.Y - d.Y / h * 2 * MaxPitch, -MaxPitch, MaxPitch));
        }
        else
        {
            var p = input.PointerPosition; // pixels, origin lower left
            float nx = Math.Clamp(p.X / w * 2 - 1, -1, 1);
            float ny = Math.Clamp(p.Y / h * 2 - 1, -1, 1);
            _turn = new Vector2(nx * MaxYaw, -ny * MaxPitch);
        }
        Gyroscope.Of(game).SetAttitude(Attitude(_turn.X, _turn.Y));
    }

    protected internal override void OnDestroy()
    {
        if (!_owns) return;
        var gyro = Gyroscope.Of(Object.Game);
        gyro.HasSensor = false;
        gyro.SetAttitude(Quaternion.Identity);
    }
}
