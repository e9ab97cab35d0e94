/*
 * Checks the target tracker against synthetic pictures: a virtual camera renders poster sheets at
 * chosen poses and reports the true corner positions, which the tracker's answers are measured
 * against. The usual path is to add a sheet, build a tracker from the camera's intrinsics, render
 * a frame, hand its grey picture to Process and compare names, statuses and corners. The tracker
 * carries state from one Process call to the next, so a target is Detected first and Tracked on
 * later frames until Reset starts it afresh. The second class covers the sources of frames: a
 * video file written and read back, and cameras opened by name.
 */
using Corvana.Tracking;
using OpenCvSharp;

namespace Corvana.Tracking.Tests;

[Collection("targets")]
public class TrackerTests(TargetsFixture fx)
{
    private TrackerCore Tracker(CameraIntrinsics k, int count = 2) => fx.Tracker(k, count);

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 10)]
    [InlineData(0, -40, -15)]
    [InlineData(50, 20, 5)]
    public void Finds_the_target_at_frontal_and_tilted_poses_with_subpixel_corners(double tiltX, double tiltY, double turn)
    {
        using var cam = new VirtualCamera(1280, 720) { Paced = false };
        using var poster = TargetsFixture.PosterImage(1);
        var s = cam.AddSheet("poster2", poster, 0.2, 0.45);
        s.TiltX = tiltX; s.TiltY = tiltY; s.Turn = turn; s.X = 0.02;
        using var core = Tracker(cam.Intrinsics);
        using var frame = cam.Render();
        var r = core.Process(frame.Gray);
        // Both targets are looked for but only poster2 is on the desk, so Single also fails on a
        // false poster1.
        var seen = Assert.Single(r.Targets);
        Assert.Equal("poster2", seen.Name);
        Assert.Equal(TrackableStatus.Detected, seen.Status);
        Assert.True(Geometry.MaxCornerError(seen.Corners, frame.Truth[0].Corners) < 1.5, "corner error too large");
        // pose: the centre about where it was put, facing the camera
        var pose = seen.Pose!.Value;
        // The sheet was placed at distance 0.45 and X 0.02; the ranges allow 0.02 either way, in
        // the same unit as the sheet width of 0.2.
        Assert.InRange(pose.Translation[2], 0.43, 0.47);
        Assert.InRange(pose.Translation[0], 0.0, 0.04);
    }

    [Fact]
    public void A_removed_target_is_let_go_and_the_others_keep_their_ids()
    {
        using var cam = new VirtualCamera(640, 360) { Paced = false };
        using var poster = TargetsFixture.PosterImage(1);
        cam.AddSheet("poster2", poster, 0.2, 0.5);
        using var core = Tracker(cam.Intrinsics); // poster1 (id 0) and poster2 (id 1), both looked for
        core.RemoveTarget(0);
        core.SetActive(0, true); // a removed target cannot come back
        Assert.False(core.IsActive(0));
        Assert.Equal(["poster2"], core.Targets.Select(t => t.Target.Name));
        // Ids are not reused: 0 and 1 were handed out before, so the new target gets 2 although 0
        // is free again.
        Assert.Equal([2], core.AddTargets([fx.Targets[0]])); // a new target gets a new id
        using var frame = cam.Render();
        var found = core.Process(frame.Gray).Targets.Where(t => t.Status == TrackableStatus.Detected).ToList();
        // poster2 must still answer to id 1; if removal shifted the ids down, it would come back
        // as 0.
        Assert.Equal([(1, "poster2")], found.Select(t => (t.TargetId, t.Name)));
    }

    [Fact]
    public void Small_steep_sheets_are_found_with_their_corners_in_place()
    {
        // a sheet a twentieth of the view (seen face on) tilted 60° from the line of sight, turned every way:
        // only a few hundred pixels of it show, squeezed to half along the tilt
        using var cam = new VirtualCamera(1280, 720) { Paced = false };
        using var poster = TargetsFixture.PosterImage(2);
        var s = cam.AddSheet("poster3", poster, 0.2);
        // Height over width; the cast keeps the division from being cut to a whole number.
        double aspect = poster.Rows / (double)poster.Cols;
        // Face on, the sheet covers (Fx * 0.2 / Z) by (Fy * 0.2 * aspect / Z) pixels. Setting that
        // area to 0.05 * 1280 * 720 = 46,080 pixels and solving for Z gives this root.
        s.Z = Math.Sqrt(cam.Intrinsics.Fx * 0.2 * cam.Intrinsics.Fy * 0.2 * aspect / (0.05 * 1280 * 720));
        using var core = Tracker(cam.Intrinsics, 4);
        (double TiltX, double TiltY, double Turn, double X, double Y)[] poses =
        [
            (60, 0, 0, 0, 0), (-60, 0, 25, 0.02, 0), (0, 60, -20, 0, 0.01), (0, -60, 40, -0.02, 0),
            (45, 45, 10, 0.01, -0.01), (-45, 45, -35, 0, 0.01), (45, -45, 30, -0.01, 0), (-45, -45, -10, 0.02, 0.01),
        ];
        int found = 0;
        var log = new List<string>();
        // The last four poses lean as far as the first four: two 45° tilts about crossed axes give
        // cos 45° * cos 45° = 0.5, which is the cosine of 60°.
        foreach (var (tx, ty, turn, x, y) in poses)
        {
            // X and Y are listed as fractions of the distance, so an offset of 0.02 moves the
            // sheet by 0.02 * Fx pixels whatever Z came out as.
            s.TiltX = tx; s.TiltY = ty; s.Turn = turn; s.X = x * s.Z; s.Y = y * s.Z;
            // Without the reset the tracker could carry the previous pose over, and the Detected
            // filter below would no longer test a fresh search.
            core.Reset();
            using var frame = cam.Render();
            var r = core.Process(frame.Gray);
            Assert.DoesNotContain(r.Targets, t => t.Name != "poster3");
            var seen = r.Targets.FirstOrDefault(t => t.Status == TrackableStatus.Detected);
            // A miss is only logged, because the final check allows one in eight; a sheet found in
            // the wrong place fails at once.
            if (seen == null) { log.Add($"({tx},{ty}): missed"); continue; }
            double err = Geometry.MaxCornerError(seen.Corners, frame.Truth[0].Corners);
            log.Add($"({tx},{ty}): {err:0.00} px");
            Assert.True(err < 1.5, $"found {err:0.00} px off at tilt {tx},{ty}: {string.Join(", ", log)}");
            found++;
        }
        Assert.True(found >= 7, $"found {found} of {poses.Length}: {string.Join(", ", log)}");
    }

    [Fact]
    public void Status_goes_detected_then_tracked_then_lost_as_the_sheet_moves_out()
    {
        using var cam = new VirtualCamera(640, 360) { Paced = false };
        using var poster = TargetsFixture.PosterImage(0);
        var s = cam.AddSheet("poster1", poster, 0.2, 0.5);
        using var core = Tracker(cam.Intrinsics);
        var statuses = new List<TrackableStatus>();
        double maxTrackedError = 0;
        for (int f = 0; f < 90; f++)
        {
            // The first 20 frames hold still so that detection can pass into tracking; the other
            // 70 move the sheet by 70 * 0.012 = 0.84 in all, at a distance of 0.5.
            if (f >= 20) s.X += 0.012; // slides out to the right
            using var frame = cam.Render();
            var r = core.Process(frame.Gray);
            var t = r.Targets.FirstOrDefault(x => x.Name == "poster1");
            // A target absent from the results counts as NoPose, so the list has one entry per
            // frame.
            statuses.Add(t?.Status ?? TrackableStatus.NoPose);
            // Corner error is taken only while practically the whole sheet is in view, so the
            // partly cut-off frames on the way out do not count.
            if (t?.Status == TrackableStatus.Tracked && frame.Truth[0].FractionInView > 0.99)
                maxTrackedError = Math.Max(maxTrackedError, Geometry.MaxCornerError(t.Corners, frame.Truth[0].Corners));
        }
        // Keeps the first status of each run, so Detected, Tracked, Tracked, NoPose becomes
        // Detected, Tracked, NoPose. The checks below then depend on the order of changes, not on
        // the frame they fall on.
        var changes = statuses.Where((st, i) => i == 0 || statuses[i - 1] != st).ToList();
        Assert.Equal(TrackableStatus.Detected, changes[0]);
        Assert.Equal(TrackableStatus.Tracked, changes[1]);
        Assert.Equal(TrackableStatus.NoPose, changes[^1]);
        Assert.DoesNotContain(TrackableStatus.Limited, changes); // it left through the edge, not in mid-view
        Assert.True(maxTrackedError < 1.0, $"tracked corner error {maxTrackedError:0.00} px");
    }

    [Fact]
    public void Follows_two_targets_at_once()
    {
        using var cam = new VirtualCamera(1280, 720) { Paced = false };
        using var p1 = TargetsFixture.PosterImage(0);
        using var p2 = TargetsFixture.PosterImage(1);
        // Each sheet is 0.2 wide, so centres at -0.12 and 0.12 leave a gap of 0.04 and neither
        // covers the other.
        var a = cam.AddSheet("poster1", p1, 0.2, 0.6); a.X = -0.12;
        var b = cam.AddSheet("poster2", p2, 0.2, 0.6); b.X = 0.12; b.TiltX = 25;
        using var core = Tracker(cam.Intrinsics);
        FrameResult? last = null;
        for (int f = 0; f < 6; f++)
        {
            using var frame = cam.Render();
            // Only the last result is judged; the frames before it give both targets time to go
            // from Detected to Tracked.
            last = core.Process(frame.Gray);
        }
        // The names are compared in order, so the results must list poster1 before poster2.
        Assert.Equal(["poster1", "poster2"], last!.Targets.Select(t => t.Name));
        Assert.All(last.Targets, t => Assert.Equal(TrackableStatus.Tracked, t.Status));
    }

    [Fact]
    public void No_false_positives_over_a_thousand_frames_of_desk_without_targets()
    {
        using var core = Tracker(CameraIntrinsics.FromHorizontalFov(640, 360), count: 4);
        int seen = 0;
        for (int desk = 0; desk < 10; desk++)
        {
            // Each round gets its own desk (seeds 50 to 59) and its own stranger poster; 10 rounds
            // of 100 frames make the thousand.
            using var cam = new VirtualCamera(640, 360, 60, deskSeed: 50 + desk) { Paced = false, Seed = (ulong)desk };
            using var other = SyntheticImages.Poster(900 + desk); // a picture that is not a target
            var s = cam.AddSheet("stranger", other, 0.2, 0.5);
            for (int f = 0; f < 100; f++)
            {
                // The stranger sways and tilts, and is hidden in frames 0-9, 40-49 and 80-89, so
                // 30 frames of each round show the bare desk and the sheet also reappears
                // suddenly.
                s.X = 0.06 * Math.Sin(f * 0.07); s.TiltX = 30 * Math.Sin(f * 0.05); s.Hidden = f % 40 < 10;
                using var frame = cam.Render();
                seen += core.Process(frame.Gray).Targets.Count(t => t.Status.IsSeen());
            }
            // One tracker serves all the desks, so its state is cleared before the scene changes.
            core.Reset();
        }
        Assert.Equal(0, seen);
    }

    [Fact]
    public void Evaluator_style_run_over_png_frames_matches_the_virtual_camera()
    {
        // the track command reads frames from files in name order; PNG round trip must not change results
        using var cam = new VirtualCamera(640, 360) { Paced = false };
        using var poster = TargetsFixture.PosterImage(0);
        cam.AddSheet("poster1", poster, 0.2, 0.5).TiltY = 20;
        var dir = Path.Combine(fx.Dir, "frames-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var truth = new List<Point2d[]>();
        for (int f = 0; f < 5; f++)
        {
            using var frame = cam.Render();
            // The number is padded with zeros so that ordering by name gives the frame order,
            // which pairs each file with truth[i] below.
            Cv2.ImWrite(Path.Combine(dir, $"frame{f:000}.png"), frame.Color);
            truth.Add(frame.Truth[0].Corners);
        }
        var dataset = DatasetFile.Read(fx.DatasetPath);
        // The intrinsics come from the picture size alone, as they must when there are only files
        // and no camera to ask.
        using var core = new TrackerCore(CameraIntrinsics.FromHorizontalFov(640, 360));
        core.SetActive(core.AddTargets(dataset.Targets), true);
        int i = 0;
        // GetFiles promises no order, hence the explicit sort; ordinal comparison keeps it
        // independent of the machine's language.
        foreach (var file in Directory.GetFiles(dir, "*.png").Order(StringComparer.Ordinal))
        {
            using var gray = Cv2.ImRead(file, ImreadModes.Grayscale);
            var r = core.Process(gray);
            var t = Assert.Single(r.Targets);
            Assert.True(Geometry.MaxCornerError(t.Corners, truth[i]) < 1.5);
            i++;
        }
    }
}

