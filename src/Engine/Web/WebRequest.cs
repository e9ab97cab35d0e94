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
public partial class WebRequest : IAsyncOperation, IDisposable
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
    private bool _workerBodyNotAsExpected;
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

    /// <summary>
    /// True when the whole answer arrived but is not what was asked for: its SHA-256 differs from
    /// <see cref="ExpectedSha256"/>, or a package request got another version or no usable package. A retry from the
    /// same server fetches the same; a short or cut-off body, or one that could not be stored, is not such a case.
    /// </summary>
    public bool BodyNotAsExpected => _published && _workerBodyNotAsExpected;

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
}
