using Corvana.Engine;

namespace Corvana;

/// <summary>Sets whether gestures may also start on touches over UI controls.</summary>
public sealed class UICompatibility : Behaviour
{
    public void SetCompatibility(bool value) => UiSystem.Of(Game.Current).GesturesOverUi = value;
}
