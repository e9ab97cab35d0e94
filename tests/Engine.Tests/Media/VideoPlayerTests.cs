/*
 * Tests VideoPlayer by stepping a game at 60 frames a second and reading the frame number drawn
 * into each test picture. This compares three things: the frame the player reports, the frame its
 * pixels show and the frame the elapsed time calls for. Most tests follow one path: create a
 * MediaTestGame, add a player, call Play or Prepare, and spend the first step on preparing, so n
 * steps give n - 1 frames of play. OddFilmTests repeats the playback check on films of unusual
 * sizes and rates that it makes itself.
 */
namespace Corvana.Engine.Tests.Media;

[Collection("media")]
public sealed class VideoPlayerTests(MediaClips clips)
{
    /// <summary>
    /// Reads the number from the texture's pixels, so it can disagree with p.Frame. It needs a
    /// texture, which a player has only once it is prepared.
    /// </summary>
    private static int Shown(VideoPlayer p) => MediaClips.ReadNumber(p.Texture!.Pixels);

    [Fact]
    public void Prepares_on_a_worker_and_shows_the_first_frame()
    {
        using var g = new MediaTestGame();
        var p = g.Player(clips.Numbers);
        int prepared = 0;
        p.PrepareCompleted += _ => prepared++;
        p.Prepare();
        // Prepare returns before the video is ready; the result is taken over in the next step.
        Assert.False(p.IsPrepared);
        g.Step();
        Assert.True(p.IsPrepared);
        Assert.Equal(1, prepared);
        Assert.Equal((320, 240, 90L), (p.Width, p.Height, p.FrameCount));
        Assert.Equal(30f, p.FrameRate, 3);
        Assert.Equal(3.0, p.Length, 3);
        // Preparing alone already puts frame 0 on show, without starting to play.
        Assert.Equal(0, p.Frame);
        Assert.Equal(0, Shown(p));
        Assert.False(p.IsPlaying);
    }

    [Fact]
    public void Plays_on_the_frame_clock_showing_the_frame_due_each_frame_then_stops_at_the_end()
    {
        using var g = new MediaTestGame();
        var p = g.Player(clips.Numbers);
        int started = 0, loops = 0;
        p.Started += _ => started++;
        p.LoopPointReached += _ => loops++;
        p.Play();
        g.Step();
        Assert.True(p.IsPlaying);
        Assert.Equal(1, started);
        var frames = new List<long>();
        var ready = new List<long>();
        // Subscribed after the first step, when frame 0 is already on show, so the list expected
        // below starts at 1.
        p.FrameReady += (_, n) => ready.Add(n);
        // The clip needs 180 steps (90 frames at two steps each); the limit of 200 keeps a player
        // that does not stop from hanging the test.
        for (int i = 0; i < 200 && p.IsPlaying; i++)
        {
            g.Step();
            Assert.Equal(p.Frame, Shown(p));
            // The frame due is the time multiplied by the rate, rounded down: 0.5 s gives frame
            // 15. The 1e-6 keeps a product such as 2.9999999 from falling to the frame before, and
            // the cap of 89 covers the end, where 3.0 s would give 90.
            Assert.Equal(Math.Min(89, (long)Math.Floor(p.Time * 30 + 1e-6)), p.Frame);
            frames.Add(p.Frame);
        }
        Assert.False(p.IsPlaying);
        Assert.Equal(1, loops);
        Assert.Equal(89, p.Frame);
        Assert.Equal(89, Shown(p));
        // Every frame of the clip was on show (a 30 frames/s video in a 60 frames/s loop).
        Assert.Equal(Enumerable.Range(0, 90).Select(i => (long)i), frames.Distinct());
        Assert.Equal(Enumerable.Range(1, 89).Select(i => (long)i), ready);
        Assert.Equal(1, started);
    }

