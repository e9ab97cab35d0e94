/*
 * Checks package requests end to end: a package built by PackageWriter is served over loopback
 * HTTP, downloaded, verified and stored in the game's package cache. A test puts bytes into _files
 * through Serve or ServeBytes, creates a request with the hash it wants, sends it and steps the
 * game with Pump until the request is done. It then looks at the request's result, at the cache
 * and often also at leftover temp files, since a failed download must leave neither a cached
 * version nor a partial file.
 */
using System.IO.Compression;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Corvana.Engine.Tests.Web;

public class PackageRequestTests : IDisposable
{
    private readonly TempDir _dir = new("corvana-pkgreq");
    private readonly LoopbackServer _server;
    private readonly Game _game;
    /// <summary>
    /// Served bytes by package name. The test thread writes them while request handlers read them
    /// on server threads, so each access takes the lock.
    /// </summary>
    private readonly Dictionary<string, byte[]> _files = new();
    /// <summary>
    /// Requests that reached the /content route, found or not. /partial does not count, so a zero
    /// here speaks for /content URLs alone.
    /// </summary>
    private int _hits;

    public PackageRequestTests()
    {
        _server = new LoopbackServer(app =>
        {
            app.MapGet("/content/Android/{name}", (string name) =>
            {
                Interlocked.Increment(ref _hits);
                lock (_files)
                    return _files.TryGetValue(name, out var b) ? Results.Bytes(b, "application/octet-stream") : Results.NotFound();
            });
            // Announces the full length but sends the first half, then holds the connection open
            // for up to 20 seconds or until the client goes away. That gives a test a steady
            // half-finished download to abort.
            app.MapGet("/partial/{name}", async (HttpContext ctx, string name) =>
            {
                byte[] b;
                lock (_files) b = _files[name];
                ctx.Response.ContentLength = b.Length;
                await ctx.Response.Body.WriteAsync(b.AsMemory(0, b.Length / 2));
                await ctx.Response.Body.FlushAsync();
                try { await Task.Delay(TimeSpan.FromSeconds(20), ctx.RequestAborted); }
                catch (OperationCanceledException) { }
            });
        });
        _game = TestGames.Make(_dir.File("data"));
    }

    public void Dispose()
    {
        // The game goes first, which ends requests still running while the server is up, and the
        // folder last, because the game's data and the built packages lie in it.
        _game.Dispose();
        _server.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Builds the package to a file, then serves that file's bytes under the given name. A second
    /// call with the same name replaces the bytes, which is how a test publishes a newer version;
    /// the GUID keeps the two built files apart.
    /// </summary>
    private PackageInfo Serve(string name, PackageWriter writer)
    {
        string path = _dir.File("built-" + Guid.NewGuid().ToString("N"));
        var info = writer.Write(path);
        lock (_files) _files[name] = File.ReadAllBytes(path);
        return info;
    }

    private void ServeBytes(string name, byte[] bytes)
    {
        lock (_files) _files[name] = bytes;
    }

    private string Url(string name) => _server.Url("/content/Android/" + name);

    private PackageCache Cache => PackageCache.Of(_game);

    /// <summary>
    /// A finished request shows its outcome in a game step, so waiting without Step would not end.
    /// The deadline turns a hang into a failed assertion.
    /// </summary>
    private void Pump(WebRequest r)
    {
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!r.IsDone)
        {
            Assert.True(DateTime.UtcNow < until, $"{r} did not finish");
            _game.Step();
            Thread.Sleep(1);
        }
    }

    private string[] LeftoverTemps() =>
        Directory.GetFiles(_game.Device.PersistentDataPath, "*", SearchOption.AllDirectories).Where(AtomicFile.IsTempName).ToArray();

