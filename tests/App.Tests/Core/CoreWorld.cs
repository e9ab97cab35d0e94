using System.Text;
using ApiManagement;
using Corvana.ContentServer;
using Corvana.Engine;

namespace Corvana.App.Tests.Core;

/// <summary>
/// A real content server on a free loopback port, filled with a small edition (packages, manifest, covers and loose
/// files made here), and a game on a manual clock whose data folder and log the test can read.
/// Everything lives in one temporary folder that goes with the world.
/// </summary>
public sealed class CoreWorld : IDisposable
{
    public const string Token = "5f0c2b7e9a4d4e1f8c3b6a2d9e7f1c0b";
    public const string Bucket = "halvind";
    public const string Folder = "content/v1/";

    public string Root { get; }
    public string ServerDir { get; }
    public string AppData { get; }
    public ContentServerHost Server { get; private set; }
    public MemoryLogSink ServerLog { get; } = new();
    public Game Game { get; private set; } = null!;
    public MemoryLogSink Log { get; private set; } = new();
    public PublishedApp Edition { get; }
    public Dictionary<string, PackageInfo> Packages { get; } = new();

    public string BucketDir => Path.Combine(ServerDir, ContentServerHost.BucketsFolder, Bucket);

    /// <summary>Loose files of the edition: storage path → bytes.</summary>
    public static readonly Dictionary<string, byte[]> LooseFiles = new()
    {
        ["ar_video/poster/video/clip.mp4"] = Bytes(100, 1),
        ["ar_video/poster/dataset/poster.dat"] = Bytes(300, 2),
    };

    /// <param name="bareMain">Boot into an empty "Main" instead of the catalogue screen, so the core is tested on its
    /// own (the screen's controller would otherwise confirm downloads and post hits in reaction to the core's events).</param>
    public CoreWorld(NetworkReachability? network = NetworkReachability.ReachableViaLocalAreaNetwork, Action<PublishedApp>? tweak = null, string? root = null,
        bool bareMain = true)
    {
        BareMain = bareMain;
        Root = root ?? Path.Combine(Path.GetTempPath(), "corvana-core-" + Guid.NewGuid().ToString("N")[..10]);
        ServerDir = Path.Combine(Root, "server");
        AppData = Path.Combine(Root, "app");
        Directory.CreateDirectory(AppData);
        Edition = SampleEdition();
        tweak?.Invoke(Edition);
        CatalogueDatabase.Open(ServerDir).Publish(Edition);
        WriteBucket(Edition.Contents[0].Content.Folder);
        var log = new Logger();
        log.AddSink(ServerLog);
        Server = ContentServerHost.Start(new ContentServerOptions { DataDir = ServerDir, Log = log });
        NewGame(network);
    }

    /// <summary>Replaces the game (a new start of the app on the same data folder).</summary>
    public void NewGame(NetworkReachability? network)
    {
        Game?.Dispose();
        Log = new MemoryLogSink();
        Game = new Game(new GameOptions { Clock = new ManualClock(1.0 / 60.0), DataPath = AppData, LogToConsole = false, LogFile = "", Network = network });
        Game.Logger.AddSink(Log);
        ApiManager.API_BASEURL = Server.ApiBaseUrl;
        ApiManager.ACCESS_TOKEN = Token;
        Game.Scenes.AddSource(new FolderSceneSource(Path.Combine(AppContext.BaseDirectory, "scenes")));
        if (BareMain)
        {
            string bare = Path.Combine(Root, "bare-scenes");
            Directory.CreateDirectory(bare);
            File.WriteAllText(Path.Combine(bare, "Main.json"), """{ "format": 1, "name": "Main", "objects": [] }""");
            Game.Scenes.AddSource(new FolderSceneSource(bare));
        }
        Game.Scenes.SetBuildList(["Splash", "Main"]);
    }

    public bool BareMain { get; }

    public static byte[] Bytes(int count, int seed)
    {
        var b = new byte[count];
        new Random(seed).NextBytes(b);
        return b;
    }

    public static PublishedApp SampleEdition() => new()
    {
        Id = 7,
        BundleId = ApiManager.BUNDLE_ID,
        Name = "Halvind",
        Bucket = Bucket,
        Infotext = "Sample info",
        TokenSha256 = CatalogueDatabase.HashToken(Token),
        Versions = { ["22"] = 11 },
        Contents =
        {
            new PublishedContent
            {
                Content = new ContentRecord { Id = 11, Versionnumber = 3, Folder = Folder, AppId = 7, Changelog = "first" },
                Projects =
                {
                    new ProjectRecord
                    {
                        Id = 201, Name = "Poster", SceneName = "Poster", Status = "Production", Highlighted = true, TemplateName = "AR Video",
                        ImageUrl = "covers/201.png", Database = "ar_video/poster/dataset/poster.dat",
                        Expansionfiles =
                        {
                            new ExpansionfileRecord { Name = "clip.mp4", Extension = "mp4", Url = "ar_video/poster/video/clip.mp4", Filetype = "Video" },
                            new ExpansionfileRecord { Name = "poster.dat", Extension = "dat", Url = "ar_video/poster/dataset/poster.dat", Filetype = "Dataset" },
                        },
                    },
                    new ProjectRecord { Id = 202, Name = "Festival", SceneName = "Festival", Status = "Production", TemplateName = "Festival", ImageUrl = "covers/202.png" },
                    new ProjectRecord { Id = 203, Name = "Plain", SceneName = "Plain", Status = "Production", TemplateName = "Object" },
                },
            },
        },
    };

