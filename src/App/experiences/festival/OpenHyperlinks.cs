using Corvana.Engine;

namespace Corvana;

/// <summary>Opens the link of its rich-text label that lies under the pointer when the label is tapped (as <see cref="openlinks"/>).</summary>
public class OpenHyperlinks : Behaviour, IPointerClickHandler
{
    public Label? pTextLabel;

    protected override void OnStart() => pTextLabel = GetBehaviour<Label>();

    public void OnPointerClick(PointerEvent e) => LabelLinks.Open(pTextLabel);
}
