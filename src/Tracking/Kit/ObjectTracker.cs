namespace Corvana.Tracking;

/// <summary>Creates datasets, activates them and starts or stops image-target tracking.</summary>
public sealed class ObjectTracker
{
    private readonly TrackingSession _session;
    private readonly List<DataSet> _sets = new();

    internal ObjectTracker(TrackingSession session) => _session = session;

    public bool IsActive { get; private set; }

    public DataSet CreateDataSet()
    {
        var set = new DataSet(_session);
        _sets.Add(set);
        return set;
    }

    public IReadOnlyList<DataSet> GetDataSets() => _sets.ToArray();
    public IEnumerable<DataSet> GetActiveDataSets() => _sets.Where(s => s.IsActive);

    /// <summary>Activates a loaded dataset so its targets are looked for; false when it is not loaded.</summary>
    public bool ActivateDataSet(DataSet set)
    {
        if (!_sets.Contains(set) || !set.IsLoaded) return false;
        if (set.IsActive) return true;
        set.IsActive = true;
        _session.SetDataSetActive(set, true);
        return true;
    }

    public bool DeactivateDataSet(DataSet set)
    {
        if (!set.IsActive) return false;
        set.IsActive = false;
        _session.SetDataSetActive(set, false);
        return true;
    }

    /// <summary>Drops the loaded datasets whose targets have all gone with their scene: they can never be used again.</summary>
    internal void ForgetDataSetsWithoutTargets()
    {
        foreach (var set in _sets.Where(s => s.IsLoaded && s.Trackables.Count > 0 && s.Trackables.All(t => t.IsDestroyed)).ToList())
        {
            set.IsActive = false;
            _sets.Remove(set);
        }
    }

    /// <summary>Opens the camera (if needed) and starts tracking; false when no camera could be opened.</summary>
    public bool Start()
    {
        if (!_session.StartTracker()) return false;
        IsActive = true;
        return true;
    }

    public void Stop()
    {
        IsActive = false;
        _session.StopTracker();
    }
}
