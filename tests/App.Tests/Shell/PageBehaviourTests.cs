/*
 * Plays through the catalogue, the project page and the scanner as a user would, each test in its
 * own ShellWorld with the content, network or server delay it needs. Input goes in as taps, keys,
 * wheel steps or pointer moves, and the result is read from scene objects, the log, the settings
 * or the content manager's status. Slides get a fixed number of frames, while work that depends on
 * the server is awaited with PumpUntil, mostly with the log as failure text. Layout is run before
 * rectangles or glyphs are measured, since they are its results.
 */
using System.Numerics;
using ApiManagement;
using Corvana.App.Tests.Core;
using Corvana.ContentServer;
using Corvana.Engine;

namespace Corvana.App.Tests.Shell;

/// <summary>
/// What a user meets on the catalogue and the project page, driven by taps and keys on the real "Main" scene: covers,
/// popups and the back key, long titles, the size line, the torch, the window turning.
/// </summary>
public class PageBehaviourTests
{
    /// <summary>
    /// Counts a popup as open only when its parents are active too, so one left switched on inside
    /// a hidden page would not appear here.
    /// </summary>
    private static List<string> OpenPopups(ShellWorld w) =>
        w.Projects.PagePopups().Where(p => p.ActiveInHierarchy).Select(p => p.Name).ToList();

    /// <summary>Opens the menu and taps one of its entries.</summary>
    private static void FromMenu(ShellWorld w, string entry)
    {
        // The thirty frames let the menu finish its slide before the entry is tapped, and let the
        // page change settle before the caller looks.
        w.Tap(w.Obj("MenuButton")); w.Pump(30);
        w.Tap(w.Obj(entry)); w.Pump(30);
    }

    [Fact]
    public void A_project_without_a_cover_shows_the_placeholder_not_the_last_cover_shown()
    {
        using var w = new ShellWorld();
        var picture = w.Obj("ExperiencePage").SelfAndDescendants().First(o => o.Name == "Picture").GetBehaviour<RawImage>()!;
        Assert.Null(picture.Texture);
        // The order matters: a project with a cover goes first so that there is an old texture
        // which the project without one could wrongly keep.
        w.OpenPage("Poster");
        Assert.NotNull(picture.Texture);
        w.Key(Key.Escape);
        w.Pump(30);
        w.OpenPage("Plain");
        Assert.Equal("PLAIN", w.Obj("ExperiencePage").SelfAndDescendants().First(o => o.Name == "Title").GetBehaviour<Label>()!.Text);
        Assert.Null(picture.Texture);
        Assert.True(w.Obj("ExperiencePage").SelfAndDescendants().First(o => o.Name == "Placeholder").ActiveInHierarchy);
    }

    [Fact]
    public void The_back_key_closes_a_popup_of_the_page_first_and_closing_the_page_closes_its_popups()
    {
        // On mobile data DOWNLOAD asks first, which is what brings up the popup this test needs.
        using var w = new ShellWorld(NetworkReachability.ReachableViaCarrierDataNetwork);
        // One of Poster's files is on the device, so its page has something to delete.
        Directory.CreateDirectory(Path.GetDirectoryName(w.Core.Cache("ar_video/poster/dataset/poster.dat"))!);
        File.WriteAllBytes(w.Core.Cache("ar_video/poster/dataset/poster.dat"), [1, 2, 3]);
        w.OpenPage("Poster");
        w.Tap(w.Projects.downloadButton!.Object);
        // The popup does not come in the same frame as the tap, so the test pumps until it shows.
        Assert.True(w.PumpUntil(() => w.Projects.noWifiPopup!.ActiveSelf), w.Log.AllText);
        // Back over the mobile-data popup: it goes as "not now" would, the page stays.
        w.Key(Key.Escape);
        // One key press must be used up by the popup alone: the page stays open, the game does not
        // quit, and the cancel button is hidden because no download is pending.
        Assert.Empty(OpenPopups(w));
        Assert.True(w.Ui.experiencePageOpen);
        Assert.False(w.Projects.cancelButton!.Object.ActiveSelf);
        Assert.False(w.Game.QuitRequested);

        // The delete popup closes on the back key too.
        w.Tap(w.Projects.deleteButton!.Object);
        Assert.Equal(["DeleteCachePopup"], OpenPopups(w));
        w.Key(Key.Escape);
        Assert.Empty(OpenPopups(w));
        Assert.True(w.Ui.experiencePageOpen);

        // The mobile-data popup again, then a swipe from the left edge leaves the page: the popup goes with it, so
        // no DOWNLOAD button is left over the catalogue.
        w.Tap(w.Projects.downloadButton.Object);
        Assert.True(w.PumpUntil(() => w.Projects.noWifiPopup!.ActiveSelf), w.Log.AllText);
        var input = InputState.Of(w.Game);
        // Starts 40 pixels from the left edge and runs level for 260, so it counts as the swipe
        // that closes the page.
        Vector2 from = new(40, 500), to = new(300, 500);
        input.PointerMove(from); input.PointerDown(from); w.Game.Step();
        for (int i = 1; i <= 6; i++) { input.PointerMove(Vector2.Lerp(from, to, i / 6f)); w.Game.Step(); }
        input.PointerUp(to);
        w.Pump(30);
        Assert.False(w.Ui.experiencePageOpen);
        Assert.Empty(OpenPopups(w));
        // Leaving the page must also drop the pending question: the manager is idle, and no
        // progress message shows that a download ever began.
        Assert.Equal(ManagementStatus.Idle, ContentManager.getManagementStatus());
        Assert.DoesNotContain(w.Log.Messages, m => m.StartsWith("Total percentage", StringComparison.Ordinal));
    }

