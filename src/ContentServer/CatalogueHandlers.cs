/*
 * Handles the three API requests by finding the application, checking its token and only then
 * reading or writing project data. The two GET handlers look the application up through the cache
 * and build their JSON inside a cache callback, under a key that names what the answer depends on.
 * PostHit has no application in its path, so it finds one by the token, validates the form and
 * writes straight to the database.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Mvc;

namespace Corvana.ContentServer;

/// <summary>
/// The content API under "/api": the application record, the project list and the usage hit. Every request
/// carries the application's access token as the query value "access_token"; a wrong or missing one gets 401.
/// </summary>
internal static class CatalogueHandlers
{
    public const int MaxFormField = 512;

    /// <summary>The application record: /api/apps/{bundle id}?app_version=…&amp;access_token=…</summary>
    public static IResult GetApp(HttpContext ctx, string bundleId, [FromServices] CatalogueDatabase db, [FromServices] CatalogueCache cache)
    {
        var row = AppByBundle(db, cache, bundleId);
        if (row == null) return Answers.Error(404, "unknown application");
        if (!Authorised(ctx, row)) return Answers.Unauthorised();
        string version = ctx.Request.Query["app_version"].ToString();
        string bucket = BucketName(ctx, row);
        // The key holds each input that varies the body. The bucket is among them because it can
        // come from the request's Host header, so two host names for one server need separate
        // entries.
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
    }

    /// <summary>The project list: /api/projects/{app id}/{app version}?access_token=…[&amp;debug=true;]</summary>
    public static IResult GetProjects(HttpContext ctx, string appId, string version, [FromServices] CatalogueDatabase db, [FromServices] CatalogueCache cache)
    {
        // NumberStyles.None accepts digits only, so "-7", "+7" and " 7" all end in 404 here,
        // before any lookup.
        if (!long.TryParse(appId, NumberStyles.None, CultureInfo.InvariantCulture, out long id)) return Answers.Error(404, "unknown application");
        var row = AppById(db, cache, id);
        if (row == null) return Answers.Error(404, "unknown application");
        if (!Authorised(ctx, row)) return Answers.Unauthorised();
        bool debug = IsDebug(ctx);
        // The debug flag is part of the key because the debug list includes "Testing" projects.
        // With id 3 and version 1.2 the keys are "projects:3:1.2:True" and "projects:3:1.2:False".
        byte[] body = cache.Get($"projects:{row.Id}:{version}:{debug}", () =>
        {
            var content = db.ContentFor(row.Id, version);
            var list = new ProjectList { Projects = content == null ? [] : db.Projects(content.Id, debug) };
            return System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(list, ServerJson.Default.ProjectList);
        });
        return Results.Bytes(body, "application/json; charset=utf-8");
    }

    /// <summary>The usage hit: POST /api/projects/hit?access_token=… with a URL-encoded form.</summary>
    public static async Task<IResult> PostHit(HttpContext ctx, [FromServices] CatalogueDatabase db)
    {
        string? token = ctx.Request.Query["access_token"];
        // A missing token is null here, and TokenMatches returns false for it, so no application
        // is found and the answer is 401.
        var row = db.AllApps().FirstOrDefault(a => CatalogueDatabase.TokenMatches(token, a.TokenHash));
        if (row == null) return Answers.Unauthorised();
        // ReadFormAsync throws InvalidOperationException for a body that is not a form, which the
        // catch below does not cover, so the content type is tested first.
        if (!ctx.Request.HasFormContentType) return Answers.Error(400, "expected a URL-encoded form");
        IFormCollection form;
        try { form = await ctx.Request.ReadFormAsync(ctx.RequestAborted); }
        catch (InvalidDataException) { return Answers.Error(400, "malformed form"); }
        // An absent field reads as "". A repeated one is joined with commas, so projectid=5 sent
        // twice becomes "5,5" and fails the number test below.
        string? Field(string name) => form.TryGetValue(name, out var v) ? v.ToString() : "";
        string projectText = Field("projectid") ?? "";
        if (!long.TryParse(projectText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long projectId))
            return Answers.Error(400, "projectid must be a whole number");
        // The order matters: values[0] to values[4] are passed by position to the Hit constructor
        // below.
        string[] names = ["platform", "version", "osfamily", "os", "deviceid"];
        var values = names.Select(n => Field(n) ?? "").ToArray();
        // A value of 512 characters passes and one of 513 is refused. One long field rejects the
        // whole hit, before the database is asked about the project.
        if (values.Any(v => v.Length > MaxFormField)) return Answers.Error(400, "a form field is too long");
        if (!db.ProjectBelongsTo(row.Id, projectId)) return Answers.Error(404, "unknown project");
        long hitId = db.AddHit(new CatalogueDatabase.Hit(row.Id, projectId, values[0], values[1], values[2], values[3], values[4]));
        return Results.Json(new CreatedBody { Id = hitId }, ServerJson.Default.CreatedBody, statusCode: 201);
    }

    // Rows that change only when the catalogue does (a missing row is cached as a marker).
    private static readonly object s_none = new();

    /// <summary>
    /// Cached under "app:" plus the bundle id. When no row exists the marker s_none is stored
    /// instead, and the "as" cast turns it back into null for the caller.
    /// </summary>
    private static CatalogueDatabase.AppRow? AppByBundle(CatalogueDatabase db, CatalogueCache cache, string bundleId) =>
        cache.Get<object>("app:" + bundleId, () => (object?)db.FindApp(bundleId) ?? s_none) as CatalogueDatabase.AppRow;

    /// <summary>
    /// The "app#" prefix keeps numeric ids apart from bundle ids, so id 7 and a bundle id "7" do
    /// not share an entry.
    /// </summary>
    private static CatalogueDatabase.AppRow? AppById(CatalogueDatabase db, CatalogueCache cache, long id) =>
        cache.Get<object>("app#" + id, () => (object?)db.FindApp(id) ?? s_none) as CatalogueDatabase.AppRow;

    /// <summary>The storage host name the app prefixes with "http://": host, then the bucket's path on this server.</summary>
    private static string BucketName(HttpContext ctx, CatalogueDatabase.AppRow row)
    {
        // A null or empty BucketHost falls back to the host the client itself used, including its
        // port, such as "localhost:5000".
        string host = string.IsNullOrEmpty(row.BucketHost) ? ctx.Request.Host.Value ?? "127.0.0.1" : row.BucketHost;
        return host + StorageHost.Prefix + row.Bucket;
    }

    private static bool IsDebug(HttpContext ctx)
    {
        // Clients may send "debug=true;", so trailing semicolons are removed before comparing.
        // "TRUE;" and "1" both count as true; "yes" or a missing value is false.
        string value = ctx.Request.Query["debug"].ToString().TrimEnd(';');
        return string.Equals(value, "true", StringComparison.OrdinalIgnoreCase) || value == "1";
    }

    private static bool Authorised(HttpContext ctx, CatalogueDatabase.AppRow row) =>
        CatalogueDatabase.TokenMatches(ctx.Request.Query["access_token"].ToString(), row.TokenHash);
}
