using System.Numerics;

namespace Corvana.Engine;

public enum SwipeDirection { None, Left, Right, Up, Down }

/// <summary>
/// Recognises swipes of the pointer: a press, a move of at least <see cref="MinDistance"/> canvas units
/// (750 across the screen) mostly along one axis within <see cref="MaxDuration"/> seconds, and a release.
/// Swipes that start over a UI control count only when the touch-gesture switch
/// (<see cref="UiSystem.GesturesOverUi"/>) or <see cref="OverUi"/> allows it. Disable the behaviour (or clear
/// <see cref="SwipeEnabled"/>) to stop it.
/// </summary>
public sealed class SwipeRecognizer : Behaviour
{
    public float MinDistance = 100f;
    public float MaxDuration = 1.0f;
    public bool SwipeEnabled = true;
    /// <summary>Also take swipes that start over UI controls.</summary>
    public bool OverUi;
    public EventList<SwipeDirection> OnSwipe = new();

    private bool _tracking;
    private Vector2 _start;
    private float _startTime;

    public SwipeDirection LastDirection { get; private set; }
    /// <summary>Where the last swipe started, in screen pixels (origin lower left).</summary>
    public Vector2 LastStart { get; private set; }
    /// <summary>The last swipe's whole movement, in screen pixels.</summary>
    public Vector2 LastTravel { get; private set; }
    public int SwipeCount { get; private set; }

    /// <summary>Raised with the direction of each recognised swipe.</summary>
    public event Action<SwipeDirection>? Swiped;

    protected internal override void OnFrame()
    {
        var input = InputState.Of(Object.Game);
        if (!SwipeEnabled) { _tracking = false; return; }
        if (input.PointerPressedThisFrame)
        {
            var ui = UiSystem.Of(Object.Game);
            _tracking = !ui.PressBeganOverUi || ui.GesturesOverUi || OverUi;
            _start = input.PointerPosition;
            _startTime = Object.Game.Time.UnscaledTime;
        }
        if (input.PointerReleasedThisFrame && _tracking)
        {
            _tracking = false;
            var dir = Classify(input.PointerPosition - _start, Object.Game.Time.UnscaledTime - _startTime);
            if (dir == SwipeDirection.None) return;
            LastDirection = dir;
            LastStart = _start;
            LastTravel = input.PointerPosition - _start;
            SwipeCount++;
            Swiped?.Invoke(dir);
            OnSwipe.Invoke(dir);
        }
    }

    /// <summary>The direction of a movement in screen pixels (origin lower left) that took some seconds, or None.</summary>
    public SwipeDirection Classify(Vector2 deltaPixels, float seconds)
    {
        if (seconds > MaxDuration) return SwipeDirection.None;
        float w = Object.Game.Device.ScreenWidth;
        float units = w > 0 ? 750f / w : 1f;
        var d = deltaPixels * units;
        if (d.Length() < MinDistance) return SwipeDirection.None;
        if (MathF.Abs(d.X) >= MathF.Abs(d.Y)) return d.X < 0 ? SwipeDirection.Left : SwipeDirection.Right;
        return d.Y < 0 ? SwipeDirection.Down : SwipeDirection.Up;
    }
}

/// <summary>Rays from the main camera through the pointer, for tapping 3D objects.</summary>
public static class TapRays
{
    /// <summary>The ray through the pointer's last position, or null without a main camera.</summary>
    public static Ray? FromPointer(Game game)
    {
        var cam = RenderSystem.Of(game).MainCamera;
        if (cam == null) return null;
        return cam.ScreenPointToRay(InputState.Of(game).PointerPosition);
    }

    /// <summary>The ray of a tap this frame (a press released without much movement), or null.</summary>
    public static Ray? TapThisFrame(Game game, float maxMovePixels = 20f)
    {
        var input = InputState.Of(game);
        if (!input.PointerReleasedThisFrame) return null;
        var t = input.GetTouch(0);
        if (Vector2.Distance(t.StartPosition, t.Position) > maxMovePixels) return null;
        return FromPointer(game);
    }
}
