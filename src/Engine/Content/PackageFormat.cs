using System.IO.Compression;
using System.Text.Json;

namespace Corvana.Engine;

/// <summary>A content package or manifest that cannot be read, written or used; the message says which and why.</summary>
public sealed class ContentPackageException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The kinds of asset a package holds. Kinds are informational: typed loads go through <see cref="AssetLoaders"/>.</summary>
public static class AssetKinds
{
    public const string Scene = "scene";
    public const string Texture = "texture";
    public const string Mesh = "mesh";
    public const string Material = "material";
    public const string Audio = "audio";
    public const string Animation = "animation";
    public const string Json = "json";
    public const string Text = "text";
    public const string Manifest = "manifest";
    public const string Bytes = "bytes";

    /// <summary>The kind a file's extension suggests (".png" is a texture, ".obj" a mesh, unknown ones are bytes).</summary>
    public static string FromFileName(string fileName) => Path.GetExtension(fileName).ToLowerInvariant() switch
    {
        ".png" or ".jpg" or ".jpeg" => Texture,
        ".mesh" or ".obj" => Mesh,
        ".mat" or ".material" => Material,
        ".wav" or ".ogg" or ".mp3" or ".flac" => Audio,
        ".anim" => Animation,
        ".json" => Json,
        ".txt" or ".csv" or ".xml" or ".md" => Text,
        _ => Bytes,
    };
}

/// <summary>
/// The package file format, version 1. A package is one zip archive:
/// <list type="bullet">
/// <item><c>package.json</c> — the index: <c>{"format": 1, "type": "corvana-package", "name": "...", "hash": "32 hex digits",
/// "assets": [{"name": "...", "kind": "scene|texture|mesh|...", "entry": "data/0", "size": 123}, ...]}</c>;</item>
/// <item><c>data/N</c> — the bytes of asset N, one entry per asset, in the index's order (names sorted ordinally).</item>
/// </list>
/// Asset names are never used as paths: the data entries are numbered, and readers reject an index whose names are
/// empty, absolute, contain "..", a backslash or a NUL, or repeat. The version hash is the first 128 bits of the SHA-256
/// of the content (see <see cref="PackageWriter"/>), written as 32 lower-case hex digits.
/// </summary>
public static class PackageFormat
{
    public const int Version = 1;
    public const string IndexEntry = "package.json";
    public const string TypeName = "corvana-package";
    public const string ManifestAssetName = "assetbundlemanifest";

    /// <summary>Packages whose assets together are at most this large are checked byte for byte (CRC-32) when opened.</summary>
    public const long FullVerifyLimit = 32L << 20;

    internal static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>True for 8 to 64 hex digits (the version hashes the packer writes have 32).</summary>
    public static bool IsValidHash(string? hash) =>
        hash != null && hash.Length is >= 8 and <= 64 && hash.All(Uri.IsHexDigit);

    /// <summary>
    /// True for a name that may be a package or asset name: not empty, relative, "/"-separated segments that are neither
    /// empty, "." nor "..", without backslash, NUL or other control characters.
    /// </summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 1024 || name.Any(char.IsControl)) return false;
        if (name.Contains('\\') || name.StartsWith('~') || Path.IsPathRooted(name)) return false;
        foreach (var seg in name.Split('/'))
            if (seg.Length == 0 || seg == "." || seg == "..") return false;
        return SafePath.IsSafeRelative(name);
    }
}

internal sealed record PackageAssetEntry(string Name, string Kind, string Entry, long Size);

/// <summary>The parsed and checked index of a package.</summary>
internal sealed class PackageIndex
{
    public required string Name { get; init; }
    public required string Hash { get; init; }
    public required List<PackageAssetEntry> Assets { get; init; }

    /// <summary>Reads and checks the index and the entries it names; throws <see cref="ContentPackageException"/>.</summary>
    public static PackageIndex Read(ZipArchive zip, string label)
    {
        try
        {
            return ReadIndex(zip, label);
        }
        catch (Exception ex) when (IsDamage(ex))
        {
            throw Damaged(label, ex);
        }
    }

    /// <summary>What the zip reader throws on a damaged archive (its directory is read lazily, entries as they open).</summary>
    internal static bool IsDamage(Exception ex) =>
        ex is InvalidDataException or EndOfStreamException or IOException or NotSupportedException or ArgumentException or InvalidOperationException;

    internal static ContentPackageException Damaged(string label, Exception ex) =>
        new($"{label} is damaged: {ex.Message}", ex);

