using System.Numerics;

namespace Corvana.Engine;

public enum SelectableState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// A control a person can use: it tints its target graphic (by default the graphic on its own object) for
/// normal, hover, pressed and disabled, and takes no input while not interactable (itself or a canvas group).
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool Interactable = true;
    public Graphic? TargetGraphic;
    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.92f, 0.92f, 0.92f);
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor = new(0.6f, 0.6f, 0.6f, 0.5f);

    private bool _hover, _pressed;
    internal bool GroupInteractable = true;

    public bool IsInteractable => Interactable && GroupInteractable && IsActiveAndEnabled;

    public SelectableState State => !IsInteractable ? SelectableState.Disabled : _pressed ? SelectableState.Pressed : _hover ? SelectableState.Highlighted : SelectableState.Normal;

    protected internal override void OnStart()
    {
        TargetGraphic ??= Object.GetBehaviour<Graphic>();
        ApplyTint();
    }

    protected internal override void OnLateFrame() => ApplyTint();

    private void ApplyTint()
    {
        if (TargetGraphic == null) return;
        TargetGraphic.Tint = State switch
        {
            SelectableState.Disabled => DisabledColor,
            SelectableState.Pressed => PressedColor,
            SelectableState.Highlighted => HighlightedColor,
            _ => NormalColor,
        };
    }

    public virtual void OnPointerEnter(PointerEvent e) => _hover = true;
    public virtual void OnPointerExit(PointerEvent e) => _hover = false;
    public virtual void OnPointerDown(PointerEvent e) { if (IsInteractable) _pressed = true; }
    public virtual void OnPointerUp(PointerEvent e) => _pressed = false;
}

/// <summary>A button: <see cref="OnClick"/> fires once per tap (press and release over it, not a drag).</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public EventList OnClick = new();

    public int ClickCount { get; private set; }

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsInteractable) return;
        ClickCount++;
        OnClick.Invoke();
    }

    /// <summary>Clicks the button from code, as a tap would.</summary>
    public void Press()
    {
        if (!IsInteractable) return;
        ClickCount++;
        OnClick.Invoke();
    }
}

/// <summary>An on/off switch: a tap flips <see cref="IsOn"/>; <see cref="Graphic"/> (the check mark) shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _on;
    public Graphic? Graphic;
    public EventList<bool> OnValueChanged = new();

    [SceneField] public bool IsOn { get => _on; set => Set(value, notify: true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_on == value) { Refresh(); return; }
        _on = value;
        Refresh();
        if (notify && Created) OnValueChanged.Invoke(value);
    }

    private void Refresh()
    {
        if (Graphic != null) Graphic.Enabled = _on;
    }

    protected internal override void OnStart()
    {
        base.OnStart();
        Refresh();
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (IsInteractable) IsOn = !IsOn;
    }
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> chosen by pressing or dragging along the
/// slider; <see cref="FillRect"/> stretches to the value and <see cref="HandleRect"/> sits at it.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float _value;
    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public RectLayout? FillRect;
    public RectLayout? HandleRect;
    public EventList<float> OnValueChanged = new();

    [SceneField] public float Value { get => _value; set => Set(value, notify: true); }

    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0 : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float v, bool notify)
    {
        // While a scene file fills the fields, the limits may come after the value: clamp once created.
        if (!Created) { _value = v; return; }
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify && Created) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (FillRect != null) { FillRect.AnchorMin = new Vector2(0, FillRect.AnchorMin.Y); FillRect.AnchorMax = new Vector2(t, FillRect.AnchorMax.Y); }
        if (HandleRect != null) { HandleRect.AnchorMin = new Vector2(t, HandleRect.AnchorMin.Y); HandleRect.AnchorMax = new Vector2(t, HandleRect.AnchorMax.Y); }
    }

    protected internal override void OnCreate()
    {
        float raw = _value;
        _value = float.NaN;
        Set(raw, notify: false);
    }

    protected internal override void OnStart()
    {
        base.OnStart();
        UpdateVisuals();
    }

    private void SetFromPointer(PointerEvent e)
    {
        var r = Object.Rect.CanvasRect;
        if (r.Width <= 0) return;
        NormalizedValue = (e.CanvasPosition.X - r.X) / r.Width;
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (IsInteractable) SetFromPointer(e);
    }

    public void OnBeginDrag(PointerEvent e) { if (IsInteractable) SetFromPointer(e); }
    public void OnDrag(PointerEvent e) { if (IsInteractable) SetFromPointer(e); }
}

