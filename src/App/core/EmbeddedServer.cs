using Corvana.ContentServer;
using Corvana.Engine;

namespace Corvana;

/// <summary>
/// Where the app's content API is and which access token it sends. <see cref="Server"/> is set when the app runs
/// its own content server in-process (the default); its address is known once <see cref="EmbeddedServer.IsReady"/>.
/// </summary>
public sealed class ApiSettings
{
    private readonly string _url = "";

    /// <summary>The API base URL, ending in "/api" without a trailing "/" (for the embedded server: once it is ready).</summary>
    public string ApiBaseUrl
    {
        get => Server is { } s ? s.ApiBaseUrl : _url;
        init => _url = value;
    }

    public required string AccessToken { get; init; }
    /// <summary>"command line", "environment", "settings" or "embedded": where the base URL came from.</summary>
    public required string Origin { get; init; }
    public EmbeddedServer? Server { get; init; }
}

/// <summary>
/// The content server the app runs in-process when no outside server is configured: it listens on a free loopback
/// port and serves the sample edition. The edition is built with the app and ships beside it ("edition/"); on first
/// start (or when the app carries another edition) it is published into the data folder on a worker thread, while the
/// window shows the splash screen with <see cref="Progress"/> and <see cref="Step"/>. A publish that is stopped (the window
/// closed, the process killed) leaves whole files and the old catalogue rows; the next start publishes again, and the
/// server never starts on an edition whose publish did not finish.
/// The storage host's address comes from the server's own answers, so the bucket points at it too.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    /// <summary>Setting (and environment variable) of the API base URL.</summary>
    public const string ApiBaseUrlSetting = "API_BASEURL";
    /// <summary>Setting (and environment variable) of the access token.</summary>
    public const string AccessTokenSetting = "ACCESS_TOKEN";
    /// <summary>Command-line options: --api URL, --access-token TOKEN.</summary>
    public const string ApiOption = "api";
    public const string AccessTokenOption = "access-token";
    /// <summary>The sample edition's token; the sample catalogue holds only its SHA-256.</summary>
    public const string DefaultAccessToken = "c0ffee5a3d1e4b7f9a2c6e8d0b1f3a57";
    /// <summary>The embedded server's folder inside the app's data folder.</summary>
    public const string ServerFolder = "server";
    /// <summary>The built sample edition beside the program.</summary>
    public const string EditionFolder = "edition";
    /// <summary>In the server's folder: the hash of the edition whose publish finished.</summary>
    public const string StampFile = "edition.sha256";
    /// <summary>An address where nothing answers, used when the server could not start: requests fail as "no server".</summary>
    private const string NoServerUrl = "http://127.0.0.1:1/api";

    private readonly CancellationTokenSource _cancel = new();
    private readonly Logger _log;
    private readonly object _gate = new();
    private Task _work = Task.CompletedTask;
    private volatile ContentServerHost? _host;
    private float _progress;
    private string _step = "Starting";
    private string? _failure;
    private Action<EditionPublisher.Step>? _onStep;

    /// <summary>The running server; null until it is ready (or when it could not start).</summary>
    public ContentServerHost Host => _host ?? throw new InvalidOperationException("The embedded server is not running" + (_failure != null ? ": " + _failure : " yet."));
    public bool IsReady => _host != null;
    /// <summary>True once the preparation has ended, ready or not (the server may be ready a little earlier).</summary>
    public bool IsFinished => _work.IsCompleted;
    /// <summary>Why the server could not start, or null.</summary>
    public string? Failure { get { lock (_gate) return _failure; } }
    /// <summary>How far the preparation has come, 0 to 1.</summary>
    public float Progress { get { lock (_gate) return _progress; } }
    /// <summary>What the preparation is doing, for the splash screen.</summary>
    public string Step { get { lock (_gate) return _step; } }
    public string ApiBaseUrl => _host?.ApiBaseUrl ?? NoServerUrl;

    private EmbeddedServer(Logger log) => _log = log;

    /// <summary>Prepares the sample edition and starts the server on a worker thread; returns at once.</summary>
    public static EmbeddedServer Begin(string appDataPath, Logger log, string? editionDir = null) => Begin(appDataPath, log, editionDir, null);

    /// <param name="onStep">Told of every step of a publish, on the worker thread (tests hold the preparation with it).</param>
    internal static EmbeddedServer Begin(string appDataPath, Logger log, string? editionDir, Action<EditionPublisher.Step>? onStep)
    {
        var server = new EmbeddedServer(log) { _onStep = onStep };
        string data = Path.Combine(appDataPath, ServerFolder);
        string edition = editionDir ?? Path.Combine(AppContext.BaseDirectory, EditionFolder);
        server._work = Task.Factory.StartNew(() => server.Run(data, edition, server._cancel.Token),
            server._cancel.Token, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        return server;
    }

    /// <summary>Prepares the sample edition if needed and starts the server; returns when it is ready.</summary>
    public static EmbeddedServer Start(string appDataPath, Logger log, string? editionDir = null)
    {
        var server = Begin(appDataPath, log, editionDir);
        server.WaitUntilFinished();
        return server;
    }

    /// <summary>True while the server is not ready and may still become so.</summary>
    public bool IsPreparing => _host == null && !_work.IsCompleted;

    /// <summary>Waits for the preparation to end; true when the server is ready.</summary>
    public bool WaitUntilFinished(TimeSpan? timeout = null)
    {
        try { _work.Wait(timeout ?? Timeout.InfiniteTimeSpan); }
        catch (AggregateException) { }
        return IsReady;
    }

    private void Report(float progress, string step)
    {
        lock (_gate) { _progress = progress; _step = step; }
    }

    private void Run(string data, string edition, CancellationToken cancel)
    {
        try
        {
            Directory.CreateDirectory(data);
            Report(0, "Checking the sample edition");
            if (!Prepare(data, edition, cancel)) return;
            cancel.ThrowIfCancellationRequested();
            Report(0.95f, "Starting the content server");
            var host = ContentServerHost.Start(new ContentServerOptions { DataDir = data, Urls = ["http://127.0.0.1:0"], Log = _log });
            if (cancel.IsCancellationRequested) { host.Dispose(); return; }
            _host = host;
            _log.Write(LogLevel.Info, $"Content API {host.ApiBaseUrl} (embedded server with the sample edition)");
            Report(1, "Loading the catalogue…");
            // While the app sends its first requests (the health check warms the same code paths for them).
            CheckHealth(host, cancel);
        }
        catch (OperationCanceledException)
        {
            _log.Write(LogLevel.Info, "Preparing the sample edition stopped; the next start goes on with it.");
            Fail("stopped");
        }
        catch (Exception ex)
        {
            // The worker's own boundary: whatever went wrong is said once, and the app goes on without a server.
            string reason = ex is IOException or UnauthorizedAccessException or EditionException or InvalidOperationException
                or Microsoft.Data.Sqlite.SqliteException ? ex.Message : $"{ex.GetType().Name}: {ex.Message}";
            _log.Write(LogLevel.Error, "The embedded content server could not start: " + reason);
            Fail(reason);
        }
    }

    /// <summary>
    /// Asks the new server for its health before the app uses it: a failing database or storage folder is in the log at
    /// once, and the first request of the catalogue finds the server's request path already warm.
    /// </summary>
    private void CheckHealth(ContentServerHost host, CancellationToken cancel)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        try
        {
            using var answer = http.GetAsync(host.Url + "/health", cancel).GetAwaiter().GetResult();
            if (!answer.IsSuccessStatusCode)
                _log.Write(LogLevel.Warning, $"The embedded content server reports a problem ({(int)answer.StatusCode}); see its health check above.");
        }
        catch (HttpRequestException ex)
        {
            _log.Write(LogLevel.Warning, "The embedded content server did not answer its health check: " + ex.Message);
        }
        catch (TaskCanceledException)
        {
            if (!cancel.IsCancellationRequested) _log.Write(LogLevel.Warning, "The embedded content server did not answer its health check in time.");
        }
    }

    private void Fail(string reason)
    {
        lock (_gate) { _failure = reason; _step = "The sample edition could not be prepared: " + reason; }
    }

    /// <summary>Publishes the edition unless the data folder already serves it; false when nothing may be served.</summary>
    private bool Prepare(string data, string edition, CancellationToken cancel)
    {
        RemoveOldBuild(data);
        string stamp = Path.Combine(data, StampFile);
        string? done = File.Exists(stamp) ? File.ReadAllText(stamp).Trim() : null;
        if (!File.Exists(Path.Combine(edition, EditionFile.FileName)))
        {
            _log.Write(LogLevel.Error, $"The sample edition is missing from {edition}: build the app again (./run.sh builds it).");
            // Serve only what a finished publish left (or an empty catalogue): never the files of a publish cut short.
            if (done != null || CatalogueDatabase.Open(data).IsEmpty()) return true;
            Fail("the sample edition is missing and the last preparation did not finish");
            return false;
        }
        string hash = EditionPublisher.EditionHash(edition);
        // Published before: the server opens the database itself (a damaged one fails its start, and nothing is served).
        if (done == hash && File.Exists(Path.Combine(data, CatalogueDatabase.FileName))) return true;

        _log.Write(LogLevel.Info, done == null ? "Preparing the sample edition (first start)…" : "Preparing the sample edition the app carries now…");
        if (File.Exists(stamp)) File.Delete(stamp);
        var result = EditionPublisher.Publish(edition, data, _ => { },
            s =>
            {
                Report(0.9f * s.Done / Math.Max(1, s.Total),
                    s.Done < s.Total - 1 ? $"Preparing the sample edition: file {s.Done + 1} of {s.Total - 1}" : "Writing the catalogue");
                _onStep?.Invoke(s);
            },
            null, cancel);
        AtomicFile.WriteAllText(stamp, hash);
        _log.Write(LogLevel.Info, $"The sample edition is ready: {result.Copied} files copied, {result.Unchanged} already there.");
        return true;
    }

    /// <summary>Earlier versions built the edition inside the data folder; that build and its stamp are no longer used.</summary>
    private void RemoveOldBuild(string data)
    {
        try
        {
            string build = Path.Combine(data, "edition-build");
            if (Directory.Exists(build)) Directory.Delete(build, recursive: true);
            File.Delete(Path.Combine(data, "edition-source.sha256"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Write(LogLevel.Warning, "An old build of the sample edition could not be removed: " + ex.Message);
        }
    }

    /// <summary>
    /// Starts the embedded server with the sample edition for <paramref name="game"/> (what a start without --api,
    /// environment or setting gets) and makes it the game's API. The caller disposes the server.
    /// </summary>
    public static EmbeddedServer ServeSampleEdition(Game game)
    {
        var api = Resolve(new Program.AppOptions(), _ => null, null, game.Device.PersistentDataPath, game.Logger);
        game.SetService(api);
        return api.Server!;
    }

    /// <summary>
    /// Picks the API: the command line (--api, --access-token) first, then the environment (API_BASEURL, ACCESS_TOKEN),
    /// then the settings file; without a base URL anywhere the embedded server is started (and, unless
    /// <paramref name="wait"/> is false, this returns when it is ready). The token defaults to the sample edition's.
    /// Throws <see cref="ArgumentException"/> for a base URL that is not an absolute http(s) URL.
    /// </summary>
    public static ApiSettings Resolve(Program.AppOptions options, Func<string, string?> environment,
        SettingsStore? settings, string appDataPath, Logger log, bool wait = true)
    {
        string? Setting(string key) => settings != null && settings.HasKey(key) && settings.GetString(key) is { Length: > 0 } v ? v : null;
        string? Env(string key) => environment(key) is { Length: > 0 } v ? v : null;

        (string? url, string origin) =
            options.Api is { } o ? (o, "command line") :
            Env(ApiBaseUrlSetting) is { } e ? (e, "environment") :
            Setting(ApiBaseUrlSetting) is { } s ? (s, "settings") : (null, "embedded");
        string token = options.AccessToken ?? Env(AccessTokenSetting) ?? Setting(AccessTokenSetting) ?? DefaultAccessToken;

        if (url != null)
        {
            string normalised = NormaliseBaseUrl(url);
            log.Write(LogLevel.Info, $"Content API {normalised} (from the {origin})");
            return new ApiSettings { ApiBaseUrl = normalised, AccessToken = token, Origin = origin };
        }
        var server = Begin(appDataPath, log);
        if (wait) server.WaitUntilFinished();
        return new ApiSettings { AccessToken = token, Origin = origin, Server = server };
    }

    /// <summary>"http://host:port" or "…/api" or "…/api/" → "…/api".</summary>
    public static string NormaliseBaseUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Query.Length > 0)
            throw new ArgumentException($"--api needs an http or https URL such as http://127.0.0.1:5080/api, not \"{url}\".");
        string text = uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        return text.EndsWith("/api", StringComparison.Ordinal) ? text : text + "/api";
    }

    /// <summary>Stops a preparation that is still running (it goes on at the next start) and the server.</summary>
    public void Dispose()
    {
        _cancel.Cancel();
        try { _work.Wait(TimeSpan.FromSeconds(30)); }
        catch (AggregateException) { }
        _host?.Dispose();
        _host = null;
    }
}
