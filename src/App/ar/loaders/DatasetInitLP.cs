using Corvana.Engine;
using Corvana.Tracking;

namespace Corvana;

/// <summary>Loads the selected project's dataset and hangs its one content object under the new targets, each with a <see cref="LurvekTrackableEventHandler"/>.</summary>
public class DatasetInitLP : DatasetTargetLoader
{
    protected override void Decorate(TrackableBehaviour target)
    {
        var handler = target.Object.AddBehaviour<LurvekTrackableEventHandler>();
        if (contentObject != null) handler.setContentObject(contentObject);
        target.Object.AddBehaviour<ImageTargetBehaviour>();
        contentObject?.Transform.SetParent(target.Transform, worldPositionStays: true);
    }
}
