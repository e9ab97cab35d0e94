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
