using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;
using static Corvana.ContentServer.Sql;

namespace Corvana.ContentServer;

/// <summary>
/// What differs between the two databases the content server runs on: how a connection is made, the schema's
/// column types, how the applied schema version is kept and locked, and how a change by another connection (or
/// another server instance) is noticed. Every statement elsewhere is the same text for both, with @name parameters.
/// </summary>
public abstract class SqlDialect
{
    /// <summary>"sqlite" or "postgres".</summary>
    public abstract string Name { get; }

    /// <summary>Where the data lives, for messages (a file path, or host/port/database without the password).</summary>
    public abstract string Describe { get; }

    public abstract DbConnection Open();

    /// <summary>The schema steps in this database's types, in order.</summary>
    internal abstract string[] Migrations { get; }

    /// <summary>
    /// Applies the missing schema steps in one transaction. Several server instances may start at once: each takes
    /// the database's own lock first, so the steps run exactly once.
    /// </summary>
    internal abstract void Migrate();

    /// <summary>A watcher of the database's change counter: a new value whenever any connection commits a publish.</summary>
    internal abstract IChangeWatch WatchChanges();

    /// <summary>
    /// Parses a connection setting: "sqlite:PATH" (a database file, or a folder to hold content.db), or
    /// "postgres:CONNECTION" (an Npgsql connection string, or a postgres:// address).
    /// </summary>
    public static SqlDialect Parse(string setting, string? defaultDataDir = null)
    {
        if (setting.StartsWith("sqlite:", StringComparison.OrdinalIgnoreCase))
        {
            string path = setting["sqlite:".Length..];
            if (path.Length == 0) throw new ArgumentException("sqlite: needs a file or folder path.");
            if (Directory.Exists(path) || path.EndsWith('/') || !Path.HasExtension(path)) path = Path.Combine(path, CatalogueDatabase.FileName);
            return new SqliteDialect(Path.GetFullPath(path));
        }
        if (setting.StartsWith("postgres:", StringComparison.OrdinalIgnoreCase) || setting.StartsWith("postgresql:", StringComparison.OrdinalIgnoreCase))
        {
            string rest = setting[(setting.IndexOf(':') + 1)..];
            if (rest.StartsWith("//", StringComparison.Ordinal)) rest = FromUrl("postgres:" + rest);
            if (rest.Length == 0) throw new ArgumentException("postgres: needs a connection string, for example postgres:Host=127.0.0.1;Port=5432;Database=corvana;Username=corvana");
            return new PostgresDialect(rest);
        }
        throw new ArgumentException($"Unknown database \"{Redact(setting)}\": use sqlite:PATH or postgres:CONNECTION.");
    }

    /// <summary>A setting with any password in it replaced, safe to log.</summary>
    public static string Redact(string setting)
    {
        int at = setting.IndexOf("password", StringComparison.OrdinalIgnoreCase);
        if (at < 0)
        {
            int scheme = setting.IndexOf("://", StringComparison.Ordinal);
            int amp = setting.IndexOf('@');
            int colon = scheme >= 0 ? setting.IndexOf(':', scheme + 3) : -1;
            return scheme >= 0 && amp > colon && colon > 0 ? setting[..(colon + 1)] + "***" + setting[amp..] : setting;
        }
        int end = setting.IndexOf(';', at);
        return setting[..at] + "Password=***" + (end < 0 ? "" : setting[end..]);
    }

    private static string FromUrl(string url)
    {
        var u = new Uri(url);
        var b = new NpgsqlConnectionStringBuilder { Host = u.Host, Port = u.IsDefaultPort || u.Port <= 0 ? 5432 : u.Port, Database = u.AbsolutePath.Trim('/') };
        if (u.UserInfo.Length > 0)
        {
            var parts = u.UserInfo.Split(':', 2);
            b.Username = Uri.UnescapeDataString(parts[0]);
            if (parts.Length == 2) b.Password = Uri.UnescapeDataString(parts[1]);
        }
        return b.ConnectionString;
    }

    internal static long ToLong(object? value) => Convert.ToInt64(value, CultureInfo.InvariantCulture);
}

/// <summary>
/// The two ways every statement of the server runs, on either database: text with "@name" parameters and their
/// values, on a connection and an optional transaction.
/// </summary>
internal static class Sql
{
    public static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static int Exec(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    public static object? Scalar(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        return cmd.ExecuteScalar();
    }
}

/// <summary>Notices commits by other connections cheaply, once per lookup.</summary>
internal interface IChangeWatch : IDisposable
{
    long Version();
}

public sealed class SqliteDialect : SqlDialect
{
    private readonly string _connectionString;

    public SqliteDialect(string path)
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

    public string Path { get; }
    public override string Name => "sqlite";
    public override string Describe => Path;

    public override DbConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        Exec(c, null, "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;");
        return c;
    }

    internal override string[] Migrations => CatalogueSchema.Sqlite;

