/*
 * Compares what a running server does with what it reports about itself. The first test makes a
 * few known requests, reads the counters back through Metrics and Sample, then ruins the database
 * file and moves the storage folder away to watch /health turn to 503. Its steps depend on their
 * order, because the counters add up and each expected value rests on the requests before it. The
 * second test starts a host of its own to find out which settings file decides the log levels.
 */
using System.Net;
using System.Text;
using Corvana.Engine;

namespace Corvana.ContentServer.Tests;

/// <summary>What operators watch: /health with its database and storage checks, /metrics, and where settings come from.</summary>
public sealed class OperationsTests : IDisposable
{
    private readonly TestServer _s = new();

    public void Dispose() => _s.Dispose();

    private async Task<string> Metrics()
    {
        using var r = await _s.Http.GetAsync("/metrics");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.StartsWith("text/plain", r.Content.Headers.ContentType?.ToString());
        return await r.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Finds the line that starts with the series name and a space, and parses what follows:
    /// `x_total{a="b"} 1` gives 1. The space keeps a longer name with the same beginning from
    /// matching. The labels must be written in the order the server prints them. A series that is
    /// absent reads as 0, like a counter that never moved.
    /// </summary>
    private static double Sample(string metrics, string series)
    {
        var line = metrics.Split('\n').FirstOrDefault(l => l.StartsWith(series + " ", StringComparison.Ordinal));
        return line == null ? 0 : double.Parse(line[(series.Length + 1)..], System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public async Task Metrics_count_requests_downloads_and_ledger_posts_and_health_fails_with_an_unreadable_database()
    {
        Assert.Equal("ok", await _s.Http.GetStringAsync("/health"));
        byte[] big = await _s.Http.GetByteArrayAsync("/b/halvind/big.bin");
        using (var missing = await _s.Http.GetAsync("/b/halvind/nothing-here.bin")) Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        var record = new StringContent("{\"gpsCords\":{\"long\":\"NA\",\"lat\":\"NA\"},\"ipAddress\":\"NA\",\"source\":\"ar\",\"timeStamp\":1,\"video\":\"Intro\",\"band\":\"B\"}", Encoding.UTF8, "application/json");
        using (var post = await _s.Http.PostAsync("/ledger/views", record)) Assert.Equal(HttpStatusCode.Created, post.StatusCode);
        using (var app = await _s.Http.GetAsync($"/api/apps/{TestServer.BundleId}?app_version=22&access_token={TestServer.Token}")) Assert.Equal(HttpStatusCode.OK, app.StatusCode);

        string m = await Metrics();
        Assert.Equal(1, Sample(m, "corvana_http_requests_total{route=\"/health\",method=\"GET\",status=\"200\"}"));
        // The route label holds the route pattern and not the requested path, so the file that was
        // found and the one that was missing differ only in status.
        Assert.Equal(1, Sample(m, "corvana_http_requests_total{route=\"/b/{bucket}/{**path}\",method=\"GET\",status=\"200\"}"));
        Assert.Equal(1, Sample(m, "corvana_http_requests_total{route=\"/b/{bucket}/{**path}\",method=\"GET\",status=\"404\"}"));
        Assert.Equal(1, Sample(m, "corvana_http_requests_total{route=\"/api/apps/{**bundleId}\",method=\"GET\",status=\"200\"}"));
        Assert.Equal(1, Sample(m, "corvana_http_request_duration_seconds_count{route=\"/ledger/views\",method=\"POST\",status=\"201\"}"));
        // Only the successful download counts here; the text of the 404 answer adds nothing to the
        // bucket's bytes.
        Assert.Equal(big.Length, Sample(m, "corvana_download_bytes_total{bucket=\"halvind\"}"));
        Assert.Equal(1, Sample(m, "corvana_ledger_posts_total{channel=\"main\",status=\"201\"}"));
        // The leading line break ties the name to the start of a line, so a # HELP or # TYPE
        // comment that mentions it is not enough.
        Assert.Contains("\nprocess_cpu_seconds_total ", m);
        Assert.Contains("\ndotnet_total_memory_bytes ", m);
        // The token of the request never shows, in the metrics or the log.
        Assert.DoesNotContain(TestServer.Token, m);

        // The database file becomes unreadable: health says so with 503; the metrics still answer and count it.
        string db = Path.Combine(_s.DataDir, CatalogueDatabase.FileName);
        // Emptying the pools closes the open handles, so the files can be overwritten and the next
        // check has to open the damaged file anew.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // The -wal file is overwritten as well, since SQLite could otherwise still find valid
        // pages there. The filler lacks the SQLite file header, so the file is no longer accepted
        // as a database.
        foreach (var file in new[] { db, db + "-wal", db + "-shm" })
            if (File.Exists(file)) File.WriteAllBytes(file, Encoding.ASCII.GetBytes(new string('x', 8192)));
        using (var health = await _s.Http.GetAsync("/health"))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
            string text = await health.Content.ReadAsStringAsync();
            Assert.Contains("database: ", text);
            Assert.DoesNotContain("database: ok", text);
            // The checks report separately: a broken database does not hide the state of the
            // storage.
            Assert.Contains("storage: ok", text);
        }
        m = await Metrics();
        Assert.Equal(1, Sample(m, "corvana_http_requests_total{route=\"/health\",method=\"GET\",status=\"503\"}"));
        Assert.Equal(1, Sample(m, "corvana_health_check_failures_total{check=\"database\"}"));
        Assert.Contains(_s.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Health check failed", StringComparison.Ordinal));

        // Without its storage folder too.
        Directory.Move(_s.Host.BucketsDir, _s.Host.BucketsDir + "-gone");
        using (var health = await _s.Http.GetAsync("/health"))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
            // The database is still broken at this point, so the 503 alone proves nothing about
            // the storage; this line does.
            Assert.Contains("storage: the storage folder is missing", await health.Content.ReadAsStringAsync());
        }
        // Checked last, so that it covers the log of the requests above, including the one that
        // carried the token and the failed health checks.
        Assert.DoesNotContain(TestServer.Token, _s.LogSink.AllText);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Log_levels_come_from_the_settings_file_asked_for_never_from_the_data_folder(bool askForIt)
    {
        string root = Path.Combine(Path.GetTempPath(), "corvana-settings-" + Guid.NewGuid().ToString("N")[..10]);
        string data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        // Quietens the request lines; in the data folder it must be ignored.
        string quiet = "{\"Logging\":{\"LogLevel\":{\"Corvana.ContentServer.Requests\":\"Warning\"}}}";
        // Both files hold the same text, so the only difference between the two cases is whether
        // SettingsFile names one.
        File.WriteAllText(Path.Combine(data, "appsettings.json"), quiet);
        string settings = Path.Combine(root, "server-settings.json");
        File.WriteAllText(settings, quiet);
        var log = new Logger();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        try
        {
            // The host is disposed at the end of the try block, before the finally block deletes
            // the folder it works in.
            using var host = ContentServerHost.Start(new ContentServerOptions { DataDir = data, Log = log, SettingsFile = askForIt ? settings : null });
            using var http = new HttpClient();
            Assert.Equal("ok", await http.GetStringAsync(host.Url + "/health"));
            // This line must appear in both cases. It shows that the sink receives messages, so a
            // missing request line below is due to the level and not to a silent log.
            Assert.Contains(sink.Messages, m => m.StartsWith("Content server listening on", StringComparison.Ordinal));
            Assert.Equal(!askForIt, sink.Messages.Any(m => m.StartsWith("GET /health 200", StringComparison.Ordinal)));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
