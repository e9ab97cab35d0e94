using OpenCvSharp;

namespace Corvana.Tracking.Bench;

/// <summary>One drawn target in a frame: which one, where its picture's outer corners are, how much of it is covered.</summary>
public sealed record DrawnTarget(int Target, Point2d[] Corners, double Covered, string Info = "");

/// <summary>A frame of a photographic sequence and what it shows.</summary>
public sealed record SceneFrame(Mat Color, DrawnTarget? Drawn, string Event)
{
    /// <summary>The camera effects drawn on this frame (for finding what a miss comes from).</summary>
    public string Looks { get; init; } = "";
}

/// <summary>
/// Draws camera frames of printed photographs lying on a photographed desk, with its own pinhole projection
/// (nothing of the tracker's geometry is used): hand-held motion with abrupt events (jumps to an unrelated pose,
/// target swaps, vanishing), a hand over part of the picture, motion blur, uneven light, gain changes, sensor
/// noise, JPEG compression and a slight shear. The ground truth is the projection of the sheet's corners.
/// </summary>
public sealed class PhotoScenes
{
    private readonly Mat[][] _targets; // per target: colour pictures at falling resolutions (halving)
    private readonly Mat[] _desks;
    private readonly Mat[] _decoys;

    public PhotoScenes(IReadOnlyList<Mat> targets, IReadOnlyList<Mat> desks, IReadOnlyList<Mat> decoys)
    {
        _targets = targets.Select(Levels).ToArray();
        _desks = desks.ToArray();
        _decoys = decoys.Select(d => d).ToArray();
    }

    public int TargetCount => _targets.Length;

    /// <summary>Which camera effects to draw (for finding what a miss comes from): blur, light, noise, jpeg, shear, hand, decoy.</summary>
    public HashSet<string> Effects { get; set; } = ["blur", "light", "noise", "jpeg", "shear", "hand", "decoy"];

    private static Mat[] Levels(Mat img)
    {
        var list = new List<Mat> { img };
        int cols0 = img.Cols, rows0 = img.Rows;
        for (int cols = cols0; cols > 80; cols /= 2)
        {
            var m = new Mat();
            // exact halving of the extent, so the outer corners stay the picture's outer corners
            Cv2.Resize(img, m, new Size(Math.Max(1, (int)Math.Round(cols0 / Math.Pow(2, list.Count))), Math.Max(1, (int)Math.Round(rows0 / Math.Pow(2, list.Count)))), 0, 0, InterpolationFlags.Area);
            list.Add(m);
        }
        return list.ToArray();
    }

    private sealed class Pose
    {
        public double X, Y, Z, Tilt, TiltDir, Turn;
        public Pose Clone() => (Pose)MemberwiseClone();
    }

