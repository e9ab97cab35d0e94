using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Corvana.ContentServer;

/// <summary>
/// The server's SQLite database: applications, their content versions and projects, usage hits and video views.
/// Opened in WAL mode; the schema is brought up to date on open. Every statement takes its values as parameters.
/// </summary>
public sealed class CatalogueDatabase
{
    public const string FileName = "content.db";

    /// <summary>Schema steps, applied in order; the database's user_version counts the ones already applied.</summary>
    private static readonly string[] s_migrations =
    [
        """
        CREATE TABLE applications(
            id INTEGER PRIMARY KEY,
            bundle_id TEXT NOT NULL UNIQUE,
            name TEXT NOT NULL,
            bucket TEXT NOT NULL,
            bucket_host TEXT,
            infotext TEXT NOT NULL DEFAULT '',
            token_sha256 BLOB NOT NULL);
        CREATE TABLE contents(
            id INTEGER PRIMARY KEY,
            app_id INTEGER NOT NULL REFERENCES applications(id) ON DELETE CASCADE,
            versionnumber INTEGER NOT NULL,
            folder TEXT NOT NULL,
            created_at TEXT NOT NULL DEFAULT '',
            updated_at TEXT NOT NULL DEFAULT '',
            changelog TEXT NOT NULL DEFAULT '');
        CREATE TABLE app_versions(
            app_id INTEGER NOT NULL REFERENCES applications(id) ON DELETE CASCADE,
            version TEXT NOT NULL,
            content_id INTEGER REFERENCES contents(id) ON DELETE SET NULL,
            PRIMARY KEY(app_id, version));
        CREATE TABLE projects(
            content_id INTEGER NOT NULL REFERENCES contents(id) ON DELETE CASCADE,
            id INTEGER NOT NULL,
            position INTEGER NOT NULL,
            name TEXT NOT NULL,
            scene_name TEXT NOT NULL,
            status TEXT NOT NULL,
            highlighted INTEGER NOT NULL,
            info_text TEXT NOT NULL,
            scan_text TEXT NOT NULL,
            template_name TEXT NOT NULL,
            template_id INTEGER NOT NULL,
            image_url TEXT NOT NULL,
            database TEXT NOT NULL,
            PRIMARY KEY(content_id, id));
        CREATE TABLE expansionfiles(
            content_id INTEGER NOT NULL,
            project_id INTEGER NOT NULL,
            position INTEGER NOT NULL,
            name TEXT NOT NULL,
            extension TEXT NOT NULL,
            url TEXT NOT NULL,
            filetype TEXT NOT NULL,
            updated_at TEXT NOT NULL,
            PRIMARY KEY(content_id, project_id, position),
            FOREIGN KEY(content_id, project_id) REFERENCES projects(content_id, id) ON DELETE CASCADE);
        CREATE TABLE hits(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            app_id INTEGER NOT NULL,
            project_id INTEGER NOT NULL,
            platform TEXT NOT NULL,
            version TEXT NOT NULL,
            osfamily TEXT NOT NULL,
            os TEXT NOT NULL,
            deviceid TEXT NOT NULL,
            received_at TEXT NOT NULL);
        CREATE TABLE views(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            channel TEXT NOT NULL,
            video TEXT NOT NULL,
            band TEXT NOT NULL,
            source TEXT NOT NULL,
            ip_address TEXT NOT NULL,
            gps_long TEXT NOT NULL,
            gps_lat TEXT NOT NULL,
            time_stamp INTEGER NOT NULL,
            body TEXT NOT NULL,
            received_at TEXT NOT NULL);
        """,
        // The SHA-256 (lower-case hex) of each loose file and cover image, so the app can check what it received; '' for unknown.
        """
        ALTER TABLE projects ADD COLUMN image_sha256 TEXT NOT NULL DEFAULT '';
        ALTER TABLE expansionfiles ADD COLUMN sha256 TEXT NOT NULL DEFAULT '';
        """,
    ];

    public static int SchemaVersion => s_migrations.Length;

    private readonly string _connectionString;

    public string Path { get; }

