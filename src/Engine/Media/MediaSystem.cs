namespace Corvana.Engine;

/// <summary>
/// A sound device as the mixer sees it: it takes interleaved stereo float samples at
/// <see cref="MediaSystem.MixRate"/>, in blocks it asks for. The window host supplies one; without it the
/// mixer runs silently on the clock.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Sample frames the device can take now (0 while its queue is full).</summary>
    int FramesWanted { get; }

    /// <summary>Sample frames handed over but not heard yet (the output's lead over the ear).</summary>
    int LatencyFrames { get; }

    /// <summary>Hands over <c>samples.Length / 2</c> frames (interleaved stereo).</summary>
    void Write(ReadOnlySpan<float> samples);
}

/// <summary>
/// The media state of one game: its audio sources and the mixer that feeds the sound device (or advances
/// silently), and its video players, which it moves on once per frame at the start of the frame, sound first
/// so that videos with sound follow the sound's clock.
/// </summary>
public sealed class MediaSystem : IDisposable
{
    public const int MixRate = 48000;
    public const int MixChannels = 2;

    private readonly Game _game;
    private readonly List<AudioSource> _sources = new();
    private readonly List<VideoPlayer> _players = new();
    private IAudioOutput? _output;
    private float[] _mix = [];
    private double _silentRemainder;

    private MediaSystem(Game game)
    {
        _game = game;
        game.Loop.BeginFrame += Update;
    }

    public static MediaSystem Of(Game game) => game.GetService(static g => new MediaSystem(g));

    /// <summary>The sound device; null plays silently on the clock (no device, or headless).</summary>
    public IAudioOutput? Output
    {
        get => _output;
        set
        {
            if (ReferenceEquals(_output, value)) return;
            _output?.Dispose();
            _output = value;
        }
    }

    public bool HasSoundDevice => _output != null;

    internal int OutputLatencyFrames => _output?.LatencyFrames ?? 0;

    internal IReadOnlyList<VideoPlayer> Players => _players;

    internal void Add(AudioSource s) => _sources.Add(s);
    internal void Remove(AudioSource s) => _sources.Remove(s);
    internal void Add(VideoPlayer p) => _players.Add(p);
    internal void Remove(VideoPlayer p) => _players.Remove(p);

    private void Update()
    {
        float dt = _game.Time.UnscaledDeltaTime;
        UpdateAudio(dt);
        for (int i = 0; i < _players.Count; i++)
        {
            var p = _players[i];
            try
            {
                p.Advance(dt);
            }
            catch (Exception ex)
            {
                Log.Error($"Exception in the video player on \"{p.Object.Name}\": {ex}");
            }
        }
    }

    private void UpdateAudio(float dt)
    {
        if (_output == null)
        {
            double frames = dt * (double)MixRate + _silentRemainder;
            long whole = (long)Math.Floor(frames);
            _silentRemainder = frames - whole;
            foreach (var s in _sources.ToArray()) s.AdvanceSilently(whole);
            return;
        }
        try
        {
            // Fill every block the device asks for (a stalled frame can leave more than one free).
            for (int round = 0; round < 8; round++)
            {
                int wanted = _output.FramesWanted;
                if (wanted <= 0) break;
                int len = wanted * MixChannels;
                if (_mix.Length < len) _mix = new float[len];
                var span = _mix.AsSpan(0, len);
                span.Clear();
                foreach (var s in _sources.ToArray()) s.MixInto(span);
                for (int i = 0; i < span.Length; i++) span[i] = Math.Clamp(span[i], -1f, 1f);
                _output.Write(span);
            }
        }
        catch (Exception ex)
        {
            Log.Error($"The sound device failed and was closed; sound goes on silently: {ex.Message}");
            Output = null;
        }
    }

    public void Dispose()
    {
        _game.Loop.BeginFrame -= Update;
        foreach (var p in _players.ToArray()) p.ReleaseStream();
        _players.Clear();
        Output = null;
    }
}