    internal override void Migrate()
    {
        string? folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        using var c = Open();
        Exec(c, null, "PRAGMA journal_mode = WAL;");
        Exec(c, null, "PRAGMA synchronous = NORMAL;");
        // A serialisable transaction in SQLite holds the database's write lock: a second process waits here.
        using var tx = c.BeginTransaction(System.Data.IsolationLevel.Serializable);
        long version = ToLong(Scalar(c, tx, "PRAGMA user_version;"));
        if (version > Migrations.Length)
            throw new InvalidOperationException($"The database {Path} has schema {version}, newer than this server knows ({Migrations.Length}).");
        for (long v = version; v < Migrations.Length; v++) Exec(c, tx, Migrations[v]);
        // PRAGMA takes no parameters; the value is our own constant, not outside input.
        Exec(c, tx, "PRAGMA user_version = " + Migrations.Length.ToString(CultureInfo.InvariantCulture) + ";");
        tx.Commit();
    }

    public string JournalMode()
    {
        using var c = Open();
        return (string)Scalar(c, null, "PRAGMA journal_mode;")!;
    }

    internal override IChangeWatch WatchChanges() => new DataVersionWatch(Open());

    /// <summary>SQLite's data_version: per connection, it changes whenever another connection commits.</summary>
    private sealed class DataVersionWatch : IChangeWatch
    {
        private readonly DbConnection _c;
        private readonly DbCommand _cmd;

        public DataVersionWatch(DbConnection c)
        {
            _c = c;
            _cmd = Command(c, null, "PRAGMA data_version;");
        }

        // One connection answers every lookup: one at a time.
        public long Version()
        {
            lock (_c) return ToLong(_cmd.ExecuteScalar());
        }

        public void Dispose()
        {
            lock (_c)
            {
                _cmd.Dispose();
                _c.Dispose();
            }
        }
    }

}

public sealed class PostgresDialect : SqlDialect
{
    // Any fixed number that this server alone uses as its migration lock.
    private const long MigrationLock = 0x436F7276616E61; // "Corvana"

    private readonly NpgsqlDataSource _source;
    private readonly string _describe;

    public PostgresDialect(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (!b.ContainsKey("Timeout")) b.Timeout = 15;
        _describe = $"postgres {b.Host}:{b.Port}/{b.Database}";
        _source = NpgsqlDataSource.Create(b.ConnectionString);
    }

    public override string Name => "postgres";
    public override string Describe => _describe;

    public override DbConnection Open() => _source.OpenConnection();

    internal override string[] Migrations => CatalogueSchema.Postgres;

    internal override void Migrate()
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        Exec(c, tx, "SELECT pg_advisory_xact_lock(" + MigrationLock.ToString(CultureInfo.InvariantCulture) + ");");
        Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_version(id INTEGER PRIMARY KEY CHECK (id = 1), version INTEGER NOT NULL);");
        Exec(c, tx, "INSERT INTO schema_version(id, version) VALUES(1, 0) ON CONFLICT (id) DO NOTHING;");
        long version = ToLong(Scalar(c, tx, "SELECT version FROM schema_version WHERE id = 1;"));
        if (version > Migrations.Length)
            throw new InvalidOperationException($"The database {_describe} has schema {version}, newer than this server knows ({Migrations.Length}).");
        for (long v = version; v < Migrations.Length; v++) Exec(c, tx, Migrations[v]);
        Exec(c, tx, "UPDATE schema_version SET version = @v WHERE id = 1;", ("v", Migrations.Length));
        tx.Commit();
    }

    internal override IChangeWatch WatchChanges() => new NotifyWatch(this);

    /// <summary>The channel every publish notifies (in its transaction, so the notice goes out with the commit).</summary>
    internal const string ChangeChannel = "corvana_catalogue_changed";

    /// <summary>
    /// Learns of every publish, by any instance or the content tool, from PostgreSQL's notifications on a connection
    /// of its own, so a lookup costs no round trip. Each notice (and each reconnection, which may have missed some)
    /// moves the version on. While that connection is down every lookup gets a new version, so nothing stale is
    /// ever served: the answers are then built from the database each time until it is back.
    /// </summary>
    private sealed class NotifyWatch : IChangeWatch
    {
        private readonly PostgresDialect _owner;
        private readonly Thread _thread;
        private volatile bool _stopped;
        private volatile bool _listening;
        private long _version;

        public NotifyWatch(PostgresDialect owner)
        {
            _owner = owner;
            _thread = new Thread(Listen) { IsBackground = true, Name = "catalogue change listener" };
            _thread.Start();
            // The first lookups wait briefly for the listener, so a fresh server starts with a working cache.
            for (int i = 0; i < 200 && !_listening && !_stopped; i++) Thread.Sleep(10);
        }

        public long Version() => _listening ? Interlocked.Read(ref _version) : Interlocked.Increment(ref _version);

        private void Listen()
        {
            while (!_stopped)
            {
                try
                {
                    using var c = (NpgsqlConnection)_owner.Open();
                    c.Notification += (_, _) => Interlocked.Increment(ref _version);
                    Exec(c, null, "LISTEN " + ChangeChannel + ";");
                    Interlocked.Increment(ref _version); // whatever happened while not listening
                    _listening = true;
                    while (!_stopped) c.Wait(TimeSpan.FromSeconds(1));
                }
                catch (Exception e) when (e is DbException or IOException or InvalidOperationException or TimeoutException or System.Net.Sockets.SocketException)
                {
                    _listening = false;
                    Interlocked.Increment(ref _version);
                    if (!_stopped) Thread.Sleep(500);
                }
            }
        }

        public void Dispose()
        {
            _stopped = true;
            _listening = false;
        }
    }

}
