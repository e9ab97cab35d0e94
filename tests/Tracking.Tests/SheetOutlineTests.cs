using Corvana.Tracking;
using OpenCvSharp;

namespace Corvana.Tracking.Tests;

/// <summary>
/// Photographs with too little texture for any feature method (Debian's lomiri-wallpapers: Fossa, soft purple
/// gradients; umang, smooth colour fields): the frame holds next to no features on them, so the tracker looks for
/// them at the four-sided outlines in the frame, and claims one only where the picture's appearance agrees there.
/// </summary>
public class SheetOutlineTests
{
    private const string FossaPath = "/usr/share/backgrounds/Fossa_by_Jasper_Roks.jpg";
    private const string UmangPath = "/usr/share/backgrounds/umang_by_Abhishek_Mudgal.jpg";
    private const string FriendsPath = "/usr/share/backgrounds/friends_by_Aitzol_Berasategi.jpg";
    private const string DunePath = "/usr/share/backgrounds/mate/nature/Dune.jpg";

    /// <summary>
    /// A frame of the picture lying on a photographed desk (Peter Nerlich's moss or linen, from the same package):
    /// the sheet posed as on the virtual camera, in light that falls off from left to right, a little blurred and
    /// noisy. Its grey copy and the picture's true corners.
    /// </summary>
    private static (Mat Gray, Point2d[] Truth) OnDesk(Mat desk, Mat picture, VirtualCamera cam, VirtualSheet sheet, double light, int seed, bool hand = false)
    {
        var (h, _) = cam.Project(sheet, picture.Cols, picture.Rows);
        using var frame = desk.Clone();
        if (picture.Cols > 0)
        {
            using var hm = h.ToMat();
            Cv2.WarpPerspective(picture, frame, hm, frame.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
        }
        if (hand && picture.Cols > 0)
        {
            // a hand holding the sheet by one side: a palm over that side and fingers reaching in, over about 40 %
            var q = h.Corners(picture.Cols, picture.Rows);
            var mid = new Point2d((q[1].X + q[2].X) / 2, (q[1].Y + q[2].Y) / 2);
            var centre = new Point2d(q.Average(p => p.X), q.Average(p => p.Y));
            var palm = new Point((int)(mid.X + (mid.X - centre.X) * 0.2), (int)(mid.Y + (mid.Y - centre.Y) * 0.2));
            int r = (int)(0.45 * Math.Sqrt(Math.Abs(Quad.Area(q))));
            Cv2.Ellipse(frame, palm, new Size(r, (int)(r * 1.3)), Math.Atan2(mid.Y - centre.Y, mid.X - centre.X) * 180 / Math.PI, 0, 360, new Scalar(120, 150, 205), -1, LineTypes.AntiAlias);
        }
        using var f = new Mat();
        frame.ConvertTo(f, MatType.CV_32FC3);
        using var ramp = new Mat(frame.Rows, frame.Cols, MatType.CV_32FC3);
        int cols = frame.Cols;
        for (int x = 0; x < cols; x++)
        {
            using var column = ramp.ColRange(x, x + 1);
            column.SetTo(Scalar.All(1 - light * x / cols));
        }
        Cv2.Multiply(f, ramp, f);
        Cv2.GaussianBlur(f, f, new Size(0, 0), 0.8);
        using var noise = new Mat(f.Size(), MatType.CV_32FC3);
        Cv2.SetTheRNG((ulong)seed);
        Cv2.Randn(noise, Scalar.All(0), Scalar.All(2));
        Cv2.Add(f, noise, f);
        using var bgr = new Mat();
        f.ConvertTo(bgr, MatType.CV_8UC3);
        var gray = new Mat();
        Cv2.CvtColor(bgr, gray, ColorConversionCodes.BGR2GRAY);
        return (gray, h.Corners(picture.Cols, picture.Rows));
    }

    private static Mat Desk(string name, int seed)
    {
        using var photo = Wallpapers.Load($"/usr/share/backgrounds/{name}_by_Peter_Nerlich.jpg", 1920);
        var rng = new Random(seed);
        return new Mat(photo, new Rect(rng.Next(photo.Cols - 1280), rng.Next(photo.Rows - 720), 1280, 720)).Clone();
    }

    [Theory]
    [InlineData(FossaPath, "greentock", 1, 0.50, 20, -10, 15, 0.2)]
    [InlineData(FossaPath, "free", 2, 0.60, -35, 5, -30, 0.35)]
    [InlineData(FossaPath, "greentock", 3, 0.45, 5, 30, 40, 0.1)]
    [InlineData(UmangPath, "free", 4, 0.50, -15, -20, -10, 0.25)]
    [InlineData(UmangPath, "greentock", 5, 0.55, 40, 0, 25, 0.15)]
    public void A_smooth_photograph_that_gives_no_features_is_found_at_its_edge_and_followed(string path, string desk, int seed, double z, double tiltX, double tiltY, double turn, double light)
    {
        using var photo = Wallpapers.Load(path, 1280);
        using var deskPhoto = Desk(desk, seed);
        var target = DatasetCompiler.Compile("smooth", 0.2, photo);
        using var cam = new VirtualCamera(1280, 720) { Paced = false };
        var sheet = cam.AddSheet("smooth", photo, 0.2, z);
        sheet.TiltX = tiltX; sheet.TiltY = tiltY; sheet.Turn = turn;
        using var core = new TrackerCore(cam.Intrinsics);
        core.SetActive(core.AddTargets([target]), true);
        var errors = new List<string>();
        int claimed = 0;
        // the first sight of it, then the sheet moved slowly by hand for a few frames (about 5 px a frame)
        for (int f = 0; f < 8; f++)
        {
            sheet.X += 0.002; sheet.Turn += 0.5; sheet.TiltX += 0.3;
            var (gray, truth) = OnDesk(deskPhoto, photo, cam, sheet, light, seed * 100 + f);
            using (gray)
            {
                var claim = core.Process(gray).Targets.FirstOrDefault(t => t.Status is TrackableStatus.Detected or TrackableStatus.Tracked);
                if (claim == null) continue;
                claimed++;
                double err = Geometry.MaxCornerError(claim.Corners, truth);
                if (err > 1.5) errors.Add($"frame {f}: {claim.Status} {err:0.0} px off");
            }
        }
        Assert.True(claimed >= 6, $"claimed in {claimed} of 8 frames");
        Assert.Empty(errors);
    }

    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(50, -20, 35, 0)]
    [InlineData(-30, 40, -60, 0)]
    // the same views with one corner of the outline on some other edge, a fifth of the picture's size away (nearer
    // ones are left to the checks of the picture's appearance and border)
    [InlineData(0, 0, 0, 0.2)]
    [InlineData(50, -20, 35, 0.2)]
    [InlineData(-30, 40, -60, 0.2)]
    public void An_outline_is_taken_for_a_view_of_the_flat_picture_only_when_the_camera_can_give_it(double tiltX, double tiltY, double turn, double cornerOff)
    {
        using var cam = new VirtualCamera(1280, 720) { Paced = false };
        using var picture = new Mat(720, 1280, MatType.CV_8UC3, Scalar.All(128));
        var sheet = cam.AddSheet("sheet", picture, 0.2, 0.5);
        sheet.TiltX = tiltX; sheet.TiltY = tiltY; sheet.Turn = turn;
        var (h, _) = cam.Project(sheet, 1280, 720);
        var q = h.Corners(1280, 720);
        double size = Math.Sqrt(Math.Abs(Quad.Area(q)));
        // the second corner moved outwards along its side
        var dir = new Point2d(q[1].X - q[0].X, q[1].Y - q[0].Y);
        double len = Math.Sqrt(dir.X * dir.X + dir.Y * dir.Y);
        q[1] = new Point2d(q[1].X + dir.X / len * cornerOff * size, q[1].Y + dir.Y / len * cornerOff * size);
        var src = new[] { new Point2f(-0.5f, -0.5f), new Point2f(1279.5f, -0.5f), new Point2f(1279.5f, 719.5f), new Point2f(-0.5f, 719.5f) };
        using var m = Cv2.GetPerspectiveTransform(src, q.Select(p => new Point2f((float)p.X, (float)p.Y)).ToArray());
        double skew = SheetOutline.Skew(Homography.FromMat(m), cam.Intrinsics);
        if (cornerOff == 0) Assert.True(skew < 0.01, $"skew {skew:0.000} for a true view");
        else Assert.True(skew > new TrackerSettings().OutlineSkew, $"skew {skew:0.000} with a corner off");
    }

