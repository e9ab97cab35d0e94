using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Prometheus;

namespace Corvana.ContentServer;

/// <summary>
/// The content server's whole HTTP surface: what every request passes through, then each path and its handler.
/// Handlers get the server's parts (<see cref="CatalogueDatabase"/>, <see cref="CatalogueCache"/>,
/// <see cref="StorageHost"/>, <see cref="ContentServerHost"/>) from the service container.
/// </summary>
internal static class Routes
{
    public static void Map(WebApplication app, ContentServerHost host, bool requestLog)
    {
        // Every request: counted and timed first (so faults and errors are counted too), logged, then faults if any.
        app.Use(host.Metrics.Invoke);
        if (requestLog)
        {
            var requests = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(RequestLog.Category);
            app.Use((ctx, next) => RequestLog.Invoke(ctx, next, requests));
        }
        app.Use((ctx, next) => InjectFaults(ctx, next, host.Faults));
        app.UseRouting();

        // The content API; every request carries the application's access token as "access_token".
        // (A base64 bundle id may hold "/", so the rest of the path is the id.)
        app.MapGet("/api/apps/{**bundleId}", CatalogueHandlers.GetApp);
        app.MapGet("/api/projects/{appId}/{version}", CatalogueHandlers.GetProjects);
        app.MapPost("/api/projects/hit", CatalogueHandlers.PostHit);

        // The ledger: video views, on a normal and a development channel.
        app.MapPost("/ledger/views", LedgerHandlers.PostView);
        app.MapPost("/ledger/dev/views", LedgerHandlers.PostDevelopmentView);

        // The storage host: bucket files, GET and HEAD.
        app.MapMethods(StorageHost.Prefix + "{bucket}/{**path}", [HttpMethods.Get, HttpMethods.Head], StorageHandlers.GetFile);

        // For operators.
        app.MapGet("/health", OperatorHandlers.GetHealth);
        app.MapMetrics("/metrics", host.Metrics.Registry);

        app.MapFallback(OperatorHandlers.NotFound);
    }

    private static Task InjectFaults(HttpContext ctx, RequestDelegate next, FaultInjector faults)
    {
        if (faults.Rules.Count == 0) return next(ctx);
        // A deliberately slow body must not be cut by the minimum data rate.
        var rate = ctx.Features.Get<IHttpMinResponseDataRateFeature>();
        if (rate != null) rate.MinDataRate = null;
        return faults.Invoke(ctx, next);
    }
}

/// <summary>The server's JSON error answers: {"error": "…"} with a status.</summary>
internal static class Answers
{
    public static IResult Unauthorised() => Error(401, "invalid or missing access token");

    public static IResult NotFound() => Error(404, "not found");

    public static IResult Error(int status, string message) =>
        Results.Json(new ErrorBody { Error = message }, ServerJson.Default.ErrorBody, statusCode: status);
}
