namespace ApiManagement;

/// <summary>An error with a fixed user-facing message.</summary>
public delegate void ErrorOccurredEventHandler(string err_message);

/// <summary>The package manifest is available.</summary>
public delegate void ManifestLoadedEventHandler();

/// <summary>The size of what is still to be downloaded, in bytes.</summary>
public delegate void BytesCalculatedEventHandler(int bytes);

/// <summary>The downloaded fraction, 0 to 1 (1 means complete).</summary>
public delegate void PercentageUpdateEventHandler(float percentage);

/// <summary>
/// Subscribing and unsubscribing for the core's events: the combined subscriber list is replaced by
/// compare-and-swap and retried until it sticks, so concurrent changes never lose a subscriber.
/// </summary>
internal static class EventSubscription
{
    public static void Add<T>(ref T? field, T handler) where T : Delegate
    {
        T? seen = Volatile.Read(ref field);
        while (true)
        {
            var combined = (T)Delegate.Combine(seen, handler);
            var actual = Interlocked.CompareExchange(ref field, combined, seen);
            if (ReferenceEquals(actual, seen)) return;
            seen = actual;
        }
    }

    public static void Remove<T>(ref T? field, T handler) where T : Delegate
    {
        T? seen = Volatile.Read(ref field);
        while (true)
        {
            var reduced = (T?)Delegate.Remove(seen, handler);
            var actual = Interlocked.CompareExchange(ref field, reduced, seen);
            if (ReferenceEquals(actual, seen)) return;
            seen = actual;
        }
    }
}
