using Corvana.Tracking;
using OpenCvSharp;

namespace Corvana.Tracking.Tests;

/// <summary>
/// How well a picture's texture pins its pose, and what the tracker claims where it does not: a starry sky over a
/// rippled sea (Debian's lomiri-wallpapers), whose sky holds little but faint stars and whose ripples repeat, against
/// photographs with detail all over (mate-backgrounds). An intensity alignment over such a sea finds a good fit a
/// little along its ripples as readily as at the right place.
/// </summary>
public class PinningTests
{
    private const string SeaPath = "/usr/share/backgrounds/Infinite-Sea_by_Aury88.jpg";
    private const string FriendsPath = "/usr/share/backgrounds/friends_by_Aitzol_Berasategi.jpg";

    /// <summary>The homography that puts the reference picture's corners where the frame's ground truth has them.</summary>
    private static Homography TruthHomography(int w, int h, Point2d[] corners)
    {
        var src = new[] { new Point2f(-0.5f, -0.5f), new Point2f(w - 0.5f, -0.5f), new Point2f(w - 0.5f, h - 0.5f), new Point2f(-0.5f, h - 0.5f) };
        var dst = corners.Select(c => new Point2f((float)c.X, (float)c.Y)).ToArray();
        using var m = Cv2.GetPerspectiveTransform(src, dst);
        return Homography.FromMat(m);
    }

    [Fact]
    public void The_alignment_tells_a_sea_it_cannot_pin_from_a_picture_it_can()
    {
        // both photographs on the same sheet at the same pose, in the same light
        var pinned = new Dictionary<string, (double CornerPx, double Nearest, double Farthest)>();
        foreach (var (name, path) in new[] { ("sea", SeaPath), ("friends", FriendsPath) })
        {
            using var photo = Wallpapers.Load(path, 1280);
            var target = DatasetCompiler.Compile(name, 0.2, photo);
            using var rt = new RuntimeTarget(0, target);
            // a small sheet, tilted, in light that falls off across it, the frame a little blurred
            using var cam = new VirtualCamera(1280, 720) { Paced = false, Seed = 105, Look = new CameraLook(2.5, 1.94, 1.0, 0, 0.345) };
            var s = cam.AddSheet(name, photo, 0.2, 0.533);
            s.TiltX = -25.6; s.TiltY = 0.2; s.Turn = -39.3;
            using var frame = cam.Render();
            var truth = TruthHomography(target.ImageWidth, target.ImageHeight, frame.Truth[0].Corners);
            var pin = DenseAlign.Pinning(frame.Gray, rt, truth);
            Assert.NotNull(pin);
            // the alignment started 10 px out to either side along the worst-pinned corner's weakest direction:
            // where the texture pins the pose it comes back; where it does not, it comes to rest on the way
            var stays = new List<double>();
            foreach (double d in new[] { 10.0, -10.0 })
            {
                var start = pin.Along(d);
                Assert.InRange(Quad.MaxCornerDistance(start.Corners(target.ImageWidth, target.ImageHeight), frame.Truth[0].Corners), 8, 12);
                var back = DenseAlign.Refine(frame.Gray, rt, start, 25);
                Assert.NotNull(back);
                stays.Add(Quad.MaxCornerDistance(back.Value.H.Corners(target.ImageWidth, target.ImageHeight), frame.Truth[0].Corners));
            }
            pinned[name] = (pin.CornerPx, stays.Min(), stays.Max());
        }
        var (sea, friends) = (pinned["sea"], pinned["friends"]);
        string log = $"sea {sea.CornerPx:0.000} (rests {sea.Nearest:0.0}–{sea.Farthest:0.0} px off), friends {friends.CornerPx:0.000} (rests {friends.Nearest:0.0}–{friends.Farthest:0.0} px off)";
        Assert.True(sea.CornerPx > 0.08, log);
        Assert.True(friends.Farthest < 1, log);
        Assert.True(sea.Nearest > 2, log);
    }

