using Corvana.Engine;

namespace Corvana;

/// <summary>Shows on the torch button whether the torch is on: the button fills with the accent colour and its caption says ON.</summary>
public sealed class TorchState : Behaviour
{
    public ActivateFlash? torch;
    public Image? background;
    public Label? caption;
    public Color onColor = Color.ParseHex("#FF5A36");
    public Color offColor = Color.ParseHex("#FFFFFF1F");
    public string onText = "ON";
    public string offText = "";

    protected override void OnLateFrame()
    {
        if (torch == null) return;
        bool on = torch.flash;
        if (background != null) background.Color = on ? onColor : offColor;
        if (caption != null) caption.Text = on ? onText : offText;
    }
}
