using System.Globalization;
using Corvana.Engine;

namespace ApiManagement;

public sealed partial class ContentManager
{
    /// <summary>
    /// Once per frame: polls every request of the table, handles the finished ones by kind, records progress,
    /// removes what finished, raises the progress event and, when the table has drained, ends the phase.
    /// </summary>
    internal static void RequestLoop()
    {
        var s = State;
        var table = s.m_DownloadingRequests;
        var finished = s.finished;
        finished.Clear();
        WatchStartingScene(s);

        if (s.m_ManagementStatus == ManagementStatus.HaltingDownloading) AbortPass(s);
        else CompletionPass(s);

        if (finished.Count > 0)
        {
            // Finished entries leave the table in every status, so nothing finished lingers in Idle or StartingProject.
            foreach (var key in finished) table.Remove(key);
            finished.Clear();
        }

        var status = s.m_ManagementStatus;
        if (status is not (ManagementStatus.InitialSetup or ManagementStatus.CalculatingSize or ManagementStatus.DownloadingProject or ManagementStatus.HaltingDownloading))
            return;

        if (table.Count > 0)
        {
            if (status == ManagementStatus.DownloadingProject && Stalled(s)) return;
            if (status == ManagementStatus.DownloadingProject && s.m_LastKnownDownloadSize > 0)
            {
                decimal sum = 0;
                foreach (var value in s.m_ProgressDictionary.Values) sum += value;
                // Exactly 1.0 means "finished" to listeners; while requests are still open (all bytes received but
                // not yet handled, or a size that was short), the fraction stays just below it.
                float fraction = (float)(sum / s.m_LastKnownDownloadSize);
                if (fraction >= 1f) fraction = MathF.BitDecrement(1f);
                CoreEvents.Raise(s.PercentageUpdated, fraction);
            }
            return;
        }

        Log.Info("No active downloads, reverting to idle state and raising appropriate events");
        switch (status)
        {
            case ManagementStatus.InitialSetup:
                s.m_ManagementStatus = ManagementStatus.Idle;
                if (s.manifestFromServer) RemoveDroppedContent();
                CoreEvents.Raise(s.ManifestHasLoaded);
                break;
            case ManagementStatus.CalculatingSize:
                s.m_ManagementStatus = ManagementStatus.Idle;
                CoreEvents.Raise(s.CalculatedBytes, SizeForEvent(s.m_LastKnownDownloadSize));
                break;
            case ManagementStatus.DownloadingProject:
                s.m_ManagementStatus = ManagementStatus.Idle;
                CoreEvents.Raise(s.PercentageUpdated, 1.0f);
                UnloadAllBundles(false);
                s.m_ProgressDictionary.Clear();
                break;
            case ManagementStatus.HaltingDownloading:
                s.m_ManagementStatus = ManagementStatus.Idle;
                UnloadAllBundles(false);
                s.m_ProgressDictionary.Clear();
                Log.Info("All downloads aborted");
                break;
        }
    }

    /// <summary>
    /// Whether the running download has received nothing (no byte of any request, no request finished) for
    /// <see cref="StallTimeout"/> seconds: a connection that went quiet without closing (a phone that roamed to another
    /// network, a server that stopped sending) is never given up by the web stack, and the bar would stand still for
    /// good. Such a download fails like any other (error, then the halt), so the page offers it again.
    /// </summary>
    private static bool Stalled(ContentManagerState s)
    {
        decimal mark = s.m_DownloadingRequests.Count;
        foreach (var value in s.m_ProgressDictionary.Values) mark += value;
        double now = StallClock;
        if (mark != s.stallMark || s.stallSince < 0)
        {
            s.stallMark = mark;
            s.stallSince = now;
            return false;
        }
        if (now - s.stallSince < s.stallTimeout) return false;
        Log.Error("The download received nothing for " + s.stallTimeout.ToString(CultureInfo.InvariantCulture) + " s; it is stopped");
        s.stallSince = -1;
        RaiseError(ERR_DOWNLOAD_FAILED);
        halt();
        return true;
    }