    /// <summary>
    /// A sequence of <paramref name="frames"/> frames of size w×h. <paramref name="everyFrameJumps"/> gives one
    /// unrelated pose per frame (a fast hand, dropped frames, cuts in a video).
    /// </summary>
    public IEnumerable<SceneFrame> Sequence(int seed, int w, int h, int frames, bool everyFrameJumps)
    {
        var rng = new Random(seed);
        Cv2.SetTheRNG((ulong)seed);
        double hfov = (w >= h ? 60 : 2 * Math.Atan(Math.Tan(Math.PI / 6) * w / h) * 180 / Math.PI) * Math.PI / 180;
        double f = w / 2.0 / Math.Tan(hfov / 2);
        var k = (F: f, Cx: (w - 1) / 2.0, Cy: (h - 1) / 2.0);

        using var desk = DeskPicture(rng, w, h);
        // a photograph that is not a target lies on the desk in half of the sequences
        Mat? decoy = rng.NextDouble() < 0.5 ? _decoys[rng.Next(_decoys.Length)] : null;
        if (!Effects.Contains("decoy")) decoy = null;
        var decoyPose = RandomPose(rng, k, w, h, decoy?.Cols ?? 1, decoy?.Rows ?? 1, 0.10, 0.25, 40);

        int target = rng.Next(_targets.Length);
        var pose = RandomPose(rng, k, w, h, _targets[target][0].Cols, _targets[target][0].Rows, 0.12, 0.40, 55);
        int absent = 0, occludedFor = 0;
        var hand = (Cx: 0.0, Cy: 0.0, Scale: 0.0, Angle: 0.0);
        double handLo = 0, handHi = 0;
        for (int i = 0; i < frames; i++)
        {
            string ev = "move";
            double r = rng.NextDouble();
            if (i == 0) ev = "start";
            else if (everyFrameJumps || r < 0.12) ev = "jump";
            else if (r < 0.18) ev = "swap";
            else if (r < 0.24 && absent == 0) { ev = "vanish"; absent = 1 + rng.Next(3); }
            else if (r < 0.32 && occludedFor == 0) { ev = "hand"; occludedFor = 2 + rng.Next(4); handLo = 0.30; handHi = rng.NextDouble() < 0.7 ? 0.50 : 0.60; hand.Scale = 0; }

            if (ev == "swap") target = (target + 1 + rng.Next(_targets.Length - 1)) % _targets.Length;
            var img0 = _targets[target][0];
            if (ev is "jump" or "swap")
            {
                pose = RandomPose(rng, k, w, h, img0.Cols, img0.Rows, 0.12, 0.40, 55);
                hand.Scale = 0; // a hand still over the sheet lies over it anew
            }
            else if (ev == "move")
            {
                var next = pose.Clone();
                next.X += (rng.NextDouble() - 0.5) * 0.012 * next.Z;
                next.Y += (rng.NextDouble() - 0.5) * 0.012 * next.Z;
                next.Z *= 1 + (rng.NextDouble() - 0.5) * 0.02;
                next.Tilt = Math.Clamp(next.Tilt + (rng.NextDouble() - 0.5) * 3, 0, 55);
                next.Turn += (rng.NextDouble() - 0.5) * 2;
                if (InView(Corners(next, k, img0.Cols, img0.Rows, 0), w, h)) pose = next;
            }

            bool shown = absent == 0;
            var frame = desk.Clone();
            if (decoy != null) Draw(frame, Levels1(decoy), Corners(decoyPose, k, decoy.Cols, decoy.Rows, 0));
            DrawnTarget? drawn = null;
            double shear = rng.NextDouble() < 0.3 ? (rng.NextDouble() - 0.5) * 0.08 : 0;
            if (!Effects.Contains("shear")) shear = 0;
            if (shown)
            {
                var corners = Corners(pose, k, img0.Cols, img0.Rows, shear);
                Draw(frame, _targets[target], corners);
                double covered = 0;
                if (occludedFor > 0 && Effects.Contains("hand"))
                {
                    covered = DrawHand(frame, corners, rng, ref hand, handLo, handHi);
                    occludedFor--;
                }
                double area = Math.Abs(0.5 * Enumerable.Range(0, 4).Sum(q => corners[q].X * corners[(q + 1) % 4].Y - corners[(q + 1) % 4].X * corners[q].Y));
                drawn = new DrawnTarget(target, corners, covered, $"tilt {pose.Tilt:0} turn {pose.Turn:0} share {area / (w * (double)h):P0} shear {shear:0.00}");
            }
            else
            {
                absent = Math.Max(0, absent - 1);
                if (occludedFor > 0) occludedFor--;
                if (absent == 0) { pose = RandomPose(rng, k, w, h, img0.Cols, img0.Rows, 0.12, 0.40, 55); hand.Scale = 0; } // it comes back elsewhere
            }
            string looks = Look(frame, rng, Effects);
            yield return new SceneFrame(frame, drawn, ev) { Looks = looks };
        }
    }

    private static Mat[] Levels1(Mat img) => [img];

    private Mat DeskPicture(Random rng, int w, int h)
    {
        var src = _desks[rng.Next(_desks.Length)];
        // a random crop of the desk photograph, scaled to cover the frame
        double s = Math.Max((double)w / src.Cols, (double)h / src.Rows) * (1 + rng.NextDouble() * 0.6);
        using var scaled = new Mat();
        Cv2.Resize(src, scaled, new Size((int)Math.Ceiling(src.Cols * s), (int)Math.Ceiling(src.Rows * s)), 0, 0, InterpolationFlags.Area);
        int x = rng.Next(scaled.Cols - w + 1), y = rng.Next(scaled.Rows - h + 1);
        return new Mat(scaled, new Rect(x, y, w, h)).Clone();
    }

