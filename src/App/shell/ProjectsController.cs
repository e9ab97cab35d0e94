using System.Globalization;
using ApiManagement;
using Corvana.Engine;

namespace Corvana;

/// <summary>
/// The catalogue screen of "Main": builds the famous and live lists from the selected application's projects, fills
/// the experience page of one project and drives its download (size, confirmation, progress), start, removal,
/// cancellation and the popups that go with them. Lives on "Canvas" with <see cref="UIController"/>.
/// </summary>
public sealed class ProjectsController : Behaviour
{
    public SceneObject? liveList;
    public SceneObject? famousList;
    public SceneObject? archiveList;
    public SceneObject? listItem;
    public SceneObject? singleContentPage;
    public RectLayout? titleText;
    public Texture[] projectImages = [];
    public Texture? placeHolderImage;
    public Button? startButton;
    public Button? downloadButton;
    public Button? cancelButton;
    public Button? deleteButton;
    public SceneObject? progressBar;
    public SceneObject? noInternetPopup;
    public SceneObject? noWifiPopup;
    public SceneObject? deleteProjButton;
    public SceneObject? deleteCachePopup;
    public SceneObject? errorPopup;
    public SceneObject? cancelStayDownloadPopup;
    public SceneObject? cancelDownloadPopup;
    public Image? progressImg;
    /// <summary>Shown while the open page's project has an older version on the device (its badge offers the update).</summary>
    public SceneObject? updateMark;
    /// <summary>Shown while part of the open page's project is on the device but not all of it (its badge says so).</summary>
    public SceneObject? partMark;
    /// <summary>Shown while the open page's stored files are being hashed (its badge says so until the state is known).</summary>
    public SceneObject? checkingMark;
    /// <summary>Says that the open page's project has been taken off the server's catalogue; its button closes the page.</summary>
    public SceneObject? goneProjectPopup;
    /// <summary>Says that the device has too little free space for the download (its rich label gets the sizes).</summary>
    public SceneObject? noSpacePopup;
    /// <summary>Says that the server sends other files than it published (downloading again would fetch the same).</summary>
    public SceneObject? notAsPublishedPopup;
    /// <summary>Popup: the catalogue lists the project, but the server's content version has no package of it to download.</summary>
    public SceneObject? notInContentPopup;
    /// <summary>Says that the project changed on the server since the app started; its button reloads the catalogue.</summary>
    public SceneObject? updatedPopup;
    public string noWifiText = "";

    /// <summary>Room kept free beyond a download's own bytes (the settings and the log must still be written).</summary>
    public const long SpareBytes = 1L << 20;

    /// <summary>Popup: the data folder cannot be written, so nothing can be downloaded into it.</summary>
    public SceneObject? cannotSavePopup;

    /// <summary>
    /// Why nothing can be written in a folder (the system's reason, such as "Read-only file system"), or null when a
    /// file can be made there; tests stand in a read-only folder.
    /// </summary>
    internal Func<string, string?> WriteProblem { get; set; } = DataFolderLock.WriteProblem;

    /// <summary>
    /// Whether the data folder can take a download; when not, the cannot-save popup says why and nothing is downloaded
    /// (every file would fail as it arrives, and "try again later" would never come true).
    /// </summary>
    private bool CanSave()
    {
        if (WriteProblem(Device.PersistentDataPath) is not { } problem) return true;
        Log.Warning("Not downloading " + ApiManager.getSelectedProject()?.name + ": the data folder " + Device.PersistentDataPath + " cannot be written (" + problem + ")");
        var label = cannotSavePopup?.GetBehavioursInChildren<Label>(includeInactive: true).FirstOrDefault(l => l.RichText);
        if (label != null)
            label.Text = "The app's data folder cannot be written (<b>" + problem.Replace("<", "").Replace(">", "") + "</b>), so nothing can be downloaded. Make it writable or start the app with another data folder, then try again.";
        startAfterDownload = null;
        cannotSavePopup?.SetActive(true);
        return false;
    }

    /// <summary>Free bytes on the file system of a folder, or null when that cannot be told; tests stand in a full disk.</summary>
    internal Func<string, long?> FreeBytes { get; set; } = DefaultFreeBytes;

