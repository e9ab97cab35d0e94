/*
 * Exercises CatalogueDatabase on SQLite files in a temporary folder: opening, upgrading an older
 * schema, publishing, token storage and text that looks like SQL. xUnit builds a new instance of
 * the class for each test, so each one works in a folder of its own, which Dispose removes. The
 * tests publish the shared sample app and then check what a read, a second open or the raw file
 * shows.
 */
namespace Corvana.ContentServer.Tests;

public sealed class DatabaseTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "corvana-db-tests-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        // Pooled connections keep the file open after their own disposal, and Windows refuses to
        // delete an open file, so the pools are emptied first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Opens_in_wal_mode_at_the_current_schema_and_reopens_unchanged()
    {
        var db = CatalogueDatabase.Open(_dir);
        Assert.Equal("wal", db.JournalMode());
        db.Publish(TestServer.SampleApp());
        var again = CatalogueDatabase.Open(_dir);
        using var c = again.Connect();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA user_version;";
        // SQLite integers come back boxed as long and must be unboxed as long, hence the cast on
        // both sides.
        Assert.Equal((long)CatalogueDatabase.SchemaVersion, (long)cmd.ExecuteScalar()!);
        Assert.False(again.IsEmpty());
        Assert.Equal(4, again.Projects(11, debug: true).Count);
    }

    [Fact]
    public void A_database_from_before_the_file_hashes_is_brought_up_to_date_keeping_its_rows()
    {
        var db = CatalogueDatabase.Open(_dir);
        db.Publish(TestServer.SampleApp());
        using (var c = db.Connect())
        using (var cmd = c.CreateCommand())
        {
            // The schema as it was before: no hash columns.
            cmd.CommandText = "ALTER TABLE projects DROP COLUMN image_sha256; ALTER TABLE expansionfiles DROP COLUMN sha256; PRAGMA user_version = 1;";
            cmd.ExecuteNonQuery();
        }
        // Without this, the next open could be handed a pooled connection from before the schema
        // was changed.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var again = CatalogueDatabase.Open(_dir);
        var poster = again.Projects(11, debug: true)[0];
        // Rows that predate the hash columns read as empty strings, not null, until the app is
        // published again and fills them in.
        Assert.Equal("", poster.ImageSha256);
        Assert.Equal("", Assert.Single(poster.Expansionfiles).Sha256);
        again.Publish(TestServer.SampleApp());
        poster = again.Projects(11, debug: true)[0];
        Assert.Equal(TestServer.CoverSha256, poster.ImageSha256);
        Assert.Equal(TestServer.ClipSha256, poster.Expansionfiles[0].Sha256);
    }

    [Fact]
    public void Publishing_again_replaces_rather_than_duplicates()
    {
        var db = CatalogueDatabase.Open(_dir);
        db.Publish(TestServer.SampleApp());
        var changed = TestServer.SampleApp();
        changed.Contents[0].Projects.RemoveAt(1);
        changed.Contents[0].Projects[0].Name = "Poster 2";
        // The second, identical publish would expose rows that are added again instead of
        // replaced.
        db.Publish(changed);
        db.Publish(changed);
        Assert.Single(db.AllApps());
        var projects = db.Projects(11, debug: true);
        Assert.Equal([101, 103, 104], projects.Select(p => p.Id));
        Assert.Equal("Poster 2", projects[0].Name);
        Assert.Single(projects[0].Expansionfiles);
    }

    [Fact]
    public void Tokens_are_stored_only_as_hashes()
    {
        var db = CatalogueDatabase.Open(_dir);
        db.Publish(TestServer.SampleApp());
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var bytes = File.ReadAllBytes(db.Path);
        // In WAL mode recent pages may still sit in the -wal file, so searching the main file
        // alone could miss a token. Latin-1 turns each byte into one character, so nothing is lost
        // in decoding.
        var wal = File.Exists(db.Path + "-wal") ? File.ReadAllBytes(db.Path + "-wal") : [];
        string text = System.Text.Encoding.Latin1.GetString([.. bytes, .. wal]);
        Assert.DoesNotContain(TestServer.Token, text);
        Assert.True(CatalogueDatabase.TokenMatches(TestServer.Token, db.AllApps()[0].TokenHash));
        Assert.False(CatalogueDatabase.TokenMatches(null, db.AllApps()[0].TokenHash));
    }

    [Fact]
    public void Text_with_quotes_is_data_not_sql()
    {
        var db = CatalogueDatabase.Open(_dir);
        db.Publish(TestServer.SampleApp());
        Assert.Null(db.FindApp("x' OR '1'='1"));
        db.AddHit(new CatalogueDatabase.Hit(7, 101, "'); DROP TABLE hits; --", "22", "", "", ""));
        Assert.Equal("'); DROP TABLE hits; --", db.Hits().Single().Platform);
    }
}
