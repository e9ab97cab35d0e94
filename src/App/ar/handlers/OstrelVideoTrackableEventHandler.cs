namespace Corvana;

/// <summary>
/// A video under its target: everything starts hidden; found shows the first child, the renderers and colliders
/// and plays the videos below (without vibrating); lost pauses them and hides the first child again.
/// </summary>
public class OstrelVideoTrackableEventHandler : VideoTargetEventHandler
{
    protected override void BeforeShow() => FirstChild?.SetActive(true);

    protected override void AfterHide() => FirstChild?.SetActive(false);
}
