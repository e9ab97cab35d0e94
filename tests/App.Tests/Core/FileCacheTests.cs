/*
 * Boots the app against a test server and checks what the set-up requests, stores and reports,
 * then calls the cache's write, presence and remove operations directly. Each test builds its own
 * world, sometimes with an altered catalogue or a server fault. Tests that expect Main use the
 * ready-made boot; those where the set-up halts load Splash themselves and wait for a log line,
 * because Main never comes. Both the requests in the server's log and the files on disk serve as
 * evidence.
 */
using ApiManagement;
using Corvana.ContentServer;
using Corvana.Engine;

namespace Corvana.App.Tests.Core;

/// <summary>The content manager's set-up (manifest and covers) and the three file operations of the local cache.</summary>
public class FileCacheTests
{
    /// <summary>
    /// The folder is used exactly as the catalogue gives it: "content/" leads to
    /// content/Android/Android, while "content" leads to contentAndroid/Android. Adding a separator
    /// in the app would break the second case.
    /// </summary>
    [Theory]
    [InlineData("content/", "/b/halvind/content/Android/Android")]
    [InlineData("content", "/b/halvind/contentAndroid/Android")]
    public void The_manifest_url_joins_the_folder_and_the_platform_with_no_separator(string folder, string path)
    {
        using var w = new CoreWorld(tweak: app => app.Contents[0].Content.Folder = folder);
        w.BootToMain();
        Assert.NotNull(ContentManager.getManifest());
        Assert.Contains(w.ServerLog.Messages, m => m.StartsWith("GET " + path + " 200", StringComparison.Ordinal));
    }

