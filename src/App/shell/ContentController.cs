using System.Globalization;
using Corvana.Engine;

namespace Corvana;

/// <summary>On a catalogue list item: a tap opens the experience page of the item's project (its name is the project's position).</summary>
public sealed class ContentController : Behaviour
{
    public void TapItem()
    {
        var canvas = SceneObject.Find("Canvas");
        var ui = canvas?.GetBehaviour<UIController>();
        var projects = canvas?.GetBehaviour<ProjectsController>();
        if (ui == null || projects == null)
        {
            Log.Warning("ContentController: no \"Canvas\" with the catalogue controllers");
            return;
        }
        if (!int.TryParse(Object.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int index))
        {
            Log.Warning("ContentController: list item \"" + Object.Name + "\" is not named by a project position");
            return;
        }
        projects.PopulateContentPage(index);
        ui.OpenExperiencePage();
    }
}
