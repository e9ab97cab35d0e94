using Corvana.Engine;

namespace ApiManagement;

/// <summary>Raises the core's events: every subscriber is called, and one that throws is logged without stopping the others.</summary>
internal static class CoreEvents
{
    public static void Raise(ErrorOccurredEventHandler? handlers, string message)
    {
        if (handlers == null) return;
        foreach (ErrorOccurredEventHandler h in handlers.GetInvocationList())
            Guard(() => h(message), h);
    }

    public static void Raise(ManifestLoadedEventHandler? handlers)
    {
        if (handlers == null) return;
        foreach (ManifestLoadedEventHandler h in handlers.GetInvocationList())
            Guard(() => h(), h);
    }

    public static void Raise(BytesCalculatedEventHandler? handlers, int bytes)
    {
        if (handlers == null) return;
        foreach (BytesCalculatedEventHandler h in handlers.GetInvocationList())
            Guard(() => h(bytes), h);
    }

    public static void Raise(PercentageUpdateEventHandler? handlers, float percentage)
    {
        if (handlers == null) return;
        if (handlers.HasSingleTarget)
        {
            // The common case in every frame of a download: no closure, no list.
            try { handlers(percentage); }
            catch (Exception ex) { Log.Exception(ex, "A subscriber of " + Describe(handlers)); }
            return;
        }
        RaiseEach(handlers, percentage);
    }

    // Kept apart so that the common single-subscriber path above allocates nothing (a captured argument would
    // make the whole method allocate its closure on entry).
    private static void RaiseEach(PercentageUpdateEventHandler handlers, float percentage)
    {
        foreach (PercentageUpdateEventHandler h in handlers.GetInvocationList())
            Guard(() => h(percentage), h);
    }

    private static void Guard(Action call, Delegate h)
    {
        try { call(); }
        catch (Exception ex) { Log.Exception(ex, "A subscriber of " + Describe(h)); }
    }

    private static string Describe(Delegate h) => h.GetType().Name + " (" + h.Method.DeclaringType?.Name + "." + h.Method.Name + ")";
}
