using System.Numerics;

namespace Corvana.Engine;

/// <summary>
/// Lays out every canvas once a frame (headless too), keeps the graphics in drawing order, finds the topmost
/// hit graphic under the pointer and routes pointer events to it: enter/exit, down/up/click, begin-drag/drag/
/// end-drag/drop and scroll go to every handler on the first object, from the hit one upwards, that has one.
/// <para>
/// When a window draws, the one layout pass of a frame is the one in <see cref="Paint"/>, after the frame's step,
/// so the drawing shows everything the frame changed. The pointer events at the start of the next frame are
/// hit-tested against that same layout — what the user saw when pointing — and only lay out again when there is
/// none to reuse: the screen changed size or turned since it was drawn, or no frame was drawn (a headless run,
/// the first frame). Changes made between drawing and the next frame's events (the window host's after-draw hook,
/// other start-of-frame work) are therefore hit-tested from the next drawn frame on.
/// </para>
/// </summary>
public sealed class UiSystem
{
    internal struct Node
    {
        public Graphic Graphic;
        public Rect Rect;
        public Rect Clip;
        public bool Clipped;
        public float Alpha;
        public bool Blocks;
        public Canvas Canvas;
        /// <summary>Turns of the graphic and its ancestors, in canvas units (identity when nothing above it is turned).</summary>
        public Matrix3x2 Turn;
    }

    private readonly Game _game;
    private readonly List<Node> _nodes = new();
    private readonly List<SceneObject> _hovered = new();
    private readonly List<SceneObject> _chain = new();
    private readonly PointerEvent _event = new();
    private SceneObject? _pressTarget, _clickTarget, _dragTarget;
    private Canvas? _pressCanvas;
    private bool _dragging, _clickEligible;
    // The frame whose layout Paint drew last; -1 when there is none the pointer events may reuse.
    private int _drawnFrame = -1;

    /// <summary>Pixels the pointer must move after a press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The touch-gesture switch: when true, swipes and taps may start over UI controls.</summary>
    public bool GesturesOverUi { get; set; }

    private UiSystem(Game game)
    {
        _game = game;
        InputState.Of(game).Updated += Process;
        game.Device.ScreenChanged += () => _drawnFrame = -1;
    }

    public static UiSystem Of(Game game) => game.GetService(static g => new UiSystem(g));

    /// <summary>The object whose graphic is topmost under the pointer, or null.</summary>
    public SceneObject? Hovered { get; private set; }

    public bool IsPointerOverUi => Hovered != null;

    /// <summary>Whether the current (or last) press began over a UI control.</summary>
    public bool PressBeganOverUi { get; private set; }

    internal IReadOnlyList<Node> Nodes => _nodes;

    // ---- layout -----------------------------------------------------------------------------------

    /// <summary>Layout passes since the game started (one per frame; see the class's remarks).</summary>
    public int LayoutPasses { get; private set; }

