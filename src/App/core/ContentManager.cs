using Corvana.Engine;

namespace ApiManagement;

/// <summary>
/// The manager of everything the app downloads: the package manifest, cover images, a project's packages and
/// loose files. All operations are static; the state belongs to the game of the current thread (one per process in
/// the app). The persistent scene object "ContentManager" carries this behaviour type; its per-frame callback is
/// the request loop.
/// </summary>
public sealed partial class ContentManager : Behaviour
{
    public const string ERR_NOT_INITIALIZED = "The application was not properly initialised, try restarting the app.";
    public const string ERR_NO_INTERNET = "You have no active data connection and the requested content isn't available offline.";
    public const string ERR_DOWNLOAD_FAILED = "An error occurred whilst downloading project data, please try again later.";
    public const string ERR_NO_CONTENT = "No usable content version was detected on the server.";

    /// <summary>The name of the package set on the storage host and of the manifest file.</summary>
    public const string PlatformName = "Android";

    /// <summary>The name of the manifest asset inside the manifest package.</summary>
    public const string ManifestAssetName = "assetbundlemanifest";

    internal static ContentManagerState State => Game.Current.GetService(static _ => new ContentManagerState());

    /// <summary>Empty until set-up; both set-up paths set it to "Android".</summary>
    public static string platform => State.platform;

    /// <summary>The local file cache folder: the persistent data path, the bundle id's base64 text, each followed by the separator.</summary>
    public static string SAVE_FOLDER => State.SAVE_FOLDER;

    public static event ManifestLoadedEventHandler ManifestHasLoaded
    {
        add => EventSubscription.Add(ref State.ManifestHasLoaded, value);
        remove => EventSubscription.Remove(ref State.ManifestHasLoaded, value);
    }

    public static event ErrorOccurredEventHandler ErrorOccurred
    {
        add => EventSubscription.Add(ref State.ErrorOccurred, value);
        remove => EventSubscription.Remove(ref State.ErrorOccurred, value);
    }

    public static event BytesCalculatedEventHandler CalculatedBytes
    {
        add => EventSubscription.Add(ref State.CalculatedBytes, value);
        remove => EventSubscription.Remove(ref State.CalculatedBytes, value);
    }

    public static event PercentageUpdateEventHandler PercentageUpdated
    {
        add => EventSubscription.Add(ref State.PercentageUpdated, value);
        remove => EventSubscription.Remove(ref State.PercentageUpdated, value);
    }

    public static PackageManifest? getManifest() => State.m_AssetBundleManifest;

    public static ManagementStatus getManagementStatus() => State.m_ManagementStatus;

    /// <summary>
    /// The HTTP status with which the storage host refused a request of the last size calculation or download (404 when
    /// it no longer has the file); 0 when that phase failed otherwise or not at all. Set before the error event is raised.
    /// </summary>
    public static int LastHttpFailure => State.lastHttpFailure;

    /// <summary>
    /// Whether a file of the last download arrived whole but was not what the server published (a loose file whose
    /// SHA-256 differs from the published one, a package of another version or not a package at all): the storage host
    /// serves wrong content, and downloading again fetches the same. Set before the error event is raised.
    /// </summary>
    public static bool LastDownloadWasNotAsPublished => State.lastNotAsPublished;

    /// <summary>Whether a failed download request got content other than what the server published (see <see cref="LastDownloadWasNotAsPublished"/>).</summary>
    internal static bool IsNotAsPublished(WebRequest op) => op.Result == WebRequestResult.DataProcessingError && op.BodyNotAsExpected;

    /// <summary>
    /// Whether the last start failed on a package that was damaged on the device and has been removed: the project
    /// is then simply not (wholly) downloaded, and a download repairs it. Set before the error event is raised.
    /// </summary>
    public static bool LastStartRemovedDamage => State.startRemovedDamage;

    /// <summary>Whether every size request of the last size calculation told a size (else the total is only a lower bound).</summary>
    public static bool LastSizeIsComplete => State.unsizedFiles == 0;

    /// <summary>The byte total of the last size calculation.</summary>
    public static long LastDownloadSize => (long)Math.Min(State.m_LastKnownDownloadSize, long.MaxValue);

    public static void setManagementStatus(ManagementStatus status) => State.m_ManagementStatus = status;

    /// <summary>Number of requests in the request table.</summary>
    public static int ActiveRequestCount => State.m_DownloadingRequests.Count;

    /// <summary>The keys of the request table, in table order.</summary>
    public static IReadOnlyList<string> ActiveRequestKeys => State.m_DownloadingRequests.Keys.ToArray();

    /// <summary>Total size found by the last size calculation.</summary>
    public static ulong LastKnownDownloadSize => State.m_LastKnownDownloadSize;

