/*
 * Runs small scenes in a windowed or headless host and checks the order of callbacks, the number
 * of UI layout passes and the screen's shape frame by frame. Each test builds its scene inside
 * OwnGame.Run, lets the host run a fixed number of frames, and copies results into locals declared
 * outside the body, because the game is disposed when the body returns. Probe behaviours write
 * into a journal or list as the frames pass, and the assertions compare that record with the
 * expected sequence.
 */
using System.Numerics;
using static Corvana.Engine.Desktop.Tests.TestUi;

namespace Corvana.Engine.Desktop.Tests;

/// <summary>A window frame: the step's callbacks, then the drawing, with the UI laid out once per drawn frame.</summary>
public sealed class FrameDrawTests
{
    private sealed class PaintProbe : Graphic
    {
        public List<string>? journal;
        public override void Paint(IUiPainter painter, Rect rect, float alpha) => journal?.Add("paint");
    }

    /// <summary>
    /// Shares one journal with the paint probe and the loop's events, so the entries stand in the
    /// order they happened across all of them.
    /// </summary>
    private sealed class Note : Behaviour
    {
        public List<string>? journal;
        public int destroyOnFrame;
        protected override void OnFrame()
        {
            journal?.Add("frame");
            // Destruction is deferred: in the frame that asks for it, "late" is still recorded,
            // and "destroy" comes only after the end-of-frame event.
            if (Time.FrameCount == destroyOnFrame) SceneObject.Destroy(Object);
        }
        protected override void OnLateFrame() => journal?.Add("late");
        protected override void OnDestroy() => journal?.Add("destroy");
    }

    [Fact]
    public void A_window_frame_steps_then_draws_and_lays_the_ui_out_once_per_drawn_frame()
    {
        TestDisplay.Ensure();
        const int Frames = 30, DestroyOn = 10, ResizeAfter = 20;
        var perFrame = new List<int>();
        var frameTen = new List<string>();
        int clicks = 0;
        OwnGame.Run(game =>
        {
            var journal = new List<string>();
            var canvas = new SceneObject("Canvas");
            canvas.AddBehaviour<Canvas>();
            var probe = Child(canvas, "Probe", 0, 1000, 100, 100).AddBehaviour<PaintProbe>();
            probe.journal = journal;
            // The 750-unit canvas width spans 450 pixels, a scale of 0.6, so 400 units are 240
            // pixels, window rows 560 to 800 from the top. The scripted tap at (225, 700) falls
            // inside.
            var buttonObject = Child(canvas, "Button", 0, 0, 750, 400); // the bottom 240 window pixels
            buttonObject.AddBehaviour<Image>();
            var button = buttonObject.AddBehaviour<Button>();
            var doomed = new SceneObject("Doomed").AddBehaviour<Note>();
            doomed.journal = journal;
            doomed.destroyOnFrame = DestroyOn;
            game.Loop.BeginFrame += () => journal.Add("begin-frame");
            game.Loop.EndOfFrame += () => journal.Add("end-of-frame");

            var ui = UiSystem.Of(game);
            int drawn = 0, passes = 0;
            var host = new WindowHost
            {
                Sound = false,
                Script = InputScript.Parse("at frame 5 tap 225 700\n", "tap"),
                AfterDraw = g =>
                {
                    drawn++;
                    // LayoutPasses is a running total, so the total at the previous draw is
                    // subtracted to get this frame's own passes.
                    perFrame.Add(ui.LayoutPasses - passes);
                    passes = ui.LayoutPasses;
                    // The entries must be copied before the clear below, which empties the journal
                    // so that it holds one frame at a time.
                    if (drawn == DestroyOn) frameTen.AddRange(journal);
                    journal.Clear();
                    // The window's size changes between two frames: the next frame's events must lay out anew.
                    if (drawn == ResizeAfter) g.Device.SetScreenSize(g.Device.ScreenWidth + 10, g.Device.ScreenHeight);
                },
            };
            Assert.Equal(0, host.Run(game, Frames));
            // Read while the game still exists; the local outlives it for the assertion.
            clicks = button.ClickCount;
        });

        // The drawing comes after the whole step, destruction included.
        Assert.Equal(["begin-frame", "frame", "late", "end-of-frame", "destroy", "paint"], frameTen);
        // The pointer events hit-test the layout that was drawn: the tap lands.
        Assert.Equal(1, clicks);
        Assert.Equal(Frames, perFrame.Count);
        // The first frame has no drawn layout to reuse yet, nor the one after the resize; every other frame lays out once.
        var expected = Enumerable.Range(1, Frames).Select(f => f == 1 || f == ResizeAfter + 1 ? 2 : 1);
        Assert.Equal(expected, perFrame);
    }

