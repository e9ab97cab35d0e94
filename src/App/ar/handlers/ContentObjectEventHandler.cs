using Corvana.Engine;

namespace Corvana;

/// <summary>
/// A target handler whose content is one object that a dataset loader (or the scene) hands it. It does not unregister
/// from its target when destroyed.
/// </summary>
public abstract class ContentObjectEventHandler(TrackableDispatch dispatch) : TrackableEventHandlerBase(dispatch, unregistersOnDestroy: false)
{
    public SceneObject? contentObject;

    public void setContentObject(SceneObject contentObject) => this.contentObject = contentObject;
}
