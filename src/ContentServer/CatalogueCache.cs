using Microsoft.Data.Sqlite;

namespace Corvana.ContentServer;

/// <summary>
/// Answers of the content API kept in memory until the database changes. Every lookup asks SQLite's
/// "data_version" on one watching connection: it changes whenever another connection (of this process or another,
/// such as the content tool publishing) commits, so a cached answer is never older than the last commit.
/// </summary>
internal sealed class CatalogueCache : IDisposable
{
    private readonly object _gate = new();
    private readonly SqliteConnection _watch;
    private readonly SqliteCommand _version;
    private readonly Dictionary<string, object> _entries = new(StringComparer.Ordinal);
    private long _seen = long.MinValue;

    public CatalogueCache(CatalogueDatabase db)
    {
        _watch = db.Connect();
        _version = _watch.CreateCommand();
        _version.CommandText = "PRAGMA data_version;";
    }

    public T Get<T>(string key, Func<T> load) where T : class
    {
        long version;
        lock (_gate)
        {
            version = (long)_version.ExecuteScalar()!;
            if (version != _seen)
            {
                _entries.Clear();
                _seen = version;
            }
            if (_entries.TryGetValue(key, out var hit)) return (T)hit;
        }
        var value = load();
        lock (_gate)
        {
            if (_seen == version && _entries.Count < 10_000) _entries[key] = value;
        }
        return value;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _version.Dispose();
            _watch.Dispose();
        }
    }
}
