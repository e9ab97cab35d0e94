/*
 * Turns an image into ORB keypoints with packed binary descriptors. FeatureExtractor runs the
 * native detector, copies its output into managed arrays and packs the descriptor bytes through
 * Hamming.FromBytes. FeatureSet holds the result as parallel arrays, so keypoint i owns words 4i
 * to 4i+3. The extractor wraps a native ORB object and needs disposing; the sets it returns stay
 * usable afterwards.
 */
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Corvana.Tracking;

/// <summary>Keypoints with their 256-bit descriptors (<see cref="Hamming"/> layout).</summary>
public sealed class FeatureSet
{
    public FeatureSet(Point2f[] points, float[] sizes, ulong[] descriptors)
    {
        if (descriptors.Length != points.Length * Hamming.Words || sizes.Length != points.Length)
            throw new ArgumentException("Points, sizes and descriptors do not agree.");
        // The arrays are kept by reference, so a caller that changes them later also changes this
        // set.
        Points = points;
        Sizes = sizes;
        Descriptors = descriptors;
    }

    public static readonly FeatureSet Empty = new([], [], []);

    public Point2f[] Points { get; }
    /// <summary>Keypoint diameter in pixels (tells the pyramid level it came from).</summary>
    public float[] Sizes { get; }
    public ulong[] Descriptors { get; }
    public int Count => Points.Length;
}

/// <summary>ORB features: FAST corners over an image pyramid with rotated BRIEF descriptors.</summary>
public sealed class FeatureExtractor : IDisposable
{
    private readonly ORB _orb;

    public FeatureExtractor(int maxFeatures, int fastThreshold = 12, int levels = 8, float scaleFactor = 1.2f)
    {
        _orb = ORB.Create(maxFeatures, scaleFactor, levels, 31, 0, 2, ORBScoreType.Harris, 31, fastThreshold);
    }

    public FeatureSet Extract(Mat gray, Mat? mask = null)
    {
        using var desc = new Mat();
        _orb.DetectAndCompute(gray, mask ?? new Mat(), out KeyPoint[] kps, desc);
        if (kps.Length == 0 || desc.Empty()) return FeatureSet.Empty;
        var pts = new Point2f[kps.Length];
        var sizes = new float[kps.Length];
        for (int i = 0; i < kps.Length; i++) { pts[i] = kps[i].Pt; sizes[i] = kps[i].Size; }
        var bytes = new byte[kps.Length * Hamming.Bytes];
        // The single flat copy below assumes rows lie back to back; padding between them would
        // shift every descriptor after the first.
        if (!desc.IsContinuous()) throw new InvalidOperationException("ORB descriptors are not continuous.");
        Marshal.Copy(desc.Data, bytes, 0, bytes.Length);
        return new FeatureSet(pts, sizes, Hamming.FromBytes(bytes));
    }

    public void Dispose() => _orb.Dispose();
}
