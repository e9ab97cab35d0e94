using Corvana.Tracking;
using OpenCvSharp;

namespace Corvana.Tracking.Tests;

/// <summary>The retrieval index that picks the few targets a frame may show out of many.</summary>
[Collection("targets")]
public class RetrievalTests(TargetsFixture fx)
{
    /// <summary>The fixture's posters and more, up to <paramref name="count"/>.</summary>
    private DatasetTarget[] Posters(int count)
    {
        var targets = new DatasetTarget[count];
        fx.Targets.CopyTo(targets, 0);
        Parallel.For(fx.Targets.Length, targets.Length, i =>
        {
            using var poster = SyntheticImages.Poster(i + 1);
            targets[i] = DatasetCompiler.Compile($"poster{i + 1}", 0.2, poster);
        });
        return targets;
    }

    [Fact]
    public void A_large_index_read_in_word_order_finds_the_same_candidates_and_votes_as_read_query_by_query()
    {
        // enough posters that most words hold several targets' entries, as in a large dataset
        var targets = Posters(24);
        var byQuery = new RetrievalIndex(targets) { WordOrderAbove = long.MaxValue };
        var byWord = new RetrievalIndex(targets) { WordOrderAbove = 0 };
        using var extractor = new FeatureExtractor(3500, 10, 6);
        using var cam = new VirtualCamera(1280, 720) { Paced = false };
        var rng = new Random(5);
        int shown = 0;
        for (int f = 0; f < 6; f++)
        {
            cam.ClearSheets();
            cam.Seed = (ulong)(f + 1);
            // two sheets at a time, small and steep ones among them
            for (int k = 0; k < 2; k++)
            {
                int t = rng.Next(targets.Length);
                using var image = SyntheticImages.Poster(t + 1);
                var s = cam.AddSheet(targets[t].Name, image, 0.2, 0.7 + rng.NextDouble() * 0.8);
                s.X = (k - 0.5) * 0.35; s.TiltX = rng.Next(-50, 50); s.Turn = rng.Next(-30, 30);
            }
            using var frame = cam.Render();
            var features = extractor.Extract(frame.Gray);
            // with and without the features of the first sheet left out (a found target is masked so)
            var skip = features.Points.Select(p => p.X < 640).ToArray();
            foreach (var sk in new[] { null, skip })
            {
                var va = new int[targets.Length]; var vb = new int[targets.Length];
                var ta = new int[features.Count]; var ra = new int[features.Count];
                var tb = new int[features.Count]; var rb = new int[features.Count];
                var a = byQuery.Candidates(features, sk, 8, 8, va, 1280, 720, ta, ra);
                var b = byWord.Candidates(features, sk, 8, 8, vb, 1280, 720, tb, rb);
                Assert.Equal(a, b);
                Assert.Equal(va, vb);
                for (int i = 0; i < features.Count; i++)
                    if (sk == null || !sk[i]) { Assert.Equal(ta[i], tb[i]); if (ta[i] >= 0) Assert.Equal(ra[i], rb[i]); }
                if (sk == null) shown += frame.Truth.Count(tr => a.Any(c => targets[c.Target].Name == tr.Name));
            }
        }
        // the comparison means something only if the retrieval finds the sheets it is shown
        Assert.True(shown >= 9, $"{shown} of 12 sheets were candidates");
    }

    [Fact]
    public void A_tracker_whose_targets_change_frees_its_old_index_and_finds_them_with_a_new_one()
    {
        // more targets than are matched outright, so the tracker looks them up in its retrieval index
        var targets = Posters(12);
        using var core = new TrackerCore(CameraIntrinsics.FromHorizontalFov(1280, 720, 60));
        var first = core.AddTargets(targets.Take(10));
        core.SetActive(first, true);
        using var cam = new VirtualCamera(1280, 720) { Paced = false };
        bool Finds(int t)
        {
            cam.ClearSheets();
            using var image = SyntheticImages.Poster(t + 1);
            var s = cam.AddSheet(targets[t].Name, image, 0.2, 0.9);
            s.TiltX = 20;
            using var frame = cam.Render();
            core.Reset();
            return core.Process(frame.Gray).Targets.Any(r => r.Name == targets[t].Name);
        }
        Assert.True(Finds(7));
        // a second dataset comes, then the first target's scene goes: each time the index is built again
        core.SetActive(core.AddTargets(targets.Skip(10)), true);
        Assert.True(Finds(11));
        core.RemoveTarget(first[0]);
        Assert.True(Finds(3));
        Assert.False(Finds(0));
    }
}
