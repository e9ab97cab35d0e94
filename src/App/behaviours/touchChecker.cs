using System.Numerics;
using Corvana.Engine;
using Virus;

namespace Corvana;

#pragma warning disable CS8981 // scenes name this behaviour in lower case

/// <summary>
/// Dispenses parts by tapping: a tap on an object tagged "Cube", "Sphere" or "Cylinder" dispenses from the matching
/// dispenser. Touches and mouse clicks are two paths; a tap on a touch screen reaches both in one frame, and the
/// dispenser's cool-down turns that into one dispense. At start it dispenses one part of each kind and turns the
/// screen to landscape.
/// </summary>
public class touchChecker : Behaviour
{
    public VirusPartDispenser? Cubedispenser;
    public VirusPartDispenser? Spheredispenser;
    public VirusPartDispenser? Cylinderdispenser;

    protected override void OnStart()
    {
        foreach (var dispenser in new[] { Cubedispenser, Spheredispenser, Cylinderdispenser }) dispenser?.Dispense(VirusPartDispenser.HandDispenseValue);
        Game.Current.Device.SetOrientation(ScreenOrientation.LandscapeLeft);
    }

    protected override void OnFrame()
    {
        if (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began && Cast(Input.GetTouch(0).Position) is { } touched)
        {
            Log.Info("Something Hit");
            DispenseFor(touched);
        }
        if (Input.GetMouseButtonDown(0) && Cast(Input.MousePosition) is { } clicked) DispenseFor(clicked);
    }

    private static SceneObject? Cast(Vector2 screen) => TapRay.Cast(screen, out var hit) ? hit.Object : null;

    private void DispenseFor(SceneObject hit)
    {
        var dispenser = hit.Tag switch
        {
            "Cube" => Cubedispenser,
            "Sphere" => Spheredispenser,
            "Cylinder" => Cylinderdispenser,
            _ => null,
        };
        dispenser?.Dispense(VirusPartDispenser.HandDispenseValue);
    }
}
