using Corvana.Engine;

namespace Corvana;

/// <summary>
/// Glides its object from one marker to the other at constant speed, but only between 1 and 10 seconds after it
/// started; it freezes where it is at 10 seconds.
/// </summary>
public class MoveCamera : Behaviour
{
    public Transform? startMarker;
    public Transform? endMarker;
    public float speed = 1f;
    public float startTime;
    public float journeyLength;

    public const float MoveFrom = 1f, MoveUntil = 10f;

    protected override void OnStart()
    {
        startTime = Time.Elapsed;
        if (startMarker != null && endMarker != null)
            journeyLength = System.Numerics.Vector3.Distance(startMarker.Position, endMarker.Position);
    }

    protected override void OnFrame()
    {
        if (startMarker == null || endMarker == null) return;
        float e = Time.Elapsed - startTime;
        if (e <= MoveFrom || e >= MoveUntil) return;
        Transform.Position = Timed.Blend(startMarker.Position, endMarker.Position, e * speed, journeyLength);
    }
}