    [Fact]
    public void Cached_covers_are_not_requested_again_and_a_project_without_cover_queues_nothing()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        // Two covers for three projects: 201.png and 202.png are fetched, and the project without
        // a cover causes no request.
        Assert.Equal(2, w.ServerLog.Messages.Count(m => m.StartsWith("GET /b/halvind/covers/", StringComparison.Ordinal)));
        // Cleared so that the checks below see only the second start, which runs on the same
        // device folder.
        w.ServerLog.Clear();
        w.NewGame(NetworkReachability.ReachableViaLocalAreaNetwork);
        w.BootToMain();
        Assert.DoesNotContain(w.ServerLog.Messages, m => m.Contains("/covers/", StringComparison.Ordinal));
        // Unlike the covers, the manifest is requested again although a copy is stored, since it
        // tells which package versions are current.
        Assert.Contains(w.ServerLog.Messages, m => m.StartsWith("GET /b/halvind/content/v1/Android/Android ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_content_folder_raises_no_content_but_still_fetches_covers_and_loads_Main()
    {
        using var w = new CoreWorld(tweak: app => app.Contents[0].Content.Folder = "");
        var errors = new List<string>();
        ContentManager.ErrorOccurred += errors.Add;
        w.BootToMain();
        // Exactly one error, and the boot still reaches Main: a missing folder is reported but
        // does not halt the set-up as a failed manifest download does.
        Assert.Equal([ContentManager.ERR_NO_CONTENT], errors);
        Assert.Null(ContentManager.getManifest());
        Assert.True(File.Exists(w.Cache("covers/201.png")));
        Assert.DoesNotContain(w.Log.Messages, m => m.StartsWith("Downloading manifest", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first two rows replace the status; the third leaves the status alone and cuts the
    /// connection after 200 bytes, so a good status with half a manifest must fail too. This is a
    /// first start, so no stored manifest can take over.
    /// </summary>
    [Theory]
    [InlineData(404, null)]
    [InlineData(500, null)]
    [InlineData(null, 200L)]
    public void A_failed_manifest_download_raises_one_error_halts_and_never_loads_the_manifest(int? status, long? dropAfter)
    {
        using var w = new CoreWorld();
        w.Server.Faults.Add(new FaultRule { Path = "/b/halvind/content/v1/Android/Android", Status = status, DropAfterBytes = dropAfter });
        var errors = new List<string>();
        bool loaded = false;
        ContentManager.ErrorOccurred += errors.Add;
        ContentManager.ManifestHasLoaded += () => loaded = true;
        w.Game.Scenes.LoadScene("Splash");
        Assert.True(w.Pump(() => w.Log.Messages.Contains("All downloads aborted")), w.Log.AllText);
        // The wait ends at the abort line; pumping on gives a second error, a late manifest event
        // or a load of Main the chance to show up.
        w.PumpFor(100);
        Assert.Equal([ContentManager.ERR_DOWNLOAD_FAILED], errors);
        Assert.False(loaded);
        Assert.False(w.SceneLoaded("Main"));
        Assert.Equal(ManagementStatus.Idle, ContentManager.getManagementStatus());
        Assert.Contains("Aborting all downloads", w.Log.Messages);
        Assert.False(File.Exists(w.Cache("Android.manifest")));
    }

    [Fact]
    public void A_manifest_that_is_not_a_package_counts_as_a_failed_download()
    {
        // The file arrives complete and with a good status, so only reading it as a package can
        // reveal the problem, and it must happen before the file is stored.
        using var w = new CoreWorld();
        w.WriteBucketFile("content/v1/Android/Android", "not a package"u8.ToArray());
        var errors = new List<string>();
        ContentManager.ErrorOccurred += errors.Add;
        w.Game.Scenes.LoadScene("Splash");
        Assert.True(w.Pump(() => w.Log.Messages.Contains("All downloads aborted")), w.Log.AllText);
        Assert.Equal([ContentManager.ERR_DOWNLOAD_FAILED], errors);
        Assert.Null(ContentManager.getManifest());
        Assert.False(File.Exists(w.Cache("Android.manifest")));
    }

    /// <summary>
    /// Covers parent steps at the start and after a real folder, an absolute path, backslashes as
    /// separators and a NUL character. In the second row the first parent step only cancels
    /// "covers"; the next two leave the cache.
    /// </summary>
    [Theory]
    [InlineData("../../escape.png")]
    [InlineData("covers/../../../escape.png")]
    [InlineData("/tmp/escape.png")]
    [InlineData("covers\\..\\..\\escape.png")]
    [InlineData("covers/a\0b.png")]
    public void A_cover_path_that_leaves_the_cache_is_refused_and_the_boot_goes_on(string imageUrl)
    {
        using var w = new CoreWorld(tweak: app => app.Contents[0].Projects[0].ImageUrl = imageUrl);
        var errors = new List<string>();
        ContentManager.ErrorOccurred += errors.Add;
        w.BootToMain();
        Assert.Equal([ContentManager.ERR_DOWNLOAD_FAILED], errors);
        // An exact list of what the app stored, after setting aside its settings, package cache
        // and web area. The manifest and the other project's cover are there, so the refused path
        // cost only its own file.
        Assert.Equal(["app/" + ApiManager.BUNDLE_ID + "/Android.manifest", "app/" + ApiManager.BUNDLE_ID + "/covers/202.png"],
            CoreWorld.FilesBelow(w.Root).Where(f => f.StartsWith("app/", StringComparison.Ordinal) && !f.StartsWith("app/package-cache", StringComparison.Ordinal) && f != "app/settings.json" && !f.StartsWith("app/web-temp", StringComparison.Ordinal)));
        Assert.False(File.Exists(Path.Combine(w.Root, "escape.png")));
        Assert.False(File.Exists("/tmp/escape.png"));
    }

    [Fact]
    public void Writing_creates_folders_replaces_files_and_leaves_no_temporary_files()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        w.Log.Clear();
        string location = w.Cache("deep/er/file.bin");
        Assert.False(ContentManager.isFilePresent(location));
        Assert.Contains(location + " is not present", w.Log.Messages);
        Assert.True(ContentManager.writeFileToDisk(location, new byte[] { 1, 2, 3 }));
        // The skipped first message is the "is not present" line of the check above. Only the
        // first write logs the missing folder; the second finds it in place.
        Assert.Equal(["Location doesn't exist", location + " stored in data folder"], w.Log.Messages.Skip(1));
        w.Log.Clear();
        Assert.True(ContentManager.writeFileToDisk(location, new byte[] { 9 }));
        Assert.Equal([location + " stored in data folder"], w.Log.Messages);
        Assert.Equal([9], File.ReadAllBytes(location));
        Assert.True(ContentManager.isFilePresent(location));
        Assert.Equal(["file.bin"], Directory.GetFiles(Path.GetDirectoryName(location)!).Select(Path.GetFileName));

        w.Log.Clear();
        ContentManager.removeFileFromDisk(location);
        Assert.Equal([location + " removed from data folder"], w.Log.Messages);
        w.Log.Clear();
        // Removing a file that is already gone is a silent no-op, with neither an error nor a log
        // line.
        ContentManager.removeFileFromDisk(location);
        Assert.Empty(w.Log.Messages);
    }

    /// <summary>
    /// The last row has no parent step and would stay inside, yet it is refused as well: a
    /// backslash is not accepted in a location at all.
    /// </summary>
    [Theory]
    [InlineData("../outside.bin")]
    [InlineData("a/../../outside.bin")]
    [InlineData("/outside.bin")]
    [InlineData("a\\b.bin")]
    public void File_operations_refuse_locations_outside_the_cache(string relative)
    {
        using var w = new CoreWorld();
        string outside = Path.Combine(w.AppData, "outside.bin");
        // The file really exists where the first two rows lead, so "not present" means refused
        // rather than absent. Its single byte 1 later proves that it was neither overwritten with
        // 7 nor removed.
        File.WriteAllBytes(outside, [1]);
        string location = ContentManager.SAVE_FOLDER + relative;
        Assert.False(ContentManager.writeFileToDisk(location, new byte[] { 7 }));
        Assert.False(ContentManager.isFilePresent(location));
        ContentManager.removeFileFromDisk(location);
        Assert.Equal([1], File.ReadAllBytes(outside));
        Assert.False(ContentManager.isFilePresent("/etc/passwd"));
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_reset_during_the_set_up_boots_again_to_Main()
    {
        using var w = new CoreWorld();
        // The delay keeps the app in InitialSetup long enough for the reset to hit it, and since
        // the rule works once, the manifest request of the second boot is answered at once.
        w.Server.Faults.Add(new FaultRule { Path = "/b/halvind/content/v1/Android/Android", DelayMs = 400, Times = 1 });
        w.Game.Scenes.LoadScene("Splash");
        Assert.True(w.Pump(() => ContentManager.getManagementStatus() == ManagementStatus.InitialSetup));
        ContentManager.reset();
        Assert.True(w.Pump(() => w.SceneLoaded("Main") && ContentManager.getManagementStatus() == ManagementStatus.Idle), w.Log.AllText);
        Assert.NotNull(ContentManager.getManifest());
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
