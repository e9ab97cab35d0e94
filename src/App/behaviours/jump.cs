using Corvana.Engine;

namespace Corvana;

#pragma warning disable CS8981 // scenes name this behaviour in lower case

/// <summary>An action a scene can bind that does nothing (a placeholder for a jump).</summary>
public class jump : Behaviour
{
    public void jumpSequence() { }
}
