using System.Numerics;
using Corvana.Engine;

namespace Corvana;

/// <summary>
/// The tap ray of the touch behaviours: from the main camera through a screen point into the physics scene. A press
/// that began on a UI control (a button, the slider, an open drop-down list) belongs to that control and casts nothing,
/// so a tap on a control never also acts on the object behind it.
/// </summary>
public static class TapRay
{
    /// <summary>The first collider hit within <paramref name="maxDistance"/>; false when nothing is hit or the press is the UI's.</summary>
    public static bool Cast(Vector2 screenPoint, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (Game.Current.TryGetService<UiSystem>() is { PressBeganOverUi: true }) return false;
        var camera = Camera.Main;
        return camera != null && Physics.Raycast(camera.ScreenPointToRay(screenPoint), out hit, maxDistance);
    }
}
