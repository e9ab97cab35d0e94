using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Corvana.Engine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,
    Success,
    /// <summary>No usable answer: connection refused or lost, time-out, abort.</summary>
    ConnectionError,
    /// <summary>The server answered with a status of 400 or more.</summary>
    ProtocolError,
    /// <summary>The answer arrived but could not be used: a checksum mismatch, a damaged package, a full disk.</summary>
    DataProcessingError,
}

public enum WebRequestState { Prepared, Sending, Done }

/// <summary>
/// An HTTP request observed by polling from the main thread: made prepared (<see cref="Get"/>, <see cref="Head"/>,
/// <see cref="Post(string, IEnumerable{KeyValuePair{string, string}})"/>, <see cref="GetPackage"/>, <see cref="GetAudioClip"/>,
/// <see cref="GetTexture"/>), then sent with
/// <see cref="Send"/>. The work runs on one shared <see cref="HttpClient"/> (pooled keep-alive connections, no thread
/// per request); its outcome becomes visible only at the start of a frame of the game that sent it (or, outside a game,
/// when <see cref="IsDone"/> is read), so within a frame a request never changes from running to done under the caller's
/// feet. A frame task can <c>yield return</c> a request to wait for it.
/// <para>
/// Bodies up to <see cref="MemoryLimit"/> stay in memory; larger ones stream to a temporary file in the data folder,
/// which <see cref="SaveBodyTo"/> moves into place (a rename) and which is deleted on abort, error or dispose.
/// </para>
/// <para>
/// A GET or HEAD of a "file://" address reads that local file on the worker instead: its bytes arrive as a body
/// would, and a file that cannot be opened ends the request as a connection error.
/// </para>
/// </summary>
public class WebRequest : IAsyncOperation, IDisposable
{
    /// <summary>Bodies larger than this stream to a temporary file instead of memory.</summary>
    public const long DefaultMemoryLimit = 1 << 20;

    /// <summary>Connections kept per server (HTTP/1.1 keep-alive); further requests queue for one.</summary>
    public const int MaxConnectionsPerServer = 32;

    private static readonly Lazy<HttpClient> s_client = new(CreateClient);

    private readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly byte[]? _uploadBody;
    private readonly string? _uploadContentType;
    private CancellationTokenSource? _cts;
    private WebRequestService? _service;
    private readonly object _fileGate = new();

    // Written by the worker; read by the main thread after the done flag is seen.
    private volatile bool _workerDone;
    private bool _aborted, _timedOut;
    private WebRequestResult _workerResult;
    private string? _workerError;
    private long _responseCode;
    private volatile Dictionary<string, string>? _responseHeaders;
    private long _received, _uploaded, _contentLength = -1;
    private byte[]? _memoryBody;
    private string? _bodyFile;
    private bool _ownsBodyFile;

    // Visible state (main thread).
    private bool _published;
    private bool _disposed;
    private byte[]? _bytesFromFile;

    protected WebRequest(string url, string method, byte[]? body = null, string? contentType = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        Url = url;
        Method = method;
        _uploadBody = body;
        _uploadContentType = contentType;
    }

    // ---- making requests --------------------------------------------------------------------------

    public static WebRequest Get(string url) => new(url, "GET");

    /// <summary>A HEAD request: headers only (for example "Content-Length" to learn a download's size).</summary>
    public static WebRequest Head(string url) => new(url, "HEAD");

    /// <summary>A POST of a URL-encoded form ("application/x-www-form-urlencoded").</summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> form)
    {
        var encoded = string.Join("&", form.Select(kv => Uri.EscapeDataString(kv.Key) + "=" + Uri.EscapeDataString(kv.Value)));
        return new WebRequest(url, "POST", Encoding.ASCII.GetBytes(encoded), "application/x-www-form-urlencoded");
    }

    /// <summary>A POST of a raw body (for example JSON made with a serializer).</summary>
    public static WebRequest Post(string url, byte[] body, string contentType = "application/octet-stream") =>
        new(url, "POST", body ?? throw new ArgumentNullException(nameof(body)), contentType);

