/*
 * Checks the shell's navigation in a ShellWorld that every test builds and disposes for itself, so
 * no state passes between tests. A test acts through taps, keys, a simulated swipe or direct
 * UIController calls, steps some frames, then reads page flags, positions, the log or the device.
 * Slides run over several frames, so after a menu toggle thirty are pumped before positions are
 * compared.
 */
using System.Numerics;
using ApiManagement;
using Corvana.Engine;

namespace Corvana.App.Tests.Shell;

/// <summary>The menu, the pages, the first-run page, the experience page's slide, swipes and the back key.</summary>
public class NavigationTests
{
    private static SceneObject Page(ShellWorld w, int n) => w.Ui.pages[n];

    [Fact]
    public void The_first_run_page_shows_until_it_is_dismissed_and_stays_away_after_a_restart()
    {
        using var w = new ShellWorld(firstRun: true);
        Assert.True(Page(w, 1).ActiveInHierarchy);
        w.Tap(w.Obj("GetStarted"));
        Assert.False(Page(w, 1).ActiveSelf);
        Assert.Equal("true", Settings.GetString(UIController.FirstTimeKey));

        // The second game runs on the same core, so the value the tap stored under FirstTimeKey is
        // still there and keeps the page away.
        w.Core.NewGame(NetworkReachability.ReachableViaLocalAreaNetwork);
        w.Core.BootToMain();
        w.Pump(2);
        Assert.False(Page(w, 1).ActiveSelf);
        Assert.True(Page(w, 0).ActiveInHierarchy);
    }

    [Fact]
    public void Pages_change_from_the_menu_and_page_one_lies_over_the_current_page()
    {
        using var w = new ShellWorld();
        var ui = w.Ui;
        // ChangePage with the menu closed toggles it open.
        ui.ChangePage(2);
        Assert.True(ui.menuOpen);
        Assert.True(Page(w, 2).ActiveSelf);
        Assert.False(Page(w, 0).ActiveSelf);
        // Page 1 is added on top and leaves page 2 active; going to page 0 then has to switch off
        // both.
        ui.ChangePage(1);
        Assert.True(Page(w, 2).ActiveSelf && Page(w, 1).ActiveSelf);
        ui.ChangePage(0);
        Assert.True(Page(w, 0).ActiveSelf);
        Assert.False(Page(w, 1).ActiveSelf || Page(w, 2).ActiveSelf);

        // The entry of the current page is the one that can't be pressed: index 2 gives true,
        // true, false.
        ui.OnPageChanged(2);
        Assert.Equal([true, true, false], ui.buttons.Select(b => b.Interactable));
        ui.OnPageChanged(0);
        Assert.Equal([false, true, true], ui.buttons.Select(b => b.Interactable));
        // The info page carries the application's info text after its own.
        Assert.EndsWith("Sample info", ui.infoText!.Text);
    }

