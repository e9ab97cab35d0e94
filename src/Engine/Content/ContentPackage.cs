using System.IO.Compression;

namespace Corvana.Engine;

/// <summary>
/// A loaded content package: named assets (scenes, textures, meshes, materials, clips, JSON and text) read from one
/// package file (format: <see cref="PackageFormat"/>). Loading checks the whole index and, for packages up to
/// <see cref="PackageFormat.FullVerifyLimit"/>, every asset's checksum, so a damaged or foreign file fails with a clear
/// <see cref="ContentPackageException"/> and nothing is half loaded; larger packages have each asset checked when it is read.
/// <para>
/// While loaded in a game, the package is one of the scene manager's sources (its scenes load by name) and resolves
/// the asset links of its scenes, falling back to the other loaded packages (its dependencies). Typed loads go through
/// <see cref="AssetLoaders"/>: text, bytes, JSON text, meshes (<see cref="MeshData"/>) and the manifest are built in;
/// other issues register textures, clips and materials.
/// </para>
/// </summary>
public sealed class ContentPackage : ISceneSource, IAssetResolver
{
    private readonly PackageIndex _index;
    private readonly Dictionary<string, PackageAssetEntry> _byName;
    private readonly Dictionary<(string, Type), object> _loaded = new();
    private readonly HashSet<string> _verified = new(StringComparer.Ordinal);
    private readonly Game? _game;
    private ZipArchive? _zip;

    private static int s_registered;

    /// <summary>Registers the built-in asset loaders (manifest, mesh); called by every entry point, idempotent.</summary>
    internal static void RegisterBuiltInLoaders()
    {
        if (Interlocked.Exchange(ref s_registered, 1) == 1) return;
        AssetLoaders.Register<PackageManifest>((name, bytes) => PackageManifest.Parse(System.Text.Encoding.UTF8.GetString(bytes), $"Manifest asset \"{name}\""));
        AssetLoaders.Register<MeshData>(MeshData.FromBytes);
    }

    static ContentPackage() => RegisterBuiltInLoaders();

    private ContentPackage(ZipArchive zip, PackageIndex index, string label, string? name, string? filePath, bool register)
    {
        _zip = zip;
        _index = index;
        _byName = index.Assets.ToDictionary(a => a.Name, StringComparer.Ordinal);
        Label = label;
        Name = name ?? index.Name;
        FilePath = filePath;
        _game = register ? Game.CurrentOrNull : null;
        if (_game != null) Registry(_game).Add(this);
    }

    /// <summary>The package's name: the cache name it was requested by, else the name in its index.</summary>
    public string Name { get; }

    /// <summary>The version hash recorded in the package (computed from its content by the packer).</summary>
    public string Hash => _index.Hash;

    /// <summary>The file the package was read from, or null for one loaded from memory.</summary>
    public string? FilePath { get; }

    public bool IsLoaded => _zip != null;

    internal string Label { get; }

    // ---- loading ------------------------------------------------------------------------------------

    /// <summary>Loads a package file; throws <see cref="ContentPackageException"/> when it is missing, foreign or damaged.</summary>
    public static ContentPackage LoadFromFile(string path) => Open(path, null, register: true);

