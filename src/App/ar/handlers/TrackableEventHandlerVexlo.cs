using Corvana.Engine;

namespace Corvana;

/// <summary>
/// A video wall for an event: while its target is seen every plane shows and plays muted; the lineup screens
/// pick one plane at random (<see cref="ShowRandomVideo"/>) or hide them all (<see cref="HideAllVideos"/>).
/// </summary>
public class TrackableEventHandlerVexlo : TrackableEventHandlerBase
{
    /// <summary>The plane chosen last by <see cref="ShowRandomVideo"/>.</summary>
    public SceneObject? vid;
    public SceneObject[] videoPlanes = [];

    protected override void FoundExtra() => ShowAllVideos();
    protected override void LostExtra() => HideAllVideos();

    public void ShowRandomVideo() => vid = VideoWall.ShowRandom(this, videoPlanes);

    public void HideAllVideos() => VideoWall.HideAll(videoPlanes);

    public void ShowAllVideos()
    {
        foreach (var plane in videoPlanes)
        {
            if (plane == null) continue;
            plane.SetActive(true);
            plane.GetBehaviour<VideoPlayer>()?.Play();
            if (plane.GetBehaviour<AudioSource>() is { } audio) audio.Mute = true;
        }
    }
}
