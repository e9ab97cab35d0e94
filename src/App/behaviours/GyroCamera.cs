using System.Collections;
using System.Numerics;
using Corvana.Engine;

namespace Corvana;

/// <summary>
/// A camera that follows the device's orientation, smoothed and calibrated: at start it hangs itself under a new
/// object "GyroRaw" that takes the gyroscope's attitude every frame, and a second later it calibrates its yaw so that
/// it keeps facing the way it faced at start.
/// </summary>
public class GyroCamera : Behaviour
{
    public float _initialYAngle;
    public float _appliedGyroYAngle;
    public float _calibrationYAngle;
    /// <summary>The "GyroRaw" object's transform.</summary>
    public Transform? _rawGyroRotation;
    public float _tempSmoothing;
    public float _smoothing = 0.1f;

    public const string RawName = "GyroRaw";
    public const int FrameRate = 60;

    protected override void OnStart() => StartTask(Begin());

    private IEnumerator Begin()
    {
        Input.Gyro.Enabled = true;
        Game.Current.Device.TargetFrameRate = FrameRate;
        _initialYAngle = Transform.EulerAngles.Y;
        var raw = new SceneObject(RawName, Object.Scene);
        _rawGyroRotation = raw.Transform;
        // "GyroRaw" takes the camera's pose first, then the camera hangs under it keeping its own world pose, so the
        // camera neither jumps nor turns when it is taken over.
        raw.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        Transform.SetParent(raw.Transform, worldPositionStays: true);
        yield return Wait.Seconds(1f);
        StartTask(CalibrateYAngle());
    }

    /// <summary>For one frame the camera snaps to the calibrated orientation; then smoothing resumes.</summary>
    public IEnumerator CalibrateYAngle()
    {
        _tempSmoothing = _smoothing;
        _smoothing = 1;
        _calibrationYAngle = _appliedGyroYAngle - _initialYAngle;
        yield return null;
        _smoothing = _tempSmoothing;
    }

    protected override void OnFrame()
    {
        if (_rawGyroRotation == null || _rawGyroRotation.Object.IsDestroyed) return;
        ApplyGyroRotation();
        ApplyCalibration();
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, _rawGyroRotation.Rotation, _smoothing);
    }

    private void ApplyGyroRotation()
    {
        var raw = _rawGyroRotation!;
        raw.Rotation = Input.Gyro.Attitude;
        raw.Rotate(new Vector3(0, 0, 180), Space.Self);
        raw.Rotate(new Vector3(90, 180, 0), Space.World);
        _appliedGyroYAngle = raw.EulerAngles.Y;
    }

    private void ApplyCalibration() => _rawGyroRotation!.Rotate(Vector3.UnitY, -_calibrationYAngle, Space.World);

    /// <summary>Switches the camera on and calibrates it again (the value is not used).</summary>
    public void SetEnabled(bool value)
    {
        Enabled = true;
        StartTask(CalibrateYAngle());
    }
}
