using System.Numerics;

namespace Corvana.Engine;

public enum GestureState { Idle, Possible, Began, Changed, Ended, Failed }

[Flags]
public enum SwipeDirections { Left = 1, Right = 2, Up = 4, Down = 8, Horizontal = Left | Right, Vertical = Up | Down, Any = Horizontal | Vertical }

/// <summary>
/// A swipe recognised while the finger moves: once it has travelled <see cref="MinimumDistance"/> canvas units
/// (750 across the screen) in an allowed direction within <see cref="MaxDuration"/> seconds, the gesture
/// begins (<see cref="GestureState.Began"/>), then changes with each move and ends at release. The travel must
/// be along its main axis at least <see cref="DirectionThreshold"/> times as far as across it (1: any
/// dominant axis). <see cref="Updated"/> is called with the gesture and the current touches on each state
/// change. Register it with <see cref="GestureManager.Add"/>.
/// </summary>
public sealed class SwipeGesture
{
    public SwipeDirections Direction = SwipeDirections.Any;
    public float DirectionThreshold = 1f;
    public float MinimumDistance = 100f;
    public float MaxDuration = 1f;
    public bool Enabled = true;

    /// <summary>Called with the gesture and the touches when its state changes (began, changed, ended, failed).</summary>
    public Action<SwipeGesture, IReadOnlyList<Touch>>? Updated;

    public GestureState State { get; private set; } = GestureState.Idle;
    /// <summary>Where the touch went down, screen pixels (origin lower left).</summary>
    public Vector2 StartPosition { get; private set; }
    /// <summary>Travel since the touch went down, screen pixels (x right, y up).</summary>
    public Vector2 Travel { get; private set; }
    public SwipeDirection RecognisedDirection { get; private set; }

    private float _startTime;
    private readonly Touch[] _one = new Touch[1];

    internal void Process(InputState input, Game game, bool overUi, bool gesturesOverUi)
    {
        if (!Enabled) { State = GestureState.Idle; return; }
        if (input.PointerPressedThisFrame)
        {
            if (overUi && !gesturesOverUi) { State = GestureState.Idle; return; }
            State = GestureState.Possible;
            StartPosition = input.PointerPosition;
            Travel = Vector2.Zero;
            RecognisedDirection = SwipeDirection.None;
            _startTime = game.Time.UnscaledTime;
            return;
        }
        if (State is GestureState.Idle or GestureState.Ended or GestureState.Failed) return;
        Travel = input.PointerPosition - StartPosition;
        if (State == GestureState.Possible)
        {
            float elapsed = game.Time.UnscaledTime - _startTime;
            var dir = Classify(Travel, game.Device.ScreenWidth);
            if (dir != SwipeDirection.None && elapsed <= MaxDuration) { RecognisedDirection = dir; Change(GestureState.Began, input); }
            else if (input.PointerReleasedThisFrame || elapsed > MaxDuration) Change(GestureState.Failed, input);
            if (State == GestureState.Began && input.PointerReleasedThisFrame) Change(GestureState.Ended, input);
            return;
        }
        if (input.PointerReleasedThisFrame) Change(GestureState.Ended, input);
        else if (input.PointerDelta != Vector2.Zero) Change(GestureState.Changed, input);
    }

    private void Change(GestureState state, InputState input)
    {
        State = state;
        IReadOnlyList<Touch> touches = input.TouchCount > 0 ? Fill(input) : Array.Empty<Touch>();
        try { Updated?.Invoke(this, touches); }
        catch (Exception ex) { Log.Error($"Exception in a swipe callback: {ex}"); }
    }

    private Touch[] Fill(InputState input)
    {
        _one[0] = input.GetTouch(0);
        return _one;
    }

    /// <summary>The direction of a travel in screen pixels, or None when too short, off-axis or not allowed.</summary>
    public SwipeDirection Classify(Vector2 travelPixels, float screenWidth)
    {
        float units = screenWidth > 0 ? 750f / screenWidth : 1f;
        var d = travelPixels * units;
        if (d.Length() < MinimumDistance) return SwipeDirection.None;
        float ax = MathF.Abs(d.X), ay = MathF.Abs(d.Y);
        SwipeDirection dir;
        if (ax >= ay)
        {
            if (ax < ay * DirectionThreshold) return SwipeDirection.None;
            dir = d.X < 0 ? SwipeDirection.Left : SwipeDirection.Right;
        }
        else
        {
            if (ay < ax * DirectionThreshold) return SwipeDirection.None;
            dir = d.Y < 0 ? SwipeDirection.Down : SwipeDirection.Up;
        }
        var flag = dir switch { SwipeDirection.Left => SwipeDirections.Left, SwipeDirection.Right => SwipeDirections.Right, SwipeDirection.Up => SwipeDirections.Up, _ => SwipeDirections.Down };
        return (Direction & flag) != 0 ? dir : SwipeDirection.None;
    }
}

/// <summary>The gesture manager of a game: steps registered gestures with each frame's input.</summary>
public sealed class GestureManager
{
    private readonly Game _game;
    private readonly List<SwipeGesture> _gestures = new();

    private GestureManager(Game game)
    {
        _game = game;
        InputState.Of(game).Updated += Step;
    }

    public static GestureManager Of(Game game) => game.GetService(static g => new GestureManager(g));

    /// <summary>The gesture manager of the game on this thread.</summary>
    public static GestureManager Global => Of(Game.Current);

    public void Add(SwipeGesture gesture) { if (!_gestures.Contains(gesture)) _gestures.Add(gesture); }
    public void Remove(SwipeGesture gesture) => _gestures.Remove(gesture);
    public int Count => _gestures.Count;

    private void Step()
    {
        if (_gestures.Count == 0) return;
        var input = InputState.Of(_game);
        var ui = UiSystem.Of(_game);
        bool overUi = input.PointerPressedThisFrame && ui.Raycast(input.PointerPosition) != null;
        for (int i = 0; i < _gestures.Count; i++) _gestures[i].Process(input, _game, overUi, ui.GesturesOverUi);
    }
}

/// <summary>The touch-gesture switches of the game on this thread.</summary>
public static class Gestures
{
    /// <summary>UI compatibility: whether gestures also start on touches over UI controls.</summary>
    public static bool UiCompatibility
    {
        get => UiSystem.Of(Game.Current).GesturesOverUi;
        set => UiSystem.Of(Game.Current).GesturesOverUi = value;
    }
}
