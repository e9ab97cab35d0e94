/*
 * Plays one flip-cover session from first sighting to reopening and checks the book animation,
 * video and instructions after each stage. The world's loader places a printed target, the test
 * hangs a book animator and a video surface below it, and OstrelFlipCoverEventHandler drives both
 * as the camera finds and loses the target. The stages share one player and one animator, so each
 * starts where the previous one left them and their order matters. Waits are counted in frames, 60
 * to the second.
 */
using Corvana.Engine;
using Corvana.Tracking;

namespace Corvana.App.Tests.ar;

[Collection("targets")]
public sealed class FlipCoverTests(CompiledTargets targets, ArMedia media)
{
    /// <summary>
    /// Each state has one way out, guarded by its own trigger, so the name of the current state
    /// shows which trigger was last acted on. The book starts in Closed.
    /// </summary>
    private static AnimatorController Book() => new("book",
        [new AnimatorParameter("OpenBook", AnimatorParameterType.Trigger, 0), new AnimatorParameter("CloseBook", AnimatorParameterType.Trigger, 0)],
        [new AnimatorStateInfo("Closed", null, 1, null), new AnimatorStateInfo("Open", null, 1, null)],
        [
            new AnimatorTransition("Closed", "Open", [new AnimatorCondition("OpenBook", ConditionMode.If, 0)], null),
            new AnimatorTransition("Open", "Closed", [new AnimatorCondition("CloseBook", ConditionMode.If, 0)], null),
        ], "Closed");

    [Fact]
    public void The_sleeve_opens_pauses_resumes_closes_at_the_end_and_reopens_three_seconds_later()
    {
        using var w = new TargetWorld(targets, "poster1");
        string video = w.Project.getVideoLocation() + "sleeve.mp4";
        Directory.CreateDirectory(Path.GetDirectoryName(video)!);
        File.Copy(media.SixSeconds, video);
        w.AddARCamera();
        // the sleeve: a target placed by the loader, its handler, a book animator and a video surface
        new SceneObject("Loader").AddBehaviour<DatasetInit>();
        w.Step();
        var target = Assert.Single(w.Trackables);
        var book = new SceneObject("Book");
        book.Transform.SetParent(target.Transform);
        var animator = book.AddBehaviour<Animator>();
        animator.Controller = Book();
        var screen = new SceneObject("Screen");
        screen.Transform.SetParent(book.Transform);
        screen.AddBehaviour<RawImage>();
        var player = screen.AddBehaviour<VideoPlayer>();
        player.PlayOnAwake = false;
        var surface = screen.AddBehaviour<VideoToRawImage>();
        player.Url = video; // a scene sets videoName before the surface is created; here the file is given directly
        var instructions = new SceneObject("Instructions");
        var handler = target.Object.AddBehaviour<OstrelFlipCoverEventHandler>();
        // Both references are set before the next frame is stepped, so the handler has them when
        // it reacts to the target.
        handler.m_VideoController = surface;
        handler.instructionCanvas = instructions;
        w.Step(10);
        Assert.True(target.CurrentStatus.IsSeen());
        Assert.True(handler.m_WasOpened);
        Assert.False(instructions.ActiveSelf);
        Assert.Equal("Open", animator.CurrentState);
        Assert.True(player.IsPlaying);

        // lost while playing: paused, the book stays open
        w.Camera.Hide(true);
        w.Step(20);
        Assert.False(handler.m_NewStatus.IsSeen());
        Assert.True(player.IsPaused);
        Assert.Equal("Open", animator.CurrentState);
        Assert.True(handler.m_WasOpened);
        double pausedAt = player.Time;
        w.Step(30);
        Assert.Equal(pausedAt, player.Time);

        // seen again before the end: resumes, OpenBook is not fired again
        w.Camera.Hide(false);
        w.Step(10);
        Assert.True(player.IsPlaying);
        // No transition leaves Open on OpenBook, so a second firing would stay pending and show up
        // here.
        Assert.False(animator.IsTriggerSet("OpenBook"));
        Assert.True(player.Time >= pausedAt);

        // the film ends while seen: the book closes, and 3 s later opens and plays again
        Assert.True(w.Game.RunUntil(() => animator.CurrentState == "Closed", 8 * 60), "the book did not close at the film's end");
        Assert.False(handler.m_WasOpened);
        // After 120 frames (2 s) the book must still be closed. The 90 frames allowed next reach
        // 3.5 s, so the reopening has to fall between 2 s and 3.5 s.
        w.Step(2 * 60);
        Assert.Equal("Closed", animator.CurrentState);
        Assert.True(w.Game.RunUntil(() => animator.CurrentState == "Open", 90), "the book did not reopen");
        Assert.True(handler.m_WasOpened);
        Assert.True(player.IsPlaying);
    }
}
