using System.Collections;
using System.Numerics;
using Corvana.Engine;

namespace Corvana;

#pragma warning disable CS8981 // scenes name this behaviour in lower case

/// <summary>Half a second after start, moves its object far out of sight (to 0, 1000, 0).</summary>
public class moveCam : Behaviour
{
    public static readonly Vector3 OutOfSight = new(0, 1000, 0);

    protected override void OnStart() => StartTask(MoveAway());

    private IEnumerator MoveAway()
    {
        yield return Wait.Seconds(0.5f);
        Transform.Position = OutOfSight;
    }
}
