using System.Globalization;
using System.Numerics;
using ApiManagement;
using Corvana.Engine;

namespace Corvana;

/// <summary>
/// Navigation of "Main": the header with its drop-down menu, the full-screen pages (page 1 is the first-run page),
/// and the experience page that slides in from the right of the catalogue. Lives on "Canvas" with
/// <see cref="ProjectsController"/>.
/// </summary>
public sealed class UIController : Behaviour
{
    public Button[] buttons = [];
    public RectLayout? mainContainer;
    public SceneObject? closeMenuButton;
    public RectLayout? headerContainer;
    public SceneObject[] pages = [];
    public Label? infoText;
    public bool menuOpen;
    public bool experiencePageOpen;
    public float animationSpeed = 0.3f;
    public float mainStartPosition;
    public float headerHeight = 180f;
    public float menuHeight = 220f;

    /// <summary>The experience page lies this far to the right of the catalogue.</summary>
    private const float ExperiencePageOffset = -750f;

    /// <summary>The persisted flag that the first-run page was dismissed.</summary>
    public const string FirstTimeKey = "not_first_time";

    /// <summary>The frame in which the back key was last decided, and whether something was closed then.</summary>
    private int _backKeyFrame = -1;
    private bool _backKeyHandled;

    private SwipeRecognizer? _swipe;
    private float _closedHeaderHeight;

    protected override void OnStart()
    {
        _closedHeaderHeight = headerContainer?.SizeDelta.Y ?? 0;
        mainStartPosition = WorldVerticalPosition();
        Log.Info("startposition: " + mainStartPosition.ToString(CultureInfo.InvariantCulture));
        if (pages.Length > 1 && pages[1] != null) pages[1].SetActive(!Settings.HasKey(FirstTimeKey));
        _swipe = Object.AddBehaviour<SwipeRecognizer>();
        _swipe.OverUi = true;
        _swipe.Swiped += _ => SwipeUpdated(_swipe, []);
        if (infoText != null) infoText.Text = infoText.Text + ApiManager.getSelectedApp().infotext;
    }

    /// <summary>The main container's pivot height on the canvas, in canvas units.</summary>
    private float WorldVerticalPosition()
    {
        if (mainContainer == null) return 0;
        UiSystem.Of(Game.Current).Layout();
        var r = mainContainer.CanvasRect;
        return r.Y + r.Height * mainContainer.Pivot.Y;
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape)) HandleBackKey();
    }

    /// <summary>
    /// The back key, decided once per frame whichever behaviour asks first: it closes the topmost thing that is open —
    /// a popup of the page, the menu, the experience page (asking first while a download runs), the how-it-works
    /// page, another page than the catalogue — and reports true; on the bare catalogue it closes nothing and
    /// reports false (the catalogue then quits).
    /// </summary>
    public bool HandleBackKey()
    {
        int frame = Game.Current.Time.FrameCount;
        if (_backKeyFrame == frame) return _backKeyHandled;
        _backKeyFrame = frame;
        _backKeyHandled = CloseTopmost();
        return _backKeyHandled;
    }

    private bool CloseTopmost()
    {
        var projects = SceneObject.Find("Canvas")?.GetBehaviour<ProjectsController>();
        if (projects != null && projects.ClosePopup()) return true;
        if (menuOpen)
        {
            ToggleMenu();
            return true;
        }
        if (experiencePageOpen)
        {
            PrepareClose();
            return true;
        }
        if (pages.Length > 1 && pages[1] is { ActiveSelf: true } firstRun)
        {
            firstRun.SetActive(false);
            return true;
        }
        for (int i = 0; i < pages.Length; i++)
        {
            if (i == 0 || i == 1 || pages[i] is not { ActiveSelf: true }) continue;
            foreach (var page in pages) page?.SetActive(false);
            pages[0]?.SetActive(true);
            OnPageChanged(0);
            return true;
        }
        return false;
    }

    private void Slide(Vector2 to)
    {
        if (mainContainer == null) return;
        Tween.KillAll(mainContainer);
        Tween.MoveAnchored(mainContainer, to, animationSpeed).SetEase(Ease.OutCubic);
    }

    public void ToggleMenu()
    {
        float x = experiencePageOpen ? ExperiencePageOffset : 0;
        // The header's height grows by the menu height and shrinks back to what it was at start. Counting from the
        // height at the moment of the tap would drift for good when the menu is toggled again before the resize ends.
        float width = headerContainer?.SizeDelta.X ?? 0;
        if (headerContainer != null) Tween.KillAll(headerContainer);
        if (menuOpen)
        {
            Slide(new Vector2(x, -headerHeight));
            if (headerContainer != null) Tween.Resize(headerContainer, new Vector2(width, _closedHeaderHeight), animationSpeed).SetEase(Ease.OutCubic);
            closeMenuButton?.SetActive(false);
            menuOpen = false;
        }
        else
        {
            Slide(new Vector2(x, -headerHeight - menuHeight));
            if (headerContainer != null) Tween.Resize(headerContainer, new Vector2(width, _closedHeaderHeight + menuHeight), animationSpeed).SetEase(Ease.OutCubic);
            closeMenuButton?.SetActive(true);
            menuOpen = true;
        }
        Log.Info("position: " + WorldVerticalPosition().ToString(CultureInfo.InvariantCulture));
    }

    public void ChangePage(int n)
    {
        ToggleMenu();
        CloseExperiencepage();
        if (n != 1)
            foreach (var page in pages) page?.SetActive(false);
        if (n >= 0 && n < pages.Length) pages[n]?.SetActive(true);
    }

    public void OnPageChanged(int n)
    {
        foreach (var b in buttons) if (b != null) b.Interactable = true;
        if (n >= 0 && n < buttons.Length && buttons[n] != null) buttons[n].Interactable = false;
    }

    public void OpenExperiencePage()
    {
        Slide(new Vector2(ExperiencePageOffset, -headerHeight));
        experiencePageOpen = true;
    }

    public void CloseExperiencepage()
    {
        Slide(new Vector2(0, -headerHeight));
        var projects = SceneObject.Find("Canvas")?.GetBehaviour<ProjectsController>();
        projects?.CancelDownload();
        // The page's popups belong to it: none stays over the catalogue (a mobile-data popup's DOWNLOAD there would
        // start a download that no page shows).
        projects?.CloseAllPopups();
        experiencePageOpen = false;
    }

    public void PrepareClose()
    {
        var status = ContentManager.getManagementStatus();
        if (status is ManagementStatus.DownloadingProject or ManagementStatus.CalculatingSize)
        {
            SceneObject.Find("Canvas")?.GetBehaviour<ProjectsController>()?.cancelDownloadPopup?.SetActive(true);
            return;
        }
        CloseExperiencepage();
    }

    public void SetFirstTime()
    {
        Settings.SetString(FirstTimeKey, "true");
        Settings.Save();
    }

    /// <summary>The swipe recogniser's callback: a swipe to the right that starts near the left edge leaves the page.</summary>
    public void SwipeUpdated(SwipeRecognizer gesture, Touch[] touches)
    {
        if (!experiencePageOpen) return;
        var travel = gesture.LastTravel;
        float angle = MathF.Atan2(-travel.Y, travel.X) * 57.29578f;
        float startX = gesture.LastStart.X;
        Log.Info("pos: " + startX.ToString(CultureInfo.InvariantCulture));
        if (angle >= -25 && angle <= 25 && startX <= 200) PrepareClose();
    }

    public void OpenWebsite(string url) => Device.OpenUrl(url);
}
