/*
 * Found and Lost switch the renderers, colliders and sounds below a handler, for
 * LurvekTrackableEventHandler and MerethTrackableEventHandler. Neither keeps state: each call
 * searches the children afresh, so content added between sightings is included.
 */
using Corvana.Engine;

namespace Corvana;

/// <summary>The found and lost steps of the handlers that start every sound below them with a line per sound.</summary>
internal static class ContentSteps
{
    public static void Found(Behaviour handler, string targetName)
    {
        // Inactive objects are searched too, so their renderers already have the right state when
        // something activates them later.
        var renderers = handler.GetBehavioursInChildren<MeshRenderer>(includeInactive: true);
        var colliders = handler.GetBehavioursInChildren<Collider>(includeInactive: true);
        var audio = handler.GetBehavioursInChildren<AudioSource>(includeInactive: true);
        Log.Info(audio.Count + " audiosources found");
        foreach (var r in renderers) r.Enabled = true;
        foreach (var c in colliders) c.Enabled = true;
        Log.Info("Trackable " + targetName + " found");
        foreach (var a in audio)
        {
            Log.Info(a.Object.Name + " is starting to play");
            SoundOnTarget.Start(a);
        }
    }

    public static void Lost(Behaviour handler, string targetName)
    {
        foreach (var r in handler.GetBehavioursInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = false;
        foreach (var c in handler.GetBehavioursInChildren<Collider>(includeInactive: true)) c.Enabled = false;
        // Pausing, unlike stopping, keeps each sound's position.
        foreach (var a in handler.GetBehavioursInChildren<AudioSource>(includeInactive: true)) a.Pause();
        Log.Info("Trackable " + targetName + " lost");
    }
}
