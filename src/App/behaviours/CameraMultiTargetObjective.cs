using Corvana.Engine;

namespace Corvana;

/// <summary>Makes its object one of those the main camera's <see cref="CameraMultitarget"/> keeps in view, from its start until it is destroyed.</summary>
public class CameraMultiTargetObjective : Behaviour
{
    /// <summary>False: the object stays in the camera's list but is left out of the framing.</summary>
    public bool enableTracking = true;

    protected override void OnStart() => AddTracking();

    protected override void OnDestroy() => RemoveTracking();

    public void AddTracking()
    {
        var framing = Camera.Main?.GetBehaviour<CameraMultitarget>();
        framing?.targetObjects.Add(Object);
    }

    public void RemoveTracking()
    {
        var main = Game.CurrentOrNull != null ? Camera.Main : null;
        if (main == null || main.IsDestroyed) return;
        main.GetBehaviour<CameraMultitarget>()?.targetObjects.Remove(Object);
    }
}
