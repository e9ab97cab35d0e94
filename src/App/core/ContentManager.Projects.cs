using System.Collections;
using Corvana.Engine;

namespace ApiManagement;

public sealed partial class ContentManager
{
    /// <summary>The time-out of a size request, in seconds.</summary>
    public const int SizeRequestTimeout = 5;

    /// <summary>
    /// Size calculation: one HEAD request per missing package and file of <paramref name="toBeLoaded"/>; the request
    /// loop adds up their "Content-Length" answers and raises <see cref="CalculatedBytes"/>. The map is kept for the download.
    /// </summary>
    public static void getTotalBytes(OrderedDictionary<WebRequest, RequestType> toBeLoaded)
    {
        var s = State;
        if (s.m_ManagementStatus is ManagementStatus.CalculatingSize or ManagementStatus.DownloadingProject)
        {
            Log.Warning("Not starting size calculation because management status is " + s.m_ManagementStatus);
            return;
        }
        Log.Info("Starting size calculation");
        s.m_ManagementStatus = ManagementStatus.CalculatingSize;
        s.lastHttpFailure = 0;
        s.lastNotAsPublished = false;
        s.m_LastKnownDownloadSize = 0;
        s.knownSizes.Clear();
        s.unsizedFiles = 0;
        DisposePrepared(s.m_LastKnownToBeLoadedList, keep: toBeLoaded);
        s.m_LastKnownToBeLoadedList = toBeLoaded;
        if (StorageReachability(ApiManager.getSelectedApp()) == NetworkReachability.NotReachable)
        {
            Log.Warning("Size calculation not possible without internet connection.");
            s.m_ManagementStatus = ManagementStatus.Idle;
            return;
        }
        foreach (var prepared in toBeLoaded.Keys)
        {
            string url = prepared.Url;
            WebRequest? head = null;
            try
            {
                if (s.m_DownloadingRequests.ContainsKey(url)) throw new ArgumentException("already in the request table");
                head = WebRequest.Head(url);
                head.Timeout = SizeRequestTimeout;
                FileRequest(url, new ContentManagerRequest(RequestType.Head, head));
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or UriFormatException)
            {
                head?.Dispose();
                Log.Error(url + " FAILED");
            }
        }
    }

    /// <summary>
    /// Download: sends the requests that the last size calculation found missing. Without a size calculation in this
    /// run there is nothing to send; that is logged as a warning.
    /// </summary>
    public static void loadProject(Project proj)
    {
        var s = State;
        if (s.m_ManagementStatus == ManagementStatus.DownloadingProject) return;
        if (s.m_ManagementStatus is ManagementStatus.CalculatingSize or ManagementStatus.HaltingDownloading)
        {
            // The size requests (or the requests being aborted) are still in the table under the same URLs: a download
            // now could file none of its requests and would then report a finished download of nothing.
            Log.Warning("Not downloading " + proj.name + " because management status is " + s.m_ManagementStatus);
            return;
        }
        var list = s.m_LastKnownToBeLoadedList;
        if (list == null)
        {
            Log.Warning("Not downloading " + proj.name + ": no size calculation came first, so nothing is known to be missing");
            return;
        }
        s.m_ManagementStatus = ManagementStatus.DownloadingProject;
        s.stallSince = -1;
        s.lastHttpFailure = 0;
        s.lastNotAsPublished = false;
        foreach (var (prepared, kind) in list)
        {
            string url = prepared.Url;
            if (s.m_DownloadingRequests.ContainsKey(url))
            {
                Log.Error(url + " FAILED");
                continue;
            }
            // A download without a new size calculation sends the same requests again: a request is sent once, so
            // one that an earlier download already sent is prepared anew.
            var request = prepared.IsSent ? PrepareAgain(url, kind) : prepared;
            if (kind == RequestType.ExpansionFile)
            {
                // A loose file must arrive whole: as many bytes as the size calculation found, and the published SHA-256.
                if (!ReferenceEquals(request, prepared)) request.ExpectedSha256 = prepared.ExpectedSha256;
                if (s.knownSizes.TryGetValue(url, out ulong size) && size <= long.MaxValue) request.ExpectedLength = (long)size;
            }
            s.m_ProgressDictionary[url] = 0;
            FileRequest(url, new ContentManagerRequest(kind, request));
        }
    }

