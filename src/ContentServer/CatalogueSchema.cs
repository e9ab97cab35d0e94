/*
 * Holds the SQL scripts that build the tables for applications, content versions, projects, files,
 * hits and views, as one ordered list per database. A script's place in its list is its step
 * number, so new steps go at the end. The first two steps match in both lists, while PostgreSQL
 * has a third for its change counter. CatalogueDatabase.SchemaVersion is the length of the SQLite
 * list, which is 2. The queries in CatalogueDatabase depend on these column names and on which
 * columns may be NULL.
 */
namespace Corvana.ContentServer;

/// <summary>
/// The content server's schema steps, once per database. The steps are the same in both, in the same order; only
/// the column types differ (PostgreSQL has BYTEA for BLOB, identity columns for AUTOINCREMENT, 32-bit INTEGER, so
/// whole numbers are BIGINT there). A step, once released, is never changed: a new column is a new step.
/// </summary>
internal static class CatalogueSchema
{
    /// <summary>
    /// Deleting an application cascades to its contents, versions, projects and files. Deleting
    /// only a content version sets content_id to NULL in app_versions, so the app version stays
    /// known but ContentFor's join finds nothing and GetApp answers with empty content. SQLite
    /// applies these rules only on connections where foreign_keys is on. The hits and views tables
    /// refer to no other table, so their rows outlive the catalogue entries, and AUTOINCREMENT
    /// keeps their ids from being reused. The second step needs DEFAULT '' because SQLite refuses
    /// to add a NOT NULL column without a default.
    /// </summary>
    public static readonly string[] Sqlite =
    [
        """
        CREATE TABLE applications(
            id INTEGER PRIMARY KEY,
            bundle_id TEXT NOT NULL UNIQUE,
            name TEXT NOT NULL,
            bucket TEXT NOT NULL,
            bucket_host TEXT,
            infotext TEXT NOT NULL DEFAULT '',
            token_sha256 BLOB NOT NULL);
        CREATE TABLE contents(
            id INTEGER PRIMARY KEY,
            app_id INTEGER NOT NULL REFERENCES applications(id) ON DELETE CASCADE,
            versionnumber INTEGER NOT NULL,
            folder TEXT NOT NULL,
            created_at TEXT NOT NULL DEFAULT '',
            updated_at TEXT NOT NULL DEFAULT '',
            changelog TEXT NOT NULL DEFAULT '');
        CREATE TABLE app_versions(
            app_id INTEGER NOT NULL REFERENCES applications(id) ON DELETE CASCADE,
            version TEXT NOT NULL,
            content_id INTEGER REFERENCES contents(id) ON DELETE SET NULL,
            PRIMARY KEY(app_id, version));
        CREATE TABLE projects(
            content_id INTEGER NOT NULL REFERENCES contents(id) ON DELETE CASCADE,
            id INTEGER NOT NULL,
            position INTEGER NOT NULL,
            name TEXT NOT NULL,
            scene_name TEXT NOT NULL,
            status TEXT NOT NULL,
            highlighted INTEGER NOT NULL,
            info_text TEXT NOT NULL,
            scan_text TEXT NOT NULL,
            template_name TEXT NOT NULL,
            template_id INTEGER NOT NULL,
            image_url TEXT NOT NULL,
            database TEXT NOT NULL,
            PRIMARY KEY(content_id, id));
        CREATE TABLE expansionfiles(
            content_id INTEGER NOT NULL,
            project_id INTEGER NOT NULL,
            position INTEGER NOT NULL,
            name TEXT NOT NULL,
            extension TEXT NOT NULL,
            url TEXT NOT NULL,
            filetype TEXT NOT NULL,
            updated_at TEXT NOT NULL,
            PRIMARY KEY(content_id, project_id, position),
            FOREIGN KEY(content_id, project_id) REFERENCES projects(content_id, id) ON DELETE CASCADE);
        CREATE TABLE hits(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            app_id INTEGER NOT NULL,
            project_id INTEGER NOT NULL,
            platform TEXT NOT NULL,
            version TEXT NOT NULL,
            osfamily TEXT NOT NULL,
            os TEXT NOT NULL,
            deviceid TEXT NOT NULL,
            received_at TEXT NOT NULL);
        CREATE TABLE views(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            channel TEXT NOT NULL,
            video TEXT NOT NULL,
            band TEXT NOT NULL,
            source TEXT NOT NULL,
            ip_address TEXT NOT NULL,
            gps_long TEXT NOT NULL,
            gps_lat TEXT NOT NULL,
            time_stamp INTEGER NOT NULL,
            body TEXT NOT NULL,
            received_at TEXT NOT NULL);
        """,
        // The SHA-256 (lower-case hex) of each loose file and cover image, so the app can check what it received; '' for unknown.
        """
        ALTER TABLE projects ADD COLUMN image_sha256 TEXT NOT NULL DEFAULT '';
        ALTER TABLE expansionfiles ADD COLUMN sha256 TEXT NOT NULL DEFAULT '';
        """,
    ];

