using Corvana.Engine;

namespace Corvana;

/// <summary>Link buttons to three acts' pages on the streaming service.</summary>
public class SpotifyTobrin : Behaviour
{
    public void TobrinMusic() => Device.OpenUrl(HalvindEdition.ArtistPage(HalvindEdition.TobrinId));
    public void DulcayMusic() => Device.OpenUrl(HalvindEdition.ArtistPage(HalvindEdition.DulcayId));
    public void QuilbyMusic() => Device.OpenUrl(HalvindEdition.ArtistPage(HalvindEdition.QuilbyId));
}
