using System.Collections;
using ApiManagement;
using Corvana.Engine;

namespace Corvana;

/// <summary>
/// The timetable's "next up" panel: shortly after the scene starts, the next three acts from now (name, when and
/// where, picture), and the first act's preview tune given to the audio source on this object (muted no more, not
/// started: the scene decides what plays it). Computed once per scene start. Positions beyond the acts still to come
/// keep what the scene shows there; when no act is left at all, <see cref="noneLeft"/> (a note of the scene, if set)
/// is shown instead.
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

    /// <summary>Seconds to wait for the catalogue before the list is computed.</summary>
    public const float CatalogueWait = 2f;

    protected override void OnStart()
    {
        Log.Error("On enable");
        StartTask(UpdateNext());
    }

    public IEnumerator UpdateNext()
    {
        yield return Wait.Seconds(CatalogueWait);
        var catalogue = touchController?.list;
        if (catalogue == null) yield break;
        var upcoming = FestivalTimes.Upcoming(catalogue.artists, Device.Now);
        noneLeft?.SetActive(upcoming.Count == 0);
        if (upcoming.Count == 0) yield break;
        var project = ApiManager.getSelectedProject();
        var slots = new[] { (image, artist, dateLocation), (image2, artist2, dateLocation2), (image3, artist3, dateLocation3) };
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
            if (i == 0) yield return LoadPreview(FestivalFiles.AudioLink(project, baseName));
            yield return LoadPicture(FestivalFiles.PictureLink(project, baseName), picture);
        }
        yield return null;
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
