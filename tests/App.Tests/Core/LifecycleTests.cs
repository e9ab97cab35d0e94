/*
 * Takes projects through measuring, downloading, starting and removing, and checks the package
 * cache, the loose files, the management status and the log after each step. The steps build on
 * each other: a download needs an earlier size calculation, a start needs the packages in the
 * cache and an Idle status. Poster and Festival both depend on the package "shared", which is how
 * the tests show that removal spares what another project still uses. Later tests cover refused
 * starts, repeated downloads, paths that leave the cache and a large file.
 */
using ApiManagement;
using Corvana.ContentServer;
using Corvana.Engine;

namespace Corvana.App.Tests.Core;

/// <summary>A project's whole road: size, usage hit, download, start from its package, removal.</summary>
public class LifecycleTests
{
    [Fact]
    public void A_sample_project_is_measured_downloaded_started_and_removed()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        var poster = w.ProjectNamed("Poster");

        int? size = w.Measure(poster);
        // A null size fails here too, because comparing null with a number gives false.
        Assert.True(size > 400);
        // Started but not awaited: the hit runs while the download is pumped, so the two must not
        // disturb each other.
        var hit = w.Owner.StartTask(ApiManager.reportProjectDownload(poster));
        var fractions = w.Download(poster);
        Assert.True(w.Pump(() => hit.IsDone));
        Assert.Contains("Hit sent to server for Poster", w.Log.Messages);
        var row = Assert.Single(w.Server.Database.Hits());
        // 201 is Poster's id in the catalogue, so the hit was booked on the right project, and the
        // single row shows that it was sent once.
        Assert.Equal(201, row.ProjectId);

        Assert.Equal(1.0f, fractions[^1]);
        // Progress must stay within 0 and 1 throughout, not only end at 1, since listeners receive
        // each of these values.
        Assert.All(fractions, f => Assert.InRange(f, 0f, 1f));
        Assert.Contains("Poster has finished downloading.", w.Log.Messages);
        Assert.Contains("shared has finished downloading.", w.Log.Messages);
        foreach (var (path, bytes) in CoreWorld.LooseFiles) Assert.Equal(bytes, File.ReadAllBytes(w.Cache(path)));
        var cache = PackageCache.Current;
        // Downloading Poster also brings in "shared", the package it depends on; both are looked
        // up by the hash the manifest gives.
        Assert.True(cache.IsCached("Poster", w.Packages["Poster"].Hash));
        Assert.True(cache.IsCached("shared", w.Packages["shared"].Hash));
        Assert.Empty(ContentManager.LoadedPackageNames); // a download leaves nothing loaded
        Assert.True(poster.isLoaded());

        // One handler per event, so that the checks after the start can tell which events it
        // empties and which it leaves alone.
        ContentManager.PercentageUpdated += _ => { };
        ContentManager.CalculatedBytes += _ => { };
        ContentManager.ErrorOccurred += _ => { };
        ContentManager.ManifestHasLoaded += () => { };
        w.Log.Clear();
        w.Owner.StartTask(ContentManager.startProject(poster));
        // Checked before any pumping: the status changes in the first step of the task, which
        // blocks a second start right away.
        Assert.Equal(ManagementStatus.StartingProject, ContentManager.getManagementStatus());
        Assert.True(w.Pump(() => w.SceneLoaded("Poster")), w.Log.AllText);
        Assert.NotNull(SceneObject.Find("PosterRoot"));
        // "shared" must come first, because Poster's package refers to content in it.
        Assert.Equal(["Loading shared from cache", "Loading Poster from cache", "Finished loading from cache, starting the scene."],
            w.Log.Messages.Where(m => m.StartsWith("Loading ", StringComparison.Ordinal) || m.StartsWith("Finished loading", StringComparison.Ordinal)));
        // Reaching the scene does not bring the status back to Idle. The test sets it by hand
        // below, as the next action would otherwise find the app busy.
        Assert.Equal(ManagementStatus.StartingProject, ContentManager.getManagementStatus());
        Assert.Equal(["shared", "Poster"], ContentManager.LoadedPackageNames);
        Assert.NotNull(ContentManager.getLoadedAssetbundle("Poster"));
        Assert.Null(ContentManager.State.PercentageUpdated);
        Assert.Null(ContentManager.State.CalculatedBytes);
        // The page's error handlers go; the API client's forwarding of content errors stays.
        Assert.Equal([(ErrorOccurredEventHandler)ApiManager.handleError], ContentManager.State.ErrorOccurred!.GetInvocationList());
        // This subscription survives the start, unlike the progress and size handlers.
        Assert.NotNull(ContentManager.State.ManifestHasLoaded);

