using Corvana.Engine;

namespace Corvana;

/// <summary>Names a video and its band, on the object of a video player; read by the ledger report.</summary>
public sealed class HalvindVideo : Behaviour
{
    public string VideoName = "";
    public string BandName = "";
}
