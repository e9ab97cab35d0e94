/*
 * Checks how the next-up panel picks, shows and refreshes the coming acts, and how start times and
 * subtitles are read. The panel tests set the wall clock to a moment in the test festival, write
 * the catalogue into the cache folder and step past the panel's two-second wait before reading
 * labels, pictures and the tune. Pictures and tunes load on worker threads, so their arrival is
 * awaited with StepUntil and not by counting frames. The remaining tests call FestivalTimes
 * directly and need no game.
 */
using Corvana.Engine;

namespace Corvana.App.Tests.festival;

[Collection("festival")]
public sealed class NextUpTests(FestivalMedia media)
{
    private static string Text(FestivalWorld w, string name) => w.Object(name).GetBehaviour<Label>()!.Text;

    /// <summary>
    /// The clock, catalogue and files are all in place before the first frame, so the panel never
    /// sees a half-prepared cache. Twin B gets no files here; tests that show both twins add them.
    /// </summary>
    private static FestivalWorld At(FestivalMedia media, DateTime now, string catalogue = FestivalScene.Catalogue)
    {
        var w = new FestivalWorld(media, true, FestivalScene.Json);
        w.SetNow(now);
        w.WriteCatalogue(catalogue);
        // File names are the act's id in lower case with underscores, as Late Owls and
        // late_owls.mp3 show.
        foreach (var id in new[] { "northern_lights", "the_band", "late_owls", "early_birds", "twin_a" }) w.AddFiles(id, picture: media.Red);
        w.Step(2);
        return w;
    }

    /// <summary>Steps past the two-second wait and until the panel's pictures have loaded or failed.</summary>
    private static void Filled(FestivalWorld w, int pictures)
    {
        // A picture counts as settled when it has a texture or when its object was hidden because
        // the file is missing. Pass only the number of positions that will be filled: one that
        // keeps its scene state may never settle, and the wait would fail after ten seconds.
        w.StepSeconds(2.1);
        Assert.True(w.StepUntil(() => new[] { "Picture 1", "Picture 2", "Picture 3" }.Take(pictures)
            .All(p => w.Object(p).GetBehaviour<Image>()!.Texture != null || !w.Object(p).ActiveSelf)));
    }

    /// <summary>The test scene with the two notes of an empty panel: every act played, or none announced.</summary>
    private static string WithNotes => FestivalScene.Json
        .Replace("\"dateLocation3\": {\"object\": \"when3\"}}",
                 "\"dateLocation3\": {\"object\": \"when3\"}, \"noneLeft\": {\"object\": \"noneleft\"}, \"noneYet\": {\"object\": \"noneyet\"}}")
        .Replace("{\"name\": \"Picture 3\", \"id\": \"pic3\", \"behaviours\": [{\"type\": \"Image\"}]}]}",
                 "{\"name\": \"Picture 3\", \"id\": \"pic3\", \"behaviours\": [{\"type\": \"Image\"}]}, " +
                 "{\"name\": \"None Left\", \"id\": \"noneleft\", \"active\": false}, {\"name\": \"None Yet\", \"id\": \"noneyet\", \"active\": false}]}");

    /// <summary>
    /// The same day and time is used in either year, so with the full catalogue only the year
    /// decides whether acts are still to come. An empty note means that both objects must stay
    /// hidden.
    /// </summary>
    [Theory]
    [InlineData("{\"artists\": []}", 2027, "None Yet")]                    // nothing announced
    [InlineData("{\"artists\": [{\"id\": \"x\", \"name\": \"X\", \"subtitle\": \"\", \"infotext\": \"\", \"datetime\": \"soon\"}]}", 2027, "None Yet")] // no act with a time
    [InlineData(FestivalScene.Catalogue, 2028, "None Left")]               // every act has played
    [InlineData(FestivalScene.Catalogue, 2027, "")]                        // acts to come: neither note
    public void An_empty_panel_says_whether_the_festival_is_over_or_its_programme_not_out_yet(string catalogue, int year, string note)
    {
        // Replace changes nothing when its text is not found; this fails if neither note made it
        // into the scene.
        Assert.Contains("noneyet", WithNotes);
        var w = new FestivalWorld(media, true, WithNotes);
        using (w)
        {
            w.SetNow(new DateTime(year, 6, 18, 19, 15, 0));
            w.WriteCatalogue(catalogue);
            foreach (var id in new[] { "northern_lights", "the_band", "late_owls", "early_birds", "twin_a" }) w.AddFiles(id, picture: media.Red);
            w.Step(2);
            w.StepSeconds(NextUp.CatalogueWait + 0.5);
            Assert.Equal(note == "None Left", w.Object("None Left").ActiveSelf);
            Assert.Equal(note == "None Yet", w.Object("None Yet").ActiveSelf);
        }
    }

