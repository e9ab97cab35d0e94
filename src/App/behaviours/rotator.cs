using System.Numerics;
using Corvana.Engine;

namespace Corvana;

#pragma warning disable CS8981 // scenes name this behaviour in lower case

/// <summary>
/// A spin that can be boosted: each <see cref="TriggerSpeedUp"/> lifts the object by 0.05 and adds one more time
/// its spin, and the boost dies away at 2.5 per second.
/// </summary>
public class rotator : Behaviour
{
    public Vector3 startPos;
    /// <summary>Degrees per second about each local axis.</summary>
    public Vector3 rotateAngle;
    public float multiplierVal;

    /// <summary>How fast a boost dies away, per second.</summary>
    public const float Decay = 2.5f;

    protected override void OnStart() => startPos = Transform.Position;

    protected override void OnFrame()
    {
        Transform.Position = startPos + new Vector3(0, 0.05f * multiplierVal, 0);
        multiplierVal = MathF.Max(0, multiplierVal - Decay * Time.Delta);
        Transform.Rotate(rotateAngle * Time.Delta * (multiplierVal + 1), Space.Self);
    }

    public void TriggerSpeedUp() => multiplierVal += 1;
}
