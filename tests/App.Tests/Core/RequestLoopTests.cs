/*
 * Drives ContentManager through its phases: a size calculation made of HEAD requests, a download
 * made of GET requests, and a halt, each ending back in Idle. Most tests boot, call Measure, then
 * Download, and listen to the size, progress and error events. Fault rules pick requests by path
 * and usually by method, so a test can falsify the sizes without touching the bodies, or slow the
 * bodies after a true measurement. Where the exact frame matters, a test calls getTotalBytes,
 * loadProject or halt itself and then steps the game by hand.
 */
using ApiManagement;
using Corvana.ContentServer;
using Corvana.Engine;

namespace Corvana.App.Tests.Core;

/// <summary>The per-frame request loop: size totals, progress, the end of each phase, halting and failures.</summary>
public class RequestLoopTests
{
    /// <summary>
    /// Reads the length from the bucket folder on disk, so expected totals follow the packages as
    /// built. FileInfo.Length throws if the file does not exist, so a wrong path fails the test
    /// instead of counting as 0.
    /// </summary>
    private static long SizeOf(CoreWorld w, string bucketPath) => new FileInfo(Path.Combine(w.BucketDir, bucketPath)).Length;

    [Fact]
    public void Size_of_a_fresh_project_is_the_sum_of_its_missing_packages_and_files()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        var poster = w.ProjectNamed("Poster");
        int? size = w.Measure(poster);
        // Poster needs two packages, its own and the shared one, and two loose files of 100 and
        // 300 bytes.
        long expected = SizeOf(w, "content/v1/Android/shared") + SizeOf(w, "content/v1/Android/Poster") + 100 + 300;
        Assert.Equal((int?)expected, size);
        Assert.Equal(4, w.Count("header found"));
        Assert.Contains("Starting size calculation", w.Log.Messages);
        // The server must have seen one HEAD for each of the four items, which ties the four
        // "header found" lines to real requests. The log is not cleared after the boot, so HEAD
        // requests made there would count too.
        Assert.Equal(4, w.ServerLog.Messages.Count(m => m.StartsWith("HEAD ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Nothing_missing_gives_size_0_next_frame_and_a_download_that_ends_at_once_with_1()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        var plain = w.ProjectNamed("Plain");
        // Plain has no loose files and no shared package to fetch: its total is the size of its
        // one package.
        Assert.Equal((int?)SizeOf(w, "content/v1/Android/Plain"), w.Measure(plain));
        Assert.Equal(1.0f, w.Download(plain).Last());
        Assert.True(plain.isLoaded());

        var empty = plain.getToBeLoadedDependencies();
        Assert.Empty(empty);
        int? size = null;
        // The handler is attached before the calculation starts, as the result arrives only
        // through this event.
        ContentManager.CalculatedBytes += b => size = b;
        ContentManager.getTotalBytes(empty);
        // Even an empty list enters CalculatingSize. The size 0 and the return to Idle come with
        // the next frame, so callers see the same sequence as for a real calculation.
        Assert.Equal(ManagementStatus.CalculatingSize, ContentManager.getManagementStatus());
        w.Game.Step();
        Assert.Equal(0, size);
        Assert.Equal(ManagementStatus.Idle, ContentManager.getManagementStatus());

        var fractions = new List<float>();
        ContentManager.PercentageUpdated += fractions.Add;
        ContentManager.loadProject(plain);
        w.Game.Step();
        // With nothing to fetch, the download still raises exactly one fraction, 1, so a listener
        // that waits for 1 is not left hanging.
        Assert.Equal([1.0f], fractions);
        Assert.Equal(ManagementStatus.Idle, ContentManager.getManagementStatus());
    }

    [Fact]
    public void The_fraction_is_the_bytes_received_over_the_measured_total()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        // Only the two loose files (100 and 300 bytes) are missing: the packages are fetched first.
        var poster = w.ProjectNamed("Poster");
        w.Measure(poster);
        w.Download(poster);
        // Deleting the loose files makes them missing again while the packages stay cached, which
        // leaves a total of exactly 100 + 300 bytes.
        foreach (var f in poster.expansionfiles) File.Delete(w.Cache(f.url));
        Assert.Equal(400, w.Measure(poster));
        // Each body stops after half its bytes for a while, then the connection is cut.
        w.Server.Faults.Add(new FaultRule { Path = "/b/halvind/ar_video/poster/video/clip.mp4", Method = "GET", DropAfterBytes = 50 });
        w.Server.Faults.Add(new FaultRule { Path = "/b/halvind/ar_video/poster/dataset/poster.dat", Method = "GET", DropAfterBytes = 150 });
        var fractions = w.Download(poster);
        // The film stops at 50 bytes and the dataset at 150, so the highest fraction is (50 + 150)
        // / 400 = 0.5. The cut connections then fail the download, and 1 must not be raised.
        Assert.Contains(0.5f, fractions);
        Assert.DoesNotContain(1.0f, fractions);
        Assert.All(fractions, f => Assert.InRange(f, 0f, 0.5f));
    }

    [Fact]
    public void Files_that_arrived_count_whole_in_the_fraction_while_the_rest_still_comes()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        var poster = w.ProjectNamed("Poster");
        int total = w.Measure(poster)!.Value;
        const string clip = "ar_video/poster/video/clip.mp4";
        int clipBytes = CoreWorld.LooseFiles[clip].Length;
        // Everything comes at once but the film, which takes a few seconds.
        w.Server.Faults.Add(new FaultRule { Path = "/b/halvind/" + clip, Method = "GET", BytesPerSecond = 25 });
        var fractions = w.Download(poster);
        Assert.Equal(1.0f, fractions[^1]);
        // While only the film was still coming, the bar showed everything else as there.
        float rest = (total - clipBytes) / (float)total;
        // The last fraction is left out because it is the final 1, which would satisfy the
        // condition by itself. The small margin allows for float rounding.
        Assert.Contains(fractions[..^1], f => f >= rest - 1e-4f);
        Assert.All(fractions[..^1], f => Assert.True(f < 1f, $"{f} before the end"));
    }

