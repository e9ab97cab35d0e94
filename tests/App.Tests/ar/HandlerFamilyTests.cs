/*
 * Checks how a family of target handlers shows content, logs, and plays sounds when a target's
 * tracking status changes. Two tests go through the virtual desk, where hiding the camera makes
 * the tracker itself report the changes; the others drive a ScriptedTarget by hand to get exact
 * status pairs. Most of the scripted tests share the scene built by Setup, which also steps one
 * frame so that the handler is registered before the first change is reported. Calls to the
 * scripted target reach the handlers at once, so results are often checked without stepping a
 * frame.
 */
using Corvana.Engine;
using Corvana.Tracking;

namespace Corvana.App.Tests.ar;

/// <summary>A target whose status the test sets, for status sequences the tracker cannot be made to produce on demand (limited).</summary>
public sealed class ScriptedTarget : TrackableBehaviour
{
    public string TargetName = "sheet";
    public override string TrackableName => TargetName;

    /// <summary>
    /// The new status is stored before the event is raised, so a handler that reads the target
    /// during the callback sees the same status it was passed. The previous status is handed on as
    /// given and not compared with the stored one, so a test can report a pair such as Tracked to
    /// NoPose from any state.
    /// </summary>
    public void Report(TrackableStatus previous, TrackableStatus next)
    {
        OwnStatus = next;
        RaiseStatusChanged(previous, next);
    }

    /// <summary>
    /// Uses the stored status as the previous one. It is read as an argument before Report
    /// overwrites it, so a run of Go calls forms an unbroken chain.
    /// </summary>
    public void Go(TrackableStatus next) => Report(OwnStatus, next);
}

[Collection("targets")]
public sealed class HandlerFamilyTests(CompiledTargets targets)
{
    /// <summary>
    /// Notes how many log entries exist when a change arrives. Two neighbouring counts then mark
    /// off the entries written between those changes.
    /// </summary>
    private sealed class Recorder : Behaviour, ITrackableEventHandler
    {
        public readonly List<(TrackableStatus Previous, TrackableStatus New, int LogCount)> Changes = new();
        /// <summary>
        /// Must be set before the first change is reported, because the callback reads it without a
        /// null check.
        /// </summary>
        public MemoryLogSink? Log;
        public void OnTrackableStateChanged(TrackableStatus previousStatus, TrackableStatus newStatus) =>
            Changes.Add((previousStatus, newStatus, Log!.Entries.Count));
    }

    /// <summary>A card of the virtual desk ("poster1") with a recorder registered first, so each change is recorded before a handler acts on it.</summary>
    private static (SceneObject Card, Recorder Recorder) RecordedCard(TargetWorld w)
    {
        w.AddARCamera();
        var card = new SceneObject("Card");
        card.AddBehaviour<ImageTargetBehaviour>().TargetName = "poster1";
        var rec = card.AddBehaviour<Recorder>();
        rec.Log = w.Log;
        // Registered at once, while the handler under test is added by the caller later. Reversing
        // the two would put the handler's own line before the recorded count and shift it into the
        // previous change's slice.
        card.GetBehaviour<ImageTargetBehaviour>()!.RegisterTrackableEventHandler(rec);
        return (card, rec);
    }

