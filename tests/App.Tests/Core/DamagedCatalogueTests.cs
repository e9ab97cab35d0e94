/*
 * Feeds seeded damage into catalogue texts at two levels. The first test calls the record mapping
 * directly and accepts either a parsed record or a JsonRecordException. The second puts damaged
 * texts into Settings and boots offline, where the app must either reach "Main" or raise its two
 * errors and log which settings file could not be read. Fixed seeds make a failing case
 * repeatable.
 */
using ApiManagement;
using AppRecord = ApiManagement.App;
using Corvana.Engine;

namespace Corvana.App.Tests.Core;

/// <summary>
/// Damaged catalogue texts from fixed seeds (as a hostile or broken server sends them, or as a damaged stored copy
/// holds them): the record mapping either reads them or reports its own error, never another exception type.
/// </summary>
public class DamagedCatalogueTests
{
    private const string GoodApp = """
        {"id": 7, "name": "Halvind", "bucketname": "127.0.0.1:5000/b/halvind", "infotext": "i",
         "content": {"id": 11, "versionnumber": 3, "folder": "content/v1/", "app_id": 7, "created_at": "", "updated_at": "", "changelog": "c"},
         "projects": []}
        """;

    private const string GoodProjects = """
        {"projects": [
          {"id": 201, "name": "Poster", "scene_name": "Poster", "status": "Production", "highlighted": true, "info_text": "", "scan_text": "",
           "template_name": "AR Video", "template_id": 1, "image_url": "covers/201.png", "image_sha256": "", "database": "ar_video/poster/dataset/poster.dat",
           "expansionfiles": [{"name": "clip.mp4", "extension": "mp4", "url": "ar_video/poster/video/clip.mp4", "filetype": "Video", "updated_at": "", "sha256": "00"}]},
          {"id": 202, "name": "Festival", "scene_name": "Festival", "highlighted": false, "expansionfiles": []}]}
        """;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_damaged_catalogue_text_is_a_record_error(int seed)
    {
        var r = new Random(seed);
        var escaped = new List<string>();
        for (int i = 0; i < 100; i++)
        {
            // Even cases damage the application text and odd ones the project list, so each seed
            // tries fifty of both.
            bool projects = i % 2 == 1;
            string bad = TestDamage.Json(projects ? GoodProjects : GoodApp, r);
            try
            {
                // The base record is parsed afresh from the good text each time, so damage from
                // one case cannot carry into the next.
                if (projects) JsonRecord.FromJsonOverwrite(bad, JsonRecord.FromJson<AppRecord>(GoodApp));
                else JsonRecord.FromJson<AppRecord>(bad);
            }
            catch (JsonRecordException)
            {
            }
            catch (Exception ex)
            {
                // Collected instead of thrown, so one run reports every offending text together
                // with its case number.
                escaped.Add($"case {i}: {ex.GetType().Name}: {ex.Message}\n  {bad}");
            }
        }
        Assert.True(escaped.Count == 0, string.Join("\n", escaped));
    }
    [Fact]
    public void A_damaged_stored_catalogue_at_an_offline_start_raises_the_offline_error_naming_the_settings_file()
    {
        using var w = new CoreWorld();
        w.BootToMain();
        string apps = Settings.GetString("/apps/"), projects = Settings.GetString("/projects/");
        var r = new Random(9);
        int refused = 0;
        for (int i = 0; i < 20; i++)
        {
            // One text is damaged per round and the other is put back to its good form: round 0
            // damages the application, round 1 the project list.
            Settings.SetString("/apps/", i % 2 == 0 ? TestDamage.Json(apps, r) : apps);
            Settings.SetString("/projects/", i % 2 == 1 ? TestDamage.Json(projects, r) : projects);
            // Written out before NewGame, because the next game has to find these texts in the
            // data folder.
            Settings.Save();
            w.NewGame(NetworkReachability.NotReachable);
            var errors = new List<string>();
            w.Game.Scenes.LoadScene("Splash");
            ApiManager.ErrorOccurred += errors.Add;
            // Both endings are allowed, since damage can leave a text that still reads.
            Assert.True(w.Pump(() => errors.Count >= 2 || w.SceneLoaded("Main"), 5_000), w.Log.AllText);
            w.Game.Step();
            Assert.DoesNotContain(w.Log.Entries, e => e.Message.Contains("Exception", StringComparison.Ordinal));
            if (w.SceneLoaded("Main")) continue;
            refused++;
            Assert.Equal([ApiManager.ERR_SERVER_COMMUNICATION, ApiManager.ERR_NETWORK_REQUIRED], errors);
            Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Error &&
                e.Message.StartsWith("The stored catalogue (\"/apps/\" and \"/projects/\" in " + w.Game.Settings.Path + ") cannot be read: ", StringComparison.Ordinal));
        }
        // Guards against a run in which every damaged text happened to be readable and the error
        // checks were skipped.
        Assert.True(refused > 0);
    }
}
