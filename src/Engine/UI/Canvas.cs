using System.Numerics;

namespace Corvana.Engine;

/// <summary>A vertex of UI geometry in canvas units with its texture coordinate (0..1, v from the top).</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv);

/// <summary>
/// What UI controls draw with. Rectangles are in canvas units with the origin at the lower left; the host
/// scales them to the window. A texture's uv rectangle is x, y from its top left, width, height (fractions).
/// </summary>
public interface IUiPainter
{
    void FillRect(Rect rect, Color color, float cornerRadius = 0);
    void OutlineRect(Rect rect, Color color, float thickness, float cornerRadius = 0);
    void DrawTexture(Texture texture, Rect rect, Rect uv, Color color);
    /// <summary>Triangles (three vertices each), textured when a texture is given.</summary>
    void DrawTriangles(Texture? texture, ReadOnlySpan<UiVertex> vertices, Color color);
    /// <summary>A glyph whose line box (ascender to descender, <paramref name="size"/> high) has its top left at <paramref name="topLeft"/>.</summary>
    void DrawGlyph(FontStyle style, int codepoint, Vector2 topLeft, float size, Color color);
    /// <summary>Clips what follows to a rectangle (already intersected with outer clips), or stops clipping.</summary>
    void SetClip(Rect? clip);
    /// <summary>Window pixels per canvas unit of the canvas whose controls follow.</summary>
    void SetScale(float pixelsPerUnit);
    /// <summary>Turns what follows (a rotation about a point, in canvas units; identity for none).</summary>
    void SetTurn(Matrix3x2 canvasTurn) { }
}

/// <summary>Which side of the screen a canvas spans with its <see cref="Canvas.ReferenceWidth"/> units.</summary>
public enum CanvasMatch
{
    /// <summary>The width, however the screen is turned (a portrait layout stretched across a landscape screen).</summary>
    Width,
    /// <summary>
    /// The shorter side: the width in portrait, the height in landscape, so controls keep the size they have in
    /// portrait when the phone is turned and the canvas grows wider instead (for screens that lay out across any width).
    /// </summary>
    ShorterSide,
}

/// <summary>
/// The root of a UI: its rectangle is the screen, scaled so that it is <see cref="ReferenceWidth"/> units wide
/// (750, portrait; height follows the window's aspect), or with <see cref="CanvasMatch.ShorterSide"/> that many
/// units across the screen's shorter side. Children lay out by their layout rectangles.
/// Canvases draw over the cameras' pictures in <see cref="SortOrder"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    public float ReferenceWidth = 750f;
    public CanvasMatch Match = CanvasMatch.Width;
    public int SortOrder;

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            float w = Object.Game.Device.ScreenWidth, h = Object.Game.Device.ScreenHeight;
            float side = Match == CanvasMatch.ShorterSide && h > 0 && h < w ? h : w;
            return side > 0 ? side / ReferenceWidth : 1f;
        }
    }

    /// <summary>Canvas size in units.</summary>
    public Vector2 Size
    {
        get
        {
            float s = ScaleFactor;
            var d = Object.Game.Device;
            float width = Match == CanvasMatch.ShorterSide && d.ScreenWidth > 0 ? d.ScreenWidth / s : ReferenceWidth;
            return new Vector2(width, d.ScreenHeight / s);
        }
    }

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * ScaleFactor;

    protected internal override void OnEnable()
    {
        RenderSystem.Of(Object.Game).Add(this);
        UiSystem.Of(Object.Game);
    }

    protected internal override void OnDisable() => RenderSystem.Of(Object.Game).Remove(this);
}

/// <summary>Fits its layout rectangle to the device's safe area (in the canvas's units).</summary>
public sealed class SafeArea : Behaviour
{
    internal Rect Compute(Canvas canvas)
    {
        var d = Object.Game.Device;
        var sa = d.SafeArea;
        if (sa.Width <= 0 || sa.Height <= 0) sa = new Rect(0, 0, d.ScreenWidth, d.ScreenHeight);
        float s = canvas.ScaleFactor;
        return new Rect(sa.X / s, sa.Y / s, sa.Width / s, sa.Height / s);
    }
}

/// <summary>Fades, and turns off interaction and hits for, everything below it.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
}

/// <summary>Clips the drawing and hits of its children to its rectangle.</summary>
public sealed class RectMask : Behaviour
{
}

/// <summary>Base of everything a canvas draws: a colour and whether it catches pointer hits.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;

    /// <summary>Multiplied with <see cref="Color"/> (a button's state tint).</summary>
    [NotInScene] public Color Tint = Color.White;

    public RectLayout Rect => Object.Rect;

    /// <summary>Colour with the tint and the canvas groups' alpha.</summary>
    protected Color DrawColor(float alpha)
    {
        var c = Color * Tint;
        return c with { A = c.A * alpha };
    }

    /// <summary>Draws in the rectangle (canvas units); <paramref name="alpha"/> comes from canvas groups.</summary>
    public abstract void Paint(IUiPainter painter, Rect rect, float alpha);

    /// <summary>Whether a point (canvas units) inside the rectangle hits this graphic.</summary>
    public virtual bool Hits(Vector2 point, Rect rect) => true;

    /// <summary>Called by the layout pass before hits and drawing, with the current rectangle.</summary>
    internal virtual void OnLayout(Rect rect) { }

    /// <summary>
    /// Whether everything this graphic draws lies within its rectangle, so that a rectangle wholly outside what
    /// the screen and the masks show need not be drawn at all.
    /// </summary>
    internal virtual bool DrawsWithinRect => false;

    /// <summary>
    /// The part of the canvas that can show this graphic while it is drawn (the screen, cut by the masks above
    /// it, canvas units), or null when anywhere may show (a turned control): drawing may leave out what lies
    /// wholly outside it.
    /// </summary>
    protected internal Rect? ShownArea { get; internal set; }
}
