using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;

namespace Corvana.ContentServer;

/// <summary>
/// One injected fault: requests whose path matches <see cref="Path"/> (a pattern where "*" is any text within one
/// segment and "**" any text across segments) are delayed, answered with a status, reset before any answer, cut off,
/// given a wrong (or non-numeric) Content-Length, sent slowly, stalled mid-body or with their bytes replaced by random ones. Knobs
/// combine; unset knobs do nothing.
/// </summary>
public sealed class FaultRule
{
    [JsonPropertyName("path")] public string Path { get; set; } = "/**";
    /// <summary>Only this method ("GET", "HEAD", "POST"…); null for any.</summary>
    [JsonPropertyName("method")] public string? Method { get; set; }
    /// <summary>Wait this long before answering.</summary>
    [JsonPropertyName("delayMs")] public int? DelayMs { get; set; }
    /// <summary>Answer with this status code (and a short JSON error) instead of the real answer.</summary>
    [JsonPropertyName("status")] public int? Status { get; set; }
    /// <summary>Close the connection after this many body bytes.</summary>
    [JsonPropertyName("dropAfterBytes")] public long? DropAfterBytes { get; set; }
    /// <summary>Send this many body bytes, then nothing more, keeping the connection open until the client gives up.</summary>
    [JsonPropertyName("stallAfterBytes")] public long? StallAfterBytes { get; set; }
    /// <summary>Declare this Content-Length whatever the real length is (the body is cut to it when shorter).</summary>
    [JsonPropertyName("contentLength")] public long? ContentLength { get; set; }
    /// <summary>Declare the real Content-Length plus this (negative: less).</summary>
    [JsonPropertyName("contentLengthDelta")] public long? ContentLengthDelta { get; set; }
    /// <summary>Send the body at no more than this many bytes per second.</summary>
    [JsonPropertyName("bytesPerSecond")] public long? BytesPerSecond { get; set; }
    /// <summary>Send random bytes in place of the body, keeping its length (a damaged file of the right size).</summary>
    [JsonPropertyName("corruptBody")] public bool? CorruptBody { get; set; }
    /// <summary>Reset the connection (TCP RST) before any answer is sent.</summary>
    [JsonPropertyName("resetBeforeAnswer")] public bool? ResetBeforeAnswer { get; set; }
    /// <summary>Declare exactly this text as the Content-Length (for example "12abc"), then send the body and close.</summary>
    [JsonPropertyName("contentLengthText")] public string? ContentLengthText { get; set; }
    /// <summary>Apply to this many matching requests only, then stop matching; null for every one.</summary>
    [JsonPropertyName("times")] public int? Times { get; set; }

    private Regex? _regex;
    private int _used;

    internal bool Matches(string method, string path)
    {
        if (Method != null && !string.Equals(Method, method, StringComparison.OrdinalIgnoreCase)) return false;
        _regex ??= GlobToRegex(Path);
        if (!_regex.IsMatch(path)) return false;
        if (Times is int max)
            return Interlocked.Increment(ref _used) <= max;
        return true;
    }

    /// <summary>How many requests this rule has been applied to (counted only when <see cref="Times"/> is set).</summary>
    public int Used => Volatile.Read(ref _used);

    public static Regex GlobToRegex(string glob)
    {
        var sb = new System.Text.StringBuilder("^");
        for (int i = 0; i < glob.Length; i++)
        {
            char ch = glob[i];
            if (ch == '*' && i + 1 < glob.Length && glob[i + 1] == '*') { sb.Append(".*"); i++; }
            else if (ch == '*') sb.Append("[^/]*");
            else if (ch == '?') sb.Append("[^/]");
            else sb.Append(Regex.Escape(ch.ToString()));
        }
        sb.Append('$');
        return new Regex(sb.ToString(), RegexOptions.CultureInvariant);
    }
}

/// <summary>The fault rules of a running server; empty (off) unless configured. Safe to change while serving.</summary>
public sealed class FaultInjector
{
    private FaultRule[] _rules = [];

    public IReadOnlyList<FaultRule> Rules => _rules;

    public FaultRule Add(FaultRule rule)
    {
        FaultRule[] old, next;
        do { old = _rules; next = [.. old, rule]; }
        while (Interlocked.CompareExchange(ref _rules, next, old) != old);
        return rule;
    }

