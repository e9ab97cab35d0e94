using System.Collections.Concurrent;
using System.Numerics;
using Corvana.Engine;
using OpenCvSharp;

namespace Corvana.Tracking;

/// <summary>
/// The kit's state in one game: the camera source, the detector and tracker (on a worker thread, or inline
/// in the frame loop), the datasets and their trackables. Results reach the main thread through one slot and
/// are applied at the start of each frame, so every status callback runs on the main thread.
/// </summary>
public sealed class TrackingSession : IDisposable
{
    private readonly Game _game;
    private readonly ConcurrentQueue<Action<TrackerCore>> _commands = new();
    private readonly List<ImageTargetBehaviour> _trackables = new();
    private readonly List<Action> _arStarted = new();
    private readonly List<Action<bool>> _pauseChanged = new();
    private TrackerCore? _core;
    private Thread? _worker;
    private volatile bool _stopWorker;
    private (FrameResult Result, CameraFrame Frame)? _pending;
    private readonly object _slot = new();
    private int _nextTargetId;
    private bool _hooked;

    private TrackingSession(Game game)
    {
        _game = game;
        ObjectTracker = new ObjectTracker(this);
        StateManager = new StateManager(this);
        CameraDevice = new CameraDevice(this);
        ARController = new ARController(this);
    }

    public static TrackingSession Of(Game game) => game.GetService(static g => new TrackingSession(g));
    public static TrackingSession Current => Of(Game.Current);

    /// <summary>Which camera to open: "virtual", "webcam", "webcam:N" or a video file (see <see cref="CameraSources.Open"/>).</summary>
    public static string DefaultCameraSpec { get; set; } = Environment.GetEnvironmentVariable("CORVANA_CAMERA") ?? "virtual";

    /// <summary>Takes the value of "--camera virtual|webcam|FILE" from the app's command line (null when not given).</summary>
    public static void ConfigureFromCommandLine(string? camera)
    {
        if (!string.IsNullOrWhiteSpace(camera)) DefaultCameraSpec = camera;
    }

    public string CameraSpec { get; set; } = DefaultCameraSpec;
    /// <summary>Camera picture size asked for; default 1280×720, turned upright when the screen is portrait.</summary>
    public (int Width, int Height)? CameraSize { get; set; }
    /// <summary>Run the tracker on a worker thread (default) or inline at the start of each frame (deterministic, for tests).</summary>
    public bool Threaded { get; set; } = true;
    /// <summary>Whether the kit runs at all; loaders do nothing while it is false.</summary>
    public bool Enabled { get; set; } = true;
    public TrackerSettings Settings { get; } = new();

    public ObjectTracker ObjectTracker { get; }
    public StateManager StateManager { get; }
    public CameraDevice CameraDevice { get; }
    public ARController ARController { get; }

    public ICameraSource? Camera { get; private set; }
    /// <summary>Why the last attempt to open the camera failed (for the scanner to say); null once it is open or before any attempt.</summary>
    public string? CameraError { get; private set; }
    /// <summary>The AR camera's scene object; targets are placed relative to it (the world origin when there is none).</summary>
    public ARCameraBehaviour? ARCamera { get; internal set; }

    /// <summary>The last camera image with its tracker result (for the AR background); null before the first.</summary>
    public CameraFrame? LatestFrame { get; private set; }
    public FrameResult? LatestResult { get; private set; }
    /// <summary>Counts applied camera frames; a renderer re-uploads the background when it changes.</summary>
    public long FrameVersion { get; private set; }

    internal IReadOnlyList<ImageTargetBehaviour> Trackables => _trackables;

    /// <summary>Uses this camera instead of opening <see cref="CameraSpec"/>.</summary>
    public void UseCamera(ICameraSource camera)
    {
        StopWorker();
        Camera?.Dispose();
        Camera = camera;
        if (_core != null) { _core.Intrinsics = camera.Intrinsics; _commands.Enqueue(c => c.Reset()); }
    }

    /// <summary>Opens the camera if needed; raises the AR-started callbacks the first time.</summary>
    public bool StartCamera()
    {
        if (Camera != null) return true;
        try
        {
            var (w, h) = CameraSize ?? (_game.Device.ScreenHeight > _game.Device.ScreenWidth ? (720, 1280) : (1280, 720));
            Camera = CameraSources.Open(CameraSpec, w, h);
            Log.Info($"AR camera: {Camera.Description}");
            CameraError = null;
        }
        catch (Exception ex) when (ex is IOException or FormatException or OpenCVException)
        {
            Log.Warning($"AR camera \"{CameraSpec}\" cannot be opened: {ex.Message}");
            CameraError = ex.Message;
            return false;
        }
        foreach (var sheetTarget in _trackables.Select(t => t.Target).OfType<DatasetTarget>()) AddToVirtualDesk(sheetTarget);
        foreach (var cb in _arStarted.ToArray()) cb();
        return true;
    }

