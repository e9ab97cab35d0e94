/*
 * Compiles a picture into a DatasetTarget. The path overload loads the file and hands it to the
 * Mat overload, which shrinks the picture, derives the grey reference, collects features and rates
 * it. ExtractAllViews runs an extractor on the reference and then on a warped copy for each entry
 * of Views. ViewHomography supplies each warp, and Append carries the found points back through
 * its inverse, so the stored points share the reference's pixel coordinates. Rate makes its own
 * extraction, so its feature count is not that of the stored set.
 */
using OpenCvSharp;

namespace Corvana.Tracking;

/// <summary>
/// Builds dataset targets from pictures: a grey reference image, ORB features of the frontal view and of
/// synthesised tilted views (so steep views still match), and a quality rating.
/// </summary>
public static class DatasetCompiler
{
    /// <summary>The largest side of a stored reference image, in pixels.</summary>
    public const int ReferenceSize = 640;
    /// <summary>
    /// Together with the 12 views the budgets come to 1000 + 12 × 300 = 4600 features;
    /// DatasetFile.Parse refuses a target with more than 100,000.
    /// </summary>
    public const int FrontalFeatures = 1000;
    public const int ViewFeatures = 300;

    /// <summary>Synthesised views: tilt angle and the direction of its axis, degrees.</summary>
    public static readonly (double Tilt, double Direction)[] Views =
        [(45, 0), (45, 90), (45, 180), (45, 270), (65, 0), (65, 45), (65, 90), (65, 135), (65, 180), (65, 225), (65, 270), (65, 315)];

    public static DatasetTarget Compile(string name, double width, string imagePath)
    {
        using var color = Cv2.ImRead(imagePath, ImreadModes.Color);
        if (color.Empty()) throw new DatasetFormatException($"Cannot read the image {imagePath}.");
        return Compile(name, width, color);
    }

    /// <summary>
    /// Takes 1, 3 or 4 channels; a grey picture leaves Color null. The new Mats pass to the
    /// returned target, so they are not disposed here, while the caller keeps its own image. Name
    /// and width are checked only by the DatasetTarget constructor at the end.
    /// </summary>
    public static DatasetTarget Compile(string name, double width, Mat image)
    {
        // the grey reference is made from the stored colour picture, exactly as the reader makes it
        Mat? color = null;
        Mat gray;
        if (image.Channels() >= 3)
        {
            using var bgr = new Mat();
            if (image.Channels() == 4) Cv2.CvtColor(image, bgr, ColorConversionCodes.BGRA2BGR); else image.CopyTo(bgr);
            // Shrinking comes before the grey conversion because the file stores this shrunk
            // colour picture and Parse converts it to grey: the other order could round
            // differently and leave the features on slightly different pixels.
            color = Shrink(bgr);
            gray = new Mat();
            Cv2.CvtColor(color, gray, ColorConversionCodes.BGR2GRAY);
        }
        else gray = Shrink(image);
        var features = ExtractAllViews(gray);
        var quality = Rate(gray);
        return new DatasetTarget(name, width, gray, features, quality, color);
    }

    private static Mat Shrink(Mat image)
    {
        int longest = Math.Max(image.Cols, image.Rows);
        // A clone even when nothing shrinks, since the path overload disposes its picture on
        // return while the target lives on.
        if (longest <= ReferenceSize) return image.Clone();
        double s = (double)ReferenceSize / longest;
        var small = new Mat();
        // 4000×3000 gives s = 0.16 and 640×480. For 5000×3 the height rounds to 0, so the floor of
        // 1 keeps the size valid.
        Cv2.Resize(image, small, new Size(Math.Max(1, (int)Math.Round(image.Cols * s)), Math.Max(1, (int)Math.Round(image.Rows * s))), 0, 0, InterpolationFlags.Area);
        return small;
    }

    /// <summary>
    /// Converts to grey first and shrinks after, the reverse of Compile, so for a large colour
    /// picture single pixels may differ from the compiled reference. The caller owns the result.
    /// </summary>
    public static Mat ToReference(Mat image)
    {
        var gray = new Mat();
        if (image.Channels() == 1) image.CopyTo(gray);
        else if (image.Channels() == 4) Cv2.CvtColor(image, gray, ColorConversionCodes.BGRA2GRAY);
        else Cv2.CvtColor(image, gray, ColorConversionCodes.BGR2GRAY);
        int longest = Math.Max(gray.Cols, gray.Rows);
        if (longest > ReferenceSize)
        {
            double s = (double)ReferenceSize / longest;
            var small = new Mat();
            Cv2.Resize(gray, small, new Size(Math.Max(1, (int)Math.Round(gray.Cols * s)), Math.Max(1, (int)Math.Round(gray.Rows * s))), 0, 0, InterpolationFlags.Area);
            gray.Dispose();
            gray = small;
        }
        return gray;
    }

