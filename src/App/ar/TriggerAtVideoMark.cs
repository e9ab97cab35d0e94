using Corvana.Engine;

namespace Corvana;

/// <summary>
/// Fires <see cref="onSecondsReached"/> once when the video on its object plays past <see cref="seconds"/>,
/// and again on each run after the video has reached its end.
/// </summary>
public class TriggerAtVideoMark : Behaviour
{
    /// <summary>The video player on the same object (taken at start).</summary>
    public VideoPlayer? videoPlayer;

    /// <summary>True from the moment the mark was passed until the video reaches its end.</summary>
    public bool triggered;

    /// <summary>The mark: the list fires in the first frame whose playback time is strictly past it.</summary>
    public int seconds;

    public EventList? onSecondsReached;

    protected override void OnStart()
    {
        videoPlayer = GetBehaviour<VideoPlayer>();
        if (videoPlayer != null) videoPlayer.LoopPointReached += _ => triggered = false;
    }

    protected override void OnFrame()
    {
        if (videoPlayer == null || !videoPlayer.IsPlaying) return;
        if (videoPlayer.Time > seconds && !triggered)
        {
            onSecondsReached?.Invoke();
            triggered = true;
        }
    }
}