    /// <summary>The size total as the event carries it: a total beyond the 32-bit range is reported as int.MaxValue with a warning.</summary>
    private static int SizeForEvent(ulong total)
    {
        if (total <= int.MaxValue) return (int)total;
        Log.Warning("The download size of " + total.ToString(CultureInfo.InvariantCulture) + " bytes is larger than the size event can carry; reporting " + int.MaxValue.ToString(CultureInfo.InvariantCulture) + " bytes");
        return int.MaxValue;
    }

    private static void AbortPass(ContentManagerState s)
    {
        var table = s.m_DownloadingRequests;
        for (int i = 0; i < table.Count; i++)
        {
            var (key, entry) = table.GetAt(i);
            var op = entry.getOperation();
            if (!op.IsDone || op.IsHttpError || op.IsNetworkError)
            {
                Log.Info("Aborting download " + key);
                op.Abort();
            }
            else
            {
                Log.Info(key + " finished downloading in the nick of time.");
                (op as PackageRequest)?.Package?.Unload(true);
            }
            op.Dispose();
            s.finished.Add(key);
        }
    }

    private static void CompletionPass(ContentManagerState s)
    {
        var table = s.m_DownloadingRequests;
        for (int i = 0; i < table.Count; i++)
        {
            var (key, entry) = table.GetAt(i);
            var op = entry.getOperation();
            if (op.IsHttpError && entry.getRequestType() == RequestType.Head && HeadRefused(op.ResponseCode))
            {
                // A storage host that does not do HEAD (405, 501) still serves the file: its size is only unknown,
                // and the download, which checks what arrives, goes on.
                Log.Warning("The storage host does not answer size requests (HTTP " + op.ResponseCode.ToString(CultureInfo.InvariantCulture) + ") for " + LogText.Escape(key) + "; its size counts as unknown");
                s.unsizedFiles++;
                op.Dispose();
                s.finished.Add(key);
                continue;
            }
            if (op.IsNetworkError || op.IsHttpError)
            {
                Log.Error(key + " failed: " + DescribeFailure(op));
                if (op.IsHttpError && s.m_ManagementStatus is ManagementStatus.CalculatingSize or ManagementStatus.DownloadingProject)
                    s.lastHttpFailure = (int)op.ResponseCode;
                if (s.m_ManagementStatus == ManagementStatus.DownloadingProject && IsNotAsPublished(op)) s.lastNotAsPublished = true;
                RaiseError(ERR_DOWNLOAD_FAILED);
                if (s.m_ManagementStatus == ManagementStatus.InitialSetup && SetupGoesOnWithout(s, key))
                {
                    op.Dispose();
                    s.finished.Add(key);
                    continue;
                }
                // Stays in the table; the abort pass of the next frame removes it.
                halt();
                continue;
            }
            if (op.IsDone)
            {
                // A file that arrived counts whole: most files finish between two frames and were never seen running,
                // and the bar would otherwise stand near 0 while most of the project is already here.
                if (s.m_ManagementStatus == ManagementStatus.DownloadingProject && s.m_ProgressDictionary.ContainsKey(key))
                    s.m_ProgressDictionary[key] = op.DownloadedBytes;
                bool ok = Complete(s, key, entry);
                op.Dispose();
                s.finished.Add(key);
                if (!ok)
                {
                    RaiseError(ERR_DOWNLOAD_FAILED);
                    if (s.m_ManagementStatus != ManagementStatus.InitialSetup || !SetupGoesOnWithout(s, key)) halt();
                }
                continue;
            }
            if (s.m_ManagementStatus == ManagementStatus.DownloadingProject)
                s.m_ProgressDictionary[key] = op.DownloadedBytes;
        }
    }

