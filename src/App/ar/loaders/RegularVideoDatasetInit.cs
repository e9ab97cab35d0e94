using ApiManagement;
using System.Numerics;
using Corvana.Engine;
using Corvana.Tracking;

namespace Corvana;

/// <summary>
/// The regular video template's loader: every new target that has a project video of its name gets a clone of
/// the video plane template playing the cached file, a <see cref="RegularVideoTrackableEventHandler"/>, and a
/// tenth of its scale.
/// </summary>
public class RegularVideoDatasetInit : VideoDatasetLoader
{
    /// <summary>The video plane template: a video player drawing on the plane's renderer.</summary>
    public SceneObject? contentObject;

    protected override void DecorateTargets()
    {
        int counter = 0;
        foreach (var target in NewTargets())
        {
            if (!m_FilenameUrlMapping.TryGetValue(target.TrackableName, out string? url)) continue;
            Log.Warning(target.TrackableName + " is in this dataset, weburl " + url);
            var obj = target.Object;
            if (contentObject != null)
            {
                var clone = SceneObject.Instantiate(contentObject, Vector3.Zero, Quaternion.Identity, obj.Transform);
                if (clone.GetBehaviourInChildren<VideoPlayer>(includeInactive: true) is { } player)
                {
                    player.PlayOnAwake = false;
                    if (CachedFile(url) != null) player.Url = ContentManager.SAVE_FOLDER + url;
                }
                HalfTurn(clone.Transform);
            }
            else Log.Warning($"\"{Object.Name}\": {nameof(RegularVideoDatasetInit)} has no video plane template (contentObject).");
            counter++;
            Rename(target, counter);
            var own = obj.AddBehaviour<MeshRenderer>();
            obj.AddBehaviour<RegularVideoTrackableEventHandler>();
            var first = obj.GetBehaviourInChildren<MeshRenderer>(includeInactive: true) ?? own;
            var materials = new List<Material>(first.Materials);
            for (int i = 0; i < materials.Count; i++)
            {
                Log.Info("Setting mat " + i);
                if (mat != null) materials[i] = mat;
            }
            own.Materials = materials;
            Log.Info("Just set array");
            Log.Info("TB scale " + Text(obj.Transform.LocalScale));
            obj.Transform.LocalScale /= 10f;
        }
    }
}
