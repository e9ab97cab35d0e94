using Corvana.Engine;

namespace Corvana;

/// <summary>Marks a target that a dataset loader decorated with a cloned video template; it has no operations.</summary>
public class CorvanaTrackableEventHandler : Behaviour
{
}
