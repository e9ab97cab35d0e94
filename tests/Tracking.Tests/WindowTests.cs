/*
 * Runs the whole AR chain in a real window: the virtual camera feeds the tracking session, the
 * session moves the target object, and a cube parented to it is drawn over the camera picture. A
 * timed input script drags and tilts the sheet, takes two screenshots and quits. After each draw a
 * sample records where the target and cube appear and where the sheet's centre truly is. Once the
 * window has closed, the samples and screenshots are checked against each other, which works
 * because the fixed clock ties script times to frame numbers.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Corvana.Engine;
using Corvana.Engine.Desktop;
using OpenCvSharp;

namespace Corvana.Tracking.Tests;

/// <summary>The AR camera view in a real window: the camera picture behind the scene and a cube on the found target.</summary>
[Collection("targets")]
public class WindowTests(TargetsFixture fx)
{
    /// <summary>
    /// All three positions are in window pixels with y running down, so they can be compared
    /// directly and used to look up screenshot pixels.
    /// </summary>
    private sealed record Sample(long Frame, TrackableStatus Status, Vector2 TargetOnScreen, Vector2 CubeOnScreen, Vector2 TruthCentre);

    [Fact]
    public void Cube_sits_on_the_target_in_the_window_as_the_sheet_is_dragged_and_tilted()
    {
        TestDisplay.Ensure();
        string dir = Path.Combine(fx.Dir, "window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // At 1/30 s a step, script time times 30 gives the frame: the screenshots at 1.5 s and 4.5
        // s fall near frames 45 and 135, and the checks below read the samples just before them.
        var options = new GameOptions { Clock = new ManualClock(1.0 / 30), DataPath = Path.Combine(dir, "data"), LogFile = Path.Combine(dir, "log.txt"), LogToConsole = false, Headless = false };
        using var game = new Game(options);
        var session = TrackingSession.Of(game);
        // Threading and camera name are set before the AR behaviour is added and the tracker
        // started, as the session has its camera open by the time it is checked below.
        session.Threaded = false;
        session.CameraSpec = "virtual";

        var camObj = new SceneObject("ARCamera") { Tag = "MainCamera" };
        var camera = camObj.AddBehaviour<Camera>();
        camObj.AddBehaviour<ARCameraBehaviour>();
        var tracker = TrackerManager.Instance.GetObjectTracker();
        var set = tracker.CreateDataSet();
        Assert.True(set.Load(fx.DatasetPath));
        Assert.True(tracker.ActivateDataSet(set));
        Assert.True(tracker.Start());
        var target = set.Trackables[0];
        var cube = new SceneObject("Cube");
        // The cube keeps its local values under the new parent, so the scale and position set next
        // are relative to the target and follow it.
        cube.Transform.SetParent(target.Object.Transform, worldPositionStays: false);
        cube.Transform.LocalScale = new Vector3(0.3f);
        cube.Transform.LocalPosition = new Vector3(0, 0.15f, 0); // resting on the picture (target units: its width)
        var mr = cube.AddBehaviour<MeshRenderer>();
        mr.Primitive = PrimitiveType.Cube;
        mr.Material = new Material(ShaderKind.Lit, new Engine.Color(1, 0, 0));
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(50, -30, 0);
        sun.AddBehaviour<Light>();
        var vc = Assert.IsType<VirtualCamera>(session.Camera);
        Assert.True(vc.Height > vc.Width); // upright like the window

        var samples = new List<Sample>();
        // The drag moves 65 pixels right and 70 up and ends at 2.2 s, before the first key. The
        // last key comes at 3.2 s, about frame 96, which leaves the tracker time to settle before
        // frame 125.
        string script = $"""
            at 1.5s screenshot {dir}/front.png
            at 1.7s drag 225 400 290 330 0.5s
            at 2.6s key Up
            at 2.8s key Up
            at 3.0s key Up
            at 3.2s key Up
            at 4.5s screenshot {dir}/moved.png
            at 4.7s quit
            """;
        var host = new WindowHost
        {
            Script = InputScript.Parse(script, "window test"),
            AfterDraw = g =>
            {
                // Draws that have no camera frame or no visible truth yet leave no sample, so
                // sample indexes are not frame numbers.
                if (session.LatestFrame is not { } frame || frame.Truth.Count == 0) return;
                var t = frame.Truth[0];
                // H takes poster pixels to camera pixels. Pixel centres run from 0 to Cols - 1, so
                // a poster 401 wide has its middle at 200.
                var centre = t.H.Apply((vc.Sheets[0].Image.Cols - 1) / 2.0, (vc.Sheets[0].Image.Rows - 1) / 2.0);
                // One factor, taken from the widths, scales both axes, so the window and the
                // camera picture need the same proportions.
                double s = g.Device.ScreenWidth / (double)vc.Width;
                Vector2 Screen(Vector3 world)
                {
                    var p = camera.WorldToScreenPoint(world);
                    // The engine measures y up from the bottom: in a window 800 high, 300 becomes
                    // 500 from the top.
                    return new Vector2(p.X, g.Device.ScreenHeight - p.Y);
                }
                samples.Add(new Sample(g.Time.FrameCount, target.CurrentStatus, Screen(target.Object.Transform.Position),
                    Screen(cube.Transform.Position), new Vector2((float)(centre.X * s), (float)(centre.Y * s))));
            },
        };
        int code = host.Run(game, 600);
        Assert.Equal(0, code);

        // frames 40..44 show the sheet at rest before the drag; frames 125..134 after the drag and tilt
        foreach (var (shot, from, to) in new[] { ("front.png", 40, 44), ("moved.png", 125, 134) })
        {
            var at = samples.Where(x => x.Frame >= from && x.Frame <= to).ToList();
            Assert.NotEmpty(at);
            Assert.All(at, x => Assert.Equal(TrackableStatus.Tracked, x.Status));
            var last = at[^1];
            // the target object sits where the picture shows the sheet's centre
            Assert.True(Vector2.Distance(last.TargetOnScreen, last.TruthCentre) < 3, $"{shot}: target at {last.TargetOnScreen}, picture centre at {last.TruthCentre}");
            using var png = Cv2.ImRead(Path.Combine(dir, shot), ImreadModes.Color);
            Assert.False(png.Empty(), $"{shot} was not written");
            // At takes row before column, hence Y first.
            var c = png.At<Vec3b>((int)last.CubeOnScreen.Y, (int)last.CubeOnScreen.X);
            // Pixels are in BGR order, so Item2 is red. It must beat green and blue by more than
            // 60, which rules out white or grey paper however bright.
            Assert.True(c.Item2 > 90 && c.Item2 > c.Item1 + 60 && c.Item2 > c.Item0 + 60, $"{shot}: no red cube at {last.CubeOnScreen} (BGR {c.Item0},{c.Item1},{c.Item2})");
            // the camera picture fills the background (not the clear colour)
            using var grey = new Mat();
            Cv2.CvtColor(png, grey, ColorConversionCodes.BGR2GRAY);
            Cv2.MeanStdDev(grey, out _, out Scalar std);
            // A flat background has a deviation near 0, while a real picture varies much more.
            Assert.True(std.Val0 > 20, $"{shot}: background looks empty");
        }
        if (Environment.GetEnvironmentVariable("CORVANA_KEEP_SCREENSHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (var f in new[] { "front.png", "moved.png" }) File.Copy(Path.Combine(dir, f), Path.Combine(keep, f), overwrite: true);
        }
        // Frame 44 is the last one checked before the drag, so the distance covers the drag
        // itself.
        var before = samples.First(x => x.Frame == 44).TruthCentre;
        var after = samples.Last().TruthCentre;
        Assert.True(Vector2.Distance(before, after) > 30, "the drag did not move the sheet");
        Assert.True(vc.Sheets[0].TiltX >= 19, $"tilt {vc.Sheets[0].TiltX}");
    }
}
