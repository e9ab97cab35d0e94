namespace Corvana.ContentTool;

/// <summary>
/// Where the festival programme prints its timetable and genres, in fractions of the picture (u across from the
/// left, v down from the top). The festival guide's scene (scripts/festival_guide_scene.py) puts its 3D buttons on
/// the same places; the acts match content/festival/artists.json.
/// </summary>
public static class ProgrammeLayout
{
    public const string Evening = "FRIDAY 18 JUNE · TIMETABLE";

    /// <summary>The timetable's hour scale: 19:00 at u 0.167, one hour = 0.0834 of the width (the time marker's 0.00139 a minute).</summary>
    public const float StartU = 0.167f, HourWidth = 0.0834f;
    public static float HourU(int minutesSince19) => StartU + HourWidth * minutesSince19 / 60f;

    public const float RowsTop = 0.185f, RowHeight = 0.06f, RowGap = 0.01f;
    public static float RowTop(int row) => RowsTop + row * (RowHeight + RowGap);
    public static float RowsBottom => RowTop(Venues.Length) - RowGap;

    /// <summary>An act's block is 75 minutes wide.</summary>
    public const float ActWidth = HourWidth * 1.25f;

    public static readonly string[] Venues = ["Harbour Stage", "Tent", "Boathouse", "Fish Market"];

    public static readonly (string Name, int Row, int Minutes, string Time)[] Acts =
    [
        ("Quilby", 0, 30, "19:30"), ("Northern Lights", 0, 120, "21:00"), ("Varnet", 0, 240, "23:00"),
        ("Tobrin", 1, 0, "19:00"), ("The Fjords", 1, 90, "20:30"), ("Dulcay", 1, 210, "22:30"),
        ("Mira Sand", 2, 15, "19:15"), ("Harbour Choir", 2, 150, "21:30"), ("DJ Halvor", 2, 330, "00:30"),
        ("Kaia Moen", 3, 60, "20:00"), ("Brass Gull", 3, 210, "22:30"), ("Ottar Lund", 3, 390, "01:30"),
    ];

    public static readonly string[] Genres = ["Acoustic", "Electronic", "Hiphop", "Indie", "Rock", "Specials", "Keynote", "Night", "Stage"];

    public const float GenresTop = 0.52f, GenreHeight = 0.075f, GenreGap = 0.012f, GenresLeft = 0.06f, GenreWidth = 0.28f, GenreColumnGap = 0.02f;

    /// <summary>The genre cell i (three a row): u0, v0, u1, v1.</summary>
    public static (float U0, float V0, float U1, float V1) GenreCell(int i)
    {
        float u0 = GenresLeft + i % 3 * (GenreWidth + GenreColumnGap), v0 = GenresTop + i / 3 * (GenreHeight + GenreGap);
        return (u0, v0, u0 + GenreWidth, v0 + GenreHeight);
    }
}
