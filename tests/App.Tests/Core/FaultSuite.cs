/*
 * Runs the app through one request type at a time while the test server misbehaves on that
 * request, and checks what the user and the device are left with. Each concrete class at the end
 * supplies a phase; the inherited theory runs for that phase with every fault kind. The kind gives
 * a new rule, the phase gives the path and method it strikes, and the pair gives the expected
 * outcome. After the phase's own checks, two shared checks compare the files on the device with
 * the server's, then clear the fault and start again. Their order matters, because the second one
 * downloads over what the first must inspect.
 */
using ApiManagement;
using Corvana.ContentServer;
using Corvana.Engine;

namespace Corvana.App.Tests.Core;

/// <summary>Where a fault strikes: one request of the app's road, from the first start to a reported view.</summary>
public enum FaultPhase { ApplicationRecord, ProjectList, Manifest, Covers, Size, Package, LooseFile, UsageHit, Ledger }

/// <summary>What the app must make of a fault: a reported failure, a failure only once the download checks the size, or nothing.</summary>
public enum FaultOutcome { Fails, FailsAtDownload, Harmless }

/// <summary>
/// The fault table: every fault kind the server's knobs make, in every phase, against the real server. Each case checks
/// the error raised, the log line, that no damaged file counts as present, and that the next start recovers completely.
/// One class per phase, so the phases run side by side.
/// </summary>
public abstract class FaultSuite
{
    /// <summary>
    /// Read by the inherited theory to choose target, outcome and scenario. Nine classes override
    /// it and there are ten kinds, so the table has 90 cases.
    /// </summary>
    protected abstract FaultPhase Phase { get; }

    /// <summary>The fault kinds: how the server misbehaves.</summary>
    public static readonly Dictionary<string, Func<FaultRule>> Kinds = new()
    {
        ["500"] = () => new FaultRule { Status = 500 },
        ["404"] = () => new FaultRule { Status = 404 },
        ["reset before answer"] = () => new FaultRule { ResetBeforeAnswer = true },
        ["truncated body"] = () => new FaultRule { DropAfterBytes = 3 },
        ["shorter Content-Length"] = () => new FaultRule { ContentLength = 5 },
        ["longer Content-Length"] = () => new FaultRule { ContentLength = 1_000_000 },
        ["non-numeric Content-Length"] = () => new FaultRule { ContentLengthText = "12abc" },
        ["random bytes at the right length"] = () => new FaultRule { CorruptBody = true },
        ["empty body"] = () => new FaultRule { ContentLength = 0 },
        ["slow body"] = () => new FaultRule { BytesPerSecond = 4_000 },
    };

    /// <summary>The cases where the app is right to carry on as if nothing happened, and why.</summary>
    private static FaultOutcome Expected(FaultPhase phase, string kind) => (phase, kind) switch
    {
        // The client reads a body without a usable length up to the close: the whole, verified body arrives.
        (not FaultPhase.Size, "non-numeric Content-Length") => FaultOutcome.Harmless,
        // A size answer without a usable length counts as absent (a warning); the download then has no size to check.
        (FaultPhase.Size, "non-numeric Content-Length") => FaultOutcome.Harmless,
        // A size request has no body to cut or damage.
        (FaultPhase.Size, "truncated body" or "random bytes at the right length") => FaultOutcome.Harmless,
        // A wrong size fails the loose files once they arrive with their real length.
        (FaultPhase.Size, "shorter Content-Length" or "longer Content-Length") => FaultOutcome.FailsAtDownload,
        // The answers to a hit and a view are not read: a short, empty or damaged one still means "received".
        (FaultPhase.UsageHit or FaultPhase.Ledger, "shorter Content-Length" or "random bytes at the right length" or "empty body") => FaultOutcome.Harmless,
        (FaultPhase.Size, "empty body") => FaultOutcome.FailsAtDownload,
        // Slow is not broken: everything arrives, only later.
        (_, "slow body") => FaultOutcome.Harmless,
        _ => FaultOutcome.Fails,
    };

