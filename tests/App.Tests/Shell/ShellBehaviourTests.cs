/*
 * Drives the booted app through simulated taps, keys, drags and device changes, and checks the
 * scene, the log and the device afterwards. Each test builds its own ShellWorld, which boots to
 * "Main", and disposes of it at the end. Nothing moves by itself: an input or a scene load takes
 * effect as frames are stepped with Pump or PumpUntil, so the checks come after them. Rectangles
 * are read after a Layout call, because positions may be out of date until then. ContentManager,
 * CanvasHelper and TrackingSession are reached through static members, so their state is not held
 * by the world.
 */
using System.Numerics;
using ApiManagement;
using Corvana.App.Tests.Core;
using Corvana.Engine;
using Corvana.Tracking;

namespace Corvana.App.Tests.Shell;

/// <summary>The scanner overlay and the small shell behaviours: safe area, orientation, developer flag, buttons.</summary>
public class ShellBehaviourTests
{
    /// <summary>Downloads "Poster" from its page and starts it: the scanner overlay is up.</summary>
    internal static void StartPoster(ShellWorld w)
    {
        // OpenPage also steps 30 frames for the page's slide, so the download button has stopped
        // moving when its centre is tapped.
        w.OpenPage("Poster");
        w.Tap(w.Projects.downloadButton!.Object);
        // Progress is followed through the log: a total of 1 means the download is complete, and
        // only then is the start button tapped.
        Assert.True(w.PumpUntil(() => w.Log.Messages.Contains("Total percentage is now 1")));
        w.Tap(w.Projects.startButton!.Object);
        Assert.True(w.PumpUntil(() => w.Core.SceneLoaded("ScannerOverlay")), w.Log.AllText);
        // The scene counts as loaded before its behaviours have had frames of their own; two more
        // let the overlay set itself up before a caller looks at it.
        w.Pump(2);
    }

    [Theory]
    [InlineData("Point your camera at the <b>poster</b>.", true)]
    [InlineData("", false)]
    public void A_started_project_gets_the_scanner_overlay_with_its_scan_hint_and_closing_it_rebuilds_Main(string scanText, bool hintShown)
    {
        // The tweak changes the published app before the boot, so the scan text reaches the
        // overlay by way of the server like any other project data.
        using var w = new ShellWorld(tweak: app => app.Contents[0].Projects[0].ScanText = scanText);
        StartPoster(w);
        Assert.True(w.Core.SceneLoaded("Poster"));
        // Starting a project must end with the status back at Idle once the overlay is up. The
        // test without a selected project checks the other case, where the status is not touched.
        Assert.Equal(ManagementStatus.Idle, ContentManager.getManagementStatus());
        Assert.True(w.Obj("Viewfinder").ActiveInHierarchy);
        var hint = w.Obj("ScanHint");
        // ActiveSelf reads the hint's own switch, so a hidden parent could not pass for a hint
        // that was turned off because its text is empty.
        Assert.Equal(hintShown, hint.ActiveSelf);
        if (hintShown) Assert.Equal(scanText, hint.GetBehaviourInChildren<Label>(true)!.Text);

        // The close button: "Close scanner" and "Main" with fresh lists.
        UiSystem.Of(w.Game).Layout();
        // Tap converts through the canvas of the object named "Canvas". The close button is
        // converted through the canvas found among its own parents, and the point goes straight to
        // TapScreen.
        var close = w.Obj("CloseButton");
        var canvas = close.GetBehaviourInParent<Canvas>()!;
        w.TapScreen(canvas.CanvasToScreen(close.Rect.CanvasRect.Center));
        w.Pump(3);
        Assert.Contains("Close scanner", w.Log.Messages);
        Assert.True(w.Core.SceneLoaded("Main"));
        Assert.False(w.Core.SceneLoaded("Poster"));
        // Items are named by their project's index. Exact lists are compared, so rows left over
        // from before the scanner, or added twice, would fail here.
        Assert.Equal(["0"], w.Items(w.Projects.famousList));
        Assert.Equal(["1", "2"], w.Items(w.Projects.liveList));
        // The back key in the scanner does the same.
        w.OpenPage("Poster");
        // No download this time: the first half of the test already fetched the project, so its
        // page can start it directly.
        w.Tap(w.Projects.startButton!.Object);
        Assert.True(w.PumpUntil(() => w.Core.SceneLoaded("ScannerOverlay")));
        w.Key(Key.Escape);
        w.Pump(2);
        // One message came from the close button and one from Escape. A count of 3 would mean that
        // a single key press closed the scanner twice.
        Assert.Equal(2, w.Core.Count("Close scanner"));
        Assert.True(w.Core.SceneLoaded("Main"));
        // Escape may only close the scanner; the same press must not carry on and quit the app.
        Assert.False(w.Game.QuitRequested);
    }

