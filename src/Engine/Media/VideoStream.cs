namespace Corvana.Engine;

/// <summary>
/// Decodes one video file on its own thread into a small ring of RGBA frames that the main thread takes in
/// order. The worker opens the file, decodes ahead until the ring is full, loops to the start at the end when
/// asked to, and restarts at a frame when the main thread seeks. Frames of an older seek are dropped.
/// Memory stays bounded: <see cref="RingSize"/> frame buffers plus the one on show.
/// </summary>
internal sealed class VideoStream : IDisposable
{
    public const int RingSize = 4;

    internal sealed class Slot
    {
        public byte[] Pixels = [];
        public long Frame;
        public int Pass;
        public int Generation;
    }

    private readonly object _gate = new();
    private readonly string _path;
    private readonly int _threads;
    private readonly Queue<Slot> _free = new();
    private readonly Queue<Slot> _ready = new();
    private readonly Thread _thread;

    // Guarded by _gate.
    private int _generation;
    private long _seekTarget = -1;
    private int _seekPass;
    private bool _seekRequested;
    private bool _stop;
    private bool _looping;
    private bool _atEnd;
    private bool _finished;
    private int _pass;

    // Written once by the worker before Prepared is set.
    private volatile bool _prepared;
    private volatile string? _error;

    private readonly bool _loadSound;

    public VideoStream(string path, int threads, bool looping, bool loadSound)
    {
        _path = path;
        _loadSound = loadSound;
        _threads = threads;
        _looping = looping;
        _thread = new Thread(Run) { IsBackground = true, Name = "video " + Path.GetFileName(path) };
        _thread.Start();
    }

    public bool Prepared => _prepared;
    public string? Error => _error;

    /// <summary>The video's facts, once <see cref="Prepared"/>.</summary>
    public VideoInfo Info { get; private set; }

    /// <summary>The video's sound track as a streamed clip, when asked for and present.</summary>
    public AudioClip? Sound { get; private set; }

    /// <summary>Why the sound track could not be opened, if it could not.</summary>
    public string? SoundError { get; private set; }

    /// <summary>Frames in one pass as found by decoding to the end (-1 until the end was reached once).</summary>
    public long KnownLength { get { lock (_gate) return _knownLength; } }
    private long _knownLength = -1;

    /// <summary>True when the worker reached the end and is not looping.</summary>
    public bool AtEnd { get { lock (_gate) return _atEnd; } }

