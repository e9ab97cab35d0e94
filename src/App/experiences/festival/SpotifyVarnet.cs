using Corvana.Engine;

namespace Corvana;

/// <summary>Link button to one act's page on the streaming service.</summary>
public class SpotifyVarnet : Behaviour
{
    public void VarnetMusic() => Device.OpenUrl(HalvindEdition.ArtistPage(HalvindEdition.VarnetId));
}
