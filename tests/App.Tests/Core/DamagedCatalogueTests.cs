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
            bool projects = i % 2 == 1;
            string bad = TestDamage.Json(projects ? GoodProjects : GoodApp, r);
            try
            {
                if (projects) JsonRecord.FromJsonOverwrite(bad, JsonRecord.FromJson<AppRecord>(GoodApp));
                else JsonRecord.FromJson<AppRecord>(bad);
            }
            catch (JsonRecordException)
            {
            }
            catch (Exception ex)
            {
                escaped.Add($"case {i}: {ex.GetType().Name}: {ex.Message}\n  {bad}");
            }
        }
        Assert.True(escaped.Count == 0, string.Join("\n", escaped));
    }
}
