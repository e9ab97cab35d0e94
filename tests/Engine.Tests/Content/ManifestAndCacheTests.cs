/*
 * Covers the package manifest, which lists packages with their hashes and dependencies, and the
 * on-disk cache that stores packages by name and hash. Manifests are written and read back as a
 * package, or parsed directly from JSON to reach inputs the writer refuses. Cache tests write
 * small packages into a temporary folder, store them and query what is there. Tests that need the
 * current cache or the logger create a game first, because both are tied to it. The temporary
 * folder is disposed after each test.
 */
using Corvana.Engine.Tests.Web;

namespace Corvana.Engine.Tests.Content;

public class ManifestAndCacheTests : IDisposable
{
    private readonly TempDir _dir = new("corvana-manifest");

    public void Dispose() => _dir.Dispose();

    private const string H1 = "00000000000000000000000000000001";
    private const string H2 = "00000000000000000000000000000002";
    private const string H3 = "00000000000000000000000000000003";
    private const string H4 = "00000000000000000000000000000004";

    [Fact]
    public void Manifest_package_answers_names_hashes_and_dependencies_in_order()
    {
        // Packages are added in an order where dependencies come first, and GetAllPackageNames is
        // expected to keep it.
        var writer = new ManifestWriter()
            .Add("textures", H1)
            .Add("meshes", H2, ["textures"])
            .Add("shared", H3, ["meshes", "textures"])
            .Add("expo", H4, ["shared", "textures"]);
        string path = _dir.File("Android");
        writer.Write(path, "Android");

        var package = ContentPackage.LoadFromMemory(File.ReadAllBytes(path));
        Assert.Equal([PackageFormat.ManifestAssetName], package.GetAllAssetNames());
        var manifest = package.LoadAsset<PackageManifest>("assetbundlemanifest")!;
        package.Unload(false);

        // The package is already unloaded, so the manifest must hold its own data from here on.
        Assert.Equal(["textures", "meshes", "shared", "expo"], manifest.GetAllPackageNames());
        Assert.Equal(H3, manifest.GetPackageHash("shared"));
        // An unknown name gives null here, but an empty list from GetAllDependencies.
        Assert.Null(manifest.GetPackageHash("nope"));
        Assert.Equal(["shared", "textures"], manifest.GetDirectDependencies("expo"));
        // The result is ordered so that a package comes after what it needs: shared needs meshes,
        // and meshes needs textures, giving textures, meshes, shared. Textures is reached by three
        // routes but appears once.
        Assert.Equal(["textures", "meshes", "shared"], manifest.GetAllDependencies("expo"));
        Assert.Empty(manifest.GetAllDependencies("textures"));
        Assert.Empty(manifest.GetAllDependencies("unknown"));
        Assert.Null(manifest.FindCycle("expo"));
    }

    [Fact]
    public void A_dependency_cycle_is_reported_and_refused_by_the_writer()
    {
        // A dependency may name a package that is added later, as "a" does with "b", so the graph
        // is checked when the manifest is written and not in Add.
        var ex = Assert.Throws<ContentPackageException>(() =>
            new ManifestWriter().Add("a", H1, ["b"]).Add("b", H2, ["c"]).Add("c", H3, ["a"]).Write(_dir.File("m"), "m"));
        Assert.Contains("cycle", ex.Message);
        Assert.Contains("a -> b -> c -> a", ex.Message);
        Assert.Throws<ContentPackageException>(() => new ManifestWriter().Add("a", H1, ["ghost"]).ToJson());

        // A manifest from elsewhere may still carry one: queries report it and still terminate.
        var manifest = PackageManifest.Parse("""
            {"format":1,"packages":[
              {"name":"top","hash":"00000000000000000000000000000009","dependencies":["a"]},
              {"name":"a","hash":"00000000000000000000000000000001","dependencies":["b"]},
              {"name":"b","hash":"00000000000000000000000000000002","dependencies":["a"]}]}
            """);
        // The path starts at "a" because "top" leads into the cycle without being part of it.
        Assert.Equal(["a", "b", "a"], manifest.FindCycle("top"));
        // Parse was given no game, yet the warning reaches this game's logger, so the game and
        // sink must be in place before the query.
        using var game = TestGames.Make(_dir.File("data"));
        var log = new MemoryLogSink();
        game.Logger.AddSink(log);
        // Going depth first, "b" finds "a" already being visited and finishes first, then "a". The
        // repeated visit is cut off and "top" itself is left out.
        Assert.Equal(["b", "a"], manifest.GetAllDependencies("top"));
        Assert.True(log.Contains("dependency cycle a -> b -> a"));
    }

