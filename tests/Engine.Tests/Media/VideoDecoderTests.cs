namespace Corvana.Engine.Tests.Media;

[Collection("media")]
public sealed class VideoDecoderTests(MediaClips clips)
{
    // The planar 4:2:0 and 4:2:2 formats convert straight into the caller's rows with the shim's own converter; other
    // formats through swscale, whose vector code works in groups of 16 pixels (widths that are a multiple of it
    // convert straight into the caller's rows, other widths in two parts). Every frame must equal ffmpeg's own RGBA
    // conversion of it, to the byte, and nothing may be written past the picture.
    [Theory]
    [InlineData(360, 720, "yuv420p")]   // 1440 bytes a row: the vector code ran 32 bytes past the last row
    [InlineData(420, 594, "yuv420p")]   // 4 columns past a multiple of 16: the vector code left them unconverted
    [InlineData(100, 60, "yuv420p")]
    [InlineData(322, 180, "yuv420p")]
    [InlineData(1080, 64, "yuv420p")]   // a portrait film's width
    [InlineData(320, 240, "yuv420p")]
    [InlineData(420, 100, "yuv422p")]
    [InlineData(322, 180, "yuvj420p")]  // full range
    [InlineData(420, 100, "yuvj422p")]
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

    // The shim converts the common planar formats to RGBA with its own vector code, and only where that gives
    // swscale's bytes. These compare the two in-process, on every kernel this processor runs (0: the one the reader
    // picks, 1: plain C, 2: SSE2, 3: AVX2, 4: AVX-512, 5 and 6: AVX2 and AVX-512 storing past the caches; -2 means the
    // processor lacks it).
    private static readonly int[] Kernels = [0, 1, 2, 3, 4, 5, 6];

    private static long CompareWithSwscale(int format, int width, int height, uint seed, int kernel) =>
        MediaNative.CompareConverterWithSwscale(format, width, height, seed, kernel);

    // 4096×4096 probe pictures in which every (Y, U, V) combination occurs.
    [Theory]
    [InlineData(0)]   // yuv420p
    [InlineData(12)]  // yuvj420p (full range)
    [InlineData(4)]   // yuv422p
    [InlineData(13)]  // yuvj422p
    public void The_own_converter_gives_swscales_bytes_for_every_sample_combination(int format)
    {
        var results = Kernels.ToDictionary(k => k, k => CompareWithSwscale(format, 4096, 4096, 0, k));
        Assert.Equal(0, results[0]);
        Assert.Equal(0, results[1]);
        Assert.All(results.Where(r => r.Value != -2), r => Assert.True(r.Value == 0, $"kernel {r.Key}: {r.Value} bytes differ"));
    }

    // Random pictures of every width up to 150 (each kernel's whole steps and its leftover columns) and the edition's
    // and cameras' sizes; the converter must also write nothing past a row's end.
    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    [InlineData(4)]
    [InlineData(13)]
    public void The_own_converter_gives_swscales_bytes_at_every_width(int format)
    {
        var sizes = Enumerable.Range(1, 150).Select(w => (w, 2 + 2 * (w % 3)))
            .Concat([(322, 180), (360, 640), (420, 746), (1080, 1920), (1279, 720), (1920, 1080)]);
        foreach (var (w, h) in sizes)
            foreach (int k in Kernels)
            {
                long bad = CompareWithSwscale(format, w, h, (uint)(w * 7919 + h), k);
                Assert.True(bad == 0 || (bad == -2 && k > 1), $"{w}×{h}, kernel {k}: {bad}");
            }
    }

    [Fact]
    public void The_comparison_sees_a_different_conversion()
    {
        // At an odd height swscale leaves its unscaled path (and the reader leaves the own converter to it), and
        // yuv444p is not the converter's: both must show up, not compare as equal.
        Assert.True(CompareWithSwscale(0, 64, 33, 5, 0) > 0);
        Assert.Equal(-1, CompareWithSwscale(5, 64, 32, 5, 0));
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
