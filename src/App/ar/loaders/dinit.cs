using Corvana.Engine;
using Corvana.Tracking;

namespace Corvana;

/// <summary>Loads the selected project's dataset and hangs its one content object under the new targets, each with an <see cref="LPTrackableEventHandler"/>.</summary>
#pragma warning disable CS8981 // the scene files name this loader in lower case
public class dinit : DatasetTargetLoader
#pragma warning restore CS8981
{
    protected override void Decorate(TrackableBehaviour target)
    {
        var handler = target.Object.AddBehaviour<LPTrackableEventHandler>();
        handler.contentObject = contentObject;
        target.Object.AddBehaviour<ImageTargetBehaviour>();
        contentObject?.Transform.SetParent(target.Transform, worldPositionStays: true);
    }
}
