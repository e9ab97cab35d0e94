/*
 * Exercises the two reporting paths against a test server and compares the rows it stores with
 * what the app logs. Download hits are tasks started on w.Owner, and those tests boot to Main
 * first because they look up a project by name. View records go out through OnLogVideo, or through
 * the ledger's own test loop, on a behaviour that the Ledger helper builds without a boot.
 * Requests finish over several frames, so each check of stored rows or of a reply in the log comes
 * after a Pump.
 */
using System.Text.Json;
using ApiManagement;
using Corvana.ContentServer;
using Corvana.Engine;

namespace Corvana.App.Tests.Core;

/// <summary>Usage hits to the content API and video views to the ledger API.</summary>
public class ReportingTests
{
    /// <summary>
    /// Both tasks are started before a frame is pumped, so two identical hits overlap. Two rows
    /// must still be stored, which shows that equal hits are neither merged nor dropped.
    /// </summary>
    [Fact]
    public void Each_confirmed_download_posts_one_hit_with_the_device_fields()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        var poster = w.ProjectNamed("Poster");
        var a = w.Owner.StartTask(ApiManager.reportProjectDownload(poster));
        var b = w.Owner.StartTask(ApiManager.reportProjectDownload(poster));
        Assert.True(w.Pump(() => a.IsDone && b.IsDone));
        Assert.Equal(2, w.Count("Hit sent to server for Poster"));
        var hits = w.Server.Database.Hits();
        Assert.Equal(2, hits.Count);
        var device = w.Game.Device;
        Assert.All(hits, h =>
        {
            Assert.Equal(201, h.ProjectId);
            Assert.Equal(device.PlatformName, h.Platform);
            Assert.Equal("22", h.Version);
            Assert.Equal(device.OperatingSystemFamily, h.OsFamily);
            Assert.Equal(device.OperatingSystemDescription, h.Os);
            Assert.Equal(device.DeviceUniqueIdentifier, h.DeviceId);
        });
    }

    /// <summary>
    /// The first row makes a running server answer 500. The second stops the server, so its status
    /// is null and no fault rule is added. Both must end the task and leave the same pair of error
    /// lines.
    /// </summary>
    [Theory]
    [InlineData(false, 500)]
    [InlineData(true, null)]
    public void A_failed_hit_logs_two_error_lines_without_the_token(bool serverDown, int? status)
    {
        using var w = new CoreWorld();
        w.BootToMain();
        if (serverDown) w.StopServer();
        else w.Server.Faults.Add(new FaultRule { Path = "/api/projects/hit", Status = status });
        // Boot messages are dropped here so that the count of exactly two errors, and the search
        // for the token, cover the failed hit only.
        w.Log.Clear();
        var task = w.Owner.StartTask(ApiManager.reportProjectDownload(w.ProjectNamed("Poster")));
        Assert.True(w.Pump(() => task.IsDone, 8000));
        var errors = w.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Equal(ApiManager.API_BASEURL + "/projects/hit", errors[0]);
        Assert.StartsWith("Failed to send hit to server for Poster, ", errors[1]);
        Assert.DoesNotContain(CoreWorld.Token, w.Log.AllText);
        // The rows are read only in the case where the server is still running.
        if (!serverDown) Assert.Empty(w.Server.Database.Hits());
    }

    /// <summary>
    /// Builds a ledger that posts to the test server, plus the player it reports on. The default
    /// video name holds quotes and a backslash, so callers that keep the defaults also exercise the
    /// JSON escaping. A caller that changes a suffix or the test player must do so before it calls
    /// OnLogVideo or steps a frame.
    /// </summary>
    private static BlockchainApiManager Ledger(CoreWorld w, out Behaviour player, string video = "Night \"Live\" \\ cut", string band = "Halvind")
    {
        var p = new SceneObject("Player");
        var hv = p.AddBehaviour<HalvindVideo>();
        hv.VideoName = video;
        hv.BandName = band;
        player = hv;
        var o = new SceneObject("Ledger");
        var ledger = o.AddBehaviour<BlockchainApiManager>();
        ledger.m_APIEndpoint = w.Server.Url;
        ledger.m_APIPostSuffix = "/ledger/views";
        ledger.m_APIPostSuffixDev = "/ledger/dev/views";
        // Without a test player the test loop ends at its first report; tests that want it set one.
        ledger.m_DebugPlayer = null;
        return ledger;
    }

    [Fact]
    public void A_view_record_names_the_video_and_band_escaped_and_the_logged_text_is_the_posted_body()
    {
        using var w = new CoreWorld();
        var ledger = Ledger(w, out var player);
        Assert.True(ledger.OnLogVideo(player));
        // The reply line is the status code, a colon and the full URL. Either 200 or 201 counts as
        // success here.
        Assert.True(w.Pump(() => w.Log.Messages.Any(m => m == "200: " + w.Server.Url + "/ledger/views" || m == "201: " + w.Server.Url + "/ledger/views")), w.Log.AllText);
        // Single fails unless exactly one such line was logged. The range then cuts off the prefix
        // by its length and leaves the bare JSON.
        string logged = w.Log.Messages.Single(m => m.StartsWith("Going to post data to /ledger/views: ", StringComparison.Ordinal))["Going to post data to /ledger/views: ".Length..];
        var view = Assert.Single(w.Server.Database.Views());
        Assert.Equal(logged, view.Body);
        Assert.Equal("Night \"Live\" \\ cut", view.Video);
        Assert.Equal("main", view.Channel);
        using var doc = JsonDocument.Parse(logged);
        // EnumerateObject yields properties in document order, so this fixes the order of the
        // fields as well as their names.
        Assert.Equal(["gpsCords", "ipAddress", "source", "timeStamp", "video", "band"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("NA", doc.RootElement.GetProperty("gpsCords").GetProperty("long").GetString());
        Assert.Equal("NA", doc.RootElement.GetProperty("gpsCords").GetProperty("lat").GetString());
        Assert.Equal("ar", doc.RootElement.GetProperty("source").GetString());
        Assert.Equal("NA", doc.RootElement.GetProperty("ipAddress").GetString());
        // Without the C# escapes the expected text is "video":"Night \"Live\" \\
        // cut","band":"Halvind"}. The closing brace pins band as the last field.
        Assert.Contains("\"video\":\"Night \\\"Live\\\" \\\\ cut\",\"band\":\"Halvind\"}", logged);
        // Together with the next check this requires compact JSON, with no space after the colon
        // of a name or after the comma before one.
        Assert.DoesNotContain("\": ", logged);
        Assert.DoesNotContain(", \"", logged);
        Assert.Contains("onlogvideo", w.Log.Messages);
    }

    /// <summary>
    /// The small values are ones that .NET would by default print with an exponent, such as 1E-05
    /// for 0.00001, and negative zero would print as -0. The posted text must be plain decimals, so
    /// -1.5e-9 becomes -0.0000000015 and both zeros become 0.
    /// </summary>
    [Theory]
    [InlineData(0.00001, 0.000001, "0.00001", "0.000001")]
    [InlineData(-0.00001, -1.5e-9, "-0.00001", "-0.0000000015")]
    [InlineData(0.0, -0.0, "0", "0")]
    [InlineData(10.7522, 59.9139, "10.7522", "59.9139")]
    [InlineData(-179.99999999, 89.123456789012, "-179.99999999", "89.123456789012")]
    public void Coordinates_near_zero_are_posted_as_plain_decimal_text(double longitude, double latitude, string longText, string latText)
    {
        using var w = new CoreWorld();
        var device = w.Game.Device;
        // LocationFix takes latitude first, while the theory rows and the posted record put
        // longitude first. Swapping the two here would exchange the stored values.
        device.ConfiguredLocation = new LocationFix(latitude, longitude, 0, DateTime.UtcNow);
        device.StartLocation();
        var ledger = Ledger(w, out var player);
        Assert.True(ledger.OnLogVideo(player));
        Assert.True(w.Pump(() => w.Server.Database.Views().Count == 1));
        var view = w.Server.Database.Views()[0];
        Assert.Equal(longText, view.GpsLong);
        Assert.Equal(latText, view.GpsLat);
        // Parsing the text back must give the very same double, so the plain notation loses no
        // digits.
        Assert.Equal(longitude, double.Parse(longText, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Location_time_and_the_development_path()
    {
        using var w = new CoreWorld();
        var device = w.Game.Device;
        var t0 = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        device.ClockOverride = () => t0;
        string a = BlockchainApiManager.BuildRecord("v", "b");
        string same = BlockchainApiManager.BuildRecord("v", "b");
        device.ClockOverride = () => t0.AddSeconds(1.5);
        string later = BlockchainApiManager.BuildRecord("v", "b");
        // GetInt64 throws on a fraction, so this also requires timeStamp to be a whole number of
        // seconds. The clock moves by 1.5 seconds between records and the stamp by 1, so part
        // seconds are cut off and not rounded up to 2.
        long Ts(string json) => JsonDocument.Parse(json).RootElement.GetProperty("timeStamp").GetInt64();
        Assert.Equal(new DateTimeOffset(t0).ToUnixTimeSeconds(), Ts(a));
        Assert.Equal(Ts(a), Ts(same));
        Assert.Equal(Ts(a) + 1, Ts(later));

        // A configured location alone is not enough: the record says NA for both values until
        // StartLocation has been called.
        device.ConfiguredLocation = new LocationFix(59.9139, 10.7522, 0, t0);
        Assert.Contains("\"gpsCords\":{\"long\":\"NA\",\"lat\":\"NA\"}", BlockchainApiManager.BuildRecord("v", "b"));
        device.StartLocation();
        Assert.Contains("\"gpsCords\":{\"long\":\"10.7522\",\"lat\":\"59.9139\"}", BlockchainApiManager.BuildRecord("v", "b"));

        var ledger = Ledger(w, out var player);
        // The flag is switched back with no frame in between, yet one view must land on each path.
        // The path therefore has to be chosen during the OnLogVideo call, not when the request is
        // sent. The channels are sorted before comparing because the arrival order is not fixed.
        ledger.m_DebugEnabled = true;
        Assert.True(ledger.OnLogVideo(player));
        ledger.m_DebugEnabled = false;
        Assert.True(ledger.OnLogVideo(player));
        Assert.True(w.Pump(() => w.Server.Database.Views().Count == 2));
        Assert.Equal(["dev", "main"], w.Server.Database.Views().Select(v => v.Channel).Order());
        Assert.Contains(w.Log.Messages, m => m.StartsWith("Going to post data to /ledger/dev/views: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_test_loop_reports_its_player_every_5_seconds_and_stops_without_one()
    {
        using var w = new CoreWorld();
        var ledger = Ledger(w, out var player);
        // The player is set before the first frame runs, otherwise the loop would end at its first
        // report.
        ledger.m_DebugPlayer = player;
        // 11 seconds of manual-clock frames: reports at about 0, 5 and 10 seconds.
        for (int i = 0; i < 11 * 60; i++) w.Game.Step();
        // The frames above run on the manual clock and can outpace the real requests, so the posts
        // get extra time to reach the database.
        Assert.True(w.Pump(() => w.Server.Database.Views().Count == 3), w.Log.AllText);
        Assert.Equal(3, w.Count("onlogvideo"));

        // This second ledger has no test player, so its loop must log the warning. The first
        // ledger still has its player.
        Ledger(w, out _);
        for (int i = 0; i < 6 * 60; i++) w.Game.Step();
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no video player is set", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_post_is_logged_with_code_url_and_error()
    {
        using var w = new CoreWorld();
        var ledger = Ledger(w, out var player);
        // The server has no such path and answers 404. The expected line starts with that code,
        // then the URL, then the error text.
        ledger.m_APIPostSuffix = "/ledger/nowhere";
        ledger.OnLogVideo(player);
        Assert.True(w.Pump(() => w.Log.Entries.Any(e => e.Level == LogLevel.Error)));
        Assert.StartsWith("404: " + w.Server.Url + "/ledger/nowhere produced ", w.Log.Entries.First(e => e.Level == LogLevel.Error).Message);
    }
}
