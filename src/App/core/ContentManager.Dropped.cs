using Corvana.Engine;

namespace ApiManagement;

/// <summary>What the catalogue no longer uses, kept in the settings until it is removed from the device.</summary>
public sealed class DroppedContent
{
    /// <summary>Package names.</summary>
    public List<string> packages = new();
    /// <summary>Paths inside the local file cache (a loose file's or cover's storage path).</summary>
    public List<string> files = new();
}

/// <summary>
/// A project deleted on the server (or a file it no longer lists) disappears from the catalogue, and with it the only
/// page that could delete its files: so what the stored project list used and the new one does not is noted when the
/// new list arrives, and removed once the new package manifest has come from the server, keeping every package and
/// file a listed project still uses. The note survives restarts, so a start that ends early removes it later.
/// </summary>
public sealed partial class ContentManager
{
    internal const string DroppedKey = "/dropped/";

    /// <summary>The persisted note, or an empty one.</summary>
    internal static DroppedContent ReadDropped()
    {
        string text = Settings.GetString(DroppedKey, "");
        return text.Length > 0 && JsonRecord.TryFromJson<DroppedContent>(text, out var note, out _) && note != null ? note : new DroppedContent();
    }

    /// <summary>
    /// Notes what the projects of the stored list (<paramref name="storedProjects"/>, the text of the last good project
    /// list) used and the projects of <paramref name="app"/> (the new list) do not: loose files, covers and datasets by
    /// path, and the packages of projects whose scene package no listed project has (with their dependencies, from the
    /// manifest stored by the last start). Nothing is removed here.
    /// </summary>
    internal static void NoteDroppedContent(string storedProjects, App app)
    {
        if (string.IsNullOrEmpty(storedProjects)) return;
        var before = new App();
        if (!JsonRecord.TryFromJsonOverwrite(storedProjects, before, out _)) return;
        var usedFiles = FilesOf(app.projects);
        var scenes = app.projects.Select(p => p.scene_name).Where(n => !string.IsNullOrEmpty(n)).ToHashSet(StringComparer.Ordinal);
        var note = ReadDropped();
        bool changed = false;
        foreach (var file in FilesOf(before.projects))
            if (!usedFiles.Contains(file) && !note.files.Contains(file)) { note.files.Add(file); changed = true; }
        var gone = before.projects.Where(p => !string.IsNullOrEmpty(p.scene_name) && !scenes.Contains(p.scene_name)).ToList();
        if (gone.Count > 0)
        {
            var manifest = State.m_AssetBundleManifest ?? ReadStoredManifest();
            foreach (var p in gone)
                foreach (var package in manifest == null ? [p.scene_name] : p.PackageSet(manifest))
                    if (!note.packages.Contains(package)) { note.packages.Add(package); changed = true; }
        }
        if (!changed) return;
        Log.Info("The new project list no longer uses " + note.packages.Count + " package(s) and " + note.files.Count + " file(s) of the last one; they are removed once the new manifest is in");
        Settings.SetString(DroppedKey, JsonRecord.ToJson(note));
    }

    /// <summary>
    /// Removes from the device what the note lists and no project of the selected application uses (by the current
    /// manifest), then forgets the note. Called when the online set-up ends with the server's manifest.
    /// </summary>
    internal static void RemoveDroppedContent()
    {
        if (!Settings.HasKey(DroppedKey)) return;
        var s = State;
        var manifest = s.m_AssetBundleManifest;
        if (manifest == null) return;
        var note = ReadDropped();
        var projects = ApiManager.getSelectedApp().projects;
        var usedPackages = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in projects)
            if (!string.IsNullOrEmpty(p.scene_name))
                foreach (var package in p.PackageSet(manifest)) usedPackages.Add(package);
        var usedFiles = FilesOf(projects);
        var cache = PackageCache.Current;
        foreach (var package in note.packages)
        {
            if (usedPackages.Contains(package) || cache.GetCachedVersions(package).Length == 0) continue;
            cache.ClearAllCachedVersions(package);
            Log.Info("Clearing " + package + " from cache: no project of the catalogue uses it any more");
        }
        foreach (var file in note.files)
        {
            if (usedFiles.Contains(file)) continue;
            removeFileFromDisk(s.SAVE_FOLDER + file);
            RemoveEmptyFolders(s.SAVE_FOLDER + file);
        }
        Settings.DeleteKey(DroppedKey);
        try { Settings.Save(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning("Settings not saved: " + ex.Message); }
    }

    /// <summary>Removes the folders of a removed file that are left empty, up to (not including) the cache folder.</summary>
    private static void RemoveEmptyFolders(string location)
    {
        string? full = ResolveCachePath(location);
        string root = Path.GetFullPath(State.SAVE_FOLDER).TrimEnd(Path.DirectorySeparatorChar);
        for (string? dir = full == null ? null : Path.GetDirectoryName(full);
             dir != null && dir.Length > root.Length && dir.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
             dir = Path.GetDirectoryName(dir))
        {
            try
            {
                if (!Directory.Exists(dir) || Directory.EnumerateFileSystemEntries(dir).Any()) return;
                Directory.Delete(dir);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
        }
    }

    /// <summary>The cache paths the projects use: loose files, covers and datasets.</summary>
    private static HashSet<string> FilesOf(IEnumerable<Project> projects)
    {
        var files = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in projects)
        {
            if (!string.IsNullOrEmpty(p.image_url)) files.Add(p.image_url);
            if (!string.IsNullOrEmpty(p.database)) files.Add(p.database);
            foreach (var f in p.expansionfiles)
                if (!string.IsNullOrEmpty(f.url)) files.Add(f.url);
        }
        return files;
    }
}
