using System.Collections;
using System.Numerics;
using Corvana.Engine;

namespace Corvana;

/// <summary>
/// A floating, spinning object: it turns about the world's up axis and bobs up and down around where it started,
/// each cube at its own random pace. <see cref="CubeHide"/> shrinks it away; re-enabling it brings it back at full size.
/// </summary>
public class FloatCubes : Behaviour
{
    public float degreesPerSecond = 15f;
    public float amplitude = 0.5f;
    public float frequency = 1f;
    public Vector3 posOffset;
    public Vector3 tempPos;
    public Vector3 startSize;

    protected override void OnStart()
    {
        startSize = Transform.LocalScale;
        degreesPerSecond = Rand.Range(4, 24);
        amplitude = Rand.Range(0.3f, 1f);
        frequency = Rand.Range(0.1f, 1f);
        posOffset = Transform.Position;
    }

    protected override void OnFrame()
    {
        Transform.Rotate(Vector3.UnitY, degreesPerSecond * Time.Delta, Space.World);
        tempPos = posOffset;
        tempPos.Y += MathF.Sin(Time.FixedElapsed * MathF.PI * frequency) * amplitude;
        Transform.Position = tempPos;
    }

    protected override void OnEnable()
    {
        if (startSize != Vector3.Zero) Transform.LocalScale = startSize;
    }

    /// <summary>Shrinks the object by 0.01 on every axis every 0.01 seconds until it is gone.</summary>
    public void CubeHide() => StartTask(Shrink());

    private IEnumerator Shrink()
    {
        var step = new Vector3(-0.01f);
        while (Transform.LocalScale.X > 0)
        {
            Transform.LocalScale += step;
            yield return Wait.Seconds(0.01f);
        }
        Transform.LocalScale = Vector3.Zero;
    }
}
