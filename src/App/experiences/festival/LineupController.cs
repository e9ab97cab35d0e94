using System.Collections;
using Corvana.Engine;
using Corvana.Tracking;

namespace Corvana;

/// <summary>
/// Filters the festival lineup on the cover: every genre's artist objects, or one genre with its marker and the
/// dimming overlays, and restarts the lineup targets' videos. The genre buttons reach it through the tap dispatcher
/// (<see cref="HideAll"/> then one genre operation); a second tap on the selected genre shows everything again.
/// </summary>
public class LineupController : Behaviour
{
    public SceneObject[] acousticArtists = [];
    public SceneObject[] electronicArtists = [];
    public SceneObject[] hiphopArtists = [];
    public SceneObject[] indieArtists = [];
    public SceneObject[] rockArtists = [];
    public SceneObject[] specialsArtists = [];
    public SceneObject[] keynoteArtists = [];
    public SceneObject[] nightArtists = [];
    public SceneObject[] stageArtists = [];
    public SceneObject? acousticActive;
    public SceneObject? electronicActive;
    public SceneObject? hiphopActive;
    public SceneObject? indieActive;
    public SceneObject? rockActive;
    public SceneObject? specialsActive;
    public SceneObject? keynoteActive;
    public SceneObject? nightActive;
    public SceneObject? stageActive;
    public SceneObject[] lineupTargets = [];
    public SceneObject? refreshButton;
    public SceneObject[] filterOverlays = [];
    public string currentActive = "";

    protected override void OnStart() => ShowAll();

    private IEnumerable<SceneObject[]> Genres =>
    [acousticArtists, electronicArtists, hiphopArtists, indieArtists, rockArtists, specialsArtists, keynoteArtists, nightArtists, stageArtists];

    private IEnumerable<SceneObject?> Markers =>
    [acousticActive, electronicActive, hiphopActive, indieActive, rockActive, specialsActive, keynoteActive, nightActive, stageActive];

    public void ShowAll()
    {
        SetAll(filterOverlays, false);
        currentActive = "";
        HideMarkers();
        ShowAllArtists();
        ShowRandomVideos();
        refreshButton?.SetActive(false);
    }

    public void HideAll()
    {
        SetAll(filterOverlays, true);
        HideMarkers();
        foreach (var genre in Genres) SetAll(genre, false);
        HideAllVideos();
        refreshButton?.SetActive(true);
    }

    public void ShowAcoustic() => ShowGenre("Acoustic", acousticArtists, acousticActive);
    public void ShowElectronic() => ShowGenre("Electronic", electronicArtists, electronicActive);
    public void ShowHiphop() => ShowGenre("Hiphop", hiphopArtists, hiphopActive);
    public void ShowIndie() => ShowGenre("Indie", indieArtists, indieActive);
    public void ShowRock() => ShowGenre("Rock", rockArtists, rockActive);
    public void ShowSpecials() => ShowGenre("Specials", specialsArtists, specialsActive);
    public void ShowKeynote() => ShowGenre("Keynote", keynoteArtists, keynoteActive);
    public void ShowNight() => ShowGenre("Night", nightArtists, nightActive);
    public void ShowStage() => ShowGenre("Stage", stageArtists, stageActive);

    /// <summary>The refresh button: back to every genre, with a new random video on each lineup target.</summary>
    public void Refresh()
    {
        HideAllVideos();
        SetAll(filterOverlays, false);
        currentActive = "";
        HideMarkers();
        refreshButton?.SetActive(false);
        StartTask(ShowAllRoutine());
    }

    public IEnumerator ShowAllRoutine()
    {
        ShowAllArtists();
        ShowRandomVideos();
        yield return null;
    }

    private void ShowGenre(string name, SceneObject[] artists, SceneObject? marker)
    {
        if (currentActive == name)
        {
            ShowAll();
            return;
        }
        SetAll(artists, true);
        currentActive = name;
        if (marker != null)
        {
            marker.SetActive(true);
            if (marker.GetBehaviour<MeshRenderer>() is { } renderer) renderer.Enabled = true;
        }
        refreshButton?.SetActive(true);
    }

    private void ShowAllArtists()
    {
        foreach (var genre in Genres) SetAll(genre, true);
    }

    private void HideMarkers()
    {
        foreach (var marker in Markers) marker?.SetActive(false);
    }

    /// <summary>
    /// A new random video on every lineup target that is seen now. A target out of sight gets none: its video would
    /// be drawn (and heard, and hit by taps) where the target was last, and its handler shows its videos when it is
    /// found again.
    /// </summary>
    private void ShowRandomVideos()
    {
        foreach (var target in lineupTargets)
        {
            if (target?.GetBehaviour<TrackableEventHandlerVexlo>() is not { } wall) continue;
            if (target.GetBehaviour<TrackableBehaviour>() is { } trackable && !trackable.CurrentStatus.IsSeen()) continue;
            wall.ShowRandomVideo();
        }
    }

    private void HideAllVideos()
    {
        foreach (var target in lineupTargets) target?.GetBehaviour<TrackableEventHandlerVexlo>()?.HideAllVideos();
    }

    private static void SetAll(SceneObject[] objects, bool active)
    {
        foreach (var o in objects) o?.SetActive(active);
    }
}
