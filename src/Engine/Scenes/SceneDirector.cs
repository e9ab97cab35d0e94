namespace Corvana.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>Something that holds scene files by name: a folder of built-in scenes, a content package.</summary>
public interface ISceneSource
{
    /// <summary>Names of the scenes this source holds.</summary>
    IEnumerable<string> SceneNames { get; }

    /// <summary>The scene's file, or null when the source does not hold it.</summary>
    SceneFile? OpenScene(string name);
}

/// <summary>Scene files in a folder ("NAME.json"); assets are the folder's other files.</summary>
public sealed class FolderSceneSource : ISceneSource
{
    public FolderSceneSource(string folder) => Folder = Path.GetFullPath(folder);

    public string Folder { get; }

    public IEnumerable<string> SceneNames =>
        Directory.Exists(Folder)
            ? Directory.EnumerateFiles(Folder, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)!).Where(n => n != "build")
            : [];

    public SceneFile? OpenScene(string name)
    {
        if (!SafeName(name)) return null;
        string path = Path.Combine(Folder, name + ".json");
        if (!File.Exists(path)) return null;
        return SceneFile.Parse(File.ReadAllText(path), path, new FolderAssetResolver(Folder));
    }

    private static bool SafeName(string name) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\', '\0']) < 0 && name != "." && name != "..";
}

/// <summary>A request to load a scene; done on a later frame.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string name, LoadSceneMode mode)
    {
        SceneName = name;
        Mode = mode;
    }

    public string SceneName { get; }
    public LoadSceneMode Mode { get; }
    public Scene? Scene { get; internal set; }
    public string? Error { get; internal set; }
    internal int ReadyFrame;
    internal SceneFile? File;
}

/// <summary>Loads and unloads the scenes of one game. Reached statically through <see cref="SceneManager"/>.</summary>
public sealed class SceneDirector
{
    private readonly Game _game;
    private readonly List<Scene> _loaded = new();
    private readonly List<ISceneSource> _sources = new();
    private readonly List<SceneLoadOperation> _pending = new();
    private readonly List<string> _buildList = new();

    internal SceneDirector(Game game)
    {
        _game = game;
        PersistentScene = new Scene(game, "KeepAcrossLoads", -1);
        var untitled = new Scene(game, "Untitled", -1);
        _loaded.Add(untitled);
        ActiveScene = untitled;
    }

    /// <summary>The scene new objects are created in.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Objects that survive scene loads live here.</summary>
    public Scene PersistentScene { get; }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    internal IEnumerable<Scene> LoadedScenesWithPersistent
    {
        get
        {
            foreach (var s in _loaded) yield return s;
            yield return PersistentScene;
        }
    }

    /// <summary>Raised after a scene has been loaded and its objects created.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised after a scene was unloaded.</summary>
    public event Action<Scene>? SceneUnloaded;

    // ---- sources and the scene list -----------------------------------------------------

    /// <summary>Adds a place to find scenes; later sources are searched first.</summary>
    public void AddSource(ISceneSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    public void RemoveSource(ISceneSource source) => _sources.Remove(source);

    /// <summary>The scene list in build order: build index i names BuildList[i].</summary>
    public IReadOnlyList<string> BuildList => _buildList;

    public void SetBuildList(IEnumerable<string> names)
    {
        _buildList.Clear();
        _buildList.AddRange(names);
    }

    public int BuildIndexOf(string name) => _buildList.IndexOf(name);

    public string? NameOfBuildIndex(int index) => index >= 0 && index < _buildList.Count ? _buildList[index] : null;

    public bool HasScene(string name) => FindFile(name) != null;

    private SceneFile? FindFile(string name)
    {
        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            var f = _sources[i].OpenScene(name);
            if (f != null) return f;
        }
        return null;
    }

    // ---- loading ----------------------------------------------------------------------------

