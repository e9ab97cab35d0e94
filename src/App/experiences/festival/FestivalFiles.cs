using ApiManagement;
using Corvana.Engine;

namespace Corvana;

/// <summary>
/// Where the festival guide finds its files in the selected project's cache folders: the artist catalogue
/// "artists.json" and each act's preview tune and picture, all as "file://" links for the web loader.
/// </summary>
public static class FestivalFiles
{
    public const string CatalogueName = "artists.json";

    /// <summary>
    /// A project folder with every space below the data folder replaced by "_", as the edition stores its files.
    /// The data folder itself is kept as it is, so a data folder whose path holds a space still works.
    /// </summary>
    public static string StorageFolder(string folder) => CachePath.ReplaceSpacesBelowDataFolder(folder);

    /// <summary>The base name of an act's files: its id lower-cased, every space replaced by "_" ("The Band" → "the_band").</summary>
    public static string ArtistFileBase(string id) => (id ?? "").ToLowerInvariant().Replace(" ", "_");

    /// <summary>
    /// True when an act's base name can be a file name in a project folder: no separators, no "..", no NUL.
    /// (An empty one can: its load fails like any missing file.) Otherwise logs why the act's files are not read.
    /// </summary>
    public static bool IsSafeBase(string baseName)
    {
        if (baseName.Length == 0) return true;
        if (baseName is "." or ".." || baseName.IndexOfAny(['/', '\\', '\0']) >= 0 || baseName.StartsWith('~'))
        {
            Log.Error($"The artist id \"{baseName}\" is not a plain file name inside the project's folder; its tune and picture are not read.");
            return false;
        }
        return true;
    }

    /// <summary>The path of the catalogue in the selected project's JSON folder.</summary>
    public static string CataloguePath(Project project) => StorageFolder(project.getJsonLocation()) + "/" + CatalogueName;

    /// <summary>"file://" link of an act's preview tune.</summary>
    public static string AudioLink(Project project, string baseName) => "file://" + StorageFolder(project.getAudioLocation()) + baseName + ".mp3";

    /// <summary>"file://" link of an act's picture.</summary>
    public static string PictureLink(Project project, string baseName) => "file://" + StorageFolder(project.getImageLocation()) + baseName + ".jpg";

    /// <summary>The catalogue's text, or null with one error line in the log when the file is missing or unreadable.</summary>
    public static string? ReadCatalogue(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            string why = ex is FileNotFoundException or DirectoryNotFoundException ? "the file is missing" : ex.Message;
            Log.Error($"The festival's artist catalogue {path} could not be read ({why}): the timetable buttons open no popup and the next-up panel keeps its texts.");
            return null;
        }
    }

    /// <summary>The catalogue of a text, or null with one error line when the text is not a catalogue.</summary>
    public static Artists? ParseCatalogue(string text, string path)
    {
        if (!JsonRecord.TryFromJson<Artists>(text, out var list, out var error) || list == null)
        {
            Log.Error($"The festival's artist catalogue {path} is not a catalogue ({error}): the timetable buttons open no popup and the next-up panel keeps its texts.");
            return null;
        }
        list.artists ??= new();
        list.artists.RemoveAll(a => a == null);
        foreach (var a in list.artists)
        {
            a.id ??= ""; a.name ??= ""; a.subtitle ??= ""; a.infotext ??= ""; a.datetime ??= "";
        }
        return list;
    }
}