    public void Remove(FaultRule rule)
    {
        FaultRule[] old, next;
        do { old = _rules; next = old.Where(r => !ReferenceEquals(r, rule)).ToArray(); }
        while (Interlocked.CompareExchange(ref _rules, next, old) != old);
    }

    public void Clear() => Interlocked.Exchange(ref _rules, []);

    /// <summary>Reads rules from a JSON file: an array of rule objects.</summary>
    public void LoadFile(string path)
    {
        List<FaultRule>? rules;
        try
        {
            rules = JsonSerializer.Deserialize(File.ReadAllText(path), ServerJson.Default.ListFaultRule);
        }
        catch (JsonException ex)
        {
            throw new ArgumentException($"The fault file {path} is not a JSON array of rules: {ex.Message}");
        }
        foreach (var r in rules ?? []) Add(r);
    }

    internal FaultRule? Find(string method, string path)
    {
        var rules = _rules;
        if (rules.Length == 0) return null;
        foreach (var r in rules)
            if (r.Matches(method, path)) return r;
        return null;
    }

    /// <summary>Resets the connection before anything is answered (a RST where the socket is reachable, else an abort).</summary>
    private static void ResetConnection(HttpContext context)
    {
        var socket = RawAnswers.SocketOf(context);
        try { socket?.SetSocketOption(System.Net.Sockets.SocketOptionLevel.Socket, System.Net.Sockets.SocketOptionName.Linger, new System.Net.Sockets.LingerOption(true, 0)); }
        catch (Exception ex) when (ex is System.Net.Sockets.SocketException or ObjectDisposedException) { }
        context.Abort();
    }

    /// <summary>
    /// Runs the real handler into a buffer, then writes its status, headers and body to the socket itself with the given
    /// Content-Length text (which the web stack would refuse), and closes the connection.
    /// </summary>
    private static async Task AnswerRawAsync(HttpContext context, RequestDelegate next, string contentLength)
    {
        var socket = RawAnswers.SocketOf(context);
        if (socket == null)
        {
            context.Abort();
            return;
        }
        var original = context.Response.Body;
        using var buffer = new MemoryStream();
        context.Response.Body = buffer;
        try { await next(context); }
        finally { context.Response.Body = original; }
        var head = new System.Text.StringBuilder();
        head.Append("HTTP/1.1 ").Append(context.Response.StatusCode).Append(" Fault\r\n");
        foreach (var (name, values) in context.Response.Headers)
        {
            if (name is "Content-Length" or "Transfer-Encoding" or "Connection") continue;
            foreach (var v in values) head.Append(name).Append(": ").Append(v).Append("\r\n");
        }
        head.Append("Content-Length: ").Append(contentLength).Append("\r\nConnection: close\r\n\r\n");
        try
        {
            await socket.SendAsync(System.Text.Encoding.ASCII.GetBytes(head.ToString()), System.Net.Sockets.SocketFlags.None);
            if (!HttpMethods.IsHead(context.Request.Method))
                await socket.SendAsync(buffer.ToArray(), System.Net.Sockets.SocketFlags.None);
            socket.Shutdown(System.Net.Sockets.SocketShutdown.Send);
            await Task.Delay(50);
        }
        catch (Exception ex) when (ex is System.Net.Sockets.SocketException or ObjectDisposedException) { }
        context.Abort();
    }

    /// <summary>The middleware: applies the first matching rule to the request.</summary>
    internal async Task Invoke(HttpContext context, RequestDelegate next)
    {
        var rule = Find(context.Request.Method, context.Request.Path.Value ?? "/");
        if (rule == null)
        {
            await next(context);
            return;
        }
        try
        {
            if (rule.DelayMs is int delay && delay > 0)
                await Task.Delay(delay, context.RequestAborted);
            if (rule.ResetBeforeAnswer == true)
            {
                ResetConnection(context);
                return;
            }
            if (rule.Status is int status)
            {
                context.Response.StatusCode = status;
                if (status >= 200 && status != 204 && status != 304 && !HttpMethods.IsHead(context.Request.Method))
                    await context.Response.WriteAsJsonAsync(new ErrorBody { Error = "injected fault" }, ServerJson.Default.ErrorBody);
                return;
            }
            if (rule.ContentLengthText != null)
            {
                await AnswerRawAsync(context, next, rule.ContentLengthText);
                return;
            }
            if (rule.DropAfterBytes is null && rule.StallAfterBytes is null && rule.ContentLength is null && rule.ContentLengthDelta is null && rule.BytesPerSecond is null && rule.CorruptBody != true)
            {
                await next(context);
                return;
            }
            var body = new FaultStream(context, context.Response.Body, rule);
            context.Response.OnStarting(() => { body.DeclareLength(); return Task.CompletedTask; });
            context.Response.Body = body;
            await next(context);
            await body.FlushAsync(context.RequestAborted);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The connection was cut, by the rule or by the client.
        }
    }
}

