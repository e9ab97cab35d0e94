using System.Runtime.InteropServices;
using System.Text;

namespace Corvana.Engine;

/// <summary>A media file could not be opened, read or decoded; the message names the file and the cause.</summary>
public class MediaException(string message) : IOException(message);

/// <summary>
/// What a video file holds, as its container and streams tell. <see cref="FrameCount"/> is the container's count
/// when it has one (<see cref="FrameCountExact"/>), else estimated from the duration.
/// </summary>
public readonly record struct VideoInfo(
    int Width, int Height, double FrameRate, long FrameCount, bool FrameCountExact, double Duration,
    bool HasAudio, int AudioSampleRate, int AudioChannels)
{
    internal VideoInfo(in NativeMediaInfo i)
        : this(i.Width, i.Height, i.Fps, i.FrameCount, i.FrameCountExact != 0, i.Duration, i.HasAudio != 0, i.SampleRate, i.Channels)
    {
    }
}

/// <summary>
/// Decodes the video stream of one file to RGBA frames (rows top-down, 4 bytes a pixel) with their exact frame
/// numbers. Not thread-safe: one thread uses one decoder at a time. No managed allocation per frame.
/// </summary>
public sealed unsafe class VideoDecoder : IDisposable
{
    private nint _handle;

    private VideoDecoder(nint handle, string path, in NativeMediaInfo info)
    {
        _handle = handle;
        Path = path;
        Info = new VideoInfo(info);
    }

    public string Path { get; }
    public VideoInfo Info { get; }

    /// <summary>The number of the frame read last (-1 before the first).</summary>
    public long LastFrame { get; private set; } = -1;

    /// <summary>Bytes of one RGBA frame.</summary>
    public int FrameBytes => Info.Width * Info.Height * 4;

    /// <summary>Opens a file; <paramref name="threads"/> decoder threads (1 decodes on the calling thread only).</summary>
    public static VideoDecoder Open(string path, int threads = 1)
    {
        MediaNative.EnsureLoaded();
        if (!IsRemote(path) && !File.Exists(path)) throw new MediaException($"Cannot open the video \"{path}\": the file does not exist.");
        byte* err = stackalloc byte[512];
        err[0] = 0;
        nint h;
        fixed (byte* p = Utf8(path))
            h = MediaNative.VideoOpen((nint)p, Math.Max(1, threads), err, 512);
        if (h == 0) throw new MediaException($"Cannot open the video \"{path}\": {Marshal.PtrToStringUTF8((nint)err)}.");
        NativeMediaInfo info;
        MediaNative.VideoInfo(h, &info);
        return new VideoDecoder(h, path, info);
    }

    /// <summary>True for a network address (http, https, rtsp…) that the decoder opens itself.</summary>
    public static bool IsRemote(string path)
    {
        int i = path.IndexOf("://", StringComparison.Ordinal);
        return i > 1 && !path.StartsWith("file://", StringComparison.OrdinalIgnoreCase) && path[..i].All(char.IsAsciiLetter);
    }

    /// <summary>A local path for a "file://" address, else the text as it is.</summary>
    public static string LocalPath(string url) =>
        url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? Uri.UnescapeDataString(url["file://".Length..]) : url;

    internal static byte[] Utf8(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    /// <summary>
    /// Decodes the next frame into <paramref name="rgba"/> (at least <see cref="FrameBytes"/> long; left untouched
    /// when <paramref name="convert"/> is false, which is cheaper for frames that will not be shown).
    /// False at the end of the stream.
    /// </summary>
    public bool ReadFrame(Span<byte> rgba, out long frame, bool convert = true) =>
        ReadFrame(rgba, out frame, convert ? long.MinValue : long.MaxValue, out _);

    /// <summary>
    /// Decodes the next frame, converting it into <paramref name="rgba"/> only when its number is at least
    /// <paramref name="convertFrom"/> (<paramref name="converted"/> tells). False at the end of the stream.
    /// </summary>
    public bool ReadFrame(Span<byte> rgba, out long frame, long convertFrom, out bool converted)
    {
        ObjectDisposedException.ThrowIf(_handle == 0, this);
        if (convertFrom != long.MaxValue && rgba.Length < FrameBytes) throw new ArgumentException($"The buffer needs {FrameBytes} bytes.", nameof(rgba));
        long index;
        double seconds;
        int r;
        fixed (byte* p = rgba)
            r = MediaNative.VideoRead(_handle, rgba.Length >= FrameBytes ? p : null, convertFrom, &index, &seconds);
        if (r < 0) throw new MediaException($"The video \"{Path}\" cannot be read: {LastError()}.");
        frame = r > 0 ? index : -1;
        converted = r == 2;
        if (r > 0) LastFrame = index;
        return r > 0;
    }

    /// <summary>Positions the decoder so that the next <see cref="ReadFrame"/> returns frame <paramref name="frame"/>.</summary>
    public void Seek(long frame)
    {
        ObjectDisposedException.ThrowIf(_handle == 0, this);
        if (MediaNative.VideoSeek(_handle, Math.Max(0, frame)) < 0)
            throw new MediaException($"Cannot seek in the video \"{Path}\": {LastError()}.");
        LastFrame = -1;
    }

    private string LastError() => Marshal.PtrToStringUTF8(MediaNative.VideoError(_handle)) ?? "unknown error";

    public void Dispose()
    {
        var h = _handle;
        _handle = 0;
        if (h != 0) MediaNative.VideoClose(h);
    }
}

/// <summary>
/// Decodes the best audio stream of a file or an in-memory file to interleaved float samples at a chosen rate and
/// channel count. Not thread-safe.
/// </summary>
public sealed unsafe class AudioDecoder : IDisposable
{
    private nint _handle;