    [Fact]
    public void The_back_key_closes_the_menu_the_about_page_and_the_how_it_works_page_and_quits_only_from_the_bare_catalogue()
    {
        using var w = new ShellWorld();
        var about = w.Obj("InfoPage");
        var how = w.Obj("FirstRunPage");
        w.Tap(w.Obj("MenuButton"));
        w.Pump(30);
        Assert.True(w.Ui.menuOpen);
        // Back undoes one layer for each press. The menu closes first, and the quit request must
        // stay false until nothing lies over the catalogue.
        w.Key(Key.Escape);
        Assert.False(w.Ui.menuOpen);
        Assert.False(w.Game.QuitRequested);
        w.Pump(30);

        foreach (var (entry, page) in new[] { ("AboutButton", about), ("HowButton", how) })
        {
            // Both entries go through the same steps; the entry's name is the assertion message,
            // so a failure tells which page it was.
            FromMenu(w, entry);
            Assert.True(page.ActiveInHierarchy, entry);
            w.Key(Key.Escape);
            Assert.False(page.ActiveInHierarchy, entry);
            Assert.True(w.Obj("Catalogue").ActiveInHierarchy);
            Assert.False(w.Game.QuitRequested);
            w.Pump(30);
        }

        w.Key(Key.Escape);
        Assert.True(w.Game.QuitRequested);
    }

    [Fact]
    public void Long_names_wrap_inside_their_cards_and_the_page_with_the_padding_and_stop_after_two_lines()
    {
        // Long enough to need more than two lines on a card, so it exercises wrapping and the cut
        // with an ellipsis together.
        const string longName = "The Northern Harbour Lights Festival Of Printed Posters";
        using var w = new ShellWorld(tweak: app =>
        {
            app.Contents[0].Projects[1].Name = "Halvind Festival";
            app.Contents[0].Projects[2].Name = longName;
        });
        w.Pump(2);
        UiSystem.Of(w.Game).Layout();
        // Items gives names only, so each is matched to the list's child of that name to get at
        // its rectangle.
        foreach (var item in w.Items(w.Projects.liveList).Select(n => w.Projects.liveList!.Transform.Children.Select(c => c.Object).First(o => o.Name == n)))
        {
            var card = item.Rect.CanvasRect;
            var title = item.FindChild("Title")!.GetBehaviour<Label>()!;
            var box = title.Object.Rect.CanvasRect;
            // The title's box must keep 24 units free on both sides of the card; the 0.01 allows
            // for float rounding.
            Assert.True(box.XMin - card.XMin >= 24 - 0.01f && card.XMax - box.XMax >= 24 - 0.01f, $"{title.Text}: box {box} in card {card}");
            // Glyph X is relative to the label's box. A glyph's width includes the letter spacing
            // after it, which may hang over the edge, so it is taken off before comparing.
            foreach (var g in title.Glyphs)
                Assert.True(g.X >= -0.01f && g.X + g.Width - title.LetterSpacing <= box.Width + 0.01f, $"{title.Text}: '{(char)g.Codepoint}' leaves its box");
            // Glyphs on one line share a Top, so the number of different values is the number of
            // lines.
            Assert.True(title.Glyphs.Select(g => g.Top).Distinct().Count() <= 2, title.Text);
        }
        // The label holds the name in capitals, so the search has to use the upper-case form.
        var longTitle = w.Items(w.Projects.liveList).Select(n => w.Projects.liveList!.Transform.Children.Select(c => c.Object).First(o => o.Name == n))
            .Select(o => o.FindChild("Title")!.GetBehaviour<Label>()!).Single(l => l.Text == longName.ToUpperInvariant());
        Assert.True(longTitle.Truncated);
        Assert.Equal(TextLayout.Ellipsis, longTitle.Glyphs[^1].Codepoint);

        w.OpenPage(longName);
        UiSystem.Of(w.Game).Layout();
        var pageTitle = w.Obj("ExperiencePage").SelfAndDescendants().First(o => o.Name == "Title").GetBehaviour<Label>()!;
        var window = w.Obj("ExperiencePage").Rect.CanvasRect;
        var titleBox = pageTitle.Object.Rect.CanvasRect;
        // Here the limit is the page's right edge less 32 units, in canvas coordinates, so the
        // box's X is added to the glyph's.
        foreach (var g in pageTitle.Glyphs)
            Assert.True(titleBox.X + g.X + g.Width - pageTitle.LetterSpacing <= window.XMax - 32 + 0.01f, $"'{(char)g.Codepoint}' at {titleBox.X + g.X + g.Width} runs past {window.XMax - 32}");
        Assert.True(pageTitle.Glyphs.Select(g => g.Top).Distinct().Count() <= 2);
    }

