/*
 * Drives a VirusController through key presses and simulated time and checks what it does to the
 * objects it refers to. Show.Build lays out a complete scene for the stage tests, while the tests
 * of single values use a bare controller. Keys 1 to 3 raise values that fall back when released,
 * and the N key or the clock moves the show through assembly, run, display and end. World must
 * come first in each test, since it sets the project from which the film locations are taken.
 */
using System.Numerics;
using ApiManagement;
using Corvana.Engine;
using Virus;

namespace Corvana.App.Tests.virus;

/// <summary>A show laid out in code like the sample scene: the three stage containers, the camera, the screen, the sphere and the films.</summary>
internal sealed class Show
{
    public required VirusController Controller;
    public required VirusAssembler Assembler;
    public required VirusRunner Runner;
    public required VirusDisplay Display;
    public required SceneObject Camera;
    public required SceneObject Screen;
    public required SceneObject Sphere;
    public required SceneObject DisplayFilm;
    public required SceneObject EndPanel;
    public required SceneObject RunParticles;
    public required SceneObject AssembledParts;

    /// <summary>
    /// Only the assembly is active at the start; run, display and end panel are switched off here
    /// and come on with their stages. Without the display film its player has no clip and does not
    /// start, which makes the display stage give way to the end at once.
    /// </summary>
    public static Show Build(VirusWorld w, bool withDisplayFilm = true)
    {
        var camera = new SceneObject("Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddBehaviour<Camera>();
        var endFilm = camera.AddBehaviour<VideoPlayer>();
        endFilm.PlayOnAwake = false;
        var framing = camera.AddBehaviour<CameraMultitarget>();
        // Framing and gyro both start disabled, so a test that finds one enabled knows that a
        // stage change did it.
        framing.Enabled = false;
        var gyro = camera.AddBehaviour<GyroControl>();
        gyro.Enabled = false;

        var assemblyObj = new SceneObject("Assembly");
        var screen = new SceneObject("Screen");
        screen.Transform.SetParent(assemblyObj.Transform, false);
        screen.AddBehaviour<MeshRenderer>().Primitive = PrimitiveType.Quad;
        screen.AddBehaviour<VideoPlayer>().PlayOnAwake = false;
        var core = new SceneObject("Core");
        core.Transform.SetParent(assemblyObj.Transform, false);
        core.AddBehaviour<SwipeRecognizer>();
        var parts = new SceneObject("Parts");
        parts.Transform.SetParent(assemblyObj.Transform, false);
        var assembler = assemblyObj.AddBehaviour<VirusAssembler>();
        assembler.virusParts = parts;

        var runObj = new SceneObject("Run");
        // Has no parent, so switching the Run object off does not deactivate the particles inside.
        // The display's container does sit below its stage object and is active only with it.
        var runParticles = new SceneObject("RunParticles");
        var runner = runObj.AddBehaviour<VirusRunner>();
        runner.virusContainer = runParticles;
        runObj.SetActive(false);

        var displayObj = new SceneObject("Display");
        var displayParticles = new SceneObject("DisplayParticles");
        displayParticles.Transform.SetParent(displayObj.Transform, false);
        var display = displayObj.AddBehaviour<VirusDisplay>();
        display.virusContainer = displayParticles;
        // The display gives this point to its particles as their homing target.
        display.center = VirusWorld.Point("Centre", Vector3.Zero).Transform;
        displayObj.SetActive(false);

        var sphere = new SceneObject("Sphere");
        sphere.AddBehaviour<VideoPlayer>().PlayOnAwake = false;
        var displayFilm = new SceneObject("DisplayFilm");
        var film = displayFilm.AddBehaviour<VideoPlayer>();
        // The film starts without covering any camera; entering the display stage changes this
        // mode to the camera's far plane.
        film.RenderMode = VideoRenderMode.APIOnly;
        if (withDisplayFilm)
        {
            film.Url = w.Clip;
            film.IsLooping = true;
        }
        else film.PlayOnAwake = false;
        var endPanel = new SceneObject("EndPanel");
        endPanel.SetActive(false);

        var controllerObj = new SceneObject("Controller");
        var c = controllerObj.AddBehaviour<VirusController>();
        c.virusCore = core;
        c.movieScreen = screen;
        c.cameraObj = camera;
        c.videoPlayerObj = displayFilm;
        c.sphereObj = sphere;
        c.endPanel = endPanel;
        c.assembly = assembler;
        c.run = runner;
        c.display = display;
        c.smileDisplay = new SceneObject("Smile");
        c.horizontalDisplay = new SceneObject("Horizontal");
        c.verticalDisplay = new SceneObject("Vertical");
        // Assembler and runner need the way back to the controller, so these links can only be
        // made once it exists.
        assembler.controller = c;
        runner.controller = c;
        return new Show
        {
            Controller = c, Assembler = assembler, Runner = runner, Display = display, Camera = camera, Screen = screen, Sphere = sphere,
            DisplayFilm = displayFilm, EndPanel = endPanel, RunParticles = runParticles, AssembledParts = parts,
        };
    }
}

[Collection("ar media")]
public sealed class ControllerTests(Corvana.App.Tests.ar.ArMedia media)
{
    /// <summary>
    /// The selected project is static state that outlives a test, so it is set anew for each world.
    /// The clip goes into the world for Show.Build to use as the display film.
    /// </summary>
    private VirusWorld World(double frame = 1.0 / 60)
    {
        var w = new VirusWorld(frame) { Clip = media.SixSeconds };
        var project = new Project { name = "Virus Show", template_name = "Virus Show", scene_name = "VirusShow" };
        ApiManager.setSelectedProject(project);
        return w;
    }

