using Corvana.App.Tests.Shell;
using Corvana.Engine;
using Corvana.Engine.Desktop;
using Corvana.TestSupport;

namespace Corvana.App.Tests;

/// <summary>
/// In the real window: projects titled in Japanese and in Arabic on the server. Their catalogue cards show the titles in
/// their own letters (Arabic joined, from the right), not as question marks. Screenshots go to artifacts/world-script-titles/.
/// </summary>
public sealed class WorldScriptTitleWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "corvana-titles-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private const string Japanese = "東京の夜 ポスター", Arabic = "ملصق الليل";

    [Fact]
    public void Cards_of_projects_titled_in_Japanese_and_Arabic_show_their_titles_in_their_own_letters()
    {
        TestDisplay.Ensure();
        string shots = TestArtifacts.Folder(Path.Combine("artifacts", "world-script-titles"));
        string serverData = Path.Combine(_root, "server-data");
        EmbeddedServer.Start(serverData, new Logger()).Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(serverData, EmbeddedServer.ServerFolder, "content.db")))
        {
            db.Open();
            foreach (var (id, name) in new[] { (101, Japanese), (102, Arabic) })
            {
                using var update = db.CreateCommand();
                update.CommandText = "UPDATE projects SET name = $name WHERE id = $id";
                update.Parameters.AddWithValue("$name", name);
                update.Parameters.AddWithValue("$id", id);
                Assert.True(update.ExecuteNonQuery() > 0);
            }
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        using var server = EmbeddedServer.Start(serverData, new Logger());
        var window = new WindowGame(server, Path.Combine(_root, "data"));
        var game = window.Game;
        string shot = Path.Combine(shots, "01-catalogue.png");
        var titles = new Dictionary<string, (Rect Pixels, int[] Codepoints)>();
        int single = 0;
        var host = new WindowHost { Title = "Corvana", Width = 450, Height = 800, Script = InputScript.Parse($"at 3s screenshot {shot}\nat 3.2s quit\n", "titles") };
        host.AfterDraw = g =>
        {
            single = host.SingleGlyphs;
            if (g.Time.UnscaledTime < 2.9 || titles.Count == 2) return;
            foreach (var label in SceneObject.FindBehaviours<Label>())
            {
                if (!label.Object.ActiveInHierarchy || (label.Text != Japanese && label.Text != Arabic)) continue;
                var canvas = label.GetBehaviourInParent<Canvas>()!;
                var r = label.Object.Rect.CanvasRect;
                float k = canvas.ScaleFactor;
                titles[label.Text] = (new Rect(r.X * k, r.Y * k, r.Width * k, r.Height * k), label.Glyphs.Select(x => x.Codepoint).ToArray());
            }
        };
        int code = host.Run(game, 60 * 8);
        game.Dispose();
        Assert.Equal(0, code);
        Assert.True(titles.ContainsKey(Japanese) && titles.ContainsKey(Arabic), $"cards seen: {string.Join(", ", titles.Keys)}");
        // every character of both titles has a face that draws it (none falls to a missing-glyph mark)
        foreach (var (text, (_, codepoints)) in titles)
            foreach (int c in codepoints.Where(c => c != ' '))
                Assert.True(FontLibrary.Shared.FaceFor(FontStyle.Bold, c)?.HasGlyph(c) == true, $"{text}: U+{c:X4} has no glyph");
        // the Arabic title in joined forms, read from the right: its last letter, a lam joined to the yeh before it, stands leftmost
        var arabic = titles[Arabic].Codepoints;
        Assert.All(arabic.Where(c => c != ' '), c => Assert.InRange(c, 0xFE70, 0xFEFF));
        Assert.Equal(0xFEDE, arabic[0]);
        Assert.True(single >= 10, $"{single} glyphs drawn from the fallback or the Arabic forms");
        // and the screenshot shows light letters on the card where each title lies
        var t = Texture2D.Decode(shot);
        foreach (var (text, (px, _)) in titles)
        {
            static float F(float v) => Math.Clamp(v, 0, 1);
            double ink = ShotPixels.Share(t, F(px.X / 450), F(1 - px.YMax / 800), F(px.XMax / 450), F(1 - px.Y / 800), (r, g, b) => r + g + b > 3 * 170);
            Assert.True(ink > 0.01, $"{text}: only {ink:P1} of its box is light letters");
        }
    }
}
