using System.Numerics;
using Corvana.Engine;
using Corvana.Tracking;

namespace Corvana;

/// <summary>
/// Loads the selected project's dataset and gives each new target an inactive clone of the video template, its
/// video set to the project video named like the target, at a tenth of the target's scale.
/// </summary>
public class DatasetInit : DatasetTargetLoader
{
    protected override void AfterLoad(string location) => Log.Info(location);

    protected override void Decorate(TrackableBehaviour target)
    {
        target.Object.AddBehaviour<CorvanaTrackableEventHandler>();
        Log.Info("TB scale " + Text(target.Transform.LocalScale));
        if (contentObject == null)
        {
            Log.Warning($"\"{Object.Name}\": {nameof(DatasetInit)} has no video template (contentObject); {target.TrackableName} gets no video.");
            return;
        }
        var clone = SceneObject.Instantiate(contentObject, Vector3.Zero, Quaternion.Identity);
        clone.SetActive(false);
        string folder = ApiManagement.ApiManager.getSelectedProject().getVideoLocation();
        string url = folder + target.TrackableName + ".mp4";
        if (clone.GetBehaviourInChildren<VideoPlayer>(includeInactive: true) is { } player && ProjectVideos.IsSafeName(target.TrackableName + ".mp4", this))
            player.Url = url;
        Log.Info(url);
        Log.Info(folder);
        clone.Transform.SetParent(target.Transform, worldPositionStays: true);
        clone.Transform.LocalScale = new Vector3(0.1f);
    }
}
