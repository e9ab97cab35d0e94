using ApiManagement;
using Corvana.Engine;

public partial class Project
{
    /// <summary>
    /// The cover image decoded from the local file cache (PNG or JPEG), a new texture on every call; none when
    /// <see cref="image_url"/> is empty, when the file is not in the cache (its download failed) or cannot be decoded.
    /// </summary>
    public Texture2D? getTexture()
    {
        if (ReadCover() is not var (rgba, width, height)) return null;
        var texture = new Texture2D(width, height, image_url);
        texture.SetPixels(rgba, width, height);
        return texture;
    }

    /// <summary>
    /// The cover image's RGBA pixels (top row first) and size, decoded from the local file cache; none as for
    /// <see cref="getTexture"/>. Callers that keep it at another size scale these instead of a texture's copy.
    /// </summary>
    public (byte[] Rgba, int Width, int Height)? ReadCover()
    {
        if (string.IsNullOrEmpty(image_url)) return null;
        string? path = ContentManager.ResolveCachePath(ContentManager.SAVE_FOLDER + image_url);
        if (path == null || !File.Exists(path)) return null;
        try
        {
            var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return (image.Data, image.Width, image.Height);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Warning("The cover image of " + name + " cannot be read: " + ex.Message);
            return null;
        }
    }
}
