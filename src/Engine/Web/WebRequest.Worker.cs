/*
 * Carries out one web request on a worker and hands its outcome to the main thread. RunAsync tries
 * a local answer, then a file address, then HTTP; the last two pass their bytes through
 * ReadStreamAsync, which keeps them in memory or in a file. The outcome collects in the worker and
 * body fields, _workerDone marks it complete, and Publish then makes it visible. _fileGate guards
 * the body file, because Dispose can run while the worker is still busy.
 */
using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Corvana.Engine;

/// <summary>The worker side of a web request: the shared HttpClient, sending, reading and storing the body.</summary>
public partial class WebRequest
{
    /// <summary>
    /// Send starts this task without awaiting it, so an exception from the work would reach nobody;
    /// the catch blocks turn it into a result and an error text.
    /// </summary>
    private async Task RunAsync()
    {
        var ct = _cts!.Token;
        try
        {
            // A true answer must have set the result itself, as AnswerLocally does. The return
            // still runs the finally block, which marks the worker done.
            if (await TryAnswerLocallyAsync(ct).ConfigureAwait(false)) return;
            if (IsFileUrl(Url))
            {
                await ReadLocalFileAsync(ct).ConfigureAwait(false);
                return;
            }
            using var message = BuildMessage();
            // Completes once the headers are in, so ReadStreamAsync can choose between memory and
            // file by the announced length before the body arrives.
            using var response = await s_client.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            Interlocked.Exchange(ref _responseCode, (long)response.StatusCode);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            if (response.Content.Headers.ContentLength is long len)
            {
                headers["Content-Length"] = len.ToString(System.Globalization.CultureInfo.InvariantCulture);
                // Without an announced length the field keeps its -1, and DownloadProgress stays 0
                // until the request is done.
                Interlocked.Exchange(ref _contentLength, len);
            }
            // Assigned only after the dictionary is filled, because the main thread may read it
            // while the body is still arriving. A non-null value also makes UploadProgress report
            // 1.
            _responseHeaders = headers;
            bool httpError = (int)response.StatusCode >= 400;
            if (Method != "HEAD") await ReadBodyAsync(response, httpError, ct).ConfigureAwait(false);
            else _memoryBody = [];
            if (httpError)
            {
                // The body of an error status was read above and is kept, so the caller can still
                // look at the server's explanation; CheckBody does not run on it.
                _workerResult = WebRequestResult.ProtocolError;
                _workerError = $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
            }
            else if (Method != "HEAD" && CheckBody() is { } mismatch)
            {
                Fail(WebRequestResult.DataProcessingError, mismatch);
            }
            else
            {
                // Set before AfterBody, which may replace it through FailData; in the other order
                // a failure found there would be overwritten with success.
                _workerResult = WebRequestResult.Success;
                AfterBody();
            }
        }
        catch (Exception ex) when (ct.IsCancellationRequested && ex is OperationCanceledException or IOException or HttpRequestException)
        {
            // Abort sets _aborted before it cancels, so a cancelled token without that flag means
            // the timer set in Send ran out.
            if (_aborted) Fail(WebRequestResult.ConnectionError, "Request aborted");
            else
            {
                _timedOut = true;
                Fail(WebRequestResult.ConnectionError, "Request timeout");
            }
        }
        catch (HttpRequestException ex)
        {
            Fail(WebRequestResult.ConnectionError, $"Cannot connect to destination host: {Innermost(ex)}");
        }
        catch (BodyStoreException ex)
        {
            // Kept apart from the IOException case below: a full disk is a data error, not a lost
            // connection.
            Fail(WebRequestResult.DataProcessingError, $"The answer could not be stored: {ex.InnerException?.Message ?? ex.Message}");
        }
        catch (IOException ex)
        {
            Fail(WebRequestResult.ConnectionError, $"Connection lost while receiving data: {Innermost(ex)}");
        }
        catch (Exception ex) when (ex is UriFormatException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            Fail(WebRequestResult.ConnectionError, $"Cannot send the request to \"{Url}\": {ex.Message}");
        }
        catch (Exception ex)
        {
            Fail(WebRequestResult.ConnectionError, $"Request failed: {ex.Message}");
        }
        finally
        {
            // Dispose sets _disposed and then, under this same lock, deletes the file only if
            // _workerDone is set. Whichever side comes second therefore deletes it. FailData
            // leaves the file in place, so its removal after a failed AfterBody also happens here.
            lock (_fileGate)
            {
                if (_workerResult is not (WebRequestResult.Success or WebRequestResult.ProtocolError) || _disposed) DeleteOwnedFile();
                _workerDone = true;
            }
            // Comes after _workerDone, so the outcome is complete by the time the service hears of
            // it. Outside a game there is no service, and reading IsDone publishes instead.
            _service?.Finished(this);
        }
    }

