using System.Security.Cryptography;
using Corvana.Engine;

namespace ApiManagement;

/// <summary>
/// Whether a stored loose file is the one the catalogue publishes now. A file with a published SHA-256 counts as
/// present only when its content has that hash, so a film replaced on the server is fetched again instead of the
/// old one playing for ever. Hashing a large film on every page open would stall the frame, so the hash of each
/// stored file is kept in the settings with the file's length and modification time ("/sha256/" + location): a
/// download records the hash it checked, and a file is hashed again only when it changed on the device or was
/// stored by a build that kept no record. A page that finds large files without a record hashes them on a worker
/// (<see cref="HashStoredFilesAsync"/>) and shows its state once they are known.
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
        string want = NormalHash(sha256);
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
        if (have == null || have == NormalHash(sha256)) return false;
        // Downloaded as the very version the server still publishes, and changed on the device since (cut short,
        // overwritten, damaged): that is no update, only a file to fetch again.
        return Settings.GetString(DownloadedPrefix + location) != NormalHash(sha256);
    }

    /// <summary>Before a location: the SHA-256 its download was checked against (kept when the file changes on the device).</summary>
    internal const string DownloadedPrefix = "/downloaded-sha256/";

    /// <summary>Records the checked SHA-256 of a file just stored at the location.</summary>
    internal static void RecordFileHash(string location, string sha256)
    {
        string? full = ResolveCachePath(location);
        if (full == null || string.IsNullOrWhiteSpace(sha256)) return;
        try
        {
            var info = new FileInfo(full);
            if (!info.Exists) return;
            WriteHashRecord(location, Stamp(info), NormalHash(sha256));
            Settings.SetString(DownloadedPrefix + location, NormalHash(sha256));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Stored files up to this many bytes in all are hashed at once when their page opens (a few milliseconds); larger
    /// ones are hashed off the main thread (<see cref="HashStoredFilesAsync"/>) so the window keeps drawing.
    /// </summary>
    internal const long HashAtOnceBytes = 4L << 20;

    /// <summary>
    /// The stored files among <paramref name="files"/> (location, published SHA-256) whose hash is not known yet:
    /// a published hash, the file on the device, and no record of it at its current length and modification time.
    /// Their bytes in all go to <paramref name="bytes"/>. Reads no file content.
    /// </summary>
    internal static List<string> FilesWithoutHashRecord(IEnumerable<(string location, string? sha256)> files, out long bytes)
    {
        var list = new List<string>();
        bytes = 0;
        foreach (var (location, sha256) in files)
        {
            if (string.IsNullOrWhiteSpace(sha256)) continue;
            string? full = ResolveCachePath(location);
            if (full == null) continue;
            try
            {
                var info = new FileInfo(full);
                if (!info.Exists || RecordedHash(location, info) != null || list.Contains(location)) continue;
                list.Add(location);
                bytes += info.Length;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return list;
    }

    /// <summary>
    /// Hashes the stored files at the locations on a worker thread. The task's result holds, per file that was read
    /// whole and did not change meanwhile, its location, length-and-time stamp and SHA-256; give it to
    /// <see cref="RecordStoredHashes"/> on the main thread. A file that cannot be read is left out (its page checks it
    /// again later and logs why). Cancelling stops between reads.
    /// </summary>
    internal static Task<List<(string location, string stamp, string hash)>> HashStoredFilesAsync(IReadOnlyList<string> locations, CancellationToken token)
    {
        var files = new List<(string location, string full)>();
        foreach (var location in locations)
            if (ResolveCachePath(location) is { } full) files.Add((location, full));
        return Task.Run(async () =>
        {
            var done = new List<(string, string, string)>();
            foreach (var (location, full) in files)
            {
                token.ThrowIfCancellationRequested();
                try
                {
                    string before = Stamp(new FileInfo(full));
                    string hash;
                    using (var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16, FileOptions.Asynchronous | FileOptions.SequentialScan))
                        hash = Convert.ToHexStringLower(await SHA256.HashDataAsync(stream, token).ConfigureAwait(false));
                    var after = new FileInfo(full);
                    if (after.Exists && Stamp(after) == before) done.Add((location, before, hash));
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
            return done;
        }, token);
    }

    /// <summary>Records hashes computed by <see cref="HashStoredFilesAsync"/>, each only while its file is still as it was hashed.</summary>
    internal static void RecordStoredHashes(IEnumerable<(string location, string stamp, string hash)> hashes)
    {
        foreach (var (location, stamp, hash) in hashes)
        {
            string? full = ResolveCachePath(location);
            if (full == null) continue;
            try
            {
                var info = new FileInfo(full);
                if (info.Exists && Stamp(info) == stamp) WriteHashRecord(location, stamp, hash);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>A file's hash record: its length-and-time stamp, a space, its SHA-256 (read by <see cref="RecordedHash"/>).</summary>
    private static void WriteHashRecord(string location, string stamp, string hash) =>
        Settings.SetString(FileStampPrefix + location, stamp + " " + hash);

    /// <summary>The recorded SHA-256 of the file when the record was made at its current length and modification time.</summary>
    private static string? RecordedHash(string location, FileInfo info)
    {
        string record = Settings.GetString(FileStampPrefix + location);
        int space = record.IndexOf(' ');
        return space > 0 && record.AsSpan(0, space).SequenceEqual(Stamp(info)) ? record[(space + 1)..] : null;
    }

    /// <summary>The SHA-256 of the stored file, from its record when the file is unchanged since, else computed and recorded.</summary>
    private static string? StoredFileHash(string location)
    {
        string? full = ResolveCachePath(location);
        if (full == null) return null;
        try
        {
            var info = new FileInfo(full);
            if (RecordedHash(location, info) is { } recorded) return recorded;
            string hash;
            using (var stream = System.IO.File.OpenRead(full)) hash = Convert.ToHexStringLower(SHA256.HashData(stream));
            WriteHashRecord(location, Stamp(info), hash);
            return hash;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning(location + " cannot be read to check it: " + ex.Message);
            return null;
        }
    }

    /// <summary>A published SHA-256 as the records and the hashing spell it: lower-case hex, no spaces around.</summary>
    internal static string NormalHash(string sha256) => sha256.Trim().ToLowerInvariant();

    private static string Stamp(FileInfo info) => info.Length + ":" + info.LastWriteTimeUtc.Ticks;
}
