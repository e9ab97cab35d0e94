namespace Corvana.Engine;

/// <summary>
/// The versioned package cache: downloaded packages kept under (name, version hash) in a folder of the data folder
/// ("package-cache"). A version is stored by renaming a finished temporary file into place, so an interrupted download
/// never looks cached. Names are escaped into one folder name each and hashes are hex, so nothing from a server can
/// reach outside the cache folder. Safe to use from the web stack's worker threads (file operations only).
/// </summary>
public sealed class PackageCache
{
    public const string FolderName = "package-cache";
    private const string Extension = ".pkg";

    public PackageCache(string root)
    {
        Root = Path.GetFullPath(root);
        // A data folder that cannot be written (read-only) still has a cache: nothing is found in it, and storing a
        // package fails as that download's error, instead of every look into the cache throwing.
        try { Directory.CreateDirectory(Root); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning($"The package cache {Root} cannot be made: {ex.Message}"); return; }
        CleanLeftovers();
    }

    /// <summary>The cache of the game on this thread (in its data folder).</summary>
    public static PackageCache Current => Of(Game.Current);

    public static PackageCache Of(Game game) =>
        game.GetService(g => new PackageCache(Path.Combine(g.Device.PersistentDataPath, FolderName)));

    public string Root { get; }

    /// <summary>The folder of one package name, or null when the name is not allowed.</summary>
    private string? FolderOf(string name) =>
        PackageFormat.IsValidName(name) ? Path.Combine(Root, Uri.EscapeDataString(name)) : null;

    /// <summary>Where (name, hash) is or would be stored; null when the name or hash is not allowed.</summary>
    public string? GetCachedPath(string name, string hash)
    {
        var folder = FolderOf(name);
        if (folder == null || !PackageFormat.IsValidHash(hash)) return null;
        return Path.Combine(folder, hash.ToLowerInvariant() + Extension);
    }

    /// <summary>True when the cache holds the package at exactly that version.</summary>
    public bool IsCached(string name, string hash) => GetCachedPath(name, hash) is { } p && File.Exists(p);

    /// <summary>The cached version hashes of a name.</summary>
    public string[] GetCachedVersions(string name)
    {
        var folder = FolderOf(name);
        if (folder == null || !Directory.Exists(folder)) return [];
        return Directory.EnumerateFiles(folder, "*" + Extension)
            .Select(f => Path.GetFileNameWithoutExtension(f)!)
            .Where(PackageFormat.IsValidHash)
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>Every package name with at least one cached version.</summary>
    public string[] GetAllCachedNames() => !Directory.Exists(Root) ? [] :
        Directory.EnumerateDirectories(Root)
            .Select(d => Uri.UnescapeDataString(Path.GetFileName(d)))
            .Where(n => GetCachedVersions(n).Length > 0)
            .Order(StringComparer.Ordinal)
            .ToArray();

    /// <summary>A fresh temporary file name beside where (name, hash) goes, for a download to stream into.</summary>
    public string CreateTempPath(string name, string hash)
    {
        var path = GetCachedPath(name, hash) ?? throw new ContentPackageException($"\"{name}\" / \"{hash}\" is not a valid package name and hash.");
        return AtomicFile.TempPathFor(path);
    }

    /// <summary>
    /// Stores a finished file as (name, hash). A file in this cache's folder (see <see cref="CreateTempPath"/>) is renamed
    /// into place; any other file is copied to a temporary file first and then renamed. Replaces an existing copy.
    /// </summary>
    public string Store(string name, string hash, string finishedFile)
    {
        var path = GetCachedPath(name, hash) ?? throw new ContentPackageException($"\"{name}\" / \"{hash}\" is not a valid package name and hash.");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string full = Path.GetFullPath(finishedFile);
        if (Path.GetDirectoryName(full) == Path.GetDirectoryName(path))
        {
            File.Move(full, path, overwrite: true);
            return path;
        }
        string temp = AtomicFile.TempPathFor(path);
        try
        {
            File.Copy(full, temp);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            AtomicFile.TryDelete(temp);
            throw;
        }
        return path;
    }

    /// <summary>Stores package bytes as (name, hash), atomically.</summary>
    public string StoreBytes(string name, string hash, byte[] bytes)
    {
        var path = GetCachedPath(name, hash) ?? throw new ContentPackageException($"\"{name}\" / \"{hash}\" is not a valid package name and hash.");
        AtomicFile.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Deletes every cached version of the name except <paramref name="keepHash"/>; returns how many went.</summary>
    public int ClearOtherCachedVersions(string name, string keepHash)
    {
        int deleted = 0;
        foreach (var h in GetCachedVersions(name))
            if (!string.Equals(h, keepHash, StringComparison.OrdinalIgnoreCase) && Delete(name, h)) deleted++;
        return deleted;
    }

    /// <summary>Deletes every cached version of the name; returns how many went.</summary>
    public int ClearAllCachedVersions(string name)
    {
        int deleted = 0;
        foreach (var h in GetCachedVersions(name))
            if (Delete(name, h)) deleted++;
        var folder = FolderOf(name);
        if (folder != null)
            try { if (Directory.Exists(folder) && !Directory.EnumerateFileSystemEntries(folder).Any()) Directory.Delete(folder); }
            catch (IOException) { }
        return deleted;
    }

    /// <summary>Deletes the whole cache.</summary>
    public void ClearCache()
    {
        if (!Directory.Exists(Root)) return;
        foreach (var d in Directory.EnumerateDirectories(Root))
            try { Directory.Delete(d, recursive: true); }
            catch (IOException ex) { Log.Warning($"Package cache: cannot delete {d}: {ex.Message}"); }
    }

    private bool Delete(string name, string hash)
    {
        var p = GetCachedPath(name, hash);
        if (p == null || !File.Exists(p)) return false;
        try
        {
            File.Delete(p);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Package cache: cannot delete {p}: {ex.Message}");
            return false;
        }
    }

    /// <summary>The CRC-32 (IEEE, as in zip and PNG) of a file.</summary>
    public static uint FileCrc32(string path)
    {
        var crc = new System.IO.Hashing.Crc32();
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, FileOptions.SequentialScan);
        var buffer = new byte[1 << 20];
        int n;
        while ((n = fs.Read(buffer)) > 0) crc.Append(buffer.AsSpan(0, n));
        return crc.GetCurrentHashAsUInt32();
    }

    /// <summary>
    /// Temporary files of downloads that a kill or crash interrupted are deleted when the cache is opened (once per run,
    /// before any download of the run can have started one).
    /// </summary>
    private void CleanLeftovers()
    {
        AtomicFile.CleanLeftoversIn(Root, recursive: true);
    }
}
