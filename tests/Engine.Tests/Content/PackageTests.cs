/*
 * Exercises content packages from writing to unloading: a PackageWriter collects assets and
 * scenes, writes a zip-based file, and ContentPackage loads it from disk or memory. Tests check
 * that hashes depend on content alone, that damaged files and unsafe names are refused, and that
 * scenes inside packages load through the scene manager and resolve assets across loaded packages.
 * Mesh import and the binary mesh format are covered too, as packages carry meshes. The helpers at
 * the end build broken inputs: Zip and Index make archives by hand, and Flip corrupts a byte.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Corvana.Engine.Tests.Web;

namespace Corvana.Engine.Tests.Content;

/// <summary>Scene behaviour used by package scenes in these tests.</summary>
public sealed class PackageProbe : Behaviour
{
    /// <summary>
    /// These names must match the keys under "fields" in the scene JSON. Note and mesh are filled
    /// from an { "asset": name } reference, label from a plain string.
    /// </summary>
    public TextAsset? note;
    public MeshData? mesh;
    public string label = "";
}

/// <summary>An asset holding a resource, to see that unloading with objects releases it.</summary>
public sealed class DisposableProbeAsset(string name) : IAsset, IDisposable
{
    public string Name { get; } = name;
    public bool Disposed { get; private set; }
    public void Dispose() => Disposed = true;
}

public class PackageTests : IDisposable
{
    private readonly TempDir _dir = new("corvana-pkg");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Each face corner pairs its own position and uv with the one shared normal, so the import
    /// yields four vertices, and the four-sided face becomes two triangles.
    /// </summary>
    private const string QuadObj = """
        # a unit quad
        v 0 0 0
        v 1 0 0
        v 1 1 0
        v 0 1 0
        vt 0 0
        vt 1 0
        vt 1 1
        vt 0 1
        vn 0 0 1
        f 1/1/1 2/2/1 3/3/1 4/4/1
        """;

    /// <summary>
    /// Builds a new writer on each call, so tests can write the same content twice and compare the
    /// results.
    /// </summary>
    private static PackageWriter Sample(string name = "expo") => new PackageWriter(name)
        .AddScene("Expo Hall", """{ "format": 1, "objects": [ { "name": "Stand", "behaviours": [ { "type": "PackageProbe", "fields": { "label": "hi", "note": { "asset": "notes/readme.txt" } } } ] } ] }""")
        .AddText("notes/readme.txt", "Hello package")
        .AddText("data/artists.json", """{"artists":[1,2,3]}""", AssetKinds.Json)
        .AddObj("meshes/quad", QuadObj)
        .AddBytes("blob.bin", AssetKinds.Bytes, [1, 2, 3, 4, 5]);

    [Fact]
    public void Written_package_loads_from_file_and_memory_with_every_asset()
    {
        string path = _dir.File("expo");
        var info = Sample().Write(path);
        Assert.Equal("expo", info.Name);
        Assert.Matches("^[0-9a-f]{32}$", info.Hash);
        Assert.Equal(new FileInfo(path).Length, info.Size);

        // The array is filled before the loop starts, so both packages, with the same name, are
        // loaded at once. This test makes no game; in the scene test, which has one, loading the
        // same package twice throws.
        foreach (var package in new[] { ContentPackage.LoadFromFile(path), ContentPackage.LoadFromMemory(File.ReadAllBytes(path)) })
        {
            Assert.Equal("expo", package.Name);
            Assert.Equal(info.Hash, package.Hash);
            // Names come back in ordinal order and not in the order added, so the capital E sorts
            // before the lower-case names.
            Assert.Equal(["Expo Hall", "blob.bin", "data/artists.json", "meshes/quad", "notes/readme.txt"], package.GetAllAssetNames());
            Assert.Equal(["Expo Hall"], package.GetAllSceneNames());
            Assert.Equal("Hello package", package.LoadAsset<string>("notes/readme.txt"));
            Assert.Equal("Hello package", package.LoadAsset<TextAsset>("notes/readme.txt")!.Text);
            // Repeated loads return the same object, so callers share one instance.
            Assert.Same(package.LoadAsset<TextAsset>("notes/readme.txt"), package.LoadAsset<TextAsset>("notes/readme.txt"));
            Assert.Equal([1, 2, 3, 4, 5], package.LoadBytes("blob.bin"));
            Assert.Equal(3, JsonDocument.Parse(package.LoadAsset<string>("data/artists.json")!).RootElement.GetProperty("artists").GetArrayLength());
            var quad = package.LoadAsset<MeshData>("meshes/quad")!;
            Assert.Equal(4, quad.VertexCount);
            Assert.Equal(2, quad.TriangleCount);
            Assert.Equal("mesh", package.GetAssetKind("meshes/quad"));
            Assert.Null(package.LoadAsset<string>("missing"));
            Assert.Null(package.LoadBytes("missing"));
            Assert.Null(package.LoadAsset<Uri>("blob.bin")); // no loader makes that type
            package.Unload(false);
            Assert.False(package.IsLoaded);
            // After unloading, a read throws, unlike the null that a missing asset gives while the
            // package is loaded.
            Assert.Throws<InvalidOperationException>(() => package.LoadBytes("blob.bin"));
        }
    }

    [Fact]
    public void Version_hash_depends_on_content_only_and_files_are_reproducible()
    {
        var a = Sample().Write(_dir.File("a"));
        var b = Sample().Write(_dir.File("b"));
        Assert.Equal(a.Hash, b.Hash);
        // Whole files are compared, so nothing that varies between writes, such as the time or the
        // target path, may end up in them.
        Assert.Equal(File.ReadAllBytes(_dir.File("a")), File.ReadAllBytes(_dir.File("b")));
        Assert.Equal(a.Hash, Sample().ComputeHash());

        var changed = Sample().AddText("extra.txt", "x").Write(_dir.File("c"));
        Assert.NotEqual(a.Hash, changed.Hash);
        // Name and byte are identical and only the kind differs, so the kind must be part of the
        // hash.
        var sameBytesOtherKind = new PackageWriter("k").AddBytes("x", AssetKinds.Text, [1]).ComputeHash();
        Assert.NotEqual(sameBytesOtherKind, new PackageWriter("k").AddBytes("x", AssetKinds.Bytes, [1]).ComputeHash());
    }

    [Fact]
    public void Files_are_streamed_into_packages()
    {
        string src = _dir.File("big.bin");
        var data = new byte[3 << 20];
        // A fixed seed gives the same 3 MiB (3 << 20 = 3,145,728 bytes) on each run.
        new Random(5).NextBytes(data);
        File.WriteAllBytes(src, data);
        var info = new PackageWriter("big").AddFile("big.bin", src, compression: CompressionLevel.NoCompression).Write(_dir.File("big"));
        // Content read from a file must hash the same as equal bytes added from memory; the
        // compression setting passed above does not enter the hash.
        Assert.Equal(info.Hash, new PackageWriter("big").AddBytes("big.bin", AssetKinds.Bytes, data).ComputeHash());
        var p = ContentPackage.LoadFromFile(_dir.File("big"));
        Assert.Equal(data, p.LoadBytes("big.bin"));
        p.Unload(false);
    }

    /// <summary>
    /// The first value picks an arm of the switch in the test below and the second is text the
    /// error must contain. A new row needs an arm of its own, otherwise the switch throws
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "truncated-half", "truncated" },
        { "truncated-tail", "truncated" },
        { "flipped-data", "damaged" },
        { "random-bytes", "not a content package" },
        { "empty", "not a content package" },
        { "zip-without-index", "has no \"package.json\" index" },
        { "foreign-index-type", "not a content package" },
        { "future-format", "has package format 2" },
        { "index-names-missing-entry", "is missing" },
        { "unsafe-asset-name", "is not allowed" },
        { "duplicate-asset-name", "listed twice" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_or_foreign_files_are_rejected_with_a_clear_error(string how, string expected)
    {
        string good = _dir.File("good");
        // The blob is stored uncompressed so that offset 20,000 falls inside its 50,000 bytes and
        // the flip damages content, not zip structure. The cast keeps the low 8 bits: i = 37 gives
        // 259, stored as 3.
        new PackageWriter("p").AddBytes("blob", AssetKinds.Bytes, Enumerable.Range(0, 50_000).Select(i => (byte)(i * 7)).ToArray(), CompressionLevel.NoCompression).Write(good);
        byte[] bytes = File.ReadAllBytes(good);
        // A zip keeps its directory at the end, closed by a record of at least 22 bytes, so
        // cutting even 10 bytes makes the archive unreadable. The "random" bytes come from a
        // formula, so each run sees the same input.
        byte[] bad = how switch
        {
            "truncated-half" => bytes[..(bytes.Length / 2)],
            "truncated-tail" => bytes[..^10],
            "flipped-data" => Flip(bytes, 20_000),
            "random-bytes" => Enumerable.Range(0, 4000).Select(i => (byte)(i * 31 + 7)).ToArray(),
            "empty" => [],
            "zip-without-index" => Zip(("data/0", "x"u8.ToArray())),
            "foreign-index-type" => Zip(("package.json", """{"format":1,"type":"something-else","name":"p","hash":"00112233445566778899aabbccddeeff","assets":[]}"""u8.ToArray())),
            "future-format" => Zip(("package.json", """{"format":2,"type":"corvana-package","name":"p","hash":"00112233445566778899aabbccddeeff","assets":[]}"""u8.ToArray())),
            "index-names-missing-entry" => Zip(("package.json", Index(("a", "data/0", 1)))),
            "unsafe-asset-name" => Zip(("package.json", Index(("../../etc/passwd", "data/0", 1))), ("data/0", [1])),
            "duplicate-asset-name" => Zip(("package.json", Index(("a", "data/0", 1), ("a", "data/0", 1))), ("data/0", [1])),
            _ => throw new ArgumentException(how),
        };
        string path = _dir.File("bad-" + how);
        File.WriteAllBytes(path, bad);

        using var game = TestGames.Make(_dir.File("data-" + how));
        var ex1 = Assert.Throws<ContentPackageException>(() => ContentPackage.LoadFromFile(path));
        Assert.Contains(expected, ex1.Message);
        var ex2 = Assert.Throws<ContentPackageException>(() => ContentPackage.LoadFromMemory(bad));
        Assert.Contains(expected, ex2.Message);
        // A failed load must leave nothing registered, whether it came from a file or from memory.
        Assert.Empty(ContentPackage.GetAllLoadedPackages());
        Assert.Throws<ContentPackageException>(() => ContentPackage.Inspect(path));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b")]
    [InlineData("a//b")]
    [InlineData(".")]
    [InlineData("a/./b")]
    [InlineData("")]
    [InlineData("~/x")]
    [InlineData("bad\0name")]
    public void Unsafe_names_are_refused_by_the_packer(string name)
    {
        // The same naming rule holds for assets and for the package itself, and it is applied when
        // the name is given, before anything is written.
        Assert.Throws<ContentPackageException>(() => new PackageWriter("p").AddBytes(name, AssetKinds.Bytes, [1]));
        Assert.Throws<ContentPackageException>(() => new PackageWriter(name));
    }

    [Fact]
    public void Scenes_load_by_name_through_the_scene_manager_and_go_with_the_package()
    {
        // The hall scene refers to "meshes/quad", which only this package contains, so both must
        // be loaded by the time the scene is.
        var shared = new PackageWriter("shared").AddObj("meshes/quad", QuadObj).Write(_dir.File("shared"));
        var scenePkg = new PackageWriter("hall")
            .AddScene("scenes/Expo Hall.json", """{ "format": 1, "objects": [ { "name": "Stand", "behaviours": [ { "type": "PackageProbe", "fields": { "label": "hi", "note": { "asset": "notes/readme.txt" }, "mesh": { "asset": "meshes/quad" } } } ] } ] }""")
            .AddText("notes/readme.txt", "Hello package")
            .Write(_dir.File("hall"));
        using var game = TestGames.Make(_dir.File("data"));
        var sharedPkg = ContentPackage.LoadFromFile(_dir.File("shared"));
        var hall = ContentPackage.LoadFromFile(_dir.File("hall"));
        Assert.Equal([sharedPkg, hall], ContentPackage.GetAllLoadedPackages());

        // The scene was added as "scenes/Expo Hall.json" but is found without its folder and
        // extension. Its path then combines the package name with that short name.
        var op = SceneManager.LoadScene("Expo Hall");
        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        var probe = SceneObject.Find("Stand")!.GetBehaviour<PackageProbe>()!;
        Assert.Equal("hi", probe.label);
        Assert.Equal("Hello package", probe.note!.Text);
        Assert.Equal(4, probe.mesh!.VertexCount); // resolved from the dependency package
        Assert.Equal("package:hall/Expo Hall", SceneManager.ActiveScene.Path);

        // A package that is already loaded cannot be loaded a second time; it has to be unloaded
        // first, as happens next.
        Assert.Throws<ContentPackageException>(() => ContentPackage.LoadFromFile(_dir.File("hall")));

        hall.Unload(true);
        Assert.Null(SceneObject.Find("Stand"));
        Assert.Equal([sharedPkg], ContentPackage.GetAllLoadedPackages());
        // An unknown scene is reported through the operation's Error and does not throw.
        var again = SceneManager.LoadScene("Expo Hall");
        Assert.NotNull(again.Error);

        var reloaded = ContentPackage.LoadFromFile(_dir.File("hall"));
        Assert.Null(SceneManager.LoadScene("Expo Hall").Error);
        ContentPackage.UnloadAllPackages(false);
        Assert.NotNull(SceneObject.Find("Stand")); // without objects: the scene stays
        Assert.False(reloaded.IsLoaded);
        Assert.Empty(ContentPackage.GetAllLoadedPackages());
    }

    [Fact]
    public void A_scene_whose_asset_is_unreadable_fails_its_load_with_an_error_naming_the_asset()
    {
        // The writer does not check mesh content: these five bytes are accepted under the mesh
        // kind, and the failure appears only when the scene asks for the mesh.
        new PackageWriter("broken")
            .AddScene("Broken", """{ "format": 1, "objects": [ { "name": "Stand", "behaviours": [ { "type": "PackageProbe", "fields": { "mesh": { "asset": "meshes/bad" } } } ] } ] }""")
            .AddBytes("meshes/bad", AssetKinds.Mesh, "CMSH\u0001"u8.ToArray())
            .Write(_dir.File("broken"));
        using var game = TestGames.Make(_dir.File("data"));
        var log = new MemoryLogSink();
        game.Logger.AddSink(log);
        ContentPackage.LoadFromFile(_dir.File("broken"));
        var op = SceneManager.LoadScene("Broken");
        // The load still completes when it fails, so code waiting on IsDone does not hang. The
        // asset name is in both Error and the log.
        Assert.True(op.IsDone);
        Assert.Contains("meshes/bad", op.Error);
        Assert.True(log.Contains("meshes/bad"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unloading_with_objects_releases_the_assets_made_from_the_package(bool withObjects)
    {
        // The type is inferred from what the lambda returns, and LoadAsset finds the loader by
        // that type. The loader ignores the bytes, so [1, 2] need not be a real texture.
        AssetLoaders.Register((name, _) => new DisposableProbeAsset(name));
        var p = ContentPackage.LoadFromMemory(new PackageWriter("r").AddBytes("tex", AssetKinds.Texture, [1, 2]).ToBytesForTest());
        var asset = p.LoadAsset<DisposableProbeAsset>("tex")!;
        p.Unload(withObjects);
        // The flag doubles as the expected result: true disposes the asset, false leaves it alive
        // for whoever still uses it.
        Assert.Equal(withObjects, asset.Disposed);
    }

    [Fact]
    public void Obj_import_flips_handedness_reuses_vertices_and_names_bad_lines()
    {
        var mesh = ObjImporter.Parse(QuadObj, "quad");
        Assert.Equal(4, mesh.VertexCount);
        // Changing handedness negates X, so the source vertex (1, 0, 0) becomes (-1, 0, 0).
        Assert.Equal(new Vector3(-1, 0, 0), mesh.Positions[1]);
        Assert.Equal(new Vector3(0, 0, 1), mesh.Normals[0]);
        Assert.Equal(new Vector2(1, 1), mesh.Uvs[2]);
        // The face splits into 0,1,2 and 0,2,3. Mirroring X would turn the triangles inside out,
        // so their winding is reversed to 0,2,1 and 0,3,2.
        Assert.Equal([0, 2, 1, 0, 3, 2], mesh.Indices);

        // Negative indices count back from the newest vertex: with three vertices, -3 -2 -1 mean
        // the first, second and third. Without the flip the winding stays as written.
        var plain = ObjImporter.Parse("v 0 0 0\nv 1 0 0\nv 0 1 0\nf -3 -2 -1\n", "tri", flipHandedness: false);
        Assert.Equal([0, 1, 2], plain.Indices);
        Assert.Empty(plain.Uvs);
        Assert.Equal(3, plain.Normals.Length); // computed when the file has none

        var ex = Assert.Throws<FormatException>(() => ObjImporter.Parse("v 0 0 0\nv 1 0 0\nf 1 2 7\n", "broken"));
        Assert.Contains("line 3", ex.Message);
        Assert.Throws<FormatException>(() => ObjImporter.Parse("v 0 zero 0\n", "nan"));
    }

    [Fact]
    public void Mesh_format_round_trips_and_rejects_bad_bytes()
    {
        var mesh = ObjImporter.Parse(QuadObj, "quad");
        var back = MeshData.FromBytes("x", mesh.ToBytes());
        // The name stored in the bytes wins over the "x" passed in.
        Assert.Equal("quad", back.Name);
        Assert.Equal(mesh.Positions, back.Positions);
        Assert.Equal(mesh.Normals, back.Normals);
        Assert.Equal(mesh.Uvs, back.Uvs);
        Assert.Equal(mesh.Indices, back.Indices);

        var bytes = mesh.ToBytes();
        Assert.Throws<FormatException>(() => MeshData.FromBytes("cut", bytes[..^4]));
        // Works on a clone because the intact bytes are needed again below. Indices are the last
        // block, four bytes each, so this overwrites the final index with 99 in a mesh of four
        // vertices.
        var badIndex = (byte[])bytes.Clone();
        BitConverter.GetBytes(99u).CopyTo(badIndex, bytes.Length - 4);
        Assert.Throws<FormatException>(() => MeshData.FromBytes("bad", badIndex));

        var p = ContentPackage.LoadFromMemory(new PackageWriter("m").AddBytes("broken", AssetKinds.Mesh, bytes[..^4]).ToBytesForTest());
        // Through a package, the FormatException seen above surfaces as a ContentPackageException
        // whose message names the asset.
        var ex = Assert.Throws<ContentPackageException>(() => p.LoadAsset<MeshData>("broken"));
        Assert.Contains("broken", ex.Message);
    }

    /// <summary>
    /// Returns a changed copy and leaves the input alone. XOR with a non-zero value alters the byte
    /// whatever it held.
    /// </summary>
    private static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        c[at] ^= 0x5a;
        return c;
    }

    /// <summary>
    /// Produces an index that is well formed apart from what the caller varies. The hash is a fixed
    /// text of valid length and not computed from the assets.
    /// </summary>
    private static byte[] Index(params (string Name, string Entry, long Size)[] assets) => Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new
    {
        format = 1,
        type = "corvana-package",
        name = "p",
        hash = "00112233445566778899aabbccddeeff",
        assets = assets.Select(a => new { name = a.Name, kind = "bytes", entry = a.Entry, size = a.Size }),
    }));

    internal static byte[] Zip(params (string Name, byte[] Bytes)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive writes its directory when disposed, so this block must end before ToArray is
        // called, and leaveOpen keeps the stream usable until then. In create mode only one entry
        // can be open at a time, so each is closed within its own loop pass.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, bytes) in entries)
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(bytes);
            }
        return ms.ToArray();
    }
}

internal static class PackageWriterTestExtensions
{
    public static byte[] ToBytesForTest(this PackageWriter w)
    {
        using var ms = new MemoryStream();
        w.Write(ms);
        // ToArray returns the whole stream regardless of its position, so no rewind is needed
        // after writing.
        return ms.ToArray();
    }
}