    public static WebRequest Post(string url, string body, string contentType) => Post(url, Encoding.UTF8.GetBytes(body), contentType);

    /// <summary>A PUT of a raw body.</summary>
    public static WebRequest Put(string url, byte[] body, string contentType = "application/octet-stream") =>
        new(url, "PUT", body ?? throw new ArgumentNullException(nameof(body)), contentType);

    /// <summary>
    /// A package request: GET the package into the game's package cache under (name, <paramref name="hash"/>) and load
    /// it. When the cache already holds that version, or the address is a bare package name (no scheme), the cache
    /// answers and nothing is downloaded. A non-zero <paramref name="crc"/> is checked against the file's CRC-32.
    /// The package name is the address's last path segment unless given.
    /// </summary>
    public static PackageRequest GetPackage(string url, string hash, uint crc = 0, string? name = null) => new(url, hash, crc, name);

    /// <summary>A GET whose body becomes a sound (<see cref="AudioClipRequest"/>); a "file://" address reads a local file.</summary>
    public static AudioClipRequest GetAudioClip(string url, bool stream = false) => new(url, stream);

    /// <summary>A GET whose body becomes a picture (<see cref="TextureRequest"/>); a "file://" address reads a local file.</summary>
    public static TextureRequest GetTexture(string url) => new(url);

    // ---- configuration (before sending) -------------------------------------------------------------

    public string Url { get; }
    public string Method { get; }

    /// <summary>Seconds the whole request may take; 0 (the default) sets no limit of our own.</summary>
    public int Timeout
    {
        get;
        set
        {
            ThrowIfSent();
            field = Math.Max(0, value);
        }
    }

    /// <summary>Bodies above this many bytes go to a temporary file.</summary>
    public long MemoryLimit
    {
        get;
        set
        {
            ThrowIfSent();
            field = Math.Max(0, value);
        }
    } = DefaultMemoryLimit;

    /// <summary>
    /// The body length the answer must have (for example the size a HEAD request gave); a body of any other length
    /// fails the request as a data error and nothing of it is kept. Null (the default) checks nothing.
    /// </summary>
    public long? ExpectedLength
    {
        get;
        set
        {
            ThrowIfSent();
            field = value;
        }
    }

    /// <summary>
    /// The SHA-256 (hexadecimal, any case) the body must have; a body that does not match fails the request as a data
    /// error and nothing of it is kept. Null or empty (the default) checks nothing.
    /// </summary>
    public string? ExpectedSha256
    {
        get;
        set
        {
            ThrowIfSent();
            field = value;
        }
    }

    /// <summary>Where large bodies stream to; default: "web-temp" in the data folder of the game (system temp outside a game).</summary>
    public string? TempFolder
    {
        get;
        set
        {
            ThrowIfSent();
            field = value;
        }
    }

