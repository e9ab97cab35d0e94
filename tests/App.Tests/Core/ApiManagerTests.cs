/*
 * These tests boot a CoreWorld against its real loopback server and check what the API client
 * requested, raised as errors and kept in Settings. Most follow one path: a good boot stores the
 * "/apps/" and "/projects/" texts, something is then broken, NewGame starts the app again on the
 * same data folder, and Pump steps frames until the outcome shows. ApiManager, ContentManager and
 * Settings are reached through static members, so statements after NewGame deal with the newest
 * game.
 */
using ApiManagement;
using AppRecord = ApiManagement.App;
using Corvana.ContentServer;
using Corvana.Engine;

namespace Corvana.App.Tests.Core;

/// <summary>The API client's requests, the debug flag, failures and the stored copies.</summary>
public class ApiManagerTests
{
    /// <summary>
    /// Passed as the world's tweak, which runs before the edition is published. It borrows the
    /// scene name "Plain", so the added project needs no package of its own.
    /// </summary>
    private static void AddTestingProject(PublishedApp app) =>
        app.Contents[0].Projects.Add(new ProjectRecord { Id = 299, Name = "Beta", SceneName = "Plain", Status = "Testing" });

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(null, false)]
    public void The_debug_flag_asks_for_debug_content_only_when_it_is_exactly_1(int? flag, bool debug)
    {
        using var w = new CoreWorld(tweak: AddTestingProject);
        // A null flag leaves the key unset, which is a different case from a stored 0; both must
        // leave debug off.
        if (flag is int f) Settings.SetInt(ApiManager.BUNDLE_ID + "_DEBUG", f);
        w.BootToMain();
        Assert.Equal(debug, w.Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message == "Fetching debug content"));
        Assert.Equal(debug, ApiManager.getSelectedApp().projects.Any(p => p.name == "Beta"));
        var projectRequest = Assert.Single(w.ServerLog.Messages, m => m.StartsWith("GET /api/projects/7/22", StringComparison.Ordinal));
        // The "; " belongs to the server's log line, so the match needs debug=true to be the last
        // query parameter.
        Assert.Equal(debug, projectRequest.Contains("&debug=true; ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("/api/apps/**")]
    [InlineData("/api/projects/**")]
    public void A_failed_request_raises_the_server_error_and_restores_the_last_good_copies(string failingPath)
    {
        using var w = new CoreWorld();
        w.BootToMain();
        // Taken before the fault is added, as the reference for what the failed start must leave
        // in place.
        string apps = Settings.GetString("/apps/"), projects = Settings.GetString("/projects/");
        w.Server.Faults.Add(new FaultRule { Path = failingPath, Status = 503 });
        w.NewGame(NetworkReachability.ReachableViaLocalAreaNetwork);
        var errors = new List<string>();
        w.Game.Scenes.LoadScene("Splash");
        // Frames are stepped inside Pump, so a handler added after LoadScene still hears the
        // errors of this boot.
        ApiManager.ErrorOccurred += errors.Add;
        Assert.True(w.Pump(() => w.SceneLoaded("Main")), w.Log.AllText);
        Assert.Equal([ApiManager.ERR_SERVER_COMMUNICATION], errors);
        // After a successful online boot this object exists; falling back to the stored copies
        // leaves none.
        Assert.Null(SceneObject.Find("ApiManager"));
        Assert.Equal(["Poster", "Festival", "Plain"], ApiManager.getSelectedApp().projects.Select(p => p.name));
        Assert.Equal(apps, Settings.GetString("/apps/"));
        Assert.Equal(projects, Settings.GetString("/projects/"));
        // Only the application request logs an error line.
        Assert.Equal(failingPath.StartsWith("/api/apps", StringComparison.Ordinal), w.Log.Messages.Any(m => m.Contains(" produced ", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_answer_that_is_not_json_counts_as_a_failed_request()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        string apps = Settings.GetString("/apps/");
        // The storage host answers the application request with a file that is not JSON.
        w.WriteBucketFile("junk/apps/" + ApiManager.BUNDLE_ID, "<html>not json</html>"u8.ToArray());
        w.NewGame(NetworkReachability.ReachableViaLocalAreaNetwork);
        // NewGame sets API_BASEURL to the real API, so this override has to come after it. With
        // "/apps/" and the bundle id appended, the address reaches the junk file written above.
        ApiManager.API_BASEURL = w.Server.Url + "/b/halvind/junk";
        var errors = new List<string>();
        w.Game.Scenes.LoadScene("Splash");
        ApiManager.ErrorOccurred += errors.Add;
        Assert.True(w.Pump(() => w.SceneLoaded("Main")), w.Log.AllText);
        Assert.Equal([ApiManager.ERR_SERVER_COMMUNICATION], errors);
        Assert.Equal(apps, Settings.GetString("/apps/"));
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("?app_version=22 produced Invalid JSON", StringComparison.Ordinal));
    }

    [Fact]
    public void A_project_list_that_carries_app_members_overwrites_them_and_keeps_the_rest()
    {
        using var w = new CoreWorld();
        // The project-list answer of this server carries only "projects"; the stored texts show the two layers.
        w.BootToMain();
        // Starts from the stored application text and lays a second text over it: name is present
        // and gets replaced, while id 7 and bucketname are absent and stay.
        var app = JsonRecord.FromJson<AppRecord>(Settings.GetString("/apps/"));
        JsonRecord.FromJsonOverwrite("""{"name": "Renamed", "projects": []}""", app);
        Assert.Equal("Renamed", app.name);
        Assert.Equal(7, app.id);
        Assert.Equal(ApiManager.getSelectedApp().bucketname, app.bucketname);
    }

    [Fact]
    public void Stored_texts_that_cannot_be_read_count_as_missing()
    {
        using var w = new CoreWorld();
        w.StopServer();
        // This text is readable and only the project list is broken, so one bad text is enough to
        // end in ERR_NETWORK_REQUIRED.
        Settings.SetString("/apps/", """{"id": 7}""");
        Settings.SetString("/projects/", "{broken");
        var errors = new List<string>();
        w.Game.Scenes.LoadScene("Splash");
        ApiManager.ErrorOccurred += errors.Add;
        Assert.True(w.Pump(() => errors.Count >= 2));
        Assert.Equal([ApiManager.ERR_SERVER_COMMUNICATION, ApiManager.ERR_NETWORK_REQUIRED], errors);
    }

    [Fact]
    public void A_reset_boots_again_and_forwards_each_content_error_once()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        ContentManager.reset();
        // "Main" is still loaded from the first boot, so waiting for it straight away could
        // succeed before the reset has taken effect.
        Assert.True(w.Pump(() => w.SceneLoaded("Splash")));
        Assert.True(w.Pump(() => w.SceneLoaded("Main") && ContentManager.getManagementStatus() == ManagementStatus.Idle), w.Log.AllText);
        Assert.Equal(2, w.Count("Downloading manifest for content version 3 and platform Android"));
        // The first boot logged this line once; subtracting it leaves the one load that the reset
        // caused.
        Assert.Equal(1, w.Log.Messages.Count(m => m == "Scene \"Main\" loaded") - 1);
        var forwarded = new List<string>();
        ApiManager.ErrorOccurred += forwarded.Add;
        // Raises the content error directly. Had the second boot added another forwarding handler
        // beside the first, "probe" would arrive twice.
        ContentManager.State.ErrorOccurred!("probe");
        Assert.Equal(["probe"], forwarded);
    }
}