    /// <summary>The names of the packages currently loaded, in table order.</summary>
    public static IReadOnlyList<string> LoadedPackageNames => State.m_LoadedAssetBundles.Keys.ToArray();

    private static void RaiseError(string message) => CoreEvents.Raise(State.ErrorOccurred, message);

    // ---- set-up ------------------------------------------------------------------------------------

    /// <summary>
    /// Seconds the set-up gives the package manifest and each cover image. The web stack itself never gives up, so a
    /// storage host that takes a request and never answers would keep the splash screen up for good: a request that
    /// runs out of time fails like any other, and the set-up goes on without it (the stored manifest, the placeholder).
    /// </summary>
    public static int SetupRequestTimeout
    {
        get => State.setupRequestTimeout;
        set => State.setupRequestTimeout = Math.Max(1, value);
    }

    /// <summary>
    /// Seconds a download may receive nothing at all before it is given up as failed. They are real seconds, like the web
    /// stack's own time-outs: however fast or slow the frames run (a fixed clock runs them unpaced), a server gets the same
    /// time to answer.
    /// </summary>
    public static float StallTimeout
    {
        get => State.stallTimeout;
        set => State.stallTimeout = Math.Max(0.1f, value);
    }

    /// <summary>The clock of the stall time-out: real seconds since the process began, not game time.</summary>
    internal static double StallClock => s_stallClock.Elapsed.TotalSeconds;

    private static readonly System.Diagnostics.Stopwatch s_stallClock = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>Online set-up: queues the package manifest and the missing cover images (status <see cref="ManagementStatus.InitialSetup"/>).</summary>
    public static void Initialize()
    {
        var s = State;
        s.platform = PlatformName;
        EnsureLoopObject();
        var app = ApiManager.getSelectedApp();
        if (StorageReachability(app) == NetworkReachability.NotReachable)
        {
            InitializeOffline();
            return;
        }
        s.manifestFromServer = false;
        if (string.IsNullOrEmpty(app.content.folder))
        {
            RaiseError(ERR_NO_CONTENT);
        }
        else
        {
            var manifestRequest = WebRequest.Get(ManifestUrl(app));
            manifestRequest.Timeout = s.setupRequestTimeout;
            AddNoCacheHeaders(manifestRequest);
            Log.Info("Downloading manifest for content version " + app.content.versionnumber + " and platform " + s.platform);
            // A reset during an earlier set-up can leave that manifest request in the table: this one replaces it.
            if (s.m_DownloadingRequests.Remove(s.platform, out var stale)) stale.getOperation().Dispose();
            FileRequest(s.platform, new ContentManagerRequest(RequestType.AssetBundle, manifestRequest));
        }
        foreach (var p in app.projects)
        {
            if (string.IsNullOrEmpty(p.image_url)) continue;
            if (ResolveCachePath(s.SAVE_FOLDER + p.image_url) == null)
            {
                // A cover path that would leave the cache is never fetched; the rest of the set-up goes on.
                Log.Error("Not downloading the cover image \"" + p.image_url + "\" of " + p.name + ": the path leaves the data folder");
                RaiseError(ERR_DOWNLOAD_FAILED);
                continue;
            }
            if (isFilePresent(s.SAVE_FOLDER + p.image_url) && CoverMatches(p)) continue;
            if (s.m_DownloadingRequests.ContainsKey(p.image_url)) continue;
            var cover = WebRequest.Get(StorageUrl(app, p.image_url));
            cover.Timeout = s.setupRequestTimeout;
            if (!string.IsNullOrEmpty(p.image_sha256)) cover.ExpectedSha256 = p.image_sha256;
            FileRequest(p.image_url, new ContentManagerRequest(RequestType.ExpansionFile, cover));
        }
        s.m_ManagementStatus = ManagementStatus.InitialSetup;
    }

    /// <summary>
    /// Offline set-up: loads the stored manifest and raises <see cref="ManifestHasLoaded"/>, or raises
    /// <see cref="ERR_NO_INTERNET"/>. It also makes the loop object, so downloads work once the network returns.
    /// </summary>
    public static void InitializeOffline()
    {
        var s = State;
        s.platform = PlatformName;
        EnsureLoopObject();
        var manifest = ReadStoredManifest();
        if (manifest != null)
        {
            s.m_AssetBundleManifest = manifest;
            CoreEvents.Raise(s.ManifestHasLoaded);
            return;
        }
        RaiseError(ERR_NO_INTERNET);
    }