    [Fact]
    public void Looping_raises_loop_point_reached_once_per_pass_and_goes_on()
    {
        using var g = new MediaTestGame();
        var p = g.Player(clips.Short, looping: true); // 10 frames: a third of a second
        var loopFrames = new List<int>();
        // Notes the game frame of each loop point, so the distance between passes can be measured
        // below.
        p.LoopPointReached += _ => loopFrames.Add(g.Game.Time.FrameCount);
        p.Play();
        g.Step(); // prepared and started
        long previous = 0;
        int wraps = 0;
        for (int i = 0; i < 70; i++) // 70 frames of 1/60 s = 3.5 passes of 1/3 s
        {
            g.Step();
            Assert.True(p.IsPlaying);
            Assert.Equal(p.Frame, Shown(p));
            // The frame number falls only when playback jumps back to the start, so each fall is
            // one wrap.
            if (p.Frame < previous) wraps++;
            previous = p.Frame;
        }
        Assert.Equal(3, loopFrames.Count);
        Assert.Equal(3, wraps);
        // 10 video frames last 1/3 s, which is 20 game frames. An equal distance shows that no
        // time is lost or gained at a wrap.
        Assert.All(loopFrames.Zip(loopFrames.Skip(1)), pair => Assert.Equal(20, pair.Second - pair.First));
    }

    [Fact]
    public void Pause_holds_the_frame_and_play_goes_on_from_it()
    {
        using var g = new MediaTestGame();
        var p = g.Player(clips.Numbers);
        p.Play();
        g.Step(21); // 20 frames of play: 1/3 s
        p.Pause();
        long frame = p.Frame;
        // The version shows whether the texture was written again, even with the same picture,
        // which the frame number could not reveal.
        int version = p.Texture!.Version;
        Assert.Equal(10, frame);
        g.Step(60);
        Assert.True(p.IsPaused);
        Assert.False(p.IsPlaying);
        Assert.Equal(frame, p.Frame);
        Assert.Equal(version, p.Texture.Version);
        Assert.Equal((int)frame, Shown(p));
        p.Play();
        g.Step(2);
        // Two game frames are 1/30 s, exactly one video frame, so the time spent paused is not
        // caught up.
        Assert.Equal(frame + 1, p.Frame);
    }

    /// <summary>
    /// A null time seeks by frame number, otherwise by seconds: 1.05 s × 30 = 31.5, which rounds
    /// down to frame 31, and 2.0 s is frame 60.
    /// </summary>
    [Theory]
    [InlineData(45, null)]
    [InlineData(0, null)]
    [InlineData(89, null)]
    [InlineData(31, 1.05)]
    [InlineData(60, 2.0)]
    public void Seek_shows_exactly_the_frame_asked_for(int expected, double? seconds)
    {
        using var g = new MediaTestGame();
        var p = g.Player(clips.Numbers);
        p.Prepare();
        g.Step();
        int completed = 0;
        p.SeekCompleted += _ => completed++;
        if (seconds is double s) p.Time = s;
        else p.Frame = expected;
        // Frame reports the target at once, before any step has run; the picture is checked only
        // after the next one.
        Assert.Equal(expected, p.Frame);
        g.Step();
        Assert.Equal(1, completed);
        Assert.Equal(expected, p.Frame);
        Assert.Equal(expected, Shown(p));
        Assert.Equal((320, 240), (p.Texture!.Width, p.Texture.Height));
        g.Step(10); // paused: stays
        Assert.Equal(expected, Shown(p));
    }

    [Fact]
    public void Seek_while_playing_goes_on_from_the_new_frame()
    {
        using var g = new MediaTestGame();
        var p = g.Player(clips.Numbers);
        p.Play();
        g.Step(30);
        p.Frame = 60;
        g.Step();
        // The step that carries out the seek shows the frame asked for and does not move past it.
        Assert.Equal(60, Shown(p));
        g.Step(4);
        // 4 game frames are 2 video frames, so 60 becomes 62.
        Assert.Equal(62, Shown(p));
        Assert.True(p.IsPlaying);
    }

    [Fact]
    public void Seek_asked_for_before_preparing_applies_once_prepared()
    {
        using var g = new MediaTestGame();
        var p = g.Player(clips.Numbers);
        // There is no video to seek in yet; the player has to keep the request until it is
        // prepared.
        p.Frame = 50;
        p.Prepare();
        g.Step(2);
        Assert.Equal(50, Shown(p));
    }

    [Fact]
    public void Play_called_before_preparing_plays_once_prepared_and_starts_once()
    {
        using var g = new MediaTestGame();
        var p = g.Player(clips.Numbers);
        int started = 0;
        p.Started += _ => started++;
        p.Play();
        p.Play();
        p.Play();
        g.Step(10);
        Assert.True(p.IsPlaying);
        Assert.Equal(1, started);
        // 9 frames of play are 0.15 s, or 4.5 video frames. The range leaves room on both sides,
        // as this test is about starting once and not about timing.
        Assert.InRange(p.Frame, 3, 6);
    }

