using Corvana.Tracking;
using OpenCvSharp;

namespace Corvana.Tracking.Tests;

/// <summary>
/// What the tracker claims when the picture changes abruptly: a sheet that vanishes, jumps, is swapped for
/// another or is partly covered by a hand. A claim of detected or tracked must always be true of that frame.
/// </summary>
[Collection("targets")]
public class AbruptMotionTests(TargetsFixture fx)
{
    private TrackerCore Tracker(CameraIntrinsics k, int count = 4) => fx.Tracker(k, count);

    private static TargetResult? Claim(FrameResult r, string name) =>
        r.Targets.FirstOrDefault(t => t.Name == name && t.Status is TrackableStatus.Detected or TrackableStatus.Tracked);

    [Theory]
    [InlineData(0.0)]   // in the middle of the view
    [InlineData(0.09)]  // off to one side, still whole
    public void A_sheet_that_vanishes_is_not_claimed_in_the_next_frame(double x)
    {
        using var cam = new VirtualCamera(1280, 720) { Paced = false };
        using var poster = TargetsFixture.PosterImage(0);
        var s = cam.AddSheet("poster1", poster, 0.2, 0.5);
        s.X = x; s.TiltX = 20;
        using var core = Tracker(cam.Intrinsics);
        for (int f = 0; f < 5; f++)
        {
            using var frame = cam.Render();
            core.Process(frame.Gray);
        }
        s.Hidden = true;
        using (var gone = cam.Render())
        {
            var r = core.Process(gone.Gray);
            Assert.Null(Claim(r, "poster1"));
            // lost in the middle of the view: limited at once (not seen, so content is hidden)
            var t = r.Targets.FirstOrDefault(t => t.Name == "poster1");
            Assert.Equal(TrackableStatus.Limited, t?.Status);
        }
        for (int f = 0; f < 15; f++)
        {
            using var frame = cam.Render();
            Assert.DoesNotContain(core.Process(frame.Gray).Targets, t => t.Status.IsSeen());
        }
    }

    [Theory]
    [InlineData(0.10, 0, 0)]    // slid far across the view between two frames
    [InlineData(0.03, 35, 0)]   // and tilted
    [InlineData(0.0, 0, 40)]    // turned on the spot
    [InlineData(-0.06, -25, 25)]
    public void A_jumped_sheet_is_found_again_in_the_same_frame_where_it_now_lies(double dx, double dTilt, double dTurn)
    {
        using var cam = new VirtualCamera(1280, 720) { Paced = false };
        using var poster = TargetsFixture.PosterImage(1);
        var s = cam.AddSheet("poster2", poster, 0.2, 0.55);
        s.X = -dx / 2; s.TiltY = 10;
        using var core = Tracker(cam.Intrinsics);
        for (int f = 0; f < 4; f++)
        {
            using var frame = cam.Render();
            Assert.NotNull(Claim(core.Process(frame.Gray), "poster2"));
        }
        s.X += dx; s.TiltX += dTilt; s.Turn += dTurn;
        using var jumped = cam.Render();
        var r = core.Process(jumped.Gray);
        var t = Claim(r, "poster2");
        Assert.NotNull(t);
        double err = Geometry.MaxCornerError(t.Corners, jumped.Truth[0].Corners);
        Assert.True(err < 1.0, $"{t.Status} {err:0.00} px off after the jump");
        Assert.Single(r.Targets);
    }

    [Fact]
    public void A_sheet_swapped_for_another_is_dropped_and_the_other_found_in_that_frame()
    {
        using var cam = new VirtualCamera(1280, 720) { Paced = false };
        using var p1 = TargetsFixture.PosterImage(0);
        using var p3 = TargetsFixture.PosterImage(2);
        var a = cam.AddSheet("poster1", p1, 0.2, 0.5);
        var b = cam.AddSheet("poster3", p3, 0.2, 0.5);
        b.Hidden = true;
        using var core = Tracker(cam.Intrinsics);
        for (int f = 0; f < 4; f++)
        {
            using var frame = cam.Render();
            core.Process(frame.Gray);
        }
        a.Hidden = true; b.Hidden = false; // the same place, another picture
        using var swapped = cam.Render();
        var r = core.Process(swapped.Gray);
        Assert.Null(Claim(r, "poster1"));
        var t = Claim(r, "poster3");
        Assert.NotNull(t);
        Assert.True(Geometry.MaxCornerError(t.Corners, swapped.Truth[1].Corners) < 1.0);
    }