    private static WebRequest PrepareAgain(string url, RequestType kind)
    {
        if (kind != RequestType.AssetBundle) return WebRequest.Get(url);
        var app = ApiManager.getSelectedApp();
        string name = url.Replace(PackagePrefix(app), "", StringComparison.Ordinal);
        return Project.PreparePackageRequest(app, name, State.m_AssetBundleManifest?.GetPackageHash(name) ?? "");
    }

    private static void DisposePrepared(OrderedDictionary<WebRequest, RequestType>? list, OrderedDictionary<WebRequest, RequestType> keep)
    {
        if (list == null || ReferenceEquals(list, keep)) return;
        foreach (var r in list.Keys)
            if (!keep.ContainsKey(r) && !r.IsSent) r.Dispose();
    }

    /// <summary>
    /// Start: loads the project's packages from the package cache (dependencies first), clears the subscribers of the
    /// page events and loads the project's scene. A package cached only at another version than the manifest's (an
    /// update not downloaded yet) starts at the newest version on the device. A package that the cache cannot serve at
    /// all ends the start with <see cref="ERR_DOWNLOAD_FAILED"/> and the status back at <see cref="ManagementStatus.Idle"/>.
    /// </summary>
    public static IEnumerator startProject(Project proj)
    {
        var s = State;
        if (s.m_ManagementStatus != ManagementStatus.Idle)
        {
            Log.Warning("Not starting scene because managementstatus is " + s.m_ManagementStatus);
            yield break;
        }
        s.m_ManagementStatus = ManagementStatus.StartingProject;
        s.stopStart = false;
        s.startRemovedDamage = false;
        var manifest = s.m_AssetBundleManifest;
        if (manifest == null)
        {
            FailStart(proj, "there is no package manifest");
            yield break;
        }
        foreach (var name in proj.PackageSet(manifest))
        {
            if (s.m_LoadedAssetBundles.ContainsKey(name)) continue;
            Log.Info("Loading " + name + " from cache");
            string? hash = manifest.GetPackageHash(name);
            if (hash == null || !PackageCache.Current.IsCached(name, hash))
            {
                // The catalogue has a newer version than the device holds (the update could not be fetched, say
                // offline): the version on the device starts rather than nothing.
                string? stored = NewestCachedVersion(name);
                if (stored == null)
                {
                    FailStart(proj, name + " is not in the package cache");
                    yield break;
                }
                Log.Warning("Starting the version of " + name + " stored on this device (" + stored + "); the catalogue's version " + (hash ?? "(none)") + " is not downloaded");
                hash = stored;
            }
            var request = WebRequest.GetPackage(name, hash, 0);
            try
            {
                yield return request.Send();
                ContentPackage? package = null;
                string? error = null;
                if (request.IsNetworkError || request.IsHttpError) error = request.Error;
                else package = request.Package;
                if (package == null && request.Result == WebRequestResult.DataProcessingError && LoadedElsewhere(name, hash) is { } loaded)
                {
                    // Loaded already, but not filed (a start stopped while its package arrived): that same version serves.
                    Log.Warning("The package " + name + " was loaded already without being filed; the start uses it");
                    package = loaded;
                }
                if (package == null)
                {
                    if (request.Result == WebRequestResult.DataProcessingError && PackageCache.Current.GetCachedPath(name, hash) is { } path
                        && System.IO.File.Exists(path))
                    {
                        // Only a file that fails its own check is damage; any other failure (say another package of that
                        // name is loaded) leaves the download on the device. The check reads the whole file, so off the frame.
                        var check = System.Threading.Tasks.Task.Run(() => CachedPackageDamage(path, hash));
                        while (!check.IsCompleted) yield return null;
                        if (check.Result is { } damage)
                        {
                            // Damaged on the device: it must not count as present, or only a removal would ever repair it.
                            PackageCache.Current.ClearAllCachedVersions(name);
                            s.startRemovedDamage = true;
                            Log.Warning("The cached package " + name + " is damaged; it was removed, so the next download fetches it again");
                            Log.Info(LogText.Escape(damage));
                        }
                        else
                        {
                            Log.Warning("The cached package " + name + " is whole; it stays on the device");
                        }
                    }
                    FailStart(proj, name + " could not be loaded from the cache: " + (error ?? "no package"));
                    yield break;
                }
                s.m_LoadedAssetBundles[name] = package;
            }
            finally
            {
                request.Dispose();
            }
            if (s.stopStart)
            {
                EndStoppedStart(proj);
                yield break;
            }
        }
        // The scene is read here, before the page's subscribers go: a damaged scene fails the start like a damaged package.
        Log.Info("Finished loading from cache, starting the scene.");
        var load = SceneManager.LoadSceneAsync(proj.scene_name);
        if (load.IsDone && load.Error != null)
        {
            FailStart(proj, "its scene cannot be loaded: " + load.Error);
            yield break;
        }
        s.startingScene = load;
        s.PercentageUpdated = null;
        s.CalculatedBytes = null;
        // The page's subscribers go; the API client's forwarding of content errors stays for the rest of the run.
        s.ErrorOccurred = KeepForwarding(s.ErrorOccurred);
    }

