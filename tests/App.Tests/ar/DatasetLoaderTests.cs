/*
 * Runs the dataset loader behaviours inside a simulated scene and checks the targets, handlers,
 * log lines and player state that result. Each test builds a TargetWorld from poster names, adds a
 * loader, and then calls Step to advance frames, because loading and tracking happen there and not
 * when objects are created. Content and template objects must therefore be assigned between adding
 * the loader and the first Step. Results are read back from the world's trackables, log and camera
 * sheets, and some tests change the dataset file or hide the camera's view between steps to drive
 * a second phase.
 */
using System.Numerics;
using ApiManagement;
using Corvana.Engine;
using Corvana.Tracking;

namespace Corvana.App.Tests.ar;

/// <summary>
/// The tests touch process-wide state such as TargetKit.Enabled, TrackerManager.Instance and the
/// ContentManager status. xUnit does not run tests of one collection in parallel with each other,
/// so they cannot disturb one another through it.
/// </summary>
[Collection("targets")]
public sealed class DatasetLoaderTests(CompiledTargets targets)
{
    /// <summary>
    /// Returns the behaviour, not its object, so that a test can still set contentObject before the
    /// first Step.
    /// </summary>
    private static T Loader<T>(string name = "DatasetLoader") where T : Behaviour, new() => new SceneObject(name).AddBehaviour<T>();

    [Fact]
    public void Targets_are_numbered_in_the_kits_order_and_a_second_loader_does_not_decorate_them_again()
    {
        // The names are deliberately out of alphabetical order: a loader that sorted them would
        // number poster1 first and fail the name checks below.
        using var w = new TargetWorld(targets, "poster2", "poster1", "poster3");
        w.AddARCamera();
        var content = new SceneObject("RecordPlayer");
        content.AddBehaviour<HalvindInit>();
        var lp = Loader<DatasetInitLP>();
        lp.contentObject = content;
        // Set after the first loader exists and before the second is added, so the return to Idle,
        // checked before any Step, comes from adding dinit.
        ContentManager.setManagementStatus(ManagementStatus.StartingProject);
        var second = Loader<dinit>("SecondLoader");
        Assert.Equal(ManagementStatus.Idle, ContentManager.getManagementStatus());
        second.contentObject = content;
        w.Step();
        Assert.True(lp.mLoaded);
        Assert.True(second.mLoaded);
        var all = w.Trackables;
        Assert.Equal(6, all.Count); // each loader loaded its own copy of the dataset
        var firstThree = all.Take(3).ToList();
        Assert.Equal(["1:DynamicImageTarget-poster2", "2:DynamicImageTarget-poster1", "3:DynamicImageTarget-poster3"], firstThree.Select(t => t.Object.Name));
        foreach (var t in firstThree)
        {
            // The handler type tells which loader decorated a target: DatasetInitLP leaves a
            // LurvekTrackableEventHandler and dinit an LPTrackableEventHandler. Finding one of the
            // first and none of the second shows that dinit left these three alone.
            Assert.Single(t.Object.GetBehaviours<LurvekTrackableEventHandler>());
            Assert.Empty(t.Object.GetBehaviours<LPTrackableEventHandler>());
            Assert.Single(t.Object.GetBehaviours<PreviewMeshHider>());
            Assert.Same(content, t.Object.GetBehaviour<LurvekTrackableEventHandler>()!.contentObject);
            Assert.Equal(2, t.Object.GetBehaviours<ImageTargetBehaviour>().Count);
        }
        // the second loader decorated only the targets its own dataset created, numbering from 1 again
        Assert.Equal(["1:DynamicImageTarget-poster2", "2:DynamicImageTarget-poster1", "3:DynamicImageTarget-poster3"], all.Skip(3).Select(t => t.Object.Name));
        Assert.All(all.Skip(3), t => Assert.Single(t.Object.GetBehaviours<LPTrackableEventHandler>()));
        // one content object, moved under each new target in turn: it ends under the last one
        Assert.Same(all[5].Object, content.Parent);
        var lines = w.Lines;
        // IndexOf gives the first match, so with two loaders logging, the sequence checked is the
        // one after the earliest load. The explicit check for -1 matters because Skip(0) would
        // otherwise compare the start of the log.
        int loaded = lines.IndexOf("Dataset loaded");
        Assert.True(loaded >= 0);
        Assert.Equal(["Dataset activated", "Tracker started", "poster2 is in this dataset..", "poster1 is in this dataset..", "poster3 is in this dataset.."],
            lines.Skip(loaded + 1).Take(5));
    }

