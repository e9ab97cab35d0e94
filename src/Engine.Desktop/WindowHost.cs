using System.Numerics;
using Raylib_cs;

namespace Corvana.Engine.Desktop;

/// <summary>
/// Runs a game in a resizable portrait window (450×800 by default, high-DPI aware, 60 frames per second with
/// vsync). The mouse is a single touch, the wheel scrolls, Escape is the back key; closing the window quits. The right
/// button is the secondary button (the gyroscope stand-in turns the phone while it is held).
/// With a manual clock (--fixed-clock) frames are not paced, so scripted runs go as fast as they draw.
/// A minimised or hidden window puts the app in the background (<see cref="DeviceServices.InBackground"/>): no frames
/// run and the sound device is held until the window is back, so films and sounds go on from where they were.
/// <para>
/// Each frame: the window's size, then its input is queued; <see cref="Game.Step"/> runs the frame's callbacks (see
/// <see cref="FrameLoop"/>); then the frame is drawn — cameras, then the canvases, which are laid out there once
/// and whose layout the next frame's pointer events reuse — and <see cref="AfterDraw"/> runs.
/// </para>
/// </summary>
public sealed class WindowHost : IHost
{
    public const string NoDisplayMessage = "no display: use --headless or run under xvfb-run";

    public int Width { get; set; } = 450;
    public int Height { get; set; } = 800;
    public string? Title { get; set; }
    public int TargetFps { get; set; } = 60;

    /// <summary>Open the sound device (when there is one) for the game's audio.</summary>
    public bool Sound { get; set; } = true;
    /// <summary>Written after the last frame.</summary>
    public string? ExitScreenshot { get; set; }
    public InputScript? Script { get; set; }
    /// <summary>Runs after each drawn frame (benchmarks measure with it).</summary>
    public Action<Game>? AfterDraw { get; set; }
    /// <summary>Runs about 20 times a second while the app is in the background and no frame runs (tests bring the window back with it).</summary>
    public Action<Game>? WhileInBackground { get; set; }

    private RaylibRenderer? _renderer;

    /// <summary>How many textures (render textures included) and meshes have a copy on the GPU now (0, 0 while no window is open).</summary>
    public (int Textures, int Meshes) GpuResources => _renderer?.GpuResources ?? (0, 0);
    /// <summary>Glyphs of other scripts made so far, each drawn from its own small texture.</summary>
    public int SingleGlyphs => _renderer?.SingleGlyphs ?? 0;

    /// <summary>True when an X display is there to open a window on (raylib's library here speaks X11 only).</summary>
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    private static readonly (Key Key, KeyboardKey Rl)[] s_keys = BuildKeys();

    // raylib keeps one window per process: a second run (another game on another thread) waits for the first.
    private static readonly object s_oneWindow = new();

    public int Run(Game game, int? maxFrames)
    {
        lock (s_oneWindow) return RunWindow(game, maxFrames);
    }

