/*
 * Counts and times requests for operators and answers the health check. ServerMetrics.Invoke wraps
 * the rest of the pipeline and records once the answer is done, because only then are the matched
 * route, the status and the length known. ServerHealth.Check runs one database probe and one
 * storage probe, each returning null for healthy or a reason as text, and turns them into 200 or
 * 503. The two meet in the ServerMetrics instance held by the host, where failed probes are
 * counted.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Routing;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Prometheus;

namespace Corvana.ContentServer;

/// <summary>
/// What operators watch: request counts and latencies per route, method and status; bytes of files sent; ledger posts
/// and usage hits. Each server has its own registry, exported at "/metrics" in the Prometheus text format.
/// </summary>
public sealed class ServerMetrics
{
    /// <summary>
    /// A registry of its own, not the library's global one, so two servers in one process do not
    /// add to each other's figures.
    /// </summary>
    public CollectorRegistry Registry { get; } = Metrics.NewCustomRegistry();

    private readonly Counter _requests;
    private readonly Histogram _duration;
    private readonly Counter _downloadBytes;
    private readonly Counter _ledgerPosts;
    private readonly Counter _usageHits;
    private readonly Counter _healthFailures;

    public ServerMetrics()
    {
        // The process's own figures (CPU, memory, threads, garbage collections) beside the server's.
        DotNetStats.Register(Registry);
        var f = Metrics.WithCustomRegistry(Registry);
        _requests = f.CreateCounter("corvana_http_requests_total", "HTTP requests answered, by route, method and status.",
            new CounterConfiguration { LabelNames = ["route", "method", "status"] });
        // Sixteen buckets, each twice the one before: 0.5 ms, 1 ms, 2 ms and so on up to 0.0005 ×
        // 2^15 = 16.384 s. Slower requests are counted only in the histogram's final, unbounded
        // bucket.
        _duration = f.CreateHistogram("corvana_http_request_duration_seconds", "Time to answer an HTTP request, by route, method and status.",
            new HistogramConfiguration { LabelNames = ["route", "method", "status"], Buckets = Histogram.ExponentialBuckets(0.0005, 2, 16) });
        _downloadBytes = f.CreateCounter("corvana_download_bytes_total", "Bytes of bucket files sent in answers that went out whole, by bucket.",
            new CounterConfiguration { LabelNames = ["bucket"] });
        _ledgerPosts = f.CreateCounter("corvana_ledger_posts_total", "Video-view records posted to the ledger, by channel and status.",
            new CounterConfiguration { LabelNames = ["channel", "status"] });
        _usageHits = f.CreateCounter("corvana_usage_hits_total", "Project download hits posted, by status.",
            new CounterConfiguration { LabelNames = ["status"] });
        _healthFailures = f.CreateCounter("corvana_health_check_failures_total", "Health checks that failed, by check.",
            new CounterConfiguration { LabelNames = ["check"] });
    }

    /// <summary>Counts and times every request (place it first, so faults and errors are counted too).</summary>
    public async Task Invoke(HttpContext context, RequestDelegate next)
    {
        long start = Stopwatch.GetTimestamp();
        // There is no catch: an exception from further in is still recorded by the finally block
        // and then travels on to the caller.
        try
        {
            await next(context);
        }
        finally
        {
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            var endpoint = context.GetEndpoint() as RouteEndpoint;
            // The label is the route's pattern, not the requested path, so the number of label
            // values stays bounded by the number of routes, whatever clients ask for. A request
            // that matched no route endpoint gets "(none)", which the next step turns into
            // "/(none)".
            string route = endpoint?.RoutePattern.RawText ?? "(none)";
            // Patterns may be written with or without a leading slash; the comparisons below rely
            // on it being there.
            if (!route.StartsWith('/')) route = "/" + route;
            string method = context.Request.Method;
            string status = context.Response.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _requests.WithLabels(route, method, status).Inc();
            _duration.WithLabels(route, method, status).Observe(seconds);
            // An aborted request still counts as a request, but its bytes are left out, since the
            // length announced may not have been sent.
            bool whole = !context.RequestAborted.IsCancellationRequested;
            // ContentLength is the size of this answer, so a 206 for 1000 bytes of a larger file
            // adds 1000. HEAD announces a length without sending a body and is therefore excluded,
            // as is an answer with no length set.
            if (route.StartsWith(StorageHost.Prefix, StringComparison.Ordinal) && HttpMethods.IsGet(method) && whole &&
                context.Response.StatusCode is 200 or 206 && context.Response.ContentLength is long bytes)
                _downloadBytes.WithLabels(context.Request.RouteValues["bucket"] as string ?? "").Inc(bytes);
            // These are compared with the pattern text, so renaming one of the routes without
            // changing it here silently stops its counter.
            if (HttpMethods.IsPost(method))
            {
                if (route == "/ledger/views") _ledgerPosts.WithLabels("main", status).Inc();
                else if (route == "/ledger/dev/views") _ledgerPosts.WithLabels("dev", status).Inc();
                else if (route == "/api/projects/hit") _usageHits.WithLabels(status).Inc();
            }
        }
    }

    /// <summary>
    /// Called by ServerHealth.Check once per failed probe, with "database" or "storage" as the
    /// label.
    /// </summary>
    internal void HealthFailed(string check) => _healthFailures.WithLabels(check).Inc();
}

/// <summary>The operators' routes and the answer to a path the server does not have.</summary>
internal static class OperatorHandlers
{
    public static IResult GetHealth([FromServices] ContentServerHost host) => ServerHealth.Check(host, host.Metrics);

    public static IResult NotFound() => Answers.NotFound();
}

/// <summary>"/health": the database answers a query and the storage folder can be listed; 503 when either fails.</summary>
public static class ServerHealth
{
    public static IResult Check(ContentServerHost host, ServerMetrics metrics)
    {
        // SQLite is probed through its file path, so the probe can open its own read-only
        // connection; another dialect is probed through the catalogue's normal Connect.
        string? database = host.Database.Dialect is SqliteDialect sqlite ? CheckDatabase(sqlite.Path) : CheckShared(host.Database);
        string? storage = CheckStorage(host.BucketsDir);
        // Both probes have run by now, so a 503 reports on both even when the first one failed.
        if (database == null && storage == null) return Results.Text("ok", "text/plain; charset=utf-8");
        if (database != null) metrics.HealthFailed("database");
        if (storage != null) metrics.HealthFailed("storage");
        // With only the folder gone, the body reads "unhealthy", "database: ok", "storage: the
        // storage folder is missing", one per line.
        string text = $"unhealthy\ndatabase: {database ?? "ok"}\nstorage: {storage ?? "ok"}\n";
        // Line breaks become spaces so that the failure stays a single log entry.
        host.Logger.LogError("Health check failed: {Reason}", text.Replace('\n', ' ').Trim());
        return Results.Text(text, "text/plain; charset=utf-8", statusCode: 503);
    }

    /// <summary>Null when a fresh connection (not one from the pool) can read the catalogue; else the reason.</summary>
    internal static string? CheckDatabase(string path)
    {
        // Tested first to give a plain reason in place of the driver's message.
        if (!File.Exists(path)) return "the database file is missing";
        // Read-only mode cannot create a missing file, and without pooling Open has to open the
        // file again instead of reusing a handle from before it was moved or damaged.
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 5 }.ToString();
        try
        {
            using var c = new SqliteConnection(cs);
            c.Open();
            // The count itself is ignored. The query fails if the table is missing or unreadable,
            // which opening alone might not show.
            Sql.Scalar(c, null, "SELECT count(*) FROM applications;");
            return null;
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return ex.Message;
        }
    }

    /// <summary>Null when a database server (PostgreSQL) answers a query on the catalogue; else the reason.</summary>
    internal static string? CheckShared(CatalogueDatabase db)
    {
        try
        {
            using var c = db.Connect();
            Sql.Scalar(c, null, "SELECT count(*) FROM applications;");
            return null;
        }
        catch (Exception ex) when (ex is System.Data.Common.DbException or IOException or InvalidOperationException or TimeoutException)
        {
            return ex.Message;
        }
    }

    internal static string? CheckStorage(string bucketsDir)
    {
        try
        {
            if (!Directory.Exists(bucketsDir)) return "the storage folder is missing";
            using var e = Directory.EnumerateFileSystemEntries(bucketsDir).GetEnumerator();
            // Asking for the first entry forces a real listing. The result is ignored, so an empty
            // folder is healthy.
            e.MoveNext();
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
    }
}