    [Fact]
    public void A_size_that_undercounts_the_files_never_reports_finished_before_the_last_request_is_done()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        var poster = w.ProjectNamed("Poster");
        // The sizes say one byte a package, and one body arrives slowly: the bytes received pass the measured
        // total while a request is still open. (A loose file must arrive with its measured size, so those stay true.)
        w.Server.Faults.Add(new FaultRule { Path = "/b/halvind/content/**", Method = "HEAD", ContentLength = 1 });
        int? measured = w.Measure(poster);
        w.Server.Faults.Add(new FaultRule { Path = "/b/halvind/content/**", Method = "GET", BytesPerSecond = 400 });
        var fractions = w.Download(poster);
        Assert.True(measured > 0, string.Join(", ", fractions) + " of " + measured);
        Assert.Equal(1.0f, fractions[^1]);
        // The value 1 means finished to a listener, so it must be raised exactly once and only as
        // the last value.
        Assert.Single(fractions, f => f == 1.0f);
        // The bytes passed the measured total while the slow request was open: held just below 1.
        Assert.Contains(MathF.BitDecrement(1f), fractions[..^1]);
        // BitDecrement(1f), looked for above, is the largest float below 1. The ratio itself would
        // exceed 1 here, so that value shows the cap at work.
        Assert.All(fractions[..^1], f => Assert.True(f >= 0f && f < 1f, $"{f} before the end"));
        Assert.True(poster.isLoaded());
    }

    [Fact]
    public void Cancelling_mid_download_aborts_every_request_within_a_frame_and_raises_no_1()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        var poster = w.ProjectNamed("Poster");
        w.Measure(poster);
        // At 40 bytes a second the 100-byte film alone needs about 2.5 seconds, so the halt comes
        // in mid-transfer.
        w.Server.Faults.Add(new FaultRule { Path = "/b/halvind/**", Method = "GET", BytesPerSecond = 40 });
        var fractions = new List<float>();
        ContentManager.PercentageUpdated += fractions.Add;
        ContentManager.loadProject(poster);
        // No frame has run since loadProject, so all four requests must be filed by the call
        // itself. The keys are read now because the table is empty after the halt, and their order
        // is the order expected of the abort lines.
        var keys = ContentManager.ActiveRequestKeys;
        Assert.Equal(4, keys.Count);
        w.PumpFor(150);
        Assert.NotEmpty(fractions);
        w.Log.Clear();
        ContentManager.halt();
        // halt only switches the status. The requests are aborted, and Idle is reached, in the
        // next frame.
        Assert.Equal(ManagementStatus.HaltingDownloading, ContentManager.getManagementStatus());
        w.Game.Step();
        Assert.Equal(ManagementStatus.Idle, ContentManager.getManagementStatus());
        Assert.Equal(0, ContentManager.ActiveRequestCount);
        // The whole log is compared, so an extra line or a changed order fails. It was cleared
        // just before halt for that reason.
        Assert.Equal(["Aborting all downloads", .. keys.Select(k => "Aborting download " + k),
            "No active downloads, reverting to idle state and raising appropriate events", "All downloads aborted"], w.Log.Messages);
        Assert.DoesNotContain(1.0f, fractions);
        Assert.All(poster.expansionfiles, f => Assert.False(File.Exists(w.Cache(f.url))));
        Assert.Empty(ContentManager.LoadedPackageNames);
    }

    [Fact]
    public void A_file_that_completes_in_the_halt_frame_is_discarded_not_written()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        var poster = w.ProjectNamed("Poster");
        w.Measure(poster);
        w.Download(poster);
        string clip = poster.expansionfiles[0].url;
        // Only this file is removed, so the download consists of a single 100-byte request.
        File.Delete(w.Cache(clip));
        Assert.Equal(100, w.Measure(poster));
        w.ServerLog.Clear();
        ContentManager.loadProject(poster);
        // The request finishes on its worker before the next frame: its body is read, but the loop has not seen it yet.
        string url = ContentManager.StorageUrl(ApiManager.getSelectedApp(), clip);
        var op = ContentManager.State.m_DownloadingRequests[url].getOperation();
        // This waits without stepping the game. WorkerDone is set by the worker, while IsDone
        // stays false until a frame picks the result up, and the halt has to fall between the two.
        // The limit is 10,000 milliseconds.
        var until = Environment.TickCount64 + 10_000;
        while (!op.WorkerDone && Environment.TickCount64 < until) Thread.Sleep(1);
        Assert.True(op.WorkerDone);
        Assert.False(op.IsDone);
        ContentManager.halt();
        w.Game.Step();
        string key = ContentManager.StorageUrl(ApiManager.getSelectedApp(), clip);
        // The request can no longer be aborted, so the halt logs it as finished. Its body must
        // still not reach the cache, since the user cancelled the download.
        Assert.Contains(key + " finished downloading in the nick of time.", w.Log.Messages);
        Assert.False(File.Exists(w.Cache(clip)));
        Assert.Equal(ManagementStatus.Idle, ContentManager.getManagementStatus());
    }

    /// <summary>
    /// Each row holds a label for the failure message, then either a status or a byte count, with
    /// the other left null. In the last row the 300-byte dataset is cut after 120 bytes.
    /// </summary>
    public static TheoryData<string, int?, long?> Failures => new()
    {
        { "404", 404, null },
        { "500", 500, null },
        { "reset mid-body", null, 120 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_raises_the_error_once_halts_everything_and_keeps_what_was_written(string label, int? status, long? dropAfter)
    {
        using var w = new CoreWorld();
        w.BootToMain();
        var poster = w.ProjectNamed("Poster");
        w.Measure(poster);
        // Only the dataset's GET is broken. Its HEAD stays true, so the second Measure at the end
        // of the test still gets the real size.
        w.Server.Faults.Add(new FaultRule { Path = "/b/halvind/ar_video/poster/dataset/poster.dat", Method = "GET", Status = status, DropAfterBytes = dropAfter });
        var errors = new List<string>();
        ContentManager.ErrorOccurred += errors.Add;
        var fractions = w.Download(poster);
        // Comparing with a one-element list proves that the error came exactly once, although the
        // other requests are halted along with the failed one. Assert.True is used so that the
        // label and the log appear on failure.
        Assert.True(errors.SequenceEqual([ContentManager.ERR_DOWNLOAD_FAILED]), label + ": " + string.Join(" | ", errors) + "\n" + w.Log.AllText);
        Assert.DoesNotContain(1.0f, fractions);
        Assert.Contains("All downloads aborted", w.Log.Messages);
        Assert.False(File.Exists(w.Cache("ar_video/poster/dataset/poster.dat")));
        Assert.Empty(ContentManager.LoadedPackageNames);
        // What completed before the halt stays, and the next size calculation finds it present.
        long remaining = 300
            + (File.Exists(w.Cache("ar_video/poster/video/clip.mp4")) ? 0 : 100)
            + (PackageCache.Current.IsCached("shared", w.Packages["shared"].Hash) ? 0 : SizeOf(w, "content/v1/Android/shared"))
            + (PackageCache.Current.IsCached("Poster", w.Packages["Poster"].Hash) ? 0 : SizeOf(w, "content/v1/Android/Poster"));
        // The dataset's 300 bytes are missing in every case. Whether the film and the packages
        // finished before the halt depends on timing, so each is added only if it is absent: with
        // all three present the answer is 300, with only the film missing it is 400.
        Assert.Equal((int?)remaining, w.Measure(poster));
    }

    [Fact]
    public void A_server_that_goes_down_fails_the_download()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        var poster = w.ProjectNamed("Poster");
        w.Measure(poster);
        // The server stops after the measurement, so the failure falls in the download phase.
        w.StopServer();
        var errors = new List<string>();
        ContentManager.ErrorOccurred += errors.Add;
        var fractions = w.Download(poster);
        Assert.NotEmpty(errors);
        // The number of errors is left open here. Only their text is fixed.
        Assert.All(errors, e => Assert.Equal(ContentManager.ERR_DOWNLOAD_FAILED, e));
        Assert.DoesNotContain(1.0f, fractions);
        Assert.Equal(ManagementStatus.Idle, ContentManager.getManagementStatus());
    }

    [Fact]
    public void A_size_total_beyond_the_32_bit_range_is_reported_as_the_largest_value_with_a_warning()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        // Both loose files claim 3,000,000,000 bytes, so the total passes 6,000,000,000, far over
        // int.MaxValue (2,147,483,647). The event carries an int and is capped there, while
        // LastKnownDownloadSize keeps the full sum as an unsigned 64-bit value.
        w.Server.Faults.Add(new FaultRule { Path = "/b/halvind/ar_video/**", Method = "HEAD", ContentLength = 3_000_000_000 });
        Assert.Equal(int.MaxValue, w.Measure(w.ProjectNamed("Poster")));
        Assert.True(ContentManager.LastKnownDownloadSize > 6_000_000_000UL);
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("larger than the size event can carry", StringComparison.Ordinal));
    }

    /// <summary>
    /// Digits only are accepted, up to ulong.MaxValue; one more than that overflows and is refused.
    /// A plain ulong.TryParse would let "+5" and " 5" through, so these rows guard the stricter
    /// rule. On refusal the out value is 0.
    /// </summary>
    [Theory]
    [InlineData("1234", true, 1234UL)]
    [InlineData("0", true, 0UL)]
    [InlineData("18446744073709551615", true, ulong.MaxValue)]
    [InlineData("18446744073709551616", false, 0UL)]
    [InlineData("12a", false, 0UL)]
    [InlineData("-5", false, 0UL)]
    [InlineData("+5", false, 0UL)]
    [InlineData(" 5", false, 0UL)]
    [InlineData("", false, 0UL)]
    public void A_content_length_that_is_not_a_decimal_number_counts_as_absent(string text, bool ok, ulong value)
    {
        Assert.Equal(ok, ContentManager.TryReadContentLength(text, out ulong bytes));
        Assert.Equal(value, bytes);
    }

    [Fact]
    public void Size_calculation_is_refused_while_one_runs_and_without_network_returns_to_idle_silently()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        var poster = w.ProjectNamed("Poster");
        // The delay keeps the first calculation open. The second call must only log a warning, and
        // the first must still finish and return to Idle.
        w.Server.Faults.Add(new FaultRule { Path = "/b/halvind/**", Method = "HEAD", DelayMs = 300 });
        ContentManager.getTotalBytes(poster.getToBeLoadedDependencies());
        ContentManager.getTotalBytes(poster.getToBeLoadedDependencies());
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "Not starting size calculation because management status is CalculatingSize");
        Assert.True(w.Pump(() => ContentManager.getManagementStatus() == ManagementStatus.Idle));

        int? size = null;
        ContentManager.CalculatedBytes += b => size = b;
        w.Game.Device.NetworkOverride = NetworkReachability.NotReachable;
        ContentManager.getTotalBytes(poster.getToBeLoadedDependencies());
        // No frame has run since the call, so the refusal takes effect inside getTotalBytes.
        Assert.Equal(ManagementStatus.Idle, ContentManager.getManagementStatus());
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "Size calculation not possible without internet connection.");
        // Frames are run before checking that size is still null, so a late event would be caught.
        w.PumpFor(50);
        Assert.Null(size);
        Assert.Equal(0, ContentManager.ActiveRequestCount);
    }

    [Fact]
    public void Halt_in_idle_changes_nothing_and_logs_nothing()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        // The log is cleared so that only lines written by this halt are searched.
        w.Log.Clear();
        ContentManager.halt();
        w.Game.Step();
        Assert.Equal(ManagementStatus.Idle, ContentManager.getManagementStatus());
        Assert.DoesNotContain(w.Log.Messages, m => m.Contains("Abort", StringComparison.Ordinal));
    }

    [Fact]
    public void A_size_request_that_cannot_be_filed_is_logged_and_the_others_go_on()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        // Two loose files at the same storage path: the second size request finds its URL in the table already.
        var twice = new Project
        {
            name = "Twice", scene_name = "Plain",
            expansionfiles = [new Expansionfile { url = "ar_video/poster/video/clip.mp4" }, new Expansionfile { url = "ar_video/poster/video/clip.mp4" }],
        };
        int? size = w.Measure(twice);
        string url = ContentManager.StorageUrl(ApiManager.getSelectedApp(), "ar_video/poster/video/clip.mp4");
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Error && e.Message == url + " FAILED");
        // The refused duplicate adds nothing: the film's 100 bytes count once, plus the Plain
        // package, which is chosen through scene_name.
        Assert.Equal((int?)(100 + SizeOf(w, "content/v1/Android/Plain")), size);
        var fractions = w.Download(twice);
        Assert.Equal(1.0f, fractions[^1]);
        // Both entries point to the same cached file, so the one download satisfies both and the
        // project counts as loaded.
        Assert.True(twice.isLoaded());
    }
}
