/*
 * Drives the lineup filter in a headless game and checks which scene objects each sequence of taps
 * leaves visible. Each test builds its own world, steps two frames before touching anything, then
 * taps genre buttons at their screen positions or calls Refresh directly. The shared collection
 * keeps these tests from running beside the other festival tests, which matters because a world
 * selects its project through static calls. Which video appears is random, so the tests count
 * active planes and do not name one.
 */
using Corvana.Engine;

namespace Corvana.App.Tests.festival;

/// <summary>Genre taps on the cover's lineup buttons, through the tap dispatcher, as a visitor makes them.</summary>
[Collection("festival")]
public sealed class LineupControllerTests(FestivalMedia media)
{
    /// <summary>
    /// The order counts: State filters this array in place, and the expected arrays are compared
    /// element by element.
    /// </summary>
    private static readonly string[] s_artists = ["Rock Act 1", "Rock Act 2", "Indie Act"];
    private static readonly string[] s_markers = ["Rock Marker", "Indie Marker", "Stage Marker"];

    /// <summary>What the lineup shows: visible artists, visible markers, overlay, refresh button, selected genre.</summary>
    private static (string[] Artists, string[] Markers, bool Overlay, bool Refresh, string Current) State(FestivalWorld w)
    {
        var lineup = w.Object("Controller").GetBehaviour<LineupController>()!;
        return (s_artists.Where(a => w.Object(a).ActiveSelf).ToArray(), s_markers.Where(m => w.Object(m).ActiveSelf).ToArray(),
            w.Object("Overlay").ActiveSelf, w.Object("Refresh").ActiveSelf, lineup.currentActive);
    }

    /// <summary>
    /// Selection and filtering are checked apart: after Rock then rock everything is hidden, yet
    /// Rock stays the selected genre.
    /// </summary>
    public static TheoryData<string[], string[], string[], bool, string> GenreTaps => new()
    {
        // taps, then: artists shown, markers shown, filtered (overlay and refresh button), selected genre
        { [], s_artists, [], false, "" },
        { ["Rock"], ["Rock Act 1", "Rock Act 2"], ["Rock Marker"], true, "Rock" },
        { ["Rock", "Rock"], s_artists, [], false, "" },
        { ["Rock", "Indie"], ["Indie Act"], ["Indie Marker"], true, "Indie" },
        { ["Rock", "Indie", "Indie"], s_artists, [], false, "" },
        // A name that differs from a genre only in case hides everything and selects nothing.
        { ["rock"], [], [], true, "" },
        { ["Rock", "rock"], [], [], true, "Rock" },
        // A genre without artists shows only its marker.
        { ["Stage"], [], ["Stage Marker"], true, "Stage" },
    };

    [Theory]
    [MemberData(nameof(GenreTaps))]
    public void Genre_taps_filter_the_lineup(string[] taps, string[] artists, string[] markers, bool filtered, string current)
    {
        using var w = new FestivalWorld(media, true, FestivalScene.Json);
        w.WriteCatalogue(FestivalScene.Catalogue);
        w.Step(2);
        // Object compares names with case, so Rock and rock find different buttons, and a missing
        // one throws. Each tap takes three frames, so one has been handled before the next begins.
        foreach (var genre in taps) w.Tap(w.Object("Cover/Lineup/" + genre + "/Button"));
        var s = State(w);
        Assert.Equal(artists, s.Artists);
        Assert.Equal(markers, s.Markers);
        Assert.Equal((filtered, filtered, current), (s.Overlay, s.Refresh, s.Current));
        // ActiveSelf says nothing about the renderer, so a marker that is active but not drawn
        // would pass without this check.
        foreach (var m in markers) Assert.True(w.Object(m).GetBehaviour<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void Filtering_hides_the_lineup_targets_videos_and_showing_all_picks_a_new_one_on_each()
    {
        using var w = new FestivalWorld(media, true, FestivalScene.Json);
        w.Step(2);
        var planes = new[] { w.Object("Plane A"), w.Object("Plane B") };
        Assert.Single(planes, p => p.ActiveSelf); // one random video at start
        w.Tap(w.Object("Cover/Lineup/Rock/Button"));
        Assert.DoesNotContain(planes, p => p.ActiveSelf);
        w.Tap(w.Object("Cover/Lineup/Rock/Button"));
        Assert.Single(planes, p => p.ActiveSelf);
    }

    [Fact]
    public void A_lineup_target_out_of_sight_gets_no_video_to_draw_where_it_was_last()
    {
        string scene = FestivalScene.Json.Replace(
            "{\"name\": \"LineupTarget\", \"id\": \"lineupTarget\", \"behaviours\": [",
            "{\"name\": \"LineupTarget\", \"id\": \"lineupTarget\", \"behaviours\": [{\"type\": \"ImageTargetBehaviour\", \"fields\": {\"TargetName\": \"festival_lineup\"}}, ");
        // Replace returns the text unchanged when it finds no match; the test would then run on
        // the ordinary scene, without an image target.
        Assert.NotEqual(FestivalScene.Json, scene);
        using var w = new FestivalWorld(media, true, scene);
        w.Step(2);
        var planes = new[] { w.Object("Plane A"), w.Object("Plane B") };
        // Unlike in the plain scene, no video is active at the start, because the target has not
        // been seen.
        Assert.DoesNotContain(planes, p => p.ActiveSelf);
        w.Tap(w.Object("Cover/Lineup/Rock/Button"));
        w.Tap(w.Object("Cover/Lineup/Rock/Button"));
        // The empty genre proves that the second tap did go back to showing all, so the missing
        // video is not just the filter still at work.
        Assert.Equal("", w.Object("Controller").GetBehaviour<LineupController>()!.currentActive);
        Assert.DoesNotContain(planes, p => p.ActiveSelf);
    }

    [Fact]
    public void Refresh_shows_everything_again_with_a_new_random_video_in_the_same_frame()
    {
        using var w = new FestivalWorld(media, true, FestivalScene.Json);
        w.Step(2);
        w.Tap(w.Object("Cover/Lineup/Indie/Button"));
        var lineup = w.Object("Controller").GetBehaviour<LineupController>()!;
        // Called without a step afterwards, so State reads the same frame; the later two steps
        // check that the filter does not come back.
        lineup.Refresh();
        var s = State(w);
        Assert.Equal(s_artists, s.Artists);
        Assert.Empty(s.Markers);
        Assert.Equal((false, false, ""), (s.Overlay, s.Refresh, s.Current));
        Assert.Single(new[] { w.Object("Plane A"), w.Object("Plane B") }, p => p.ActiveSelf);
        w.Step(2);
        Assert.Equal(s_artists, State(w).Artists);
    }
}
