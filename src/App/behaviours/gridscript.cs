using System.Numerics;
using Corvana.Engine;

namespace Corvana;

#pragma warning disable CS8981 // scenes name this behaviour in lower case

/// <summary>
/// After <see cref="startTimer"/> seconds shows its first child; after <see cref="disappearTimer"/> seconds travels from
/// <see cref="startPosition"/> to <see cref="endPosition"/> at <see cref="disappearspeed"/> and stays there.
/// </summary>
public class gridscript : Behaviour
{
    public float startTimer;
    public float disappearTimer;
    public float disappearspeed;
    public Transform? startPosition;
    public Transform? endPosition;
    public float startTime;
    public float journeyLength;

    protected override void OnStart()
    {
        startTime = Time.Elapsed;
        if (startPosition != null && endPosition != null) journeyLength = Vector3.Distance(startPosition.Position, endPosition.Position);
    }

    protected override void OnFrame()
    {
        float e = Time.Elapsed - startTime;
        if (e > startTimer && Transform.ChildCount > 0) Transform.GetChild(0).Object.SetActive(true);
        if (e > disappearTimer && startPosition != null && endPosition != null)
            Transform.Position = Timed.Blend(startPosition.Position, endPosition.Position, (e - disappearTimer) * disappearspeed, journeyLength);
    }
}
