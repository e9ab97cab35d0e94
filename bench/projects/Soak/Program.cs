/*
 * Measures whether a download recovers from a killed process, with parent and child running from
 * the same executable. Edition.Make publishes the content and keeps the expected bytes in the
 * parent's memory. Child.Start launches the app's core, which enters at Child.Run and reports back
 * only through its exit code, its output and the data folder. Check.Folder then compares that
 * folder with the Edition. The clean run has to come first: its duration sets the range of kill
 * delays, and the manifest and cover it stores stay in place for the later rounds. Exit codes are
 * 0 for a pass, 1 for a failed soak and 2 for wrong usage.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using ApiManagement;
using Corvana.ContentServer;
using Corvana.Engine;

// Kill soak. The parent runs a content server on loopback with a multi-package project (shared packages with a
// dependency chain, a scene package, large loose files that stream through the temporary folder, a cover), throttled
// so that a download takes a second or two. Each round starts the app's core in a child process on one data folder
// (the real boot, size calculation and download), kills it with SIGKILL at a random moment of its download, then
// restarts it until it finishes, and checks what the restart left: every file counted as present must be the server's
// byte for byte, and no temporary file may remain. The reference is a clean download of the same project in this run.

if (args.Length > 0 && args[0] == "--child") return Child.Run(args[1..]);

int kills = 100, seed = 1;
long rate = 4_000_000;
for (int i = 0; i < args.Length; i++)
{
    // Advances the loop's own index, so the value it returns is not read again as an option. At
    // the end of the arguments the index stays put, so the message names the option that lacks its
    // value.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    switch (args[i])
    {
        case "--kills": kills = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--rate": rate = long.Parse(Next(), CultureInfo.InvariantCulture); break;
        default: Console.Error.WriteLine("usage: bench/soak [--kills N] [--seed N] [--rate BYTES_PER_SECOND]"); return 2;
    }
}

string root = Path.Combine(Path.GetTempPath(), "corvana-soak-" + Guid.NewGuid().ToString("N")[..8]);
try
{
    var edition = Edition.Make(Path.Combine(root, "server"));
    using var server = ContentServerHost.Start(new ContentServerOptions { DataDir = edition.ServerDir, Log = new Logger(), RequestLog = false });
    // The limit holds for each request, not for the server as a whole, so the length of a download
    // also depends on how many requests run in parallel.
    server.Faults.Add(new FaultRule { Path = "/b/**", Method = "GET", BytesPerSecond = rate });
    string data = Path.Combine(root, "app");
    Console.WriteLine($"project {Edition.ProjectName}: {edition.Packages.Count} packages, {edition.LooseFiles.Count} loose files, " +
                      $"{edition.TotalBytes / 1e6:0.0} MB; {rate / 1e6:0.#} MB/s per request; {kills} kills, seed {seed}");

    // Reference: a clean download in this run.
    var clean = Stopwatch.StartNew();
    // Process start and boot are part of this time, as they are in the kill delay and in the
    // restart times it is compared with.
    var (code, output) = Child.Start(data, server.ApiBaseUrl).WaitToEnd(TimeSpan.FromMinutes(2));
    clean.Stop();
    var first = Check.Folder(data, edition);
    if (code != 0 || !first.Complete || first.Bad > 0)
    {
        Console.Error.WriteLine($"the clean download did not finish (exit {code}, complete {first.Complete}, bad {first.Bad}):\n{output}");
        return 1;
    }
    double cleanMs = clean.Elapsed.TotalMilliseconds;
    Console.WriteLine($"clean download (process start to finish): {cleanMs:0} ms");

    // The seed fixes the sequence of fractions, not the delays themselves, which also scale with
    // this run's clean download time.
    var random = new Random(seed);
    int killed = 0, recovered = 0, badFiles = 0, earlyFinishes = 0;
    long leftoverBytes = 0, leftAfterKills = 0;
    var restartMs = new List<double>();
    // Counts kills, not rounds: a child that finishes before its kill leads to another try with
    // the next random delay.
    while (killed < kills)
    {
        // Without this the project would still be complete from the round before, and the child
        // would have nothing to download.
        Check.RemoveProject(data, edition);
        // A moment within the download: after the boot, before the end (a child that finished first is not a kill).
        int delay = (int)(cleanMs * (0.2 + 0.75 * random.NextDouble()));
        // The delay lies between 20% and 95% of the clean time: for a clean download of 2000 ms,
        // from 400 ms to just under 1900 ms.
        var child = Child.Start(data, server.ApiBaseUrl);
        if (child.Process.WaitForExit(delay))
        {
            earlyFinishes++;
            // The limit is on the total over the whole soak, not on early finishes in a row: with
            // 100 kills, the 501st one stops the run.
            if (earlyFinishes > 5 * kills) throw new InvalidOperationException("the download always finishes before the kill; lower --rate");
            continue;
        }
        child.Process.Kill(); // SIGKILL
        // Kill only requests the end. The folder may be read, and the next child started on it,
        // only once the process is gone.
        child.Process.WaitForExit();
        killed++;
        // Taken before the restart and for the report alone: temporary files are expected here and
        // do not count against the result.
        leftAfterKills += Check.Folder(data, edition).LeftoverBytes;

        var sw = Stopwatch.StartNew();
        // A single restart has to finish the download within two minutes; a timeout comes back as
        // code -1 and counts as not recovered.
        var (rc, log) = Child.Start(data, server.ApiBaseUrl).WaitToEnd(TimeSpan.FromMinutes(2));
        restartMs.Add(sw.Elapsed.TotalMilliseconds);
        var after = Check.Folder(data, edition);
        badFiles += after.Bad;
        leftoverBytes += after.LeftoverBytes;
        // All four conditions are needed: Complete says only that the files exist, Bad that one
        // has the wrong bytes, and the exit code covers what the child itself saw.
        bool ok = rc == 0 && after.Complete && after.Bad == 0 && after.LeftoverBytes == 0;
        if (ok) recovered++;
        Console.WriteLine($"kill {killed,3}: after {delay,5} ms; restart {restartMs[^1],6:0} ms, exit {rc}, complete {after.Complete}, " +
                          $"bad {after.Bad}, leftover {after.LeftoverBytes} B{(ok ? "" : "  <-- NOT RECOVERED")}");
        if (!ok && log.Length > 0) Console.WriteLine("  " + log.Trim().Replace("\n", "\n  "));
        foreach (var detail in after.Details) Console.WriteLine("  " + detail);
    }
    restartMs.Sort();
    // Takes the upper of the two middle values when the count is even: with 100 restarts, index
    // 50, the 51st smallest.
    double median = restartMs.Count > 0 ? restartMs[restartMs.Count / 2] : 0;
    Console.WriteLine($"restarts: median {median:0} ms ({median / cleanMs:0.00} of a clean download); " +
                      $"temporary files left by the kills before the restarts cleaned them: {leftAfterKills / 1e6:0.0} MB in all; " +
                      $"{earlyFinishes} runs finished before their kill and were not counted");
    Console.WriteLine($"kills={killed} bad_files={badFiles} leftover_bytes={leftoverBytes} recovered={recovered}");
    return badFiles == 0 && leftoverBytes == 0 && recovered == killed ? 0 : 1;
}
finally
{
    // The server belongs to the try block and is disposed before this runs. A folder that can't be
    // deleted is left behind rather than replacing the soak's result with an exception.
    try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
}

/// <summary>The soak's content: published into a server data folder, with every file's bytes kept to compare with.</summary>
internal sealed class Edition
{
    public const string Token = "5a0c2b7e9a4d4e1f8c3b6a2d9e7f1c0c";
    public const string Bucket = "soak";
    public const string Folder = "content/v1/";
    public const string ProjectName = "Expo";

    public required string ServerDir { get; init; }
    /// <summary>
    /// Keyed by package name. The hash is the one written to the manifest, and Check uses it to
    /// find the cached file.
    /// </summary>
    public Dictionary<string, (string Hash, byte[] Bytes)> Packages { get; } = new();
    /// <summary>
    /// Keyed by the path relative to the bucket, with forward slashes. The same path is expected
    /// under the app's save folder, so one key serves publishing, checking and removal.
    /// </summary>
    public Dictionary<string, byte[]> LooseFiles { get; } = new();
    public byte[] Manifest { get; set; } = [];
    public long TotalBytes => Packages.Values.Sum(p => (long)p.Bytes.Length) + LooseFiles.Values.Sum(b => (long)b.Length);

    /// <summary>
    /// The fixed seed gives the same bytes in every run, and each caller passes a different seed,
    /// so one file stored in place of another shows up as a difference.
    /// </summary>
    private static byte[] Random(int n, int seed)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    public static Edition Make(string serverDir)
    {
        var e = new Edition { ServerDir = serverDir };
        string bucket = Path.Combine(serverDir, ContentServerHost.BucketsFolder, Bucket);
        // These folder names have to agree with the Folder constant, which the catalogue record
        // hands out as the content's location.
        string packages = Path.Combine(bucket, "content", "v1", ContentManager.PlatformName);
        Directory.CreateDirectory(packages);
        var manifest = new ManifestWriter();
        // Writes one package and enters it in the manifest, then reads the file back, so the
        // comparison uses exactly what the server sends. All calls must come before
        // manifest.Write. The dependencies form a small tree: Expo needs soak-a and soak-b, and
        // soak-b needs soak-c.
        void Package(string name, PackageWriter writer, string[]? deps)
        {
            string path = Path.Combine(packages, name);
            var info = writer.Write(path);
            manifest.Add(info, deps);
            e.Packages[name] = (info.Hash, File.ReadAllBytes(path));
        }
        Package("soak-c", new PackageWriter("soak-c").AddBytes("c.bin", AssetKinds.Bytes, Random(900_000, 1)), null);
        Package("soak-b", new PackageWriter("soak-b").AddBytes("b.bin", AssetKinds.Bytes, Random(1_400_000, 2)), ["soak-c"]);
        Package("soak-a", new PackageWriter("soak-a").AddBytes("a.bin", AssetKinds.Bytes, Random(1_600_000, 3)), null);
        Package(ProjectName, new PackageWriter(ProjectName)
            .AddScene(ProjectName, """{ "format": 1, "name": "Expo", "objects": [ { "name": "ExpoRoot" } ] }""")
            .AddBytes("expo.bin", AssetKinds.Bytes, Random(500_000, 4)), ["soak-a", "soak-b"]);
        // On the server the manifest carries the bare platform name; in the app's save folder
        // Check looks for it with .manifest appended.
        string manifestPath = Path.Combine(packages, ContentManager.PlatformName);
        manifest.Write(manifestPath, ContentManager.PlatformName);
        e.Manifest = File.ReadAllBytes(manifestPath);

        e.LooseFiles["ar_video/expo/video/sunrise.mp4"] = Random(2_600_000, 5);
        e.LooseFiles["ar_video/expo/video/tide.mp4"] = Random(1_500_000, 6);
        e.LooseFiles["ar_video/expo/dataset/expo.dat"] = Random(220_000, 7);
        e.LooseFiles["ar_video/expo/json/notes.json"] = "{\"notes\": [1, 2, 3]}"u8.ToArray();
        e.LooseFiles["covers/expo.png"] = Random(40_000, 8);
        foreach (var (path, bytes) in e.LooseFiles)
        {
            string full = Path.Combine(bucket, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        static string Sha(byte[] b) => Convert.ToHexStringLower(SHA256.HashData(b));
        var project = new ProjectRecord
        {
            Id = 1, Name = ProjectName, SceneName = ProjectName, Status = "Production", TemplateName = "AR Video",
            ImageUrl = "covers/expo.png", ImageSha256 = Sha(e.LooseFiles["covers/expo.png"]), Database = "ar_video/expo/dataset/expo.dat",
        };
        // The cover is left out because the project record already refers to it through ImageUrl.
        foreach (var (path, bytes) in e.LooseFiles)
            if (!path.StartsWith("covers/", StringComparison.Ordinal))
                project.Expansionfiles.Add(new ExpansionfileRecord { Name = Path.GetFileName(path), Extension = Path.GetExtension(path).TrimStart('.'), Url = path, Filetype = "Video", Sha256 = Sha(bytes) });
        // The catalogue gets the hash of the same Token constant that Child.Run sets as its access
        // token, so both sides change together.
        CatalogueDatabase.Open(serverDir).Publish(new PublishedApp
        {
            Id = 1, BundleId = ApiManager.BUNDLE_ID, Name = "Soak", Bucket = Bucket, TokenSha256 = CatalogueDatabase.HashToken(Token),
            Versions = { [ApiManager.APP_VERSION] = 1 },
            Contents = { new PublishedContent { Content = new ContentRecord { Id = 1, Versionnumber = 1, Folder = Folder, AppId = 1 }, Projects = { project } } },
        });
        return e;
    }
}

/// <summary>What a data folder holds after a run, against the server's files.</summary>
internal static class Check
{
    /// <summary>
    /// Complete means that each package and loose file is present, whatever its content. A file
    /// with wrong bytes leaves Complete true and raises Bad, so callers must test both.
    /// </summary>
    public sealed record Result(bool Complete, int Bad, long LeftoverBytes, List<string> Details);

    private static string SaveFolder(string data) => Path.Combine(data, ApiManager.BUNDLE_ID);

    public static Result Folder(string data, Edition e)
    {
        var details = new List<string>();
        int bad = 0;
        long leftover = 0;
        string save = SaveFolder(data);
        foreach (var f in Directory.Exists(data) ? Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories) : [])
        {
            // Searches the whole data folder, package cache included. A file counts by its own
            // name or by lying directly in a web-temp folder.
            if (AtomicFile.IsLeftoverName(f) || Path.GetFileName(Path.GetDirectoryName(f)) == "web-temp")
            {
                leftover += new FileInfo(f).Length;
                details.Add("left over: " + Path.GetRelativePath(data, f));
            }
        }
        // Loose files and covers count as present when they exist: each must be the server's.
        if (Directory.Exists(save))
            foreach (var f in Directory.EnumerateFiles(save, "*", SearchOption.AllDirectories))
            {
                // Already counted by the loop above; without this it would be reported as a bad
                // file too.
                if (AtomicFile.IsLeftoverName(f)) continue;
                string rel = Path.GetRelativePath(save, f).Replace('\\', '/');
                // A file that the Edition does not know yields null and counts as bad, so nothing
                // unexpected may appear in the save folder.
                byte[]? expected = rel == ContentManager.PlatformName + ".manifest" ? e.Manifest : e.LooseFiles.GetValueOrDefault(rel);
                if (expected == null || !File.ReadAllBytes(f).AsSpan().SequenceEqual(expected))
                {
                    bad++;
                    details.Add("differs from the server's: " + rel);
                }
            }
        // Packages count as present when cached at the manifest's hash: each must be the server's.
        var cache = new PackageCacheView(Path.Combine(data, PackageCache.FolderName));
        bool complete = true;
        foreach (var (name, (hash, bytes)) in e.Packages)
        {
            string? path = cache.PathOf(name, hash);
            // A missing package makes the result incomplete but not bad: after a kill it simply
            // has not arrived yet.
            if (path == null) { complete = false; continue; }
            if (!File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            {
                bad++;
                details.Add("package differs from the server's: " + name);
            }
        }
        foreach (var rel in e.LooseFiles.Keys)
            if (!File.Exists(Path.Combine(save, rel))) complete = false;
        return new Result(complete, bad, leftover, details);
    }

    /// <summary>Deletes the project's packages and loose files (the catalogue, the manifest and the cover stay), so the next run downloads it again.</summary>
    public static void RemoveProject(string data, Edition e)
    {
        string cache = Path.Combine(data, PackageCache.FolderName);
        if (Directory.Exists(cache)) Directory.Delete(cache, recursive: true);
        // File.Delete accepts a missing file but throws when its folder is missing; the clean
        // download, checked as complete beforehand, has created these folders.
        foreach (var rel in e.LooseFiles.Keys)
            if (!rel.StartsWith("covers/", StringComparison.Ordinal))
                File.Delete(Path.Combine(SaveFolder(data), rel));
    }

    /// <summary>Where the package cache keeps (name, hash), read without opening the cache (which would clean it).</summary>
    private sealed class PackageCacheView(string root)
    {
        public string? PathOf(string name, string hash)
        {
            // Has to follow the cache's own layout of escaped name, then hash with .pkg; if that
            // changes, each package is reported as missing.
            string p = Path.Combine(root, Uri.EscapeDataString(name), hash + ".pkg");
            return File.Exists(p) ? p : null;
        }
    }
}

/// <summary>The app's core in a process of its own: boot, size calculation and download of the project, then exit.</summary>
internal sealed class Child
{
    public required Process Process { get; init; }
    /// <summary>
    /// Filled by the output handlers on other threads, so each access takes the lock on it.
    /// </summary>
    private readonly System.Text.StringBuilder _output = new();

    public static Child Start(string data, string api)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--child", data, api }) psi.ArgumentList.Add(a);
        var child = new Child { Process = Process.Start(psi)! };
        // Attached before reading begins, so no line is missed. Both streams are drained all the
        // time, since a child could block on a full pipe; null data marks the end of a stream.
        child.Process.OutputDataReceived += (_, l) => { if (l.Data != null) lock (child._output) child._output.AppendLine(l.Data); };
        child.Process.ErrorDataReceived += (_, l) => { if (l.Data != null) lock (child._output) child._output.AppendLine(l.Data); };
        child.Process.BeginOutputReadLine();
        child.Process.BeginErrorReadLine();
        return child;
    }

    public (int Code, string Output) WaitToEnd(TimeSpan timeout)
    {
        if (!Process.WaitForExit(timeout))
        {
            Process.Kill();
            Process.WaitForExit();
            lock (_output) return (-1, "timed out\n" + _output);
        }
        // The timed wait can return before the output handlers have finished. This call without a
        // limit also waits for the end of both streams, so the last lines are not lost.
        Process.WaitForExit();
        lock (_output) return (Process.ExitCode, _output.ToString());
    }

    /// <summary>
    /// Expects the data folder and the API address, with --child already removed. Returns 0 only
    /// when the project is complete at the end, otherwise 3 through Fail.
    /// </summary>
    public static int Run(string[] args)
    {
        string data = args[0], api = args[1];
        using var game = new Game(new GameOptions { DataPath = data, LogToConsole = false, Network = NetworkReachability.ReachableViaLocalAreaNetwork });
        ApiManager.API_BASEURL = api;
        ApiManager.ACCESS_TOKEN = Edition.Token;
        var errors = new List<string>();
        bool manifest = false;
        ApiManager.ErrorOccurred += errors.Add;
        ContentManager.ManifestHasLoaded += () => manifest = true;
        var owner = new SceneObject("Soak").AddBehaviour<Owner>();
        owner.StartTask(ApiManager.Initialize());
        if (!Pump(game, () => manifest || errors.Count > 0)) return Fail("the boot did not finish", errors);
        // The wait above also ends on an error, so its success alone does not mean that the
        // manifest arrived.
        if (!manifest) return Fail("the boot failed", errors);
        var project = ApiManager.getSelectedApp().projects.Single(p => p.name == Edition.ProjectName);
        // A restart after a late kill may find everything in place and then goes straight to the
        // final check.
        if (!project.isLoaded())
        {
            ContentManager.getTotalBytes(project.getToBeLoadedDependencies());
            // Pump tests its condition before the first step, so this wait relies on the status
            // having left Idle by the time getTotalBytes returns. The same holds for loadProject
            // below.
            if (!Pump(game, () => ContentManager.getManagementStatus() == ManagementStatus.Idle)) return Fail("the size calculation did not end", errors);
            ContentManager.loadProject(project);
            if (!Pump(game, () => ContentManager.getManagementStatus() == ManagementStatus.Idle)) return Fail("the download did not end", errors);
        }
        // Idle says only that the work has stopped, not that it succeeded, so completeness is
        // asked of the project itself.
        if (!project.isLoaded()) return Fail("the project is not complete", errors);
        Console.WriteLine("complete");
        return 0;
    }

    private static int Fail(string why, List<string> errors)
    {
        // Goes to standard output, which the parent captures and prints for a round that did not
        // recover.
        Console.WriteLine(why + (errors.Count > 0 ? ": " + string.Join(" | ", errors) : ""));
        return 3;
    }

    /// <summary>
    /// Drives the game on the calling thread until the condition holds. Each call has its own limit
    /// of 90 seconds, while the parent allows two minutes for the whole child. The condition is
    /// tested once more at the deadline, so a last step that met it still counts.
    /// </summary>
    private static bool Pump(Game game, Func<bool> until)
    {
        var deadline = Environment.TickCount64 + 90_000;
        while (Environment.TickCount64 < deadline)
        {
            if (until()) return true;
            game.Step();
            Thread.Sleep(1);
        }
        return until();
    }

    /// <summary>
    /// Has no behaviour of its own; it only gives the boot task a scene object to run on.
    /// </summary>
    private sealed class Owner : Behaviour;
}