    [Fact]
    public void A_sound_package_of_another_version_than_requested_never_enters_the_cache()
    {
        _game.MakeCurrent(); // Game.Current is per thread
        // Written to memory just to learn the hash of the version to ask for; this package is not
        // served.
        var wanted = Expo("new").Write(new MemoryStream());
        Serve("expo", Expo("old")); // the server still has the old file
        using var r = WebRequest.GetPackage(Url("expo"), wanted.Hash);
        r.Send();
        Pump(r);
        Assert.Equal(WebRequestResult.DataProcessingError, r.Result);
        Assert.Contains("not the requested " + wanted.Hash, r.Error);
        Assert.Null(r.Package);
        Assert.False(Cache.IsCached("expo", wanted.Hash));
        Assert.Empty(LeftoverTemps());
    }

    /// <summary>
    /// The text is the one thing that differs between packages made here, so two texts give two
    /// versions of expo with different hashes.
    /// </summary>
    private static PackageWriter Expo(string text) => new PackageWriter("expo")
        .AddScene("Expo Hall", """{ "format": 1, "objects": [ { "name": "Stand" } ] }""")
        .AddText("notes/readme.txt", text);

    [Fact]
    public void A_package_downloads_into_the_cache_loads_and_is_then_served_from_it()
    {
        _game.MakeCurrent(); // Game.Current is per thread
        var v1 = Serve("expo", Expo("one"));
        using var r = WebRequest.GetPackage(Url("expo"), v1.Hash);
        r.SetRequestHeader("Cache-Control", "max-age=0, no-cache, no-store");
        r.SetRequestHeader("Pragma", "no-cache");
        r.Send();
        Pump(r);
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.False(r.FromCache);
        Assert.Equal("expo", r.PackageName);
        Assert.True(Cache.IsCached("expo", v1.Hash));
        Assert.Equal(Cache.GetCachedPath("expo", v1.Hash), r.BodyFilePath);
        Assert.Equal((ulong)v1.Size, r.DownloadedBytes);
        var package = r.Package!;
        Assert.Equal("one", package.LoadAsset<string>("notes/readme.txt"));
        Assert.Null(SceneManager.LoadScene("Expo Hall").Error); // its scenes load through the scene manager
        Assert.Empty(LeftoverTemps());
        package.Unload(true);

        // The same version again: the cache answers, nothing is downloaded.
        int hits = _hits;
        using var again = WebRequest.GetPackage(Url("expo"), v1.Hash);
        again.Send();
        Pump(again);
        Assert.True(again.FromCache);
        Assert.Equal(hits, _hits);
        again.Package!.Unload(false);

        // A bare package name is served only from the cache.
        using var bare = WebRequest.GetPackage("expo", v1.Hash);
        bare.Send();
        Pump(bare);
        Assert.True(bare.FromCache);
        Assert.Equal("one", bare.Package!.LoadAsset<string>("notes/readme.txt"));
        bare.Package.Unload(false);
        Assert.Equal(hits, _hits);
        r.Dispose();
        Assert.True(Cache.IsCached("expo", v1.Hash)); // disposing a request keeps what it cached

        // A newer version: downloaded beside the old one, then the old one is pruned.
        var v2 = Serve("expo", Expo("two"));
        using var r2 = WebRequest.GetPackage(Url("expo"), v2.Hash);
        r2.Send();
        Pump(r2);
        Assert.Equal("two", r2.Package!.LoadAsset<string>("notes/readme.txt"));
        Assert.Equal(2, Cache.GetCachedVersions("expo").Length);
        // The return value is the number of versions removed: of v1 and v2 just v1 goes, leaving
        // one entry.
        Assert.Equal(1, Cache.ClearOtherCachedVersions("expo", v2.Hash));
        Assert.Equal([v2.Hash], Cache.GetCachedVersions("expo"));
        r2.Package.Unload(false);
    }

