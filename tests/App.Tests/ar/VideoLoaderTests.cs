/*
 * Checks how the dataset loaders pair tracked image targets with the selected project's videos and
 * build a video plane on each match. A test creates a TargetWorld, which selects the project and
 * may write its dataset, then adds video entries and a loader, and steps frames so that the loader
 * runs. Pairing is by the video's base name against the target's name. The regular loader copies a
 * template object, while the transparent one builds its own plane and rescales it when the video
 * is prepared.
 */
using System.Numerics;
using ApiManagement;
using Corvana.Engine;
using Corvana.Tracking;

namespace Corvana.App.Tests.ar;

[Collection("targets")]
public sealed class VideoLoaderTests(CompiledTargets targets)
{
    /// <summary>
    /// Builds a loader and its template, with the template's renderer off so it is not seen itself.
    /// The fields are set after the behaviour is added, so callers must finish their setup and then
    /// step for the loading to happen.
    /// </summary>
    private static RegularVideoDatasetInit Regular(out SceneObject template, Material? mat = null)
    {
        template = new SceneObject("VideoTemplate");
        var r = template.AddBehaviour<MeshRenderer>();
        r.Primitive = PrimitiveType.Plane;
        r.Enabled = false;
        var player = template.AddBehaviour<VideoPlayer>();
        player.PlayOnAwake = false;
        var loader = new SceneObject("DatasetLoader").AddBehaviour<RegularVideoDatasetInit>();
        loader.contentObject = template;
        loader.mat = mat;
        return loader;
    }

    [Fact]
    public void A_target_with_a_namesake_video_gets_a_plane_playing_the_cached_file_and_a_tenth_of_its_scale()
    {
        using var w = new TargetWorld(targets, "poster1");
        // Only the project entry is added, no file is written. The test covers pairing and the
        // address, not playback.
        w.AddVideo("p1/video/poster1.mp4");
        var mat = new Material(ShaderKind.Unlit) { Name = "target" };
        var loader = Regular(out _, mat);
        w.Step();
        Assert.True(loader.mLoaded);
        Assert.Equal("p1/video/poster1.mp4", loader.m_FilenameUrlMapping["poster1"]);
        var t = Assert.Single(w.Trackables);
        Assert.Equal("1:DynamicImageTarget-poster1", t.Object.Name);
        // The target was compiled 0.2 wide, and a tenth of that is 0.02 on each axis.
        Assert.Equal(new Vector3(0.02f), t.Transform.LocalScale);
        Assert.NotNull(t.Object.GetBehaviour<RegularVideoTrackableEventHandler>());
        var plane = Assert.Single(t.Transform.Children).Object;
        var player = plane.GetBehaviour<VideoPlayer>()!;
        Assert.Equal(ContentManager.SAVE_FOLDER + "p1/video/poster1.mp4", player.Url);
        Assert.False(player.PlayOnAwake);
        Assert.Equal(180f, plane.Transform.EulerAngles.Y, 2);
        var lines = w.Lines;
        Assert.Contains("poster1", lines);
        Assert.Contains("p1/video/poster1.mp4 found", lines);
        Assert.Contains("Dataset loaded " + w.Project.getDatasetLocation(), lines);
        Assert.Contains("poster1 is in this dataset, weburl p1/video/poster1.mp4", lines);
        Assert.Contains("Just set array", lines);
        Assert.Contains(lines, l => l.StartsWith("TB scale "));
        // the handler starts with the plane hidden and paused
        w.Step();
        Assert.Contains("disabling component renderer", w.Lines);
        Assert.Contains("Trackable poster1 lost", w.Lines);
    }

    /// <summary>
    /// Unpaired targets keep the default object name. The number in a paired name counts pairs, not
    /// places in the dataset: in the first row poster2 is the second target but gets 1.
    /// </summary>
    public static TheoryData<string[], string[], string[]> Pairings => new()
    {
        // videos, dataset targets, expected object names in kit order
        { ["p1/video/poster2.mp4"], ["poster1", "poster2"], ["New Game Object", "1:DynamicImageTarget-poster2"] },
        { [], ["poster1"], ["New Game Object"] },
        { ["p1/video/poster1.v2.mp4"], ["poster1"], ["New Game Object"] },   // keyed "v2": between the last two dots
        { ["p1/video/x.poster1.mp4"], ["poster1"], ["1:DynamicImageTarget-poster1"] },
        // a second file of the same name and a file without an extension are skipped; the others still pair
        { ["a/poster1.mp4", "b/poster1.mp4", "c/poster2", "c/poster2.mp4"], ["poster1", "poster2"], ["1:DynamicImageTarget-poster1", "2:DynamicImageTarget-poster2"] },
    };