    [Fact]
    public void Holding_1_raises_smile_by_016_a_second_shows_its_indicator_after_0625_s_and_it_falls_back_within_0667_s()
    {
        // At 60 frames a second and 0.16 a second, 120 frames give 2 s × 0.16 = 0.32. The
        // indicator shows above 0.1: frame 37 gives 0.0987 and frame 38 gives 0.1013.
        using var w = World();
        var c = new SceneObject("Controller").AddBehaviour<VirusController>();
        var indicator = new SceneObject("Smile");
        c.smileDisplay = indicator;
        w.Step();
        // New objects are active, so the controller itself must have hidden the indicator in the
        // first step.
        Assert.False(indicator.ActiveSelf);
        w.Input.KeyDown(Key.Digit1);
        int shownAfter = -1;
        for (int frame = 1; frame <= 120; frame++)
        {
            w.Step();
            if (shownAfter < 0 && indicator.ActiveSelf) shownAfter = frame;
        }
        Assert.Equal(0.32f, c.smile, 0.001f);
        Assert.Equal(38, shownAfter); // 0.625 s is frame 37.5: the first frame past it
        w.Input.KeyUp(Key.Digit1);
        int zeroAfter = -1;
        for (int frame = 1; frame <= 60; frame++)
        {
            w.Step();
            if (zeroAfter < 0 && c.smile == 0) zeroAfter = frame;
        }
        // 0.32 falls to zero in 40 frames, which is 0.48 a second or three times the rising rate.
        // One frame either way is left for rounding.
        Assert.InRange(zeroAfter, 39, 41); // 0.667 s
        Assert.False(indicator.ActiveSelf);
        // Key 1 moves smile alone.
        Assert.Equal(0f, c.movementX);
    }

    // Values stay in 0..1 whatever the frame time (a long stall counts as at most a third of a second).
    [Theory]
    [InlineData(1.0 / 60, 600)]
    [InlineData(0.25, 40)]
    [InlineData(1.0, 40)]
    public void Values_never_leave_0_to_1(double frame, int frames)
    {
        using var w = World(frame);
        var c = new SceneObject("Controller").AddBehaviour<VirusController>();
        var h = new SceneObject("H");
        var v = new SceneObject("V");
        c.horizontalDisplay = h;
        c.verticalDisplay = v;
        w.Input.KeyDown(Key.Digit2);
        w.Input.KeyDown(Key.Digit3);
        // The three cases hold the keys for 10 s, 10 s and 40 × 1/3 s, about 13 s of counted time,
        // long enough to run into the limit. The release below lasts just as long.
        w.Step(frames);
        // Compared without tolerance: the value must be cut off at exactly 1, as it must be at
        // exactly 0 further down.
        Assert.Equal(1f, c.movementX);
        Assert.Equal(1f, c.movementY);
        Assert.True(h.ActiveSelf && v.ActiveSelf);
        w.Input.KeyUp(Key.Digit2);
        w.Input.KeyUp(Key.Digit3);
        w.Step(frames);
        Assert.Equal(0f, c.movementX);
        Assert.False(h.ActiveSelf || v.ActiveSelf);
    }

