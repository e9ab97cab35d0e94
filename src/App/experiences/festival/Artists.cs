namespace Corvana;

/// <summary>The festival's artist catalogue: the acts of "artists.json" in file order.</summary>
public class Artists
{
    public List<Artist> artists = new();
}