    private static Pose RandomPose(Random rng, (double F, double Cx, double Cy) k, int w, int h, int imgW, int imgH, double minShare, double maxShare, double maxTilt)
    {
        for (int attempt = 0; ; attempt++)
        {
            double share = minShare + rng.NextDouble() * (maxShare - minShare);
            if (attempt > 40) share = minShare;
            var p = new Pose { Tilt = rng.NextDouble() * maxTilt, TiltDir = rng.NextDouble() * 2 * Math.PI, Turn = (rng.NextDouble() - 0.5) * 90 };
            // sheet 1 unit wide; distance from the projected area it should have
            double sheetH = (double)imgH / imgW;
            p.Z = Math.Sqrt(k.F * k.F * sheetH * Math.Cos(p.Tilt * Math.PI / 180) / (share * w * h));
            double spanX = p.Z * w / k.F, spanY = p.Z * h / k.F;
            p.X = (rng.NextDouble() - 0.5) * spanX * 0.7;
            p.Y = (rng.NextDouble() - 0.5) * spanY * 0.7;
            var c = Corners(p, k, imgW, imgH, 0);
            if (InView(c, w, h)) return p;
        }
    }

    private static bool InView(Point2d[] c, int w, int h) => c.All(p => p.X > 2 && p.Y > 2 && p.X < w - 3 && p.Y < h - 3);

    /// <summary>
    /// The sheet's outer corners in the frame: a sheet one unit wide turned about its normal, tilted about an axis
    /// in its plane, placed at (X, Y, Z) before a pinhole camera; then an optional horizontal shear about the
    /// frame's centre (a rolling shutter's skew).
    /// </summary>
    private static Point2d[] Corners(Pose p, (double F, double Cx, double Cy) k, int imgW, int imgH, double shear)
    {
        double hw = 0.5, hh = 0.5 * imgH / imgW;
        double[][] local = [[-hw, -hh], [hw, -hh], [hw, hh], [-hw, hh]];
        double t = p.Tilt * Math.PI / 180, turn = p.Turn * Math.PI / 180;
        double ax = Math.Cos(p.TiltDir), ay = Math.Sin(p.TiltDir);
        var result = new Point2d[4];
        for (int i = 0; i < 4; i++)
        {
            // turn in the plane
            double x = local[i][0] * Math.Cos(turn) - local[i][1] * Math.Sin(turn);
            double y = local[i][0] * Math.Sin(turn) + local[i][1] * Math.Cos(turn);
            double z = 0;
            // Rodrigues rotation about the in-plane axis (ax, ay, 0)
            double dot = ax * x + ay * y;
            double cx = ay * z - 0 * y, cy = 0 * x - ax * z, cz = ax * y - ay * x;
            double rx = x * Math.Cos(t) + cx * Math.Sin(t) + ax * dot * (1 - Math.Cos(t));
            double ry = y * Math.Cos(t) + cy * Math.Sin(t) + ay * dot * (1 - Math.Cos(t));
            double rz = z * Math.Cos(t) + cz * Math.Sin(t);
            double X = rx + p.X, Y = ry + p.Y, Z = rz + p.Z;
            double u = k.F * X / Z + k.Cx, v = k.F * Y / Z + k.Cy;
            result[i] = new Point2d(u + shear * (v - k.Cy), v);
        }
        return result;
    }