    internal void RegisterARStarted(Action cb) { _arStarted.Add(cb); if (Camera != null) cb(); }
    internal void UnregisterARStarted(Action cb) => _arStarted.Remove(cb);
    internal void RegisterPause(Action<bool> cb) => _pauseChanged.Add(cb);
    internal void UnregisterPause(Action<bool> cb) => _pauseChanged.Remove(cb);

    /// <summary>The host calls this when the app is paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        Paused = paused;
        foreach (var cb in _pauseChanged.ToArray()) cb(paused);
    }

    public bool Paused { get; private set; }

    // ---- datasets -------------------------------------------------------------------------------

    internal List<ImageTargetBehaviour> CreateTrackables(DataSet set, TrackingDataset data)
    {
        EnsureHooked();
        ForgetDestroyedTrackables();
        var made = new List<ImageTargetBehaviour>();
        var ids = new List<int>();
        foreach (var t in data.Targets)
        {
            int id = _nextTargetId++;
            ids.Add(id);
            // a target the scene placed at design time under this name is used as it is; others get a new object
            var b = _game.AllObjects(includeInactive: true).Select(o => o.GetBehaviour<ImageTargetBehaviour>())
                .FirstOrDefault(d => d != null && d.WaitsForTarget(t.Name));
            if (b == null)
            {
                var obj = new SceneObject("New Game Object");
                b = obj.AddBehaviour<ImageTargetBehaviour>();
            }
            b.Object.Transform.LocalScale = new Vector3((float)t.Width);
            b.Bind(id, t, set);
            _trackables.Add(b);
            made.Add(b);
            AddToVirtualDesk(t);
        }
        var targets = data.Targets.ToArray();
        _commands.Enqueue(core =>
        {
            var got = core.AddTargets(targets);
            if (!got.SequenceEqual(ids)) throw new InvalidOperationException("Target ids out of step.");
        });
        return made;
    }

    private void AddToVirtualDesk(DatasetTarget t)
    {
        if (Camera is not VirtualCamera vc || vc.Sheets.Any(s => s.Name == t.Name)) return;
        var sheet = vc.AddSheet(t.Name, t.Color ?? t.Image, t.Width, distance: Math.Max(0.3, t.Width * 2.2));
        sheet.Hidden = vc.Sheets.Count > 1; // the first target lies in view; others wait to be shown
    }

    internal void SetDataSetActive(DataSet set, bool active)
    {
        var ids = set.Trackables.Select(t => t.TargetId).ToArray();
        _commands.Enqueue(core => core.SetActive(ids, active));
        if (!active)
            foreach (var t in set.Trackables) t.ApplyStatus(TrackableStatus.NoPose, null);
    }

    // ---- running --------------------------------------------------------------------------------

    internal bool StartTracker()
    {
        if (!StartCamera()) return false;
        EnsureHooked();
        _core ??= new TrackerCore(Camera!.Intrinsics, Settings);
        if (Threaded && _worker == null)
        {
            _stopWorker = false;
            _worker = new Thread(WorkerLoop) { IsBackground = true, Name = "Corvana tracker" };
            _worker.Start();
        }
        return true;
    }

    internal void StopTracker()
    {
        StopWorker();
    }

    internal bool TrackerRunning => _core != null && (!Threaded || _worker != null) && ObjectTracker.IsActive;

    private void StopWorker()
    {
        if (_worker == null) return;
        _stopWorker = true;
        _worker.Join(TimeSpan.FromSeconds(5));
        _worker = null;
    }

    private void EnsureHooked()
    {
        if (_hooked) return;
        _hooked = true;
        _game.Loop.BeginFrame += OnBeginFrame;
    }

    private void WorkerLoop()
    {
        var core = _core!;
        while (!_stopWorker)
        {
            var frame = Camera?.Read();
            if (frame == null) { Thread.Sleep(20); continue; }
            var result = Step(core, frame);
            lock (_slot)
            {
                _pending?.Frame.Dispose();
                _pending = (result, frame);
            }
        }
    }

    private FrameResult Step(TrackerCore core, CameraFrame frame)
    {
        while (_commands.TryDequeue(out var cmd)) cmd(core);
        return core.Process(frame.Gray);
    }

    private void OnBeginFrame()
    {
        (FrameResult Result, CameraFrame Frame)? next = null;
        if (_core != null && ObjectTracker.IsActive && Enabled)
        {
            if (!Threaded)
            {
                var frame = Camera?.Read();
                if (frame != null) next = (Step(_core, frame), frame);
            }
            else
            {
                lock (_slot) { next = _pending; _pending = null; }
            }
        }
        else if (_core != null)
        {
            while (_commands.TryDequeue(out var cmd)) cmd(_core);
        }
        if (next is not { } n) return;
        LatestFrame?.Dispose();
        LatestFrame = n.Frame;
        LatestResult = n.Result;
        FrameVersion++;
        Apply(n.Result);
    }

    /// <summary>
    /// Lets go of the targets whose scene went (the tracker stops looking for them and frees their reference data,
    /// and a dataset none of whose targets is left is dropped), and takes their printed pictures off the virtual
    /// desk (unless a live target still has that picture), so the desk shows the targets of the scene that runs now.
    /// </summary>
    private void ForgetDestroyedTrackables()
    {
        bool any = false;
        foreach (var t in _trackables.ToArray())
        {
            if (!t.IsDestroyed) continue;
            any = true;
            _trackables.Remove(t);
            int id = t.TargetId;
            _commands.Enqueue(core => core.RemoveTarget(id));
            string name = t.TrackableName;
            if (Camera is VirtualCamera vc && !_trackables.Any(o => o.TrackableName == name)) vc.RemoveSheet(name);
        }
        if (any) ObjectTracker.ForgetDataSetsWithoutTargets();
    }

    private void Apply(FrameResult result)
    {
        ForgetDestroyedTrackables();
        var byId = result.Targets.ToDictionary(t => t.TargetId);
        foreach (var t in _trackables.ToArray())
        {
            if (t.DataSet == null || !t.DataSet.IsActive) continue;
            byId.TryGetValue(t.TargetId, out var r);
            t.ApplyStatus(r?.Status ?? TrackableStatus.NoPose, r);
        }
    }

    /// <summary>Places a target's object from a camera-relative pose (engine axes: x right, y up, z forward).</summary>
    internal void Place(SceneObject obj, TargetPose pose)
    {
        var (position, rotation) = ToEngine(pose);
        if (ARCamera is { IsDestroyed: false } cam)
        {
            var ct = cam.Transform;
            obj.Transform.SetPositionAndRotation(ct.Position + Vector3.Transform(position, ct.Rotation), ct.Rotation * rotation);
        }
        else obj.Transform.SetPositionAndRotation(position, rotation);
    }

    /// <summary>
    /// Converts a pose in camera axes (x right, y down, z forward; target x right, y down its picture, z into it)
    /// to the engine's left-handed axes: the camera looks along +z with +y up; the target's +y is the normal
    /// out of the picture and its +z points to the picture's top edge.
    /// </summary>
    public static (Vector3 Position, Quaternion Rotation) ToEngine(TargetPose pose)
    {
        // R_e = F · R · A with F = diag(1, -1, 1) and A mapping target-engine axes to target-camera axes
        var r = pose.Rotation;
        double[] a = [1, 0, 0, 0, 0, -1, 0, -1, 0];
        var re = new double[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                double s = 0;
                for (int k = 0; k < 3; k++) s += r[i * 3 + k] * a[k * 3 + j];
                re[i * 3 + j] = (i == 1 ? -1 : 1) * s;
            }
        // System.Numerics uses row vectors: the matrix holds the transposed rotation
        var m = new Matrix4x4(
            (float)re[0], (float)re[3], (float)re[6], 0,
            (float)re[1], (float)re[4], (float)re[7], 0,
            (float)re[2], (float)re[5], (float)re[8], 0,
            0, 0, 0, 1);
        var q = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        var t = pose.Translation;
        return (new Vector3((float)t[0], (float)-t[1], (float)t[2]), q);
    }

    public void Dispose()
    {
        StopWorker();
        if (_hooked) _game.Loop.BeginFrame -= OnBeginFrame;
        lock (_slot) { _pending?.Frame.Dispose(); _pending = null; }
        LatestFrame?.Dispose();
        _core?.Dispose();
        Camera?.Dispose();
    }
}