    private AudioDecoder(nint handle, string name, int rate, int channels)
    {
        _handle = handle;
        Name = name;
        OutputRate = rate;
        OutputChannels = channels;
        NativeMediaInfo info;
        MediaNative.AudioInfo(handle, &info);
        SourceRate = info.SampleRate;
        SourceChannels = info.Channels;
        Duration = info.Duration;
    }

    public string Name { get; }
    public int OutputRate { get; }
    public int OutputChannels { get; }
    public int SourceRate { get; }
    public int SourceChannels { get; }

    /// <summary>Seconds, as the container reports them (0 when unknown).</summary>
    public double Duration { get; }

    public static AudioDecoder Open(string path, int outputRate, int outputChannels)
    {
        MediaNative.EnsureLoaded();
        if (!File.Exists(path)) throw new MediaException($"Cannot open the sound \"{path}\": the file does not exist.");
        byte* err = stackalloc byte[512];
        err[0] = 0;
        nint h;
        fixed (byte* p = VideoDecoder.Utf8(path))
            h = MediaNative.AudioOpen((nint)p, null, 0, outputRate, outputChannels, err, 512);
        if (h == 0) throw new MediaException($"Cannot open the sound \"{path}\": {Marshal.PtrToStringUTF8((nint)err)}.");
        return new AudioDecoder(h, path, outputRate, outputChannels);
    }

    /// <summary>Opens a whole file held in memory (the bytes are copied).</summary>
    public static AudioDecoder Open(string name, ReadOnlySpan<byte> file, int outputRate, int outputChannels)
    {
        MediaNative.EnsureLoaded();
        if (file.IsEmpty) throw new MediaException($"Cannot open the sound \"{name}\": it is empty.");
        byte* err = stackalloc byte[512];
        err[0] = 0;
        nint h;
        fixed (byte* d = file)
            h = MediaNative.AudioOpen(0, d, file.Length, outputRate, outputChannels, err, 512);
        if (h == 0) throw new MediaException($"Cannot open the sound \"{name}\": {Marshal.PtrToStringUTF8((nint)err)}.");
        return new AudioDecoder(h, name, outputRate, outputChannels);
    }

    /// <summary>Reads up to <c>buffer.Length / OutputChannels</c> sample frames; returns how many (0 at the end).</summary>
    public int Read(Span<float> buffer)
    {
        ObjectDisposedException.ThrowIf(_handle == 0, this);
        int frames = buffer.Length / OutputChannels;
        if (frames == 0) return 0;
        int r;
        fixed (float* p = buffer)
            r = MediaNative.AudioRead(_handle, p, frames);
        if (r < 0) throw new MediaException($"The sound \"{Name}\" cannot be read: {LastError()}.");
        return r;
    }

    /// <summary>Positions the decoder so that the next read starts at this output sample frame.</summary>
    public void Seek(long frame)
    {
        ObjectDisposedException.ThrowIf(_handle == 0, this);
        if (MediaNative.AudioSeek(_handle, Math.Max(0, frame)) < 0)
            throw new MediaException($"Cannot seek in the sound \"{Name}\": {LastError()}.");
    }

    private string LastError() => Marshal.PtrToStringUTF8(MediaNative.AudioError(_handle)) ?? "unknown error";

    public void Dispose()
    {
        var h = _handle;
        _handle = 0;
        if (h != 0) MediaNative.AudioClose(h);
    }
}
