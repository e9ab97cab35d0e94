using System.Numerics;

namespace Corvana.Engine;

/// <summary>
/// Text in the UI font (DejaVu Sans): Unicode, alignment, wrapping, best-fit sizing, and optionally rich-text
/// tags (b, i, color, size, link). A tap on a link raises <see cref="LinkClicked"/> with its id;
/// <see cref="FindLinkAt"/> tells which link is under a screen point.
/// </summary>
public sealed class Label : Graphic, IPointerClickHandler, IConditionalHandler
{
    private string _text = "";
    private readonly List<TextChar> _chars = new();
    private readonly List<string> _links = new();
    private readonly List<PlacedGlyph> _glyphs = new();
    private bool _dirty = true;
    private Vector2 _laidOutFor;
    private float _laidOutSize;

    [SceneField] public string Text { get => _text; set { value ??= ""; if (_text != value) { _text = value; _dirty = true; } } }
    [SceneField] public float FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; _dirty = true; } } }
    private float _fontSize = 28f;
    [SceneField] public FontStyle Style { get => _style; set { if (_style != value) { _style = value; _dirty = true; } } }
    private FontStyle _style;
    [SceneField] public TextAnchor Alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; _dirty = true; } } }
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    [SceneField] public bool Wrap { get => _wrap; set { if (_wrap != value) { _wrap = value; _dirty = true; } } }
    private bool _wrap = true;
    [SceneField] public bool RichText { get => _rich; set { if (_rich != value) { _rich = value; _dirty = true; } } }
    private bool _rich = true;
    /// <summary>Best fit: the largest size from <see cref="MaxSize"/> down to <see cref="MinSize"/> at which the text fits.</summary>
    [SceneField] public bool AutoSize { get => _auto; set { if (_auto != value) { _auto = value; _dirty = true; } } }
    private bool _auto;
    public float MinSize = 10f;
    public float MaxSize = 72f;
    [SceneField] public float LineSpacing { get => _spacing; set { if (_spacing != value) { _spacing = value; _dirty = true; } } }
    private float _spacing = 1.3f;
    /// <summary>Extra space after each character, in units (titles use a little); it counts when lines are broken and aligned.</summary>
    [SceneField] public float LetterSpacing { get => _letterSpacing; set { if (_letterSpacing != value) { _letterSpacing = value; _dirty = true; } } }
    private float _letterSpacing;
    /// <summary>At most this many lines (0: no limit); a longer text ends its last line in "…".</summary>
    [SceneField] public int MaxLines { get => _maxLines; set { if (_maxLines != value) { _maxLines = value; _dirty = true; } } }
    private int _maxLines;
    /// <summary>Whether the text was cut at <see cref="MaxLines"/>.</summary>
    public bool Truncated { get { EnsureLayout(Object.Rect.CanvasRect.Size); return _truncated; } }
    private bool _truncated;
    /// <summary>Colour of link text; null keeps the text's colour.</summary>
    public Color? LinkColor;

    public EventList<string> LinkClicked = new();

    public Label() => RaycastTarget = false;

    /// <summary>Link ids in the order they appear.</summary>
    public IReadOnlyList<string> Links { get { EnsureLayout(Object.Rect.CanvasRect.Size); return _links; } }

    /// <summary>The size the label settled on (differs from <see cref="FontSize"/> with auto size).</summary>
    public float ResolvedSize { get { EnsureLayout(Object.Rect.CanvasRect.Size); return _laidOutSize; } }

    public IReadOnlyList<PlacedGlyph> Glyphs { get { EnsureLayout(Object.Rect.CanvasRect.Size); return _glyphs; } }

    /// <summary>The text's own size in units at the current font size and box width.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            EnsureLayout(Object.Rect.CanvasRect.Size);
            return _preferred;
        }
    }
    private Vector2 _preferred;

    internal override void OnLayout(Rect rect) => EnsureLayout(rect.Size);

    /// <summary>Height the text needs at a width (wrapping as set).</summary>
    public float MeasureHeight(float width)
    {
        EnsureLayout(new Vector2(width, _laidOutFor.Y));
        return _preferred.Y;
    }

    /// <summary>Width of the text's longest line without wrapping at the box.</summary>
    public float MeasureWidth()
    {
        if (!_wrap) { EnsureLayout(new Vector2(_laidOutFor.X, _laidOutFor.Y)); return _preferred.X; }
        EnsureLayout(new Vector2(float.MaxValue / 4, _laidOutFor.Y));
        return _preferred.X;
    }

    private void EnsureLayout(Vector2 box)
    {
        if (!_dirty && box == _laidOutFor) return;
        _dirty = false;
        _laidOutFor = box;
        Engine.RichText.Expand(_text, _rich, Color.White, _chars, _links);
        TextShaping.Shape(_chars);
        if (_style != FontStyle.Normal)
            for (int i = 0; i < _chars.Count; i++) { var c = _chars[i]; c.Style |= _style; _chars[i] = c; }
        float size = _fontSize;
        TextLayout.Result r;
        if (_auto)
        {
            int lo = (int)MathF.Ceiling(MinSize), hi = (int)MathF.Floor(MaxSize);
            int best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                r = TextLayout.Place(_chars, mid, _spacing, _wrap, _alignment, box.X, box.Y, _glyphs, _letterSpacing, _maxLines);
                if (r.Height <= box.Y + 0.01f && r.Width <= box.X + 0.01f && !r.Truncated) { best = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            size = best;
        }
        r = TextLayout.Place(_chars, size, _spacing, _wrap, _alignment, box.X, box.Y, _glyphs, _letterSpacing, _maxLines);
        _truncated = r.Truncated;
        _laidOutSize = size;
        _preferred = new Vector2(r.Width, r.Height);
    }

    public override void Paint(IUiPainter painter, Rect rect, float alpha)
    {
        EnsureLayout(rect.Size);
        var tint = DrawColor(alpha);
        // a long text in a scrolled view shows a few of its lines: the glyphs wholly outside what shows are not drawn
        var shown = ShownArea;
        for (int i = 0; i < _glyphs.Count; i++)
        {
            var g = _glyphs[i];
            if (g.Codepoint == ' ') continue;
            if (shown is { } a && !GlyphMayShow(a, rect.X + g.X, rect.Y + g.Top, g.Width, g.Size)) continue;
            // Tagged and link colours replace the label's colour; its alpha (fades, groups) still applies.
            Color c = g.Link >= 0 && LinkColor is { } lc ? lc with { A = lc.A * tint.A }
                : g.OwnColor ? g.Color with { A = g.Color.A * tint.A }
                : tint;
            painter.DrawGlyph(g.Style, g.Codepoint, new Vector2(rect.X + g.X, rect.Y + g.Top), g.Size, c);
        }
    }

    /// <summary>
    /// Whether a glyph's line box (left edge, top, advance and size, canvas units) may reach into an area; a margin
    /// of half the size either way keeps slanted, wide and overhanging glyphs.
    /// </summary>
    internal static bool GlyphMayShow(Rect area, float x, float top, float width, float size)
    {
        float m = size * 0.5f;
        return x + width + m >= area.X && x - m <= area.XMax && top + m >= area.Y && top - size * 1.15f - m <= area.YMax;
    }

    /// <summary>The id of the link under a screen point (pixels, origin lower left), or null.</summary>
    public string? FindLinkAt(Vector2 screen)
    {
        var canvas = GetBehaviourInParent<Canvas>();
        var p = canvas != null ? canvas.ScreenToCanvas(screen) : screen;
        return FindLinkAtCanvasPoint(p);
    }

    public string? FindLinkAtCanvasPoint(Vector2 p)
    {
        var rect = Object.Rect.CanvasRect;
        EnsureLayout(rect.Size);
        for (int i = 0; i < _glyphs.Count; i++)
        {
            var g = _glyphs[i];
            if (g.Link < 0) continue;
            float x0 = rect.X + g.X, top = rect.Y + g.Top;
            if (p.X >= x0 && p.X < x0 + g.Width && p.Y <= top && p.Y > top - g.Size * 1.15f) return _links[g.Link];
        }
        return null;
    }

    /// <summary>The last link tapped.</summary>
    public string? LastLinkClicked { get; private set; }

    public bool Handles(Type handlerInterface) => handlerInterface == typeof(IPointerClickHandler) && Links.Count > 0;

    public void OnPointerClick(PointerEvent e)
    {
        var id = FindLinkAtCanvasPoint(e.CanvasPosition);
        if (id == null) return;
        LastLinkClicked = id;
        LinkClicked.Invoke(id);
    }
}
