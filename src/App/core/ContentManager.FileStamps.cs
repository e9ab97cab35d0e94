using System.Security.Cryptography;
using Corvana.Engine;

namespace ApiManagement;

/// <summary>
/// Whether a stored loose file is the one the catalogue publishes now. A file with a published SHA-256 counts as
/// present only when its content has that hash, so a film replaced on the server is fetched again instead of the
/// old one playing for ever. Hashing a large film on every page open would stall the frame, so the hash of each
/// stored file is kept in the settings with the file's length and modification time ("/sha256/" + location): a
/// download records the hash it checked, and a file is hashed again only when it changed on the device or was
/// stored by a build that kept no record.
/// </summary>
public sealed partial class ContentManager
{
    internal const string FileStampPrefix = "/sha256/";

    /// <summary>
    /// True when a file exists at the location (see <see cref="isFilePresent"/>) and, when <paramref name="sha256"/>
    /// is set, its content has that SHA-256. A stored file with other content logs a warning and counts as missing.
    /// </summary>
    public static bool IsFileCurrent(string location, string? sha256)
    {
        if (!isFilePresent(location)) return false;
        if (string.IsNullOrWhiteSpace(sha256)) return true;
        string want = sha256.Trim().ToLowerInvariant();
        string? have = StoredFileHash(location);
        if (have == want) return true;
        Log.Warning(location + " is not the version the server publishes now (its SHA-256 differs); it is fetched again");
        return false;
    }

    /// <summary>
    /// True when a file is stored at the location with other content than the published SHA-256 (an older version);
    /// false when it is missing, matches, or no hash is published. Logs nothing.
    /// </summary>
    internal static bool IsOutdatedFile(string location, string? sha256)
    {
        if (string.IsNullOrWhiteSpace(sha256)) return false;
        string? full = ResolveCachePath(location);
        if (full == null || !System.IO.File.Exists(full)) return false;
        string? have = StoredFileHash(location);
        return have != null && have != sha256.Trim().ToLowerInvariant();
    }

    /// <summary>Records the checked SHA-256 of a file just stored at the location.</summary>
    internal static void RecordFileHash(string location, string sha256)
    {
        string? full = ResolveCachePath(location);
        if (full == null || string.IsNullOrWhiteSpace(sha256)) return;
        try
        {
            var info = new FileInfo(full);
            if (!info.Exists) return;
            Settings.SetString(FileStampPrefix + location, Stamp(info) + " " + sha256.Trim().ToLowerInvariant());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The SHA-256 of the stored file, from its record when the file is unchanged since, else computed and recorded.</summary>
    private static string? StoredFileHash(string location)
    {
        string? full = ResolveCachePath(location);
        if (full == null) return null;
        try
        {
            var info = new FileInfo(full);
            string key = FileStampPrefix + location, stamp = Stamp(info);
            string record = Settings.GetString(key);
            int space = record.IndexOf(' ');
            if (space > 0 && record.AsSpan(0, space).SequenceEqual(stamp)) return record[(space + 1)..];
            string hash;
            using (var stream = System.IO.File.OpenRead(full)) hash = Convert.ToHexStringLower(SHA256.HashData(stream));
            Settings.SetString(key, stamp + " " + hash);
            return hash;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning(location + " cannot be read to check it: " + ex.Message);
            return null;
        }
    }

    private static string Stamp(FileInfo info) => info.Length + ":" + info.LastWriteTimeUtc.Ticks;
}
