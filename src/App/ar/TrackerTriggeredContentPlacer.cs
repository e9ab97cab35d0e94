/*
 * OnStart clones the video plane once per billboard name, gives each clone a player that starts
 * preparing at once, and keeps the clones in m_BillboardVideoMapping.
 * BillboardsTrackableEventHandler calls SwitchContent on each sighting, which hides everything,
 * shows the entry at i and moves i on. A billboard name serves three purposes, so the three must
 * agree: dictionary key, video file name without its extension, and the end of the child name
 * "Billboard - ...".
 */
using Corvana.Engine;

namespace Corvana;

/// <summary>
/// Prepares one looping video per billboard (a clone of <see cref="videoPlane"/> under <see cref="sceneContent"/>)
/// and, each time its target is found, shows the next billboard and plays its video.
/// </summary>
public class TrackerTriggeredContentPlacer : Behaviour
{
    /// <summary>Where the sample video is fetched from when no project is selected (a setting).</summary>
    public string m_SampleVideoHost = "http://127.0.0.1:8080";
    public const string SampleVideoPath = "/demos/sample-videos/small.mp4";

    public string[] billboardNames = [];
    public SceneObject? sceneContent;
    [NotInScene] public Dictionary<string, SceneObject> m_BillboardVideoMapping = new();
    public SceneObject? videoPlane;
    public int i;

    /// <summary>
    /// One static delegate serves all players, so it takes the name from its argument. Completion
    /// is also raised for a failed preparation, hence the check of IsPrepared.
    /// </summary>
    private static readonly Action<VideoPlayer> s_prepared = static p =>
    {
        if (p.IsPrepared) Log.Info(p.Object.Name + " is prepared");
        else Log.Error(p.Object.Name + " failed to prepare");
    };

    protected override void OnStart()
    {
        m_BillboardVideoMapping = new Dictionary<string, SceneObject>();
        if (videoPlane == null || sceneContent == null)
        {
            Log.Warning($"\"{Object.Name}\": the video plane or the scene content is not set.");
            return;
        }
        var project = ProjectVideos.Selected;
        foreach (string name in billboardNames)
        {
            var clone = SceneObject.Instantiate(videoPlane, sceneContent.Transform);
            var player = clone.AddBehaviour<VideoPlayer>();
            player.Source = VideoSource.Url;
            player.PlayOnAwake = false;
            player.WaitForFirstFrame = true;
            player.RenderMode = VideoRenderMode.MaterialOverride;
            player.TargetMaterialRenderer = clone.GetBehaviour<MeshRenderer>();
            player.TargetMaterialProperty = "_MainTex";
            player.AudioOutputMode = VideoAudioOutputMode.AudioSource;
            player.SetTargetAudioSource(0, clone.GetBehaviour<AudioSource>());
            player.IsLooping = true;
            if (project != null)
            {
                if (ProjectVideos.IsSafeName(name + ".mp4", this)) player.Url = project.getVideoLocation() + name + ".mp4";
            }
            else
            {
                // Without a project every billboard gets the same sample video. SampleVideoPath
                // starts with a slash, so one at the end of the host is trimmed to avoid a double
                // slash.
                player.Url = m_SampleVideoHost.TrimEnd('/') + SampleVideoPath;
            }
            m_BillboardVideoMapping[name] = clone;
            // Subscribed before Prepare, so that the completion cannot be missed.
            player.PrepareCompleted += s_prepared;
            player.Prepare();
        }
    }

    public void SwitchContent()
    {
        if (billboardNames.Length == 0) return;
        // The index is public and may have been set past the end, so it is brought back before it
        // is used below.
        if (i >= billboardNames.Length) i = 0;
        if (sceneContent == null)
        {
            Log.Info(billboardNames[i] + " not found");
        }
        else
        {
            // All billboards are hidden and all videos paused first, so the previous one needs no
            // tracking and only the entry at i is left showing.
            foreach (string name in billboardNames) sceneContent.FindChild("Billboard - " + name)?.SetActive(false);
            foreach (var plane in m_BillboardVideoMapping.Values)
            {
                var r = plane.GetBehaviour<MeshRenderer>();
                if (r != null) r.Enabled = false;
                plane.GetBehaviour<VideoPlayer>()?.Pause();
            }
            sceneContent.FindChild("Billboard - " + billboardNames[i])?.SetActive(true);
            if (m_BillboardVideoMapping.TryGetValue(billboardNames[i], out var shown))
            {
                shown.GetBehaviour<VideoPlayer>()?.Play();
                var r = shown.GetBehaviour<MeshRenderer>();
                if (r != null) r.Enabled = true;
            }
        }
        // The index advances even when there was no scene content to switch. With three names,
        // successive calls starting at 0 use 0, 1, 2 and then 0 again.
        i++;
        if (i >= billboardNames.Length) i = 0;
    }
}
