/*
 * Checks how a behaviour's iterator tasks are started, resumed and ended, with a TestGame that
 * moves only when Step is called. A task runs to its first yield when it is started, and later
 * steps carry it on. The iterators write notes with the frame number into their Host, and the
 * tests compare those notes or IsDone with the frame they expect.
 */
using System.Collections;
using Corvana.Engine;

namespace Corvana.Engine.Tests;

public class FrameTaskTests
{
    /// <summary>
    /// The notes belong to the instance, so unlike a static journal they need no reset between
    /// tests.
    /// </summary>
    private sealed class Host : Behaviour
    {
        public List<string> Notes { get; } = new();
    }

    private static IEnumerator WaitThenNote(Host h, float seconds, bool unscaled = false)
    {
        h.Notes.Add($"begin@{Time.FrameCount}");
        yield return unscaled ? Wait.UnscaledSeconds(seconds) : Wait.Seconds(seconds);
        h.Notes.Add($"resumed@{Time.FrameCount}:{Time.Elapsed:0.000}");
    }

    [Theory]
    [InlineData(0.1, 21)]          // the first frame is at t=0; frame 21 is at t=2.0
    [InlineData(1.0 / 60.0, 121)]  // frame 121 is at t=2.0
    [InlineData(0.3, 8)]           // frame 8 (t=2.1) is the first at or after 2.0
    public void A_task_waiting_two_seconds_resumes_on_the_first_frame_at_or_after_the_deadline(double frame, int expectedFrame)
    {
        using var t = new TestGame(frame);
        // Keeps the limit on a frame's delta above the longest frame used, so that 0.3 s counts in
        // full.
        t.Game.Time.MaximumDeltaTime = 1f;
        var h = new SceneObject("h").AddBehaviour<Host>();
        t.Step(); // frame 1
        h.StartTask(WaitThenNote(h, 2f));
        // One step is already done, so this stops one frame short of the deadline. For 0.1 s that
        // is 1 + 19 = frame 20 at t = 1.9, where the task must still be waiting.
        t.Step(expectedFrame - 2);
        Assert.Equal(["begin@1"], h.Notes);
        t.Step();
        Assert.Equal(2, h.Notes.Count);
        Assert.StartsWith($"resumed@{expectedFrame}:", h.Notes[1]);
    }

    [Fact]
    public void Unscaled_waits_ignore_a_zero_time_scale_and_scaled_waits_do_not()
    {
        using var t = new TestGame(0.1);
        var h = new SceneObject("h").AddBehaviour<Host>();
        t.Step();
        t.Game.Time.TimeScale = 0;
        var scaled = h.StartTask(WaitThenNote(h, 0.5f));
        var unscaled = h.StartTask(WaitThenNote(h, 0.5f, unscaled: true));
        // Six frames make 0.6 s of unscaled time, one frame more than the wait needs, so rounding
        // can't decide the result. Scaled time stands still.
        t.Step(6);
        Assert.True(unscaled.IsDone);
        Assert.False(scaled.IsDone);
    }

    private static IEnumerator Outer(Host h)
    {
        h.Notes.Add("outer-start");
        // Yields the iterator itself, which makes the task run Inner within Outer.
        yield return Inner(h);
        h.Notes.Add($"outer-after-inner@{Time.FrameCount}");
    }

    private static IEnumerator Inner(Host h)
    {
        h.Notes.Add($"inner@{Time.FrameCount}");
        yield return null;
        yield return null;
        h.Notes.Add($"inner-end@{Time.FrameCount}");
    }

    [Fact]
    public void A_nested_iterator_runs_to_its_end_before_the_outer_task_continues()
    {
        using var t = new TestGame();
        var h = new SceneObject("h").AddBehaviour<Host>();
        t.Step();
        h.StartTask(Outer(h));
        // Inner starts on frame 1, its two nulls take it to frame 3, and Outer goes on in that
        // same frame. The third step, frame 4, must add nothing.
        t.Step(3);
        Assert.Equal(["outer-start", "inner@1", "inner-end@3", "outer-after-inner@3"], h.Notes);
    }

