/*
 * Stores one published application as a set of upserts, deletes and inserts that share a single
 * connection and transaction. The application row comes first because its stored id is needed by
 * the content and version rows; each content is then written with its projects, and each project
 * with its files. The version mappings follow, and on PostgreSQL the change signal goes last
 * before the commit. Contents and version mappings that the argument does not list are not
 * addressed by any statement here.
 */
using static Corvana.ContentServer.Sql;

namespace Corvana.ContentServer;

public sealed partial class CatalogueDatabase
{
    /// <summary>
    /// Puts an application with its content versions and projects into the database in one transaction.
    /// An application with the same bundle id is updated in place; its content versions listed here are replaced.
    /// On PostgreSQL the catalogue's change counter is bumped and a notification sent in the same transaction, so
    /// every server instance's answer cache drops what it holds (SQLite's own data_version does that there).
    /// </summary>
    public void Publish(PublishedApp app)
    {
        using var c = Connect();
        // Every statement below must be given this transaction; if one throws, disposal without a
        // commit rolls all of them back and the previous catalogue stays.
        using var tx = c.BeginTransaction();
        // On a bundle id conflict the row keeps its stored id, and RETURNING yields that one:
        // publishing id 7 for a bundle stored under id 3 gives 3. Use appId below, not app.Id.
        long appId = SqlDialect.ToLong(Scalar(c, tx, """
            INSERT INTO applications(id, bundle_id, name, bucket, bucket_host, infotext, token_sha256)
            VALUES(@id, @b, @name, @bucket, @host, @info, @token)
            ON CONFLICT(bundle_id) DO UPDATE SET name = excluded.name, bucket = excluded.bucket, bucket_host = excluded.bucket_host,
                infotext = excluded.infotext, token_sha256 = excluded.token_sha256
            RETURNING id;
            """,
            ("id", app.Id), ("b", app.BundleId), ("name", app.Name), ("bucket", app.Bucket), ("host", app.BucketHost),
            ("info", app.Infotext), ("token", app.TokenSha256)));
        foreach (var content in app.Contents)
        {
            long contentId = content.Content.Id;
            // Matches on the content id alone, and must run before the insert that uses the same
            // id again.
            Exec(c, tx, "DELETE FROM contents WHERE id = @id;", ("id", contentId));
            Exec(c, tx, """
                INSERT INTO contents(id, app_id, versionnumber, folder, created_at, updated_at, changelog)
                VALUES(@id, @a, @n, @folder, @created, @updated, @log);
                """,
                ("id", contentId), ("a", appId), ("n", (long)content.Content.Versionnumber), ("folder", content.Content.Folder),
                ("created", content.Content.CreatedAt), ("updated", content.Content.UpdatedAt), ("log", content.Content.Changelog));
            // List order becomes the stored position, counted from 0 within each content.
            long position = 0;
            foreach (var p in content.Projects)
            {
                Exec(c, tx, """
                    INSERT INTO projects(content_id, id, position, name, scene_name, status, highlighted, info_text, scan_text,
                        template_name, template_id, image_url, database, image_sha256)
                    VALUES(@c, @id, @pos, @name, @scene, @status, @hl, @info, @scan, @tname, @tid, @img, @db, @imgsha);
                    """,
                    ("c", contentId), ("id", (long)p.Id), ("pos", position++), ("name", p.Name), ("scene", p.SceneName),
                    ("status", p.Status), ("hl", p.Highlighted ? 1L : 0L), ("info", p.InfoText), ("scan", p.ScanText),
                    ("tname", p.TemplateName), ("tid", (long)p.TemplateId), ("img", p.ImageUrl), ("db", p.Database),
                    ("imgsha", p.ImageSha256 ?? ""));
                // Restarts for each project, so two projects with two files each both store
                // positions 0 and 1.
                long filePos = 0;
                foreach (var f in p.Expansionfiles)
                    Exec(c, tx, """
                        INSERT INTO expansionfiles(content_id, project_id, position, name, extension, url, filetype, updated_at, sha256)
                        VALUES(@c, @p, @pos, @name, @ext, @url, @type, @updated, @sha);
                        """,
                        ("c", contentId), ("p", (long)p.Id), ("pos", filePos++), ("name", f.Name), ("ext", f.Extension),
                        ("url", f.Url), ("type", f.Filetype), ("updated", f.UpdatedAt), ("sha", f.Sha256 ?? ""));
            }
        }
        // A version already mapped is pointed at the new content id instead of failing as a
        // duplicate.
        foreach (var (version, contentId) in app.Versions)
            Exec(c, tx, """
                INSERT INTO app_versions(app_id, version, content_id) VALUES(@a, @v, @c)
                ON CONFLICT(app_id, version) DO UPDATE SET content_id = excluded.content_id;
                """,
                ("a", appId), ("v", version), ("c", contentId));
        if (Dialect is PostgresDialect)
        {
            Exec(c, tx, "UPDATE catalogue_version SET version = version + 1 WHERE id = 1;");
            // PostgreSQL delivers a notification only when its transaction commits, so listeners
            // never hear of a publish that was rolled back. NOTIFY takes no bound parameters,
            // hence the concatenated channel name.
            Exec(c, tx, "NOTIFY " + PostgresDialect.ChangeChannel + ";"); // our own constant, not outside input
        }
        tx.Commit();
    }
}
