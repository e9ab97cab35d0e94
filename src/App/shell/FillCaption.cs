using System.Globalization;
using Corvana.Engine;

namespace Corvana;

/// <summary>Layout help: writes a filled image's fill amount as a whole percentage into a label ("{0}" in the format).</summary>
public sealed class FillCaption : Behaviour
{
    public Image? image;
    public Label? label;
    public string format = "{0} %";

    protected override void OnLateFrame()
    {
        if (image == null || label == null) return;
        int percent = (int)MathF.Floor(image.FillAmount * 100f);
        label.Text = string.Format(CultureInfo.InvariantCulture, format, percent);
    }
}