    /// <summary>
    /// The theory receives only the name and looks the factory up itself. Each case therefore
    /// builds its own rule, which matters because the test writes the path and method into it.
    /// </summary>
    public static TheoryData<string> KindNames => new(Kinds.Keys);

    /// <summary>
    /// Maps a phase to the one request the rule may hit, so the other requests of the same run stay
    /// healthy. Covers names only 201.png, which leaves 202.png as a control, and Size matches
    /// HEAD, which leaves the later GET downloads of the same bucket alone. The last arm takes
    /// whatever is not listed, today just the ledger, so a new phase needs its own arm here.
    /// </summary>
    private static (string Path, string Method) Target(FaultPhase phase) => phase switch
    {
        FaultPhase.ApplicationRecord => ("/api/apps/*", "GET"),
        FaultPhase.ProjectList => ("/api/projects/*/*", "GET"),
        FaultPhase.Manifest => ("/b/halvind/content/v1/Android/Android", "GET"),
        FaultPhase.Covers => ("/b/halvind/covers/201.png", "GET"),
        FaultPhase.Size => ("/b/halvind/**", "HEAD"),
        FaultPhase.Package => ("/b/halvind/content/v1/Android/Poster", "GET"),
        FaultPhase.LooseFile => ("/b/halvind/ar_video/poster/video/clip.mp4", "GET"),
        FaultPhase.UsageHit => ("/api/projects/hit", "POST"),
        _ => ("/ledger/**", "POST"),
    };

