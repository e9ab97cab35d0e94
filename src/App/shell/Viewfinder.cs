using Corvana.Engine;
using Corvana.Tracking;

namespace Corvana;

/// <summary>Layout help of the scanner overlay: shows the viewfinder only while the kit sees none of its targets.</summary>
public sealed class Viewfinder : Behaviour
{
    public SceneObject? viewfinder;

    protected override void OnLateFrame()
    {
        if (viewfinder == null) return;
        bool seen = TrackerManager.Instance.GetStateManager().GetTrackableBehaviours().Any(t => t.CurrentStatus.IsSeen());
        if (viewfinder.ActiveSelf == seen) viewfinder.SetActive(!seen);
    }
}