    [Fact]
    public void Playback_speed_scales_the_frame_clock()
    {
        using var g = new MediaTestGame();
        var p = g.Player(clips.Numbers);
        p.PlaybackSpeed = 2;
        p.Play();
        g.Step(31); // 30 frames of play: 0.5 s at double speed = 1 s of video
        Assert.Equal(30, p.Frame);
        Assert.Equal(30, Shown(p));
    }

    [Fact]
    public void Stop_goes_back_to_the_first_frame_and_play_after_the_end_starts_again()
    {
        using var g = new MediaTestGame();
        var p = g.Player(clips.Short);
        int loops = 0, started = 0;
        p.LoopPointReached += _ => loops++;
        p.Started += _ => started++;
        p.Play();
        // Waits for both the stop and the loop event, so the restart below begins from a finished
        // playback.
        g.StepUntil(() => !p.IsPlaying && loops == 1, 100);
        // The last picture stays on show after the end.
        Assert.Equal(9, Shown(p));
        p.Play();
        g.Step(3);
        Assert.True(p.IsPlaying);
        // Three steps cover at most 1.5 video frames, so a low number proves that play began again
        // from the start and not from frame 9.
        Assert.InRange(Shown(p), 0, 2);
        p.Stop();
        g.Step();
        Assert.False(p.IsPlaying);
        Assert.Equal(0, p.Frame);
        Assert.Equal(0, Shown(p));
        // Started fires once for each of the two playbacks; Stop adds none.
        Assert.Equal(2, started);
    }

    [Fact]
    public void Disabling_the_player_stops_it()
    {
        using var g = new MediaTestGame();
        var p = g.Player(clips.Numbers);
        p.Play();
        g.Step(20);
        p.Enabled = false;
        Assert.False(p.IsPlaying);
        g.Step(2);
        // The player was near frame 9 when it was disabled, so 0 shows that disabling also
        // rewinds, where a pause would have kept the frame.
        Assert.Equal(0, p.Frame);
    }

    [Theory]
    [InlineData("unreadable.mp4", "cannot open the file")]
    [InlineData("truncated.mp4", "cannot open the file")]
    [InlineData("missing.mp4", "does not exist")]
    [InlineData("", "no video file is set")]
    public void A_file_that_cannot_be_played_raises_an_error_and_prepare_completed_unprepared(string name, string cause)
    {
        using var g = new MediaTestGame();
        // An empty name is passed on as it is, since Path.Combine would turn it into the path of
        // the folder.
        var p = g.Player(name == "" ? "" : Path.Combine(clips.Folder, name));
        string? error = null;
        // Stays null if the event does not fire. Assert.False rejects null, so the check below
        // also proves that PrepareCompleted was raised.
        bool? preparedAtCompletion = null;
        p.ErrorReceived += (_, m) => error = m;
        p.PrepareCompleted += v => preparedAtCompletion = v.IsPrepared;
        p.Prepare();
        // Asked for before the failure is known; the request must not leave the player marked as
        // playing.
        p.Play();
        g.Step(3);
        Assert.NotNull(error);
        Assert.Contains(cause, error);
        Assert.False(preparedAtCompletion);
        Assert.False(p.IsPrepared);
        Assert.False(p.IsPlaying);
        Assert.Null(p.Texture);
        Assert.Contains(g.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(cause));
    }

    [Fact]
    public void A_file_cut_short_plays_what_it_has_then_reports_the_damage()
    {
        using var g = new MediaTestGame();
        var p = g.Player(clips.CutShort);
        string? error = null;
        int loops = 0;
        p.ErrorReceived += (_, m) => error = m;
        p.LoopPointReached += _ => loops++;
        p.Play();
        // The end must be reported through LoopPointReached even though the file breaks off; the
        // whole clip would take only 180 steps.
        Assert.True(g.StepUntil(() => loops > 0, 400));
        Assert.NotNull(error);
        Assert.Contains("cut short", error);
        // The file is cut at half its bytes, not at half its frames, so the last readable frame is
        // only known roughly.
        Assert.InRange(p.Frame, 10, 80);
        Assert.Equal(p.Frame, Shown(p));
    }

