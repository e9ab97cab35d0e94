/*
 * Checks how a project is compared with the cache, from the paths of its files to the list of
 * requests still needed. Path and filter tests build a Project by hand, while the others boot a
 * CoreWorld and take projects from the API's answer. There getToBeLoadedDependencies prepares
 * requests for what is missing, Measure and Download fetch it, and isLoaded must then agree with
 * the cache. Packages are judged by the hash in the manifest, so that has to be loaded before a
 * project can count as complete.
 */
using ApiManagement;
using Corvana.ContentServer;
using Corvana.Engine;

namespace Corvana.App.Tests.Core;

/// <summary>A project's files: what is missing, whether it is complete, and where its files lie in the cache.</summary>
public class ProjectTests
{
    /// <summary>
    /// The separator as a string, for joining expected paths. The dataset path does without it
    /// because it keeps the forward slashes of the project's own data.
    /// </summary>
    private static readonly string S = Path.DirectorySeparatorChar.ToString();

    [Fact]
    public void Locations_lower_case_the_names_and_only_kind_folders_replace_spaces()
    {
        // The random folder name keeps runs apart, so the recursive delete at the end removes this
        // run's data alone.
        using var game = new Game(new GameOptions { DataPath = Path.Combine(Path.GetTempPath(), "corvana-loc-" + Guid.NewGuid().ToString("N")[..8]), LogToConsole = false, LogFile = "" });
        try
        {
            var p = new Project { template_name = "AR Video", scene_name = "Expo Hall", database = "ar_video/expo hall/dataset/x.dat" };
            string save = ContentManager.SAVE_FOLDER;
            Assert.EndsWith(S + ApiManager.BUNDLE_ID + S, save);
            // "AR Video" becomes "ar_video", but "Expo Hall" becomes "expo hall" and keeps its
            // space. The billboard path below keeps the space in the template name too.
            Assert.Equal(save + "ar_video" + S + "expo hall" + S + "video" + S, p.getVideoLocation());
            Assert.Equal(save + "ar_video" + S + "expo hall" + S + "json" + S, p.getJsonLocation());
            Assert.Equal(save + "ar_video" + S + "expo hall" + S + "image" + S, p.getImageLocation());
            Assert.Equal(save + "ar_video" + S + "expo hall" + S + "audio" + S, p.getAudioLocation());
            Assert.Equal(save + "ar video" + S + "billboards2017-arkit" + S + "video" + S, p.getVideoLocationForBillboard());
            Assert.Equal(save + "ar_video/expo hall/dataset/x.dat", p.getDatasetLocation());
            Assert.Equal("clip.mp4", new Expansionfile { name = "clip.mp4", url = "a/b/clip.mp4" }.getFileInfo().Name);
            // Without a url the bare name is resolved against the current directory, not the save
            // folder.
            Assert.Equal(Path.GetFullPath("clip.mp4"), new Expansionfile { name = "clip.mp4" }.getFileInfo().FullName);
        }
        finally
        {
            Directory.Delete(game.Device.PersistentDataPath, recursive: true);
        }
    }

    [Theory]
    [InlineData("Video", 2)]
    [InlineData("video", 0)]
    [InlineData("Json", 1)]
    [InlineData("", 0)]
    public void Files_of_a_kind_compare_the_kind_exactly(string type, int count)
    {
        var p = new Project
        {
            expansionfiles =
            [
                new Expansionfile { name = "a", filetype = "Video" }, new Expansionfile { name = "b", filetype = "Json" },
                new Expansionfile { name = "c", filetype = "Video" },
            ],
        };
        Assert.Equal(count, p.getExpansionFilesForType(type).Count());
        // Passes trivially when nothing matches, so for the rows expecting 0 the count above is
        // what decides.
        Assert.All(p.getExpansionFilesForType(type), f => Assert.Equal(type, f.filetype));
    }

