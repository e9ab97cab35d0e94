using System.Collections;
using ApiManagement;
using Corvana.Engine;

namespace Corvana;

/// <summary>
/// The timetable's "next up" panel: shortly after the scene starts, the next three acts from now (name, when and
/// where, picture), and the first act's preview tune given to the audio source on this object (muted no more, not
/// started: the scene decides what plays it). Positions beyond the acts still to come keep what the scene shows there;
/// when no act is left at all, <see cref="noneLeft"/> (a note of the scene, if set) is shown instead.
/// The panel follows the clock while the guide stays open: once a listed act has begun, or the clock jumps (the phone
/// crosses a time zone, summer time ends, the user sets the time), the list is computed again and the panel filled
/// anew, so it never goes on announcing acts that have already started.
/// </summary>
public class NextUp : Behaviour
{
    public TouchController? touchController;
    public Image? image;
    public Label? artist;
    public Label? dateLocation;
    public Image? image2;
    public Label? artist2;
    public Label? dateLocation2;
    public Image? image3;
    public Label? artist3;
    public Label? dateLocation3;
    /// <summary>Shown when every act has played (hidden otherwise).</summary>
    public SceneObject? noneLeft;
    /// <summary>
    /// Shown instead of <see cref="noneLeft"/> when the programme has no act with a start time at all (none announced
    /// yet): "that was the festival" would be wrong then. Without it, <see cref="noneLeft"/> is shown in both cases.
    /// </summary>
    public SceneObject? noneYet;

    /// <summary>Seconds to wait for the catalogue before the list is computed.</summary>
    public const float CatalogueWait = 2f;

    /// <summary>Seconds between two looks at the clock once the panel is filled.</summary>
    public const float ClockLook = 1f;

    /// <summary>What the scene showed in each position before the panel was filled: texts and whether the picture shows.</summary>
    private (string Name, string When, bool Picture)[] _sceneState = [];

    /// <summary>Whether the programme has any act with a start time (once it has been read).</summary>
    private bool _announced;

    /// <summary>The acts the panel shows now, by position (null: the scene's own).</summary>
    private Artist?[] _shown = [];

    private (Image? Picture, Label? Name, Label? When)[] Slots =>
        [(image, artist, dateLocation), (image2, artist2, dateLocation2), (image3, artist3, dateLocation3)];

    protected override void OnStart()
    {
        Log.Error("On enable");
        _sceneState = Slots.Select(s => (s.Name?.Text ?? "", s.When?.Text ?? "", s.Picture?.Object.ActiveSelf ?? false)).ToArray();
        _shown = new Artist?[Slots.Length];
        StartTask(UpdateNext());
    }

    public IEnumerator UpdateNext()
    {
        yield return Wait.Seconds(CatalogueWait);
        var catalogue = touchController?.list;
        if (catalogue == null) yield break;
        _announced = catalogue.artists.Any(a => FestivalTimes.TryParse(a.datetime, out _));
        yield return Fill(FestivalTimes.Upcoming(catalogue.artists, Device.Now));
        yield return null;
        // Then it follows the clock: a changed list (an act began, or the clock jumped) fills the panel anew.
        while (true)
        {
            yield return Wait.UnscaledSeconds(ClockLook);
            var upcoming = FestivalTimes.Upcoming(catalogue.artists, Device.Now);
            if (Enumerable.Range(0, _shown.Length).All(i => ReferenceEquals(_shown[i], i < upcoming.Count ? upcoming[i].Artist : null))) continue;
            Log.Info("The next acts have changed since the panel was filled; it is filled anew");
            yield return Fill(upcoming);
        }
    }

    private IEnumerator Fill(List<(Artist Artist, DateTime Start)> upcoming)
    {
        bool none = upcoming.Count == 0, yet = none && !_announced && noneYet != null;
        noneLeft?.SetActive(none && !yet);
        noneYet?.SetActive(yet);
        var slots = Slots;
        var firstBefore = _shown.Length > 0 ? _shown[0] : null;
        for (int i = 0; i < slots.Length; i++)
        {
            _shown[i] = i < upcoming.Count ? upcoming[i].Artist : null;
            if (i >= upcoming.Count && i < _sceneState.Length)
            {
                // A position no act is left for shows what the scene shows there.
                var (pic, n, wh) = slots[i];
                if (n != null) n.Text = _sceneState[i].Name;
                if (wh != null) wh.Text = _sceneState[i].When;
                pic?.Object.SetActive(_sceneState[i].Picture);
            }
        }
        if (upcoming.Count == 0) yield break;
        var project = ApiManager.getSelectedProject();
        for (int i = 0; i < slots.Length && i < upcoming.Count; i++)
        {
            var act = upcoming[i].Artist;
            var (picture, name, when) = slots[i];
            Log.Warning("Up next: " + act.name);
            Log.Warning("Up next: " + act.datetime);
            if (name != null) name.Text = act.name;
            if (when != null) when.Text = FestivalTimes.TwoLines(act.subtitle);
            string baseName = FestivalFiles.ArtistFileBase(act.id);
            if (!FestivalFiles.IsSafeBase(baseName))
            {
                picture?.Object.SetActive(false);
                continue;
            }
            // The preview follows the first act, but a tune that is being listened to is not taken away.
            if (i == 0 && !ReferenceEquals(act, firstBefore) && GetBehaviour<AudioSource>() is not { IsPlaying: true })
                yield return LoadPreview(FestivalFiles.AudioLink(project, baseName));
            yield return LoadPicture(FestivalFiles.PictureLink(project, baseName), picture);
        }
    }

    private IEnumerator LoadPreview(string link)
    {
        using var tune = WebRequest.GetAudioClip(link, stream: true).Send();
        while (tune.DownloadProgress < 0.01f)
        {
            Log.Info(tune.DownloadProgress.ToString(System.Globalization.CultureInfo.InvariantCulture));
            yield return Wait.Seconds(0.1f);
        }
        if (!tune.IsDone) yield return tune;
        if (tune.Error != null)
        {
            Log.Error(tune.Error + ": " + link);
            yield break;
        }
        if (tune.Clip is { } clip && GetBehaviour<AudioSource>() is { } source)
        {
            source.Clip = clip;
            source.Mute = false;
        }
    }

    private static IEnumerator LoadPicture(string link, Image? picture)
    {
        using var request = WebRequest.GetTexture(link).Send();
        yield return request;
        if (request.IsHttpError || request.IsNetworkError)
        {
            Log.Error(request.Error + ": " + link);
            picture?.Object.SetActive(false);
            yield break;
        }
        if (picture == null) yield break;
        picture.Object.SetActive(true);
        picture.Texture = request.Texture;
    }
}