    [Theory]
    [InlineData(FossaPath, "greentock", 21)]
    [InlineData(UmangPath, "free", 22)]
    [InlineData(UmangPath, "greentock", 23)]
    public void A_smooth_photograph_under_a_hand_is_not_claimed_at_an_outline_that_is_partly_the_hands(string path, string desk, int seed)
    {
        // the outline that the hand's edge and the sheet's two free sides close is not the picture's
        using var photo = Wallpapers.Load(path, 1280);
        using var deskPhoto = Desk(desk, seed);
        var target = DatasetCompiler.Compile("smooth", 0.2, photo);
        using var cam = new VirtualCamera(1280, 720) { Paced = false };
        var sheet = cam.AddSheet("smooth", photo, 0.2, 0.5);
        using var core = new TrackerCore(cam.Intrinsics);
        core.SetActive(core.AddTargets([target]), true);
        var rng = new Random(seed);
        var wrong = new List<string>();
        for (int f = 0; f < 10; f++)
        {
            sheet.TiltX = rng.Next(-40, 40); sheet.TiltY = rng.Next(-30, 30); sheet.Turn = rng.Next(-45, 45);
            sheet.X = (rng.NextDouble() - 0.5) * 0.1; sheet.Z = 0.45 + rng.NextDouble() * 0.15;
            var (gray, truth) = OnDesk(deskPhoto, photo, cam, sheet, 0.3, seed * 100 + f, hand: true);
            using (gray)
                foreach (var t in core.Process(gray).Targets.Where(t => t.Status is TrackableStatus.Detected or TrackableStatus.Tracked))
                    if (Geometry.MaxCornerError(t.Corners, truth) > 3) wrong.Add($"frame {f}: {t.Status} {Geometry.MaxCornerError(t.Corners, truth):0.0} px off");
        }
        Assert.Empty(wrong);
    }

