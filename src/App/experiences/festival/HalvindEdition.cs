namespace Corvana;

/// <summary>
/// Data of the Halvind festival edition that the guide's code carries: the venues with their map links (the
/// location buttons' parent objects are named after the labels) and the artists' pages on the streaming service.
/// </summary>
public static class HalvindEdition
{
    /// <summary>The streaming service's web host; artist pages are this + "/artist/" + a 22-character id.</summary>
    public const string StreamingHost = "https://open.spotify.com";

    /// <summary>Streaming ids of the four acts with link buttons.</summary>
    public const string TobrinId = "4Yb7cQm2XkVr9dTnPw3LsE";
    public const string DulcayId = "1hQz6WfRt8NbKe2UaJ5mCx";
    public const string QuilbyId = "7pLd3XsVg0MwYc9RkTb2Ha";
    public const string VarnetId = "2mKf8JqWz5TrLh1NcXe6Vb";

    public static string ArtistPage(string id) => StreamingHost + "/artist/" + id;

    /// <summary>The venue table: exact label (a location button's parent name) → map link.</summary>
    public static readonly IReadOnlyList<(string Label, string MapLink)> Venues =
    [
        ("Harbour Stage", Map(62.47265, 6.15312)),
        ("Tent", Map(62.47190, 6.14870)),
        ("Boathouse", Map(62.47402, 6.15655)),
        ("Fish Market", Map(62.47321, 6.14996)),
        ("Lighthouse", Map(62.47611, 6.16102)),
        ("Old Church", Map(62.47048, 6.15437)),
        ("Town Square", Map(62.47152, 6.15220)),
        ("Library Hall", Map(62.46987, 6.15688)),
        ("Rope Works", Map(62.47455, 6.14731)),
        ("Pier 4", Map(62.47503, 6.15901)),
        ("Net Loft", Map(62.47366, 6.14602)),
        ("Cinema", Map(62.47089, 6.14905)),
        ("Museum Garden", Map(62.46911, 6.15244)),
        ("Ferry Terminal", Map(62.47687, 6.15480)),
        ("Campsite", Map(62.46754, 6.14388)),
    ];

    /// <summary>The map link of a venue label (exact match), or null.</summary>
    public static string? MapLink(string label)
    {
        foreach (var (l, link) in Venues)
            if (l == label) return link;
        return null;
    }

    private static string Map(double lat, double lon) =>
        FormattableString.Invariant($"https://www.openstreetmap.org/?mlat={lat:0.00000}&mlon={lon:0.00000}#map=18/{lat:0.00000}/{lon:0.00000}");
}
