using Corvana.Engine;

namespace Corvana;

/// <summary>Marks a placed object that a tap can select; holds its selection flags.</summary>
public class PlacementObject : Behaviour
{
    [SceneField] private bool IsSelected;
    [SceneField] private bool IsFailSafe;

    public bool Selected
    {
        get => IsSelected;
        set => IsSelected = value;
    }

    public bool failSafe
    {
        get => IsFailSafe;
        set => IsFailSafe = value;
    }
}
