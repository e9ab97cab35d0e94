using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Corvana.Engine;

namespace Corvana.ContentServer;

/// <summary>A built edition that cannot be read or published; the message says which file and why.</summary>
public sealed class EditionException(string message) : Exception(message);

/// <summary>What a build wrote: the catalogue rows, the package list and the hash of every bucket file.</summary>
public sealed class EditionFile
{
    public const string FileName = "edition.json";
    public const string BucketsFolder = "buckets";

    [JsonPropertyName("format")] public int Format { get; set; } = 1;
    [JsonPropertyName("applications")] public List<EditionApp> Applications { get; set; } = [];
    /// <summary>Every file under buckets/, by path relative to it, with its SHA-256.</summary>
    [JsonPropertyName("files")] public SortedDictionary<string, string> Files { get; set; } = new(StringComparer.Ordinal);

    public static EditionFile Load(string editionDir)
    {
        string path = Path.Combine(editionDir, FileName);
        if (!File.Exists(path)) throw new EditionException($"{path} is missing: build the edition first (build --out {editionDir}).");
        try { return JsonSerializer.Deserialize<EditionFile>(File.ReadAllText(path)) ?? throw new EditionException($"{path} is empty."); }
        catch (JsonException ex) { throw new EditionException($"{path} is damaged: {ex.Message}"); }
    }
}

/// <summary>
/// An application as both the content sources (catalogue.json) and a built edition (edition.json) describe it, under
/// the same JSON names; each adds its own content versions after these members.
/// </summary>
public abstract class AppDescription
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("bundle_identifier")] public string BundleIdentifier { get; set; } = "";
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("bucket")] public string Bucket { get; set; } = "";
    [JsonPropertyName("bucket_host")] public string? BucketHost { get; set; }
    [JsonPropertyName("infotext")] public string Infotext { get; set; } = "";
    [JsonPropertyName("access_token_sha256")] public string AccessTokenSha256 { get; set; } = "";
    /// <summary>App version → content version id (null: that version has no usable content).</summary>
    [JsonPropertyName("versions")] public Dictionary<string, int?> Versions { get; set; } = [];

    /// <summary>The id the server knows an app by: the base64 text of its bundle identifier.</summary>
    public static string BundleIdOf(string bundleIdentifier) => Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(bundleIdentifier));

    /// <summary>A new <typeparamref name="T"/> with every member above taken from this one (the versions as a copy).</summary>
    public T CopyAs<T>() where T : AppDescription, new() => new()
    {
        Id = Id, BundleIdentifier = BundleIdentifier, Name = Name, Bucket = Bucket, BucketHost = BucketHost,
        Infotext = Infotext, AccessTokenSha256 = AccessTokenSha256, Versions = new Dictionary<string, int?>(Versions),
    };
}

public sealed class EditionApp : AppDescription
{
    [JsonPropertyName("bundle_id")] public string BundleId { get; set; } = "";
    [JsonPropertyName("contents"), JsonPropertyOrder(1)] public List<EditionContent> Contents { get; set; } = [];
}

public sealed class EditionContent
{
    [JsonPropertyName("content")] public ContentRecord Content { get; set; } = new();
    [JsonPropertyName("projects")] public List<ProjectRecord> Projects { get; set; } = [];
    [JsonPropertyName("packages")] public List<EditionPackage> Packages { get; set; } = [];
}

public sealed class EditionPackage
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("hash")] public string Hash { get; set; } = "";
    [JsonPropertyName("dependencies")] public List<string> Dependencies { get; set; } = [];
    [JsonPropertyName("size")] public long Size { get; set; }
}

/// <summary>
/// Publishes a built edition into a content server's data folder: bucket files (only those whose bytes differ)
/// and the catalogue rows (applications, versions, content versions, projects, loose files).
/// Safe while the server runs: files are renamed into place and the rows change in one transaction.
/// </summary>
public static class EditionPublisher
{
    public sealed record Result(int Copied, int Unchanged, int Applications);

    /// <summary>How far a publish has come: files done of all files, and what is being done.</summary>
    public readonly record struct Step(int Done, int Total, string Text);

