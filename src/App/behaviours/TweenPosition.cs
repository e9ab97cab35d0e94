/*
 * ExecuteTween and RevertTween both go through TweenZ, which starts from the current local z, so
 * an interrupted move continues without a jump.
 */
using System.Collections;
using Corvana.Engine;

namespace Corvana;

/// <summary>Tweens its object's local z to <see cref="tweenAmount"/> and, when <see cref="revertAfter"/> is set, back to 0 later.</summary>
public class TweenPosition : Behaviour
{
    public float tweenAmount;
    public float tweenTime;
    public float revertAfter;

    public void ExecuteTween()
    {
        TweenZ(tweenAmount);
        if (revertAfter > 0) StartTask(RevertLater());
    }

    public void RevertTween() => TweenZ(0);

    private IEnumerator RevertLater()
    {
        // Counted from the tween's start, so a revertAfter shorter than tweenTime turns it back
        // early.
        yield return Wait.Seconds(revertAfter);
        RevertTween();
    }

    private void TweenZ(float to)
    {
        var t = Transform;
        Tween.KillAll(t);
        Tween.Value(t.LocalPosition.Z, to, tweenTime, z =>
        {
            // Rereads x and y at each step, so other movement along them is kept.
            var p = t.LocalPosition;
            t.LocalPosition = new System.Numerics.Vector3(p.X, p.Y, z);
        }, t).SetEase(Ease.Linear);
    }
}