[Collection("targets")]
public class CameraSourceTests(TargetsFixture fx)
{
    [Fact]
    public void Video_file_frames_are_tracked_like_live_ones()
    {
        string path = Path.Combine(fx.Dir, $"clip-{Guid.NewGuid():N}.avi");
        // This block closes the writer before the clip is opened for reading, since the AVI is
        // only completed on release.
        using (var cam = new VirtualCamera(640, 360) { Paced = false })
        using (var writer = new VideoWriter(path, FourCC.MJPG, 30, new Size(640, 360)))
        {
            // OpenCV does not throw when a codec or path fails, and later writes would simply be
            // lost, so it is checked here.
            Assert.True(writer.IsOpened());
            using var poster = TargetsFixture.PosterImage(0);
            var s = cam.AddSheet("poster1", poster, 0.2, 0.5);
            for (int f = 0; f < 12; f++)
            {
                s.X = 0.002 * f;
                using var frame = cam.Render();
                writer.Write(frame.Color);
            }
        }
        using var video = new VideoFileSource(path) { Paced = false };
        Assert.Equal(640, video.Width);
        Assert.False(video.SetTorch(true)); // a file has no torch; the wish is only logged
        using var core = new TrackerCore(video.Intrinsics);
        core.SetActive(core.AddTargets(fx.Targets.Take(2)), true);
        var statuses = new List<TrackableStatus>();
        int frames = 0;
        // Read returns null at the end of the clip, which ends the loop; the count of 12 below
        // shows that no frame was dropped or repeated.
        while (video.Read() is { } frame)
        {
            using (frame) statuses.Add(core.Process(frame.Gray).Targets.FirstOrDefault()?.Status ?? TrackableStatus.NoPose);
            frames++;
        }
        Assert.Equal(12, frames);
        Assert.Equal(TrackableStatus.Detected, statuses[0]);
        // A single frame lost or detected anew after the first fails this, so tracking has to
        // survive the MJPG compression without a break.
        Assert.All(statuses.Skip(1), st => Assert.Equal(TrackableStatus.Tracked, st));
    }

    /// <summary>
    /// An empty name falls back to the virtual camera.
    /// </summary>
    [Theory]
    [InlineData("virtual", typeof(VirtualCamera))]
    [InlineData("", typeof(VirtualCamera))]
    public void Camera_names_open_the_right_source(string spec, Type expected)
    {
        using var cam = CameraSources.Open(spec, 320, 240);
        Assert.IsType(expected, cam);
    }

    [Fact]
    public void A_missing_video_file_or_webcam_is_reported()
    {
        Assert.Throws<FileNotFoundException>(() => CameraSources.Open(Path.Combine(fx.Dir, "no-such-video.mp4")));
        // Skipped where a device with that number really exists, as opening it might then succeed.
        if (!File.Exists("/dev/video9")) Assert.Throws<IOException>(() => CameraSources.Open("webcam:9"));
    }
}
