using Corvana.Engine;

namespace Corvana;

/// <summary>
/// A video wall whose found step plays, and lost step pauses, every video player in the scene; at start it
/// chooses one plane at random and shows it (without playing).
/// </summary>
public class TrackableEventHandlerVexloLine : TrackableEventHandlerBase
{
    public SceneObject? vid;
    public SceneObject[] videoPlanes = [];

    protected override void OnStart()
    {
        if (!RegisterWithTarget()) return;
        if (videoPlanes.Length == 0)
        {
            Log.Warning($"\"{Object.Name}\": {nameof(TrackableEventHandlerVexloLine)} has no video planes to show.");
            return;
        }
        vid = VideoWall.Pick(videoPlanes);
        vid.SetActive(true);
    }

    protected override void FoundExtra()
    {
        foreach (var v in SceneObject.FindBehaviours<VideoPlayer>()) v.Play();
    }

    protected override void LostExtra() => PauseEveryVideo();

    public void ShowRandomVideo() => vid = VideoWall.ShowRandom(this, videoPlanes);

    public void HideAllVideos()
    {
        PauseEveryVideo();
        VideoWall.HideAll(videoPlanes);
    }

    private static void PauseEveryVideo()
    {
        foreach (var v in SceneObject.FindBehaviours<VideoPlayer>()) v.Pause();
    }
}
