using OpenCvSharp;

namespace Corvana.Tracking;

/// <summary>
/// Four-sided outlines in a frame: where a picture with little texture lies (smooth gradients, soft colour fields),
/// the frame holds next to no features on it, but the picture's edge against the desk is a long straight-sided
/// closed outline, and inside it there is little to break it up. Those outlines are rough poses for the intensity
/// alignment; what is claimed from them is verified against the picture's appearance like any other pose.
/// </summary>
public static class SheetOutline
{
    /// <summary>
    /// Convex four-sided outlines (frame pixels, in the order that <see cref="Quad.IsConvexUnmirrored"/> accepts)
    /// covering between <paramref name="minShare"/> and <paramref name="maxShare"/> of the frame, best supported first,
    /// at most <paramref name="max"/>. Found on a half-size copy of the frame: its straight edges are joined into
    /// lines, and four lines whose edges run along most of the quadrilateral they close make an outline (the
    /// picture's edge is straight, whatever lies inside it or around it).
    /// </summary>
    public static List<Point2d[]> Find(Mat gray, double minShare = 0.03, double maxShare = 0.8, int max = 6)
    {
        using var half = new Mat();
        Cv2.PyrDown(gray, half);
        using var smooth = new Mat();
        Cv2.GaussianBlur(half, smooth, new Size(5, 5), 1.2);
        using var edges = new Mat();
        Cv2.Canny(smooth, edges, 20, 50);
        var segments = Cv2.HoughLinesP(edges, 1, Math.PI / 180, 30, 30, 6);
        // segments joined into lines: about the same direction and place
        var lines = new List<Line>();
        foreach (var sg in segments.OrderByDescending(g => g.P1.DistanceTo(g.P2)))
        {
            var a = new Point2d(sg.P1.X, sg.P1.Y); var b = new Point2d(sg.P2.X, sg.P2.Y);
            double len = a.DistanceTo(b);
            if (len < 20) continue;
            double nx = -(b.Y - a.Y) / len, ny = (b.X - a.X) / len;
            var mid = new Point2d((a.X + b.X) / 2, (a.Y + b.Y) / 2);
            var line = lines.FirstOrDefault(l => Math.Abs(l.Nx * nx + l.Ny * ny) > Math.Cos(3 * Math.PI / 180)
                && Math.Abs(l.Nx * mid.X + l.Ny * mid.Y - l.C) < 3 && Math.Abs(l.Nx * a.X + l.Ny * a.Y - l.C) < 4 && Math.Abs(l.Nx * b.X + l.Ny * b.Y - l.C) < 4);
            if (line == null) { line = new Line(nx, ny, nx * mid.X + ny * mid.Y); lines.Add(line); }
            line.Add(a, b);
        }
        var best = lines.OrderByDescending(l => l.Length).Take(80).ToList();
        foreach (var l in best) l.Finish();
        double frameArea = half.Cols * (double)half.Rows;
        var found = new List<(double Score, Point2d[] Q)>();
        int n = best.Count;
        // two lines can be neighbouring sides when they meet near an end of the edges on each (a picture's sides
        // meet at its corners; a side's edge may fade out before its corner, so a gap is allowed)
        var meets = new bool[n, n];
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
                meets[i, j] = meets[j, i] = Meet(best[i], best[j]);
        var pick = new Line[4];
        for (int a = 0; a < n; a++)
            for (int b = a + 1; b < n; b++)
            {
                if (!meets[a, b]) continue;
                for (int c = a + 1; c < n; c++)
                {
                    if (c == b || !meets[b, c]) continue;
                    for (int d = b + 1; d < n; d++)
                    {
                        // each cycle a-b-c-d once: a the lowest, b below d
                        if (d == c || !meets[c, d] || !meets[d, a]) continue;
                        pick[0] = best[a]; pick[1] = best[b]; pick[2] = best[c]; pick[3] = best[d];
                        if (Close(pick, minShare * frameArea, maxShare * frameArea) is { } q) found.Add(q);
                    }
                }
            }
        var result = new List<Point2d[]>();
        foreach (var (_, q) in found.OrderByDescending(f => f.Score))
        {
            // the same outline again (from lines a little apart): kept once
            if (result.Any(r => Apart(r, q) < 12)) continue;
            result.Add(q);
            if (result.Count >= max) break;
        }
        // to full-size pixels
        return result.Select(q => q.Select(p => new Point2d(p.X * 2 + 0.5, p.Y * 2 + 0.5)).ToArray()).ToList();
    }