    [Fact]
    public void A_scanner_without_a_selected_project_leaves_the_status_and_the_hint_alone()
    {
        using var w = new ShellWorld();
        // StartingProject is set by hand as a marker: with no project selected the overlay has
        // nothing to finish, so the value must come through the scene load unchanged.
        ContentManager.setManagementStatus(ManagementStatus.StartingProject);
        w.Game.Scenes.LoadScene(ScannerOverlay.SceneName);
        w.Pump(2);
        Assert.Equal(ManagementStatus.StartingProject, ContentManager.getManagementStatus());
        Assert.True(w.Obj("ScanHint").ActiveSelf);
        Assert.Equal("", w.Obj("ScanHint").GetBehaviourInChildren<Label>(true)!.Text);
        // The status is static and would outlive this world, so it is put back for whatever runs
        // next.
        ContentManager.setManagementStatus(ManagementStatus.Idle);
    }

    [Fact]
    public void The_viewfinder_caption_sits_on_an_opaque_pill_so_it_reads_over_a_busy_camera_picture()
    {
        using var w = new ShellWorld();
        w.Game.Scenes.LoadScene(ScannerOverlay.SceneName);
        w.Pump(2);
        UiSystem.Of(w.Game).Layout();
        // Single also checks that exactly one label carries this caption; none or two would throw.
        var label = w.Obj("Viewfinder").GetBehavioursInChildren<Label>(true).Single(l => l.Text == "Looking for a picture…");
        var pill = label.Object.Parent!.GetBehaviour<Image>();
        Assert.NotNull(pill);
        Assert.True(pill!.Color.A >= 0.85f, "the caption's backing is too see-through: alpha " + pill.Color.A);
        // Dark as well as opaque: each colour channel stays below a quarter of full brightness.
        Assert.True(pill.Color.R < 0.25f && pill.Color.G < 0.25f && pill.Color.B < 0.25f);
        var box = pill.Object.Rect.CanvasRect;
        Assert.True(label.PreferredSize.X <= box.Width, "the caption is wider than its pill");
        // The height leaves room around one line: a font size of 20 needs a pill at least 26 high.
        Assert.True(box.Height >= label.FontSize * 1.3f);
    }

    [Fact]
    public void A_camera_that_cannot_be_opened_is_said_in_the_viewfinder_instead_of_looking_for_a_picture_for_ever()
    {
        using var w = new ShellWorld();
        StartPoster(w);
        var session = TrackingSession.Current;
        // Found by its parent's name and not by its text, because the text changes during the test
        // while the same label is read throughout.
        var label = w.Obj("Viewfinder").GetBehavioursInChildren<Label>(true).Single(l => l.Object.Parent!.Name == "Caption");
        Assert.Equal("Looking for a picture…", label.Text);
        session.CameraSpec = "webcam:97"; // no such device
        Assert.False(session.StartCamera());
        w.Pump(2);
        UiSystem.Of(w.Game).Layout();
        // The line break separates the fixed sentence from the detail, which names the device:
        // "webcam:97" becomes /dev/video97.
        Assert.StartsWith("The camera cannot be opened.\n", label.Text);
        Assert.Contains("/dev/video97", label.Text);
        var pill = label.Object.Parent!.Rect.CanvasRect;
        // Height counts here as well as width, since the message takes more than one line.
        Assert.True(label.PreferredSize.X <= pill.Width && label.PreferredSize.Y <= pill.Height, $"the message ({label.PreferredSize}) is larger than its pill ({pill})");
        // Once a camera opens, the viewfinder looks for a picture again on its own pill.
        session.CameraSpec = "virtual";
        Assert.True(session.StartCamera());
        w.Pump(2);
        UiSystem.Of(w.Game).Layout();
        Assert.Equal("Looking for a picture…", label.Text);
        // With the short caption back, the pill must also return to its width of 340 units, give
        // or take 0.5, and not keep the size the error message needed.
        Assert.Equal(340, label.Object.Parent!.Rect.CanvasRect.Width, 0.5);
    }