    /// <summary>
    /// Records a failure and drops what was received, in memory or in an owned file, so that no
    /// partial body can be read afterwards.
    /// </summary>
    private void Fail(WebRequestResult result, string error)
    {
        _workerResult = result;
        _workerError = error;
        lock (_fileGate)
        {
            DeleteOwnedFile();
            _memoryBody = null;
        }
    }

    private static string Innermost(Exception ex)
    {
        while (ex.InnerException != null) ex = ex.InnerException;
        return ex.Message;
    }

    /// <summary>
    /// A malformed or relative address throws UriFormatException here, which RunAsync reports as a
    /// request that cannot be sent.
    /// </summary>
    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), new Uri(Url, UriKind.Absolute))
        {
            Version = HttpVersion.Version11,
            VersionPolicy = HttpVersionPolicy.RequestVersionOrLower,
        };
        if (_uploadBody != null)
        {
            message.Content = new UploadContent(_uploadBody, this);
            message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(_uploadContentType ?? "application/octet-stream");
        }
        foreach (var (name, value) in _requestHeaders)
        {
            // Returns false for headers that belong to the body, such as Content-Type; those go to
            // the content below, or are left out when there is no body.
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            if (message.Content != null)
            {
                // Removing first lets the caller's Content-Type replace the one set above instead
                // of adding a second value.
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }
        return message;
    }

    private async Task ReadBodyAsync(HttpResponseMessage response, bool httpError, CancellationToken ct)
    {
        using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        await ReadStreamAsync(stream, httpError, ct).ConfigureAwait(false);
    }

    /// <summary>True for a "file://" address: the request reads a local file instead of asking a server.</summary>
    public static bool IsFileUrl(string url) => url.StartsWith("file://", StringComparison.OrdinalIgnoreCase);

    /// <summary>The local path of a "file://" address (escapes such as %20 decoded).</summary>
    public static string LocalPathOf(string fileUrl) => Uri.UnescapeDataString(fileUrl["file://".Length..]);

    /// <summary>
    /// A GET (or HEAD) of a "file://" address: the file's bytes become the body exactly as a server's would (memory or
    /// temporary file, progress, the same checks); a file that cannot be opened is a connection error.
    /// </summary>
    private async Task ReadLocalFileAsync(CancellationToken ct)
    {
        string path = LocalPathOf(Url);
        if (Method is not ("GET" or "HEAD"))
        {
            Fail(WebRequestResult.ConnectionError, $"Cannot send a {Method} request to a file address: \"{Url}\"");
            return;
        }
        if (!Path.IsPathFullyQualified(path))
        {
            Fail(WebRequestResult.ConnectionError, $"Cannot open \"{Url}\": a file address needs an absolute path");
            return;
        }
        FileStream file;
        try
        {
            // The wide sharing mode lets other programs write, rename or delete the file while it
            // is being read.
            file = new FileStream(path, new FileStreamOptions { Mode = FileMode.Open, Access = FileAccess.Read, Share = FileShare.ReadWrite | FileShare.Delete, Options = FileOptions.Asynchronous });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Fail(WebRequestResult.ConnectionError, $"Cannot open file \"{path}\": {ex.Message}");
            return;
        }
        await using (file.ConfigureAwait(false))
        {
            long length = file.CanSeek ? file.Length : -1;
            if (length >= 0) Interlocked.Exchange(ref _contentLength, length);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            if (length >= 0) headers["Content-Length"] = length.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _responseHeaders = headers;
            try
            {
                if (Method == "HEAD") _memoryBody = [];
                else await ReadStreamAsync(file, httpError: false, ct).ConfigureAwait(false);
            }
            catch (IOException ex) when (!ct.IsCancellationRequested && ex is not FileNotFoundException)
            {
                // A cancelled read is not caught here but goes up to RunAsync, which tells an
                // abort from a time-out. The return keeps the success below from replacing this
                // failure.
                Fail(WebRequestResult.ConnectionError, $"Cannot read file \"{path}\": {ex.Message}");
                return;
            }
        }
        _workerResult = WebRequestResult.Success;
        AfterBody();
    }

    private async Task ReadStreamAsync(Stream stream, bool httpError, CancellationToken ct)
    {
        long announced = ContentLength;
        // An error page never goes to the forced path, where it could be taken for the wanted
        // content; its size alone decides.
        string? forced = httpError ? null : ForcedBodyFile();
        FileStream? file = null;
        MemoryStream? memory = null;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(1 << 18);
        try
        {
            // With the default limit of 1,048,576 bytes, an announced 5,000,000 opens a file at
            // once, while 300 gives a memory stream of that capacity. An unknown length (-1)
            // starts in memory.
            if (forced != null || announced > MemoryLimit) file = OpenBodyFile(forced, announced);
            else memory = new MemoryStream(announced > 0 ? (int)announced : 0);
            while (true)
            {
                int n = await stream.ReadAsync(buffer, ct).ConfigureAwait(false);
                if (n == 0) break;
                // Moves to a file when the length was not announced and memory would pass the
                // limit. With 1,000,000 bytes held and 100,000 arriving, the held bytes are
                // written first and the new chunk follows, so order is kept. A body of exactly the
                // limit stays in memory.
                if (file == null && memory!.Length + n > MemoryLimit)
                {
                    file = OpenBodyFile(null, -1);
                    // GetBuffer avoids a copy but may be longer than the content, hence the cut to
                    // Length.
                    WriteFile(file, memory.GetBuffer().AsSpan(0, (int)memory.Length));
                    memory = null;
                }
                if (file != null) WriteFile(file, buffer.AsSpan(0, n));
                else memory!.Write(buffer, 0, n);
                if (!httpError) _sha?.AppendData(buffer, 0, n);
                OnBodyBytes(buffer.AsSpan(0, n));
                // Counted only after the chunk is stored; CheckBody compares this total with
                // ExpectedLength.
                Interlocked.Add(ref _received, n);
            }
            if (file != null)
            {
                try { file.Flush(); }
                catch (IOException ex) { throw new BodyStoreException(ex); }
            }
            else _memoryBody = memory!.ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            // Closes the file before RunAsync can delete it or SaveBodyTo can rename it.
            file?.Dispose();
        }
    }

    /// <summary>
    /// Created by Send only when ExpectedSha256 is not blank, so null means there is no hash to
    /// check. ReadStreamAsync feeds it and CheckBody uses it up.
    /// </summary>
    private System.Security.Cryptography.IncrementalHash? _sha;

    /// <summary>Why the received body is not the one expected (length, SHA-256), or null when it is (or nothing is expected).</summary>
    private string? CheckBody()
    {
        long received = Interlocked.Read(ref _received);
        if (ExpectedLength is long expected && received != expected)
            return $"The answer has {received} bytes, but {expected} were expected; it is not kept.";
        if (_sha != null)
        {
            string actual = Convert.ToHexStringLower(_sha.GetHashAndReset());
            _sha.Dispose();
            _sha = null;
            if (!string.Equals(actual, ExpectedSha256!.Trim(), StringComparison.OrdinalIgnoreCase))
            {
                // Only a hash mismatch sets this flag. A wrong length returns earlier without it,
                // since a cut-off body may arrive whole on a retry.
                _workerBodyNotAsExpected = true;
                return $"The answer does not match its SHA-256 (received {actual}); it is not kept.";
            }
        }
        return null;
    }

    /// <summary>Sees every body chunk in order, on the worker (a package request's CRC).</summary>
    private protected virtual void OnBodyBytes(ReadOnlySpan<byte> chunk) { }

    /// <summary>
    /// Wraps disk errors at the point of writing, because ReadStreamAsync also meets IOExceptions
    /// from the network and the two must end in different results.
    /// </summary>
    private static void WriteFile(FileStream file, ReadOnlySpan<byte> bytes)
    {
        try { file.Write(bytes); }
        catch (IOException ex) { throw new BodyStoreException(ex); }
    }

    private FileStream OpenBodyFile(string? path, long preallocate)
    {
        try
        {
            if (path == null)
            {
                Directory.CreateDirectory(TempFolder!);
                path = Path.Combine(TempFolder!, "body" + AtomicFile.TempMarker + Guid.NewGuid().ToString("N")[..16]);
            }
            lock (_fileGate)
            {
                // From here the request owns the file, and DeleteOwnedFile removes it on failure
                // or dispose until SaveBodyTo or ReleaseBodyFile clears the flag.
                _bodyFile = path;
                _ownsBodyFile = true;
            }
            // CreateNew refuses to overwrite an existing file. Writes skip the stream's buffer
            // because chunks already come from a large one, and preallocating an announced length
            // can reveal a full disk at opening rather than midway.
            var options = new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                Share = FileShare.Read | FileShare.Delete,
                BufferSize = 0,
                PreallocationSize = preallocate > 0 ? preallocate : 0,
            };
            return new FileStream(path, options);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new BodyStoreException(ex);
        }
    }

    /// <summary>
    /// Callers hold _fileGate. Clearing the path makes a second call do nothing, and a file that is
    /// not owned, such as a cached or already moved one, is left alone.
    /// </summary>
    private void DeleteOwnedFile()
    {
        if (_bodyFile != null && _ownsBodyFile)
        {
            AtomicFile.TryDelete(_bodyFile);
            _bodyFile = null;
            _ownsBodyFile = false;
        }
    }

    /// <summary>Makes the worker's outcome visible (main thread: at the start of a frame, or on poll outside a game).</summary>
    internal void Publish()
    {
        if (_published) return;
        if (_workerResult == WebRequestResult.Success)
        {
            // Runs before _published is set, so callers never see a success that this last check
            // then withdraws; an exception from it becomes a data error.
            try { OnPublish(); }
            catch (Exception ex) { FailData(ex.Message); }
        }
        _published = true;
        _cts?.Dispose();
    }

    /// <summary>
    /// The flag is volatile and written last, so a thread that reads true also sees the result
    /// fields written before it.
    /// </summary>
    internal bool WorkerDone => _workerDone;

    /// <summary>
    /// Guards the settings that the worker reads without a lock. Send fills in TempFolder before it
    /// creates _cts, since IsSent turns true with _cts and the setter would then throw.
    /// </summary>
    private void ThrowIfSent()
    {
        if (IsSent) throw new InvalidOperationException($"The request to {Url} was sent already; set it up before sending.");
    }

    internal bool TimedOut => _timedOut;

    private static HttpClient CreateClient()
    {
        // One handler serves all requests, so cookies are off to keep them from carrying over
        // between requests. Decompression is off so that received bytes stay comparable with the
        // announced length.
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = MaxConnectionsPerServer,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(90),
            PooledConnectionLifetime = TimeSpan.FromMinutes(10),
            AutomaticDecompression = DecompressionMethods.None,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
            UseCookies = false,
            UseProxy = false,
        };
        // Time limits come from each request's own token; HttpClient's default limit would
        // otherwise end a slow request that asked for none.
        return new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>
    /// Derives from Exception rather than IOException, so the handlers for connection and file
    /// reading errors let it through to its own catch in RunAsync.
    /// </summary>
    private sealed class BodyStoreException(Exception inner) : Exception(inner.Message, inner);

    /// <summary>A request body written in chunks, counting what went out.</summary>
    private sealed class UploadContent(byte[] body, WebRequest owner) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken ct)
        {
            const int chunk = 1 << 16;
            // A body of 150,000 bytes goes out as 65,536, 65,536 and 18,928, with the counter
            // raised after each write so UploadProgress moves in steps. An empty body writes
            // nothing.
            for (int o = 0; o < body.Length; o += chunk)
            {
                int n = Math.Min(chunk, body.Length - o);
                await stream.WriteAsync(body.AsMemory(o, n), ct).ConfigureAwait(false);
                Interlocked.Add(ref owner._uploaded, n);
            }
        }

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override bool TryComputeLength(out long length)
        {
            // Knowing the length lets the request carry a Content-Length instead of using chunked
            // transfer.
            length = body.Length;
            return true;
        }
    }
}
