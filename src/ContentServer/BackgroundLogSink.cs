using System.Threading.Channels;
using Corvana.Engine;

namespace Corvana.ContentServer;

/// <summary>
/// Hands log lines to other sinks (the console, the log file) on a writer thread of its own, so that a request never
/// waits for a write to the console or the file, nor for another request that is writing one: with a line per request,
/// those writes were two locks held across system calls on every request. Lines keep their order and their time, and
/// reach the sinks within milliseconds; <see cref="Dispose"/> writes every line still queued. Should the sinks fall
/// so far behind that <see cref="Capacity"/> lines wait, further lines are dropped and counted, and a warning says how
/// many once the writer has caught up.
/// </summary>
public sealed class BackgroundLogSink : ILogSink, IDisposable
{
    public const int DefaultCapacity = 100_000;

    private readonly ILogSink[] _sinks;
    private readonly Channel<LogEntry> _queue;
    private readonly Thread _writer;
    private long _dropped;

    public BackgroundLogSink(IEnumerable<ILogSink> sinks, int capacity = DefaultCapacity)
    {
        _sinks = [.. sinks];
        Capacity = Math.Max(1, capacity);
        _queue = Channel.CreateBounded<LogEntry>(new BoundedChannelOptions(Capacity)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait, // TryWrite then refuses a line rather than waiting
        });
        _writer = new Thread(Run) { IsBackground = true, Name = "log writer" };
        _writer.Start();
    }

    public int Capacity { get; }

    /// <summary>Lines dropped because the queue was full and not yet reported.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    public void Write(in LogEntry entry)
    {
        if (!_queue.Writer.TryWrite(entry)) Interlocked.Increment(ref _dropped);
    }

    private void Run()
    {
        var reader = _queue.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            // The lines dropped came after those still queued: say so once the writer has caught up with them (or, if
            // it never does, every so many lines).
            int written = 0;
            while (reader.TryRead(out var entry))
            {
                Pass(entry);
                if (++written % 10_000 == 0) ReportDropped();
            }
            ReportDropped();
        }
        ReportDropped();
    }

    private void ReportDropped()
    {
        long dropped = Interlocked.Exchange(ref _dropped, 0);
        if (dropped > 0)
            Pass(new LogEntry(DateTime.UtcNow, Corvana.Engine.LogLevel.Warning, $"{dropped} log line(s) were dropped: the log could not be written as fast as they came."));
    }

    private void Pass(in LogEntry entry)
    {
        foreach (var sink in _sinks)
        {
            try { sink.Write(entry); }
            catch (Exception) { /* a failing sink must never stop the others, nor the server */ }
        }
    }

    /// <summary>Writes every queued line, then stops the writer (waiting at most a few seconds for slow sinks).</summary>
    public void Dispose()
    {
        _queue.Writer.TryComplete();
        _writer.Join(TimeSpan.FromSeconds(10));
    }
}
