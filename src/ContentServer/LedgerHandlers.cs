/*
 * Turns a posted video view into a database row. Both public handlers call Post with their channel
 * name; Post reads the body under a size cap, passes the bytes to Parse, and answers 413, 400, or
 * 201 with the new row's id. Parse and ParseText use neither the request nor the database, so
 * their verdict depends on their arguments alone.
 */
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Mvc;

namespace Corvana.ContentServer;

/// <summary>
/// The ledger API: records video views posted as JSON on a normal and a development path. A body that is not
/// a view record (bad JSON, a missing member, a member of the wrong type) gets 400 and nothing is stored.
/// </summary>
internal static class LedgerHandlers
{
    public const int MaxBody = 64 * 1024;

    /// <summary>A view on the normal channel ("main").</summary>
    public static Task<IResult> PostView(HttpContext ctx, [FromServices] CatalogueDatabase db) => Post(ctx, db, "main");

    /// <summary>A view on the development channel ("dev").</summary>
    public static Task<IResult> PostDevelopmentView(HttpContext ctx, [FromServices] CatalogueDatabase db) => Post(ctx, db, "dev");

    private static async Task<IResult> Post(HttpContext ctx, CatalogueDatabase db, string channel)
    {
        // ContentLength is null when the client declares no length, and null > MaxBody is false.
        // This check only refuses a declared oversize early; the loop below counts the bytes that
        // arrive.
        if (ctx.Request.ContentLength > MaxBody) return Answers.Error(413, "view record too large");
        byte[] body;
        using (var ms = new MemoryStream())
        {
            var buffer = new byte[8192];
            int n;
            while ((n = await ctx.Request.Body.ReadAsync(buffer, ctx.RequestAborted)) > 0)
            {
                // Tested before the write, so the stream never holds more than MaxBody bytes. With
                // 61,440 stored, a read of 4,096 reaches 65,536 and passes, while 4,097 is
                // refused.
                if (ms.Length + n > MaxBody) return Answers.Error(413, "view record too large");
                ms.Write(buffer, 0, n);
            }
            body = ms.ToArray();
        }
        var view = Parse(body, channel, out string? error);
        if (view == null) return Answers.Error(400, error!);
        long id = db.AddView(view);
        return Results.Json(new CreatedBody { Id = id }, ServerJson.Default.CreatedBody, statusCode: 201);
    }

    /// <summary>Checks the body is a view record; null with a reason when it is not.</summary>
    internal static CatalogueDatabase.View? Parse(byte[] body, string channel, out string? error)
    {
        string? problem = null;
        var view = ParseText(body, channel, ref problem);
        error = problem;
        return view;
    }

    private static CatalogueDatabase.View? ParseText(byte[] body, string channel, ref string? error)
    {
        string text;
        // The second argument makes the decoder throw on malformed bytes instead of substituting
        // U+FFFD, so bad input is refused rather than silently altered.
        try { text = new UTF8Encoding(false, true).GetString(body); }
        catch (DecoderFallbackException) { error = "the body is not UTF-8 text"; return null; }
        try
        {
            // The root object is depth 1 and "gpsCords" depth 2. Nesting beyond 8 throws
            // JsonException, which becomes a 400 below.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "the body is not a JSON object"; return null; }
            if (!root.TryGetProperty("gpsCords", out var gps) || gps.ValueKind != JsonValueKind.Object)
            { error = "\"gpsCords\" must be an object"; return null; }
            string? missing = null;
            // Keeps the first problem and makes later calls return at once, so the call order
            // decides which member is named: with "lat" and "video" both absent, the error names
            // "lat".
            string? Str(JsonElement e, string name)
            {
                if (missing != null) return null;
                if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) { missing = $"\"{name}\" must be a string"; return null; }
                return v.GetString();
            }
            string? lon = Str(gps, "long"), lat = Str(gps, "lat");
            string? ip = Str(root, "ipAddress"), source = Str(root, "source"), video = Str(root, "video"), band = Str(root, "band");
            if (missing != null) { error = missing; return null; }
            // TryGetInt64 throws on a value that is not a number, so the kind is tested first. It
            // returns false for 1.5 or a number outside the 64-bit range.
            if (!root.TryGetProperty("timeStamp", out var ts) || ts.ValueKind != JsonValueKind.Number || !ts.TryGetInt64(out long stamp))
            { error = "\"timeStamp\" must be a whole number"; return null; }
            return new CatalogueDatabase.View(channel, video!, band!, source!, ip!, lon!, lat!, stamp, text);
        }
        catch (JsonException ex)
        {
            error = "the body is not valid JSON: " + ex.Message;
            return null;
        }
    }
}
