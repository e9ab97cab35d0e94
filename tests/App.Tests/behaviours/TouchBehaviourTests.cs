/*
 * Checks behaviours that answer taps, drags and a prepared video: touchManager with interactable,
 * actionDuplicate, Kleur4 with its placed objects, ReturnToDefault on a slider, and Checker.
 * Objects that need settings before they wake are created inactive, filled in, activated and
 * stepped. Tap aims at a world position through the given camera, and the outcome is read from
 * counters, fields or the log. The Kleur4 tests share the scene of BuildPair and call Settle after
 * tapping, before they read the state.
 */
using System.Numerics;
using Corvana.App.Tests.ar;
using Corvana.Engine;

namespace Corvana.App.Tests.behaviours;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other. ArMedia comes in
/// through the constructor and supplies the video clip.
/// </summary>
[Collection("ar media")]
public sealed class TouchBehaviourTests(ArMedia media)
{
    [Fact]
    public void A_tap_on_an_interactable_runs_its_action_and_taps_on_other_objects_or_empty_space_do_nothing()
    {
        using var w = new BehaviourWorld();
        var camera = w.MainCamera(new Vector3(0, 0, -10));
        // The router knows nothing of the button; it has to find the interactable through the tap
        // itself.
        new SceneObject("Router").AddBehaviour<touchManager>();
        var button = BehaviourWorld.Inactive("Button", new Vector3(-2, 0, 0));
        button.AddBehaviour<SphereCollider>();
        var act = button.AddBehaviour<interactable>();
        int runs = 0;
        act.action.AddListener(() => runs++);
        button.SetActive(true);
        var plain = new SceneObject("Plain");
        plain.Transform.Position = new Vector3(2, 0, 0);
        plain.AddBehaviour<SphereCollider>();
        w.Step();
        // The test never sets this tag, so it must have come from the interactable by the end of
        // the first step.
        Assert.Equal("interactable", button.Tag);
        w.Tap(camera, button.Transform.Position);
        Assert.Equal(1, runs);
        w.Tap(camera, plain.Transform.Position);
        w.Tap(camera, new Vector3(0, 4, 0));
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_tap_on_a_UI_control_in_front_of_an_interactable_belongs_to_the_control()
    {
        using var w = new BehaviourWorld();
        UiSystem.Of(w.Game);
        var camera = w.MainCamera(new Vector3(0, 0, -10));
        new SceneObject("Router").AddBehaviour<touchManager>();
        var target = BehaviourWorld.Inactive("Target");
        // Made larger than the button covers, so that there is room to tap the object beside it.
        target.Transform.LocalScale = new Vector3(3);
        target.AddBehaviour<BoxCollider>();
        int runs = 0;
        target.AddBehaviour<interactable>().action.AddListener(() => runs++);
        target.SetActive(true);
        var canvas = new SceneObject("Canvas");
        canvas.AddBehaviour<Canvas>();
        var button = new SceneObject("Button");
        button.Transform.SetParent(canvas.Transform, false);
        // Both anchors at the middle place the button over the screen's centre, where the first
        // tap goes.
        button.Rect.AnchorMin = button.Rect.AnchorMax = new Vector2(0.5f, 0.5f);
        button.Rect.SizeDelta = new Vector2(200, 120);
        button.AddBehaviour<Image>();
        int clicks = 0;
        button.AddBehaviour<Button>().OnClick.AddListener(() => clicks++);
        w.Step(2);
        w.Tap(camera, Vector3.Zero); // the screen's centre: the button over the object
        Assert.Equal(1, clicks);
        Assert.Equal(0, runs);
        w.Tap(camera, new Vector3(1.2f, 1.2f, 0)); // beside the button, still on the object
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Splitting_an_object_of_world_scale_two_makes_a_clone_of_local_scale_two_that_flies_the_other_way()
    {
        using var w = new BehaviourWorld(frameSeconds: 0.02);
        // Without gravity the split's force alone moves the two bodies, so their velocities can be
        // compared as opposites.
        Physics.Gravity = Vector3.Zero;
        var holder = new SceneObject("Holder");
        // The ball has local scale 1 and world scale 2. The clone has no parent, so it needs a
        // local scale of 2 to look the same size.
        holder.Transform.LocalScale = new Vector3(2);
        var ball = BehaviourWorld.Inactive("Ball");
        ball.Transform.SetParent(holder.Transform, false);
        ball.Transform.LocalPosition = new Vector3(0, 1, 0);
        var body = ball.AddBehaviour<RigidBody>();
        body.UseGravity = false;
        ball.AddBehaviour<SphereCollider>();
        var split = ball.AddBehaviour<actionDuplicate>();
        split.forceVal = 200;
        ball.SetActive(true);
        w.Step();
        int before = w.Game.AllObjects(true).Count(o => o.Name == "Ball");
        split.action();
        // Single also demands that the clone keeps the exact name of its source.
        var clone = w.Game.AllObjects(true).Single(o => o.Name == "Ball" && o != ball);
        Assert.Equal(before + 1, w.Game.AllObjects(true).Count(o => o.Name == "Ball"));
        Assert.Equal(new Vector3(2), clone.Transform.LocalScale);
        Assert.Null(clone.Parent);
        Assert.Equal(ball.Transform.Position, clone.Transform.Position);
        Assert.Equal(Quaternion.Identity, clone.Transform.Rotation);
        // Both bodies start at the same position; with the colliders on they would overlap and
        // push each other off course.
        Assert.False(ball.GetBehaviour<SphereCollider>()!.Enabled);
        Assert.False(clone.GetBehaviour<SphereCollider>()!.Enabled);
        w.Step(5);
        var v = body.Velocity;
        var vc = clone.GetBehaviour<RigidBody>()!.Velocity;
        Assert.True(v.Length() > 0.1f, $"the source flies: {v}, clone {vc}, pos {ball.Transform.Position} {clone.Transform.Position}");
        Assert.True(Vector3.Distance(v, -vc) < 0.05f * v.Length(), $"opposite directions: {v} and {vc}");
        // Opposite velocities alone would not show which way each went, so the gap between the two
        // is checked against the clone's velocity.
        Assert.True(Vector3.Dot(clone.Transform.Position - ball.Transform.Position, vc) > 0, "the clone moves away from the source");
        // 5 + 40 frames of 0.02 s make 0.9 s; the 6 below bring it to 1.02 s, just past the
        // second.
        w.Step(40);
        Assert.False(ball.GetBehaviour<SphereCollider>()!.Enabled); // 0.9 s: still off
        w.Step(6); // one second after the split both colliders are back
        Assert.True(ball.GetBehaviour<SphereCollider>()!.Enabled);
        Assert.True(clone.GetBehaviour<SphereCollider>()!.Enabled);
    }

    /// <summary>
    /// The scene that BuildPair returns. Video and Anim may assume their behaviours exist because
    /// BuildPair adds both to each placed object.
    /// </summary>
    private sealed class Pair
    {
        public required Camera Camera;
        public required Kleur4 Toggle;
        public required PlacementObject A, B;
        public static VideoPlayer Video(PlacementObject p) => p.GetBehaviour<VideoPlayer>()!;
        public static Animator Anim(PlacementObject p) => p.GetBehaviour<Animator>()!;
    }

    /// <summary>
    /// Two states that share an empty clip, so only the state's name tells them apart. firstPress
    /// leads only from Off to On and pressAgain only from On to Off, so CurrentState shows which
    /// trigger took effect.
    /// </summary>
    private const string Controller = """
        {"format": 1, "parameters": [{"name": "firstPress", "type": "trigger"}, {"name": "pressAgain", "type": "trigger"}],
         "defaultState": "Off",
         "states": [{"name": "Off", "clip": "rest"}, {"name": "On", "clip": "rest"}],
         "transitions": [{"from": "Off", "to": "On", "conditions": [{"parameter": "firstPress"}]},
                         {"from": "On", "to": "Off", "conditions": [{"parameter": "pressAgain"}]}],
         "clips": {"rest": {"format": 1, "length": 1, "curves": []}}}
        """;

    /// <summary>
    /// Puts A at x = -2 and B at x = 2, each with collider, looping video and animator, and one
    /// Kleur4 that knows both. The controller is shared, yet each animator keeps its own current
    /// state.
    /// </summary>
    private Pair BuildPair(BehaviourWorld w)
    {
        var camera = w.MainCamera(new Vector3(0, 0, -10));
        var controller = AnimatorController.Load("placed", System.Text.Encoding.UTF8.GetBytes(Controller));
        PlacementObject Placed(string name, float x)
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(x, 0, 0);
            o.AddBehaviour<BoxCollider>();
            var p = o.AddBehaviour<VideoPlayer>();
            p.PlayOnAwake = false;
            // Looping keeps IsPlaying true even if a test runs past the end of the clip.
            p.IsLooping = true;
            p.Url = media.SixSeconds;
            o.AddBehaviour<Animator>().Controller = controller;
            return o.AddBehaviour<PlacementObject>();
        }
        var a = Placed("A", -2);
        var b = Placed("B", 2);
        // Inactive until placedObjects is filled, so that Kleur4 does not wake without its list.
        var t = BehaviourWorld.Inactive("Toggle");
        var toggle = t.AddBehaviour<Kleur4>();
        toggle.placedObjects = [a, b];
        t.SetActive(true);
        w.Step(2);
        return new Pair { Camera = camera, Toggle = toggle, A = a, B = b };
    }

    /// <summary>
    /// Gives the animator and the video player twenty frames to carry out what a tap has started.
    /// </summary>
    private static void Settle(BehaviourWorld w) => w.Step(20);

    [Fact]
    public void Tapping_a_placed_object_switches_it_on_and_tapping_it_again_switches_it_off()
    {
        using var w = new BehaviourWorld();
        var p = BuildPair(w);
        w.Tap(p.Camera, p.A.Transform.Position);
        Settle(w);
        // playanim and startVid belong to the toggle and serve both objects, while failSafe is
        // kept by each object.
        Assert.True(p.Toggle.playanim && p.Toggle.startVid);
        Assert.True(p.A.failSafe);
        Assert.False(p.B.failSafe);
        Assert.Equal("On", Pair.Anim(p.A).CurrentState);
        Assert.True(Pair.Video(p.A).IsPlaying);
        // Compares the exact order of these messages; the filter drops anything else the world may
        // have logged.
        Assert.Equal(["firstPress", "Touched", "failsafe", "playanimtrue"],
            w.Log.Messages.Where(m => m is "playanimtrue" or "firstPress" or "Touched" or "failsafe" or "pressAgain" or "playanimfalse"));
        w.Log.Clear();

        w.Tap(p.Camera, p.A.Transform.Position);
        Settle(w);
        Assert.False(p.Toggle.playanim || p.Toggle.startVid);
        Assert.False(p.A.failSafe);
        Assert.Equal("Off", Pair.Anim(p.A).CurrentState);
        // Switching off disables the player as a whole; it does not merely stop the clip.
        Assert.False(Pair.Video(p.A).Enabled);
        Assert.False(Pair.Video(p.A).IsPlaying);
        Assert.Contains("pressAgain", w.Log.Messages);
        Assert.Contains("playanimfalse", w.Log.Messages);
    }

    [Fact]
    public void Tapping_B_while_A_is_on_switches_the_state_off_without_touching_either_and_the_next_tap_switches_B_on()
    {
        using var w = new BehaviourWorld();
        var p = BuildPair(w);
        w.Tap(p.Camera, p.A.Transform.Position);
        Settle(w);
        Assert.True(p.A.failSafe);

        w.Log.Clear();
        w.Tap(p.Camera, p.B.Transform.Position);
        Settle(w);
        // There is one playanim for both objects, so the tap on B turns it off. B was not on and A
        // was not tapped, so neither animator, player nor failSafe changes.
        Assert.False(p.Toggle.playanim || p.Toggle.startVid);
        Assert.True(p.A.failSafe);
        Assert.False(p.B.failSafe);
        Assert.Equal("On", Pair.Anim(p.A).CurrentState);
        Assert.Equal("Off", Pair.Anim(p.B).CurrentState);
        Assert.True(Pair.Video(p.A).IsPlaying);
        Assert.False(Pair.Video(p.B).IsPlaying);
        Assert.DoesNotContain("pressAgain", w.Log.Messages);
        Assert.Contains("playanimfalse", w.Log.Messages);

        // playanim is off again, so this tap counts as a first press for B. A was never switched
        // off, which leaves both running.
        w.Tap(p.Camera, p.B.Transform.Position);
        Settle(w);
        Assert.True(p.Toggle.playanim);
        Assert.True(p.A.failSafe && p.B.failSafe);
        Assert.Equal("On", Pair.Anim(p.B).CurrentState);
        Assert.True(Pair.Video(p.B).IsPlaying);
        Assert.True(Pair.Video(p.A).IsPlaying);
    }

    [Fact]
    public void Taps_beyond_two_hundred_units_or_on_no_placed_object_change_nothing()
    {
        using var w = new BehaviourWorld();
        var p = BuildPair(w);
        var far = new SceneObject("Far");
        far.Transform.Position = new Vector3(0, 0, 300);
        far.Transform.LocalScale = new Vector3(50);
        far.AddBehaviour<BoxCollider>();
        // The camera stands at z = -10, so A is now about 260 units away while the tap still aims
        // straight at it.
        p.A.Transform.Position = new Vector3(-2, 0, 250); // out of reach
        w.Step();
        w.Tap(p.Camera, p.A.Transform.Position);
        // Passes above both A and B and meets no placed object.
        w.Tap(p.Camera, new Vector3(0, 3, 0));
        Settle(w);
        Assert.False(p.Toggle.playanim);
        Assert.False(p.A.failSafe);
    }

    [Theory]
    [InlineData(1.1f, 50, 1.0f)]      // springs back in about 50 frames
    [InlineData(0.9f, 50, 1.0f)]
    [InlineData(1.0004f, 0, 1.0004f)] // rounds to 1.000: left alone
    public void A_released_slider_creeps_back_to_one(float released, int frames, float settled)
    {
        using var w = new BehaviourWorld();
        var o = BehaviourWorld.Inactive("Pitch");
        var slider = o.AddBehaviour<Slider>();
        slider.MinValue = 0.5f;
        slider.MaxValue = 1.5f;
        var spring = o.AddBehaviour<ReturnToDefault>();
        o.SetActive(true);
        w.Step();
        // The test never assigns pitchSlider; the behaviour finds the slider on its own object.
        Assert.Same(slider, spring.pitchSlider);
        slider.Value = released;
        int n = 0;
        float last = slider.Value;
        // Ends at the first frame that leaves the value exactly as it was. A slider that kept
        // swinging around 1 would run to 200 and fail the range check.
        while (n < 200)
        {
            w.Step();
            if (slider.Value == last) break;
            last = slider.Value;
            n++;
        }
        // Going from 1.1 to 1 in 50 frames is about 0.002 a frame; one frame either way allows for
        // rounding. For 0 expected frames the lower bound is held at 0.
        Assert.InRange(n, Math.Max(0, frames - 1), frames + 1);
        Assert.Equal(settled, slider.Value, 1e-4f);
    }

    [Fact]
    public void The_slider_holds_its_value_while_dragged_and_the_drag_events_reach_the_spring()
    {
        using var w = new BehaviourWorld();
        UiSystem.Of(w.Game);
        var canvas = new SceneObject("Canvas");
        canvas.AddBehaviour<Canvas>();
        var o = BehaviourWorld.Inactive("Pitch");
        o.Transform.SetParent(canvas.Transform, false);
        o.Rect.AnchorMin = o.Rect.AnchorMax = new Vector2(0.5f, 0.5f);
        o.Rect.SizeDelta = new Vector2(600, 88);
        o.AddBehaviour<Image>();
        var slider = o.AddBehaviour<Slider>();
        slider.MinValue = 0.5f;
        slider.MaxValue = 1.5f;
        // Starts at the resting value, so the spring has nothing to do before the drag.
        slider.Value = 1;
        var spring = o.AddBehaviour<ReturnToDefault>();
        var trigger = o.AddBehaviour<EventTrigger>();
        // Behaviour and method are named by text, so the compiler will not notice if
        // BeginDragListener or EndDragListener is renamed in ReturnToDefault.
        trigger.BeginDrag.Calls.Add(new EventCall { Target = o, BehaviourType = "ReturnToDefault", Method = "BeginDragListener" });
        trigger.EndDrag.Calls.Add(new EventCall { Target = o, BehaviourType = "ReturnToDefault", Method = "EndDragListener" });
        o.SetActive(true);
        w.Step(2);
        var input = InputState.Of(w.Game);
        float scale = w.Game.Device.ScreenWidth / 750f;
        var centre = new Vector2(w.Game.Device.ScreenWidth / 2f, w.Game.Device.ScreenHeight / 2f);
        input.PointerDown(centre);
        w.Step();
        // Ten moves of 15 units cover 150 of the slider's 600, a quarter of its range of 1, which
        // takes the value to about 1.25. A step after each move lets the drag be seen as it
        // happens.
        for (int i = 1; i <= 10; i++) { input.PointerMove(centre + new Vector2(i * 15 * scale, 0)); w.Step(); }
        Assert.True(spring.isDragging);
        Assert.Contains("BEGIN DRAGGING", w.Log.Messages);
        float held = slider.Value;
        Assert.True(held > 1.2f, $"dragged to {held}");
        w.Step(30);
        // The pointer is still down but at rest. A spring that ignored isDragging would have
        // pulled the value back by about 0.06 in these 30 frames.
        Assert.Equal(held, slider.Value);
        input.PointerUp(centre + new Vector2(150 * scale, 0));
        w.Step();
        Assert.Contains("END DRAGGING", w.Log.Messages);
        Assert.False(spring.isDragging);
        w.Step(30);
        // Thirty frames at about 0.002 each give back 0.06, a little more than the 0.05 asked for.
        Assert.True(slider.Value < held - 0.05f);
    }

    [Fact]
    public void Checker_logs_the_size_of_its_video_once_prepared_and_warns_without_a_player()
    {
        using var w = new BehaviourWorld();
        var o = BehaviourWorld.Inactive("Clip");
        var player = o.AddBehaviour<VideoPlayer>();
        player.PlayOnAwake = false;
        player.Url = media.SixSeconds;
        o.AddBehaviour<Checker>();
        new SceneObject("Bare").AddBehaviour<Checker>();
        o.SetActive(true);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Preparing a clip takes real time rather than frames, hence the short sleep between
        // steps. After ten seconds the loop gives up and the assertion below reports the failure.
        while (!w.Log.Contains("64 / 48") && DateTime.UtcNow < deadline) { w.Step(); Thread.Sleep(2); }
        Assert.Contains("64 / 48", w.Log.Messages);
        // Playback never started, so the size was logged because the clip was prepared.
        Assert.False(player.IsPlaying);
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Checker has no video player"));
    }
}
