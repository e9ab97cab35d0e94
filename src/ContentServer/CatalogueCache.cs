using System.Collections.Concurrent;

namespace Corvana.ContentServer;

/// <summary>
/// Answers of the content API kept in memory until the database changes. Every lookup asks the database's change
/// watch (SQLite's data_version on one watching connection; on PostgreSQL the notification every publish sends), so
/// a cached answer is never older than the last publish, whichever process or server instance made it. A lookup
/// takes no lock of the cache's own: on the hot path, a request must not wait for another that was paused mid-lookup.
/// </summary>
internal sealed class CatalogueCache : IDisposable
{
    public const int MaxEntries = 10_000;

    private readonly IChangeWatch _watch;
    private Generation _current = new(long.MinValue);

    /// <summary>The answers built at one version of the database.</summary>
    private sealed class Generation(long version)
    {
        public readonly long Version = version;
        public readonly ConcurrentDictionary<string, object> Entries = new(StringComparer.Ordinal);
        public int Count;
    }

    public CatalogueCache(CatalogueDatabase db)
    {
        _watch = db.WatchChanges();
    }

    public T Get<T>(string key, Func<T> load) where T : class
    {
        long version = _watch.Version();
        var generation = Volatile.Read(ref _current);
        if (generation.Version != version)
        {
            // The first lookup to see a new version starts an empty set; one that raced it uses whichever was set.
            var fresh = new Generation(version);
            var seen = Interlocked.CompareExchange(ref _current, fresh, generation);
            generation = ReferenceEquals(seen, generation) ? fresh : seen;
        }
        if (generation.Version != version) return load();
        if (generation.Entries.TryGetValue(key, out var hit)) return (T)hit;
        var value = load();
        if (Volatile.Read(ref generation.Count) < MaxEntries && generation.Entries.TryAdd(key, value))
            Interlocked.Increment(ref generation.Count);
        return value;
    }

    public void Dispose() => _watch.Dispose();
}
