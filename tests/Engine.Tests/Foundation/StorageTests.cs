/*
 * Covers what the engine keeps on disk or exchanges as text: the settings store, JSON records and
 * the game's log file. The settings tests write through one store and open a second on the same
 * path, so values must really pass through the file. The record tests run in memory and compare a
 * fresh read with an overwrite of an existing object. The log test runs a whole Game and reads its
 * file after disposal.
 */
using Corvana.Engine;

namespace Corvana.Engine.Tests;

public class SettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "corvana-settings-" + Guid.NewGuid().ToString("N")[..8]);
    private string FilePath => Path.Combine(_dir, "settings.json");

    public SettingsTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_of_each_kind_survive_a_save_and_reopen()
    {
        var s = SettingsStore.Open(FilePath);
        s.SetString("/apps/", "{\"id\": 1, \"name\": \"Grüße\"}");
        s.SetInt("not_first_time", 1);
        s.SetFloat("volume", 0.75f);
        s.SetString("gone", "x");
        // Deleted before the save, so the key must be missing from the file and not come back on
        // reopening.
        s.DeleteKey("gone");
        s.Save();

        var again = SettingsStore.Open(FilePath);
        Assert.Equal("{\"id\": 1, \"name\": \"Grüße\"}", again.GetString("/apps/"));
        Assert.Equal(1, again.GetInt("not_first_time"));
        Assert.Equal(0.75f, again.GetFloat("volume"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(9, again.GetInt("missing", 9));
        // A value read as another kind gives the default, as stored values are typed.
        Assert.Equal(-1, again.GetInt("volume", -1));
        Assert.Equal("dflt", again.GetString("not_first_time", "dflt"));
    }

    [Fact]
    public void A_write_killed_half_way_leaves_the_previous_file_readable_and_the_leftover_is_removed()
    {
        var s = SettingsStore.Open(FilePath);
        s.SetInt("count", 1);
        s.Save();
        // What a kill during a later save leaves behind: a half-written temporary file beside the real one.
        string leftover = FilePath + AtomicFile.TempMarker + "deadbeef0000";
        // The text stops in the middle of a value. If Open took this file for the real one, the
        // count would be lost.
        File.WriteAllText(leftover, "{\"format\":1,\"values\":{\"count\":{\"type\":\"int\",\"va");

        var again = SettingsStore.Open(FilePath);
        Assert.Equal(1, again.GetInt("count"));
        // Open itself clears the leftover, which it can tell from the settings file by the marker
        // in its name.
        Assert.False(File.Exists(leftover));
    }

    /// <summary>
    /// Four kinds of damage: JSON that is cut off, valid JSON with the wrong root, an entry of an
    /// unknown type, and bytes that are not JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{\"format\":1,\"values\":{\"count\":{\"type\":\"int\",\"va")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"format\":1,\"values\":{\"count\":{\"type\":\"blob\",\"value\":1}}}")]
    [InlineData("\u0000\u0001garbage")]
    public void A_damaged_file_is_reported_and_moved_aside_not_lost(string content)
    {
        File.WriteAllText(FilePath, content);
        var log = new MemoryLogSink();
        // This log belongs to the whole process and outlives the test, so the finally block has to
        // take the sink off again.
        Log.Process.AddSink(log);
        try
        {
            var s = SettingsStore.Open(FilePath);
            Assert.Empty(s.Keys);
            Assert.NotNull(s.MovedAsideTo);
            // The moved file must hold the damaged content unchanged, so that a person can still
            // recover data from it.
            Assert.Equal(content, File.ReadAllText(s.MovedAsideTo!));
            // The usual name has to be free again, so the next save writes a new file and leaves
            // the set-aside one alone.
            Assert.False(File.Exists(FilePath));
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("damaged") && e.Message.Contains(s.MovedAsideTo!));
            s.SetInt("fresh", 2);
            s.Save();
            Assert.Equal(2, SettingsStore.Open(FilePath).GetInt("fresh"));
        }
        finally
        {
            Log.Process.RemoveSink(log);
        }
    }
}

public class JsonRecordTests
{
    public sealed class Content { public int id; public int versionnumber; public string folder = ""; }
    public sealed class Item { public string name = ""; public string url = ""; }
    public sealed class Proj { public int id; public string name = ""; public bool highlighted; public List<Item> expansionfiles = new(); }
    /// <summary>
    /// The initial values matter: they are what a member holds when the JSON does not mention it,
    /// so strings, lists and the nested content are not null after a read.
    /// </summary>
    public sealed class AppRec
    {
        public int id;
        public string name = "";
        public string bucketname = "";
        public Content content = new();
        public List<Proj> projects = new();
        public float score;
        public long big;
    }

    [Fact]
    public void Create_mode_leaves_absent_members_empty_and_ignores_unknown_members()
    {
        // The unknown member stands for data from a newer server and must be skipped. This is the
        // reverse of scene files, where an unknown key is an error.
        var app = JsonRecord.FromJson<AppRec>("""{ "id": 7, "name": "Halvind", "newer_server_member": {"x": 1}, "projects": [ { "id": 1 } ] }""");
        Assert.Equal(7, app.id);
        Assert.Equal("", app.bucketname);
        Assert.NotNull(app.content);
        Assert.Equal("", app.content.folder);
        var p = Assert.Single(app.projects);
        Assert.False(p.highlighted);
        Assert.Empty(p.expansionfiles);
        Assert.Equal("", p.name);
    }

