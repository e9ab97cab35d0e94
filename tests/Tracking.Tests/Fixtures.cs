using Corvana.Tracking;
using OpenCvSharp;

namespace Corvana.Tracking.Tests;

/// <summary>Debian's wallpapers (installed by scripts/setup-deps.sh), the real photographs the tracker is tried on.</summary>
internal static class Wallpapers
{
    /// <summary>A wallpaper scaled (area-averaged) to <paramref name="width"/> pixels, its aspect kept.</summary>
    public static Mat Load(string path, int width)
    {
        Assert.True(File.Exists(path), $"{path} is missing: run scripts/setup-deps.sh");
        using var full = Cv2.ImRead(path, ImreadModes.Color);
        var img = new Mat();
        Cv2.Resize(full, img, new Size(width, (int)Math.Round(full.Rows * (double)width / full.Cols)), 0, 0, InterpolationFlags.Area);
        return img;
    }
}

/// <summary>Targets compiled once for all tests (generated posters; nothing downloaded).</summary>
public sealed class TargetsFixture : IDisposable
{
    public TargetsFixture()
    {
        Targets = new DatasetTarget[4];
        Parallel.For(0, Targets.Length, i =>
        {
            using var poster = SyntheticImages.Poster(i + 1);
            Targets[i] = DatasetCompiler.Compile($"poster{i + 1}", 0.2, poster);
        });
        Dir = Path.Combine(Path.GetTempPath(), "corvana-tracking-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        DatasetPath = Path.Combine(Dir, "targets.dat");
        DatasetFile.Write(new TrackingDataset(Targets[..2]), DatasetPath);
    }

    public DatasetTarget[] Targets { get; }
    public string Dir { get; }
    /// <summary>A dataset file with the first two targets.</summary>
    public string DatasetPath { get; }

    public static Mat PosterImage(int index) => SyntheticImages.Poster(index + 1);

    /// <summary>A tracker with the first <paramref name="count"/> targets active.</summary>
    public TrackerCore Tracker(CameraIntrinsics k, int count)
    {
        var core = new TrackerCore(k);
        core.SetActive(core.AddTargets(Targets.Take(count)), true);
        return core;
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}

[CollectionDefinition("targets")]
public sealed class TargetsCollection : ICollectionFixture<TargetsFixture>;

public static class Geometry
{
    public static double MaxCornerError(IReadOnlyList<Point2d> a, IReadOnlyList<Point2d> b) => Quad.MaxCornerDistance(a, b);
}
