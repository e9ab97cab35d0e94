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

    private readonly DenseAlign.Level?[] _dense = new DenseAlign.Level?[PyramidLevels];

    /// <summary>The intensity alignment's data for one level, made when first needed.</summary>
    internal DenseAlign.Level Dense(int level) => _dense[level] ??= DenseAlign.Prepare(Pyramid[level]);

    /// <summary>
    /// Corner points spread over the whole picture: the best few of each cell of a 4×4 grid (weak corners too,
    /// where a cell has no strong one), in round-robin order so that any leading part of the list covers the
    /// picture. Points near the picture's edges pin its corners; points only in its middle leave them loose.
    /// </summary>
    private static Point2f[] CornerPoints(Mat img)
    {
        int margin = 6;
        if (img.Cols <= 2 * margin + 4 || img.Rows <= 2 * margin + 4) return [];
        const int grid = 4, perCell = 10;
        double minDist = Math.Max(3, Math.Sqrt(img.Cols * img.Rows / 300.0) * 0.6);
        var cells = new List<Point2f[]>();
        int w = img.Cols - 2 * margin, h = img.Rows - 2 * margin;
        for (int j = 0; j < grid; j++)
            for (int i = 0; i < grid; i++)
            {
                var r = new Rect(margin + w * i / grid, margin + h * j / grid, w * (i + 1) / grid - w * i / grid, h * (j + 1) / grid - h * j / grid);
                if (r.Width < 8 || r.Height < 8) continue;
                using var cell = new Mat(img, r);
                var pts = Cv2.GoodFeaturesToTrack(cell, perCell, 0.02, minDist, null!, 5, false, 0.04);
                cells.Add(pts.Select(p => new Point2f(p.X + r.X, p.Y + r.Y)).ToArray());
            }
        var result = new List<Point2f>();
        for (int k = 0; k < perCell; k++)
            foreach (var c in cells)
                if (k < c.Length) result.Add(c[k]);
        return result.ToArray();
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
    public readonly record struct Result(bool Ok, Homography H, int Inliers, int Points, double Correlation)
    {
        /// <summary>
        /// Share of the target's textured cells (a 4×4 grid) whose picture agrees with the warped reference
        /// (normalised correlation of at least 0.5). A hand over part of the target lowers the whole-target
        /// correlation but leaves the uncovered cells agreeing; a wrong pose leaves few cells agreeing.
        /// </summary>
        public double CellAgreement { get; init; }
        /// <summary>Textured cells looked at (those mostly inside the view).</summary>
        public int Cells { get; init; }
        /// <summary>Root-mean-square distance of the inlying flow points from the fitted homography, pixels.</summary>
        public double Residual { get; init; }
        /// <summary>Whether the answer comes from the points that still show the picture only (most of the flow's points went astray).</summary>
        public bool FromVisible { get; init; }
    }

    private const int MaxPoints = 80;

    public static Result Track(Mat frame, RuntimeTarget target, Homography predicted, int flowLevels, bool checkCorrelation) =>
        Track(frame, target, predicted, flowLevels, checkCorrelation, 0);

    /// <summary>
    /// As above; when too few of all the flow's points agree (a hand over part of the picture drags those under it
    /// along with it) and <paramref name="visiblePoints"/> is above 0, the answer is fitted again on the points that
    /// still show the picture only: those whose frame patch is not plain (covered), that the flow follows back to
    /// where they started, at least <paramref name="visiblePoints"/> of them agreeing and spread over the picture.
    /// </summary>
    public static Result Track(Mat frame, RuntimeTarget target, Homography predicted, int flowLevels, bool checkCorrelation, int visiblePoints) =>
        Track(frame, target, predicted, flowLevels, checkCorrelation, visiblePoints, visibleFirst: false);

    /// <summary>
    /// As above; with <paramref name="visibleFirst"/>, a picture that something plainly covers is fitted on the points
    /// that still show it even when enough of all the points agree for one fit (near the picture's place the points
    /// under a hand need not go far astray, but they drag the fit by a few pixels), and on all of them only when the
    /// points that show do not pin it.
    /// </summary>
    public static Result Track(Mat frame, RuntimeTarget target, Homography predicted, int flowLevels, bool checkCorrelation, int visiblePoints, bool visibleFirst)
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
        // (the flow follows the first MaxPoints; all of them are kept for a refit on the part that shows)
        var prevAll = new List<Point2f>(levelPts.Length);
        var refAll = new List<Point2f>(levelPts.Length);
        for (int i = 0; i < levelPts.Length && (visiblePoints > 0 || prevAll.Count < MaxPoints); i++)
        {
            var p = hLevel.Apply(levelPts[i]);
            if (p.X < 10 || p.Y < 10 || p.X > workSize.Width - 11 || p.Y > workSize.Height - 11) continue;
            if (hLevel.W(levelPts[i].X, levelPts[i].Y) <= 0) continue;
            prevAll.Add(p);
            refAll.Add(new Point2f((float)(levelPts[i].X * s), (float)(levelPts[i].Y * s)));
        }
        var prev = prevAll.Count > MaxPoints ? prevAll.GetRange(0, MaxPoints) : prevAll;
        var refPts = refAll.Count > MaxPoints ? refAll.GetRange(0, MaxPoints) : refAll;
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
        {
            // fit gain and offset again without the pixels that disagree most (a hand over the picture, a glare),
            // which would otherwise pull the whole picture's brightness towards theirs
            using var diff = new Mat();
            Cv2.Absdiff(normalised, frameRoi, diff);
            double md = Cv2.Mean(diff, mask).Val0;
            using var agree = new Mat();
            Cv2.Threshold(diff, agree, Math.Max(8, 1.5 * md), 255, ThresholdTypes.BinaryInv);
            Cv2.BitwiseAnd(agree, mask, agree);
            if (Cv2.CountNonZero(agree) > Cv2.CountNonZero(mask) / 4)
            {
                Cv2.MeanStdDev(warped, out Scalar mw2, out Scalar sw2, agree);
                Cv2.MeanStdDev(frameRoi, out Scalar mf2, out Scalar sf2, agree);
                if (sw2.Val0 >= 1 && sf2.Val0 >= 1)
                {
                    alpha = sf2.Val0 / sw2.Val0; beta = mf2.Val0 - alpha * mw2.Val0;
                    warped.ConvertTo(normalised, MatType.CV_8UC1, alpha, beta);
                }
            }
        }

        var prevArr = prev.ToArray();
        var next = (Point2f[])prevArr.Clone();
        Cv2.CalcOpticalFlowPyrLK(normalised, frameRoi, prevArr, ref next, out byte[] status, out float[] err,
            new Size(17, 17), flowLevels, new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.01),
            OpticalFlowFlags.UseInitialFlow, 1e-4);

        // the flow's working pixels back to frame pixels
        Point2d ToFrame(Point2f q) => half ? new Point2d(2 * q.X + 0.5 + x0, 2 * q.Y + 0.5 + y0) : new Point2d(q.X + x0, q.Y + y0);
        var src = new List<Point2d>(prevArr.Length);
        var dst = new List<Point2d>(prevArr.Length);
        for (int i = 0; i < prevArr.Length; i++)
        {
            if (status[i] == 0 || !(err[i] < 30)) continue;
            src.Add(new Point2d(refPts[i].X, refPts[i].Y));
            dst.Add(ToFrame(next[i]));
        }
        Homography h;
        int inliers;
        byte[] inl;
        bool fromVisible = false;
        // (a picture that something plainly covers, with visibleFirst: fitted on the points that show it first)
        bool triedVisible = visibleFirst && visiblePoints > 0;
        if (triedVisible && VisibleFlow(target, normalised, frameRoi, prevAll.ToArray(), refAll, ToFrame, flowLevels, refW, refH, visiblePoints, out var hv, out var sv, out var dv, out var iv))
        {
            TrackerCore.DiagOf("lk visible first", target);
            (h, src, dst, inl, fromVisible) = (hv, sv, dv, iv, true);
            inliers = inl.Count(b => b != 0);
        }
        else
        {
            if (src.Count < 10) { TrackerCore.DiagOf("lk 171", target); return default; }
            using (var inlierMask = new Mat())
            using (var hNew = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, 2.0, inlierMask, 300, 0.995))
            {
                if (hNew.Empty()) return default;
                inliers = Cv2.CountNonZero(inlierMask);
                h = Homography.FromMat(hNew);
                inlierMask.GetArray(out inl);
            }
            if (!h.IsValid || inliers < Math.Max(10, src.Count * 0.35))
            {
                TrackerCore.DiagOf("lk 177", target);
                // a hand over part of the picture: its points went astray with it and outvote the rest; fitted again
                // on the points that show the picture
                if (visiblePoints <= 0 || triedVisible) return default;
                if (!VisibleFlow(target, normalised, frameRoi, prevAll.ToArray(), refAll, ToFrame, flowLevels, refW, refH, visiblePoints, out h, out src, out dst, out inl)) { TrackerCore.DiagOf("lk visible failed", target); return default; }
                TrackerCore.DiagOf("lk visible", target);
                inliers = inl.Count(b => b != 0);
                fromVisible = true;
            }
        }
        var newQuad = h.Corners(refW, refH);
        if (!Quad.IsConvexUnmirrored(newQuad) || Quad.Area(newQuad) < 100) return default;

        double sq = 0;
        int nIn = 0;
        for (int i = 0; i < src.Count; i++)
        {
            if (inl[i] == 0) continue;
            var p = h.Apply(src[i].X, src[i].Y);
            sq += (p.X - dst[i].X) * (p.X - dst[i].X) + (p.Y - dst[i].Y) * (p.Y - dst[i].Y);
            nIn++;
        }
        double residual = nIn > 0 ? Math.Sqrt(sq / nIn) : double.PositiveInfinity;

        double corr = 1, cellAgreement = 1;
        int cells = 0;
        if (checkCorrelation) (corr, cellAgreement, cells) = Check(frame, target, h);
        return new Result(true, h, inliers, src.Count, corr) { CellAgreement = cellAgreement, Cells = cells, Residual = residual, FromVisible = fromVisible };
    }

    /// <summary>
    /// The flow's answer from the points that still show a partly covered picture. The flow is run again on both images with
    /// their local brightness and contrast taken out (a lamp's light falling off across the sheet leaves one gain
    /// wrong for most of it, and the flow's points drift); a point whose frame patch is plain where the warped
    /// reference has texture lies under a cover and is left out (at least a tenth of them must, else nothing covers
    /// the picture), and so is one the flow does not follow back (from
    /// the frame to the reference) to within 1.5 px of where it started (at a cover's edge, or dragged along by
    /// it). Of the rest, at least <paramref name="floor"/> must agree with one homography, as must most of them,
    /// and they must spread over the picture (across at least half its width and height, in five cells of a 4×4
    /// grid): points on a small part of the picture leave its far corners loose. On success <paramref name="src"/>
    /// and <paramref name="dst"/> hold the points followed (reference and frame pixels) and <paramref name="mask"/>
    /// marks those that agree.
    /// </summary>
    private static bool VisibleFlow(RuntimeTarget target, Mat warped, Mat frameRoi, Point2f[] prev, List<Point2f> refPts, Func<Point2f, Point2d> toFrame,
        int flowLevels, int refW, int refH, int floor, out Homography h, out List<Point2d> src, out List<Point2d> dst, out byte[] mask)
    {
        h = default;
        mask = [];
        src = [];
        dst = [];
        const int r = 6;
        var keep = new List<int>(prev.Length);
        for (int i = 0; i < prev.Length; i++)
        {
            var p = prev[i];
            int px = (int)Math.Round(p.X), py = (int)Math.Round(p.Y);
            if (px - r < 0 || py - r < 0 || px + r >= warped.Cols || py + r >= warped.Rows) continue;
            var patch = new Rect(px - r, py - r, 2 * r + 1, 2 * r + 1);
            using var wp = new Mat(warped, patch);
            using var fp = new Mat(frameRoi, patch);
            Cv2.MeanStdDev(wp, out _, out Scalar sw);
            Cv2.MeanStdDev(fp, out _, out Scalar sf);
            double vw = sw.Val0 * sw.Val0, vf = sf.Val0 * sf.Val0;
            if (vw >= 16 && vf < 0.1 * vw && vf < 30) continue; // plainly covered (a blurred picture keeps more texture)
            keep.Add(i);
        }
        // (only for a picture something covers: one in full view whose flow failed is blurred or washed out, and its
        // points that agree do not pin it any better)
        if (prev.Length - keep.Count < Math.Max(4, 0.1 * prev.Length)) { TrackerCore.DiagOf("lk visible: not covered", target); return false; }
        if (keep.Count < floor) { TrackerCore.DiagOf("lk visible: few shown", target); TrackerCore.DiagPrintOf(target, $"lk visible: {prev.Length} points, {keep.Count} shown", null); return false; }
        using var a = LocalContrast(warped);
        using var b = LocalContrast(frameRoi);
        var from = keep.Select(i => prev[i]).ToArray();
        var fwd = (Point2f[])from.Clone();
        var crit = new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.01);
        Cv2.CalcOpticalFlowPyrLK(a, b, from, ref fwd, out byte[] st1, out float[] _, new Size(17, 17), flowLevels, crit, OpticalFlowFlags.UseInitialFlow, 1e-4);
        // the flow back from the frame to the reference: a point that does not return where it started is not
        // following the picture
        var back = (Point2f[])from.Clone();
        Cv2.CalcOpticalFlowPyrLK(b, a, fwd, ref back, out byte[] st2, out float[] _, new Size(17, 17), 1, crit, OpticalFlowFlags.UseInitialFlow, 1e-4);
        var sel = new List<int>(keep.Count);
        for (int j = 0; j < keep.Count; j++)
        {
            double dx = back[j].X - from[j].X, dy = back[j].Y - from[j].Y;
            if (st1[j] == 0 || st2[j] == 0 || !(dx * dx + dy * dy <= 2.25)) continue;
            sel.Add(j);
            src.Add(new Point2d(refPts[keep[j]].X, refPts[keep[j]].Y));
            dst.Add(toFrame(fwd[j]));
        }
