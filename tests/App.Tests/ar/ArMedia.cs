/*
 * Supplies tests with media clips and with a game they can advance by frames. xUnit builds the
 * clip fixture once for the "ar media" collection: ffmpeg writes into a temporary folder, which
 * disposal deletes. Each game is independent of the clips, with its own data folder and log sink,
 * and its creator must dispose it.
 */
using System.Diagnostics;
using Corvana.Engine;

namespace Corvana.App.Tests.ar;

/// <summary>Small clips made once per run with Debian's ffmpeg, and a headless game on a manual clock.</summary>
public sealed class ArMedia : IDisposable
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "corvana-ar-media-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>6 s at 10 frames/s, 64×48, no sound.</summary>
    public string SixSeconds => Path.Combine(Folder, "six seconds.mp4");
    public string Tone => Path.Combine(Folder, "tone.ogg");

    public ArMedia()
    {
        Directory.CreateDirectory(Folder);
        Ffmpeg("-f", "lavfi", "-i", "testsrc=size=64x48:rate=10:duration=6", "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", SixSeconds);
        // With p=0 the last block stays unpadded: 132300 samples make 129 blocks of 1024 and one
        // of 204.
        Ffmpeg("-f", "lavfi", "-i", "sine=frequency=440:sample_rate=44100:duration=3", "-af", "asetnsamples=n=1024:p=0", "-c:a", "libvorbis", Tone);
    }

    public static void Ffmpeg(params string[] args)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        // ArgumentList passes each argument whole, so the space in "six seconds.mp4" needs no
        // quoting.
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y" }.Concat(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read before waiting, or ffmpeg could block on a full error pipe.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed: {err}");
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

[CollectionDefinition("ar media")]
public sealed class ArMediaCollection : ICollectionFixture<ArMedia>;

public sealed class ArGame : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "corvana-ar-game-" + Guid.NewGuid().ToString("N")[..8]);

    public ArGame()
    {
        Game = new Game(new GameOptions { Clock = new ManualClock(1.0 / 60.0), DataPath = _data, LogFile = "", LogToConsole = false });
        // Property initializers run before this body, so the sink already exists; messages from
        // the Game constructor precede it.
        Game.Logger.AddSink(Log);
    }

    public Game Game { get; }
    public MemoryLogSink Log { get; } = new();

    public void Step(int frames = 1) => Game.RunFrames(frames);

    public void Dispose()
    {
        Game.Dispose();
        // An IOException leaves the folder behind instead of failing the test.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}
