using Corvana.Engine;

namespace Corvana;

/// <summary>Lets the screen turn with the device from start on.</summary>
public class AutoRotatation : Behaviour
{
    protected override void OnStart() => Game.Current.Device.AutoRotate = true;
}
