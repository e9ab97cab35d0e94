using Corvana.Engine;

namespace Corvana;

/// <summary>Plays its audio source when it starts.</summary>
public class PlayAudio : Behaviour
{
    public AudioSource? source1;

    protected override void OnStart() => source1?.Play();
}
