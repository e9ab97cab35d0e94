using System.Numerics;
using Corvana.Engine;
using Corvana.Tracking;

namespace Corvana.App.Tests.behaviours;

/// <summary>The video plane that fits itself to the proportions of a real image target of the tracking kit.</summary>
public sealed class ChildScaleTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "corvana-childscale-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Loads a dataset of one target of <paramref name="width"/> m made from a picture of the given pixel size.</summary>
    private ImageTargetBehaviour Target(int pixelsWide, int pixelsHigh, double width)
    {
        Directory.CreateDirectory(_dir);
        using var poster = SyntheticImages.Poster(3, pixelsWide, pixelsHigh);
        string path = Path.Combine(_dir, $"tall-{pixelsWide}x{pixelsHigh}.dat");
        DatasetFile.Write(new TrackingDataset([DatasetCompiler.Compile("tall", width, poster)]), path);
        TrackingSession.Current.UseCamera(new VirtualCamera(320, 240));
        var tracker = TrackerManager.Instance.GetObjectTracker();
        var set = tracker.CreateDataSet();
        Assert.True(set.Load(path), set.LastError);
        Assert.True(tracker.ActivateDataSet(set));
        return Assert.IsType<ImageTargetBehaviour>(set.Trackables[0]);
    }

    [Theory]
    [InlineData(300, 600, 2f)]  // twice as high as wide
    [InlineData(400, 400, 1f)]
    public void A_video_plane_on_a_target_takes_the_targets_proportions(int wide, int high, float r)
    {
        using var w = new BehaviourWorld();
        var target = Target(wide, high, 0.1);
        Assert.Equal(r, target.GetSize().Y / target.GetSize().X, 0.01f);
        var t = target.Object;
        float s = t.Transform.LocalScale.X; // the kit scales a target to its printed width
        t.AddBehaviour<MeshRenderer>().Primitive = PrimitiveType.Plane;
        var plane = BehaviourWorld.Inactive("Video Plane");
        plane.Transform.SetParent(t.Transform, false);
        plane.AddBehaviour<MeshRenderer>().Primitive = PrimitiveType.Plane;
        plane.AddBehaviour<childscale>();
        plane.SetActive(true);
        w.Step();
        // The parent's plane measures 10 s; after the first step the child's measures 10 s²: Sp / So = 1 / s on x and z.
        var scale = plane.Transform.LocalScale;
        Assert.Equal(r / s, scale.X, 0.01f * r / s);
        Assert.Equal(1f, scale.Y);
        Assert.Equal(2 * r / s, scale.Z, 0.01f * r / s);
        var warnings = w.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Contains(r.ToString(System.Globalization.CultureInfo.InvariantCulture), warnings);
    }

    [Fact]
    public void Without_an_image_target_parent_nothing_is_scaled_and_the_factor_is_only_logged()
    {
        using var w = new BehaviourWorld();
        var plane = new SceneObject("Video Plane");
        plane.Transform.LocalScale = new Vector3(3);
        plane.AddBehaviour<MeshRenderer>().Primitive = PrimitiveType.Plane;
        var player = plane.AddBehaviour<VideoPlayer>();
        player.PlayOnAwake = false;
        player.Url = "clip.mp4";
        var c = plane.AddBehaviour<childscale>();
        w.Step();
        Assert.Equal(new Vector3(3), plane.Transform.LocalScale);
        c.scaleWidthToFactor(1.5f);
        Assert.Contains("1.5 apply to x , clip.mp4", w.Log.Messages);
        Assert.Equal(new Vector3(3), plane.Transform.LocalScale);
    }
}
