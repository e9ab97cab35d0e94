using System.Numerics;
using Corvana.Engine;

namespace Corvana.Tracking;

/// <summary>
/// Mouse and keys move the virtual camera's sheet: drag to slide it, the wheel to bring it nearer or farther,
/// Up/Down to tilt it, Left/Right to tilt it sideways, Q/E to turn it, H to hide or show it, Tab for the next sheet.
/// </summary>
public sealed class VirtualCameraControls : Behaviour
{
    public float TiltStepDegrees = 5;
    public float TurnStepDegrees = 5;

    protected override void OnFrame()
    {
        if (TrackingSession.Current.Camera is not VirtualCamera cam) return;
        var input = InputState.Of(Game.Current);
        var screen = new Vector2(Math.Max(1, Game.Current.Device.ScreenWidth), Math.Max(1, Game.Current.Device.ScreenHeight));
        if (input.PointerHeld && !input.PointerPressedThisFrame && input.PointerDelta != Vector2.Zero)
        {
            // screen pixels have their origin at the lower left; image rows grow downwards
            var d = input.PointerDelta / screen;
            cam.MoveSheet(d.X * ViewFractionX(cam, screen), -d.Y * ViewFractionY(cam, screen));
        }
        if (input.WheelDelta != 0 && cam.Sheets.Count > 0)
        {
            var s = cam.Sheets[Math.Clamp(cam.Selected, 0, cam.Sheets.Count - 1)];
            cam.SetDistance(s.Z * Math.Pow(0.9, input.WheelDelta));
        }
        if (input.GetKeyDown(Key.Up)) cam.Tilt(TiltStepDegrees);
        if (input.GetKeyDown(Key.Down)) cam.Tilt(-TiltStepDegrees);
        if (input.GetKeyDown(Key.Right)) cam.TiltSideways(TiltStepDegrees);
        if (input.GetKeyDown(Key.Left)) cam.TiltSideways(-TiltStepDegrees);
        if (input.GetKeyDown(Key.E)) cam.Turn(TurnStepDegrees);
        if (input.GetKeyDown(Key.Q)) cam.Turn(-TurnStepDegrees);
        if (input.GetKeyDown(Key.H)) cam.ToggleHidden();
        if (input.GetKeyDown(Key.Tab) && cam.Sheets.Count > 0) cam.Selected = (cam.Selected + 1) % cam.Sheets.Count;
    }

    // the window shows part of the picture (cover fit): a drag across the window moves the sheet that share of the picture
    private static double ViewFractionX(VirtualCamera cam, Vector2 screen)
    {
        double imageAspect = (double)cam.Width / cam.Height, viewAspect = screen.X / screen.Y;
        return viewAspect < imageAspect ? viewAspect / imageAspect : 1;
    }

    private static double ViewFractionY(VirtualCamera cam, Vector2 screen)
    {
        double imageAspect = (double)cam.Width / cam.Height, viewAspect = screen.X / screen.Y;
        return viewAspect > imageAspect ? imageAspect / viewAspect : 1;
    }
}
