namespace Corvana.Engine;

/// <summary>Writes files so that a crash or kill leaves either the old file or the new one, never half of one.</summary>
public static class AtomicFile
{
    /// <summary>Suffix of temporary files; readers ignore (and may delete) leftovers with it.</summary>
    public const string TempMarker = ".tmp-";

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string temp = TempPathFor(path);
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Moves a finished temporary file into place (same file system: a rename).</summary>
    public static void MoveIntoPlace(string finishedTemp, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.Move(finishedTemp, path, overwrite: true);
    }

    /// <summary>A fresh temporary name beside <paramref name="path"/>; its folder is created.</summary>
    public static string TempPathFor(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, Path.GetFileName(full) + TempMarker + Guid.NewGuid().ToString("N")[..12]);
    }

    public static bool IsTempName(string path) => Path.GetFileName(path).Contains(TempMarker, StringComparison.Ordinal);

    /// <summary>
    /// True for a name that this class or the web stack made for a temporary file: it ends with the marker and a run of
    /// at least 12 hexadecimal digits, so a real file whose name merely contains the marker is never taken for one.
    /// </summary>
    public static bool IsLeftoverName(string path)
    {
        string name = Path.GetFileName(path);
        int at = name.LastIndexOf(TempMarker, StringComparison.Ordinal);
        if (at < 0) return false;
        var tail = name.AsSpan(at + TempMarker.Length);
        if (tail.Length < 12) return false;
        foreach (char c in tail)
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }

    /// <summary>Deletes every leftover temporary file (see <see cref="IsLeftoverName"/>) in a folder, and below it when asked.</summary>
    public static void CleanLeftoversIn(string folder, bool recursive)
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            var option = recursive ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly;
            foreach (var f in Directory.EnumerateFiles(folder, "*" + TempMarker + "*", option))
                if (IsLeftoverName(f)) TryDelete(f);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Deletes leftover temporary files of <paramref name="path"/> (from an interrupted write).</summary>
    public static void CleanLeftovers(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(dir)) return;
        foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(full) + TempMarker + "*")) TryDelete(f);
    }

    public static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
