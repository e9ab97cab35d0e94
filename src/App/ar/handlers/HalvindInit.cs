using Corvana.Engine;

namespace Corvana;

/// <summary>
/// The record player's content: the first sighting plays the roof and record-player animations, later sightings
/// play the tune; its canvas shows while the target is seen.
/// </summary>
public class HalvindInit : Behaviour
{
    public bool started;
    public SceneObject? roof;
    public SceneObject? recordPlayer;
    public AudioSource? mp3;
    public SceneObject? canvas;

    public void found()
    {
        foreach (var r in GetBehavioursInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = true;
        foreach (var c in GetBehavioursInChildren<Collider>(includeInactive: true)) c.Enabled = true;
        if (started)
        {
            SoundOnTarget.Start(mp3);
        }
        else
        {
            roof?.GetBehaviour<Animation>()?.Play();
            recordPlayer?.GetBehaviour<Animation>()?.Play();
            started = true;
        }
        canvas?.SetActive(true);
    }

    public void lost()
    {
        foreach (var r in GetBehavioursInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = false;
        foreach (var c in GetBehavioursInChildren<Collider>(includeInactive: true)) c.Enabled = false;
        foreach (var a in GetBehavioursInChildren<AudioSource>(includeInactive: true)) a.Pause();
        canvas?.SetActive(false);
    }
}
