using System.Numerics;

namespace Corvana.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen (the mouse acts as finger 0). Positions in pixels, origin lower left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, Vector2 StartPosition, float StartTime);

/// <summary>Keys the hosts report. Escape is also the phone's back key.</summary>
public enum Key
{
    None, Escape, Enter, Space, Backspace, Tab, Delete, Left, Right, Up, Down, Home, End, PageUp, PageDown,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
}

/// <summary>A raw input event as a host (or an input script) reports it.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, float Amount = 0, Key Key = Key.None);

public enum InputEventKind { PointerDown, PointerMove, PointerUp, Wheel, KeyDown, KeyUp, SecondaryDown, SecondaryUp }

/// <summary>
/// The input of one game: the pointer as a single touch, the wheel and the keys. Hosts queue raw events; at the
/// start of each frame the queue is applied (a press and a release of the same pointer or key in one frame
/// are spread over two frames, so every press is seen), then <see cref="Updated"/> runs (the event system).
/// </summary>
public sealed class InputState
{
    private readonly Game _game;
    private readonly List<InputEvent> _queue = new();
    private readonly List<InputEvent> _later = new();
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();
    private bool _pointerHeld, _pointerBegan, _pointerEnded, _pointerMoved;
    private Vector2 _position, _lastPosition, _startPosition;
    private float _startTime;

    private InputState(Game game)
    {
        _game = game;
        game.Loop.BeginFrame += Apply;
    }

    public static InputState Of(Game game) => game.GetService(static g => new InputState(g));

    /// <summary>Raised each frame after the queued events were applied.</summary>
    public event Action? Updated;

    /// <summary>Plays an input script, if any (fed before each frame's events are applied).</summary>
    public InputScriptPlayer? Script { get; set; }

    public void Queue(InputEvent e)
    {
        lock (_queue) _queue.Add(e);
    }

    public void PointerDown(Vector2 p) => Queue(new InputEvent(InputEventKind.PointerDown, p));
    public void PointerMove(Vector2 p) => Queue(new InputEvent(InputEventKind.PointerMove, p));
    public void PointerUp(Vector2 p) => Queue(new InputEvent(InputEventKind.PointerUp, p));
    public void Wheel(Vector2 p, float amount) => Queue(new InputEvent(InputEventKind.Wheel, p, amount));
    public void KeyDown(Key k) => Queue(new InputEvent(InputEventKind.KeyDown, Key: k));
    public void KeyUp(Key k) => Queue(new InputEvent(InputEventKind.KeyUp, Key: k));
    /// <summary>The secondary (right) mouse button; it is no touch and UI controls ignore it.</summary>
    public void SecondaryDown(Vector2 p) => Queue(new InputEvent(InputEventKind.SecondaryDown, p));
    public void SecondaryUp(Vector2 p) => Queue(new InputEvent(InputEventKind.SecondaryUp, p));

    public Vector2 PointerPosition => _position;
    public Vector2 PointerDelta { get; private set; }
    public bool PointerHeld => _pointerHeld;
    public bool PointerPressedThisFrame => _pointerBegan;
    public bool PointerReleasedThisFrame => _pointerEnded;
    /// <summary>Wheel notches this frame (positive: away from the user, content moves down).</summary>
    public float WheelDelta { get; private set; }
    public bool PointerKnown { get; private set; }

    /// <summary>The secondary (right) mouse button is held.</summary>
    public bool SecondaryHeld { get; private set; }
    public bool SecondaryPressedThisFrame { get; private set; }
    public bool SecondaryReleasedThisFrame { get; private set; }

    public int TouchCount => _pointerHeld || _pointerEnded ? 1 : 0;