    [Theory]
    [MemberData(nameof(Pairings))]
    public void Targets_pair_with_videos_by_base_name(string[] videos, string[] datasetTargets, string[] names)
    {
        using var w = new TargetWorld(targets, datasetTargets);
        foreach (var v in videos) w.AddVideo(v);
        var loader = Regular(out _);
        w.Step();
        Assert.True(loader.mLoaded);
        // Compares order as well as content, so the expected names must follow the kit's order.
        Assert.Equal(names, w.Trackables.Select(t => t.Object.Name));
        // The dataset is activated even when no target found a video, as in the second row.
        Assert.True(TrackerManager.Instance.GetObjectTracker().GetActiveDataSets().Any());
    }

    /// <summary>
    /// One error per skipped file, in the order the files were added. The duplicate's message names
    /// both the rejected file and the one kept.
    /// </summary>
    [Fact]
    public void Duplicate_and_extensionless_videos_are_reported_by_name_and_skipped()
    {
        using var w = new TargetWorld(targets, "poster1", "poster2");
        w.AddVideo("a/poster1.mp4");
        w.AddVideo("b/poster1.mp4");
        w.AddVideo("c/poster2");
        Regular(out _);
        w.Step();
        var errors = w.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("\"b/poster1.mp4\"", errors[0]);
        Assert.Contains("\"a/poster1.mp4\"", errors[0]);
        Assert.Contains("\"c/poster2\"", errors[1]);
        // Slicing off the save folder leaves the project's own url, which shows that the first of
        // the two files won.
        Assert.Equal("a/poster1.mp4", w.Trackables[0].Object.GetBehaviourInChildren<VideoPlayer>()!.Url[ContentManager.SAVE_FOLDER.Length..]);
    }

    /// <summary>
    /// The loader keeps trying while the file is absent, and must do so quietly and without
    /// reporting an error.
    /// </summary>
    [Fact]
    public void While_the_dataset_is_missing_the_mapping_lines_do_not_repeat_every_frame()
    {
        using var w = new TargetWorld(targets);
        w.AddVideo("p1/video/poster1.mp4");
        var loader = Regular(out _);
        w.Step(120);
        Assert.False(loader.mLoaded);
        Assert.Single(w.Lines, "p1/video/poster1.mp4 found");
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
        // The dataset appears only now, and the very next frame must pick it up.
        targets.Write(w.DatasetFile, "poster1");
        w.Step();
        Assert.True(loader.mLoaded);
        // Logged once during the 120 waiting frames and once more by the frame that loads.
        Assert.Equal(2, w.Lines.Count(l => l == "p1/video/poster1.mp4 found"));
        // The failed attempts must not leave extra datasets behind in the tracker.
        Assert.Single(TrackerManager.Instance.GetObjectTracker().GetDataSets());
    }

    /// <summary>
    /// The base name is still poster1, so the target pairs and gets its plane; only the player's
    /// address is withheld, and the error names the rejected url.
    /// </summary>
    [Fact]
    public void A_video_url_that_leaves_the_data_folder_gets_no_player_url()
    {
        using var w = new TargetWorld(targets, "poster1");
        w.AddVideo("../../poster1.mp4");
        Regular(out _);
        w.Step();
        var t = Assert.Single(w.Trackables);
        Assert.Equal("", t.Object.GetBehaviourInChildren<VideoPlayer>()!.Url);
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("../../poster1.mp4"));
    }
}

/// <summary>The shipped Winter Tour scene (archived, outside the window test) decorates its poster like Poster Walk.</summary>
[Collection("targets")]
public sealed class WinterTourSceneTests(CompiledTargets targets)
{
    /// <summary>
    /// Loads the real scene file instead of building a loader in code, so a change to that file can
    /// break this test.
    /// </summary>
    [Fact]
    public void The_archived_tour_poster_still_gets_its_film()
    {
        using var w = new TargetWorld(targets, "poster1");
        w.AddVideo("ar_video/wintertour/video/poster1.mp4");
        // Climbs from the test binaries to the folder holding the solution file, since the scene
        // lies in the source tree and is not looked up beside the binaries.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Corvana.slnx"))) dir = dir.Parent;
        var file = SceneFile.Load(Path.Combine(dir!.FullName, "content", "scenes", "WinterTour.json"));
        SceneBuilder.Build(file, w.Game.Scenes.ActiveScene);
        w.Step(2);
        var loader = SceneObject.FindBehaviour<RegularVideoDatasetInit>()!;
        Assert.True(loader.mLoaded);
        var t = Assert.Single(w.Trackables);
        Assert.Equal("1:DynamicImageTarget-poster1", t.Object.Name);
        var plane = t.Object.GetBehavioursInChildren<VideoPlayer>(true).Single();
        Assert.Equal(ContentManager.SAVE_FOLDER + "ar_video/wintertour/video/poster1.mp4", plane.Url);
        Assert.NotNull(SceneObject.FindBehaviour<ARCameraBehaviour>());
        // The world tracks inline rather than on a thread, so a fixed number of frames is enough
        // for the poster to be found and its plane shown.
        w.Step(8);
        Assert.True(t.CurrentStatus.IsSeen());
        Assert.True(plane.GetBehaviour<MeshRenderer>()!.Enabled);
        Assert.Contains("Trackable poster1 found", w.Lines);
    }
}

