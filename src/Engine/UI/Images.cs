using System.Numerics;

namespace Corvana.Engine;

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A picture or a flat colour (with rounded corners) in its rectangle. Filled images show a part:
/// horizontal or vertical from an origin edge, or radial clockwise from the top.
/// </summary>
public sealed class Image : Graphic
{
    public Texture? Texture;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 top, 1 right, 2 bottom, 3 left.</summary>
    public int FillOrigin;
    public bool FillClockwise = true;
    private float _fill = 1f;
    [SceneField] public float FillAmount { get => _fill; set => _fill = Math.Clamp(value, 0f, 1f); }
    public float CornerRadius;
    /// <summary>Outline only, this thick (0: filled).</summary>
    public float OutlineWidth;
    public bool PreserveAspect;

    private readonly UiVertex[] _fan = new UiVertex[3 * 28];

    internal override bool DrawsWithinRect => true;

    public override void Paint(IUiPainter painter, Rect rect, float alpha)
    {
        var color = DrawColor(alpha);
        if (color.A <= 0) return;
        if (PreserveAspect && Texture != null && Texture.Width > 0 && Texture.Height > 0) rect = FitAspect(rect, Texture.Width / (float)Texture.Height);
        var uv = new Rect(0, 0, 1, 1);
        if (Type == ImageType.Filled)
        {
            if (_fill <= 0) return;
            if (FillMethod == FillMethod.Radial360) { PaintRadial(painter, rect, color); return; }
            (rect, uv) = CropLinear(rect, uv, FillMethod, FillOrigin, _fill);
        }
        if (Texture != null && CornerRadius > 0) PaintRounded(painter, Texture, rect, uv, CornerRadius, color, _fan);
        else if (Texture != null) painter.DrawTexture(Texture, rect, uv, color);
        else if (OutlineWidth > 0) painter.OutlineRect(rect, color, OutlineWidth, CornerRadius);
        else painter.FillRect(rect, color, CornerRadius);
    }

    internal static (Rect, Rect) CropLinear(Rect rect, Rect uv, FillMethod method, int origin, float amount)
    {
        if (method == FillMethod.Horizontal)
        {
            float w = rect.Width * amount, uw = uv.Width * amount;
            return origin == 1
                ? (new Rect(rect.XMax - w, rect.Y, w, rect.Height), new Rect(uv.X + uv.Width - uw, uv.Y, uw, uv.Height))
                : (new Rect(rect.X, rect.Y, w, rect.Height), new Rect(uv.X, uv.Y, uw, uv.Height));
        }
        float h = rect.Height * amount, uh = uv.Height * amount;
        // uv y runs from the top, rect y from the bottom.
        return origin == 1
            ? (new Rect(rect.X, rect.YMax - h, rect.Width, h), new Rect(uv.X, uv.Y, uv.Width, uh))
            : (new Rect(rect.X, rect.Y, rect.Width, h), new Rect(uv.X, uv.Y + uv.Height - uh, uv.Width, uh));
    }

    private void PaintRadial(IUiPainter painter, Rect rect, Color color)
    {
        int n = RadialFan(rect, FillOrigin, _fill, FillClockwise, _fan);
        painter.DrawTriangles(Texture, _fan.AsSpan(0, n), color);
    }

