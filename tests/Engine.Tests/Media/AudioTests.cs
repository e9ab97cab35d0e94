/*
 * Checks audio clips and their playback against generated 440 Hz tones whose length and pitch are
 * known. The decoding tests look at a clip's samples and facts directly. The playback tests first
 * create a MediaTestGame, then attach a source through the Source helper and step frames of 1/60
 * s, so elapsed time follows from the number of steps. Where the mixed sound itself matters, a
 * RecordingOutput stands in for the device and collects the samples for comparison with the
 * decoded clip.
 */
namespace Corvana.Engine.Tests.Media;

[Collection("media")]
public sealed class AudioTests(MediaClips clips)
{
    [Theory]
    [InlineData("tone.wav", 44100, 1)]
    [InlineData("tone.mp3", 44100, 2)]
    [InlineData("tone.ogg", 44100, 1)]
    public void Decodes_wav_mp3_and_ogg_to_the_mixer_format(string name, int rate, int channels)
    {
        var clip = AudioClip.Load(Path.Combine(clips.Folder, name));
        Assert.Equal(AudioClipLoadType.DecompressOnLoad, clip.LoadType);
        Assert.Equal((rate, channels), (clip.Frequency, clip.Channels));
        Assert.InRange(clip.Length, 0.99, 1.06); // MP3 adds a little padding
        // A 440 Hz sine: about 880 zero crossings a second on the left channel, loud enough.
        var s = clip.MixSamples;
        int crossings = 0;
        float peak = 0;
        // MixSamples holds interleaved stereo, so a step of 2 stays on the left channel and i - 2
        // is the sample before it.
        for (int i = 2; i < s.Length; i += 2)
        {
            if ((s[i - 2] < 0) != (s[i] < 0)) crossings++;
            peak = Math.Max(peak, Math.Abs(s[i]));
        }
        Assert.InRange(crossings, 860, 900);
        Assert.InRange(peak, 0.05f, 1f);
    }

    [Fact]
    public void The_sound_track_of_a_video_is_a_clip()
    {
        var clip = AudioClip.Load(clips.NumbersWithSound);
        Assert.Equal(48000, clip.Frequency);
        Assert.InRange(clip.Length, 2.95, 3.05);
    }

    [Fact]
    public void A_clip_from_the_bytes_of_a_file_and_through_the_asset_loaders()
    {
        var bytes = File.ReadAllBytes(clips.ToneOgg);
        var clip = Assert.IsType<AudioClip>(AssetLoaders.Load(typeof(AudioClip), "tone.ogg", bytes));
        // The clip takes its name from the file name without the extension.
        Assert.Equal("tone", clip.Name);
        Assert.InRange(clip.Length, 0.99, 1.01);
        var streamed = AudioClip.FromBytes("tone.ogg", bytes, AudioClipLoadType.Streaming);
        Assert.Equal(AudioClipLoadType.Streaming, streamed.LoadType);
    }

    [Theory]
    [InlineData("unreadable.mp4")]
    [InlineData("numbers.mp4")] // a video without sound
    [InlineData("missing.wav")]
    public void A_file_without_playable_sound_gives_a_clear_error(string name)
    {
        string path = Path.Combine(clips.Folder, name);
        var ex = Assert.Throws<MediaException>(() => AudioClip.Load(path));
        // The full path has to be in the message, so that whoever reads it knows which file
        // failed.
        Assert.Contains(path, ex.Message);
    }

    /// <summary>
    /// Makes a source that stays silent until Play. The scene object is given no game here, so
    /// callers create their MediaTestGame first.
    /// </summary>
    private static AudioSource Source(AudioClip clip, bool loop = false)
    {
        var s = new SceneObject("Sound").AddBehaviour<AudioSource>();
        s.PlayOnAwake = false;
        s.Clip = clip;
        s.Loop = loop;
        return s;
    }

