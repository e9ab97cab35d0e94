namespace Corvana.ContentServer;

/// <summary>
/// Answers of the content API kept in memory until the database changes. Every lookup asks the database's change
/// watch (SQLite's data_version on one watching connection; on PostgreSQL the notification every publish sends), so
/// a cached answer is never older than the last publish, whichever process or server instance made it.
/// </summary>
internal sealed class CatalogueCache : IDisposable
{
    private readonly object _gate = new();
    private readonly IChangeWatch _watch;
    private readonly Dictionary<string, object> _entries = new(StringComparer.Ordinal);
    private long _seen = long.MinValue;

    public CatalogueCache(CatalogueDatabase db)
    {
        _watch = db.WatchChanges();
    }

    public T Get<T>(string key, Func<T> load) where T : class
    {
        long version;
        lock (_gate)
        {
            version = _watch.Version();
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
        lock (_gate) _watch.Dispose();
    }
}