    /// <summary>
    /// Has no end of its own, so IsDone can become true only because something stopped it.
    /// </summary>
    private static IEnumerator Forever(Host h)
    {
        while (true)
        {
            h.Notes.Add("tick");
            yield return null;
        }
    }

    [Fact]
    public void Stopping_tasks_and_destroying_or_deactivating_the_owner_ends_them()
    {
        using var t = new TestGame();
        var h = new SceneObject("h").AddBehaviour<Host>();
        t.Step();
        var a = h.StartTask(Forever(h));
        t.Step(2);
        // One tick on starting and one for each of the two steps. The count must stay at 3 after
        // StopTask.
        Assert.Equal(3, h.Notes.Count);
        h.StopTask(a);
        t.Step(2);
        Assert.Equal(3, h.Notes.Count);
        Assert.True(a.IsDone);

        var b = h.StartTask(Forever(h));
        h.Object.SetActive(false);
        t.Step(2);
        Assert.True(b.IsDone);

        // Activated again so that the destruction alone accounts for the end of the last task.
        h.Object.SetActive(true);
        var c = h.StartTask(Forever(h));
        SceneObject.Destroy(h.Object);
        t.Step(3);
        Assert.True(c.IsDone);
    }

    [Fact]
    public void Tasks_keep_running_while_their_behaviour_is_only_disabled()
    {
        using var t = new TestGame();
        var h = new SceneObject("h").AddBehaviour<Host>();
        t.Step();
        h.StartTask(Forever(h));
        // Disables the behaviour and leaves its object active; the ticks still reach 1 + 2 = 3.
        h.Enabled = false;
        t.Step(2);
        Assert.Equal(3, h.Notes.Count);
    }

    /// <summary>
    /// Takes any IAsyncOperation. A started task is one as well, which lets one task wait for
    /// another.
    /// </summary>
    private static IEnumerator WaitFor(Host h, IAsyncOperation op)
    {
        yield return op;
        h.Notes.Add($"done@{Time.FrameCount}");
    }

    private static IEnumerator WaitCondition(Host h, Func<bool> cond)
    {
        yield return Wait.Until(cond);
        h.Notes.Add($"until@{Time.FrameCount}");
    }

    [Fact]
    public void Tasks_wait_for_operations_conditions_and_other_tasks()
    {
        using var t = new TestGame();
        var h = new SceneObject("h").AddBehaviour<Host>();
        t.Step();
        var op = new AsyncOperation();
        bool flag = false;
        var first = h.StartTask(WaitFor(h, op));
        h.StartTask(WaitCondition(h, () => flag));
        h.StartTask(WaitFor(h, first));
        // Brings the game to frame 4 with nothing completed, so the next step is frame 5, the
        // number expected in the notes.
        t.Step(3);
        Assert.Empty(h.Notes);
        op.Complete();
        flag = true;
        t.Step();
        Assert.Contains("done@5", h.Notes);
        Assert.Contains("until@5", h.Notes);
        // The third task waits for the first. It may finish on frame 5 or 6, so only the total is
        // checked, after frame 6.
        t.Step();
        Assert.Equal(3, h.Notes.Count);
    }

    private static IEnumerator Throws()
    {
        // Yields once first, so the exception comes up during a step and not inside StartTask.
        yield return null;
        throw new InvalidOperationException("task failed");
    }

    [Fact]
    public void A_task_that_throws_is_logged_and_ended()
    {
        using var t = new TestGame();
        var h = new SceneObject("thrower").AddBehaviour<Host>();
        t.Step();
        var task = h.StartTask(Throws());
        t.Step(2);
        Assert.True(task.IsDone);
        Assert.Contains(t.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("task failed") && e.Message.Contains("\"thrower\""));
    }
}
