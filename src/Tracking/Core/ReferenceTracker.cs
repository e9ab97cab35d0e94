using OpenCvSharp;

namespace Corvana.Tracking;

/// <summary>
/// A target prepared for the frame loop: its hash index for matching and a pyramid of its reference image with
/// well-spread corner points for following it with optical flow.
/// </summary>
public sealed class RuntimeTarget : IDisposable
{
    public const int PyramidLevels = 4;

    public RuntimeTarget(int id, DatasetTarget target)
    {
        Id = id;
        Target = target;
        Index = new TargetIndex(target);
        Pyramid = new Mat[PyramidLevels];
        LevelPoints = new Point2f[PyramidLevels][];
        Pyramid[0] = target.Image;
        for (int l = 1; l < PyramidLevels; l++)
        {
            Pyramid[l] = new Mat();
            Cv2.PyrDown(Pyramid[l - 1], Pyramid[l]);
        }
        for (int l = 0; l < PyramidLevels; l++) LevelPoints[l] = CornerPoints(Pyramid[l]);
    }

    public int Id { get; }
    public DatasetTarget Target { get; }
    public TargetIndex Index { get; }
    public Mat[] Pyramid { get; }
    /// <summary>Corner points per pyramid level, in that level's pixels.</summary>
    public Point2f[][] LevelPoints { get; }

    private static Point2f[] CornerPoints(Mat img)
    {
        int margin = 6;
        if (img.Cols <= 2 * margin + 4 || img.Rows <= 2 * margin + 4) return [];
        using var mask = new Mat(img.Size(), MatType.CV_8UC1, Scalar.All(0));
        mask[new Rect(margin, margin, img.Cols - 2 * margin, img.Rows - 2 * margin)].SetTo(Scalar.All(255));
        double minDist = Math.Max(4, Math.Sqrt(img.Cols * img.Rows / 300.0) * 0.8);
        var pts = Cv2.GoodFeaturesToTrack(img, 160, 0.01, minDist, mask, 5, false, 0.04);
        return pts;
    }

    public void Dispose()
    {
        for (int l = 1; l < PyramidLevels; l++) Pyramid[l].Dispose();
    }
}

/// <summary>
/// Follows a target by warping its reference image with the predicted homography and measuring, with
/// pyramidal Lucas–Kanade optical flow, where the warped reference's corners lie in the frame. Comparing with
/// the reference (not the previous frame) does not drift; gain and offset are normalised for lighting.
/// </summary>
public static class ReferenceTracker
{
    public readonly record struct Result(bool Ok, Homography H, int Inliers, int Points, double Correlation);

    private const int MaxPoints = 60;

    public static Result Track(Mat frame, RuntimeTarget target, Homography predicted, int flowLevels, bool checkCorrelation)
    {
        int refW = target.Target.ImageWidth, refH = target.Target.ImageHeight;
        var quad = predicted.Corners(refW, refH);
        if (!Quad.IsConvexUnmirrored(quad)) return default;
        double area = Quad.Area(quad);
        if (area < 200) return default;
        double scale = Math.Sqrt(area / (refW * (double)refH));

        int margin = 8;
        double minX = quad.Min(p => p.X) - margin, minY = quad.Min(p => p.Y) - margin;
        double maxX = quad.Max(p => p.X) + margin, maxY = quad.Max(p => p.Y) + margin;
        int x0 = Math.Max(0, (int)Math.Floor(minX)), y0 = Math.Max(0, (int)Math.Floor(minY));
        int x1 = Math.Min(frame.Cols, (int)Math.Ceiling(maxX)), y1 = Math.Min(frame.Rows, (int)Math.Ceiling(maxY));
        if (x1 - x0 < 24 || y1 - y0 < 24) return default;
        // large regions are followed at half resolution: the flow is as good and four times cheaper
        bool half = (x1 - x0) * (double)(y1 - y0) > 120_000;
        if (half) { x1 -= (x1 - x0) & 1; y1 -= (y1 - y0) & 1; }
        var roi = new Rect(x0, y0, x1 - x0, y1 - y0);
        double ws = half ? 0.5 : 1.0;
        // work pixels from region pixels (area halving puts work pixel i at region pixel 2i + 0.5)
        var toWork = half ? new Homography([0.5, 0, -0.25, 0, 0.5, -0.25, 0, 0, 1]) : Homography.Identity;
        var workSize = new Size((int)(roi.Width * ws), (int)(roi.Height * ws));
        int level = Math.Clamp((int)Math.Floor(Math.Log2(1.4 / (scale * ws))), 0, RuntimeTarget.PyramidLevels - 1);

        double s = 1 << level;
        var hLevel = toWork * Homography.Translation(-x0, -y0) * predicted * Homography.Scale(s);
        var levelImg = target.Pyramid[level];
        var levelPts = target.LevelPoints[level];

        // points that land inside the region, away from its edges
        var prev = new List<Point2f>(MaxPoints);
        var refPts = new List<Point2f>(MaxPoints);
        int stride = Math.Max(1, levelPts.Length / (MaxPoints * 2));
        for (int i = 0; i < levelPts.Length && prev.Count < MaxPoints; i += stride)
        {
            var p = hLevel.Apply(levelPts[i]);
            if (p.X < 10 || p.Y < 10 || p.X > workSize.Width - 11 || p.Y > workSize.Height - 11) continue;
            if (hLevel.W(levelPts[i].X, levelPts[i].Y) <= 0) continue;
            prev.Add(p);
            refPts.Add(new Point2f((float)(levelPts[i].X * s), (float)(levelPts[i].Y * s)));
        }
        if (prev.Count < 12) return default;

        using var hm = hLevel.ToMat();
        using var warped = new Mat();
        Cv2.WarpPerspective(levelImg, warped, hm, workSize, InterpolationFlags.Linear, BorderTypes.Replicate);
        using var mask = new Mat(workSize, MatType.CV_8UC1, Scalar.All(0));
        Cv2.FillConvexPoly(mask, quad.Select(p => { var w = toWork.Apply(p.X - x0, p.Y - y0); return new Point((int)Math.Round(w.X), (int)Math.Round(w.Y)); }).ToArray(), Scalar.All(255));
        using var fullRoi = new Mat(frame, roi);
        using var frameRoi = half ? new Mat() : fullRoi.Clone();
        if (half) Cv2.Resize(fullRoi, frameRoi, workSize, 0, 0, InterpolationFlags.Area);
        Cv2.MeanStdDev(warped, out Scalar mw, out Scalar sw, mask);
        Cv2.MeanStdDev(frameRoi, out Scalar mf, out Scalar sf, mask);
        if (sw.Val0 < 1 || sf.Val0 < 1) return default;
        double alpha = sf.Val0 / sw.Val0, beta = mf.Val0 - alpha * mw.Val0;
        using var normalised = new Mat();
        warped.ConvertTo(normalised, MatType.CV_8UC1, alpha, beta);

        var prevArr = prev.ToArray();
        var next = (Point2f[])prevArr.Clone();
        Cv2.CalcOpticalFlowPyrLK(normalised, frameRoi, prevArr, ref next, out byte[] status, out float[] err,
            new Size(17, 17), flowLevels, new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.01),
            OpticalFlowFlags.UseInitialFlow, 1e-4);

