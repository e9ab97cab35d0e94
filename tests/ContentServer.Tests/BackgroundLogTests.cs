/*
 * Checks that BackgroundLogSink accepts lines without waiting for the sinks behind it, using a
 * gate that blocks writes until the test opens it. Each test writes while the gate is shut, opens
 * it, and disposes the sink before checking the messages, since Dispose waits until queued lines
 * are written.
 */
using Corvana.Engine;

namespace Corvana.ContentServer.Tests;

public sealed class BackgroundLogTests
{
    /// <summary>A sink that holds every write until it is opened, as a console or disk that has stalled.</summary>
    private sealed class GateSink : ILogSink
    {
        public readonly ManualResetEventSlim Open = new(false);
        public readonly MemoryLogSink Written = new();

        public void Write(in LogEntry entry)
        {
            Open.Wait(TimeSpan.FromSeconds(30));
            Written.Write(entry);
        }
    }

    [Fact]
    public void A_stalled_sink_never_holds_up_the_writer_and_every_line_arrives_in_order_by_dispose()
    {
        var gate = new GateSink();
        var file = new MemoryLogSink();
        var sinks = new BackgroundLogSink([gate, file]);
        var log = new Logger();
        log.AddSink(sinks);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 1000; i++) log.Write(LogLevel.Info, $"GET /api/projects/1/22 200 {i}");
        // The gate is still shut here, so a sink that wrote on the caller's thread would spend 30
        // seconds on the first line alone.
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(5), $"writing 1000 lines to a stalled sink took {sw.Elapsed}");
        gate.Open.Set();
        sinks.Dispose();
        Assert.Equal(Enumerable.Range(0, 1000).Select(i => $"GET /api/projects/1/22 200 {i}"), gate.Written.Messages);
        Assert.Equal(gate.Written.Messages, file.Messages);
    }

    [Fact]
    public void Lines_beyond_a_full_queue_are_dropped_counted_and_reported_after_the_queued_ones()
    {
        var gate = new GateSink();
        var sinks = new BackgroundLogSink([gate], capacity: 10);
        for (int i = 0; i < 30; i++) sinks.Write(new LogEntry(DateTime.UtcNow, LogLevel.Info, $"line {i}"));
        // The writer holds at most one line while it waits on the sink; the queue holds ten more.
        long dropped = sinks.Dropped;
        // Ten lines fit in the queue and one may already be with the writer, so 30 - 11 = 19 or 30
        // - 10 = 20 are dropped.
        Assert.InRange(dropped, 19, 20);
        gate.Open.Set();
        // Waits for the accepted lines plus the drop report (with 19 dropped, 11 + 1 = 12
        // entries), so that "after" finds room and lands behind the report.
        SpinWait.SpinUntil(() => gate.Written.Entries.Count >= 30 - dropped + 1, TimeSpan.FromSeconds(10));
        sinks.Write(new LogEntry(DateTime.UtcNow, LogLevel.Info, "after"));
        sinks.Dispose();
        var messages = gate.Written.Messages.ToList();
        Assert.Equal(30 - dropped + 2, messages.Count);
        Assert.Equal($"{dropped} log line(s) were dropped: the log could not be written as fast as they came.", messages[^2]);
        Assert.Equal(LogLevel.Warning, gate.Written.Entries[^2].Level);
        Assert.Equal("after", messages[^1]);
        Assert.Equal(0, sinks.Dropped);
    }
}
