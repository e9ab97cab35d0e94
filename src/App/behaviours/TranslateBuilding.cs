using System.Numerics;
using Corvana.Engine;

namespace Corvana;

/// <summary>
/// A building that flies in, stays and leaves: after <see cref="buildingStartTimer"/> seconds its children appear and
/// it travels from <see cref="startPosition"/> to <see cref="endPosition"/>; after <see cref="buildingRunTimer"/> more
/// seconds it goes on to <see cref="DisappearPosition"/> and stays there.
/// </summary>
public class TranslateBuilding : Behaviour
{
    public float buildingStartTimer;
    public float buildingRunTimer;
    public float buildingspeed;
    public float disappearspeed;
    public Transform? startPosition;
    public Transform? endPosition;
    public Transform? DisappearPosition;
    public float startTime;
    public float journeyLength;
    public float journeyDisappearLength;

    protected override void OnStart()
    {
        startTime = Time.Elapsed;
        if (startPosition != null && endPosition != null) journeyLength = Vector3.Distance(startPosition.Position, endPosition.Position);
        if (endPosition != null && DisappearPosition != null) journeyDisappearLength = Vector3.Distance(endPosition.Position, DisappearPosition.Position);
    }

    protected override void OnFrame()
    {
        if (startPosition == null || endPosition == null || DisappearPosition == null) return;
        float e = Time.Elapsed - startTime;
        if (e >= buildingRunTimer + buildingStartTimer)
        {
            Transform.Position = Timed.Blend(endPosition.Position, DisappearPosition.Position,
                (e - buildingStartTimer - buildingRunTimer) * disappearspeed, journeyDisappearLength);
        }
        else if (e > buildingStartTimer)
        {
            for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Object.SetActive(true);
            Transform.Position = Timed.Blend(startPosition.Position, endPosition.Position, (e - buildingStartTimer) * buildingspeed, journeyLength);
        }
    }
}