    private static PackageIndex ReadIndex(ZipArchive zip, string label)
    {
        var indexEntry = zip.GetEntry(PackageFormat.IndexEntry)
            ?? throw new ContentPackageException($"{label} is not a content package: it has no \"{PackageFormat.IndexEntry}\" index.");
        if (indexEntry.Length > 64L << 20) throw new ContentPackageException($"{label}: the package index is too large.");
        byte[] json;
        try
        {
            using var s = indexEntry.Open();
            json = ReadAll(s, indexEntry.Length);
        }
        catch (InvalidDataException ex)
        {
            throw new ContentPackageException($"{label} is damaged: its index cannot be read ({ex.Message}).", ex);
        }
        if ((uint)System.IO.Hashing.Crc32.HashToUInt32(json) != indexEntry.Crc32)
            throw new ContentPackageException($"{label} is damaged: the index fails its checksum.");

        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Bad("the index is not a JSON object");
            if (!root.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String || type.GetString() != PackageFormat.TypeName)
                throw new ContentPackageException($"{label} is not a content package (its index has no type \"{PackageFormat.TypeName}\").");
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int fv))
                throw Bad("the index has no format number");
            if (fv != PackageFormat.Version)
                throw new ContentPackageException($"{label} has package format {fv}; this build reads format {PackageFormat.Version}.");
            string name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            if (!PackageFormat.IsValidName(name)) throw Bad($"the package name \"{name}\" is not allowed");
            string hash = root.TryGetProperty("hash", out var h) && h.ValueKind == JsonValueKind.String ? h.GetString()! : "";
            if (!PackageFormat.IsValidHash(hash)) throw Bad("the index has no valid version hash");
            if (!root.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Array) throw Bad("the index has no asset list");

            var list = new List<PackageAssetEntry>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var a in assets.EnumerateArray())
            {
                if (a.ValueKind != JsonValueKind.Object) throw Bad("an asset record is not a JSON object");
                string an = Str(a, "name");
                if (!PackageFormat.IsValidName(an)) throw Bad($"the asset name \"{an}\" is not allowed");
                if (!seen.Add(an)) throw Bad($"the asset \"{an}\" is listed twice");
                string kind = Str(a, "kind");
                string entry = Str(a, "entry");
                if (!a.TryGetProperty("size", out var sz) || !sz.TryGetInt64(out long size) || size < 0) throw Bad($"the asset \"{an}\" has no valid size");
                var ze = zip.GetEntry(entry) ?? throw Bad($"the data of asset \"{an}\" is missing");
                if (ze.Length != size) throw Bad($"the data of asset \"{an}\" has {ze.Length} bytes, the index says {size}");
                list.Add(new PackageAssetEntry(an, kind, entry, size));
            }
            return new PackageIndex { Name = name, Hash = hash.ToLowerInvariant(), Assets = list };
        }
        catch (JsonException ex)
        {
            throw new ContentPackageException($"{label} is damaged: its index is not valid JSON ({ex.Message}).", ex);
        }
        catch (InvalidOperationException ex)
        {
            throw new ContentPackageException($"{label} is damaged: {ex.Message}.", ex);
        }

        ContentPackageException Bad(string what) => new($"{label} is damaged: {what}.");
        static string Str(JsonElement e, string key) => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
    }

    internal static byte[] ReadAll(Stream s, long length)
    {
        if (length > Array.MaxLength) throw new ContentPackageException("An asset larger than 2 GiB cannot be read into memory.");
        var bytes = new byte[length];
        s.ReadExactly(bytes);
        if (s.ReadByte() != -1) throw new InvalidDataException("the entry is longer than its recorded size");
        return bytes;
    }

    /// <summary>Opens a zip archive, turning the errors of a foreign or truncated file into one clear message.</summary>
    public static ZipArchive OpenZip(Stream stream, string label)
    {
        try
        {
            return new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
        }
        catch (InvalidDataException ex)
        {
            stream.Dispose();
            throw new ContentPackageException($"{label} is not a content package or is damaged (truncated?): {ex.Message}", ex);
        }
        catch (ArgumentException ex)
        {
            stream.Dispose();
            throw new ContentPackageException($"{label} is not a content package: {ex.Message}", ex);
        }
        catch (Exception ex) when (IsDamage(ex))
        {
            stream.Dispose();
            throw new ContentPackageException($"{label} is not a content package or is damaged: {ex.Message}", ex);
        }
    }

    /// <summary>Checks every asset's bytes against the archive's CRC-32.</summary>
    public void VerifyAll(ZipArchive zip, string label)
    {
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(1 << 20);
        try
        {
            foreach (var a in Assets) VerifyOne(zip, label, a, buffer);
        }
        catch (Exception ex) when (IsDamage(ex))
        {
            throw Damaged(label, ex);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static void VerifyOne(ZipArchive zip, string label, PackageAssetEntry a, byte[] buffer)
    {
        var ze = zip.GetEntry(a.Entry)!;
        var crc = new System.IO.Hashing.Crc32();
        long total = 0;
        try
        {
            using var s = ze.Open();
            int n;
            while ((n = s.Read(buffer)) > 0)
            {
                crc.Append(buffer.AsSpan(0, n));
                total += n;
            }
        }
        catch (InvalidDataException ex)
        {
            throw new ContentPackageException($"{label} is damaged: asset \"{a.Name}\" cannot be read ({ex.Message}).", ex);
        }
        if (total != a.Size || crc.GetCurrentHashAsUInt32() != ze.Crc32)
            throw new ContentPackageException($"{label} is damaged: asset \"{a.Name}\" fails its checksum.");
    }
}