    [Fact]
    public void Overwrite_mode_keeps_members_that_are_absent_and_replaces_those_present()
    {
        var app = JsonRecord.FromJson<AppRec>("""{ "id": 7, "name": "Halvind", "content": { "id": 3, "folder": "v3/" }, "projects": [ { "id": 1 }, { "id": 2 } ] }""");
        JsonRecord.FromJsonOverwrite("""{ "name": "Renamed", "content": { "versionnumber": 12 } }""", app);
        Assert.Equal(7, app.id);
        Assert.Equal("Renamed", app.name);
        // Nested objects are merged, not replaced: the id 3 and folder "v3/" stay while
        // versionnumber becomes 12.
        Assert.Equal((3, 12, "v3/"), (app.content.id, app.content.versionnumber, app.content.folder));
        Assert.Equal(2, app.projects.Count);

        JsonRecord.FromJsonOverwrite("""{ "projects": [ { "id": 9, "highlighted": true } ] }""", app);
        // Arrays work the other way and are replaced whole: two projects become the single one
        // with id 9.
        Assert.Equal(9, Assert.Single(app.projects).id);
    }

    /// <summary>
    /// Messages give the path from the record type to the faulty member, with the index for arrays.
    /// Nothing is converted silently: 1.5 is not rounded, and 3000000000 is refused because an int
    /// ends at 2147483647.
    /// </summary>
    [Theory]
    [InlineData("""{ "id": "seven" }""", "AppRec.id: expected a 32-bit integer")]
    [InlineData("""{ "id": 1.5 }""", "AppRec.id: expected a 32-bit integer")]
    [InlineData("""{ "id": 3000000000 }""", "AppRec.id: expected a 32-bit integer")]
    [InlineData("""{ "projects": [ { "highlighted": "yes" } ] }""", "AppRec.projects[0].highlighted: expected a boolean")]
    [InlineData("""{ "projects": { "id": 1 } }""", "AppRec.projects: expected an array")]
    [InlineData("""{ "content": 5 }""", "AppRec.content: expected an object")]
    [InlineData("""{ "name": "x", """, "Invalid JSON")]
    [InlineData("""[ 1, 2 ]""", "Expected a JSON object")]
    [InlineData("", "Invalid JSON")]
    public void Invalid_json_or_a_member_of_the_wrong_type_is_an_error_and_changes_nothing(string json, string expected)
    {
        var ex = Assert.Throws<JsonRecordException>(() => JsonRecord.FromJson<AppRec>(json));
        Assert.Contains(expected, ex.Message);

        var existing = new AppRec { id = 1, name = "keep" };
        existing.projects.Add(new Proj { id = 5 });
        // A valid member before the fault must not be applied either.
        string overwriteJson = json.StartsWith('{') ? "{ \"name\": \"changed\"," + json[1..] : json;
        // For a row like { "id": "seven" } the text now begins with a valid name, "changed",
        // followed by the bad id. The name must still be "keep" afterwards, so the whole text has
        // to be checked before the first member is assigned. Rows that do not start with a brace
        // are used as they are.
        Assert.Throws<JsonRecordException>(() => JsonRecord.FromJsonOverwrite(overwriteJson, existing));
        Assert.Equal((1, "keep", 5), (existing.id, existing.name, existing.projects[0].id));
    }

    [Fact]
    public void Records_round_trip_through_json_with_escaping()
    {
        // 1L << 40 does not fit in 32 bits, so a long passed through an int on the way would come
        // back wrong.
        var app = new AppRec { id = 4, name = "Quote \" and back\\slash", score = 1.5f, big = 1L << 40 };
        app.projects.Add(new Proj { id = 2, name = "Ünïcode ✓", highlighted = true });
        string json = JsonRecord.ToJson(app);
        // Members are written in the order in which the class declares them, id first and then
        // name.
        Assert.StartsWith("{\"id\":4,\"name\":", json);
        var back = JsonRecord.FromJson<AppRec>(json);
        Assert.Equal(app.name, back.name);
        Assert.Equal(1L << 40, back.big);
        Assert.Equal("Ünïcode ✓", back.projects[0].name);
        Assert.True(back.projects[0].highlighted);
    }
}

public class LogTests
{
    [Fact]
    public void The_log_file_keeps_colour_tags_and_levels_and_the_terminal_form_can_strip_them()
    {
        string dir = Path.Combine(Path.GetTempPath(), "corvana-log-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // The game creates the data folder and its log.txt, and the static Log calls below
            // reach that file while the game is alive.
            var game = new Game(new GameOptions { Clock = new ManualClock(), DataPath = dir, LogToConsole = false });
            Log.Info("<color=yellow>Fetching debug content</color>");
            Log.Warning("careful");
            Log.Error("broken");
            // Disposed before reading, so the log file is finished and closed by then.
            game.Dispose();
            var lines = File.ReadAllLines(Path.Combine(dir, "log.txt"));
            Assert.Contains(lines, l => l.Contains("[INFO] <color=yellow>Fetching debug content</color>"));
            Assert.Contains(lines, l => l.Contains("[WARN] careful"));
            Assert.Contains(lines, l => l.Contains("[ERROR] broken"));
            Assert.Equal("Fetching debug content", RichText.StripColorTags("<color=yellow>Fetching debug content</color>"));
            // Yellow becomes the ANSI colour code 33, and the closing tag becomes the reset code
            // 0.
            Assert.Equal("\u001b[33mhi\u001b[0m", RichText.ToAnsi("<color=yellow>hi</color>"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