    [Theory]
    [InlineData(0.4f, 0.5f, 1f, 0.25f, 0.6f)] // raised at 0.4 × Δt × factor
    [InlineData(0.4f, 0.9f, 3f, 0.25f, 1f)]     // capped at 1
    public void Increase_and_decrease_use_the_base_rate_times_the_factor(float speed, float value, float factor, float dt, float expected)
    {
        using var w = World(dt);
        var c = new SceneObject("Controller").AddBehaviour<VirusController>();
        c.increaseSpeed = speed;
        // Increase and Decrease take no time argument but use the current frame time, which is dt
        // only after a step.
        w.Step();
        Assert.Equal(expected, c.Increase(value, factor), 1e-4f);
        // With factor 3 the drop is 0.4 × 0.25 × 3 = 0.3, so the rows end at 0.2 and 0.6.
        Assert.Equal(Math.Max(0, value - speed * dt * 3), c.Decrease(value, 3), 1e-4f);
    }

    [Fact]
    public void Pressing_n_four_times_goes_through_run_display_and_end_back_to_an_emptied_assembly()
    {
        // Each press of N moves one stage on, 0 to 3 and back to 0. The objects are checked after
        // every press because each stage must also undo what the one before it switched on.
        using var w = World();
        var show = Show.Build(w);
        var c = show.Controller;
        // Lets the controller start, record its start time and begin the films before the first
        // key press.
        w.Step(5);
        Assert.Contains(w.Log.Entries, e => e.Message == "Setting Start Time of virus!");
        Assert.True(show.DisplayFilm.GetBehaviour<VideoPlayer>()!.IsPlaying);
        // A part in the assembly, two particles in the run.
        new SceneObject("part").Transform.SetParent(show.AssembledParts.Transform, false);

        w.Press(Key.N);
        Assert.Equal(1, c.stage);
        Assert.False(show.Assembler.Object.ActiveSelf);
        Assert.True(show.Runner.Object.ActiveSelf);
        Assert.Equal(100f, show.Camera.GetBehaviour<Camera>()!.FieldOfView);
        Assert.True(show.Camera.GetBehaviour<GyroControl>()!.Enabled);
        w.Step(2); // the swipe on the core goes off in the physics step
        Assert.False(show.Controller.virusCore!.GetBehaviour<SwipeRecognizer>()!.Enabled);
        // They sit 8 units apart so that they do not touch. If they joined, one would become the
        // other's child and the container would pass on one child instead of two.
        foreach (var x in new[] { -4f, 4f }) VirusWorld.Particle("p", new Vector3(x, 0, 3)).Transform.SetParent(show.RunParticles.Transform, true);

        w.Press(Key.N);
        Assert.Equal(2, c.stage);
        // The particles are handed over, not copied: the run's container is empty and the
        // display's holds both.
        Assert.Equal(0, show.RunParticles.Transform.ChildCount);
        Assert.Equal(2, show.Display.virusContainer!.Transform.ChildCount);
        Assert.False(show.Runner.Object.ActiveSelf);
        Assert.True(show.Display.Object.ActiveSelf);
        Assert.Equal(52f, show.Camera.GetBehaviour<Camera>()!.FieldOfView);
        Assert.False(show.Camera.GetBehaviour<GyroControl>()!.Enabled);
        Assert.True(show.Camera.GetBehaviour<CameraMultitarget>()!.Enabled);
        var film = show.DisplayFilm.GetBehaviour<VideoPlayer>()!;
        Assert.Equal(VideoRenderMode.CameraFarPlane, film.RenderMode);
        Assert.Same(show.Camera.GetBehaviour<Camera>(), film.TargetCamera);
        Assert.False(show.Sphere.ActiveSelf);
        // The display pulls every particle to its centre and ends the controller's steering.
        var part = show.Display.virusContainer.Transform.GetChild(0).Object.GetBehaviour<VirusPart>()!;
        // Otherwise the controller's movement value would keep overwriting the homing force that
        // the display sets.
        Assert.False(part.movementControlled);
        Assert.Same(show.Display.center, part.GetBehaviour<Homing>()!.target);
        Assert.Equal(10f, part.GetBehaviour<Homing>()!.forceModifier);
        Assert.False(part.GetBehaviour<Roaming>()!.Enabled);

        w.Press(Key.N);
        Assert.Equal(3, c.stage);
        var endFilm = show.Camera.GetBehaviour<VideoPlayer>()!;
        Assert.True(endFilm.IsLooping);
        // Backslashes are turned round so that the check holds with either separator. The file
        // name brings its own leading slash, hence two in a row after the folder.
        Assert.EndsWith("video/" + "/eindpagina_app_reencoded.mp4", endFilm.Url.Replace('\\', '/'));
        Assert.True(show.EndPanel.ActiveSelf);

        w.Press(Key.N);
        Assert.Equal(0, c.stage);
        // Going back to stage 0 clears the display's particles as well as the part that was put
        // into the assembly at the start.
        Assert.Equal(0, show.Display.virusContainer.Transform.ChildCount);
        Assert.Equal(0, show.AssembledParts.Transform.ChildCount);
        Assert.True(show.Assembler.Object.ActiveSelf);
        Assert.False(show.Runner.Object.ActiveSelf || show.Display.Object.ActiveSelf);
        // The screen is made visible again and gets its first film back, as at the start of a
        // show.
        Assert.True(show.Screen.GetBehaviour<MeshRenderer>()!.Enabled);
        Assert.EndsWith("video/virus_visualvideo_reencoded.mp4", show.Screen.GetBehaviour<VideoPlayer>()!.Url.Replace('\\', '/'));
        Assert.EndsWith("video/vloer_app1_reencoded.mp4", show.Sphere.GetBehaviour<VideoPlayer>()!.Url.Replace('\\', '/'));
        // The end stage's panel and film go with it, and the sphere whose film plays again comes back.
        Assert.False(show.EndPanel.ActiveSelf);
        Assert.False(endFilm.IsPlaying);
        Assert.True(show.Sphere.ActiveSelf);
    }

