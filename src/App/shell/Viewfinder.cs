using Corvana.Engine;
using Corvana.Tracking;

namespace Corvana;

/// <summary>
/// Layout help of the scanner overlay: shows the viewfinder only while the kit sees none of its targets, and fades the
/// scan hint out while one is seen ("Point your camera at …" would ask for what the user is already doing, and its
/// panel would cover the bottom of the content), back in when none is. The hint's own shown or hidden state (set from
/// the project's scan text) is left alone: only its alpha changes.
/// </summary>
public sealed class Viewfinder : Behaviour
{
    public SceneObject? viewfinder;
    public SceneObject? hint;
    /// <summary>Seconds of the hint's fade either way.</summary>
    public float hintFadeSeconds = 0.2f;

    private CanvasGroup? _hintGroup;

    protected override void OnLateFrame()
    {
        bool seen = TrackerManager.Instance.GetStateManager().GetTrackableBehaviours().Any(t => t.CurrentStatus.IsSeen());
        if (viewfinder != null && viewfinder.ActiveSelf == seen) viewfinder.SetActive(!seen);
        if (hint == null) return;
        _hintGroup ??= hint.GetBehaviour<CanvasGroup>() ?? hint.AddBehaviour<CanvasGroup>();
        float goal = seen ? 0f : 1f;
        float step = hintFadeSeconds <= 0 ? 1f : Game.Current.Time.UnscaledDeltaTime / hintFadeSeconds;
        float alpha = _hintGroup.Alpha;
        _hintGroup.Alpha = alpha < goal ? MathF.Min(goal, alpha + step) : MathF.Max(goal, alpha - step);
    }
}