    [Fact]
    public void A_headless_run_lays_the_ui_out_once_per_frame()
    {
        int passes = 0;
        OwnGame.Run(game =>
        {
            new SceneObject("Canvas").AddBehaviour<Canvas>();
            var ui = UiSystem.Of(game);
            Assert.Equal(0, new HeadlessHost().Run(game, 12));
            passes = ui.LayoutPasses;
        });
        // Without a window there is no second pass in the first frame, unlike the windowed run: 12
        // frames give exactly 12.
        Assert.Equal(12, passes);
    }

    private sealed class Turner : Behaviour
    {
        public readonly List<(ScreenOrientation, int, int)> Seen = new();
        protected override void OnFrame()
        {
            var d = Game.Current.Device;
            // Recorded before the switch acts, so a change made in frame N first shows in the
            // entry of frame N + 1. The turn in frame 4, for example, appears as 800×450 in the
            // fifth entry.
            Seen.Add((d.Orientation, d.ScreenWidth, d.ScreenHeight));
            switch (Time.FrameCount)
            {
                case 2: d.SetOrientation(ScreenOrientation.LandscapeLeft); break; // the app's own choice: the screen stays
                case 3: d.SetOrientation(ScreenOrientation.Portrait); break;
                case 4: d.Turn(ScreenOrientation.LandscapeLeft); break; // the user turns the device
                case 5: d.Turn(ScreenOrientation.LandscapeRight); break;
                case 6: d.Turn(ScreenOrientation.Portrait); break;
                case 8: d.Turn(ScreenOrientation.LandscapeLeft); break;
                case 9: d.SetOrientation(ScreenOrientation.Portrait); break; // a scene locking portrait turns it back
                case 10: d.SetScreenSize(900, 500); break; // the user shapes the window
                case 11: d.SetOrientation(ScreenOrientation.Portrait); break; // that shape is the user's: it stays
            }
        }
    }

    [Fact]
    public void A_turned_device_turns_the_headless_screen_and_a_portrait_lock_turns_it_back_but_not_a_window_the_user_shaped()
    {
        List<(ScreenOrientation, int, int)> seen = [];
        int w = 0, h = 0;
        OwnGame.Run(game =>
        {
            game.Device.SetScreenSize(450, 800);
            (w, h) = (game.Device.ScreenWidth, game.Device.ScreenHeight);
            var turner = new SceneObject("Turner").AddBehaviour<Turner>();
            Assert.Equal(0, new HeadlessHost().Run(game, 13));
            seen = turner.Seen;
        });
        Assert.Equal((450, 800), (w, h));
        var p = ScreenOrientation.Portrait;
        // Thirteen entries for thirteen frames. SetOrientation alone leaves 450×800 in the third
        // entry, Turn swaps the sides in the fifth, and the lock in frame 9 swaps them back in the
        // tenth. After the user's 900×500, the lock in frame 11 changes only the orientation.
        Assert.Equal([(p, 450, 800), (p, 450, 800), (ScreenOrientation.LandscapeLeft, 450, 800), (p, 450, 800),
            (ScreenOrientation.LandscapeLeft, 800, 450), (ScreenOrientation.LandscapeRight, 800, 450), (p, 450, 800), (p, 450, 800),
            (ScreenOrientation.LandscapeLeft, 800, 450), (p, 450, 800), (ScreenOrientation.LandscapeLeft, 900, 500), (p, 900, 500), (p, 900, 500)], seen);
    }
}
