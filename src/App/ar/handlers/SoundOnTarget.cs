using Corvana.Engine;

namespace Corvana;

/// <summary>
/// How the target handlers start a target's sound when it is seen. The kit reports a change of status every time the
/// tracking of a seen target changes (detected, then tracked a moment later, extended tracked at the frame's edge) and
/// each runs the found step again; a sound that is playing then goes on rather than starting over (playing a playing
/// source starts it from the beginning). A paused sound goes on from where it was paused, an ended one starts again.
/// </summary>
internal static class SoundOnTarget
{
    public static void Start(AudioSource? source)
    {
        if (source != null && !source.IsPlaying) source.Play();
    }
}
