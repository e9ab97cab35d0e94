/*
 * Takes one project through its whole life in a real Game with an embedded server: boot, measure,
 * download and report, start, remove. The phases share static state in ContentManager and
 * ApiManager, so their order matters: the manifest and the selected app come from the boot, and
 * the removal checks need the files that the download wrote. The local Pump function moves
 * everything forward by stepping frames until a condition holds. Files live in a temporary folder
 * that Dispose deletes after the test.
 */
using ApiManagement;
using Corvana.Engine;

namespace Corvana.App.Tests.Core;

/// <summary>The whole road of a project of the shipped sample edition, on the embedded server as the app runs it.</summary>
public sealed class SampleEditionTests : IDisposable
{
    /// <summary>
    /// Ten hex digits of a new GUID keep the data of one run apart from another's.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "corvana-sample-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        // Pooled SQLite connections keep their database files open, which can stop the folder from
        // being deleted, so the pools are emptied first. An IOException is ignored, so a leftover
        // folder does not fail the test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_sample_project_is_downloaded_started_from_its_package_and_removed()
    {
        using var game = new Game(new GameOptions { Clock = new ManualClock(1.0 / 60.0), DataPath = _root, LogToConsole = false, LogFile = "" });
        var log = new MemoryLogSink();
        game.Logger.AddSink(log);
        // The server has to be up before Program.Boot, because the boot fetches the catalogue and
        // the manifest from it.
        using var server = EmbeddedServer.ServeSampleEdition(game);
        Program.Boot(game);

        bool Pump(Func<bool> until)
        {
            // The deadline uses real time, 30 seconds, because the game's manual clock moves 1/60
            // second per step however long the requests take. The short sleep gives the request
            // threads time to run. The condition is evaluated again on return, so it must be
            // repeatable.
            var deadline = Environment.TickCount64 + 30_000;
            while (!until() && Environment.TickCount64 < deadline) { game.Step(); Thread.Sleep(1); }
            return until();
        }
        Assert.True(Pump(() => game.Scenes.LoadedScenes.Any(s => s.Name == "Main")), log.AllText);
        Assert.Contains(log.Messages, m => m.StartsWith("Downloading manifest for content version ", StringComparison.Ordinal));
        Assert.DoesNotContain(game.TryGetService<ApiSettings>()!.AccessToken, log.AllText);

        // The project needs loose files and an image, because the checks after the removal treat
        // the two differently.
        var project = ApiManager.getSelectedApp().projects.First(p => p.expansionfiles.Count > 0 && p.image_url.Length > 0);
        Assert.True(File.Exists(ContentManager.SAVE_FOLDER + project.image_url));
        ApiManager.setSelectedProject(project);
        var owner = new SceneObject("Owner").AddBehaviour<TaskOwner>();
        // The owner runs the startProject task, which loads another scene, so it must outlive that
        // load.
        owner.Object.KeepAcrossLoads();

        int? size = null;
        var fractions = new List<float>();
        ContentManager.CalculatedBytes += b => size = b;
        ContentManager.PercentageUpdated += fractions.Add;
        ContentManager.getTotalBytes(project.getToBeLoadedDependencies());
        Assert.True(Pump(() => size != null));
        Assert.True(size > 0);
        var hit = owner.StartTask(ApiManager.reportProjectDownload(project));
        ContentManager.loadProject(project);
        // The report and the download run side by side, and either may finish first, so both are
        // awaited. The count check guards the index from the end while no fraction has arrived.
        Assert.True(Pump(() => fractions.Count > 0 && fractions[^1] == 1.0f && hit.IsDone), log.AllText);
        Assert.Contains("Hit sent to server for " + project.name, log.Messages);
        Assert.Contains(server.Host.Database.Hits(), h => h.ProjectId == project.id);
        Assert.All(project.expansionfiles, f => Assert.True(File.Exists(ContentManager.SAVE_FOLDER + f.url), f.url));
        var manifest = ContentManager.getManifest()!;
        // The package is cached under the scene name, with the hash from the manifest. Another
        // version in the cache would not satisfy this.
        Assert.True(PackageCache.Current.IsCached(project.scene_name, manifest.GetPackageHash(project.scene_name)!));
        Assert.True(project.isLoaded());

        owner.StartTask(ContentManager.startProject(project));
        Assert.True(Pump(() => game.Scenes.LoadedScenes.Any(s => s.Name == project.scene_name)), log.AllText);
        // the project's scene carries a dataset loader, which sets the status back to idle when it is created
        Assert.Equal(ManagementStatus.Idle, ContentManager.getManagementStatus());
        // The scene being loaded does not mean its dataset is. The loader finishes in later frames
        // and then sets mLoaded.
        Assert.True(Pump(() => SceneObject.FindBehaviour<RuntimeDatasetLoader>() is { mLoaded: true }), log.AllText);
        Assert.Contains(project.scene_name, ContentManager.LoadedPackageNames);
        ContentManager.setManagementStatus(ManagementStatus.Idle);

        ContentManager.removeProject(project);
        Assert.False(project.isLoaded());
        Assert.All(project.expansionfiles, f => Assert.False(File.Exists(ContentManager.SAVE_FOLDER + f.url)));
        // Every cached version must be gone, not just the current one.
        Assert.Empty(PackageCache.Current.GetCachedVersions(project.scene_name));
        // The image was there before the download, so removing the project must leave it in place.
        Assert.True(File.Exists(ContentManager.SAVE_FOLDER + project.image_url));
    }
}