    /// <summary>A loaded package of that name and version that the content manager has not filed, or null.</summary>
    private static ContentPackage? LoadedElsewhere(string name, string hash)
    {
        foreach (var p in ContentPackage.GetAllLoadedPackages())
            if (p.IsLoaded && p.Name == name && string.Equals(p.Hash, hash, StringComparison.OrdinalIgnoreCase)
                && !State.m_LoadedAssetBundles.Values.Contains(p))
                return p;
        return null;
    }

    /// <summary>What is wrong with a cached package file (unreadable, damaged, or another version than its place says), or null when it is whole.</summary>
    private static string? CachedPackageDamage(string path, string hash)
    {
        try
        {
            var info = ContentPackage.Inspect(path, verifyAll: true);
            return string.Equals(info.Hash, hash, StringComparison.OrdinalIgnoreCase) ? null : "it is version " + info.Hash + ", not " + hash;
        }
        catch (ContentPackageException ex) { return ex.Message; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException) { return ex.Message; }
    }

    /// <summary>The most recently stored cached version of the package, or null when none is cached.</summary>
    private static string? NewestCachedVersion(string name)
    {
        var cache = PackageCache.Current;
        string? newest = null;
        DateTime newestTime = DateTime.MinValue;
        foreach (var version in cache.GetCachedVersions(name))
        {
            if (cache.GetCachedPath(name, version) is not { } path) continue;
            DateTime time;
            try { time = System.IO.File.GetLastWriteTimeUtc(path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { continue; }
            if (newest == null || time > newestTime) (newest, newestTime) = (version, time);
        }
        return newest;
    }

    /// <summary>
    /// A started scene that fails while its objects are built (read fine, but naming an unknown behaviour or field) ends
    /// the start too: the status returns to <see cref="ManagementStatus.Idle"/> with the error logged and raised.
    /// </summary>
    private static void WatchStartingScene(ContentManagerState s)
    {
        var load = s.startingScene;
        if (load == null || !load.IsDone) return;
        s.startingScene = null;
        if (load.Error == null) return;
        Log.Error("The scene " + LogText.Escape(load.SceneName) + " of the started project is damaged: " + LogText.Escape(load.Error));
        if (s.m_ManagementStatus != ManagementStatus.StartingProject) return;
        s.m_ManagementStatus = ManagementStatus.Idle;
        RaiseError(ERR_DOWNLOAD_FAILED);
    }

    /// <summary>The API client's forwarding subscription, if the list holds it; every other subscriber is dropped.</summary>
    private static ErrorOccurredEventHandler? KeepForwarding(ErrorOccurredEventHandler? subscribers)
    {
        ErrorOccurredEventHandler forwarding = ApiManager.handleError;
        return subscribers != null && Array.IndexOf(subscribers.GetInvocationList(), forwarding) >= 0 ? forwarding : null;
    }

    /// <summary>
    /// Asks the running start to stop (the user left the page): once the package it is loading has arrived, the start
    /// unloads what it loaded and the status returns to <see cref="ManagementStatus.Idle"/>, without loading the scene.
    /// A request in flight is not cut off: a package loaded behind the table's back would stay loaded. Nothing happens
    /// when no start runs or its scene is being loaded already.
    /// </summary>
    public static void StopStart(Project? proj)
    {
        var s = State;
        if (s.m_ManagementStatus != ManagementStatus.StartingProject || s.startingScene != null || s.stopStart) return;
        s.stopStart = true;
        Log.Info("Stopping the start of " + LogText.Escape(proj?.name ?? "the project"));
    }

    private static void EndStoppedStart(Project proj)
    {
        var s = State;
        s.stopStart = false;
        UnloadAllBundles(false);
        s.m_ManagementStatus = ManagementStatus.Idle;
        Log.Info("The start of " + LogText.Escape(proj.name) + " was stopped before its scene was loaded");
    }

    private static void FailStart(Project proj, string why)
    {
        Log.Error("Not starting " + LogText.Escape(proj.name) + ": " + LogText.Escape(why));
        State.m_ManagementStatus = ManagementStatus.Idle;
        RaiseError(ERR_DOWNLOAD_FAILED);
    }

    /// <summary>Removal: unloads the packages, deletes the project's packages (shared ones too) from the package cache and its loose files from the file cache.</summary>
    public static void removeProject(Project proj)
    {
        var s = State;
        var manifest = s.m_AssetBundleManifest;
        string[] dependencies = manifest?.GetAllDependencies(proj.scene_name) ?? [];
        UnloadAllBundles(false);
        var cache = PackageCache.Current;
        foreach (var name in dependencies)
        {
            // A package that another project on this device also needs stays: deleting one project must not break
            // another that the page says is saved (and that may have to start offline).
            string? user = manifest == null ? null : OtherProjectOnDeviceUsing(manifest, proj, name);
            if (user != null)
            {
                Log.Info("Keeping " + name + " in the cache: " + user + " uses it too");
                continue;
            }
            cache.ClearAllCachedVersions(name);
            Log.Info("Clearing " + name + " from cache");
        }
        cache.ClearAllCachedVersions(proj.scene_name);
        Log.Info("Clearing " + proj.scene_name + " from cache");
        foreach (var file in proj.expansionfiles)
            removeFileFromDisk(s.SAVE_FOLDER + file.url);
    }

    /// <summary>
    /// True when <see cref="removeProject"/> would delete something of the project: its own package at any version,
    /// a dependency that no other project on the device uses, or one of its loose files. Nothing is logged.
    /// </summary>
    public static bool HasFilesOnDevice(Project proj)
    {
        var cache = PackageCache.Current;
        if (!string.IsNullOrEmpty(proj.scene_name) && cache.GetCachedVersions(proj.scene_name).Length > 0) return true;
        var manifest = State.m_AssetBundleManifest;
        if (manifest != null && !string.IsNullOrEmpty(proj.scene_name))
            foreach (var name in manifest.GetAllDependencies(proj.scene_name))
                if (cache.GetCachedVersions(name).Length > 0 && OtherProjectOnDeviceUsing(manifest, proj, name) == null) return true;
        foreach (var file in proj.expansionfiles)
            if (!string.IsNullOrEmpty(file.url) && System.IO.File.Exists(State.SAVE_FOLDER + file.url)) return true;
        return false;
    }

    /// <summary>
    /// The name of another project of the catalogue whose package set holds the package and whose own package is on
    /// the device (at any version), or null.
    /// </summary>
    private static string? OtherProjectOnDeviceUsing(PackageManifest manifest, Project removed, string package)
    {
        var projects = ApiManager.getSelectedApp()?.projects;
        if (projects == null) return null;
        var cache = PackageCache.Current;
        foreach (var other in projects)
        {
            if (ReferenceEquals(other, removed) || other.scene_name == removed.scene_name || string.IsNullOrEmpty(other.scene_name)) continue;
            if (cache.GetCachedVersions(other.scene_name).Length == 0) continue;
            if (Array.IndexOf(manifest.GetAllDependencies(other.scene_name), package) >= 0) return other.name;
        }
        return null;
    }

    /// <summary>The loaded package filed under the name, or none (logged as "Bundle not found").</summary>
    public static ContentPackage? getLoadedAssetbundle(string bundlename)
    {
        if (State.m_LoadedAssetBundles.TryGetValue(bundlename, out var package)) return package;
        Log.Error("Bundle not found");
        return null;
    }
}
