using Corvana.Engine;

namespace Corvana;

#pragma warning disable CS8981 // scenes name this behaviour in lower case

/// <summary>
/// The tap router: when the primary button goes down (a tap on a touch screen counts), casts the tap ray from the
/// main camera through the pointer and runs the action of the <see cref="interactable"/> it hits first.
/// </summary>
public class touchManager : Behaviour
{
    protected override void OnFrame()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        if (!TapRay.Cast(Input.MousePosition, out var hit)) return;
        if (!hit.Object.CompareTag(interactable.Tag)) return;
        hit.Object.GetBehaviour<interactable>()?.DoAction();
    }
}
