/*
 * Checks the small media behaviours: a trigger at a video mark, sources that play on start,
 * placement flags set from a scene, and the video file lookup in the selected project. Each test
 * opens its own ArGame, adds behaviours to scene objects, sets their fields before the first step,
 * and then steps frames at 60 to the second. Marked prepares the video trigger tests, and
 * SelectProjectWith puts a clip where VideoSetter looks for it. The selected project is held
 * statically by ApiManager, not by the game.
 */
using ApiManagement;
using Corvana.Engine;

namespace Corvana.App.Tests.ar;

[Collection("ar media")]
public sealed class MediaBehaviourTests(ArMedia media)
{
    /// <summary>
    /// Puts the trigger on the same object as its player, where it finds the player by itself. The
    /// listener stores the player's time at each firing, so a test can check both how often and
    /// where it fired.
    /// </summary>
    private static (VideoPlayer Player, TriggerAtVideoMark Trigger, List<double> Fired) Marked(string url, int seconds, bool looping)
    {
        var o = new SceneObject("Show");
        var player = o.AddBehaviour<VideoPlayer>();
        player.PlayOnAwake = false;
        player.IsLooping = looping;
        player.Url = url;
        var trigger = o.AddBehaviour<TriggerAtVideoMark>();
        trigger.seconds = seconds;
        trigger.onSecondsReached = new EventList();
        var fired = new List<double>();
        trigger.onSecondsReached.AddListener(() => fired.Add(player.Time));
        return (player, trigger, fired);
    }

    [Fact]
    public void TriggerAtVideoMark_fires_once_strictly_past_the_mark_and_again_after_the_end()
    {
        using var g = new ArGame();
        var (player, trigger, fired) = Marked(media.SixSeconds, 5, looping: true);
        player.Prepare();
        g.Step();
        Assert.Same(player, trigger.videoPlayer);
        // Exactly at 5.0 s while playing (speed 0 holds the clock): not past the mark yet.
        player.Time = 5.0;
        player.PlaybackSpeed = 0;
        player.Play();
        g.Step(5);
        Assert.True(player.IsPlaying);
        Assert.Equal(5.0, player.Time);
        Assert.Empty(fired);
        Assert.False(trigger.triggered);
        player.PlaybackSpeed = 1;
        // One frame at normal speed moves the clock just past 5.0 s, which is enough to fire.
        g.Step();
        Assert.Single(fired);
        Assert.True(fired[0] > 5.0);
        Assert.True(trigger.triggered);
        g.Step(30);
        Assert.Single(fired);
        // Past the end (6 s) the video starts again: disarmed, then fires when it passes 5 s once more.
        g.Step(60);
        Assert.False(trigger.triggered);
        Assert.Single(fired);
        // The 91 frames since the mark lead to about 6.5 s, or 0.5 s into the second pass. Five
        // more seconds end near 5.5 s, past the mark but before the end, so exactly one more
        // firing is due.
        g.Step(5 * 60);
        Assert.Equal(2, fired.Count);
        Assert.True(fired[1] > 5.0);
    }

    [Fact]
    public void TriggerAtVideoMark_does_nothing_while_the_video_is_paused_or_without_a_list()
    {
        using var g = new ArGame();
        var (player, trigger, fired) = Marked(media.SixSeconds, 1, looping: false);
        player.Play();
        g.Step(30);
        player.Pause();
        // The pause came at about 0.5 s, before the mark at 1 s. Jumping to 3 s puts the clock
        // past it, so only the paused state keeps the trigger from firing.
        player.Time = 3;
        g.Step(10);
        Assert.Empty(fired);
        trigger.onSecondsReached = null;
        player.Play();
        g.Step(2);
        Assert.True(trigger.triggered); // marks the pass even with nothing bound
    }