    public bool Looping
    {
        set
        {
            lock (_gate)
            {
                if (_looping == value) return;
                _looping = value;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private long _dueFrame = long.MinValue;
    private int _duePass;

    /// <summary>
    /// The frame the main thread shows next; frames before it in that pass are skipped unconverted (drops when
    /// decoding falls behind). It never skips the due frame itself, so frame-exact callers still get it.
    /// </summary>
    public void SetDue(int pass, long frame)
    {
        Volatile.Write(ref _duePass, pass);
        Volatile.Write(ref _dueFrame, frame);
    }

    /// <summary>Drops what is decoded and restarts decoding at <paramref name="frame"/>; its frames carry <paramref name="pass"/>.</summary>
    public void Seek(long frame, int pass)
    {
        lock (_gate)
        {
            _generation++;
            _seekTarget = Math.Max(0, frame);
            _seekPass = pass;
            _seekRequested = true;
            _atEnd = false;
            while (_ready.Count > 0) _free.Enqueue(_ready.Dequeue());
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>The oldest decoded frame of the current seek, or null.</summary>
    public Slot? Peek()
    {
        lock (_gate)
        {
            while (_ready.Count > 0 && _ready.Peek().Generation != _generation) _free.Enqueue(_ready.Dequeue());
            return _ready.Count > 0 ? _ready.Peek() : null;
        }
    }

    /// <summary>Takes the frame that <see cref="Peek"/> returned.</summary>
    public Slot Take()
    {
        lock (_gate) return _ready.Dequeue();
    }

    /// <summary>Gives a slot back to the worker; its buffer may have been exchanged for one of the same size.</summary>
    public void Release(Slot slot)
    {
        lock (_gate)
        {
            _free.Enqueue(slot);
            Monitor.PulseAll(_gate);
        }
    }

    private void Run()
    {
        VideoDecoder? decoder = null;
        try
        {
            decoder = VideoDecoder.Open(VideoDecoder.LocalPath(_path), _threads);
            Info = decoder.Info;
            if (Info.HasAudio && _loadSound && !VideoDecoder.IsRemote(_path))
            {
                try { Sound = AudioClip.Load(_path, AudioClipLoadType.Streaming); }
                catch (MediaException ex) { SoundError = ex.Message; }
            }
            lock (_gate)
                for (int i = 0; i < RingSize; i++) _free.Enqueue(new Slot { Pixels = new byte[decoder.FrameBytes] });
            Decode(decoder);
        }
        catch (Exception ex) when (ex is MediaException or MediaUnavailableException or OutOfMemoryException)
        {
            _error = ex.Message;
        }
        catch (Exception ex)
        {
            // Never let the worker take the process down; the player reports it like any other failure.
            _error = $"the decoder stopped: {ex.GetType().Name}: {ex.Message}";
        }
        finally
        {
            decoder?.Dispose();
            lock (_gate)
            {
                _atEnd = true;
                _finished = true;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void Decode(VideoDecoder decoder)
    {
        long framesThisPass = 0;
        int generation;
        int pass;
        lock (_gate)
        {
            generation = _generation;
            pass = _pass;
        }
        while (true)
        {
            Slot slot;
            lock (_gate)
            {
                while (!_stop && !_seekRequested && (_free.Count == 0 || _atEnd)) Monitor.Wait(_gate);
                if (_stop) return;
                if (_seekRequested)
                {
                    _seekRequested = false;
                    generation = _generation;
                    pass = _pass = _seekPass;
                    long target = _seekTarget;
                    Monitor.Exit(_gate);
                    try { decoder.Seek(target); }
                    finally { Monitor.Enter(_gate); }
                    framesThisPass = 1; // not a fresh start: an immediate end is not an empty file
                    continue;
                }
                slot = _free.Dequeue();
            }

            bool got, converted;
            long frame;
            // Frames the main thread is already past are decoded (later frames need them) but not converted.
            long due = Volatile.Read(ref _dueFrame);
            int duePass = Volatile.Read(ref _duePass);
            long convertFrom = pass < duePass ? long.MaxValue : pass > duePass ? long.MinValue : due;
            try
            {
                got = decoder.ReadFrame(slot.Pixels, out frame, convertFrom, out converted);
            }
            catch
            {
                lock (_gate) _free.Enqueue(slot);
                throw;
            }

            lock (_gate)
            {
                if (got && !converted)
                {
                    framesThisPass++;
                    _free.Enqueue(slot);
                    continue;
                }
                if (got)
                {
                    framesThisPass++;
                    slot.Frame = frame;
                    slot.Pass = pass;
                    slot.Generation = generation;
                    if (generation == _generation) _ready.Enqueue(slot);
                    else _free.Enqueue(slot);
                    if (!_prepared) _prepared = true;
                    Monitor.PulseAll(_gate);
                    continue;
                }
                _free.Enqueue(slot);
                if (framesThisPass == 0 && !_prepared) throw new MediaException($"The video \"{_path}\" has no frames.");
                if (generation == _generation)
                {
                    if (decoder.LastFrame >= 0) _knownLength = Math.Max(_knownLength, decoder.LastFrame + 1);
                    if (!_prepared) _prepared = true;
                    if (_looping && framesThisPass > 0 && !_seekRequested)
                    {
                        pass = ++_pass;
                        framesThisPass = 0;
                        Monitor.Exit(_gate);
                        try { decoder.Seek(0); }
                        finally { Monitor.Enter(_gate); }
                        continue;
                    }
                    _atEnd = true;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    /// <summary>
    /// Waits until the worker has prepared (or failed). Used when the game runs on a manual clock, where every
    /// run must show the same frames whatever the machine's speed.
    /// </summary>
    public void WaitPrepared(int timeoutMs)
    {
        long until = Environment.TickCount64 + timeoutMs;
        lock (_gate)
        {
            while (!_prepared && !_finished)
            {
                long left = until - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(_gate, (int)left)) return;
            }
        }
    }

    /// <summary>Waits until a frame of the current seek is decoded, the end is reached or the worker failed.</summary>
    public bool WaitForFrame(int timeoutMs)
    {
        long until = Environment.TickCount64 + timeoutMs;
        lock (_gate)
        {
            while (true)
            {
                foreach (var s in _ready)
                    if (s.Generation == _generation) return true;
                if (_finished || (_atEnd && !_seekRequested)) return false;
                long left = until - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(_gate, (int)left)) return false;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stop = true;
            Monitor.PulseAll(_gate);
        }
        // A network open can take a while; the thread closes its decoder itself when it gets there.
        _thread.Join(TimeSpan.FromSeconds(2));
    }
}
