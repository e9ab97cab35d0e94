using Corvana.Engine;

namespace Corvana;

/// <summary>An empty behaviour that scenes carry; it does nothing.</summary>
public class PlayVideo : Behaviour;
