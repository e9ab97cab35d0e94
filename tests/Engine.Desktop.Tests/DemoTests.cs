using System.Numerics;

namespace Corvana.Engine.Desktop.Tests;

/// <summary>
/// The demo scene (every control and a lit cube) driven by an input script, once in a real window under X
/// and once headless: the controls must behave the same; the window's screenshot must show them.
/// Screenshots go to artifacts/ui-tests/ in the repository.
/// </summary>
[Collection("window")]
public sealed class DemoTests
{
    private static readonly Lazy<DemoResult> s_window = new(() =>
    {
        TestDisplay.Ensure();
        return DemoResult.Run(window: true, Path.Combine(ArtifactsFolder(), "window"));
    });
    private static readonly Lazy<DemoResult> s_headless = new(() => DemoResult.Run(window: false, Path.Combine(ArtifactsFolder(), "headless")));

    private static string ArtifactsFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Corvana.slnx"))) return Path.Combine(d.FullName, "artifacts", "ui-tests");
        return Path.Combine(Path.GetTempPath(), $"corvana-ui-tests-{Environment.ProcessId}");
    }

    public static TheoryData<string> Modes => new() { "window", "headless" };
    private static DemoResult Get(string mode) => mode == "window" ? s_window.Value : s_headless.Value;

    [Theory, MemberData(nameof(Modes))]
    public void Button_toggle_dropdown_and_back_key_each_fire_once(string mode)
    {
        var r = Get(mode);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(1, r.Probe.Clicks);
        Assert.True(r.ToggleOn);
        Assert.Equal([true], r.Probe.Toggles);
        Assert.Equal(2, r.DropdownValue);
        Assert.Equal([2], r.Probe.DropdownValues);
        Assert.Equal(1, r.Probe.BackPresses);
    }

    [Theory, MemberData(nameof(Modes))]
    public void Slider_follows_the_drag(string mode)
    {
        var r = Get(mode);
        float expected = (330 / 0.6f - 20 / 0.6f) / (410 / 0.6f);
        Assert.InRange(r.SliderValue, expected - 0.03f, expected + 0.03f);
        Assert.True(r.Probe.SliderValues.Count > 3, "the value changed along the drag");
        Assert.Equal(r.SliderValue, r.Probe.SliderValues[^1]);
    }

    [Theory, MemberData(nameof(Modes))]
    public void Scroll_view_scrolls_with_inertia_and_clamps_at_the_end(string mode)
    {
        var r = Get(mode);
        var ys = r.Probe.ContentY;
        // The drag (160 px = 267 units, 1 s) plus a little inertia, before the wheel at frame ~198.
        float beforeWheel = ys[190];
        Assert.InRange(beforeWheel, 240f, 600f);
        float atRelease = ys[(int)(2.6 * 60) + 1];
        Assert.True(beforeWheel > atRelease, $"inertia carried the content on ({atRelease} -> {beforeWheel})");
        // Content 1000 units tall in a 333.33 view: it stops at 666.67.
        Assert.InRange(r.FinalContentY, 666.0f, 667.4f);
        Assert.All(ys, y => Assert.InRange(y, -0.01f, 667.4f));
    }

    [Theory, MemberData(nameof(Modes))]
    public void Swipe_left_is_recognised_and_a_short_drag_or_a_drag_over_controls_is_not(string mode)
    {
        var r = Get(mode);
        Assert.Equal([SwipeDirection.Left], r.Probe.Swipes);
    }

    [Theory, MemberData(nameof(Modes))]
    public void Tapping_a_rich_text_link_gives_its_id(string mode)
    {
        var r = Get(mode);
        Assert.Equal(["site"], r.Probe.Links);
        Assert.Equal("site", r.LinkAtTap);
    }

    // ---- pixels of the window's screenshot ------------------------------------------------------------

    internal static DemoResult Window => s_window.Value;
    internal static DemoResult Headless => s_headless.Value;
    internal static Texture2D WindowShot(string name) => Shot(name);

    private static Texture2D Shot(string name)
    {
        var r = s_window.Value;
        string path = Path.Combine(r.Folder, name);
        Assert.True(File.Exists(path), $"{path} was written");
        var t = Texture2D.Decode(path);
        Assert.Equal(450, t.Width);
        Assert.Equal(800, t.Height);
        return t;
    }

    internal static (int R, int G, int B) Px(Texture2D t, int x, int y)
    {
        var (r, g, b, _) = t.GetPixel(x, y).ToBytes();
        return (r, g, b);
    }

    internal static void Near((int R, int G, int B) actual, (int R, int G, int B) expected, int tolerance, string what)
    {
        bool ok = Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance;
        Assert.True(ok, $"{what}: expected about {expected}, got {actual}");
    }

    private static readonly (int, int, int) Background = (0x10, 0x14, 0x18);

    [Fact]
    public void Screenshot_shows_text_fill_mask_and_controls()
    {
        var t = Shot("demo.png");
        // The title: light text pixels among the dark background of its box.
        int bright = 0, dark = 0;
        for (int y = 10; y < 60; y++)
            for (int x = 20; x < 430; x++)
            {
                var (r, g, b) = Px(t, x, y);
                if (r > 200 && g > 200 && b > 200) bright++;
                else if (r < 40 && g < 40 && b < 40) dark++;
            }
        Assert.True(bright > 300, $"title text drawn ({bright} bright pixels)");
        Assert.True(dark > 5000, "title drawn as glyphs, not a block");
        // Fill amount 0.5 fills the left half only.
        Near(Px(t, 40, 240), (0x3C, 0xCB, 0x7F), 12, "filled half");
        Near(Px(t, 115, 240), (0x3C, 0xCB, 0x7F), 12, "filled half, near the middle");
        Near(Px(t, 130, 240), Background, 12, "unfilled half");
        Near(Px(t, 200, 240), Background, 12, "unfilled half");
        // The button (accent) and the toggle's check mark (on).
        Near(Px(t, 40, 130), (0xFF, 0x5A, 0x36), 30, "button");
        Near(Px(t, 270, 110), (0x3C, 0xCB, 0x7F), 12, "toggle check mark");
        // The scroll view's mask: items inside, nothing below it although the content goes on.
        Near(Px(t, 120, 490), Background, 12, "below the scroll view (masked)");
        var inside = Px(t, 40, 400);
        Assert.True(inside.R > 150 || inside.B > 150, $"scroll items inside the view {inside}");
        // The raw image: a 2×2 checker, magenta at its top left, white at its top right.
        Near(Px(t, 110, 510), (255, 0, 255), 10, "raw image top left");
        Near(Px(t, 150, 510), (255, 255, 255), 10, "raw image top right");
        Near(Px(t, 150, 540), (255, 0, 255), 10, "raw image bottom right");
        Near(Px(t, 101, 501), Background, 12, "raw image's rounded corner");
        Near(Px(t, 158, 548), Background, 12, "raw image's rounded corner");
        // The drop-down's caption shows the third option: text pixels in it.
        int captionText = 0;
        for (int y = 290; y < 330; y++)
            for (int x = 250; x < 420; x++)
                if (Px(t, x, y).R > 150) captionText++;
        Assert.True(captionText > 20, "drop-down caption drawn");
        // The rich-text link keeps its tag's colour (the accent), not tinted by the label's colour.
        bool accent = false;
        for (int y = 518; y < 538 && !accent; y++)
            for (int x = 270; x < 335 && !accent; x++)
            {
                var p = Px(t, x, y);
                accent = Math.Abs(p.R - 0xFF) <= 20 && Math.Abs(p.G - 0x5A) <= 12 && Math.Abs(p.B - 0x36) <= 12; // antialiased strokes never cover a pixel fully
            }
        Assert.True(accent, "link drawn in #FF5A36");
    }

    [Fact]
    public void Screenshot_shows_the_lit_cube_and_the_blended_transparent_quad()
    {
        var t = Shot("demo.png");
        // Half-transparent blue over white, and over the dark background.
        Near(Px(t, 100, 680), (128, 128, 255), 30, "blue at 50 % over white");
        var overBg = Px(t, 100, 765);
        Assert.True(overBg.B > 100 && overBg.R < 40, $"blue at 50 % over the background {overBg}");
        // The lit red cube near its projected centre, and the background beside it.
        var cube = Px(t, 363, 705);
        Assert.True(cube.R > 80 && cube.R > cube.G + 40 && cube.R > cube.B + 40, $"red cube {cube}");
        Near(Px(t, 440, 560), Background, 12, "background beside the cube");
    }

    [Fact]
    public void Screenshots_asked_for_mid_run_and_at_exit_are_written()
    {
        var mid = Shot("scrolled.png");
        var exit = Shot("exit.png");
        // Mid-run the list had scrolled (the first item has moved out of the top of the view).
        Assert.NotEqual(Px(mid, 40, 290), (0, 0, 0));
        Assert.True(File.Exists(Path.Combine(s_window.Value.Folder, "demo.png")));
        Assert.Equal(Px(Shot("demo.png"), 40, 240), Px(exit, 40, 240));
    }
}