    public Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "No such touch.");
        var phase = _pointerBegan ? TouchPhase.Began : _pointerEnded ? TouchPhase.Ended : _pointerMoved ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch(0, _position, PointerDelta, phase, _startPosition, _startTime);
    }

    public bool GetKey(Key k) => _held.Contains(k);
    public bool GetKeyDown(Key k) => _down.Contains(k);
    public bool GetKeyUp(Key k) => _up.Contains(k);

    private void Apply()
    {
        Script?.Feed(this, _game);
        _down.Clear();
        _up.Clear();
        _pointerBegan = _pointerEnded = _pointerMoved = false;
        SecondaryPressedThisFrame = SecondaryReleasedThisFrame = false;
        WheelDelta = 0;
        _lastPosition = _position;
        lock (_queue)
        {
            _later.Clear();
            bool deferRest = false;
            foreach (var e in _queue)
            {
                if (deferRest || Conflicts(e)) { deferRest = true; _later.Add(e); continue; }
                ApplyOne(e);
            }
            _queue.Clear();
            _queue.AddRange(_later);
        }
        PointerDelta = _position - _lastPosition;
        if (PointerDelta != Vector2.Zero && _pointerHeld && !_pointerBegan) _pointerMoved = true;
        Updated?.Invoke();
    }

    // A second transition of the same pointer or key in one frame waits for the next frame (with what follows it).
    private bool Conflicts(InputEvent e) => e.Kind switch
    {
        InputEventKind.PointerDown => _pointerBegan || _pointerEnded,
        InputEventKind.PointerUp => _pointerBegan || _pointerEnded,
        InputEventKind.PointerMove => _pointerEnded,
        InputEventKind.SecondaryDown or InputEventKind.SecondaryUp => SecondaryPressedThisFrame || SecondaryReleasedThisFrame,
        InputEventKind.KeyDown => _down.Contains(e.Key) || _up.Contains(e.Key),
        InputEventKind.KeyUp => _down.Contains(e.Key) || _up.Contains(e.Key),
        _ => false,
    };

    private void ApplyOne(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown:
                if (_pointerHeld) break;
                _pointerHeld = true;
                _pointerBegan = true;
                _position = _lastPosition = e.Position;
                _startPosition = e.Position;
                _startTime = _game.Time.UnscaledTime;
                PointerKnown = true;
                break;
            case InputEventKind.PointerMove:
                if (!PointerKnown) _lastPosition = e.Position;
                _position = e.Position;
                PointerKnown = true;
                break;
            case InputEventKind.PointerUp:
                if (!_pointerHeld) break;
                _position = e.Position;
                _pointerHeld = false;
                _pointerEnded = true;
                break;
            case InputEventKind.Wheel:
                WheelDelta += e.Amount;
                if (e.Position != default) { _position = e.Position; PointerKnown = true; }
                break;
            case InputEventKind.SecondaryDown:
                if (SecondaryHeld) break;
                SecondaryHeld = SecondaryPressedThisFrame = true;
                if (e.Position != default) { _position = e.Position; PointerKnown = true; }
                break;
            case InputEventKind.SecondaryUp:
                if (!SecondaryHeld) break;
                SecondaryHeld = false;
                SecondaryReleasedThisFrame = true;
                break;
            case InputEventKind.KeyDown:
                if (_held.Add(e.Key)) _down.Add(e.Key);
                break;
            case InputEventKind.KeyUp:
                if (_held.Remove(e.Key)) _up.Add(e.Key);
                break;
        }
    }
}

/// <summary>Static view of the input of the game on this thread.</summary>
public static class Input
{
    private static InputState Current => InputState.Of(Game.Current);

    public static int TouchCount => Current.TouchCount;
    public static Touch GetTouch(int index) => Current.GetTouch(index);
    public static Vector2 MousePosition => Current.PointerPosition;
    /// <summary>Button 0 is the primary button (and a touch), 1 the secondary (right) one.</summary>
    public static bool GetMouseButton(int button) => button == 0 ? Current.PointerHeld : button == 1 && Current.SecondaryHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 ? Current.PointerPressedThisFrame : button == 1 && Current.SecondaryPressedThisFrame;
    public static bool GetMouseButtonUp(int button) => button == 0 ? Current.PointerReleasedThisFrame : button == 1 && Current.SecondaryReleasedThisFrame;
    public static float MouseScrollDelta => Current.WheelDelta;
    public static bool GetKey(Key key) => Current.GetKey(key);
    public static bool GetKeyDown(Key key) => Current.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => Current.GetKeyUp(key);

    /// <summary>The phone's back key (Escape on a desktop) was pressed this frame.</summary>
    public static bool BackPressed => Current.GetKeyDown(Key.Escape);

    /// <summary>The gyroscope (a desktop has no sensor; see <see cref="Gyroscope"/>).</summary>
    public static Gyroscope Gyro => Gyroscope.Of(Game.Current);
}
