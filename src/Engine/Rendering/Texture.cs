using StbImageSharp;

namespace Corvana.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Clamp, Repeat }

/// <summary>Something a material or an image can sample: a picture or a camera's render target.</summary>
public abstract class Texture : IAsset
{
    public string Name { get; set; } = "";
    public abstract int Width { get; }
    public abstract int Height { get; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode Wrap { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Bumped whenever the pixels change; the renderer uploads again when it differs from what it drew.</summary>
    public int Version { get; protected set; }

    /// <summary>Free for the drawing host: its GPU copy.</summary>
    internal object? HostHandle;
}

/// <summary>
/// A picture in RGBA8, top row first. Made from PNG/JPEG bytes, from pixels, or filled every frame with raw
/// frames (video, camera image): <see cref="SetPixels"/> only copies into the same buffer; the window host
/// uploads it once, when it next draws it.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] _pixels;
    private int _width, _height;

    static Texture2D() => RegisterLoader();

    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        _width = width;
        _height = height;
        _pixels = new byte[width * height * 4];
        Name = name;
    }

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>The RGBA pixels, top row first. Call <see cref="Apply"/> after writing to them directly.</summary>
    public byte[] Pixels => _pixels;

    /// <summary>Tells the renderer the pixels changed.</summary>
    public void Apply() => Version++;

    /// <summary>Replaces the pixels with an RGBA frame (resizing when the frame size changed).</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (rgba.Length < width * height * 4) throw new ArgumentException($"A {width}x{height} RGBA frame needs {width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        if (width != _width || height != _height)
        {
            _width = width;
            _height = height;
            _pixels = new byte[width * height * 4];
        }
        rgba[..(width * height * 4)].CopyTo(_pixels);
        Version++;
    }

    /// <summary>
    /// Takes a whole RGBA frame of this texture's size by exchanging buffers instead of copying it: the texture keeps
    /// <paramref name="rgba"/>, and <paramref name="rgba"/> gets the texture's previous pixels (the caller's to
    /// reuse). A frame of another size is copied as <see cref="SetPixels"/> does, and the caller keeps its buffer.
    /// </summary>
    internal void TakePixels(ref byte[] rgba, int width, int height)
    {
        if (width == _width && height == _height && rgba.Length == _pixels.Length && !ReferenceEquals(rgba, _pixels))
        {
            (_pixels, rgba) = (rgba, _pixels);
            Version++;
        }
        else SetPixels(rgba, width, height);
    }

    public void Fill(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        for (int i = 0; i < _pixels.Length; i += 4)
        {
            _pixels[i] = r; _pixels[i + 1] = g; _pixels[i + 2] = b; _pixels[i + 3] = a;
        }
        Version++;
    }

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        var (r, g, b, a) = color.ToBytes();
        int i = (y * _width + x) * 4;
        _pixels[i] = r; _pixels[i + 1] = g; _pixels[i + 2] = b; _pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, _width - 1);
        y = Math.Clamp(y, 0, _height - 1);
        int i = (y * _width + x) * 4;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Decodes PNG or JPEG (also BMP, TGA, GIF's first frame) bytes.</summary>
    public static Texture2D Decode(byte[] bytes, string name = "")
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException($"\"{name}\" is not a picture that can be read: {ex.Message}", ex);
        }
        var t = new Texture2D(image.Width, image.Height, name);
        t.SetPixels(image.Data, image.Width, image.Height);
        return t;
    }

    public static Texture2D Decode(string path) => Decode(File.ReadAllBytes(path), Path.GetFileName(path));

    /// <summary>Lets scene files and packages name textures as assets; runs once.</summary>
    public static void RegisterLoader()
    {
        AssetLoaders.Register<Texture2D>((name, bytes) => Decode(bytes, name));
        AssetLoaders.Register<Mesh>((name, bytes) => Mesh.FromData(MeshData.FromBytes(name, bytes)));
    }
}

/// <summary>A target a camera can draw into; images and materials can show it.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size.");
        W = width;
        H = height;
        Name = name;
    }

    private int W, H;
    public override int Width => W;
    public override int Height => H;

    public void Resize(int width, int height)
    {
        if (width == W && height == H) return;
        W = width;
        H = height;
        Version++;
    }

    /// <summary>When set, the render texture shows these pixels (a video player's frames) instead of what cameras drew.</summary>
    public Texture2D? Source { get; set; }
}
