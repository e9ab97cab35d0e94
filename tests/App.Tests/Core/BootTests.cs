/*
 * These tests follow the start of the app from "Splash" to "Main", or to the error that keeps it
 * on "Splash", with the network present, absent, silent or failing. Each builds a CoreWorld, often
 * boots it once so that catalogue texts, manifest and covers are stored, and then calls NewGame
 * for a second start on the same folder. Loading "Splash" begins the boot, and Pump advances it
 * frame by frame. Results are read from the static managers, the error event, the save folder and
 * the two logs, of which NewGame replaces the game's but not the server's.
 */
using ApiManagement;
using Corvana.ContentServer;
using Corvana.Engine;

namespace Corvana.App.Tests.Core;

/// <summary>The boot from "Splash": application record, project list, stored copies, manifest, covers, "Main".</summary>
public class BootTests
{
    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork)]
    public void Online_boot_fetches_the_catalogue_the_manifest_and_the_covers_then_loads_Main(NetworkReachability network)
    {
        using var w = new CoreWorld(network);
        w.BootToMain();

        var app = ApiManager.getSelectedApp();
        Assert.Equal(7, app.id);
        Assert.Equal("Halvind", app.name);
        Assert.Equal(w.Server.Url.Replace("http://", "") + "/b/halvind", app.bucketname);
        Assert.Equal(["Poster", "Festival", "Plain"], app.projects.Select(p => p.name));
        Assert.Equal(2, app.projects[0].expansionfiles.Count);
        Assert.Equal(CompatMode.Trigger, ApiManager.GetCompatMode());

        // App version 22 maps to content 11 in the sample edition, and that content has version
        // number 3.
        Assert.Contains("Downloading manifest for content version 3 and platform Android", w.Log.Messages);
        Assert.Contains("Halvind contains Poster as Production, highlighted is set to True", w.Log.Messages);
        Assert.Contains("Halvind contains Festival as Production, highlighted is set to False", w.Log.Messages);
        Assert.Contains("No active downloads, reverting to idle state and raising appropriate events", w.Log.Messages);
        Assert.NotNull(ContentManager.getManifest());
        // The expected hash comes from the package written when the world was built, which ties
        // the downloaded manifest to the files on the server.
        Assert.Equal(w.Packages["Poster"].Hash, ContentManager.getManifest()!.GetPackageHash("Poster"));

        string save = ContentManager.SAVE_FOLDER;
        // The folder ends with a separator; the checks below, like CoreWorld.Cache, append file
        // names to it directly.
        Assert.Equal(Path.Combine(w.AppData, ApiManager.BUNDLE_ID) + Path.DirectorySeparatorChar, save);
        Assert.True(File.Exists(save + "Android.manifest"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(w.BucketDir, "content", "v1", "Android", "Android")), File.ReadAllBytes(save + "Android.manifest"));
        // Two covers are expected for three projects, because "Plain" has no image URL.
        Assert.True(File.Exists(save + "covers/201.png"));
        Assert.True(File.Exists(save + "covers/202.png"));

        Assert.False(string.IsNullOrEmpty(Settings.GetString("/apps/")));
        Assert.Contains("\"projects\"", Settings.GetString("/projects/"));
        Assert.NotNull(SceneObject.Find("ApiManager")?.GetBehaviour<ApiManager>());
        Assert.NotNull(SceneObject.Find("ContentManager")?.GetBehaviour<ContentManager>());
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("/api/apps/**", true)]
    [InlineData("/api/projects/**", true)]
    [InlineData("/b/halvind/content/v1/Android/Android", true)]
    [InlineData("/b/halvind/covers/202.png", true)]
    [InlineData("/api/apps/**", false)]
    public void A_server_that_never_answers_a_start_up_request_does_not_hold_the_splash_screen_for_good(string path, bool storedCopy)
    {
        using var w = new CoreWorld();
        if (storedCopy)
        {
            w.BootToMain();
            // With this cover still cached, the second start would have no need to request it, and
            // the case that delays covers/202.png would test nothing.
            File.Delete(w.Cache("covers/202.png"));
            w.NewGame(NetworkReachability.ReachableViaLocalAreaNetwork);
        }
        // The delay of 30,000 ms outlasts the 10,000 ms that Pump waits, so the test can pass only
        // if these short client limits end the requests.
        ApiManager.CatalogueRequestTimeout = 1;
        ContentManager.SetupRequestTimeout = 1;
        var errors = new List<string>();
        ApiManager.ErrorOccurred += errors.Add;
        // The request is taken and never answered (within the test's life).
        w.Server.Faults.Add(new FaultRule { Path = path, DelayMs = 30_000 });
        w.Game.Scenes.LoadScene("Splash");
        if (!storedCopy)
        {
            // Nothing on the device: the start says so (the splash offers TRY AGAIN) instead of waiting.
            Assert.True(w.Pump(() => errors.Contains(ApiManager.ERR_NETWORK_REQUIRED), 10_000), w.Log.AllText);
            // The order matters: the failed request is reported first, and the missing stored copy
            // only after the fallback has been tried.
            Assert.Equal([ApiManager.ERR_SERVER_COMMUNICATION, ApiManager.ERR_NETWORK_REQUIRED], errors);
            return;
        }
        Assert.True(w.Pump(() => w.SceneLoaded("Main") && ContentManager.getManagementStatus() == ManagementStatus.Idle, 10_000), w.Log.AllText);
        // (A failed project list logs no line of its own.)
        if (!path.StartsWith("/api/projects/", StringComparison.Ordinal))
            Assert.Contains(w.Log.Messages, m => m.Contains("Request timeout", StringComparison.Ordinal));
        Assert.Equal(["Poster", "Festival", "Plain"], ApiManager.getSelectedApp().projects.Select(p => p.name));
        Assert.NotNull(ContentManager.getManifest());
        // Only the two catalogue requests raise this error. A manifest or cover that times out
        // still lets the boot finish, without a server error.
        Assert.Equal(path.StartsWith("/api/", StringComparison.Ordinal), errors.Contains(ApiManager.ERR_SERVER_COMMUNICATION));
    }

    [Fact]
    public void The_access_token_never_appears_in_the_log_of_a_run()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        // Failing requests too: a second start with the API answering 500 logs error lines with URLs.
        w.Server.Faults.Add(new FaultRule { Path = "/api/**", Status = 500 });
        w.NewGame(NetworkReachability.ReachableViaLocalAreaNetwork);
        w.Game.Scenes.LoadScene("Splash");
        Assert.True(w.Pump(() => w.SceneLoaded("Main")));
        // The hit is a frame task, so it makes progress only while Pump steps the game.
        var hit = w.Owner.StartTask(ApiManager.reportProjectDownload(w.ProjectNamed("Poster")));
        Assert.True(w.Pump(() => hit.IsDone));
        // Proves that a failed request was logged at all; otherwise the absence checks below could
        // pass on a log without any request URL.
        Assert.Contains(w.Log.Messages, m => m.Contains(" produced ", StringComparison.Ordinal));
        // This log covers the second start only, since NewGame made a new one, while the server's
        // log spans both.
        Assert.DoesNotContain(CoreWorld.Token, w.Log.AllText);
        Assert.DoesNotContain(CoreWorld.Token, string.Join("\n", w.ServerLog.Messages));
    }

    [Fact]
    public void Second_start_without_network_restores_the_stored_copies_and_the_stored_manifest()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        // Compared again after the offline start, which may read the stored texts but must not
        // change them.
        string apps = Settings.GetString("/apps/"), projects = Settings.GetString("/projects/");
        w.StopServer();
        w.NewGame(NetworkReachability.NotReachable);
        var errors = new List<string>();
        w.Game.Scenes.LoadScene("Splash");
        ApiManager.ErrorOccurred += errors.Add;
        Assert.True(w.Pump(() => w.SceneLoaded("Main")), w.Log.AllText);
        Assert.Equal([ApiManager.ERR_SERVER_COMMUNICATION], errors);
        Assert.Equal(["Poster", "Festival", "Plain"], ApiManager.getSelectedApp().projects.Select(p => p.name));
        Assert.NotNull(ContentManager.getManifest());
        Assert.Equal(apps, Settings.GetString("/apps/"));
        Assert.Equal(projects, Settings.GetString("/projects/"));
        // The fallback leaves no ApiManager object, unlike the online boot, where it outlives the
        // change of scene.
        Assert.Null(SceneObject.Find("ApiManager"));
        // The loop object exists after the offline set-up too, so downloads work once the network returns.
        Assert.NotNull(SceneObject.Find("ContentManager")?.GetBehaviour<ContentManager>());
    }

    [Fact]
    public void Without_network_nothing_is_sent_even_to_a_server_on_this_machine_and_the_copies_are_used()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        w.NewGame(NetworkReachability.NotReachable);
        // The first boot's GET lines would break the check below that nothing was sent. The server
        // keeps running, so a request that was sent would be logged.
        w.ServerLog.Clear();
        var errors = new List<string>();
        w.Game.Scenes.LoadScene("Splash");
        ApiManager.ErrorOccurred += errors.Add;
        Assert.True(w.Pump(() => w.SceneLoaded("Main")), w.Log.AllText);
        Assert.Equal([ApiManager.ERR_SERVER_COMMUNICATION], errors);
        Assert.Contains(w.Server.ApiBaseUrl + "/apps/" + ApiManager.BUNDLE_ID + "?app_version=22 produced No network connection", w.Log.Messages);
        Assert.DoesNotContain(w.Log.Messages, m => m.StartsWith("Downloading manifest", StringComparison.Ordinal));
        Assert.DoesNotContain(w.ServerLog.Messages, m => m.StartsWith("GET ", StringComparison.Ordinal));
        Assert.NotNull(ContentManager.getManifest());
        Assert.Equal(ManagementStatus.Idle, ContentManager.getManagementStatus());

        // A hit without network fails at once with the two error lines.
        w.Log.Clear();
        var hit = w.Owner.StartTask(ApiManager.reportProjectDownload(w.ProjectNamed("Poster")));
        Assert.True(w.Pump(() => hit.IsDone));
        Assert.Equal([w.Server.ApiBaseUrl + "/projects/hit", "Failed to send hit to server for Poster, No network connection"],
            w.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        // The first boot posted no hit either, because the bare "Main" has no catalogue screen to
        // react to events, so the database must be empty.
        Assert.Empty(w.Server.Database.Hits());
    }

    [Fact]
    public void First_start_without_network_raises_the_two_errors_in_order_and_stays_on_Splash()
    {
        // No boot comes before this one, so there is no stored catalogue to fall back on.
        using var w = new CoreWorld(NetworkReachability.NotReachable);
        w.StopServer();
        var errors = new List<string>();
        w.Game.Scenes.LoadScene("Splash");
        ApiManager.ErrorOccurred += errors.Add;
        Assert.True(w.Pump(() => errors.Count >= 2));
        // Pump returned at the second error; these extra frames give a third error or a late load
        // of "Main" time to show up.
        w.PumpFor(200);
        Assert.Equal([ApiManager.ERR_SERVER_COMMUNICATION, ApiManager.ERR_NETWORK_REQUIRED], errors);
        Assert.True(w.SceneLoaded("Splash"));
        Assert.False(w.SceneLoaded("Main"));
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith(w.Server.ApiBaseUrl + "/apps/" + ApiManager.BUNDLE_ID + "?app_version=22 produced ", StringComparison.Ordinal));
        Assert.Null(SceneObject.Find("ApiManager"));
    }
}