        ContentManager.setManagementStatus(ManagementStatus.Idle);
        w.Log.Clear();
        ContentManager.removeProject(poster);
        // The exact log gives the order: packages are unloaded before their cached files are
        // cleared, dependencies first, and the loose files go last. No pumping is needed, so the
        // removal is complete when the call returns.
        Assert.Equal(["Unloading shared", "Unloading Poster", "Clearing shared from cache", "Clearing Poster from cache",
            w.Cache("ar_video/poster/video/clip.mp4") + " removed from data folder", w.Cache("ar_video/poster/dataset/poster.dat") + " removed from data folder"],
            w.Log.Messages);
        Assert.Empty(cache.GetCachedVersions("Poster"));
        Assert.Empty(cache.GetCachedVersions("shared"));
        // The cover belongs to the project list, which still shows Poster, so removing the
        // download leaves it.
        Assert.True(File.Exists(w.Cache("covers/201.png")));
        Assert.False(poster.isLoaded());
        Assert.Null(ContentManager.getLoadedAssetbundle("Poster"));
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "Bundle not found");
    }

    /// <summary>
    /// Decides by what is saved on the device: "shared" stays while Poster is still there and goes
    /// with the last project that needs it.
    /// </summary>
    [Fact]
    public void Removing_a_project_keeps_the_packages_another_saved_project_needs_and_the_last_one_clears_them()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        var poster = w.ProjectNamed("Poster");
        var festival = w.ProjectNamed("Festival");
        w.Measure(poster);
        w.Download(poster);
        w.Measure(festival);
        w.Download(festival);
        Assert.True(festival.isLoaded());
        w.Log.Clear();
        ContentManager.removeProject(festival);
        Assert.False(festival.isLoaded());
        // Poster is still whole on the device: it starts, also offline, without downloading the shared package again.
        Assert.True(poster.isLoaded());
        // An empty result means nothing is missing, which is what lets Poster start without a
        // network.
        Assert.Empty(poster.getToBeLoadedDependencies());
        Assert.Contains("Keeping shared in the cache: Poster uses it too", w.Log.Messages);
        Assert.Contains("Clearing Festival from cache", w.Log.Messages);
        Assert.DoesNotContain("Clearing shared from cache", w.Log.Messages);
        // Festival has no loose files: nothing is removed from the file cache for it.
        Assert.DoesNotContain(w.Log.Messages, m => m.EndsWith(" removed from data folder", StringComparison.Ordinal));

        // With no other project left on the device, removing Poster clears the shared package too.
        ContentManager.removeProject(poster);
        Assert.Contains("Clearing shared from cache", w.Log.Messages);
        Assert.Empty(PackageCache.Current.GetCachedVersions("shared"));
        // After the removal both packages are wanted again, dependency first. The filter is needed
        // because the keys also hold the requests for Poster's loose files.
        Assert.Equal(["shared", "Poster"], poster.getToBeLoadedDependencies().Keys.OfType<PackageRequest>().Select(r => r.PackageName));
    }

    /// <summary>
    /// Runs through five starts on one device folder: all projects present, Poster deleted, nothing
    /// changed, a debug list without Plain, and the normal list without Plain. Only a project that
    /// vanished from the same kind of list may lose its files.
    /// </summary>
    [Fact]
    public void A_project_deleted_on_the_server_leaves_the_device_at_the_next_start_and_what_other_projects_use_stays()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        // All three projects are put on the device, so that each later start has something it
        // could wrongly delete.
        foreach (var name in new[] { "Poster", "Festival", "Plain" })
        {
            var p = w.ProjectNamed(name);
            w.Measure(p);
            w.Download(p);
            Assert.True(p.isLoaded());
        }
        // Includes the cover, which a removal by the user keeps: once no list shows the project,
        // the cover has no use either.
        string[] posterFiles = [w.Cache("ar_video/poster/video/clip.mp4"), w.Cache("ar_video/poster/dataset/poster.dat"), w.Cache("covers/201.png")];
        Assert.All(posterFiles, f => Assert.True(File.Exists(f), f));

        // The server deletes Poster; the app starts again. Nothing lists it, so nothing else could ever delete its files.
        w.Edition.Contents[0].Projects.RemoveAll(p => p.Id == 201);
        // Changing the edition in memory does nothing for the server until it is published to its
        // database.
        CatalogueDatabase.Open(w.ServerDir).Publish(w.Edition);
        w.NewGame(NetworkReachability.ReachableViaLocalAreaNetwork);
        w.BootToMain();
        Assert.DoesNotContain(ApiManager.getSelectedApp().projects, p => p.name == "Poster");
        Assert.All(posterFiles, f => Assert.False(File.Exists(f), f + " is still on the device"));
        // Folders emptied by the clean-up go too, but only empty ones, as the covers folder in the
        // next line shows.
        Assert.False(Directory.Exists(w.Cache("ar_video")), "the removed files' folders stay behind, empty");
        Assert.True(Directory.Exists(w.Cache("covers")), "the folder of the covers still in use went"); // 202.png is in it
        // The settings hold a stamp for each file under its full path; it has to go with the file
        // or the settings would keep entries for files that no longer exist.
        Assert.False(Settings.HasKey(ContentManager.FileStampPrefix + posterFiles[0]));
        Assert.Empty(PackageCache.Current.GetCachedVersions("Poster"));
        Assert.Contains("Clearing Poster from cache: no project of the catalogue uses it any more", w.Log.Messages);
        // Festival shares a package with it and is still whole on the device (also offline).
        Assert.NotEmpty(PackageCache.Current.GetCachedVersions("shared"));
        Assert.True(w.ProjectNamed("Festival").isLoaded());
        Assert.True(w.ProjectNamed("Plain").isLoaded());
        Assert.True(File.Exists(w.Cache("covers/202.png")));
        // The key must be gone once the clean-up has finished, so no removal is left over for a
        // later start.
        Assert.False(Settings.HasKey(ContentManager.DroppedKey));
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
        // The start after that removes nothing more.
        w.NewGame(NetworkReachability.ReachableViaLocalAreaNetwork);
        w.BootToMain();
        Assert.True(w.ProjectNamed("Festival").isLoaded());
        // Shows that the clean-up is not repeated: with an unchanged list the start neither
        // removes files nor clears packages.
        Assert.DoesNotContain(w.Log.Messages, m => m.EndsWith(" removed from data folder", StringComparison.Ordinal) || m.StartsWith("Clearing ", StringComparison.Ordinal));

        // A list fetched with the developer flag switched lists other projects: what it lacks is not taken for deleted.
        w.Edition.Contents[0].Projects.RemoveAll(p => p.Id == 203);
        CatalogueDatabase.Open(w.ServerDir).Publish(w.Edition);
        w.NewGame(NetworkReachability.ReachableViaLocalAreaNetwork);
        // Set after the new game is created and before it boots, so this start already fetches
        // with the flag on.
        Settings.SetInt(ApiManager.DebugKey, 1);
        w.BootToMain();
        // Proves that the debug list was really used; without it, the check that Plain stays would
        // say nothing.
        Assert.Contains("Fetching debug content", w.Log.Messages);
        Assert.NotEmpty(PackageCache.Current.GetCachedVersions("Plain"));
        // Back on the normal list, whose last copy still listed Plain: it is gone from the list and from the device.
        w.NewGame(NetworkReachability.ReachableViaLocalAreaNetwork);
        Settings.SetInt(ApiManager.DebugKey, 0);
        w.BootToMain();
        Assert.DoesNotContain("Fetching debug content", w.Log.Messages);
        // The comparison is with the last normal list, which still had Plain, so the debug start
        // in between neither triggered this removal nor hid it.
        Assert.Empty(PackageCache.Current.GetCachedVersions("Plain"));
        Assert.True(w.ProjectNamed("Festival").isLoaded());
    }

    /// <summary>
    /// A start never downloads by itself: it raises the download error and gives the status back,
    /// so the user can try something else.
    /// </summary>
    [Fact]
    public void Starting_a_project_whose_packages_are_not_cached_fails_and_returns_to_idle()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        var errors = new List<string>();
        ContentManager.ErrorOccurred += errors.Add;
        var task = w.Owner.StartTask(ContentManager.startProject(w.ProjectNamed("Poster")));
        Assert.True(w.Pump(() => task.IsDone));
        Assert.Equal([ContentManager.ERR_DOWNLOAD_FAILED], errors);
        Assert.Equal(ManagementStatus.Idle, ContentManager.getManagementStatus());
        // "shared" is named although both packages are missing, because the dependencies are
        // checked in loading order.
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Not starting Poster: shared is not in the package cache", StringComparison.Ordinal));
        Assert.False(w.SceneLoaded("Poster"));
    }

    [Fact]
    public void Start_is_refused_unless_idle_and_loaded_packages_are_not_requested_again()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        var plain = w.ProjectNamed("Plain");
        w.Measure(plain);
        w.Download(plain);
        // Forces the busy state by hand, which avoids the timing of a real download.
        ContentManager.setManagementStatus(ManagementStatus.DownloadingProject);
        var refused = w.Owner.StartTask(ContentManager.startProject(plain));
        // No pumping in between: the refusal ends the task in its first step.
        Assert.True(refused.IsDone);
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "Not starting scene because managementstatus is DownloadingProject");
        ContentManager.setManagementStatus(ManagementStatus.Idle);

        var first = w.Owner.StartTask(ContentManager.startProject(plain));
        Assert.True(w.Pump(() => w.SceneLoaded("Plain")));
        // The first start leaves the status at StartingProject, and the second would be refused
        // for that reason alone.
        ContentManager.setManagementStatus(ManagementStatus.Idle);
        w.Log.Clear();
        w.Owner.StartTask(ContentManager.startProject(plain));
        // Waits for a new log line, since the scene already counts as loaded from the first start
        // and would end the wait at once.
        Assert.True(w.Pump(() => w.Log.Messages.Contains("Scene \"Plain\" loaded")));
        Assert.DoesNotContain(w.Log.Messages, m => m.StartsWith("Loading ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_download_without_a_size_calculation_warns_and_a_repeated_one_sends_the_last_requests_again()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        var poster = w.ProjectNamed("Poster");
        // Called directly, without measuring first. The call must leave the status at Idle and no
        // request active, so that the app is not stuck waiting for a download that never began.
        ContentManager.loadProject(poster);
        Assert.Equal(ManagementStatus.Idle, ContentManager.getManagementStatus());
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Not downloading Poster", StringComparison.Ordinal));
        Assert.Equal(0, ContentManager.ActiveRequestCount);

        w.Measure(poster);
        w.Download(poster);
        // Only the loose files are deleted; the packages stay cached, so the repeated download
        // meets both situations.
        foreach (var f in poster.expansionfiles) File.Delete(w.Cache(f.url));
        w.ServerLog.Clear();
        // Not measured again: the requests of the last calculation are reused. Each package then
        // logs its finished line a second time, which gives 2 + 2 - 2 = 2 in the check below.
        var fractions = w.Download(poster);
        Assert.Equal(1.0f, fractions[^1]);
        // All four requests go again; the two packages are answered by the package cache, the two files by the server.
        Assert.Equal(2, w.Count("Poster has finished downloading.") + w.Count("shared has finished downloading.") - 2);
        Assert.Equal(2, w.ServerLog.Messages.Count(m => m.StartsWith("GET /b/halvind/ar_video/", StringComparison.Ordinal)));
        Assert.True(poster.isLoaded());
    }

    /// <summary>
    /// The first row would resolve to a place inside the cache, but must fail like the others: a
    /// parent step is refused as such, not only when it leads outside. The rest leave by parent
    /// steps, an absolute path or backslashes, or contain a NUL character.
    /// </summary>
    [Theory]
    [InlineData("ar_video/x/../poster/video/clip.mp4")]
    [InlineData("../../../../escape.bin")]
    [InlineData("ar_video/../../escape.bin")]
    [InlineData("/tmp/escape.bin")]
    [InlineData("ar_video\\..\\..\\escape.bin")]
    [InlineData("ar_video/a\0b.bin")]
    public void A_loose_file_path_that_leaves_the_cache_writes_nothing_outside_it(string url)
    {
        using var w = new CoreWorld(tweak: app => app.Contents[0].Projects[0].Expansionfiles[0].Url = url);
        w.BootToMain();
        // A snapshot of everything outside the places a download may write to: the server's
        // folder, the app's file cache, the package cache and the web area. Any new file elsewhere
        // is an escape.
        var before = CoreWorld.FilesBelow(w.Root).Where(f => !f.StartsWith("server/", StringComparison.Ordinal) && !f.StartsWith("app/" + ApiManager.BUNDLE_ID + "/", StringComparison.Ordinal) && !f.StartsWith("app/package-cache/", StringComparison.Ordinal) && !f.StartsWith("app/web-temp/", StringComparison.Ordinal)).ToList();
        var poster = w.ProjectNamed("Poster");
        var errors = new List<string>();
        ContentManager.ErrorOccurred += errors.Add;
        w.Measure(poster);
        var fractions = w.Download(poster);
        Assert.Contains(ContentManager.ERR_DOWNLOAD_FAILED, errors);
        // The other files of the project may arrive, but the download must not report completion
        // with one file refused.
        Assert.DoesNotContain(1.0f, fractions);
        var after = CoreWorld.FilesBelow(w.Root).Where(f => !f.StartsWith("server/", StringComparison.Ordinal) && !f.StartsWith("app/" + ApiManager.BUNDLE_ID + "/", StringComparison.Ordinal) && !f.StartsWith("app/package-cache/", StringComparison.Ordinal) && !f.StartsWith("app/web-temp/", StringComparison.Ordinal)).ToList();
        // The settings file is left out because it may be written for the first time during the
        // download.
        Assert.Equal(before.Where(f => f != "app/settings.json"), after.Where(f => f != "app/settings.json"));
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), "escape.bin")));
        Assert.False(poster.isLoaded());
    }

    [Fact]
    public void A_large_loose_file_is_streamed_and_moved_into_the_cache_whole()
    {
        // Added to Plain, the third project, so that the big file is the only loose file whose
        // size joins the package's in the sum below.
        using var w = new CoreWorld(tweak: app => app.Contents[0].Projects[2].Expansionfiles.Add(
            new ExpansionfileRecord { Name = "big.mp4", Extension = "mp4", Url = "object/plain/video/big.mp4", Filetype = "Video" }));
        // 3 << 20 is 3,145,728 bytes, far more than the other test files, so the body arrives in
        // many pieces.
        byte[] big = CoreWorld.Bytes(3 << 20, 9);
        w.WriteBucketFile("object/plain/video/big.mp4", big);
        w.BootToMain();
        var plain = w.ProjectNamed("Plain");
        // The measured size is the sum of the loose file and the package, each exactly as long as
        // on the server.
        Assert.Equal((int?)(big.Length + new FileInfo(Path.Combine(w.BucketDir, "content", "v1", "Android", "Plain")).Length), w.Measure(plain));
        Assert.Equal(1.0f, w.Download(plain)[^1]);
        Assert.Equal(big, File.ReadAllBytes(plain.getVideoLocation() + "big.mp4"));
        // The web area must be empty afterwards: the received body is moved into the cache, not
        // copied and left behind. The next check looks for a temporary file beside the target.
        Assert.Empty(CoreWorld.FilesBelow(Path.Combine(w.AppData, "web-temp")));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(plain.getVideoLocation() + "big.mp4")!, "*" + AtomicFile.TempMarker + "*"));
    }
}
