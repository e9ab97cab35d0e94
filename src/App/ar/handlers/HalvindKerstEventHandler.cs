using Corvana.Tracking;

namespace Corvana;

/// <summary>
/// Shows the children of its target while seen; keeps the camera on continuous autofocus from the moment the AR
/// camera starts and whenever the app resumes.
/// </summary>
public class HalvindKerstEventHandler()
    : TrackableEventHandlerBase(TrackableDispatch.Plain, unregistersOnDestroy: false, switchesCanvases: false)
{
    protected override void OnStart()
    {
        RegisterWithTarget();
        var controller = ARController.Instance;
        controller.RegisterARStartedCallback(SetAutofocus);
        controller.RegisterOnPauseCallback(OnPaused);
    }

    protected override void OnDestroy()
    {
        // the kit outlives the scene: its callbacks must not call into a destroyed handler
        var controller = ARController.Instance;
        controller.UnregisterARStartedCallback(SetAutofocus);
        controller.UnregisterOnPauseCallback(OnPaused);
    }

    private static void SetAutofocus() => CameraDevice.Instance.SetFocusMode(FocusMode.ContinuousAuto);

    private static void OnPaused(bool paused)
    {
        if (!paused) SetAutofocus();
    }

    protected override void FoundExtra()
    {
        foreach (var child in Transform.Children.ToArray()) child.Object.SetActive(true);
    }

}
