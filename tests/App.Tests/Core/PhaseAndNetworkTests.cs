/*
 * Drives the app's cycle of boot, size measurement and download against a local content server and
 * disturbs it at chosen moments. A test opens a CoreWorld, in most cases boots it to the Main
 * scene, and then sets the disturbance through the server's fault rules, a QuirkyProxy standing
 * before the server, or the device's network settings. Results are read from static events of
 * ApiManager and ContentManager, from the log and from the cache, while Step and Pump move the
 * game on. Order matters: a fault takes effect from the moment it is added, so those meant for a
 * later phase are added after the boot.
 */
using System.Diagnostics;
using ApiManagement;
using Corvana.ContentServer;
using Corvana.Engine;

namespace Corvana.App.Tests.Core;

/// <summary>
/// The edges between phases and networks: a reset in the middle of a download, the error forwarding after a start, a
/// download asked for while the size is still being measured, a machine whose only network is loopback, servers that
/// answer with a byte-order mark, odd or no "Content-Length", or not at all, and a network that comes back.
/// </summary>
public class PhaseAndNetworkTests
{
    private static CoreWorld BootThrough(QuirkyProxy proxy, CoreWorld w)
    {
        ApiManager.API_BASEURL = proxy.ApiBaseUrl;
        w.BootToMain();
        Assert.StartsWith(proxy.Url.Replace("http://", ""), ApiManager.getSelectedApp().bucketname);
        return w;
    }

    [Fact]
    public void A_reset_during_a_download_boots_again_to_Main_and_the_old_download_is_dropped()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        var poster = w.ProjectNamed("Poster");
        w.Measure(poster);
        // The old download's packages answer while the new set-up still waits for its manifest.
        w.Server.Faults.Add(new FaultRule { Path = "/b/halvind/content/v1/Android/Poster", Method = "GET", DelayMs = 300 });
        // Both packages of Poster are held back for 300 ms, its own and the shared one it depends
        // on, so neither can finish before the reset.
        w.Server.Faults.Add(new FaultRule { Path = "/b/halvind/content/v1/Android/shared", Method = "GET", DelayMs = 300 });
        ContentManager.loadProject(poster);
        w.Game.Step();
        // Makes sure the reset below strikes a running download and not an idle manager.
        Assert.Equal(ManagementStatus.DownloadingProject, ContentManager.getManagementStatus());
        // Added after the first boot so that only the second one waits. With 1200 ms against 300
        // ms, the old answers fall due about 900 ms before the new manifest, while the new set-up
        // has none to work with.
        w.Server.Faults.Add(new FaultRule { Path = "/b/halvind/content/v1/Android/Android", Method = "GET", DelayMs = 1200 });
        var errors = new List<string>();
        ApiManager.ErrorOccurred += errors.Add;
        int manifests = 0;
        // Subscribed after the first boot, so a count of 1 means the reset alone fetched one
        // manifest.
        ContentManager.ManifestHasLoaded += () => manifests++;

