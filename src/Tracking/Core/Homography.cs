using OpenCvSharp;

namespace Corvana.Tracking;

/// <summary>A 3×3 plane-to-image mapping (row-major), with the small helpers the tracker needs.</summary>
public readonly struct Homography
{
    private readonly double[] _m;

    public Homography(double[] m)
    {
        if (m.Length != 9) throw new ArgumentException("A homography has nine entries.");
        _m = m;
    }

    public static Homography Identity => new([1, 0, 0, 0, 1, 0, 0, 0, 1]);

    public static Homography FromMat(Mat m)
    {
        var a = new double[9];
        for (int r = 0; r < 3; r++) for (int c = 0; c < 3; c++) a[r * 3 + c] = m.At<double>(r, c);
        return new Homography(a).Normalized();
    }

    public static Homography Translation(double dx, double dy) => new([1, 0, dx, 0, 1, dy, 0, 0, 1]);
    public static Homography Scale(double s) => new([s, 0, 0, 0, s, 0, 0, 0, 1]);

    public double this[int i] => _m[i];
    public bool IsValid => _m != null && _m.All(double.IsFinite);

    public Mat ToMat()
    {
        var m = new Mat(3, 3, MatType.CV_64FC1);
        for (int r = 0; r < 3; r++) for (int c = 0; c < 3; c++) m.Set(r, c, _m[r * 3 + c]);
        return m;
    }

    public Homography Normalized()
    {
        double s = _m[8];
        if (Math.Abs(s) < 1e-12) return this;
        return new Homography(_m.Select(v => v / s).ToArray());
    }

    public static Homography operator *(Homography a, Homography b)
    {
        var r = new double[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                r[i * 3 + j] = a._m[i * 3] * b._m[j] + a._m[i * 3 + 1] * b._m[3 + j] + a._m[i * 3 + 2] * b._m[6 + j];
        return new Homography(r);
    }

    public Homography Inverse()
    {
        var m = _m;
        double a = m[0], b = m[1], c = m[2], d = m[3], e = m[4], f = m[5], g = m[6], h = m[7], k = m[8];
        double A = e * k - f * h, B = -(d * k - f * g), C = d * h - e * g;
        double det = a * A + b * B + c * C;
        if (Math.Abs(det) < 1e-18) return new Homography(Enumerable.Repeat(double.NaN, 9).ToArray());
        var inv = new[]
        {
            A, -(b * k - c * h), b * f - c * e,
            B, a * k - c * g, -(a * f - c * d),
            C, -(a * h - b * g), a * e - b * d,
        };
        return new Homography(inv.Select(v => v / det).ToArray()).Normalized();
    }

    public Point2d Apply(double x, double y)
    {
        double w = _m[6] * x + _m[7] * y + _m[8];
        return new Point2d((_m[0] * x + _m[1] * y + _m[2]) / w, (_m[3] * x + _m[4] * y + _m[5]) / w);
    }

    public Point2f Apply(Point2f p)
    {
        var q = Apply(p.X, p.Y);
        return new Point2f((float)q.X, (float)q.Y);
    }

    /// <summary>Denominator of the projection at a point; negative means the point lies behind the camera.</summary>
    public double W(double x, double y) => _m[6] * x + _m[7] * y + _m[8];

    /// <summary>The outer corners of a w×h image (top-left, top-right, bottom-right, bottom-left) mapped by this homography.</summary>
    public Point2d[] Corners(int w, int h) =>
    [
        Apply(-0.5, -0.5), Apply(w - 0.5, -0.5), Apply(w - 0.5, h - 0.5), Apply(-0.5, h - 0.5),
    ];
}

public static class Quad
{
    public static double Area(IReadOnlyList<Point2d> q)
    {
        double a = 0;
        for (int i = 0; i < q.Count; i++)
        {
            var p = q[i]; var n = q[(i + 1) % q.Count];
            a += p.X * n.Y - n.X * p.Y;
        }
        return a / 2;
    }

    /// <summary>True when the quad is convex and keeps the image's orientation (not mirrored).</summary>
    public static bool IsConvexUnmirrored(IReadOnlyList<Point2d> q)
    {
        for (int i = 0; i < 4; i++)
        {
            var a = q[i]; var b = q[(i + 1) % 4]; var c = q[(i + 2) % 4];
            double cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            if (cross <= 0) return false; // image y points down: clockwise corners give positive cross
        }
        return true;
    }

    /// <summary>Fraction of the quad's area that lies inside the frame (estimated on a 16×16 grid of the target).</summary>
    public static double FractionInside(Homography h, int refW, int refH, int frameW, int frameH)
    {
        int inside = 0, total = 0;
        for (int j = 0; j < 16; j++)
            for (int i = 0; i < 16; i++)
            {
                var p = h.Apply((i + 0.5) * refW / 16.0, (j + 0.5) * refH / 16.0);
                total++;
                if (p.X >= 0 && p.Y >= 0 && p.X < frameW && p.Y < frameH) inside++;
            }
        return (double)inside / total;
    }

    public static double MaxCornerDistance(IReadOnlyList<Point2d> a, IReadOnlyList<Point2d> b)
    {
        double m = 0;
        for (int i = 0; i < a.Count; i++) m = Math.Max(m, Math.Sqrt(Math.Pow(a[i].X - b[i].X, 2) + Math.Pow(a[i].Y - b[i].Y, 2)));
        return m;
    }
}

/// <summary>
/// A quick look for one plane among point matches before the thorough (and, per call, much dearer) robust
/// estimator runs: most targets a retrieval proposes hold no consistent picture, and they are dropped after a
/// few thousand cheap four-point samples, or half of them when no sample has come near a plane. Half the samples are drawn among a match's nearest neighbours in the
/// frame, since a picture's matches lie together while wrong ones scatter; samples that would mirror the picture
/// are skipped unscored. Deterministic: the same matches give the same answer.
/// </summary>
public static class PlaneConsensus
{
    /// <summary>True when some sampled plane carries at least <paramref name="minInliers"/> matches within <paramref name="threshold"/> pixels.</summary>
    public static bool MayHold(ReadOnlySpan<Point2d> src, ReadOnlySpan<Point2d> dst, int minInliers, double threshold = 8, int samples = 2000)
    {
        int n = src.Length;
        if (dst.Length != n) throw new ArgumentException("Both sides need the same number of points.");
        if (n < Math.Max(4, minInliers)) return false;
        var rng = new Random(n * 7919 + minInliers);
        Span<double> hs = stackalloc double[9], hd = stackalloc double[9], adj = stackalloc double[9], h = stackalloc double[9];
        Span<int> idx = stackalloc int[4];
        double t2 = threshold * threshold;
        int kNear = Math.Min(n - 1, 10);
        var near = new int[n * kNear];
        var haveNear = new bool[n];
        Span<double> nd = stackalloc double[kNear];
        // the most matches any sample's plane carried so far (its own four among them)
        int bestInliers = 0;
        for (int s = 0; s < samples; s++)
        {
            // half the samples drawn and no plane has carried more than half the matches it needs: a set that holds
            // one shows such near misses well before (its partly right samples), while sets of scattered wrong
            // matches rarely get past their own four points and two more
            if (s == samples / 2 && bestInliers <= minInliers / 2) break;
            int a = idx[0] = rng.Next(n);
            bool local = (s & 1) == 0;
            if (local && !haveNear[a])
            {
                // the anchor's nearest matches in the frame, nearest first
                int m = 0;
                for (int j = 0; j < n; j++)
                {
                    if (j == a) continue;
                    double dd = (dst[a].X - dst[j].X) * (dst[a].X - dst[j].X) + (dst[a].Y - dst[j].Y) * (dst[a].Y - dst[j].Y);
                    if (m == kNear && dd >= nd[kNear - 1]) continue;
                    int p = m < kNear ? m++ : kNear - 1;
                    while (p > 0 && nd[p - 1] > dd) { nd[p] = nd[p - 1]; near[a * kNear + p] = near[a * kNear + p - 1]; p--; }
                    nd[p] = dd; near[a * kNear + p] = j;
                }
                haveNear[a] = true;
            }
            for (int k = 1; k < 4; k++)
            {
                int c;
                do c = local ? near[a * kNear + rng.Next(kNear)] : rng.Next(n);
                while (c == idx[0] || (k > 1 && c == idx[1]) || (k > 2 && c == idx[2]));
                idx[k] = c;
            }
            Point2d s0 = src[idx[0]], s1 = src[idx[1]], s2 = src[idx[2]], s3 = src[idx[3]];
            Point2d d0 = dst[idx[0]], d1 = dst[idx[1]], d2 = dst[idx[2]], d3 = dst[idx[3]];
            // a picture is never seen mirrored: every triangle of the sample keeps its orientation
            if (Orient(s0, s1, s2) * Orient(d0, d1, d2) <= 0 || Orient(s0, s1, s3) * Orient(d0, d1, d3) <= 0
                || Orient(s0, s2, s3) * Orient(d0, d2, d3) <= 0 || Orient(s1, s2, s3) * Orient(d1, d2, d3) <= 0) continue;
            if (!SquareToQuad(s0, s1, s2, s3, hs) || !SquareToQuad(d0, d1, d2, d3, hd)) continue;
            // source to destination: hd · adj(hs) (the adjugate is the inverse up to scale)
            adj[0] = hs[4] * hs[8] - hs[5] * hs[7]; adj[1] = hs[2] * hs[7] - hs[1] * hs[8]; adj[2] = hs[1] * hs[5] - hs[2] * hs[4];
            adj[3] = hs[5] * hs[6] - hs[3] * hs[8]; adj[4] = hs[0] * hs[8] - hs[2] * hs[6]; adj[5] = hs[2] * hs[3] - hs[0] * hs[5];
            adj[6] = hs[3] * hs[7] - hs[4] * hs[6]; adj[7] = hs[1] * hs[6] - hs[0] * hs[7]; adj[8] = hs[0] * hs[4] - hs[1] * hs[3];
            for (int r = 0; r < 3; r++)
                for (int c = 0; c < 3; c++) h[r * 3 + c] = hd[r * 3] * adj[c] + hd[r * 3 + 1] * adj[3 + c] + hd[r * 3 + 2] * adj[6 + c];
            int inliers = 0;
            double h0 = h[0], h1 = h[1], h2 = h[2], h3 = h[3], h4 = h[4], h5 = h[5], h6 = h[6], h7 = h[7], h8 = h[8];
            for (int i = 0; i < n && inliers + (n - i) >= minInliers && inliers < minInliers; i++)
            {
                double x = src[i].X, y = src[i].Y, w = h6 * x + h7 * y + h8;
                if (w == 0) continue;
                double u = h0 * x + h1 * y + h2, v = h3 * x + h4 * y + h5;
                // most matches miss by far: tell them without dividing (the margin covers rounding), then the exact test
                double reach = (threshold + 1e-6) * Math.Abs(w);
                if (Math.Abs(u - dst[i].X * w) > reach || Math.Abs(v - dst[i].Y * w) > reach) continue;
                double ex = u / w - dst[i].X, ey = v / w - dst[i].Y;
                if (ex * ex + ey * ey <= t2) inliers++;
            }
            if (inliers > bestInliers) bestInliers = inliers;
            if (inliers >= minInliers) return true;
        }
        return false;
    }

    private static double Orient(Point2d a, Point2d b, Point2d c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    /// <summary>The mapping of the unit square's corners (0,0), (1,0), (1,1), (0,1) to a, b, c, d; false when degenerate.</summary>
    private static bool SquareToQuad(Point2d a, Point2d b, Point2d c, Point2d d, Span<double> m)
    {
        double dx1 = b.X - c.X, dx2 = d.X - c.X, dy1 = b.Y - c.Y, dy2 = d.Y - c.Y;
        double sx = a.X - b.X + c.X - d.X, sy = a.Y - b.Y + c.Y - d.Y;
        double den = dx1 * dy2 - dx2 * dy1;
        if (Math.Abs(den) < 1e-9) return false;
        double g = (sx * dy2 - dx2 * sy) / den, hh = (dx1 * sy - sx * dy1) / den;
        m[0] = b.X - a.X + g * b.X; m[1] = d.X - a.X + hh * d.X; m[2] = a.X;
        m[3] = b.Y - a.Y + g * b.Y; m[4] = d.Y - a.Y + hh * d.Y; m[5] = a.Y;
        m[6] = g; m[7] = hh; m[8] = 1;
        return true;
    }
}