/// <summary>One choice of a drop-down.</summary>
public sealed class DropdownOption
{
    public string Text = "";
    public string Value = "";
    public DropdownOption() { }
    public DropdownOption(string text, string? value = null) { Text = text; Value = value ?? text; }
}

/// <summary>
/// A choice from a list: a tap opens the list of options over the canvas; a tap on an option chooses it
/// (<see cref="Value"/> is its index), a tap elsewhere closes the list.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private int _value;
    private SceneObject? _list;
    public List<DropdownOption> Options = new();
    public Label? CaptionText;
    public float ItemHeight = 88f;
    public float ItemFontSize = 28f;
    public Color ListColor = Color.ParseHex("#262E37");
    public Color ItemTextColor = Color.ParseHex("#F2F4F7");
    public EventList<int> OnValueChanged = new();

    [SceneField] public int Value { get => _value; set => Set(value, notify: true); }

    public bool IsOpen => _list != null && !_list.IsDestroyed;

    public DropdownOption? Selected => _value >= 0 && _value < Options.Count ? Options[_value] : null;

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    private void Set(int v, bool notify)
    {
        if (!Created) { _value = v; return; }
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        bool changed = v != _value;
        _value = v;
        RefreshCaption();
        if (changed && notify && Created) OnValueChanged.Invoke(v);
    }

    public void RefreshCaption()
    {
        if (CaptionText != null) CaptionText.Text = Selected?.Text ?? "";
    }

    protected internal override void OnCreate() => Set(_value, notify: false);

    protected internal override void OnStart()
    {
        base.OnStart();
        RefreshCaption();
    }

    protected internal override void OnDisable() => Hide();

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsInteractable) return;
        if (IsOpen) Hide(); else Show();
    }

    /// <summary>Opens the list below the drop-down (above it when there is no room).</summary>
    public void Show()
    {
        if (IsOpen) return;
        var canvas = GetBehaviourInParent<Canvas>();
        if (canvas == null) return;
        var root = canvas.Object;
        var rect = Object.Rect.CanvasRect;
        _list = new SceneObject("Dropdown List", Object.Scene);
        _list.Transform.SetParent(root.Transform, worldPositionStays: false);
        _list.Rect.Stretch();
        // A blocker over the whole canvas closes the list when tapped outside it.
        var blocker = _list.AddBehaviour<Image>();
        blocker.Color = Color.Clear;
        _list.AddBehaviour<DropdownBlocker>().Owner = this;
        var panel = new SceneObject("Items", Object.Scene);
        panel.Transform.SetParent(_list.Transform, worldPositionStays: false);
        float height = ItemHeight * Options.Count;
        float top = rect.Y;
        if (top - height < 0 && rect.YMax + height <= canvas.Size.Y) top = rect.YMax + height;
        var pr = panel.Rect;
        pr.AnchorMin = pr.AnchorMax = Vector2.Zero;
        pr.Pivot = new Vector2(0, 1);
        pr.AnchoredPosition = new Vector2(rect.X, top);
        pr.SizeDelta = new Vector2(rect.Width, height);
        var bg = panel.AddBehaviour<Image>();
        bg.Color = ListColor;
        bg.CornerRadius = 12;
        for (int i = 0; i < Options.Count; i++)
        {
            var item = new SceneObject($"Item {i}: {Options[i].Text}", Object.Scene);
            item.Transform.SetParent(panel.Transform, worldPositionStays: false);
            var ir = item.Rect;
            ir.AnchorMin = new Vector2(0, 1);
            ir.AnchorMax = new Vector2(1, 1);
            ir.Pivot = new Vector2(0.5f, 1);
            ir.SizeDelta = new Vector2(0, ItemHeight);
            ir.AnchoredPosition = new Vector2(0, -ItemHeight * i);
            var img = item.AddBehaviour<Image>();
            img.Color = i == _value ? Color.ParseHex("#FF5A36").WithAlpha(0.35f) : Color.Clear;
            var button = item.AddBehaviour<Button>();
            int index = i;
            button.OnClick.AddListener(() => { Hide(); Value = index; });
            var textObj = new SceneObject("Text", Object.Scene);
            textObj.Transform.SetParent(item.Transform, worldPositionStays: false);
            textObj.Rect.Stretch(24, 0, 24, 0);
            var label = textObj.AddBehaviour<Label>();
            label.Text = Options[i].Text;
            label.FontSize = ItemFontSize;
            label.Color = ItemTextColor;
            label.Alignment = TextAnchor.MiddleLeft;
            label.Wrap = false;
            label.RichText = false;
        }
    }

    public void Hide()
    {
        if (_list != null && !_list.IsDestroyed)
        {
            _list.SetActive(false);
            SceneObject.Destroy(_list);
        }
        _list = null;
    }
}

