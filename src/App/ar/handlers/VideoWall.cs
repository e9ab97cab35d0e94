using System.Collections;
using Corvana.Engine;

namespace Corvana;

/// <summary>The plane choices the two video-wall handlers share.</summary>
internal static class VideoWall
{
    /// <summary>A plane chosen uniformly at random; the list must not be empty.</summary>
    public static SceneObject Pick(SceneObject[] planes)
    {
        if (planes.Length == 0) throw new InvalidOperationException("The video wall has no video planes to choose from.");
        return planes[Random.Shared.Next(planes.Length)];
    }

    /// <summary>Activates a random plane, enables the renderers and colliders below it and plays it half a second later.</summary>
    public static SceneObject ShowRandom(Behaviour owner, SceneObject[] planes)
    {
        var vid = Pick(planes);
        vid.SetActive(true);
        foreach (var r in vid.GetBehavioursInChildren<MeshRenderer>()) r.Enabled = true;
        foreach (var c in vid.GetBehavioursInChildren<Collider>()) c.Enabled = true;
        owner.StartTask(PlaySoon(vid));
        return vid;
    }

    private static IEnumerator PlaySoon(SceneObject vid)
    {
        yield return Wait.Seconds(0.5f);
        vid.GetBehaviour<VideoPlayer>()?.Play();
    }

    /// <summary>Stops and deactivates every plane that is active itself.</summary>
    public static void HideAll(SceneObject[] planes)
    {
        foreach (var plane in planes)
        {
            if (plane == null || !plane.ActiveSelf) continue;
            plane.GetBehaviour<VideoPlayer>()?.Stop();
            plane.SetActive(false);
        }
    }
}
