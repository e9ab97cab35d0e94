/*
 * Puts a show film on chosen frames and checks what SyncTimecode makes of them: which shot is
 * active, where the assembler and run objects stand, and which stage the VirusController is in.
 * Build makes a headless world with a frozen film, three shots and the marks; Seek then moves the
 * film and steps the world, and Count reads the world's log. Events are mostly proved by their log
 * lines, so message texts are part of what is tested. The test that calls Build owns the world and
 * disposes it through its own using declaration.
 */
using System.Numerics;
using ApiManagement;
using Corvana.Engine;
using Virus;

namespace Corvana.App.Tests.virus;

/// <summary>
/// xUnit runs the tests of one collection one after another and hands them the same ArMedia, whose
/// six-second clip serves as the film.
/// </summary>
[Collection("ar media")]
public sealed class SyncTimecodeTests(Corvana.App.Tests.ar.ArMedia media)
{
    /// <summary>
    /// The two places differ, so the position of an object alone tells whether it was left in view
    /// or moved away.
    /// </summary>
    private static readonly Vector3 Inside = new(0, 1, 2), Outside = new(0, -500, 0);

    private sealed record Rig(VirusWorld World, SyncTimecode Sync, VideoPlayer Film, Show Show, SceneObject[] Shots, SceneObject Assembler, SceneObject Run);

    /// <summary>The film (6 s at 10 frames a second) holds still; <see cref="Seek"/> puts it on a frame.</summary>
    private Rig Build(int run = 10, int endRun = 20, int display = 30, int[]? assemblerFrames = null, float restart = 230)
    {
        // The world must exist first, because the scene objects below are created without naming
        // the world they belong to.
        var w = new VirusWorld(1.0 / 60) { Clip = media.SixSeconds };
        ApiManager.setSelectedProject(new Project { name = "Virus Show", template_name = "Virus Show", scene_name = "VirusShow" });
        var show = Show.Build(w);
        var filmObj = new SceneObject("ShowFilm");
        var film = filmObj.AddBehaviour<VideoPlayer>();
        film.Url = media.SixSeconds;
        // At speed 0 stepping the world does not advance the film, so a test can run several steps
        // on one frame.
        film.PlaybackSpeed = 0;
        film.RenderMode = VideoRenderMode.APIOnly;
        var shots = Enumerable.Range(0, 3).Select(i => { var s = new SceneObject("Shot" + i); s.SetActive(false); return s; }).ToArray();
        // Sync is given outsideView but no in-view position, so the Inside that the tests expect
        // back can only come from where the assembler stands here. It has to be set before the
        // first step.
        show.Assembler.Object.Transform.Position = Inside;
        var sync = new SceneObject("Sync").AddBehaviour<SyncTimecode>();
        sync.videoPlayer = film;
        sync.virusController = show.Controller;
        sync.outsideView = Outside;
        sync.videoStartFrame = 2;
        sync.restartDelay = restart;
        sync.virusAssemblerGO = show.Assembler.Object;
        sync.virusRunGO = show.Runner.Object;
        sync.mainCamera = show.Camera.GetBehaviour<Camera>();
        sync.myShots = shots;
        // Paired with myShots by index: shot 0 starts at frame 0, shot 1 at 5 and shot 2 at 25.
        // The fired array needs the same length.
        sync.startFrames = [0, 5, 25];
        sync.AssemblerFrames = assemblerFrames ?? [0];
        sync.VirusRunStart = run;
        sync.EndVirusRun = endRun;
        sync.VirusDisplayStart = display;
        sync.fired = new bool[3];
        // These steps already let shot 0 fire at frame 0, so tests can check its effects without a
        // Seek.
        w.Step(3);
        return new Rig(w, sync, film, show, shots, show.Assembler.Object, show.Runner.Object);
    }

    /// <summary>
    /// The closing check fails the test if the film drifted or Sync has not read the new frame.
    /// Frames must stay below 60, the length of the clip.
    /// </summary>
    private static void Seek(Rig r, int frame, int frames = 1)
    {
        r.Film.Frame = frame;
        r.World.Step(frames);
        Assert.Equal(frame, r.Sync.currentFrame);
    }

    /// <summary>
    /// The log covers the whole life of the world, so a count that stays at 1 shows that an event
    /// did not repeat.
    /// </summary>
    private static int Count(Rig r, string message) => r.World.Log.Entries.Count(e => e.Message == message);

