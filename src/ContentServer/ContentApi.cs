using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Corvana.ContentServer;

/// <summary>
/// The content API under "/api": the application record, the project list and the usage hit. Every request
/// carries the application's access token as the query value "access_token"; a wrong or missing one gets 401.
/// </summary>
internal static class ContentApi
{
    public const int MaxFormField = 512;

    public static void Map(IEndpointRouteBuilder app, CatalogueDatabase db, CatalogueCache cache)
    {
        var api = app.MapGroup("/api");
        // Rows and answers that change only when the catalogue does (null results are cached as a marker).
        var none = new object();
        CatalogueDatabase.AppRow? AppByBundle(string bundleId) => cache.Get<object>("app:" + bundleId, () => (object?)db.FindApp(bundleId) ?? none) as CatalogueDatabase.AppRow;
        CatalogueDatabase.AppRow? AppById(long id) => cache.Get<object>("app#" + id, () => (object?)db.FindApp(id) ?? none) as CatalogueDatabase.AppRow;

        // Application record: /api/apps/{bundle id}?app_version=…&access_token=…
        // (a base64 bundle id may hold "/", so the rest of the path is the id)
        api.MapGet("/apps/{**bundleId}", (HttpContext ctx, string bundleId) =>
        {
            var row = AppByBundle(bundleId);
            if (row == null) return Error(404, "unknown application");
            if (!Authorised(ctx, row)) return Unauthorised();
            string version = ctx.Request.Query["app_version"].ToString();
            string bucket = BucketName(ctx, row);
            byte[] body = cache.Get($"app-record:{row.Id}:{version}:{bucket}", () =>
            {
                var content = db.ContentFor(row.Id, version);
                var record = new AppRecord
                {
                    Id = checked((int)row.Id),
                    Name = row.Name,
                    Bucketname = bucket,
                    Infotext = row.Infotext,
                    // An app version the server does not know gets an empty content version: "no usable content".
                    Content = content ?? new ContentRecord { AppId = checked((int)row.Id) },
                    Projects = content == null ? [] : db.Projects(content.Id, debug: false),
                };
                return System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(record, ServerJson.Default.AppRecord);
            });
            return Results.Bytes(body, "application/json; charset=utf-8");
        });

        // Project list: /api/projects/{app id}/{app version}?access_token=…[&debug=true;]
        api.MapGet("/projects/{appId}/{version}", (HttpContext ctx, string appId, string version) =>
        {
            if (!long.TryParse(appId, NumberStyles.None, CultureInfo.InvariantCulture, out long id)) return Error(404, "unknown application");
            var row = AppById(id);
            if (row == null) return Error(404, "unknown application");
            if (!Authorised(ctx, row)) return Unauthorised();
            bool debug = IsDebug(ctx);
            byte[] body = cache.Get($"projects:{row.Id}:{version}:{debug}", () =>
            {
                var content = db.ContentFor(row.Id, version);
                var list = new ProjectList { Projects = content == null ? [] : db.Projects(content.Id, debug) };
                return System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(list, ServerJson.Default.ProjectList);
            });
            return Results.Bytes(body, "application/json; charset=utf-8");
        });

        // Usage hit: POST /api/projects/hit?access_token=… with a URL-encoded form.
        api.MapPost("/projects/hit", async (HttpContext ctx) =>
        {
            string? token = ctx.Request.Query["access_token"];
            var row = db.AllApps().FirstOrDefault(a => CatalogueDatabase.TokenMatches(token, a.TokenHash));
            if (row == null) return Unauthorised();
            if (!ctx.Request.HasFormContentType) return Error(400, "expected a URL-encoded form");
            IFormCollection form;
            try { form = await ctx.Request.ReadFormAsync(ctx.RequestAborted); }
            catch (InvalidDataException) { return Error(400, "malformed form"); }
            string? Field(string name) => form.TryGetValue(name, out var v) ? v.ToString() : "";
            string projectText = Field("projectid") ?? "";
            if (!long.TryParse(projectText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long projectId))
                return Error(400, "projectid must be a whole number");
            string[] names = ["platform", "version", "osfamily", "os", "deviceid"];
            var values = names.Select(n => Field(n) ?? "").ToArray();
            if (values.Any(v => v.Length > MaxFormField)) return Error(400, "a form field is too long");
            if (!db.ProjectBelongsTo(row.Id, projectId)) return Error(404, "unknown project");
            long hitId = db.AddHit(new CatalogueDatabase.Hit(row.Id, projectId, values[0], values[1], values[2], values[3], values[4]));
            return Results.Json(new CreatedBody { Id = hitId }, ServerJson.Default.CreatedBody, statusCode: 201);
        });
    }

    /// <summary>The storage host name the app prefixes with "http://": host, then the bucket's path on this server.</summary>
    private static string BucketName(HttpContext ctx, CatalogueDatabase.AppRow row)
    {
        string host = string.IsNullOrEmpty(row.BucketHost) ? ctx.Request.Host.Value ?? "127.0.0.1" : row.BucketHost;
        return host + StorageHost.Prefix + row.Bucket;
    }

    private static bool IsDebug(HttpContext ctx)
    {
        string value = ctx.Request.Query["debug"].ToString().TrimEnd(';');
        return string.Equals(value, "true", StringComparison.OrdinalIgnoreCase) || value == "1";
    }

    private static bool Authorised(HttpContext ctx, CatalogueDatabase.AppRow row) =>
        CatalogueDatabase.TokenMatches(ctx.Request.Query["access_token"].ToString(), row.TokenHash);

    internal static IResult Unauthorised() => Error(401, "invalid or missing access token");

    internal static IResult Error(int status, string message) =>
        Results.Json(new ErrorBody { Error = message }, ServerJson.Default.ErrorBody, statusCode: status);
}
