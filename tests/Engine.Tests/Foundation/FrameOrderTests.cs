/*
 * Pins the order of a frame by letting everything write to one list: Recorder behaviours through
 * the static Recorder.Journal, the Driver's task, and the loop's events once Hook has subscribed
 * to them. Each test steps the game by hand, compares the whole list with the expected sequence
 * and clears it before the next step. The constructor provides the scene that Driver loads, and
 * Dispose detaches the list again.
 */
using System.Collections;
using Corvana.Engine;

namespace Corvana.Engine.Tests;

/// <summary>The order of one frame's work, and of the callbacks of parents and children, as the README states it.</summary>
public class FrameOrderTests : IDisposable
{
    private readonly TestGame _t = new(frameSeconds: 0.02); // one 50 Hz fixed step per frame after the first
    /// <summary>
    /// The field and the static property hold the same list, so tests must empty it with Clear; a
    /// new list in one of them would split the journal.
    /// </summary>
    private readonly List<string> _journal = Recorder.Journal = new List<string>();
    private readonly string _dir;

    /// <summary>
    /// Writes the scene before its folder is added as a source. The nested object lets the load
    /// show whether parent or child is created first.
    /// </summary>
    public FrameOrderTests()
    {
        _dir = Path.Combine(_t.DataPath, "scenes");
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "Extra.json"), """
            { "format": 1, "name": "Extra", "objects": [
              { "name": "loaded", "behaviours": [ { "type": "Recorder" } ],
                "children": [ { "name": "loaded-child", "behaviours": [ { "type": "Recorder" } ] } ] } ] }
            """);
        _t.Game.Scenes.AddSource(new FolderSceneSource(_dir));
    }

    public void Dispose()
    {
        // Detached first, so the static property no longer holds this test's list while the game
        // is disposed.
        Recorder.Journal = null;
        _t.Dispose();
    }

    /// <summary>On frame 2 starts a task, asks for a scene load and destroys an object, noting each step.</summary>
    private sealed class Driver : Behaviour
    {
        /// <summary>
        /// Must be set before frame 2, because OnFrame passes it to Destroy without a null check.
        /// </summary>
        public SceneObject? victim;
        protected internal override void OnFrame()
        {
            // Frame 1 stays free of requests and serves as the plain sequence; the equality makes
            // the requests happen once.
            if (Time.FrameCount != 2) return;
            // The three requests are made together but take effect at different points: the task
            // during the frame callbacks, the load after the late ones, and the destruction after
            // end-of-frame.
            StartTask(Task());
            SceneManager.LoadScene("Extra", LoadSceneMode.Additive);
            SceneObject.Destroy(victim!);
        }

        private IEnumerator Task()
        {
            Recorder.Journal?.Add("task");
            yield break;
        }
    }

    /// <summary>
    /// Called after the objects are set up. The handlers are not removed, since the loop belongs to
    /// this test's own game.
    /// </summary>
    private void Hook()
    {
        var loop = _t.Game.Loop;
        loop.BeginFrame += () => _journal.Add("begin-frame");
        loop.FixedStep += _ => _journal.Add("fixed-step");
        loop.AfterFixedStep += () => _journal.Add("after-fixed-step");
        loop.AfterFrame += () => _journal.Add("after-frame");
        loop.EndOfFrame += () => _journal.Add("end-of-frame");
        _t.Game.Scenes.SceneLoaded += (s, _) => _journal.Add("loaded " + s.Name);
    }

    [Fact]
    public void A_frame_runs_begin_starts_fixed_steps_frame_tasks_late_loads_end_then_destruction()
    {
        var parent = new SceneObject("parent");
        parent.AddBehaviour<Recorder>();
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, false);
        child.AddBehaviour<Recorder>();
        // Added last, so its turn comes after both recorders and "task" follows "child.frame".
        var driver = new SceneObject("driver").AddBehaviour<Driver>();
        driver.victim = child;
        Hook();
        // Create and enable run inside AddBehaviour, before any step; start waits for the first
        // frame.
        Assert.Equal(["parent.create", "parent.enable", "child.create", "child.enable"], _journal);
        _journal.Clear();

        _t.Step(); // the first frame has no elapsed time, so no fixed step
        Assert.Equal(["begin-frame", "parent.start", "child.start", "parent.frame", "child.frame", "after-frame",
                      "parent.late", "child.late", "end-of-frame"], _journal);
        _journal.Clear();

        // Now 0.02 s have passed, which gives one fixed step. The loaded objects are created and
        // enabled in this frame but not yet started, and the child still gets its late callback
        // before it goes.
        _t.Step();
        Assert.Equal([
            "begin-frame",
            "parent.physics", "child.physics", "fixed-step", "after-fixed-step",
            "parent.frame", "child.frame",
            "task",
            "after-frame",
            "parent.late", "child.late",
            "loaded.create", "loaded.enable", "loaded-child.create", "loaded-child.enable", "loaded Extra",
            "end-of-frame",
            "child.disable", "child.destroy",
        ], _journal);
    }

    [Fact]
    public void Per_frame_callbacks_follow_creation_order_and_the_hierarchy_orders_activation_and_destruction()
    {
        // The child's behaviour exists before its parent's: per-frame callbacks follow that, not the hierarchy.
        var child = new SceneObject("child");
        child.AddBehaviour<Recorder>();
        var parent = new SceneObject("parent");
        parent.AddBehaviour<Recorder>();
        child.Transform.SetParent(parent.Transform, false);
        // Uses up the start callbacks and the frame without elapsed time, so the next step shows
        // only the repeating ones.
        _t.Step();
        _journal.Clear();
        _t.Step();
        Assert.Equal(["child.physics", "parent.physics", "child.frame", "parent.frame", "child.late", "parent.late"], _journal);
        _journal.Clear();

        // Takes effect inside the call, parent first, with no step needed.
        parent.SetActive(false);
        Assert.Equal(["parent.disable", "child.disable"], _journal);
        _journal.Clear();
        parent.SetActive(true);
        Assert.Equal(["parent.enable", "child.enable"], _journal);
        _journal.Clear();

        // Destruction waits for the end of the next step, so both objects get one more full frame.
        // It then finishes the child before the parent, the reverse of deactivation.
        SceneObject.Destroy(parent);
        _t.Step();
        Assert.Equal(["child.physics", "parent.physics", "child.frame", "parent.frame", "child.late", "parent.late",
                      "child.disable", "child.destroy", "parent.disable", "parent.destroy"], _journal);
    }
}
