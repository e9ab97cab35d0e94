namespace Corvana.Engine;

/// <summary>How a clip keeps its sound: decoded whole when loaded, or decoded bit by bit while it plays.</summary>
public enum AudioClipLoadType { DecompressOnLoad, Streaming }

/// <summary>
/// A sound: decoded from WAV, MP3, OGG (or any format FFmpeg reads, including the audio track of a video),
/// either whole into memory or streamed from its file while it plays (long sounds). Samples are held at the
/// mixer's rate and channel count (<see cref="MediaSystem.MixRate"/>, stereo).
/// </summary>
public sealed class AudioClip : IAsset
{
    /// <summary>Sounds longer than this many seconds stream unless told otherwise.</summary>
    public const double StreamAboveSeconds = 20;

    /// <summary>Where a sound is decoded from: a file (a path or a "file://" address), or a whole file's bytes.</summary>
    private sealed record SoundFile(string Name, byte[]? Bytes)
    {
        public AudioDecoder Open() =>
            Bytes != null
                ? AudioDecoder.Open(Name, Bytes, MediaSystem.MixRate, MediaSystem.MixChannels)
                : AudioDecoder.Open(VideoDecoder.LocalPath(Name), MediaSystem.MixRate, MediaSystem.MixChannels);
    }

    private readonly float[]? _samples;   // interleaved, mixer format, when decoded whole
    private readonly SoundFile? _file;    // else streamed from here

    private AudioClip(string name, float[]? samples, SoundFile? file, int sourceRate, int sourceChannels, long mixFrames) =>
        (Name, _samples, _file, Frequency, Channels, MixFrames) = (name, samples, file, sourceRate, sourceChannels, mixFrames);

    public string Name { get; }

    /// <summary>The sound's own sample rate.</summary>
    public int Frequency { get; }

    /// <summary>The sound's own channel count.</summary>
    public int Channels { get; }

    public AudioClipLoadType LoadType => _samples != null ? AudioClipLoadType.DecompressOnLoad : AudioClipLoadType.Streaming;

    /// <summary>Length in sample frames at the mixer's rate (for a streamed clip: as the file reports it, until played to the end).</summary>
    internal long MixFrames { get; private set; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)(MixFrames / (double)MediaSystem.MixRate);

    /// <summary>Length in sample frames at the sound's own rate.</summary>
    public long Samples => (long)Math.Round(MixFrames * (double)Frequency / MediaSystem.MixRate);

    internal ReadOnlySpan<float> MixSamples => _samples;

    /// <summary>Loads a sound file; long sounds stream from the file unless <paramref name="loadType"/> says otherwise.</summary>
    public static AudioClip Load(string path, AudioClipLoadType? loadType = null) => Make(new SoundFile(path, null), loadType);

    /// <summary>Makes a clip from the bytes of a whole sound file.</summary>
    public static AudioClip FromBytes(string name, byte[] file, AudioClipLoadType? loadType = null) => Make(new SoundFile(name, file), loadType);

    /// <summary>Makes a clip from samples (interleaved, <paramref name="channels"/> 1 or 2, at <paramref name="rate"/>).</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int rate)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "Clips made from samples have 1 or 2 channels.");
        if (rate <= 0) throw new ArgumentOutOfRangeException(nameof(rate));
        long srcFrames = samples.Length / channels;
        long frames = (long)Math.Round(srcFrames * (double)MediaSystem.MixRate / rate);
        var mix = new float[frames * 2];
        for (long i = 0; i < frames; i++)
        {
            // Linear interpolation to the mixer's rate.
            double src = i * (double)rate / MediaSystem.MixRate;
            long a = Math.Min((long)src, srcFrames - 1);
            long b = Math.Min(a + 1, srcFrames - 1);
            float f = (float)(src - a);
            for (int c = 0; c < 2; c++)
            {
                int sc = channels == 1 ? 0 : c;
                mix[i * 2 + c] = samples[(int)(a * channels + sc)] * (1 - f) + samples[(int)(b * channels + sc)] * f;
            }
        }
        return new AudioClip(name, mix, null, rate, channels, frames);
    }

    private static AudioClip Make(SoundFile file, AudioClipLoadType? loadType)
    {
        string name = Path.GetFileNameWithoutExtension(file.Name);
        using var decoder = file.Open();
        bool stream = loadType == AudioClipLoadType.Streaming
                      || (loadType == null && (decoder.Duration <= 0 || decoder.Duration > StreamAboveSeconds));
        if (stream)
        {
            long frames = (long)Math.Round(decoder.Duration * MediaSystem.MixRate);
            return new AudioClip(name, null, file, decoder.SourceRate, decoder.SourceChannels, frames);
        }
        var samples = DecodeAll(decoder);
        return new AudioClip(name, samples, null, decoder.SourceRate, decoder.SourceChannels, samples.Length / MediaSystem.MixChannels);
    }

    private static float[] DecodeAll(AudioDecoder decoder)
    {
        int ch = MediaSystem.MixChannels;
        long expected = (long)Math.Ceiling(Math.Max(0, decoder.Duration) * MediaSystem.MixRate) + 4096;
        var buf = new float[Math.Min(expected, 1L << 26) * ch];
        int used = 0;
        while (true)
        {
            if (buf.Length - used < 4096 * ch) Array.Resize(ref buf, buf.Length * 2);
            int got = decoder.Read(buf.AsSpan(used));
            if (got == 0) break;
            used += got * ch;
        }
        Array.Resize(ref buf, used);
        return buf;
    }

    /// <summary>A new decoder for streaming this clip, positioned at its start.</summary>
    internal AudioDecoder OpenStream() => _file!.Open();

    /// <summary>A stream was played to its end: this is the clip's true length.</summary>
    internal void StreamEndedAt(long mixFrames)
    {
        if (mixFrames > 0) MixFrames = mixFrames;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {LoadType})";
}
