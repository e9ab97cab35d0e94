using Corvana.Engine;
using Raylib_cs;

namespace Corvana.Engine.Desktop;

/// <summary>
/// The sound device through raylib: one 48 kHz stereo float stream, double-buffered in blocks of
/// <see cref="BlockFrames"/> frames that the mixer fills from the main thread when raylib asks for one.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>43 ms a block: a frame may stall for one block without a gap in the sound.</summary>
    public const int BlockFrames = 2048;

    private AudioStream _stream;
    private readonly bool _ownsDevice;
    private bool _disposed;

    private RaylibAudioOutput(AudioStream stream, bool ownsDevice)
    {
        _stream = stream;
        _ownsDevice = ownsDevice;
    }

    /// <summary>Opens the default sound device; null (with the reason) when there is none.</summary>
    public static RaylibAudioOutput? TryOpen(out string? reason)
    {
        bool owns = false;
        if (!Raylib.IsAudioDeviceReady())
        {
            // On a machine without a sound card the sound library writes a dozen lines of its own to the terminal while it
            // looks for one; the app says it once, in its log ("Sound is off: …").
            using (QuietSoundLibrary.Begin()) Raylib.InitAudioDevice();
            owns = true;
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            reason = "no sound device could be opened";
            return null;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
        var stream = Raylib.LoadAudioStream(MediaSystem.MixRate, 32, MediaSystem.MixChannels);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            if (owns) Raylib.CloseAudioDevice();
            reason = "the sound device refused a 48 kHz stereo stream";
            return null;
        }
        Raylib.PlayAudioStream(stream);
        reason = null;
        return new RaylibAudioOutput(stream, owns);
    }

    /// <summary>Gives the game the sound device when there is one; otherwise its sound plays silently on the clock.</summary>
    public static void Attach(Game game)
    {
        var output = TryOpen(out string? reason);
        if (output == null)
        {
            game.Logger.Write(LogLevel.Warning, $"Sound is off: {reason}.");
            return;
        }
        MediaSystem.Of(game).Output = output;
    }

    public int FramesWanted => !_disposed && Raylib.IsAudioStreamProcessed(_stream) ? BlockFrames : 0;

    public int LatencyFrames => 2 * BlockFrames;

    public void Write(ReadOnlySpan<float> samples)
    {
        if (_disposed) return;
        int frames = Math.Min(BlockFrames, samples.Length / MediaSystem.MixChannels);
        fixed (float* p = samples) Raylib.UpdateAudioStream(_stream, p, frames);
    }

    /// <summary>Holds the sound (the app went to the background) or lets it go on.</summary>
    public void SetPaused(bool paused)
    {
        if (_disposed) return;
        if (paused) Raylib.PauseAudioStream(_stream);
        else Raylib.ResumeAudioStream(_stream);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        if (_ownsDevice) Raylib.CloseAudioDevice();
    }
}

/// <summary>Keeps ALSA's (Linux's sound library's) error lines off standard error while it is in force.</summary>
internal readonly unsafe struct QuietSoundLibrary : IDisposable
{
    private readonly delegate* unmanaged[Cdecl]<nint, int> _setHandler;

    private QuietSoundLibrary(delegate* unmanaged[Cdecl]<nint, int> setHandler) => _setHandler = setHandler;

    public static QuietSoundLibrary Begin()
    {
        if (!OperatingSystem.IsLinux() || !System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out nint lib) ||
            !System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out nint export))
            return default;
        var set = (delegate* unmanaged[Cdecl]<nint, int>)export;
        set((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Ignore);
        return new QuietSoundLibrary(set);
    }

    // ALSA's handler takes (file, line, function, error, format, ...); the extra arguments are simply not read.
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }

    /// <summary>Gives ALSA its own handler back.</summary>
    public void Dispose()
    {
        if (_setHandler != null) _setHandler(0);
    }
}