    [Fact]
    public void On_the_virtual_desk_the_logging_dispatch_follows_every_change_the_kit_reports()
    {
        using var w = new TargetWorld(targets);
        var (card, rec) = RecordedCard(w);
        var handler = card.AddBehaviour<FireworkTrackableEventHandler>();
        var content = new SceneObject("Content");
        content.Transform.SetParent(card.Transform);
        var mesh = content.AddBehaviour<MeshRenderer>();
        mesh.Primitive = PrimitiveType.Cube;
        mesh.Enabled = false;
        w.Step();
        // The handler has found its target by the end of the first frame. Only after this is the
        // dataset written and loaded, so the handler is in place for the first change.
        Assert.Same(card.GetBehaviour<ImageTargetBehaviour>(), handler.mTrackableBehaviour);
        targets.Write(w.DatasetFile, "poster1");
        new SceneObject("DatasetLoader").AddBehaviour<DatasetInit>();
        w.Step(8);
        Assert.True(mesh.Enabled);
        w.Camera.Hide(true);
        w.Step(30);
        Assert.False(mesh.Enabled);
        w.Camera.Hide(false);
        w.Step(8);
        Assert.True(mesh.Enabled);
        // Guards the loop below against passing on an empty or very short list. Being found, lost
        // and found again already makes three changes.
        Assert.True(rec.Changes.Count >= 3);
        // what the handler wrote after each change, up to the next one
        var entries = w.Log.Entries.Select(e => e.Message).ToList();
        for (int i = 0; i < rec.Changes.Count; i++)
        {
            var (previous, next, from) = rec.Changes[i];
            // A slice runs up to the next change's count, and the last one up to the end of the
            // log. With counts 4 and 6, the first change owns entries 4 and 5.
            int to = i + 1 < rec.Changes.Count ? rec.Changes[i + 1].LogCount : entries.Count;
            var lines = entries.Skip(from).Take(to - from).Where(l => l.StartsWith("Trackable poster1", StringComparison.Ordinal)).ToList();
            // Three outcomes: a seen status gives the found line whatever came before, Tracked to
            // NoPose gives the lost line, and any other change must give no line about the target.
            string? expected = next.IsSeen() ? "Trackable poster1 found"
                : previous == TrackableStatus.Tracked && next == TrackableStatus.NoPose ? "Trackable poster1 lost" : null;
            Assert.Equal(expected == null ? [] : [expected], lines);
        }
        Assert.Contains(rec.Changes, c => c.Previous.IsSeen() && c.New.IsSeen()); // detected to tracked: found again
        Assert.Contains(rec.Changes, c => !c.New.IsSeen());
    }

    [Fact]
    public void On_the_virtual_desk_a_cards_sound_plays_on_from_detected_to_tracked_and_goes_on_after_the_card_comes_back()
    {
        using var w = new TargetWorld(targets);
        var (card, rec) = RecordedCard(w);
        card.AddBehaviour<WexaryTrackableEventHandler>();
        var hum = card.AddBehaviour<AudioSource>();
        hum.PlayOnAwake = false;
        // Twenty seconds of silence is far longer than the frames stepped here, so the clip cannot
        // run out and be taken for a pause.
        hum.Clip = AudioClip.Create("hum", new float[44100 * 20], 1, 44100);
        w.Step();
        targets.Write(w.DatasetFile, "poster1");
        new SceneObject("DatasetLoader").AddBehaviour<DatasetInit>();
        // the sound's time at each change the tracker reports (just after the handler acted on it)
        var times = new List<(TrackableStatus Status, float Time)>();
        // Index of the first change not yet paired with a sound time. The inner loop catches up
        // after each frame, so two changes within one frame get the same time.
        int seenChanges = 0;
        for (int i = 0; i < 40; i++)
        {
            w.Step();
            for (; seenChanges < rec.Changes.Count; seenChanges++) times.Add((rec.Changes[seenChanges].New, hum.Time));
        }
        Assert.Contains(rec.Changes, c => c.Previous.IsSeen() && c.New.IsSeen()); // detected to tracked came
        Assert.True(hum.IsPlaying);
        // Forty frames are about 0.67 s. Asking for more than 0.4 s leaves some 16 frames for the
        // card to be found first, yet fails if a later change sends the sound back to the start.
        Assert.True(hum.Time > 0.4f, $"the sound is at {hum.Time:0.00} s after 40 frames: it started over on the way");
        // Compares only neighbouring changes that are both seen. A pair with a loss in it is
        // skipped, as pausing is checked separately below.
        for (int i = 1; i < times.Count; i++)
            if (times[i].Status.IsSeen() && times[i - 1].Status.IsSeen())
                Assert.True(times[i].Time >= times[i - 1].Time, $"the sound started over at {times[i].Status} ({times[i - 1].Time:0.00} → {times[i].Time:0.00} s)");
        w.Camera.Hide(true);
        w.Step(30);
        Assert.True(hum.IsPaused);
        float paused = hum.Time;
        w.Camera.Hide(false);
        w.Step(10);
        Assert.True(hum.IsPlaying);
        Assert.True(hum.Time >= paused, $"the sound did not go on from {paused:0.00} s but is at {hum.Time:0.00} s");
    }

    /// <summary>
    /// Builds a target with a mesh below it and a canvas below the mesh's object, so a handler has
    /// to search deeper than direct children to reach the canvas. The scripted target is added
    /// before the handler, and the single step lets the handler find it and register. Anything a
    /// test adds to the returned objects therefore arrives after the handler has started.
    /// </summary>
    private static (SceneObject Target, ScriptedTarget Kit, T Handler, MeshRenderer Mesh, Canvas Canvas) Setup<T>(ArGame g) where T : Behaviour, new()
    {
        var target = new SceneObject("Target");
        var kit = target.AddBehaviour<ScriptedTarget>();
        var handler = target.AddBehaviour<T>();
        var content = new SceneObject("Content");
        content.Transform.SetParent(target.Transform);
        var mesh = content.AddBehaviour<MeshRenderer>();
        var canvasObj = new SceneObject("Canvas");
        canvasObj.Transform.SetParent(content.Transform);
        var canvas = canvasObj.AddBehaviour<Canvas>();
        g.Step();
        return (target, kit, handler, mesh, canvas);
    }