    [Fact]
    public void The_safe_area_fits_panels_up_to_the_first_empty_entry()
    {
        using var w = new ShellWorld();
        // On the 450 by 800 screen this leaves 45 free at the bottom and 55 at the top. The
        // expected anchors are therefore 45/800 = 0.05625 and 745/800 = 0.93125, with the full
        // width from 0 to 1.
        w.Game.Device.SafeArea = new Rect(0, 45, 450, 700);
        var o = new SceneObject("Helper");
        var a = new SceneObject("A").Rect;
        var b = new SceneObject("B").Rect;
        var c = new SceneObject("C").Rect;
        var helper = o.AddBehaviour<CanvasHelper>();
        // The null entry ends the work: a is fitted, while c, which comes after it, keeps its
        // default anchors of 0.5. b is in no list and shows what an untouched panel looks like.
        helper.safeAreas = [a, null, c];
        helper.ApplySafeArea();
        Assert.Equal(new Vector2(0, 45f / 800), a.AnchorMin);
        Assert.Equal(new Vector2(1, 745f / 800), a.AnchorMax);
        Assert.Equal(new Vector2(0.5f, 0.5f), c.AnchorMin);
        Assert.Equal(new Vector2(0.5f, 0.5f), b.AnchorMin);
        // The scene's own helper fitted "Main" at creation.
        Assert.Equal(Vector2.Zero, w.Obj("SafeArea").Rect.AnchorMin);
    }

    [Fact]
    public void Turning_the_device_raises_one_orientation_change_after_the_first_measurement()
    {
        using var w = new ShellWorld();
        int orientation = 0, resolution = 0;
        CanvasHelper.onOrientationChange += () => orientation++;
        CanvasHelper.onResolutionChange += () => resolution++;
        // The height changes, but this first change may raise neither event. It leaves a
        // measurement behind, as the flag below shows, and later sizes are compared with that.
        w.Game.Device.SetScreenSize(450, 780);
        w.Pump(2);
        Assert.Equal((0, 0), (orientation, resolution));
        Assert.True(CanvasHelper.screenChangeVarsInitialized);
        w.Game.Device.SetScreenSize(800, 450);
        w.Pump(2);
        // Going from 450 x 780 to 800 x 450 changes the pixel size too, yet it counts as a turn
        // alone. The next step stays in landscape, so there only the resolution count goes up.
        Assert.Equal((1, 0), (orientation, resolution));
        Assert.Equal(ScreenOrientation.LandscapeLeft, CanvasHelper.lastOrientation);
        w.Game.Device.SetScreenSize(900, 500);
        w.Pump(2);
        Assert.Equal((1, 1), (orientation, resolution));
        Assert.Equal(new Vector2(900, 500), CanvasHelper.lastResolution);
    }

    [Fact]
    public void The_orientation_popup_turns_with_the_device_and_ignores_upside_down()
    {
        using var w = new ShellWorld();
        var popup = w.Canvas.GetBehaviour<OrientationController>()!.popup!;
        // Folds angles above 180 into the negative half, so a quarter turn read as 270 compares as
        // -90.
        float Z() { float z = MathUtil.ToEulerDegrees(popup.Transform.LocalRotation).Z; return z > 180 ? z - 360 : z; }
        // F9 stands for turning the phone on a desktop.
        w.Key(Key.F9);
        Assert.Equal(ScreenOrientation.LandscapeLeft, w.Game.Device.Orientation);
        // Thirty frames give the popup time to finish turning. The 1 in the checks is a number of
        // decimal places, not a tolerance of one degree.
        w.Pump(30);
        Assert.Equal(-90, Z(), 1);
        w.Game.Device.SetOrientation(ScreenOrientation.PortraitUpsideDown);
        w.Pump(30);
        // Upside down leaves the popup at the angle of the last accepted orientation, which is
        // still the -90 of LandscapeLeft.
        Assert.Equal(-90, Z(), 1);
        w.Game.Device.SetOrientation(ScreenOrientation.LandscapeRight);
        w.Pump(30);
        Assert.Equal(90, Z(), 1);
        w.Game.Device.SetOrientation(ScreenOrientation.Portrait);
        w.Pump(30);
        Assert.Equal(0, Z(), 1);
    }