[Collection("targets")]
public sealed class TransparentVideoTests(CompiledTargets targets)
{
    /// <summary>
    /// Generates a one-second test clip of the given size. The size matters because the expected
    /// aspect is worked out from it.
    /// </summary>
    private static string Clip(string folder, string name, int w, int h)
    {
        string path = Path.Combine(folder, name);
        Directory.CreateDirectory(folder);
        ArMedia.Ffmpeg("-f", "lavfi", "-i", $"testsrc=size={w}x{h}:rate=10:duration=1", "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", path);
        return path;
    }

    /// <summary>
    /// The aspect is width over half the height, because the file stacks two pictures: 100 by 100
    /// gives 100 / 50 = 2. The last column is the plane's expected sideways shift, which is zero
    /// except for voorpagina.
    /// </summary>
    public static TheoryData<string, int, int, float, float> Videos => new()
    {
        { "poster1.mp4", 192, 216, 192f / 108f, 0f },        // two 192×108 pictures stacked
        { "poster1.mp4", 100, 100, 2f, 0f },
        { "voorpagina.mp4", 100, 100, 2f, 0.09f },
    };

    [Theory]
    [MemberData(nameof(Videos))]
    public void The_plane_is_built_on_the_target_and_scaled_to_the_visible_picture_when_prepared(string file, int width, int height, float aspect, float x)
    {
        string name = Path.GetFileNameWithoutExtension(file);
        // No compiled poster is called voorpagina, so the dataset writer stores the first poster
        // under that name.
        using var w = new TargetWorld(targets, name);
        // only the last "/"-piece of the url counts for the shift, whatever folders come before it
        string url = "ar_video/poster/video/" + (name == "voorpagina" ? "deep/er/" : "") + file;
        // The clip is written where the loader will look for it, because here the video really has
        // to be prepared.
        Clip(Path.GetDirectoryName(ContentManager.SAVE_FOLDER + url)!, file, width, height);
        w.AddVideo(url);
        var mat = new Material(ShaderKind.StackedAlphaVideo) { Name = "stacked" };
        var loader = new SceneObject("DatasetLoader").AddBehaviour<TransparentVideoDatasetInit>();
        loader.mat = mat;
        w.Step();
        Assert.True(loader.mLoaded);
        var t = Assert.Single(w.Trackables);
        Assert.Equal("1:DynamicImageTarget-" + name, t.Object.Name);
        var size = t.Object.GetBehaviour<ImageTargetBehaviour>()!.GetSize();
        Assert.Equal(new Vector3(size.X, 1, size.Y), t.Transform.LocalScale);
        var plane = Assert.Single(t.Transform.Children).Object;
        Assert.Equal(new Vector3(0, 0, -0.5f), plane.Transform.LocalPosition);
        // This is the scale before preparation. The checks down to the wait must stay ahead of it,
        // as X changes afterwards.
        Assert.Equal(new Vector3(0.1f, 1, 0.2f), plane.Transform.LocalScale);
        var renderer = plane.GetBehaviour<MeshRenderer>()!;
        Assert.Same(mat, renderer.Material);
        Assert.NotNull(plane.GetBehaviour<AudioSource>());
        var player = plane.GetBehaviour<VideoPlayer>()!;
        Assert.Equal(ContentManager.SAVE_FOLDER + url, player.Url);
        // the plane is 10 × 10 units at (0.1, 1, 0.2) under a target scaled (width, 1, height): width × 2·height
        float expected = aspect * size.Y / size.X * 0.1f;
        // Plane width is 10 × X scale × size.X, which comes to aspect × size.Y. Half the plane's
        // height, one of the two pictures, is size.Y, so the visible picture keeps its aspect.
        Assert.True(w.Game.RunUntil(() => w.Lines.Contains("Video Prepared"), 600));
        Assert.Equal(expected, plane.Transform.LocalScale.X, 4);
        Assert.Equal(180f, plane.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(x, plane.Transform.LocalPosition.X, 4);
        // The prefix is 19 characters long, so the slice leaves the bare number. It is compared
        // with a tolerance, since it was calculated in floating point.
        Assert.Contains(w.Lines, l => l.StartsWith("So scale should be ") && Math.Abs(float.Parse(l[19..], System.Globalization.CultureInfo.InvariantCulture) - expected) < 1e-4);
        // Here the whole line must equal the number, for instance "2" for the square clips.
        Assert.Contains(aspect.ToString(System.Globalization.CultureInfo.InvariantCulture), w.Lines);
    }
}