    /// <summary>Straight edges on one line: its normal, offset, and where along it the edges lie.</summary>
    private sealed class Line(double nx, double ny, double c)
    {
        public double Nx = nx, Ny = ny, C = c, Length;
        public readonly List<(double From, double To)> Spans = new();
        public void Add(Point2d a, Point2d b)
        {
            double ta = Ny * a.X - Nx * a.Y, tb = Ny * b.X - Nx * b.Y;
            Spans.Add((Math.Min(ta, tb), Math.Max(ta, tb)));
            Length += Math.Abs(tb - ta);
        }
        public double Along(Point2d p) => Ny * p.X - Nx * p.Y;
        /// <summary>The middle of its edges' extent.</summary>
        public Point2d Mid;
        public double From, To;
        public void Finish()
        {
            Spans.Sort((a, b) => a.From.CompareTo(b.From));
            From = Spans.Min(s => s.From); To = Spans.Max(s => s.To);
            double m = (From + To) / 2;
            Mid = new Point2d(Nx * C + Ny * m, Ny * C - Nx * m);
        }
        /// <summary>How much of the stretch between two places along the line its edges cover.</summary>
        public double Covered(double from, double to)
        {
            if (to < from) (from, to) = (to, from);
            double covered = 0, reached = from;
            foreach (var (f, t) in Spans)
            {
                double a = Math.Max(f, reached), b = Math.Min(t, to);
                if (b > a) { covered += b - a; reached = b; }
            }
            return covered;
        }
    }

    private static bool Meet(Line l1, Line l2)
    {
        double det = l1.Nx * l2.Ny - l2.Nx * l1.Ny;
        if (Math.Abs(det) < Math.Sin(25 * Math.PI / 180)) return false;
        var p = new Point2d((l1.C * l2.Ny - l2.C * l1.Ny) / det, (l1.Nx * l2.C - l2.Nx * l1.C) / det);
        return NearEnd(l1, l1.Along(p)) && NearEnd(l2, l2.Along(p));
    }

    private static bool NearEnd(Line l, double t)
    {
        double extent = l.To - l.From;
        double inside = Math.Max(10, 0.2 * extent), outside = Math.Max(20, 0.8 * extent);
        return t >= l.From - outside && t <= l.From + inside || t >= l.To - inside && t <= l.To + outside;
    }

    /// <summary>The quadrilateral four lines close, and how well their edges cover its sides; null when they close none.</summary>
    private static (double Score, Point2d[] Q)? Close(Line[] pick, double minArea, double maxArea)
    {
        // the lines taken round the middle of their edges
        double cx = 0, cy = 0;
        for (int i = 0; i < 4; i++) { cx += pick[i].Mid.X / 4; cy += pick[i].Mid.Y / 4; }
        Span<double> angle = stackalloc double[4];
        Span<int> order = stackalloc int[4];
        for (int i = 0; i < 4; i++) { angle[i] = Math.Atan2(pick[i].Mid.Y - cy, pick[i].Mid.X - cx); order[i] = i; }
        for (int i = 1; i < 4; i++)
            for (int j = i; j > 0 && angle[order[j]] < angle[order[j - 1]]; j--) (order[j], order[j - 1]) = (order[j - 1], order[j]);
        var q = new Point2d[4];
        for (int k = 0; k < 4; k++)
        {
            var l1 = pick[order[(k + 3) % 4]]; var l2 = pick[order[k]];
            double det = l1.Nx * l2.Ny - l2.Nx * l1.Ny;
            // neighbouring sides at least 25° apart
            if (Math.Abs(det) < Math.Sin(25 * Math.PI / 180)) return null;
            q[k] = new Point2d((l1.C * l2.Ny - l2.C * l1.Ny) / det, (l1.Nx * l2.C - l2.Nx * l1.C) / det);
        }
        if (!Quad.IsConvexUnmirrored(q))
        {
            Array.Reverse(q);
            if (!Quad.IsConvexUnmirrored(q)) return null;
        }
        double area = Math.Abs(Quad.Area(q));
        if (area < minArea || area > maxArea) return null;
        if (!Enumerable.Range(0, 4).All(i => CornerAngle(q[(i + 3) % 4], q[i], q[(i + 1) % 4]) >= 25)) return null;
        // each side must lie on one of the lines, with edges along most of it
        double worst = 1, total = 0;
        for (int k = 0; k < 4; k++)
        {
            var a = q[k]; var b = q[(k + 1) % 4];
            var l = pick.FirstOrDefault(p => Math.Abs(p.Nx * a.X + p.Ny * a.Y - p.C) < 0.5 && Math.Abs(p.Nx * b.X + p.Ny * b.Y - p.C) < 0.5);
            if (l == null) return null;
            double len = a.DistanceTo(b);
            if (len < 15) return null;
            double share = l.Covered(l.Along(a), l.Along(b)) / len;
            worst = Math.Min(worst, share);
            total += share * len;
        }
        if (worst < 0.5) return null;
        return (total / Math.Sqrt(area) * worst, q);
    }

