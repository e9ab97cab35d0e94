namespace Corvana.Engine;

/// <summary>Receives a video's frames as well as the player's own texture: RGBA, 4 bytes a pixel, rows top-down.</summary>
public interface IVideoFrameSink
{
    void SetPixels(ReadOnlySpan<byte> rgba, int width, int height);
}

/// <summary>
/// Where a video player draws its frames: into a texture, into a renderer's material, nowhere (only its own texture),
/// or over a camera's whole view, behind everything the camera draws (far plane) or in front of it (near plane).
/// </summary>
public enum VideoRenderMode { RenderTexture, MaterialOverride, APIOnly, CameraFarPlane, CameraNearPlane }

/// <summary>Where a video player sends the sound of its video.</summary>
public enum VideoAudioOutputMode { None, AudioSource, Direct }

/// <summary>How a video player finds its video.</summary>
public enum VideoSource { Url, VideoClip }

/// <summary>How a picture of another aspect is fitted into a camera or render-texture target.</summary>
public enum VideoAspectRatio { NoScaling, FitVertically, FitHorizontally, FitInside, FitOutside, Stretch }

/// <summary>
/// Plays a video file. <see cref="Prepare"/> opens it and decodes ahead on a worker thread into a small ring of
/// frames; the main thread shows them at the start of each frame on the clock of the video's sound when it
/// plays one, else on the frame clock (unscaled time × <see cref="PlaybackSpeed"/>). Seeking by time or frame
/// lands on exactly that frame. Events are raised on the main thread: <see cref="PrepareCompleted"/> (also
/// after a failure, with <see cref="IsPrepared"/> false, after <see cref="ErrorReceived"/>), <see cref="Started"/>
/// each time playback starts, <see cref="LoopPointReached"/> each time the end is passed, <see cref="SeekCompleted"/>.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private MediaSystem? _system;
    private VideoStream? _stream;
    private Texture2D? _texture;
    private string? _error;
    private bool _prepared, _failed;
    private bool _playing, _paused, _reachedEnd;
    private bool _playWhenPrepared;
    private bool _awaitingSeek;
    private long _seekTarget;
    private long _pendingSeek = -1;
    private double _time;
    private int _pass;
    private long _shown = -1;
    private bool _truncationReported;
    private readonly Dictionary<ushort, AudioSource> _audioTargets = new();
    private AudioSource? _audioSource;
    private AudioClip? _audioClip;
    private AudioSource? _ownedSource; // made for Direct sound output

    // ---- settings -----------------------------------------------------------------------------

    private string _url = "";

    /// <summary>
    /// The video file: a path, a "file://" address or a network address. Changing it unprepares the player; a
    /// play asked for earlier (also by <see cref="PlayOnAwake"/> before the address was known) then prepares the new one.
    /// </summary>
    [SceneField]
    public string Url
    {
        get => _url;
        set
        {
            value ??= "";
            if (_url == value) return;
            _url = value;
            if (_stream != null || _failed)
            {
                bool play = _playing || _playWhenPrepared;
                ReleaseStream();
                _failed = false;
                _error = null;
                _texture = null;
                _playWhenPrepared = play;
            }
            if (_playWhenPrepared && _url.Trim().Length > 0 && CanPrepareNow) Prepare();
        }
    }

    private bool CanPrepareNow => !IsDestroyed && IsActiveAndEnabled;
    [SceneField] public VideoSource Source { get; set; } = VideoSource.Url;
    [SceneField] public bool PlayOnAwake { get; set; } = true;
    private bool _looping;

    /// <summary>Start again at the first frame after the last; <see cref="LoopPointReached"/> is raised either way.</summary>
    [SceneField]
    public bool IsLooping
    {
        get => _looping;
        set
        {
            _looping = value;
            if (_stream != null) _stream.Looping = value;
        }
    }

    /// <summary>Hold the clock until the first frame (after preparing or seeking) is there to show.</summary>
    [SceneField] public bool WaitForFirstFrame { get; set; } = true;
    [SceneField] public VideoRenderMode RenderMode { get; set; } = VideoRenderMode.RenderTexture;
    [SceneField] public VideoAudioOutputMode AudioOutputMode { get; set; } = VideoAudioOutputMode.Direct;
    /// <summary>How the picture is fitted into a target of another aspect (a material override draws the whole frame on the mesh).</summary>
    [SceneField] public VideoAspectRatio AspectRatio { get; set; } = VideoAspectRatio.FitVertically;
    /// <summary>How many audio tracks go to audio sources (see <see cref="SetTargetAudioSource"/>).</summary>
    [SceneField] public ushort ControlledAudioTrackCount { get; set; } = 1;

    /// <summary>Decoder threads (more decode faster; 2 suits most clips).</summary>
    [SceneField] public int DecoderThreads { get; set; } = 2;

    private float _speed = 1f;

    /// <summary>Playback rate; sound plays only at 1.</summary>
    [SceneField]
    public float PlaybackSpeed
    {
        get => _speed;
        set => _speed = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "The playback speed is a number from 0 up.");
    }

    /// <summary>
    /// With <see cref="VideoRenderMode.RenderTexture"/>: where the frames go. A render texture shows the player's
    /// texture; a plain texture gets a copy of every frame.
    /// </summary>
    [NotInScene]
    public Texture? TargetTexture { get => _targetTexture; set { _targetTexture = value; Reroute(); } }

    private Texture? _targetTexture;

    /// <summary>With <see cref="VideoRenderMode.MaterialOverride"/>: the renderer whose material shows the frames (default: the one on this object).</summary>
    [SceneField]
    public MeshRenderer? TargetMaterialRenderer { get => _targetRenderer; set { _targetRenderer = value; Reroute(); } }

    private MeshRenderer? _targetRenderer;

    /// <summary>
    /// With <see cref="VideoRenderMode.CameraFarPlane"/> or <see cref="VideoRenderMode.CameraNearPlane"/>: the camera
    /// whose view shows the frames, stretched over its viewport (default: the main camera).
    /// </summary>
    [SceneField] public Camera? TargetCamera { get; set; }

    /// <summary>Opacity of the picture on a camera plane (0..1).</summary>
    [SceneField] public float TargetCameraAlpha { get; set; } = 1f;

    /// <summary>The camera this player's frames cover now, if it draws on a camera plane and has a picture.</summary>
    public Camera? CoveredCamera =>
        RenderMode is VideoRenderMode.CameraFarPlane or VideoRenderMode.CameraNearPlane && _texture != null && IsActiveAndEnabled
            ? TargetCamera ?? RenderSystem.Of(Object.Game).MainCamera
            : null;

    /// <summary>When playback last started (unscaled seconds): of two pictures on one camera plane the later one is in front.</summary>
    public double StartedAt { get; private set; } = double.NegativeInfinity;

    /// <summary>The material's texture slot that shows the frames ("_MainTex", the main texture).</summary>
    [SceneField] public string TargetMaterialProperty { get; set; } = "_MainTex";

    /// <summary>Also receives every new frame.</summary>
    [NotInScene] public IVideoFrameSink? TargetSink { get; set; }

    public void SetTargetAudioSource(ushort track, AudioSource? source)
    {
        if (source == null) _audioTargets.Remove(track);
        else _audioTargets[track] = source;
    }

    public AudioSource? GetTargetAudioSource(ushort track) => _audioTargets.GetValueOrDefault(track);

    // ---- state --------------------------------------------------------------------------------

    public bool IsPrepared => _prepared;
    public bool IsPlaying => _playing;
    public bool IsPaused => _paused;

    /// <summary>The last error, or null.</summary>
    public string? Error => _error;

    public int Width => _stream != null && _prepared ? _stream.Info.Width : 0;
    public int Height => _stream != null && _prepared ? _stream.Info.Height : 0;
    public float FrameRate => _stream != null && _prepared ? (float)_stream.Info.FrameRate : 0f;

    /// <summary>Frames in the video (counted exactly once it has been played to the end).</summary>
    public long FrameCount
    {
        get
        {
            if (_stream == null || !_prepared) return 0;
            long known = _stream.KnownLength;
            return known > 0 ? known : _stream.Info.FrameCount;
        }
    }

    /// <summary>Length in seconds.</summary>
    public double Length => FrameRate > 0 ? FrameCount / (double)FrameRate : 0;

    /// <summary>True when the video has a sound track.</summary>
    public bool HasAudio => _stream != null && _prepared && _stream.Info.HasAudio;

    /// <summary>The picture on show, RGBA with rows top-down (null until prepared).</summary>
    public Texture2D? Texture => _texture;

    /// <summary>Playback time in seconds; setting it seeks to the frame at that time.</summary>
    public double Time
    {
        get => _time;
        set => SeekToFrame(FrameRate > 0 ? (long)Math.Floor(Math.Max(0, value) * FrameRate + 1e-6) : 0, Math.Max(0, value));
    }

    /// <summary>The number of the frame on show; setting it seeks exactly to that frame.</summary>
    public long Frame
    {
        get => _awaitingSeek ? _seekTarget : _pendingSeek >= 0 ? _pendingSeek : Math.Max(0, _shown);
        set => SeekToFrame(value, null);
    }

    // ---- events -------------------------------------------------------------------------------

    public event Action<VideoPlayer>? PrepareCompleted;
    public new event Action<VideoPlayer>? Started; // "new": hides the loop's internal start flag, not a public member
    public event Action<VideoPlayer>? LoopPointReached;
    public event Action<VideoPlayer>? SeekCompleted;

    /// <summary>Raised with the frame's number each time a new frame goes on show.</summary>
    public event Action<VideoPlayer, long>? FrameReady;
    public event Action<VideoPlayer, string>? ErrorReceived;

    // ---- lifecycle ----------------------------------------------------------------------------

    protected internal override void OnCreate()
    {
        _system = MediaSystem.Of(Object.Game);
        _system.Add(this);
    }

    // Play-on-awake waits for the player's first frame after it was enabled, so that the behaviours created with
    // it can still set its address or switch it off.
    private bool _awakePending;

    protected internal override void OnEnable() => _awakePending = true;

    protected internal override void OnDisable()
    {
        _awakePending = false;
        Stop();
    }

    protected internal override void OnDestroy()
    {
        ReleaseStream();
        _system?.Remove(this);
    }

    internal void ReleaseStream()
    {
        _stream?.Dispose();
        _stream = null;
        _prepared = false;
        _playing = _paused = false;
        if (_audioSource != null) _audioSource.Stop();
    }

    // ---- operations ---------------------------------------------------------------------------

    /// <summary>Opens the video and starts decoding; <see cref="PrepareCompleted"/> follows on a later frame.</summary>
    public void Prepare()
    {
        if (_stream != null && !_failed) return;
        _stream?.Dispose();
        _stream = null;
        _prepared = _failed = false;
        _error = null;
        _truncationReported = false;
        _pass = 0;
        _time = 0;
        _shown = -1;
        string url = Url.Trim();
        if (url.Length == 0)
        {
            Fail("no video file is set");
            return;
        }
        _stream = new VideoStream(url, DecoderThreads, IsLooping, loadSound: AudioOutputMode != VideoAudioOutputMode.None);
    }

    /// <summary>Plays (preparing first when needed); after the end it starts again from the beginning.</summary>
    public void Play()
    {
        if (_failed || _stream == null)
        {
            _playWhenPrepared = true;
            if (Url.Trim().Length > 0) Prepare(); // else: plays once an address is set
            return;
        }
        if (!_prepared)
        {
            _playWhenPrepared = true;
            return;
        }
        if (_playing) return;
        if (_reachedEnd)
        {
            _reachedEnd = false;
            _pass = 0;
            SeekToFrame(0, 0);
        }
        _playing = true;
        _paused = false;
        StartedAt = Object.Game.Time.UnscaledTime;
        SyncAudio();
        Started?.Invoke(this);
    }

    public void Pause()
    {
        _playWhenPrepared = false;
        if (!_playing) return;
        _playing = false;
        _paused = true;
        SyncAudio();
    }

    /// <summary>Stops and goes back to the first frame.</summary>
    public void Stop()
    {
        _playWhenPrepared = false;
        bool was = _playing || _paused || _reachedEnd;
        _playing = _paused = false;
        _reachedEnd = false;
        _audioSource?.Stop();
        if (_prepared && was)
        {
            _pass = 0;
            SeekToFrame(0, 0);
        }
    }

    private void SeekToFrame(long frame, double? seconds)
    {
        frame = Math.Max(0, frame);
        if (!_prepared)
        {
            _pendingSeek = frame;
            return;
        }
        long count = FrameCount;
        if (count > 0 && frame >= count) frame = count - 1;
        _reachedEnd = false;
        _seekTarget = frame;
        _awaitingSeek = true;
        double fps = _stream!.Info.FrameRate;
        _time = seconds.HasValue && (long)Math.Floor(seconds.Value * fps + 1e-6) == frame ? seconds.Value : frame / fps;
        _stream.SetDue(_pass, frame);
        _stream.Seek(frame, _pass);
        if (_audioSource != null && _audioClip != null) _audioSource.TimeDouble = _time;
    }

    // ---- the frame ----------------------------------------------------------------------------

    /// <summary>Called at the start of every frame by the media system.</summary>
    internal void Advance(float dt)
    {
        if (_awakePending)
        {
            _awakePending = false;
            if (PlayOnAwake) Play();
        }
        if (_stream == null || _failed) return;
        if (!_prepared)
        {
            if (Deterministic) _stream.WaitPrepared(5000);
            if (_stream.Error != null) Fail(_stream.Error);
            else if (_stream.Prepared) OnPrepared();
            return;
        }
        if (_stream.Error != null && _error != _stream.Error)
        {
            // The decoder failed after preparing: what was decoded stays on show, playback stops.
            _error = _stream.Error;
            _playing = false;
            _reachedEnd = true;
            Log.Error($"Video \"{Url}\": {_error}");
            ErrorReceived?.Invoke(this, _error);
            SyncAudio();
            return;
        }

        bool holding = _awaitingSeek && WaitForFirstFrame;
        if (_playing && !holding)
        {
            if (UsingAudioClock()) _time = _audioSource!.TimeDouble;
            else _time += dt * _speed;
        }

        for (int guard = 0; guard < 16; guard++)
        {
            Present();
            if (!_playing || !PassEnded(out long length)) break;
            EndPass(length);
        }
        _stream?.SetDue(_pass, TargetFrame());
        SyncAudio();
    }

    private long TargetFrame() => (long)Math.Floor(_time * _stream!.Info.FrameRate + 1e-6);

    /// <summary>On a manual clock every run must show the same frames, so the main thread waits for the decoder.</summary>
    private bool Deterministic => Object.Game.Time.Clock is ManualClock;

    private void Present()
    {
        var stream = _stream!;
        long target = TargetFrame();
        VideoStream.Slot? best = null;
        bool wait = Deterministic;
        for (int rounds = 0; ; rounds++)
        {
            bool stopped = false;
            while (stream.Peek() is { } s)
            {
                bool due = s.Pass < _pass || (s.Pass == _pass && (_awaitingSeek || s.Frame <= target));
                if (!due) { stopped = true; break; }
                stream.Take();
                if (best != null) stream.Release(best);
                best = s;
                if (_awaitingSeek && s.Pass == _pass) { stopped = true; break; } // show the sought frame itself
            }
            // Nothing decoded past the frame that is due: on a manual clock, wait for the decoder.
            if (stopped || !wait || rounds > 64 || !stream.WaitForFrame(2000)) break;
        }
        if (best == null) return;
        if (best.Pass != _pass)
        {
            stream.Release(best);
            return;
        }
        Show(best);
        stream.Release(best);
        if (_awaitingSeek)
        {
            _awaitingSeek = false;
            SeekCompleted?.Invoke(this);
        }
    }

    private void Show(VideoStream.Slot slot)
    {
        var tex = _texture!;
        // the decoded frame becomes the texture's pixels, and the slot goes back to the decoder with the texture's old
        // buffer: no copy of the frame on the main thread (about 1.4 ms for a 1080p frame)
        tex.TakePixels(ref slot.Pixels, _stream!.Info.Width, _stream.Info.Height);
        _shown = slot.Frame;
        Route(tex);
        TargetSink?.SetPixels(tex.Pixels, tex.Width, tex.Height);
        FrameReady?.Invoke(this, slot.Frame);
    }

    /// <summary>A target changed: it shows the picture at once when there is one.</summary>
    private void Reroute()
    {
        if (_texture != null) Route(_texture);
    }

    /// <summary>Makes the render target or material show the player's texture.</summary>
    private void Route(Texture2D tex)
    {
        switch (RenderMode)
        {
            case VideoRenderMode.RenderTexture when TargetTexture is RenderTexture rt:
                rt.Source = tex;
                break;
            case VideoRenderMode.RenderTexture when TargetTexture is Texture2D copy && !ReferenceEquals(copy, tex):
                copy.SetPixels(tex.Pixels, tex.Width, tex.Height);
                break;
            case VideoRenderMode.MaterialOverride when (TargetMaterialRenderer ?? GetBehaviour<MeshRenderer>())?.Material is { } material:
                if (TargetMaterialProperty is "_MainTex" or "" && !ReferenceEquals(material.MainTexture, tex)) material.MainTexture = tex;
                break;
        }
    }

    private bool PassEnded(out long length)
    {
        length = _stream!.KnownLength;
        if (length <= 0) return false;
        if (!_truncationReported && _stream.Info.FrameCountExact && length < _stream.Info.FrameCount - 1)
        {
            _truncationReported = true;
            string msg = $"the video ended at frame {length} of {_stream.Info.FrameCount}: the file is damaged or cut short";
            _error = msg;
            Log.Error($"Video \"{Url}\": {msg}");
            ErrorReceived?.Invoke(this, msg);
        }
        return TargetFrame() >= length;
    }

    private void EndPass(long length)
    {
        if (IsLooping)
        {
            _time = Math.Max(0, _time - length / _stream!.Info.FrameRate);
            _pass++;
            if (_stream!.AtEnd) SeekToFrame(0, _time); // looping was switched on after the decoder had stopped
            if (_audioSource != null && _audioClip != null)
            {
                _audioSource.TimeDouble = _time;
                if (!_audioSource.IsPlaying) _audioSource.Play();
            }
            LoopPointReached?.Invoke(this);
            return;
        }
        _playing = false;
        _reachedEnd = true;
        _time = length / _stream!.Info.FrameRate;
        _audioSource?.Stop();
        LoopPointReached?.Invoke(this);
    }

    private void OnPrepared()
    {
        var stream = _stream!;
        _prepared = true;
        _texture = new Texture2D(stream.Info.Width, stream.Info.Height, Path.GetFileNameWithoutExtension(Url));
        stream.Looping = IsLooping;
        SetUpAudio();
        long start = _pendingSeek;
        _pendingSeek = -1;
        if (start > 0) SeekToFrame(start, null);
        Present();
        PrepareCompleted?.Invoke(this);
        if (_playWhenPrepared && _stream == stream)
        {
            _playWhenPrepared = false;
            Play();
        }
    }

    private void Fail(string message)
    {
        _failed = true;
        _prepared = false;
        _playing = false;
        _playWhenPrepared = false;
        _error = message;
        Log.Error($"Video \"{Url}\" cannot be played: {message}");
        ErrorReceived?.Invoke(this, message);
        PrepareCompleted?.Invoke(this);
    }

    // ---- sound --------------------------------------------------------------------------------

    private void SetUpAudio()
    {
        if (_audioSource != null && _audioClip != null && ReferenceEquals(_audioSource.Clip, _audioClip)) _audioSource.Clip = null;
        _audioClip = null;
        _audioSource = null;
        if (AudioOutputMode == VideoAudioOutputMode.None) return;
        if (_stream!.SoundError != null) Log.Warning($"Video \"{Url}\" plays without sound: {_stream.SoundError}");
        if (_stream.Sound == null) return;
        AudioSource? target = AudioOutputMode == VideoAudioOutputMode.AudioSource ? GetTargetAudioSource(0) : null;
        if (AudioOutputMode == VideoAudioOutputMode.AudioSource && target == null) return;
        _audioClip = _stream.Sound;
        if (target == null)
        {
            if (_ownedSource == null || _ownedSource.IsDestroyed)
            {
                _ownedSource = Object.AddBehaviour<AudioSource>();
                _ownedSource.PlayOnAwake = false;
            }
            target = _ownedSource;
        }
        target.Loop = false;
        target.Clip = _audioClip;
        _audioSource = target;
    }

    private bool UsingAudioClock() =>
        _audioSource != null && _audioClip != null && _speed == 1f && _audioSource.IsPlaying && ReferenceEquals(_audioSource.Clip, _audioClip);

    private void SyncAudio()
    {
        if (_audioSource == null || _audioClip == null || !ReferenceEquals(_audioSource.Clip, _audioClip)) return;
        bool want = _playing && _speed == 1f && !_awaitingSeek && _time < _audioClip.Length - 0.01;
        if (want && !_audioSource.IsPlaying)
        {
            _audioSource.TimeDouble = _time;
            if (_audioSource.IsPaused) _audioSource.UnPause();
            else _audioSource.Play();
            _audioSource.TimeDouble = _time;
        }
        else if (!want && _audioSource.IsPlaying)
        {
            _audioSource.Pause();
        }
    }
}
