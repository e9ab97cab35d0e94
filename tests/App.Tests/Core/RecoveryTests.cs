/*
 * Runs the app's core against a local content server and breaks one thing at a time: a server
 * answer, a stored file, a cached package or a scene. Each test owns a CoreWorld, whose NewGame
 * stands for a restart of the app on the same device folder and server. Nothing proceeds by
 * itself: scenes and tasks are started first, then Pump steps the game until a condition holds or
 * time runs out. Results are read from the error events, the log and the files on disk, and many
 * tests then repair the fault and check that the next start or download recovers.
 */
using System.Security.Cryptography;
using ApiManagement;
using Corvana.ContentServer;
using Corvana.Engine;

namespace Corvana.App.Tests.Core;

/// <summary>
/// Nothing lost, nothing stuck: a failing cover or manifest never takes the catalogue away, a short or altered loose
/// file is never stored as complete, a damaged scene never leaves the start hanging, a kill's leftovers go at start.
/// </summary>
public class RecoveryTests
{
    /// <summary>
    /// Callers subscribe after LoadScene("Splash") and before the first Pump, so errors raised
    /// while the boot is pumped land in the list in their order.
    /// </summary>
    private static List<string> CollectErrors()
    {
        var errors = new List<string>();
        ApiManager.ErrorOccurred += errors.Add;
        return errors;
    }

    [Fact]
    public void A_cover_that_answers_404_is_skipped_with_its_error_and_the_set_up_finishes()
    {
        using var w = new CoreWorld();
        // The catalogue still names this cover while the server no longer has it, so only this one
        // request gets a 404.
        File.Delete(Path.Combine(w.BucketDir, "covers", "201.png"));
        w.Game.Scenes.LoadScene("Splash");
        var errors = CollectErrors();
        Assert.True(w.Pump(() => w.SceneLoaded("Main")), w.Log.AllText);
        // Comparing the whole list also proves that the error is raised once, not once per retry
        // or listener.
        Assert.Equal([ContentManager.ERR_DOWNLOAD_FAILED], errors);
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("covers/201.png failed: ", StringComparison.Ordinal));
        Assert.Contains("The set-up goes on without the cover image covers/201.png", w.Log.Messages);
        Assert.NotNull(ContentManager.getManifest());
        Assert.False(File.Exists(w.Cache("covers/201.png")));
        Assert.True(File.Exists(w.Cache("covers/202.png")));
        // The project itself stays in the catalogue; it only has no picture.
        Assert.Null(w.ProjectNamed("Poster").getTexture());

