using System.Runtime.InteropServices;

namespace Corvana.Engine;

/// <summary>The media libraries cannot be used: the shim is missing or the system's FFmpeg does not fit it.</summary>
public sealed class MediaUnavailableException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Stream facts reported by the shim; the layout matches cm_media_info in corvana_media.c.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct NativeMediaInfo
{
    public long FrameCount;
    public double Duration;
    public double Fps;
    public long AudioFrames;
    public int HasVideo;
    public int Width;
    public int Height;
    public int FrameCountExact;
    public int HasAudio;
    public int SampleRate;
    public int Channels;
    public int Reserved;
}

/// <summary>
/// The entry points of libcorvana_media.so (our C shim over Debian's libav* libraries), bound once as function
/// pointers. The first use loads the library and checks that the FFmpeg versions loaded now are the ones the
/// shim was compiled for; otherwise every media call fails with a <see cref="MediaUnavailableException"/>.
/// </summary>
internal static unsafe class MediaNative
{
    public const string LibraryName = "libcorvana_media.so";
    private const int ExpectedAbi = 3;

    private static readonly object s_gate = new();
    private static bool s_loaded;
    private static MediaUnavailableException? s_failure;

    public static delegate* unmanaged<nint, int, byte*, int, nint> VideoOpen;
    public static delegate* unmanaged<nint, NativeMediaInfo*, void> VideoInfo;
    public static delegate* unmanaged<nint, byte*, long, long*, double*, int> VideoRead;
    public static delegate* unmanaged<nint, long, int> VideoSeek;
    public static delegate* unmanaged<nint, nint> VideoError;
    public static delegate* unmanaged<nint, void> VideoClose;
    public static delegate* unmanaged<nint, byte*, long, int, int, byte*, int, nint> AudioOpen;
    public static delegate* unmanaged<nint, NativeMediaInfo*, void> AudioInfo;
    public static delegate* unmanaged<nint, float*, int, int> AudioRead;
    public static delegate* unmanaged<nint, long, int> AudioSeek;
    public static delegate* unmanaged<nint, nint> AudioError;
    public static delegate* unmanaged<nint, void> AudioClose;
    /// <summary>cm_yuv_compare: bytes in which the shim's own YUV→RGBA converter differs from swscale on a probe
    /// picture (format, width, height, seed, kernel); negative when the format or kernel is not available.</summary>
    public static delegate* unmanaged<int, int, int, uint, int, long> YuvCompare;

    /// <summary>
    /// Converts a probe picture of a planar YUV format (an AVPixelFormat number) with swscale and with the shim's own
    /// converter (kernel 0: the one the video reader uses, 1: C, 2: SSE2, 3: AVX2, 4: AVX-512, 5 and 6: AVX2 and
    /// AVX-512 storing past the caches) and returns how many bytes differ,
    /// counting bytes written past a row; -1 when the converter does not take the format, -2 when the processor
    /// cannot run the kernel. Seed 0 makes a picture in which, at 4096×4096, every (Y, U, V) combination occurs,
    /// others a pseudo-random one; seed % 8 also sets where the converter's rows start past a 64-byte boundary.
    /// </summary>
    internal static long CompareConverterWithSwscale(int format, int width, int height, uint seed, int kernel)
    {
        EnsureLoaded();
        return YuvCompare(format, width, height, seed, kernel);
    }

    /// <summary>A line naming the FFmpeg versions in use, once loaded.</summary>
    public static string? LibraryVersions { get; private set; }

    /// <summary>Loads and checks the shim; throws <see cref="MediaUnavailableException"/> with the reason.</summary>
    public static void EnsureLoaded()
    {
        if (LoadOnce() is { } failure) throw new MediaUnavailableException(failure.Message, failure.InnerException);
    }

    /// <summary>True when the media libraries can be used; the reason otherwise.</summary>
    public static bool TryEnsureLoaded(out string? reason)
    {
        reason = LoadOnce()?.Message;
        return reason == null;
    }

