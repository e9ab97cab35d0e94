using Corvana.Engine;
using Corvana.Tracking;

namespace Corvana;

/// <summary>
/// The loaders that decorate every new target of the selected project's dataset with their own handler
/// (<see cref="DatasetInit"/>, <see cref="DatasetInitLP"/>, <see cref="dinit"/>). A missing dataset file is retried
/// every frame; its error is logged on the first failure and then at most every few seconds with a count.
/// </summary>
public abstract class DatasetTargetLoader : RuntimeDatasetLoader
{
    /// <summary><see cref="DatasetInit"/>: the video template cloned per target; the others: the one content object moved under the targets.</summary>
    public SceneObject? contentObject;

    private readonly FailureReport _failures = new();

    protected override void Attempt(ObjectTracker tracker, DataSet dataset)
    {
        string? full = DatasetPath(out string location);
        if (!Load(dataset, full))
        {
            bool first = _failures.First;
            if (_failures.Failed(out int attempts))
            {
                if (first) Log.Error("Failed to load dataset " + location);
                else Log.Error("Failed to load dataset " + location + " (" + attempts + " attempts since the last report)");
                if (first) Log.Info(full == null ? "The dataset's path leaves the data folder." : "Why: " + dataset.LastError);
            }
            return;
        }
        AfterLoad(location);
        Log.Info("Dataset loaded");
        ActivateAndStart(tracker, dataset);
        int counter = 0;
        foreach (var target in NewTargets())
        {
            Log.Info(target.TrackableName + " is in this dataset..");
            counter++;
            Rename(target, counter);
            target.Object.AddBehaviour<PreviewMeshHider>();
            Decorate(target);
        }
        mLoaded = true;
    }

    /// <summary>Between loading and the "Dataset loaded" line.</summary>
    protected virtual void AfterLoad(string location) { }

    /// <summary>The loader's own decoration of one renamed target.</summary>
    protected abstract void Decorate(TrackableBehaviour target);
}