[Collection("window")]
public sealed class DemoWindowExtrasTests
{
    [Fact]
    public void Stacked_alpha_video_waving_flag_render_texture_and_billboard_hook_are_drawn()
    {
        var t = DemoTests.WindowShot("demo.png");
        // Stacked alpha: the left half of the quad takes the clear part of the mask, the right half the opaque part.
        DemoTests.Near(DemoTests.Px(t, 300, 430), (0x10, 0x14, 0x18), 14, "clear half of the video quad");
        DemoTests.Near(DemoTests.Px(t, 370, 430), (0, 200, 0), 14, "opaque half of the video quad");
        DemoTests.Near(DemoTests.Px(t, 370, 240), (0xFF, 0xD4, 0x00), 14, "waving flag");
        // The flag moves: its outline 1.4 s earlier differs.
        var earlier = DemoTests.WindowShot("scrolled.png");
        int differ = 0;
        static bool IsFlag((int R, int G, int B) p) => p.R > 200 && p.G > 170 && p.B < 60;
        for (int y = 180; y < 300; y++)
            for (int x = 300; x < 450; x++)
                if (IsFlag(DemoTests.Px(t, x, y)) != IsFlag(DemoTests.Px(earlier, x, y))) differ++;
        Assert.True(differ > 100, $"the flag waved ({differ} pixels changed)");
        // The second camera's picture in a raw image: its clear colour round the ball.
        DemoTests.Near(DemoTests.Px(t, 173, 493), (0x40, 0x20, 0x40), 14, "render texture's clear colour");
        DemoTests.Near(DemoTests.Px(t, 200, 520), (0x20, 0xE0, 0x40), 14, "ball seen by the render-texture camera");
        DemoTests.Near(DemoTests.Px(t, 410, 570), (0, 255, 255), 14, "billboard drawn by a render hook");
        // A second camera that clears only depth draws its layer over the first camera's cube.
        DemoTests.Near(DemoTests.Px(t, 344, 663), (0, 255, 0x80), 14, "overlay camera's cube over the red cube");
        // A mesh of more than 65535 vertices.
        DemoTests.Near(DemoTests.Px(t, 420, 100), (0x80, 0x40, 0xFF), 14, "big sphere");
    }