    [Fact]
    public void A_video_with_sound_plays_on_the_sound_clock_without_a_device()
    {
        using var g = new MediaTestGame();
        var p = g.Player(clips.NumbersWithSound);
        p.Play();
        g.Step();
        Assert.True(p.HasAudio);
        // The test adds no AudioSource, so the one found here was put on the object by the player.
        var source = p.Object.GetBehaviour<AudioSource>();
        Assert.NotNull(source);
        Assert.True(source.IsPlaying);
        Assert.Null(MediaSystem.Of(g.Game).Output);
        g.Step(60);
        Assert.InRange(source.Time, 0.98, 1.02);
        // Sound and picture are both at about 1 s. A sound time slightly under it still gives
        // frame 29, hence two allowed values.
        Assert.InRange(p.Frame, 29, 30);
        Assert.Equal(p.Frame, Shown(p));
        p.Pause();
        Assert.False(source.IsPlaying);
        g.Step(10);
        // Pausing the video pauses its sound too, so the 10 frames add nothing.
        Assert.InRange(source.Time, 0.98, 1.02);
    }

    [Theory]
    [InlineData(VideoAudioOutputMode.AudioSource, true)]
    [InlineData(VideoAudioOutputMode.None, false)]
    public void The_sound_goes_to_the_target_audio_source_when_asked(VideoAudioOutputMode mode, bool sounds)
    {
        using var g = new MediaTestGame();
        var p = g.Player(clips.NumbersWithSound);
        var target = p.Object.AddBehaviour<AudioSource>();
        p.AudioOutputMode = mode;
        p.SetTargetAudioSource(0, target);
        p.Play();
        g.Step(31);
        Assert.Equal(sounds, target.IsPlaying);
        Assert.Equal(sounds, target.Clip != null);
        // The player must use the source it was given and add no second one beside it, in either
        // mode.
        Assert.Single(p.Object.GetBehaviours<AudioSource>());
        Assert.InRange(p.Frame, 14, 15);
        p.Frame = 60;
        g.Step();
        // Frame 60 is 2.0 s, so the sound has to follow the seek; the upper bound leaves room for
        // the step's 1/60 s.
        if (sounds) Assert.InRange(target.Time, 2.0, 2.05);
    }

    [Fact]
    public void Play_asked_for_before_the_address_is_known_plays_once_it_is_set()
    {
        using var g = new MediaTestGame();
        var p = g.Player("", playOnAwake: true); // enabled with no address: waits quietly
        g.Step(2);
        Assert.Null(p.Error);
        Assert.DoesNotContain(g.LogSink.Entries, e => e.Level == LogLevel.Error);
        p.Url = clips.Numbers;
        g.Step(11);
        Assert.True(p.IsPlaying);
        // One step prepares the video and 10 play it: 10/60 s × 30 = frame 5.
        Assert.Equal(5, p.Frame);
        // A new address unprepares the player and plays the new video from its start.
        p.Url = clips.Short;
        Assert.False(p.IsPrepared);
        g.Step(3);
        Assert.True(p.IsPlaying);
        // A count of 10 identifies the short clip; the first one has 90 frames.
        Assert.Equal(10, p.FrameCount);
        Assert.InRange(p.Frame, 0, 1);
    }

    [Fact]
    public void Frames_reach_a_render_texture_a_plain_texture_or_a_material()
    {
        using var g = new MediaTestGame();
        var p = g.Player(clips.Numbers);
        var rt = new RenderTexture(320, 240);
        p.TargetTexture = rt;
        p.Play();
        g.Step(5);
        // A render texture refers to the player's own texture, so no pixels are copied for it.
        Assert.Same(p.Texture, rt.Source);

        // Starts at 1 × 1 to show that the player resizes a plain texture to the size of the
        // video.
        var copy = new Texture2D(1, 1);
        p.TargetTexture = copy;
        g.Step(4);
        Assert.Equal((320, 240), (copy.Width, copy.Height));
        // A plain texture receives the pixels themselves, so the number is read from the copy.
        Assert.Equal(p.Frame, MediaClips.ReadNumber(copy.Pixels));

        // Material override: the renderer on the player's object unless another is named.
        var renderer = p.Object.AddBehaviour<MeshRenderer>();
        renderer.Material = new Material();
        p.RenderMode = VideoRenderMode.MaterialOverride;
        g.Step(3);
        Assert.Same(p.Texture, renderer.Material.MainTexture);
        var other = new SceneObject("Other").AddBehaviour<MeshRenderer>();
        other.Material = new Material();
        p.TargetMaterialRenderer = other;
        // No step is run in between: naming a renderer applies the current texture at once.
        Assert.Same(p.Texture, other.Material.MainTexture);
    }

