using System.Numerics;

namespace Corvana.Engine;

/// <summary>
/// The device's gyroscope. A desktop has none: the attitude stays as it is set (identity by default), so tests,
/// an input device or a host can turn the "phone" with <see cref="SetAttitude"/>. The rate is derived from
/// successive attitudes, per second of unscaled time.
/// </summary>
public sealed class Gyroscope
{
    private readonly Game _game;
    private float _lastSetAt = float.NaN;

    private Gyroscope(Game game) => _game = game;

    public static Gyroscope Of(Game game) => game.GetService(static g => new Gyroscope(g));

    /// <summary>Whether the app asked for gyroscope readings.</summary>
    public bool Enabled { get; set; }

    /// <summary>False on a desktop: readings come only from <see cref="SetAttitude"/>.</summary>
    public bool HasSensor { get; set; }

    public Quaternion Attitude { get; private set; } = Quaternion.Identity;

    /// <summary>Angular speed about each axis (radians per second) between the last two attitudes.</summary>
    public Vector3 RotationRate { get; private set; }

    public void SetAttitude(Quaternion attitude)
    {
        attitude = Quaternion.Normalize(attitude);
        float now = _game.Time.UnscaledTime;
        if (!float.IsNaN(_lastSetAt) && now > _lastSetAt)
        {
            var delta = Quaternion.Normalize(attitude * Quaternion.Inverse(Attitude));
            if (delta.W < 0) delta = new Quaternion(-delta.X, -delta.Y, -delta.Z, -delta.W);
            float angle = 2 * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
            float s = MathF.Sqrt(MathF.Max(0, 1 - delta.W * delta.W));
            var axis = s > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / s : Vector3.Zero;
            RotationRate = axis * (angle / (now - _lastSetAt));
        }
        Attitude = attitude;
        _lastSetAt = now;
    }
}