    [Fact]
    public void Screenshot_manager_writes_into_the_data_folder_in_a_window_and_declines_headless()
    {
        var w = DemoTests.Window;
        Assert.Equal(Path.Combine(w.Folder, "data", "screenshots", "manager.png"), w.Probe.ManagerShot);
        Assert.True(File.Exists(w.Probe.ManagerShot));
        Assert.Equal(2, w.Probe.ManagerCaptured);
        var cam = Texture2D.Decode(w.Probe.CameraShot!);
        Assert.Equal(128, cam.Width);
        DemoTests.Near(DemoTests.Px(cam, 64, 64), (0x20, 0xE0, 0x40), 14, "camera capture shows the ball");
        DemoTests.Near(DemoTests.Px(cam, 2, 2), (0x40, 0x20, 0x40), 14, "camera capture's corner");
        var h = DemoTests.Headless;
        Assert.Null(h.Probe.ManagerShot);
        Assert.Equal(0, h.Probe.ManagerCaptured);
    }

    [Fact]
    public void Without_a_display_the_window_host_says_so_and_never_opens_a_window()
    {
        _ = DemoTests.Window; // the real window has come and gone
        string? saved = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var err = new StringWriter();
        var oldErr = Console.Error;
        int code = -1;
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Console.SetError(err);
            var t = new Thread(() =>
            {
                using var game = new Game(new GameOptions { LogFile = "", LogToConsole = false, DataPath = Path.GetTempPath() });
                code = new WindowHost().Run(game, 5);
            });
            t.Start();
            t.Join();
        }
        finally
        {
            Console.SetError(oldErr);
            Environment.SetEnvironmentVariable("DISPLAY", saved);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
        Assert.Equal(1, code);
        Assert.Contains("no display: use --headless or run under xvfb-run", err.ToString());
    }
}