    [Fact]
    public void The_menu_moves_the_catalogue_down_and_the_experience_page_keeps_its_offset()
    {
        using var w = new ShellWorld();
        var ui = w.Ui;
        var main = ui.mainContainer!;
        var header = ui.headerContainer!;
        // Read before the menu opens, because the header is checked by its growth: 220 units, the
        // distance the catalogue drops from -180 to -400.
        float headerHeight = header.SizeDelta.Y;
        Assert.Equal(new Vector2(0, -180), main.AnchoredPosition);
        w.Tap(w.Obj("MenuButton"));
        w.Pump(30);
        Assert.True(ui.menuOpen);
        Assert.True(ui.closeMenuButton!.ActiveSelf);
        Assert.Equal(new Vector2(0, -400), main.AnchoredPosition);
        Assert.Equal(headerHeight + 220, header.SizeDelta.Y, 2);
        // A tap on the shade closes it again.
        w.TapScreen(new Vector2(225, 50));
        w.Pump(30);
        Assert.False(ui.menuOpen);
        Assert.Equal(new Vector2(0, -180), main.AnchoredPosition);
        Assert.Equal(headerHeight, header.SizeDelta.Y, 2);

        // With the page open the container sits 750 units to the left; the menu may change only
        // its Y.
        w.OpenPage("Poster");
        Assert.Equal(new Vector2(-750, -180), main.AnchoredPosition);
        ui.ToggleMenu();
        w.Pump(30);
        Assert.Equal(new Vector2(-750, -400), main.AnchoredPosition);
        Assert.Contains(w.Log.Messages, m => m.StartsWith("position: ", StringComparison.Ordinal));
        Assert.Contains(w.Log.Messages, m => m.StartsWith("startposition: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Toggling_the_menu_again_during_its_slide_returns_the_header_to_its_height()
    {
        using var w = new ShellWorld();
        var ui = w.Ui;
        float closed = ui.headerContainer!.SizeDelta.Y;
        // Each round opens the menu and closes it four frames later, so six toggles leave it
        // closed. A slide that took a half-grown header as its starting height would leave an
        // error that adds up over the rounds.
        for (int i = 0; i < 3; i++)
        {
            ui.ToggleMenu();
            w.Pump(4);
            ui.ToggleMenu();
            w.Pump(4);
        }
        w.Pump(30);
        Assert.False(ui.menuOpen);
        Assert.Equal(closed, ui.headerContainer.SizeDelta.Y, 2);
        Assert.Equal(new Vector2(0, -180), ui.mainContainer!.AnchoredPosition);
        ui.ToggleMenu();
        w.Pump(30);
        Assert.Equal(closed + 220, ui.headerContainer.SizeDelta.Y, 2);
    }

    /// <summary>
    /// The start limit is inclusive: 200 closes the page, 201 does not. The direction may lean a
    /// little: 20 degrees passes, 30 fails both upwards and downwards.
    /// </summary>
    [Theory]
    [InlineData(200f, 0f, true)]
    [InlineData(201f, 0f, false)]
    [InlineData(50f, 20f, true)]
    [InlineData(50f, 30f, false)]
    [InlineData(50f, -30f, false)]
    public void A_swipe_to_the_right_from_near_the_left_edge_closes_the_page(float startX, float degreesUp, bool closes)
    {
        using var w = new ShellWorld();
        w.OpenPage("Poster");
        Swipe(w, new Vector2(startX, 500), degreesUp, 220);
        w.Pump(2);
        Assert.Equal(!closes, w.Ui.experiencePageOpen);
        Assert.Contains("pos: " + startX.ToString(System.Globalization.CultureInfo.InvariantCulture), w.Log.Messages);
    }

    [Fact]
    public void A_swipe_while_the_page_is_closed_does_nothing()
    {
        using var w = new ShellWorld();
        // This start and angle would close an open page, so only the closed page can be the reason
        // that nothing happens.
        Swipe(w, new Vector2(20, 500), 0, 220);
        w.Pump(2);
        Assert.False(w.Ui.experiencePageOpen);
        Assert.DoesNotContain(w.Log.Messages, m => m.StartsWith("pos: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Presses, moves in six equal parts with a frame for each, then releases: eight frames, so the
    /// game sees a drag and not a jump. For example, 220 pixels at 20 degrees from (50, 500) end
    /// near (257, 575).
    /// </summary>
    private static void Swipe(ShellWorld w, Vector2 from, float degreesUp, float pixels)
    {
        var input = InputState.Of(w.Game);
        float a = degreesUp * MathF.PI / 180;
        var to = from + new Vector2(MathF.Cos(a), MathF.Sin(a)) * pixels;
        input.PointerMove(from);
        input.PointerDown(from);
        w.Game.Step();
        for (int i = 1; i <= 6; i++) { input.PointerMove(Vector2.Lerp(from, to, i / 6f)); w.Game.Step(); }
        input.PointerUp(to);
        w.Game.Step();
    }

    [Fact]
    public void The_back_key_closes_the_page_and_on_the_catalogue_quits()
    {
        using var w = new ShellWorld();
        w.OpenPage("Poster");
        w.Key(Key.Escape);
        Assert.False(w.Ui.experiencePageOpen);
        Assert.False(w.Game.QuitRequested);
        w.Pump(30);
        Assert.Equal(new Vector2(0, -180), w.Ui.mainContainer!.AnchoredPosition);
        w.Key(Key.Escape);
        Assert.True(w.Game.QuitRequested);
    }

    [Fact]
    public void A_link_in_the_description_opens_its_address()
    {
        using var w = new ShellWorld(tweak: app => app.Contents[0].Projects[0].InfoText = "See <link=\"https://corvana.example/walk\">the walk</link> today.");
        w.OpenPage("Poster");
        var label = w.Obj("Content").GetBehaviour<Label>()!;
        Assert.Equal("See <link=\"https://corvana.example/walk\">the walk</link> today.", label.Text);
        UiSystem.Of(w.Game).Layout();
        var glyph = label.Glyphs.First(g => g.Link >= 0);
        var rect = label.Object.Rect.CanvasRect;
        // Glyph coordinates are relative to the label's rectangle, so its corner is added; half
        // the width and half the size then lead to the middle of the glyph.
        var point = new Vector2(rect.X + glyph.X + glyph.Width / 2, rect.Y + glyph.Top - glyph.Size / 2);
        w.TapScreen(w.Canvas.GetBehaviour<Canvas>()!.CanvasToScreen(point));
        Assert.Equal(["https://corvana.example/walk"], w.Game.Device.OpenedUrls);
    }
}
