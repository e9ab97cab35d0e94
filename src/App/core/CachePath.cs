using ApiManagement;

/// <summary>How the scene behaviours turn a project's cache folder into the path its files are stored under.</summary>
public static class CachePath
{
    /// <summary>
    /// A folder with every space below the data folder (<see cref="ContentManager.SAVE_FOLDER"/>) replaced by "_", as
    /// the edition names its folders; the data folder itself is kept as it is, so a data folder whose path holds a
    /// space (a user's home folder often does) still works. A folder outside the data folder is returned unchanged.
    /// </summary>
    public static string ReplaceSpacesBelowDataFolder(string folder)
    {
        string root = ContentManager.SAVE_FOLDER;
        return folder.StartsWith(root, StringComparison.Ordinal)
            ? root + folder[root.Length..].Replace(' ', '_')
            : folder;
    }
}