    [Fact]
    public void The_page_says_that_the_size_is_being_calculated_and_a_reopened_page_starts_at_its_top()
    {
        // Twenty copies of the sentence make the page taller than its view; without that there
        // would be nothing to scroll further down.
        using var w = new ShellWorld(tweak: app => app.Contents[0].Projects[0].InfoText =
            string.Join(" ", Enumerable.Repeat("Two posters of the harbour walk come alive, each with its own film on the paper.", 20)));
        // Holding back the HEAD answers by 600 ms keeps the size calculation running long enough
        // to be seen two frames after the tap.
        w.Core.Server.Faults.Add(new FaultRule { Path = "/b/halvind/**", Method = "HEAD", DelayMs = 600 });
        w.OpenPage("Poster");
        var caption = w.Obj("Calculating");
        Assert.False(caption.ActiveInHierarchy);
        w.Tap(w.Projects.downloadButton!.Object);
        w.Pump(2);
        Assert.Equal(ManagementStatus.CalculatingSize, ContentManager.getManagementStatus());
        Assert.True(caption.ActiveInHierarchy);
        Assert.Equal("Calculating size…", caption.GetBehaviour<Label>()!.Text);
        Assert.True(w.Projects.cancelButton!.Object.ActiveInHierarchy);
        Assert.True(w.PumpUntil(() => ContentManager.getManagementStatus() != ManagementStatus.CalculatingSize));
        w.Pump(2);
        Assert.False(caption.ActiveInHierarchy);
        // Waits for the download to end, so that the page is not still changing when the scrolling
        // starts.
        Assert.True(w.PumpUntil(() => w.Log.Messages.Contains("Total percentage is now 1")), w.Log.AllText);

        // Scroll the page down, turn the window to landscape and back, close and reopen: the page is at its top.
        var view = w.Obj("ExperiencePage").GetBehaviour<ScrollView>()!;
        var canvas = w.Canvas.GetBehaviour<Canvas>()!;
        var input = InputState.Of(w.Game);
        UiSystem.Of(w.Game).Layout();
        var over = canvas.CanvasToScreen(w.Obj("ExperiencePage").Rect.CanvasRect.Center);
        for (int i = 0; i < 10; i++) { input.Wheel(over, -1); w.Game.Step(); }
        // Makes sure the page really has scrolled; otherwise the final check for the top would
        // pass without proving anything.
        Assert.True(view.Content!.AnchoredPosition.Y > 20, view.Content.AnchoredPosition + " " + UiSystem.Of(w.Game).Raycast(over)?.Object.Name + " " + view.Bounds());
        // Turning to 800 by 450 and back makes the page lay itself out again twice while scrolled,
        // and the offset must still be gone after reopening.
        w.Game.Device.SetScreenSize(800, 450);
        w.Pump(3);
        w.Game.Device.SetScreenSize(450, 800);
        w.Pump(3);
        w.Key(Key.Escape);
        w.Pump(30);
        w.OpenPage("Poster");
        Assert.Equal(0f, view.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void The_torch_button_shows_the_torch_state_and_the_turn_key_works_in_the_scanner()
    {
        using var w = new ShellWorld();
        ShellBehaviourTests.StartPoster(w);
        var torch = w.Obj("TorchButton");
        var state = torch.GetBehaviour<TorchState>()!;
        var background = torch.GetBehaviour<Image>()!;
        var caption = torch.FindChild("State")!.GetBehaviour<Label>()!;
        Assert.Equal(state.offColor, background.Color);
        Assert.Equal("", caption.Text);
        var overlayCanvas = w.Obj("ScannerCanvas").GetBehaviour<Canvas>()!;
        // The scanner has a canvas of its own, so the tap point is converted with that canvas and
        // not the main one.
        void TapOverlay(SceneObject o)
        {
            UiSystem.Of(w.Game).Layout();
            w.TapScreen(overlayCanvas.CanvasToScreen(o.Rect.CanvasRect.Center));
            w.Pump(1);
        }
        TapOverlay(torch);
        Assert.True(Corvana.Tracking.CameraDevice.Instance.TorchOn);
        Assert.Equal(state.onColor, background.Color);
        Assert.Equal("ON", caption.Text);
        TapOverlay(torch);
        Assert.False(Corvana.Tracking.CameraDevice.Instance.TorchOn);
        Assert.Equal(state.offColor, background.Color);

        Assert.Equal(ScreenOrientation.Portrait, w.Game.Device.Orientation);
        w.Key(Key.F9);
        Assert.Equal(ScreenOrientation.LandscapeLeft, w.Game.Device.Orientation);
        // Three presses in all bring the device back to portrait, so the key steps through a cycle
        // of three and is not a plain switch between two.
        w.Key(Key.F9);
        w.Key(Key.F9);
        Assert.Equal(ScreenOrientation.Portrait, w.Game.Device.Orientation);
        // There must be exactly one object with this name, or a single press of the key could be
        // handled more than once.
        Assert.Single(w.Game.AllObjects(false), o => o.Name == TurnDeviceKey.PersistentName);
    }

    [Fact]
    public void The_developer_flag_switches_after_ten_taps_on_the_version_line_and_restarts_with_debug_content()
    {
        // A project with the status "Testing" is left out of the normal list, so the count tells
        // which content is shown: two without the flag, three with it.
        using var w = new ShellWorld(tweak: app => app.Contents[0].Projects.Add(new ProjectRecord
        {
            Id = 250, Name = "Trial", SceneName = "Plain", Status = "Testing", TemplateName = "Object",
        }));
        Assert.Equal(2, w.Items(w.Projects.liveList).Count);
        FromMenu(w, "AboutButton");
        // Nine taps must change nothing; the tenth stores the flag. The label is looked up anew
        // for each tap, which also suits the rebuilt scene later on.
        for (int i = 0; i < 9; i++) w.Tap(w.Obj("Version"));
        Assert.Equal(0, Settings.GetInt(ApiManager.DebugKey, 0));
        Assert.True(w.Core.SceneLoaded("Main"));
        w.Tap(w.Obj("Version"));
        Assert.Equal(1, Settings.GetInt(ApiManager.DebugKey, 0));
        Assert.Contains("Setting debug flag", w.Log.Messages);
        // The restart is over when \"Main\" has been loaded a second time and the manager is idle;
        // the list is not complete before that.
        Assert.True(w.PumpUntil(() => w.Core.Count("Scene \"Main\" loaded") == 2 && ContentManager.getManagementStatus() == ManagementStatus.Idle), w.Log.AllText);
        w.Pump(3);
        Assert.Contains("Fetching debug content", w.Log.Messages);
        Assert.Equal(3, w.Items(w.Projects.liveList).Count);
        // And back: ten more taps on the new screen remove it.
        FromMenu(w, "AboutButton");
        for (int i = 0; i < 10; i++) w.Tap(w.Obj("Version"));
        // Zero is also the default passed in, so this holds whether the key is removed or set to
        // 0.
        Assert.Equal(0, Settings.GetInt(ApiManager.DebugKey, 0));
        Assert.Contains("Removing debug flag", w.Log.Messages);
    }
}
