namespace Corvana.Engine;

/// <summary>How a game is set up: its clock, data folder and device overrides.</summary>
public sealed class GameOptions
{
    /// <summary>The loop's clock; a <see cref="ManualClock"/> makes frames deterministic.</summary>
    public IClock Clock { get; set; } = new RealClock();

    /// <summary>Persistent data folder; default: the user's XDG data folder for the app.</summary>
    public string? DataPath { get; set; }

    /// <summary>Name used for the default data folder and the window title.</summary>
    public string AppName { get; set; } = "corvana";

    /// <summary>Forced network reachability ("none", "mobile", "wifi"); null means detect.</summary>
    public NetworkReachability? Network { get; set; }

    /// <summary>Log file; default "log.txt" in the data folder; empty string for none.</summary>
    public string? LogFile { get; set; }

    /// <summary>The least important level logged.</summary>
    public LogLevel LogLevel { get; set; } = LogLevel.Info;

    /// <summary>Size cap of the log file before it rotates, and how many old files are kept.</summary>
    public long LogMaxBytes { get; set; } = FileLogSink.DefaultMaxBytes;
    public int LogKeep { get; set; } = FileLogSink.DefaultKeep;

    /// <summary>Also write log lines to the console.</summary>
    public bool LogToConsole { get; set; } = true;

    /// <summary>True when no window is drawn.</summary>
    public bool Headless { get; set; } = true;

    /// <summary>Screen size in pixels that the device reports (the window host updates it).</summary>
    public int ScreenWidth { get; set; } = 450;
    public int ScreenHeight { get; set; } = 800;
}

/// <summary>
/// One running game: its loop, time, scenes, settings, device services and log. Engine calls that take no game
/// (such as <see cref="SceneObject.Find"/>) use the game of the current thread, set when the game is made.
/// </summary>
public sealed class Game : IDisposable
{
    [ThreadStatic] private static Game? t_current;

    private readonly Dictionary<Type, object> _services = new();
    private long _nextObjectId;
    private SettingsStore? _settings;
    private FileLogSink? _fileSink;
    private bool _disposed;

    public Game(GameOptions? options = null)
    {
        Options = options ?? new GameOptions();
        t_current = this;
        Logger = new Logger { MinimumLevel = Options.LogLevel };
        if (Options.LogToConsole) Logger.AddSink(new ConsoleLogSink());
        Time = new GameTime(Options.Clock);
        Device = new DeviceServices(this);
        if (Options.LogFile != "")
        {
            string path = Options.LogFile ?? System.IO.Path.Combine(Device.PersistentDataPath, "log.txt");
            try
            {
                _fileSink = new FileLogSink(path, Options.LogMaxBytes, Options.LogKeep);
                Logger.AddSink(_fileSink);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Logger.Write(LogLevel.Warning, $"Cannot write the log file {path}: {ex.Message}");
            }
        }
        Loop = new FrameLoop(this);
        Scenes = new SceneDirector(this);
    }

    public static Game Current => t_current ?? throw new InvalidOperationException("No game runs on this thread.");
    public static Game? CurrentOrNull => t_current;

    /// <summary>Makes this game the current one of the calling thread.</summary>
    public void MakeCurrent() => t_current = this;

    public GameOptions Options { get; }

    /// <summary>
    /// Counts changes to the behaviours of this game's objects (added, removed, destroyed with their object): the physics
    /// world caches who listens for contacts and which body each collider belongs to until it changes. Another game in
    /// the same process has its own count.
    /// </summary>
    internal int BehaviourListChanges;

    public Logger Logger { get; }
    public GameTime Time { get; }
    public FrameLoop Loop { get; }
    public SceneDirector Scenes { get; }
    public DeviceServices Device { get; }

    /// <summary>The persisted key-value settings, loaded on first use.</summary>
    public SettingsStore Settings => _settings ??= SettingsStore.Open(System.IO.Path.Combine(Device.PersistentDataPath, "settings.json"));

    public bool QuitRequested { get; private set; }
    public int? ExitCode { get; private set; }

    /// <summary>Raised once when the game is about to end (quit or dispose).</summary>
    public event Action? Quitting;

    public void RequestQuit(int exitCode = 0)
    {
        if (QuitRequested) return;
        QuitRequested = true;
        ExitCode = exitCode;
        Logger.Write(LogLevel.Info, "Quit requested");
    }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        t_current = this;
        Loop.Step();
    }

    /// <summary>Runs frames one after another, stopping early when quit is requested.</summary>
    public void RunFrames(int count)
    {
        for (int i = 0; i < count && !QuitRequested; i++) Step();
    }

    /// <summary>Steps frames until the condition holds; false when the frame budget ran out first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    // ---- services: per-game state of engine subsystems -------------------------------------

    public T GetService<T>(Func<Game, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        _services[typeof(T)] = made;
        return made;
    }

    public T? TryGetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    // ---- objects --------------------------------------------------------------------------

    internal long NextObjectId() => ++_nextObjectId;

    public IEnumerable<SceneObject> AllObjects(bool includeInactive)
    {
        foreach (var scene in Scenes.LoadedScenesWithPersistent)
            foreach (var o in scene.AllObjects())
                if (!o.IsDestroyed && (includeInactive || o.ActiveInHierarchy))
                    yield return o;
    }

    internal SceneObject? FindObject(string name, bool includeInactive)
    {
        if (name.Contains('/'))
        {
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var root in AllObjects(includeInactive).Where(o => o.Parent == null && o.Name == parts[0]))
            {
                var t = root.Transform.Find(parts[1]);
                if (t != null && (includeInactive || t.Object.ActiveInHierarchy)) return t.Object;
            }
            return null;
        }
        foreach (var o in AllObjects(includeInactive))
            if (o.Name == name) return o;
        return null;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var prev = t_current;
        t_current = this;
        try
        {
            try { Quitting?.Invoke(); }
            catch (Exception ex) { Logger.Write(LogLevel.Error, $"Exception while quitting: {ex}"); }
            foreach (var s in _services.Values)
                if (s is IDisposable d)
                {
                    try { d.Dispose(); }
                    catch (Exception ex) { Logger.Write(LogLevel.Error, $"Exception while shutting down {s.GetType().Name}: {ex.Message}"); }
                }
            try { _settings?.Save(); }
            catch (Exception ex) { Logger.Write(LogLevel.Error, $"Settings not saved: {ex.Message}"); }
            if (_fileSink != null)
            {
                Logger.RemoveSink(_fileSink);
                try { _fileSink.Dispose(); }
                catch (Exception) { /* the log never takes the app down */ }
            }
        }
        finally
        {
            t_current = prev == this ? null : prev;
        }
    }
}
