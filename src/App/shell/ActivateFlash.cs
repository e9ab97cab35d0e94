using Corvana.Tracking;

namespace Corvana;

/// <summary>Switches the AR camera's torch on and off.</summary>
public sealed class ActivateFlash : Corvana.Engine.Behaviour
{
    public bool flash;

    public void ToggleFlash()
    {
        flash = !flash;
        CameraDevice.Instance.SetFlashTorchMode(flash);
    }
}
