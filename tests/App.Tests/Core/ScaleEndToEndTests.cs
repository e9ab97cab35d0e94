/*
 * Runs the app and a raw HTTP load against a Platform, which creates a database, publishes the
 * edition into it, starts three server processes and puts nginx in front. The first test takes the
 * app through boot, download, reporting and start, then reads the results straight from the
 * database. The second kills one server in the middle of mixed reads and writes and compares the
 * acknowledged views with the stored ones. CoreWorld supplies the edition and the bucket folder,
 * so it is created before the Platform and disposed after it.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using ApiManagement;
using Corvana.ContentServer;
using Corvana.ContentTool;
using Corvana.Engine;
using Corvana.Tests.Shared;

namespace Corvana.App.Tests.Core;

/// <summary>
/// The content platform at scale, for real: PostgreSQL, three content server processes sharing it, and nginx in
/// front as load balancer and storage host. The app talks only to nginx.
/// </summary>
public sealed class ScaleEndToEndTests
{
    /// <summary>
    /// A ready view record for the load test. The text "V", quotes included, occurs once and is
    /// replaced by a unique name for each post.
    /// </summary>
    private const string View = "{\"gpsCords\":{\"long\":\"NA\",\"lat\":\"NA\"},\"ipAddress\":\"NA\",\"source\":\"ar\",\"timeStamp\":1766500000,\"video\":\"V\",\"band\":\"The Fjords\"}";

    /// <summary>A content server in a process of its own, so it can be killed outright.</summary>
    private sealed class Instance : IDisposable
    {
        private readonly Process _p;
        public int Port { get; }

        /// <summary>
        /// Starts the process and returns without waiting, so several instances can come up at the
        /// same time. Call WaitReady before sending requests.
        /// </summary>
        public Instance(string dataDir, string database)
        {
            Port = PostgresServer.FreePort();
            string dll = Path.Combine(AppContext.BaseDirectory, "Corvana.ContentServer.dll");
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { dll, "--urls", $"http://127.0.0.1:{Port}", "--data", dataDir, "--database", database, "--no-request-log" })
                psi.ArgumentList.Add(a);
            _p = Process.Start(psi)!;
            // Both output streams are redirected and so must be read, or the child would block
            // once a pipe's buffer is full. The empty handlers throw the text away.
            _p.OutputDataReceived += (_, _) => { };
            _p.ErrorDataReceived += (_, _) => { };
            _p.BeginOutputReadLine();
            _p.BeginErrorReadLine();
        }

        /// <summary>
        /// Polls /health about every 100 milliseconds for up to 30 seconds. A process that has
        /// exited fails at once with its exit code instead of using up the time. Reading Result
        /// wraps refused connections and timeouts in an AggregateException, which here only means
        /// that the server is not ready yet.
        /// </summary>
        public void WaitReady()
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            var deadline = Environment.TickCount64 + 30_000;
            while (Environment.TickCount64 < deadline)
            {
                if (_p.HasExited) throw new InvalidOperationException($"the content server on {Port} stopped ({_p.ExitCode})");
                try { if (http.GetAsync($"http://127.0.0.1:{Port}/health").Result.IsSuccessStatusCode) return; }
                catch (AggregateException) { }
                Thread.Sleep(100);
            }
            throw new TimeoutException($"the content server on {Port} did not answer");
        }

        /// <summary>
        /// May be called more than once: the load test kills an instance, and Dispose calls this
        /// again later. The process must therefore not be disposed before the last call.
        /// </summary>
        public void Kill()
        {
            if (!_p.HasExited) _p.Kill(entireProcessTree: true);
            _p.WaitForExit(5000);
        }

        public void Dispose()
        {
            Kill();
            _p.Dispose();
        }
    }

    private sealed class Platform : IDisposable
    {
        public PostgresServer Pg { get; } = new();
        public string Database { get; }
        public List<Instance> Instances { get; } = [];
        public NginxServer Nginx { get; }
        private readonly string _root = Path.Combine(Path.GetTempPath(), "corvana-scale-" + Guid.NewGuid().ToString("N")[..10]);

        public Platform(PublishedApp edition, string bucketsDir)
        {
            Database = Pg.CreateDatabase();
            // The edition is published before any server starts, so each of them finds a complete
            // catalogue in the shared database.
            CatalogueDatabase.OpenSetting(Database).Publish(edition);
            // The instances share the database but have a data folder each. All three are started
            // first and awaited afterwards.
            for (int i = 0; i < 3; i++) Instances.Add(new Instance(Path.Combine(_root, "api-" + i), Database));
            foreach (var i in Instances) i.WaitReady();
            // nginx comes last because its configuration lists the ports of the running instances.
            // It serves the bucket files from the folder given by the caller.
            Nginx = new NginxServer((prefix, port) => NginxConfig.Render(new NginxConfig.Options(port, bucketsDir,
                Instances.Select(i => $"127.0.0.1:{i.Port}").ToList(), prefix)));
        }

        public CatalogueDatabase Db => CatalogueDatabase.OpenSetting(Database);

        /// <summary>
        /// Takes things down in the reverse order of their start: nginx, then the servers, then the
        /// database they use. The folder goes last, when no server should be holding files in it.
        /// </summary>
        public void Dispose()
        {
            Nginx.Dispose();
            foreach (var i in Instances) i.Dispose();
            Pg.Dispose();
            try { Directory.Delete(_root, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_app_behind_nginx_boots_downloads_from_nginx_starts_and_its_hit_and_view_land_once_in_PostgreSQL()
    {
        using var w = new CoreWorld();
        using var platform = new Platform(w.Edition, Path.Combine(w.ServerDir, ContentServerHost.BucketsFolder));
        // The base address must be changed before the boot, which reads the catalogue through it.
        ApiManager.API_BASEURL = platform.Nginx.Url + "/api";
        w.BootToMain();
        var app = ApiManager.getSelectedApp();
        Assert.Equal($"127.0.0.1:{platform.Nginx.Port}/b/{CoreWorld.Bucket}", app.bucketname); // the storage host is nginx

        var poster = w.ProjectNamed("Poster");
        int? size = w.Measure(poster);
        Assert.True(size > 0, w.Log.AllText);
        var fractions = w.Download(poster);
        Assert.Equal(1f, fractions[^1]);
        // At least one fraction must come before the final 1.
        Assert.True(fractions.Count >= 2, "progress was raised along the way");
        foreach (var (path, bytes) in CoreWorld.LooseFiles) Assert.Equal(bytes, File.ReadAllBytes(w.Cache(path)));
        Assert.True(PackageCache.Current.IsCached("Poster", w.Packages["Poster"].Hash));
        Assert.True(poster.isLoaded());

        var hit = w.Owner.StartTask(ApiManager.reportProjectDownload(poster));
        Assert.True(w.Pump(() => hit.IsDone), w.Log.AllText);
        var hits = platform.Db.Hits();
        // The database is shared by three servers, and still only one row may exist for the hit.
        Assert.Equal(201, Assert.Single(hits).ProjectId);

        var player = new SceneObject("Player").AddBehaviour<HalvindVideo>();
        player.VideoName = "Harbour at dawn";
        player.BandName = "The Fjords";
        var ledger = new SceneObject("Ledger").AddBehaviour<BlockchainApiManager>();
        ledger.m_APIEndpoint = platform.Nginx.Url;
        ledger.m_APIPostSuffix = "/ledger/views";
        ledger.m_APIPostSuffixDev = "/ledger/dev/views";
        ledger.m_DebugPlayer = null;
        Assert.True(ledger.OnLogVideo(player));
        Assert.True(w.Pump(() => platform.Db.Views().Count >= 1 && w.Log.Messages.Any(m => m.StartsWith("201: ", StringComparison.Ordinal))), w.Log.AllText);
        // Extra frames after the first row and its reply give a duplicate view time to arrive, so
        // that the Single check below means something.
        w.PumpFor(300);
        var view = Assert.Single(platform.Db.Views());
        Assert.Equal(("Harbour at dawn", "The Fjords"), (view.Video, view.Band));

        w.Owner.StartTask(ContentManager.startProject(poster));
        Assert.True(w.Pump(() => w.SceneLoaded("Poster")), w.Log.AllText);
        Assert.NotNull(SceneObject.Find("PosterRoot"));
    }

    [Fact]
    public async Task Killing_an_instance_under_load_loses_no_retryable_request_and_every_acknowledged_view_is_stored_once()
    {
        using var w = new CoreWorld();
        using var platform = new Platform(w.Edition, Path.Combine(w.ServerDir, ContentServerHost.BucketsFolder));
        // The 800 calls share at most 32 connections, so the load is spread over time and the kill
        // falls in the middle of it.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 32 }) { BaseAddress = new Uri(platform.Nginx.Url), Timeout = TimeSpan.FromSeconds(30) };
        string catalogue = $"/api/projects/7/22?access_token={CoreWorld.Token}";
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(catalogue)).StatusCode);

        const int Gets = 600, Posts = 200;
        int started = 0;
        var killed = new TaskCompletionSource();
        async Task<(bool IsPost, string Name, HttpStatusCode Status)> One(int i)
        {
            // Interlocked.Increment hands each call a different number, so exactly one sees 800 /
            // 3 = 266 and does the kill. A second SetResult would throw.
            if (Interlocked.Increment(ref started) == (Gets + Posts) / 3)
            {
                platform.Instances[1].Kill(); // kill -9 in the middle of the load
                killed.SetResult();
            }
            // Every fourth index is a post: 3, 7 and so on up to 799, which makes 200 posts and
            // leaves 600 gets. The index in the name makes each view unique.
            if (i % 4 == 3 && i / 4 < Posts)
            {
                string name = "view-" + i;
                try
                {
                    // A post that breaks off is recorded with status 0, so it counts as not
                    // acknowledged. The gets below have no such catch: an exception there fails
                    // the whole test.
                    using var r = await http.PostAsync("/ledger/views", new StringContent(View.Replace("\"V\"", "\"" + name + "\""), Encoding.UTF8, "application/json"));
                    return (true, name, r.StatusCode);
                }
                catch (HttpRequestException) { return (true, name, 0); }
            }
            // Even indexes read the catalogue and the remaining odd ones the film, so both the API
            // and the storage side are under load.
            using var g = await http.GetAsync(i % 2 == 0 ? catalogue : "/b/halvind/ar_video/poster/video/clip.mp4");
            await g.Content.ReadAsByteArrayAsync();
            return (false, "", g.StatusCode);
        }
        var results = await Task.WhenAll(Enumerable.Range(0, Gets + Posts).Select(i => Task.Run(() => One(i))));
        Assert.True(killed.Task.IsCompleted);

        // Reads can be repeated without harm, so each must succeed even if it was on its way to
        // the killed server.
        Assert.All(results.Where(r => !r.IsPost), r => Assert.Equal(HttpStatusCode.OK, r.Status));
        // Only 201 is a promise that the view was stored. A view may be stored without its reply
        // arriving, so the stored list can be longer than this one.
        var acknowledged = results.Where(r => r.IsPost && r.Status == HttpStatusCode.Created).Select(r => r.Name).ToList();
        var stored = platform.Db.Views().Select(v => v.Video).ToList();
        Assert.Equal(stored.Count, stored.Distinct().Count()); // nothing recorded twice
        Assert.Empty(acknowledged.Except(stored)); // every acknowledged view is there
        // Some posts may be lost with the killed server, but at least 200 * 9 / 10 = 180 must be
        // acknowledged. Without this limit the check above would also pass if no post had
        // succeeded.
        Assert.True(acknowledged.Count >= Posts * 9 / 10, $"only {acknowledged.Count} of {Posts} views were acknowledged");
    }
}