    [Fact]
    public void A_frame_equal_to_a_stage_mark_does_not_trigger_it_and_the_next_one_does()
    {
        var r = Build();
        using var w = r.World;
        Assert.True(r.Shots[0].ActiveSelf);
        Assert.True(r.Sync.fired[0]);
        Assert.Equal(Inside, r.Assembler.Transform.Position); // shot 0 starts on the listed assembler frame
        Seek(r, 10);
        Assert.Equal(0, Count(r, "Start virus run!"));
        Assert.Equal(0, r.Show.Controller.stage);
        Seek(r, 11);
        Assert.Equal(1, Count(r, "Start virus run!"));
        Assert.Equal(1, r.Sync.virusState);
        Assert.Equal(1, r.Show.Controller.stage);
        Assert.True(r.Shots[1].ActiveSelf);
        Assert.False(r.Shots[0].ActiveSelf);

        Seek(r, 21);
        Assert.Equal(1, Count(r, "End Virus Run! Going into next stage"));
        Assert.Equal(Outside, r.Run.Transform.Position);
        Assert.Equal(2, r.Sync.virusState);
        // The end of the run changes virusState and moves the run object away, but the controller
        // stays in stage 1 until the display mark.
        Assert.Equal(1, r.Show.Controller.stage);

        Seek(r, 31);
        Assert.Equal(1, Count(r, "Virus Display Start!"));
        Assert.Equal(3, r.Sync.virusState);
        Assert.Equal(2, r.Show.Controller.stage);
        Assert.True(r.Show.Camera.GetBehaviour<CameraMultitarget>()!.Enabled);
        Assert.True(r.Shots[2].ActiveSelf);
        Assert.False(r.Shots[1].ActiveSelf);
        // Five more steps past the mark must not run the display event again.
        Seek(r, 40, frames: 5);
        Assert.Equal(1, Count(r, "Virus Display Start!"));
    }

    // Before the first mark a shot that starts within one frame of a listed assembler frame brings the assembler in view.
    [Theory]
    [InlineData(5, true)]
    [InlineData(4, true)]
    [InlineData(6, true)]
    [InlineData(3, false)]
    [InlineData(7, false)]
    public void Before_the_marks_the_assembler_is_placed_when_a_shot_fires(int assemblerFrame, bool inView)
    {
        var r = Build(assemblerFrames: [assemblerFrame]);
        using var w = r.World;
        Assert.Equal(Outside, r.Assembler.Transform.Position); // shot 0 at frame 0 is far from the listed frame
        Seek(r, 5); // shot 1 fires
        // Shot 1 starts at frame 5, so a listed frame of 4 is 1 away and counts, while 3 is 2 away
        // and does not.
        Assert.Equal(inView ? Inside : Outside, r.Assembler.Transform.Position);
        Seek(r, 8); // no shot starts here: nothing moves it
        Assert.Equal(inView ? Inside : Outside, r.Assembler.Transform.Position);
    }

    [Fact]
    public void After_a_mark_the_assembler_is_in_view_only_on_the_three_frames_around_each_listed_frame()
    {
        // Only the run mark is passed in the frames tried here. Around the listed frame 15, that
        // leaves 14, 15 and 16 in view.
        var r = Build(run: 10, endRun: 40, display: 50, assemblerFrames: [0, 15]);
        using var w = r.World;
        var seen = new List<(int Frame, bool In)>();
        for (int f = 11; f <= 18; f++)
        {
            Seek(r, f);
            seen.Add((f, r.Assembler.Transform.Position == Inside));
        }
        Assert.Equal(new[] { false, false, false, true, true, true, false, false }, seen.Select(s => s.In));
        Assert.True(r.Shots[1].ActiveSelf); // shots fire again each frame in index order: the last one passed stays on
    }

    [Fact]
    public void A_jump_past_every_mark_runs_all_three_events_in_one_frame_in_order()
    {
        var r = Build();
        using var w = r.World;
        // Frame 45 lies past the marks at 10, 20 and 30, and Seek steps just once.
        Seek(r, 45);
        var lines = w.Log.Entries.Select(e => e.Message).Where(m => m is "Start virus run!" or "End Virus Run! Going into next stage" or "Virus Display Start!").ToList();
        Assert.Equal(new[] { "Start virus run!", "End Virus Run! Going into next stage", "Virus Display Start!" }, lines);
        Assert.Equal(2, r.Show.Controller.stage);
        Assert.Equal(3, r.Sync.virusState);
    }