    /// <summary>Draws a picture so that its outer corners land on <paramref name="corners"/>, from the resolution closest to the drawn size.</summary>
    private static void Draw(Mat frame, Mat[] levels, Point2d[] corners)
    {
        double area = Math.Abs(0.5 * Enumerable.Range(0, 4).Sum(i => corners[i].X * corners[(i + 1) % 4].Y - corners[(i + 1) % 4].X * corners[i].Y));
        double scale = Math.Sqrt(area / (levels[0].Cols * (double)levels[0].Rows));
        int level = Math.Clamp((int)Math.Floor(Math.Log2(1.0 / scale)), 0, levels.Length - 1);
        var img = levels[level];
        var src = new[] { new Point2f(-0.5f, -0.5f), new Point2f(img.Cols - 0.5f, -0.5f), new Point2f(img.Cols - 0.5f, img.Rows - 0.5f), new Point2f(-0.5f, img.Rows - 0.5f) };
        var dst = corners.Select(c => new Point2f((float)c.X, (float)c.Y)).ToArray();
        using var m = Cv2.GetPerspectiveTransform(src, dst);
        Cv2.WarpPerspective(img, frame, m, frame.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
    }

    /// <summary>Draws a hand (palm and four fingers, shaded skin) over the target covering between lo and hi of its area; returns the share covered.</summary>
    private static double DrawHand(Mat frame, Point2d[] corners, Random rng, ref (double Cx, double Cy, double Scale, double Angle) hand, double lo, double hi)
    {
        using var quad = new Mat(frame.Size(), MatType.CV_8UC1, Scalar.All(0));
        Cv2.FillConvexPoly(quad, corners.Select(c => new Point((int)Math.Round(c.X), (int)Math.Round(c.Y))).ToArray(), Scalar.All(255));
        double quadArea = Cv2.CountNonZero(quad);
        double side = Math.Sqrt(quadArea);
        if (hand.Scale == 0)
        {
            // enters from a side of the sheet
            int edge = rng.Next(4);
            var a = corners[edge]; var b = corners[(edge + 1) % 4];
            double tpos = 0.2 + rng.NextDouble() * 0.6;
            hand.Cx = a.X + (b.X - a.X) * tpos; hand.Cy = a.Y + (b.Y - a.Y) * tpos;
            double mx = corners.Average(c => c.X), my = corners.Average(c => c.Y);
            hand.Angle = Math.Atan2(my - hand.Cy, mx - hand.Cx);
            hand.Scale = side * 0.5;
        }
        else
        {
            hand.Cx += (rng.NextDouble() - 0.5) * side * 0.04;
            hand.Cy += (rng.NextDouble() - 0.5) * side * 0.04;
        }
        double target = lo + (hi - lo) * (0.15 + 0.7 * rng.NextDouble());
        using var mask = new Mat(frame.Size(), MatType.CV_8UC1);
        double covered = 0;
        double sLo = side * 0.05, sHi = side * 2.5, s = hand.Scale;
        for (int it = 0; it < 14; it++)
        {
            HandMask(mask, hand.Cx, hand.Cy, s, hand.Angle);
            using var both = new Mat();
            Cv2.BitwiseAnd(mask, quad, both);
            covered = Cv2.CountNonZero(both) / quadArea;
            if (covered >= lo && covered <= hi && Math.Abs(covered - target) < 0.04) break;
            if (covered < target) sLo = s; else sHi = s;
            s = (sLo + sHi) / 2;
        }
        hand.Scale = s;
        // skin with shading across the hand
        using var skin = new Mat(frame.Size(), MatType.CV_8UC3);
        var baseColor = new Scalar(95 + rng.Next(30), 130 + rng.Next(30), 185 + rng.Next(40));
        skin.SetTo(baseColor);
        using var shade = new Mat(frame.Size(), MatType.CV_32FC1);
        var ux = Math.Cos(hand.Angle); var uy = Math.Sin(hand.Angle);
        int fw = frame.Cols, fh = frame.Rows;
        var data = new float[fh * fw];
        for (int y = 0; y < fh; y++)
            for (int x = 0; x < fw; x++)
            {
                double d = ((x - hand.Cx) * uy - (y - hand.Cy) * ux) / Math.Max(1, s);
                data[y * fw + x] = (float)(0.75 + 0.25 * Math.Cos(Math.Clamp(d, -1.5, 1.5)));
            }
        shade.SetArray(data);
        using var skinF = new Mat();
        skin.ConvertTo(skinF, MatType.CV_32FC3);
        using var shade3 = new Mat();
        Cv2.Merge([shade, shade, shade], shade3);
        Cv2.Multiply(skinF, shade3, skinF);
        skinF.ConvertTo(skin, MatType.CV_8UC3);
        skin.CopyTo(frame, mask);
        return covered;
    }

    private static void HandMask(Mat mask, double cx, double cy, double s, double angle)
    {
        mask.SetTo(Scalar.All(0));
        double ux = Math.Cos(angle), uy = Math.Sin(angle), vx = -uy, vy = ux;
        // the palm sits at the entry point, the fingers reach into the sheet
        Cv2.Ellipse(mask, new RotatedRect(new Point2f((float)cx, (float)cy), new Size2f((float)(s * 1.1), (float)(s * 1.0)), (float)(angle * 180 / Math.PI)), Scalar.All(255), -1);
        for (int i = 0; i < 4; i++)
        {
            double off = (i - 1.5) * s * 0.24;
            double len = s * (0.9 + (i is 1 or 2 ? 0.2 : 0));
            var a = new Point((int)(cx + vx * off + ux * s * 0.3), (int)(cy + vy * off + uy * s * 0.3));
            var b = new Point((int)(cx + vx * off + ux * len), (int)(cy + vy * off + uy * len));
            Cv2.Line(mask, a, b, Scalar.All(255), Math.Max(2, (int)(s * 0.2)), LineTypes.AntiAlias);
        }
        // the arm leaves the view away from the fingers
        var back = new Point((int)(cx - ux * s * 6), (int)(cy - uy * s * 6));
        Cv2.Line(mask, new Point((int)cx, (int)cy), back, Scalar.All(255), Math.Max(3, (int)(s * 0.8)));
        Cv2.Threshold(mask, mask, 127, 255, ThresholdTypes.Binary);
    }

    /// <summary>Camera looks: motion blur, uneven light, gain, noise, JPEG at quality 40. Says which were drawn.</summary>
    private static string Look(Mat frame, Random rng, HashSet<string> effects)
    {
        var said = new List<string>();
        if (rng.NextDouble() < 0.25 && effects.Contains("blur"))
        {
            int len = 5 + rng.Next(11);
            said.Add($"blur {len}");
            double ang = rng.NextDouble() * Math.PI;
            using var kernel = new Mat(len, len, MatType.CV_32FC1, Scalar.All(0));
            double c = (len - 1) / 2.0;
            Cv2.Line(kernel, new Point((int)Math.Round(c - Math.Cos(ang) * c), (int)Math.Round(c - Math.Sin(ang) * c)), new Point((int)Math.Round(c + Math.Cos(ang) * c), (int)Math.Round(c + Math.Sin(ang) * c)), Scalar.All(1), 1);
            double sum = Cv2.Sum(kernel).Val0;
            Cv2.Divide(kernel, Scalar.All(sum), kernel);
            Cv2.Filter2D(frame, frame, -1, kernel);
        }
        // light falling off across the frame, and an exposure change
        double gain = 0.75 + rng.NextDouble() * 0.5, strength = rng.NextDouble() * 0.5;
        if (!effects.Contains("light")) { gain = 1; strength = 0; }
        double dir = rng.NextDouble() * 2 * Math.PI;
        using var ramp = new Mat(frame.Size(), MatType.CV_32FC1);
        int fw = frame.Cols, fh = frame.Rows;
        var data = new float[fh * fw];
        double dx = Math.Cos(dir) / fw, dy = Math.Sin(dir) / fh;
        for (int y = 0; y < fh; y++)
            for (int x = 0; x < fw; x++)
                data[y * fw + x] = (float)(gain * (1 + strength * ((x - fw / 2.0) * dx + (y - fh / 2.0) * dy)));
        ramp.SetArray(data);
        using var ramp3 = new Mat();
        Cv2.Merge([ramp, ramp, ramp], ramp3);
        using var ff = new Mat();
        frame.ConvertTo(ff, MatType.CV_32FC3);
        Cv2.Multiply(ff, ramp3, ff);
        using var noise = new Mat(frame.Size(), MatType.CV_32FC3);
        Cv2.Randn(noise, Scalar.All(0), Scalar.All(effects.Contains("noise") ? 1.5 + rng.NextDouble() * 2.5 : 0));
        Cv2.Add(ff, noise, ff);
        ff.ConvertTo(frame, MatType.CV_8UC3);
        if (rng.NextDouble() < 0.4 && effects.Contains("jpeg"))
        {
            Cv2.ImEncode(".jpg", frame, out byte[] jpg, new ImageEncodingParam(ImwriteFlags.JpegQuality, 40));
            using var back = Cv2.ImDecode(jpg, ImreadModes.Color);
            back.CopyTo(frame);
            said.Add("jpeg");
        }
        said.Add($"light {strength:0.00}");
        return string.Join(", ", said);
    }
}
