using Corvana.Engine;

namespace Corvana.Tracking;

/// <summary>A set of image targets loaded from one dataset file.</summary>
public sealed class DataSet
{
    private readonly TrackingSession _session;
    private readonly List<ImageTargetBehaviour> _trackables = new();

    internal DataSet(TrackingSession session) => _session = session;

    public string? Path { get; private set; }
    public bool IsLoaded { get; private set; }
    public bool IsActive { get; internal set; }
    /// <summary>Why the last load failed, or null.</summary>
    public string? LastError { get; private set; }
    public IReadOnlyList<ImageTargetBehaviour> Trackables => _trackables;

    /// <summary>
    /// Loads the dataset file at an absolute path and creates a scene object named "New Game Object" with an
    /// <see cref="ImageTargetBehaviour"/> for each of its targets. False (see <see cref="LastError"/>) when the
    /// path is relative, the file is missing or damaged, or this dataset is already loaded.
    /// </summary>
    public bool Load(string absolutePath)
    {
        if (IsLoaded) { LastError = "this dataset is already loaded"; return false; }
        if (string.IsNullOrEmpty(absolutePath) || !System.IO.Path.IsPathFullyQualified(absolutePath))
        {
            LastError = $"not an absolute path: \"{absolutePath}\"";
            return false;
        }
        TrackingDataset data;
        try
        {
            data = DatasetFile.Read(absolutePath);
        }
        catch (DatasetFormatException ex)
        {
            LastError = ex.Message;
            return false;
        }
        Path = absolutePath;
        _trackables.AddRange(_session.CreateTrackables(this, data));
        IsLoaded = true;
        LastError = null;
        return true;
    }

    public override string ToString() => $"DataSet({Path ?? "not loaded"})";
}
