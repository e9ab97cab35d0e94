/*
 * Answers the catalogue's lookups: an application by bundle id or number, the content an app
 * version points to, and that content's projects with their files. Single-row lookups run through
 * the shared Query helper and take the first row, so no match comes back as null. Projects needs
 * two result sets and joins them in memory over one connection. Rows are mapped by column
 * position, so each SELECT list and its mapping must change together.
 */
using System.Data.Common;
using static Corvana.ContentServer.Sql;

namespace Corvana.ContentServer;

public sealed partial class CatalogueDatabase
{
    public sealed record AppRow(long Id, string BundleId, string Name, string Bucket, string? BucketHost, string Infotext, byte[] TokenHash);

    /// <summary>
    /// ToApp reads these columns by position, so their order is fixed: bucket_host must stay at 4
    /// and token_sha256 at 6. Callers append their own WHERE or ORDER BY, starting with a space.
    /// </summary>
    private const string AppColumns = "SELECT id, bundle_id, name, bucket, bucket_host, infotext, token_sha256 FROM applications";

    public AppRow? FindApp(string bundleId) =>
        Query(AppColumns + " WHERE bundle_id = @b;", ToApp, ("b", bundleId)).FirstOrDefault();

    public AppRow? FindApp(long id) =>
        Query(AppColumns + " WHERE id = @id;", ToApp, ("id", id)).FirstOrDefault();

    /// <summary>
    /// The order decides which application PostHit picks by token: it takes the first match, so the
    /// lowest id wins.
    /// </summary>
    public List<AppRow> AllApps() => Query(AppColumns + " ORDER BY id;", ToApp);

    /// <summary>
    /// Only bucket_host may be NULL in the schema, so it alone is tested before GetString, which
    /// fails on NULL.
    /// </summary>
    private static AppRow ToApp(DbDataReader r) => new(L(r, 0), r.GetString(1), r.GetString(2), r.GetString(3),
        r.IsDBNull(4) ? null : r.GetString(4), r.GetString(5), (byte[])r.GetValue(6));

    /// <summary>The content version that <paramref name="appVersion"/> of the application uses, or null.</summary>
    public ContentRecord? ContentFor(long appId, string appVersion) =>
        Query("""
            SELECT c.id, c.versionnumber, c.folder, c.app_id, c.created_at, c.updated_at, c.changelog
            FROM app_versions v JOIN contents c ON c.id = v.content_id
            WHERE v.app_id = @a AND v.version = @v;
            """,
            r => new ContentRecord
            {
                Id = I(r, 0), Versionnumber = I(r, 1), Folder = r.GetString(2), AppId = I(r, 3),
                CreatedAt = r.GetString(4), UpdatedAt = r.GetString(5), Changelog = r.GetString(6),
            },
            ("a", appId), ("v", appVersion)).FirstOrDefault();

    /// <summary>The projects of a content version in catalogue order; "Testing" ones only when <paramref name="debug"/>.</summary>
    public List<ProjectRecord> Projects(long contentId, bool debug)
    {
        using var c = Connect();
        var projects = Query(c, """
            SELECT id, name, scene_name, status, highlighted, info_text, scan_text, template_name, template_id, image_url, database, image_sha256
            FROM projects WHERE content_id = @c AND (@debug = 1 OR status <> 'Testing') ORDER BY position;
            """,
            r => new ProjectRecord
            {
                Id = I(r, 0), Name = r.GetString(1), SceneName = r.GetString(2), Status = r.GetString(3),
                Highlighted = L(r, 4) != 0, InfoText = r.GetString(5), ScanText = r.GetString(6),
                TemplateName = r.GetString(7), TemplateId = I(r, 8), ImageUrl = r.GetString(9), Database = r.GetString(10),
                ImageSha256 = r.GetString(11),
            },
            ("c", contentId), ("debug", debug ? 1L : 0L));
        // Project ids are unique only within one content version, by the key (content_id, id). The
        // query above is limited to one content, so ToDictionary meets no duplicate key.
        var byId = projects.ToDictionary(p => p.Id);
        var files = Query(c, """
            SELECT project_id, name, extension, url, filetype, updated_at, sha256 FROM expansionfiles
            WHERE content_id = @c ORDER BY project_id, position;
            """,
            r => (Project: I(r, 0), File: new ExpansionfileRecord
            {
                Name = r.GetString(1), Extension = r.GetString(2), Url = r.GetString(3), Filetype = r.GetString(4), UpdatedAt = r.GetString(5),
                Sha256 = r.GetString(6),
            }),
            ("c", contentId));
        // The file query does not filter on status, so files of "Testing" projects arrive even
        // when debug is false. Their project is missing from byId and they are skipped. Rows come
        // sorted by position within a project, so each list fills in order.
        foreach (var (project, file) in files)
            if (byId.TryGetValue(project, out var p)) p.Expansionfiles.Add(file);
        return projects;
    }

    public bool ProjectBelongsTo(long appId, long projectId)
    {
        using var c = Connect();
        // The same project id may occur in several content versions of one application, so the
        // count can exceed 1. A project in two versions gives 2, and any count above 0 means yes.
        return SqlDialect.ToLong(Scalar(c, null,
            "SELECT COUNT(*) FROM projects p JOIN contents c ON c.id = p.content_id WHERE c.app_id = @a AND p.id = @p;",
            ("a", appId), ("p", projectId))) > 0;
    }
}