    /// <summary>
    /// The homographies that put a w×h picture's corners on <paramref name="quad"/>'s, for each of the four ways
    /// round it may lie, when the sides' lengths can come from a sheet of that aspect under a tilt of up to about 65°
    /// (turned a quarter, a portrait sheet's sides swap).
    /// </summary>
    public static IEnumerable<Homography> Placements(Point2d[] quad, int w, int h)
    {
        var src = new[] { new Point2f(-0.5f, -0.5f), new Point2f(w - 0.5f, -0.5f), new Point2f(w - 0.5f, h - 0.5f), new Point2f(-0.5f, h - 0.5f) };
        double aspect = w / (double)h;
        for (int r = 0; r < 4; r++)
        {
            var dst = Enumerable.Range(0, 4).Select(i => quad[(i + r) % 4]).ToArray();
            double across = (dst[0].DistanceTo(dst[1]) + dst[3].DistanceTo(dst[2])) / 2;
            double down = (dst[1].DistanceTo(dst[2]) + dst[0].DistanceTo(dst[3])) / 2;
            double seen = across / Math.Max(1e-9, down);
            double ratio = seen / aspect;
            if (ratio < 0.42 || ratio > 1 / 0.42) continue;
            using var m = Cv2.GetPerspectiveTransform(src, dst.Select(p => new Point2f((float)p.X, (float)p.Y)).ToArray());
            yield return Homography.FromMat(m);
        }
    }

    /// <summary>
    /// The outline moved onto the frame's edge: along each side, the place of the steepest change of brightness
    /// across it (within <paramref name="search"/> pixels, to a fraction of a pixel), a straight line fitted through
    /// those places (the far ones left out), and the corners where neighbouring lines meet. Null when a side has
    /// no clear straight edge over most of its length. <paramref name="support"/>: the smallest share of a side's
    /// samples on its line.
    /// </summary>
    public static Point2d[]? Snap(Mat gray, Point2d[] quad, double search, out double support)
    {
        support = 0;
        if (gray.Type() != MatType.CV_8UC1) return null;
        var lines = new (double Nx, double Ny, double C)[4];
        double worst = 1;
        unsafe
        {
            byte* data = (byte*)gray.Data;
            long step = gray.Step();
            int w = gray.Cols, h = gray.Rows;
            double At(double x, double y)
            {
                if (!(x >= 0 && y >= 0 && x < w - 1 && y < h - 1)) return double.NaN;
                int x0 = (int)x, y0 = (int)y;
                double fx = x - x0, fy = y - y0;
                byte* r0 = data + y0 * step + x0, r1 = r0 + step;
                return (r0[0] * (1 - fx) + r0[1] * fx) * (1 - fy) + (r1[0] * (1 - fx) + r1[1] * fx) * fy;
            }
            const int samples = 48;
            int nSteps = (int)Math.Ceiling(search * 2);
            var profile = new double[2 * nSteps + 3];
            for (int side = 0; side < 4; side++)
            {
                var a = quad[side]; var b = quad[(side + 1) % 4];
                double dx = b.X - a.X, dy = b.Y - a.Y, len = Math.Sqrt(dx * dx + dy * dy);
                if (len < 16) return null;
                double tx = dx / len, ty = dy / len, nx = -ty, ny = tx;
                var pts = new List<Point2d>();
                for (int k = 0; k < samples; k++)
                {
                    double t = 0.08 + 0.84 * k / (samples - 1);
                    double px = a.X + dx * t, py = a.Y + dy * t;
                    // brightness across the side every half pixel, averaged over 3 px along it
                    bool ok = true;
                    for (int i = 0; i < profile.Length; i++)
                    {
                        double sOff = (i - nSteps - 1) * 0.5, sum = 0;
                        for (int u = -1; u <= 1; u++)
                        {
                            double v = At(px + nx * sOff + tx * u * 1.5, py + ny * sOff + ty * u * 1.5);
                            if (double.IsNaN(v)) { ok = false; break; }
                            sum += v;
                        }
                        if (!ok) break;
                        profile[i] = sum / 3;
                    }
                    if (!ok) continue;
                    int best = -1; double bestD = 0;
                    for (int i = 1; i < profile.Length - 1; i++)
                    {
                        double d = Math.Abs(profile[i + 1] - profile[i - 1]);
                        if (d > bestD) { bestD = d; best = i; }
                    }
                    // a step of at least a few grey levels per pixel, not at the end of the search
                    if (best < 2 || best > profile.Length - 3 || bestD < 6) continue;
                    double dm = Math.Abs(profile[best] - profile[best - 2]), dp = Math.Abs(profile[best + 2] - profile[best]);
                    double denom = dm - 2 * bestD + dp;
                    double sub = Math.Abs(denom) > 1e-9 ? Math.Clamp(0.5 * (dm - dp) / denom, -0.5, 0.5) : 0;
                    double off = (best + sub - nSteps - 1) * 0.5;
                    pts.Add(new Point2d(px + nx * off, py + ny * off));
                }
                if (pts.Count < samples / 2) return null;
                // a line through them (total least squares), twice, the second time without those far from the first
                var line = FitLine(pts);
                if (line is not { } l1) return null;
                var near = pts.Where(p => Math.Abs(l1.Nx * p.X + l1.Ny * p.Y - l1.C) < 1.5).ToList();
                if (near.Count < samples / 2 || FitLine(near) is not { } l2) return null;
                lines[side] = l2;
                worst = Math.Min(worst, near.Count / (double)samples);
            }
        }
        var q = new Point2d[4];
        for (int i = 0; i < 4; i++)
        {
            // corner i lies where side i-1 (from corner i-1 to i) meets side i
            var (a1, b1, c1) = lines[(i + 3) % 4];
            var (a2, b2, c2) = lines[i];
            double det = a1 * b2 - a2 * b1;
            if (Math.Abs(det) < 1e-6) return null;
            q[i] = new Point2d((c1 * b2 - c2 * b1) / det, (a1 * c2 - a2 * c1) / det);
            if (q[i].DistanceTo(quad[i]) > search * 2) return null;
        }
        support = worst;
        return q;
    }

