using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Corvana.Engine;

/// <summary>What the packer wrote: the package's name, its version hash, the file size and the asset names.</summary>
public sealed record PackageInfo(string Name, string Hash, long Size, IReadOnlyList<string> AssetNames);

/// <summary>
/// Writes one content package (the format is described on <see cref="PackageFormat"/>).
/// <code>
/// var info = new PackageWriter("expo_hall")
///     .AddScene("Expo Hall", File.ReadAllText("scenes/Expo Hall.json"))
///     .AddFile("textures/poster.png", "content/poster.png")
///     .AddObj("meshes/cube", File.ReadAllText("content/cube.obj"))
///     .Write("out/Android/expo_hall");
/// // info.Hash goes into the manifest (see ManifestWriter).
/// </code>
/// The version hash is computed from the content alone: the first 128 bits of the SHA-256 of
/// "corvana-package/1\n" followed, for every asset in ordinal order of its name, by the UTF-8 name, a 0 byte, the UTF-8
/// kind, a 0 byte, the size as a little-endian 64-bit number and the bytes. Equal content gives an equal hash and an
/// identical file (entry times are fixed), so rebuilding unchanged content does not make clients download it again.
/// </summary>
public sealed class PackageWriter
{
    private readonly SortedDictionary<string, Source> _assets = new(StringComparer.Ordinal);

    private sealed record Source(string Kind, byte[]? Bytes, string? FilePath, CompressionLevel Compression);

    /// <param name="name">The package name clients request it by (checked: relative, no "..", no backslash).</param>
    public PackageWriter(string name)
    {
        if (!PackageFormat.IsValidName(name)) throw new ContentPackageException($"\"{name}\" is not a valid package name.");
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyCollection<string> AssetNames => _assets.Keys;

    /// <summary>Adds an asset from bytes. Compression defaults to none for textures and audio (already compressed), else optimal.</summary>
    public PackageWriter AddBytes(string assetName, string kind, byte[] bytes, CompressionLevel? compression = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Add(assetName, new Source(CheckKind(kind), bytes, null, compression ?? DefaultCompression(kind)));
        return this;
    }

    /// <summary>Adds a text or JSON asset (UTF-8).</summary>
    public PackageWriter AddText(string assetName, string text, string kind = AssetKinds.Text) =>
        AddBytes(assetName, kind, Encoding.UTF8.GetBytes(text));

    /// <summary>Adds a scene file; it loads by <paramref name="sceneName"/> through the scene manager.</summary>
    public PackageWriter AddScene(string sceneName, string sceneJson) =>
        AddBytes(sceneName, AssetKinds.Scene, Encoding.UTF8.GetBytes(sceneJson));

    /// <summary>Adds a file's bytes as an asset; the file is streamed when writing, never read whole into memory.</summary>
    public PackageWriter AddFile(string assetName, string filePath, string? kind = null, CompressionLevel? compression = null)
    {
        if (!File.Exists(filePath)) throw new ContentPackageException($"Cannot add \"{assetName}\": {filePath} does not exist.");
        kind ??= AssetKinds.FromFileName(filePath);
        Add(assetName, new Source(CheckKind(kind), null, Path.GetFullPath(filePath), compression ?? DefaultCompression(kind)));
        return this;
    }

    /// <summary>Imports a Wavefront OBJ text and adds it as a mesh in the package's mesh format (<see cref="MeshData"/>).</summary>
    public PackageWriter AddObj(string assetName, string objText, bool flipHandedness = true)
    {
        var mesh = ObjImporter.Parse(objText, assetName, flipHandedness);
        return AddBytes(assetName, AssetKinds.Mesh, mesh.ToBytes());
    }

    /// <summary>Adds a mesh in the package's mesh format.</summary>
    public PackageWriter AddMesh(string assetName, MeshData mesh) => AddBytes(assetName, AssetKinds.Mesh, mesh.ToBytes());

    private void Add(string assetName, Source source)
    {
        if (!PackageFormat.IsValidName(assetName))
            throw new ContentPackageException($"\"{assetName}\" is not a valid asset name (relative, no \"..\", no backslash or control characters).");
        if (!_assets.TryAdd(assetName, source)) throw new ContentPackageException($"The package \"{Name}\" already has an asset \"{assetName}\".");
    }

    private static string CheckKind(string kind) =>
        !string.IsNullOrEmpty(kind) && kind.Length <= 64 && !kind.Any(char.IsControl) ? kind : throw new ContentPackageException($"\"{kind}\" is not a valid asset kind.");

    private static CompressionLevel DefaultCompression(string kind) =>
        kind is AssetKinds.Texture or AssetKinds.Audio ? CompressionLevel.NoCompression : CompressionLevel.Optimal;

    /// <summary>The version hash of the content added so far (reads added files once).</summary>
    public string ComputeHash()
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        WriteTo(null, sha);
        return HashHex(sha);
    }

    /// <summary>Writes the package to a file, atomically (a temporary file renamed into place).</summary>
    public PackageInfo Write(string path)
    {
        string temp = AtomicFile.TempPathFor(path);
        try
        {
            PackageInfo info;
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1 << 16))
            {
                info = Write(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return info with { Size = new FileInfo(path).Length };
        }
        catch
        {
            AtomicFile.TryDelete(temp);
            throw;
        }
    }