        ContentManager.reset();
        // Main was loaded before the reset, so Splash is awaited first as proof that the boot
        // really started over.
        Assert.True(w.Pump(() => w.Game.Scenes.LoadedScenes.Any(s => s.Name == "Splash")), w.Log.AllText);
        Assert.True(w.Pump(() => manifests == 1 && w.SceneLoaded("Main") && ContentManager.getManagementStatus() == ManagementStatus.Idle), w.Log.AllText);
        Assert.Empty(errors);
        Assert.Equal(w.Packages["Poster"].Hash, ContentManager.getManifest()!.GetPackageHash("Poster"));
        Assert.Equal(0, ContentManager.ActiveRequestCount);
        Assert.Empty(ContentManager.LoadedPackageNames);
        Assert.False(poster.isLoaded());
    }

    [Fact]
    public void After_a_project_start_content_errors_still_reach_the_API_client_but_the_page_handlers_are_gone()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        var poster = w.ProjectNamed("Poster");
        w.Measure(poster);
        w.Download(poster);
        var pageErrors = new List<string>();
        // These two page handlers are attached before the start and must be silent after it; the
        // API handler further down is attached after the start and must still hear the error.
        ContentManager.ErrorOccurred += pageErrors.Add;
        int sizes = 0;
        ContentManager.CalculatedBytes += _ => sizes++;
        w.Owner.StartTask(ContentManager.startProject(poster));
        Assert.True(w.Pump(() => w.SceneLoaded("Poster")), w.Log.AllText);
        // The status is set to Idle by hand so that the measuring and downloading below are
        // accepted; loadProject refuses, for example, while a size is being calculated.
        ContentManager.setManagementStatus(ManagementStatus.Idle);

        var apiErrors = new List<string>();
        ApiManager.ErrorOccurred += apiErrors.Add;
        // Removing one cached file makes the finished project incomplete again, with a single file
        // to fetch. The rule below fails GET alone and is added after the measurement, so one
        // failed download yields exactly one error.
        File.Delete(w.Cache("ar_video/poster/video/clip.mp4"));
        w.Measure(poster);
        w.Server.Faults.Add(new FaultRule { Path = "/b/halvind/ar_video/**", Method = "GET", Status = 404 });
        w.Download(poster);
        Assert.Equal([ContentManager.ERR_DOWNLOAD_FAILED], apiErrors);
        Assert.Empty(pageErrors);
        Assert.Equal(0, sizes);
    }

    [Fact]
    public void A_download_asked_for_while_the_size_is_measured_is_refused_and_never_reports_finished()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        var poster = w.ProjectNamed("Poster");
        // Slows the size requests so that the status is still CalculatingSize when loadProject is
        // called straight after getTotalBytes.
        w.Server.Faults.Add(new FaultRule { Path = "/b/halvind/**", Method = "HEAD", DelayMs = 300 });
        int? size = null;
        ContentManager.CalculatedBytes += b => size = b;
        var fractions = new List<float>();
        ContentManager.PercentageUpdated += fractions.Add;
        ContentManager.getTotalBytes(poster.getToBeLoadedDependencies());
        ContentManager.loadProject(poster);
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "Not downloading Poster because management status is CalculatingSize");
        Assert.True(w.Pump(() => size != null));
        // A refused request must report no fraction at all, since 1.0 is how a finished download
        // shows itself.
        Assert.Empty(fractions);
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.False(poster.isLoaded());

        // Once the size is known the download goes ahead as usual.
        var done = w.Download(poster);
        Assert.Equal(1.0f, done[^1]);
        Assert.True(poster.isLoaded());
    }

    [Fact]
    public void On_a_machine_whose_only_network_is_loopback_the_first_start_and_a_download_work_against_a_local_server()
    {
        using var w = new CoreWorld(network: null);
        // With no network forced, the device relies on this detection, which here finds nothing.
        // The general reachability is then NotReachable, yet the boot works because loopback
        // addresses are judged separately.
        w.Game.Device.DetectInterfaces = () => NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, Device.InternetReachability);
        w.BootToMain();
        Assert.Contains("Downloading manifest for content version 3 and platform Android", w.Log.Messages);
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
        var poster = w.ProjectNamed("Poster");
        Assert.True(w.Measure(poster) > 400);
        Assert.Equal(1.0f, w.Download(poster)[^1]);
        Assert.True(poster.isLoaded());

        // A pretended network holds for every address, the local server's too.
        w.NewGame(NetworkReachability.NotReachable);
        // Here the network is forced instead of detected, so loopback gets no exception. Main is
        // still reached from the data kept by the first start, with one communication error. The
        // log must begin anew with the new game, as the first start did write a manifest line.
        var errors = new List<string>();
        ApiManager.ErrorOccurred += errors.Add;
        w.Game.Scenes.LoadScene("Splash");
        Assert.True(w.Pump(() => w.SceneLoaded("Main")), w.Log.AllText);
        Assert.Equal([ApiManager.ERR_SERVER_COMMUNICATION], errors);
        Assert.DoesNotContain(w.Log.Messages, m => m.StartsWith("Downloading manifest", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null, "http://127.0.0.1:5000/api", NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(null, "http://localhost/b/x", NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(null, "http://[::1]:80/", NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(null, "http://content.example/api", NetworkReachability.NotReachable)]
    [InlineData(null, "http://127.example.com/", NetworkReachability.NotReachable)]
    [InlineData(NetworkReachability.NotReachable, "http://127.0.0.1:5000/api", NetworkReachability.NotReachable)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "http://127.0.0.1/", NetworkReachability.ReachableViaCarrierDataNetwork)]
    public void Reachability_of_an_address_without_other_networks(NetworkReachability? forced, string url, NetworkReachability expected)
    {
        using var game = new Game(new GameOptions { Clock = new ManualClock(1.0 / 60.0), DataPath = Path.GetTempPath(), LogToConsole = false, LogFile = "", Network = forced });
        game.Device.DetectInterfaces = () => NetworkReachability.NotReachable;
        Assert.Equal(expected, game.Device.ReachabilityFor(url));
    }

    [Fact]
    public void An_API_that_answers_with_a_byte_order_mark_is_read_and_its_copy_restores_offline()
    {
        using var w = new CoreWorld();
        using var proxy = new QuirkyProxy(w.Server.Url) { BomBeforeApiJson = true };
        BootThrough(proxy, w);
        Assert.Equal(["Poster", "Festival", "Plain"], ApiManager.getSelectedApp().projects.Select(p => p.name));
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.NotNull(ContentManager.getManifest());

        // A new game without a network cannot ask the API, so the project names must come from the
        // saved copy, which therefore has to be readable as well.
        w.NewGame(NetworkReachability.NotReachable);
        w.Game.Scenes.LoadScene("Splash");
        Assert.True(w.Pump(() => w.SceneLoaded("Main")), w.Log.AllText);
        Assert.Equal(["Poster", "Festival", "Plain"], ApiManager.getSelectedApp().projects.Select(p => p.name));
    }

    [Theory]
    [InlineData("")]
    [InlineData("12abc")]
    [InlineData("-40")]
    public void A_size_answer_with_no_or_a_non_decimal_Content_Length_counts_as_nothing_and_the_download_still_works(string declared)
    {
        using var w = new CoreWorld();
        using var proxy = new QuirkyProxy(w.Server.Url);
        BootThrough(proxy, w);
        var plain = w.ProjectNamed("Plain");
        // Set after the boot, so the odd header affects the size request and not the start-up. A
        // lenient parser could take 12 from "12abc" or accept -40; both must count as 0, which
        // differs from the null of a failed measurement.
        proxy.HeadContentLength = declared;
        Assert.Equal(0, w.Measure(plain));
        Assert.Contains(proxy.Seen, s => s.StartsWith("HEAD /b/halvind/content/v1/Android/Plain", StringComparison.Ordinal));
        Assert.DoesNotContain("header found", w.Log.Messages);
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
        var fractions = w.Download(plain);
        // With a total of 0 there is no share to work out along the way, so the closing 1.0 is the
        // sole report.
        Assert.Equal([1.0f], fractions);
        Assert.True(plain.isLoaded());
    }

    [Fact]
    public void A_size_request_to_a_server_that_never_answers_fails_after_5_seconds()
    {
        using var w = new CoreWorld();
        using var proxy = new QuirkyProxy(w.Server.Url);
        BootThrough(proxy, w);
        // Holds back content paths once the boot is over; API calls are left alone.
        proxy.HangPrefixes.Add("/b/");
        var errors = new List<string>();
        ContentManager.ErrorOccurred += errors.Add;
        int? size = null;
        ContentManager.CalculatedBytes += b => size = b;
        var clock = Stopwatch.StartNew();
        ContentManager.getTotalBytes(w.ProjectNamed("Poster").getToBeLoadedDependencies());
        Assert.True(w.Pump(() => errors.Count > 0, 20_000), w.Log.AllText);
        double seconds = clock.Elapsed.TotalSeconds;
        // The lower bound shows that a timeout ended the wait and not an instant refusal; the
        // upper one leaves room for slow machines. Pump's limit of 20 seconds lies above both, so
        // a late failure is caught here.
        Assert.InRange(seconds, 4.5, 15);
        Assert.True(w.Pump(() => ContentManager.getManagementStatus() == ManagementStatus.Idle));
        // Poster needs several size requests and more than one may time out, so the kind of error
        // is checked and not the number.
        Assert.All(errors, e => Assert.Equal(ContentManager.ERR_DOWNLOAD_FAILED, e));
        Assert.Contains(w.Log.Messages, m => m.Contains("timeout", StringComparison.OrdinalIgnoreCase));
        Assert.Null(size);
    }

    [Fact]
    public void A_usage_hit_to_a_server_that_never_answers_is_given_up_after_5_seconds_and_logged()
    {
        using var w = new CoreWorld();
        using var proxy = new QuirkyProxy(w.Server.Url);
        BootThrough(proxy, w);
        proxy.HangPrefixes.Add("/api/projects/hit");
        var clock = Stopwatch.StartNew();
        var hit = w.Owner.StartTask(ApiManager.reportProjectDownload(w.ProjectNamed("Poster")));
        // The task must end by itself although the hit fails, so a silent server cannot keep it
        // running.
        Assert.True(w.Pump(() => hit.IsDone, 20_000));
        Assert.InRange(clock.Elapsed.TotalSeconds, 4.5, 15);
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Failed to send hit to server for Poster, ", StringComparison.Ordinal));
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Error && e.Message == ApiManager.API_BASEURL + "/projects/hit");
        // The proxy held the request, so nothing may have been recorded by the server behind it.
        Assert.Empty(w.Server.Database.Hits());
    }

    [Fact]
    public void After_an_offline_start_a_download_works_once_the_network_is_back()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        w.NewGame(NetworkReachability.NotReachable);
        w.Game.Scenes.LoadScene("Splash");
        Assert.True(w.Pump(() => w.SceneLoaded("Main")), w.Log.AllText);
        var poster = w.ProjectNamed("Poster");
        Assert.Null(w.Measure(poster));

        // The network returns within the running game, without another boot, so measuring has to
        // recover from the offline start on its own.
        w.Game.Device.NetworkOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        int? size = w.Measure(poster);
        Assert.True(size > 400, w.Log.AllText);
        var fractions = w.Download(poster);
        Assert.Equal(1.0f, fractions[^1]);
        // A project does not count as complete without a manifest, so this also shows that one is
        // available after the offline start.
        Assert.True(poster.isLoaded());
        foreach (var (path, bytes) in CoreWorld.LooseFiles) Assert.Equal(bytes, File.ReadAllBytes(w.Cache(path)));
    }

    [Fact]
    public void Cancelling_a_size_calculation_aborts_its_requests_and_raises_no_size()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        var poster = w.ProjectNamed("Poster");
        w.Server.Faults.Add(new FaultRule { Path = "/b/halvind/**", Method = "HEAD", DelayMs = 2000 });
        int? size = null;
        ContentManager.CalculatedBytes += b => size = b;
        ContentManager.getTotalBytes(poster.getToBeLoadedDependencies());
        var keys = ContentManager.ActiveRequestKeys;
        // Four requests are open: the packages shared and Poster, and the loose files clip.mp4 and
        // poster.dat. Their keys are taken before the halt because the expected log below names
        // each one.
        Assert.Equal(4, keys.Count);
        w.Game.Step();
        // Cleared just before the halt, so the log can be compared as a whole, order included.
        w.Log.Clear();
        ContentManager.halt();
        w.Game.Step();
        Assert.Equal(ManagementStatus.Idle, ContentManager.getManagementStatus());
        Assert.Equal(0, ContentManager.ActiveRequestCount);
        Assert.Equal(["Aborting all downloads", .. keys.Select(k => "Aborting download " + k),
            "No active downloads, reverting to idle state and raising appropriate events", "All downloads aborted"], w.Log.Messages);
        w.PumpFor(100);
        Assert.Null(size);
        // A new calculation after the cancel measures as usual.
        w.Server.Faults.Clear();
        Assert.True(w.Measure(poster) > 400);
    }
}
