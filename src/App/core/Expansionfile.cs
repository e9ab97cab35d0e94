/// <summary>One loose file of a project: a tracking dataset, a video, a JSON document, an image or an audio file.</summary>
public class Expansionfile
{
    public string name = "";
    public string extension = "";
    /// <summary>Storage path: fetched from the storage host at this path and stored in the cache at the same path.</summary>
    public string url = "";
    public string filetype = "";
    public string updated_at = "";
    /// <summary>The file's SHA-256 (hex) when the server publishes it: a download that does not match is never stored. Empty for none.</summary>
    public string sha256 = "";

    /// <summary>An entry for the bare file name (not resolved against the cache folder).</summary>
    public FileInfo getFileInfo() => new(name);
}