    [Fact]
    public void The_panel_shows_the_next_three_acts_and_loads_the_first_ones_tune()
    {
        using var w = At(media, new DateTime(2027, 6, 18, 19, 15, 0));
        var source = w.Object("NextUp").GetBehaviour<AudioSource>()!;
        // With the two frames from At this comes to just over 1.5 seconds, still inside the wait,
        // so the scene's own text must stand.
        w.StepSeconds(1.5);
        Assert.Equal("scene 1", Text(w, "Act 1")); // not before two seconds
        Filled(w, 3);
        Assert.Equal(("The Band", "Friday 19:30\nTent"), (Text(w, "Act 1"), Text(w, "When 1")));
        Assert.Equal(("Northern Lights", "Friday 21:00\nHarbour Stage"), (Text(w, "Act 2"), Text(w, "When 2")));
        // Twin A and Twin B both start at 23:00, so either may take the third place.
        Assert.Contains(Text(w, "Act 3"), new[] { "Twin A", "Twin B" });
        Assert.Equal("Friday 23:00\nBoathouse", Text(w, "When 3"));
        // A width of 40 identifies the red picture; the blue one is 30 wide.
        Assert.Equal(40, w.Object("Picture 1").GetBehaviour<Image>()!.Texture!.Width);
        Assert.True(w.StepUntil(() => source.Clip != null));
        Assert.False(source.Mute);
        Assert.False(source.IsPlaying); // assigned, not started
        Assert.Equal(["Up next: The Band", "Up next: 2027-06-18T19:30:00"], w.Log.Messages.Where(m => m.StartsWith("Up next: ", StringComparison.Ordinal)).Take(2));
        // The act whose time does not parse is left out with a warning.
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("next friday at nine"));
    }

    [Fact]
    public void An_act_starting_this_very_second_is_still_up_next_and_acts_at_the_same_time_both_appear()
    {
        var catalogue = FestivalFiles.ParseCatalogue(FestivalScene.Catalogue, "test")!;
        // The limit is inclusive: at 23:00:00 exactly the twins still count. Their order is not
        // fixed, so the ids are sorted before comparing. One millisecond after Late Owls' start at
        // 01:30 nothing is left.
        var upcoming = FestivalTimes.Upcoming(catalogue.artists, new DateTime(2027, 6, 18, 23, 0, 0, DateTimeKind.Local));
        Assert.Equal(new[] { "Twin A", "Twin B" }, upcoming.Take(2).Select(u => u.Artist.id).Order());
        Assert.Equal(["Late Owls"], upcoming.Skip(2).Select(u => u.Artist.id));
        Assert.Empty(FestivalTimes.Upcoming(catalogue.artists, new DateTime(2027, 6, 19, 1, 30, 0, 1, DateTimeKind.Local)));
    }

    [Fact]
    public void Two_acts_at_the_same_time_both_fill_the_panel_and_a_subtitle_without_a_bar_shows_on_one_line()
    {
        using var w = At(media, new DateTime(2027, 6, 18, 22, 30, 0));
        // Added before the panel fills at two seconds, so both twins have a picture to load.
        w.AddFiles("twin_b", picture: media.Blue);
        Filled(w, 3);
        Assert.Equal(new[] { "Twin A", "Twin B" }, new[] { Text(w, "Act 1"), Text(w, "Act 2") }.Order());
        // This subtitle has no bar and so no stage, which leaves a single line without a trailing
        // break.
        Assert.Equal(("Late Owls", "Saturday 01:30"), (Text(w, "Act 3"), Text(w, "When 3")));
    }

    [Fact]
    public void After_the_last_act_the_panel_keeps_its_scene_texts()
    {
        using var w = At(media, new DateTime(2027, 6, 19, 4, 0, 0));
        // Late Owls, the last act, began at 01:30, so at 04:00 the list is empty and nothing is
        // written or logged even after the wait.
        w.StepSeconds(3);
        Assert.Equal(("scene 1", "scene when 1", "scene 3"), (Text(w, "Act 1"), Text(w, "When 1"), Text(w, "Act 3")));
        Assert.DoesNotContain(w.Log.Messages, m => m.StartsWith("Up next: ", StringComparison.Ordinal));
    }

    [Fact]
    public void With_fewer_acts_left_only_those_positions_fill_and_a_missing_picture_hides_its_place()
    {
        // Built by hand and not through At, because At would copy the tune and picture whose
        // absence is tested here.
        using var w = new FestivalWorld(media, true, FestivalScene.Json);
        w.SetNow(new DateTime(2027, 6, 19, 0, 0, 0));
        w.WriteCatalogue(FestivalScene.Catalogue);
        w.Step(1);
        Filled(w, 1);
        Assert.Equal("Late Owls", Text(w, "Act 1"));
        Assert.Equal("scene 2", Text(w, "Act 2"));
        // Only the filled position loses its picture; position 2 has no act, so it keeps its scene
        // state.
        Assert.False(w.Object("Picture 1").ActiveSelf);
        Assert.True(w.Object("Picture 2").ActiveSelf);
        // One error for the tune and one for the picture. They come from separate loads, so both
        // are awaited before the paths are checked.
        Assert.True(w.StepUntil(() => w.Errors == 2));
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Error && e.Message.EndsWith("/audio/late_owls.mp3", StringComparison.Ordinal));
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Error && e.Message.EndsWith("/image/late_owls.jpg", StringComparison.Ordinal));
    }

    [Fact]
    public void The_panel_follows_the_clock_while_the_guide_stays_open_when_acts_begin_and_when_the_clock_jumps()
    {
        using var w = At(media, new DateTime(2027, 6, 18, 19, 15, 0));
        w.AddFiles("twin_b", picture: media.Blue);
        Filled(w, 3);
        Assert.Equal("The Band", Text(w, "Act 1"));
        var source = w.Object("NextUp").GetBehaviour<AudioSource>()!;
        Assert.True(w.StepUntil(() => source.Clip != null));
        // Every act's file is a copy of the same tune, so only the identity of the clip can show
        // that the preview has changed.
        var bandTune = source.Clip;

        // The Band has begun (the guide stayed open past 19:30): it is no longer announced, Northern Lights leads.
        w.SetNow(new DateTime(2027, 6, 18, 19, 30, 1));
        // The panel compares the acts with the clock only at intervals, so each jump is followed
        // by a little more than one interval.
        w.StepSeconds(NextUp.ClockLook + 0.5);
        Assert.True(w.StepUntil(() => Text(w, "Act 1") == "Northern Lights" && w.Object("Picture 1").GetBehaviour<Image>()!.Texture != null), w.Log.AllText);
        Assert.Equal("Friday 21:00\nHarbour Stage", Text(w, "When 1"));
        Assert.True(w.StepUntil(() => new[] { Text(w, "Act 2"), Text(w, "Act 3") }.Order().SequenceEqual(["Twin A", "Twin B"])), Text(w, "Act 2") + ", " + Text(w, "Act 3"));
        Assert.Contains("The next acts have changed since the panel was filled; it is filled anew", w.Log.Messages);
        Assert.True(w.StepUntil(() => !ReferenceEquals(source.Clip, bandTune)), "the preview did not follow the first act");

        // The clock jumps back (summer time ends, or the phone enters another time zone): the earlier acts are back.
        w.SetNow(new DateTime(2027, 6, 18, 17, 0, 0));
        // At 17:00 Early Birds has not played yet, so it returns to first place and pushes the
        // others down by one.
        w.StepSeconds(NextUp.ClockLook + 0.5);
        Assert.True(w.StepUntil(() => (Text(w, "Act 1"), Text(w, "Act 2"), Text(w, "Act 3")) == ("Early Birds", "The Band", "Northern Lights")),
            Text(w, "Act 1") + ", " + Text(w, "Act 2") + ", " + Text(w, "Act 3"));

        // Past the last act: every position shows the scene's own text again, none keeps an act that has played.
        w.SetNow(new DateTime(2027, 6, 19, 4, 0, 0));
        w.StepSeconds(NextUp.ClockLook + 0.5);
        Assert.True(w.StepUntil(() => Text(w, "Act 1") == "scene 1"), w.Log.AllText);
        // All positions are checked, since a refill that only wrote the acts still to come would
        // leave old names behind.
        Assert.Equal(("scene when 1", "scene 2", "scene 3"), (Text(w, "When 1"), Text(w, "Act 2"), Text(w, "Act 3")));

        // While nothing changes, the panel is left alone (no refill every look).
        int fills = w.Log.Messages.Count(m => m.StartsWith("The next acts have changed", StringComparison.Ordinal));
        // Three intervals pass with the clock still beyond the last act; an unchanged count shows
        // that looking alone triggers no refill.
        w.StepSeconds(3 * NextUp.ClockLook);
        Assert.Equal(fills, w.Log.Messages.Count(m => m.StartsWith("The next acts have changed", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("2027-06-19 21:30", 2027, 6, 19, 21, 30, 0)]
    [InlineData("2027-06-19 21:30:15", 2027, 6, 19, 21, 30, 15)]
    [InlineData("2027-06-19T21:30", 2027, 6, 19, 21, 30, 0)]
    [InlineData("2027-06-19T21:30:15.5", 2027, 6, 19, 21, 30, 15)]
    [InlineData(" 2027-06-19 01:05 ", 2027, 6, 19, 1, 5, 0)]
    public void Start_times_are_read_in_the_editions_format_and_ISO_8601_as_local_time(string text, int y, int mo, int d, int h, int mi, int s)
    {
        Assert.True(FestivalTimes.TryParse(text, out var t));
        // Cuts the fraction of a second, which the expected values cannot express: 21:30:15.5
        // leaves a remainder of half a second and becomes 21:30:15.
        Assert.Equal(new DateTime(y, mo, d, h, mi, s), t.AddTicks(-(t.Ticks % TimeSpan.TicksPerSecond)));
        // Checked separately because DateTime equality ignores the kind.
        Assert.Equal(DateTimeKind.Local, t.Kind);
    }

    [Fact]
    public void A_start_time_with_an_offset_becomes_local_time()
    {
        Assert.True(FestivalTimes.TryParse("2027-06-19T19:30:00Z", out var t));
        // The expected value is converted on the machine that runs the test, so it holds in any
        // time zone. 21:30 at +02:00 is the same instant as 19:30 UTC, hence the equality below.
        Assert.Equal(new DateTime(2027, 6, 19, 19, 30, 0, DateTimeKind.Utc).ToLocalTime(), t);
        Assert.True(FestivalTimes.TryParse("2027-06-19T21:30+02:00", out var u));
        Assert.Equal(t, u);
    }

    /// <summary>
    /// A bare time has no date, slashed dates leave day and month order open, and month 13 does not
    /// exist; none of them may be guessed at.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("21:30")]
    [InlineData("19/06/2027 21:30")]
    [InlineData("6/19/2027 9:30 PM")]
    [InlineData("2027-13-01 10:00")]
    [InlineData("tonight")]
    public void Texts_that_are_no_start_time_are_refused(string text) => Assert.False(FestivalTimes.TryParse(text, out _));

    /// <summary>
    /// Both parts are trimmed and anything after a second bar is dropped, so Friday|Tent|extra
    /// gives Friday and Tent.
    /// </summary>
    [Theory]
    [InlineData("Friday 21:00 | Harbour Stage", "Friday 21:00\nHarbour Stage")]
    [InlineData("Friday|Tent|extra", "Friday\nTent")]
    [InlineData("  only one line  ", "only one line")]
    [InlineData("", "")]
    public void A_subtitle_becomes_two_lines_split_at_the_bar(string subtitle, string expected) =>
        Assert.Equal(expected, FestivalTimes.TwoLines(subtitle));
}
