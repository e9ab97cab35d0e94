/*
 * Runs the tracking kit inside a real Game against a virtual camera, from loading a dataset to
 * status callbacks, poses and camera controls. NewGame wires game, session and camera; a test then
 * creates a data set, loads and activates it, starts the tracker and steps frames until statuses
 * change. The kit is reached through static entry points such as TrackerManager.Instance, and
 * sharing the "targets" collection keeps these tests from running in parallel with one another.
 * Most tests track inline, one uses the worker thread.
 */
using System.Numerics;
using Corvana.Engine;
using Corvana.Tracking;

namespace Corvana.Tracking.Tests;

[Collection("targets")]
public class KitTests(TargetsFixture fx)
{
    /// <summary>
    /// Keeps status changes in arrival order, with the id of the thread that delivered each one, so
    /// a test can check both the sequence and where callbacks run.
    /// </summary>
    private sealed class Recorder : Behaviour, ITrackableEventHandler
    {
        public readonly List<(TrackableStatus Previous, TrackableStatus New, int Thread)> Changes = new();
        public void OnTrackableStateChanged(TrackableStatus previousStatus, TrackableStatus newStatus) =>
            Changes.Add((previousStatus, newStatus, Environment.CurrentManagedThreadId));
    }


    /// <summary>
    /// Builds a game whose clock steps 1/30 s and whose data folder is unique, so games do not
    /// share saved state. Threaded is set before the camera is attached, and the camera is paced
    /// only when a worker is used. The caller disposes the game.
    /// </summary>
    private Game NewGame(out VirtualCamera cam, bool threaded)
    {
        var game = new Game(new GameOptions { Clock = new ManualClock(1.0 / 30), DataPath = Path.Combine(fx.Dir, Guid.NewGuid().ToString("N")), LogFile = "", LogToConsole = false });
        var session = TrackingSession.Of(game);
        session.Threaded = threaded;
        cam = new VirtualCamera(640, 360) { Paced = threaded };
        session.UseCamera(cam);
        return game;
    }

    [Fact]
    public void Loading_a_dataset_creates_named_trackables_with_sizes_and_objects()
    {
        using var game = NewGame(out _, threaded: false);
        var tracker = TrackerManager.Instance.GetTracker<ObjectTracker>();
        var set = tracker.CreateDataSet();
        // Load reports failure by returning false and leaving the reason in LastError; it does not
        // throw as DatasetFile.Read does. The same set can still load a good file afterwards.
        Assert.False(set.Load("relative/targets.dat"));
        Assert.False(set.Load(Path.Combine(fx.Dir, "missing.dat")));
        Assert.Contains("missing.dat", set.LastError);
        Assert.True(set.Load(fx.DatasetPath));
        Assert.True(tracker.ActivateDataSet(set));
        Assert.True(tracker.Start());
        var all = TrackerManager.Instance.GetStateManager().GetTrackableBehaviours().ToList();
        Assert.Equal(["poster1", "poster2"], all.Select(t => t.TrackableName));
        // The created objects keep a generic name, so a target is identified by TrackableName, not
        // by its object's name.
        Assert.All(all, t => Assert.Equal("New Game Object", t.Object.Name));
        var it = Assert.IsType<ImageTargetBehaviour>(all[0]);
        Assert.Equal(0.2f, it.GetSize().X, 5);
        // The height follows from the compiled width and the picture's aspect: 0.2 wide at 4:3
        // gives 0.15.
        Assert.Equal(0.15f, it.GetSize().Y, 5);
        // The scale is uniform and equals the width, 0.2 on all three axes, not 0.15 on the one
        // for height.
        Assert.Equal(new Vector3(0.2f), all[0].Object.Transform.LocalScale);
        // an image-target behaviour added to the same object stands for the same target
        var alias = all[0].Object.AddBehaviour<ImageTargetBehaviour>();
        Assert.Equal("poster1", alias.TrackableName);
        Assert.Equal("DataSet(" + fx.DatasetPath + ")", set.ToString());
    }

    [Fact]
    public void Status_callbacks_and_pose_follow_the_virtual_sheet_inline()
    {
        using var game = NewGame(out var cam, threaded: false);
        var camObj = new SceneObject("ARCamera");
        camObj.AddBehaviour<ARCameraBehaviour>();
        var tracker = TrackerManager.Instance.GetObjectTracker();
        var set = tracker.CreateDataSet();
        Assert.True(set.Load(fx.DatasetPath));
        tracker.ActivateDataSet(set);
        tracker.Start();
        var target = set.Trackables[0];
        var rec = target.Object.AddBehaviour<Recorder>();
        // Registered before any frame runs, so the very first transition is recorded.
        target.RegisterTrackableEventHandler(rec);
        var mesh = target.Object.AddBehaviour<MeshRenderer>();
        target.Object.AddBehaviour<PreviewMeshHider>();
        TrackableBehaviour alias = target.Object.AddBehaviour<ImageTargetBehaviour>();
        // the kit lays the first target on the virtual desk in view
        game.RunFrames(5);
        Assert.True(mesh.IsDestroyed);
        Assert.Equal(TrackableStatus.Tracked, target.CurrentStatus);
        Assert.Equal(TrackableStatus.Tracked, alias.CurrentStatus);
        // Finding a target takes two steps, NoPose to Detected and then Detected to Tracked, and
        // handlers see both.
        Assert.Equal((TrackableStatus.NoPose, TrackableStatus.Detected), (rec.Changes[0].Previous, rec.Changes[0].New));
        Assert.Equal((TrackableStatus.Detected, TrackableStatus.Tracked), (rec.Changes[1].Previous, rec.Changes[1].New));
        // in front of the camera, its normal (+y) pointing back at the camera, its top (+z) up
        var t = target.Object.Transform;
        Assert.InRange(t.Position.Z, 0.3f, 0.6f);
        // A dot product of unit vectors above 0.95 allows a tilt of about 18 degrees.
        Assert.True(Vector3.Dot(t.Up, -Vector3.UnitZ) > 0.95f, $"up {t.Up}");
        Assert.True(Vector3.Dot(t.Forward, Vector3.UnitY) > 0.95f, $"forward {t.Forward}");
        // hide the sheet: lost after the hold time
        cam.Hide(true);
        // 40 frames at 1/30 s are about 1.3 s of game time, which has to outlast the hold time
        // during which a lost target keeps its status.
        game.RunFrames(40);
        Assert.Equal(TrackableStatus.NoPose, target.CurrentStatus);
        Assert.Equal(TrackableStatus.NoPose, rec.Changes[^1].New);
    }

