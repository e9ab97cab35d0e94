using Corvana.Engine;
using Corvana.Engine.Desktop;
using Corvana.TestSupport;

namespace Corvana.App.Tests.Shell;

/// <summary>
/// In the real window: a project the server lists but whose content it has not published. DOWNLOAD says so in its own
/// popup at once (with RELOAD), not an empty download that ends in "download failed". Screenshots go to artifacts/not-on-server/.
/// </summary>
public sealed class NotOnServerWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "corvana-ghost-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Download_of_a_project_whose_content_the_server_has_not_published_shows_its_own_popup()
    {
        TestDisplay.Ensure();
        string shots = TestArtifacts.Folder(Path.Combine("artifacts", "not-on-server"));
        string serverData = Path.Combine(_root, "server-data");
        // The sample edition, and then by hand in its catalogue a first featured project whose package no manifest has.
        EmbeddedServer.Start(serverData, new Logger()).Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(serverData, EmbeddedServer.ServerFolder, "content.db")))
        {
            db.Open();
            using var insert = db.CreateCommand();
            insert.CommandText = "INSERT INTO projects SELECT content_id, 120, -1, 'Ghost Poster', 'GhostPoster', status, 1, info_text, scan_text, " +
                                 "template_name, template_id, image_url, database, image_sha256 FROM projects WHERE id = 101";
            Assert.True(insert.ExecuteNonQuery() > 0);
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        using var server = EmbeddedServer.Start(serverData, new Logger());
        var window = new WindowGame(server, Path.Combine(_root, "data"));
        var game = window.Game;
        var log = window.Log;
        string page = Path.Combine(shots, "01-page.png"), popup = Path.Combine(shots, "02-popup.png");
        string script = "at 3s tap 225 300\n" +
                        "at 4.5s screenshot " + page + "\n" +
                        "at 4.7s tap 225 507\n" +
                        "at 5.7s screenshot " + popup + "\n" +
                        "at 5.9s quit\n";
        int code = new WindowHost { Title = "Corvana", Width = 450, Height = 800, Script = InputScript.Parse(script, "ghost") }.Run(game, 60 * 12);
        game.Dispose();
        Assert.Equal(0, code);
        Assert.True(File.Exists(page) && File.Exists(popup), log.AllText);
        Assert.Contains("Not downloading Ghost Poster: its package GhostPoster is not in the package manifest", log.Messages);
        Assert.DoesNotContain(log.Messages, m => m.StartsWith("Starting size calculation", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Messages, m => m.StartsWith("An error occurred whilst downloading", StringComparison.Ordinal));

        static bool Accent(byte r, byte g, byte b) => r > 200 && g is > 60 and < 120 && b < 90;
        static bool Surface(byte r, byte g, byte b) => Math.Abs(r - 0x1C) < 10 && Math.Abs(g - 0x22) < 10 && Math.Abs(b - 0x29) < 10;
        var before = Texture2D.Decode(page);
        var after = Texture2D.Decode(popup);
        // The page before: DOWNLOAD in the accent colour; above it, where the popup's RELOAD comes, the page's own background.
        Assert.True(ShotPixels.Share(before, 0.1f, 0.61f, 0.9f, 0.66f, Accent) > 0.5, "no DOWNLOAD on the page");
        Assert.True(ShotPixels.Share(before, 0.55f, 0.565f, 0.85f, 0.59f, Accent) < 0.05);
        // The popup: its card on the surface colour in the middle, and its filled RELOAD beside the outlined NOT NOW.
        Assert.True(ShotPixels.Share(after, 0.15f, 0.37f, 0.85f, 0.41f, Surface) > 0.4, "no popup card");
        Assert.True(ShotPixels.Share(after, 0.55f, 0.565f, 0.85f, 0.59f, Accent) > 0.5, "no RELOAD button");
        Assert.True(ShotPixels.Share(after, 0.15f, 0.565f, 0.45f, 0.59f, Accent) < 0.2, "NOT NOW is not outlined");
        // Behind the popup the scrim darkens the page: its DOWNLOAD is no longer drawn in the accent colour.
        Assert.True(ShotPixels.Share(after, 0.1f, 0.655f, 0.9f, 0.665f, Accent) < 0.05, "no scrim behind the popup");
    }
}
