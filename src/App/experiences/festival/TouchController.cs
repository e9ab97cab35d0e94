using System.Collections;
using System.Numerics;
using ApiManagement;
using Corvana.Engine;

namespace Corvana;

/// <summary>
/// The festival guide's tap dispatcher: a tap casts a ray from the main camera into the physics scene and acts on the
/// tag of the collider it hits — a timetable button opens its artist's popup (texts, preview tune, picture), a lineup
/// button filters the lineup by its genre, a location button opens its venue's map, a video surface toggles its sound.
/// At start it loads the artist catalogue "artists.json" from the project's JSON folder (the next-up panel reads it too).
/// <para>
/// A tap is dispatched once, when the finger (or the mouse button) lifts where it went down: a press that travels
/// further than the UI's drag threshold is a drag (on the desktop it moves the printed sheet on the virtual desk) and
/// taps nothing, and holding still does not repeat the tap. A press that begins over a UI control (the popup, the
/// scanner bar) is the control's and does not reach the 3D buttons behind it.
/// </para>
/// </summary>
public class TouchController : Behaviour, IBackKeyHandler
{
    public const string TimetableTag = "TimetableButton";
    public const string LineupTag = "LineupButton";
    public const string LocationTag = "LocationButton";
    public const string VideoTag = "Video";

    public SceneObject? contentPopUp;
    public Label? contentTitle;
    public Label? subTitle;
    public Label? infoText;
    public AudioSource? audioSource;
    public Image? image;
    public AudioSlider? audioSlider;
    public LineupController? lineupScript;
    public SceneObject? sliderObject;
    public SceneObject? pauseButtonObject;
    public SceneObject? playButtonObject;
    public SceneObject? coverTarget;
    public SceneObject? closeBackground;
    public bool popupActive;
    public Artists? list;

    /// <summary>The current press is no tap: it began over a UI control, or it has travelled too far to be one.</summary>
    private bool m_PressIsNoTap;

    protected override void OnStart()
    {
        var project = ApiManager.getSelectedProject();
        string path = FestivalFiles.CataloguePath(project);
        string? text = FestivalFiles.ReadCatalogue(path);
        // The scene has started whether or not its catalogue could be read.
        ContentManager.setManagementStatus(ManagementStatus.Idle);
        if (text == null) return;
        Log.Info(text);
        Log.Info("Loaded json");
        list = FestivalFiles.ParseCatalogue(text, path);
    }

    protected override void OnFrame()
    {
        if (TapPoint() is { } point) Dispatch(point);
    }

    /// <summary>Where a tap to dispatch happened this frame (screen pixels), or null.</summary>
    private Vector2? TapPoint()
    {
        if (Input.TouchCount == 0) return null;
        var touch = Input.GetTouch(0);
        var ui = UiSystem.Of(Game.Current);
        if (touch.Phase == TouchPhase.Began) m_PressIsNoTap = ui.PressBeganOverUi;
        if (Vector2.Distance(touch.Position, touch.StartPosition) >= ui.DragThreshold) m_PressIsNoTap = true;
        if (touch.Phase != TouchPhase.Ended) return null;
        bool tap = !m_PressIsNoTap;
        m_PressIsNoTap = false;
        return tap ? touch.Position : null;
    }

    private void Dispatch(Vector2 point)
    {
        Log.Warning("Dispatching tap event");
        var camera = Camera.Main;
        if (camera == null) return;
        if (!Physics.Raycast(camera.ScreenPointToRay(point), out var hit)) return;
        var hitObject = hit.Object;
        string tag = hitObject.Tag;
        Log.Info("Hit: " + tag);
        string parentName = hitObject.Parent?.Name ?? "";
        if (tag == TimetableTag) TimetableTapped(parentName);
        else if (tag == LineupTag) LineupTapped(parentName);
        else if (tag == LocationTag) LocationTapped(parentName);
        else if (tag == VideoTag) VideoTapped(hitObject);
    }

    private void TimetableTapped(string artistId)
    {
        Log.Info("Timetable click registered");
        coverTarget?.GetBehaviour<VexloTrackableEventHandler>()?.PauseAnimation();
        if (!popupActive)
        {
            Log.Info(artistId);
            if (list == null)
            {
                Log.Warning($"No artist catalogue is loaded, so \"{artistId}\" opens no popup.");
            }
            else
            {
                var artist = list.artists.FirstOrDefault(a => a.id == artistId) ?? new Artist();
                if (audioSource != null) audioSource.Time = 0;
                if (contentTitle != null) contentTitle.Text = artist.name;
                if (subTitle != null) subTitle.Text = artist.subtitle;
                if (infoText != null) infoText.Text = artist.infotext;
                contentPopUp?.SetActive(true);
                popupActive = true;
                StartTask(PopulateContent(artist));
                StartTask(ActivateCloseBackground());
            }
        }
        foreach (var source in SceneObject.FindBehaviours<AudioSource>()) source.Mute = true;
    }