    [Fact]
    public void The_targets_of_a_scene_that_went_are_let_go_and_a_new_scene_finds_its_own()
    {
        // each start of a project loads its dataset again: what the scene before left must not pile up
        using var game = NewGame(out _, threaded: false);
        var tracker = TrackerManager.Instance.GetObjectTracker();
        DataSet? last = null;
        for (int start = 0; start < 4; start++)
        {
            var set = tracker.CreateDataSet();
            Assert.True(set.Load(fx.DatasetPath));
            Assert.True(tracker.ActivateDataSet(set));
            Assert.True(tracker.Start());
            // Tracking is inline here, so a bounded number of frames is enough: 30 frames are one
            // second on the manual clock.
            Assert.True(game.RunUntil(() => set.Trackables[0].CurrentStatus == TrackableStatus.Tracked, maxFrames: 30), $"start {start}: not found");
            // Exactly one set is listed on each pass, which shows that the earlier ones were
            // dropped.
            Assert.Equal([set], tracker.GetDataSets());
            if (last != null) Assert.False(tracker.ActivateDataSet(last)); // its targets are gone
            // Destroying the objects is the only clean-up done here; the data set is never
            // deactivated by hand. The frames that follow let the tracker notice and release it.
            foreach (var t in set.Trackables) SceneObject.Destroy(t.Object);
            game.RunFrames(2);
            Assert.Empty(tracker.GetDataSets());
            Assert.Empty(tracker.GetActiveDataSets());
            last = set;
        }
        Assert.Empty(TrackerManager.Instance.GetStateManager().GetTrackableBehaviours());
    }

    [Fact]
    public void Worker_thread_results_reach_callbacks_on_the_main_thread()
    {
        using var game = NewGame(out _, threaded: true);
        // Frames are stepped from this thread, so it is the one callbacks must arrive on.
        int main = Environment.CurrentManagedThreadId;
        var tracker = TrackerManager.Instance.GetObjectTracker();
        var set = tracker.CreateDataSet();
        Assert.True(set.Load(fx.DatasetPath));
        tracker.ActivateDataSet(set);
        var rec = set.Trackables[0].Object.AddBehaviour<Recorder>();
        set.Trackables[0].RegisterTrackableEventHandler(rec);
        Assert.True(tracker.Start());
        bool found = game.RunUntil(() =>
        {
            // The sleep gives the worker real time to finish between frames. With 2000 frames of
            // at least 5 ms, the wait lasts 10 s or more before the test gives up.
            Thread.Sleep(5);
            return set.Trackables[0].CurrentStatus == TrackableStatus.Tracked;
        }, maxFrames: 2000);
        Assert.True(found);
        // Assert.All passes on an empty list, so this makes sure there is something to check.
        Assert.NotEmpty(rec.Changes);
        Assert.All(rec.Changes, c => Assert.Equal(main, c.Thread));
        tracker.Stop();
    }

    [Fact]
    public void Torch_and_focus_go_to_the_camera_source_and_ar_started_fires()
    {
        using var game = NewGame(out var cam, threaded: false);
        int started = 0;
        ARController.Instance.RegisterARStartedCallback(() => started++);
        // A callback registered after the camera has opened is called at once, inside the register
        // call, without a frame being run.
        Assert.Equal(1, started); // the camera is already open
        Assert.True(CameraDevice.Instance.SetFlashTorchMode(true));
        // Read from the camera itself, to show that the call on CameraDevice reached the source
        // given to the session.
        Assert.True(cam.TorchOn);
        Assert.True(CameraDevice.Instance.SetFocusMode(FocusMode.ContinuousAuto));
        Assert.Equal(FocusMode.ContinuousAuto, cam.Focus);
        var paused = new List<bool>();
        ARController.Instance.RegisterOnPauseCallback(paused.Add);
        TrackingSession.Current.SetPaused(true);
        TrackingSession.Current.SetPaused(false);
        // The callback gets true on pausing and false on resuming, once each and without a frame
        // in between.
        Assert.Equal([true, false], paused);
        TargetKit.Enabled = false;
        Assert.False(TargetKit.Enabled);
    }
}