    private int RunWindow(Game game, int? maxFrames)
    {
        if (!HasDisplay)
        {
            // raylib crashes inside InitWindow without a display; never call it then.
            Console.Error.WriteLine(NoDisplayMessage);
            Log.Error(NoDisplayMessage);
            return 1;
        }
        game.MakeCurrent();
        bool manual = game.Time.Clock is ManualClock;
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (!manual) flags |= ConfigFlags.VSyncHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        var opening = System.Diagnostics.Stopwatch.StartNew();
        Raylib.InitWindow(Width, Height, Title ?? game.Options.AppName);
        if (!Raylib.IsWindowReady())
        {
            // a busy X server can refuse one connection or context; raylib has released everything by now, so a
            // second attempt starts clean (its own warning lines above say what failed)
            Log.Warning("The window could not be opened; trying once more");
            Thread.Sleep(250);
            Raylib.InitWindow(Width, Height, Title ?? game.Options.AppName);
        }
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened.");
            Log.Error("The window could not be opened");
            return 1;
        }
        KeepGraphicsDriversLoaded();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(manual ? 0 : TargetFps);
        var rs = RenderSystem.Of(game);
        var renderer = new RaylibRenderer(game);
        _renderer = renderer;
        rs.Backend = renderer;
        var input = InputState.Of(game);
        UiSystem.Of(game);
        if (Sound) RaylibAudioOutput.Attach(game);
        if (Script != null)
        {
            input.Script = new InputScriptPlayer(Script) { WindowToScreen = WindowToScreen };
        }
        UpdateScreen(game);
        int frames = 0;
        int pace = manual ? 0 : TargetFps;
        // The device turned (F9): the window swaps its width and height after this frame; the next one sees the new size.
        bool turn = false;
        void Turn() => turn = true;
        game.Device.TurnRequested += Turn;
        try
        {
            while (!game.QuitRequested && (maxFrames == null || frames < maxFrames))
            {
                if (Raylib.WindowShouldClose())
                {
                    Log.Info("Window closed");
                    game.RequestQuit(0);
                    break;
                }
                bool background = Raylib.IsWindowMinimized() || Raylib.IsWindowHidden();
                if (background != game.Device.InBackground)
                {
                    (MediaSystem.Of(game).Output as RaylibAudioOutput)?.SetPaused(background);
                    game.Device.SetInBackground(background);
                }
                if (background)
                {
                    // like a phone app behind another one: nothing runs, the window's events are still read
                    Thread.Sleep(50);
                    Raylib.PollInputEvents();
                    WhileInBackground?.Invoke(game);
                    continue;
                }
                if (turn)
                {
                    turn = false;
                    int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                    Log.Info($"Turning the window to {h}x{w}");
                    Raylib.SetWindowSize(h, w);
                }
                if (Raylib.IsWindowResized()) UpdateScreen(game);
                PollInput(input);
                game.Step();
                // The app may ask for its own frame rate (frames are not paced on a manual clock).
                int wanted = game.Device.TargetFrameRate > 0 ? game.Device.TargetFrameRate : TargetFps;
                if (!manual && wanted != pace) Raylib.SetTargetFPS(pace = wanted);
                FollowCursor(game);
                renderer.DrawFrame();
                frames++;
                if (frames == 1) LogFirstFrame(opening);
                AfterDraw?.Invoke(game);
            }
            if (ExitScreenshot != null)
            {
                // One more picture of the final state, written at exit.
                renderer.RequestScreenshot(ExitScreenshot, null);
                renderer.DrawFrame();
            }
        }
        finally
        {
            game.Device.TurnRequested -= Turn;
            rs.Backend = null;
            if (Sound) MediaSystem.Of(game).Output = null; // closes the sound device
            renderer.Dispose();
            _renderer = null;
            Raylib.CloseWindow();
        }
        return game.ExitCode ?? 0;
    }

    private static bool s_firstFrameLogged;

    /// <summary>Says once per process how long the first frame took from the start of the window's opening.</summary>
    private static void LogFirstFrame(System.Diagnostics.Stopwatch sinceOpening)
    {
        if (s_firstFrameLogged) return;
        s_firstFrameLogged = true;
        Log.Info($"First frame drawn, {sinceOpening.ElapsedMilliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} ms after the window began to open");
    }

    private static bool s_driversPinned;

    /// <summary>
    /// Closing the window unloads the OpenGL driver, and a later window in the same process (tests open several)
    /// may get it at other addresses while raylib still calls the old ones. Holding one more reference to every
    /// OpenGL library the first window loaded keeps them where they are.
    /// </summary>
    private static void KeepGraphicsDriversLoaded()
    {
        if (s_driversPinned || !OperatingSystem.IsLinux()) return;
        s_driversPinned = true;
        try
        {
            var paths = File.ReadLines("/proc/self/maps")
                .Select(l => l.IndexOf('/') is int i and >= 0 ? l[i..] : "")
                .Where(p => p.EndsWith(".so", StringComparison.Ordinal) || p.Contains(".so.", StringComparison.Ordinal))
                .Where(p => p.Contains("/dri/", StringComparison.Ordinal) || Path.GetFileName(p) is var f &&
                            (f.StartsWith("libGL", StringComparison.Ordinal) || f.StartsWith("libglapi", StringComparison.Ordinal) ||
                             f.StartsWith("libgallium", StringComparison.Ordinal) || f.StartsWith("libLLVM", StringComparison.Ordinal)))
                .Distinct();
            foreach (var path in paths) System.Runtime.InteropServices.NativeLibrary.TryLoad(path, out _);
        }
        catch (IOException) { }
    }

    private bool _cursorHidden;

    private void FollowCursor(Game game)
    {
        bool hide = !game.Device.CursorVisible;
        if (hide == _cursorHidden) return;
        _cursorHidden = hide;
        if (hide) Raylib.HideCursor();
        else Raylib.ShowCursor();
    }

    private static void UpdateScreen(Game game)
    {
        game.Device.SetScreenSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>Window coordinates (logical pixels, origin top left) to screen pixels (origin lower left).</summary>
    private static Vector2 WindowToScreen(Vector2 p)
    {
        float sx = Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth());
        float sy = Raylib.GetRenderHeight() / (float)Math.Max(1, Raylib.GetScreenHeight());
        return new Vector2(p.X * sx, Raylib.GetRenderHeight() - p.Y * sy);
    }

    private Vector2 _lastMouse = new(float.NaN);

    private void PollInput(InputState input)
    {
        // A script drives the pointer alone; the real mouse (which may sit in the window) would fight it.
        bool mouse = input.Script == null;
        if (mouse)
        {
            var m = WindowToScreen(Raylib.GetMousePosition());
            if (m != _lastMouse) { input.PointerMove(m); _lastMouse = m; }
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PointerDown(m);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.PointerUp(m);
            if (Raylib.IsMouseButtonPressed(MouseButton.Right)) input.SecondaryDown(m);
            if (Raylib.IsMouseButtonReleased(MouseButton.Right)) input.SecondaryUp(m);
            float wheel = Raylib.GetMouseWheelMove();
            if (wheel != 0) input.Wheel(m, wheel);
        }
        foreach (var (key, rl) in s_keys)
        {
            if (Raylib.IsKeyPressed(rl)) input.KeyDown(key);
            if (Raylib.IsKeyReleased(rl)) input.KeyUp(key);
        }
    }

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        };
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }
}
