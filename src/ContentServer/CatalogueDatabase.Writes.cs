/*
 * Appends usage hits and video views to their two log tables and reads them back in insertion
 * order. Each add stamps the row with the server's UTC time and returns the new id from the same
 * INSERT through RETURNING. The lists leave out both the id and that time, so a record holds just
 * what the caller supplied.
 */
using static Corvana.ContentServer.Sql;

namespace Corvana.ContentServer;

public sealed partial class CatalogueDatabase
{
    public sealed record Hit(long AppId, long ProjectId, string Platform, string Version, string OsFamily, string Os, string DeviceId);

    /// <summary>
    /// The hits table has no foreign keys, so nothing here checks the two ids. PostHit calls
    /// ProjectBelongsTo first for that reason.
    /// </summary>
    public long AddHit(Hit hit)
    {
        using var c = Connect();
        return SqlDialect.ToLong(Scalar(c, null, """
            INSERT INTO hits(app_id, project_id, platform, version, osfamily, os, deviceid, received_at)
            VALUES(@a, @p, @platform, @version, @osfamily, @os, @deviceid, @at) RETURNING id;
            """,
            ("a", hit.AppId), ("p", hit.ProjectId), ("platform", hit.Platform), ("version", hit.Version),
            ("osfamily", hit.OsFamily), ("os", hit.Os), ("deviceid", hit.DeviceId), ("at", Now())));
    }

    public List<Hit> Hits() =>
        Query("SELECT app_id, project_id, platform, version, osfamily, os, deviceid FROM hits ORDER BY id;",
            r => new Hit(L(r, 0), L(r, 1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6)));

    public sealed record View(string Channel, string Video, string Band, string Source, string IpAddress, string GpsLong, string GpsLat, long TimeStamp, string Body);

    /// <summary>
    /// Every column is NOT NULL, so a null string in the record makes the insert fail; pass "" for
    /// an unknown value.
    /// </summary>
    public long AddView(View v)
    {
        using var c = Connect();
        return SqlDialect.ToLong(Scalar(c, null, """
            INSERT INTO views(channel, video, band, source, ip_address, gps_long, gps_lat, time_stamp, body, received_at)
            VALUES(@ch, @video, @band, @source, @ip, @long, @lat, @ts, @body, @at) RETURNING id;
            """,
            ("ch", v.Channel), ("video", v.Video), ("band", v.Band), ("source", v.Source), ("ip", v.IpAddress),
            ("long", v.GpsLong), ("lat", v.GpsLat), ("ts", v.TimeStamp), ("body", v.Body), ("at", Now())));
    }

    /// <summary>
    /// Position 7, time_stamp, is the one whole number and goes through L; the rest are text,
    /// coordinates included.
    /// </summary>
    public List<View> Views() =>
        Query("SELECT channel, video, band, source, ip_address, gps_long, gps_lat, time_stamp, body FROM views ORDER BY id;",
            r => new View(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), L(r, 7), r.GetString(8)));
}
