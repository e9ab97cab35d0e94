using Corvana.Engine;

namespace Corvana;

/// <summary>Makes a timetable button pulse: its alpha fades to 0 and back over 2 seconds each way, without end.</summary>
public class TimetableButtonChild : Behaviour
{
    public const float FadeSeconds = 2f;

    /// <summary>The running pulse.</summary>
    public Tween? Pulse { get; private set; }

    protected override void OnStart()
    {
        if (GetBehaviour<Graphic>() is { } graphic)
        {
            Pulse = Tween.Fade(graphic, 0f, FadeSeconds);
        }
        else if (GetBehaviour<MeshRenderer>() is { Material: { } material })
        {
            float from = material.Color.A;
            Pulse = Tween.Value(from, 0f, FadeSeconds, a => material.Color = material.Color with { A = a }, this);
        }
        Pulse?.SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.PingPong);
    }

    protected override void OnDestroy() => Pulse?.Kill();
}
