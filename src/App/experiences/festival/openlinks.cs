using Corvana.Engine;

namespace Corvana;

/// <summary>Opens the link of its rich-text label that lies under the pointer when the label is tapped.</summary>
#pragma warning disable CS8981 // the scene files name this behaviour in lower case
public class openlinks : Behaviour, IPointerClickHandler
{
    public Label? pTextLabel;

    protected override void OnStart() => pTextLabel = GetBehaviour<Label>();

    public void OnPointerClick(PointerEvent e) => LabelLinks.Open(pTextLabel);
}
#pragma warning restore CS8981

/// <summary>What the link behaviours of rich-text labels share.</summary>
internal static class LabelLinks
{
    /// <summary>Opens the link under the pointer (screen-space label, no camera), or logs that there is none.</summary>
    public static void Open(Label? label)
    {
        string? id = label?.FindLinkAt(Input.MousePosition);
        if (id == null)
        {
            Log.Info("No lnk clicked");
            return;
        }
        Device.OpenUrl(id);
    }
}