    /// <summary>
    /// Whether the set-up can finish without the failed request of <paramref name="key"/> (its error is raised already):
    /// a cover image is skipped (its card shows the placeholder); for the manifest, one that was read but could not be
    /// stored is used as it is, else the manifest stored by an earlier start, so a server fault never takes the content
    /// already on the device away. The next start (or reset) fetches them again. False when there is no manifest at all.
    /// </summary>
    private static bool SetupGoesOnWithout(ContentManagerState s, string key)
    {
        if (key != s.platform)
        {
            Log.Warning("The set-up goes on without the cover image " + LogText.Escape(key));
            return true;
        }
        if (s.m_AssetBundleManifest != null)
        {
            Log.Warning("The set-up goes on with the downloaded package manifest, which could not be stored");
            return true;
        }
        var stored = ReadStoredManifest();
        if (stored == null) return false;
        s.m_AssetBundleManifest = stored;
        Log.Warning("The set-up goes on with the package manifest stored by an earlier start; it is fetched again at the next start");
        return true;
    }

    private static string DescribeFailure(WebRequest op) =>
        ApiManager.Redact(string.IsNullOrEmpty(op.Error) ? "HTTP " + op.ResponseCode.ToString(CultureInfo.InvariantCulture) : op.Error);

    /// <summary>Handles one finished request by its kind; false when its result could not be used.</summary>
    private static bool Complete(ContentManagerState s, string key, ContentManagerRequest entry)
    {
        var op = entry.getOperation();
        var app = ApiManager.getSelectedApp();
        switch (entry.getRequestType())
        {
            case RequestType.Head:
            {
                string? length = op.GetResponseHeader("Content-Length");
                if (string.IsNullOrEmpty(length))
                {
                    s.unsizedFiles++;
                    return true;
                }
                if (!TryReadContentLength(length, out ulong bytes))
                {
                    Log.Warning("The Content-Length \"" + length + "\" of " + key + " is not a decimal number; it counts as absent");
                    s.unsizedFiles++;
                    return true;
                }
                Log.Info("header found");
                s.knownSizes[key] = bytes;
                s.m_LastKnownDownloadSize = bytes > ulong.MaxValue - s.m_LastKnownDownloadSize ? ulong.MaxValue : s.m_LastKnownDownloadSize + bytes;
                return true;
            }
            case RequestType.ExpansionFile:
            {
                string relative = key.Replace(StoragePrefix(app), "", StringComparison.Ordinal);
                if (!writeFileToDisk(s.SAVE_FOLDER + relative, op)) return false;
                // The request checked the body against the published hash before it was kept.
                if (!string.IsNullOrWhiteSpace(op.ExpectedSha256)) RecordFileHash(s.SAVE_FOLDER + relative, op.ExpectedSha256);
                return true;
            }
            case RequestType.AssetBundle when s.m_ManagementStatus == ManagementStatus.DownloadingProject:
            {
                string name = key.Replace(PackagePrefix(app), "", StringComparison.Ordinal);
                Log.Info(name + " has finished downloading.");
                ContentPackage? package;
                try
                {
                    package = (op as PackageRequest)?.Package;
                }
                catch (ContentPackageException ex)
                {
                    Log.Error(name + " cannot be loaded: " + ex.Message);
                    return false;
                }
                if (package == null)
                {
                    Log.Error(name + " cannot be loaded: " + DescribeFailure(op));
                    return false;
                }
                if (s.m_LoadedAssetBundles.TryGetValue(name, out var already) && !ReferenceEquals(already, package)) already.Unload(true);
                s.m_LoadedAssetBundles[name] = package;
                string? hash = s.m_AssetBundleManifest?.GetPackageHash(name);
                if (hash != null) PackageCache.Current.ClearOtherCachedVersions(name, hash);
                return true;
            }
            case RequestType.AssetBundle when s.m_ManagementStatus == ManagementStatus.InitialSetup:
            {
                byte[] bytes = op.Bytes ?? [];
                PackageManifest manifest;
                try
                {
                    manifest = LoadManifest(bytes, "the downloaded manifest");
                }
                catch (ContentPackageException ex)
                {
                    Log.Error("The package manifest " + key + " cannot be read: " + ex.Message);
                    return false;
                }
                s.m_AssetBundleManifest = manifest;
                s.manifestFromServer = true;
                return writeFileToDisk(s.SAVE_FOLDER + s.platform + ".manifest", bytes);
            }
            default:
                // A package that completes outside a download (after a halt) is not filed; it must not stay loaded unseen.
                (op as PackageRequest)?.Package?.Unload(true);
                return true;
        }
    }