    [Theory]
    // another photograph, with detail all over, lying where a smooth one might
    [InlineData(FriendsPath, "greentock", 11)]
    [InlineData(DunePath, "free", 12)]
    // a blank sheet of paper under a lamp, its light falling off across it as a smooth picture's gradient does
    [InlineData(null, "free", 13)]
    // no sheet at all
    [InlineData("", "greentock", 14)]
    public void A_sheet_that_is_not_a_smooth_target_is_never_claimed_as_one(string? path, string desk, int seed)
    {
        using var fossa = Wallpapers.Load(FossaPath, 1280);
        using var umang = Wallpapers.Load(UmangPath, 1280);
        var targets = new[] { DatasetCompiler.Compile("fossa", 0.2, fossa), DatasetCompiler.Compile("umang", 0.2, umang) };
        using var other = path == "" ? new Mat() : path != null ? Wallpapers.Load(path, 1280) : new Mat(720, 1280, MatType.CV_8UC3, Scalar.All(235));
        using var deskPhoto = Desk(desk, seed);
        using var cam = new VirtualCamera(1280, 720) { Paced = false };
        var sheet = cam.AddSheet("other", path == "" ? fossa : other, 0.2, 0.5);
        using var core = new TrackerCore(cam.Intrinsics);
        core.SetActive(core.AddTargets(targets), true);
        var rng = new Random(seed);
        int claims = 0;
        for (int f = 0; f < 12; f++)
        {
            // one unrelated pose per frame
            sheet.TiltX = rng.Next(-40, 40); sheet.TiltY = rng.Next(-30, 30); sheet.Turn = rng.Next(-45, 45);
            sheet.X = (rng.NextDouble() - 0.5) * 0.15; sheet.Z = 0.45 + rng.NextDouble() * 0.2;
            var (gray, _) = OnDesk(deskPhoto, other, cam, sheet, 0.45, seed * 100 + f);
            using (gray) claims += core.Process(gray).Targets.Count(t => t.Status.IsSeen());
        }
        Assert.Equal(0, claims);
    }
}
