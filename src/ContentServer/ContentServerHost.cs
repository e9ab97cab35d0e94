using Corvana.Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Corvana.ContentServer;

/// <summary>How to run a content server.</summary>
public sealed class ContentServerOptions
{
    /// <summary>Folder of the buckets, and of the SQLite database unless <see cref="Database"/> names another.</summary>
    public required string DataDir { get; init; }
    /// <summary>The database: "sqlite:PATH" or "postgres:CONNECTION"; null for content.db in the data folder.</summary>
    public string? Database { get; init; }
    /// <summary>Addresses to listen on; port 0 picks a free port. Default: a free loopback port.</summary>
    public IReadOnlyList<string> Urls { get; init; } = ["http://127.0.0.1:0"];
    /// <summary>Write one log line per request (secrets masked).</summary>
    public bool RequestLog { get; init; } = true;
    /// <summary>A JSON file of fault rules to load at start.</summary>
    public string? FaultFile { get; init; }
    /// <summary>Where the server writes its log; a console log when null.</summary>
    public Logger? Log { get; init; }
    /// <summary>Fills an empty database with the sample edition before serving (given the data folder).</summary>
    public Action<string>? Seeder { get; init; }
    /// <summary>
    /// An appsettings.json to read (levels by category under "Logging", as ASP.NET Core reads them); null reads no file.
    /// The server never picks one up by itself (not from its data folder, not from the working folder).
    /// </summary>
    public string? SettingsFile { get; init; }
    /// <summary>The default level of the server's log ("Logging:LogLevel:Default"); categories the settings name keep theirs.</summary>
    public Microsoft.Extensions.Logging.LogLevel? LogLevel { get; init; }
}

/// <summary>
/// A running content server: content API ("/api"), storage host ("/b/{bucket}/…"), ledger API ("/ledger/…"), and for
/// operators "/health" (database and storage folder) and "/metrics" (Prometheus text format).
/// Start it in-process with <see cref="Start(ContentServerOptions)"/>; <see cref="Url"/> is the address it bound.
/// </summary>
public sealed class ContentServerHost : IDisposable, IAsyncDisposable
{
    public const string BucketsFolder = "buckets";

    public const string LogCategory = "Corvana.ContentServer";

    private readonly WebApplication _app;
    private readonly ILogger _logger;
    private CatalogueCache? _cache;
    private int _stopped;

    public string DataDir { get; }
    public string BucketsDir { get; }
    public CatalogueDatabase Database { get; private set; } = null!;
    public FaultInjector Faults { get; } = new();
    public ServerMetrics Metrics { get; } = new();
    /// <summary>Where the server's log lines end up (through Microsoft.Extensions.Logging and its level filters).</summary>
    public Logger Log { get; }
    /// <summary>The server's own log category.</summary>
    public ILogger Logger => _logger;
    /// <summary>The bound addresses, ports filled in.</summary>
    public IReadOnlyList<string> Urls { get; private set; } = [];
    /// <summary>The first bound address, for example "http://127.0.0.1:40123" (no trailing "/").</summary>
    public string Url => Urls[0];
    /// <summary>The API base URL the app uses: <see cref="Url"/> + "/api".</summary>
    public string ApiBaseUrl => Url + "/api";

    private ContentServerHost(ContentServerOptions options)
    {
        DataDir = Path.GetFullPath(options.DataDir);
        BucketsDir = Path.Combine(DataDir, BucketsFolder);
        Directory.CreateDirectory(BucketsDir);
        Log = options.Log ?? ConsoleLogger();
        // The database starts up (SQLite's library or a PostgreSQL connection, the schema check) while the web
        // stack is put together.
        string? setting = options.Database;
        var database = Task.Run(() => setting is { Length: > 0 } ? CatalogueDatabase.OpenSetting(setting) : CatalogueDatabase.Open(DataDir));
        _app = Build(options, database);
        _logger = _app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(LogCategory);
        if (options.Seeder != null && Database.IsEmpty())
        {
            _logger.LogInformation("Seeding the empty database in {DataDir} with the sample edition", DataDir);
            options.Seeder(DataDir);
        }
        if (options.FaultFile != null) Faults.LoadFile(options.FaultFile);
    }

