namespace Corvana.TestSupport;

/// <summary>Folders below the repository's artifacts/ that CI keeps (screenshots of window tests).</summary>
public static class TestArtifacts
{
    /// <summary>The folder at <paramref name="relative"/> below the repository root (made if needed).</summary>
    public static string Folder(string relative)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Corvana.slnx"))) dir = dir.Parent;
        string path = Path.Combine(dir?.FullName ?? Path.GetTempPath(), relative);
        Directory.CreateDirectory(path);
        return path;
    }
}
