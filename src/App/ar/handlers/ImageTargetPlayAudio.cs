using Corvana.Engine;
using Corvana.Tracking;

namespace Corvana;

/// <summary>Plays the audio source on its target's object on every change to a seen status (one already playing goes on) and stops it on every other change.</summary>
public class ImageTargetPlayAudio : Behaviour, ITrackableEventHandler
{
    [NotInScene] public TrackableBehaviour? mTrackableBehaviour;
    public AudioSource? audio;

    protected override void OnStart()
    {
        mTrackableBehaviour = GetBehaviour<TrackableBehaviour>();
        mTrackableBehaviour?.RegisterTrackableEventHandler(this);
        audio = GetBehaviour<AudioSource>();
    }

    public void OnTrackableStateChanged(TrackableStatus previousStatus, TrackableStatus newStatus)
    {
        if (newStatus.IsSeen()) SoundOnTarget.Start(audio);
        else audio?.Stop();
    }
}
