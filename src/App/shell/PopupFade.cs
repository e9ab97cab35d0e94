using Corvana.Engine;

namespace Corvana;

/// <summary>Fades a popup in (0.2 s) each time it is shown; needs a canvas group on the same object.</summary>
public sealed class PopupFade : Behaviour
{
    public float duration = 0.2f;

    protected override void OnEnable()
    {
        var group = GetBehaviour<CanvasGroup>();
        if (group == null) return;
        Tween.KillAll(group);
        group.Alpha = 0;
        Tween.Fade(group, 1, duration).SetEase(Ease.OutQuad);
    }
}