    /// <summary>
    /// BIGINT matches the 64-bit whole numbers that the readers expect; I() then narrows with a
    /// checked cast and throws above 2147483647. Here applications, contents and projects have no
    /// generated ids, so an insert must supply them, while hits and views number themselves. In the
    /// last step the primary key and CHECK (id = 1) together allow a single counter row: id 2 fails
    /// the check and a second id 1 fails the key. The row is inserted at version 0, so a bump can
    /// be a plain UPDATE.
    /// </summary>
    public static readonly string[] Postgres =
    [
        """
        CREATE TABLE applications(
            id BIGINT PRIMARY KEY,
            bundle_id TEXT NOT NULL UNIQUE,
            name TEXT NOT NULL,
            bucket TEXT NOT NULL,
            bucket_host TEXT,
            infotext TEXT NOT NULL DEFAULT '',
            token_sha256 BYTEA NOT NULL);
        CREATE TABLE contents(
            id BIGINT PRIMARY KEY,
            app_id BIGINT NOT NULL REFERENCES applications(id) ON DELETE CASCADE,
            versionnumber BIGINT NOT NULL,
            folder TEXT NOT NULL,
            created_at TEXT NOT NULL DEFAULT '',
            updated_at TEXT NOT NULL DEFAULT '',
            changelog TEXT NOT NULL DEFAULT '');
        CREATE TABLE app_versions(
            app_id BIGINT NOT NULL REFERENCES applications(id) ON DELETE CASCADE,
            version TEXT NOT NULL,
            content_id BIGINT REFERENCES contents(id) ON DELETE SET NULL,
            PRIMARY KEY(app_id, version));
        CREATE TABLE projects(
            content_id BIGINT NOT NULL REFERENCES contents(id) ON DELETE CASCADE,
            id BIGINT NOT NULL,
            position BIGINT NOT NULL,
            name TEXT NOT NULL,
            scene_name TEXT NOT NULL,
            status TEXT NOT NULL,
            highlighted BIGINT NOT NULL,
            info_text TEXT NOT NULL,
            scan_text TEXT NOT NULL,
            template_name TEXT NOT NULL,
            template_id BIGINT NOT NULL,
            image_url TEXT NOT NULL,
            database TEXT NOT NULL,
            PRIMARY KEY(content_id, id));
        CREATE TABLE expansionfiles(
            content_id BIGINT NOT NULL,
            project_id BIGINT NOT NULL,
            position BIGINT NOT NULL,
            name TEXT NOT NULL,
            extension TEXT NOT NULL,
            url TEXT NOT NULL,
            filetype TEXT NOT NULL,
            updated_at TEXT NOT NULL,
            PRIMARY KEY(content_id, project_id, position),
            FOREIGN KEY(content_id, project_id) REFERENCES projects(content_id, id) ON DELETE CASCADE);
        CREATE TABLE hits(
            id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            app_id BIGINT NOT NULL,
            project_id BIGINT NOT NULL,
            platform TEXT NOT NULL,
            version TEXT NOT NULL,
            osfamily TEXT NOT NULL,
            os TEXT NOT NULL,
            deviceid TEXT NOT NULL,
            received_at TEXT NOT NULL);
        CREATE TABLE views(
            id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            channel TEXT NOT NULL,
            video TEXT NOT NULL,
            band TEXT NOT NULL,
            source TEXT NOT NULL,
            ip_address TEXT NOT NULL,
            gps_long TEXT NOT NULL,
            gps_lat TEXT NOT NULL,
            time_stamp BIGINT NOT NULL,
            body TEXT NOT NULL,
            received_at TEXT NOT NULL);
        """,
        // The SHA-256 (lower-case hex) of each loose file and cover image, so the app can check what it received; '' for unknown.
        """
        ALTER TABLE projects ADD COLUMN image_sha256 TEXT NOT NULL DEFAULT '';
        ALTER TABLE expansionfiles ADD COLUMN sha256 TEXT NOT NULL DEFAULT '';
        """,
        // The catalogue's change counter: every publish bumps it, so every server instance's answer cache notices.
        """
        CREATE TABLE catalogue_version(id BIGINT PRIMARY KEY CHECK (id = 1), version BIGINT NOT NULL);
        INSERT INTO catalogue_version(id, version) VALUES(1, 0);
        """,
    ];
}
