using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using RlImage = Raylib_cs.Image;
using RlTexture = Raylib_cs.Texture2D;

namespace Corvana.Engine.Desktop;

/// <summary>Draws canvases with raylib: canvas units (origin lower left) to window pixels (origin top left).</summary>
internal sealed unsafe class RaylibUiPainter : IUiPainter, IDisposable
{
    private static readonly int[] s_pixelSizes = [16, 32, 64, 128];
    private readonly RaylibRenderer _renderer;
    private readonly RlFont?[,] _fonts = new RlFont?[4, 4];
    private readonly bool[,] _tried = new bool[4, 4];
    private int[]? _codepoints;
    private HashSet<int>? _inAtlas;
    // Characters outside the atlases (other scripts, the fallback face's): one small font each, made when first drawn.
    private readonly Dictionary<(string Face, int Bucket, int Codepoint), Single?> _single = new();

    /// <summary>One glyph's own texture, with its offset from the pen (pixels at its size) and its face's ascent.</summary>
    private readonly record struct Single(RlTexture Texture, int OffsetX, int OffsetY, int Size, float Ascent, string Face);
    private readonly Dictionary<string, byte[]?> _fileBytes = new();
    private float _scale = 1, _height;

    public RaylibUiPainter(RaylibRenderer renderer) => _renderer = renderer;

    /// <summary>Sets the window's height in pixels for the frame.</summary>
    public void Begin(float screenHeight) => _height = screenHeight;

    public void SetScale(float pixelsPerUnit) => _scale = pixelsPerUnit;

    private Rectangle ToScreen(Rect r) => new(r.X * _scale, _height - r.YMax * _scale, r.Width * _scale, r.Height * _scale);
    private Vector2 ToScreen(Vector2 p) => new(p.X * _scale, _height - p.Y * _scale);
    internal static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public void FillRect(Rect rect, Color color, float cornerRadius = 0)
    {
        var r = ToScreen(rect);
        if (cornerRadius > 0)
        {
            float min = MathF.Min(r.Width, r.Height);
            float roundness = min > 0 ? Math.Clamp(cornerRadius * _scale * 2 / min, 0, 1) : 0;
            Raylib.DrawRectangleRounded(r, roundness, 8, ToRl(color));
        }
        else Raylib.DrawRectangleRec(r, ToRl(color));
    }

    public void OutlineRect(Rect rect, Color color, float thickness, float cornerRadius = 0)
    {
        var r = ToScreen(rect);
        float t = MathF.Max(1, thickness * _scale);
        if (cornerRadius > 0)
        {
            float min = MathF.Min(r.Width, r.Height);
            float roundness = min > 0 ? Math.Clamp(cornerRadius * _scale * 2 / min, 0, 1) : 0;
            Raylib.DrawRectangleRoundedLinesEx(new Rectangle(r.X + t / 2, r.Y + t / 2, r.Width - t, r.Height - t), roundness, 8, t, ToRl(color));
        }
        else Raylib.DrawRectangleLinesEx(r, t, ToRl(color));
    }

    public void DrawTexture(Texture texture, Rect rect, Rect uv, Color color)
    {
        var (tex, flipped) = _renderer.GpuTexture(texture);
        float w = tex.Width, h = tex.Height;
        var src = flipped
            ? new Rectangle(uv.X * w, (1 - uv.Y - uv.Height) * h, uv.Width * w, -uv.Height * h)
            : new Rectangle(uv.X * w, uv.Y * h, uv.Width * w, uv.Height * h);
        Raylib.DrawTexturePro(tex, src, ToScreen(rect), Vector2.Zero, 0, ToRl(color));
    }