    [Fact]
    public void Without_a_playing_display_film_the_end_stage_follows_the_display_in_the_same_frame()
    {
        using var w = World();
        var show = Show.Build(w, withDisplayFilm: false);
        w.Step(2);
        w.Press(Key.N);
        // Uses KeyDown and a single step, so exactly one frame lies between stage 1 and stage 3.
        // The display stage has to be entered and left within it.
        w.Input.KeyDown(Key.N);
        w.Step();
        Assert.Equal(3, show.Controller.stage);
        Assert.True(show.EndPanel.ActiveSelf);
    }

    [Fact]
    public void The_clock_starts_the_run_after_133_s_switching_the_screen_off_and_the_display_after_158_s()
    {
        // Quarter-second frames cross almost three minutes in some 640 steps and stay below the
        // third of a second at which a frame is capped.
        using var w = World(0.25);
        var show = Show.Build(w);
        w.Step();
        // Stage times count from the controller's own start time, which exists only after its
        // first step.
        float start = show.Controller.our_start_time;
        w.StepUntil(start + 133f);
        Assert.Equal(0, show.Controller.stage);
        // The extra 0.3 s leaves room for one whole frame after the mark, as the change can only
        // happen on a frame.
        w.StepUntil(start + 133.3f);
        Assert.Equal(1, show.Controller.stage);
        Assert.False(show.Screen.GetBehaviour<MeshRenderer>()!.Enabled);
        w.StepUntil(start + 158f);
        Assert.Equal(1, show.Controller.stage);
        w.StepUntil(start + 158.3f);
        Assert.Equal(2, show.Controller.stage); // the display film loops, so the display stays
        // Five more seconds: a looping film does not finish, so nothing moves the show on to the
        // end stage.
        w.Step(20);
        Assert.Equal(2, show.Controller.stage);
    }

    [Fact]
    public void The_screenshot_task_does_nothing_without_a_manager()
    {
        using var w = World();
        var c = new SceneObject("Controller").AddBehaviour<VirusController>();
        w.Step();
        Assert.Null(c.m_ScreenshotManager);
        // One second of steps follows, so the half-second delay runs out and the task reaches its
        // end without a manager.
        c.StartTask(c.ExecuteAfterTime(0.5f));
        w.Step(60);
        c.TakeScreenshot();
        // The whole log is searched, so a warning from the delayed task would satisfy this as well
        // as one from the direct call.
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("No screenshot manager"));
    }

    [Fact]
    public void The_start_page_plays_its_film_from_the_video_folder_and_warns_when_no_project_is_selected()
    {
        using var w = World();
        var cam = new SceneObject("StartCamera");
        var player = cam.AddBehaviour<VideoPlayer>();
        player.PlayOnAwake = false;
        // The script sits on an object of its own and reaches the player through ourCam.
        new SceneObject("Start").AddBehaviour<ShowVideoByUrl>().ourCam = cam;
        w.Step(2);
        Assert.Equal(ApiManager.getSelectedProject().getVideoLocation() + "startpagina_app_finale_reencoded.mp4", player.Url);

        ApiManager.setSelectedProject(new Project());
        // A second camera and player are used, as the first player already holds an address from
        // the selected project.
        var cam2 = new SceneObject("StartCamera2");
        var player2 = cam2.AddBehaviour<VideoPlayer>();
        player2.PlayOnAwake = false;
        new SceneObject("Start2").AddBehaviour<ShowVideoByUrl>().ourCam = cam2;
        w.Step(2);
        Assert.Equal("", player2.Url);
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("No project is selected"));
    }
}
