using ApiManagement;
using Corvana.Engine;

namespace Corvana;

/// <summary>
/// The cover picture of one catalogue card, kept at the size the card draws it: decoded from the cache and scaled down
/// once to the card's pixels, and only while the card is on screen or near it. A card that scrolls far away gives its
/// texture back to the list's <see cref="CoverPool"/>, and the next card that comes near takes it, so a catalogue of
/// hundreds of projects holds a few screens of small covers instead of every cover at its full size.
/// Sits on the card's raw image; <see cref="ProjectsController.PopulateLists"/> adds it.
/// </summary>
public sealed class CardCover : Behaviour
{
    /// <summary>The project whose cover this card shows.</summary>
    public Project? project;

    /// <summary>How far beyond the visible part of the list covers are kept, in heights of the visible part.</summary>
    public float keepMargin = 1f;

    /// <summary>The textures that cards far off screen gave back; shared by the cards of one catalogue.</summary>
    internal CoverPool? pool;

    /// <summary>The cover's own size (known after its first decoding); a cover that cannot be read is not tried again.</summary>
    private int _sourceWidth, _sourceHeight;
    private bool _unreadable;

    /// <summary>Cards loaded in this frame beyond those in view: covers that only come near wait for the next frames.</summary>
    private static int s_nearLoadsFrame = -1, s_nearLoads;
    private const int NearLoadsPerFrame = 2;

    public RawImage? Image => GetBehaviour<RawImage>();

    protected override void OnLateFrame()
    {
        var image = Image;
        var box = Object.Parent;
        if (image == null || box == null || !box.HasRect || project == null || _unreadable) return;
        var canvas = GetBehaviourInParent<Canvas>();
        float scale = canvas?.ScaleFactor ?? 1f;
        var rect = box.Rect.CanvasRect;
        var (inView, near) = Where(rect);
        if (!near)
        {
            Release();
            return;
        }
        int wantW = Math.Max(1, (int)MathF.Ceiling(rect.Width * scale)), wantH = Math.Max(1, (int)MathF.Ceiling(rect.Height * scale));
        if (image.Texture is { } shown && !Coarse(shown, wantW, wantH)) return;
        if (!inView)
        {
            int frame = Game.Current.Time.FrameCount;
            if (s_nearLoadsFrame != frame) { s_nearLoadsFrame = frame; s_nearLoads = 0; }
            if (s_nearLoads >= NearLoadsPerFrame) return;
            s_nearLoads++;
        }
        Load(image, wantW, wantH);
    }

    /// <summary>Whether a texture is visibly coarser than the card draws it now (the window grew) while the cover has more.</summary>
    private bool Coarse(Texture shown, int wantW, int wantH)
    {
        var (w, h) = FitSize(_sourceWidth, _sourceHeight, wantW, wantH);
        return shown.Width < w * 0.8f && shown.Height < h * 0.8f;
    }

    /// <summary>Whether the card's picture box is within the list's visible part, and whether it is within the kept margin.</summary>
    private (bool InView, bool Near) Where(Rect box)
    {
        var view = GetBehaviourInParent<ScrollView>();
        if (view == null) return (true, true);
        var v = view.Bounds().View;
        bool inView = box.XMax > v.X && box.X < v.XMax && box.YMax > v.Y && box.Y < v.YMax;
        float mx = view.Horizontal ? v.Width * keepMargin : 0, my = view.Vertical ? v.Height * keepMargin : 0;
        bool near = box.XMax > v.X - mx && box.X < v.XMax + mx && box.YMax > v.Y - my && box.Y < v.YMax + my;
        return (inView, near);
    }

    private void Load(RawImage image, int wantW, int wantH)
    {
        var cover = project!.ReadCover();
        if (cover == null)
        {
            _unreadable = true;
            return;
        }
        var (rgba, sw, sh) = cover.Value;
        _sourceWidth = sw;
        _sourceHeight = sh;
        var (w, h) = FitSize(sw, sh, wantW, wantH);
        var pixels = w == sw && h == sh ? rgba : Downscale(rgba, sw, sh, w, h);
        var texture = image.Texture as Texture2D ?? pool?.Take(w, h) ?? new Texture2D(w, h, project.image_url);
        texture.Name = project.image_url;
        texture.SetPixels(pixels, w, h);
        image.Texture = texture;
        image.SetNativeSize();
    }

    /// <summary>Gives the texture back to the pool: the card is far from the visible part of the list.</summary>
    private void Release()
    {
        var image = Image;
        if (image?.Texture is not Texture2D texture) return;
        image.Texture = null;
        pool?.Give(texture);
    }

    protected override void OnDestroy() => Release();

    /// <summary>
    /// The size a cover of <paramref name="sw"/>×<paramref name="sh"/> pixels is kept at for a box of
    /// <paramref name="boxW"/>×<paramref name="boxH"/> pixels: scaled down (never up) until it just covers the box at
    /// its own aspect, as the card crops it to fill.
    /// </summary>
    public static (int Width, int Height) FitSize(int sw, int sh, int boxW, int boxH)
    {
        if (sw <= 0 || sh <= 0) return (Math.Max(1, sw), Math.Max(1, sh));
        double s = Math.Min(1.0, Math.Max(boxW / (double)sw, boxH / (double)sh));
        return (Math.Clamp((int)Math.Ceiling(sw * s), 1, sw), Math.Clamp((int)Math.Ceiling(sh * s), 1, sh));
    }

    /// <summary>An RGBA picture scaled down by averaging the source pixels each target pixel covers.</summary>
    public static byte[] Downscale(byte[] rgba, int sw, int sh, int w, int h)
    {
        var result = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int y0 = (int)((long)y * sh / h), y1 = Math.Max(y0 + 1, (int)((long)(y + 1) * sh / h));
            for (int x = 0; x < w; x++)
            {
                int x0 = (int)((long)x * sw / w), x1 = Math.Max(x0 + 1, (int)((long)(x + 1) * sw / w));
                int r = 0, g = 0, b = 0, a = 0;
                for (int yy = y0; yy < y1; yy++)
                {
                    int row = yy * sw * 4;
                    for (int xx = x0; xx < x1; xx++)
                    {
                        int i = row + xx * 4;
                        r += rgba[i]; g += rgba[i + 1]; b += rgba[i + 2]; a += rgba[i + 3];
                    }
                }
                int n = (y1 - y0) * (x1 - x0), o = (y * w + x) * 4;
                result[o] = (byte)((r + n / 2) / n);
                result[o + 1] = (byte)((g + n / 2) / n);
                result[o + 2] = (byte)((b + n / 2) / n);
                result[o + 3] = (byte)((a + n / 2) / n);
            }
        }
        return result;
    }
}

/// <summary>Textures that catalogue cards far off screen gave back, for the cards that come near to fill again.</summary>
internal sealed class CoverPool
{
    private readonly List<Texture2D> _spare = [];

    /// <summary>How many spare textures are kept; more are let go.</summary>
    public int Capacity { get; init; } = 16;

    public int Count => _spare.Count;

    public void Give(Texture2D texture)
    {
        if (_spare.Count < Capacity) _spare.Add(texture);
    }

    /// <summary>A spare texture, one of the asked size when there is one (filling it then needs no new buffer).</summary>
    public Texture2D? Take(int width, int height)
    {
        if (_spare.Count == 0) return null;
        int i = _spare.FindIndex(t => t.Width == width && t.Height == height);
        if (i < 0) i = _spare.Count - 1;
        var t = _spare[i];
        _spare.RemoveAt(i);
        return t;
    }
}
