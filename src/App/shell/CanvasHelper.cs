using System.Numerics;
using Corvana.Engine;

namespace Corvana;

/// <summary>
/// Fits panels to the screen's safe area at creation and whenever its layout's size changes, and tells the
/// app about orientation and resolution changes (shared by every instance of the process).
/// </summary>
public sealed class CanvasHelper : Behaviour
{
    public RectLayout?[] safeAreas = [];

    // Shared by every instance: one set per game, which in the app is one per process.
    private sealed class Shared
    {
        public bool Initialized;
        public ScreenOrientation Orientation = ScreenOrientation.Portrait;
        public Vector2 Resolution;
        public Action? OrientationChange, ResolutionChange;
    }

    private static Shared State => Game.Current.GetService(static _ => new Shared());

    public static bool screenChangeVarsInitialized { get => State.Initialized; set => State.Initialized = value; }
    public static ScreenOrientation lastOrientation { get => State.Orientation; set => State.Orientation = value; }
    public static Vector2 lastResolution { get => State.Resolution; set => State.Resolution = value; }

    public static event Action onOrientationChange { add => State.OrientationChange += value; remove => State.OrientationChange -= value; }
    public static event Action onResolutionChange { add => State.ResolutionChange += value; remove => State.ResolutionChange -= value; }

    private Vector2 _size;

    protected override void OnCreate()
    {
        _size = CurrentSize();
        ApplySafeArea();
    }

    protected override void OnLateFrame()
    {
        var size = CurrentSize();
        if (size == _size) return;
        _size = size;
        ApplySafeArea();
        ScreenChanged();
    }

    /// <summary>The layout's size: the screen in pixels for a canvas root, else its laid-out rectangle.</summary>
    private Vector2 CurrentSize()
    {
        var d = Game.Current.Device;
        if (GetBehaviour<Canvas>() != null || !Object.HasRect) return new Vector2(d.ScreenWidth, d.ScreenHeight);
        return Object.Rect.CanvasRect.Size;
    }

    public void ApplySafeArea()
    {
        var d = Game.Current.Device;
        float w = d.ScreenWidth, h = d.ScreenHeight;
        if (w <= 0 || h <= 0) return;
        var safe = d.SafeArea;
        foreach (var panel in safeAreas)
        {
            if (panel == null) break;
            panel.AnchorMin = new Vector2(safe.X / w, safe.Y / h);
            panel.AnchorMax = new Vector2((safe.X + safe.Width) / w, (safe.Y + safe.Height) / h);
        }
    }

    private void ScreenChanged()
    {
        var d = Game.Current.Device;
        var resolution = new Vector2(d.ScreenWidth, d.ScreenHeight);
        if (!screenChangeVarsInitialized)
        {
            lastOrientation = d.Orientation;
            lastResolution = resolution;
            screenChangeVarsInitialized = true;
            return;
        }
        if (d.Orientation != lastOrientation)
        {
            State.OrientationChange?.Invoke();
            lastOrientation = d.Orientation;
        }
        else if (resolution != lastResolution)
        {
            State.ResolutionChange?.Invoke();
        }
        else
        {
            return;
        }
        lastResolution = resolution;
    }
}