    /// <summary>
    /// One cell of the table. The rule is added at a different moment in each scenario: after a
    /// clean boot where the phase needs a working app or stored copies, before the first boot for
    /// the covers. The switch has no default, so a new phase also needs a case here to get more
    /// than the two shared checks.
    /// </summary>
    [Theory]
    [MemberData(nameof(KindNames))]
    public void Fault(string kind)
    {
        // The outcome is looked up, not observed, and steers the assertions below. For example,
        // Package with "slow body" gives Harmless, while Package with "404" falls through to
        // Fails.
        var outcome = Expected(Phase, kind);
        var rule = Kinds[kind]();
        (rule.Path, rule.Method) = Target(Phase);
        using var w = new CoreWorld(tweak: RecoveryTests.PublishHashes);
        var errors = new List<string>();
        // Put in the failure messages, since the same assertions serve many cells and would not
        // otherwise tell which phase and kind broke.
        string context = $"{Phase} × {kind} (expected {outcome})";

        switch (Phase)
        {
            // These three answers have a stored copy after one good start, so even a failing
            // request must end in Main with the full project list. Only the error and the log line
            // show that something went wrong.
            case FaultPhase.ApplicationRecord or FaultPhase.ProjectList or FaultPhase.Manifest:
            {
                // A start with the last good copies on the device: the fault must not take them away.
                w.BootToMain();
                // Added after the first boot, which has to store good copies, and before the new
                // start, which has to meet the fault.
                w.Server.Faults.Add(rule);
                w.NewGame(NetworkReachability.ReachableViaLocalAreaNetwork);
                w.Game.Scenes.LoadScene("Splash");
                // Listening on ApiManager is enough for the manifest case too, because
                // ApiManager.handleError is subscribed to the content manager's errors and
                // forwards them.
                ApiManager.ErrorOccurred += errors.Add;
                // Both conditions are needed: the scene shows that the boot was not blocked, and
                // Idle shows that no set-up work is left that could still raise an error.
                Assert.True(w.Pump(() => w.SceneLoaded("Main") && ContentManager.getManagementStatus() == ManagementStatus.Idle), context + "\n" + w.Log.AllText);
                string error = Phase == FaultPhase.Manifest ? ContentManager.ERR_DOWNLOAD_FAILED : ApiManager.ERR_SERVER_COMMUNICATION;
                // Compares the whole sequence, so a failure must be reported exactly once.
                // Manifest with "500" expects a list of one download error; Manifest with "slow
                // body" expects an empty list.
                Assert.True((outcome == FaultOutcome.Fails ? [error] : new List<string>()).SequenceEqual(errors), context + ": " + string.Join(" | ", errors));
                if (outcome == FaultOutcome.Fails)
                {
                    // The start of the line that must be logged above Info level. An application
                    // record failure names the full request address, a project list failure starts
                    // with the error text itself, and a manifest failure says that the stored copy
                    // is used.
                    string line = Phase switch
                    {
                        FaultPhase.ApplicationRecord => w.Server.ApiBaseUrl + "/apps/" + ApiManager.BUNDLE_ID + "?app_version=22 produced ",
                        FaultPhase.ProjectList => ApiManager.ERR_SERVER_COMMUNICATION,
                        _ => "The set-up goes on with the package manifest stored by an earlier start",
                    };
                    Assert.True(w.Log.Entries.Any(e => e.Level != LogLevel.Info && e.Message.StartsWith(line, StringComparison.Ordinal)), context + ": no line " + line + "\n" + w.Log.AllText);
                }
                // The names and their order come from the catalogue, so a lost, partial or
                // reordered list fails here even when Main was reached.
                Assert.Equal(["Poster", "Festival", "Plain"], ApiManager.getSelectedApp().projects.Select(p => p.name));
                Assert.NotNull(ContentManager.getManifest());
                break;
            }
            case FaultPhase.Covers:
            {
                // No clean boot comes first here: a cover already in the cache is not requested
                // again, so the fault would never be met on a second start.
                w.Server.Faults.Add(rule);
                w.Game.Scenes.LoadScene("Splash");
                ApiManager.ErrorOccurred += errors.Add;
                Assert.True(w.Pump(() => w.SceneLoaded("Main") && ContentManager.getManagementStatus() == ManagementStatus.Idle), context + "\n" + w.Log.AllText);
                ExpectErrors(outcome == FaultOutcome.Fails, errors, context);
                if (outcome == FaultOutcome.Fails)
                {
                    // The log names a cover by its path relative to the bucket, unlike packages
                    // and loose files, whose lines start with the full address.
                    ExpectFailedLine(w, "covers/201.png failed: ", context);
                    Assert.False(File.Exists(w.Cache("covers/201.png")), context);
                }
                else Assert.True(File.Exists(w.Cache("covers/201.png")), context);
                // The rule does not match this cover, so it must arrive in every case: one failed
                // cover may not stop the others.
                Assert.True(File.Exists(w.Cache("covers/202.png")), context);
                break;
            }
            // The three phases share one road, measuring and then downloading, because a fault in
            // the size answers may only show once the files arrive.
            case FaultPhase.Size or FaultPhase.Package or FaultPhase.LooseFile:
            {
                w.BootToMain();
                w.Server.Faults.Add(rule);
                var poster = w.ProjectNamed("Poster");
                ContentManager.ErrorOccurred += errors.Add;
                int? size = w.Measure(poster);
                // Reached by the kinds "500", "404" and "reset before answer". Without a size
                // there is nothing to download, so the case ends here and only the shared checks
                // follow.
                if (Phase == FaultPhase.Size && outcome == FaultOutcome.Fails)
                {
                    Assert.Null(size);
                    ExpectErrors(true, errors, context);
                    ExpectFailedLine(w, "http://" + ApiManager.getSelectedApp().bucketname + "/", context);
                    break;
                }
                Assert.True(size != null, context + "\n" + w.Log.AllText);
                var fractions = w.Download(poster);
                // FailsAtDownload counts as a failure from here on. With Size and "shorter
                // Content-Length", for example, measuring gives a number, but the files do not
                // match the announced 5 bytes, so the download must fail.
                bool fails = outcome != FaultOutcome.Harmless;
                ExpectErrors(fails, errors, context);
                // A fraction of 1.0 means complete, so it may be the last one only when nothing
                // failed. The list can also be empty when the download fails before any progress.
                Assert.Equal(!fails, fractions.Count > 0 && fractions[^1] == 1.0f);
                Assert.Equal(!fails, poster.isLoaded());
                if (fails)
                {
                    // A failing Size case takes the second prefix as well: its packages are not
                    // what fails, the loose files with the wrong announced size are.
                    string key = Phase == FaultPhase.Package
                        ? "http://" + ApiManager.getSelectedApp().bucketname + "/content/v1/Android/Poster failed: "
                        : "http://" + ApiManager.getSelectedApp().bucketname + "/ar_video/poster/";
                    ExpectFailedLine(w, key, context);
                }
                // Asks for the exact hash of the manifest, since that is the key under which a
                // damaged package would later be taken for a good one.
                if (Phase == FaultPhase.Package && fails) Assert.False(PackageCache.Current.IsCached("Poster", w.Packages["Poster"].Hash), context);
                if (Phase == FaultPhase.LooseFile && fails) Assert.False(File.Exists(w.Cache("ar_video/poster/video/clip.mp4")), context);
                break;
            }
            case FaultPhase.UsageHit:
            {
                w.BootToMain();
                w.Server.Faults.Add(rule);
                ContentManager.ErrorOccurred += errors.Add;
                // The report is a task that only advances while the world is pumped, so the test
                // pumps until it is done before reading the log.
                var hit = w.Owner.StartTask(ApiManager.reportProjectDownload(w.ProjectNamed("Poster")));
                Assert.True(w.Pump(() => hit.IsDone), context);
                Assert.Empty(errors); // a hit is fire and forget: its failure is only logged
                // "truncated body" and "longer Content-Length" are not among the harmless kinds
                // for a hit, so they must log a failure, although the content of the answer does
                // not matter.
                if (outcome == FaultOutcome.Fails) ExpectFailedLine(w, "Failed to send hit to server for Poster, ", context);
                else Assert.Contains("Hit sent to server for Poster", w.Log.Messages);
                break;
            }
            case FaultPhase.Ledger:
            {
                w.BootToMain();
                w.Server.Faults.Add(rule);
                // The view is reported straight from two hand-made objects, without opening a
                // project; the endpoint is pointed at the test server so that the rule can match
                // the POST.
                var player = new SceneObject("Player").AddBehaviour<HalvindVideo>();
                player.VideoName = "clip";
                player.BandName = "Halvind";
                var ledger = new SceneObject("Ledger").AddBehaviour<BlockchainApiManager>();
                ledger.m_APIEndpoint = w.Server.Url;
                ledger.m_APIPostSuffix = "/ledger/views";
                Assert.True(ledger.OnLogVideo(player));
                string url = w.Server.Url + "/ledger/views";
                // OnLogVideo returns a bool and no task to wait for, so the log line is the
                // signal. It either ends in a status and the address, or has the address followed
                // by " produced ".
                Assert.True(w.Pump(() => w.Log.Messages.Any(m => m.EndsWith(": " + url, StringComparison.Ordinal) || m.Contains(url + " produced ", StringComparison.Ordinal))), context + "\n" + w.Log.AllText);
                // The empty start matches every message, which leaves the contained text to
                // decide.
                if (outcome == FaultOutcome.Fails) ExpectFailedLine(w, "", context, url + " produced ");
                else Assert.Contains(w.Log.Messages, m => m is { } t && (t == "200: " + url || t == "201: " + url));
                break;
            }
        }

        // Has to run while the device is still as the fault left it; the next call clears the
        // fault and downloads again.
        NoDamagedFileCountsAsPresent(w, context);
        NextStartRecovers(w, context);
    }