    /// <summary>A hand over part of the sheet: palm, fingers and arm in skin colour, drawn onto the frame.</summary>
    private static (CameraFrame Frame, double Covered) WithHand(CameraFrame frame, Point2d[] corners, double reach, double angle)
    {
        var color = frame.Color.Clone();
        double cx = corners.Average(c => c.X), cy = corners.Average(c => c.Y);
        double side = Math.Sqrt(Math.Abs(Quad.Area(corners)));
        // the palm comes in from outside the sheet towards its middle
        double ux = Math.Cos(angle), uy = Math.Sin(angle);
        double px = cx - ux * side * (0.75 - reach), py = cy - uy * side * (0.75 - reach);
        using var mask = new Mat(color.Size(), MatType.CV_8UC1, Scalar.All(0));
        double s = side * 0.6;
        Cv2.Ellipse(mask, new RotatedRect(new Point2f((float)px, (float)py), new Size2f((float)(s * 1.2), (float)s), (float)(angle * 180 / Math.PI)), Scalar.All(255), -1);
        for (int i = 0; i < 4; i++)
        {
            double off = (i - 1.5) * s * 0.22;
            var a = new Point((int)(px - uy * off), (int)(py + ux * off));
            var b = new Point((int)(px - uy * off + ux * s * 0.95), (int)(py + ux * off + uy * s * 0.95));
            Cv2.Line(mask, a, b, Scalar.All(255), Math.Max(2, (int)(s * 0.18)));
        }
        Cv2.Line(mask, new Point((int)px, (int)py), new Point((int)(px - ux * side * 3), (int)(py - uy * side * 3)), Scalar.All(255), (int)(s * 0.8));
        color.SetTo(new Scalar(120, 150, 205), mask);
        using var quad = new Mat(color.Size(), MatType.CV_8UC1, Scalar.All(0));
        Cv2.FillConvexPoly(quad, corners.Select(c => new Point((int)Math.Round(c.X), (int)Math.Round(c.Y))).ToArray(), Scalar.All(255));
        using var both = new Mat();
        Cv2.BitwiseAnd(mask, quad, both);
        double covered = Cv2.CountNonZero(both) / (double)Cv2.CountNonZero(quad);
        return (new CameraFrame(frame.Index, frame.Time, color), covered);
    }

    [Fact]
    public void A_hand_over_part_of_the_sheet_never_bends_a_claimed_pose()
    {
        using var cam = new VirtualCamera(1280, 720) { Paced = false };
        using var poster = TargetsFixture.PosterImage(3);
        var s = cam.AddSheet("poster4", poster, 0.2, 0.5);
        s.TiltX = 15;
        using var core = Tracker(cam.Intrinsics);
        int claimed = 0, frames = 0, lightFrames = 0, lightClaimed = 0;
        double worst = 0, mostCovered = 0;
        var log = new List<string>();
        for (int f = 0; f < 36; f++)
        {
            s.X = 0.01 * Math.Sin(f * 0.2);
            using var plain = cam.Render();
            // the hand reaches in over a few frames, stays, then a second hand comes from the other side
            double reach = f < 6 ? 0 : Math.Min(f < 24 ? 0.35 : 0.5, 0.05 * (f - 6));
            double angle = f < 24 ? 0.3 : Math.PI + 0.3;
            var (frame, covered) = reach > 0 ? WithHand(plain, plain.Truth[0].Corners, reach, angle) : (plain, 0.0);
            using (frame == plain ? null : frame)
            {
                var r = core.Process(frame.Gray);
                var t = Claim(r, "poster4");
                log.Add($"f{f} {covered:P0} {r.Targets.FirstOrDefault()?.Status} {(t == null ? "-" : Geometry.MaxCornerError(t.Corners, plain.Truth[0].Corners).ToString("0.0"))}");
                if (covered < 0.25) continue;
                frames++;
                if (covered < 0.4) lightFrames++;
                mostCovered = Math.Max(mostCovered, covered);
                if (t == null) continue;
                claimed++;
                if (covered < 0.4) lightClaimed++;
                worst = Math.Max(worst, Geometry.MaxCornerError(t.Corners, plain.Truth[0].Corners));
            }
        }
        Assert.True(mostCovered > 0.35 && mostCovered < 0.6, $"the hand covered at most {mostCovered:P0}");
        Assert.True(worst < 3.0, $"a claimed pose under the hand was {worst:0.0} px off: {string.Join("; ", log)}");
        // it is not only safe but useful: under a hand over a quarter to 40 % of it, the sheet stays found
        Assert.True(lightFrames >= 5 && lightClaimed >= lightFrames * 0.9, $"found in {lightClaimed} of {lightFrames} frames a quarter to 40 % covered ({claimed} of {frames} in all): {string.Join("; ", log)}");
    }

