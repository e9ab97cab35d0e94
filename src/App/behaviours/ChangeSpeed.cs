using Corvana.Engine;

namespace Corvana;

/// <summary>Sets the playback speed of every clip of the object's animation to speed¹⁰ (0 stops, 1 is normal, 2 is 1024 times).</summary>
public class ChangeSpeed : Behaviour
{
    public void NewSpeed(float speed)
    {
        var animation = GetBehaviour<Animation>();
        if (animation == null) return;
        float playback = MathF.Pow(speed, 10);
        foreach (var state in animation.States) state.Speed = playback;
    }
}
