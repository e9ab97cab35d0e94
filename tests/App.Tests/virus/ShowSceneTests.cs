using System.Numerics;
using ApiManagement;
using Corvana.Engine;
using Virus;

namespace Corvana.App.Tests.virus;

/// <summary>The sample edition's show scene, loaded from content/scenes/VirusShow.json and run headless with stand-in films.</summary>
[Collection("ar media")]
public sealed class ShowSceneTests(Corvana.App.Tests.ar.ArMedia media)
{
    private static readonly string[] Films =
    [
        "startpagina_app_finale_reencoded.mp4", "virus_visualvideo_reencoded.mp4", "vloer_app1_reencoded.mp4", "virus_display.mp4",
        "eindpagina_app_reencoded.mp4", "virus_show.mp4",
    ];

    public static string SceneFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Corvana.slnx"))) return Path.Combine(dir.FullName, "content", "scenes");
        throw new InvalidOperationException("repository not found");
    }

    private (VirusWorld W, Scene Scene) Load()
    {
        var w = new VirusWorld(1.0 / 60) { Clip = media.SixSeconds };
        PhysicsWorld.Of(w.Game).Gravity = new Vector3(0, -9.81f, 0);
        var project = new Project { name = "Virus Show", template_name = "Virus Show", scene_name = "VirusShow" };
        ApiManager.setSelectedProject(project);
        Directory.CreateDirectory(project.getVideoLocation());
        foreach (var f in Films) File.Copy(media.SixSeconds, Path.Combine(project.getVideoLocation(), f), overwrite: true);
        w.Game.Scenes.AddSource(new FolderSceneSource(SceneFolder()));
        var op = w.Game.Scenes.LoadScene("VirusShow");
        Assert.Null(op.Error);
        w.Step(2);
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
        return (w, op.Scene!);
    }

    private static SceneObject Find(string name) => SceneObject.FindIncludingInactive(name) ?? throw new InvalidOperationException(name);

    private static void Click(string buttonName) => Find(buttonName).GetBehaviour<Button>()!.OnClick.Invoke();

    /// <summary>The texts of the act captions shown in the hierarchy now (the show's own and the film's shots).</summary>
    private static string[] ActsShown() =>
        Find("Show").SelfAndDescendants()
            .Where(o => o.ActiveInHierarchy && System.Text.RegularExpressions.Regex.IsMatch(o.Name, @"^(KeyAct|Shot)\d+$"))
            .Select(o => o.GetBehaviourInChildren<Label>()!.Text).ToArray();

    [Fact]
    public void The_start_page_plays_its_film_and_the_start_button_runs_the_show_on_the_keys()
    {
        var (w, _) = Load();
        using (w)
        {
            var startFilm = Find("StartCamera").GetBehaviour<VideoPlayer>()!;
            Assert.EndsWith("startpagina_app_finale_reencoded.mp4", startFilm.Url);
            Assert.True(startFilm.IsPlaying);
            Assert.False(Find("Show").ActiveSelf);

            Click("StartButton");
            // The stand-in films last 6 s; the real display film outlasts the whole show.
            Find("DisplayFilm").GetBehaviour<VideoPlayer>()!.IsLooping = true;
            w.Step(3);
            var c = Find("VirusController").GetBehaviour<VirusController>()!;
            Assert.False(Find("StartPage").ActiveSelf);
            Assert.False(Find("FilmDriver").ActiveSelf);
            Assert.Same(Find("ShowCamera").GetBehaviour<Camera>(), Camera.Main);
            Assert.True(Find("DisplayFilm").GetBehaviour<VideoPlayer>()!.IsPlaying);
            Assert.True(Find("MovieScreen").GetBehaviour<VideoPlayer>()!.IsPlaying);
            Assert.False(Find("SmileIndicator").ActiveSelf);
            Assert.Equal(["ACT I · THE VIRUS IS ASSEMBLED"], ActsShown());

            // Assembly: A, S and D send parts to the core once the cool-down of the first two seconds is over.
            w.StepUntil(2.5f);
            foreach (var k in new[] { Key.A, Key.S, Key.D }) w.Press(k);
            w.Step(120);
            var core = Find("VirusCore");
            int parts = core.SelfAndDescendants().Count(o => o.GetBehaviour<VirusPart>() != null) - 1;
            Assert.Equal(3, parts);
            Assert.Contains(core.SelfAndDescendants(), o => o != core && o.Parent == core && o.GetBehaviour<RigidBody>() == null && o.GetBehaviour<VirusPart>() != null);

            w.Press(Key.N);
            Assert.Equal(1, c.stage);
            Assert.Equal(["ACT II · OUTBREAK"], ActsShown()); // named in the frame the act begins
            w.Step(180);
            var particles = Find("RunParticles").SelfAndDescendants().Count(o => o.GetBehaviour<VirusPart>() != null);
            Assert.InRange(particles, 6, 60);

            w.Press(Key.N);
            Assert.Equal(2, c.stage);
            Assert.Equal(["ACT IV · GATHERING"], ActsShown());
            Assert.Equal(0, Find("RunParticles").Transform.ChildCount);
            w.Step(240);
            var cam = Find("ShowCamera").GetBehaviour<Camera>()!;
            var shown = Find("DisplayParticles").SelfAndDescendants().Where(o => o.GetBehaviour<VirusPart>() != null).ToList();
            Assert.Equal(particles, shown.Count);
            foreach (var p in shown)
            {
                var s = cam.WorldToScreenPoint(p.Transform.Position);
                Assert.True(s.Z > 0 && s.X is >= 0 and <= 450 && s.Y is >= 0 and <= 800, $"{p.Name} at {s}");
            }

            w.Press(Key.N);
            Assert.Equal(3, c.stage);
            Assert.True(Find("EndPanel").ActiveInHierarchy);
            Assert.Equal(["ACT V · THE FINALE"], ActsShown());
            Assert.True(Find("ShowCamera").GetBehaviour<VideoPlayer>()!.IsLooping);
            Click("AgainButton");
            w.Step();
            Assert.Equal(0, c.stage);
            Assert.False(Find("EndPanel").ActiveSelf);
            Assert.Equal(["ACT I · THE VIRUS IS ASSEMBLED"], ActsShown());
            Assert.Equal(0, Find("DisplayParticles").Transform.ChildCount);
            Assert.DoesNotContain(core.SelfAndDescendants(), o => o != core && o.GetBehaviour<VirusPart>() != null && !o.IsDestroyPending && !o.IsDestroyed);
            w.Step();
            // Only the parts went: the screen and the core are still drawn.
            Assert.Equal(["MovieScreen", "VirusCore"], Find("Assembly").GetBehavioursInChildren<MeshRenderer>().Select(r => r.Object.Name));
            Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
        }
    }

    [Fact]
    public void A_swipe_sends_a_part_in_the_assembly_and_the_run_camera_turns_with_the_stand_in_phone()
    {
        var (w, _) = Load();
        using (w)
        {
            Click("StartButton");
            w.StepUntil(2.5f);
            var core = Find("VirusCore");
            // A swipe across the lower half of the screen (not over a control).
            w.Input.PointerDown(new Vector2(100, 300));
            w.Step();
            w.Input.PointerMove(new Vector2(350, 300));
            w.Step();
            w.Input.PointerUp(new Vector2(350, 300));
            w.Step(90);
            Assert.Equal(1, core.Transform.Children.Count(c => c.Object.GetBehaviour<VirusPart>() != null));

            w.Press(Key.N);
            var camera = Find("ShowCamera");
            w.Input.PointerMove(new Vector2(450, 400)); // right edge, half height: turned 60° right, level
            w.Step(3);
            Assert.True(camera.GetBehaviour<GyroControl>()!.gyroBool);
            var f = camera.Transform.Forward;
            Assert.Equal(60f, MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg, 0.5f);
            Assert.Equal(0f, f.Y, 0.01f);
            w.Press(Key.N); // the display takes the camera over
            w.Input.PointerMove(new Vector2(0, 400));
            w.Step(2);
            Assert.False(camera.GetBehaviour<GyroControl>()!.Enabled);
            Assert.True(camera.GetBehaviour<CameraMultitarget>()!.Enabled);
        }
    }

    [Fact]
    public void On_its_own_clock_the_show_names_the_swarm_ten_seconds_into_the_run_and_the_act_the_clock_moves_it_to()
    {
        var (w, _) = Load();
        using (w)
        {
            Click("StartButton");
            w.Step(3);
            var c = Find("VirusController").GetBehaviour<VirusController>()!;
            w.Press(Key.N);
            float runFrom = w.Now;
            w.StepUntil(runFrom + 9.9f);
            Assert.Equal(["ACT II · OUTBREAK"], ActsShown());
            w.StepUntil(runFrom + 10.1f);
            Assert.Equal(["ACT III · THE SWARM"], ActsShown());
            // The clock's own change of act (158 s after the start) is named as N's is; the stand-in display film
            // is over by now, so the display gives way to the end in the same frame.
            c.our_start_time -= VirusController.DisplayStartSeconds;
            w.Step();
            Assert.Equal(3, c.stage);
            Assert.Equal(["ACT V · THE FINALE"], ActsShown());
        }
    }

    [Fact]
    public void The_film_button_lets_the_show_film_drive_the_stages()
    {
        var (w, _) = Load();
        using (w)
        {
            Click("FilmButton");
            w.Step(3);
            var sync = Find("FilmDriver").GetBehaviour<SyncTimecode>()!;
            Assert.True(Find("Shot1").ActiveSelf);
            // The film's shots name the acts; the show's own captions stay away, so only one caption shows.
            Assert.Equal(["ACT I · THE VIRUS IS ASSEMBLED"], ActsShown());
            Assert.False(w.Game.Device.CursorVisible);
            var film = sync.videoPlayer!;
            Assert.EndsWith("virus_show.mp4", film.Url);
            // The stand-in film has 60 frames: the marks move into it.
            sync.VirusRunStart = 20;
            sync.EndVirusRun = sync.VirusDisplayStart = 40;
            film.Frame = sync.VirusRunStart + 1;
            w.Step(2);
            Assert.Equal(1, sync.virusState);
            Assert.Equal(1, Find("VirusController").GetBehaviour<VirusController>()!.stage);
            Assert.Single(ActsShown());
            Assert.Equal(new Vector3(0, -1000, 0), Find("Assembly").Transform.Position);
        }
    }

    [Fact]
    public void Watch_again_after_a_show_that_ran_its_course_on_the_clock_starts_it_again_from_the_assembly()
    {
        var (w, _) = Load();
        using (w)
        {
            Click("StartButton");
            w.Step(3);
            var c = Find("VirusController").GetBehaviour<VirusController>()!;
            // Watched without a key: the clock has passed the run's and the display's marks, the stand-in display film is over.
            c.our_start_time -= VirusController.DisplayStartSeconds + 30;
            Find("DisplayFilm").GetBehaviour<VideoPlayer>()!.Stop();
            w.Step(2);
            Assert.Equal(3, c.stage);
            Assert.True(Find("EndPanel").ActiveSelf);
            Assert.True(Find("AgainButton").ActiveInHierarchy);
            Assert.False(Find("FilmAgainButton").ActiveInHierarchy);

            Click("AgainButton");
            w.Step(3);
            Assert.Equal(0, c.stage);
            Assert.False(Find("EndPanel").ActiveSelf);
            Assert.Equal(["ACT I · THE VIRUS IS ASSEMBLED"], ActsShown());
            // and the assembly lasts its time again: the run comes at its mark counted from the new start
            w.Step(120);
            Assert.Equal(0, c.stage);
            c.our_start_time -= VirusController.RunStartSeconds - 5; // about 130 s since WATCH AGAIN
            w.Step(60);
            Assert.Equal(0, c.stage);
            w.Step(180);
            Assert.Equal(1, c.stage);
        }
    }

    [Fact]
    public void Led_by_the_film_each_act_is_named_while_it_plays_and_the_end_names_the_finale_and_starts_again_from_the_start_page()
    {
        var (w, _) = Load();
        using (w)
        {
            Click("FilmButton");
            w.Step(3);
            var sync = Find("FilmDriver").GetBehaviour<SyncTimecode>()!;
            var c = Find("VirusController").GetBehaviour<VirusController>()!;
            // The scene's own marks: every shot names the act of the stage the film is in when it comes on.
            string[] expected = ["ACT I · THE VIRUS IS ASSEMBLED", "ACT I · ITS PARTS ARRIVE", "ACT II · OUTBREAK", "ACT III · THE SWARM", "ACT IV · GATHERING"];
            Assert.Equal(expected, sync.myShots.Select(o => o.GetBehaviourInChildren<Label>(includeInactive: true)!.Text));
            Assert.Equal([0, 50, 101, 151, 201], sync.startFrames.Take(sync.myShots.Length));
            Assert.True(sync.startFrames[2] > sync.VirusRunStart && sync.startFrames[3] > sync.VirusRunStart && sync.startFrames[3] <= sync.EndVirusRun);
            Assert.True(sync.startFrames[4] > sync.VirusDisplayStart);
            // The stand-in film has 60 frames: the marks and shots move into it, keeping their order.
            sync.startFrames = [0, 10, 21, 30, 41];
            sync.VirusRunStart = 20;
            sync.EndVirusRun = sync.VirusDisplayStart = 40;
            var film = sync.videoPlayer!;
            var shown = new List<(int Stage, string Act)>();
            foreach (long frame in new long[] { 5, 15, 25, 35, 45 })
            {
                film.Frame = frame;
                w.Step(2);
                shown.Add((c.stage, Assert.Single(ActsShown())));
            }
            Assert.Equal([(0, expected[0]), (0, expected[1]), (1, expected[2]), (1, expected[3]), (2, expected[4])], shown);
            // The show film is over (here its stand-in passes 4 s): its corner preview goes.
            var mark = Find("FilmDriver").GetBehaviour<TriggerAtVideoMark>()!;
            Assert.Equal(15, mark.seconds);
            mark.seconds = 4;
            Assert.True(Find("FilmPreview").ActiveSelf);
            w.StepUntil(w.Now + 4.5f);
            Assert.False(Find("FilmPreview").ActiveSelf);
            // The display film ends: the end stage, named by the show's own caption, and WATCH AGAIN goes back to the start page.
            Find("DisplayFilm").GetBehaviour<VideoPlayer>()!.Stop();
            w.Step(2);
            Assert.Equal(3, c.stage);
            Assert.Equal(["ACT V · THE FINALE"], ActsShown());
            Assert.False(Find("AgainButton").ActiveInHierarchy);
            Assert.True(Find("FilmAgainButton").ActiveInHierarchy);
            Click("FilmAgainButton");
            w.Step(3);
            Assert.True(Find("StartPage").ActiveInHierarchy);
            Assert.False(Find("Show").ActiveSelf);
            Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
        }
    }
}
