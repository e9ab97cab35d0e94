using Corvana.Tracking;
using OpenCvSharp;

namespace Corvana.Tracking.Tests;

/// <summary>The quick look for a plane that spares the robust fit most wrong candidates.</summary>
[Collection("targets")]
public class PlaneConsensusTests(TargetsFixture fx)
{
    /// <summary>Matches of a poster's features to a frame that shows it small and steep, as the detector makes them.</summary>
    private (Point2d[] Src, Point2d[] Dst) MatchesOfSmallSteepSheet(int poster)
    {
        using var cam = new VirtualCamera(1280, 720) { Paced = false };
        using var image = TargetsFixture.PosterImage(poster);
        var s = cam.AddSheet("sheet", image, 0.2, 1.3);
        s.TiltX = 55; s.Turn = 15; s.X = -0.2; s.Y = 0.1;
        using var frame = cam.Render();
        using var fxr = new FeatureExtractor(3500, 10, 6);
        var features = fxr.Extract(frame.Gray);
        var target = fx.Targets[poster];
        var matches = new TargetIndex(target).Match(features, null);
        return (matches.Select(m => new Point2d(target.Features.Points[m.Ref].X, target.Features.Points[m.Ref].Y)).ToArray(),
            matches.Select(m => new Point2d(features.Points[m.Query].X, features.Points[m.Query].Y)).ToArray());
    }

    [Fact]
    public void A_small_steep_sheet_among_many_wrong_matches_is_seen()
    {
        var (src, dst) = MatchesOfSmallSteepSheet(0);
        using var mask = new Mat();
        using var h = Cv2.FindHomography(src, dst, HomographyMethods.USAC_MAGSAC, 5.0, mask, 1000, 0.995);
        int inliers = Cv2.CountNonZero(mask);
        Assert.True(inliers >= 12, $"the robust fit itself finds the sheet ({inliers} inliers of {src.Length})");
        // keep only as many right matches as the detector needs at least, hidden among all the wrong ones
        mask.GetArray(out byte[] m);
        var keep = Enumerable.Range(0, src.Length).Where(i => m[i] == 0).Concat(Enumerable.Range(0, src.Length).Where(i => m[i] != 0).Take(14)).ToArray();
        Assert.True(PlaneConsensus.MayHold(keep.Select(i => src[i]).ToArray(), keep.Select(i => dst[i]).ToArray(), 12),
            $"14 right matches among {keep.Length} are found");
    }

    [Fact]
    public void Matches_seen_in_a_mirror_or_scattered_at_random_hold_no_plane()
    {
        var (src, dst) = MatchesOfSmallSteepSheet(0);
        using var mask = new Mat();
        using var h = Cv2.FindHomography(src, dst, HomographyMethods.USAC_MAGSAC, 5.0, mask, 1000, 0.995);
        Assert.True(PlaneConsensus.MayHold(src, dst, 12), $"{src.Length} matches, {Cv2.CountNonZero(mask)} inliers");
        // the same matches mirrored: no printed picture is seen so
        var mirrored = dst.Select(p => new Point2d(1280 - p.X, p.Y)).ToArray();
        Assert.False(PlaneConsensus.MayHold(src, mirrored, 12));
        // the frame points handed out to the wrong reference points
        var rng = new Random(3);
        var shuffled = dst.OrderBy(_ => rng.Next()).ToArray();
        Assert.False(PlaneConsensus.MayHold(src, shuffled, 12));
    }
}
