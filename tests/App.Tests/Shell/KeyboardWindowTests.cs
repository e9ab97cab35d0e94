using ApiManagement;
using Corvana.Engine;
using Corvana.Engine.Desktop;
using Corvana.TestSupport;

namespace Corvana.App.Tests.Shell;

/// <summary>
/// The catalogue with the keyboard, in the real window: the arrows move a focus ring from card to card and the list
/// follows it, End and Home go to the last and the first card, Enter opens the focused card's page and Esc goes back.
/// Screenshots go to artifacts/keyboard/.
/// </summary>
public sealed class KeyboardWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "corvana-keys-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>What one drawn frame showed: the focused card (its project and its rectangle in window pixels, top left origin) and the page.</summary>
    private sealed record Frame(double Time, string? Project, Rect Card, bool PageOpen, string? PageProject);

    [Fact]
    public void Arrows_move_a_focus_ring_that_the_list_follows_and_enter_opens_the_focused_card()
    {
        TestDisplay.Ensure();
        string shots = TestArtifacts.Folder(Path.Combine("artifacts", "keyboard"));
        using var server = EmbeddedServer.Start(Path.Combine(_root, "server-data"), new Logger());
        using var window = new WindowGame(server, Path.Combine(_root, "data"));
        var game = window.Game;
        string Shot(string name) => Path.Combine(shots, name + ".png");
        string script = "at 3s screenshot " + Shot("0-none") + "\n" +
                        "at 3.2s key Down\nat 3.4s key Down\nat 3.6s key Down\n" +
                        "at 4s screenshot " + Shot("1-third") + "\n" +
                        "at 4.2s key End\n" +
                        "at 4.6s screenshot " + Shot("2-end") + "\n" +
                        "at 4.8s key Home\n" +
                        "at 5.2s screenshot " + Shot("3-home") + "\n" +
                        "at 5.4s key Down\nat 5.6s key Enter\n" +
                        "at 6.4s screenshot " + Shot("4-page") + "\n" +
                        "at 6.6s key Escape\n" +
                        "at 7.2s screenshot " + Shot("5-back") + "\n" +
                        "at 7.4s quit\n";
        var frames = new List<Frame>();
        var host = new WindowHost
        {
            Title = "Corvana", Width = 450, Height = 800, Script = InputScript.Parse(script, "keys"),
            AfterDraw = g => frames.Add(Look(g)),
        };
        int code = host.Run(game, 60 * 12);
        Assert.Equal(0, code);
        Frame At(double t) => frames.Last(f => f.Time <= t);
        var projects = ApiManager.getSelectedApp().projects;
        static bool Accent(byte r, byte g, byte b) => r > 200 && g is > 60 and < 120 && b < 90;

        // Before a key, no card has the ring. Three downs: the first shows the ring on the first card in view, the
        // next two move it down the featured cards into the grid, and the list has scrolled to show it whole.
        Assert.Null(At(3).Project);
        var third = At(4);
        Assert.Equal("Halvind Festival", third.Project);
        Assert.True(third.Card.Y >= 0 && third.Card.YMax <= 800, "the focused card is not wholly in view: " + third.Card);
        var none = Texture2D.Decode(Shot("0-none"));
        var shown = Texture2D.Decode(Shot("1-third"));
        Assert.True(Ring(shown, third.Card, Accent) > 0.6, "no focus ring drawn around " + third.Card);
        Assert.True(Ring(none, third.Card, Accent) < 0.2, "the ring's place was accent-coloured before any key");
        // End: the last card, scrolled into view; Home: the first card, at the top again.
        var end = At(4.6);
        Assert.Equal(projects.Last(p => p.status == "Production" && !p.highlighted && (p.id != 104)).name, end.Project);
        Assert.True(end.Card.Y >= 0 && end.Card.YMax <= 800, "the last card is not in view: " + end.Card);
        Assert.True(Ring(Texture2D.Decode(Shot("2-end")), end.Card, Accent) > 0.6);
        var home = At(5.2);
        Assert.Equal(projects.First(p => p.highlighted).name, home.Project);
        Assert.True(home.Card.Y > 100 && home.Card.Y < 300, "the first card is not at the top: " + home.Card);
        // Down, then Enter: the page of the second featured card opens; Esc closes it and the ring is still on that card.
        var page = At(6.4);
        Assert.True(page.PageOpen);
        Assert.Equal(projects.Where(p => p.highlighted).ElementAt(1).name, page.PageProject);
        var back = At(7.2);
        Assert.False(back.PageOpen);
        Assert.Equal(page.PageProject, back.Project);
    }

    private static Frame Look(Game game)
    {
        var canvasObject = SceneObject.Find("Canvas");
        var keys = canvasObject?.GetBehaviour<ShellKeys>();
        var canvas = canvasObject?.GetBehaviour<Canvas>();
        var ui = canvasObject?.GetBehaviour<UIController>();
        string? project = null;
        Rect card = default;
        if (keys?.Focused is { } f && canvas != null && int.TryParse(f.Name, out int i))
        {
            project = ApiManager.getSelectedApp().projects[i].name;
            var r = f.Rect.CanvasRect;
            float s = canvas.ScaleFactor, h = game.Device.ScreenHeight;
            card = new Rect(r.X * s, h - r.YMax * s, r.Width * s, r.Height * s);
        }
        bool open = ui?.experiencePageOpen == true;
        return new Frame(game.Time.TimeSinceStart, project, card, open, open ? ApiManager.getSelectedProject()?.name : null);
    }

    /// <summary>
    /// Share of the rows of a card's middle half where, on both its left and its right side, a pixel within 6 px
    /// outside its edge passes a test (a ring a few pixels wide around the card).
    /// </summary>
    private static double Ring(Texture2D shot, Rect card, Func<byte, byte, byte, bool> test)
    {
        bool Any(int from, int to, int y)
        {
            for (int x = Math.Max(0, from); x <= Math.Min(shot.Width - 1, to); x++)
            {
                var c = shot.GetPixel(x, y).ToBytes();
                if (test(c.Item1, c.Item2, c.Item3)) return true;
            }
            return false;
        }
        int hits = 0, all = 0;
        for (int y = (int)(card.Y + card.Height / 4); y < (int)(card.YMax - card.Height / 4); y++)
        {
            if (y < 0 || y >= shot.Height) continue;
            all++;
            if (Any((int)card.X - 6, (int)card.X - 1, y) && Any((int)card.XMax + 1, (int)card.XMax + 6, y)) hits++;
        }
        return all == 0 ? 0 : hits / (double)all;
    }
}
