using System.Numerics;
using Corvana.Engine;

namespace Corvana;

/// <summary>
/// Turns its object (a camera) with the device's orientation: every frame its local rotation is the gyroscope's
/// attitude followed by a half turn about z. On a device without a gyroscope it does nothing, ever.
/// </summary>
public class GyroControl : Behaviour
{
    /// <summary>Whether the device has a gyroscope (read at start).</summary>
    public bool gyroBool;
    [NotInScene] public Gyroscope? gyro;
    public Quaternion rotFix = Quaternion.Identity;

    /// <summary>A half turn about the z axis.</summary>
    public static readonly Quaternion HalfTurnZ = new(0, 0, 1, 0);

    protected override void OnStart()
    {
        gyro = Input.Gyro;
        gyroBool = gyro.HasSensor;
        if (!gyroBool) return;
        gyro.Enabled = true;
        Transform.Rotation = MathUtil.FromEulerDegrees(90, 180, 0);
        rotFix = HalfTurnZ;
    }

    protected override void OnFrame()
    {
        if (!gyroBool || gyro == null) return;
        Transform.LocalRotation = gyro.Attitude * rotFix;
    }
}
