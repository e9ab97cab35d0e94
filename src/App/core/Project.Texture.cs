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
        if (string.IsNullOrEmpty(image_url)) return null;
        string? path = ContentManager.ResolveCachePath(ContentManager.SAVE_FOLDER + image_url);
        if (path == null || !File.Exists(path)) return null;
        try
        {
            return Texture2D.Decode(File.ReadAllBytes(path), image_url);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning("The cover image of " + name + " cannot be read: " + ex.Message);
            return null;
        }
    }
}
