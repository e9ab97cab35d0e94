using System.Globalization;
using System.Numerics;
using Corvana.Engine;

namespace Corvana.TestSupport;

/// <summary>
/// Drives a window run along a road of steps from the host's after-draw hook, one frame at a time: each step is a
/// one-line input script played now, a wait for some seconds, a wait for a condition (with a time-out that fails the
/// run), or a screenshot. The road is an iterator, so a step can look at the scene the steps before it left (where a
/// button is drawn now) before it taps.
/// </summary>
public sealed class ScriptedRoad
{
    private readonly Game _game;
    private IEnumerator<object?>? _road;
    private Func<bool>? _until;
    private string _waitingFor = "";
    private double _deadline, _resumeAt;

    public ScriptedRoad(Game game) => _game = game;

    /// <summary>Why the road stopped early, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>Starts the road; the run quits when it ends (exit code 0) or fails (1).</summary>
    public void Follow(IEnumerable<object?> road) => _road = road.GetEnumerator();

    /// <summary>The after-draw hook.</summary>
    public void Step(Game g)
    {
        if (Failure != null || _road == null) return;
        double now = g.Time.UnscaledTime;
        if (_until != null)
        {
            if (!_until())
            {
                if (now > _deadline) Fail("timed out waiting for " + _waitingFor);
                return;
            }
            _until = null;
        }
        if (now < _resumeAt || InputState.Of(g).Script is { Finished: false }) return;
        try
        {
            if (!_road.MoveNext()) g.RequestQuit(0);
        }
        catch (Exception ex)
        {
            Fail(ex.ToString());
        }
    }

    private void Fail(string why)
    {
        Failure = why;
        _game.RequestQuit(1);
    }

    public object? Until(string what, Func<bool> condition, double timeoutSeconds = 30)
    {
        _waitingFor = what;
        _until = condition;
        _deadline = _game.Time.UnscaledTime + timeoutSeconds;
        return null;
    }

    public object? Wait(double seconds)
    {
        _resumeAt = _game.Time.UnscaledTime + seconds;
        return null;
    }

    /// <summary>Plays one line of input script now ("tap 225 499", "wheel 225 500 -12", "key H").</summary>
    public object? Input(string action)
    {
        string line = "at " + (_game.Time.UnscaledTime + 0.001).ToString("0.###", CultureInfo.InvariantCulture) + "s " + action;
        var input = InputState.Of(_game);
        var toScreen = input.Script?.WindowToScreen ?? (p => new Vector2(p.X, _game.Device.ScreenHeight - p.Y));
        input.Script = new InputScriptPlayer(InputScript.Parse(line, "scripted road")) { WindowToScreen = toScreen };
        return null;
    }

    public object? Tap(Vector2 window) => Input(FormattableString.Invariant($"tap {window.X:0} {window.Y:0}"));

    /// <summary>A screenshot of the next frame drawn.</summary>
    public object? Screenshot(string path)
    {
        bool written = false;
        RenderSystem.Of(_game).Backend!.RequestScreenshot(path, null, (_, ok) => written = ok);
        return Until("screenshot " + Path.GetFileName(path), () => written, 10);
    }

    // ---- where things are drawn, in window pixels (origin top left) ----

    public Vector2 Window(Vector2 screen) => new(screen.X, _game.Device.ScreenHeight - screen.Y);

    /// <summary>Where a 3D object's centre is drawn by the main camera.</summary>
    public Vector2 WindowOf3D(SceneObject o)
    {
        var p = Camera.Main!.WorldToScreenPoint(o.Transform.Position);
        return Window(new Vector2(p.X, p.Y));
    }

    /// <summary>The centre of a UI object, or a point of its canvas.</summary>
    public Vector2 WindowOfUi(SceneObject o, Vector2? canvasPoint = null)
    {
        var canvas = o.GetBehaviourInParent<Canvas>()!;
        var r = o.Rect.CanvasRect;
        return Window(canvas.CanvasToScreen(canvasPoint ?? new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2)));
    }

    /// <summary>The window-pixel box of a UI object (top left, bottom right).</summary>
    public (Vector2 Min, Vector2 Max) BoxOfUi(SceneObject o)
    {
        var canvas = o.GetBehaviourInParent<Canvas>()!;
        var r = o.Rect.CanvasRect;
        return (Window(canvas.CanvasToScreen(new Vector2(r.X, r.Y + r.Height))), Window(canvas.CanvasToScreen(new Vector2(r.X + r.Width, r.Y))));
    }
}