    private CatalogueDatabase(string path)
    {
        Path = path;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    /// <summary>Opens (creating if needed) the database in <paramref name="dataDir"/> and migrates it.</summary>
    public static CatalogueDatabase Open(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var db = new CatalogueDatabase(System.IO.Path.Combine(System.IO.Path.GetFullPath(dataDir), FileName));
        db.Migrate();
        return db;
    }

    public SqliteConnection Connect()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;";
        cmd.ExecuteNonQuery();
        return c;
    }

    private void Migrate()
    {
        using var c = Connect();
        Exec(c, null, "PRAGMA journal_mode = WAL;");
        Exec(c, null, "PRAGMA synchronous = NORMAL;");
        using var tx = c.BeginTransaction(System.Data.IsolationLevel.Serializable);
        long version = Scalar(c, tx, "PRAGMA user_version;");
        if (version > s_migrations.Length)
            throw new InvalidOperationException($"The database {Path} has schema {version}, newer than this server knows ({s_migrations.Length}).");
        for (long v = version; v < s_migrations.Length; v++)
            Exec(c, tx, s_migrations[v]);
        // PRAGMA takes no parameters; the value is our own constant, not outside input.
        Exec(c, tx, "PRAGMA user_version = " + s_migrations.Length.ToString(CultureInfo.InvariantCulture) + ";");
        tx.Commit();
    }

    public string JournalMode()
    {
        using var c = Connect();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode;";
        return (string)cmd.ExecuteScalar()!;
    }

    public bool IsEmpty()
    {
        using var c = Connect();
        return Scalar(c, null, "SELECT COUNT(*) FROM applications;") == 0;
    }

    // ---- tokens ----