    [Fact]
    public void Frames_also_go_to_the_target_sink()
    {
        using var g = new MediaTestGame();
        var p = g.Player(clips.Numbers);
        var sink = new RecordingSink();
        p.TargetSink = sink;
        p.Play();
        g.Step(11);
        Assert.Equal((320, 240), (sink.Width, sink.Height));
        Assert.Equal(p.Frame, sink.LastNumber);
    }

    private sealed class RecordingSink : IVideoFrameSink
    {
        /// <summary>
        /// ReadNumber returns 0 to 255, so -1 means that no picture has arrived.
        /// </summary>
        public int Width, Height, LastNumber = -1;

        public void SetPixels(ReadOnlySpan<byte> rgba, int width, int height)
        {
            Width = width;
            Height = height;
            // The width is passed on because the position of each bit square depends on the row
            // length. The span is read within the call and not kept.
            LastNumber = MediaClips.ReadNumber(rgba, width);
        }
    }
}

/// <summary>Films of shapes and rates other than the usual: odd sizes, a film-style 23.976 and a slow 7.5 frames/s.</summary>
[Collection("media")]
public sealed class OddFilmTests(MediaClips clips)
{
    /// <summary>
    /// The cases cover odd sizes, rates that are not whole numbers, a second codec and container,
    /// and a picture of only 2 × 2 pixels.
    /// </summary>
    [Theory]
    [InlineData(241, 145, "24000/1001", "libx264", "yuv444p", "mp4")]
    [InlineData(161, 97, "15/2", "libvpx-vp9", "yuv420p", "webm")]
    [InlineData(2, 2, "30", "libx264", "yuv444p", "mp4")]
    public void A_film_of_an_odd_size_or_rate_plays_every_frame_at_its_own_pace_and_size(int width, int height, string rate, string codec, string pixels, string container)
    {
        string file = Path.Combine(clips.Folder, $"odd-{width}x{height}-{rate.Replace('/', '_')}.{container}");
        // The folder is shared by the whole collection, so a film already made is used again. Its
        // name holds size, rate and container, so cases must differ in one of these.
        if (!File.Exists(file))
            MediaClips.Ffmpeg("-f", "lavfi", "-i", $"testsrc=size={width}x{height}:rate={rate}:duration=2", "-c:v", codec, "-pix_fmt", pixels, file);
        // Works out the rate from ffmpeg's fraction: 24000/1001 is about 23.976 and 15/2 is 7.5.
        double fps = rate.Contains('/') ? double.Parse(rate.Split('/')[0]) / double.Parse(rate.Split('/')[1]) : double.Parse(rate);
        using var g = new MediaTestGame();
        var p = g.Player(file);
        int loops = 0;
        p.LoopPointReached += _ => loops++;
        p.Play();
        Assert.True(g.StepUntil(() => p.IsPlaying, 120), "the film did not start: " + p.Error);
        Assert.Equal((width, height), (p.Width, p.Height));
        Assert.Equal((width, height), (p.Texture!.Width, p.Texture.Height));
        Assert.Equal(fps, p.FrameRate, 2);
        var shown = new List<long>();
        // Two seconds of film take about 120 steps; the limit of 400 ends the loop if the end is
        // never reported.
        for (int i = 0; i < 400 && loops == 0; i++)
        {
            g.Step();
            // Checked only during play, because the step that ends the film also stops the player.
            if (p.IsPlaying) Assert.Equal(Math.Min(p.FrameCount - 1, (long)Math.Floor(p.Time * fps + 1e-6)), p.Frame);
            shown.Add(p.Frame);
        }
        Assert.Equal(1, loops);
        Assert.Null(p.Error);
        // every frame was on show, in order (the 60 frames/s loop is faster than any of these films)
        Assert.Equal(Enumerable.Range(0, (int)p.FrameCount).Select(i => (long)i), shown.Distinct());
        // Allows for rounding of the frame count when the film is made: at 23.976 the two seconds
        // hold 47.95 frames, so 46 to 49 pass.
        Assert.InRange(p.FrameCount, (long)Math.Floor(2 * fps) - 1, (long)Math.Ceiling(2 * fps) + 1);
    }
}