    private void LineupTapped(string genre)
    {
        Log.Info("LineupButton click registered");
        if (lineupScript == null) return;
        lineupScript.HideAll();
        Action? show = genre switch
        {
            "Acoustic" => lineupScript.ShowAcoustic,
            "Electronic" => lineupScript.ShowElectronic,
            "Hiphop" => lineupScript.ShowHiphop,
            "Indie" => lineupScript.ShowIndie,
            "Rock" => lineupScript.ShowRock,
            "Specials" => lineupScript.ShowSpecials,
            "Keynote" => lineupScript.ShowKeynote,
            "Night" => lineupScript.ShowNight,
            "Stage" => lineupScript.ShowStage,
            _ => null,
        };
        show?.Invoke();
    }

    private static void LocationTapped(string venue)
    {
        Log.Info("LocationButton click registered");
        if (HalvindEdition.MapLink(venue) is { } link) Device.OpenUrl(link);
    }

    private static void VideoTapped(SceneObject surface)
    {
        Log.Warning("Togglemute on vpb");
        var source = surface.GetBehaviour<AudioSource>();
        if (source == null) return;
        if (!source.Mute)
        {
            source.Mute = true;
            return;
        }
        source.Mute = false;
        foreach (var other in SceneObject.FindBehaviours<AudioSource>())
            if (!ReferenceEquals(other, source)) other.Mute = true;
    }

    /// <summary>Loads the act's preview tune into the popup's player and starts it, then its picture.</summary>
    public IEnumerator PopulateContent(Artist artist)
    {
        var project = ApiManager.getSelectedProject();
        string baseName = FestivalFiles.ArtistFileBase(artist.id);
        if (!FestivalFiles.IsSafeBase(baseName))
        {
            HidePlayer();
            yield break;
        }
        string audioLink = FestivalFiles.AudioLink(project, baseName);
        Log.Info("Fetching from " + audioLink);
        using (var tune = WebRequest.GetAudioClip(audioLink, stream: true).Send())
        {
            while (tune.DownloadProgress < 0.01f)
            {
                Log.Info("Progress: " + tune.DownloadProgress.ToString(System.Globalization.CultureInfo.InvariantCulture));
                yield return Wait.Seconds(0.1f);
            }
            // The whole file is needed before the clip exists; a local file takes a frame or two.
            if (!tune.IsDone) yield return tune;
            if (tune.Error == null)
            {
                if (tune.Clip is { } clip && audioSource != null)
                {
                    Log.Info("VOLUME: " + audioSource.Volume.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    audioSource.Clip = clip;
                    audioSource.Play();
                    sliderObject?.SetActive(true);
                    audioSlider?.ResetSlider();
                    audioSource.Mute = false;
                }
            }
            else
            {
                Log.Error(tune.Error);
                HidePlayer();
            }
        }
        string pictureLink = FestivalFiles.PictureLink(project, baseName);
        using (var picture = WebRequest.GetTexture(pictureLink).Send())
        {
            yield return picture;
            if (picture.IsHttpError || picture.IsNetworkError) Log.Error(picture.Error ?? "The picture could not be loaded: " + pictureLink);
            else if (image != null) image.Texture = picture.Texture;
        }
        yield return null;
    }

    private void HidePlayer()
    {
        sliderObject?.SetActive(false);
        pauseButtonObject?.SetActive(false);
        playButtonObject?.SetActive(false);
    }

    /// <summary>Shows the popup's close background one second after it opened, so the opening tap cannot close it.</summary>
    public IEnumerator ActivateCloseBackground()
    {
        yield return Wait.Seconds(1f);
        closeBackground?.SetActive(true);
    }

    /// <summary>Closes the popup (its close controls call this); a new one can open half a second later.</summary>
    public void ClosePopup()
    {
        contentPopUp?.SetActive(false);
        closeBackground?.SetActive(false);
        StartTask(DeactivatePopup());
    }

    /// <summary>The back key closes the artist's popup while it is shown.</summary>
    public bool HandleBack()
    {
        if (contentPopUp is not { ActiveInHierarchy: true }) return false;
        ClosePopup();
        return true;
    }

    public IEnumerator DeactivatePopup()
    {
        yield return Wait.Seconds(0.5f);
        popupActive = false;
    }
}