        var src = new List<Point2d>(prevArr.Length);
        var dst = new List<Point2d>(prevArr.Length);
        for (int i = 0; i < prevArr.Length; i++)
        {
            if (status[i] == 0 || !(err[i] < 30)) continue;
            src.Add(new Point2d(refPts[i].X, refPts[i].Y));
            dst.Add(half ? new Point2d(2 * next[i].X + 0.5 + x0, 2 * next[i].Y + 0.5 + y0) : new Point2d(next[i].X + x0, next[i].Y + y0));
        }
        if (src.Count < 10) return default;
        using var inlierMask = new Mat();
        using var hNew = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, 2.0, inlierMask, 300, 0.995);
        if (hNew.Empty()) return default;
        int inliers = Cv2.CountNonZero(inlierMask);
        var h = Homography.FromMat(hNew);
        if (!h.IsValid || inliers < Math.Max(10, src.Count * 0.35)) return default;
        var newQuad = h.Corners(refW, refH);
        if (!Quad.IsConvexUnmirrored(newQuad) || Quad.Area(newQuad) < 100) return default;

        double corr = 1;
        if (checkCorrelation)
        {
            using var diffMask = new Mat();
            Cv2.Erode(mask, diffMask, null, iterations: 2);
            corr = Correlation(normalised, frameRoi, diffMask);
        }
        return new Result(true, h, inliers, src.Count, corr);
    }

    private static double Correlation(Mat a8, Mat b8, Mat mask8)
    {
        // on a small copy: the check is about content, not detail
        double f = Math.Min(1.0, 160.0 / Math.Max(a8.Cols, a8.Rows));
        using var a = new Mat(); using var b = new Mat(); using var mask = new Mat();
        var size = new Size(Math.Max(8, (int)(a8.Cols * f)), Math.Max(8, (int)(a8.Rows * f)));
        Cv2.Resize(a8, a, size, 0, 0, InterpolationFlags.Area);
        Cv2.Resize(b8, b, size, 0, 0, InterpolationFlags.Area);
        Cv2.Resize(mask8, mask, size, 0, 0, InterpolationFlags.Nearest);
        using var af = new Mat(); using var bf = new Mat();
        a.ConvertTo(af, MatType.CV_32F); b.ConvertTo(bf, MatType.CV_32F);
        Cv2.MeanStdDev(af, out Scalar ma, out Scalar sa, mask);
        Cv2.MeanStdDev(bf, out Scalar mb, out Scalar sb, mask);
        if (sa.Val0 < 1e-3 || sb.Val0 < 1e-3) return 0;
        using var a0 = new Mat(); using var b0 = new Mat(); using var prod = new Mat();
        Cv2.Subtract(af, ma, a0); Cv2.Subtract(bf, mb, b0);
        Cv2.Multiply(a0, b0, prod);
        double n = Cv2.CountNonZero(mask);
        if (n < 1) return 0;
        return Cv2.Mean(prod, mask).Val0 / (sa.Val0 * sb.Val0);
    }
}