    private static FeatureSet ExtractAllViews(Mat gray)
    {
        var pts = new List<Point2f>(); var sizes = new List<float>(); var desc = new List<ulong>();
        using (var fx = new FeatureExtractor(FrontalFeatures, fastThreshold: 12))
            Append(fx.Extract(gray), Homography.Identity, gray.Cols, gray.Rows, pts, sizes, desc);
        using var vx = new FeatureExtractor(ViewFeatures, fastThreshold: 12);
        foreach (var (tilt, dir) in Views)
        {
            var (h, size) = ViewHomography(gray.Cols, gray.Rows, tilt * Math.Cos(dir * Math.PI / 180), tilt * Math.Sin(dir * Math.PI / 180));
            using var view = new Mat();
            using var hm = h.ToMat();
            Cv2.WarpPerspective(gray, view, hm, size, InterpolationFlags.Area, BorderTypes.Constant, Scalar.All(128));
            using var mask = new Mat(gray.Size(), MatType.CV_8UC1, Scalar.All(255));
            using var viewMask = new Mat();
            Cv2.WarpPerspective(mask, viewMask, hm, size, InterpolationFlags.Nearest);
            // Trims about 4 pixels off the mask's rim, so that the edge between the picture and
            // its grey 128 surround does not yield features.
            Cv2.Erode(viewMask, viewMask, null, iterations: 4);
            Append(vx.Extract(view, viewMask), h.Inverse(), gray.Cols, gray.Rows, pts, sizes, desc);
        }
        return new FeatureSet(pts.ToArray(), sizes.ToArray(), desc.ToArray());
    }

    private static void Append(FeatureSet f, Homography toRef, int w, int h, List<Point2f> pts, List<float> sizes, List<ulong> desc)
    {
        for (int i = 0; i < f.Count; i++)
        {
            var p = toRef.Apply(f.Points[i]);
            // Points mapped outside the reference are skipped before anything is added, which
            // keeps the three lists in step: point i owns the Hamming.Words values from i *
            // Hamming.Words. Sizes stay as extracted, not rescaled.
            if (p.X < 0 || p.Y < 0 || p.X > w - 1 || p.Y > h - 1) continue;
            pts.Add(p); sizes.Add(f.Sizes[i]);
            for (int k = 0; k < Hamming.Words; k++) desc.Add(f.Descriptors[i * Hamming.Words + k]);
        }
    }

    /// <summary>The homography that shows a w×h picture tilted by the given angles, and the size of the view.</summary>
    public static (Homography H, Size Size) ViewHomography(int w, int h, double tiltXDeg, double tiltYDeg)
    {
        // The viewing distance. A corner lies only about 0.71 of the longest side from the centre,
        // so the depth below stays positive at any tilt.
        double f = 1.3 * Math.Max(w, h);
        double angle = Math.Sqrt(tiltXDeg * tiltXDeg + tiltYDeg * tiltYDeg) * Math.PI / 180;
        // Unit direction of the tilt; with no tilt it falls back to (1, 0) rather than dividing by
        // zero.
        double ux = angle > 0 ? tiltXDeg / (angle * 180 / Math.PI) : 1, uy = angle > 0 ? tiltYDeg / (angle * 180 / Math.PI) : 0;
        var corners = new[] { (-0.5, -0.5), (w - 0.5, -0.5), (w - 0.5, h - 0.5), (-0.5, h - 0.5) };
        var proj = new Point2f[4];
        for (int i = 0; i < 4; i++)
        {
            double x = corners[i].Item1 - w / 2.0, y = corners[i].Item2 - h / 2.0, z = 0;
            // rotate about the in-plane axis (uy, ux) (Rodrigues; the axis lies in the picture's plane)
            double kx = uy, ky = ux, c = Math.Cos(angle), sn = Math.Sin(angle);
            double dot = kx * x + ky * y;
            double rx = x * c + (ky * z - 0 * y) * sn + kx * dot * (1 - c);
            double ry = y * c + (0 * x - kx * z) * sn + ky * dot * (1 - c);
            double rz = z * c + (kx * y - ky * x) * sn;
            double depth = f + rz;
            proj[i] = new Point2f((float)(f * rx / depth), (float)(f * ry / depth));
        }
        float minX = proj.Min(p => p.X), minY = proj.Min(p => p.Y), maxX = proj.Max(p => p.X), maxY = proj.Max(p => p.Y);
        // Moves the view's top left to (4, 4); with the 8 added to the size, that leaves a 4-pixel
        // margin all round. An untilted 640×480 picture gives 648×488.
        for (int i = 0; i < 4; i++) proj[i] = new Point2f(proj[i].X - minX + 4, proj[i].Y - minY + 4);
        var src = corners.Select(c => new Point2f((float)c.Item1, (float)c.Item2)).ToArray();
        using var m = Cv2.GetPerspectiveTransform(src, proj);
        return (Homography.FromMat(m), new Size((int)Math.Ceiling(maxX - minX) + 8, (int)Math.Ceiling(maxY - minY) + 8));
    }