#if TRACKER_DIAG
        if (TrackerCore.DiagTruth is { } truth && target.Target.Name == TrackerCore.DiagTarget)
        {
            var rc = Homography.Identity.Corners(refW, refH);
            using var tm = Cv2.GetPerspectiveTransform(rc.Select(p => new Point2f((float)p.X, (float)p.Y)), truth.Select(p => new Point2f((float)p.X, (float)p.Y)));
            var ht = Homography.FromMat(tm);
            int gSel = 0;
            for (int k = 0; k < src.Count; k++) if (ht.Apply(src[k].X, src[k].Y).DistanceTo(dst[k]) < 2) gSel++;
            TrackerCore.DiagPrintOf(target, $"lk truth: {gSel} of {src.Count} back good", null);
        }
#endif
        if (sel.Count < floor) { TrackerCore.DiagOf("lk visible: few back", target); TrackerCore.DiagPrintOf(target, $"lk visible: {prev.Length} points, {keep.Count} shown, {sel.Count} back", null); return false; }
        using var m2 = new Mat();
        using var hm = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, 2.0, m2, 300, 0.995);
        if (hm.Empty()) return false;
        var hv = Homography.FromMat(hm);
        m2.GetArray(out byte[] in2);
        int n = in2.Count(v => v != 0);
        if (!hv.IsValid || n < floor || n < 0.5 * sel.Count) { TrackerCore.DiagOf("lk visible: few agree", target); TrackerCore.DiagPrintOf(target, $"lk visible: {prev.Length} points, {keep.Count} shown, {sel.Count} back, {n} agree", hv); return false; }
        double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue;
        int cellsHit = 0;
        for (int j = 0; j < src.Count; j++)
        {
            if (in2[j] == 0) continue;
            var q = src[j];
            minX = Math.Min(minX, q.X); maxX = Math.Max(maxX, q.X); minY = Math.Min(minY, q.Y); maxY = Math.Max(maxY, q.Y);
            int c = Math.Clamp((int)(q.Y * Grid / refH), 0, Grid - 1) * Grid + Math.Clamp((int)(q.X * Grid / refW), 0, Grid - 1);
            cellsHit |= 1 << c;
        }
        TrackerCore.DiagPrintOf(target, $"lk visible: {prev.Length} points, {keep.Count} shown, {sel.Count} back, {n} agree, spread {(maxX - minX) / refW:0.00} x {(maxY - minY) / refH:0.00}, {System.Numerics.BitOperations.PopCount((uint)cellsHit)} cells", hv);
        if (maxX - minX < 0.5 * refW || maxY - minY < 0.5 * refH || System.Numerics.BitOperations.PopCount((uint)cellsHit) < 5) { TrackerCore.DiagOf("lk visible: narrow", target); return false; }
        h = hv;
        mask = in2;
        return true;
    }

    /// <summary>The image with its local brightness and contrast taken out (zero mean, unit spread over about 5 px, at 128 ± 40).</summary>
    private static Mat LocalContrast(Mat img)
    {
        using var f = new Mat();
        img.ConvertTo(f, MatType.CV_32F);
        using var mean = new Mat();
        Cv2.GaussianBlur(f, mean, new Size(0, 0), 5);
        using var d = new Mat();
        Cv2.Subtract(f, mean, d);
        using var sq = new Mat();
        Cv2.Multiply(d, d, sq);
        using var v = new Mat();
        Cv2.GaussianBlur(sq, v, new Size(0, 0), 5);
        using var sd = new Mat();
        Cv2.Sqrt(v, sd);
        Cv2.Add(sd, new Scalar(4), sd);
        using var z = new Mat();
        Cv2.Divide(d, sd, z);
        var result = new Mat();
        z.ConvertTo(result, MatType.CV_8U, 40, 128);
        return result;
    }

    private const int Grid = 4;

    /// <summary>
    /// How well the reference, warped with <paramref name="h"/>, agrees with the frame: the normalised correlation
    /// over the whole target and the share of its textured cells (a 4×4 grid) that agree on their own. Worked out
    /// on a small copy: the check is about content, not detail.
    /// </summary>
    public static (double Correlation, double CellAgreement, int Cells) Check(Mat frame, RuntimeTarget target, Homography h) => Check(frame, target, h, null, out _);

    /// <summary>
    /// As <see cref="Check(Mat, RuntimeTarget, Homography)"/>, and marks in <paramref name="agreeing"/> (16 cells,
    /// row by row) which cells of the grid over <paramref name="box"/> (frame pixels) agree: the rest are covered.
    /// </summary>
    public static (double Correlation, double CellAgreement, int Cells) Check(Mat frame, RuntimeTarget target, Homography h, bool[]? agreeing, out Rect2d box) =>
        Check(frame, target, h, agreeing, null, out box);

    /// <summary>
    /// As above, and marks in <paramref name="plain"/> the textured cells of the picture where the frame shows next
    /// to none of its texture (a plain cover over it: a hand, a finger, a sheet of paper).
    /// </summary>
    public static (double Correlation, double CellAgreement, int Cells) Check(Mat frame, RuntimeTarget target, Homography h, bool[]? agreeing, bool[]? plain, out Rect2d box)
    {
        if (plain != null) Array.Clear(plain);
        box = default;
        int refW = target.Target.ImageWidth, refH = target.Target.ImageHeight;
        var quad = h.Corners(refW, refH);
        if (!Quad.IsConvexUnmirrored(quad)) return (0, 0, 0);
        double area = Quad.Area(quad);
        if (area < 100) return (0, 0, 0);
        double scale = Math.Sqrt(area / (refW * (double)refH));
        int x0 = Math.Max(0, (int)Math.Floor(quad.Min(p => p.X))), y0 = Math.Max(0, (int)Math.Floor(quad.Min(p => p.Y)));
        int x1 = Math.Min(frame.Cols, (int)Math.Ceiling(quad.Max(p => p.X)) + 1), y1 = Math.Min(frame.Rows, (int)Math.Ceiling(quad.Max(p => p.Y)) + 1);
        if (x1 - x0 < 12 || y1 - y0 < 12) return (0, 0, 0);
        var roi = new Rect(x0, y0, x1 - x0, y1 - y0);
        double f = Math.Min(1.0, 160.0 / Math.Max(roi.Width, roi.Height));
        var small = new Size(Math.Max(8, (int)(roi.Width * f)), Math.Max(8, (int)(roi.Height * f)));
        // small pixel i covers region pixels [i/fx - 0.5, (i+1)/fx - 0.5]: its centre sits at (i + 0.5)/fx - 0.5
        double fx = small.Width / (double)roi.Width, fy = small.Height / (double)roi.Height;
        var toSmall = new Homography([fx, 0, 0.5 * fx - 0.5 - fx * x0, 0, fy, 0.5 * fy - 0.5 - fy * y0, 0, 0, 1]);
        int checkLevel = Math.Clamp((int)Math.Floor(Math.Log2(1.0 / (scale * Math.Min(fx, fy)))), 0, RuntimeTarget.PyramidLevels - 1);
        var hCheck = toSmall * h * Homography.Scale(1 << checkLevel);
        using var hcm = hCheck.ToMat();
        using var check = new Mat();
        Cv2.WarpPerspective(target.Pyramid[checkLevel], check, hcm, small, InterpolationFlags.Linear, BorderTypes.Replicate);
        using var frameRoi = new Mat(frame, roi);
        using var frameSmall = new Mat();
        Cv2.Resize(frameRoi, frameSmall, small, 0, 0, InterpolationFlags.Area);
        using var checkMask = new Mat(small, MatType.CV_8UC1, Scalar.All(0));
        Cv2.FillConvexPoly(checkMask, quad.Select(p => { var w = toSmall.Apply(p.X, p.Y); return new Point((int)Math.Round(w.X), (int)Math.Round(w.Y)); }).ToArray(), Scalar.All(255));
        using var diffMask = new Mat();
        Cv2.Erode(checkMask, diffMask, null, iterations: 1);
        var result = Correlation(check, frameSmall, diffMask, agreeing, plain, out var sb);
        // back to frame pixels: small pixel i's centre sits at (i + 0.5)/f - 0.5 of the region
        box = new Rect2d(x0 + sb.X / fx - 0.5, y0 + sb.Y / fy - 0.5, sb.Width / fx, sb.Height / fy);
        return result;
    }

    /// <summary>Normalised correlation over the mask, and the share of textured grid cells that agree on their own.</summary>
    private static unsafe (double Whole, double CellAgreement, int Cells) Correlation(Mat a8, Mat b8, Mat mask8, bool[]? agreeing, bool[]? plain, out Rect box)
    {
        box = default;
        if (agreeing != null) Array.Clear(agreeing);
        int w = a8.Cols, h = a8.Rows;
        long sa8 = a8.Step(), sb8 = b8.Step(), sm8 = mask8.Step();
        byte* pa = (byte*)a8.Data, pb = (byte*)b8.Data, pm = (byte*)mask8.Data;
        // sums per cell of a 4×4 grid over the mask's bounding box: n, a, b, aa, bb, ab
        int minX = w, minY = h, maxX = -1, maxY = -1;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (pm[y * sm8 + x] != 0) { if (x < minX) minX = x; if (x > maxX) maxX = x; if (y < minY) minY = y; if (y > maxY) maxY = y; }
        if (maxX < 0) return (0, 0, 0);
        int bw = maxX - minX + 1, bh = maxY - minY + 1;
        box = new Rect(minX, minY, bw, bh);
        Span<double> cs = stackalloc double[Grid * Grid * 6];
        cs.Clear();
        Span<int> area = stackalloc int[Grid * Grid];
        area.Clear();
        for (int y = minY; y <= maxY; y++)
        {
            int cj = Math.Min(Grid - 1, (y - minY) * Grid / bh);
            for (int x = minX; x <= maxX; x++)
            {
                int ci = Math.Min(Grid - 1, (x - minX) * Grid / bw);
                int c = cj * Grid + ci;
                area[c]++;
                if (pm[y * sm8 + x] == 0) continue;
                double va = pa[y * sa8 + x], vb = pb[y * sb8 + x];
                var o = c * 6;
                cs[o] += 1; cs[o + 1] += va; cs[o + 2] += vb; cs[o + 3] += va * va; cs[o + 4] += vb * vb; cs[o + 5] += va * vb;
            }
        }
        double n = 0, sa = 0, sb = 0, saa = 0, sbb = 0, sab = 0;
        int agree = 0, cells = 0;
        for (int c = 0; c < Grid * Grid; c++)
        {
            int o = c * 6;
            n += cs[o]; sa += cs[o + 1]; sb += cs[o + 2]; saa += cs[o + 3]; sbb += cs[o + 4]; sab += cs[o + 5];
            double cn = cs[o];
            if (cn < 6 || cn < area[c] / 2) continue;
            double ma = cs[o + 1] / cn, mb = cs[o + 2] / cn;
            double va = cs[o + 3] / cn - ma * ma, vb = cs[o + 4] / cn - mb * mb, cov = cs[o + 5] / cn - ma * mb;
            if (va < 16) continue; // a flat part of the picture says nothing
            cells++;
            if (plain != null && vb < 0.1 * va) plain[c] = true;
            if (vb < 1) continue;
            if (cov / Math.Sqrt(va * vb) >= 0.5)
            {
                agree++;
                if (agreeing != null) agreeing[c] = true;
            }
        }
        if (n < 1) return (0, 0, 0);
        double mA = sa / n, mB = sb / n;
        double vA = saa / n - mA * mA, vB = sbb / n - mB * mB;
        if (vA < 1e-6 || vB < 1e-6) return (0, 0, 0);
        double whole = (sab / n - mA * mB) / Math.Sqrt(vA * vB);
        return (whole, cells > 0 ? (double)agree / cells : 0, cells);
    }
}