    [Fact]
    public void Scene_buttons_load_by_build_index_quit_and_open_websites()
    {
        using var w = new ShellWorld();
        var o = new SceneObject("Buttons");
        var buttons = o.AddBehaviour<CheckButtonPress>();
        buttons.StartLevel();
        buttons.ShareScreenshot();
        buttons.RestartLevel();
        w.Pump(1);
        // After the three calls one frame is enough to be on Splash, and from there the game
        // reaches "Main" again without further input.
        Assert.True(w.Core.SceneLoaded("Splash"));
        Assert.True(w.PumpUntil(() => w.Core.SceneLoaded("Main")));

        // Website buttons hand their address to the operating system's opener (recorded here).
        var site = w.Obj("WebsiteButton");
        // The website button is reached through the menu, so the menu is opened and given 30
        // frames to settle before the tap.
        w.Tap(w.Obj("MenuButton"));
        w.Pump(30);
        w.Tap(site);
        Assert.Equal([site.GetBehaviour<OpenWebsite>()!.url], w.Game.Device.OpenedUrls);
        // An address with the javascript scheme is not handed to the opener: the list still holds
        // the one entry from the tap.
        w.Ui.OpenWebsite("javascript:alert(1)");
        Assert.Single(w.Game.Device.OpenedUrls);

        var next = new SceneObject("Next").AddBehaviour<CheckButtonPress>();
        next.loadNextLevel();
        w.Pump(1);
        Assert.True(w.Core.SceneLoaded("Main"));
        new SceneObject("Quit").AddBehaviour<CheckButtonPress>().quitGame();
        Assert.Contains("Quitting game", w.Log.Messages);
        // Quitting shows as a flag on the game, so the test can go on and read it.
        Assert.True(w.Game.QuitRequested);
    }

    [Fact]
    public void Small_behaviours_torch_focus_screenshot_gestures_splash_and_analytics()
    {
        using var w = new ShellWorld();
        var o = new SceneObject("Small");
        var flash = o.AddBehaviour<ActivateFlash>();
        // No project has been started here, so the request is logged as coming before the camera.
        // TorchOn follows the toggle all the same.
        flash.ToggleFlash();
        Assert.True(flash.flash);
        Assert.True(Corvana.Tracking.CameraDevice.Instance.TorchOn);
        Assert.Contains("Torch on asked before the camera started", w.Log.Messages);
        flash.ToggleFlash();
        Assert.False(flash.flash);
        Assert.False(Corvana.Tracking.CameraDevice.Instance.TorchOn);

        var focus = o.AddBehaviour<AutoFocus>();
        // Over 62 frames exactly one request may be made, so a behaviour that asked for focus on
        // every frame would fail.
        w.Pump(62);
        Assert.Equal(1, focus.FocusRequests);
        Assert.Equal(Corvana.Tracking.FocusMode.ContinuousAuto, Corvana.Tracking.CameraDevice.Instance.FocusMode);
        Assert.InRange(focus.w, 0, 2);

        var shot = o.AddBehaviour<TakeTheScreenshot>();
        // With no ScreenshotManager in the scene the call finds nothing and leaves the field null.
        // The second call finds the new one, so the search is repeated while the field is empty.
        shot.TakeIt();
        Assert.Null(shot.m_ScreenshotManager);
        var manager = new SceneObject("Shots").AddBehaviour<ScreenshotManager>();
        shot.TakeIt();
        Assert.Same(manager, shot.m_ScreenshotManager);

        var compat = o.AddBehaviour<UICompatibility>();
        compat.SetCompatibility(true);
        Assert.True(UiSystem.Of(w.Game).GesturesOverUi);
        compat.SetCompatibility(false);
        Assert.False(UiSystem.Of(w.Game).GesturesOverUi);

        o.AddBehaviour<Splashscreen>();
        o.AddBehaviour<AnalyticsController>();
        // The two behaviours just added get their first frames here, before the log is read.
        w.Pump(2);
        Assert.Contains("Screen: 450", w.Log.Messages);
        Assert.Contains(w.Game.Device.PersistentDataPath, w.Log.Messages);
        Assert.DoesNotContain(w.Log.Messages, m => m.Contains("analytics", StringComparison.Ordinal));
    }

