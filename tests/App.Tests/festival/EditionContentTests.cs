/*
 * Holds the shipped festival content together by comparing its files with one another and with the
 * constants of ProgrammeLayout, so an act, venue or genre changed in one place alone fails here.
 * The act id is the join key: the first test proves the ids unique and the times right, the second
 * builds the guide scene in a FestivalWorld and looks for the ids among its object names, and the
 * third derives file names from them. Acts() reads the file again on each call, so the tests
 * depend on no order among themselves.
 */
using System.Text.Json;
using Corvana.ContentTool;
using Corvana.Engine;

namespace Corvana.App.Tests.festival;

/// <summary>
/// The Halvind Festival edition holds together: the acts of "artists.json", the printed programme's layout, the
/// scene's buttons and the lineup's genres, and the loose files of the catalogue.
/// </summary>
[Collection("festival")]
public sealed class EditionContentTests(FestivalMedia media)
{
    /// <summary>
    /// Throws when the content folder can't be located, so a wrong working folder fails the test
    /// instead of passing it unchecked.
    /// </summary>
    private static string Content(string relative) =>
        Path.Combine(SampleEdition.FindContentFolder() ?? throw new InvalidOperationException("content/ not found"), relative);

    private static List<Artist> Acts() => FestivalFiles.ParseCatalogue(File.ReadAllText(Content("festival/artists.json")), "artists.json")!.artists;

    [Fact]
    public void A_dozen_acts_span_the_festival_evening_and_match_the_printed_programme()
    {
        var acts = Acts();
        Assert.Equal(12, acts.Count);
        Assert.Equal(12, acts.Select(a => a.id).Distinct().Count());
        // Throwing inside the projection puts the unreadable text in the failure message and
        // guarantees that every later parse of these acts succeeds.
        var times = acts.Select(a => FestivalTimes.TryParse(a.datetime, out var t) ? t : throw new Xunit.Sdk.XunitException("no time: " + a.datetime)).ToList();
        Assert.Equal(new DateTime(2027, 6, 18, 19, 0, 0), times.Min());
        // The evening runs past midnight, so the last start falls on the 19th: 01:00 itself is too
        // early, 04:00 is still accepted.
        Assert.True(times.Max() > new DateTime(2027, 6, 19, 1, 0, 0) && times.Max() <= new DateTime(2027, 6, 19, 4, 0, 0));
        foreach (var a in acts) Assert.Contains("|", a.subtitle);
        // The programme prints each act in its venue's row at its start time.
        foreach (var (name, row, minutes, time) in ProgrammeLayout.Acts)
        {
            var act = Assert.Single(acts, a => a.name == name);
            FestivalTimes.TryParse(act.datetime, out var start);
            // Minutes count from 19:00 on the 18th, so 90 means 20:30 and 390 means 01:30 on the
            // 19th.
            Assert.Equal(new DateTime(2027, 6, 18, 19, 0, 0).AddMinutes(minutes), start);
            Assert.Equal(time, start.ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture));
            Assert.EndsWith("| " + ProgrammeLayout.Venues[row], act.subtitle);
        }
        // Compared unsorted, so the order of the genres counts here, unlike in the scene test.
        Assert.Equal(ProgrammeLayout.Genres, new[] { "Acoustic", "Electronic", "Hiphop", "Indie", "Rock", "Specials", "Keynote", "Night", "Stage" });
    }

    [Fact]
    public void The_scene_has_a_button_for_every_act_genre_and_printed_venue_and_the_lineup_holds_every_act_once()
    {
        using var w = new FestivalWorld(media);
        // The album's photos come with the project's package; small stand-ins here.
        string photos = Path.Combine(media.Folder, "photos");
        Directory.CreateDirectory(photos);
        // One picture serves under all three names; overwriting lets the copy succeed when the
        // folder already holds them.
        foreach (var name in new[] { "photo_harbour.jpg", "photo_crowd.jpg", "photo_sunrise.jpg" }) File.Copy(media.Red, Path.Combine(photos, name), overwrite: true);
        string path = Content("scenes/FestivalGuide.json");
        SceneBuilder.Build(SceneFile.Parse(File.ReadAllText(path), path, new FolderAssetResolver(photos)), w.Game.Scenes.ActiveScene);
        var all = w.Game.AllObjects(includeInactive: true).ToList();
        // The tag sits on the button and the identity on its parent. Sorting ignores scene order
        // but keeps duplicates, so a second button for one genre gives ten names against nine.
        string[] Parents(string tag) => all.Where(o => o.Tag == tag).Select(o => o.Parent!.Name).Order().ToArray();
        Assert.Equal(Acts().Select(a => a.id).Order(), Parents(TouchController.TimetableTag));
        Assert.Equal(ProgrammeLayout.Genres.Order(), Parents(TouchController.LineupTag));
        Assert.Equal(ProgrammeLayout.Venues.Order(), Parents(TouchController.LocationTag));
        foreach (var venue in ProgrammeLayout.Venues) Assert.NotNull(HalvindEdition.MapLink(venue));
        Assert.Equal(2, all.Count(o => o.Tag == TouchController.VideoTag));

        var lineup = all.Select(o => o.GetBehaviour<LineupController>()).Single(l => l != null)!;
        var genres = new[] { lineup.acousticArtists, lineup.electronicArtists, lineup.hiphopArtists, lineup.indieArtists, lineup.rockArtists,
            lineup.specialsArtists, lineup.keynoteArtists, lineup.nightArtists, lineup.stageArtists };
        Assert.All(genres, g => Assert.NotEmpty(g));
        // Flattening keeps repeats, so an act listed under two genres fails just as a missing one
        // does.
        Assert.Equal(Acts().Select(a => a.id).Order(), genres.SelectMany(g => g).Select(o => o.Name).Order());
        Assert.All(new[] { lineup.acousticActive, lineup.electronicActive, lineup.hiphopActive, lineup.indieActive, lineup.rockActive,
            lineup.specialsActive, lineup.keynoteActive, lineup.nightActive, lineup.stageActive }, m => Assert.NotNull(m!.GetBehaviour<MeshRenderer>()));
        var touch = all.Select(o => o.GetBehaviour<TouchController>()).Single(t => t != null)!;
        Assert.NotNull(touch.coverTarget!.GetBehaviour<VexloTrackableEventHandler>());
        Assert.Same(lineup, touch.lineupScript);
        Assert.Equal(3, all.Select(o => o.GetBehaviour<PhotoAlbumController>()).Single(a => a != null)!.pages.Length);
    }

    [Fact]
    public void The_catalogue_lists_every_acts_tune_and_portrait_under_its_file_base_name()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Content("catalogue.json")));
        var project = doc.RootElement.GetProperty("applications")[0].GetProperty("contents").EnumerateArray()
            .SelectMany(c => c.GetProperty("projects").EnumerateArray()).Last(p => p.GetProperty("scene").GetString() == "FestivalGuide");
        // Kind and name are joined into one key, so a file listed under the wrong kind is not
        // found.
        var files = project.GetProperty("files").EnumerateArray().Select(f => f.GetProperty("kind").GetString() + "/" + f.GetProperty("name").GetString()).ToHashSet();
        Assert.Contains("json/artists.json", files);
        foreach (var a in Acts())
        {
            // An act called "The Fjords" has the base name the_fjords, shared by its tune and its
            // portrait.
            string baseName = FestivalFiles.ArtistFileBase(a.id);
            Assert.Contains("audio/" + baseName + ".mp3", files);
            Assert.Contains("image/" + baseName + ".jpg", files);
        }
    }
}