    public static byte[] HashToken(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>Compares a presented token with a stored hash in time that does not depend on where they differ.</summary>
    public static bool TokenMatches(string? presented, byte[] storedHash)
    {
        if (string.IsNullOrEmpty(presented) || storedHash.Length != 32) return false;
        return CryptographicOperations.FixedTimeEquals(HashToken(presented), storedHash);
    }

    // ---- reads ----

    public sealed record AppRow(long Id, string BundleId, string Name, string Bucket, string? BucketHost, string Infotext, byte[] TokenHash);

    public AppRow? FindApp(string bundleId)
    {
        using var c = Connect();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, bundle_id, name, bucket, bucket_host, infotext, token_sha256 FROM applications WHERE bundle_id = $b;";
        cmd.Parameters.AddWithValue("$b", bundleId);
        return ReadApp(cmd);
    }

    public AppRow? FindApp(long id)
    {
        using var c = Connect();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, bundle_id, name, bucket, bucket_host, infotext, token_sha256 FROM applications WHERE id = $id;";
        cmd.Parameters.AddWithValue("$id", id);
        return ReadApp(cmd);
    }

    public List<AppRow> AllApps()
    {
        using var c = Connect();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, bundle_id, name, bucket, bucket_host, infotext, token_sha256 FROM applications ORDER BY id;";
        var list = new List<AppRow>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(ToApp(r));
        return list;
    }

    private static AppRow? ReadApp(SqliteCommand cmd)
    {
        using var r = cmd.ExecuteReader();
        return r.Read() ? ToApp(r) : null;
    }

    private static AppRow ToApp(SqliteDataReader r) => new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3),
        r.IsDBNull(4) ? null : r.GetString(4), r.GetString(5), (byte[])r.GetValue(6));

    /// <summary>The content version that <paramref name="appVersion"/> of the application uses, or null.</summary>
    public ContentRecord? ContentFor(long appId, string appVersion)
    {
        using var c = Connect();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            SELECT c.id, c.versionnumber, c.folder, c.app_id, c.created_at, c.updated_at, c.changelog
            FROM app_versions v JOIN contents c ON c.id = v.content_id
            WHERE v.app_id = $a AND v.version = $v;
            """;
        cmd.Parameters.AddWithValue("$a", appId);
        cmd.Parameters.AddWithValue("$v", appVersion);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new ContentRecord
        {
            Id = r.GetInt32(0), Versionnumber = r.GetInt32(1), Folder = r.GetString(2), AppId = r.GetInt32(3),
            CreatedAt = r.GetString(4), UpdatedAt = r.GetString(5), Changelog = r.GetString(6),
        };
    }

    /// <summary>The projects of a content version in catalogue order; "Testing" ones only when <paramref name="debug"/>.</summary>
    public List<ProjectRecord> Projects(long contentId, bool debug)
    {
        using var c = Connect();
        var projects = new List<ProjectRecord>();
        var byId = new Dictionary<int, ProjectRecord>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = """
                SELECT id, name, scene_name, status, highlighted, info_text, scan_text, template_name, template_id, image_url, database, image_sha256
                FROM projects WHERE content_id = $c AND ($debug = 1 OR status <> 'Testing') ORDER BY position;
                """;
            cmd.Parameters.AddWithValue("$c", contentId);
            cmd.Parameters.AddWithValue("$debug", debug ? 1 : 0);
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                var p = new ProjectRecord
                {
                    Id = r.GetInt32(0), Name = r.GetString(1), SceneName = r.GetString(2), Status = r.GetString(3),
                    Highlighted = r.GetInt64(4) != 0, InfoText = r.GetString(5), ScanText = r.GetString(6),
                    TemplateName = r.GetString(7), TemplateId = r.GetInt32(8), ImageUrl = r.GetString(9), Database = r.GetString(10),
                    ImageSha256 = r.GetString(11),
                };
                projects.Add(p);
                byId[p.Id] = p;
            }
        }
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = """
                SELECT project_id, name, extension, url, filetype, updated_at, sha256 FROM expansionfiles
                WHERE content_id = $c ORDER BY project_id, position;
                """;
            cmd.Parameters.AddWithValue("$c", contentId);
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                if (!byId.TryGetValue(r.GetInt32(0), out var p)) continue;
                p.Expansionfiles.Add(new ExpansionfileRecord
                {
                    Name = r.GetString(1), Extension = r.GetString(2), Url = r.GetString(3), Filetype = r.GetString(4), UpdatedAt = r.GetString(5),
                    Sha256 = r.GetString(6),
                });
            }
        }
        return projects;
    }

    public bool ProjectBelongsTo(long appId, long projectId)
    {
        using var c = Connect();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM projects p JOIN contents c ON c.id = p.content_id WHERE c.app_id = $a AND p.id = $p;";
        cmd.Parameters.AddWithValue("$a", appId);
        cmd.Parameters.AddWithValue("$p", projectId);
        return (long)cmd.ExecuteScalar()! > 0;
    }

    // ---- writes from the API ----

    public sealed record Hit(long AppId, long ProjectId, string Platform, string Version, string OsFamily, string Os, string DeviceId);

    public long AddHit(Hit hit)
    {
        using var c = Connect();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            INSERT INTO hits(app_id, project_id, platform, version, osfamily, os, deviceid, received_at)
            VALUES($a, $p, $platform, $version, $osfamily, $os, $deviceid, $at) RETURNING id;
            """;
        cmd.Parameters.AddWithValue("$a", hit.AppId);
        cmd.Parameters.AddWithValue("$p", hit.ProjectId);
        cmd.Parameters.AddWithValue("$platform", hit.Platform);
        cmd.Parameters.AddWithValue("$version", hit.Version);
        cmd.Parameters.AddWithValue("$osfamily", hit.OsFamily);
        cmd.Parameters.AddWithValue("$os", hit.Os);
        cmd.Parameters.AddWithValue("$deviceid", hit.DeviceId);
        cmd.Parameters.AddWithValue("$at", Now());
        return (long)cmd.ExecuteScalar()!;
    }

    public List<Hit> Hits()
    {
        using var c = Connect();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT app_id, project_id, platform, version, osfamily, os, deviceid FROM hits ORDER BY id;";
        var list = new List<Hit>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(new Hit(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6)));
        return list;
    }

    public sealed record View(string Channel, string Video, string Band, string Source, string IpAddress, string GpsLong, string GpsLat, long TimeStamp, string Body);

    public long AddView(View v)
    {
        using var c = Connect();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            INSERT INTO views(channel, video, band, source, ip_address, gps_long, gps_lat, time_stamp, body, received_at)
            VALUES($ch, $video, $band, $source, $ip, $long, $lat, $ts, $body, $at) RETURNING id;
            """;
        cmd.Parameters.AddWithValue("$ch", v.Channel);
        cmd.Parameters.AddWithValue("$video", v.Video);
        cmd.Parameters.AddWithValue("$band", v.Band);
        cmd.Parameters.AddWithValue("$source", v.Source);
        cmd.Parameters.AddWithValue("$ip", v.IpAddress);
        cmd.Parameters.AddWithValue("$long", v.GpsLong);
        cmd.Parameters.AddWithValue("$lat", v.GpsLat);
        cmd.Parameters.AddWithValue("$ts", v.TimeStamp);
        cmd.Parameters.AddWithValue("$body", v.Body);
        cmd.Parameters.AddWithValue("$at", Now());
        return (long)cmd.ExecuteScalar()!;
    }

    public List<View> Views()
    {
        using var c = Connect();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT channel, video, band, source, ip_address, gps_long, gps_lat, time_stamp, body FROM views ORDER BY id;";
        var list = new List<View>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
            list.Add(new View(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetInt64(7), r.GetString(8)));
        return list;
    }

    // ---- publishing an edition ----

    /// <summary>
    /// Puts an application with its content versions and projects into the database in one transaction.
    /// An application with the same bundle id is updated in place; its content versions listed here are replaced.
    /// </summary>
    public void Publish(PublishedApp app)
    {
        using var c = Connect();
        using var tx = c.BeginTransaction();
        long appId;
        using (var cmd = Cmd(c, tx, """
            INSERT INTO applications(id, bundle_id, name, bucket, bucket_host, infotext, token_sha256)
            VALUES($id, $b, $name, $bucket, $host, $info, $token)
            ON CONFLICT(bundle_id) DO UPDATE SET name = excluded.name, bucket = excluded.bucket, bucket_host = excluded.bucket_host,
                infotext = excluded.infotext, token_sha256 = excluded.token_sha256
            RETURNING id;
            """))
        {
            cmd.Parameters.AddWithValue("$id", app.Id);
            cmd.Parameters.AddWithValue("$b", app.BundleId);
            cmd.Parameters.AddWithValue("$name", app.Name);
            cmd.Parameters.AddWithValue("$bucket", app.Bucket);
            cmd.Parameters.AddWithValue("$host", (object?)app.BucketHost ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$info", app.Infotext);
            cmd.Parameters.AddWithValue("$token", app.TokenSha256);
            appId = (long)cmd.ExecuteScalar()!;
        }
        foreach (var content in app.Contents)
        {
            using (var del = Cmd(c, tx, "DELETE FROM contents WHERE id = $id;"))
            {
                del.Parameters.AddWithValue("$id", content.Content.Id);
                del.ExecuteNonQuery();
            }
            using (var cmd = Cmd(c, tx, """
                INSERT INTO contents(id, app_id, versionnumber, folder, created_at, updated_at, changelog)
                VALUES($id, $a, $n, $folder, $created, $updated, $log);
                """))
            {
                cmd.Parameters.AddWithValue("$id", content.Content.Id);
                cmd.Parameters.AddWithValue("$a", appId);
                cmd.Parameters.AddWithValue("$n", content.Content.Versionnumber);
                cmd.Parameters.AddWithValue("$folder", content.Content.Folder);
                cmd.Parameters.AddWithValue("$created", content.Content.CreatedAt);
                cmd.Parameters.AddWithValue("$updated", content.Content.UpdatedAt);
                cmd.Parameters.AddWithValue("$log", content.Content.Changelog);
                cmd.ExecuteNonQuery();
            }
            int position = 0;
            foreach (var p in content.Projects)
            {
                using (var cmd = Cmd(c, tx, """
                    INSERT INTO projects(content_id, id, position, name, scene_name, status, highlighted, info_text, scan_text,
                        template_name, template_id, image_url, database, image_sha256)
                    VALUES($c, $id, $pos, $name, $scene, $status, $hl, $info, $scan, $tname, $tid, $img, $db, $imgsha);
                    """))
                {
                    cmd.Parameters.AddWithValue("$c", content.Content.Id);
                    cmd.Parameters.AddWithValue("$id", p.Id);
                    cmd.Parameters.AddWithValue("$pos", position++);
                    cmd.Parameters.AddWithValue("$name", p.Name);
                    cmd.Parameters.AddWithValue("$scene", p.SceneName);
                    cmd.Parameters.AddWithValue("$status", p.Status);
                    cmd.Parameters.AddWithValue("$hl", p.Highlighted ? 1 : 0);
                    cmd.Parameters.AddWithValue("$info", p.InfoText);
                    cmd.Parameters.AddWithValue("$scan", p.ScanText);
                    cmd.Parameters.AddWithValue("$tname", p.TemplateName);
                    cmd.Parameters.AddWithValue("$tid", p.TemplateId);
                    cmd.Parameters.AddWithValue("$img", p.ImageUrl);
                    cmd.Parameters.AddWithValue("$db", p.Database);
                    cmd.Parameters.AddWithValue("$imgsha", p.ImageSha256 ?? "");
                    cmd.ExecuteNonQuery();
                }
                int filePos = 0;
                foreach (var f in p.Expansionfiles)
                {
                    using var cmd = Cmd(c, tx, """
                        INSERT INTO expansionfiles(content_id, project_id, position, name, extension, url, filetype, updated_at, sha256)
                        VALUES($c, $p, $pos, $name, $ext, $url, $type, $updated, $sha);
                        """);
                    cmd.Parameters.AddWithValue("$c", content.Content.Id);
                    cmd.Parameters.AddWithValue("$p", p.Id);
                    cmd.Parameters.AddWithValue("$pos", filePos++);
                    cmd.Parameters.AddWithValue("$name", f.Name);
                    cmd.Parameters.AddWithValue("$ext", f.Extension);
                    cmd.Parameters.AddWithValue("$url", f.Url);
                    cmd.Parameters.AddWithValue("$type", f.Filetype);
                    cmd.Parameters.AddWithValue("$updated", f.UpdatedAt);
                    cmd.Parameters.AddWithValue("$sha", f.Sha256 ?? "");
                    cmd.ExecuteNonQuery();
                }
            }
        }
        foreach (var (version, contentId) in app.Versions)
        {
            using var cmd = Cmd(c, tx, """
                INSERT INTO app_versions(app_id, version, content_id) VALUES($a, $v, $c)
                ON CONFLICT(app_id, version) DO UPDATE SET content_id = excluded.content_id;
                """);
            cmd.Parameters.AddWithValue("$a", appId);
            cmd.Parameters.AddWithValue("$v", version);
            cmd.Parameters.AddWithValue("$c", (object?)contentId ?? DBNull.Value);
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    private static SqliteCommand Cmd(SqliteConnection c, SqliteTransaction? tx, string sql)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return cmd;
    }

    private static void Exec(SqliteConnection c, SqliteTransaction? tx, string sql)
    {
        using var cmd = Cmd(c, tx, sql);
        cmd.ExecuteNonQuery();
    }

    private static long Scalar(SqliteConnection c, SqliteTransaction? tx, string sql)
    {
        using var cmd = Cmd(c, tx, sql);
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static string Now() => DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}

/// <summary>One application as the content tool publishes it.</summary>
public sealed class PublishedApp
{
    public long Id { get; init; }
    public required string BundleId { get; init; }
    public required string Name { get; init; }
    public required string Bucket { get; init; }
    public string? BucketHost { get; init; }
    public string Infotext { get; init; } = "";
    public required byte[] TokenSha256 { get; init; }
    public List<PublishedContent> Contents { get; init; } = [];
    /// <summary>App version → content version id (null: this version has no usable content).</summary>
    public Dictionary<string, long?> Versions { get; init; } = [];
}

public sealed class PublishedContent
{
    public required ContentRecord Content { get; init; }
    public List<ProjectRecord> Projects { get; init; } = [];
}