    /// <summary>
    /// Short names that keep the status tables readable. Inside Setup&lt;T&gt;, T means the type
    /// parameter and not the Tracked status.
    /// </summary>
    private static readonly TrackableStatus N = TrackableStatus.NoPose, L = TrackableStatus.Limited, D = TrackableStatus.Detected,
        T = TrackableStatus.Tracked, X = TrackableStatus.ExtendedTracked;

    /// <summary>
    /// Columns are previous status, next status, whether content is shown, and the expected log
    /// line, with null for none. Limited counts as not seen, so Tracked to Limited hides the
    /// content but writes nothing.
    /// </summary>
    public static TheoryData<TrackableStatus, TrackableStatus, bool, string?> LoggingTable => new()
    {
        { N, D, true, "Trackable sheet found" },
        { D, T, true, "Trackable sheet found" },   // seen to seen runs the found step again
        { T, X, true, "Trackable sheet found" },
        { T, N, false, "Trackable sheet lost" },
        { L, N, false, null },                     // hidden without a line
        { X, N, false, null },
        { T, L, false, null },
        { D, N, false, null },
    };

    [Theory]
    [MemberData(nameof(LoggingTable))]
    public void Logging_dispatch_shows_on_every_seen_status_and_logs_lost_only_from_tracked_to_no_pose(
        TrackableStatus previous, TrackableStatus next, bool shown, string? line)
    {
        using var g = new ArGame();
        var (_, kit, _, mesh, canvas) = Setup<FireworkTrackableEventHandler>(g);
        // start from the opposite state so the change is visible
        mesh.Enabled = !shown;
        canvas.Enabled = !shown;
        // Counted after Setup so that lines written while the handler started are left out of the
        // comparison.
        int before = g.Log.Entries.Count;
        // Report is used and not Go, because the row's previous status need not match what the
        // target currently stores.
        kit.Report(previous, next);
        Assert.Equal(shown, mesh.Enabled);
        Assert.Equal(shown, canvas.Enabled);
        var lines = g.Log.Entries.Skip(before).Select(e => e.Message).ToList();
        // A null row demands an empty log for this change, which also rules out lines other than
        // found and lost.
        if (line == null) Assert.Empty(lines);
        else Assert.Equal([line], lines);
    }

    [Fact]
    public void Plain_and_announcing_dispatch_write_their_own_lines_and_switch_no_canvases_where_the_member_says()
    {
        using var g = new ArGame();
        var (_, kit, _, mesh, canvas) = Setup<DefaultTrackableEventHandlerVexlo>(g);
        // Limited to NoPose writes the lost line here, while the same pair is silent in the
        // logging table above. The two members differ in this rule.
        kit.Report(L, N);
        Assert.False(mesh.Enabled);
        Assert.True(canvas.Enabled); // this member leaves canvases alone
        Assert.Equal("Trackable sheet lost", g.Log.Entries[^1].Message);
        kit.Report(N, D);
        Assert.True(mesh.Enabled);
        Assert.Equal("Trackable sheet found", g.Log.Entries[^1].Message);

        using var g2 = new ArGame();
        // This member hides its renderers during the frame stepped in Setup, before any status is
        // reported.
        var (_, kit2, _, mesh2, _) = Setup<OstrelVideoTrackableEventHandler>(g2);
        Assert.False(mesh2.Enabled); // starts hidden
        int before = g2.Log.Entries.Count;
        // The order is part of the check: the status is announced first, then the found line, then
        // the renderer line.
        kit2.Report(N, T);
        Assert.Equal(["Statechange: Tracked", "Trackable sheet found", "enabling component renderer"],
            g2.Log.Entries.Skip(before).Select(e => e.Message));
    }