    /// <summary>
    /// How well the frame just inside an outline shows the picture's own border there: along each side, the frame
    /// <paramref name="inset"/> pixels inside it against the picture at the same place (through <paramref name="h"/>,
    /// picture pixels to frame pixels), with one gain and offset fitted over all four sides. The mean misfit over the
    /// sides, in grey levels of the picture (infinity when a side cannot be sampled). Where an outline is the
    /// picture's own edge, each side shows its border; where part of it is something else's edge (a hand over the
    /// sheet, a card beside it), those sides show something else.
    /// </summary>
    public static double BorderMisfit(Mat gray, Mat picture, Homography h, double inset = 3) => BorderMisfit(gray, picture, h, inset, null);

    /// <summary>As above, and each side's misfit in <paramref name="sides"/> (4).</summary>
    public static double BorderMisfit(Mat gray, Mat picture, Homography h, double inset, double[]? sides)
    {
        int pw = picture.Cols, ph = picture.Rows;
        var q = h.Corners(pw, ph);
        double scale = Math.Sqrt(Math.Abs(Quad.Area(q)) / (pw * (double)ph));
        if (!(scale > 0)) return double.PositiveInfinity;
        double d = inset / scale + 1;
        const int n = 40;
        var refV = new double[4 * n];
        var frameV = new double[4 * n];
        var ok = new bool[4 * n];
        var pc = new[] { new Point2d(d, d), new Point2d(pw - 1 - d, d), new Point2d(pw - 1 - d, ph - 1 - d), new Point2d(d, ph - 1 - d) };
        for (int side = 0; side < 4; side++)
        {
            var a = pc[side]; var b = pc[(side + 1) % 4];
            for (int k = 0; k < n; k++)
            {
                double t = 0.05 + 0.9 * k / (n - 1);
                double x = a.X + (b.X - a.X) * t, y = a.Y + (b.Y - a.Y) * t;
                var f = h.Apply(x, y);
                double fv = Bilinear(gray, f.X, f.Y), rv = Bilinear(picture, x, y);
                int i = side * n + k;
                ok[i] = !double.IsNaN(fv) && !double.IsNaN(rv);
                frameV[i] = fv; refV[i] = rv;
            }
        }
        // one gain and offset over all sides (the light on the sheet), least squares
        double sw = 0, sr = 0, sf = 0, srr = 0, srf = 0;
        for (int i = 0; i < ok.Length; i++) if (ok[i]) { sw++; sr += refV[i]; sf += frameV[i]; srr += refV[i] * refV[i]; srf += refV[i] * frameV[i]; }
        if (sw < ok.Length / 2) return double.PositiveInfinity;
        double varR = srr - sr * sr / sw;
        double gain = varR > 1e-6 ? (srf - sr * sf / sw) / varR : 1;
        if (!(gain > 0.2)) gain = Math.Max(0.2, gain);
        double offset = (sf - gain * sr) / sw;
        double total = 0;
        for (int side = 0; side < 4; side++)
        {
            double sum = 0; int cnt = 0;
            for (int k = 0; k < n; k++)
            {
                int i = side * n + k;
                if (!ok[i]) continue;
                sum += Math.Abs(frameV[i] - (gain * refV[i] + offset)) / gain;
                cnt++;
            }
            if (cnt < n / 2) return double.PositiveInfinity;
            if (sides != null) sides[side] = sum / cnt;
            total += sum / cnt;
        }
        return total / 4;
    }

