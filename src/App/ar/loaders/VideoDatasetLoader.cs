using ApiManagement;
using Corvana.Engine;
using Corvana.Tracking;

namespace Corvana;

/// <summary>
/// The video templates' loader steps: pair the project's "Video" expansion files with the dataset's targets by
/// base name (the file name without its extension), load and activate the dataset, start the tracker, then
/// decorate each matched new target (<see cref="DecorateTargets"/>).
/// </summary>
public abstract class VideoDatasetLoader : RuntimeDatasetLoader
{
    public const string VideoFileType = "Video";

    /// <summary>Video base name to the expansion file's url.</summary>
    [NotInScene] public Dictionary<string, string> m_FilenameUrlMapping = new();
    /// <summary>Put into every material slot of each target's (or plane's) renderer.</summary>
    public Material? mat;

    private readonly FailureReport _retries = new();

    protected override void OnCreate()
    {
        base.OnCreate();
        m_FilenameUrlMapping = new Dictionary<string, string>();
    }

    protected override void Attempt(ObjectTracker tracker, DataSet dataset)
    {
        string? full = DatasetPath(out string location);
        var lines = BuildMapping();
        bool loaded = Load(dataset, full);
        // while the dataset is missing the attempt repeats every frame: the mapping's lines go out on the first
        // attempt, on the one that loads, and in between at most every few seconds
        if (loaded || _retries.Failed(out _))
            foreach (var (level, text) in lines) Log.Current.Write(level, text);
        if (!loaded) return;
        Log.Info("Dataset loaded " + location);
        ActivateAndStart(tracker, dataset);
        DecorateTargets();
        mLoaded = true;
    }

    /// <summary>Fills <see cref="m_FilenameUrlMapping"/> from the selected project's video files, in list order; returns the lines to log.</summary>
    private List<(LogLevel, string)> BuildMapping()
    {
        var lines = new List<(LogLevel, string)>();
        m_FilenameUrlMapping.Clear();
        var app = ApiManager.getSelectedApp();
        foreach (var file in ApiManager.getSelectedProject().getExpansionFilesForType(VideoFileType))
        {
            string url = file.url ?? "";
            string address = "http://" + app.bucketname + "/" + url;
            string? baseName = url.Contains('.') ? BaseName(address) : null;
            if (baseName == null)
            {
                lines.Add((LogLevel.Error, "The video file \"" + url + "\" has no extension, so no target can be paired with it; it is skipped."));
                continue;
            }
            lines.Add((LogLevel.Warning, baseName));
            if (m_FilenameUrlMapping.TryGetValue(baseName, out string? first))
            {
                lines.Add((LogLevel.Error, "The video file \"" + url + "\" has the same name \"" + baseName + "\" as \"" + first + "\"; it is skipped."));
                continue;
            }
            m_FilenameUrlMapping.Add(baseName, url);
            lines.Add((LogLevel.Info, url + " found"));
        }
        return lines;
    }

    /// <summary>
    /// The piece between the address's last two dots, after its last "/": the file name without its extension
    /// for a url that ends in folders, a file name and one extension. Null when the address has no dot.
    /// </summary>
    public static string? BaseName(string address)
    {
        var pieces = address.Split('.');
        if (pieces.Length < 2) return null;
        var parts = pieces[^2].Split('/');
        return parts[^1];
    }

    /// <summary>The cached copy of an expansion file, or null (logged) when its url would leave the data folder.</summary>
    protected string? CachedFile(string url)
    {
        string? full = ContentManager.ResolveCachePath(ContentManager.SAVE_FOLDER + url);
        if (full == null) Log.Error("The video file \"" + url + "\" is not inside the data folder; its target gets no video.");
        return full;
    }

    /// <summary>
    /// Turns an object half a turn about its own vertical axis. With its target at rest this is the turn from Euler
    /// angles (x, y, z) to (x, y + 180, z); on a tracked, tilted target the Euler angles of the world rotation would
    /// name a different turn.
    /// </summary>
    protected static void HalfTurn(Transform t) => t.LocalRotation *= MathUtil.FromEulerDegrees(0, 180, 0);

    /// <summary>Decorates the new targets that have a video; runs once, after the dataset is loaded and activated.</summary>
    protected abstract void DecorateTargets();
}