    /// <summary>
    /// Accepts one or more errors, as long as each is the download error, because several files of
    /// a project can fail in one run. The first scenario does not use it, since it demands exactly
    /// one.
    /// </summary>
    private static void ExpectErrors(bool fails, List<string> errors, string context) =>
        Assert.True(fails ? errors.Count > 0 && errors.All(e => e == ContentManager.ERR_DOWNLOAD_FAILED) : errors.Count == 0, context + ": " + string.Join(" | ", errors));

    /// <summary>
    /// Only entries at Error level count, so a failure that was merely logged as a warning does not
    /// satisfy it.
    /// </summary>
    private static void ExpectFailedLine(CoreWorld w, string start, string context, string? contains = null) =>
        Assert.True(w.Log.Entries.Any(e => e.Level == LogLevel.Error && e.Message.StartsWith(start, StringComparison.Ordinal) &&
            (contains == null || e.Message.Contains(contains, StringComparison.Ordinal))), context + ": no error line " + start + contains + "\n" + w.Log.AllText);

    /// <summary>Whatever the fault, every file the app counts as present is exactly the server's.</summary>
    internal static void NoDamagedFileCountsAsPresent(CoreWorld w, string context)
    {
        string save = ContentManager.SAVE_FOLDER;
        foreach (var rel in CoreWorld.FilesBelow(save))
        {
            // Files keep the bucket's relative path in the cache, except the manifest, which is
            // stored as Android.manifest but served as content/v1/Android/Android.
            string onServer = Path.Combine(w.BucketDir, rel == "Android.manifest" ? "content/v1/Android/Android" : rel);
            // Also catches leftovers: a partial or temporary file in the cache has no counterpart
            // on the server.
            Assert.True(File.Exists(onServer), context + ": " + rel + " is not a file of the server");
            Assert.True(File.ReadAllBytes(onServer).AsSpan().SequenceEqual(File.ReadAllBytes(save + rel)), context + ": " + rel + " differs from the server's");
        }
        var cache = PackageCache.Current;
        foreach (var (name, info) in w.Packages)
        {
            // A missing package is fine here; only one that the cache claims to have is compared.
            if (!cache.IsCached(name, info.Hash)) continue;
            var served = File.ReadAllBytes(Path.Combine(w.BucketDir, "content", "v1", "Android", name));
            Assert.True(served.AsSpan().SequenceEqual(File.ReadAllBytes(cache.GetCachedPath(name, info.Hash)!)), context + ": package " + name + " differs from the server's");
        }
    }

