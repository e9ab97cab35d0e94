using System.Globalization;
using System.Text;
using ApiManagement;
using Corvana.Engine;
using Corvana.Engine.Desktop;
using Corvana.TestSupport;

namespace Corvana.App.Tests.Shell;

/// <summary>
/// The catalogue and a project page in windows of other shapes than the phone's: very tall and narrow, and small.
/// Screenshots go to artifacts/window-shapes/.
/// </summary>
public sealed class WindowShapeTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "corvana-shapes-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(300, 1200)]
    [InlineData(320, 480)]
    public void The_catalogue_and_a_page_fit_a_window_of_another_shape(int width, int height)
    {
        TestDisplay.Ensure();
        string shots = TestArtifacts.Folder(Path.Combine("artifacts", "window-shapes"));
        string name = width + "x" + height;
        var serverLog = new Logger();
        using var server = EmbeddedServer.Start(Path.Combine(_root, "server-data"), serverLog);
        var window = new WindowGame(server, Path.Combine(_root, "data"));
        var game = window.Game;
        var log = window.Log;
        string first = Path.Combine(shots, name + "-catalogue.png"), page = Path.Combine(shots, name + "-page.png");
        var script = new StringBuilder()
            .Append("at 3s screenshot ").Append(first).Append('\n')
            .Append(CultureInfo.InvariantCulture, $"at 3.2s tap {width / 2} {height / 3}\n")
            .Append("at 4.5s screenshot ").Append(page).Append('\n')
            .Append("at 4.7s quit\n").ToString();
        int code = new WindowHost { Title = "Corvana", Width = width, Height = height, Script = InputScript.Parse(script, "shapes") }.Run(game, 60 * 10);
        Assert.Equal(0, code);
        Assert.True(File.Exists(first) && File.Exists(page), log.AllText);
        game.Dispose();
        // The catalogue: a cover across the width below the header, not a blank or clipped column.
        var catalogue = Texture2D.Decode(first);
        Assert.Equal((width, height), (catalogue.Width, catalogue.Height));
        Assert.True(Share(catalogue, 0.1f, 0.25f, 0.9f, 0.35f, (r, g, b) => r + g + b > 200) > 0.5, "no cover in the catalogue");
        // The page: the accent DOWNLOAD and START buttons are drawn inside the window, with the project's title.
        var shown = Texture2D.Decode(page);
        Assert.True(Share(shown, 0.05f, 0, 0.95f, 1, (r, g, b) => r > 200 && g is > 60 and < 120 && b < 90) > 0.02, "no accent buttons on the page");
        Assert.Contains("Project is not cached", log.Messages);
    }

    /// <summary>Share of the pixels of a region (window fractions, from the top left) that pass a test.</summary>
    private static double Share(Texture2D t, float x0, float y0, float x1, float y1, Func<byte, byte, byte, bool> test) =>
        ShotPixels.Share(t, x0, y0, x1, y1, test);
}
