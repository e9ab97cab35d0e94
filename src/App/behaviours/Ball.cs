using Corvana.Engine;

namespace Corvana;

/// <summary>An empty behaviour that marks a ball.</summary>
public class Ball : Behaviour;