    /// <summary>With the fault gone, a new start downloads the project completely and byte for byte, and leaves no temporary file.</summary>
    internal static void NextStartRecovers(CoreWorld w, string context)
    {
        w.Server.Faults.Clear();
        w.NewGame(NetworkReachability.ReachableViaLocalAreaNetwork);
        w.BootToMain();
        Assert.True(File.Exists(w.Cache("covers/201.png")), context + ": the next start has no cover");
        var poster = w.ProjectNamed("Poster");
        // The result is not needed, but the call is: a download without an earlier size
        // calculation is refused with a warning.
        w.Measure(poster);
        var fractions = w.Download(poster);
        Assert.True(fractions.Count > 0 && fractions[^1] == 1.0f, context + ": the next start did not finish the download\n" + w.Log.AllText);
        Assert.True(poster.isLoaded(), context);
        foreach (var (path, bytes) in CoreWorld.LooseFiles) Assert.Equal(bytes, File.ReadAllBytes(w.Cache(path)));
        NoDamagedFileCountsAsPresent(w, context + " (next start)");
        // Searches the whole app data folder, so leftovers of the failed run count as well as
        // those of the recovery.
        Assert.Empty(Directory.EnumerateFiles(w.AppData, "*.tmp-*", SearchOption.AllDirectories));
    }
}

public sealed class FaultsInTheApplicationRecord : FaultSuite { protected override FaultPhase Phase => FaultPhase.ApplicationRecord; }
public sealed class FaultsInTheProjectList : FaultSuite { protected override FaultPhase Phase => FaultPhase.ProjectList; }
public sealed class FaultsInTheManifest : FaultSuite { protected override FaultPhase Phase => FaultPhase.Manifest; }
public sealed class FaultsInTheCovers : FaultSuite { protected override FaultPhase Phase => FaultPhase.Covers; }
public sealed class FaultsInTheSizeCalculation : FaultSuite { protected override FaultPhase Phase => FaultPhase.Size; }
public sealed class FaultsInAPackage : FaultSuite { protected override FaultPhase Phase => FaultPhase.Package; }
public sealed class FaultsInALooseFile : FaultSuite { protected override FaultPhase Phase => FaultPhase.LooseFile; }
public sealed class FaultsInTheUsageHit : FaultSuite { protected override FaultPhase Phase => FaultPhase.UsageHit; }
public sealed class FaultsInTheLedger : FaultSuite { protected override FaultPhase Phase => FaultPhase.Ledger; }