    [Theory]
    // poses where the sea's stars and ripples leave the alignment loose: each start comes to rest near where it
    // was started, and the feature matches (all on the brighter ripples) cannot tell those places apart
    [InlineData(105, 0.533, -25.6, 0.2, -39.3, 0.345, 1.94, false)]
    [InlineData(108, 0.598, 11.8, 15.5, -38.6, 0.400, 0.75, false)]
    [InlineData(194, 0.492, 34.6, -14.5, 14.6, 0.450, 1.88, false)]
    // poses where the same sea pins its pose: found, in place
    [InlineData(150, 0.516, 12.4, 0.0, -3.5, 0.142, 0.70, true)]
    [InlineData(157, 0.505, -18.4, 22.9, -41.1, 0.009, 0.87, true)]
    [InlineData(176, 0.523, 34.5, 24.1, -14.2, 0.012, 1.22, true)]
    public void A_sea_picture_is_claimed_only_where_its_texture_pins_it(int seed, double z, double tiltX, double tiltY, double turn, double light, double blur, bool pinned)
    {
        using var sea = Wallpapers.Load(SeaPath, 1280);
        var (t, truth) = FirstClaim(sea, seed, z, tiltX, tiltY, turn, new CameraLook(2.5, blur, 1.0, 0, light));
        double? err = t == null ? null : Geometry.MaxCornerError(t.Corners, truth);
        // a claim is content drawn on the page: where the texture does not pin the picture, none rather than one
        // several pixels along the ripples
        if (pinned) Assert.True(err < 1, $"claimed {err:0.0} px off (null: not found)");
        else Assert.True(err is null or < 3, $"claimed {err:0.0} px off");
    }

    [Theory]
    [InlineData(200, 0.452, -17.2, -11.9, 7.5, 0.393)]
    [InlineData(208, 0.453, -31.6, 24, 20.4, 0.409)]
    [InlineData(209, 0.409, -36.9, 1.8, 8.1, 0.476)]
    [InlineData(211, 0.429, -4.2, -0.8, -3.9, 0.444)]
    public void A_photograph_in_light_that_falls_off_across_it_is_found_to_a_fraction_of_a_pixel(int seed, double z, double tiltX, double tiltY, double turn, double light)
    {
        // a lamp to one side: the sheet is up to twice as bright at one edge as at the other, so a single gain
        // leaves a gradient of misfit over the picture that pulls its pose
        const string path = "/usr/share/backgrounds/Picture_1A_by_freespace.jpg";
        using var photo = Wallpapers.Load(path, 1280);
        // the first sight of it: the detection's pose is refined with a gain that varies across the picture
        var (t, truth) = FirstClaim(photo, seed, z, tiltX, tiltY, turn, new CameraLook(2.0, 0.8, 1.0, 0, light));
        Assert.True(t != null, "not found");
        double err = Geometry.MaxCornerError(t.Corners, truth);
        Assert.True(err < 0.35, $"{t.Status}, corners up to {err:0.00} px off");
    }
    /// <summary>
    /// The one picture as a 20 cm sheet at a pose on the virtual camera (1280×720), looked for in one frame by a
    /// tracker that holds only it: its claim (detected or tracked, null when none) and the true corners.
    /// </summary>
    private static (TargetResult? Claim, Point2d[] Truth) FirstClaim(Mat picture, int seed, double z, double tiltX, double tiltY, double turn, CameraLook look)
    {
        var target = DatasetCompiler.Compile("picture", 0.2, picture);
        using var cam = new VirtualCamera(1280, 720) { Paced = false, Seed = (ulong)seed, Look = look };
        var sheet = cam.AddSheet("picture", picture, 0.2, z);
        sheet.TiltX = tiltX; sheet.TiltY = tiltY; sheet.Turn = turn;
        using var core = new TrackerCore(cam.Intrinsics);
        core.SetActive(core.AddTargets([target]), true);
        using var frame = cam.Render();
        var claim = core.Process(frame.Gray).Targets.FirstOrDefault(t => t.Status is TrackableStatus.Detected or TrackableStatus.Tracked);
        return (claim, frame.Truth[0].Corners.ToArray());
    }
}