    /// <summary>Loads a package from its bytes (for example a downloaded manifest).</summary>
    public static ContentPackage LoadFromMemory(byte[] bytes, string label = "package in memory")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var zip = PackageIndex.OpenZip(new MemoryStream(bytes, writable: false), label);
        return Finish(zip, label, null, null, register: true);
    }

    /// <summary>Loads the package cached under (name, hash) in the game's package cache.</summary>
    public static ContentPackage LoadFromCache(string name, string hash)
    {
        var path = PackageCache.Current.GetCachedPath(name, hash);
        if (path == null || !File.Exists(path))
            throw new ContentPackageException($"Package \"{name}\" with hash {hash} is not in the package cache.");
        return Open(path, name, register: true);
    }

    internal static ContentPackage Open(string path, string? name, bool register, bool verified = false)
    {
        string label = name != null ? $"Package \"{name}\"" : $"Package file {path}";
        FileStream fs;
        try
        {
            fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1 << 16);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentPackageException($"{label} cannot be opened: {ex.Message}", ex);
        }
        var zip = PackageIndex.OpenZip(fs, label);
        return Finish(zip, label, name, Path.GetFullPath(path), register, verified);
    }

    /// <summary>Checks a package file completely without loading it (no game registration); throws when it is bad.</summary>
    public static PackageInfo Inspect(string path, bool verifyAll = true)
    {
        FileStream fs;
        try
        {
            fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1 << 12, FileOptions.SequentialScan);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentPackageException($"Package file {path} cannot be opened: {ex.Message}", ex);
        }
        using var _ = fs;
        long size = fs.Length;
        using var zip = PackageIndex.OpenZip(fs, $"Package file {path}");
        var index = PackageIndex.Read(zip, $"Package file {path}");
        if (verifyAll) index.VerifyAll(zip, $"Package file {path}");
        return new PackageInfo(index.Name, index.Hash, size, index.Assets.Select(a => a.Name).ToList());
    }

    private static ContentPackage Finish(ZipArchive zip, string label, string? name, string? path, bool register, bool verified = false)
    {
        try
        {
            var index = PackageIndex.Read(zip, label);
            var game = register ? Game.CurrentOrNull : null;
            string finalName = name ?? index.Name;
            if (game != null && Registry(game).Find(finalName) is { } other)
                throw new ContentPackageException($"{label} cannot be loaded: a package named \"{finalName}\" is already loaded; unload it first.");
            bool small = index.Assets.Sum(a => a.Size) <= PackageFormat.FullVerifyLimit;
            if (small && !verified) index.VerifyAll(zip, label);
            var package = new ContentPackage(zip, index, label, name, path, register);
            if (small && !verified) foreach (var a in index.Assets) package._verified.Add(a.Name);
            return package;
        }
        catch
        {
            zip.Dispose();
            throw;
        }
    }

    // ---- assets --------------------------------------------------------------------------------------

    /// <summary>Every asset name, in ordinal order.</summary>
    public string[] GetAllAssetNames() => _index.Assets.Select(a => a.Name).ToArray();

    /// <summary>The names of the scenes the package holds.</summary>
    public string[] GetAllSceneNames() => _index.Assets.Where(a => a.Kind == AssetKinds.Scene).Select(a => SceneNameOf(a.Name)).ToArray();

    public bool Contains(string assetName) => _byName.ContainsKey(assetName);

    /// <summary>The asset's kind ("scene", "texture", ...), or null when the package has no such asset.</summary>
    public string? GetAssetKind(string assetName) => _byName.TryGetValue(assetName, out var a) ? a.Kind : null;

    /// <summary>The asset's raw bytes (checked against its checksum), or null when the package has no such asset.</summary>
    public byte[]? LoadBytes(string assetName)
    {
        ThrowIfUnloaded();
        if (!_byName.TryGetValue(assetName, out var a)) return null;
        var entry = _zip!.GetEntry(a.Entry)!;
        byte[] bytes;
        try
        {
            using var s = entry.Open();
            bytes = PackageIndex.ReadAll(s, a.Size);
        }
        catch (Exception ex) when (PackageIndex.IsDamage(ex))
        {
            throw new ContentPackageException($"{Label} is damaged: asset \"{assetName}\" cannot be read ({ex.Message}).", ex);
        }
        if (!_verified.Contains(assetName))
        {
            if (System.IO.Hashing.Crc32.HashToUInt32(bytes) != entry.Crc32)
                throw new ContentPackageException($"{Label} is damaged: asset \"{assetName}\" fails its checksum.");
            _verified.Add(assetName);
        }
        return bytes;
    }

    /// <summary>
    /// The asset as the given type (made by <see cref="AssetLoaders"/> and kept, so a second load returns the same
    /// object), or null when the package has no such asset or no loader makes that type. A loader's failure on bad bytes
    /// is a <see cref="ContentPackageException"/> naming the asset.
    /// </summary>
    public object? LoadAsset(string assetName, Type type)
    {
        ThrowIfUnloaded();
        if (_loaded.TryGetValue((assetName, type), out var hit)) return hit;
        if (!_byName.ContainsKey(assetName) || !AssetLoaders.CanLoad(type)) return null;
        var bytes = LoadBytes(assetName)!;
        object? asset;
        try
        {
            asset = AssetLoaders.Load(type, assetName, bytes);
        }
        catch (Exception ex) when (ex is not ContentPackageException)
        {
            throw new ContentPackageException($"{Label}: asset \"{assetName}\" cannot be read as {type.Name}: {ex.Message}", ex);
        }
        catch (ContentPackageException ex)
        {
            throw new ContentPackageException($"{Label}: asset \"{assetName}\": {ex.Message}", ex);
        }
        if (asset != null) _loaded[(assetName, type)] = asset;
        return asset;
    }

    public T? LoadAsset<T>(string assetName) where T : class => LoadAsset(assetName, typeof(T)) as T;

    /// <summary>Every asset of the type that a loader can make, by name.</summary>
    public IEnumerable<(string Name, T Asset)> LoadAllAssets<T>(string? kind = null) where T : class
    {
        foreach (var a in _index.Assets)
            if ((kind == null || a.Kind == kind) && LoadAsset<T>(a.Name) is { } asset)
                yield return (a.Name, asset);
    }

    /// <summary>Asset links of scenes: this package first, then the other packages loaded in the game.</summary>
    object? IAssetResolver.Resolve(string name, Type type)
    {
        try
        {
            if (IsLoaded && LoadAsset(name, type) is { } own) return own;
            if (_game != null)
                foreach (var p in Registry(_game).All)
                    if (p != this && p.IsLoaded && p.LoadAsset(name, type) is { } other) return other;
            return null;
        }
        catch (ContentPackageException ex)
        {
            throw new SceneFileException(ex.Message, ex); // reported by the scene load, never thrown through it
        }
    }

    // ---- scenes --------------------------------------------------------------------------------------

    IEnumerable<string> ISceneSource.SceneNames => IsLoaded ? GetAllSceneNames() : [];

    /// <summary>The path that scenes loaded from this package carry (<see cref="Scene.Path"/>).</summary>
    public string ScenePathOf(string sceneName) => $"package:{Name}/{sceneName}";

    SceneFile? ISceneSource.OpenScene(string name)
    {
        if (!IsLoaded) return null;
        var asset = FindSceneAsset(name);
        if (asset == null) return null;
        byte[] bytes;
        try
        {
            bytes = LoadBytes(asset.Name)!;
        }
        catch (ContentPackageException ex)
        {
            throw new SceneFileException(ex.Message, ex);
        }
        return SceneFile.Parse(System.Text.Encoding.UTF8.GetString(bytes), ScenePathOf(SceneNameOf(asset.Name)), this);
    }

    private PackageAssetEntry? FindSceneAsset(string name)
    {
        foreach (var a in _index.Assets)
            if (a.Kind == AssetKinds.Scene && (a.Name == name || SceneNameOf(a.Name) == name)) return a;
        return null;
    }

    /// <summary>"scenes/Expo Hall.json" and "Expo Hall" both name the scene "Expo Hall".</summary>
    private static string SceneNameOf(string assetName)
    {
        string last = assetName[(assetName.LastIndexOf('/') + 1)..];
        return last.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? last[..^5] : last;
    }

    // ---- unloading -----------------------------------------------------------------------------------

    /// <summary>
    /// Unloads the package: its scenes can no longer be loaded and its file is closed. With
    /// <paramref name="unloadAllLoadedObjects"/>, the assets made from it are released (disposed where they hold
    /// resources) and scenes loaded from it that are still open are unloaded with their objects; without it, assets
    /// already handed out stay usable. Unloading twice does nothing.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_zip == null) return;
        _zip.Dispose();
        _zip = null;
        if (_game != null)
        {
            Registry(_game).Remove(this);
            if (unloadAllLoadedObjects)
                foreach (var scene in _game.Scenes.LoadedScenes.ToArray())
                    if (scene.Path != null && scene.Path.StartsWith($"package:{Name}/", StringComparison.Ordinal))
                        _game.Scenes.UnloadScene(scene);
        }
        if (unloadAllLoadedObjects)
            foreach (var asset in _loaded.Values.Distinct())
                if (asset is IDisposable d)
                {
                    try { d.Dispose(); }
                    catch (Exception ex) { Log.Error($"Releasing an asset of {Label} failed: {ex.Message}"); }
                }
        _loaded.Clear();
    }

    private void ThrowIfUnloaded()
    {
        if (_zip == null) throw new InvalidOperationException($"{Label} has been unloaded.");
    }

    /// <summary>The packages loaded in the game of this thread, in load order.</summary>
    public static IReadOnlyList<ContentPackage> GetAllLoadedPackages() => Registry(Game.Current).All;

    /// <summary>Unloads every package loaded in the game of this thread.</summary>
    public static void UnloadAllPackages(bool unloadAllLoadedObjects)
    {
        foreach (var p in Registry(Game.Current).All.ToArray()) p.Unload(unloadAllLoadedObjects);
    }

    public override string ToString() => Label;

    private static LoadedPackages Registry(Game game) => game.GetService(g => new LoadedPackages(g));

    /// <summary>The packages loaded in one game; each is a scene source while loaded. Unloaded when the game ends.</summary>
    private sealed class LoadedPackages(Game game) : IDisposable
    {
        private readonly List<ContentPackage> _all = new();

        public IReadOnlyList<ContentPackage> All => _all;

        public ContentPackage? Find(string name) => _all.FirstOrDefault(p => p.Name == name);

        public void Add(ContentPackage p)
        {
            _all.Add(p);
            game.Scenes.AddSource(p);
        }

        public void Remove(ContentPackage p)
        {
            _all.Remove(p);
            game.Scenes.RemoveSource(p);
        }

        public void Dispose()
        {
            foreach (var p in _all.ToArray()) p.Unload(false);
        }
    }
}
