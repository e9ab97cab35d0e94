/*
 * Drives the festival scene's TouchController through simulated taps, key presses and frames, and
 * checks the popup, sound, map links and log that result. Started builds the scene, and Button
 * finds the collider to tap. A timetable tap fills the popup's texts at once, while tune and
 * picture arrive over later frames, so tests step until a condition holds. Many checks count log
 * messages, which makes the message texts part of what is tested; some tests clear the log first
 * so that start-up messages do not count.
 */
using ApiManagement;
using Corvana.Engine;

namespace Corvana.App.Tests.festival;

[Collection("festival")]
public sealed class TouchControllerTests(FestivalMedia media)
{
    /// <summary>
    /// The catalogue is written before the first step so that it is there when the scene starts;
    /// null leaves it out. The cover music is set playing afterwards, so that a later pause by the
    /// controller can be seen on it.
    /// </summary>
    private static FestivalWorld Started(FestivalMedia media, bool space = true, string? catalogue = FestivalScene.Catalogue)
    {
        var w = new FestivalWorld(media, space, FestivalScene.Json);
        if (catalogue != null) w.WriteCatalogue(catalogue);
        w.Step(2);
        var music = w.Object("Cover Music").GetBehaviour<AudioSource>()!;
        music.Clip = AudioClip.Load(media.Tune);
        music.Play();
        return w;
    }

    /// <summary>The cover's animation step was paused (its first sound pauses).</summary>
    private static bool CoverPaused(FestivalWorld w) => w.Object("Cover Music").GetBehaviour<AudioSource>()!.IsPaused;

    /// <summary>
    /// Clears the pause left by one tap, so that CoverPaused can prove that a later tap paused
    /// again.
    /// </summary>
    private static void ResumeCover(FestivalWorld w)
    {
        w.Object("Cover Music").GetBehaviour<AudioSource>()!.UnPause();
    }

    private static TouchController Controller(FestivalWorld w) => w.Object("Controller").GetBehaviour<TouchController>()!;
    /// <summary>
    /// Picks the group from the name: "Rock" gives Cover/Lineup/Rock/Button, and a name not listed
    /// here falls to Cover/Timetable. A new lineup or location button must be added to these lists
    /// or it is looked up in the wrong group.
    /// </summary>
    private static SceneObject Button(FestivalWorld w, string parent) => w.Object("Cover/" + (parent is "Rock" or "Indie" or "rock" or "Stage" ? "Lineup/" : parent is "Harbour Stage" or "Nowhere" ? "Locations/" : "Timetable/") + parent + "/Button");