    /// <summary>Sets a request header. Names and values with line breaks are refused.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ThrowIfSent();
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.Any(c => c <= ' ' || c == ':' || c > '~') || value.Any(c => c is '\r' or '\n' or '\0'))
            throw new ArgumentException($"\"{name}\" is not a valid request header.");
        _requestHeaders[name] = value;
    }

    public string? GetRequestHeader(string name) => _requestHeaders.TryGetValue(name, out var v) ? v : null;

    // ---- sending, aborting --------------------------------------------------------------------------

    public WebRequestState State => _published ? WebRequestState.Done : _cts != null ? WebRequestState.Sending : WebRequestState.Prepared;

    public bool IsSent => _cts != null || _published;

    /// <summary>Starts the request; returns it, so <c>yield return req.Send()</c> waits for it in a frame task.</summary>
    public WebRequest Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (IsSent) throw new InvalidOperationException($"The request to {Url} was sent already.");
        var game = Game.CurrentOrNull;
        _service = game != null ? WebRequestService.Of(game) : null;
        TempFolder ??= game != null ? Path.Combine(game.Device.PersistentDataPath, WebRequestService.TempFolderName) : Path.Combine(Path.GetTempPath(), "corvana-web-temp");
        _cts = new CancellationTokenSource();
        if (!string.IsNullOrWhiteSpace(ExpectedSha256)) _sha = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        if (Timeout > 0) _cts.CancelAfter(TimeSpan.FromSeconds(Timeout));
        PrepareOnMainThread(game);
        _service?.Started(this);
        _ = Task.Run(RunAsync);
        return this;
    }

    /// <summary>Stops a running request: it ends as a connection error "Request aborted" and its temporary file goes.</summary>
    public void Abort()
    {
        if (_published || _workerDone) return;
        if (_cts == null)
        {
            _aborted = true;
            _workerResult = WebRequestResult.ConnectionError;
            _workerError = "Request aborted";
            _workerDone = true;
            Publish();
            return;
        }
        _aborted = true;
        try { _cts.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Aborts the request if it runs and deletes its temporary file. The body is gone afterwards.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Abort();
        lock (_fileGate)
        {
            if (_workerDone) DeleteOwnedFile();
            _memoryBody = null;
            _bytesFromFile = null;
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>Blocks until the request is done: for tools and tests outside a game only (in a game, poll or yield).</summary>
    public bool WaitForCompletion(TimeSpan timeout)
    {
        if (_service != null) throw new InvalidOperationException("Inside a game, wait for a request from a frame task or poll it each frame.");
        var until = DateTime.UtcNow + timeout;
        while (!IsDone)
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    // ---- observing --------------------------------------------------------------------------------------

    /// <summary>True once the request has finished in any way (visible from the frame after it finished).</summary>
    public bool IsDone
    {
        get
        {
            if (_published) return true;
            if (_service == null && _workerDone) Publish();
            return _published;
        }
    }

    public WebRequestResult Result => _published ? _workerResult : WebRequestResult.InProgress;

    /// <summary>True when the request produced no usable answer other than an HTTP error status: connection refused or
    /// lost, time-out, abort, or an answer that could not be stored or used (a bad checksum or package).</summary>
    public bool IsNetworkError => Result is WebRequestResult.ConnectionError or WebRequestResult.DataProcessingError;

    /// <summary>True when the server answered with a status of 400 or more.</summary>
    public bool IsHttpError => Result == WebRequestResult.ProtocolError;

    /// <summary>The HTTP status code (0 until headers arrive, and for answers from the package cache).</summary>
    public long ResponseCode => Interlocked.Read(ref _responseCode);

    /// <summary>What went wrong, in words, or null.</summary>
    public string? Error => _published ? _workerError : null;

    /// <summary>A response header by name, any case (several values are joined with ", "), or null.</summary>
    public string? GetResponseHeader(string name) => _responseHeaders is { } h && h.TryGetValue(name, out var v) ? v : null;

    /// <summary>All response headers (names compare in any case); empty until they arrive.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => (IReadOnlyDictionary<string, string>?)_responseHeaders ?? new Dictionary<string, string>();

    /// <summary>Body bytes received so far.</summary>
    public ulong DownloadedBytes => (ulong)Interlocked.Read(ref _received);

    /// <summary>The announced body length, or -1 when unknown.</summary>
    public long ContentLength => Interlocked.Read(ref _contentLength);

    /// <summary>0..1: bytes received over the announced length (0 while unknown); 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            long len = ContentLength;
            return len > 0 ? (float)Math.Min(1.0, (double)Interlocked.Read(ref _received) / len) : 0f;
        }
    }

    public ulong UploadedBytes => (ulong)Interlocked.Read(ref _uploaded);

    /// <summary>0..1: request body bytes sent (1 once the answer arrives, or when there is no body and the request was sent).</summary>
    public float UploadProgress
    {
        get
        {
            if (IsDone || _responseHeaders != null) return 1f;
            if (_uploadBody == null || _uploadBody.Length == 0) return IsSent ? 1f : 0f;
            return (float)Interlocked.Read(ref _uploaded) / _uploadBody.Length;
        }
    }

    /// <summary>
    /// The body's bytes once done (read from its temporary file when it was large); null before, after dispose, and for
    /// a body too large for one array.
    /// </summary>
    public byte[]? Bytes
    {
        get
        {
            if (!IsDone || _disposed) return null;
            if (_memoryBody != null) return _memoryBody;
            lock (_fileGate)
            {
                if (_bytesFromFile != null) return _bytesFromFile;
                if (_bodyFile == null || !File.Exists(_bodyFile)) return null;
                if (new FileInfo(_bodyFile).Length > Array.MaxLength) return null;
                return _bytesFromFile = File.ReadAllBytes(_bodyFile);
            }
        }
    }

    /// <summary>The body as UTF-8 text once done, or null.</summary>
    /// <summary>The body as UTF-8 text; a leading byte-order mark is not part of the text.</summary>
    public string? Text => Bytes is { } b ? Encoding.UTF8.GetString(b.AsSpan(b.AsSpan().StartsWith(Utf8Bom) ? Utf8Bom.Length : 0)) : null;

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>The file holding a large body (a temporary file this request owns until moved), or null.</summary>
    public string? BodyFilePath => IsDone ? _bodyFile : null;

    /// <summary>
    /// Puts the body at <paramref name="path"/> (folders created, any old file replaced, never half written): a large
    /// body's temporary file is renamed there, a small one written through a temporary file.
    /// </summary>
    public void SaveBodyTo(string path)
    {
        if (!IsDone) throw new InvalidOperationException($"The request to {Url} has not finished.");
        ObjectDisposedException.ThrowIf(_disposed, this);
        lock (_fileGate)
        {
            if (_bodyFile != null)
            {
                if (_ownsBodyFile)
                {
                    AtomicFile.MoveIntoPlace(_bodyFile, path);
                    _bodyFile = Path.GetFullPath(path);
                    _ownsBodyFile = false;
                }
                else if (Path.GetFullPath(path) != _bodyFile)
                {
                    string temp = AtomicFile.TempPathFor(path);
                    File.Copy(_bodyFile, temp);
                    AtomicFile.MoveIntoPlace(temp, path);
                }
                return;
            }
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        AtomicFile.WriteAllBytes(path, _memoryBody ?? []);
    }

    float IAsyncOperation.Progress => DownloadProgress;

    public override string ToString() => $"{Method} {Url}";

    // ---- worker ------------------------------------------------------------------------------------------

    /// <summary>Main-thread set-up at send time (a package request finds its cache here).</summary>
    private protected virtual void PrepareOnMainThread(Game? game) { }

    /// <summary>Answers without the network (a package request served from the cache); false to go to the network.</summary>
    private protected virtual Task<bool> TryAnswerLocallyAsync(CancellationToken ct) => Task.FromResult(false);

    /// <summary>Where the body of a successful answer goes: null to decide by size, or a file path to always stream to.</summary>
    private protected virtual string? ForcedBodyFile() => null;

    /// <summary>Runs on the worker after a successful body; may fail the request with a data error.</summary>
    private protected virtual void AfterBody() { }

    /// <summary>Runs on the main thread as the outcome becomes visible; may turn success into a data error.</summary>
    private protected virtual void OnPublish() { }

    /// <summary>Fails the request with a data error (on the worker, or in <see cref="OnPublish"/>).</summary>
    private protected void FailData(string error)
    {
        _workerResult = WebRequestResult.DataProcessingError;
        _workerError = error;
    }

    /// <summary>Marks a local answer (from a cache) as successful.</summary>
    private protected void AnswerLocally(string? bodyFile, long length)
    {
        _bodyFile = bodyFile;
        _ownsBodyFile = false;
        Interlocked.Exchange(ref _contentLength, length);
        Interlocked.Exchange(ref _received, length);
        _workerResult = WebRequestResult.Success;
    }

    private protected string? WorkerBodyFile => _bodyFile;

    /// <summary>The whole body on the worker (after a successful body): from memory, or read from its file.</summary>
    private protected byte[] WorkerBodyBytes() => _memoryBody ?? (_bodyFile != null ? File.ReadAllBytes(_bodyFile) : []);

    private protected void ReleaseBodyFile(string newPath)
    {
        lock (_fileGate)
        {
            _bodyFile = newPath;
            _ownsBodyFile = false;
        }
    }

    private async Task RunAsync()
    {
        var ct = _cts!.Token;
        try
        {
            if (await TryAnswerLocallyAsync(ct).ConfigureAwait(false)) return;
            if (IsFileUrl(Url))
            {
                await ReadLocalFileAsync(ct).ConfigureAwait(false);
                return;
            }
            using var message = BuildMessage();
            using var response = await s_client.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            Interlocked.Exchange(ref _responseCode, (long)response.StatusCode);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            if (response.Content.Headers.ContentLength is long len)
            {
                headers["Content-Length"] = len.ToString(System.Globalization.CultureInfo.InvariantCulture);
                Interlocked.Exchange(ref _contentLength, len);
            }
            _responseHeaders = headers;
            bool httpError = (int)response.StatusCode >= 400;
            if (Method != "HEAD") await ReadBodyAsync(response, httpError, ct).ConfigureAwait(false);
            else _memoryBody = [];
            if (httpError)
            {
                _workerResult = WebRequestResult.ProtocolError;
                _workerError = $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
            }
            else if (Method != "HEAD" && CheckBody() is { } mismatch)
            {
                Fail(WebRequestResult.DataProcessingError, mismatch);
            }
            else
            {
                _workerResult = WebRequestResult.Success;
                AfterBody();
            }
        }
        catch (Exception ex) when (ct.IsCancellationRequested && ex is OperationCanceledException or IOException or HttpRequestException)
        {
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
            lock (_fileGate)
            {
                if (_workerResult is not (WebRequestResult.Success or WebRequestResult.ProtocolError) || _disposed) DeleteOwnedFile();
                _workerDone = true;
            }
            _service?.Finished(this);
        }
    }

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
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            if (message.Content != null)
            {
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
        string? forced = httpError ? null : ForcedBodyFile();
        FileStream? file = null;
        MemoryStream? memory = null;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(1 << 18);
        try
        {
            if (forced != null || announced > MemoryLimit) file = OpenBodyFile(forced, announced);
            else memory = new MemoryStream(announced > 0 ? (int)announced : 0);
            while (true)
            {
                int n = await stream.ReadAsync(buffer, ct).ConfigureAwait(false);
                if (n == 0) break;
                if (file == null && memory!.Length + n > MemoryLimit)
                {
                    file = OpenBodyFile(null, -1);
                    WriteFile(file, memory.GetBuffer().AsSpan(0, (int)memory.Length));
                    memory = null;
                }
                if (file != null) WriteFile(file, buffer.AsSpan(0, n));
                else memory!.Write(buffer, 0, n);
                if (!httpError) _sha?.AppendData(buffer, 0, n);
                OnBodyBytes(buffer.AsSpan(0, n));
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
            file?.Dispose();
        }
    }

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
                return $"The answer does not match its SHA-256 (received {actual}); it is not kept.";
        }
        return null;
    }

    /// <summary>Sees every body chunk in order, on the worker (a package request's CRC).</summary>
    private protected virtual void OnBodyBytes(ReadOnlySpan<byte> chunk) { }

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
                _bodyFile = path;
                _ownsBodyFile = true;
            }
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
            try { OnPublish(); }
            catch (Exception ex) { FailData(ex.Message); }
        }
        _published = true;
        _cts?.Dispose();
    }

    internal bool WorkerDone => _workerDone;

    private void ThrowIfSent()
    {
        if (IsSent) throw new InvalidOperationException($"The request to {Url} was sent already; set it up before sending.");
    }

    internal bool TimedOut => _timedOut;

    private static HttpClient CreateClient()
    {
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
        return new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    private sealed class BodyStoreException(Exception inner) : Exception(inner.Message, inner);

    /// <summary>A request body written in chunks, counting what went out.</summary>
    private sealed class UploadContent(byte[] body, WebRequest owner) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken ct)
        {
            const int chunk = 1 << 16;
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
            length = body.Length;
            return true;
        }
    }
}
