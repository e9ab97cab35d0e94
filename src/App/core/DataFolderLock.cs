namespace Corvana;

/// <summary>
/// One running app per data folder. Two apps on the same folder would undo each other's work: the second start clears
/// the folder's half-downloaded bodies (the first app's running downloads among them), republishes the sample edition
/// under the first one's server, and each app's settings overwrite the other's. The lock is an exclusive lock on the file
/// "corvana.lock" in the data folder, held while the app runs; the system drops it when the process ends, however it ends,
/// so a crash or a kill never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "corvana.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>
    /// Takes the lock of <paramref name="folder"/> (made if missing). Null with <paramref name="inUse"/> true when another
    /// running app holds it. A folder where the lock file cannot be made at all (a read-only folder) gives null with
    /// <paramref name="inUse"/> false: the app then runs without the lock and meets that folder's own errors.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out bool inUse)
    {
        inUse = false;
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(file);
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
        catch (IOException)
        {
            // The file is there but cannot be opened for writing: another process holds it, unless the folder cannot be written.
            inUse = File.Exists(path) && CanWrite(folder);
            return null;
        }
    }

    /// <summary>The line the app prints when the folder is in use, and exits.</summary>
    public static string InUseMessage(string folder) =>
        $"Corvana is already running with the data folder {folder}. Close it first, or start this one with another data folder (--data DIR).";

    private static bool CanWrite(string folder) => WriteProblem(folder) == null;

    /// <summary>
    /// Why nothing can be written in a folder (the system's reason, such as "Read-only file system"), or null when a
    /// file can be made and removed there.
    /// </summary>
    public static string? WriteProblem(string folder)
    {
        string probe = Path.Combine(folder, ".write-probe-" + Environment.ProcessId);
        try
        {
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex is UnauthorizedAccessException ? "permission denied" : ex.Message.Split(" : ")[0];
        }
    }

    public void Dispose() => _file.Dispose();
}
