using System.Numerics;
using Corvana.Engine;

namespace Corvana;

/// <summary>A body that hops at random intervals and reports, on landing, how strongly a camera shake would be felt.</summary>
public class BombShakeController : Behaviour
{
    public float minJumpTime;
    public float maxJumpTime;
    public float jumpForce;
    public float timer;

    /// <summary>Distance from the camera at which a landing is no longer felt.</summary>
    public const float FeltWithin = 200f;

    protected override void OnFrame()
    {
        timer -= Time.Delta;
        if (timer >= 0) return;
        timer = Rand.Range(minJumpTime, maxJumpTime);
        GetBehaviour<RigidBody>()?.AddForce(Vector3.UnitY * jumpForce);
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (timer <= 0.5f) return;
        var main = Camera.Main;
        if (main == null) return;
        float d = Vector3.Distance(Transform.Position, main.Transform.Position);
        float strength = 1 - d / FeltWithin;
        Log.Info($"{d} -> {Math.Clamp(strength, 0f, 1f)} > {strength}");
    }
}