    [Theory]
    [InlineData(0.25, 0.3, 4)]
    [InlineData(0.35, 1.9, 4)]
    [InlineData(0.45, 0.3 + Math.PI, 0)] // near half covered: found in place or not at all
    public void A_sheet_that_comes_into_view_under_a_hand_is_found_in_place(double reach, double angle, int minFound)
    {
        // no pose to follow: the first sight of the sheet is already partly covered, so the detector itself has
        // to pin it from the part that shows (or leave it unclaimed), never place it askew
        using var cam = new VirtualCamera(1280, 720) { Paced = false };
        using var poster = TargetsFixture.PosterImage(3);
        var s = cam.AddSheet("poster4", poster, 0.2, 0.5);
        s.TiltX = 15;
        using var core = Tracker(cam.Intrinsics);
        var (claimed, worst, covered, log) = UnderHand(core, cam, "poster4", 6, reach, angle, f => s.X = 0.01 * f);
        Assert.True(covered > 0.2 && covered < 0.55, $"the hand covered {covered:P0}");
        Assert.True(worst < 3.0, $"a claimed pose under the hand was {worst:0.0} px off: {log}");
        Assert.True(claimed >= minFound, $"found in {claimed} of 6 frames: {log}");
    }

    /// <summary>
    /// Gives the tracker <paramref name="frames"/> frames of the camera's first sheet under a hand, the sheet posed
    /// for each by <paramref name="pose"/>: how many frames claimed it, the worst claimed corner error, the largest
    /// share covered, and a line per frame.
    /// </summary>
    private static (int Claimed, double Worst, double Covered, string Log) UnderHand(TrackerCore core, VirtualCamera cam, string name, int frames, double reach, double angle, Action<int> pose)
    {
        int claimed = 0;
        double worst = 0, covered = 0;
        var log = new List<string>();
        for (int f = 0; f < frames; f++)
        {
            pose(f);
            using var plain = cam.Render();
            var (frame, c) = WithHand(plain, plain.Truth[0].Corners, reach, angle);
            using (frame)
            {
                covered = Math.Max(covered, c);
                var t = Claim(core.Process(frame.Gray), name);
                log.Add($"f{f} {c:P0} {(t == null ? "-" : Geometry.MaxCornerError(t.Corners, plain.Truth[0].Corners).ToString("0.0"))}");
                if (t == null) continue;
                claimed++;
                worst = Math.Max(worst, Geometry.MaxCornerError(t.Corners, plain.Truth[0].Corners));
            }
        }
        return (claimed, worst, covered, string.Join("; ", log));
    }

    [Theory]
    [InlineData(3, 0.45, 0.3)]
    [InlineData(3, 0.50, 0.3)]
    [InlineData(0, 0.55, 4.9)]
    public void A_hand_that_comes_over_a_followed_sheet_at_once_leaves_it_found_in_place(int poster, double reach, double angle)
    {
        // the sheet is followed, then a hand lies over 40-50 % of it from one frame to the next while the sheet
        // jitters in the hand (no steady motion to predict): what still shows must keep it in place
        using var cam = new VirtualCamera(1280, 720) { Paced = false };
        using var image = TargetsFixture.PosterImage(poster);
        string name = $"poster{poster + 1}";
        var s = cam.AddSheet(name, image, 0.2, 0.5);
        s.TiltX = 15; s.TiltY = -10;
        using var core = Tracker(cam.Intrinsics);
        for (int f = 0; f < 4; f++)
        {
            using var frame = cam.Render();
            Assert.NotNull(Claim(core.Process(frame.Gray), name));
        }
        var (claimed, worst, covered, log) = UnderHand(core, cam, name, 10, reach, angle, f =>
        {
            s.X = 0.004 * Math.Sin(f * 2.1); s.Y = 0.003 * Math.Cos(f * 1.3); s.Turn = 0.8 * Math.Sin(f * 1.7);
        });
        Assert.True(covered > 0.4 && covered < 0.55, $"the hand covered {covered:P0}");
        Assert.True(worst < 3.0, $"a claimed pose under the hand was {worst:0.0} px off: {log}");
        Assert.True(claimed >= 9, $"found in {claimed} of 10 frames: {log}");
    }