    [Fact]
    public void An_aborted_package_download_leaves_nothing_in_the_cache()
    {
        _game.MakeCurrent(); // Game.Current is per thread
        // Three MiB of zeros would shrink to almost nothing if compressed. Stored as they are,
        // they make a file of more than 3,145,728 bytes, so its half is large enough to be caught
        // in mid-download.
        var info = Serve("expo", Expo("x").AddBytes("blob", AssetKinds.Bytes, new byte[3 << 20], CompressionLevel.NoCompression));
        using var r = WebRequest.GetPackage(_server.Url("/partial/expo"), info.Hash, name: "expo");
        r.Send();
        var until = DateTime.UtcNow.AddSeconds(15);
        // The server sends b.Length / 2 bytes and then stalls, and this is the same rounded-down
        // half, so the loop ends once everything sent has been counted. For a size of 3,146,001
        // both are 1,573,000.
        while (r.DownloadedBytes < (ulong)info.Size / 2)
        {
            Assert.True(DateTime.UtcNow < until);
            _game.Step();
            Thread.Sleep(1);
        }
        Assert.Single(LeftoverTemps()); // streaming into the cache folder, not yet cached
        Assert.False(Cache.IsCached("expo", info.Hash));
        r.Abort();
        Pump(r);
        Assert.Equal("Request aborted", r.Error);
        Assert.False(Cache.IsCached("expo", info.Hash));
        Assert.Empty(LeftoverTemps());
    }

    [Fact]
    public void A_bare_name_that_is_not_cached_fails_without_the_network()
    {
        _game.MakeCurrent(); // Game.Current is per thread
        // The hash has a valid form, 32 hex digits, so the request gets past the hash check and
        // fails on the missing cache entry.
        using var r = WebRequest.GetPackage("expo", "0123456789abcdef0123456789abcdef");
        r.Send();
        Pump(r);
        Assert.True(r.IsNetworkError);
        Assert.Equal(WebRequestResult.DataProcessingError, r.Result);
        Assert.Contains("not in the package cache", r.Error);
        Assert.Null(r.Package);
        Assert.Equal(0, _hits);
    }

    [Theory]
    [InlineData("right-crc", true)]
    [InlineData("wrong-crc", false)]
    [InlineData("no-crc", true)]
    public void A_non_zero_crc_is_checked(string how, bool ok)
    {
        _game.MakeCurrent(); // Game.Current is per thread
        var info = Serve("expo", Expo("crc"));
        uint crc;
        lock (_files) crc = System.IO.Hashing.Crc32.HashToUInt32(_files["expo"]);
        // The wrong value differs from the real one in the lowest bit. Zero asks for no check, so
        // the same download then succeeds.
        uint asked = how switch { "right-crc" => crc, "wrong-crc" => crc ^ 1, _ => 0 };
        using var r = WebRequest.GetPackage(Url("expo"), info.Hash, asked);
        r.Send();
        Pump(r);
        Assert.Equal(ok, r.Result == WebRequestResult.Success);
        Assert.Equal(ok, Cache.IsCached("expo", info.Hash));
        if (!ok)
        {
            Assert.True(r.IsNetworkError);
            Assert.Contains("CRC", r.Error);
            Assert.Null(r.Package);
        }
        Assert.Empty(LeftoverTemps());
        r.Package?.Unload(false);
    }

    public static TheoryData<string> BadDownloads => new() { "truncated", "corrupt", "not-a-package", "missing" };