/// <summary>Answers the web stack would refuse to send: written straight to the connection's socket.</summary>
internal static class RawAnswers
{
    public static System.Net.Sockets.Socket? SocketOf(HttpContext context) =>
        context.Features.Get<Microsoft.AspNetCore.Connections.Features.IConnectionSocketFeature>()?.Socket;
}

/// <summary>The response body under a fault rule: counts, caps, throttles, damages and cuts.</summary>
internal sealed class FaultStream(HttpContext context, Stream inner, FaultRule rule) : Stream
{
    private long _written;
    private long? _cap;
    private bool _declared;
    private readonly long _startTicks = Environment.TickCount64;

    /// <summary>Sets the wrong Content-Length once, before the headers go out.</summary>
    public void DeclareLength()
    {
        if (_declared) return;
        _declared = true;
        var response = context.Response;
        if (response.HasStarted) return;
        long? real = response.ContentLength;
        long? declared = rule.ContentLength ?? (rule.ContentLengthDelta is long d && real is long r ? Math.Max(0, r + d) : null);
        if (declared is long n)
        {
            response.ContentLength = n;
            // Never write more than declared (the server refuses that); fewer makes the client see a short body.
            if (real is null || n < real) _cap = n;
        }
    }

    private readonly Random? _junk = rule.CorruptBody == true ? new Random(unchecked((int)Environment.TickCount64)) : null;

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        DeclareLength();
        if (_cap is long cap) buffer = buffer[..(int)Math.Min(buffer.Length, Math.Max(0, cap - _written))];
        if (_junk != null)
        {
            var damaged = new byte[buffer.Length];
            _junk.NextBytes(damaged);
            buffer = damaged;
        }
        while (buffer.Length > 0)
        {
            int chunk = buffer.Length;
            if (rule.BytesPerSecond is long bps && bps > 0) chunk = (int)Math.Min(chunk, Math.Max(1, bps / 20));
            if (rule.DropAfterBytes is long drop) chunk = (int)Math.Min(chunk, Math.Max(0, drop - _written));
            if (rule.StallAfterBytes is long stall) chunk = (int)Math.Min(chunk, Math.Max(0, stall - _written));
            if (chunk == 0 && rule.StallAfterBytes is not null && rule.DropAfterBytes is not long) { await StallAsync(cancellationToken); return; }
            if (chunk == 0) { await CutAsync(cancellationToken); return; }
            await inner.WriteAsync(buffer[..chunk], cancellationToken);
            _written += chunk;
            buffer = buffer[chunk..];
            if (rule.DropAfterBytes is long drop2 && _written >= drop2)
            {
                await CutAsync(cancellationToken);
                return;
            }
            if (rule.BytesPerSecond is long rate && rate > 0)
            {
                await inner.FlushAsync(cancellationToken);
                long dueMs = _written * 1000 / rate;
                long elapsed = Environment.TickCount64 - _startTicks;
                if (dueMs > elapsed) await Task.Delay((int)(dueMs - elapsed), cancellationToken);
            }
        }
    }

    /// <summary>Lets the bytes written so far leave, then sends nothing until the client goes away.</summary>
    private async Task StallAsync(CancellationToken cancellationToken)
    {
        await inner.FlushAsync(cancellationToken);
        await Task.Delay(Timeout.Infinite, context.RequestAborted);
    }

    /// <summary>Lets the bytes written so far leave, then closes the connection mid-body.</summary>
    private async Task CutAsync(CancellationToken cancellationToken)
    {
        await inner.FlushAsync(cancellationToken);
        await Task.Delay(100, cancellationToken);
        context.Abort();
        throw new OperationCanceledException("connection cut by a fault rule", context.RequestAborted);
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count, default).GetAwaiter().GetResult();

    public override Task FlushAsync(CancellationToken cancellationToken)
    {
        DeclareLength();
        return inner.FlushAsync(cancellationToken);
    }

    public override void Flush() => FlushAsync(default).GetAwaiter().GetResult();

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => _written; set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
