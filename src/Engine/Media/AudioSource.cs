namespace Corvana.Engine;

/// <summary>
/// Plays an <see cref="AudioClip"/>: play, pause, stop, volume, loop and a playback time that can be read and set.
/// Without a sound device the time still advances with the clock, silently.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private enum State { Stopped, Playing, Paused }

    private AudioClip? _clip;
    private State _state;
    private long _position;          // next sample frame to mix, at the mixer's rate
    private AudioDecoder? _stream;   // for a streamed clip while it plays
    private long _streamPosition = -1;
    private float[] _scratch = [];
    private MediaSystem? _system;

    private float _volume = 1f;

    /// <summary>The sound to play.</summary>
    [SceneField]
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>0..1.</summary>
    [SceneField]
    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }

    [SceneField] public bool Loop { get; set; }

    /// <summary>Plays the clip when the source is enabled (true unless set otherwise).</summary>
    [SceneField] public bool PlayOnAwake { get; set; } = true;

    [SceneField] public bool Mute { get; set; }

    public bool IsPlaying => _state == State.Playing;
    public bool IsPaused => _state == State.Paused;

    /// <summary>Playback position in seconds (what is heard now: the mixer's lead is taken off).</summary>
    public float Time
    {
        get => (float)TimeDouble;
        set => TimeDouble = value;
    }

    public double TimeDouble
    {
        get
        {
            long heard = _position;
            if (_state == State.Playing && _system != null) heard -= _system.OutputLatencyFrames;
            return Math.Max(0, heard) / (double)MediaSystem.MixRate;
        }
        set
        {
            long frame = (long)Math.Round(Math.Max(0, value) * MediaSystem.MixRate);
            if (_clip != null && _clip.MixFrames > 0) frame = Math.Min(frame, _clip.MixFrames);
            _position = frame;
        }
    }

    /// <summary>Playback position in sample frames at the clip's own rate.</summary>
    public long TimeSamples
    {
        get => _clip == null ? 0 : (long)Math.Round(TimeDouble * _clip.Frequency);
        set => TimeDouble = _clip == null ? 0 : value / (double)_clip.Frequency;
    }

    /// <summary>Raised on the main thread when a clip that does not loop plays to its end.</summary>
    public event Action<AudioSource>? Finished;

    protected internal override void OnCreate()
    {
        _system = MediaSystem.Of(Object.Game);
        _system.Add(this);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && _clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        _system?.Remove(this);
    }

    /// <summary>Plays from the current position (from the start after <see cref="Stop"/> or the end).</summary>
    public void Play()
    {
        if (_clip == null) return;
        if (_state == State.Playing) _position = 0; // play again from the start, as engines do
        if (_clip.MixFrames > 0 && _position >= _clip.MixFrames) _position = 0;
        _state = State.Playing;
    }

    public void Pause()
    {
        if (_state == State.Playing) _state = State.Paused;
    }

    public void UnPause()
    {
        if (_state == State.Paused) _state = State.Playing;
    }

    /// <summary>Stops and goes back to the start.</summary>
    public void Stop()
    {
        _state = State.Stopped;
        _position = 0;
        CloseStream();
    }

    private void CloseStream()
    {
        _stream?.Dispose();
        _stream = null;
        _streamPosition = -1;
    }

    private void ReachedEnd()
    {
        if (Loop)
        {
            _position = 0;
            return;
        }
        _state = State.Stopped;
        _position = 0;
        CloseStream();
        Finished?.Invoke(this);
    }

    /// <summary>Moves the position without producing sound (no sound device).</summary>
    internal void AdvanceSilently(long frames)
    {
        if (_state != State.Playing || _clip == null || frames <= 0) return;
        _position += frames;
        long length = _clip.MixFrames;
        if (length <= 0) return;
        while (_position >= length && _state == State.Playing)
        {
            if (Loop) _position -= length;
            else ReachedEnd();
        }
    }

    /// <summary>Adds this source's next <c>mix.Length / 2</c> frames into <paramref name="mix"/> (stereo).</summary>
    internal void MixInto(Span<float> mix)
    {
        if (_state != State.Playing || _clip == null) return;
        int frames = mix.Length / MediaSystem.MixChannels;
        float gain = Mute ? 0f : _volume;
        int done = 0;
        int guard = 0;
        while (done < frames && _state == State.Playing && guard++ < 64)
        {
            int n = _clip.LoadType == AudioClipLoadType.DecompressOnLoad
                ? MixWhole(mix.Slice(done * 2), frames - done, gain)
                : MixStream(mix.Slice(done * 2), frames - done, gain);
            done += n;
            if (n == 0) ReachedEnd();
        }
    }

    private int MixWhole(Span<float> mix, int frames, float gain)
    {
        var data = _clip!.MixSamples;
        long length = data.Length / 2;
        int n = (int)Math.Min(frames, length - _position);
        if (n <= 0) return 0;
        var src = data.Slice((int)(_position * 2), n * 2);
        for (int i = 0; i < src.Length; i++) mix[i] += src[i] * gain;
        _position += n;
        return n;
    }

    private int MixStream(Span<float> mix, int frames, float gain)
    {
        try
        {
            if (_stream == null)
            {
                _stream = _clip!.OpenStream();
                _streamPosition = 0;
            }
            if (_streamPosition != _position)
            {
                _stream.Seek(_position);
                _streamPosition = _position;
            }
            if (_scratch.Length < frames * 2) _scratch = new float[frames * 2];
            int n = _stream.Read(_scratch.AsSpan(0, frames * 2));
            if (n == 0)
            {
                _clip!.StreamEndedAt(_position);
                return 0;
            }
            for (int i = 0; i < n * 2; i++) mix[i] += _scratch[i] * gain;
            _position += n;
            _streamPosition = _position;
            return n;
        }
        catch (Exception ex) when (ex is MediaException or MediaUnavailableException)
        {
            Log.Error($"Sound \"{_clip?.Name}\" on \"{Object.Name}\" stopped: {ex.Message}");
            _state = State.Stopped;
            CloseStream();
            return 0;
        }
    }
}