    /// <summary>Triangles of a pie from the centre, starting at an edge's middle, covering <paramref name="amount"/> of the turn.</summary>
    internal static int RadialFan(Rect rect, int origin, float amount, bool clockwise, UiVertex[] output)
    {
        var c = rect.Center;
        // Start angle: 0 top, 1 right, 2 bottom, 3 left (angles measured clockwise from the top).
        float start = (origin & 3) * MathF.PI / 2;
        float sweep = amount * MathF.PI * 2;
        int segments = Math.Max(1, (int)MathF.Ceiling(amount * 12));
        int k = 0;
        Vector2 Point(float a)
        {
            // Direction clockwise from the top; project onto the rectangle's border.
            float dx = MathF.Sin(a), dy = MathF.Cos(a);
            float sx = MathF.Abs(dx) > 1e-6f ? rect.Width / 2 / MathF.Abs(dx) : float.MaxValue;
            float sy = MathF.Abs(dy) > 1e-6f ? rect.Height / 2 / MathF.Abs(dy) : float.MaxValue;
            float s = MathF.Min(sx, sy);
            return c + new Vector2(dx * s, dy * s);
        }
        UiVertex V(Vector2 p) => new(p, new Vector2((p.X - rect.X) / rect.Width, 1 - (p.Y - rect.Y) / rect.Height));
        // Angles (relative to the start, along the fill direction) of segment ends and of the corners, so the
        // border points stay on the rectangle.
        Span<float> angles = stackalloc float[24];
        int na = 0;
        for (int i = 0; i <= segments; i++) angles[na++] = sweep * i / segments;
        float cornerA = MathF.Atan2(rect.Width, rect.Height);
        Span<float> corners = [cornerA, MathF.PI - cornerA, MathF.PI + cornerA, 2 * MathF.PI - cornerA];
        foreach (float ca in corners)
        {
            float rel = clockwise ? ca - start : start - ca;
            rel %= 2 * MathF.PI;
            if (rel < 0) rel += 2 * MathF.PI;
            if (rel > 1e-4f && rel < sweep - 1e-4f) angles[na++] = rel;
        }
        angles[..na].Sort();
        for (int i = 0; i + 1 < na && k + 3 <= output.Length; i++)
        {
            float a0 = angles[i], a1 = angles[i + 1];
            if (a1 - a0 < 1e-6f) continue;
            if (!clockwise) { a0 = -a0; a1 = -a1; }
            output[k++] = V(c);
            output[k++] = V(Point(start + a0));
            output[k++] = V(Point(start + a1));
        }
        return k;
    }

    /// <summary>A texture in a rectangle with rounded corners (a fan of triangles from the centre).</summary>
    internal static void PaintRounded(IUiPainter painter, Texture texture, Rect rect, Rect uv, float radius, Color color, UiVertex[] buffer)
    {
        const int perCorner = 6;
        radius = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) / 2);
        Span<Vector2> ring = stackalloc Vector2[4 * (perCorner + 1)];
        int n = 0;
        // Corner centres, going clockwise from the top right (angles clockwise from +x, y up).
        Span<Vector2> centres = [new(rect.XMax - radius, rect.YMax - radius), new(rect.XMax - radius, rect.Y + radius), new(rect.X + radius, rect.Y + radius), new(rect.X + radius, rect.YMax - radius)];
        for (int c = 0; c < 4; c++)
            for (int k = 0; k <= perCorner; k++)
            {
                float a = MathF.PI / 2 - (c * MathF.PI / 2) - k * (MathF.PI / 2) / perCorner;
                ring[n++] = centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        var centre = rect.Center;
        UiVertex V(Vector2 p) => new(p, new Vector2(uv.X + (p.X - rect.X) / rect.Width * uv.Width, uv.Y + (1 - (p.Y - rect.Y) / rect.Height) * uv.Height));
        int needed = n * 3;
        var verts = buffer.Length >= needed ? buffer : new UiVertex[needed];
        int v = 0;
        for (int i = 0; i < n; i++)
        {
            verts[v++] = V(centre);
            verts[v++] = V(ring[i]);
            verts[v++] = V(ring[(i + 1) % n]);
        }
        painter.DrawTriangles(texture, verts.AsSpan(0, v), color);
    }

    internal static Rect FitAspect(Rect r, float aspect)
    {
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    public override bool Hits(Vector2 point, Rect rect)
    {
        if (Type != ImageType.Filled || FillMethod == FillMethod.Radial360) return true;
        return CropLinear(rect, default, FillMethod, FillOrigin, _fill).Item1.Contains(point);
    }
}

/// <summary>A texture drawn as is (any texture: a picture, a video frame, a camera's render), with a uv rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture;
    /// <summary>Part of the texture: x, y from its top left, width, height (fractions).</summary>
    public Rect UvRect = new(0, 0, 1, 1);
    /// <summary>Rounds the picture's corners (canvas units).</summary>
    public float CornerRadius;
    private readonly UiVertex[] _fan = new UiVertex[3 * 28];

    internal override bool DrawsWithinRect => true;

    /// <summary>Sizes the rectangle to the texture's pixels (one unit per pixel).</summary>
    public void SetNativeSize()
    {
        if (Texture == null) return;
        Object.Rect.SizeDelta = new Vector2(Texture.Width * UvRect.Width, Texture.Height * UvRect.Height);
    }

    public override void Paint(IUiPainter painter, Rect rect, float alpha)
    {
        var color = DrawColor(alpha);
        if (Texture == null || color.A <= 0) return;
        if (CornerRadius > 0) Image.PaintRounded(painter, Texture, rect, UvRect, CornerRadius, color, _fan);
        else painter.DrawTexture(Texture, rect, UvRect, color);
    }
}