    [Fact]
    public void Without_a_device_playback_advances_on_the_clock_silently()
    {
        using var g = new MediaTestGame();
        var clip = AudioClip.Load(clips.ToneWav);
        var s = Source(clip);
        int finished = 0;
        s.Finished += _ => finished++;
        s.Play();
        g.Step(31); // the first frame has no time yet
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 0.49, 0.51);
        s.Pause();
        g.Step(30);
        // The 30 paused frames would have added half a second; the unchanged range shows that they
        // did not count.
        Assert.InRange(s.Time, 0.49, 0.51);
        Assert.True(s.IsPaused);
        s.UnPause();
        // 40 frames are 0.67 s and only 0.5 s of the clip is left, so it ends here: Finished fires
        // once and the time returns to 0.
        g.Step(40);
        Assert.False(s.IsPlaying);
        Assert.Equal(1, finished);
        Assert.Equal(0, s.Time);
    }

    [Fact]
    public void A_looping_source_wraps_and_setting_the_time_seeks()
    {
        using var g = new MediaTestGame();
        var s = Source(AudioClip.Load(clips.ToneWav), loop: true);
        s.Play();
        g.Step(91); // 1.5 s
        Assert.True(s.IsPlaying);
        // 1.5 s into a clip of 1 s wraps to 0.5 s.
        Assert.InRange(s.Time, 0.49, 0.51);
        s.Time = 0.9f;
        Assert.InRange(s.Time, 0.89, 0.91);
        // TimeSamples counts at the clip's own 44100 Hz, not at the mixer's 48000 Hz: 0.9 s is
        // about sample 39690.
        Assert.InRange(s.TimeSamples, (long)(0.89 * 44100), (long)(0.91 * 44100));
        s.Stop();
        Assert.Equal(0, s.Time);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void PlayOnAwake_plays_when_the_source_is_enabled()
    {
        using var g = new MediaTestGame();
        var clip = AudioClip.Load(clips.ToneWav);
        var o = new SceneObject("Sound");
        // The object is inactive while the source is added, so the clip is in place before the
        // source is first enabled.
        o.SetActive(false);
        var s = o.AddBehaviour<AudioSource>();
        s.Clip = clip;
        Assert.False(s.IsPlaying);
        o.SetActive(true);
        Assert.True(s.IsPlaying);
        o.SetActive(false);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void The_mixer_feeds_the_device_and_a_streamed_clip_sounds_the_same_as_a_decoded_one()
    {
        using var g = new MediaTestGame();
        var device = new RecordingOutput(block: 2048);
        MediaSystem.Of(g.Game).Output = device;
        var whole = AudioClip.Load(clips.ToneOgg, AudioClipLoadType.DecompressOnLoad);
        var streamed = AudioClip.Load(clips.ToneOgg, AudioClipLoadType.Streaming);
        var a = Source(whole);
        a.Volume = 0.5f;
        a.Play();
        // The device takes one block a frame, so 8 steps give 8 × 2048 = 16384 stereo frames, or
        // 32768 floats.
        g.Step(8);
        var first = device.Samples.ToArray();
        a.Stop();
        // Empties the recording so that the second one holds the streamed source alone and lines
        // up with the first from index 0.
        device.Samples.Clear();
        var b = Source(streamed);
        b.Volume = 0.5f;
        b.Play();
        g.Step(8);
        var second = device.Samples.ToArray();
        Assert.Equal(8 * 2048 * 2, first.Length);
        Assert.Equal(first.Length, second.Length);
        for (int i = 0; i < first.Length; i++) Assert.Equal(first[i], second[i], 4);
        // Compares with the decoded samples too, because two recordings could agree and both be
        // wrong. At volume 0.5 each sample must be exactly half, from the very first one.
        for (int i = 0; i < 2048; i++) Assert.Equal(whole.MixSamples[i] * 0.5f, first[i], 5);
        // The time heard is the mixed position less what the device still holds.
        Assert.InRange(b.TimeDouble, (8 * 2048 - 4096) / 48000.0 - 1e-6, (8 * 2048 - 4096) / 48000.0 + 1e-6);
    }

    [Theory]
    [InlineData("tone.wav")]
    [InlineData("tone.ogg")]
    [InlineData("tone.mp3")]
    public void Seeking_a_streamed_clip_lands_on_the_same_samples_as_a_decoded_one(string name)
    {
        using var g = new MediaTestGame();
        var device = new RecordingOutput(block: 1024);
        MediaSystem.Of(g.Game).Output = device;
        string path = Path.Combine(clips.Folder, name);
        var whole = AudioClip.Load(path, AudioClipLoadType.DecompressOnLoad);
        var s = Source(AudioClip.Load(path, AudioClipLoadType.Streaming));
        s.Play();
        g.Step(2);
        s.Time = 0.5f;
        // Drops what was mixed before the seek, so index 0 is the first sample after it.
        device.Samples.Clear();
        g.Step(2);
        Assert.Equal(2 * 1024 * 2, device.Samples.Count); // two blocks of 1024 stereo frames
        // Where in the decoded clip does the sound after the seek sit? WAV and Vorbis land on the very sample;
        // MP3's seek is allowed 10 ms (its demuxer places frames from the bit rate).
        int bestLag = 0;
        double bestError = double.MaxValue;
        // Tries every shift up to 960 frames (20 ms at 48000 Hz) either way. A 440 Hz tone repeats
        // exactly only after 1200 frames (11 cycles), so no shift in this range matches as well as
        // the true one at 0.
        for (int lag = -960; lag <= 960; lag++)
        {
            double error = 0;
            // 24000 is 0.5 s at 48000 Hz, doubled because each frame has two floats. The 2000
            // floats compared are 1000 frames, about 9 cycles of the tone.
            for (int i = 0; i < 2000; i++) error += Math.Abs(device.Samples[i] - whole.MixSamples[(24000 + lag) * 2 + i]);
            if (error < bestError) (bestError, bestLag) = (error, lag);
        }
        Assert.InRange(bestLag, name.EndsWith(".mp3") ? -480 : 0, name.EndsWith(".mp3") ? 480 : 0);
        Assert.True(bestError / 2000 < 0.01, $"mean difference {bestError / 2000}");
    }

    [Fact]
    public void A_failing_device_is_dropped_and_sound_goes_on_silently()
    {
        using var g = new MediaTestGame();
        // The third write throws, well within the 10 frames stepped below.
        MediaSystem.Of(g.Game).Output = new RecordingOutput(block: 1024) { FailAfter = 2 };
        var s = Source(AudioClip.Load(clips.ToneWav));
        s.Play();
        g.Step(10);
        Assert.Null(MediaSystem.Of(g.Game).Output);
        Assert.True(s.IsPlaying);
        Assert.Contains(g.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("sound device failed"));
        float t = s.Time;
        g.Step(6);
        // 6 frames are 0.1 s: with the device gone, the game clock carries the playback.
        Assert.InRange(s.Time - t, 0.09, 0.11);
    }

    /// <summary>A sound device that keeps what it is given: takes one block a frame, holds two blocks.</summary>
    private sealed class RecordingOutput(int block) : IAudioOutput
    {
        private int _writes;
        public List<float> Samples { get; } = new();
        public int FailAfter { get; init; } = int.MaxValue;
        private bool _wanted;
        /// <summary>
        /// Each read flips the flag, so the answers alternate between one block and 0. That ends a
        /// loop that writes until nothing is wanted, and any extra read shifts the pattern.
        /// </summary>
        public int FramesWanted => (_wanted = !_wanted) ? block : 0;
        public int LatencyFrames => 2 * block;

        public void Write(ReadOnlySpan<float> samples)
        {
            // The count goes up before the test, so FailAfter = 2 lets two writes through, and a
            // failing write stores nothing.
            if (++_writes > FailAfter) throw new IOException("device unplugged");
            // The span is only valid during the call, so the samples are copied out.
            Samples.AddRange(samples.ToArray());
        }

        public void Dispose() { }
    }
}