    /// <param name="accessToken">When given, replaces the catalogue's token (only its SHA-256 is stored).</param>
    public static Result Publish(string editionDir, string dataDir, Action<string> progress, string? accessToken = null) =>
        Publish(editionDir, dataDir, progress, null, accessToken, CancellationToken.None);

    /// <summary>
    /// Publishes with a step report after every file and a cancellation check between files (a cancelled publish leaves
    /// whole files and the old catalogue rows; publishing again finishes it).
    /// </summary>
    public static Result Publish(string editionDir, string dataDir, Action<string> progress, Action<Step>? step, string? accessToken, CancellationToken cancel) =>
        Publish(editionDir, Path.Combine(Path.GetFullPath(dataDir), ContentServerHost.BucketsFolder), () => CatalogueDatabase.Open(dataDir),
            progress, step, accessToken, cancel);

    /// <summary>
    /// Publishes the bucket files into <paramref name="bucketsDir"/> (a plain folder tree, one folder per bucket,
    /// that the content server or any static web server serves at "/b/BUCKET/…") and the catalogue rows into the
    /// database that <paramref name="openDatabase"/> opens (SQLite or PostgreSQL).
    /// </summary>
    public static Result Publish(string editionDir, string bucketsDir, Func<CatalogueDatabase> openDatabase, Action<string> progress,
        Action<Step>? step, string? accessToken, CancellationToken cancel) =>
        Publish(editionDir, bucketsDir, openDatabase, progress, step, accessToken, cancel, FreeBytes);

    /// <summary>Room kept free beyond what a publish copies (the server's log and database must still be written).</summary>
    public const long SpareBytes = 16L << 20;

