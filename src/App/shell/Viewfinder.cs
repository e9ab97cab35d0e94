using System.Numerics;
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

    /// <summary>The viewfinder's caption ("Looking for a picture…"); it says so when the camera cannot be opened.</summary>
    public Label? caption;
    public string noCameraText = "The camera cannot be opened.";

    private CanvasGroup? _hintGroup;
    private string? _lookingText;
    private Vector2 _pillSize;

    protected override void OnLateFrame()
    {
        bool seen = TrackerManager.Instance.GetStateManager().GetTrackableBehaviours().Any(t => t.CurrentStatus.IsSeen());
        if (viewfinder != null && viewfinder.ActiveSelf == seen) viewfinder.SetActive(!seen);
        ShowCameraState();
        if (hint == null) return;
        _hintGroup ??= hint.GetBehaviour<CanvasGroup>() ?? hint.AddBehaviour<CanvasGroup>();
        float goal = seen ? 0f : 1f;
        float step = hintFadeSeconds <= 0 ? 1f : Game.Current.Time.UnscaledDeltaTime / hintFadeSeconds;
        _hintGroup.Alpha = MathUtil.MoveTowards(_hintGroup.Alpha, goal, step);
    }

    /// <summary>
    /// Without a camera picture the scanner would look for one for ever over a black view: the caption says the camera
    /// cannot be opened, and why, on a pill grown to fit; once a camera is open it reads as before.
    /// </summary>
    private void ShowCameraState()
    {
        if (caption == null) return;
        var session = TrackingSession.Current;
        _lookingText ??= caption.Text;
        var pill = caption.Object.Parent?.Rect;
        if (pill != null && _pillSize == default) _pillSize = pill.SizeDelta;
        string? error = session.Camera == null ? session.CameraError : null;
        string text = error == null ? _lookingText : noCameraText + "\n" + error;
        if (caption.Text == text) return;
        caption.Text = text;
        if (pill == null) return;
        var fit = caption.PreferredSize;
        pill.SizeDelta = error == null ? _pillSize : new Vector2(MathF.Max(_pillSize.X, fit.X + 48), MathF.Max(_pillSize.Y, fit.Y + 24));
    }
}
