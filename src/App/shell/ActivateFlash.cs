using Corvana.Engine;

namespace Corvana;

/// <summary>Switches the camera's torch on and off.</summary>
public sealed class ActivateFlash : Behaviour
{
    public bool flash;

    /// <summary>How the tracking camera's torch is set (true: on); without one the request is only logged.</summary>
    public static Func<Game, bool, bool>? TorchMode;

    public void ToggleFlash()
    {
        flash = !flash;
        if (TorchMode?.Invoke(Game.Current, flash) == true) return;
        Log.Info("Torch " + (flash ? "on" : "off") + " asked; no camera with a torch");
    }
}