    [Fact]
    public void Missing_packages_and_files_are_prepared_dependencies_first_and_nothing_is_sent()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        // Drops the traffic of the boot, so that an empty server log at the end proves the listing
        // itself sent nothing.
        w.ServerLog.Clear();
        var poster = w.ProjectNamed("Poster");
        var map = poster.getToBeLoadedDependencies();
        var app = ApiManager.getSelectedApp();
        string pkg = "http://" + app.bucketname + "/content/v1/Android/";
        // The order counts: shared comes before Poster, which depends on it, and loose files
        // follow the packages.
        Assert.Equal([pkg + "shared", pkg + "Poster", "http://" + app.bucketname + "/ar_video/poster/video/clip.mp4", "http://" + app.bucketname + "/ar_video/poster/dataset/poster.dat"],
            map.Keys.Select(r => r.Url));
        Assert.Equal([RequestType.AssetBundle, RequestType.AssetBundle, RequestType.ExpansionFile, RequestType.ExpansionFile], map.Values);
        Assert.All(map.Keys, r => Assert.False(r.IsSent));
        var first = (PackageRequest)map.Keys.First();
        Assert.Equal(w.Packages["shared"].Hash, first.Hash);
        Assert.Equal(0u, first.Crc);
        Assert.Equal("max-age=0, no-cache, no-store", first.GetRequestHeader("Cache-Control"));
        Assert.Equal("no-cache", first.GetRequestHeader("Pragma"));
        // The last entry is a loose file; the no-cache headers checked above belong to the package
        // request.
        Assert.Null(map.Keys.Last().GetRequestHeader("Pragma"));
        Assert.Contains(w.Cache("ar_video/poster/video/clip.mp4") + " is not present", w.Log.Messages);
        Assert.False(poster.isLoaded());
        // Gives a request sent by mistake time to reach the server before its log is checked.
        w.PumpFor(50);
        Assert.Empty(w.ServerLog.Messages);
        // The requests were never handed to a download, so the test disposes of them itself.
        foreach (var r in map.Keys) r.Dispose();
    }

    [Fact]
    public void A_complete_project_needs_nothing_and_a_shared_package_is_not_requested_twice()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        var poster = w.ProjectNamed("Poster");
        w.Measure(poster);
        w.Download(poster);
        Assert.Empty(poster.getToBeLoadedDependencies());
        Assert.True(poster.isLoaded());
        foreach (var f in poster.expansionfiles) Assert.Contains(f.url, w.Log.Messages);

        // Festival shares "shared" and has no loose files: only its own package is missing.
        var festival = w.ProjectNamed("Festival");
        // Poster's download left shared in the cache at the current hash, so it drops out of
        // Festival's list.
        Assert.Equal(["Festival"], festival.getToBeLoadedDependencies().Keys.Select(r => ((PackageRequest)r).PackageName));
        w.Measure(festival);
        w.Download(festival);
        Assert.True(festival.isLoaded());
    }

    [Fact]
    public void A_package_cached_at_an_older_hash_is_missing_and_the_download_prunes_the_old_version()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        var cache = PackageCache.Current;
        // An invented hash of the right length, stored with the real package's bytes. Since the
        // content is the same, the hash alone makes this copy outdated.
        string oldHash = new string('a', w.Packages["Plain"].Hash.Length);
        cache.StoreBytes("Plain", oldHash, File.ReadAllBytes(Path.Combine(w.BucketDir, "content", "v1", "Android", "Plain")));
        var plain = w.ProjectNamed("Plain");
        Assert.False(plain.isLoaded());
        Assert.Single(plain.getToBeLoadedDependencies());
        w.Measure(plain);
        w.Download(plain);
        // Exactly one version may remain, so the download must both add the new hash and remove
        // the old one.
        Assert.Equal([w.Packages["Plain"].Hash], cache.GetCachedVersions("Plain"));
        Assert.True(plain.isLoaded());
    }

    [Fact]
    public void Without_a_manifest_only_loose_files_are_listed_and_no_project_counts_as_complete()
    {
        // With the content folder emptied the boot finds no package manifest, yet still reaches
        // Main.
        using var w = new CoreWorld(tweak: app => app.Contents[0].Content.Folder = "");
        w.BootToMain();
        var poster = w.ProjectNamed("Poster");
        Assert.All(poster.getToBeLoadedDependencies().Values, k => Assert.Equal(RequestType.ExpansionFile, k));
        // Plain has no loose files, so without a manifest nothing is listed as missing for it. An
        // empty list must not be taken for a complete project.
        Assert.False(w.ProjectNamed("Plain").isLoaded());
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("No package manifest", StringComparison.Ordinal));
    }
}