    [Fact]
    public void DatasetInit_gives_each_target_an_inactive_template_clone_playing_its_namesake_at_a_tenth()
    {
        using var w = new TargetWorld(targets, "poster1");
        var template = new SceneObject("VideoTemplate");
        var player = template.AddBehaviour<VideoPlayer>();
        player.PlayOnAwake = false;
        // The template is inactive before the load, and the clone under the target is expected to
        // be inactive too.
        template.SetActive(false);
        var loader = Loader<DatasetInit>();
        loader.contentObject = template;
        w.Step();
        var target = Assert.Single(w.Trackables);
        Assert.Equal("1:DynamicImageTarget-poster1", target.Object.Name);
        Assert.NotNull(target.Object.GetBehaviour<CorvanaTrackableEventHandler>());
        var clone = Assert.Single(target.Transform.Children).Object;
        Assert.False(clone.ActiveSelf);
        Assert.Equal(w.Project.getVideoLocation() + "poster1.mp4", clone.GetBehaviour<VideoPlayer>()!.Url);
        Assert.Equal(new Vector3(0.1f), clone.Transform.LocalScale);
        var lines = w.Lines;
        // The dataset path must be the entry directly before the load message, so this pins the
        // order of the log as well as its content.
        Assert.Equal(w.Project.getDatasetLocation(), lines[lines.IndexOf("Dataset loaded") - 1]);
        Assert.Contains(lines, l => l.StartsWith("TB scale "));
        int url = lines.IndexOf(w.Project.getVideoLocation() + "poster1.mp4");
        Assert.Equal(w.Project.getVideoLocation(), lines[url + 1]);
    }

    [Fact]
    public void A_missing_dataset_is_retried_every_frame_with_one_handle_and_reported_without_flooding_the_log()
    {
        // No poster names are given, so loading fails until the test writes the dataset file
        // itself.
        using var w = new TargetWorld(targets);
        var loader = Loader<dinit>();
        string line = "Failed to load dataset " + w.Project.getDatasetLocation();
        w.Step(60);
        var errors = w.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Equal([line], errors);
        var handle = loader.mDataset;
        Assert.NotNull(handle);
        // 300 further frames bring the total to 360, yet only one more error may appear. It
        // repeats the first message and adds a count of attempts in brackets.
        w.Step(5 * 60);
        errors = w.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Equal(2, errors.Count);
        Assert.StartsWith(line + " (", errors[1]);
        Assert.Contains("attempts since the last report", errors[1]);
        Assert.False(loader.mLoaded);
        // The file appears while the loader is still retrying, so a single Step must be enough to
        // load it. The handle from the failed attempts has to be reused, leaving one dataset in
        // the tracker and not one per attempt.
        targets.Write(w.DatasetFile, "poster1");
        w.Step();
        Assert.True(loader.mLoaded);
        Assert.Same(handle, loader.mDataset);
        Assert.Single(TrackerManager.Instance.GetObjectTracker().GetDataSets());
        Assert.Equal("1:DynamicImageTarget-poster1", Assert.Single(w.Trackables).Object.Name);
    }

    [Fact]
    public void While_the_kit_is_disabled_no_load_is_attempted_and_nothing_is_logged()
    {
        using var w = new TargetWorld(targets, "poster1");
        TargetKit.Enabled = false;
        var loader = Loader<DatasetInit>();
        // Counted after the loader is added, so only entries written during the ten disabled
        // frames would make the check fail.
        int before = w.Log.Entries.Count;
        w.Step(10);
        Assert.False(loader.mLoaded);
        // Unlike the missing-file case, where a handle exists after failure, a disabled kit must
        // not even create one.
        Assert.Null(loader.mDataset);
        Assert.Empty(TrackerManager.Instance.GetObjectTracker().GetDataSets());
        Assert.Equal(before, w.Log.Entries.Count);
        TargetKit.Enabled = true;
        w.Step();
        Assert.True(loader.mLoaded);
    }

