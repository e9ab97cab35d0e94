namespace Corvana.Engine.Tests.Media;

[Collection("media")]
public sealed class VideoDecoderTests(MediaClips clips)
{
    // The converter works in groups of 16 pixels: widths that are a multiple of it convert straight into the caller's
    // rows, other widths in two parts. Every frame must equal ffmpeg's own RGBA conversion of it, to the byte, and
    // nothing may be written past the picture.
    [Theory]
    [InlineData(360, 720, "yuv420p")]   // 1440 bytes a row: the vector code ran 32 bytes past the last row
    [InlineData(420, 594, "yuv420p")]   // 4 columns past a multiple of 16: the vector code left them unconverted
    [InlineData(100, 60, "yuv420p")]
    [InlineData(322, 180, "yuv420p")]
    [InlineData(1080, 64, "yuv420p")]   // a portrait film's width
    [InlineData(320, 240, "yuv420p")]
    [InlineData(420, 100, "yuv422p")]
    [InlineData(420, 100, "yuv444p")]   // converted through padded rows
    [InlineData(320, 100, "yuv444p")]
    public void Every_frame_equals_ffmpegs_conversion_and_nothing_is_written_past_it(int width, int height, string format)
    {
        string clip = Path.Combine(clips.Folder, $"odd-{width}x{height}-{format}.mp4");
        string reference = Path.ChangeExtension(clip, ".rgba");
        MediaClips.Ffmpeg("-f", "lavfi", "-i", $"testsrc2=size={width}x{height}:rate=10:duration=0.5", "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", format, clip);
        MediaClips.Ffmpeg("-i", clip, "-pix_fmt", "rgba", "-f", "rawvideo", reference);
        var expected = File.ReadAllBytes(reference);
        using var d = VideoDecoder.Open(clip, threads: 1);
        Assert.Equal(width * height * 4, d.FrameBytes);
        Assert.Equal(5 * d.FrameBytes, expected.Length);
        var buf = new byte[d.FrameBytes + 256];
        int frames = 0;
        while (true)
        {
            Array.Fill(buf, (byte)0xAB);
            if (!d.ReadFrame(buf, out long n)) break;
            Assert.Equal(frames, n);
            Assert.True(expected.AsSpan(frames * d.FrameBytes, d.FrameBytes).SequenceEqual(buf.AsSpan(0, d.FrameBytes)),
                $"frame {n} differs from ffmpeg's conversion at byte {FirstDifference(expected.AsSpan(frames * d.FrameBytes, d.FrameBytes), buf)}");
            Assert.All(buf[d.FrameBytes..], b => Assert.Equal(0xAB, b));
            frames++;
        }
        Assert.Equal(5, frames);
    }

    private static int FirstDifference(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        for (int i = 0; i < a.Length; i++)
            if (a[i] != b[i]) return i;
        return -1;
    }

    [Fact]
    public void Decodes_every_frame_in_order_with_its_number()
    {
        using var d = VideoDecoder.Open(clips.Numbers);
        Assert.Equal((MediaClips.Width, MediaClips.Height), (d.Info.Width, d.Info.Height));
        Assert.Equal(MediaClips.Fps, d.Info.FrameRate, 3);
        Assert.Equal(MediaClips.Frames, d.Info.FrameCount);
        Assert.True(d.Info.FrameCountExact);
        Assert.False(d.Info.HasAudio);
        var buf = new byte[d.FrameBytes];
        var seen = new List<long>();
        while (d.ReadFrame(buf, out long n))
        {
            Assert.Equal(n, MediaClips.ReadNumber(buf));
            seen.Add(n);
        }
        Assert.Equal(Enumerable.Range(0, MediaClips.Frames).Select(i => (long)i), seen);
        Assert.False(d.ReadFrame(buf, out _)); // stays at the end
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(29)]
    [InlineData(30)]
    [InlineData(31)]
    [InlineData(59)]
    [InlineData(89)]
    public void Seek_lands_on_exactly_that_frame(int frame)
    {
        using var d = VideoDecoder.Open(clips.Numbers, threads: 2);
        var buf = new byte[d.FrameBytes];
        // Move away first so the seek really goes backward or forward.
        for (int i = 0; i < 40; i++) d.ReadFrame(buf, out _);
        d.Seek(frame);
        Assert.True(d.ReadFrame(buf, out long n));
        Assert.Equal(frame, n);
        Assert.Equal(frame, MediaClips.ReadNumber(buf));
        if (frame + 1 < MediaClips.Frames)
        {
            Assert.True(d.ReadFrame(buf, out long next));
            Assert.Equal(frame + 1, next);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Every_frame_can_be_sought_exactly_in_any_order(int threads)
    {
        using var d = VideoDecoder.Open(clips.Numbers, threads);
        var buf = new byte[d.FrameBytes];
        var order = Enumerable.Range(0, MediaClips.Frames).ToList();
        var rng = new Random(7);
        for (int i = order.Count - 1; i > 0; i--) { int j = rng.Next(i + 1); (order[i], order[j]) = (order[j], order[i]); }
        foreach (int frame in order)
        {
            d.Seek(frame);
            Assert.True(d.ReadFrame(buf, out long n));
            Assert.Equal(frame, n);
            Assert.Equal(frame, MediaClips.ReadNumber(buf));
        }
    }

    [Fact]
    public void Late_frames_are_decoded_without_converting_them()
    {
        using var d = VideoDecoder.Open(clips.Numbers);
        var buf = new byte[d.FrameBytes];
        var converted = new List<long>();
        while (d.ReadFrame(buf, out long n, convertFrom: 50, out bool c))
        {
            if (!c) continue;
            converted.Add(n);
            Assert.Equal(n, MediaClips.ReadNumber(buf));
        }
        Assert.Equal(Enumerable.Range(50, 40).Select(i => (long)i), converted);
    }

    [Fact]
    public void Reads_the_facts_of_a_video_with_sound()
    {
        using var d = VideoDecoder.Open(clips.NumbersWithSound);
        Assert.True(d.Info.HasAudio);
        Assert.Equal(48000, d.Info.AudioSampleRate);
        Assert.Equal(1, d.Info.AudioChannels);
        Assert.InRange(d.Info.Duration, 2.9, 3.1);
    }

    [Theory]
    [InlineData("missing.mp4", "does not exist")]
    [InlineData("unreadable.mp4", "cannot open the file")]
    [InlineData("truncated.mp4", "cannot open the file")]
    public void A_file_that_cannot_be_read_gives_a_clear_error(string name, string cause)
    {
        string path = Path.Combine(clips.Folder, name);
        var ex = Assert.Throws<MediaException>(() => VideoDecoder.Open(path));
        Assert.Contains(path, ex.Message);
        Assert.Contains(cause, ex.Message);
    }

    [Fact]
    public void The_library_check_names_the_ffmpeg_versions()
    {
        MediaNative.EnsureLoaded();
        Assert.Matches(@"libavformat 59\.\d+, libavcodec 59\.\d+, libavutil 57\.\d+", MediaNative.LibraryVersions);
    }
}