    public void DrawTriangles(Texture? texture, ReadOnlySpan<UiVertex> vertices, Color color)
    {
        uint id = Rlgl.GetTextureIdDefault();
        bool flipped = false;
        if (texture != null) { var (t, f) = _renderer.GpuTexture(texture); id = t.Id; flipped = f; }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // rlBegin with a new mode resets the draw's texture, so the texture comes after it.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(id);
        var (r, g, b, a) = color.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        foreach (var v in vertices)
        {
            var p = ToScreen(v.Position);
            Rlgl.TexCoord2f(v.Uv.X, flipped ? 1 - v.Uv.Y : v.Uv.Y);
            Rlgl.Vertex2f(p.X, p.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void DrawGlyph(FontStyle style, int codepoint, Vector2 topLeft, float size, Color color)
    {
        float px = size * _scale;
        var font = FontFor(style, px);
        var p = ToScreen(topLeft);
        if (font != null && !_inAtlas!.Contains(codepoint) && SingleGlyph(style, codepoint, Bucket(px)) is { } one)
        {
            // The face's own ascent puts its glyph lower or higher; the line's baseline is the UI face's.
            float k = px / one.Size;
            var t = one.Texture;
            var dst = new Rectangle(p.X + one.OffsetX * k, p.Y + (FontLibrary.Shared.Ascent - one.Ascent) * px + one.OffsetY * k, t.Width * k, t.Height * k);
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), dst, Vector2.Zero, 0, ToRl(color));
            // A bold title in a face without a bold weight (the fallback's): the glyph again, a stroke's fraction to the right.
            if ((style & FontStyle.Bold) != 0 && one.Face != FontLibrary.Shared.Face(style)?.Path)
                Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), dst with { X = dst.X + MathF.Max(0.75f, px / 28) }, Vector2.Zero, 0, ToRl(color));
            return;
        }
        if (font is { } f) Raylib.DrawTextCodepoint(f, codepoint, p, px, ToRl(color));
        else Raylib.DrawTextCodepoint(Raylib.GetFontDefault(), codepoint, p, px, ToRl(color));
    }

    private bool _turned;

    /// <summary>
    /// Turns what follows: the canvas turn is carried into window pixels (y down) and applied to raylib's matrix, so
    /// rectangles, textures, triangles and glyphs all turn with it.
    /// </summary>
    public void SetTurn(Matrix3x2 canvasTurn)
    {
        Rlgl.DrawRenderBatchActive();
        if (_turned)
        {
            Rlgl.PopMatrix();
            _turned = false;
        }
        if (canvasTurn.IsIdentity) return;
        // Window pixels from canvas units: x·s, H − y·s; the turn in pixels is toCanvas · turn · toWindow.
        var toWindow = Matrix3x2.CreateScale(_scale, -_scale) * Matrix3x2.CreateTranslation(0, _height);
        Matrix3x2.Invert(toWindow, out var toCanvas);
        var m = toCanvas * canvasTurn * toWindow;
        float degrees = MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        Rlgl.PushMatrix();
        Rlgl.Translatef(m.M31, m.M32, 0);
        Rlgl.Rotatef(degrees, 0, 0, 1);
        _turned = true;
    }

    public void SetClip(Rect? clip)
    {
        if (clip is { } c)
        {
            var r = ToScreen(c);
            Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        }
        else Raylib.EndScissorMode();
    }

    private static int Bucket(float px)
    {
        for (int i = 0; i < s_pixelSizes.Length; i++)
            if (s_pixelSizes[i] >= px * 0.9f) return i;
        return s_pixelSizes.Length - 1;
    }

    /// <summary>Glyphs made so far outside the atlases (each its own small texture).</summary>
    internal int SingleGlyphs => _single.Count;

    // Rasterised one at a time without raylib's atlas packer (its size estimate goes wrong for one or two glyphs).
    private Single? SingleGlyph(FontStyle style, int codepoint, int bucket)
    {
        var face = FontLibrary.Shared.FaceFor(style, codepoint);
        if (face == null || !face.HasGlyph(codepoint)) return null;
        var key = (face.Path, bucket, codepoint);
        if (_single.TryGetValue(key, out var made)) return made;
        if (!_fileBytes.TryGetValue(face.Path, out var bytes))
        {
            try { bytes = File.ReadAllBytes(face.Path); }
            catch (IOException) { bytes = null; }
            catch (UnauthorizedAccessException) { bytes = null; }
            _fileBytes[face.Path] = bytes;
        }
        made = null;
        if (bytes != null)
        {
            int size = s_pixelSizes[bucket];
            int cp = codepoint;
            GlyphInfo* glyphs;
            fixed (byte* data = bytes) glyphs = Raylib.LoadFontData(data, bytes.Length, size, &cp, 1, FontType.Default);
            if (glyphs != null)
            {
                var g = glyphs[0];
                int w = g.Image.Width, h = g.Image.Height;
                // Coverage becomes alpha over white, so the label's colour tints it.
                var pixels = new byte[Math.Max(1, w * h) * 2];
                var gray = (byte*)g.Image.Data;
                for (int i = 0; i < w * h; i++) { pixels[2 * i] = 255; pixels[2 * i + 1] = gray != null ? gray[i] : (byte)0; }
                Raylib.UnloadFontData(glyphs, 1);
                if (w > 0 && h > 0)
                {
                    RlTexture tex;
                    fixed (byte* px = pixels)
                    {
                        var image = new RlImage { Data = px, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                        tex = Raylib.LoadTextureFromImage(image);
                    }
                    if (tex.Id != 0)
                    {
                        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                        made = new Single(tex, g.OffsetX, g.OffsetY, size, face.Ascent, face.Path);
                    }
                }
            }
        }
        _single[key] = made;
        return made;
    }

    private RlFont? FontFor(FontStyle style, float px)
    {
        int bucket = Bucket(px);
        int s = (int)style & 3;
        if (!_tried[s, bucket])
        {
            _tried[s, bucket] = true;
            var face = FontLibrary.Shared.Face(style);
            if (face != null)
            {
                _codepoints ??= Codepoints(FontLibrary.Shared.Face(FontStyle.Normal)!);
                _inAtlas ??= [.. _codepoints];
                var font = Raylib.LoadFontEx(face.Path, s_pixelSizes[bucket], _codepoints, _codepoints.Length);
                if (font.Texture.Id != 0)
                {
                    Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                    _fonts[s, bucket] = font;
                }
            }
        }
        return _fonts[s, bucket];
    }

    /// <summary>Latin, Greek, Cyrillic, punctuation and common symbols the face has.</summary>
    private static int[] Codepoints(FontFace face)
    {
        var list = new List<int>();
        void Range(int a, int b) { for (int c = a; c <= b; c++) if (face.HasGlyph(c)) list.Add(c); }
        Range(32, 126); Range(160, 591); Range(0x370, 0x3FF); Range(0x400, 0x45F);
        Range(0x2010, 0x2044); Range(0x20A0, 0x20BF); Range(0x2100, 0x2122); Range(0x2190, 0x21FF);
        Range(0x2200, 0x2212); Range(0x25A0, 0x25CF); Range(0x2600, 0x266F); Range(0x2713, 0x2718);
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var f in _fonts)
            if (f is { } font) Raylib.UnloadFont(font);
        foreach (var g in _single.Values)
            if (g is { } one) Raylib.UnloadTexture(one.Texture);
        _single.Clear();
    }
}
