/*
 * Checks the behaviours that put video or sound on a scene surface: raw images, meshes, an audio
 * slider and a row of billboards. Objects are mostly built inactive, given their fields and then
 * activated, because the behaviours read those fields as they start. Time is the game's manual
 * clock, about sixty steps to a second, so clip positions follow from step counts. Work that
 * leaves the game, such as a web request, is awaited against the wall clock while frames keep
 * being stepped.
 */
using Corvana.ContentServer;
using Corvana.Engine;

namespace Corvana.App.Tests.ar;

[Collection("ar media")]
public sealed class SurfaceTests(ArMedia media)
{
    /// <summary>An inactive object with a raw image and a video player; activate it after setting fields.</summary>
    private static (SceneObject Object, VideoPlayer Player, RawImage Image) Screen(string name = "Screen")
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        var image = o.AddBehaviour<RawImage>();
        var player = o.AddBehaviour<VideoPlayer>();
        player.PlayOnAwake = false;
        return (o, player, image);
    }

    /// <summary>
    /// Follows one surface from activation to its first loop. Activation finds the sibling
    /// components and sets the address; the render texture comes only after the player has
    /// prepared, which is why frames are stepped between the two groups of checks.
    /// </summary>
    [Fact]
    public void VideoToRawImage_shows_the_projects_video_through_a_render_texture_of_its_size()
    {
        using var g = new ArGame();
        // The project must be selected before the object is activated, since the player's address
        // is built from the project's video folder at activation.
        var project = MediaBehaviourTests.SelectProjectWith(media.SixSeconds, "sunrise.mp4");
        var (o, player, image) = Screen();
        var surface = o.AddBehaviour<VideoToRawImage>();
        surface.videoName = "sunrise.mp4";
        o.SetActive(true);
        Assert.NotNull(surface.onLoopPointReached);
        Assert.Same(player, surface.m_VideoPlayer);
        Assert.Same(image, surface.m_RawImage);
        Assert.Equal(project.getVideoLocation() + "sunrise.mp4", player.Url);
        int loops = 0;
        surface.onLoopPointReached!.AddListener(() => loops++);
        g.Step(2);
        Assert.True(player.IsPrepared);
        var rt = Assert.IsType<RenderTexture>(surface.m_RenderTexture);
        // 64 by 48 is the clip's own picture size, not that of the image component.
        Assert.Equal((64, 48), (rt.Width, rt.Height));
        Assert.Same(rt, image.Texture);
        Assert.Same(rt, player.TargetTexture);
        // The render texture takes its picture from the player's texture, and both the image and
        // the player point at that one render texture.
        Assert.Same(player.Texture, rt.Source);
        surface.PlayVideo();
        g.Step(30);
        Assert.True(player.IsPlaying);
        surface.PauseVideo();
        Assert.True(player.IsPaused);
        surface.PauseVideo(); // not playing: nothing
        Assert.True(player.IsPaused);
        surface.PlayVideo();
        // With the 30 frames played before the pause, this makes 390 frames, or 6.5 seconds. The
        // six-second clip therefore passes its end once and is far from a second loop at 12
        // seconds.
        g.Step(6 * 60);
        Assert.Equal(1, loops);
    }

    /// <summary>
    /// A play request made before the player is ready has to be remembered and acted on once,
    /// however often it is repeated.
    /// </summary>
    [Fact]
    public void VideoToRawImage_PlayVideo_before_preparing_plays_when_prepared()
    {
        using var g = new ArGame();
        MediaBehaviourTests.SelectProjectWith(media.SixSeconds, "sunrise.mp4");
        var (o, player, _) = Screen();
        var surface = o.AddBehaviour<VideoToRawImage>();
        surface.videoName = "sunrise.mp4";
        o.SetActive(true);
        int started = 0;
        player.Started += _ => started++;
        surface.PlayVideo();
        surface.PlayVideo();
        surface.PlayVideo();
        // No frame has been stepped yet, so all three requests really came before preparation.
        Assert.False(player.IsPrepared);
        g.Step(3);
        Assert.True(player.IsPlaying);
        Assert.Equal(1, started); // asked three times, started once
    }

    /// <summary>
    /// A failed preparation must reach the log as an error and leave both the image and the render
    /// texture unset.
    /// </summary>
    [Fact]
    public void VideoToRawImage_logs_a_video_that_fails_to_prepare_and_shows_nothing()
    {
        using var g = new ArGame();
        var (o, player, image) = Screen();
        player.Url = Path.Combine(media.Folder, "missing.mp4"); // no project selected: the editor's address stays
        var surface = o.AddBehaviour<VideoToRawImage>();
        surface.videoName = "sunrise.mp4";
        o.SetActive(true);
        Assert.Equal(Path.Combine(media.Folder, "missing.mp4"), player.Url);
        g.Step(3);
        Assert.Contains(g.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "Something went wrong preparing videoplayer.");
        Assert.Null(image.Texture);
        Assert.Null(surface.m_RenderTexture);
    }

    /// <summary>
    /// Runs the whole chain: a scene file binds onStarted to the reporter, playing raises the
    /// event, the reporter posts over HTTP, and the row is read back from the server's database.
    /// </summary>
    [Fact]
    public void The_ledger_reporter_bound_to_a_video_start_posts_a_view_to_the_real_server()
    {
        // The random suffix gives each run its own data folder, so views stored by another run
        // cannot be counted here.
        string root = Path.Combine(Path.GetTempPath(), "corvana-ledger-" + Guid.NewGuid().ToString("N")[..8]);
        using var server = ContentServerHost.Start(new ContentServerOptions { DataDir = Path.Combine(root, "server"), RequestLog = false });
        try
        {
            using var g = new ArGame();
            MediaBehaviourTests.SelectProjectWith(media.SixSeconds, "sunrise.mp4");
            // Three dollar signs make only triple braces an interpolation, so the single braces of
            // the JSON stay literal and just the server's address is filled in.
            var file = SceneFile.Parse($$$"""
                {"format": 1, "objects": [
                  {"name": "Ledger", "id": "ledger", "behaviours": [
                    {"type": "BlockchainApiManager", "fields": {"m_APIEndpoint": "{{{server.Url}}}", "m_APIPostSuffix": "/ledger/views", "m_APIPostSuffixDev": "/ledger/dev/views"}}]},
                  {"name": "Screen", "behaviours": [
                    {"type": "RawImage"},
                    {"type": "VideoPlayer", "fields": {"PlayOnAwake": false}},
                    {"type": "HalvindVideo", "fields": {"VideoName": "Sunrise", "BandName": "The Fjords"}},
                    {"type": "VideoToRawImageBlockchain", "fields": {"videoName": "sunrise.mp4",
                      "onStarted": [{"target": "ledger", "behaviour": "BlockchainApiManager", "method": "OnLogVideo"}]}}]}]}
                """, "ledger.json");
            // Roots come back in file order: 0 is the ledger object, 1 the screen. Reordering the
            // JSON would break this index.
            var roots = SceneBuilder.Build(file, g.Game.Scenes.ActiveScene);
            var surface = roots[1].GetBehaviour<VideoToRawImageBlockchain>()!;
            var started = new List<VideoPlayer>();
            // This listener is added beside the one bound by the scene file, so the start can be
            // observed without replacing the reporter.
            surface.onStarted!.AddListener(p => started.Add(p));
            g.Step(3);
            // Preparing the video alone must not count as a view.
            Assert.Empty(server.Database.Views());
            surface.PlayVideo();
            // Checked without another step: the player is already prepared, so the event is raised
            // within PlayVideo itself.
            Assert.Single(started);
            // The request runs in real time, which stepping the manual clock does not advance. The
            // loop steps frames so the game can go on with it, sleeps briefly to give the server
            // time, and gives up after ten seconds.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (server.Database.Views().Count == 0 && DateTime.UtcNow < deadline)
            {
                g.Step();
                Thread.Sleep(5);
            }
            var view = Assert.Single(server.Database.Views());
            // The video and band names come from the HalvindVideo fields, not from the file name
            // sunrise.mp4.
            Assert.Equal(("main", "Sunrise", "The Fjords", "ar"), (view.Channel, view.Video, view.Band, view.Source));
            Assert.Equal(("NA", "NA", "NA"), (view.IpAddress, view.GpsLong, view.GpsLat));
            Assert.Contains(g.Log.Entries, e => e.Message.StartsWith("Going to post data to /ledger/views: {\"gpsCords\""));
        }
        finally
        {
            // A folder that cannot be deleted is left behind, so cleanup does not hide the test's
            // own result.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The player starts with a bare file name, and the behaviour turns it into a full path in the
    /// project's folder. The mesh has to stay hidden until there is a picture to show.
    /// </summary>
    [Fact]
    public void GetVideoPath_takes_the_file_from_the_project_folder_and_shows_the_mesh_once_prepared()
    {
        using var g = new ArGame();
        var project = MediaBehaviourTests.SelectProjectWith(media.SixSeconds, "tide.mp4");
        var o = new SceneObject("Plane");
        o.SetActive(false);
        var renderer = o.AddBehaviour<MeshRenderer>();
        // Disabled here so that finding it enabled later proves the behaviour did it.
        renderer.Enabled = false;
        var player = o.AddBehaviour<VideoPlayer>();
        player.Url = "tide.mp4";
        player.PlayOnAwake = true;
        var show = o.AddBehaviour<GetVideoPath>();
        var material = new Material(ShaderKind.Unlit) { Name = "video" };
        show.videoMath = material;
        o.SetActive(true);
        // Spaces become underscores in the folder part only; the file name is appended unchanged.
        Assert.Equal(project.getVideoLocation().Replace(" ", "_") + "tide.mp4", show.m_path);
        Assert.Contains(g.Log.Entries, e => e.Message == "Video: " + show.m_path);
        Assert.Equal(show.m_path, player.Url);
        Assert.False(renderer.Enabled);
        g.Step(3);
        Assert.True(player.IsPrepared);
        Assert.True(renderer.Enabled);
        Assert.Same(material, renderer.Material);
    }

    [Fact]
    public void GetVideoPath_never_shows_the_mesh_of_a_video_that_fails()
    {
        using var g = new ArGame();
        MediaBehaviourTests.SelectProjectWith(media.SixSeconds, "tide.mp4");
        var o = new SceneObject("Plane");
        o.SetActive(false);
        var renderer = o.AddBehaviour<MeshRenderer>();
        renderer.Enabled = false;
        var player = o.AddBehaviour<VideoPlayer>();
        // Only tide.mp4 was put in the project, so this path leads to no file and preparation
        // fails.
        player.Url = "not-there.mp4";
        o.AddBehaviour<GetVideoPath>().videoMath = new Material();
        o.SetActive(true);
        g.Step(5);
        Assert.False(player.IsPrepared);
        Assert.False(renderer.Enabled);
    }

    /// <summary>
    /// One song taken through play, drag, release, pause and end. The steps share a running
    /// position, so changing one step count shifts the numbers checked after it.
    /// </summary>
    [Fact]
    public void AudioSlider_follows_the_sound_and_seeks_where_it_is_let_go()
    {
        using var g = new ArGame();
        var o = new SceneObject("Song");
        o.SetActive(false);
        var source = o.AddBehaviour<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = AudioClip.Load(media.Tone);
        var sliderObject = new SceneObject("Slider");
        var slider = sliderObject.AddBehaviour<Slider>();
        // A deliberately wrong maximum: activation must replace it with the clip's length of 3
        // seconds.
        slider.MaxValue = 99;
        var play = new SceneObject("Play");
        var pause = new SceneObject("Pause");
        pause.SetActive(false);
        var bar = o.AddBehaviour<AudioSlider>();
        bar.audioSlider = slider;
        bar.playButton = play;
        bar.pauseButton = pause;
        o.SetActive(true);
        Assert.Same(source, bar.audioSource);
        Assert.Equal((0f, 3f), (slider.MinValue, MathF.Round(slider.MaxValue, 2)));
        // Besides the slider, this starts the sound and swaps the play button for the pause
        // button.
        bar.ResetSlider();
        Assert.False(play.ActiveSelf);
        Assert.True(pause.ActiveSelf);
        Assert.True(source.IsPlaying);
        g.Step(61);
        // 61 frames at sixty a second is about 1.02 seconds; the range leaves room for a frame of
        // lag.
        Assert.InRange(slider.Value, 0.98f, 1.02f);
        bar.OnSliderGrab();
        // Stands in for the user's drag. The sound plays on for ten frames meanwhile, and the
        // slider must not be pulled back to it.
        slider.Value = 2.5f;
        g.Step(10);
        Assert.Equal(2.5f, slider.Value); // held while dragged
        bar.OnSliderRelease();
        Assert.False(bar.isDragging);
        Assert.InRange(source.Time, 2.49f, 2.51f);
        g.Step();
        // One frame after the seek the sound is at about 2.517 seconds, and the slider follows it
        // again.
        Assert.InRange(slider.Value, 2.49f, 2.53f);
        // Paused, the buttons stay as the scene's pause button left them; played to its end, play takes pause's place.
        source.Pause();
        g.Step(60);
        Assert.True(pause.ActiveSelf);
        Assert.False(play.ActiveSelf);
        source.UnPause();
        // About 0.48 seconds remain after the seek to 2.5, roughly 29 frames, so 45 carry the
        // sound past its end.
        g.Step(45);
        Assert.False(source.IsPlaying || source.IsPaused);
        Assert.True(play.ActiveSelf);
        Assert.False(pause.ActiveSelf);
    }

    /// <summary>
    /// With no clip there is no length to take, so the maximum set beforehand must survive
    /// activation.
    /// </summary>
    [Fact]
    public void AudioSlider_keeps_the_editors_maximum_without_a_clip()
    {
        using var g = new ArGame();
        var o = new SceneObject("Song");
        o.SetActive(false);
        o.AddBehaviour<AudioSource>();
        var slider = new SceneObject("Slider").AddBehaviour<Slider>();
        slider.MaxValue = 42;
        o.AddBehaviour<AudioSlider>().audioSlider = slider;
        o.SetActive(true);
        Assert.Equal(42, slider.MaxValue);
    }

    /// <summary>
    /// Builds one child per name under the content object, plus a hidden plane the placer uses as a
    /// template, and activates the placer last. The "Billboard - " prefix must match what the
    /// placer looks for and what the tests strip off.
    /// </summary>
    private static (TrackerTriggeredContentPlacer Placer, SceneObject Content) Billboards(params string[] names)
    {
        var content = new SceneObject("Content");
        foreach (var n in names) new SceneObject("Billboard - " + n).Transform.SetParent(content.Transform, false);
        var plane = new SceneObject("Video Plane"); // the template: hidden by its renderer
        var r = plane.AddBehaviour<MeshRenderer>();
        r.Material = new Material();
        r.Enabled = false;
        plane.AddBehaviour<AudioSource>().PlayOnAwake = false;
        var o = new SceneObject("Placer");
        o.SetActive(false);
        var placer = o.AddBehaviour<TrackerTriggeredContentPlacer>();
        placer.billboardNames = names;
        placer.sceneContent = content;
        placer.videoPlane = plane;
        o.SetActive(true);
        return (placer, content);
    }

    [Fact]
    public void TrackerTriggeredContentPlacer_shows_the_billboards_in_turn_each_with_its_looping_video()
    {
        using var g = new ArGame();
        var project = MediaBehaviourTests.SelectProjectWith(media.SixSeconds, "A.mp4");
        // SelectProjectWith supplied A.mp4; the other two are copies, so every billboard has a
        // file under its own name.
        foreach (var n in new[] { "B", "C" }) File.Copy(media.SixSeconds, Path.Combine(project.getVideoLocation(), n + ".mp4"));
        var (placer, content) = Billboards("A", "B", "C");
        g.Step(3);
        Assert.Equal(3, placer.m_BillboardVideoMapping.Count);
        foreach (var n in new[] { "A", "B", "C" })
        {
            var player = placer.m_BillboardVideoMapping[n].GetBehaviour<VideoPlayer>()!;
            Assert.Equal(project.getVideoLocation() + n + ".mp4", player.Url);
            Assert.True(player.IsPrepared);
            Assert.True(player.IsLooping);
            Assert.False(player.IsPlaying);
            Assert.Contains(g.Log.Entries, e => e.Message == placer.m_BillboardVideoMapping[n].Name + " is prepared");
        }
        var shown = new List<string>();
        // Four switches over three billboards, so the last one shows the wrap back to the first.
        for (int k = 0; k < 4; k++)
        {
            placer.SwitchContent();
            g.Step(2);
            // The filter keeps only active billboards, so other children of the content object do
            // not disturb the count.
            var active = content.Transform.Children.Select(c => c.Object).Where(c => c.Name.StartsWith("Billboard - ") && c.ActiveSelf).ToList();
            shown.Add(Assert.Single(active).Name["Billboard - ".Length..]);
            var playing = placer.m_BillboardVideoMapping.Where(kv => kv.Value.GetBehaviour<VideoPlayer>()!.IsPlaying).Select(kv => kv.Key).ToList();
            // Exactly one player may run, and it must belong to the billboard just shown; the next
            // check asks the same of the visible planes.
            Assert.Equal([shown[^1]], playing);
            var visible = placer.m_BillboardVideoMapping.Where(kv => kv.Value.GetBehaviour<MeshRenderer>()!.Enabled).Select(kv => kv.Key).ToList();
            Assert.Equal([shown[^1]], visible);
            var plane = placer.m_BillboardVideoMapping[shown[^1]];
            Assert.Same(plane.GetBehaviour<VideoPlayer>()!.Texture, plane.GetBehaviour<MeshRenderer>()!.Material!.MainTexture);
        }
        Assert.Equal(["A", "B", "C", "A"], shown);
        // Index 0 was shown last, so the counter already points to the next billboard, 1.
        Assert.Equal(1, placer.i);
    }

    [Fact]
    public void TrackerTriggeredContentPlacer_without_a_project_uses_the_sample_video_and_logs_a_failure()
    {
        using var g = new ArGame();
        var (placer, _) = Billboards("A");
        // Set after activation but before the first step. The address checked below contains this
        // host, so it is read during the step.
        placer.m_SampleVideoHost = "http://127.0.0.1:9"; // nothing listens there: the sample cannot be fetched
        g.Step();
        var plane = placer.m_BillboardVideoMapping["A"];
        Assert.Equal("http://127.0.0.1:9" + TrackerTriggeredContentPlacer.SampleVideoPath, plane.GetBehaviour<VideoPlayer>()!.Url);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The refusal comes from the network in real time, hence the wall-clock limit around the
        // stepped frames.
        while (!g.Log.Contains(" failed to prepare") && DateTime.UtcNow < deadline) { g.Step(); Thread.Sleep(5); }
        Assert.Contains(g.Log.Entries, e => e.Level == LogLevel.Error && e.Message == plane.Name + " failed to prepare");
    }
}