    [Fact]
    public void PlayAudio_and_PlaySong_play_their_sources_when_they_start()
    {
        using var g = new ArGame();
        var clip = AudioClip.Load(media.Tone);
        AudioSource Source(string name)
        {
            var s = new SceneObject(name).AddBehaviour<AudioSource>();
            s.PlayOnAwake = false;
            s.Clip = clip;
            return s;
        }
        var a = Source("A");
        var b = Source("B");
        var o = new SceneObject("Player");
        // The source is assigned after the behaviour is added but before the first step, which is
        // when it starts playing.
        o.AddBehaviour<PlayAudio>().source1 = a;
        o.AddBehaviour<PlaySong>().song = b;
        o.AddBehaviour<PlayAudio>(); // unset: harmless
        Assert.False(a.IsPlaying);
        g.Step();
        Assert.True(a.IsPlaying);
        Assert.True(b.IsPlaying);
        g.Step(60);
        // Sixty frames are one second. The tolerance of 0.02 s is just wider than one frame (about
        // 0.017 s), so it does not matter whether the starting frame is counted.
        Assert.InRange(a.Time, 0.98, 1.02);
    }

    [Fact]
    public void PlacementObject_flags_start_false_and_scenes_can_set_them()
    {
        using var g = new ArGame();
        var made = new SceneObject("Placed").AddBehaviour<PlacementObject>();
        Assert.False(made.Selected);
        Assert.False(made.failSafe);
        made.Selected = true;
        made.failSafe = true;
        Assert.True(made.Selected && made.failSafe);

        // The scene field IsSelected ends up in the Selected property, while failSafe is left out
        // and must keep its default of false.
        var file = SceneFile.Parse("""
            {"format": 1, "objects": [{"name": "Placed", "behaviours": [
              {"type": "PlacementObject", "fields": {"IsSelected": true}},
              {"type": "PlayVideo"}]}]}
            """, "placed.json");
        var roots = SceneBuilder.Build(file, g.Game.Scenes.ActiveScene);
        var loaded = roots[0].GetBehaviour<PlacementObject>()!;
        Assert.True(loaded.Selected);
        Assert.False(loaded.failSafe);
        Assert.NotNull(roots[0].GetBehaviour<PlayVideo>());
    }

    /// <summary>Selects a project and puts the clip into its video folder in the cache under <paramref name="name"/>.</summary>
    internal static Project SelectProjectWith(string clip, string name)
    {
        // The fixed names give each caller the same cache folder, so the copy overwrites a clip
        // left by an earlier test. The project stays selected after the test that chose it.
        var project = new Project { name = "Poster walk", template_name = "Video Templates", scene_name = "poster_walk" };
        ApiManager.setSelectedProject(project);
        Directory.CreateDirectory(project.getVideoLocation());
        File.Copy(clip, Path.Combine(project.getVideoLocation(), name), overwrite: true);
        return project;
    }

    [Fact]
    public void VideoSetter_points_the_player_at_the_projects_video_folder()
    {
        using var g = new ArGame();
        var project = SelectProjectWith(media.SixSeconds, "sunrise.mp4");
        var o = new SceneObject("Screen");
        var player = o.AddBehaviour<VideoPlayer>(); // plays on awake once it knows its file
        o.AddBehaviour<VideoSetter>().m_VideoName = "sunrise.mp4";
        g.Step(3);
        Assert.Equal(project.getVideoLocation() + "/sunrise.mp4", player.Url);
        // The location already ends in a slash and the setter adds another, so the path holds two.
        // The check pins this exact form.
        Assert.Contains("/video//sunrise.mp4", player.Url);
        Assert.Equal(VideoSource.Url, player.Source);
        Assert.True(player.IsPlaying);
        Assert.Null(player.Error);
    }

    [Theory]
    [InlineData("../../settings.json")]
    [InlineData("/etc/passwd")]
    public void VideoSetter_refuses_names_that_leave_the_folder(string name)
    {
        using var g = new ArGame();
        SelectProjectWith(media.SixSeconds, "sunrise.mp4");
        var o = new SceneObject("Screen");
        var player = o.AddBehaviour<VideoPlayer>();
        // A known value set beforehand: if it is still there after two frames, the setter refused
        // the name before touching the player. Play on awake is off so that this file is not
        // opened.
        player.Url = "kept.mp4";
        player.PlayOnAwake = false;
        o.AddBehaviour<VideoSetter>().m_VideoName = name;
        g.Step(2);
        Assert.Equal("kept.mp4", player.Url);
        Assert.Contains(g.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("not a plain file name"));
    }
}