    public static ContentServerHost Start(ContentServerOptions options)
    {
        var host = new ContentServerHost(options);
        try
        {
            host._app.StartAsync().GetAwaiter().GetResult();
        }
        catch
        {
            host._app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
        var addresses = host._app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        host.Urls = (addresses ?? []).Select(a => a.TrimEnd('/').Replace("://[::]", "://localhost").Replace("://0.0.0.0", "://127.0.0.1")).ToArray();
        if (host.Urls.Count == 0) host.Urls = ["http://127.0.0.1"];
        host._logger.LogInformation("Content server listening on {Urls}, data in {DataDir}, database {Database}", string.Join(", ", host.Urls), host.DataDir,
            host.Database.Dialect.Name + " " + host.Database.Dialect.Describe);
        return host;
    }

    /// <summary>Starts on <paramref name="url"/> (default: a free loopback port).</summary>
    public static ContentServerHost Start(string dataDir, string? url = null, Logger? log = null) =>
        Start(new ContentServerOptions { DataDir = dataDir, Urls = [url ?? "http://127.0.0.1:0"], Log = log });

    public static ContentServerHost Start(string dataDir, int port, Logger? log = null) =>
        Start(dataDir, $"http://127.0.0.1:{port}", log);

    private static Logger ConsoleLogger()
    {
        var l = new Logger();
        l.AddSink(new ConsoleLogSink());
        return l;
    }

    private WebApplication Build(ContentServerOptions options, Task<CatalogueDatabase> database)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(ContentServerHost).Assembly.GetName().Name,
            // Not the data folder: nothing there is ever read as configuration.
            ContentRootPath = AppContext.BaseDirectory,
            Args = [],
        });
        // Configuration comes only from here: the defaults, the settings file asked for, the command line's level.
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Logging:LogLevel:Default"] = "Information",
            ["Logging:LogLevel:Microsoft"] = "Warning",
        });
        if (options.SettingsFile != null) builder.Configuration.AddJsonFile(Path.GetFullPath(options.SettingsFile), optional: false, reloadOnChange: false);
        if (options.LogLevel is { } level)
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?> { ["Logging:LogLevel:Default"] = level.ToString() });
        builder.Logging.ClearProviders();
        builder.Logging.AddConfiguration(builder.Configuration.GetSection("Logging"));
        builder.Logging.AddProvider(new EngineLoggerProvider(Log));
        builder.WebHost.UseUrls([.. options.Urls]);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 1 << 20;
            k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            k.Limits.MaxRequestLineSize = 8 * 1024;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(15);
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(60);
        });
        builder.Services.AddRoutingCore();
        // The server never takes over the process's Ctrl+C or SIGTERM: whoever started it stops it.
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, PassiveLifetime>();

        // The parts the route handlers are given (the database and the cache once they exist, at the first request).
        var storage = new StorageHost(BucketsDir);
        builder.Services.AddSingleton(this);
        builder.Services.AddSingleton(storage);
        builder.Services.AddSingleton(_ => Database);
        builder.Services.AddSingleton(_ => _cache!);

        var app = builder.Build();
        Database = database.GetAwaiter().GetResult();
        _cache = new CatalogueCache(Database);
        Routes.Map(app, this, options.RequestLog);
        return app;
    }

    private sealed class PassiveLifetime : Microsoft.Extensions.Hosting.IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    public void Stop()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        try { _app.StopAsync(TimeSpan.FromSeconds(5)).GetAwaiter().GetResult(); }
        finally
        {
            _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            _cache?.Dispose();
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    public void Dispose() => Stop();

    public ValueTask DisposeAsync()
    {
        Stop();
        return ValueTask.CompletedTask;
    }
}
