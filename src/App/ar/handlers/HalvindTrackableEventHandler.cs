using Corvana.Engine;

namespace Corvana;

/// <summary>
/// The record player on its target: the first sighting plays the roof and record-player animations, every later
/// sighting plays the tune; the pitch slider and the now-playing label show while the target is seen.
/// </summary>
public class HalvindTrackableEventHandler() : TrackableEventHandlerBase(TrackableDispatch.Plain, unregistersOnDestroy: false)
{
    public SceneObject? roof;
    public SceneObject? recordPlayer;
    public SceneObject? pitchSlider;
    public SceneObject? nowPlaying;
    public bool started;

    protected override void OnTrackingFound()
    {
        var audio = AudioBelow();
        SetRenderers(true);
        SetColliders(true);
        LogFound();
        pitchSlider?.SetActive(true);
        nowPlaying?.SetActive(true);
        if (started)
        {
            foreach (var a in audio) SoundOnTarget.Start(a);
        }
        else
        {
            roof?.GetBehaviour<Animation>()?.Play();
            recordPlayer?.GetBehaviour<Animation>()?.Play();
            started = true;
        }
    }

    protected override void OnTrackingLost()
    {
        var audio = AudioBelow();
        SetRenderers(false);
        SetColliders(false);
        foreach (var a in audio) a.Pause();
        pitchSlider?.SetActive(false);
        nowPlaying?.SetActive(false);
        LogLost();
    }
}
