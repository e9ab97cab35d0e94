using Corvana.Engine;

namespace Corvana;

/// <summary>
/// A toggle for placed objects: a tap on one switches it on (its animator's "firstPress", its video playing) and the
/// next matching tap switches it off ("pressAgain", video disabled). The two flags are shared by all placed objects,
/// so taps alternate between switching on and switching off, whichever object is tapped.
/// </summary>
public class Kleur4 : Behaviour
{
    public PlacementObject[] placedObjects = [];
    public bool playanim;
    public bool startVid;

    /// <summary>How far the tap ray reaches.</summary>
    public const float RayLength = 200f;

    protected override void OnFrame()
    {
        if (Input.TouchCount == 0) return;
        var touch = Input.GetTouch(0);
        if (touch.Phase != TouchPhase.Began) return;
        if (!TapRay.Cast(touch.Position, out var hit, RayLength)) return;
        // The object hit is the body's object when the collider belongs to a rigid body.
        var hitObject = hit.RigidBody?.Object ?? hit.Object;
        var hitCollider = hitObject.GetBehaviour<Collider>();
        if (hitCollider == null) return;
        foreach (var placed in placedObjects)
        {
            if (placed == null || placed.IsDestroyed) continue;
            if (!ReferenceEquals(placed.Object.GetBehaviour<Collider>(), hitCollider)) continue;
            if (!playanim && !startVid)
            {
                playanim = startVid = true;
                ChangeSelectedObject(placed);
                Log.Info("playanimtrue");
            }
            else if (playanim && startVid)
            {
                playanim = startVid = false;
                ChangeSelectedObject(placed);
                Log.Info("playanimfalse");
            }
        }
    }

    /// <summary>Applies the current toggle to every placed object: the selected one is switched on or off.</summary>
    public void ChangeSelectedObject(PlacementObject selected)
    {
        foreach (var placed in placedObjects)
        {
            if (placed == null || placed.IsDestroyed) continue;
            var animator = placed.GetBehaviour<Animator>() ?? placed.GetBehaviourInChildren<Animator>(includeInactive: true);
            var video = placed.GetBehaviour<VideoPlayer>();
            bool isSelected = ReferenceEquals(placed, selected);
            if (playanim && isSelected && !placed.failSafe)
            {
                placed.failSafe = true;
                Log.Info("firstPress");
                if (startVid && video != null)
                {
                    if (video.IsPlaying)
                    {
                        video.Enabled = false;
                    }
                    else
                    {
                        video.Enabled = true;
                        Log.Info("Touched");
                        video.Play();
                    }
                }
                animator?.SetTrigger("firstPress");
            }
            if (!playanim && isSelected && placed.failSafe)
            {
                animator?.SetTrigger("pressAgain");
                placed.failSafe = false;
                Log.Info("pressAgain");
                if (video != null && video.IsPlaying) video.Enabled = false;
                startVid = false;
            }
            if (!placed.failSafe) Log.Info("failsafe");
        }
    }
}