    /// <summary>
    /// How far a homography (picture pixels to frame pixels) is from one that a flat rectangular picture with square
    /// pixels can give through a camera with intrinsics <paramref name="k"/>: the picture's two axes, taken back
    /// through the camera, must come out as long as each other and at right angles. The larger of the relative
    /// difference of their lengths and the cosine of the angle between them (0 for a true view of the picture). An
    /// outline one of whose sides is some other edge stretches the picture unevenly and fails this.
    /// </summary>
    public static double Skew(Homography h, CameraIntrinsics k)
    {
        // columns of K⁻¹·H: the picture's x and y axes in camera space (up to one common scale)
        double[] Axis(int c) => [(h[c] - k.Cx * h[6 + c]) / k.Fx, (h[3 + c] - k.Cy * h[6 + c]) / k.Fy, h[6 + c]];
        var a = Axis(0); var b = Axis(1);
        double la = Math.Sqrt(a[0] * a[0] + a[1] * a[1] + a[2] * a[2]), lb = Math.Sqrt(b[0] * b[0] + b[1] * b[1] + b[2] * b[2]);
        if (!(la > 0 && lb > 0)) return double.PositiveInfinity;
        double cos = Math.Abs(a[0] * b[0] + a[1] * b[1] + a[2] * b[2]) / (la * lb);
        return Math.Max(Math.Abs(la - lb) / Math.Max(la, lb), cos);
    }

    private static double Bilinear(Mat m, double x, double y)
    {
        int w = m.Cols, h = m.Rows;
        if (!(x >= 0 && y >= 0 && x < w - 1 && y < h - 1)) return double.NaN;
        int x0 = (int)x, y0 = (int)y;
        double fx = x - x0, fy = y - y0;
        unsafe
        {
            byte* r0 = (byte*)m.Data + y0 * m.Step() + x0, r1 = r0 + m.Step();
            return (r0[0] * (1 - fx) + r0[1] * fx) * (1 - fy) + (r1[0] * (1 - fx) + r1[1] * fx) * fy;
        }
    }

    private static (double Nx, double Ny, double C)? FitLine(List<Point2d> pts)
    {
        if (pts.Count < 2) return null;
        double mx = pts.Average(p => p.X), my = pts.Average(p => p.Y);
        double sxx = 0, sxy = 0, syy = 0;
        foreach (var p in pts) { double x = p.X - mx, y = p.Y - my; sxx += x * x; sxy += x * y; syy += y * y; }
        // the normal is the eigenvector of the smaller eigenvalue of the scatter
        double theta = 0.5 * Math.Atan2(2 * sxy, sxx - syy);
        double nx = -Math.Sin(theta), ny = Math.Cos(theta);
        return (nx, ny, nx * mx + ny * my);
    }

    private static double CornerAngle(Point2d a, Point2d b, Point2d c)
    {
        double ux = a.X - b.X, uy = a.Y - b.Y, vx = c.X - b.X, vy = c.Y - b.Y;
        double cos = (ux * vx + uy * vy) / Math.Max(1e-9, Math.Sqrt((ux * ux + uy * uy) * (vx * vx + vy * vy)));
        return Math.Acos(Math.Clamp(cos, -1, 1)) * 180 / Math.PI;
    }

    /// <summary>How far apart two outlines' corners lie, whichever corner each starts from.</summary>
    public static double Apart(Point2d[] a, Point2d[] b) =>
        Enumerable.Range(0, 4).Min(r => Quad.MaxCornerDistance(Enumerable.Range(0, 4).Select(i => b[(i + r) % 4]).ToArray(), a));
}
