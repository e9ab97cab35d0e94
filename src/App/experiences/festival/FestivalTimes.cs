using System.Globalization;
using Corvana.Engine;

namespace Corvana;

/// <summary>How the festival guide reads an act's start time and splits its subtitle.</summary>
public static class FestivalTimes
{
    /// <summary>
    /// The texts accepted in <see cref="Artist.datetime"/>: the edition's own "yyyy-MM-dd HH:mm" (seconds optional) and
    /// ISO 8601 ("2027-06-19T21:30", seconds, fractions and an offset or "Z" optional). Read with the invariant
    /// culture, whatever the machine's; a time without an offset is local time, one with an offset is turned into local time.
    /// </summary>
    private static readonly string[] s_formats =
    [
        "yyyy-MM-dd HH:mm", "yyyy-MM-dd HH:mm:ss",
        "yyyy-MM-dd'T'HH:mm", "yyyy-MM-dd'T'HH:mm:ss", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF",
        "yyyy-MM-dd'T'HH:mmK", "yyyy-MM-dd'T'HH:mm:ssK", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFFK",
    ];

    public static bool TryParse(string? text, out DateTime local)
    {
        local = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!DateTime.TryParseExact(text.Trim(), s_formats, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var parsed)) return false;
        local = DateTime.SpecifyKind(parsed.Kind == DateTimeKind.Utc ? parsed.ToLocalTime() : parsed, DateTimeKind.Local);
        return true;
    }

    /// <summary>
    /// The acts that start at or after <paramref name="now"/> (the same second counts as upcoming), earliest first;
    /// acts with the same time keep their file order. An act whose time cannot be read is left out with a warning.
    /// </summary>
    public static List<(Artist Artist, DateTime Start)> Upcoming(IEnumerable<Artist> artists, DateTime now)
    {
        var list = new List<(Artist, DateTime)>();
        foreach (var a in artists)
        {
            if (!TryParse(a.datetime, out var start))
            {
                Log.Warning($"Artist \"{a.id}\": the start time \"{a.datetime}\" is not a date and time (yyyy-MM-dd HH:mm or ISO 8601); the act is left out of the next-up list.");
                continue;
            }
            if (start >= now) list.Add((a, start));
        }
        return list.OrderBy(x => x.Item2).ToList();
    }

    /// <summary>
    /// The timetable's two lines of a subtitle: its first two parts split at "|", trimmed, on two lines; a subtitle
    /// without "|" on one line.
    /// </summary>
    public static string TwoLines(string? subtitle)
    {
        var parts = (subtitle ?? "").Split('|');
        return parts.Length < 2 ? parts[0].Trim() : parts[0].Trim() + "\n" + parts[1].Trim();
    }
}
