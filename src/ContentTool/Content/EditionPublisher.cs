using System.Security.Cryptography;
using Corvana.ContentServer;
using Corvana.Engine;

namespace Corvana.ContentTool;

/// <summary>
/// Publishes a built edition into a content server's data folder: bucket files (only those whose bytes differ)
/// and the catalogue rows (applications, versions, content versions, projects, loose files).
/// Safe while the server runs: files are renamed into place and the rows change in one transaction.
/// </summary>
public static class EditionPublisher
{
    public sealed record Result(int Copied, int Unchanged, int Applications);

    /// <param name="accessToken">When given, replaces the catalogue's token (only its SHA-256 is stored).</param>
    public static Result Publish(string editionDir, string dataDir, Action<string> progress, string? accessToken = null) =>
        Publish(editionDir, Path.Combine(Path.GetFullPath(dataDir), ContentServerHost.BucketsFolder), () => CatalogueDatabase.Open(dataDir), progress, accessToken);

    /// <summary>
    /// Publishes the bucket files into <paramref name="bucketsDir"/> (a plain folder tree, one folder per bucket,
    /// that the content server or any static web server serves at "/b/BUCKET/…") and the catalogue rows into the
    /// database that <paramref name="openDatabase"/> opens (SQLite or PostgreSQL).
    /// </summary>
    public static Result Publish(string editionDir, string bucketsDir, Func<CatalogueDatabase> openDatabase, Action<string> progress, string? accessToken = null)
    {
        var edition = EditionFile.Load(editionDir);
        string source = Path.Combine(Path.GetFullPath(editionDir), EditionFile.BucketsFolder);
        string target = Path.GetFullPath(bucketsDir);
        int copied = 0, unchanged = 0, i = 0;
        foreach (var (rel, hash) in edition.Files)
        {
            string from = SafePath.Combine(source, rel) ?? throw new ToolException($"edition.json names an unsafe path \"{rel}\".");
            string to = SafePath.Combine(target, rel)!;
            if (!File.Exists(from)) throw new ToolException($"{from} is missing: build the edition again.");
            i++;
            if (File.Exists(to) && Hash(to) == hash) { unchanged++; continue; }
            if (Hash(from) != hash) throw new ToolException($"{from} does not match edition.json: build the edition again.");
            string temp = AtomicFile.TempPathFor(to);
            File.Copy(from, temp, overwrite: true);
            AtomicFile.MoveIntoPlace(temp, to);
            copied++;
            if (copied % 10 == 0) progress($"copied {copied} files ({i}/{edition.Files.Count})");
        }
        var db = openDatabase();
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
        return new Result(copied, unchanged, edition.Applications.Count);
    }

    private static string Hash(string path)
    {
        using var fs = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(fs));
    }
}
