using Corvana.Engine;

namespace Corvana;

/// <summary>An empty behaviour some scenes carry.</summary>
public class TestCompression : Behaviour;