    /// <summary>
    /// Each row breaks one rule and the message must name that rule. No row has a "format" key, so
    /// its absence must not be what gets reported.
    /// </summary>
    [Theory]
    [InlineData("""{"packages":[{"name":"../x","hash":"00000000000000000000000000000001"}]}""", "not allowed")]
    [InlineData("""{"packages":[{"name":"x","hash":"zz"}]}""", "no valid hash")]
    [InlineData("""{"packages":[{"name":"x","hash":"00000000000000000000000000000001","dependencies":["y"]}]}""", "does not list")]
    [InlineData("""{"packages":[{"name":"x","hash":"00000000000000000000000000000001"},{"name":"x","hash":"00000000000000000000000000000001"}]}""", "listed twice")]
    [InlineData("""{"nothing":1}""", "no \"packages\" list")]
    [InlineData("""{"packages":[""", "not valid JSON")]
    public void Malformed_manifests_are_rejected(string json, string expected)
    {
        var ex = Assert.Throws<ContentPackageException>(() => PackageManifest.Parse(json));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void Cache_stores_atomically_finds_by_name_and_hash_and_prunes()
    {
        var cache = new PackageCache(_dir.File("cache"));
        // Two packages share the name "expo" but differ in text, which gives them different hashes
        // and makes them two versions in the cache.
        var v1 = new PackageWriter("expo").AddText("a", "one").Write(_dir.File("v1"));
        var v2 = new PackageWriter("expo").AddText("a", "two").Write(_dir.File("v2"));
        Assert.False(cache.IsCached("expo", v1.Hash));

        string tmp = cache.CreateTempPath("expo", v1.Hash);
        File.Copy(_dir.File("v1"), tmp);
        Assert.False(cache.IsCached("expo", v1.Hash)); // a half-written download never counts
        cache.Store("expo", v1.Hash, tmp);
        Assert.False(File.Exists(tmp)); // moved, not copied
        cache.Store("expo", v2.Hash, _dir.File("v2"));
        Assert.True(File.Exists(_dir.File("v2"))); // a file from elsewhere is copied
        // These bytes belong to a package named "expo", yet they are filed under "other": the name
        // passed in is the key.
        cache.StoreBytes("other", v1.Hash, File.ReadAllBytes(_dir.File("v1")));

        Assert.True(cache.IsCached("expo", v1.Hash));
        // Hashes are written in lower case, and this lookup shows that case is ignored.
        Assert.True(cache.IsCached("expo", v2.Hash.ToUpperInvariant()));
        // Versions are listed in ordinal order of their hashes. Which of the two sorts first
        // depends on the content, so the expected list is sorted as well.
        Assert.Equal(new[] { v1.Hash, v2.Hash }.Order(StringComparer.Ordinal), cache.GetCachedVersions("expo"));
        Assert.Equal(["expo", "other"], cache.GetAllCachedNames());

        // The return value is the number of versions removed: v1 goes, v2 is kept, and other names
        // are untouched.
        Assert.Equal(1, cache.ClearOtherCachedVersions("expo", v2.Hash));
        Assert.Equal([v2.Hash], cache.GetCachedVersions("expo"));
        Assert.True(cache.IsCached("other", v1.Hash));

        Assert.Equal(1, cache.ClearAllCachedVersions("expo"));
        Assert.Empty(cache.GetCachedVersions("expo"));
        Assert.Equal(["other"], cache.GetAllCachedNames());
        cache.ClearCache();
        Assert.Empty(cache.GetAllCachedNames());
    }

    [Theory]
    [InlineData("../../outside", H1)]
    [InlineData("/abs", H1)]
    [InlineData("a\\b", H1)]
    [InlineData("ok", "../../x")]
    [InlineData("ok", "not-hex-at-all!")]
    public void Cache_paths_never_leave_the_cache_folder(string name, string hash)
    {
        var cache = new PackageCache(_dir.File("cache"));
        // A bad name or hash makes lookups answer null or false, while storing throws.
        Assert.Null(cache.GetCachedPath(name, hash));
        Assert.False(cache.IsCached(name, hash));
        Assert.Throws<ContentPackageException>(() => cache.StoreBytes(name, hash, [1]));
        // Scans the whole temporary folder, so a file written beside the cache folder would be
        // caught too.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(_dir.Path, "*", SearchOption.AllDirectories), p => !p.StartsWith(cache.Root));
    }

    [Fact]
    public void Names_with_folders_get_one_cache_folder_each_and_load_from_the_cache()
    {
        // The game must exist before PackageCache.Current is read, since that cache lies under the
        // game's persistent data path.
        using var game = TestGames.Make(_dir.File("data"));
        var info = new PackageWriter("textures/common").AddText("a", "x").Write(_dir.File("p"));
        var cache = PackageCache.Current;
        Assert.StartsWith(Path.Combine(game.Device.PersistentDataPath, "package-cache"), cache.Root);
        string stored = cache.Store("textures/common", info.Hash, _dir.File("p"));
        // The stored file is exactly two levels below the root. Had the slash in the name created
        // nested folders, it would be three.
        Assert.Equal(cache.Root, Path.GetDirectoryName(Path.GetDirectoryName(stored)));
        var p = ContentPackage.LoadFromCache("textures/common", info.Hash);
        Assert.Equal("x", p.LoadAsset<string>("a"));
        var ex = Assert.Throws<ContentPackageException>(() => ContentPackage.LoadFromCache("textures/common", H1));
        Assert.Contains("not in the package cache", ex.Message);
    }
}