    [Fact]
    public void The_record_player_starts_its_animations_on_the_first_sighting_and_its_tune_on_later_ones()
    {
        using var w = new TargetWorld(targets, "poster1");
        w.AddARCamera();
        var content = new SceneObject("RecordPlayer");
        var halvind = content.AddBehaviour<HalvindInit>();
        var mesh = content.AddBehaviour<MeshRenderer>();
        mesh.Primitive = PrimitiveType.Cube;
        halvind.roof = Animated("Roof", content);
        halvind.recordPlayer = Animated("Player", content);
        halvind.mp3 = content.AddBehaviour<AudioSource>();
        halvind.mp3.PlayOnAwake = false;
        // 44100 samples in one channel at 44100 Hz make a clip of one second.
        halvind.mp3.Clip = AudioClip.Create("tune", new float[44100], 1, 44100);
        halvind.canvas = new SceneObject("Canvas");
        halvind.canvas.SetActive(false);
        Loader<dinit>().contentObject = content;
        w.Step(6);
        var target = Assert.Single(w.Trackables);
        Assert.True(target.CurrentStatus.IsSeen());
        Assert.Contains("Statechange: Tracked", w.Lines);
        Assert.True(halvind.started);
        Assert.True(halvind.roof.GetBehaviour<Animation>()!.IsPlaying);
        Assert.True(halvind.recordPlayer.GetBehaviour<Animation>()!.IsPlaying);
        Assert.False(halvind.mp3.IsPlaying);
        Assert.True(halvind.canvas.ActiveSelf);
        Assert.True(mesh.Enabled);

        w.Camera.Hide(true);
        w.Step(30);
        Assert.False(target.CurrentStatus.IsSeen());
        Assert.False(mesh.Enabled);
        Assert.False(halvind.canvas.ActiveSelf);
        // The flag survives losing the target, so the next sighting counts as a later one and
        // plays the tune.
        Assert.True(halvind.started);

        w.Camera.Hide(false);
        w.Step(6);
        Assert.True(halvind.mp3.IsPlaying);
        Assert.True(halvind.canvas.ActiveSelf);
        w.Camera.Hide(true);
        w.Step(30);
        // The tune must be paused, which is distinct from merely not playing.
        Assert.True(halvind.mp3.IsPaused);
    }

    [Fact]
    public void A_target_placed_in_the_scene_by_name_is_bound_to_the_loaded_dataset_and_left_to_its_designer_handler()
    {
        using var w = new TargetWorld(targets, "poster1", "poster2");
        w.AddARCamera();
        var card = new SceneObject("CardTarget");
        card.AddBehaviour<ImageTargetBehaviour>().TargetName = "poster1";
        var handler = card.AddBehaviour<WexaryTrackableEventHandler>();
        var lantern = new SceneObject("Lantern");
        lantern.Transform.SetParent(card.Transform);
        var mesh = lantern.AddBehaviour<MeshRenderer>();
        mesh.Primitive = PrimitiveType.Cube;
        // Starts disabled so that finding it enabled later proves the sighting switched it on.
        mesh.Enabled = false;
        var loader = new SceneObject("DatasetLoader").AddBehaviour<DatasetInit>();
        w.Step(8);
        Assert.True(loader.mLoaded);
        // The card keeps its own name and uses up no number: poster2 is second in the dataset but
        // is still named with 1.
        Assert.Equal(["CardTarget", "1:DynamicImageTarget-poster2"], w.Trackables.Select(t => t.Object.Name));
        Assert.Null(card.GetBehaviour<CorvanaTrackableEventHandler>());
        Assert.Equal(new Vector3(0.2f), card.Transform.LocalScale);
        Assert.True(card.GetBehaviour<ImageTargetBehaviour>()!.CurrentStatus.IsSeen());
        Assert.True(mesh.Enabled);
        Assert.Contains("Trackable poster1 found", w.Lines);
        // the card sits in front of the camera, facing it
        Assert.InRange(card.Transform.Position.Z, 0.2f, 1f);
        Assert.Same(card.GetBehaviour<ImageTargetBehaviour>(), handler.mTrackableBehaviour);
    }

    [Fact]
    public void The_virtual_desk_shows_the_targets_of_the_scene_that_runs_now()
    {
        using var w = new TargetWorld(targets, "poster1", "poster2");
        w.AddARCamera();
        new SceneObject("DatasetLoader").AddBehaviour<DatasetInit>();
        w.Step(3);
        Assert.Equal([("poster1", false), ("poster2", true)], w.Camera.Sheets.Select(s => (s.Name, s.Hidden)));
        // the project's scene goes (its targets with it); the next project's scene loads its own dataset
        foreach (var t in w.Trackables) SceneObject.Destroy(t.Object);
        w.Step(2);
        targets.Write(w.DatasetFile, "poster3");
        var next = new SceneObject("NextLoader").AddBehaviour<DatasetInit>();
        w.Step(6);
        Assert.True(next.mLoaded);
        var sheet = Assert.Single(w.Camera.Sheets);
        Assert.Equal("poster3", sheet.Name);
        Assert.False(sheet.Hidden);
        Assert.True(Assert.Single(w.Trackables).CurrentStatus.IsSeen());
    }

    /// <summary>
    /// Builds a child with a clip that does not start by itself, so IsPlaying can only become true
    /// when something plays it.
    /// </summary>
    private static SceneObject Animated(string name, SceneObject parent)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform);
        var anim = o.AddBehaviour<Animation>();
        anim.PlayAutomatically = false;
        anim.AddClip(new AnimationClip("open", [], length: 2f), "open");
        return o;
    }
}