    [Theory]
    [InlineData(0.3, 0.006, 10)]
    [InlineData(0.3, 0.010, 10)]
    [InlineData(3.5, 0.006, 8)] // half of it covered
    public void A_hand_held_photograph_under_a_hand_stays_found_in_place(double angle, double shake, int minFound)
    {
        // a real photograph (Debian's mate-backgrounds) in uneven light is followed; then a hand lies over 45-50 %
        // of it while the hand holding it shakes, 5-15 px from one frame to the next: the cells that show the
        // picture at its last pose are not quite where it now is, and what shows must still pin it in place
        var (photo, target) = Photograph("mate/nature/LadyBird.jpg", "ladybird");
        using var _ = photo;
        using var cam = new VirtualCamera(1280, 720) { Paced = false, Look = UnevenLight };
        var s = cam.AddSheet("ladybird", photo, 0.2, 0.5);
        s.TiltX = -12; s.TiltY = 8;
        using var core = new TrackerCore(cam.Intrinsics);
        core.SetActive(core.AddTargets([target]), true);
        for (int f = 0; f < 3; f++)
        {
            using var frame = cam.Render();
            Assert.NotNull(Claim(core.Process(frame.Gray), "ladybird"));
        }
        var (claimed, worst, covered, log) = UnderHand(core, cam, "ladybird", 12, 0.45, angle, f =>
        {
            s.X = shake * Math.Sin(f * 2.3); s.Y = 0.7 * shake * Math.Cos(f * 1.9); s.Turn = 1.5 * Math.Sin(f * 1.1);
        });
        Assert.True(covered > 0.4 && covered < 0.55, $"the hand covered {covered:P0}");
        Assert.True(worst < 3.0, $"a claimed pose under the hand was {worst:0.0} px off: {log}");
        Assert.True(claimed >= minFound, $"found in {claimed} of 12 frames: {log}");
    }

    [Theory]
    [InlineData("seeding_by_Clements_Engelhardt.jpg", 0.45, 3.5, 0.35, 4)]
    [InlineData("friends_by_Aitzol_Berasategi.jpg", 0.50, 5.0, 0.35, 2)]
    [InlineData("mate/nature/LadyBird.jpg", 0.45, 0.3, 0.35, 7)]
    [InlineData("mate/nature/LadyBird.jpg", 0.50, 3.5, 0.35, 4)] // half of it covered
    [InlineData("Picture_1A_by_freespace.jpg", 0.45, 0.3, 0.45, 7)] // a stronger lamp
    public void A_photograph_that_comes_into_view_under_a_hand_is_found_from_what_shows(string file, double reach, double angle, double light, int minFound)
    {
        // a real photograph (Debian's wallpapers) in uneven light is first seen with a hand over 40-50 % of it, while
        // it slides and turns: most of the flow's points lie under the hand and go astray with it, and the light
        // falling off across the sheet leaves one gain wrong for the rest, yet the part that shows must pin it
        var (photo, target) = Photograph(file, "photo");
        using var _ = photo;
        using var cam = new VirtualCamera(1280, 720) { Paced = false, Look = UnevenLight with { LightGradient = light } };
        var s = cam.AddSheet("photo", photo, 0.2, 0.5);
        s.TiltX = 15;
        using var core = new TrackerCore(cam.Intrinsics);
        core.SetActive(core.AddTargets([target]), true);
        var (claimed, worst, covered, log) = UnderHand(core, cam, "photo", 8, reach, angle, f => { s.X = 0.01 * f; s.Turn = 0.5 * f; });
        Assert.True(covered > 0.35 && covered < 0.55, $"the hand covered {covered:P0}");
        Assert.True(worst < 3.0, $"a claimed pose under the hand was {worst:0.0} px off: {log}");
        Assert.True(claimed >= minFound, $"found in {claimed} of 8 frames: {log}");
    }

