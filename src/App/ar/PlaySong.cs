using Corvana.Engine;

namespace Corvana;

/// <summary>Plays its song when it starts.</summary>
public class PlaySong : Behaviour
{
    public AudioSource? song;

    protected override void OnStart() => song?.Play();
}
