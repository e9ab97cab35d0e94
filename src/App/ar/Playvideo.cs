/*
 * Turns a new touch into a ray from the main camera and passes the PlacementObject it hits to
 * Select, which walks placedObjects and switches each one's video player. startVid gates Select:
 * the call from OnStart does nothing unless the flag is already set, while a tap that hits sets it
 * first. Whether a tap starts or stops a video is read from the player itself.
 */
using Corvana.Engine;

namespace Corvana;

/// <summary>Tap-to-play for placed video objects: a tap on one plays its video and stops the others.</summary>
public class Playvideo : Behaviour
{
    public PlacementObject[] placedObjects = [];
    public bool startVid;

    /// <summary>How far the tap ray reaches.</summary>
    public const float RayLength = 200f;

    protected override void OnStart()
    {
        if (placedObjects.Length > 0) Select(placedObjects[0]);
    }

    protected override void OnFrame()
    {
        if (Input.TouchCount == 0) return;
        var touch = Input.GetTouch(0);
        // Later phases are skipped, so a held finger does not toggle the video every frame.
        if (touch.Phase != TouchPhase.Began) return;
        var camera = Camera.Main;
        if (camera == null) return;
        var ray = camera.ScreenPointToRay(touch.Position);
        if (!Physics.Raycast(ray, out var hit, RayLength)) return;
        var placed = hit.Collider?.Object.GetBehaviour<PlacementObject>();
        if (placed == null) return;
        startVid = true;
        Select(placed);
        Log.Info("Yeet");
    }

    /// <summary>
    /// If selected is not in placedObjects, every listed player is switched off and none starts.
    /// </summary>
    private void Select(PlacementObject selected)
    {
        if (!startVid) return;
        foreach (var placed in placedObjects)
        {
            if (placed == null) continue;
            var player = placed.GetBehaviour<VideoPlayer>();
            if (player == null) continue;
            if (!ReferenceEquals(placed, selected))
            {
                player.Enabled = false;
                Log.Info("false");
            }
            else if (player.IsPlaying)
            {
                player.Enabled = false;
            }
            else
            {
                player.Enabled = true;
                Log.Info("Touched");
                player.Play();
            }
        }
    }
}
