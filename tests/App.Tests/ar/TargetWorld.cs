using ApiManagement;
using Corvana.Engine;
using Corvana.Tracking;

namespace Corvana.App.Tests.ar;

/// <summary>Three targets compiled once per run from generated posters, written as dataset files.</summary>
public sealed class CompiledTargets : IDisposable
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "corvana-targets-" + Guid.NewGuid().ToString("N")[..8]);
    public DatasetTarget[] Targets { get; }

    public CompiledTargets()
    {
        Directory.CreateDirectory(Folder);
        Targets = new DatasetTarget[3];
        Parallel.For(0, Targets.Length, i =>
        {
            using var poster = SyntheticImages.Poster(i + 1);
            Targets[i] = DatasetCompiler.Compile($"poster{i + 1}", 0.2, poster);
        });
    }

    /// <summary>Writes a dataset of the named targets (in that order) to a path; an unknown name is the first poster under that name.</summary>
    public void Write(string path, params string[] names)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        DatasetFile.Write(new TrackingDataset(names.Select(Named).ToArray()), path);
    }

    private DatasetTarget Named(string name)
    {
        if (Targets.FirstOrDefault(t => t.Name == name) is { } known) return known;
        var t = Targets[0];
        return new DatasetTarget(name, t.Width, t.Image, t.Features, t.Quality, t.Color);
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

[CollectionDefinition("targets")]
public sealed class CompiledTargetsCollection : ICollectionFixture<CompiledTargets>, ICollectionFixture<ArMedia>;

/// <summary>
/// A headless game on a manual clock with the kit on a virtual camera (tracking inline, one camera picture a frame),
/// an application and a selected project whose dataset lives in the data folder's cache.
/// </summary>
public sealed class TargetWorld : IDisposable
{
    private readonly ArGame _game = new();

    public TargetWorld(CompiledTargets targets, params string[] datasetTargets)
    {
        Session = TrackingSession.Of(Game);
        Session.Threaded = false;
        Camera = new VirtualCamera(640, 360) { Paced = false, Look = CameraLook.Clean };
        Session.UseCamera(Camera);
        ApiManager.State.m_LoadedApplication = new ApiManagement.App { bucketname = "halvind" };
        Project = new Project
        {
            id = 1, name = "Poster", scene_name = "Poster", template_name = "AR Video",
            database = "ar_video/poster/dataset/targets.dat",
        };
        ApiManager.setSelectedProject(Project);
        if (datasetTargets.Length > 0) targets.Write(DatasetFile, datasetTargets);
    }

    public Game Game => _game.Game;
    public MemoryLogSink Log => _game.Log;
    public TrackingSession Session { get; }
    public VirtualCamera Camera { get; }
    public Project Project { get; }

    public string DatasetFile => Path.GetFullPath(Project.getDatasetLocation());

    public void Step(int frames = 1) => _game.Step(frames);

    public List<string> Lines => Log.Entries.Select(e => e.Message).ToList();

    /// <summary>An AR camera object, as the experience scenes carry.</summary>
    public SceneObject AddARCamera()
    {
        var cam = new SceneObject("ARCamera");
        cam.AddBehaviour<Camera>();
        cam.AddBehaviour<ARCameraBehaviour>();
        return cam;
    }

    public List<TrackableBehaviour> Trackables => TrackerManager.Instance.GetStateManager().GetTrackableBehaviours().ToList();

    public void AddVideo(string url) => Project.expansionfiles.Add(new Expansionfile { url = url, filetype = "Video", name = Path.GetFileName(url) });

    public void Dispose() => _game.Dispose();
}
