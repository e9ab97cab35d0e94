using ApiManagement;
using Corvana.Engine;

/// <summary>One AR experience of the catalogue: its packages (through the package manifest) and its loose files.</summary>
public partial class Project
{
    public int id;
    public string name = "";
    /// <summary>Name of the main content package and of the scene inside it that starts the project.</summary>
    public string scene_name = "";
    public string status = "";
    public bool highlighted;
    public string info_text = "";
    public string scan_text = "";
    public string template_name = "";
    public int template_id;
    /// <summary>Storage path of the cover image, and its path inside the local cache; empty for none.</summary>
    public string image_url = "";
    /// <summary>The cover image's SHA-256 (hex) when the server publishes it; a cover that does not match is never stored. Empty for none.</summary>
    public string image_sha256 = "";
    /// <summary>Path, inside the local cache, of the tracking dataset file.</summary>
    public string database = "";
    public List<Expansionfile> expansionfiles = new();

    /// <summary>Every dependency of <see cref="scene_name"/> (dependencies first), then <see cref="scene_name"/> itself.</summary>
    internal IEnumerable<string> PackageSet(PackageManifest manifest)
    {
        foreach (var d in manifest.GetAllDependencies(scene_name)) yield return d;
        yield return scene_name;
    }

    /// <summary>
    /// Whether the loaded package manifest names this project's package: false when no manifest is loaded or the
    /// catalogue lists a project whose content the server's content version does not have, so there is nothing to download.
    /// </summary>
    public bool IsInManifest() => ContentManager.getManifest()?.GetPackageHash(scene_name) != null;

    /// <summary>A package request, prepared but not sent: into the package cache under the version hash, no checksum check.</summary>
    internal static WebRequest PreparePackageRequest(App app, string packageName, string hash)
    {
        var request = WebRequest.GetPackage(ContentManager.PackagePrefix(app) + packageName, hash, 0, packageName);
        ContentManager.AddNoCacheHeaders(request);
        return request;
    }

    /// <summary>The missing packages and loose files of the project, each as a prepared (not yet sent) GET request.</summary>
    public OrderedDictionary<WebRequest, RequestType> getToBeLoadedDependencies()
    {
        var map = new OrderedDictionary<WebRequest, RequestType>();
        var app = ApiManager.getSelectedApp();
        var manifest = ContentManager.getManifest();
        if (manifest == null)
        {
            Log.Warning("No package manifest is loaded, so the packages of " + name + " cannot be checked");
        }
        else
        {
            var cache = PackageCache.Current;
            foreach (var package in PackageSet(manifest))
            {
                string? hash = manifest.GetPackageHash(package);
                if (hash == null)
                {
                    Log.Error("The package " + package + " of " + name + " is not in the package manifest");
                    continue;
                }
                if (cache.IsCached(package, hash)) continue;
                map.Add(PreparePackageRequest(app, package, hash), RequestType.AssetBundle);
            }
        }
        foreach (var file in expansionfiles)
        {
            if (ContentManager.IsFileCurrent(ContentManager.SAVE_FOLDER + file.url, file.sha256)) continue;
            var get = WebRequest.Get(ContentManager.StorageUrl(app, file.url));
            if (!string.IsNullOrEmpty(file.sha256)) get.ExpectedSha256 = file.sha256;
            map.Add(get, RequestType.ExpansionFile);
        }
        return map;
    }

    /// <summary>The loose files whose <see cref="Expansionfile.filetype"/> equals <paramref name="type"/> exactly, in list order.</summary>
    public IEnumerable<Expansionfile> getExpansionFilesForType(string type) => expansionfiles.Where(f => f.filetype == type);

    /// <summary>True when every package is cached at the manifest's hash and every loose file is in the cache (at its published SHA-256, when there is one).</summary>
    public bool isLoaded()
    {
        var manifest = ContentManager.getManifest();
        if (manifest == null) return false;
        var cache = PackageCache.Current;
        foreach (var package in PackageSet(manifest))
        {
            string? hash = manifest.GetPackageHash(package);
            if (hash == null || !cache.IsCached(package, hash)) return false;
        }
        foreach (var file in expansionfiles)
        {
            Log.Info(file.url);
            if (!ContentManager.IsFileCurrent(ContentManager.SAVE_FOLDER + file.url, file.sha256)) return false;
        }
        return true;
    }

    /// <summary>
    /// True when an older version of this project is on the device: its own package on the device and it or one of
    /// its dependencies cached only at another version than the manifest's, or one of its loose files stored with
    /// other content than the catalogue now publishes. A download that was cancelled or failed half-way is not an
    /// older version. Only the page's badge and its start button ask; nothing is logged.
    /// </summary>
    public bool HasAnOlderVersionOnDevice()
    {
        var manifest = ContentManager.getManifest();
        var cache = PackageCache.Current;
        if (manifest != null && !string.IsNullOrEmpty(scene_name) && cache.GetCachedVersions(scene_name).Length > 0)
            foreach (var package in PackageSet(manifest))
                if (manifest.GetPackageHash(package) is { } hash && !cache.IsCached(package, hash) && cache.GetCachedVersions(package).Length > 0)
                    return true;
        foreach (var file in expansionfiles)
            if (ContentManager.IsOutdatedFile(ContentManager.SAVE_FOLDER + file.url, file.sha256)) return true;
        return false;
    }

    /// <summary>
    /// The project's stored loose files whose SHA-256 is not known yet (stored by a build that kept no hash record, or
    /// changed on the device since); their bytes in all go to <paramref name="bytes"/>. Until they are hashed,
    /// <see cref="isLoaded"/> and <see cref="HasAnOlderVersionOnDevice"/> read them whole.
    /// </summary>
    public List<string> FilesToHash(out long bytes) =>
        ContentManager.FilesWithoutHashRecord(expansionfiles.Select(f => (ContentManager.SAVE_FOLDER + f.url, (string?)f.sha256)), out bytes);

    private static string Sep => Path.DirectorySeparatorChar.ToString();

    private string KindFolder(string kind) =>
        ContentManager.SAVE_FOLDER + template_name.ToLowerInvariant().Replace(" ", "_") + Sep + scene_name.ToLowerInvariant() + Sep + kind + Sep;

    public string getDatasetLocation() => ContentManager.SAVE_FOLDER + database;

    public string getVideoLocation() => KindFolder("video");

    public string getJsonLocation() => KindFolder("json");

    public string getImageLocation() => KindFolder("image");

    public string getAudioLocation() => KindFolder("audio");

    public string getVideoLocationForBillboard() =>
        ContentManager.SAVE_FOLDER + template_name.ToLowerInvariant() + Sep + "billboards2017-arkit" + Sep + "video" + Sep;
}