        // The next start fetches it once it is there.
        w.WriteBucketFile("covers/201.png", TestPng.Gradient(2, 3));
        // The new game keeps the device folder, so 202.png is still stored and 201.png still
        // missing when it boots.
        w.NewGame(NetworkReachability.ReachableViaLocalAreaNetwork);
        w.BootToMain();
        Assert.True(File.Exists(w.Cache("covers/201.png")));
    }

    [Theory]
    [InlineData(500)]
    [InlineData(404)]
    public void A_failing_manifest_with_a_stored_copy_finishes_the_boot_on_it_and_the_next_start_fetches_it_again(int status)
    {
        using var w = new CoreWorld();
        w.BootToMain();
        string manifestPath = w.Cache("Android.manifest");
        byte[] stored = File.ReadAllBytes(manifestPath);

        // The manifest is the file named like its platform folder, hence "Android" twice in the
        // path. Keeping the rule in a variable allows its removal below.
        var rule = w.Server.Faults.Add(new FaultRule { Path = "/b/halvind/content/v1/Android/Android", Status = status });
        w.NewGame(NetworkReachability.ReachableViaLocalAreaNetwork);
        w.Game.Scenes.LoadScene("Splash");
        var errors = CollectErrors();
        // Main alone is not enough: the status must be back to Idle too, so that the set-up has
        // ended before the log and files are read.
        Assert.True(w.Pump(() => w.SceneLoaded("Main") && ContentManager.getManagementStatus() == ManagementStatus.Idle), w.Log.AllText);
        Assert.Equal([ContentManager.ERR_DOWNLOAD_FAILED], errors);
        Assert.Contains("The set-up goes on with the package manifest stored by an earlier start; it is fetched again at the next start", w.Log.Messages);
        // The manifest in use must be the stored one, and the failed download must leave its bytes
        // on disk untouched.
        Assert.Equal(w.Packages["Poster"].Hash, ContentManager.getManifest()!.GetPackageHash("Poster"));
        Assert.Equal(stored, File.ReadAllBytes(manifestPath));

        // A reset retries it.
        w.Server.Faults.Remove(rule);
        // Main is loaded and the status Idle already, so the wait below would end at once without
        // the "Downloading manifest" line. Clearing the log makes sure that line, and the absence
        // of errors, belong to the reset.
        w.Log.Clear();
        ContentManager.reset();
        Assert.True(w.Pump(() => w.Log.Contains("Downloading manifest") && w.SceneLoaded("Main") && ContentManager.getManagementStatus() == ManagementStatus.Idle), w.Log.AllText);
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(manifestPath + " stored in data folder", w.Log.Messages);
    }

    [Fact]
    public void A_failing_manifest_without_a_stored_copy_still_keeps_the_boot_on_Splash()
    {
        using var w = new CoreWorld();
        w.Server.Faults.Add(new FaultRule { Path = "/b/halvind/content/v1/Android/Android", Status = 500 });
        w.Game.Scenes.LoadScene("Splash");
        var errors = CollectErrors();
        Assert.True(w.Pump(() => errors.Count > 0 && ContentManager.getManagementStatus() == ManagementStatus.Idle));
        // Goes on for a while after Idle, so a late load of Main or a second error would still be
        // caught by the checks below.
        w.PumpFor(100);
        Assert.Equal([ContentManager.ERR_DOWNLOAD_FAILED], errors);
        Assert.False(w.SceneLoaded("Main"));
        Assert.Null(ContentManager.getManifest());
    }

    /// <summary>
    /// Gives 64 lower-case hex digits, the form in which the tests publish hashes in the catalogue.
    /// </summary>
    internal static string Sha(byte[] b) => Convert.ToHexStringLower(SHA256.HashData(b));

    /// <summary>The edition with the SHA-256 of every loose file and cover published.</summary>
    internal static void PublishHashes(PublishedApp app)
    {
        foreach (var p in app.Contents[0].Projects)
        {
            // Of the covers only 201.png gets a hash, computed from the same generated image the
            // server holds. The cover test below relies on 202.png having none.
            if (p.ImageUrl == "covers/201.png") p.ImageSha256 = Sha(TestPng.Gradient(2, 3));
            // The hash comes from the bytes in CoreWorld.LooseFiles, so an expansion file whose
            // Url is missing there makes the set-up fail here.
            foreach (var f in p.Expansionfiles) f.Sha256 = Sha(CoreWorld.LooseFiles[f.Url]);
        }
    }

    public static TheoryData<string, string> LooseFileFaults => new()
    {
        // A server that answers with a shorter Content-Length and a body of that length: valid HTTP, a short file.
        { "shorter", "the size found" },
        // The same length, other bytes: only the published SHA-256 tells.
        { "altered", "SHA-256" },
    };

    /// <summary>
    /// The second column of the data is not used by the test; the expected log text is chosen from
    /// the fault name in the body.
    /// </summary>
    [Theory]
    [MemberData(nameof(LooseFileFaults))]
    public void A_short_or_altered_loose_file_fails_its_download_and_never_counts_as_present(string fault, string _)
    {
        using var w = new CoreWorld(tweak: PublishHashes);
        w.BootToMain();
        var poster = w.ProjectNamed("Poster");
        const string url = "ar_video/poster/video/clip.mp4";
        FaultRule? rule = null;
        // The short answer declares 10 bytes where the catalogue expects 100. The altered file
        // keeps the real length, so the size check passes and only the hash can tell.
        if (fault == "shorter") rule = w.Server.Faults.Add(new FaultRule { Path = "/b/halvind/" + url, Method = "GET", ContentLength = 10 });
        else w.WriteBucketFile(url, CoreWorld.Bytes(CoreWorld.LooseFiles[url].Length, 99));
        // The sum takes in all the loose files, so a larger result shows that packages are counted
        // in the download as well.
        Assert.True(w.Measure(poster) > CoreWorld.LooseFiles.Values.Sum(b => b.Length));
        var errors = new List<string>();
        ContentManager.ErrorOccurred += errors.Add;
        var fractions = w.Download(poster);
        Assert.Equal([ContentManager.ERR_DOWNLOAD_FAILED], errors);
        // A fraction of 1.0 means complete, so a failed download must not report it even once.
        Assert.DoesNotContain(1.0f, fractions);
        var line = Assert.Single(w.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith(ContentManager.StorageUrl(ApiManager.getSelectedApp(), url) + " failed: ", StringComparison.Ordinal));
        // The log line has to name the check that failed, since the error event is the same for
        // both faults.
        Assert.Contains(fault == "shorter" ? "10 bytes, but 100 were expected" : "does not match its SHA-256", line.Message);
        // The file must not be found under its final name, because a later start could then take
        // it for a complete one.
        Assert.False(File.Exists(w.Cache(url)));
        Assert.False(poster.isLoaded());
        // The halt aborted the packages still coming: their workers delete their partial files as they stop, which on
        // a busy machine can take a few frames after the status is back to Idle.
        Assert.True(w.Pump(() => !Directory.EnumerateFiles(w.AppData, "*.tmp-*", SearchOption.AllDirectories).Any(), 5_000),
            string.Join(", ", Directory.EnumerateFiles(w.AppData, "*.tmp-*", SearchOption.AllDirectories)));

        // Once the server sends the real file, the next download stores it byte for byte.
        if (rule != null) w.Server.Faults.Remove(rule);
        else w.WriteBucketFile(url, CoreWorld.LooseFiles[url]);
        // Measured again before the retry, as before every download in these tests.
        w.Measure(poster);
        Assert.Equal(1.0f, w.Download(poster)[^1]);
        Assert.Equal(CoreWorld.LooseFiles[url], File.ReadAllBytes(w.Cache(url)));
        Assert.True(poster.isLoaded());
    }

    [Fact]
    public void A_loose_file_replaced_on_the_server_is_fetched_again_and_only_it()
    {
        // The hashes are what makes a replaced file noticeable: the copy on the device is whole,
        // just no longer the published one.
        using var w = new CoreWorld(tweak: PublishHashes);
        w.BootToMain();
        const string clip = "ar_video/poster/video/clip.mp4", dataset = "ar_video/poster/dataset/poster.dat";
        var poster = w.ProjectNamed("Poster");
        w.Measure(poster);
        Assert.Equal(1.0f, w.Download(poster)[^1]);
        Assert.True(poster.isLoaded());

        // The film is replaced on the server and the catalogue publishes its new hash; the app starts again.
        byte[] newer = CoreWorld.Bytes(180, 42);
        w.WriteBucketFile(clip, newer);
        // Writing the bucket file alone would not tell the app anything; the new hash reaches it
        // only through the catalogue published on the next line.
        w.Edition.Contents[0].Projects.Single(p => p.Id == 201).Expansionfiles.Single(f => f.Url == clip).Sha256 = Sha(newer);
        CatalogueDatabase.Open(w.ServerDir).Publish(w.Edition);
        w.NewGame(NetworkReachability.ReachableViaLocalAreaNetwork);
        w.BootToMain();
        poster = w.ProjectNamed("Poster");
        // The old clip is still on disk, but it no longer counts once its hash differs from the
        // published one.
        Assert.False(poster.isLoaded());
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith(w.Cache(clip) + " is not the version the server publishes now", StringComparison.Ordinal));
        var missing = poster.getToBeLoadedDependencies();
        Assert.Equal([ContentManager.StorageUrl(ApiManager.getSelectedApp(), clip)], missing.Keys.Select(r => r.Url));
        // The keys are requests that this test never sends, so it has to dispose of them itself.
        foreach (var r in missing.Keys) r.Dispose();
        // Only the new clip is to be fetched, so the measure is exactly its 180 bytes; packages
        // and the dataset add nothing.
        Assert.Equal(newer.Length, w.Measure(poster));
        Assert.Equal(1.0f, w.Download(poster)[^1]);
        Assert.Equal(newer, File.ReadAllBytes(w.Cache(clip)));
        Assert.True(poster.isLoaded());
        // One GET for the dataset over both starts proves it was not fetched again. The space
        // after the path keeps a longer path with the same beginning from being counted.
        Assert.Equal(1, w.ServerLog.Messages.Count(m => m.StartsWith("GET /b/halvind/" + dataset + " ", StringComparison.Ordinal)));

        // The next start trusts the recorded hash of the unchanged file; a file changed on the device is checked again.
        w.NewGame(NetworkReachability.ReachableViaLocalAreaNetwork);
        w.BootToMain();
        poster = w.ProjectNamed("Poster");
        Assert.True(poster.isLoaded());
        // The recorded stamp starts with the file's length, here "180:".
        Assert.StartsWith(newer.Length + ":", Settings.GetString(ContentManager.FileStampPrefix + w.Cache(clip)));
        // The new content is 181 bytes long, so the stamp for 180 no longer fits and the file is
        // hashed again instead of being trusted.
        File.WriteAllBytes(w.Cache(clip), CoreWorld.Bytes(newer.Length + 1, 7));
        Assert.False(poster.isLoaded());
    }

    [Fact]
    public void A_cover_that_does_not_match_its_published_hash_is_not_stored()
    {
        using var w = new CoreWorld(tweak: PublishHashes);
        // A sound image of other dimensions than the 2 by 3 one whose hash is published, so
        // nothing but the hash can refuse it.
        w.WriteBucketFile("covers/201.png", TestPng.Gradient(3, 2));
        w.Game.Scenes.LoadScene("Splash");
        var errors = CollectErrors();
        Assert.True(w.Pump(() => w.SceneLoaded("Main")), w.Log.AllText);
        Assert.Equal([ContentManager.ERR_DOWNLOAD_FAILED], errors);
        Assert.False(File.Exists(w.Cache("covers/201.png")));
        Assert.True(File.Exists(w.Cache("covers/202.png"))); // published without a hash: taken as it comes
    }

    [Fact]
    public void A_stored_cover_that_does_not_match_its_published_hash_is_fetched_again_at_the_next_start()
    {
        using var w = new CoreWorld(tweak: PublishHashes);
        w.BootToMain();
        byte[] good = File.ReadAllBytes(w.Cache("covers/201.png"));
        File.WriteAllBytes(w.Cache("covers/201.png"), good[..(good.Length / 2)]); // stored short by an older build
        w.NewGame(NetworkReachability.ReachableViaLocalAreaNetwork);
        w.BootToMain();
        Assert.Contains("The stored cover image covers/201.png does not match its published SHA-256; it is fetched again", w.Log.Messages);
        Assert.Equal(good, File.ReadAllBytes(w.Cache("covers/201.png")));
        // A third start shows that the replacement matches and is not fetched in a loop. The check
        // relies on NewGame beginning with an empty log, as the previous start did write this
        // message.
        w.NewGame(NetworkReachability.ReachableViaLocalAreaNetwork);
        w.BootToMain();
        Assert.DoesNotContain(w.Log.Messages, m => m.Contains("does not match its published SHA-256", StringComparison.Ordinal));
    }

    [Fact]
    public void A_package_damaged_in_the_cache_fails_the_start_and_is_downloaded_again()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        var poster = w.ProjectNamed("Poster");
        w.Measure(poster);
        Assert.Equal(1.0f, w.Download(poster)[^1]);
        // The path depends on the package name and hash, so the repaired download lands in the
        // same place and can be compared there below.
        string cached = PackageCache.Current.GetCachedPath("Poster", w.Packages["Poster"].Hash)!;
        byte[] good = File.ReadAllBytes(cached);
        File.WriteAllBytes(cached, good[..(good.Length - 30)]); // its zip directory cut off by a failing disk

        var errors = new List<string>();
        ContentManager.ErrorOccurred += errors.Add;
        w.Owner.StartTask(ContentManager.startProject(poster));
        // Waits for the error as well as for Idle, because the status can still be Idle before the
        // start has got going.
        Assert.True(w.Pump(() => errors.Count > 0 && ContentManager.getManagementStatus() == ManagementStatus.Idle), w.Log.AllText);
        Assert.Equal([ContentManager.ERR_DOWNLOAD_FAILED], errors);
        Assert.Contains("The cached package Poster is damaged; it was removed, so the next download fetches it again", w.Log.Messages);
        // With the damaged package removed, the project counts as not downloaded, which is what
        // lets the next download fetch it.
        Assert.False(poster.isLoaded());

        // Clears what the failed start left loaded before the package is downloaded and started
        // again.
        ContentManager.UnloadAllBundles(false);
        w.Measure(poster);
        Assert.Equal(1.0f, w.Download(poster)[^1]);
        Assert.Equal(good, File.ReadAllBytes(cached));
        w.Owner.StartTask(ContentManager.startProject(poster));
        Assert.True(w.Pump(() => w.SceneLoaded("Poster")), w.Log.AllText);
    }

    [Fact]
    public void A_start_that_fails_on_a_whole_cached_package_keeps_it_and_one_loaded_unfiled_is_used()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        var poster = w.ProjectNamed("Poster");
        w.Measure(poster);
        Assert.Equal(1.0f, w.Download(poster)[^1]);
        string hash = w.Packages["Poster"].Hash;

        // Another package of that name is loaded (another version): the start fails, but the download is whole and stays.
        string other = Path.Combine(w.Root, "other-poster");
        // It has the name "Poster" but another scene, and lies outside the package cache, so the
        // cached file stays intact while the name is taken.
        new PackageWriter("Poster").AddScene("Poster", CoreWorld.SceneJson("Elsewhere")).Write(other);
        var stranger = ContentPackage.LoadFromFile(other);
        var errors = new List<string>();
        ContentManager.ErrorOccurred += errors.Add;
        w.Owner.StartTask(ContentManager.startProject(poster));
        Assert.True(w.Pump(() => errors.Count > 0 && ContentManager.getManagementStatus() == ManagementStatus.Idle), w.Log.AllText);
        Assert.Equal([ContentManager.ERR_DOWNLOAD_FAILED], errors);
        Assert.Contains("The cached package Poster is whole; it stays on the device", w.Log.Messages);
        Assert.DoesNotContain(w.Log.Messages, m => m.Contains("is damaged", StringComparison.Ordinal));
        // A failed start alone is no reason to delete: only a package found damaged is removed, so
        // the user need not download this one again.
        Assert.True(poster.isLoaded());
        // Frees the name "Poster"; otherwise the next start would meet the same conflict.
        stranger.Unload(true);
        ContentManager.UnloadAllBundles(false);

        // The same version loaded without being filed (a start cut off while the package arrived): the start uses it.
        var unfiled = ContentPackage.LoadFromCache("Poster", hash);
        // The handler is still subscribed, so the error of the first start has to be cleared
        // before this start is judged.
        errors.Clear();
        w.Owner.StartTask(ContentManager.startProject(poster));
        // Stops at an error too, so a failing start ends the wait early and the next line shows
        // which error it was.
        Assert.True(w.Pump(() => w.SceneLoaded("Poster") || errors.Count > 0), w.Log.AllText);
        Assert.Empty(errors);
        // The start must adopt the very object loaded above, not load the package a second time.
        Assert.Same(unfiled, ContentManager.getLoadedAssetbundle("Poster"));
        Assert.Contains("The package Poster was loaded already without being filed; the start uses it", w.Log.Messages);
        Assert.True(poster.isLoaded());
    }

    [Fact]
    public void A_server_without_hashes_keeps_working()
    {
        // Made without PublishHashes, so the download has to succeed with no hashes to compare the
        // loose files with.
        using var w = new CoreWorld();
        w.BootToMain();
        var poster = w.ProjectNamed("Poster");
        w.Measure(poster);
        Assert.Equal(1.0f, w.Download(poster)[^1]);
        Assert.True(poster.isLoaded());
    }

    [Fact]
    public void Leftovers_of_a_killed_run_are_deleted_at_start_and_real_files_are_kept()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        string save = ContentManager.SAVE_FOLDER;
        string hash = w.Packages["Poster"].Hash;
        // One leftover for each place that writes through a temporary file: web bodies, the
        // package cache, loose files and covers. Each name ends in ".tmp-" and a run of hex
        // digits.
        var leftovers = new[]
        {
            Path.Combine(w.AppData, "web-temp", "body.tmp-0123456789abcdef"),
            Path.Combine(w.AppData, PackageCache.FolderName, "Poster", hash + ".pkg.tmp-0123456789ab"),
            save + "ar_video/poster/video/clip.mp4.tmp-a1b2c3d4e5f6",
            save + "covers/201.png.tmp-a1b2c3d4e5f6",
        };
        foreach (var f in leftovers)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(f)!);
            File.WriteAllBytes(f, new byte[1000]);
        }
        // The name contains ".tmp-" too, but "draft.json" is no run of hex digits, so the clean-up
        // must see it as a real file.
        string keep = save + "ar_video/poster/json/notes.tmp-draft.json";
        Directory.CreateDirectory(Path.GetDirectoryName(keep)!);
        File.WriteAllText(keep, "{}");

        w.NewGame(NetworkReachability.ReachableViaLocalAreaNetwork);
        w.BootToMain();
        // Only the access counts, not the value: the cache is in use before its leftover is looked
        // for.
        _ = PackageCache.Current;
        foreach (var f in leftovers) Assert.False(File.Exists(f), f);
        Assert.True(File.Exists(keep));
    }

    [Theory]
    [InlineData("x&debug=true")]
    [InlineData("a#b+c=d%20e")]
    public void An_access_token_with_query_characters_is_escaped_and_authenticates(string token)
    {
        // Unescaped, "x&debug=true" would arrive as the token "x" plus a debug parameter, and
        // "a#b+c=d%20e" would be cut at the "#". Escaped, the first one travels as
        // "x%26debug%3Dtrue".
        using var w = new CoreWorld(tweak: app =>
        {
            CatalogueDatabase.HashToken(token).CopyTo(app.TokenSha256, 0);
            // A project in "Testing" acts as the detector: it would show up in the list if the
            // debug parameter took effect.
            app.Contents[0].Projects.Add(new ProjectRecord { Id = 299, Name = "Hidden", SceneName = "Plain", Status = "Testing" });
        });
        ApiManager.ACCESS_TOKEN = token;
        w.BootToMain();
        Assert.Equal(["Poster", "Festival", "Plain"], ApiManager.getSelectedApp().projects.Select(p => p.name)); // no debug list
        var hit = w.Owner.StartTask(ApiManager.reportProjectDownload(w.ProjectNamed("Poster")));
        Assert.True(w.Pump(() => hit.IsDone));
        // The recorded hit shows that the server recognised the token after unescaping it.
        Assert.Single(w.Server.Database.Hits());
        // Looks for the escaped form, since that is how the token would appear in a logged request
        // address.
        Assert.DoesNotContain(Uri.EscapeDataString(token), w.Log.AllText);
        Assert.DoesNotContain(Uri.EscapeDataString(token), string.Join("\n", w.ServerLog.Messages));
    }

    /// <summary>A damaged scene file, what its error line names, and whether it is found while the page still listens
    /// (a file that does not read) or only once the scene's objects are built (the page is gone by then).</summary>
    public static TheoryData<string, string, bool> DamagedScenes => new()
    {
        { """{ "format": 1.5, "objects": [] }""", "unsupported scene format", true },
        { """{ "format": 1, "objects": [ { "name": "X", "position": {"x": 1} } ] }""", "Plain", true },
        { """{ "format": 1, "objects": [ { "name": "X", "behaviours": [ { "type": "NoSuchBehaviour" } ] } ] }""", "NoSuchBehaviour", false },
    };

    [Theory]
    [MemberData(nameof(DamagedScenes))]
    public void A_damaged_scene_fails_the_start_with_the_download_error_and_returns_to_idle(string sceneJson, string inLog, bool pageHearsIt)
    {
        using var w = new CoreWorld();
        // "Plain" with a damaged scene: the package itself is sound, so it downloads and caches like any other.
        string packages = Path.Combine(w.BucketDir, "content", "v1", ContentManager.PlatformName);
        var plain = new PackageWriter("Plain").AddScene("Plain", sceneJson).Write(Path.Combine(packages, "Plain"));
        // The rebuilt Plain has another hash than the manifest on the server states, so the
        // manifest is written anew. Poster and Festival are entered again with their dependency on
        // "shared"; Plain depends on nothing.
        var manifest = new ManifestWriter().Add(w.Packages["shared"]);
        foreach (var name in new[] { "Poster", "Festival" }) manifest.Add(w.Packages[name], ["shared"]);
        manifest.Add(plain);
        manifest.Write(Path.Combine(packages, ContentManager.PlatformName), ContentManager.PlatformName);
        w.BootToMain();
        var project = w.ProjectNamed("Plain");
        w.Measure(project);
        Assert.Equal(1.0f, w.Download(project)[^1]);

        var errors = new List<string>();
        ContentManager.ErrorOccurred += errors.Add;
        // Leaves only lines of the coming start in the log, so the boot and the download cannot
        // satisfy the check below.
        w.Log.Clear();
        w.Owner.StartTask(ContentManager.startProject(project));
        // When the page is gone before the fault is found, no error event will come, so in that
        // case only Idle is awaited.
        Assert.True(w.Pump(() => (errors.Count > 0 || !pageHearsIt) && ContentManager.getManagementStatus() == ManagementStatus.Idle), w.Log.AllText);
        Assert.Equal(pageHearsIt ? [ContentManager.ERR_DOWNLOAD_FAILED] : [], errors);
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(inLog, StringComparison.Ordinal) && e.Message.Contains("Plain", StringComparison.Ordinal));
        // Idle again: a later start is not refused.
        w.Log.Clear();
        // Unloads the package first, so the second start does not run into the one loaded by the
        // failed start.
        ContentManager.UnloadAllBundles(false);
        w.Owner.StartTask(ContentManager.startProject(project));
        w.PumpFor(50);
        Assert.DoesNotContain(w.Log.Messages, m => m.StartsWith("Not starting scene because", StringComparison.Ordinal));
    }
    [Fact]
    public void Names_from_the_server_never_forge_a_line_of_the_log_file()
    {
        using var w = new CoreWorld(tweak: app =>
        {
            // The address carries a line break followed by text in the shape of a log line; the
            // name below carries a NUL and a terminal escape sequence.
            app.Contents[0].Projects[1].ImageUrl = "covers/x.jpg\n2026-01-01 00:00:00.000 [ERROR] forged.jpg";
            app.Contents[0].Projects[2].Name = "Plain\0\u001b[2J";
        });
        string path = Path.Combine(w.Root, "log.txt");
        using (var sink = new FileLogSink(path))
        {
            w.Game.Logger.AddSink(sink);
            w.BootToMain();
            // Removed before the using block disposes of it, so the logger does not write to a
            // closed sink; the file is read only after that.
            w.Game.Logger.RemoveSink(sink);
        }
        string text = File.ReadAllText(path);
        Assert.DoesNotContain('\0', text);
        Assert.DoesNotContain('\u001b', text);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[(INFO|WARN|ERROR)\] ", l));
        // The check of the line starts is not enough, as the forged text has a valid start itself.
        // Here the break must appear as a written-out "\n" inside one single line.
        Assert.Contains(lines, l => l.Contains(@"covers/x.jpg\n2026-01-01 00:00:00.000 [ERROR] forged.jpg", StringComparison.Ordinal));
    }
    [Fact]
    public void A_manifest_or_cover_that_cannot_be_stored_still_lets_the_boot_finish()
    {
        // What a full disk or a name the file system refuses does to a write (the app runs as any user, so no
        // permission trick): a folder stands where the manifest and the first cover go, so their renames fail.
        using var w = new CoreWorld();
        // The inner folder "blocked" keeps the outer one from being empty, so a plain delete of an
        // empty folder cannot clear the way either.
        Directory.CreateDirectory(Path.Combine(w.AppData, ApiManager.BUNDLE_ID, "Android.manifest", "blocked"));
        Directory.CreateDirectory(Path.Combine(w.AppData, ApiManager.BUNDLE_ID, "covers", "201.png", "blocked"));
        w.Game.Scenes.LoadScene("Splash");
        var errors = CollectErrors();
        Assert.True(w.Pump(() => w.SceneLoaded("Main") && ContentManager.getManagementStatus() == ManagementStatus.Idle), w.Log.AllText);
        // One error for the manifest and one for the cover: each failed write is reported, and
        // neither ends the boot.
        Assert.Equal([ContentManager.ERR_DOWNLOAD_FAILED, ContentManager.ERR_DOWNLOAD_FAILED], errors);
        Assert.Contains("The set-up goes on with the downloaded package manifest, which could not be stored", w.Log.Messages);
        Assert.Contains("The set-up goes on without the cover image covers/201.png", w.Log.Messages);
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Android.manifest could not be stored: ", StringComparison.Ordinal));
        // Nothing could be stored, so this answer comes from the manifest held in memory.
        Assert.Equal(w.Packages["Poster"].Hash, ContentManager.getManifest()!.GetPackageHash("Poster"));
        Assert.True(File.Exists(w.Cache("covers/202.png")));
        // A failed rename must also clean up after itself and leave no temporary file behind.
        Assert.Empty(Directory.EnumerateFiles(w.AppData, "*.tmp-*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_damaged_stored_manifest_at_an_offline_start_raises_the_offline_error_and_nothing_escapes()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        string path = w.Cache("Android.manifest");
        byte[] good = File.ReadAllBytes(path);
        // The fixed seed makes a failing round repeatable, while sharing one generator over the
        // loop gives each round different damage.
        var r = new Random(5);
        for (int i = 0; i < 30; i++)
        {
            // Damage is applied to the good bytes each time, so it does not pile up from round to
            // round.
            File.WriteAllBytes(path, TestDamage.Bytes(good, r));
            w.NewGame(NetworkReachability.NotReachable);
            w.Game.Scenes.LoadScene("Splash");
            var errors = CollectErrors();
            // Some damage may leave the manifest readable, and then the offline start reaches
            // Main; otherwise two errors are expected. Either outcome ends the wait.
            Assert.True(w.Pump(() => errors.Count >= 2 || w.SceneLoaded("Main"), 5_000), w.Log.AllText);
            // One more step lets an exception from the last frame reach the log before it is
            // searched.
            w.Game.Step();
            // The line that reports the unreadable manifest may quote an exception; in any other
            // line the word means that one escaped its handler.
            Assert.DoesNotContain(w.Log.Entries, e => e.Message.Contains("Exception", StringComparison.Ordinal) && !e.Message.Contains("cannot be read", StringComparison.Ordinal));
            if (!w.SceneLoaded("Main"))
            {
                // The order matters: the catalogue request fails first, and the missing internet
                // is reported once the stored manifest turns out to be of no use.
                Assert.Equal([ApiManager.ERR_SERVER_COMMUNICATION, ContentManager.ERR_NO_INTERNET], errors);
                Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("The stored manifest " + path + " cannot be read: ", StringComparison.Ordinal));
            }
        }
    }
}
