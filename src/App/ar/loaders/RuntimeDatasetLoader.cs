using System.Globalization;
using System.Numerics;
using ApiManagement;
using Corvana.Engine;
using Corvana.Tracking;

namespace Corvana;

/// <summary>
/// The steps every run-time dataset loader shares: once per frame, while the kit is enabled and the dataset is not
/// loaded yet, get the object tracker, create the dataset once, load it from the selected project's dataset file,
/// activate it, start the tracker and decorate each target the kit created for it ("New Game Object").
/// </summary>
public abstract class RuntimeDatasetLoader : Behaviour
{
    /// <summary>The name the kit gives the objects of targets loaded at run time.</summary>
    public const string NewTargetName = "New Game Object";
    public const string DynamicTargetInfix = ":DynamicImageTarget-";

    /// <summary>Set once the dataset is loaded and its targets are decorated; never reset.</summary>
    public bool mLoaded;
    /// <summary>Created on the first attempt and kept for every later one.</summary>
    [NotInScene] public DataSet? mDataset;

    protected override void OnCreate()
    {
        ContentManager.setManagementStatus(ManagementStatus.Idle);
    }

    protected override void OnFrame()
    {
        if (!TargetKit.Enabled || mLoaded) return;
        var tracker = TrackerManager.Instance.GetTracker<ObjectTracker>();
        mDataset ??= tracker.CreateDataSet();
        Attempt(tracker, mDataset);
    }

    /// <summary>One loading attempt with the tracker and the dataset handle.</summary>
    protected abstract void Attempt(ObjectTracker tracker, DataSet dataset);

    /// <summary>The full path of the selected project's dataset file, or null when the project's name for it leaves the data folder.</summary>
    protected static string? DatasetPath(out string location)
    {
        location = ApiManager.getSelectedProject().getDatasetLocation();
        return ContentManager.ResolveCachePath(location);
    }

    protected static bool Load(DataSet dataset, string? fullPath) => fullPath != null && dataset.Load(fullPath);

    /// <summary>Activates the dataset and starts the tracker, logging each result; a failure does not stop the loader.</summary>
    protected static void ActivateAndStart(ObjectTracker tracker, DataSet dataset)
    {
        if (tracker.ActivateDataSet(dataset)) Log.Info("Dataset activated");
        else Log.Info("<color=yellow>Failed to Activate DataSet: " + dataset + "</color>");
        if (tracker.Start()) Log.Info("Tracker started");
        else Log.Info("<color=yellow>Tracker Failed to Start.</color>");
    }

    /// <summary>Every trackable the kit knows whose object still carries the kit's name for new targets, in the kit's order.</summary>
    protected static IEnumerable<TrackableBehaviour> NewTargets() =>
        TrackerManager.Instance.GetStateManager().GetTrackableBehaviours().Where(t => t.Object.Name == NewTargetName);

    /// <summary>Names a decorated target's object "N:DynamicImageTarget-name".</summary>
    protected static void Rename(TrackableBehaviour target, int counter) =>
        target.Object.Name = counter.ToString(CultureInfo.InvariantCulture) + DynamicTargetInfix + target.TrackableName;

    /// <summary>A vector in the log's text form.</summary>
    protected static string Text(Vector3 v) => v.ToString(null, CultureInfo.InvariantCulture);

    protected static string Text(float f) => f.ToString(CultureInfo.InvariantCulture);
}
