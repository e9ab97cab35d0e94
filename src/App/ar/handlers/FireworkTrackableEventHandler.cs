/*
 * Fills the found and lost hooks of the base handler with effects, searching the children again on
 * each call, so the two loops must cover the same kinds of behaviour.
 */
using Corvana.Engine;

namespace Corvana;

/// <summary>Fireworks over a target: while seen, its sounds, particle systems and animators run; lost pauses them.</summary>
public class FireworkTrackableEventHandler : TrackableEventHandlerBase
{
    protected override void FoundExtra()
    {
        foreach (var a in AudioBelow()) SoundOnTarget.Start(a);
        // The search already returns nested particle systems, so each is played alone instead of
        // again through its parent.
        foreach (var p in GetBehavioursInChildren<ParticleSystem>(includeInactive: true)) p.Play(withChildren: false);
        foreach (var a in GetBehavioursInChildren<Animator>(includeInactive: true)) a.Enabled = true;
    }

    protected override void LostExtra()
    {
        foreach (var a in AudioBelow()) a.Pause();
        foreach (var p in GetBehavioursInChildren<ParticleSystem>(includeInactive: true)) p.Pause(withChildren: false);
        foreach (var a in GetBehavioursInChildren<Animator>(includeInactive: true)) a.Enabled = false;
    }
}