/// <summary>The invisible layer behind an open drop-down's list.</summary>
internal sealed class DropdownBlocker : Behaviour, IPointerClickHandler
{
    public Dropdown? Owner;
    public void OnPointerClick(PointerEvent e) => Owner?.Hide();
}

public enum ScrollMovement { Clamped, Unrestricted }

/// <summary>
/// Scrolls a content rectangle larger than its viewport by dragging (with inertia) and with the wheel;
/// the content stays inside the viewport's bounds. Put a <see cref="RectMask"/> on the viewport to clip.
/// Subclasses may override the drag handlers, for example to hand a drag on to the handlers of parent objects
/// (<see cref="UiSystem.FindHandler{T}"/> from <c>Object.Parent</c>).
/// </summary>
public class ScrollView : Behaviour, IPotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectLayout? Content;
    /// <summary>The visible part; default: this object's rectangle.</summary>
    public RectLayout? Viewport;
    public bool Horizontal;
    public bool Vertical = true;
    public ScrollMovement Movement = ScrollMovement.Clamped;
    public bool Inertia = true;
    /// <summary>Fraction of the speed kept after one second.</summary>
    public float DecelerationRate = 0.135f;
    /// <summary>Units per wheel notch.</summary>
    public float ScrollSensitivity = 60f;
    public EventList<Vector2> OnValueChanged = new();

    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _lastDelta;

    public Vector2 Velocity => _velocity;
    public bool IsDragging => _dragging;

    private RectLayout View => Viewport ?? Object.Rect;

    /// <summary>A press that may become a drag stops the content's glide.</summary>
    public virtual void OnPotentialDrag(PointerEvent e) => _velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEvent e) { _dragging = true; _velocity = Vector2.Zero; }

    public virtual void OnDrag(PointerEvent e)
    {
        if (Content == null) return;
        var d = Mask(e.CanvasDelta);
        Content.AnchoredPosition += d;
        Clamp();
        float dt = Object.Game.Time.UnscaledDeltaTime;
        if (dt > 0) _lastDelta = d / dt;
    }

    public virtual void OnEndDrag(PointerEvent e)
    {
        _dragging = false;
        _velocity = Inertia ? _lastDelta : Vector2.Zero;
        _lastDelta = Vector2.Zero;
    }

    public virtual void OnScroll(PointerEvent e)
    {
        if (Content == null) return;
        // Wheel toward the user (negative) moves the content up, showing what is below.
        var d = Vertical ? new Vector2(0, -e.ScrollDelta * ScrollSensitivity) : new Vector2(e.ScrollDelta * ScrollSensitivity, 0);
        Content.AnchoredPosition += Mask(d);
        _velocity = Vector2.Zero;
        Clamp();
    }

    private Vector2 Mask(Vector2 d) => new(Horizontal ? d.X : 0, Vertical ? d.Y : 0);

    protected internal override void OnLateFrame()
    {
        if (Content == null || _dragging) return;
        float dt = Object.Game.Time.UnscaledDeltaTime;
        if (_velocity.LengthSquared() > 1f && dt > 0)
        {
            Content.AnchoredPosition += _velocity * dt;
            _velocity *= MathF.Pow(DecelerationRate, dt);
            if (Clamp()) _velocity = Vector2.Zero;
        }
        else _velocity = Vector2.Zero;
    }

    /// <summary>Stops a glide and puts the content back at its start (top, or left), as a freshly opened view.</summary>
    public void ScrollToStart()
    {
        _velocity = Vector2.Zero;
        _lastDelta = Vector2.Zero;
        if (Content == null) return;
        Content.AnchoredPosition = new Vector2(Horizontal ? 0 : Content.AnchoredPosition.X, Vertical ? 0 : Content.AnchoredPosition.Y);
        if (Vertical) NormalizedPosition = new Vector2(NormalizedPosition.X, 1);
        if (Horizontal) NormalizedPosition = new Vector2(0, NormalizedPosition.Y);
        Clamp();
    }

    /// <summary>The content's rectangle and the viewport's, in canvas units, as they are now.</summary>
    public (Rect Content, Rect View) Bounds()
    {
        var view = View.Object == Object ? Object.Rect.CanvasRect : View.CanvasRect;
        if (Content == null) return (view, view);
        var parent = Content.Object.Parent;
        var parentRect = parent != null && parent.HasRect ? parent.Rect.CanvasRect : view;
        return (Content.Compute(parentRect), view);
    }

    /// <summary>Keeps the content covering the viewport; true when it had to move it.</summary>
    public bool Clamp()
    {
        if (Content == null || Movement == ScrollMovement.Unrestricted) return false;
        var (c, v) = Bounds();
        var fix = Vector2.Zero;
        if (Vertical)
        {
            if (c.Height <= v.Height || c.YMax < v.YMax) fix.Y = v.YMax - c.YMax;
            else if (c.YMin > v.YMin) fix.Y = v.YMin - c.YMin;
        }
        if (Horizontal)
        {
            if (c.Width <= v.Width || c.XMin > v.XMin) fix.X = v.XMin - c.XMin;
            else if (c.XMax < v.XMax) fix.X = v.XMax - c.XMax;
        }
        if (fix == Vector2.Zero) return false;
        Content.AnchoredPosition += fix;
        return true;
    }

    /// <summary>0 at the bottom (or left) end, 1 at the top (or right) end.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var (c, v) = Bounds();
            float y = c.Height > v.Height ? (c.YMax - v.YMax) / (c.Height - v.Height) : 0;
            float x = c.Width > v.Width ? (v.XMin - c.XMin) / (c.Width - v.Width) : 0;
            return new Vector2(Math.Clamp(x, 0, 1), 1 - Math.Clamp(y, 0, 1));
        }
        set
        {
            if (Content == null) return;
            var (c, v) = Bounds();
            var p = Content.AnchoredPosition;
            if (Vertical && c.Height > v.Height) p.Y += (1 - Math.Clamp(value.Y, 0, 1)) * (c.Height - v.Height) - (c.YMax - v.YMax);
            if (Horizontal && c.Width > v.Width) p.X += -Math.Clamp(value.X, 0, 1) * (c.Width - v.Width) - (c.XMin - v.XMin);
            Content.AnchoredPosition = p;
        }
    }
}