    private static long? DefaultFreeBytes(string folder)
    {
        try { return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    /// <summary>
    /// Whether <paramref name="bytes"/> more fit in the data folder with room to spare; when not, the no-space popup
    /// says how much is needed and how much is free, and nothing is downloaded.
    /// </summary>
    private bool RoomFor(long bytes)
    {
        long? free = FreeBytes(Device.PersistentDataPath);
        if (free is not { } f || f >= bytes + SpareBytes) return true;
        Log.Warning("Not downloading " + ApiManager.getSelectedProject()?.name + ": it needs " + bytes + " bytes and the data folder has " + f + " free");
        ShowNoSpace(bytes, f);
        return false;
    }

    private void ShowNoSpace(long needed, long free)
    {
        var label = noSpacePopup?.GetBehavioursInChildren<Label>(includeInactive: true).FirstOrDefault(l => l.RichText);
        if (label != null)
            label.Text = "This project needs <b>" + MegabytesText(needed + SpareBytes) + "</b> MB, and this device has <b>"
                + MegabytesText(Math.Max(0, free)) + "</b> MB free. Make room and try again.";
        noSpacePopup?.SetActive(true);
    }

    /// <summary>Megabytes of 2^20 bytes per byte.</summary>
    private const float BytesToMegabytes = 9.536743e-7f;

    private bool _subscribed;
    /// <summary>Cover textures of cards scrolled far off screen, for the cards that come near.</summary>
    private readonly CoverPool _covers = new();
    private Texture? _pagePicture;
    private bool _pagePictureKept;

    protected override void OnStart()
    {
        ScannerOverlay.Install(Game.Current);
        PopulateLists();
        ContentManager.UnloadAllBundles(false);
        if (progressImg != null) progressImg.FillMethod = FillMethod.Horizontal;
        noWifiText = NoWifiLabel()?.Text ?? "";
        Game.Current.Device.SetOrientation(ScreenOrientation.Portrait);
        ContentManager.CalculatedBytes += BytesReceived;
        ContentManager.PercentageUpdated += PercentageReceived;
        ContentManager.ErrorOccurred += ErrorOccurred;
        _subscribed = true;
    }

    // Starting a project drops every subscriber itself; any other way out of "Main" (a reset, a scene button)
    // must not leave handlers of a destroyed screen behind.
    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        ContentManager.CalculatedBytes -= BytesReceived;
        ContentManager.PercentageUpdated -= PercentageReceived;
        ContentManager.ErrorOccurred -= ErrorOccurred;
        _subscribed = false;
        StopChecking();
    }

    protected override void OnFrame()
    {
        // While a size is calculated or a download runs, DOWNLOAD stays in place but takes no taps (it would only be
        // refused); it looks disabled until the phase is over.
        if (downloadButton != null)
            downloadButton.Interactable = ContentManager.getManagementStatus() is not (ManagementStatus.CalculatingSize
                or ManagementStatus.DownloadingProject or ManagementStatus.HaltingDownloading);
        if (!Input.GetKeyDown(Key.Escape)) return;
        // The back key first closes what is open (a popup, the menu, a page; the menu controller decides); only on
        // the bare catalogue does it quit.
        var ui = GetBehaviour<UIController>();
        if (ui != null && ui.HandleBackKey()) return;
        Device.Quit();
    }

    /// <summary>The rich text label of the no-Wi-Fi popup (the popup's other labels are plain).</summary>
    private Label? NoWifiLabel()
    {
        if (noWifiPopup == null) return null;
        var labels = noWifiPopup.GetBehavioursInChildren<Label>(includeInactive: true);
        return labels.FirstOrDefault(l => l.RichText) ?? labels.FirstOrDefault();
    }

    public void PopulateLists()
    {
        var projects = ApiManager.getSelectedApp().projects;
        if (listItem == null)
        {
            Log.Warning("ProjectsController has no list item template; no lists built");
            return;
        }
        for (int position = 0; position < projects.Count; position++)
        {
            var project = projects[position];
            if (project.id == 104 && ApiManager.GetCompatMode() != CompatMode.Plane) continue;
            var item = SceneObject.Instantiate(listItem, listItem.Transform.Parent);
            item.Name = position.ToString(CultureInfo.InvariantCulture);
            var title = item.FindChild("Title")?.GetBehaviourInChildren<Label>(includeInactive: true);
            if (title != null) title.Text = TitleCase(project.name);
            // The cover comes with the card's first frame near the screen, at the size the card draws it.
            var picture = item.FindChild("ImageMask")?.GetBehaviourInChildren<RawImage>(includeInactive: true);
            if (picture != null && !string.IsNullOrEmpty(project.image_url))
            {
                var cover = picture.Object.GetBehaviour<CardCover>() ?? picture.Object.AddBehaviour<CardCover>();
                cover.project = project;
                cover.pool = _covers;
            }
            if (project.highlighted)
            {
                Log.Info("This project is highlighted");
                Place(item, famousList);
            }
            else if (project.status == "Production" || project.status == "Testing")
            {
                Place(item, liveList);
            }
            else
            {
                SceneObject.Destroy(item);
            }
        }
    }

    private static void Place(SceneObject item, SceneObject? list)
    {
        if (list == null)
        {
            SceneObject.Destroy(item);
            return;
        }
        item.Transform.SetParent(list.Transform, worldPositionStays: false);
        item.SetActive(true);
    }

    public void PopulateContentPage(int index)
    {
        var projects = ApiManager.getSelectedApp().projects;
        if (index < 0 || index >= projects.Count)
        {
            Log.Warning("No project at position " + index.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var project = projects[index];
        if (!ReferenceEquals(project, startAfterDownload)) startAfterDownload = null;
        _repaired = null;
        var mask = singleContentPage?.FindChild("ImageMask");
        var title = mask?.GetBehaviourInChildren<Label>(includeInactive: true);
        if (title != null) title.Text = TitleCase(project.name);
        var content = singleContentPage?.FindChild("InfoText")?.SelfAndDescendants()
            .FirstOrDefault(o => o.Name == "Content")?.GetBehaviourInChildren<Label>(includeInactive: true);
        if (content != null) content.Text = project.info_text;
        var picture = mask?.GetBehaviourInChildren<RawImage>(includeInactive: true);
        if (picture != null && !_pagePictureKept)
        {
            // The page's picture as laid out in the scene: a project without a cover shows it, not the last cover shown.
            _pagePicture = picture.Texture;
            _pagePictureKept = true;
        }
        var texture = project.getTexture();
        if (picture != null)
        {
            picture.Texture = texture ?? _pagePicture;
            if (texture != null) picture.SetNativeSize();
        }
        // A page opens at its top, whatever the last page's scroll was (or the window's shape when it was scrolled).
        singleContentPage?.GetBehaviourInParent<ScrollView>()?.ScrollToStart();
        progressBar?.SetActive(false);
        if (progressImg != null) progressImg.FillAmount = 0;
        ApiManager.setSelectedProject(project);
        if (startButton != null)
        {
            startButton.OnClick.RemoveAllListeners();
            startButton.OnClick.AddListener(() => startProject(project));
        }
        if (downloadButton != null)
        {
            downloadButton.OnClick.RemoveAllListeners();
            downloadButton.OnClick.AddListener(() => downloadProject(project));
        }
        StopChecking();
        if (project.status != "Archived" && CheckLargeFiles(project)) return;
        ShowPageState(project);
    }

    /// <summary>
    /// When the project has large stored files whose hash is not known (stored by a build that kept no hash record, or
    /// changed since), hashes them on a worker while the page says it is checking, and shows the page's state once the
    /// hashes are known; true when such a check started. Asking whether the project is on the device meanwhile would
    /// hash them on the main thread, so the page's buttons wait for the check (<see cref="AfterCheck"/>).
    /// </summary>
    private bool CheckLargeFiles(Project project)
    {
        var files = project.FilesToHash(out long bytes);
        if (files.Count == 0 || bytes <= ContentManager.HashAtOnceBytes) return false;
        ShowChecking();
        var token = new CancellationTokenSource();
        _checking = token;
        StartTask(CheckThenShow(project, ContentManager.HashStoredFilesAsync(files, token.Token), token));
        return true;
    }

    /// <summary>
    /// True when the action on the open page's project must wait for a check of its stored files (running, or started
    /// now because a file changed since the page opened); the action then runs once the check is done.
    /// </summary>
    private bool AfterCheck(Project project, Action action)
    {
        if (!ReferenceEquals(ApiManager.getSelectedProject(), project) || ReferenceEquals(_checked, project)) return false;
        if (_checking == null && (project.status == "Archived" || !CheckLargeFiles(project))) return false;
        _afterCheck = (project, action);
        return true;
    }

    /// <summary>The badge and buttons of the page from what is on the device.</summary>
    private void ShowPageState(Project project)
    {
        bool cached = project.isLoaded();
        updateMark?.SetActive(!cached && project.HasAnOlderVersionOnDevice());
        if (cached)
        {
            downloadButton?.Object.SetActive(false);
            Log.Info("Project is cached in its entirity");
        }
        else
        {
            downloadButton?.Object.SetActive(true);
            Log.Info("Project is not cached");
        }
        if (project.status == "Archived")
        {
            downloadButton?.Object.SetActive(false);
            startButton?.Object.SetActive(false);
            deleteProjButton?.SetActive(false);
        }
        else
        {
            if (!cached) downloadButton?.Object.SetActive(true);
            Log.Warning("Enabling start button");
            startButton?.Object.SetActive(true);
            deleteProjButton?.SetActive(true);
        }
        ShowDeletable(project);
    }

    /// <summary>
    /// A title in upper case, as lists and pages show them. Greek capitals lose their accent (tonos), as Greek
    /// typography writes all-caps ("Ελληνικό" → "ΕΛΛΗΝΙΚΟ"; a diaeresis stays); other scripts are upper-cased as they are.
    /// </summary>
    public static string TitleCase(string name)
    {
        var upper = name.ToUpperInvariant().ToCharArray();
        for (int i = 0; i < upper.Length; i++)
            upper[i] = upper[i] switch
            {
                '\u0386' => '\u0391', '\u0388' => '\u0395', '\u0389' => '\u0397', '\u038A' => '\u0399',
                '\u038C' => '\u039F', '\u038E' => '\u03A5', '\u038F' => '\u03A9',
                '\u0390' => '\u03AA', '\u03B0' => '\u03AB', // ΐ ΰ (no capital of their own): Ϊ Ϋ
                var c => c,
            };
        return new string(upper);
    }

    /// <summary>The colour DELETE is drawn in while there is nothing of the project to delete.</summary>
    public static readonly Color DisabledTextColor = Color.ParseHex("#5C6773");

    private Dictionary<Graphic, Color>? _deleteColors;

    /// <summary>Whether DELETE can be pressed: it is shown on every page that is not archived, but it deletes something only when there is something of the project on the device.</summary>
    public bool CanDelete => deleteButton is { Interactable: true };

    /// <summary>
    /// DELETE takes taps only while something of the project is on the device, or its download runs (a delete then
    /// stops it and removes what arrived); otherwise it stays in place, drawn in the disabled colour.
    /// </summary>
    private void ShowDeletable(Project? project)
    {
        if (project == null) return;
        bool downloading = ReferenceEquals(ApiManager.getSelectedProject(), project)
            && ContentManager.getManagementStatus() is ManagementStatus.CalculatingSize or ManagementStatus.DownloadingProject;
        bool some = ContentManager.HasFilesOnDevice(project);
        SetDeletable(downloading || some);
        // The download button stands for "not all of it is here".
        partMark?.SetActive(some && downloadButton is { Object.ActiveSelf: true });
    }

    private void SetDeletable(bool on)
    {
        if (deleteButton == null) return;
        if (_deleteColors == null)
        {
            _deleteColors = deleteButton.Object.GetBehavioursInChildren<Graphic>(includeInactive: true).ToDictionary(g => g, g => g.Color);
            // The disabled look is the colours below, not the state's tint over them.
            deleteButton.DisabledColor = Color.White;
        }
        deleteButton.Interactable = on;
        foreach (var (graphic, normal) in _deleteColors) graphic.Color = on ? normal : DisabledTextColor with { A = normal.A };
    }

    /// <summary>The hashing of the open page's stored files; null when none runs.</summary>
    private CancellationTokenSource? _checking;

    /// <summary>A start or download tapped while its page was checking its files: it goes on once they are checked.</summary>
    private (Project Project, Action Action)? _afterCheck;

    /// <summary>Whether the open page is still hashing its stored files.</summary>
    public bool IsChecking => _checking != null;

    private void ShowChecking()
    {
        updateMark?.SetActive(false);
        downloadButton?.Object.SetActive(false);
        startButton?.Object.SetActive(true);
        deleteProjButton?.SetActive(true);
        checkingMark?.SetActive(true);
    }

    /// <summary>Stops the page's hashing, if any; its result, should it still arrive, is ignored.</summary>
    private void StopChecking()
    {
        _afterCheck = null;
        checkingMark?.SetActive(false);
        if (_checking == null) return;
        _checking.Cancel();
        _checking = null;
    }

    private System.Collections.IEnumerator CheckThenShow(Project project, Task<List<(string location, string stamp, string hash)>> hashing, CancellationTokenSource token)
    {
        while (!hashing.IsCompleted) yield return null;
        if (hashing.IsCompletedSuccessfully) ContentManager.RecordStoredHashes(hashing.Result);
        token.Dispose();
        // Another page, a delete or the screen's end stopped this check meanwhile: nothing of the page changes.
        if (!ReferenceEquals(_checking, token)) yield break;
        _checking = null;
        checkingMark?.SetActive(false);
        if (!ReferenceEquals(ApiManager.getSelectedProject(), project)) yield break;
        ShowPageState(project);
        var then = _afterCheck;
        _afterCheck = null;
        if (then is not { } t || !ReferenceEquals(t.Project, project) || GetBehaviour<UIController>() is { experiencePageOpen: false }) yield break;
        // Checked just now: a file the check could not read is not checked again and again.
        _checked = project;
        try { t.Action(); }
        finally { _checked = null; }
    }

    /// <summary>The project whose files were checked in this very step (its waiting action runs now).</summary>
    private Project? _checked;

    public void downloadProject(Project project)
    {
        if (AfterCheck(project, () => downloadProject(project))) return;
        if (ContentManager.StorageReachability(ApiManager.getSelectedApp()) == NetworkReachability.NotReachable)
        {
            noInternetPopup?.SetActive(true);
            return;
        }
        if (cannotSavePopup != null && !CanSave()) return;
        if (!project.IsInManifest() && notInContentPopup != null)
        {
            // The catalogue lists it, but the server's content version has nothing of it: a download would fetch
            // nothing, and trying again cannot help until the server publishes it.
            Log.Warning("Not downloading " + project.name + ": its package " + project.scene_name + " is not in the package manifest");
            startAfterDownload = null;
            notInContentPopup.SetActive(true);
            return;
        }
        cancelButton?.Object.SetActive(true);
        ContentManager.getTotalBytes(project.getToBeLoadedDependencies());
        Log.Info("Going to download " + project.name);
    }

    public void BytesReceived(int bytes)
    {
        Log.Info("Going to download " + bytes.ToString(CultureInfo.InvariantCulture) + " bytes");
        // The event carries at most int.MaxValue: a larger project is measured by its real total.
        long size = bytes == int.MaxValue ? Math.Max(bytes, ContentManager.LastDownloadSize) : bytes;
        if (!RoomFor(size))
        {
            startAfterDownload = null;
            cancelButton?.Object.SetActive(false);
            return;
        }
        switch (ContentManager.StorageReachability(ApiManager.getSelectedApp()))
        {
            case NetworkReachability.NotReachable:
                noInternetPopup?.SetActive(true);
                break;
            case NetworkReachability.ReachableViaCarrierDataNetwork:
                cancelDownloadPopup?.SetActive(false);
                cancelStayDownloadPopup?.SetActive(false);
                var label = NoWifiLabel();
                if (label != null) label.Text = noWifiText + MobileDataSize(size);
                noWifiPopup?.SetActive(true);
                break;
            default:
                ConfirmDownload();
                break;
        }
    }

    /// <summary>
    /// The size part of the mobile-data question: "<b>1.00</b> MB"; when the storage host did not tell the size of
    /// every file, "<b>at least 1.00</b> MB", or "<b>an unknown amount of</b> data" when it told none.
    /// </summary>
    private static string MobileDataSize(long bytes)
    {
        if (ContentManager.LastSizeIsComplete) return "<b>" + (bytes <= int.MaxValue ? MegabytesText((int)bytes) : MegabytesText(bytes)) + "</b> MB";
        return bytes > 0 ? "<b>at least " + MegabytesText(bytes) + "</b> MB" : "<b>an unknown amount of</b> data";
    }

    /// <summary>A byte count as megabytes of 2^20 bytes with two decimals ("1.00").</summary>
    public static string MegabytesText(int bytes) => ((float)bytes * BytesToMegabytes).ToString("F2", CultureInfo.InvariantCulture);

    private static string MegabytesText(long bytes) => (bytes * (double)BytesToMegabytes).ToString("F2", CultureInfo.InvariantCulture);

    public void ConfirmDownload()
    {
        StartTask(ApiManager.reportProjectDownload(ApiManager.getSelectedProject()));
        if (progressImg != null) progressImg.FillAmount = 0;
        progressBar?.SetActive(true);
        ContentManager.loadProject(ApiManager.getSelectedProject());
        // A download the content manager refused (a size calculation or a cancel still running) shows no progress.
        if (ContentManager.getManagementStatus() != ManagementStatus.DownloadingProject) progressBar?.SetActive(false);
        else SetDeletable(true);
    }

    public void PercentageReceived(float fraction)
    {
        Log.Info("Total percentage is now " + fraction.ToString(CultureInfo.InvariantCulture));
        if (progressImg != null) progressImg.FillAmount = fraction;
        if (fraction != 1.0f) return;
        updateMark?.SetActive(false);
        progressBar?.SetActive(false);
        downloadButton?.Object.SetActive(false);
        cancelButton?.Object.SetActive(false);
        if (progressImg != null) progressImg.FillAmount = 1;
        if (cancelDownloadPopup is { ActiveSelf: true }) cancelDownloadPopup.SetActive(false);
        if (cancelStayDownloadPopup is { ActiveSelf: true }) cancelStayDownloadPopup.SetActive(false);
        var project = ApiManager.getSelectedProject();
        if (project != null && !project.isLoaded())
        {
            // Everything asked for came, yet the project is not whole (the catalogue names a package the manifest does
            // not have): the page must not say it is saved.
            Log.Warning("The download of " + project.name + " ended, but the project is still not whole on this device");
            startAfterDownload = null;
            downloadButton?.Object.SetActive(true);
            ShowDeletable(project);
            (!project.IsInManifest() && notInContentPopup != null ? notInContentPopup : errorPopup)?.SetActive(true);
            return;
        }
        SetDeletable(true);
        partMark?.SetActive(false);
        StartWaitingProject();
    }

    public void CancelDownload()
    {
        startAfterDownload = null;
        // Leaving the page while its project loads its packages: the start stops (nothing starts behind the user's
        // back); there is no download to halt. Once its scene is being loaded, the start goes on.
        if (ContentManager.getManagementStatus() == ManagementStatus.StartingProject) ContentManager.StopStart(ApiManager.getSelectedProject());
        else ContentManager.halt();
        progressBar?.SetActive(false);
        cancelButton?.Object.SetActive(false);
        DeletableWhenIdle();
    }

    /// <summary>A wait for the request loop to go idle before DELETE is shown anew runs (several failed requests ask for one).</summary>
    private bool _deletableWaiting;

    /// <summary>Once the request loop is idle again (a halt done), DELETE shows whether anything of the open page's project stayed on the device.</summary>
    private void DeletableWhenIdle()
    {
        if (_deletableWaiting || ApiManager.getSelectedProject() == null) return;
        // A task that cannot start (the page's object inactive) leaves no wait behind.
        _deletableWaiting = true;
        _deletableWaiting = !StartTask(ShowDeletableWhenIdle()).IsDone;
    }

    private System.Collections.IEnumerator ShowDeletableWhenIdle()
    {
        try { yield return UntilIdle(); }
        finally { _deletableWaiting = false; }
        ShowDeletable(ApiManager.getSelectedProject());
    }

    public void removeActiveProjectFromCache()
    {
        startAfterDownload = null;
        StopChecking();
        var project = ApiManager.getSelectedProject();
        if (ContentManager.getManagementStatus() is ManagementStatus.CalculatingSize or ManagementStatus.DownloadingProject)
        {
            // Deleting while the project downloads: the download stops first, or its last files would arrive after
            // the delete and the project would be back on the device.
            CancelDownload();
            StartTask(RemoveWhenIdle(project));
        }
        else
        {
            ContentManager.removeProject(project);
            ShowDeletable(project);
        }
        deleteCachePopup?.SetActive(false);
        updateMark?.SetActive(false);
        downloadButton?.Object.SetActive(true);
        cancelButton?.Object.SetActive(false);
    }

    public void ErrorOccurred(string message)
    {
        var failedStart = _starting;
        _starting = null;
        startAfterDownload = null;
        progressBar?.SetActive(false);
        downloadButton?.Object.SetActive(true);
        cancelButton?.Object.SetActive(false);
        DeletableWhenIdle();
        // Several requests of one phase can fail together: one question to the server, one popup.
        if (_askingIfListed || noSpacePopup is { ActiveSelf: true } || notAsPublishedPopup is { ActiveSelf: true } || updatedPopup is { ActiveSelf: true }) return;
        if (cannotSavePopup is { ActiveSelf: true }) return;
        // A folder that became read-only during the download says so rather than "try again later".
        if (cannotSavePopup != null && !CanSave()) return;
        // A download that filled the device (another app took the room meanwhile) says so rather than "try again later".
        if (FreeBytes(Device.PersistentDataPath) is long free && free < SpareBytes && noSpacePopup != null)
        {
            Log.Warning("The download stopped with " + free + " bytes free in the data folder");
            ShowNoSpace(Math.Max(0, ContentManager.LastDownloadSize - free), free);
            return;
        }
        var project = ApiManager.getSelectedProject();
        if (failedStart != null && ReferenceEquals(failedStart, project) && ContentManager.LastStartRemovedDamage && !ReferenceEquals(_repaired, project)
            && GetBehaviour<UIController>() is not { experiencePageOpen: false })
        {
            // START found a stored package damaged and removed it: the project is only not wholly on the device now, so
            // it is fetched again and started, as START does for any project not downloaded (offline: the usual popup).
            Log.Info(project.name + " had a damaged file on this device; it is downloaded again, then started");
            _repaired = project;
            startProject(project);
            return;
        }
        if (ContentManager.LastHttpFailure is 404 or 410 && project != null && goneProjectPopup != null)
        {
            // The storage host no longer has the project's files: whether the project itself is gone decides what to say.
            _askingIfListed = true;
            StartTask(AskWhetherListed(project, notAsPublished: false));
            return;
        }
        if (ContentManager.LastDownloadWasNotAsPublished && notAsPublishedPopup != null && project != null)
        {
            // Not a flaky network: "try again later" would fail the same way. Either the catalogue was published anew
            // since this run fetched it (an update: reloading it helps), or the server serves wrong files.
            Log.Warning("The server sent files of " + project.name + " that do not match what its catalogue says");
            errorPopup?.SetActive(false);
            _askingIfListed = true;
            StartTask(AskWhetherListed(project, notAsPublished: true));
            return;
        }
        errorPopup?.SetActive(true);
    }

    private bool _askingIfListed;

    /// <summary>The RELOAD button of <see cref="updatedPopup"/>: the app starts again from its splash screen and fetches the catalogue anew.</summary>
    public void ReloadCatalogue()
    {
        Log.Info("Reloading the catalogue");
        updatedPopup?.SetActive(false);
        CancelDownload();
        ContentManager.reset();
    }

    /// <summary>
    /// Asks the server for its catalogue after a failed download: a project it no longer lists is gone; files that no
    /// longer match the catalogue (<paramref name="notAsPublished"/>) are an update when the catalogue changed since
    /// this run started, else the server's fault; anything else is the usual failure.
    /// </summary>
    private System.Collections.IEnumerator AskWhetherListed(Project project, bool notAsPublished)
    {
        bool? listed = null;
        try { yield return ApiManager.IsStillListed(project, answer => listed = answer); }
        finally { _askingIfListed = false; }
        bool pageOpen = ReferenceEquals(ApiManager.getSelectedProject(), project) && GetBehaviour<UIController>() is not { experiencePageOpen: false };
        if (listed == false && goneProjectPopup != null)
        {
            Withdraw(project);
            if (pageOpen)
            {
                downloadButton?.Object.SetActive(false);
                startButton?.Object.SetActive(false);
                deleteProjButton?.SetActive(false);
                updateMark?.SetActive(false);
                goneProjectPopup?.SetActive(true);
            }
            yield break;
        }
        if (!pageOpen) yield break;
        if (!notAsPublished)
        {
            errorPopup?.SetActive(true);
            yield break;
        }
        bool updated = listed == true && ApiManager.CatalogueChangedSinceStart() && updatedPopup != null;
        if (updated) Log.Info("The catalogue was published anew since this start: " + project.name + " was updated on the server");
        (updated ? updatedPopup : notAsPublishedPopup)?.SetActive(true);
    }

    /// <summary>
    /// Takes a project the server no longer lists off the catalogue of this run: its card goes and the cards after it
    /// are renumbered with the list (a card's name is its position). What it left on the device goes at the next start
    /// that fetches the catalogue, like anything else the server stopped listing.
    /// </summary>
    private void Withdraw(Project project)
    {
        var projects = ApiManager.getSelectedApp().projects;
        int index = projects.IndexOf(project);
        if (index < 0) return;
        Log.Warning(project.name + " is no longer in the server's catalogue; it is taken off the list");
        projects.RemoveAt(index);
        foreach (var list in new[] { liveList, famousList })
        {
            if (list == null) continue;
            foreach (var child in list.Transform.Children.ToArray())
            {
                var item = child.Object;
                if (item.IsDestroyPending || !int.TryParse(item.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int position)) continue;
                if (position == index) SceneObject.Destroy(item);
                else if (position > index) item.Name = (position - 1).ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>The button of <see cref="goneProjectPopup"/>: the popup and the page of the project that is gone close.</summary>
    public void CloseGoneProject()
    {
        goneProjectPopup?.SetActive(false);
        GetBehaviour<UIController>()?.CloseExperiencepage();
    }

    /// <summary>
    /// Starts the project. One that is not (wholly) on the device yet is downloaded first, with the usual size question
    /// on mobile data, and starts when its download completes while its page is still open; a start tapped during its
    /// download waits for it the same way. (Starting it as it is could only fail, and would say the download failed.)
    /// </summary>
    public void startProject(Project project)
    {
        // Whether it is on the device is known once its files are hashed (asking now would hash them here).
        if (AfterCheck(project, () => startProject(project))) return;
        var status = ContentManager.getManagementStatus();
        bool thisOnesDownload = ReferenceEquals(ApiManager.getSelectedProject(), project)
            && status is ManagementStatus.CalculatingSize or ManagementStatus.DownloadingProject;
        // Offline, an older version on the device starts as it is (the update waits for the network).
        bool offlineWithOlder = ContentManager.StorageReachability(ApiManager.getSelectedApp()) == NetworkReachability.NotReachable
            && project.HasAnOlderVersionOnDevice();
        if ((status == ManagementStatus.Idle || thisOnesDownload) && !offlineWithOlder && !project.isLoaded())
        {
            Log.Info(project.name + " is not on this device yet: it starts once it is downloaded");
            startAfterDownload = project;
            if (thisOnesDownload) return;
            downloadProject(project);
            // Nothing was queued (no network: the popup says so), so nothing will start by itself later.
            if (ContentManager.getManagementStatus() == ManagementStatus.Idle) startAfterDownload = null;
            return;
        }
        StartTask(Starting(project));
    }

    /// <summary>The project whose start (its packages loading) runs now; null when none.</summary>
    private Project? _starting;

    /// <summary>The project whose failed start was turned into a download on its open page (once, so that cannot loop).</summary>
    private Project? _repaired;

    private System.Collections.IEnumerator Starting(Project project)
    {
        _starting = project;
        try { yield return ContentManager.startProject(project); }
        finally { if (ReferenceEquals(_starting, project)) _starting = null; }
    }

    /// <summary>The project a start was asked for before it was downloaded; null when none waits.</summary>
    private Project? startAfterDownload;

    private void StartWaitingProject()
    {
        var project = startAfterDownload;
        startAfterDownload = null;
        if (project == null || !ReferenceEquals(project, ApiManager.getSelectedProject())) return;
        if (GetBehaviour<UIController>() is { experiencePageOpen: false }) return;
        StartTask(StartWhenIdle(project));
    }

    /// <summary>Waits at least one frame, then until the request loop is idle.</summary>
    private static System.Collections.IEnumerator UntilIdle()
    {
        do yield return null;
        while (ContentManager.getManagementStatus() != ManagementStatus.Idle);
    }

    private System.Collections.IEnumerator RemoveWhenIdle(Project project)
    {
        yield return UntilIdle();
        ContentManager.removeProject(project);
        if (ReferenceEquals(ApiManager.getSelectedProject(), project)) ShowDeletable(project);
    }

    private System.Collections.IEnumerator StartWhenIdle(Project project)
    {
        // The request loop finishes the download after raising its last percentage (it unloads the packages it
        // fetched), so the start begins in a later frame and loads them from the cache like any other start.
        yield return UntilIdle();
        yield return Starting(project);
    }

    /// <summary>The popups of the experience page, topmost first.</summary>
    public IEnumerable<SceneObject> PagePopups()
    {
        foreach (var popup in new[] { cannotSavePopup, noSpacePopup, notInContentPopup, updatedPopup, notAsPublishedPopup, goneProjectPopup, cancelStayDownloadPopup, cancelDownloadPopup, errorPopup, deleteCachePopup, noWifiPopup, noInternetPopup })
            if (popup != null) yield return popup;
    }

    /// <summary>
    /// The back key over an open popup of the page: closes that popup as its dismiss button would (the mobile-data
    /// popup as "not now", which also stops the size calculation's follow-up). False when no popup was open.
    /// </summary>
    /// <summary>Whether one of the page's popups is open.</summary>
    public bool PopupOpen => PagePopups().Any(p => p.ActiveSelf);

    public bool ClosePopup()
    {
        var open = PagePopups().FirstOrDefault(p => p.ActiveSelf);
        if (open == null) return false;
        if (open == goneProjectPopup)
        {
            CloseGoneProject();
            return true;
        }
        open.SetActive(false);
        if (open == noWifiPopup) CancelDownload();
        return true;
    }

    /// <summary>Closing the page closes its popups: none of them stays over the catalogue.</summary>
    public void CloseAllPopups()
    {
        foreach (var popup in PagePopups()) popup.SetActive(false);
    }
}
