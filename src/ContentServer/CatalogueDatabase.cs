using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using static Corvana.ContentServer.Sql;

namespace Corvana.ContentServer;

/// <summary>
/// The server's database: applications, their content versions and projects, usage hits and video views. It runs
/// on SQLite (one file in the data folder, WAL mode; the default) or on PostgreSQL (several server instances
/// sharing one database), chosen by a connection setting. The schema is brought up to date on open. Every
/// statement takes its values as parameters. Reads are in CatalogueDatabase.Reads.cs, the API's writes in
/// CatalogueDatabase.Writes.cs, publishing in CatalogueDatabase.Publish.cs.
/// </summary>
public sealed partial class CatalogueDatabase
{
    public const string FileName = "content.db";

    /// <summary>The setting's environment variable: "sqlite:PATH" or "postgres:CONNECTION".</summary>
    public const string EnvironmentVariable = "CORVANA_DATABASE";

    public static int SchemaVersion => CatalogueSchema.Sqlite.Length;

    public SqlDialect Dialect { get; }

    /// <summary>The SQLite file (SQLite only; for PostgreSQL, a description of the server without secrets).</summary>
    public string Path => Dialect is SqliteDialect s ? s.Path : Dialect.Describe;

    private CatalogueDatabase(SqlDialect dialect)
    {
        Dialect = dialect;
    }

    /// <summary>Opens (creating if needed) the SQLite database in <paramref name="dataDir"/> and migrates it.</summary>
    public static CatalogueDatabase Open(string dataDir) =>
        Open(new SqliteDialect(System.IO.Path.Combine(System.IO.Path.GetFullPath(dataDir), FileName)));

    /// <summary>Opens the database a setting names ("sqlite:PATH" or "postgres:CONNECTION") and migrates it.</summary>
    public static CatalogueDatabase OpenSetting(string setting) => Open(SqlDialect.Parse(setting));

    public static CatalogueDatabase Open(SqlDialect dialect)
    {
        var db = new CatalogueDatabase(dialect);
        dialect.Migrate();
        return db;
    }

    public DbConnection Connect() => Dialect.Open();

    public string JournalMode() => Dialect is SqliteDialect s ? s.JournalMode() : "postgres";

    /// <summary>True when the database answers a query (the server's health check).</summary>
    public bool Ping()
    {
        try
        {
            using var c = Connect();
            return SqlDialect.ToLong(Scalar(c, null, "SELECT COUNT(*) FROM applications;")) >= 0;
        }
        catch (Exception e) when (e is DbException or IOException or InvalidOperationException or UnauthorizedAccessException or TimeoutException)
        {
            return false;
        }
    }

    internal IChangeWatch WatchChanges() => Dialect.WatchChanges();

    public bool IsEmpty()
    {
        using var c = Connect();
        return SqlDialect.ToLong(Scalar(c, null, "SELECT COUNT(*) FROM applications;")) == 0;
    }

    // ---- tokens ----

    public static byte[] HashToken(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>Compares a presented token with a stored hash in time that does not depend on where they differ.</summary>
    public static bool TokenMatches(string? presented, byte[] storedHash)
    {
        if (string.IsNullOrEmpty(presented) || storedHash.Length != 32) return false;
        return CryptographicOperations.FixedTimeEquals(HashToken(presented), storedHash);
    }

    // ---- every statement goes through Sql.Exec, Sql.Scalar or these, with its values as parameters ----

    /// <summary>Runs a query on a connection of its own and maps every row.</summary>
    private List<T> Query<T>(string sql, Func<DbDataReader, T> map, params (string, object?)[] args)
    {
        using var c = Connect();
        return Query(c, sql, map, args);
    }

    private static List<T> Query<T>(DbConnection c, string sql, Func<DbDataReader, T> map, params (string, object?)[] args)
    {
        using var cmd = Command(c, null, sql, args);
        using var r = cmd.ExecuteReader();
        var list = new List<T>();
        while (r.Read()) list.Add(map(r));
        return list;
    }

    // Whole numbers are 64-bit in both databases; these read them as the records want them.
    private static long L(DbDataReader r, int i) => SqlDialect.ToLong(r.GetValue(i));
    private static int I(DbDataReader r, int i) => checked((int)L(r, i));

    private static string Now() => DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