    [Theory]
    [InlineData("mate/nature/LadyBird.jpg", 0.50, 3.5, 0.35, 6)] // half of it covered
    [InlineData("Picture_1A_by_freespace.jpg", 0.45, 0.3, 0.45, 7)]
    public void A_followed_photograph_in_lamp_light_is_found_again_under_a_hand_from_what_shows(string file, double reach, double angle, double light, int minFound)
    {
        // a real photograph under a lamp to one side is followed; then a hand lies over 40-50 % of it while the
        // sheet shakes in the hand: each time the follow loses it, the search near its last pose must place it from
        // the points that still show it (those under the hand, and the whole picture's intensities, drag the fit
        // a few pixels towards the hand), never a few pixels off
        var (photo, target) = Photograph(file, "photo");
        using var _ = photo;
        using var cam = new VirtualCamera(1280, 720) { Paced = false, Look = UnevenLight with { LightGradient = light } };
        var s = cam.AddSheet("photo", photo, 0.2, 0.5);
        s.TiltX = 15; s.TiltY = -8;
        using var core = new TrackerCore(cam.Intrinsics);
        core.SetActive(core.AddTargets([target]), true);
        for (int f = 0; f < 3; f++)
        {
            using var frame = cam.Render();
            Assert.NotNull(Claim(core.Process(frame.Gray), "photo"));
        }
        var (claimed, worst, covered, log) = UnderHand(core, cam, "photo", 8, reach, angle, f =>
        {
            s.X = 0.008 * Math.Sin(f * 2.3); s.Y = 0.006 * Math.Cos(f * 1.9); s.Turn = 1.5 * Math.Sin(f * 1.1);
        });
        Assert.True(covered > 0.4 && covered < 0.55, $"the hand covered {covered:P0}");
        Assert.True(worst < 3.0, $"a claimed pose under the hand was {worst:0.0} px off: {log}");
        Assert.True(claimed >= minFound, $"found in {claimed} of 8 frames: {log}");
    }

    /// <summary>A lamp to one side: light falling off across the sheet, a little blur and noise.</summary>
    private static readonly CameraLook UnevenLight = new(2.0, 0.8, 0.9, 0, 0.35);

    /// <summary>One of Debian's wallpapers (installed by scripts/setup-deps.sh), 960 px wide, and its target as a 0.2 m sheet.</summary>
    private static (Mat Photo, DatasetTarget Target) Photograph(string file, string name)
    {
        string path = Path.Combine("/usr/share/backgrounds", file);
        Assert.True(File.Exists(path), $"{path} is missing: run scripts/setup-deps.sh");
        using var full = Cv2.ImRead(path, ImreadModes.Color);
        var photo = new Mat();
        Cv2.Resize(full, photo, new Size(960, full.Rows * 960 / full.Cols), 0, 0, InterpolationFlags.Area);
        return (photo, DatasetCompiler.Compile(name, 0.2, photo));
    }

    [Fact]
    public void A_photograph_with_smooth_areas_is_found_with_its_corners_in_place()
    {
        // a real photograph (Debian's mate-backgrounds, installed by scripts/setup-deps.sh): petals in focus, a
        // blurred background with few corners
        const string path = "/usr/share/backgrounds/mate/nature/YellowFlower.jpg";
        Assert.True(File.Exists(path), $"{path} is missing: run scripts/setup-deps.sh");
        using var full = Cv2.ImRead(path, ImreadModes.Color);
        using var photo = new Mat();
        Cv2.Resize(full, photo, new Size(960, 600), 0, 0, InterpolationFlags.Area);
        var target = DatasetCompiler.Compile("flower", 0.25, photo);
        using var cam = new VirtualCamera(1280, 720) { Paced = false };
        var s = cam.AddSheet("flower", photo, 0.25, 0.55);
        using var core = new TrackerCore(cam.Intrinsics);
        core.SetActive(core.AddTargets([target]), true);
        var poses = new (double X, double TiltX, double TiltY, double Turn)[] { (0, 0, 0, 0), (0.03, 30, 0, 10), (-0.04, 0, -40, -20), (0.0, 45, 20, 30) };
        foreach (var (x, tx, ty, turn) in poses)
        {
            s.X = x; s.TiltX = tx; s.TiltY = ty; s.Turn = turn;
            using var frame = cam.Render(); // each pose is a jump from the last
            var t = Claim(core.Process(frame.Gray), "flower");
            Assert.NotNull(t);
            double err = Geometry.MaxCornerError(t.Corners, frame.Truth[0].Corners);
            Assert.True(err < 1.0, $"{err:0.00} px off at tilt {tx},{ty}");
        }
    }
}