    /// <summary>Rates how well a reference image will be found and followed.</summary>
    public static TargetQuality Rate(Mat gray)
    {
        FeatureSet f;
        using (var fx = new FeatureExtractor(FrontalFeatures, fastThreshold: 20)) f = fx.Extract(gray);
        var warnings = new List<string>();
        // spatial spread over an 8×8 grid
        const int grid = 8;
        var cells = new int[grid * grid];
        foreach (var p in f.Points)
        {
            int cx = Math.Clamp((int)(p.X * grid / gray.Cols), 0, grid - 1), cy = Math.Clamp((int)(p.Y * grid / gray.Rows), 0, grid - 1);
            cells[cy * grid + cx]++;
        }
        double coverage = cells.Count(c => c >= 1) / (double)cells.Length;
        // repeated patterns: features whose nearest look-alike lies elsewhere in the picture
        int repeated = 0;
        for (int i = 0; i < f.Count; i++)
        {
            int best = int.MaxValue;
            for (int j = 0; j < f.Count; j++)
            {
                if (i == j) continue;
                double dx = f.Points[i].X - f.Points[j].X, dy = f.Points[i].Y - f.Points[j].Y;
                // Close neighbours often describe the same detail, so only look-alikes at least 16
                // pixels away count as repetition.
                if (dx * dx + dy * dy < 16 * 16) continue;
                int d = Hamming.Distance(f.Descriptors, i, f.Descriptors, j);
                if (d < best) best = d;
            }
            // A feature with no distant partner keeps int.MaxValue and is not counted.
            if (best < 40) repeated++;
        }
        double repetition = f.Count == 0 ? 0 : (double)repeated / f.Count;
        Cv2.MeanStdDev(gray, out _, out Scalar std);
        double contrast = std.Val0;

        double countFactor = Math.Sqrt(Math.Min(1.0, f.Count / 600.0));
        double coverageFactor = Math.Min(1.0, coverage / 0.6);
        double repetitionFactor = Math.Clamp(1 - 2 * repetition, 0, 1);
        double contrastFactor = Math.Min(1.0, contrast / 25);
        // The factors multiply, so one bad trait sinks the score: half the features repeated gives
        // 0. With 300 features, coverage 0.45, repetition 0.1 and contrast 20: 5 × 0.707 × 0.75 ×
        // 0.8 × 0.8 = 1.70, so 2 stars.
        double score = 5 * countFactor * coverageFactor * repetitionFactor * contrastFactor;
        // Warning limits are separate from the factors: contrast 22 costs points (22 / 25) but
        // gives no warning.
        if (f.Count < 300) warnings.Add($"few features ({f.Count}): add detail and texture");
        if (coverage < 0.5) warnings.Add($"features are clustered (only {coverage:P0} of the picture has detail)");
        if (repetition > 0.15) warnings.Add($"repeated patterns ({repetition:P0} of features have look-alikes elsewhere)");
        if (contrast < 20) warnings.Add($"low contrast ({contrast:0})");
        // Math.Round takes halves to the even number: 2.5 gives 2 stars, 3.5 gives 4.
        int stars = (int)Math.Clamp(Math.Round(score), 0, 5);
        return new TargetQuality(Math.Round(score, 2), stars, f.Count, coverage, repetition, contrast, warnings);
    }
}
