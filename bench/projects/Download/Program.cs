/*
 * Benchmarks the engine's package download against curl over loopback and prints speeds, their
 * ratios, memory growth and the frame cost of polling many requests. The program plays two roles:
 * started with "serve" it is the HTTP server, otherwise it runs the benchmark and starts itself
 * again as that server. The child reports its address as the first line of its standard output and
 * lives until its standard input closes. Bench packs random data once, then times curl and the
 * engine in turn on that same package, first from this server and then from nginx where it is
 * installed. Everything it writes sits in one temporary folder, removed in the finally block after
 * the server has been stopped.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using Corvana.Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Corvana.Bench.Download;

public static class Program
{
    /// <summary>
    /// Exit code 2 means bad arguments. A failed download or check is thrown as an exception, so it
    /// yields no figures.
    /// </summary>
    public static int Main(string[] args)
    {
        // This is the child's entry: StartServer runs the same executable with "serve" and the
        // package path.
        if (args.Length >= 2 && args[0] == "serve") return Serve(args[1]);
        int sizeMiB = 1024, runs = 3;
        for (int i = 0; i < args.Length; i++)
        {
            // The ++i consumes the value along with its flag. A flag in last place has no value,
            // so it falls through to the usage text.
            if (args[i] == "--size-mib" && i + 1 < args.Length) sizeMiB = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else
            {
                Console.Error.WriteLine("usage: bench/download [--size-mib N] [--runs N]");
                return 2;
            }
        }
        // At least one run is needed, because Median and Max both fail on an empty list.
        return Bench(sizeMiB, Math.Max(1, runs));
    }

    // ---- the loopback server (a child process, so its memory is not counted as ours) ---------------------

    private static int Serve(string file)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = Path.GetTempPath() });
        // Standard output must carry the URL line first: StartServer reads one line and throws if
        // it is anything else, so log lines have to stay out of it.
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(o =>
        {
            // Port 0 lets the system pick a free port; the real number is known only after the
            // start.
            o.Listen(System.Net.IPAddress.Loopback, 0);
            // Null means no limit, which PollCost relies on when it keeps 1,000 requests open at
            // once.
            o.Limits.MaxConcurrentConnections = null;
        });
        var app = builder.Build();
        app.MapMethods("/pkg", ["GET", "HEAD"], () => Results.File(file, "application/octet-stream"));
        // Never answers: the request stays in flight until the client goes away, which cancels the
        // delay. The cancellation is swallowed so that the handler ends normally.
        app.MapGet("/hold", async (HttpContext ctx) =>
        {
            try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted); }
            catch (OperationCanceledException) { }
        });
        app.StartAsync().GetAwaiter().GetResult();
        // Must come after StartAsync, when the address list holds the port that was really bound.
        var addr = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Console.WriteLine("URL=" + addr.TrimEnd('/'));
        // The parent is blocked reading this line, so it must not linger in a buffer.
        Console.Out.Flush();
        Console.In.ReadToEnd(); // the parent closes our stdin when it is done
        app.StopAsync().GetAwaiter().GetResult();
        return 0;
    }

    /// <summary>
    /// Finds the service by its type and casts it. The null-forgiving mark checks nothing at run
    /// time, so a missing service would only show where the caller uses the result.
    /// </summary>
    private static T GetRequiredService<T>(this IServiceProvider sp) where T : class => (T)sp.GetService(typeof(T))!;

    // ---- the benchmark ----------------------------------------------------------------------------------------

    private static int Bench(int sizeMiB, int runs)
    {
        // Eight random hex digits keep the folders of simultaneous benchmarks apart.
        string root = Path.Combine(Path.GetTempPath(), "corvana-bench-download-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(root);
        // Declared outside the try so that the finally block can stop the child even when a later
        // step throws.
        Process? server = null;
        try
        {
            Console.WriteLine($"Generating a {sizeMiB} MiB package in {root} ...");
            string payload = Path.Combine(root, "payload.bin");
            // The cast comes before the shift because 2048 MiB is 2,147,483,648 bytes, one more
            // than an int can hold.
            WriteRandom(payload, (long)sizeMiB << 20);
            string packagePath = Path.Combine(root, "big");
            // Random bytes stored uncompressed keep the package close to the requested size.
            // Speeds are still computed from info.Size, the size of the package itself, rather
            // than from the argument.
            var info = new PackageWriter("big").AddFile("payload.bin", payload, AssetKinds.Bytes, CompressionLevel.NoCompression).Write(packagePath);
            // The package has its own copy by now, so dropping the payload frees that much disk
            // space before the downloads need it.
            File.Delete(payload);
            double mib = info.Size / (1024.0 * 1024.0);
            Console.WriteLine($"Package: {info.Size:N0} bytes, hash {info.Hash}");

            server = StartServer(packagePath, out string baseUrl);
            string url = baseUrl + "/pkg";

            // Warm both paths up once (connection, JIT, page cache).
            RunCurl(url, Path.Combine(root, "curl.out"));
            RunOurs(url, info.Hash, info.Size, Path.Combine(root, "data"), out _);

            // curl writes with --output into the same folder (same file system) as our package cache, and once more
            // to /dev/null: the copy ceiling of the loopback connection with nothing stored.
            var curl = new List<double>();
            var ceiling = new List<double>();
            var ours = new List<double>();
            var rss = new List<double>();
            var ratios = new List<double>();
            var ceilingRatios = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                // Size over seconds gives the speed: 1024 MiB in 0.5 s is 2048 MiB/s.
                double c = mib / RunCurl(url, Path.Combine(root, "curl.out"));
                double n = mib / RunCurl(url, "/dev/null");
                double o = mib / RunOurs(url, info.Hash, info.Size, Path.Combine(root, "data"), out double growth);
                curl.Add(c);
                ceiling.Add(n);
                ours.Add(o);
                rss.Add(growth);
                // Each ratio pairs measurements taken moments apart, so a slow spell of the
                // machine weighs on both sides. The reported figure is the median of these ratios
                // and can differ from the ratio of the two medians. Ours at 900 against curl at
                // 1000 gives 0.9.
                ratios.Add(o / c);
                ceilingRatios.Add(o / n);
                Console.WriteLine($"run {i + 1}: curl --output (same file system) {c:F0} MiB/s, curl to /dev/null {n:F0} MiB/s, ours {o:F0} MiB/s, peak RSS growth {growth:F1} MiB");
            }

            // The same package from nginx (a plain static web server, as the storage host runs at scale): ours and
            // curl --output, in turn.
            var nginxRatios = new List<double>();
            // These lists stay empty without nginx, and the summary then prints NaN instead of
            // calling Median.
            var nginxOurs = new List<double>();
            var nginxCurl = new List<double>();
            if (File.Exists("/usr/sbin/nginx"))
            {
                var nginx = StartNginx(root, packagePath, out string nginxUrl);
                try
                {
                    // Warms up curl's path to nginx; this result is thrown away.
                    RunCurl(nginxUrl, Path.Combine(root, "curl.out"));
                    for (int i = 0; i < runs; i++)
                    {
                        double c = mib / RunCurl(nginxUrl, Path.Combine(root, "curl.out"));
                        double o = mib / RunOurs(nginxUrl, info.Hash, info.Size, Path.Combine(root, "data"), out _);
                        nginxCurl.Add(c);
                        nginxOurs.Add(o);
                        nginxRatios.Add(o / c);
                        Console.WriteLine($"run {i + 1} from nginx: curl --output {c:F0} MiB/s, ours {o:F0} MiB/s");
                    }
                }
                finally
                {
                    // nginx runs a master and a worker process, so the whole tree has to go. The
                    // wait lets them exit before the folder holding their files is deleted.
                    nginx.Kill(entireProcessTree: true);
                    nginx.WaitForExit(5000);
                    nginx.Dispose();
                }
            }
            else Console.WriteLine("nginx is not installed (scripts/setup-deps.sh installs it): no nginx figures");

            // Runs after all the downloads, so its 1,000 open requests cannot slow them, and uses
            // a data folder of its own.
            double poll = PollCost(baseUrl + "/hold", Path.Combine(root, "poll-data"));
            double curlMed = Median(curl), ceilingMed = Median(ceiling), oursMed = Median(ours);
            Console.WriteLine($"median: curl --output {curlMed:F0} MiB/s, curl to /dev/null {ceilingMed:F0} MiB/s, ours {oursMed:F0} MiB/s " +
                              $"(ours stores into the package cache and opens the package index); polling 1,000 requests in flight: {poll:F4} ms per frame");
            // The invariant culture fixes the decimal point, so a script can parse this line on
            // any machine; the lines before it follow the user's culture.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ratio={Median(ratios):F3} ours_MiBps={oursMed:F0} curl_MiBps={curlMed:F0} rss_growth_MiB={rss.Max():F1} poll_1000_ms={poll:F4} " +
                $"devnull_ratio={Median(ceilingRatios):F3} curl_devnull_MiBps={ceilingMed:F0} " +
                $"nginx_ratio={(nginxRatios.Count > 0 ? Median(nginxRatios) : double.NaN):F3} nginx_ours_MiBps={(nginxOurs.Count > 0 ? Median(nginxOurs) : double.NaN):F0}"));
            return 0;
        }
        finally
        {
            if (server != null)
            {
                // Closing the pipe ends the child's ReadToEnd and lets it shut down by itself; it
                // is killed only if that takes over 5 seconds. The close can throw when the child
                // has already died, and that must not stop the rest of the cleanup.
                try { server.StandardInput.Close(); } catch (IOException) { }
                if (!server.WaitForExit(5000)) server.Kill(entireProcessTree: true);
                server.Dispose();
            }
            // A folder that cannot be deleted is left behind rather than hiding the benchmark's
            // own result or exception.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>nginx serving the package file at "/pkg" from a loopback port, in the foreground of a child process.</summary>
    private static Process StartNginx(string root, string packagePath, out string url)
    {
        string prefix = Path.Combine(root, "nginx");
        Directory.CreateDirectory(prefix);
        // The nginx configuration needs a fixed port number, so a short-lived listener on port 0
        // finds a free one. It has to stop before nginx can bind the same port.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        // With two dollar signs single braces are plain nginx syntax and only double braces insert
        // values. "daemon off" keeps nginx as the very process started here, so the caller can
        // kill it. The pid, log and temporary paths all point below the prefix, which needs no
        // rights to system folders.
        File.WriteAllText(Path.Combine(prefix, "nginx.conf"), $$"""
            worker_processes 1;
            daemon off;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log warn;
            events { worker_connections 64; }
            http {
                access_log off;
                client_body_temp_path {{prefix}}/tmp;
                proxy_temp_path {{prefix}}/tmp;
                fastcgi_temp_path {{prefix}}/tmp;
                uwsgi_temp_path {{prefix}}/tmp;
                scgi_temp_path {{prefix}}/tmp;
                sendfile on;
                server {
                    listen 127.0.0.1:{{port}};
                    location = /pkg { default_type application/octet-stream; alias {{packagePath}}; }
                }
            }
            """);
        // nginx's workers may run as another user: the package and its folders must be readable to them.
        if (OperatingSystem.IsLinux())
        {
            // These bits are 755: others need the execute bit to pass through a folder as well as
            // the read bit. The package below gets 644, which is enough to read it.
            foreach (var d in new[] { root, prefix })
                File.SetUnixFileMode(d, (UnixFileMode)0b111_101_101);
            File.SetUnixFileMode(packagePath, (UnixFileMode)0b110_100_100);
        }
        var psi = new ProcessStartInfo("/usr/sbin/nginx") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-c", Path.Combine(prefix, "nginx.conf"), "-p", prefix }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        url = $"http://127.0.0.1:{port}/pkg";
        // The TcpClient constructor connects or throws, so the first success proves that nginx is
        // listening. 100 tries with 50 ms pauses allow roughly 5 seconds; after that the process
        // is killed and its error log becomes the exception text.
        for (int i = 0; i < 100; i++)
        {
            try { using var c = new System.Net.Sockets.TcpClient("127.0.0.1", port); return p; }
            catch (System.Net.Sockets.SocketException) { Thread.Sleep(50); }
        }
        p.Kill(true);
        throw new InvalidOperationException("nginx did not start: " + File.ReadAllText(Path.Combine(prefix, "error.log")));
    }

    private static void WriteRandom(string path, long size)
    {
        // The fixed seed makes the payload repeatable for a given size.
        var rng = new Random(1234);
        var block = new byte[1 << 20];
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20);
        for (long o = 0; o < size; o += block.Length)
        {
            rng.NextBytes(block);
            // The last write is cut to what remains: for a size of 1.5 MiB the second write is
            // 524,288 bytes.
            fs.Write(block, 0, (int)Math.Min(block.Length, size - o));
        }
    }

    private static Process StartServer(string file, out string baseUrl)
    {
        // Standard input is redirected only to serve as the stop signal: holding it open keeps the
        // child alive.
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("serve");
        psi.ArgumentList.Add(file);
        var p = Process.Start(psi)!;
        // Blocks until the child listens and has printed its address. Null means it closed its
        // output without printing a line.
        var line = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("The benchmark server did not start.");
        baseUrl = line.StartsWith("URL=", StringComparison.Ordinal) ? line[4..] : throw new InvalidOperationException(line);
        return p;
    }

    /// <summary>Seconds curl takes to fetch the URL into a file (or /dev/null).</summary>
    private static double RunCurl(string url, string output)
    {
        var psi = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true };
        // "-s" hides the progress meter, "-S" still prints errors, and "--fail" turns an HTTP
        // error into a nonzero exit code, without which an error page would be timed as a
        // download.
        foreach (var a in new[] { "-s", "-S", "--fail", "-o", output, url }) psi.ArgumentList.Add(a);
        // Started before the process, so curl's own startup is part of its time.
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        if (!p.WaitForExit(300_000))
        {
            p.Kill();
            throw new TimeoutException("curl took longer than 5 minutes.");
        }
        sw.Stop();
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed: " + p.StandardError.ReadToEnd());
        // Deleted outside the timed span, so each run creates the file anew. The device path must
        // not be deleted.
        if (output != "/dev/null") File.Delete(output);
        return sw.Elapsed.TotalSeconds;
    }

    /// <summary>Seconds our package request takes to fetch the URL into the package cache, stepping a game's frames.</summary>
    private static double RunOurs(string url, string hash, long expectedSize, string data, out double rssGrowthMiB)
    {
        using var game = new Game(new GameOptions { DataPath = data, LogToConsole = false, LogFile = "" });
        // An entry left in the cache would be served without any transfer, which the FromCache
        // check below rejects.
        PackageCache.Current.ClearCache();
        // Collecting again after the finalizers frees what they released, so garbage from earlier
        // runs does not inflate the baseline.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long baseline = RssBytes(), peak = baseline;
        var sw = Stopwatch.StartNew();
        var r = WebRequest.GetPackage(url, hash, name: "big");
        r.Send();
        // The request progresses while frames are stepped, as in a game. Memory is sampled once
        // per frame, so a spike between two samples goes unseen.
        while (!r.IsDone)
        {
            if (sw.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException("Our download took longer than 5 minutes.");
            Thread.Sleep(1);
            game.Step();
            peak = Math.Max(peak, RssBytes());
        }
        sw.Stop();
        if (r.Result != WebRequestResult.Success || r.FromCache) throw new InvalidOperationException($"Our download failed: {r.Error}");
        if (!PackageCache.Current.IsCached("big", hash)) throw new InvalidOperationException("The package did not land in the cache.");
        // Both the stored file and the request's own byte count must match the package, so a
        // partial download cannot pass as a fast one.
        long stored = new FileInfo(PackageCache.Current.GetCachedPath("big", hash)!).Length;
        if (stored != expectedSize || (long)r.DownloadedBytes != expectedSize)
            throw new InvalidOperationException($"Our download is {r.DownloadedBytes} bytes, {stored} stored; the package has {expectedSize}.");
        // Never negative, because the peak starts at the baseline: from 200 MiB up to 230 MiB
        // gives 30.
        rssGrowthMiB = (peak - baseline) / (1024.0 * 1024.0);
        r.Package!.Unload(true);
        r.Dispose();
        PackageCache.Current.ClearCache();
        return sw.Elapsed.TotalSeconds;
    }

    /// <summary>Median milliseconds of one frame that polls 1,000 running requests (done flag, bytes, progress).</summary>
    private static double PollCost(string url, string data)
    {
        using var game = new Game(new GameOptions { DataPath = data, LogToConsole = false, LogFile = "" });
        var requests = new List<WebRequest>();
        for (int i = 0; i < 1000; i++) requests.Add(WebRequest.Get(url).Send());
        // Thirty unmeasured frames give the requests time to get going before the timing starts.
        for (int i = 0; i < 30; i++)
        {
            game.Step();
            Thread.Sleep(5);
        }
        var times = new List<double>();
        // Collects the polled values and is printed at the end, so the compiler cannot drop the
        // reads as unused.
        ulong sink = 0;
        for (int f = 0; f < 300; f++)
        {
            // The timed span covers the engine's own step as well as the polling loop; the sleep
            // stays outside it.
            long t0 = Stopwatch.GetTimestamp();
            game.Step();
            foreach (var r in requests)
            {
                if (r.IsDone || r.IsNetworkError || r.IsHttpError) sink++;
                sink += r.DownloadedBytes + (ulong)(r.DownloadProgress * 10);
            }
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            Thread.Sleep(1);
        }
        // Counted before the abort, to show whether the requests really were in flight during the
        // measurement.
        int stillRunning = requests.Count(r => !r.IsDone);
        foreach (var r in requests) r.Abort();
        var until = DateTime.UtcNow.AddSeconds(30);
        // Aborted requests need further frames to reach their done state. The wait is capped at 30
        // seconds, then they are disposed regardless.
        while (requests.Any(r => !r.IsDone) && DateTime.UtcNow < until)
        {
            game.Step();
            Thread.Sleep(1);
        }
        foreach (var r in requests) r.Dispose();
        Console.WriteLine($"poll: {stillRunning} of 1,000 requests were in flight while measured (checksum {sink % 7})");
        return Median(times);
    }

    private static long RssBytes()
    {
        // Linux reports the resident size in kB as the second field of this line: 204800 becomes
        // 209,715,200 bytes. Without such a line the result is 0.
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        return 0;
    }

    private static double Median(List<double> values)
    {
        // Sorts a copy, so the caller's list keeps its run order. An even count averages the two
        // middle values: 1, 2, 3, 4 gives 2.5.
        var s = values.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