    /// <summary>Free bytes on the file system of a folder (its nearest existing parent), or null when that cannot be told.</summary>
    public static long? FreeBytes(string folder)
    {
        try
        {
            var dir = new DirectoryInfo(Path.GetFullPath(folder));
            while (dir != null && !dir.Exists) dir = dir.Parent;
            return dir == null ? null : new DriveInfo(dir.FullName).AvailableFreeSpace;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    /// <param name="freeBytes">Free bytes where the files go (tests stand in a full disk).</param>
    public static Result Publish(string editionDir, string bucketsDir, Func<CatalogueDatabase> openDatabase, Action<string> progress,
        Action<Step>? step, string? accessToken, CancellationToken cancel, Func<string, long?> freeBytes)
    {
        try
        {
            return PublishFiles(editionDir, bucketsDir, openDatabase, progress, step, accessToken, cancel, freeBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A full disk, a read-only folder, a file where a folder should be: one line, and the live edition as it was
            // (new files nothing names yet may have been copied; changed files are swapped only at the end).
            throw new EditionException($"cannot write the files into {Path.GetFullPath(bucketsDir)}: {ex.Message} The published edition is unchanged; fix this and publish again.");
        }
    }

    private static Result PublishFiles(string editionDir, string bucketsDir, Func<CatalogueDatabase> openDatabase, Action<string> progress,
        Action<Step>? step, string? accessToken, CancellationToken cancel, Func<string, long?> freeBytes)
    {
        var edition = EditionFile.Load(editionDir);
        string source = Path.Combine(Path.GetFullPath(editionDir), EditionFile.BucketsFolder);
        string target = Path.GetFullPath(bucketsDir);
        int copied = 0, unchanged = 0, i = 0, total = edition.Files.Count + 1;
        // Temporary files of a publish that was killed are never part of the edition.
        if (Directory.Exists(target))
            foreach (var leftover in Directory.EnumerateFiles(target, "*", SearchOption.AllDirectories).Where(AtomicFile.IsTempName))
                File.Delete(leftover);
        // A file that replaces one the live catalogue may still name (same path, other content) is copied only once
        // every file of the edition has been checked: a publish that stops at a missing or damaged file must not have
        // swapped files under the old catalogue, whose hashes would then not match (apps would refuse the downloads
        // until the next good publish). New files are copied as they are checked; nothing names them yet.
        var replacements = new List<(string From, string To)>();
        void Copy(string from, string to)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            string temp = AtomicFile.TempPathFor(to);
            try
            {
                File.Copy(from, temp, overwrite: true);
                AtomicFile.MoveIntoPlace(temp, to);
            }
            finally
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
            copied++;
            if (copied % 10 == 0) progress($"copied {copied} files ({i}/{edition.Files.Count})");
        }
        foreach (var (rel, hash) in edition.Files)
        {
            cancel.ThrowIfCancellationRequested();
            string from = SafePath.Combine(source, rel) ?? throw new EditionException($"edition.json names an unsafe path \"{rel}\".");
            string to = SafePath.Combine(target, rel)!;
            if (!File.Exists(from)) throw new EditionException($"{from} is missing: build the edition again.");
            i++;
            step?.Invoke(new Step(i - 1, total, "Copying " + rel));
            bool present = File.Exists(to);
            if (present && Hash(to) == hash) { unchanged++; continue; }
            if (Hash(from) != hash) throw new EditionException($"{from} does not match edition.json: build the edition again.");
            if (present) replacements.Add((from, to));
            else Copy(from, to);
        }
        // Replacements are staged beside their live files first (the slow part), and renamed into place together
        // only once the database is open, right before the catalogue rows change. Apps that download meanwhile get the
        // old files under the old catalogue until then; the time in which the server sends new bytes under the old
        // hashes (which apps refuse as not as published) is that of a few renames, not of copying every file.
        // The changed files are staged side by side with the live ones, so they need their room all at once.
        long staging = replacements.Sum(r => new FileInfo(r.From).Length);
        if (staging > 0 && freeBytes(target) is long free && free < staging + SpareBytes)
            throw new EditionException($"{Mb(staging + SpareBytes)} MB are needed in {target} to stage the {replacements.Count} changed files, and {Mb(free)} MB are free. "
                + "The published edition is unchanged; make room and publish again.");
        var staged = new List<(string Temp, string To)>();
        try
        {
            foreach (var (from, to) in replacements)
            {
                cancel.ThrowIfCancellationRequested();
                string temp = AtomicFile.TempPathFor(to);
                staged.Add((temp, to));
                File.Copy(from, temp, overwrite: true);
            }
            cancel.ThrowIfCancellationRequested();
            step?.Invoke(new Step(total - 1, total, "Writing the catalogue"));
            var database = openDatabase();
            foreach (var (temp, to) in staged)
            {
                AtomicFile.MoveIntoPlace(temp, to);
                copied++;
            }
            staged.Clear();
            return PublishRows(edition, database, progress, step, accessToken, copied, unchanged, total);
        }
        finally
        {
            foreach (var (temp, _) in staged) AtomicFile.TryDelete(temp);
        }
    }

    private static Result PublishRows(EditionFile edition, CatalogueDatabase db, Action<string> progress, Action<Step>? step, string? accessToken,
        int copied, int unchanged, int total)
    {
        foreach (var app in edition.Applications)
        {
            byte[] token = accessToken != null ? CatalogueDatabase.HashToken(accessToken) : Convert.FromHexString(app.AccessTokenSha256);
            db.Publish(new PublishedApp
            {
                Id = app.Id,
                BundleId = app.BundleId,
                Name = app.Name,
                Bucket = app.Bucket,
                BucketHost = app.BucketHost,
                Infotext = app.Infotext,
                TokenSha256 = token,
                Versions = app.Versions.ToDictionary(v => v.Key, v => (long?)v.Value),
                Contents = app.Contents.Select(c => new PublishedContent { Content = c.Content, Projects = c.Projects }).ToList(),
            });
            progress($"published {app.Name}: {app.Contents.Count} content versions, {app.Contents.Sum(c => c.Projects.Count)} projects");
        }
        step?.Invoke(new Step(total, total, "Published"));
        return new Result(copied, unchanged, edition.Applications.Count);
    }

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The identity of a built edition: the SHA-256 of its edition.json (which holds every file's hash).</summary>
    public static string EditionHash(string editionDir)
    {
        using var fs = File.OpenRead(Path.Combine(editionDir, EditionFile.FileName));
        return Convert.ToHexStringLower(SHA256.HashData(fs));
    }

    private static string Hash(string path)
    {
        using var fs = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(fs));
    }
}
