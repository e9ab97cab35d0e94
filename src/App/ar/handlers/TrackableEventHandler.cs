using Corvana.Engine;

namespace Corvana;

/// <summary>A marker on a target placed by a designer; it has no behaviour of its own.</summary>
public class TrackableEventHandler : Behaviour
{
}