    /// <summary>
    /// Runs with and without a space in the data folder, because the file link must work and keep
    /// the folder's path unchanged in both cases.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_timetable_tap_opens_the_artists_popup_with_its_tune_and_picture(bool spaceInDataFolder)
    {
        using var w = Started(media, spaceInDataFolder);
        w.AddFiles("northern_lights", picture: media.Red);
        var c = Controller(w);
        Assert.Equal(ManagementStatus.Idle, ContentManager.getManagementStatus());
        Assert.Contains("Loaded json", w.Log.Messages);
        Assert.Equal(7, c.list!.artists.Count);

        w.Tap(Button(w, "Northern Lights"));
        Assert.True(c.popupActive);
        Assert.True(w.Object("Popup").ActiveSelf);
        var player = w.Object("Player").GetBehaviour<AudioSource>()!;
        var image = w.Object("Picture").GetBehaviour<Image>()!;
        Assert.Equal("Northern Lights", w.Object("Title").GetBehaviour<Label>()!.Text);
        Assert.Equal("Friday 21:00 | Harbour Stage", w.Object("Subtitle").GetBehaviour<Label>()!.Text);
        Assert.Equal("Synth pop from the north.", w.Object("Body").GetBehaviour<Label>()!.Text);
        Assert.True(CoverPaused(w));
        // Tune and picture load over several frames, so this steps until both are there instead of
        // counting frames.
        Assert.True(w.StepUntil(() => player.IsPlaying && image.Texture != null));
        Assert.False(player.Mute);
        Assert.InRange(player.Clip!.Length, 2.9f, 3.2f);
        float t0 = player.Time;
        // Proves that playback really advances. Half a second fits well within the three-second
        // tune, so the end is not reached.
        w.StepSeconds(0.5);
        Assert.InRange(player.Time - t0, 0.4f, 0.6f);
        Assert.True(w.Object("Slider").ActiveSelf);
        Assert.True(w.Object("Pause").ActiveSelf);
        Assert.False(w.Object("Play").ActiveSelf);
        Assert.Equal(player.Clip.Length, w.Object("Slider").GetBehaviour<Slider>()!.MaxValue);
        var picture = image.Texture!;
        Assert.Equal((40, 30), (picture.Width, picture.Height));
        // The links keep the data folder as it is and end in the files the edition stores.
        string link = w.Log.Messages.Single(m => m.StartsWith("Fetching from ", StringComparison.Ordinal))["Fetching from ".Length..];
        Assert.Equal("file://" + ContentManager.SAVE_FOLDER + "festival_guide/festivalguide/audio/northern_lights.mp3", link);
        Assert.Equal(spaceInDataFolder, link.Contains(' '));
        // The close background shows one second after the popup opened.
        w.StepSeconds(1);
        Assert.True(w.Object("Close").ActiveSelf);
        // The joined messages are only the failure text, so a failing run shows which errors were
        // logged.
        Assert.True(w.Errors == 0, string.Join("\n", w.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message)));
    }

    /// <summary>
    /// The seek happens on release, not while dragging: the press sets isDragging and moves the
    /// bar, and letting go moves the player's time.
    /// </summary>
    [Fact]
    public void Pressing_the_popups_position_bar_seeks_the_tune_where_it_is_let_go()
    {
        using var w = Started(media);
        w.AddFiles("northern_lights", picture: media.Red);
        w.Tap(Button(w, "Northern Lights"));
        var player = w.Object("Player").GetBehaviour<AudioSource>()!;
        Assert.True(w.StepUntil(() => player.IsPlaying && w.Object("Slider").ActiveSelf));
        var slider = w.Object("Slider");
        // The slider has only just been activated, so layout runs here before its rectangle is
        // read.
        UiSystem.Of(w.Game).Layout();
        var canvas = w.Object("Canvas").GetBehaviour<Canvas>()!;
        var r = slider.Rect.CanvasRect;
        // Three quarters along the bar, at half its height, converted from canvas units to the
        // screen position that the pointer input takes.
        var at = canvas.CanvasToScreen(new System.Numerics.Vector2(r.X + r.Width * 0.75f, r.Y + r.Height / 2));
        var input = InputState.Of(w.Game);
        input.PointerDown(at);
        w.Step(10);
        Assert.Equal("Slider", UiSystem.Of(w.Game).Hovered?.Name);
        var bar = w.Object("Player").GetBehaviour<AudioSlider>()!;
        Assert.True(bar.isDragging);
        Assert.Equal(0.75f * player.Clip!.Length, slider.GetBehaviour<Slider>()!.Value, 2); // the bar stays where it is held
        input.PointerUp(at);
        w.Step();
        Assert.False(bar.isDragging);
        // The upper margin is wider because the tune plays on during the step that handles the
        // release.
        Assert.InRange(player.Time, 0.75f * player.Clip.Length - 0.05f, 0.75f * player.Clip.Length + 0.1f);
        Assert.Equal(1, w.Count("Dispatching tap event")); // the act's tap; the press on the bar stayed in the popup
    }

    /// <summary>
    /// Each space becomes one underscore, so two spaces give two. Letters outside ASCII are
    /// lower-cased but not replaced, and an empty id stays empty.
    /// </summary>
    [Theory]
    [InlineData("The Band", "the_band")]
    [InlineData("DJ Halvor", "dj_halvor")]
    [InlineData("northern lights", "northern_lights")]
    [InlineData("Two  Spaces", "two__spaces")]
    [InlineData("Ærøskøbing", "ærøskøbing")]
    [InlineData("", "")]
    public void An_artists_file_base_name_is_its_id_lower_cased_with_underscores(string id, string expected) =>
        Assert.Equal(expected, FestivalFiles.ArtistFileBase(id));

    [Fact]
    public void Spaces_are_replaced_only_below_the_data_folder()
    {
        using var w = new FestivalWorld(media, spaceInDataFolder: true);
        string root = ContentManager.SAVE_FOLDER;
        Assert.Contains(' ', root);
        // The space inside the root survives and only the part after it is changed; the next check
        // shows that a path outside the root comes back as it was.
        Assert.Equal(root + "a_b/c_d/", FestivalFiles.StorageFolder(root + "a b/c d/"));
        Assert.Equal("/elsewhere/x y/", FestivalFiles.StorageFolder("/elsewhere/x y/"));
        // The double slash is part of the expected path, which is compared as exact text.
        Assert.Equal(root + "festival_guide/festivalguide/json//artists.json", FestivalFiles.CataloguePath(w.Project));
    }

    [Fact]
    public void An_act_named_The_Band_plays_the_band_mp3()
    {
        using var w = Started(media);
        w.AddFiles("the_band", picture: media.Blue);
        w.Tap(Button(w, "The Band"));
        Assert.True(w.StepUntil(() => w.Object("Player").GetBehaviour<AudioSource>()!.IsPlaying && w.Object("Picture").GetBehaviour<Image>()!.Texture != null));
        Assert.EndsWith("/audio/the_band.mp3", w.Log.Messages.Single(m => m.StartsWith("Fetching from ", StringComparison.Ordinal)));
        // The width tells the pictures apart: the red one is 40 wide and this one 30, so the act's
        // own picture was loaded.
        Assert.Equal(30, w.Object("Picture").GetBehaviour<Image>()!.Texture!.Width);
    }

    /// <summary>
    /// A tap that meets no collider logs the dispatch alone; one on an untagged collider adds a hit
    /// line and goes no further.
    /// </summary>
    [Fact]
    public void Taps_on_nothing_or_on_an_untagged_collider_do_nothing_more()
    {
        using var w = Started(media);
        w.Log.Clear();
        w.Tap(new System.Numerics.Vector2(440, 300)); // right edge: no collider
        Assert.Equal(1, w.Count("Dispatching tap event"));
        Assert.DoesNotContain(w.Log.Messages, m => m.StartsWith("Hit: ", StringComparison.Ordinal));
        w.Tap(w.Object("Plain"));
        Assert.Equal(2, w.Count("Dispatching tap event"));
        Assert.Equal(1, w.Count("Hit: Untagged"));
        // Two dispatches and one hit make three, so neither tap logged anything else.
        Assert.Equal(3, w.Log.Messages.Count());
        Assert.False(Controller(w).popupActive);
    }

    [Fact]
    public void A_held_press_dispatches_once_and_its_release_does_not_dispatch_again()
    {
        using var w = Started(media);
        w.Log.Clear();
        // Held for 30 frames, the press would be counted many times if the controller acted on the
        // pointer being down instead of on its going down.
        w.Tap(Button(w, "Rock"), holdFrames: 30);
        Assert.Equal(1, w.Count("Dispatching tap event"));
        Assert.Equal(1, w.Count("LineupButton click registered"));
        Assert.Equal("Rock", w.Object("Controller").GetBehaviour<LineupController>()!.currentActive);
    }

    [Fact]
    public void A_press_that_begins_over_a_UI_control_does_not_reach_the_buttons_behind_it()
    {
        using var w = Started(media);
        w.Log.Clear();
        var point = w.ScreenPoint(Button(w, "Under The Bar"));
        // Guards the test itself: if the scene moved this button from under the bar, the tap would
        // no longer test what it should.
        Assert.InRange(point.Y, 681, 800); // under the bar (the top 200 canvas units)
        w.Tap(point);
        Assert.Equal(0, w.Count("Dispatching tap event"));
        Assert.False(Controller(w).popupActive);
    }

    /// <summary>
    /// While popupActive is set, another timetable tap still pauses and mutes but neither changes
    /// the texts nor fetches files. The flag outlives the visible popup by half a second, so a tap
    /// in that time opens nothing either.
    /// </summary>
    [Fact]
    public void A_second_timetable_tap_only_pauses_and_mutes_and_a_closed_popup_reopens_after_half_a_second()
    {
        using var w = Started(media);
        w.AddFiles("northern_lights", picture: media.Red);
        w.AddFiles("the_band", picture: media.Blue);
        var c = Controller(w);
        var screen = w.Object("Screen A").GetBehaviour<AudioSource>()!;
        w.Tap(Button(w, "Northern Lights"));
        Assert.True(w.StepUntil(() => w.Object("Player").GetBehaviour<AudioSource>()!.IsPlaying && w.Object("Picture").GetBehaviour<Image>()!.Texture != null));
        ResumeCover(w);
        w.Tap(Button(w, "The Band"));
        Assert.Equal("Northern Lights", w.Object("Title").GetBehaviour<Label>()!.Text);
        Assert.True(CoverPaused(w)); // paused again by the second tap
        Assert.True(w.Object("Player").GetBehaviour<AudioSource>()!.Mute); // every source muted, the popup's own too
        Assert.True(screen.Mute);
        // Still the first act's fetch; the second tap started none.
        Assert.Equal(1, w.Log.Messages.Count(m => m.StartsWith("Fetching from ", StringComparison.Ordinal)));

        c.ClosePopup();
        w.Step();
        Assert.False(w.Object("Popup").ActiveSelf);
        Assert.True(c.popupActive); // closing
        w.Tap(Button(w, "The Band"));
        Assert.False(w.Object("Popup").ActiveSelf);
        w.StepSeconds(0.5);
        Assert.False(c.popupActive);
        w.Tap(Button(w, "The Band"));
        Assert.True(w.Object("Popup").ActiveSelf);
        Assert.Equal("The Band", w.Object("Title").GetBehaviour<Label>()!.Text);
        Assert.False(w.Object("Close").ActiveSelf); // the close background waits a second again
        w.StepSeconds(1.1);
        Assert.True(w.Object("Close").ActiveSelf);
    }

    /// <summary>
    /// Each press of the key closes one open thing, and only a press that finds nothing open leaves
    /// for the Main scene.
    /// </summary>
    [Fact]
    public void The_back_key_closes_the_open_popup_and_sheet_before_it_leaves_the_scene()
    {
        using var w = Started(media);
        w.AddFiles("northern_lights", picture: media.Red);
        string bare = Path.Combine(Path.GetTempPath(), "corvana-back-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(bare);
        // An empty scene named Main gives the controller something to load when it leaves.
        File.WriteAllText(Path.Combine(bare, "Main.json"), """{ "format": 1, "name": "Main", "objects": [] }""");
        w.Game.Scenes.AddSource(new FolderSceneSource(bare));
        new SceneObject("Overlay").AddBehaviour<ScannerUIController>();
        var sheet = new SceneObject("Sheet");
        sheet.AddBehaviour<CloseOnBack>();
        w.Step();
        w.Tap(Button(w, "Northern Lights"));
        Assert.True(w.Object("Popup").ActiveSelf);
        // Press and release get a frame each, so the next call is seen as a new press and not as
        // the same key held down.
        void Back()
        {
            var input = InputState.Of(w.Game);
            input.KeyDown(Key.Escape);
            w.Step();
            input.KeyUp(Key.Escape);
            w.Step();
        }
        Back();
        // Which of the two closes first is left open; only both staying open would fail.
        Assert.False(w.Object("Popup").ActiveSelf && sheet.ActiveSelf); // one of the two closed
        Back();
        Assert.False(w.Object("Popup").ActiveSelf);
        Assert.False(sheet.ActiveSelf);
        Assert.DoesNotContain("Close scanner", w.Log.Messages);
        Assert.DoesNotContain(w.Game.Scenes.LoadedScenes, x => x.Name == "Main");
        // Nothing is open any more: the key leaves the experience.
        Back();
        w.Step(2);
        Assert.Contains("Close scanner", w.Log.Messages);
        Assert.Contains(w.Game.Scenes.LoadedScenes, x => x.Name == "Main");
        // A file still in use must not fail the test, so a failed clean-up is ignored.
        try { Directory.Delete(bare, true); } catch (IOException) { }
    }

    /// <summary>
    /// A failed tune leaves the slider and both buttons hidden, while a failed picture leaves the
    /// previous texture in place. Each logs one error, the tune's first.
    /// </summary>
    [Fact]
    public void A_missing_tune_hides_the_player_and_a_missing_picture_keeps_the_last_one()
    {
        using var w = Started(media);
        w.AddFiles("northern_lights", picture: media.Red);
        w.AddFiles("the_band", tune: false);
        var c = Controller(w);
        w.Tap(Button(w, "Northern Lights"));
        Assert.True(w.StepUntil(() => w.Object("Picture").GetBehaviour<Image>()!.Texture != null));
        var shown = w.Object("Picture").GetBehaviour<Image>()!.Texture;
        c.ClosePopup();
        // Longer than the half second of closing, so the next tap is accepted.
        w.StepSeconds(0.6);
        w.Log.Clear();
        w.Tap(Button(w, "The Band"));
        Assert.True(w.StepUntil(() => w.Errors == 2));
        Assert.Equal("The Band", w.Object("Title").GetBehaviour<Label>()!.Text);
        Assert.False(w.Object("Slider").ActiveSelf);
        Assert.False(w.Object("Pause").ActiveSelf);
        Assert.False(w.Object("Play").ActiveSelf);
        var errors = w.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("the_band.mp3", errors[0]);
        Assert.Contains("the_band.jpg", errors[1]);
        // The same texture object, not an equal copy, shows that the picture was left untouched.
        Assert.Same(shown, w.Object("Picture").GetBehaviour<Image>()!.Texture);
    }

    [Fact]
    public async Task A_tune_whose_loading_stays_below_one_percent_keeps_the_popup_waiting_in_tenth_seconds()
    {
        using var w = Started(media);
        w.AddFiles("northern_lights", tune: false, picture: media.Red);
        // A named pipe stands for a file that arrives slowly: nothing can be read until its writer comes.
        string pipe = Path.Combine(w.AudioFolder, "northern_lights.mp3");
        // Needs a system that has the mkfifo command.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", [pipe])) mk.WaitForExit();
        w.Tap(Button(w, "Northern Lights"));
        w.StepSeconds(1);
        var waits = w.Log.Messages.Count(m => m == "Progress: 0");
        Assert.InRange(waits, 9, 12); // about ten looks in a second
        var player = w.Object("Player").GetBehaviour<AudioSource>()!;
        Assert.False(player.IsPlaying);
        Assert.False(w.Object("Slider").ActiveSelf);
        // The picture is present on disk, yet it is not shown while the tune is still waiting.
        Assert.Null(w.Object("Picture").GetBehaviour<Image>()!.Texture);
        // Opening a pipe for writing blocks until a reader has it open, so the write runs on
        // another thread while this one keeps stepping the world.
        var writer = Task.Run(() => File.WriteAllBytes(pipe, File.ReadAllBytes(media.Tune)));
        Assert.True(w.StepUntil(() => player.IsPlaying && w.Object("Picture").GetBehaviour<Image>()!.Texture != null));
        Assert.True(w.Object("Slider").ActiveSelf);
        // Brings up any exception from the writer before the test ends.
        await writer;
    }

    /// <summary>
    /// With no artist found the texts stay empty and so does the file base name, which gives
    /// "/audio/.mp3". The tune and the picture then fail with one error each.
    /// </summary>
    [Fact]
    public void A_button_whose_name_matches_no_artist_opens_an_empty_popup()
    {
        using var w = Started(media);
        w.Tap(Button(w, "Nobody"));
        Assert.True(w.StepUntil(() => w.Errors == 2));
        Assert.True(w.Object("Popup").ActiveSelf);
        Assert.Equal("", w.Object("Title").GetBehaviour<Label>()!.Text);
        Assert.Contains(w.Log.Messages, m => m.StartsWith("Fetching from ", StringComparison.Ordinal) && m.EndsWith("/audio/.mp3", StringComparison.Ordinal));
        Assert.False(w.Object("Slider").ActiveSelf);
    }

    /// <summary>
    /// Covers no file at all, JSON that is cut off, and valid JSON whose id is a number where text
    /// is expected.
    /// </summary>
    [Theory]
    [InlineData(null, "missing")]
    [InlineData("{\"artists\": [", "not a catalogue")]
    [InlineData("{\"artists\": [{\"id\": 5}]}", "not a catalogue")]
    public void Without_a_readable_catalogue_one_error_is_logged_and_taps_open_no_popup(string? text, string why)
    {
        using var w = new FestivalWorld(media, true, FestivalScene.Json);
        if (text != null) w.WriteCatalogue(text);
        w.Step(2);
        // Errors beginning with "On enable" are left out because they are not about the catalogue.
        var errors = w.Log.Entries.Where(e => e.Level == LogLevel.Error && !e.Message.StartsWith("On enable", StringComparison.Ordinal)).ToList();
        Assert.Single(errors);
        Assert.Contains(why, errors[0].Message);
        Assert.Equal(ManagementStatus.Idle, ContentManager.getManagementStatus());
        w.Tap(Button(w, "Northern Lights"));
        // Leaves time for a delayed popup or a late error to appear before the checks.
        w.StepSeconds(3);
        Assert.False(w.Object("Popup").ActiveSelf);
        Assert.False(Controller(w).popupActive);
        // The label keeps the text that the scene gave it, since there is no catalogue to fill it
        // from.
        Assert.Equal("scene 1", w.Object("Act 1").GetBehaviour<Label>()!.Text);
        Assert.Single(w.Log.Entries, e => e.Level == LogLevel.Error && !e.Message.StartsWith("On enable", StringComparison.Ordinal));
    }

    /// <summary>
    /// The tap is registered in both cases, but a venue without a link in the table opens no
    /// address.
    /// </summary>
    [Theory]
    [InlineData("Harbour Stage", true)]
    [InlineData("Nowhere", false)]
    public void A_location_tap_opens_its_venues_map(string venue, bool opens)
    {
        using var w = Started(media);
        w.Tap(Button(w, venue));
        Assert.Equal(1, w.Count("LocationButton click registered"));
        Assert.Equal(opens ? [HalvindEdition.MapLink("Harbour Stage")!] : [], w.Game.Device.OpenedUrls);
    }

    [Fact]
    public void The_venue_table_has_fifteen_venues_with_map_links()
    {
        Assert.Equal(15, HalvindEdition.Venues.Count);
        Assert.Equal(15, HalvindEdition.Venues.Select(v => v.Label).Distinct().Count());
        foreach (var (_, link) in HalvindEdition.Venues)
            Assert.True(Uri.TryCreate(link, UriKind.Absolute, out var u) && u.Scheme == "https", link);
        // The lookup is case-sensitive: "Harbour Stage" has a link and this spelling has none.
        Assert.Null(HalvindEdition.MapLink("harbour stage"));
    }

    /// <summary>
    /// Muting touches the tapped surface alone, while unmuting also mutes the others, so that one
    /// surface is heard at a time.
    /// </summary>
    [Fact]
    public void Tapping_a_video_surface_twice_mutes_it_then_unmutes_it_and_mutes_the_others()
    {
        using var w = Started(media);
        var a = w.Object("Screen A").GetBehaviour<AudioSource>()!;
        var b = w.Object("Screen B").GetBehaviour<AudioSource>()!;
        w.Tap(w.Object("Screen A"));
        Assert.True(a.Mute);
        Assert.False(b.Mute);
        w.Tap(w.Object("Screen A"));
        Assert.False(a.Mute);
        Assert.True(b.Mute);
        Assert.Equal(2, w.Count("Togglemute on vpb"));
    }
}
