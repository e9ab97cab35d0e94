using Corvana.Engine;

namespace Corvana;

#pragma warning disable CS8981 // scenes name this behaviour in lower case

/// <summary>Something the visitor can tap: the tap router calls <see cref="DoAction"/>, which runs the calls the scene bound.</summary>
public class interactable : Behaviour
{
    /// <summary>The calls a tap runs, set in the scene.</summary>
    public EventList action = new();

    /// <summary>The tag the tap router looks for; set on the object at start.</summary>
    public const string Tag = "interactable";

    protected override void OnStart() => Object.Tag = Tag;

    public void DoAction() => action.Invoke();
}