    [Fact]
    public void A_drag_the_scroll_view_cannot_take_moves_its_parent_and_one_it_can_take_moves_it_by_the_finger_travel()
    {
        using var w = new ShellWorld();
        // The catalogue scrolls vertically only. Inside it, a strip that scrolls sideways.
        var parentView = w.Obj("Catalogue").GetBehaviour<ScrollView>()!;
        // Without inertia a list stops where the finger lets go, so its position can be compared
        // exactly with the travel.
        parentView.Inertia = false;
        var strip = new SceneObject("Strip");
        strip.Transform.SetParent(w.Obj("CatalogueContent").Transform, false);
        strip.Transform.SetAsFirstSibling();
        // The strip hangs from the top edge of the catalogue's content at full width, 300 high,
        // with its own top 150 below that edge.
        strip.Rect.AnchorMin = new Vector2(0, 1); strip.Rect.AnchorMax = new Vector2(1, 1); strip.Rect.Pivot = new Vector2(0.5f, 1);
        strip.Rect.AnchoredPosition = new Vector2(0, -150); strip.Rect.SizeDelta = new Vector2(0, 300);
        strip.AddBehaviour<Image>();
        var ex = strip.AddBehaviour<ScrollRectEx>();
        ex.Horizontal = true; ex.Vertical = false; ex.Inertia = false;
        var inner = new SceneObject("StripContent");
        inner.Transform.SetParent(strip.Transform, false);
        inner.Rect.AnchorMin = new Vector2(0, 0); inner.Rect.AnchorMax = new Vector2(0, 1); inner.Rect.Pivot = new Vector2(0, 0.5f);
        // Far wider than the strip, so there is room to move sideways without reaching an end.
        inner.Rect.SizeDelta = new Vector2(3000, 0);
        ex.Content = inner.Rect;
        w.Pump(2);
        UiSystem.Of(w.Game).Layout();
        var canvas = w.Canvas.GetBehaviour<Canvas>()!;
        // Drags are given in screen pixels and positions are in canvas units. At a factor of 1.25,
        // for example, 120 pixels of finger travel would be 96 units.
        float pxPerUnit = canvas.ScaleFactor;
        var input = InputState.Of(w.Game);
        void Drag(Vector2 travelPx)
        {
            UiSystem.Of(w.Game).Layout();
            // Worked out anew for each drag, because an earlier one may have moved the strip along
            // with the catalogue.
            var centre = canvas.CanvasToScreen(strip.Rect.CanvasRect.Center);
            input.PointerMove(centre); input.PointerDown(centre); w.Game.Step();
            // The travel is spread over ten frames: 120 pixels arrive as moves of 12, as a finger
            // would make them, and not as one jump.
            for (int i = 1; i <= 10; i++) { input.PointerMove(centre + travelPx * (i / 10f)); w.Game.Step(); }
            input.PointerUp(centre + travelPx); w.Pump(2);
        }

        // Sideways: the strip moves by the finger's travel, once, and the catalogue stays.
        float catalogueY = parentView.Content!.AnchoredPosition.Y;
        Drag(new Vector2(-120, 0));
        Assert.Equal(-120 / pxPerUnit, inner.Rect.AnchoredPosition.X, 1);
        Assert.Equal(catalogueY, parentView.Content.AnchoredPosition.Y, 1);
        // The routing choice lasts for one drag. Were it still set after the release, the next
        // drag would start with the wrong target.
        Assert.False(ex.routeToParent);

        // Up and down: the drag goes to the catalogue, which scrolls by the travel; the strip stays where it was.
        Drag(new Vector2(0, 120));
        Assert.Equal(-120 / pxPerUnit, inner.Rect.AnchoredPosition.X, 1);
        Assert.Equal(catalogueY + 120 / pxPerUnit, parentView.Content.AnchoredPosition.Y, 1);
        Assert.False(ex.routeToParent);
        // The catalogue must be told of the drag's end as well as its start, or it would still
        // believe a finger is on it.
        Assert.False(parentView.IsDragging);

        // Every press on the strip is told to the handlers above it as well, whichever way the drag then goes.
        var listener = w.Obj("CatalogueContent").AddBehaviour<PotentialDragListener>();
        // Puts the catalogue back where it began, so the strip is again in its first place for the
        // next two presses.
        parentView.Content.AnchoredPosition = new Vector2(parentView.Content.AnchoredPosition.X, catalogueY);
        Drag(new Vector2(0, -120));
        Drag(new Vector2(120, 0));
        // Two presses, two notifications: one from the drag routed to the catalogue and one from
        // the drag the strip kept for itself.
        Assert.Equal(2, listener.Count);
    }
}

/// <summary>Counts the potential-drag notifications that reach its object.</summary>
public sealed class PotentialDragListener : Behaviour, IPotentialDragHandler
{
    /// <summary>
    /// Starts at zero when the listener is added, so earlier presses are not in it.
    /// </summary>
    public int Count;
    public void OnPotentialDrag(PointerEvent e) => Count++;
}
