/*
 * Builds an edition from the repository's content into a uniquely named temp folder. The
 * constructor runs the whole build, so a build failure surfaces there, and Dispose deletes the
 * folder with everything in it.
 */
using Corvana.ContentServer;

namespace Corvana.ContentTool.Tests;

/// <summary>The sample edition built once from the repository's content/ into a temp folder, shared by a test class.</summary>
public sealed class SampleBuild : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "corvana-tool-tests-" + Guid.NewGuid().ToString("N")[..10]);
    public string Content { get; }
    public string Out => Path.Combine(Root, "edition");
    public EditionFile Edition { get; }
    public List<string> Progress { get; } = [];

    public SampleBuild()
    {
        Content = RepositoryContent();
        // Progress is a plain list, so the lock keeps lines intact if the builder reports from
        // several threads.
        var builder = new EditionBuilder(EditionSources.Load(Content), Out, line => { lock (Progress) Progress.Add(line); });
        Edition = builder.Build();
    }

    /// <summary>The repository's content/ folder (the tests run from tests/ContentTool.Tests/bin/...).</summary>
    public static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Corvana.slnx")))
                return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("repository not found above " + AppContext.BaseDirectory);
    }

    public string BucketFile(string bucketRelative) => Path.Combine(Out, EditionFile.BucketsFolder, bucketRelative);

    public static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // A source without subfolders never enters the loop above, so the target itself is created
        // here, before the file copies that need it.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }

    public void Dispose()
    {
        // Pooled connections keep their database files open, which can block the delete on
        // Windows, so they are closed first. A folder that still can't be deleted is left behind
        // without failing the tests.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
