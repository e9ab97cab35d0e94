/*
 * Runs the catalogue database and whole server instances against a PostgreSQL server that
 * PostgresFixture starts and xUnit hands to the test class. A test that needs a database calls
 * CreateDatabase and passes the setting it gets to CatalogueDatabase.OpenSetting or to a host. The
 * tests cover instances that create the schema at the same moment, equal results from PostgreSQL
 * and SQLite, two hosts sharing one database, and the parsing and redacting of the setting itself.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Corvana.Engine;
using Corvana.Tests.Shared;

namespace Corvana.ContentServer.Tests;

/// <summary>One PostgreSQL server for every test of the collection; each test makes its own database on it.</summary>
public sealed class PostgresFixture : IDisposable
{
    public PostgresServer Server { get; } = new();
    public void Dispose() => Server.Dispose();
}

/// <summary>
/// The name must equal the one in the Collection attribute on the tests, or xUnit cannot supply the
/// fixture. Tests within one collection do not run in parallel with each other.
/// </summary>
[CollectionDefinition("postgres")]
public sealed class PostgresCollection : ICollectionFixture<PostgresFixture>;

[Collection("postgres")]
public sealed class PostgresTests(PostgresFixture pg) : IDisposable
{
    private const string Record = "{\"gpsCords\":{\"long\":\"NA\",\"lat\":\"NA\"},\"ipAddress\":\"NA\",\"source\":\"ar\",\"timeStamp\":1766500000,\"video\":\"Intro\",\"band\":\"The Fjords\"}";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "corvana-pg-tests-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // If a test never created the folder, Delete throws DirectoryNotFoundException, which is
        // an IOException and is swallowed here too.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Several_instances_starting_at_once_apply_the_schema_exactly_once()
    {
        string setting = pg.Server.CreateDatabase();
        // ToList runs the query on up to six threads, so the opens race to create the schema. If
        // one of them fails, its exception surfaces here.
        var opened = Enumerable.Range(0, 6).AsParallel().WithDegreeOfParallelism(6).Select(_ => CatalogueDatabase.OpenSetting(setting)).ToList();
        using var c = opened[0].Connect();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT version FROM schema_version;";
        // The expected version is written out as a number, so raising the schema version means
        // changing this line too. Convert accepts whichever integer type the column returns.
        Assert.Equal(3L, Convert.ToInt64(cmd.ExecuteScalar()));
        Assert.True(opened[0].IsEmpty());
        Assert.True(opened[0].Ping());
        // Opening again at the current schema changes nothing.
        CatalogueDatabase.OpenSetting(setting).Publish(TestServer.SampleApp());
        Assert.False(CatalogueDatabase.OpenSetting(setting).IsEmpty());
    }

    [Fact]
    public void The_same_edition_reads_back_the_same_from_PostgreSQL_as_from_SQLite()
    {
        var lite = CatalogueDatabase.Open(_dir);
        var post = CatalogueDatabase.OpenSetting(pg.Server.CreateDatabase());
        foreach (var db in new[] { lite, post })
        {
            db.Publish(TestServer.SampleApp());
            db.Publish(TestServer.OtherApp());
            db.Publish(TestServer.SampleApp()); // again: replaced, not duplicated
            db.AddHit(new CatalogueDatabase.Hit(7, 101, "'); DROP TABLE hits; --", "22", "Linux", "Debian 12", "d1"));
            // The quotes, and a small number kept as text, are values that a conversion could
            // alter: 0.00001 read as a double would print as 1E-05.
            db.AddView(new CatalogueDatabase.View("main", "Intro \"live\"", "The Fjords", "ar", "NA", "0.00001", "NA", 1766500000, Record));
        }
        // Puts the results of the read methods into one JSON string, so a different value or row
        // order on either side makes the comparison fail. Lookups that should find nothing, such
        // as the quoted bundle id, are included because both databases must agree on those too.
        string Dump(CatalogueDatabase db) => JsonSerializer.Serialize(new object?[]
        {
            db.AllApps().Select(a => new { a.Id, a.BundleId, a.Name, a.Bucket, a.BucketHost, a.Infotext, Token = Convert.ToHexString(a.TokenHash) }),
            db.FindApp(TestServer.BundleId)?.Id, db.FindApp(8)?.Name, db.FindApp("x' OR '1'='1"),
            db.ContentFor(7, "22"), db.ContentFor(7, "21"), db.ContentFor(8, "1"),
            db.Projects(11, debug: true), db.Projects(11, debug: false),
            db.ProjectBelongsTo(7, 101), db.ProjectBelongsTo(8, 101),
            db.Hits(), db.Views(),
        });
        Assert.Equal(Dump(lite), Dump(post));
        // Two empty dumps would also be equal, so these checks make sure that there was data to
        // compare.
        Assert.Equal(4, post.Projects(11, debug: true).Count);
        Assert.Equal("'); DROP TABLE hits; --", post.Hits().Single().Platform);
    }

    [Fact]
    public async Task Two_instances_on_one_database_see_each_others_publishes_and_every_post_lands_once()
    {
        string setting = pg.Server.CreateDatabase();
        CatalogueDatabase.OpenSetting(setting).Publish(TestServer.SampleApp());
        var hosts = new[] { StartInstance(setting, "a"), StartInstance(setting, "b") };
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            // Asks the instance over HTTP instead of reading the database, so that its answer
            // cache is part of what is tested.
            async Task<string> FirstName(ContentServerHost h)
            {
                var body = JsonDocument.Parse(await http.GetStringAsync($"{h.Url}/api/projects/7/22?access_token={TestServer.Token}")).RootElement;
                return body.GetProperty("projects")[0].GetProperty("name").GetString()!;
            }
            // Both instances must hold the old answer before the change. Otherwise the new name
            // could show up later without any cached answer having been dropped.
            foreach (var h in hosts)
            {
                Assert.Equal("Poster", await FirstName(h));
                Assert.Equal("Poster", await FirstName(h)); // from the instance's answer cache now
            }
            var changed = TestServer.SampleApp();
            changed.Contents[0].Projects[0].Name = "Poster v2";
            CatalogueDatabase.OpenSetting(setting).Publish(changed); // the content tool, from outside both instances
            // The publish's notification reaches every instance within moments of the commit.
            foreach (var h in hosts)
            {
                // Asks again every 5 ms for at most 3 seconds. When the time runs out the loop
                // just ends, and the assertion below reports the old name.
                var deadline = Environment.TickCount64 + 3000;
                while (await FirstName(h) != "Poster v2" && Environment.TickCount64 < deadline) await Task.Delay(5);
                Assert.Equal("Poster v2", await FirstName(h));
            }

            // Views and usage hits posted to either instance, many at once, land exactly once each.
            var posts = Enumerable.Range(0, 60).Select(async i =>
            {
                var h = hosts[i % 2];
                using var r = await http.PostAsync(h.Url + "/ledger/views", new StringContent(Record.Replace("Intro", "Intro " + i), Encoding.UTF8, "application/json"));
                return r.StatusCode;
            });
            Assert.All(await Task.WhenAll(posts), s => Assert.Equal(HttpStatusCode.Created, s));
            var views = hosts[0].Database.Views();
            Assert.Equal(60, views.Count);
            // Parallel posts land in no fixed order, so both sides are sorted the same way. A lost
            // or doubled record would change the sequence.
            Assert.Equal(Enumerable.Range(0, 60).Select(i => "Intro " + i).Order(), views.Select(v => v.Video).Order());
        }
        finally
        {
            foreach (var h in hosts) h.Dispose();
        }
    }

    [Fact]
    public void A_database_setting_that_is_not_understood_is_refused_with_the_forms_it_takes()
    {
        var e = Assert.Throws<ArgumentException>(() => SqlDialect.Parse("mysql://u:secret@h/db"));
        Assert.Contains("sqlite:PATH or postgres:CONNECTION", e.Message);
        // The refusal names the accepted forms but must not repeat the password from the setting,
        // since such messages end up in logs and consoles.
        Assert.DoesNotContain("secret", e.Message);
        // Only the password value, up to the next semicolon, is masked; host and database stay
        // readable.
        Assert.Equal("postgres:Host=h;Password=***;Database=d", SqlDialect.Redact("postgres:Host=h;Password=hunter2;Database=d"));
        Assert.IsType<PostgresDialect>(SqlDialect.Parse("postgres://corvana@127.0.0.1:5432/corvana"));
        // The setting names a folder, and the dialect adds the database's file name to it.
        Assert.EndsWith(CatalogueDatabase.FileName, ((SqliteDialect)SqlDialect.Parse("sqlite:" + _dir)).Path);
    }

    /// <summary>
    /// Each instance gets a data folder and a log of its own, so the database is the one thing the
    /// two share and whatever one learns of the other must come through it.
    /// </summary>
    private ContentServerHost StartInstance(string setting, string name)
    {
        string data = Path.Combine(_dir, name);
        var log = new Logger();
        log.AddSink(new MemoryLogSink());
        return ContentServerHost.Start(new ContentServerOptions { DataDir = data, Database = setting, Log = log });
    }
}
