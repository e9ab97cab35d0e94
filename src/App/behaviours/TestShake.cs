using Corvana.Engine;

namespace Corvana;

/// <summary>A button action that shakes the main camera's framing.</summary>
public class TestShake : Behaviour
{
    public float amount;
    public float time;

    public void TestCameraShake() => Camera.Main?.GetBehaviour<CameraMultitarget>()?.Shake(amount, time);
}
