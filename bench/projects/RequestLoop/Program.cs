using System.Diagnostics;
using System.Globalization;
using ApiManagement;
using Corvana.ContentServer;
using Corvana.Engine;

// The request loop with 1,000 project downloads in flight: a real content server on loopback sends every file
// slowly (16 KiB/s each, 1 MiB files), so bytes keep arriving while the frames are timed and each frame polls
// 1,000 running requests, records their progress, sums it exactly and raises the fraction. The reference is a bare
// poll of the same 1,000 requests (done and error flags, bytes); the whole frame (Game.Step, which runs the loop as
// the content manager's frame callback) is timed too. The web layer opens at most MaxConnectionsPerServer
// connections to one host, so that many downloads receive bytes at a time while the rest wait their turn.
const int Requests = 1000;
const int Frames = 2000;
const int Rounds = 7;

string root = Path.Combine(Path.GetTempPath(), "corvana-bench-request-loop-" + Guid.NewGuid().ToString("N")[..8]);
string serverDir = Path.Combine(root, "server");
const string token = "0b1e2c3d4e5f60718293a4b5c6d7e8f9";
try
{
    var db = CatalogueDatabase.Open(serverDir);
    db.Publish(new PublishedApp
    {
        Id = 1, BundleId = ApiManager.BUNDLE_ID, Name = "Bench", Bucket = "bench", TokenSha256 = CatalogueDatabase.HashToken(token),
        Versions = { ["22"] = 1 },
        Contents = { new PublishedContent { Content = new ContentRecord { Id = 1, Folder = "", AppId = 1 } } },
    });
    string bucket = Path.Combine(serverDir, ContentServerHost.BucketsFolder, "bench");
    Directory.CreateDirectory(bucket);
    const int FileBytes = 1 << 20;
    File.WriteAllBytes(Path.Combine(bucket, "file.bin"), new byte[FileBytes]);
    var quiet = new Logger();
    using var server = ContentServerHost.Start(new ContentServerOptions { DataDir = serverDir, Log = quiet, RequestLog = false });
    server.Faults.Add(new FaultRule { Path = "/b/bench/**", Method = "GET", BytesPerSecond = 16 * 1024 });

    using var game = new Game(new GameOptions { DataPath = Path.Combine(root, "app"), LogToConsole = false, LogFile = "", Clock = new ManualClock(1.0 / 60.0) });
    ApiManager.API_BASEURL = server.ApiBaseUrl;
    ApiManager.ACCESS_TOKEN = token;
    // The catalogue, then a size calculation of 1,000 missing files (HEAD answers at once), then the download.
    var loader = new SceneObject("Bench").AddBehaviour<Bench>();
    var boot = loader.StartTask(ApiManager.Initialize());
    Pump(game, () => boot.IsDone && ContentManager.getManagementStatus() == ManagementStatus.Idle);
    var app = ApiManager.getSelectedApp();
    var list = new OrderedDictionary<WebRequest, RequestType>();
    for (int i = 0; i < Requests; i++) list.Add(WebRequest.Get("http://" + app.bucketname + "/file.bin?n=" + i), RequestType.ExpansionFile);
    int? size = null;
    ContentManager.CalculatedBytes += b => size = b;
    ContentManager.getTotalBytes(list);
    Pump(game, () => size != null);
    float last = 0;
    ContentManager.PercentageUpdated += f => last = f;
    ContentManager.loadProject(new Project { name = "bench" });
    game.Step();
    if (ContentManager.ActiveRequestCount != Requests || ContentManager.getManagementStatus() != ManagementStatus.DownloadingProject)
        throw new InvalidOperationException($"expected {Requests} downloads in flight, found {ContentManager.ActiveRequestCount} ({ContentManager.getManagementStatus()})");
    var inFlight = list.Keys.ToArray();

    // Let every download get going, so bytes flow into all 1,000 while the frames are timed.
    var warm = Stopwatch.StartNew();
    while (warm.Elapsed.TotalSeconds < 3 && inFlight.Count(op => op.DownloadedBytes > 0) < Requests)
    {
        game.Step();
        Thread.Sleep(5);
    }
    int flowing = inFlight.Count(op => op.DownloadedBytes > 0);
    ulong bytesAtStart = 0;
    foreach (var op in inFlight) bytesAtStart += op.DownloadedBytes;
    var measuredFor = Stopwatch.StartNew();

    double[] loopMs = new double[Rounds], pollMs = new double[Rounds], stepMs = new double[Rounds];
    long[] loopAlloc = new long[Rounds], stepAlloc = new long[Rounds];
    ulong sink = 0;
    for (int r = 0; r < Rounds; r++)
    {
        long s0 = GC.GetAllocatedBytesForCurrentThread();
        var whole = Stopwatch.StartNew();
        for (int f = 0; f < Frames; f++) game.Step();
        whole.Stop();
        stepAlloc[r] = (GC.GetAllocatedBytesForCurrentThread() - s0) / Frames;
        stepMs[r] = whole.Elapsed.TotalMilliseconds / Frames;

        long a0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < Frames; f++) ContentManager.RequestLoop();
        sw.Stop();
        loopAlloc[r] = (GC.GetAllocatedBytesForCurrentThread() - a0) / Frames;
        loopMs[r] = sw.Elapsed.TotalMilliseconds / Frames;

        sw.Restart();
        for (int f = 0; f < Frames; f++)
            foreach (var op in inFlight)
                if (!op.IsNetworkError && !op.IsHttpError && !op.IsDone) sink += op.DownloadedBytes;
        sw.Stop();
        pollMs[r] = sw.Elapsed.TotalMilliseconds / Frames;
    }
    if (ContentManager.ActiveRequestCount != Requests) throw new InvalidOperationException("requests finished while measuring");
    ulong bytesAtEnd = 0;
    foreach (var op in inFlight) bytesAtEnd += op.DownloadedBytes;
    double mibps = (bytesAtEnd - bytesAtStart) / 1048576.0 / measuredFor.Elapsed.TotalSeconds;
    ContentManager.halt();
    game.Step();

    double ms = Median(loopMs), poll = Median(pollMs), step = Median(stepMs);
    long alloc = loopAlloc.Order().ElementAt(Rounds / 2), wholeAlloc = stepAlloc.Order().ElementAt(Rounds / 2);
    var inv = CultureInfo.InvariantCulture;
    Console.WriteLine($"{flowing} of {Requests} downloads receiving bytes when timing began; {mibps.ToString("0.0", inv)} MiB/s arrived while timing");
    Console.WriteLine($"request loop, {Requests} downloads in flight: {ms.ToString("0.0000", inv)} ms per frame (median of {Rounds} rounds of {Frames} frames), {alloc} bytes allocated per frame");
    Console.WriteLine($"whole frame (Game.Step): {step.ToString("0.0000", inv)} ms per frame, {wholeAlloc} bytes allocated per frame");
    Console.WriteLine($"bare poll of the same {Requests} requests: {poll.ToString("0.0000", inv)} ms per frame; loop / poll = {(ms / poll).ToString("0.00", inv)} (last fraction {last.ToString("0.###", inv)}, size {size}, sink {sink % 10})");
    Console.WriteLine($"goal: <= 0.1 ms per frame: {(ms <= 0.1 ? "met" : "NOT met")}");
    Console.WriteLine($"ms_per_frame={ms.ToString("0.0000", inv)} alloc_bytes_per_frame={alloc} step_ms_per_frame={step.ToString("0.0000", inv)} " +
                      $"loop_vs_poll={(ms / poll).ToString("0.00", inv)} flowing_MiBps={mibps.ToString("0.0", inv)}");
    return 0;
}
finally
{
    try { Directory.Delete(root, recursive: true); } catch (IOException) { }
}

static void Pump(Game game, Func<bool> until)
{
    var deadline = Environment.TickCount64 + 60_000;
    while (!until())
    {
        if (Environment.TickCount64 > deadline) throw new TimeoutException("the bench set-up did not finish");
        game.Step();
        Thread.Sleep(1);
    }
}

static double Median(double[] values) => values.Order().ElementAt(values.Length / 2);

sealed class Bench : Behaviour;
