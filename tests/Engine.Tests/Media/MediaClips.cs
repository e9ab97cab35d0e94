using System.Diagnostics;

namespace Corvana.Engine.Tests.Media;

/// <summary>
/// Test clips made once per run with Debian's ffmpeg in a temporary folder: 320×240 at 30 frames/s, 90 frames,
/// keyframes every 30, each frame carrying its number as visible text and as eight white-or-black bit squares
/// along the bottom (bit b at x = 40·b … 40·b+39, y = 190 … 229) so tests can read the number back from pixels.
/// </summary>
public sealed class MediaClips : IDisposable
{
    public const int Frames = 90, Fps = 30, Width = 320, Height = 240;
    private const string Font = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "corvana-media-" + Guid.NewGuid().ToString("N")[..8]);

    public string Numbers => Path.Combine(Folder, "numbers.mp4");
    public string NumbersWithSound => Path.Combine(Folder, "numbers-sound.mp4");
    public string Short => Path.Combine(Folder, "short.mp4");
    public string ToneWav => Path.Combine(Folder, "tone.wav");
    public string ToneMp3 => Path.Combine(Folder, "tone.mp3");
    public string ToneOgg => Path.Combine(Folder, "tone.ogg");
    public string Unreadable => Path.Combine(Folder, "unreadable.mp4");
    public string Truncated => Path.Combine(Folder, "truncated.mp4");
    public string CutShort => Path.Combine(Folder, "cut-short.mp4");

    public MediaClips()
    {
        Directory.CreateDirectory(Folder);
        string picture = NumberedPicture(Frames / (double)Fps);
        Ffmpeg("-f", "lavfi", "-i", picture, "-c:v", "libx264", "-preset", "veryfast", "-g", "30", "-pix_fmt", "yuv420p", Numbers);
        Ffmpeg("-f", "lavfi", "-i", picture, "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000:duration=3",
            "-c:v", "libx264", "-preset", "veryfast", "-g", "30", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", NumbersWithSound);
        Ffmpeg("-f", "lavfi", "-i", NumberedPicture(10 / (double)Fps), "-c:v", "libx264", "-preset", "veryfast", "-g", "30", "-pix_fmt", "yuv420p", Short);
        Ffmpeg("-f", "lavfi", "-i", "sine=frequency=440:sample_rate=44100:duration=1", "-c:a", "pcm_s16le", ToneWav);
        Ffmpeg("-f", "lavfi", "-i", "sine=frequency=440:sample_rate=44100:duration=1", "-ac", "2", "-c:a", "libmp3lame", "-b:a", "128k", ToneMp3);
        Ffmpeg("-f", "lavfi", "-i", "sine=frequency=440:sample_rate=44100:duration=1", "-af", "asetnsamples=n=1024:p=0",
            "-c:a", "libvorbis", ToneOgg);
        File.WriteAllText(Unreadable, "this is not a video\n");
        // The index of an ordinary MP4 sits at its end: cut in half, the file cannot be opened at all.
        var bytes = File.ReadAllBytes(Numbers);
        File.WriteAllBytes(Truncated, bytes[..(bytes.Length / 2)]);
        // With the index moved to the front, a cut file opens and plays, then ends early.
        string faststart = Path.Combine(Folder, "faststart.mp4");
        Ffmpeg("-i", Numbers, "-c", "copy", "-movflags", "+faststart", faststart);
        var fs = File.ReadAllBytes(faststart);
        File.WriteAllBytes(CutShort, fs[..(fs.Length / 2)]);
    }

    private static string NumberedPicture(double seconds)
    {
        var f = new List<string>
        {
            $"testsrc=size={Width}x{Height}:rate={Fps}:duration={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
            "drawbox=x=0:y=180:w=320:h=60:color=black:t=fill",
        };
        for (int b = 0; b < 8; b++)
            f.Add($"drawbox=x={b * 40}:y=190:w=40:h=40:color=white:t=fill:enable='gt(mod(floor(n/{1 << b})\\,2)\\,0)'");
        f.Add($"drawtext=fontfile={Font}:text='%{{frame_num}}':x=10:y=10:fontsize=40:fontcolor=white:box=1:boxcolor=black");
        return string.Join(",", f);
    }

    public static void Ffmpeg(params string[] args)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y" }.Concat(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"ffmpeg {string.Join(' ', args)} failed: {err}");
    }

    /// <summary>The frame number written into an RGBA picture of a test clip.</summary>
    public static int ReadNumber(ReadOnlySpan<byte> rgba, int width = Width)
    {
        int n = 0;
        for (int b = 0; b < 8; b++)
        {
            int i = (210 * width + b * 40 + 20) * 4;
            int luma = (rgba[i] + rgba[i + 1] + rgba[i + 2]) / 3;
            if (luma > 128) n |= 1 << b;
        }
        return n;
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

[CollectionDefinition("media")]
public sealed class MediaCollection : ICollectionFixture<MediaClips>;
