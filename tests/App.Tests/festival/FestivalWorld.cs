using System.Numerics;
using ApiManagement;
using Corvana.App.Tests.ar;
using Corvana.Engine;

namespace Corvana.App.Tests.festival;

/// <summary>Preview tunes and pictures made once per run with Debian's ffmpeg: a real MP3 and real JPEGs.</summary>
public sealed class FestivalMedia : IDisposable
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "corvana-festival-media-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>A 3-second MP3.</summary>
    public string Tune => Path.Combine(Folder, "tune.mp3");
    /// <summary>A 40×30 red JPEG and a 30×30 blue one.</summary>
    public string Red => Path.Combine(Folder, "red.jpg");
    public string Blue => Path.Combine(Folder, "blue.jpg");

    public FestivalMedia()
    {
        Directory.CreateDirectory(Folder);
        ArMedia.Ffmpeg("-f", "lavfi", "-i", "sine=frequency=330:sample_rate=44100:duration=3", "-ac", "2", "-c:a", "libmp3lame", "-b:a", "96k", Tune);
        ArMedia.Ffmpeg("-f", "lavfi", "-i", "color=c=0xE02020:size=40x30", "-frames:v", "1", Red);
        ArMedia.Ffmpeg("-f", "lavfi", "-i", "color=c=0x2040E0:size=30x30", "-frames:v", "1", Blue);
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

[CollectionDefinition("festival")]
public sealed class FestivalCollection : ICollectionFixture<FestivalMedia>;

/// <summary>
/// A headless game on the manual clock with the Halvind Festival project selected and its files in the cache
/// (a data folder whose path holds a space unless told otherwise), and the guide's test scene built.
/// </summary>
public sealed class FestivalWorld : IDisposable
{
    private readonly string _root;

    public FestivalWorld(FestivalMedia media, bool spaceInDataFolder = true, string? scene = null)
    {
        Media = media;
        _root = Path.Combine(Path.GetTempPath(), (spaceInDataFolder ? "corvana festival " : "corvana-festival-") + Guid.NewGuid().ToString("N")[..8]);
        Game = new Game(new GameOptions { Clock = new ManualClock(1.0 / 60.0), DataPath = Path.Combine(_root, "data"), LogFile = "", LogToConsole = false });
        Game.Logger.AddSink(Log);
        Project = new Project { id = 103, name = "Halvind Festival", template_name = "Festival Guide", scene_name = "FestivalGuide" };
        ApiManager.setSelectedProject(Project);
        ContentManager.setManagementStatus(ManagementStatus.StartingProject);
        // After the test catalogue's festival, unless a test sets the clock itself: the next-up panel finds nothing.
        SetNow(new DateTime(2027, 7, 1, 12, 0, 0));
        if (scene != null) SceneBuilder.Build(SceneFile.Parse(scene, "FestivalTest.json"), Game.Scenes.ActiveScene);
    }

    public FestivalMedia Media { get; }
    public Game Game { get; }
    public MemoryLogSink Log { get; } = new();
    public Project Project { get; }

    public string JsonFolder => FestivalFiles.StorageFolder(Project.getJsonLocation());
    public string AudioFolder => FestivalFiles.StorageFolder(Project.getAudioLocation());
    public string ImageFolder => FestivalFiles.StorageFolder(Project.getImageLocation());

    public void WriteCatalogue(string json)
    {
        Directory.CreateDirectory(JsonFolder);
        File.WriteAllText(Path.Combine(JsonFolder, "artists.json"), json);
    }

    /// <summary>A tune and a picture for an act's file base name.</summary>
    public void AddFiles(string baseName, bool tune = true, string? picture = null)
    {
        Directory.CreateDirectory(AudioFolder);
        Directory.CreateDirectory(ImageFolder);
        if (tune) File.Copy(Media.Tune, Path.Combine(AudioFolder, baseName + ".mp3"), overwrite: true);
        if (picture != null) File.Copy(picture, Path.Combine(ImageFolder, baseName + ".jpg"), overwrite: true);
    }

    public void Step(int frames = 1) => Game.RunFrames(frames);

    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds * 60));

    /// <summary>
    /// Steps frames until the condition holds (files load on worker threads, so this also waits real time, up to
    /// ten seconds); false when it never did.
    /// </summary>
    public bool StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Step();
            Thread.Sleep(1);
        }
        return true;
    }

    public int Errors => Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message != "On enable");

    /// <summary>Sets the wall clock to a local time that runs on with the game.</summary>
    public void SetNow(DateTime local) => Program.SetWallClock(Game, local.ToString("yyyy-MM-dd'T'HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture));

    public SceneObject Object(string path) =>
        Game.AllObjects(includeInactive: true).FirstOrDefault(o => PathOf(o) == path || o.Name == path) ?? throw new InvalidOperationException("no object " + path);

    private static string PathOf(SceneObject o) => o.Parent == null ? o.Name : PathOf(o.Parent) + "/" + o.Name;

    /// <summary>The screen point (pixels, origin lower left) where an object's centre is drawn.</summary>
    public Vector2 ScreenPoint(SceneObject o)
    {
        var p = Camera.Main!.WorldToScreenPoint(o.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Presses and releases the pointer at a point, one frame each, and one frame more.</summary>
    public void Tap(Vector2 point, int holdFrames = 1)
    {
        var input = InputState.Of(Game);
        input.PointerDown(point);
        Step(holdFrames);
        input.PointerUp(point);
        Step(2);
    }

    public void Tap(SceneObject o, int holdFrames = 1) => Tap(ScreenPoint(o), holdFrames);

    public int Count(string message) => Log.Messages.Count(m => m == message);

    public void Dispose()
    {
        Game.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
