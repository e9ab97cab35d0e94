/*
 * Compares the device orientation with the last one stored on each frame, and tweens the popup's
 * rotation only when it has changed.
 */
using System.Numerics;
using Corvana.Engine;

namespace Corvana;

/// <summary>Turns a popup with the device so that it stays upright: 0° portrait, -90° landscape left, 90° landscape right.</summary>
public sealed class OrientationController : Behaviour
{
    public bool isRotating;
    public SceneObject? popup;
    public ScreenOrientation currentOrientation;

    /// <summary>
    /// Turns nothing: an app already in landscape here leaves the popup's angle alone until the
    /// next change.
    /// </summary>
    protected override void OnStart() => currentOrientation = Device.Orientation;

    protected override void OnFrame()
    {
        var now = Device.Orientation;
        if (now == currentOrientation) return;
        currentOrientation = now;
        float? angle = now switch
        {
            ScreenOrientation.Portrait => 0f,
            ScreenOrientation.LandscapeLeft => -90f,
            ScreenOrientation.LandscapeRight => 90f,
            _ => null,
        };
        if (angle is { } z && popup != null)
        {
            // A turn still running would otherwise compete with the new one over the rotation.
            Tween.KillAll(popup.Transform);
            Tween.Rotate(popup.Transform, new Vector3(0, 0, z), 0.3f).SetEase(Ease.InOutQuad);
        }
    }
}