    /// <summary>Writes the package to a seekable stream, which stays open.</summary>
    public PackageInfo Write(Stream output)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        long start = output.CanSeek ? output.Position : 0;
        string hash;
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            var entries = WriteTo(zip, sha);
            hash = HashHex(sha);
            var index = new
            {
                format = PackageFormat.Version,
                type = PackageFormat.TypeName,
                name = Name,
                hash,
                assets = entries.Select(e => new { name = e.Name, kind = e.Kind, entry = e.Entry, size = e.Size }),
            };
            var ie = zip.CreateEntry(PackageFormat.IndexEntry, CompressionLevel.Optimal);
            ie.LastWriteTime = PackageFormat.EntryTime;
            using var s = ie.Open();
            JsonSerializer.Serialize(s, index, new JsonSerializerOptions { WriteIndented = true });
        }
        long size = output.CanSeek ? output.Position - start : 0;
        return new PackageInfo(Name, hash, size, _assets.Keys.ToList());
    }

    private List<PackageAssetEntry> WriteTo(ZipArchive? zip, IncrementalHash sha)
    {
        sha.AppendData(Encoding.UTF8.GetBytes($"{PackageFormat.TypeName}/{PackageFormat.Version}\n"));
        var entries = new List<PackageAssetEntry>();
        var buffer = new byte[1 << 20];
        int i = 0;
        foreach (var (name, src) in _assets)
        {
            long size = src.Bytes?.LongLength ?? new FileInfo(src.FilePath!).Length;
            sha.AppendData(Encoding.UTF8.GetBytes(name));
            sha.AppendData([0]);
            sha.AppendData(Encoding.UTF8.GetBytes(src.Kind));
            sha.AppendData([0]);
            sha.AppendData(BitConverter.GetBytes(size)); // little-endian on every platform we build for
            string entryName = "data/" + i++;
            Stream? target = null;
            if (zip != null)
            {
                var ze = zip.CreateEntry(entryName, src.Compression);
                ze.LastWriteTime = PackageFormat.EntryTime;
                target = ze.Open();
            }
            using (target)
            {
                if (src.Bytes != null)
                {
                    sha.AppendData(src.Bytes);
                    target?.Write(src.Bytes);
                }
                else
                {
                    long copied = 0;
                    using var fs = new FileStream(src.FilePath!, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
                    int n;
                    while ((n = fs.Read(buffer)) > 0)
                    {
                        sha.AppendData(buffer, 0, n);
                        target?.Write(buffer, 0, n);
                        copied += n;
                    }
                    if (copied != size) throw new ContentPackageException($"{src.FilePath} changed while it was being packed.");
                }
            }
            entries.Add(new PackageAssetEntry(name, src.Kind, entryName, size));
        }
        return entries;
    }

    private static string HashHex(IncrementalHash sha) => Convert.ToHexStringLower(sha.GetHashAndReset().AsSpan(0, 16));
}

/// <summary>
/// Writes the package manifest: a package named after the platform (for example "Android") that holds one asset,
/// "assetbundlemanifest", listing every package of a content version with its version hash and direct dependencies.
/// <code>
/// var m = new ManifestWriter().Add(shared).Add(expo, dependencies: ["shared"]);
/// m.Write("out/Android/Android", "Android");
/// </code>
/// The asset is JSON: <c>{"format": 1, "packages": [{"name": "...", "hash": "...", "dependencies": ["..."]}]}</c>.
/// Writing refuses a dependency on a package that is not listed and a dependency cycle, naming it.
/// </summary>
public sealed class ManifestWriter
{
    private readonly List<PackageManifest.Entry> _packages = new();

    public IReadOnlyList<PackageManifest.Entry> Packages => _packages;

    public ManifestWriter Add(string name, string hash, IEnumerable<string>? dependencies = null)
    {
        if (!PackageFormat.IsValidName(name)) throw new ContentPackageException($"\"{name}\" is not a valid package name.");
        if (!PackageFormat.IsValidHash(hash)) throw new ContentPackageException($"\"{hash}\" is not a valid version hash for \"{name}\".");
        if (_packages.Any(p => p.Name == name)) throw new ContentPackageException($"The manifest already lists \"{name}\".");
        _packages.Add(new PackageManifest.Entry(name, hash.ToLowerInvariant(), (dependencies ?? []).Distinct(StringComparer.Ordinal).ToList()));
        return this;
    }

    public ManifestWriter Add(PackageInfo package, IEnumerable<string>? dependencies = null) => Add(package.Name, package.Hash, dependencies);

    /// <summary>The manifest as a checked <see cref="PackageManifest"/>.</summary>
    public PackageManifest Build()
    {
        var manifest = new PackageManifest(_packages);
        manifest.Check();
        return manifest;
    }

    /// <summary>The JSON of the "assetbundlemanifest" asset.</summary>
    public string ToJson() => Build().ToJson();

    /// <summary>Writes the manifest package to a file, atomically.</summary>
    public PackageInfo Write(string path, string manifestName) =>
        new PackageWriter(manifestName).AddText(PackageFormat.ManifestAssetName, ToJson(), AssetKinds.Manifest).Write(path);

    /// <summary>The manifest package's bytes.</summary>
    public byte[] ToBytes(string manifestName)
    {
        using var ms = new MemoryStream();
        new PackageWriter(manifestName).AddText(PackageFormat.ManifestAssetName, ToJson(), AssetKinds.Manifest).Write(ms);
        return ms.ToArray();
    }
}