    [Fact]
    public void A_handler_without_a_target_never_registers_and_its_destroy_step_does_nothing()
    {
        using var g = new ArGame();
        // The object carries no trackable, so the handler's lookup ends in null and there is
        // nothing to register with or to unregister from later.
        var o = new SceneObject("NoTarget");
        var h = o.AddBehaviour<WexaryTrackableEventHandler>();
        g.Step();
        Assert.Null(h.mTrackableBehaviour);
        SceneObject.Destroy(o);
        g.Step();
        Assert.True(o.IsDestroyed);
        Assert.DoesNotContain(g.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Destroying_a_member_that_unregisters_stops_its_callbacks()
    {
        using var g = new ArGame();
        var (target, kit, handler, mesh, _) = Setup<WexaryTrackableEventHandler>(g);
        // Only the handler is destroyed. The target lives on and still raises changes, so a
        // callback that was left registered would run at Go(D) and turn the mesh on again.
        SceneObject.Destroy(handler);
        g.Step();
        mesh.Enabled = false;
        kit.Go(D);
        Assert.False(mesh.Enabled);
    }

    [Fact]
    public void Billboards_keep_tagged_meshes_hidden_on_found_and_hide_everything_on_lost()
    {
        using var g = new ArGame();
        var (target, kit, handler, mesh, _) = Setup<BillboardsTrackableEventHandler>(g);
        // The tag is what sets this mesh apart: both meshes lie below the target, but the found
        // step must skip this one.
        var kept = new SceneObject("Frame") { Tag = BillboardsTrackableEventHandler.KeepMeshDisabledTag };
        kept.Transform.SetParent(target.Transform);
        var keptMesh = kept.AddBehaviour<MeshRenderer>();
        keptMesh.Enabled = false;
        var labelObj = new SceneObject("Button");
        var label = labelObj.AddBehaviour<Label>();
        // Assigned after the handler has started, so this works only as long as the handler reads
        // the field when a change arrives.
        handler.buttonText = label;
        var placerObj = new SceneObject("Placer");
        var placer = placerObj.AddBehaviour<TrackerTriggeredContentPlacer>();
        placer.billboardNames = ["A", "B"];
        handler.contentPlacer = placer;
        kit.Go(D);
        Assert.True(mesh.Enabled);
        Assert.False(keptMesh.Enabled);
        Assert.Equal(BillboardsTrackableEventHandler.SwitchText, label.Text);
        // With two names the index moves to 1 on the first sighting and wraps to 0 on the second.
        // Were the loss in between to advance it too, the last check would find 1.
        Assert.Equal(1, placer.i);
        // Switched on by hand so that the loss has something to hide. The tag protects a mesh from
        // being shown, not from being hidden.
        keptMesh.Enabled = true;
        kit.Go(N);
        Assert.False(mesh.Enabled);
        Assert.False(keptMesh.Enabled);
        Assert.Equal(BillboardsTrackableEventHandler.ScanText, label.Text);
        kit.Go(T);
        Assert.Equal(0, placer.i); // every sighting shows the next billboard
    }

    [Fact]
    public void ShowRandomVideo_with_one_plane_always_picks_it_and_plays_it_half_a_second_later()
    {
        using var g = new ArGame();
        var (_, _, wall, _, _) = Setup<TrackableEventHandlerVexlo>(g);
        var plane = new SceneObject("Plane");
        var r = plane.AddBehaviour<MeshRenderer>();
        // Renderer and object both start switched off, so the checks in the loop prove that the
        // call turns on each of them.
        r.Enabled = false;
        plane.SetActive(false);
        wall.videoPlanes = [plane];
        // Repeating the call covers the case where the only plane is also the one picked last
        // time; it must be picked again.
        for (int i = 0; i < 5; i++)
        {
            wall.ShowRandomVideo();
            Assert.Same(plane, wall.vid);
            Assert.True(plane.ActiveSelf);
            Assert.True(r.Enabled);
        }
        wall.HideAllVideos();
        Assert.False(plane.ActiveSelf);
        // An empty list is an error and not a silent no-op, so callers need at least one plane
        // before asking for a random video.
        wall.videoPlanes = [];
        Assert.Throws<InvalidOperationException>(wall.ShowRandomVideo);
    }

    [Fact]
    public void ImageTargetPlayAudio_plays_on_every_seen_change_going_on_where_it_plays_and_stops_on_every_other()
    {
        using var g = new ArGame();
        var target = new SceneObject("Target");
        var kit = target.AddBehaviour<ScriptedTarget>();
        var source = target.AddBehaviour<AudioSource>();
        source.PlayOnAwake = false;
        // One second of sound; the ten frames below use about 0.17 s of it, so the clip does not
        // end by itself.
        source.Clip = AudioClip.Create("tone", new float[44100], 1, 44100);
        var h = target.AddBehaviour<ImageTargetPlayAudio>();
        g.Step();
        Assert.Same(source, h.audio);
        kit.Go(D);
        Assert.True(source.IsPlaying);
        g.Step(10);
        float t = source.Time;
        Assert.True(t > 0);
        kit.Go(T); // detected to tracked asks again: the sound goes on, it does not start over
        Assert.True(source.IsPlaying);
        // Exact equality holds because no frame is stepped between the two readings. A restart
        // would give 0.
        Assert.Equal(t, source.Time);
        kit.Go(L);
        Assert.False(source.IsPlaying);
        kit.Go(D); // stopped on the loss: the next sighting starts it from the beginning
        Assert.True(source.IsPlaying);
        // This handler stops where the handlers in the next theory pause, so its position after a
        // loss is 0 and not the earlier time.
        Assert.Equal(0, source.Time);
    }

    /// <summary>Each handler that plays the sounds of its target, set up with one sound below its target.</summary>
    public static TheoryData<string> SoundHandlers => new()
    {
        nameof(WexaryTrackableEventHandler), nameof(WexaryTrackableHandler), nameof(FireworkTrackableEventHandler),
        nameof(VexloTrackableEventHandler), nameof(DefaultTrackableEventHandlerVexlo), nameof(LurvekTrackableEventHandler),
        nameof(MerethTrackableEventHandler), nameof(HalvindTrackableEventHandler), nameof(LPTrackableEventHandler),
    };

    [Theory]
    [MemberData(nameof(SoundHandlers))]
    public void A_sound_on_a_target_goes_on_through_changes_of_tracking_and_from_where_it_was_after_a_loss(string handler)
    {
        using var g = new ArGame();
        var target = new SceneObject("Target");
        var kit = target.AddBehaviour<ScriptedTarget>();
        var content = new SceneObject("Content");
        content.Transform.SetParent(target.Transform);
        var tune = content.AddBehaviour<AudioSource>();
        tune.PlayOnAwake = false;
        tune.Clip = AudioClip.Create("tune", new float[44100 * 5], 1, 44100);
        // AddBehaviour needs the type at compile time, so each name is mapped by hand. A name
        // added to SoundHandlers without a case here leaves the target with no handler, and the
        // test fails at the first check that the sound plays.
        switch (handler)
        {
            case nameof(WexaryTrackableEventHandler): target.AddBehaviour<WexaryTrackableEventHandler>(); break;
            case nameof(WexaryTrackableHandler): target.AddBehaviour<WexaryTrackableHandler>(); break;
            case nameof(FireworkTrackableEventHandler): target.AddBehaviour<FireworkTrackableEventHandler>(); break;
            case nameof(VexloTrackableEventHandler): target.AddBehaviour<VexloTrackableEventHandler>(); break;
            case nameof(DefaultTrackableEventHandlerVexlo): target.AddBehaviour<DefaultTrackableEventHandlerVexlo>(); break;
            case nameof(LurvekTrackableEventHandler): target.AddBehaviour<LurvekTrackableEventHandler>(); break;
            case nameof(MerethTrackableEventHandler): target.AddBehaviour<MerethTrackableEventHandler>(); break;
            case nameof(HalvindTrackableEventHandler): target.AddBehaviour<HalvindTrackableEventHandler>(); break;
            case nameof(LPTrackableEventHandler):
                // the record player's card: its content object plays the tune from the second sighting on
                var init = content.AddBehaviour<HalvindInit>();
                // The tune is reached through this object, so it is set before the handler
                // receives the content.
                init.mp3 = tune;
                target.AddBehaviour<LPTrackableEventHandler>().setContentObject(content);
                break;
        }
        g.Step();
        // These two spend their first sighting on an animation, so they need a full found and lost
        // round before the common part of the test.
        bool animatesFirst = handler is nameof(HalvindTrackableEventHandler) or nameof(LPTrackableEventHandler);
        if (animatesFirst)
        {
            // the first sighting opens the record player; the tune comes with the next one
            kit.Go(D);
            kit.Go(N);
        }
        kit.Go(D);
        Assert.True(tune.IsPlaying, handler + ": the sound does not start when the target is seen");
        g.Step(30);
        float t = tune.Time;
        // Thirty frames are about 0.5 s. The position must be well above 0 here, or a restart in
        // the loop below could go unnoticed.
        Assert.True(t > 0.3f);
        // tracked a moment later, then extended tracked at the frame's edge: each runs the found step again
        foreach (var status in new[] { T, X, T })
        {
            kit.Go(status);
            Assert.True(tune.IsPlaying);
            Assert.True(tune.Time >= t, $"{handler}: the sound started over at {status} ({t:0.00} s → {tune.Time:0.00} s)");
            g.Step(5);
            // Read again after five frames, so each status is compared with the newest position
            // and not with the one before the loop.
            t = tune.Time;
        }
        // lost: paused; seen again: it goes on from there
        kit.Go(N);
        Assert.False(tune.IsPlaying);
        float paused = tune.Time;
        g.Step(20);
        kit.Go(D);
        Assert.True(tune.IsPlaying);
        // Compared to three decimals. The 20 frames stepped during the loss would have added about
        // 0.33 s if the sound had kept running.
        Assert.Equal(paused, tune.Time, 3);
        kit.Go(T);
        Assert.Equal(paused, tune.Time, 3);
    }

    [Fact]
    public void Zefka_characters_go_only_when_a_tracked_target_is_lost()
    {
        using var g = new ArGame();
        var (_, kit, h, _, _) = Setup<ZefkaEventHandler>(g);
        h.Character = new SceneObject("A");
        h.Character2 = new SceneObject("B");
        // One character starts hidden and the other visible, so the found step has to show the
        // first without switching off the second.
        h.Character.SetActive(false);
        kit.Report(N, D);
        Assert.True(h.Character.ActiveSelf && h.Character2.ActiveSelf);
        kit.Report(D, L);
        Assert.True(h.Character.ActiveSelf);
        // The target currently stores Limited, so the previous status is given explicitly. Tracked
        // to NoPose is the pair that hides the characters, while Detected to Limited above left
        // them visible.
        kit.Report(T, N);
        Assert.False(h.Character.ActiveSelf || h.Character2.ActiveSelf);
        Assert.Equal((T, N), (h.m_PreviousStatus, h.m_NewStatus));
    }

    [Fact]
    public void The_vexlo_character_starts_and_pauses_its_animation_and_song()
    {
        using var g = new ArGame();
        var (target, kit, h, _, _) = Setup<VexloTrackableEventHandler>(g);
        var song = target.AddBehaviour<AudioSource>();
        song.PlayOnAwake = false;
        // Muted, with the animator disabled below, so that the sighting has to undo both before
        // the song is heard and the character moves.
        song.Mute = true;
        song.Clip = AudioClip.Create("song", new float[44100], 1, 44100);
        var animator = target.AddBehaviour<Animator>();
        animator.Controller = new AnimatorController("dance", [new AnimatorParameter("isTracking", AnimatorParameterType.Bool, 0)],
            [new AnimatorStateInfo("Idle", null, 1, null)], []);
        animator.Enabled = false;
        kit.Go(D);
        Assert.False(song.Mute);
        Assert.True(song.IsPlaying);
        Assert.True(animator.Enabled);
        Assert.True(animator.GetBool("isTracking"));
        // Called directly, without any status change. It undoes the sighting's work on the
        // animator and its flag, but the song is paused and not muted again.
        h.PauseAnimation();
        Assert.False(animator.Enabled);
        Assert.False(animator.GetBool("isTracking"));
        Assert.True(song.IsPaused);
    }

    [Fact]
    public void The_record_player_handler_animates_first_then_plays_its_tune()
    {
        using var g = new ArGame();
        var (target, kit, h, _, _) = Setup<HalvindTrackableEventHandler>(g);
        var tune = target.AddBehaviour<AudioSource>();
        tune.PlayOnAwake = false;
        tune.Clip = AudioClip.Create("tune", new float[44100], 1, 44100);
        h.roof = new SceneObject("Roof");
        var roof = h.roof.AddBehaviour<Animation>();
        // Automatic play is off, so a playing roof can only come from the handler.
        roof.PlayAutomatically = false;
        roof.AddClip(new AnimationClip("open", [], length: 1f), "open");
        h.pitchSlider = new SceneObject("Pitch");
        h.pitchSlider.SetActive(false);
        kit.Go(D);
        Assert.True(roof.IsPlaying);
        Assert.False(tune.IsPlaying);
        Assert.True(h.pitchSlider.ActiveSelf);
        kit.Go(N);
        Assert.False(h.pitchSlider.ActiveSelf);
        // No frame has been stepped since the first sighting, so the one-second roof animation has
        // not run its course. The tune starts because this is the second sighting, not because
        // time has passed.
        kit.Go(T);
        Assert.True(tune.IsPlaying);
    }
}
