namespace Corvana.Engine;

/// <summary>Combines a base folder with a relative name that comes from outside (a server, a file).</summary>
public static class SafePath
{
    /// <summary>
    /// The full path of <paramref name="relative"/> inside <paramref name="root"/>, or null when the name is
    /// absolute, has a ".." segment, a NUL or a backslash, or would resolve outside the root.
    /// </summary>
    public static string? Combine(string root, string relative)
    {
        if (string.IsNullOrEmpty(relative)) return null;
        if (relative.Contains('\0') || relative.Contains('\\')) return null;
        if (Path.IsPathRooted(relative) || relative.StartsWith('~')) return null;
        foreach (var seg in relative.Split('/'))
            if (seg == "..") return null;
        string fullRoot = Path.GetFullPath(root);
        string full = Path.GetFullPath(Path.Combine(fullRoot, relative));
        string rootWithSep = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal) && full != fullRoot) return null;
        return full;
    }

    /// <summary>True when the name is safe to combine with a folder.</summary>
    public static bool IsSafeRelative(string relative) => Combine("/safe-root", relative) != null;
}