    /// <summary>Loads the shim on the first call; null once it is loaded, else why it cannot be (every call after).</summary>
    private static MediaUnavailableException? LoadOnce()
    {
        if (s_loaded) return null;
        lock (s_gate)
        {
            if (s_loaded || s_failure != null) return s_failure;
            try
            {
                Load();
                s_loaded = true;
            }
            catch (MediaUnavailableException ex)
            {
                s_failure = ex;
            }
            return s_failure;
        }
    }

    private static void Load()
    {
        nint lib = 0;
        var tried = new List<string>();
        foreach (var dir in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(typeof(MediaNative).Assembly.Location) })
        {
            if (string.IsNullOrEmpty(dir)) continue;
            string path = Path.Combine(dir, LibraryName);
            if (!File.Exists(path)) { tried.Add(path); continue; }
            try
            {
                lib = NativeLibrary.Load(path);
                break;
            }
            catch (DllNotFoundException ex)
            {
                throw new MediaUnavailableException(
                    $"The media shim {path} cannot be loaded ({ex.Message}). The system's FFmpeg libraries are missing or " +
                    "of another version than the shim was built for; run scripts/setup-deps.sh and build again.", ex);
            }
        }
        if (lib == 0)
            throw new MediaUnavailableException(
                $"The media shim {LibraryName} was not found (looked in {string.Join(", ", tried.Distinct())}); " +
                "it is built with the engine: run scripts/setup-deps.sh, then dotnet build.");

        nint Sym(string name) => NativeLibrary.TryGetExport(lib, name, out var p)
            ? p
            : throw new MediaUnavailableException($"The media shim {LibraryName} lacks {name}; it is older than this engine: build again.");

        var abi = (delegate* unmanaged<int>)Sym("cm_abi_version");
        if (abi() != ExpectedAbi)
            throw new MediaUnavailableException($"The media shim {LibraryName} has interface version {abi()}, this engine needs {ExpectedAbi}: build again.");

        var check = (delegate* unmanaged<byte*, int, int>)Sym("cm_check_libraries");
        byte* msg = stackalloc byte[512];
        int bad = check(msg, 512);
        string text = Marshal.PtrToStringUTF8((nint)msg) ?? "";
        if (bad != 0) throw new MediaUnavailableException($"The system's FFmpeg does not fit the media shim: {text}.");
        LibraryVersions = text;

        VideoOpen = (delegate* unmanaged<nint, int, byte*, int, nint>)Sym("cm_video_open");
        VideoInfo = (delegate* unmanaged<nint, NativeMediaInfo*, void>)Sym("cm_video_info");
        VideoRead = (delegate* unmanaged<nint, byte*, long, long*, double*, int>)Sym("cm_video_read");
        VideoSeek = (delegate* unmanaged<nint, long, int>)Sym("cm_video_seek");
        VideoError = (delegate* unmanaged<nint, nint>)Sym("cm_video_error");
        VideoClose = (delegate* unmanaged<nint, void>)Sym("cm_video_close");
        AudioOpen = (delegate* unmanaged<nint, byte*, long, int, int, byte*, int, nint>)Sym("cm_audio_open");
        AudioInfo = (delegate* unmanaged<nint, NativeMediaInfo*, void>)Sym("cm_audio_info");
        AudioRead = (delegate* unmanaged<nint, float*, int, int>)Sym("cm_audio_read");
        AudioSeek = (delegate* unmanaged<nint, long, int>)Sym("cm_audio_seek");
        AudioError = (delegate* unmanaged<nint, nint>)Sym("cm_audio_error");
        AudioClose = (delegate* unmanaged<nint, void>)Sym("cm_audio_close");
        YuvCompare = (delegate* unmanaged<int, int, int, uint, int, long>)Sym("cm_yuv_compare");
    }
}
