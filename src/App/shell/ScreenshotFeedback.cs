using Corvana.Engine;

namespace Corvana;

/// <summary>
/// Tells the user that a screenshot was written: the screen flashes white for a moment and a "Saved" note shows for a
/// second and a half. Listens to the scene's screenshot manager.
/// </summary>
public sealed class ScreenshotFeedback : Behaviour
{
    /// <summary>A full-screen white image with a canvas group, hidden at rest.</summary>
    public SceneObject? flash;
    /// <summary>The note that says "Saved", hidden at rest.</summary>
    public SceneObject? note;
    public float flashSeconds = 0.25f;
    public float noteSeconds = 1.5f;

    private ScreenshotManager? _manager;
    private float _noteUntil = -1;

    protected override void OnStart()
    {
        _manager = ScreenshotManager.Find();
        if (_manager != null) _manager.Captured += OnCaptured;
    }

    protected override void OnDestroy()
    {
        if (_manager != null) _manager.Captured -= OnCaptured;
    }

    /// <summary>Whether the "Saved" note is showing.</summary>
    public bool NoteShown => note is { ActiveSelf: true };

    private void OnCaptured(string path)
    {
        float now = Game.Current.Time.UnscaledTime;
        if (flash != null)
        {
            flash.SetActive(true);
            var group = flash.GetBehaviour<CanvasGroup>();
            if (group != null)
            {
                Tween.KillAll(group);
                group.Alpha = 0.85f;
                Tween.Fade(group, 0, flashSeconds).SetEase(Ease.OutQuad).OnComplete(() => flash.SetActive(false));
            }
        }
        note?.SetActive(true);
        _noteUntil = now + noteSeconds;
    }

    protected override void OnFrame()
    {
        if (_noteUntil >= 0 && Game.Current.Time.UnscaledTime >= _noteUntil)
        {
            note?.SetActive(false);
            _noteUntil = -1;
        }
    }
}