    /// <summary>A scene whose only object is named after the scene.</summary>
    public static string SceneJson(string name) =>
        "{ \"format\": 1, \"name\": \"" + name + "\", \"objects\": [ { \"name\": \"" + name + "Root\" } ] }";

    private void WriteBucket(string folder)
    {
        string packages = Path.Combine(BucketDir, folder.Replace('/', Path.DirectorySeparatorChar) + ContentManager.PlatformName);
        Directory.CreateDirectory(packages);
        var shared = new PackageWriter("shared").AddText("greeting.txt", "hello").Write(Path.Combine(packages, "shared"));
        var manifest = new ManifestWriter().Add(shared);
        Packages["shared"] = shared;
        foreach (var name in new[] { "Poster", "Festival", "Plain" })
        {
            var info = new PackageWriter(name).AddScene(name, SceneJson(name)).Write(Path.Combine(packages, name));
            Packages[name] = info;
            manifest.Add(info, name == "Plain" ? null : ["shared"]);
        }
        manifest.Write(Path.Combine(packages, ContentManager.PlatformName), ContentManager.PlatformName);
        foreach (var (path, bytes) in LooseFiles) WriteBucketFile(path, bytes);
        WriteBucketFile("covers/201.png", TestPng.Gradient(2, 3));
        WriteBucketFile("covers/202.png", TestPng.Gradient(4, 4));
    }

    public void WriteBucketFile(string path, byte[] bytes)
    {
        string full = Path.Combine(BucketDir, path.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }
    /// <summary>Steps frames (letting the loopback server work between them) until the condition holds.</summary>
    public bool Pump(Func<bool> until, int timeoutMs = 15_000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (Environment.TickCount64 < deadline)
        {
            if (until()) return true;
            Game.Step();
            Thread.Sleep(1);
        }
        return until();
    }

    /// <summary>Steps frames for about this long.</summary>
    public void PumpFor(int ms) => Pump(() => false, ms);

    public bool SceneLoaded(string name) => Game.Scenes.LoadedScenes.Any(s => s.Name == name);

    /// <summary>Boots from "Splash" and waits until "Main" has loaded.</summary>
    public void BootToMain()
    {
        Game.Scenes.LoadScene("Splash");
        Assert.True(Pump(() => SceneLoaded("Main") && ContentManager.getManagementStatus() == ManagementStatus.Idle), "the boot did not reach \"Main\":\n" + Log.AllText);
    }

    /// <summary>A behaviour to own frame tasks that tests start.</summary>
    public TaskOwner Owner => (SceneObject.Find("TaskOwner") ?? MakeOwner()).GetBehaviour<TaskOwner>()!;

    private static SceneObject MakeOwner()
    {
        var o = new SceneObject("TaskOwner");
        o.AddBehaviour<TaskOwner>();
        o.KeepAcrossLoads();
        return o;
    }

    public Project ProjectNamed(string name) => ApiManager.getSelectedApp().projects.Single(p => p.name == name);

    public string Cache(string relative) => ContentManager.SAVE_FOLDER + relative;

    public int Count(string text) => Log.Messages.Count(m => m == text);

    /// <summary>Runs a size calculation of the project to its end; the size it raised (null when none was raised).</summary>
    public int? Measure(Project project)
    {
        int? size = null;
        BytesCalculatedEventHandler h = b => size = b;
        ContentManager.CalculatedBytes += h;
        try
        {
            ApiManager.setSelectedProject(project);
            ContentManager.getTotalBytes(project.getToBeLoadedDependencies());
            Assert.True(Pump(() => ContentManager.getManagementStatus() == ManagementStatus.Idle), Log.AllText);
            Game.Step();
            return size;
        }
        finally
        {
            ContentManager.CalculatedBytes -= h;
        }
    }

    /// <summary>Downloads what the last size calculation found missing; the fractions raised, in order.</summary>
    public List<float> Download(Project project)
    {
        var fractions = new List<float>();
        PercentageUpdateEventHandler h = fractions.Add;
        ContentManager.PercentageUpdated += h;
        try
        {
            ContentManager.loadProject(project);
            Assert.True(Pump(() => ContentManager.getManagementStatus() == ManagementStatus.Idle), Log.AllText);
            return fractions;
        }
        finally
        {
            ContentManager.PercentageUpdated -= h;
        }
    }

    /// <summary>Every file below a folder, as paths relative to it with "/".</summary>
    public static List<string> FilesBelow(string folder) =>
        Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList()
            : [];

    /// <summary>Stops the server (later requests meet a closed port).</summary>
    public void StopServer() => Server.Dispose();

    public void Dispose()
    {
        Game?.Dispose();
        Server.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Owns frame tasks started by tests.</summary>
public sealed class TaskOwner : Behaviour;
