using System.Security.Cryptography;
using System.Text;
using Corvana.ContentServer;

namespace Corvana.ContentTool;

/// <summary>
/// The sample edition for a server's data folder: built from the content sources on first use, then reused
/// until the sources change. The app's embedded server and the server's "--seed" use it.
/// </summary>
public static class SampleEdition
{
    public const string StampFile = "edition-source.sha256";
    public const string BuildFolder = "edition-build";

    /// <summary>The sources: the repository's content/ above the working folder, else the copy beside the program.</summary>
    public static string? FindContentFolder()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Corvana.slnx")) && File.Exists(Path.Combine(dir.FullName, "content", EditionSources.CatalogueFile)))
                    return Path.Combine(dir.FullName, "content");
            }
        string beside = Path.Combine(AppContext.BaseDirectory, "content");
        return File.Exists(Path.Combine(beside, EditionSources.CatalogueFile)) ? beside : null;
    }

    /// <summary>Makes sure <paramref name="dataDir"/> serves the current sample edition; true when it built or published.</summary>
    public static bool EnsurePublished(string dataDir, Action<string> progress, string? contentDir = null)
    {
        contentDir ??= FindContentFolder() ?? throw new ToolException("the sample edition's sources (content/) were not found.");
        string stamp = Path.Combine(dataDir, StampFile);
        string hash = SourceHash(contentDir);
        bool empty = CatalogueDatabase.Open(dataDir).IsEmpty();
        if (!empty && File.Exists(stamp) && File.ReadAllText(stamp).Trim() == hash) return false;
        progress(empty ? "Building the sample edition (first start; this takes a little while)…" : "The sample edition's sources changed; building it again…");
        string output = Path.Combine(dataDir, BuildFolder);
        new EditionBuilder(EditionSources.Load(contentDir), output, progress).Build();
        EditionPublisher.Publish(output, dataDir, progress);
        File.WriteAllText(stamp, hash);
        return true;
    }

    /// <summary>A hash over every source file and the generators' versions.</summary>
    public static string SourceHash(string contentDir)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(Encoding.UTF8.GetBytes($"pictures/{Pictures.Version} films/{MediaMaker.FilmVersion}\n"));
        foreach (var file in Directory.EnumerateFiles(contentDir, "*", SearchOption.AllDirectories)
                     .Select(f => Path.GetRelativePath(contentDir, f).Replace('\\', '/'))
                     .Where(f => !f.StartsWith("build/", StringComparison.Ordinal))
                     .Order(StringComparer.Ordinal))
        {
            sha.AppendData(Encoding.UTF8.GetBytes(file + "\n"));
            sha.AppendData(File.ReadAllBytes(Path.Combine(contentDir, file)));
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }
}