    /// <summary>The answers by which a server says it does not do HEAD at all: 405 Method Not Allowed, 501 Not Implemented.</summary>
    internal static bool HeadRefused(long status) => status is 405 or 501;

    /// <summary>Reads a "Content-Length" value: decimal digits only (no sign, no spaces), within the unsigned 64-bit range.</summary>
    internal static bool TryReadContentLength(string? text, out ulong bytes)
    {
        bytes = 0;
        return !string.IsNullOrEmpty(text) && ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out bytes);
    }

    // ---- commands ------------------------------------------------------------------------------------

    /// <summary>Asks the request loop to abort every request in the next frame; does nothing in <see cref="ManagementStatus.Idle"/>.</summary>
    public static void halt()
    {
        var s = State;
        if (s.m_ManagementStatus == ManagementStatus.Idle) return;
        s.m_ManagementStatus = ManagementStatus.HaltingDownloading;
        Log.Info("Aborting all downloads");
    }

    /// <summary>Unloads everything, destroys "ApiManager" and "ContentManager" and loads "Splash" again, which boots anew.</summary>
    public static void reset()
    {
        EndPhaseForReset();
        UnloadAllBundles(true);
        foreach (var name in new[] { "ApiManager", "ContentManager" })
        {
            var obj = SceneObject.FindIncludingInactive(name);
            if (obj != null) SceneObject.Destroy(obj);
        }
        SceneManager.LoadSceneAsync("Splash");
    }

    /// <summary>
    /// A reset starts the boot again: whatever the running phase had in the table (a download, a size calculation, an
    /// earlier set-up) is aborted and forgotten, so that none of its answers is ever taken for the new set-up's.
    /// </summary>
    private static void EndPhaseForReset()
    {
        var s = State;
        var table = s.m_DownloadingRequests;
        for (int i = 0; i < table.Count; i++)
        {
            var (key, entry) = table.GetAt(i);
            var op = entry.getOperation();
            if (!op.IsDone)
            {
                Log.Info("Aborting download " + key);
                op.Abort();
            }
            else
            {
                try { (op as PackageRequest)?.Package?.Unload(true); }
                catch (ContentPackageException) { }
            }
            op.Dispose();
        }
        table.Clear();
        s.m_ProgressDictionary.Clear();
        if (s.m_LastKnownToBeLoadedList != null)
            foreach (var prepared in s.m_LastKnownToBeLoadedList.Keys)
                if (!prepared.IsSent) prepared.Dispose();
        s.m_LastKnownToBeLoadedList = null;
        s.m_LastKnownDownloadSize = 0;
        if (s.m_ManagementStatus != ManagementStatus.Idle) Log.Info("Reset: the " + s.m_ManagementStatus + " phase ends unfinished");
        s.m_ManagementStatus = ManagementStatus.Idle;
    }

    /// <summary>Unloads every loaded package with the objects loaded from it; with <paramref name="includingManifest"/> also drops the manifest.</summary>
    public static void UnloadAllBundles(bool includingManifest)
    {
        var s = State;
        foreach (var (name, package) in s.m_LoadedAssetBundles)
        {
            Log.Info("Unloading " + name);
            try { package.Unload(true); }
            catch (Exception ex) { Log.Exception(ex, "Unloading " + name); }
        }
        s.m_LoadedAssetBundles.Clear();
        if (includingManifest) s.m_AssetBundleManifest = null;
    }
}
