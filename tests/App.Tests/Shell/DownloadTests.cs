using ApiManagement;
using Corvana.App.Tests.Core;
using Corvana.ContentServer;
using Corvana.Engine;

namespace Corvana.App.Tests.Shell;

/// <summary>The experience page's download: size, the popups by network state, progress, cancel, delete and errors.</summary>
public class DownloadTests
{
    private static Label NoWifiLabel(ShellWorld w) =>
        w.Projects.noWifiPopup!.GetBehavioursInChildren<Label>(includeInactive: true).Single(l => l.RichText);

    private static int PosterBytes(ShellWorld w)
    {
        // What the size requests add up to: the missing packages and loose files of "Poster".
        long sum = w.Core.Packages["Poster"].Size + w.Core.Packages["shared"].Size + CoreWorld.LooseFiles.Values.Sum(b => b.Length);
        return (int)sum;
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "none", true)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "noWifiPopup", false)]
    [InlineData(NetworkReachability.NotReachable, "noInternetPopup", false)]
    public void The_download_button_asks_by_network_state(NetworkReachability network, string popup, bool downloadsAtOnce)
    {
        using var w = new ShellWorld();
        w.OpenPage("Poster");
        w.Game.Device.NetworkOverride = network;
        w.Tap(w.Projects.downloadButton!.Object);
        w.PumpUntil(() => ContentManager.getManagementStatus() == ManagementStatus.Idle && w.Game.Time.FrameCount > 0, 5000);
        w.Pump(5);
        Assert.Equal(popup == "noWifiPopup", w.Projects.noWifiPopup!.ActiveSelf);
        Assert.Equal(popup == "noInternetPopup", w.Projects.noInternetPopup!.ActiveSelf);
        if (network == NetworkReachability.NotReachable)
        {
            Assert.DoesNotContain(w.Log.Messages, m => m.StartsWith("Going to download", StringComparison.Ordinal));
            Assert.False(w.Projects.cancelButton!.Object.ActiveSelf);
            return;
        }
        Assert.Contains("Going to download Poster", w.Log.Messages);
        Assert.True(w.PumpUntil(() => w.Log.Messages.Contains("Total percentage is now 1") || w.Projects.noWifiPopup!.ActiveSelf));
        if (!downloadsAtOnce)
        {
            // Mobile data: nothing is fetched until the user confirms in the popup.
            Assert.Contains("Going to download " + PosterBytes(w) + " bytes", w.Log.Messages);
            Assert.Equal(ProjectsController.MegabytesText(PosterBytes(w)), NoWifiLabel(w).Text.Split("<b>")[1].Split("</b>")[0]);
            Assert.False(ApiManager.getSelectedProject().isLoaded());
            Assert.True(w.Projects.cancelButton!.Object.ActiveSelf);
            w.Tap(w.Obj("NoWifiPopup").SelfAndDescendants().First(o => o.Name == "Download"));
            Assert.False(w.Projects.noWifiPopup!.ActiveSelf);
            Assert.True(w.Projects.progressBar!.ActiveSelf);
            Assert.True(w.PumpUntil(() => w.Log.Messages.Contains("Total percentage is now 1")), w.Log.AllText);
        }
        w.Pump(2);
        Assert.True(ApiManager.getSelectedProject().isLoaded());
        Assert.False(w.Projects.progressBar!.ActiveSelf);
        Assert.False(w.Projects.downloadButton!.Object.ActiveSelf);
        Assert.False(w.Projects.cancelButton!.Object.ActiveSelf);
        Assert.Equal(1f, w.Projects.progressImg!.FillAmount);
        Assert.True(w.Projects.startButton!.Object.ActiveSelf);
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData(NetworkReachability.NotReachable)]
    public void Start_on_a_project_not_yet_downloaded_downloads_it_and_then_starts_it(NetworkReachability network)
    {
        using var w = new ShellWorld();
        w.OpenPage("Poster");
        w.Game.Device.NetworkOverride = network;
        Assert.True(w.Projects.startButton!.Object.ActiveInHierarchy);
        w.Tap(w.Projects.startButton!.Object);
        w.Pump(5);
        if (network == NetworkReachability.NotReachable)
        {
            // No network: the popup says so; nothing claims a download failed.
            Assert.True(w.Projects.noInternetPopup!.ActiveSelf);
            w.Pump(30);
            Assert.False(w.Projects.errorPopup!.ActiveSelf);
            Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
            Assert.Equal(ManagementStatus.Idle, ContentManager.getManagementStatus());
            return;
        }
        Assert.Contains("Poster is not on this device yet: it starts once it is downloaded", w.Log.Messages);
        if (network == NetworkReachability.ReachableViaCarrierDataNetwork)
        {
            Assert.True(w.PumpUntil(() => w.Projects.noWifiPopup!.ActiveSelf), w.Log.AllText);
            Assert.False(w.Core.SceneLoaded("Poster"));
            w.Tap(w.Obj("NoWifiPopup").SelfAndDescendants().First(o => o.Name == "Download"));
        }
        Assert.True(w.PumpUntil(() => w.Core.SceneLoaded("Poster")), w.Log.AllText);
        Assert.Contains("Total percentage is now 1", w.Log.Messages);
        Assert.True(ApiManager.getSelectedProject().isLoaded());
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_start_waiting_for_its_download_is_forgotten_when_the_download_is_cancelled()
    {
        using var w = new ShellWorld(NetworkReachability.ReachableViaCarrierDataNetwork);
        w.OpenPage("Poster");
        w.Tap(w.Projects.startButton!.Object);
        Assert.True(w.PumpUntil(() => w.Projects.noWifiPopup!.ActiveSelf), w.Log.AllText);
        w.Tap(w.Obj("NoWifiPopup").SelfAndDescendants().First(o => o.Name == "NotNow"));
        Assert.True(w.PumpUntil(() => ContentManager.getManagementStatus() == ManagementStatus.Idle));
        // The download button afterwards only downloads.
        w.Game.Device.NetworkOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        w.Tap(w.Projects.downloadButton!.Object);
        Assert.True(w.PumpUntil(() => w.Log.Messages.Contains("Total percentage is now 1")), w.Log.AllText);
        w.Pump(30);
        Assert.False(w.Core.SceneLoaded("Poster"));
    }

    [Theory]
    [InlineData(1 << 20, "1.00")]
    [InlineData(0, "0.00")]
    [InlineData(1_572_864, "1.50")]
    [InlineData(5_000_000, "4.77")]
    [InlineData(int.MaxValue, "2048.00")]
    public void The_size_popup_shows_megabytes_of_two_to_the_twenty_bytes_with_two_decimals_in_bold(int bytes, string text)
    {
        using var w = new ShellWorld(NetworkReachability.ReachableViaCarrierDataNetwork);
        string sceneText = NoWifiLabel(w).Text;
        Assert.Equal(sceneText, w.Projects.noWifiText);
        // "Plain" is one package: the storage host's size answer for it is the whole size.
        w.Core.Server.Faults.Add(new FaultRule { Path = "/b/halvind/**", Method = "HEAD", ContentLength = bytes, Times = 1 });
        w.OpenPage("Plain");
        w.Tap(w.Projects.downloadButton!.Object);
        Assert.True(w.PumpUntil(() => w.Projects.noWifiPopup!.ActiveSelf), w.Log.AllText);
        Assert.Equal(sceneText + "<b>" + text + "</b> MB", NoWifiLabel(w).Text);
        Assert.Contains("Going to download " + bytes + " bytes", w.Log.Messages);
        Assert.False(w.Projects.cancelDownloadPopup!.ActiveSelf);
        // A second size replaces the number, it is not appended again.
        w.Tap(w.Obj("NoWifiPopup").SelfAndDescendants().First(o => o.Name == "NotNow"));
        w.Core.Server.Faults.Add(new FaultRule { Path = "/b/halvind/**", Method = "HEAD", ContentLength = 0, Times = 1 });
        w.Tap(w.Projects.downloadButton.Object);
        Assert.False(w.Projects.noWifiPopup!.ActiveSelf);
        Assert.True(w.PumpUntil(() => w.Projects.noWifiPopup!.ActiveSelf), w.Log.AllText);
        Assert.Equal(sceneText + "<b>0.00</b> MB", NoWifiLabel(w).Text);
    }

    [Fact]
    public void The_bar_stays_while_bytes_pass_a_short_size_and_only_the_end_of_the_download_completes_the_page()
    {
        using var w = new ShellWorld();
        // The sizes say one byte a package and the packages arrive slowly: the fraction passes the measured total while
        // a request is still open. (A loose file must arrive with its measured size, so those sizes stay true.)
        w.Core.Server.Faults.Add(new FaultRule { Path = "/b/halvind/content/**", Method = "HEAD", ContentLength = 1 });
        w.Core.Server.Faults.Add(new FaultRule { Path = "/b/halvind/content/**", Method = "GET", BytesPerSecond = 400 });
        w.OpenPage("Poster");
        w.Tap(w.Projects.downloadButton!.Object);
        bool sawBarNearlyFull = false;
        Assert.True(w.PumpUntil(() =>
        {
            float fill = w.Projects.progressImg!.FillAmount;
            if (w.Projects.progressBar!.ActiveSelf && fill >= 0.999f && fill < 1f) sawBarNearlyFull = true;
            return w.Log.Messages.Contains("Total percentage is now 1");
        }), w.Log.AllText);
        Assert.True(sawBarNearlyFull, "the bar showed the short size's fraction while the last file was still coming");
        w.Pump(2);
        Assert.False(w.Projects.progressBar!.ActiveSelf);
        Assert.False(w.Projects.cancelButton!.Object.ActiveSelf);
        Assert.False(w.Projects.downloadButton!.Object.ActiveSelf);
        Assert.True(w.Projects.startButton!.Object.ActiveSelf);
        Assert.Equal(1f, w.Projects.progressImg!.FillAmount);
    }

    [Fact]
    public void Leaving_the_page_during_a_download_asks_first_and_cancelling_stops_it()
    {
        using var w = new ShellWorld();
        w.Core.WriteBucketFile("ar_video/poster/video/clip.mp4", CoreWorld.Bytes(120_000, 3));
        w.Core.Server.Faults.Add(new FaultRule { Path = "/**/clip.mp4", Method = "GET", BytesPerSecond = 40_000 });
        w.OpenPage("Poster");
        w.Tap(w.Projects.downloadButton!.Object);
        Assert.True(w.PumpUntil(() => ContentManager.getManagementStatus() == ManagementStatus.DownloadingProject));
        Assert.True(w.Projects.progressBar!.ActiveSelf);

        // Back key: the page stays, the cancel popup asks.
        w.Key(Key.Escape);
        Assert.False(w.Game.QuitRequested);
        Assert.True(w.Ui.experiencePageOpen);
        Assert.True(w.Projects.cancelDownloadPopup!.ActiveSelf);
        // "Keep going": the second popup, the download goes on.
        w.Tap(w.Obj("CancelDownloadPopup").SelfAndDescendants().First(o => o.Name == "KeepGoing"));
        Assert.False(w.Projects.cancelDownloadPopup.ActiveSelf);
        Assert.True(w.Projects.cancelStayDownloadPopup!.ActiveSelf);
        Assert.Equal(ManagementStatus.DownloadingProject, ContentManager.getManagementStatus());
        w.Tap(w.Obj("CancelStayDownloadPopup").SelfAndDescendants().First(o => o.Name == "Ok"));
        Assert.False(w.Projects.cancelStayDownloadPopup.ActiveSelf);

        // A swipe from the left edge asks again; "Stop" closes the page and halts.
        var input = InputState.Of(w.Game);
        for (int i = 0; i <= 10; i++)
        {
            var p = new System.Numerics.Vector2(20 + i * 30, 400);
            if (i == 0) { input.PointerMove(p); input.PointerDown(p); } else input.PointerMove(p);
            w.Game.Step();
        }
        input.PointerUp(new System.Numerics.Vector2(320, 400));
        w.Pump(2);
        Assert.True(w.Projects.cancelDownloadPopup.ActiveSelf);
        Assert.Contains("pos: 20", w.Log.Messages);
        w.Tap(w.Obj("CancelDownloadPopup").SelfAndDescendants().First(o => o.Name == "Stop"));
        Assert.False(w.Ui.experiencePageOpen);
        Assert.Contains("Aborting all downloads", w.Log.Messages);
        Assert.True(w.PumpUntil(() => ContentManager.getManagementStatus() == ManagementStatus.Idle));
        Assert.False(w.Projects.progressBar.ActiveSelf);
        Assert.False(w.Projects.cancelButton!.Object.ActiveSelf);
        Assert.DoesNotContain("Total percentage is now 1", w.Log.Messages);
        Assert.False(ApiManager.getSelectedProject().isLoaded());
    }

    [Fact]
    public void Delete_removes_the_project_from_the_cache_after_the_confirmation()
    {
        using var w = new ShellWorld();
        w.OpenPage("Poster");
        w.Tap(w.Projects.downloadButton!.Object);
        Assert.True(w.PumpUntil(() => w.Log.Messages.Contains("Total percentage is now 1")));
        w.Key(Key.Escape);
        w.Pump(30);
        w.OpenPage("Poster");
        Assert.Contains("Project is cached in its entirity", w.Log.Messages);
        Assert.False(w.Projects.downloadButton.Object.ActiveSelf);
        Assert.True(w.Projects.startButton!.Object.ActiveSelf && w.Projects.deleteProjButton!.ActiveSelf);

        w.Tap(w.Projects.deleteProjButton!);
        Assert.True(w.Projects.deleteCachePopup!.ActiveSelf);
        // "Keep" changes nothing.
        w.Tap(w.Obj("DeleteCachePopup").SelfAndDescendants().First(o => o.Name == "Keep"));
        Assert.False(w.Projects.deleteCachePopup.ActiveSelf);
        Assert.True(ApiManager.getSelectedProject().isLoaded());

        w.Tap(w.Projects.deleteProjButton);
        w.Tap(w.Obj("DeleteCachePopup").SelfAndDescendants().First(o => o.Name == "Delete"));
        Assert.False(w.Projects.deleteCachePopup.ActiveSelf);
        Assert.True(w.Projects.downloadButton.Object.ActiveSelf);
        Assert.False(w.Projects.cancelButton!.Object.ActiveSelf);
        Assert.False(ApiManager.getSelectedProject().isLoaded());
        foreach (var f in CoreWorld.LooseFiles.Keys) Assert.False(File.Exists(w.Core.Cache(f)), f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Start_of_a_project_whose_stored_package_is_damaged_downloads_it_again_and_starts(bool online)
    {
        using var w = new ShellWorld();
        w.OpenPage("Poster");
        w.Tap(w.Projects.downloadButton!.Object);
        Assert.True(w.PumpUntil(() => w.Log.Messages.Contains("Total percentage is now 1")), w.Log.AllText);
        w.Pump(5);
        string cached = PackageCache.Current.GetCachedPath("Poster", w.Core.Packages["Poster"].Hash)!;
        byte[] good = File.ReadAllBytes(cached);
        File.WriteAllBytes(cached, good[..(good.Length - 30)]); // its zip directory cut off by a failing disk
        if (!online) w.Game.Device.NetworkOverride = NetworkReachability.NotReachable;

        var projects = w.Projects;
        bool errorShown = false;
        w.Tap(projects.startButton!.Object);
        Assert.True(w.PumpUntil(() =>
        {
            if (w.Core.SceneLoaded("Poster")) return true;
            errorShown |= projects.errorPopup!.ActiveSelf;
            return projects.PagePopups().Any(p => p.ActiveSelf);
        }), w.Log.AllText);
        Assert.Contains("The cached package Poster is damaged; it was removed, so the next download fetches it again", w.Log.Messages);
        Assert.False(errorShown, "START does not say a download failed");
        if (!online)
        {
            // Offline the page says what a download needs.
            Assert.True(w.Projects.noInternetPopup!.ActiveSelf);
            Assert.True(w.Projects.downloadButton.Object.ActiveSelf);
            return;
        }
        Assert.True(w.Core.SceneLoaded("Poster"), w.Log.AllText);
        Assert.Equal(good, File.ReadAllBytes(cached));
    }

    [Fact]
    public void Download_takes_no_taps_while_its_download_runs_and_does_again_once_it_is_over()
    {
        using var w = new ShellWorld();
        w.Core.Server.Faults.Add(new FaultRule { Path = "/**/clip.mp4", Method = "GET", BytesPerSecond = 50, Times = 1 });
        w.OpenPage("Poster");
        var download = w.Projects.downloadButton!;
        w.Pump(1);
        Assert.True(download.IsInteractable);
        w.Tap(download.Object);
        Assert.True(w.PumpUntil(() => ContentManager.getManagementStatus() == ManagementStatus.DownloadingProject), w.Log.AllText);
        w.Pump(1);
        Assert.True(download.Object.ActiveSelf);
        Assert.False(download.IsInteractable);
        w.Tap(download.Object);
        Assert.DoesNotContain(w.Log.Messages, m => m.StartsWith("Not starting size calculation", StringComparison.Ordinal));
        // Cancelled, it can be tapped again; the second download completes.
        w.Tap(w.Projects.cancelButton!.Object);
        Assert.True(w.PumpUntil(() => ContentManager.getManagementStatus() == ManagementStatus.Idle), w.Log.AllText);
        w.Pump(1);
        Assert.True(download.IsInteractable);
        w.Tap(download.Object);
        Assert.True(w.PumpUntil(() => w.Log.Messages.Contains("Total percentage is now 1")), w.Log.AllText);
    }

    [Fact]
    public void A_project_whose_package_the_manifest_lacks_is_never_said_to_be_saved()
    {
        // The catalogue lists a project whose package the server's manifest does not have.
        using var w = new ShellWorld(tweak: app => app.Contents[0].Projects.Add(
            new ProjectRecord { Id = 209, Name = "Ghost", SceneName = "Ghost", Status = "Production", TemplateName = "Object" }));
        w.OpenPage("Ghost");
        Assert.True(w.Shown("NotCached"));
        w.Tap(w.Projects.downloadButton!.Object);
        // Its own popup at once (not "download failed … try again later", which no retry could mend), and nothing is asked of the server.
        Assert.True(w.PumpUntil(() => w.Projects.notInContentPopup!.ActiveSelf || w.Projects.errorPopup!.ActiveSelf), w.Log.AllText);
        w.Pump(3);
        Assert.True(w.Projects.notInContentPopup!.ActiveSelf);
        Assert.False(w.Projects.errorPopup!.ActiveSelf);
        Assert.Equal(ManagementStatus.Idle, ContentManager.getManagementStatus());
        Assert.Contains("Not downloading Ghost: its package Ghost is not in the package manifest", w.Log.Messages);
        Assert.DoesNotContain(w.Log.Messages, m => m.StartsWith("Starting size calculation", StringComparison.Ordinal));
        Assert.True(w.Projects.downloadButton.Object.ActiveSelf);
        Assert.False(w.Projects.cancelButton!.Object.ActiveSelf);
        Assert.False(w.Shown("Cached"), "the page does not say the project is saved");
        Assert.True(w.Shown("NotCached"));
        // START does not pretend either: it ends in the same popup, and nothing starts.
        w.Tap(w.Obj("NotInContentPopup").SelfAndDescendants().First(o => o.Name == "NotNow"));
        Assert.False(w.Projects.notInContentPopup.ActiveSelf);
        w.Tap(w.Projects.startButton!.Object);
        Assert.True(w.PumpUntil(() => w.Projects.notInContentPopup.ActiveSelf), w.Log.AllText);
        w.Pump(3);
        Assert.False(w.Core.SceneLoaded("Ghost"));
        Assert.False(w.Projects.errorPopup.ActiveSelf);
        // RELOAD starts the app again from its splash screen, which fetches the catalogue and the manifest anew.
        w.Tap(w.Obj("NotInContentPopup").SelfAndDescendants().First(o => o.Name == "Reload"));
        Assert.True(w.PumpUntil(() => w.Core.SceneLoaded("Splash")), w.Log.AllText);
        Assert.True(w.PumpUntil(() => w.Core.SceneLoaded("Main") && ContentManager.getManagementStatus() == ManagementStatus.Idle), w.Log.AllText);
    }

    [Fact]
    public void Delete_takes_taps_only_while_something_of_the_project_is_on_the_device()
    {
        using var w = new ShellWorld();
        var delete = w.Projects.deleteButton!;
        var caption = delete.Object.GetBehaviourInChildren<Label>()!;
        Color normal = caption.Color;
        // Never downloaded: DELETE is in its place, drawn disabled, and a tap opens no popup.
        w.OpenPage("Poster");
        Assert.True(w.Projects.deleteProjButton!.ActiveSelf);
        Assert.False(w.Projects.CanDelete);
        Assert.Equal(ProjectsController.DisabledTextColor, caption.Color);
        w.Tap(delete.Object);
        Assert.False(w.Projects.deleteCachePopup!.ActiveSelf);

        // The download makes it a control again, in its own colour.
        w.Tap(w.Projects.downloadButton!.Object);
        Assert.True(w.PumpUntil(() => w.Log.Messages.Contains("Total percentage is now 1")), w.Log.AllText);
        Assert.True(w.Projects.CanDelete);
        Assert.Equal(normal, caption.Color);
        w.Key(Key.Escape);
        w.Pump(30);

        // Festival shares only the package that Poster (on the device) needs too: deleting it would delete nothing.
        w.OpenPage("Festival");
        Assert.False(w.Projects.CanDelete);
        w.Key(Key.Escape);
        w.Pump(30);

        // Deleting Poster turns DELETE off again; a download halted half-way leaves what arrived, which DELETE can remove.
        w.OpenPage("Poster");
        Assert.True(w.Projects.CanDelete);
        w.Tap(delete.Object);
        w.Tap(w.Obj("DeleteCachePopup").SelfAndDescendants().First(o => o.Name == "Delete"));
        Assert.False(w.Projects.CanDelete);
        w.Core.Server.Faults.Add(new FaultRule { Path = "/**/clip.mp4", Method = "GET", Status = 500 });
        w.Tap(w.Projects.downloadButton.Object);
        Assert.True(w.PumpUntil(() => w.Projects.errorPopup!.ActiveSelf), w.Log.AllText);
        Assert.True(w.PumpUntil(() => ContentManager.getManagementStatus() == ManagementStatus.Idle), w.Log.AllText);
        w.Pump(3);
        Assert.True(ContentManager.HasFilesOnDevice(ApiManager.getSelectedProject()), "something arrived before the failure");
        Assert.True(w.Projects.CanDelete);
        // The page says that part of it is here, now and when it is opened again; deleting that makes it "not downloaded".
        Assert.True(w.Shown("Partly"));
        Assert.False(w.Shown("NotCached"));
        w.Tap(w.Obj("ErrorPopup").SelfAndDescendants().First(o => o.Name == "Ok"));
        w.Key(Key.Escape);
        w.Pump(30);
        w.OpenPage("Poster");
        w.Pump(2);
        Assert.True(w.Shown("Partly"));
        w.Tap(delete.Object);
        w.Tap(w.Obj("DeleteCachePopup").SelfAndDescendants().First(o => o.Name == "Delete"));
        w.Pump(2);
        Assert.False(w.Shown("Partly"));
        Assert.True(w.Shown("NotCached"));
        Assert.False(w.Projects.CanDelete);
    }

    [Fact]
    public void A_project_with_an_older_version_on_the_device_offers_the_update_and_fetches_only_what_changed()
    {
        using var w = new ShellWorld(tweak: RecoveryTests.PublishHashes);
        const string clip = "ar_video/poster/video/clip.mp4";
        DownloadPosterAndLeave(w);
        // Another project that only shares a package with it has never been downloaded: no update to offer.
        w.OpenPage("Festival");
        w.Pump(2);
        Assert.True(w.Shown("NotCached"));
        Assert.False(w.Shown("Update"));
        w.Key(Key.Escape);
        w.Pump(30);

        // The stored film is not the one the catalogue publishes (an older version, downloaded and checked when the
        // server still published it).
        byte[] older = CoreWorld.Bytes(CoreWorld.LooseFiles[clip].Length + 20, 5);
        File.WriteAllBytes(w.Core.Cache(clip), older);
        ContentManager.RecordFileHash(w.Core.Cache(clip), RecoveryTests.Sha(older));
        w.OpenPage("Poster");
        w.Pump(2);
        Assert.True(w.Shown("Update"));
        Assert.False(w.Shown("NotCached"));
        Assert.False(w.Shown("Cached"));
        Assert.Equal("UPDATE AVAILABLE", w.Obj("Update").GetBehaviour<Label>()!.Text);
        // Offline, START starts the version on the device rather than asking for a download it cannot make.
        w.Game.Device.NetworkOverride = NetworkReachability.NotReachable;
        w.Tap(w.Projects.startButton!.Object);
        Assert.True(w.PumpUntil(() => w.Core.SceneLoaded("Poster")), w.Log.AllText);
        w.Game.Device.NetworkOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        w.Game.Scenes.LoadScene("Main");
        w.Pump(30);
        w.OpenPage("Poster");
        w.Pump(2);
        Assert.True(w.Shown("Update"));
        w.Log.Clear();
        w.Tap(w.Projects.downloadButton!.Object);
        Assert.True(w.PumpUntil(() => w.Log.Messages.Contains("Total percentage is now 1")), w.Log.AllText);
        w.Pump(2);
        Assert.Contains("Going to download " + CoreWorld.LooseFiles[clip].Length + " bytes", w.Log.Messages);
        Assert.Equal(CoreWorld.LooseFiles[clip], File.ReadAllBytes(w.Core.Cache(clip)));
        Assert.True(w.Shown("Cached"));
        Assert.False(w.Shown("Update"));

        // A download that stopped half-way (the film missing, the rest current) is not an update: it is partly there.
        File.Delete(w.Core.Cache(clip));
        w.Key(Key.Escape);
        w.Pump(30);
        w.OpenPage("Poster");
        w.Pump(2);
        Assert.True(w.Shown("Partly"));
        Assert.False(w.Shown("NotCached"));
        Assert.False(w.Shown("Update"));

        // The project's package is on the device only at an older version than the manifest names.
        var cache = PackageCache.Current;
        void DownloadThenKeepOnlyAnOlder(string package, string olderHash)
        {
            w.Tap(w.Projects.downloadButton!.Object);
            Assert.True(w.PumpUntil(() => ApiManager.getSelectedProject().isLoaded()), w.Log.AllText);
            string current = cache.GetCachedPath(package, w.Core.Packages[package].Hash)!;
            File.Move(current, Path.Combine(Path.GetDirectoryName(current)!, olderHash + Path.GetExtension(current)));
            w.Key(Key.Escape);
            w.Pump(30);
            w.OpenPage("Poster");
            w.Pump(2);
            Assert.True(w.Shown("Update"));
        }
        void StartOffline()
        {
            w.Game.Device.NetworkOverride = NetworkReachability.NotReachable;
            w.Log.Clear();
            w.Tap(w.Projects.startButton!.Object);
            Assert.True(w.PumpUntil(() => w.Core.SceneLoaded("Poster")), w.Log.AllText);
            Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
            w.Game.Device.NetworkOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        DownloadThenKeepOnlyAnOlder("Poster", new string('0', 32));
        // Offline, START starts that older package: no download error.
        StartOffline();
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Starting the version of Poster stored on this device (" + new string('0', 32) + ")", StringComparison.Ordinal));
        w.Game.Scenes.LoadScene("Main");
        w.Pump(30);

        // The same when only a dependency it shares with others is older on the device.
        w.OpenPage("Poster");
        DownloadThenKeepOnlyAnOlder("shared", new string('1', 32));
        w.Key(Key.Escape);
        w.Pump(30);
        w.OpenPage("Festival"); // never downloaded: the older shared package is not an older Festival
        w.Pump(2);
        Assert.True(w.Shown("NotCached"));
        Assert.False(w.Shown("Update"));
        w.Key(Key.Escape);
        w.Pump(30);
        w.OpenPage("Poster");
        w.Pump(2);
        StartOffline();
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Starting the version of shared stored on this device (" + new string('1', 32) + ")", StringComparison.Ordinal));
    }

    private const string Clip = "ar_video/poster/video/clip.mp4";
    private const long FilmBytes = 1L << 30;

    /// <summary>
    /// Poster downloaded, then its film replaced on the device by a 1 GB file (sparse, so quick to make) that no hash
    /// record covers, as a data folder of an older build has it; then its page is opened.
    /// </summary>
    private static ShellWorld PosterWithALargeUnrecordedFilm()
    {
        var w = new ShellWorld(tweak: RecoveryTests.PublishHashes);
        w.OpenPage("Poster");
        w.Tap(w.Projects.downloadButton!.Object);
        Assert.True(w.PumpUntil(() => w.Log.Messages.Contains("Total percentage is now 1")), w.Log.AllText);
        w.Key(Key.Escape);
        w.Pump(30);
        using (var film = new FileStream(w.Core.Cache(Clip), FileMode.Create)) film.SetLength(FilmBytes);
        // Another film than published, of which this app keeps no record at all (as a build that kept none stored it).
        Settings.DeleteKey(ContentManager.DownloadedPrefix + w.Core.Cache(Clip));
        int index = ApiManager.getSelectedApp().projects.FindIndex(p => p.name == "Poster");
        var item = w.Game.AllObjects(false).First(o => o.Name == index.ToString() && o.GetBehaviour<ContentController>() != null);
        w.ScrollIntoView(item);
        w.Tap(item);
        // The page slides in while the film is hashed: every frame says it is checking, and shows no other badge.
        for (int frame = 0; frame < 30; frame++)
        {
            Assert.True(w.Projects.IsChecking, "the check ended after " + frame + " frames");
            w.Game.Step();
            AssertChecking(w);
            Thread.Sleep(1);
        }
        return w;
    }

    private static void AssertChecking(ShellWorld w)
    {
        Assert.True(w.Obj("Checking").ActiveSelf);
        foreach (var badge in new[] { "Cached", "NotCached", "Update", "Archived" }) Assert.False(w.Obj(badge).ActiveSelf, badge);
        Assert.False(w.Projects.downloadButton!.Object.ActiveSelf);
    }

    [Fact]
    public void A_large_stored_file_without_a_hash_record_is_hashed_while_the_frames_go_on_and_the_badge_follows()
    {
        using var w = PosterWithALargeUnrecordedFilm();
        Assert.True(w.Shown("Checking"));
        Assert.True(w.PumpUntil(() => !w.Projects.IsChecking, 120_000), w.Log.AllText);
        w.Pump(2);
        Assert.False(w.Shown("Checking"));
        Assert.True(w.Shown("Update"));
        Assert.True(w.Projects.downloadButton!.Object.ActiveSelf);
        Assert.StartsWith(FilmBytes + ":", Settings.GetString(ContentManager.FileStampPrefix + w.Core.Cache(Clip)));
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith(w.Core.Cache(Clip) + " is not the version the server publishes now", StringComparison.Ordinal));

        // The hash is recorded: the next opening knows the state at once.
        w.Key(Key.Escape);
        w.Pump(30);
        w.OpenPage("Poster");
        Assert.False(w.Projects.IsChecking);
        Assert.True(w.Shown("Update"));
    }

    [Fact]
    public void Download_of_a_large_file_changed_on_the_device_since_the_page_opened_checks_it_on_a_worker_first()
    {
        using var w = PosterWithALargeUnrecordedFilm();
        Assert.True(w.PumpUntil(() => !w.Projects.IsChecking, 120_000), w.Log.AllText);
        w.Pump(2);
        Assert.True(w.Shown("Update"));
        // The film changes on the device again while the page is open (no record of it now); DOWNLOAD asks what is missing.
        using (var film = new FileStream(w.Core.Cache(Clip), FileMode.Create)) film.SetLength(FilmBytes + 4096);
        w.Log.Clear();
        w.Tap(w.Projects.downloadButton!.Object);
        for (int frame = 0; frame < 10; frame++)
        {
            Assert.True(w.Projects.IsChecking, "the tap hashed the film in its own frame, or the check ended after " + frame + " frames");
            AssertChecking(w);
            w.Game.Step();
            Thread.Sleep(1);
        }
        Assert.Equal(ManagementStatus.Idle, ContentManager.getManagementStatus());
        // Once it is checked, the download goes on by itself and fetches the published film.
        Assert.True(w.PumpUntil(() => w.Log.Messages.Contains("Total percentage is now 1"), 120_000), w.Log.AllText);
        Assert.Equal(CoreWorld.LooseFiles[Clip], File.ReadAllBytes(w.Core.Cache(Clip)));
        Assert.True(w.Shown("Cached"));
    }

    [Fact]
    public void Start_while_the_page_checks_its_files_goes_on_once_they_are_checked_and_delete_stops_the_check()
    {
        using (var w = PosterWithALargeUnrecordedFilm())
        {
            Assert.True(w.Projects.IsChecking);
            // START waits for the check; the film turns out not to be the published one, so it is fetched, then the project starts.
            w.Tap(w.Projects.startButton!.Object);
            Assert.False(w.Core.SceneLoaded("Poster"));
            Assert.True(w.PumpUntil(() => w.Core.SceneLoaded("Poster")), w.Log.AllText);
            Assert.Equal(CoreWorld.LooseFiles[Clip], File.ReadAllBytes(w.Core.Cache(Clip)));
        }
        using (var w = PosterWithALargeUnrecordedFilm())
        {
            Assert.True(w.Projects.IsChecking);
            w.Tap(w.Projects.deleteProjButton!);
            w.Tap(w.Obj("DeleteCachePopup").SelfAndDescendants().First(o => o.Name == "Delete"));
            Assert.False(w.Projects.IsChecking);
            w.Pump(30);
            Assert.True(w.Shown("NotCached"));
            Assert.False(w.Shown("Checking"));
            Assert.False(File.Exists(w.Core.Cache(Clip)));
            Assert.Equal("", Settings.GetString(ContentManager.FileStampPrefix + w.Core.Cache(Clip)));
        }
    }

    [Fact]
    public void Delete_during_a_download_stops_it_and_leaves_nothing_of_the_project()
    {
        using var w = new ShellWorld();
        // The film comes slowly, so the download is still running when the user deletes.
        w.Core.Server.Faults.Add(new FaultRule { Path = "/**/clip.mp4", Method = "GET", BytesPerSecond = 20, Times = 1 });
        w.OpenPage("Poster");
        w.Tap(w.Projects.downloadButton!.Object);
        Assert.True(w.PumpUntil(() => ContentManager.getManagementStatus() == ManagementStatus.DownloadingProject && w.Projects.progressBar!.ActiveSelf), w.Log.AllText);
        Assert.True(w.PumpUntil(() => File.Exists(w.Core.Cache("ar_video/poster/dataset/poster.dat"))), w.Log.AllText);
        w.Tap(w.Projects.deleteProjButton!);
        w.Tap(w.Obj("DeleteCachePopup").SelfAndDescendants().First(o => o.Name == "Delete"));
        Assert.True(w.PumpUntil(() => ContentManager.getManagementStatus() == ManagementStatus.Idle), w.Log.AllText);
        w.Pump(30);
        Assert.False(ApiManager.getSelectedProject().isLoaded());
        foreach (var f in CoreWorld.LooseFiles.Keys) Assert.False(File.Exists(w.Core.Cache(f)), f);
        Assert.Empty(PackageCache.Current.GetCachedVersions("Poster"));
        Assert.False(w.Projects.progressBar!.ActiveSelf);
        Assert.False(w.Projects.cancelButton!.Object.ActiveSelf);
        Assert.True(w.Projects.downloadButton.Object.ActiveSelf);
        Assert.DoesNotContain("Total percentage is now 1", w.Log.Messages);
        Assert.False(w.Projects.errorPopup!.ActiveSelf);
    }

    [Fact]
    public void A_project_larger_than_2_GiB_is_measured_by_its_real_size_against_the_free_space()
    {
        using var w = new ShellWorld(NetworkReachability.ReachableViaCarrierDataNetwork);
        // The film is said to be 3 GB: more than the size event can carry.
        const long film = 3_000_000_000;
        w.Core.Server.Faults.Add(new FaultRule { Path = "/**/clip.mp4", Method = "HEAD", ContentLength = film });
        long free = 2_500_000_000;
        w.Projects.FreeBytes = _ => free;
        w.OpenPage("Poster");
        w.Tap(w.Projects.downloadButton!.Object);
        Assert.True(w.PumpUntil(() => w.Projects.noSpacePopup!.ActiveSelf || w.Projects.noWifiPopup!.ActiveSelf), w.Log.AllText);
        Assert.True(w.Projects.noSpacePopup!.ActiveSelf, "2.5 GB free do not hold 3 GB");
        long total = PosterBytes(w) - CoreWorld.LooseFiles["ar_video/poster/video/clip.mp4"].Length + film;
        string needed = ((total + ProjectsController.SpareBytes) / 1048576.0).ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
        Assert.StartsWith("This project needs <b>" + needed + "</b> MB",
            w.Projects.noSpacePopup.GetBehavioursInChildren<Label>(includeInactive: true).Single(l => l.RichText).Text);

        // With room, the mobile-data question names the real size too.
        w.Key(Key.Escape);
        free = 10L << 30;
        w.Tap(w.Projects.downloadButton.Object);
        Assert.True(w.PumpUntil(() => w.Projects.noWifiPopup!.ActiveSelf), w.Log.AllText);
        Assert.EndsWith("<b>" + (total / 1048576.0).ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + "</b> MB", NoWifiLabel(w).Text);
    }

    [Fact]
    public void A_download_that_does_not_fit_in_the_free_space_says_so_with_the_sizes_and_fetches_nothing()
    {
        using var w = new ShellWorld();
        long free = 1 << 20;
        w.Projects.FreeBytes = _ => free;
        w.OpenPage("Poster");
        w.Tap(w.Projects.downloadButton!.Object);
        Assert.True(w.PumpUntil(() => w.Projects.noSpacePopup!.ActiveSelf), w.Log.AllText);
        w.Pump(5);
        var text = w.Projects.noSpacePopup!.GetBehavioursInChildren<Label>(includeInactive: true).Single(l => l.RichText).Text;
        string needed = ((PosterBytes(w) + ProjectsController.SpareBytes) / 1048576.0).ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal("This project needs <b>" + needed + "</b> MB, and this device has <b>1.00</b> MB free. Make room and try again.", text);
        Assert.False(w.Projects.errorPopup!.ActiveSelf);
        Assert.False(w.Projects.progressBar!.ActiveSelf);
        Assert.False(w.Projects.cancelButton!.Object.ActiveSelf);
        Assert.True(w.Projects.downloadButton.Object.ActiveSelf);
        Assert.Equal(ManagementStatus.Idle, ContentManager.getManagementStatus());
        Assert.DoesNotContain("Total percentage is now 1", w.Log.Messages);
        Assert.Empty(CoreWorld.FilesBelow(ContentManager.SAVE_FOLDER + "ar_video"));
        // The back key closes it like its button.
        w.Key(Key.Escape);
        Assert.False(w.Projects.noSpacePopup.ActiveSelf);
        Assert.True(w.Ui.experiencePageOpen);

        // With room made, the same page downloads.
        free = 10L << 30;
        w.Tap(w.Projects.downloadButton.Object);
        Assert.True(w.PumpUntil(() => w.Log.Messages.Contains("Total percentage is now 1")), w.Log.AllText);

        // A download that fails with the device full (another app took the room meanwhile) says so too.
        w.Pump(5);
        w.Tap(w.Projects.deleteButton!.Object);
        w.Tap(w.Obj("DeleteCachePopup").SelfAndDescendants().First(o => o.Name == "Delete"));
        w.Core.Server.Faults.Add(new FaultRule { Path = "/b/**", Method = "GET", Status = 500 });
        w.Tap(w.Projects.downloadButton.Object);
        Assert.True(w.PumpUntil(() => w.Projects.progressBar.ActiveSelf), w.Log.AllText);
        free = 100_000;
        Assert.True(w.PumpUntil(() => w.Projects.noSpacePopup.ActiveSelf || w.Projects.errorPopup.ActiveSelf), w.Log.AllText);
        w.Pump(5);
        Assert.True(w.Projects.noSpacePopup.ActiveSelf);
        Assert.False(w.Projects.errorPopup.ActiveSelf);
    }

    [Fact]
    public void The_back_key_while_a_project_starts_stops_the_start_and_stays_on_the_catalogue_and_the_next_start_works()
    {
        using var w = new ShellWorld();
        w.OpenPage("Poster");
        w.Tap(w.Projects.downloadButton!.Object);
        Assert.True(w.PumpUntil(() => w.Log.Messages.Contains("Total percentage is now 1") && ContentManager.getManagementStatus() == ManagementStatus.Idle), w.Log.AllText);
        w.Pump(3);
        w.Tap(w.Projects.startButton!.Object);
        Assert.Equal(ManagementStatus.StartingProject, ContentManager.getManagementStatus());
        // Back at once, while the packages load: the user stays on the catalogue and nothing starts behind their back.
        w.Key(Key.Escape);
        w.Pump(60);
        Assert.False(w.Core.SceneLoaded("Poster"), "the project started after the back key");
        Assert.True(w.Core.SceneLoaded("Main"));
        Assert.False(w.Ui.experiencePageOpen);
        Assert.Equal(ManagementStatus.Idle, ContentManager.getManagementStatus());
        Assert.Empty(ContentManager.LoadedPackageNames);
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
        // The next START starts it whole.
        w.OpenPage("Poster");
        w.Tap(w.Projects.startButton!.Object);
        Assert.True(w.PumpUntil(() => w.Core.SceneLoaded("Poster")), w.Log.AllText);
        Assert.Equal(["shared", "Poster"], ContentManager.LoadedPackageNames);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_project_whose_files_the_server_no_longer_has_is_said_to_be_gone_and_leaves_the_catalogue_when_the_server_no_longer_lists_it(bool takenOffTheCatalogue)
    {
        using var w = new ShellWorld();
        w.OpenPage("Festival");
        var festival = ApiManager.getSelectedProject();
        // The server deletes the project (and its files) while the app runs with the catalogue it fetched at start.
        if (takenOffTheCatalogue)
        {
            w.Core.Edition.Contents[0].Projects.RemoveAll(p => p.Id == 202);
            CatalogueDatabase.Open(w.Core.ServerDir).Publish(w.Core.Edition);
        }
        w.Core.Server.Faults.Add(new FaultRule { Path = "/b/**", Status = 404 });
        w.Tap(w.Projects.downloadButton!.Object);
        Assert.True(w.PumpUntil(() => w.Projects.errorPopup!.ActiveSelf || w.Projects.goneProjectPopup!.ActiveSelf), w.Log.AllText);
        w.Pump(5);
        Assert.Equal(ManagementStatus.Idle, ContentManager.getManagementStatus());
        var live = w.Items(w.Projects.liveList);
        if (!takenOffTheCatalogue)
        {
            // Only a file is missing: the project is still offered, so the download failed as any other would.
            Assert.True(w.Projects.errorPopup!.ActiveSelf);
            Assert.False(w.Projects.goneProjectPopup!.ActiveSelf);
            Assert.Equal(["1", "2"], live);
            Assert.Contains(festival, ApiManager.getSelectedApp().projects);
            return;
        }
        Assert.False(w.Projects.errorPopup!.ActiveSelf);
        Assert.True(w.Projects.goneProjectPopup!.ActiveSelf);
        Assert.False(w.Projects.downloadButton.Object.ActiveSelf);
        Assert.False(w.Projects.startButton!.Object.ActiveSelf);
        Assert.Contains("Festival is no longer in the server's catalogue; it is taken off the list", w.Log.Messages);
        // Its card is gone; the card after it carries its new position, so a tap on it opens the right page.
        Assert.DoesNotContain(festival, ApiManager.getSelectedApp().projects);
        Assert.Equal(["1"], live);
        Assert.Equal("PLAIN", w.TitleOf(w.Projects.liveList!.Transform.Children.Select(c => c.Object).Single(o => !o.IsDestroyPending)));
        // OK (or the back key) closes the popup and the page.
        w.Tap(w.Obj("GoneProjectPopup").SelfAndDescendants().First(o => o.Name == "Ok"));
        w.Pump(30);
        Assert.False(w.Projects.goneProjectPopup.ActiveSelf);
        Assert.False(w.Ui.experiencePageOpen);
        w.Core.Server.Faults.Clear();
        w.OpenPage("Plain");
        Assert.Same(ApiManager.getSelectedApp().projects.Single(p => p.name == "Plain"), ApiManager.getSelectedProject());
        Assert.Equal("PLAIN", w.Obj("PageContent").FindChild("ImageMask")!.GetBehaviourInChildren<Label>(includeInactive: true)!.Text);
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error && !e.Message.Contains("404", StringComparison.Ordinal));
    }

    [Fact]
    public void A_project_found_withdrawn_is_not_offered_by_an_offline_start_and_its_files_go_at_the_next_online_one()
    {
        using var w = new ShellWorld();
        Assert.True(File.Exists(w.Core.Cache("covers/202.png")));
        w.OpenPage("Festival");
        w.Core.Edition.Contents[0].Projects.RemoveAll(p => p.Id == 202);
        CatalogueDatabase.Open(w.Core.ServerDir).Publish(w.Core.Edition);
        w.Core.Server.Faults.Add(new FaultRule { Path = "/b/**", Status = 404 });
        w.Tap(w.Projects.downloadButton!.Object);
        Assert.True(w.PumpUntil(() => w.Projects.goneProjectPopup!.ActiveSelf), w.Log.AllText);
        w.Core.Server.Faults.Clear();

        // The next start has no network: the stored catalogue no longer lists Festival.
        w.Core.NewGame(NetworkReachability.NotReachable);
        w.Core.BootToMain();
        w.Pump(3);
        Assert.DoesNotContain(ApiManager.getSelectedApp().projects, p => p.name == "Festival");
        Assert.Equal(["Poster", "Plain"], ApiManager.getSelectedApp().projects.Select(p => p.name));
        Assert.Equal(["1"], w.Items(w.Projects.liveList));
        Assert.True(File.Exists(w.Core.Cache("covers/202.png")), "nothing is removed offline");

        // The next online start removes what only Festival used (its cover).
        w.Core.NewGame(NetworkReachability.ReachableViaLocalAreaNetwork);
        w.Core.BootToMain();
        Assert.False(File.Exists(w.Core.Cache("covers/202.png")), w.Log.AllText);
        Assert.True(File.Exists(w.Core.Cache("covers/201.png")));
    }

    [Theory]
    [InlineData("film")]
    [InlineData("package")]
    public void Files_that_differ_from_what_the_server_published_are_said_to_be_damaged_on_the_server(string what)
    {
        using var w = new ShellWorld(tweak: RecoveryTests.PublishHashes);
        // The storage host now serves other bytes than the catalogue published: a film that was replaced without being
        // published, or a package of another version than the manifest names.
        if (what == "film") w.Core.WriteBucketFile("ar_video/poster/video/clip.mp4", CoreWorld.Bytes(100, 77));
        else
        {
            string path = Path.Combine(w.Core.BucketDir, CoreWorld.Folder.Replace('/', Path.DirectorySeparatorChar) + ContentManager.PlatformName, "Poster");
            new PackageWriter("Poster").AddScene("Poster", CoreWorld.SceneJson("Stale")).Write(path);
        }
        w.OpenPage("Poster");
        w.Tap(w.Projects.downloadButton!.Object);
        Assert.True(w.PumpUntil(() => w.Projects.notAsPublishedPopup!.ActiveSelf || w.Projects.errorPopup!.ActiveSelf), w.Log.AllText);
        w.Pump(5);
        Assert.True(w.Projects.notAsPublishedPopup!.ActiveSelf, w.Log.AllText);
        Assert.False(w.Projects.errorPopup!.ActiveSelf);
        Assert.Contains(w.Projects.notAsPublishedPopup.GetBehavioursInChildren<Label>(includeInactive: true),
            l => l.Text.EndsWith("Trying again will not help until the server is fixed.", StringComparison.Ordinal));
        Assert.Equal(ManagementStatus.Idle, ContentManager.getManagementStatus());
        Assert.True(w.Projects.downloadButton.Object.ActiveSelf);
        Assert.False(ApiManager.getSelectedProject().isLoaded());
        // The back key closes it and leaves the page open.
        w.Key(Key.Escape);
        Assert.False(w.Projects.notAsPublishedPopup.ActiveSelf);
        Assert.True(w.Ui.experiencePageOpen);

        // A plain failure of the storage host (every file answered 503, so no altered bytes arrive) still says "try again later".
        w.Core.Server.Faults.Add(new FaultRule { Path = "/b/**", Method = "GET", Status = 503 });
        w.Tap(w.Projects.downloadButton.Object);
        Assert.True(w.PumpUntil(() => w.Projects.notAsPublishedPopup.ActiveSelf || w.Projects.errorPopup.ActiveSelf), w.Log.AllText);
        w.Pump(5);
        Assert.True(w.Projects.errorPopup.ActiveSelf);
        Assert.False(w.Projects.notAsPublishedPopup.ActiveSelf);
    }

    [Theory]
    [InlineData("/**/clip.mp4", "at least ")]
    [InlineData("/b/**", "an unknown amount of")]
    public void A_storage_host_that_tells_no_sizes_gets_an_honest_size_question(string unsized, string said)
    {
        using var w = new ShellWorld(NetworkReachability.ReachableViaCarrierDataNetwork);
        // Size requests answered without a usable length (the downloads themselves are whole).
        w.Core.Server.Faults.Add(new FaultRule { Path = unsized, Method = "HEAD", ContentLengthText = "none" });
        w.OpenPage("Poster");
        w.Tap(w.Projects.downloadButton!.Object);
        Assert.True(w.PumpUntil(() => w.Projects.noWifiPopup!.ActiveSelf), w.Log.AllText);
        string text = NoWifiLabel(w).Text;
        Assert.Contains("<b>" + said, text);
        Assert.DoesNotContain("<b>0.00</b>", text);
        if (said == "at least ")
            Assert.EndsWith("<b>at least " + ProjectsController.MegabytesText(PosterBytes(w) - CoreWorld.LooseFiles["ar_video/poster/video/clip.mp4"].Length) + "</b> MB", text);
        w.Tap(w.Obj("NoWifiPopup").SelfAndDescendants().First(o => o.Name == "Download"));
        Assert.True(w.PumpUntil(() => w.Log.Messages.Contains("Total percentage is now 1")), w.Log.AllText);
        Assert.True(ApiManager.getSelectedProject().isLoaded());
    }

    [Theory]
    [InlineData(405)]
    [InlineData(501)]
    public void A_storage_host_that_does_not_do_head_requests_still_downloads_with_its_size_unknown(int status)
    {
        using var w = new ShellWorld(NetworkReachability.ReachableViaCarrierDataNetwork);
        // A plain static file server that answers GET only: every size request is refused as a method it does not have.
        w.Core.Server.Faults.Add(new FaultRule { Path = "/b/**", Method = "HEAD", Status = status });
        w.OpenPage("Poster");
        w.Tap(w.Projects.downloadButton!.Object);
        Assert.True(w.PumpUntil(() => w.Projects.noWifiPopup!.ActiveSelf || w.Projects.errorPopup!.ActiveSelf), w.Log.AllText);
        Assert.False(w.Projects.errorPopup!.ActiveSelf, w.Log.AllText);
        Assert.Contains("<b>an unknown amount of", NoWifiLabel(w).Text);
        Assert.Contains(w.Log.Messages, m => m.StartsWith("The storage host does not answer size requests (HTTP " + status + ")", StringComparison.Ordinal));
        w.Tap(w.Obj("NoWifiPopup").SelfAndDescendants().First(o => o.Name == "Download"));
        Assert.True(w.PumpUntil(() => w.Log.Messages.Contains("Total percentage is now 1") || w.Projects.errorPopup.ActiveSelf), w.Log.AllText);
        Assert.False(w.Projects.errorPopup.ActiveSelf, w.Log.AllText);
        Assert.True(ApiManager.getSelectedProject().isLoaded());
        Assert.Equal(CoreWorld.LooseFiles["ar_video/poster/video/clip.mp4"], File.ReadAllBytes(w.Core.Cache("ar_video/poster/video/clip.mp4")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_film_updated_on_the_server_after_the_start_offers_to_reload_the_catalogue_and_then_downloads(bool startedOffline)
    {
        using var w = new ShellWorld(tweak: RecoveryTests.PublishHashes);
        const string clip = "ar_video/poster/video/clip.mp4";
        if (startedOffline)
        {
            // This run starts from the stored catalogue; the network comes back afterwards.
            w.Core.NewGame(NetworkReachability.NotReachable);
            w.Core.BootToMain();
            w.Pump(3);
            w.Game.Device.NetworkOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        // While the app runs, the film is replaced and the catalogue published anew with its new hash.
        byte[] newer = CoreWorld.Bytes(120, 42);
        w.Core.WriteBucketFile(clip, newer);
        w.Core.Edition.Contents[0].Projects.Single(p => p.Id == 201).Expansionfiles.Single(f => f.Url == clip).Sha256 = RecoveryTests.Sha(newer);
        CatalogueDatabase.Open(w.Core.ServerDir).Publish(w.Core.Edition);
        w.OpenPage("Poster");
        w.Tap(w.Projects.downloadButton!.Object);
        Assert.True(w.PumpUntil(() => w.Projects.updatedPopup!.ActiveSelf || w.Projects.notAsPublishedPopup!.ActiveSelf || w.Projects.errorPopup!.ActiveSelf), w.Log.AllText);
        w.Pump(3);
        Assert.True(w.Projects.updatedPopup!.ActiveSelf, w.Log.AllText);
        Assert.False(w.Projects.notAsPublishedPopup!.ActiveSelf);
        Assert.False(w.Projects.errorPopup!.ActiveSelf);

        // RELOAD starts the app again from its splash screen; the new catalogue's film then downloads.
        w.Tap(w.Obj("UpdatedPopup").SelfAndDescendants().First(o => o.Name == "Reload"));
        Assert.True(w.PumpUntil(() => w.Core.SceneLoaded("Splash")), w.Log.AllText);
        Assert.True(w.PumpUntil(() => w.Core.SceneLoaded("Main") && ContentManager.getManagementStatus() == ManagementStatus.Idle), w.Log.AllText);
        w.Pump(3);
        w.OpenPage("Poster");
        w.Tap(w.Projects.downloadButton!.Object);
        Assert.True(w.PumpUntil(() => w.Log.Messages.Contains("Total percentage is now 1")), w.Log.AllText);
        Assert.Equal(newer, File.ReadAllBytes(w.Core.Cache(clip)));
    }

    [Fact]
    public void A_download_whose_connection_goes_quiet_fails_after_a_while_and_can_be_started_again()
    {
        using var w = new ShellWorld();
        ContentManager.StallTimeout = 5;
        // The film's first bytes come, then nothing, on a connection that stays open (a phone that roamed away).
        w.Core.Server.Faults.Add(new FaultRule { Path = "/**/clip.mp4", Method = "GET", StallAfterBytes = 10, Times = 1 });
        w.OpenPage("Poster");
        w.Tap(w.Projects.downloadButton!.Object);
        Assert.True(w.PumpUntil(() => w.Projects.progressBar!.ActiveSelf), w.Log.AllText);
        Assert.True(w.PumpUntil(() => w.Projects.errorPopup!.ActiveSelf, 20_000), w.Log.AllText);
        Assert.Contains("The download received nothing for 5 s; it is stopped", w.Log.Messages);
        Assert.True(w.PumpUntil(() => ContentManager.getManagementStatus() == ManagementStatus.Idle), w.Log.AllText);
        w.Pump(3);
        Assert.False(w.Projects.progressBar!.ActiveSelf);
        Assert.True(w.Projects.downloadButton.Object.ActiveSelf);
        Assert.False(ApiManager.getSelectedProject().isLoaded());

        // Tried again, it completes.
        w.Tap(w.Obj("ErrorPopup").SelfAndDescendants().First(o => o.Name == "Ok"));
        w.Tap(w.Projects.downloadButton.Object);
        Assert.True(w.PumpUntil(() => w.Log.Messages.Contains("Total percentage is now 1")), w.Log.AllText);
        Assert.Equal(CoreWorld.LooseFiles["ar_video/poster/video/clip.mp4"], File.ReadAllBytes(w.Core.Cache("ar_video/poster/video/clip.mp4")));
    }

    /// <summary>Downloads Poster from its page, then goes back to the catalogue.</summary>
    private static void DownloadPosterAndLeave(ShellWorld w)
    {
        w.OpenPage("Poster");
        w.Tap(w.Projects.downloadButton!.Object);
        Assert.True(w.PumpUntil(() => w.Log.Messages.Contains("Total percentage is now 1")), w.Log.AllText);
        w.Key(Key.Escape);
        w.Pump(30);
    }

    [Fact]
    public void A_film_damaged_on_the_device_is_not_offered_as_an_update_but_as_a_download_to_finish()
    {
        using var w = new ShellWorld(tweak: RecoveryTests.PublishHashes);
        const string clip = "ar_video/poster/video/clip.mp4";
        DownloadPosterAndLeave(w);
        // The film the server still publishes, cut short on the device (a failing card, a copy stopped half-way).
        byte[] whole = File.ReadAllBytes(w.Core.Cache(clip));
        File.WriteAllBytes(w.Core.Cache(clip), whole[..(whole.Length / 2)]);
        w.OpenPage("Poster");
        w.Pump(2);
        Assert.False(w.Shown("Update"), "a damaged film is said to be an update");
        Assert.False(w.Shown("Cached"));
        Assert.True(w.Shown("Partly"));
        Assert.True(w.Projects.downloadButton!.Object.ActiveSelf);
        // Its download fetches the film again, whole.
        w.Log.Clear();
        w.Tap(w.Projects.downloadButton.Object);
        Assert.True(w.PumpUntil(() => w.Log.Messages.Contains("Total percentage is now 1")), w.Log.AllText);
        w.Pump(2);
        Assert.Equal(whole, File.ReadAllBytes(w.Core.Cache(clip)));
        Assert.True(w.Shown("Cached"));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_says_so_and_downloads_nothing_until_it_can()
    {
        using var w = new ShellWorld();
        string? problem = "Read-only file system";
        w.Projects.WriteProblem = _ => problem;
        w.OpenPage("Poster");
        w.Tap(w.Projects.downloadButton!.Object);
        w.Pump(3);
        Assert.True(w.Projects.cannotSavePopup!.ActiveSelf, w.Log.AllText);
        Assert.False(w.Projects.errorPopup!.ActiveSelf);
        var label = w.Projects.cannotSavePopup.GetBehavioursInChildren<Label>(includeInactive: true).First(l => l.RichText);
        Assert.Contains("cannot be written (<b>Read-only file system</b>)", label.Text);
        Assert.Equal(ManagementStatus.Idle, ContentManager.getManagementStatus());
        Assert.DoesNotContain(w.Log.Messages, m => m.StartsWith("Starting size calculation", StringComparison.Ordinal));
        Assert.False(w.Projects.cancelButton!.Object.ActiveSelf);
        // START of a project not on the device (which downloads first) says the same, and nothing starts.
        w.Tap(w.Obj("CannotSavePopup").SelfAndDescendants().First(o => o.Name == "Ok"));
        Assert.False(w.Projects.cannotSavePopup.ActiveSelf);
        w.Tap(w.Projects.startButton!.Object);
        w.Pump(3);
        Assert.True(w.Projects.cannotSavePopup.ActiveSelf);
        Assert.Equal(ManagementStatus.Idle, ContentManager.getManagementStatus());

        // Writable again: the same page downloads.
        problem = null;
        w.Tap(w.Obj("CannotSavePopup").SelfAndDescendants().First(o => o.Name == "Ok"));
        w.Tap(w.Projects.downloadButton.Object);
        Assert.True(w.PumpUntil(() => w.Log.Messages.Contains("Total percentage is now 1")), w.Log.AllText);
        Assert.True(ApiManager.getSelectedProject().isLoaded());
    }

    [Fact]
    public void A_page_opens_when_the_package_cache_cannot_be_made_in_the_data_folder()
    {
        using var w = new ShellWorld();
        // Where the package cache goes, something that is no folder (as on a data folder that cannot be written,
        // where the folder cannot be made at all): the next start looks into a cache that is not there.
        string cache = Path.Combine(w.Core.AppData, PackageCache.FolderName);
        if (Directory.Exists(cache)) Directory.Delete(cache, true);
        File.WriteAllText(cache, "not a folder");
        w.Core.NewGame(NetworkReachability.ReachableViaLocalAreaNetwork);
        w.Core.BootToMain();
        w.Pump(3);
        w.OpenPage("Poster");
        w.Pump(3);
        Assert.True(w.Ui.experiencePageOpen, w.Log.AllText);
        Assert.True(w.Shown("NotCached"));
        Assert.DoesNotContain(w.Log.Messages, m => m.StartsWith("Exception in", StringComparison.Ordinal));
        Assert.Contains(w.Log.Messages, m => m.StartsWith("The package cache ", StringComparison.Ordinal) && m.Contains(" cannot be made: "));
    }

    [Fact]
    public void A_server_slow_to_answer_is_not_taken_for_a_stalled_download_however_fast_the_frames_run()
    {
        // The test's clock runs the frames unpaced, many game seconds to each real one, as --fixed-clock does.
        using var w = new ShellWorld();
        ContentManager.StallTimeout = 4;
        // The film's answer comes after 2 real seconds (a busy server, slow to send its headers), then whole.
        w.Core.Server.Faults.Add(new FaultRule { Path = "/**/clip.mp4", Method = "GET", DelayMs = 2000, Times = 1 });
        w.OpenPage("Poster");
        float gameStart = w.Game.Time.UnscaledTime;
        w.Tap(w.Projects.downloadButton!.Object);
        Assert.True(w.PumpUntil(() => w.Log.Messages.Contains("Total percentage is now 1") || w.Projects.errorPopup!.ActiveSelf, 20_000), w.Log.AllText);
        Assert.True(w.Game.Time.UnscaledTime - gameStart > ContentManager.StallTimeout, "the frames did not outrun the real clock, so this shows nothing");
        Assert.False(w.Projects.errorPopup!.ActiveSelf, w.Log.AllText);
        Assert.DoesNotContain(w.Log.Messages, m => m.StartsWith("The download received nothing", StringComparison.Ordinal));
        Assert.Equal(CoreWorld.LooseFiles["ar_video/poster/video/clip.mp4"], File.ReadAllBytes(w.Core.Cache("ar_video/poster/video/clip.mp4")));
    }

    [Theory]
    [InlineData("HEAD")]
    [InlineData("GET")]
    public void A_failing_server_shows_the_error_popup_and_the_page_can_download_again(string method)
    {
        using var w = new ShellWorld();
        w.OpenPage("Poster");
        w.Core.Server.Faults.Add(new FaultRule { Path = "/b/**", Method = method, Status = 500 });
        w.Tap(w.Projects.downloadButton!.Object);
        Assert.True(w.PumpUntil(() => w.Projects.errorPopup!.ActiveSelf), w.Log.AllText);
        w.Pump(3);
        Assert.True(w.Projects.downloadButton.Object.ActiveSelf);
        Assert.False(w.Projects.cancelButton!.Object.ActiveSelf);
        Assert.False(w.Projects.progressBar!.ActiveSelf);
        Assert.Equal(ManagementStatus.Idle, ContentManager.getManagementStatus());
        w.Tap(w.Obj("ErrorPopup").SelfAndDescendants().First(o => o.Name == "Ok"));
        Assert.False(w.Projects.errorPopup!.ActiveSelf);

        // The server recovers: the same page downloads.
        w.Core.Server.Faults.Clear();
        w.Tap(w.Projects.downloadButton.Object);
        Assert.True(w.PumpUntil(() => w.Log.Messages.Contains("Total percentage is now 1")), w.Log.AllText);
    }
}
