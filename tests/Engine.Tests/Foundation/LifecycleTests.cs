/*
 * Follows scene objects and their behaviours from creation to destruction, and checks the clock
 * that drives them. Most tests put a fresh list into the static Recorder.Journal, add Recorder
 * behaviours, step a TestGame by hand and compare the entries, which read "object.callback". The
 * list must be in place before the first AddBehaviour, because create and enable are written
 * during that call, and it is set back to null at the end. Small private behaviours bring about
 * what Recorder can't: spawning, destroying and throwing in the middle of a frame, and counting
 * fixed steps.
 */
using Corvana.Engine;

namespace Corvana.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Callbacks_run_in_order_over_an_objects_life()
    {
        using var t = new TestGame();
        var journal = Recorder.Journal = new List<string>();
        var o = new SceneObject("a");
        var r = o.AddBehaviour<Recorder>();
        Assert.Equal(["a.create", "a.enable"], journal);

        t.Step();
        // Physics entries are filtered out, as their number depends on the frame length and not on
        // the order tested here.
        Assert.Equal(["a.create", "a.enable", "a.start", "a.frame", "a.late"], journal.Where(j => j != "a.physics"));
        journal.Clear();

        r.Enabled = false;
        t.Step();
        // Compared without the filter, so this also shows that a disabled behaviour gets no
        // physics callback.
        Assert.Equal(["a.disable"], journal);
        journal.Clear();

        r.Enabled = true;
        t.Step();
        // Enabling again brings no second "a.start".
        Assert.Equal(["a.enable", "a.frame", "a.late"], journal.Where(j => j != "a.physics"));
        journal.Clear();

        // Only marks the object; it still gets the frame and late callbacks of the next step
        // before disable and destroy.
        SceneObject.Destroy(o);
        t.Step();
        Assert.Equal(["a.frame", "a.late", "a.disable", "a.destroy"], journal.Where(j => j != "a.physics"));
        Recorder.Journal = null;
    }

    private sealed class Spawner : Behaviour
    {
        public int spawnOnFrame = 1;
        protected internal override void OnFrame()
        {
            Recorder.Journal?.Add($"spawner.frame{Time.FrameCount}");
            // The equality keeps it to one spawned object, however many frames follow.
            if (Time.FrameCount == spawnOnFrame) new SceneObject("spawned").AddBehaviour<Recorder>();
        }
    }

    [Fact]
    public void An_object_created_during_a_frame_starts_and_updates_on_the_next_frame()
    {
        using var t = new TestGame();
        var journal = Recorder.Journal = new List<string>();
        new SceneObject("spawner").AddBehaviour<Spawner>();
        t.Step();
        // The whole list is compared: in the frame of its creation the new object gets neither
        // start nor late.
        Assert.Equal(["spawner.frame1", "spawned.create", "spawned.enable"], journal);
        journal.Clear();

        t.Step();
        var mine = journal.Where(j => j.StartsWith("spawned.", StringComparison.Ordinal) && j != "spawned.physics").ToList();
        Assert.Equal(["spawned.start", "spawned.frame", "spawned.late"], mine);
        Recorder.Journal = null;
    }

    /// <summary>
    /// Destroys the victim, if there is one, and then its own object, while the loop is still going
    /// through the behaviours.
    /// </summary>
    private sealed class Killer : Behaviour
    {
        public SceneObject? victim;
        protected internal override void OnFrame()
        {
            if (victim != null) SceneObject.Destroy(victim);
            SceneObject.Destroy(Object);
        }
    }

    [Fact]
    public void Destroying_objects_while_the_loop_iterates_keeps_the_loop_consistent()
    {
        using var t = new TestGame();
        var journal = Recorder.Journal = new List<string>();
        var objects = Enumerable.Range(0, 6).Select(i => new SceneObject($"o{i}")).ToList();
        foreach (var o in objects) o.AddBehaviour<Recorder>();
        // A killer between o2 and o3 destroys itself and o4 during the frame.
        var killer = new SceneObject("killer").AddBehaviour<Killer>();
        killer.victim = objects[4];
        // The behaviours were created in the order o0 to o5, killer, o6. When the killer runs, o4
        // has had its frame callback and o6 is still to come.
        objects.Add(new SceneObject("o6"));
        objects[6].AddBehaviour<Recorder>();
        t.Step();
        Assert.True(objects[4].IsDestroyed);
        Assert.True(killer.Object.IsDestroyed);
        // Passes only if the entry occurs exactly once, so a second destruction of o4 would show.
        Assert.Single(journal, "o4.destroy");
        journal.Clear();

        t.Step();
        var frames = journal.Where(j => j.EndsWith(".frame", StringComparison.Ordinal)).ToList();
        // Only o4 is missing. A loop that lost its place on removal would skip or repeat a
        // neighbour such as o5 or o6.
        Assert.Equal(["o0.frame", "o1.frame", "o2.frame", "o3.frame", "o5.frame", "o6.frame"], frames);
        Recorder.Journal = null;
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void An_exception_in_one_behaviour_is_logged_with_the_object_name_and_the_others_still_run()
    {
        using var t = new TestGame();
        var journal = Recorder.Journal = new List<string>();
        new SceneObject("bad one").AddBehaviour<Thrower>();
        // Created after the throwing behaviour, so its frame callback comes later in each frame
        // and depends on the exception being contained.
        new SceneObject("good").AddBehaviour<Recorder>();
        t.Step(3);
        Assert.Equal(3, journal.Count(j => j == "good.frame"));
        var errors = t.Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        // One error for each of the three frames: a behaviour that throws is not switched off and
        // is called again.
        Assert.Equal(3, errors.Count);
        Assert.Contains("\"bad one\"", errors[0].Message);
        Assert.Contains("boom", errors[0].Message);
        Recorder.Journal = null;
    }

    /// <summary>
    /// Reads Time.Delta inside the physics callback, where the test expects the fixed step of 0.02
    /// and not the frame's length.
    /// </summary>
    private sealed class FixedCounter : Behaviour
    {
        public int steps;
        public float lastDelta;
        protected internal override void OnPhysicsStep()
        {
            steps++;
            lastDelta = Time.Delta;
        }
    }

    /// <summary>
    /// Each case covers exactly one second, and 1 / 0.02 = 50. At 240 frames a second a step falls
    /// due only about every 4.8 frames.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60.0, 60, 50)]   // 60 fps for 1 s: 50 fixed steps
    [InlineData(1.0 / 25.0, 25, 50)]   // 25 fps: two steps on every frame
    [InlineData(0.1, 10, 50)]          // 10 fps: five steps a frame
    [InlineData(1.0 / 240.0, 240, 50)] // faster than the physics rate: some frames have none
    public void Fixed_steps_run_at_50_hz_whatever_the_frame_rate(double frame, int frames, int expectedSteps)
    {
        using var t = new TestGame(frame);
        var c = new SceneObject("c").AddBehaviour<FixedCounter>();
        t.Step(frames + 1); // the first frame only starts the clock
        // The count is exact, so the rounding of many added frame times must not lose or add a
        // step at the one-second mark.
        Assert.Equal(expectedSteps, c.steps);
        Assert.Equal(0.02f, c.lastDelta, 5);
        Assert.Equal(1.0f, t.Game.Time.FixedTime, 3);
    }

    [Fact]
    public void Time_scale_slows_scaled_time_but_not_unscaled_time()
    {
        using var t = new TestGame(0.1);
        t.Step();
        t.Game.Time.TimeScale = 0.5f;
        // Ten frames of 0.1 s make 1.0 s unscaled and, at half scale, 0.5 s scaled. The step
        // before them added no time but counts as a frame, hence 11.
        t.Step(10);
        Assert.Equal(0.5f, t.Game.Time.TimeSinceStart, 3);
        Assert.Equal(1.0f, t.Game.Time.UnscaledTime, 3);
        Assert.Equal(11, t.Game.Time.FrameCount);
    }

    [Fact]
    public void An_object_kept_across_loads_survives_a_scene_load_and_others_are_destroyed()
    {
        using var t = new TestGame();
        var dir = Path.Combine(t.DataPath, "scenes");
        Directory.CreateDirectory(dir);
        // The scene text has no name of its own, so the "Next" checked below has to come from the
        // file name or the load request.
        File.WriteAllText(Path.Combine(dir, "Next.json"), """{ "format": 1, "objects": [ { "name": "fresh" } ] }""");
        t.Game.Scenes.AddSource(new FolderSceneSource(dir));
        var journal = Recorder.Journal = new List<string>();
        var keeper = new SceneObject("ContentManager");
        keeper.AddBehaviour<Recorder>();
        keeper.KeepAcrossLoads();
        new SceneObject("temporary").AddBehaviour<Recorder>();
        t.Step();

        // Outside a frame the load is finished when the call returns, so the checks follow without
        // a step.
        SceneManager.LoadScene("Next");
        Assert.NotNull(SceneObject.Find("fresh"));
        Assert.NotNull(SceneObject.Find("ContentManager"));
        Assert.Null(SceneObject.Find("temporary"));
        Assert.Contains("temporary.destroy", journal);
        Assert.DoesNotContain("ContentManager.destroy", journal);
        Assert.Equal("Next", SceneManager.ActiveScene.Name);
        Recorder.Journal = null;
    }

    [Fact]
    public void Deactivating_a_parent_disables_child_behaviours_and_reactivating_enables_them_without_a_second_start()
    {
        using var t = new TestGame();
        var journal = Recorder.Journal = new List<string>();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddBehaviour<Recorder>();
        t.Step();
        journal.Clear();
        parent.SetActive(false);
        t.Step();
        // No filter here: with its parent inactive, the child gets no physics, frame or late
        // callback in the step.
        Assert.Equal(["c.disable"], journal);
        journal.Clear();
        parent.SetActive(true);
        t.Step();
        // The missing "c.start" is the point: start belongs to the first activation only.
        Assert.Equal(["c.enable", "c.frame", "c.late"], journal.Where(j => j != "c.physics"));
        Recorder.Journal = null;
    }

    [Fact]
    public void A_behaviour_added_to_an_inactive_object_is_created_only_when_the_object_is_activated()
    {
        using var t = new TestGame();
        var journal = Recorder.Journal = new List<string>();
        var o = new SceneObject("sleeper");
        o.SetActive(false);
        o.AddBehaviour<Recorder>();
        // Shows that a passing frame alone does not create the behaviour. SetActive(true) then
        // runs create and enable inside the call, before any further step.
        t.Step();
        Assert.Empty(journal);
        o.SetActive(true);
        Assert.Equal(["sleeper.create", "sleeper.enable"], journal);
        Recorder.Journal = null;
    }
}