    [Theory]
    [MemberData(nameof(BadDownloads))]
    public void A_damaged_or_missing_package_is_never_cached(string how)
    {
        _game.MakeCurrent(); // Game.Current is per thread
        string path = _dir.File("good");
        // The uncompressed blob makes the file longer than 200,000 bytes, so the offset 100,000
        // damaged below exists.
        var info = Expo("x").AddBytes("blob", AssetKinds.Bytes, new byte[200_000], CompressionLevel.NoCompression).Write(path);
        var good = File.ReadAllBytes(path);
        switch (how)
        {
            // Cut to two thirds but served with a matching Content-Length, so HTTP sees a complete
            // answer and the package check has to notice.
            case "truncated": ServeBytes("expo", good[..(good.Length * 2 / 3)]); break;
            case "corrupt":
                var c = (byte[])good.Clone();
                // XOR with 0xff flips all eight bits, so the byte changes whatever it was. The
                // length stays the same, which leaves the content as the sole clue.
                c[100_000] ^= 0xff;
                ServeBytes("expo", c);
                break;
            case "not-a-package": ServeBytes("expo", "<html>oops</html>"u8.ToArray()); break;
            case "missing": break;
        }
        using var r = WebRequest.GetPackage(Url("expo"), info.Hash);
        r.Send();
        Pump(r);
        if (how == "missing")
        {
            Assert.True(r.IsHttpError);
            Assert.Equal(404, r.ResponseCode);
        }
        else
        {
            Assert.True(r.IsNetworkError);
            Assert.Equal(WebRequestResult.DataProcessingError, r.Result);
            Assert.Contains("not a usable package", r.Error);
        }
        Assert.Null(r.Package);
        Assert.False(Cache.IsCached("expo", info.Hash));
        Assert.Empty(Cache.GetCachedVersions("expo"));
        // Disposed before the check, so that a file held until disposal counts as cleaned up.
        r.Dispose();
        Assert.Empty(LeftoverTemps());
    }

    [Fact]
    public void Unsafe_package_names_and_hashes_from_a_server_never_reach_the_file_system()
    {
        _game.MakeCurrent(); // Game.Current is per thread
        // Each request has one bad part: r1 a name that climbs out of its folder, r2 a hash that
        // does. The other part is of valid form, so each error can be tied to its cause.
        using var r1 = WebRequest.GetPackage(Url("x"), "0123456789abcdef0123456789abcdef", name: "../../escape");
        using var r2 = WebRequest.GetPackage(Url("x"), "../../../etc");
        r1.Send();
        r2.Send();
        Pump(r1);
        Pump(r2);
        Assert.Contains("not a valid package name", r1.Error);
        Assert.Contains("not a valid version hash", r2.Error);
        Assert.Equal(0, _hits);
        Assert.DoesNotContain(Directory.GetFileSystemEntries(_dir.Path, "*", SearchOption.AllDirectories), p => Path.GetFileName(p) == "escape");
    }

    [Fact]
    public void A_manifest_downloads_as_a_plain_request_and_loads_from_memory()
    {
        _game.MakeCurrent(); // Game.Current is per thread
        var shared = Serve("shared", new PackageWriter("shared").AddText("a", "s"));
        var expo = Serve("expo", Expo("e"));
        byte[] manifestBytes = new ManifestWriter().Add(shared).Add(expo, ["shared"]).ToBytes("Android");
        ServeBytes("Android", manifestBytes);

        // The manifest is fetched without a hash: it is the source of the hashes for the packages
        // below, so it goes through Get and not GetPackage.
        using var r = WebRequest.Get(Url("Android"));
        r.Send();
        Pump(r);
        var package = ContentPackage.LoadFromMemory(r.Bytes!);
        var manifest = package.LoadAsset<PackageManifest>(PackageFormat.ManifestAssetName)!;
        package.Unload(false);
        // The manifest is still used after its package was unloaded with false, so that call must
        // leave loaded assets alive.
        Assert.Equal(["shared"], manifest.GetAllDependencies("expo"));

        // Download the project's packages, dependencies first, by the manifest's hashes.
        foreach (var name in manifest.GetAllDependencies("expo").Append("expo"))
        {
            // pr is disposed at the end of each turn, yet its package stays loaded, as the count
            // after the loop shows.
            using var pr = WebRequest.GetPackage(Url(name), manifest.GetPackageHash(name)!);
            pr.Send();
            Pump(pr);
            Assert.Equal(WebRequestResult.Success, pr.Result);
            Assert.True(Cache.IsCached(name, manifest.GetPackageHash(name)!));
        }
        Assert.Equal(2, ContentPackage.GetAllLoadedPackages().Count);
        ContentPackage.UnloadAllPackages(true);
        Assert.Empty(ContentPackage.GetAllLoadedPackages());
    }
}