    [Fact]
    public void Marks_out_of_order_are_taken_in_the_order_run_start_run_end_display_start()
    {
        var r = Build(run: 30, endRun: 10, display: 20);
        using var w = r.World;
        Seek(r, 25); // past the run end and display marks, not the run start: nothing can happen before the run
        Assert.Equal(0, r.Sync.virusState);
        // Frame 31 passes the run mark at 30, and the two later events, whose marks were passed
        // long before, follow in the same step.
        Seek(r, 31);
        Assert.Equal(3, r.Sync.virusState);
        Assert.Equal(2, r.Show.Controller.stage);
    }

    [Fact]
    public void Holding_space_keeps_the_film_at_the_start_frame_and_fired_shots_stay_fired()
    {
        var r = Build();
        using var w = r.World;
        Seek(r, 6);
        Assert.True(r.Sync.fired[1]);
        // The film has to run for this test: without the key, 30 steps (half a second) would carry
        // it about five frames on.
        r.Film.PlaybackSpeed = 1;
        r.Film.Play();
        w.Input.KeyDown(Key.Space);
        w.Step(30);
        // Frame 2 is the videoStartFrame set in Build. It lies before shot 1's start at 5, yet
        // fired[1] must survive the return.
        Assert.Equal(2, r.Film.Frame);
        Assert.True(r.Sync.fired[0] && r.Sync.fired[1]);
        w.Input.KeyUp(Key.Space);
        w.Step(30);
        Assert.True(r.Film.Frame > 2);
    }

    [Fact]
    public void The_display_mark_takes_a_screenshot_five_seconds_later_when_there_is_a_manager()
    {
        var r = Build();
        using var w = r.World;
        // Headless, the manager is there but there is no window to capture: the try is logged.
        new SceneObject("Shots").AddBehaviour<ScreenshotManager>();
        r.Sync.m_ScreenshotManager = ScreenshotManager.Find();
        Seek(r, 45);
        // Four seconds after the mark is too early; the 62 steps that follow bring it to about
        // 5.03 s.
        w.Step(60 * 4);
        Assert.DoesNotContain(w.Log.Entries, e => e.Message.StartsWith("No window to capture"));
        w.Step(62);
        Assert.Contains(w.Log.Entries, e => e.Message.StartsWith("No window to capture"));
    }

    [Fact]
    public void After_the_restart_delay_the_first_scene_is_loaded_whatever_the_stage()
    {
        string folder = Path.Combine(Path.GetTempPath(), "corvana-virus-scenes-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "First.json"), """{"format": 1, "name": "First", "objects": [{"name": "Hello"}]}""");
        try
        {
            var r = Build(restart: 2);
            using var w = r.World;
            w.Game.Scenes.AddSource(new FolderSceneSource(folder));
            w.Game.Scenes.SetBuildList(["First"]);
            // Passing the run mark puts the show in stage 1, so the reload is seen to come in the
            // middle of the show.
            Seek(r, 11);
            // Counted from Build, this makes 64 steps or about 1.07 s, short of the 2 s delay; 70
            // more make about 2.23 s.
            w.Step(60);
            Assert.DoesNotContain(w.Log.Entries, e => e.Message == "Scene \"First\" loaded");
            w.Step(70);
            Assert.Contains(w.Log.Entries, e => e.Message == "Scene \"First\" loaded");
            Assert.True(w.Game.Device.CursorVisible); // the show hid the pointer; it comes back when the show goes
        }
        finally { Directory.Delete(folder, true); }
    }

    // Alone, or with the scene's own back-key handling: one trip back to "Main", never a quit.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Escape_goes_back_to_the_catalogue_instead_of_quitting(bool withScannerController)
    {
        var r = Build();
        using var w = r.World;
        if (withScannerController) new SceneObject("Overlay").AddBehaviour<CustomScannerUIController>();
        // Gives a newly added controller a step before the key is pressed.
        w.Step();
        Assert.False(w.Game.Device.CursorVisible);
        w.Press(Key.Escape);
        Assert.False(w.Game.QuitRequested);
        // This world has no "Main" scene, so each attempt to go there leaves one such line; a
        // single line means that only one handler acted.
        Assert.Single(w.Log.Entries, e => e.Message.Contains("\"Main\" cannot be loaded"));
    }
}