    /// <summary>The manifest stored by an earlier start, or null when there is none or it cannot be read (logged).</summary>
    private static PackageManifest? ReadStoredManifest()
    {
        var s = State;
        string location = s.SAVE_FOLDER + PlatformName + ".manifest";
        if (!isFilePresent(location)) return null;
        try
        {
            return LoadManifest(System.IO.File.ReadAllBytes(location), "The stored manifest " + location);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ContentPackageException)
        {
            Log.Error("The stored manifest " + location + " cannot be read: " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// True when a stored cover matches the SHA-256 the catalogue publishes for it (or none is published). Covers are
    /// small, so each set-up checks them: a cover damaged on the device, or stored whole by an older build from a
    /// server that sent it short, is fetched again instead of counting as present for ever.
    /// </summary>
    private static bool CoverMatches(Project p)
    {
        if (string.IsNullOrEmpty(p.image_sha256)) return true;
        string? full = ResolveCachePath(State.SAVE_FOLDER + p.image_url);
        if (full == null) return false;
        try
        {
            using var stream = System.IO.File.OpenRead(full);
            if (Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(stream)) == NormalHash(p.image_sha256)) return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        Log.Warning("The stored cover image " + p.image_url + " does not match its published SHA-256; it is fetched again");
        return false;
    }

    private static void EnsureLoopObject()
    {
        var s = State;
        if (s.go != null && !s.go.IsDestroyed && !s.go.IsDestroyPending) return;
        var obj = new SceneObject("ContentManager");
        obj.AddBehaviour<ContentManager>();
        obj.KeepAcrossLoads();
        s.go = obj;
    }

    /// <summary>Reads a manifest package from its bytes and takes its manifest asset; the package itself is unloaded again.</summary>
    private static PackageManifest LoadManifest(byte[] bytes, string label)
    {
        var package = ContentPackage.LoadFromMemory(bytes, label);
        try
        {
            return package.LoadAsset<PackageManifest>(ManifestAssetName)
                ?? throw new ContentPackageException(label + " holds no asset \"" + ManifestAssetName + "\".");
        }
        finally
        {
            package.Unload(false);
        }
    }

    // ---- URLs ------------------------------------------------------------------------------------------

    /// <summary>Whether the storage host of the application can be reached (over loopback too when it is on this machine).</summary>
    public static NetworkReachability StorageReachability(App app) => Device.ReachabilityFor(StoragePrefix(app));

    internal static string StoragePrefix(App app) => "http://" + app.bucketname + "/";

    internal static string PackagePrefix(App app) => StoragePrefix(app) + app.content.folder + State.platform + "/";

    internal static string ManifestUrl(App app) => PackagePrefix(app) + State.platform;

    internal static string StorageUrl(App app, string path) => StoragePrefix(app) + path;

    internal static void AddNoCacheHeaders(WebRequest request)
    {
        request.SetRequestHeader("Cache-Control", "max-age=0, no-cache, no-store");
        request.SetRequestHeader("Pragma", "no-cache");
    }

    internal static void FileRequest(string key, ContentManagerRequest request) => State.m_DownloadingRequests.Add(key, request);

    // ---- local file cache ------------------------------------------------------------------------------

    /// <summary>
    /// The full path of a location inside <see cref="SAVE_FOLDER"/>, or null when the location is not below it
    /// (absolute parts, "..", a NUL or a backslash after the folder, or anything that resolves outside it).
    /// </summary>
    internal static string? ResolveCachePath(string location)
    {
        string root = State.SAVE_FOLDER;
        if (string.IsNullOrEmpty(location) || !location.StartsWith(root, StringComparison.Ordinal)) return null;
        return SafePath.Combine(root, location[root.Length..]);
    }

    /// <summary>True when a file exists at the location; otherwise logs the path + " is not present".</summary>
    public static bool isFilePresent(string location)
    {
        string? full = ResolveCachePath(location);
        if (full == null)
        {
            Log.Error(location + " is not present: the path leaves the data folder");
            return false;
        }
        if (System.IO.File.Exists(full)) return true;
        Log.Info(location + " is not present");
        return false;
    }

    /// <summary>
    /// Writes the bytes to the location, creating its folders. The file is written under a temporary name and renamed,
    /// so an interrupted write never leaves a truncated file that would count as present. False when refused or failed.
    /// </summary>
    internal static bool writeFileToDisk(string location, ReadOnlySpan<byte> bytes)
    {
        string? full = PrepareWrite(location);
        if (full == null) return false;
        try
        {
            AtomicFile.WriteAllBytes(full, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error(full + " could not be stored: " + ex.Message);
            return false;
        }
        Log.Info(full + " stored in data folder");
        return true;
    }

    /// <summary>Like <see cref="writeFileToDisk(string, ReadOnlySpan{byte})"/> for a body already streamed to a finished file: a rename, not a copy.</summary>
    internal static bool writeFileToDisk(string location, WebRequest finished)
    {
        string? full = PrepareWrite(location);
        if (full == null) return false;
        try
        {
            finished.SaveBodyTo(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error(full + " could not be stored: " + ex.Message);
            return false;
        }
        Log.Info(full + " stored in data folder");
        return true;
    }

    private static string? PrepareWrite(string location)
    {
        string? full = ResolveCachePath(location);
        if (full == null)
        {
            Log.Error("Refusing to write " + location + ": the path leaves the data folder");
            return null;
        }
        if (!System.IO.File.Exists(full))
        {
            Log.Info("Location doesn't exist");
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error(full + " could not be stored: " + ex.Message);
                return null;
            }
        }
        return full;
    }

    /// <summary>Deletes the file at the location if there is one and logs the path + " removed from data folder".</summary>
    internal static void removeFileFromDisk(string location)
    {
        string? full = ResolveCachePath(location);
        if (full == null)
        {
            Log.Error("Refusing to remove " + location + ": the path leaves the data folder");
            return;
        }
        if (!System.IO.File.Exists(full)) return;
        try
        {
            System.IO.File.Delete(full);
            Settings.DeleteKey(FileStampPrefix + location);
            Settings.DeleteKey(DownloadedPrefix + location);
            Log.Info(full + " removed from data folder");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error(full + " could not be removed: " + ex.Message);
        }
    }

    // ---- the loop object -----------------------------------------------------------------------------

    /// <summary>The request loop, once per frame.</summary>
    protected override void OnFrame() => RequestLoop();

    protected override void OnDestroy()
    {
        var s = State;
        if (ReferenceEquals(s.go, Object)) s.go = null;
    }
}

/// <summary>The per-game state behind <see cref="ContentManager"/>'s static operations.</summary>
internal sealed class ContentManagerState
{
    public ContentManagerState()
    {
        char sep = Path.DirectorySeparatorChar;
        string data = Device.PersistentDataPath;
        SAVE_FOLDER = data.TrimEnd(sep) + sep + ApiManager.getBundleId() + sep;
        CleanLeftovers(SAVE_FOLDER);
    }

    /// <summary>
    /// Deletes the temporary files that a write interrupted by a kill or crash left in the local file cache (the
    /// finished files are renamed into place, so a temporary name is never a file in use by a finished write).
    /// </summary>
    private static void CleanLeftovers(string folder) => AtomicFile.CleanLeftoversIn(folder, recursive: true);

    public SceneObject? go;
    public string platform = "";
    public ManagementStatus m_ManagementStatus = ManagementStatus.Idle;
    public PackageManifest? m_AssetBundleManifest;
    public readonly OrderedDictionary<string, ContentManagerRequest> m_DownloadingRequests = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, ContentPackage> m_LoadedAssetBundles = new(StringComparer.Ordinal);
    public readonly Dictionary<string, ulong> m_ProgressDictionary = new(StringComparer.Ordinal);
    public OrderedDictionary<WebRequest, RequestType>? m_LastKnownToBeLoadedList;
    public ulong m_LastKnownDownloadSize;
    public int lastHttpFailure;
    public int setupRequestTimeout = 30;
    public float stallTimeout = 30;
    /// <summary>
    /// The download's progress mark (bytes received plus requests left) and the moment it last changed, in seconds of
    /// <see cref="ContentManager.StallClock"/>; -1 before the first frame.
    /// </summary>
    public decimal stallMark;
    public double stallSince = -1;
    public bool lastNotAsPublished;
    public ManifestLoadedEventHandler? ManifestHasLoaded;
    public ErrorOccurredEventHandler? ErrorOccurred;
    public BytesCalculatedEventHandler? CalculatedBytes;
    public PercentageUpdateEventHandler? PercentageUpdated;
    public readonly string SAVE_FOLDER;

    /// <summary>The sizes the last size calculation found, by request URL: a loose file must arrive with exactly that many bytes.</summary>
    public readonly Dictionary<string, ulong> knownSizes = new(StringComparer.Ordinal);

    /// <summary>How many size requests of the last size calculation told no (usable) size.</summary>
    public int unsizedFiles;

    /// <summary>Whether this set-up's package manifest came from the server (not the copy stored by an earlier start).</summary>
    public bool manifestFromServer;

    /// <summary>The scene load of the project being started, watched by the loop until it is done.</summary>
    public SceneLoadOperation? startingScene;
    /// <summary>The user left the page of the project being started: the start ends after the package in flight.</summary>
    public bool stopStart;
    public bool startRemovedDamage;

    /// <summary>The finished list of the request loop, emptied at the start of every frame.</summary>
    public readonly List<string> finished = new();
}
