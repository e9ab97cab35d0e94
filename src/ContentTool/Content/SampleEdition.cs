namespace Corvana.ContentTool;

/// <summary>Where the sample edition's sources are (the app's build makes the edition from them; so does the server's "--seed").</summary>
public static class SampleEdition
{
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
}