    /// <summary>Loads a scene. Inside a frame the load happens at the end of the frame; between frames at once.</summary>
    public SceneLoadOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(name, mode) { ReadyFrame = _game.Time.FrameCount };
        op.File = OpenOrFail(op);
        if (op.IsDone) return op;
        if (InFrame) _pending.Add(op);
        else Perform(op);
        return op;
    }

    public SceneLoadOperation LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        LoadScene(NameOfBuildIndex(buildIndex) ?? $"#{buildIndex}", mode);

    /// <summary>Loads a scene asynchronously: the operation completes at the end of a later frame.</summary>
    public SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(name, mode) { ReadyFrame = _game.Time.FrameCount + 1 };
        op.File = OpenOrFail(op);
        if (!op.IsDone)
        {
            op.SetProgress(0.9f);
            _pending.Add(op);
        }
        return op;
    }

    public SceneLoadOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        LoadSceneAsync(NameOfBuildIndex(buildIndex) ?? $"#{buildIndex}", mode);

    private SceneFile? OpenOrFail(SceneLoadOperation op)
    {
        SceneFile? file = null;
        try
        {
            file = FindFile(op.SceneName);
            if (file == null) op.Error = $"Scene \"{op.SceneName}\" cannot be loaded: it is not in the scene list or any loaded package.";
        }
        catch (SceneFileException ex)
        {
            op.Error = ex.Message;
        }
        if (op.Error != null)
        {
            Log.Error(op.Error);
            op.Complete();
        }
        return file;
    }

    internal bool InFrame { get; set; }

    /// <summary>Runs loads whose frame has come; called by the loop at the end of each frame.</summary>
    internal void ProcessPendingLoads()
    {
        if (_pending.Count == 0) return;
        int frame = _game.Time.FrameCount;
        for (int i = 0; i < _pending.Count; i++)
        {
            var op = _pending[i];
            if (op.ReadyFrame > frame && InFrame) continue;
            _pending.RemoveAt(i--);
            Perform(op);
        }
    }

    private void Perform(SceneLoadOperation op)
    {
        if (op.Mode == LoadSceneMode.Single)
        {
            foreach (var s in _loaded.ToArray()) UnloadNow(s);
            _game.Loop.FlushDestroyQueue(includeDelayed: true);
        }
        int index = BuildIndexOf(op.SceneName);
        var scene = new Scene(_game, op.SceneName, index, op.File!.SourcePath);
        _loaded.Add(scene);
        if (op.Mode == LoadSceneMode.Single) ActiveScene = scene;
        try
        {
            SceneBuilder.Build(op.File!, scene);
        }
        catch (SceneFileException ex)
        {
            op.Error = ex.Message;
            Log.Error(ex.Message);
        }
        op.Scene = scene;
        op.Complete();
        Log.Info($"Scene \"{scene.Name}\" loaded");
        SceneLoaded?.Invoke(scene, op.Mode);
    }

    /// <summary>Unloads an additively loaded scene (its objects are destroyed).</summary>
    public AsyncOperation UnloadScene(Scene scene)
    {
        var op = new AsyncOperation();
        UnloadNow(scene);
        _game.Loop.FlushDestroyQueue(includeDelayed: false);
        if (ActiveScene == scene) ActiveScene = _loaded.Count > 0 ? _loaded[^1] : NewEmptyScene();
        op.Complete();
        return op;
    }

    private Scene NewEmptyScene()
    {
        var s = new Scene(_game, "Untitled", -1);
        _loaded.Add(s);
        return s;
    }

    private void UnloadNow(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray())
            if (!root.IsDestroyed) root.DestroyNow();
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        SceneUnloaded?.Invoke(scene);
    }

    public Scene? GetSceneByName(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    public void SetActiveScene(Scene scene)
    {
        if (!_loaded.Contains(scene)) throw new InvalidOperationException($"Scene \"{scene.Name}\" is not loaded.");
        ActiveScene = scene;
    }
}

/// <summary>Static view of the scene manager of the game on this thread.</summary>
public static class SceneManager
{
    private static SceneDirector D => Game.Current.Scenes;

    public static Scene ActiveScene => D.ActiveScene;
    public static SceneLoadOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => D.LoadScene(name, mode);
    public static SceneLoadOperation LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => D.LoadScene(buildIndex, mode);
    public static SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => D.LoadSceneAsync(name, mode);
    public static SceneLoadOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => D.LoadSceneAsync(buildIndex, mode);
    public static int SceneCountInBuildList => D.BuildList.Count;
}