    /// <summary>Computes every canvas's rectangles and the drawing order.</summary>
    public void Layout()
    {
        LayoutPasses++;
        _nodes.Clear();
        var canvases = RenderSystem.Of(_game).Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || HasCanvasAbove(c.Object)) continue;
            var size = c.Size;
            var root = new Rect(0, 0, size.X, size.Y);
            c.Object.Rect.CanvasRect = root;
            Visit(c.Object, root, c, default, false, 1f, true, true, isRoot: true, Matrix3x2.Identity);
        }
    }

    private static bool HasCanvasAbove(SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.GetBehaviour<Canvas>() is { IsActiveAndEnabled: true }) return true;
        return false;
    }

    /// <summary>The turn of a layout rectangle about the z axis, in radians (counter-clockwise on the canvas).</summary>
    private static float TurnOf(SceneObject o)
    {
        var q = o.Transform.LocalRotation;
        if (q == Quaternion.Identity) return 0;
        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X);
    }

    private void Visit(SceneObject o, Rect parentRect, Canvas canvas, Rect clip, bool clipped, float alpha, bool interactable, bool blocks, bool isRoot, Matrix3x2 turn)
    {
        Rect rect = parentRect;
        var list = o.Behaviours;
        if (!isRoot)
        {
            for (int i = 0; i < list.Count; i++)
                if (list[i] is LayoutFitter f && f.IsActiveAndEnabled) f.Fit(parentRect);
            if (o.HasRect) rect = o.Rect.Compute(parentRect);
            for (int i = 0; i < list.Count; i++)
                if (list[i] is SafeArea sa && sa.IsActiveAndEnabled) rect = sa.Compute(canvas);
            var before = o.Rect.CanvasRect;
            o.Rect.CanvasRect = rect;
            if (before.Width != rect.Width || before.Height != rect.Height)
                for (int i = 0; i < list.Count; i++)
                    if (list[i] is IRectSizeHandler h && list[i].IsActiveAndEnabled)
                    {
                        try { h.OnRectSizeChanged(rect); }
                        catch (Exception ex) { Log.Error($"Exception in {list[i].GetType().Name}.OnRectSizeChanged on \"{o.Name}\": {ex.Message}"); }
                    }
        }
        if (!isRoot && o.HasRect)
        {
            float angle = TurnOf(o);
            if (MathF.Abs(angle) > 1e-5f)
            {
                var pivot = new Vector2(rect.X + rect.Width * o.Rect.Pivot.X, rect.Y + rect.Height * o.Rect.Pivot.Y);
                turn = Matrix3x2.CreateRotation(angle, pivot) * turn;
            }
        }
        for (int i = 0; i < list.Count; i++)
            if (list[i] is StackLayout st && st.IsActiveAndEnabled) st.Arrange();
        bool mask = false;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.IsActiveAndEnabled) continue;
            switch (b)
            {
                case CanvasGroup g:
                    alpha *= g.Alpha;
                    interactable &= g.Interactable;
                    blocks &= g.BlocksRaycasts;
                    break;
                case RectMask:
                    mask = true;
                    break;
            }
        }
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.IsActiveAndEnabled) continue;
            if (b is Selectable s) s.GroupInteractable = interactable;
            if (b is Graphic gr)
            {
                gr.OnLayout(rect);
                _nodes.Add(new Node { Graphic = gr, Rect = rect, Clip = clip, Clipped = clipped, Alpha = alpha, Blocks = blocks, Canvas = canvas, Turn = turn });
            }
        }
        if (mask)
        {
            clip = clipped ? clip.Intersect(rect) : rect;
            clipped = true;
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Object;
            if (!child.ActiveInHierarchy) continue;
            Visit(child, rect, canvas, clip, clipped, alpha, interactable, blocks, isRoot: false, turn);
        }
    }

    /// <summary>Lays out and draws every canvas (the window host calls this after the frame's step and the cameras).</summary>
    public void Paint(IUiPainter painter)
    {
        Layout();
        _drawnFrame = _game.Time.FrameCount;
        bool clipping = false;
        Rect current = default;
        Canvas? canvas = null;
        var turned = Matrix3x2.Identity;
        for (int i = 0; i < _nodes.Count; i++)
        {
            var n = _nodes[i];
            if (n.Alpha <= 0.001f) continue;
            // what the screen and the masks above show of this graphic; a turned one is not cut (its own frame is turned)
            Rect? shown = null;
            if (n.Turn.IsIdentity)
            {
                var screen = n.Canvas.Object.Rect.CanvasRect; // the screen, as this frame's layout gave it
                var area = n.Clipped ? n.Clip.Intersect(screen) : screen;
                if (n.Graphic.DrawsWithinRect && !Overlaps(area, n.Rect)) continue;
                shown = area;
            }
            n.Graphic.ShownArea = shown;
            if (n.Canvas != canvas)
            {
                canvas = n.Canvas;
                painter.SetScale(canvas.ScaleFactor);
            }
            if (n.Turn != turned)
            {
                painter.SetTurn(n.Turn);
                turned = n.Turn;
            }
            if (n.Clipped != clipping || (n.Clipped && n.Clip != current))
            {
                painter.SetClip(n.Clipped ? n.Clip : null);
                clipping = n.Clipped;
                current = n.Clip;
            }
            if (n.Clipped && (n.Clip.Width <= 0 || n.Clip.Height <= 0)) continue;
            n.Graphic.Paint(painter, n.Rect, n.Alpha);
        }
        if (clipping) painter.SetClip(null);
        if (!turned.IsIdentity) painter.SetTurn(Matrix3x2.Identity);
    }

    private static bool Overlaps(Rect a, Rect b) =>
        a.Width > 0 && a.Height > 0 && b.X < a.XMax && b.XMax > a.X && b.Y < a.YMax && b.YMax > a.Y;

    // ---- hits ------------------------------------------------------------------------------------

    /// <summary>The topmost graphic that catches hits at a screen point (pixels, origin lower left).</summary>
    public Graphic? Raycast(Vector2 screen) => RaycastNode(screen, out _)?.Graphic;

    private Node? RaycastNode(Vector2 screen, out Vector2 canvasPoint)
    {
        canvasPoint = default;
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            if (!n.Graphic.RaycastTarget || !n.Blocks) continue;
            var p = n.Canvas.ScreenToCanvas(screen);
            // A turned control is hit where it is drawn: the point is turned back into the control's own frame.
            if (!n.Turn.IsIdentity && Matrix3x2.Invert(n.Turn, out var back)) p = Vector2.Transform(p, back);
            if (!n.Rect.Contains(p)) continue;
            if (n.Clipped && !n.Clip.Contains(p)) continue;
            if (!n.Graphic.Hits(p, n.Rect)) continue;
            canvasPoint = p;
            return n;
        }
        return null;
    }

    /// <summary>The first active behaviour of type T on the object or its ancestors that takes T's events.</summary>
    public static T? FindHandler<T>(SceneObject? o) where T : class
    {
        var target = HandlerObject<T>(o);
        if (target == null) return null;
        var list = target.Behaviours;
        for (int i = 0; i < list.Count; i++)
            if (Takes<T>(list[i])) return (T)(object)list[i];
        return null;
    }

    /// <summary>The object, from <paramref name="o"/> upwards, with a behaviour that takes T's events.</summary>
    public static SceneObject? HandlerObject<T>(SceneObject? o) where T : class
    {
        for (var x = o; x != null; x = x.Parent)
        {
            var list = x.Behaviours;
            for (int i = 0; i < list.Count; i++)
                if (Takes<T>(list[i])) return x;
        }
        return null;
    }

    private static bool Takes<T>(Behaviour b) where T : class =>
        b is T && b.IsActiveAndEnabled && (b is not IConditionalHandler ch || ch.Handles(typeof(T)));

    /// <summary>Gives the event to every behaviour of the first object (from <paramref name="o"/> upwards) that takes it.</summary>
    public static void Send<T>(SceneObject? o, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        var target = HandlerObject<T>(o);
        if (target == null) return;
        var list = target.Behaviours;
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var b = list[i];
            if (!Takes<T>(b)) continue;
            try { call((T)(object)b, e); }
            catch (Exception ex) { Log.Error($"Exception in {b.GetType().Name} handling a pointer event on \"{target.Name}\": {ex.Message}\n{ex.StackTrace}"); }
        }
    }

    private static readonly Action<IPointerDownHandler, PointerEvent> s_down = static (h, e) => h.OnPointerDown(e);
    private static readonly Action<IPointerUpHandler, PointerEvent> s_up = static (h, e) => h.OnPointerUp(e);
    private static readonly Action<IPointerClickHandler, PointerEvent> s_click = static (h, e) => h.OnPointerClick(e);
    private static readonly Action<IBeginDragHandler, PointerEvent> s_begin = static (h, e) => h.OnBeginDrag(e);
    private static readonly Action<IDragHandler, PointerEvent> s_drag = static (h, e) => h.OnDrag(e);
    private static readonly Action<IEndDragHandler, PointerEvent> s_end = static (h, e) => h.OnEndDrag(e);
    private static readonly Action<IDropHandler, PointerEvent> s_drop = static (h, e) => h.OnDrop(e);
    private static readonly Action<IPotentialDragHandler, PointerEvent> s_potential = static (h, e) => h.OnPotentialDrag(e);
    private static readonly Action<IScrollHandler, PointerEvent> s_scroll = static (h, e) => h.OnScroll(e);

    // ---- events ----------------------------------------------------------------------------------

    private void Process()
    {
        // The frame count has already moved on: the layout drawn at the end of the last frame is still current.
        if (_drawnFrame < 0 || _drawnFrame != _game.Time.FrameCount - 1) Layout();
        var input = InputState.Of(_game);
        if (!input.PointerKnown && input.WheelDelta == 0) return;
        var pos = input.PointerPosition;
        var hitNode = RaycastNode(pos, out var canvasPoint);
        var hit = hitNode?.Graphic.Object;
        Hovered = hit;
        var canvas = hitNode?.Canvas ?? _pressCanvas ?? FirstCanvas();
        var e = _event;
        e.Position = pos;
        e.Delta = input.PointerDelta;
        e.CanvasPosition = canvas != null ? canvas.ScreenToCanvas(pos) : pos;
        e.CanvasDelta = canvas != null ? canvas.ScreenToCanvas(input.PointerDelta) : input.PointerDelta;
        e.Target = hit;
        e.Used = false;

        UpdateHover(hit, e);

        if (input.PointerPressedThisFrame)
        {
            PressBeganOverUi = hit != null;
            e.PressPosition = pos;
            e.PressTarget = hit;
            _pressCanvas = canvas;
            _pressTarget = hit;
            _clickTarget = HandlerObject<IPointerClickHandler>(hit);
            _dragTarget = HandlerObject<IDragHandler>(hit);
            _clickEligible = true;
            _dragging = false;
            Send(hit, e, s_down);
            if (_dragTarget != null) Send(_dragTarget, e, s_potential);
        }
        else if (input.PointerHeld && _pressTarget != null || input.PointerHeld && _dragTarget != null)
        {
            e.PressTarget = _pressTarget;
            if (!_dragging && _dragTarget != null && Vector2.Distance(pos, e.PressPosition) >= DragThreshold)
            {
                _dragging = true;
                _clickEligible = false;
                e.Dragging = true;
                Send(_dragTarget, e, s_begin);
            }
            if (_dragging && input.PointerDelta != Vector2.Zero)
            {
                e.Dragging = true;
                Send(_dragTarget, e, s_drag);
            }
        }

        if (input.PointerReleasedThisFrame)
        {
            e.PressTarget = _pressTarget;
            if (_dragging && _dragTarget != null && input.PointerDelta != Vector2.Zero)
                Send(_dragTarget, e, s_drag);
            Send(_pressTarget, e, s_up);
            if (_clickEligible && _clickTarget != null && HandlerObject<IPointerClickHandler>(hit) == _clickTarget)
                Send(_clickTarget, e, s_click);
            if (_dragging)
            {
                Send(hit, e, s_drop);
                e.Dragging = false;
                Send(_dragTarget, e, s_end);
            }
            _pressTarget = _clickTarget = _dragTarget = null;
            _dragging = false;
            _pressCanvas = null;
        }

        if (input.WheelDelta != 0)
        {
            e.ScrollDelta = input.WheelDelta;
            Send(hit, e, s_scroll);
            e.ScrollDelta = 0;
        }
    }

    private Canvas? FirstCanvas()
    {
        var c = RenderSystem.Of(_game).Canvases;
        return c.Count > 0 ? c[0] : null;
    }

    private void UpdateHover(SceneObject? hit, PointerEvent e)
    {
        _chain.Clear();
        for (var x = hit; x != null; x = x.Parent) _chain.Add(x);
        for (int i = _hovered.Count - 1; i >= 0; i--)
        {
            var o = _hovered[i];
            if (_chain.Contains(o)) continue;
            _hovered.RemoveAt(i);
            if (o.IsDestroyed) continue;
            foreach (var b in o.Behaviours)
                if (b is IPointerExitHandler h && b.IsActiveAndEnabled) h.OnPointerExit(e);
        }
        for (int i = _chain.Count - 1; i >= 0; i--)
        {
            var o = _chain[i];
            if (_hovered.Contains(o)) continue;
            _hovered.Add(o);
            foreach (var b in o.Behaviours)
                if (b is IPointerEnterHandler h && b.IsActiveAndEnabled) h.OnPointerEnter(e);
        }
    }
}
