namespace Corvana;

/// <summary>
/// One act of the festival, as "artists.json" lists it. <see cref="id"/> names the act's timetable button (its
/// parent object) and, lower-cased with "_" for spaces, its preview tune (".mp3") and picture (".jpg").
/// </summary>
public class Artist
{
    public string id = "";
    public string name = "";
    /// <summary>The popup's line under the title; the timetable shows its parts split at "|" as two lines (when | where).</summary>
    public string subtitle = "";
    public string infotext = "";
    /// <summary>When the act starts, as text ("2027-06-19 21:30" or ISO 8601); see <see cref="FestivalTimes"/>.</summary>
    public string datetime = "";
}
