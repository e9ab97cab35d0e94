/*
 * Steps small motion and helper behaviours through a headless BehaviourWorld and compares
 * transforms, fields and fired events with values worked out by hand. A test makes its world
 * first, then its scene objects, whose constructor takes no game, and steps at least one frame so
 * that the behaviours start. The default world runs at 60 frames a second on a manual clock, so a
 * frame count stands for an exact time: 45 frames are 0.75 s. Fields that a behaviour fills in at
 * start are overwritten after that first step, while fields it reads on waking are set on an
 * inactive object.
 */
using System.Numerics;
using Corvana.Engine;

namespace Corvana.App.Tests.behaviours;

public sealed class AmbientMotionTests
{
    /// <summary>
    /// Tolerance for the position checks, in world units; a floating cube moves up to about 0.03 in
    /// one 0.02 s frame, so being a frame late usually shows.
    /// </summary>
    private const float Eps = 1e-3f;

    [Theory]
    [InlineData(0.3f, 0.404508f)] // sin(0.3π) × 0.5
    [InlineData(0.5f, 0.5f)]      // the top
    [InlineData(1.0f, 0f)]        // back at the start height
    [InlineData(1.5f, -0.5f)]     // the bottom
    public void A_floating_cube_of_amplitude_one_half_and_frequency_one_bobs_on_the_physics_time(float t, float rise)
    {
        using var w = new BehaviourWorld(frameSeconds: 0.02);
        var o = new SceneObject("Cube");
        o.Transform.Position = new Vector3(1, 2, 3);
        var cube = o.AddBehaviour<FloatCubes>();
        // The cube draws its own amplitude and frequency at start, so this step has to come before
        // the two assignments or the drawn values would replace them.
        w.Step();
        cube.amplitude = 0.5f;
        cube.frequency = 1f;
        while (w.Game.Time.FixedTime < t - 1e-4f) w.Step();
        // The height is the start height 2 plus the rise: at t = 0.3 that is 2 + 0.4045. The loop
        // stops within 0.0001 of t, so rounding in the summed 0.02 s steps can't add a frame,
        // which at this point would shift the cube by about 0.018.
        Assert.Equal(2 + rise, o.Transform.Position.Y, Eps);
        Assert.Equal(1, o.Transform.Position.X, Eps);
        Assert.Equal(3, o.Transform.Position.Z, Eps);
    }

    [Fact]
    public void A_floating_cube_picks_its_own_pace_at_start_and_spins_about_the_world_up_axis()
    {
        using var w = new BehaviourWorld();
        var paces = new List<(float Deg, float Amp, float Freq)>();
        for (int i = 0; i < 40; i++)
        {
            var o = new SceneObject("Cube " + i);
            o.Transform.Position = new Vector3(i, 0, 0);
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f); // tilted: the spin is still about world up
            var c = o.AddBehaviour<FloatCubes>();
            w.Step();
            paces.Add((c.degreesPerSecond, c.amplitude, c.frequency));
            // The cube takes the place it stands at when it starts as the centre of its motion.
            Assert.Equal(new Vector3(i, 0, 0), c.posOffset);
            var up = o.Transform.Up;
            w.Step(30);
            // A tilt of 0.5 rad about x gives the up vector a y part of cos 0.5, about 0.878, and
            // a turn about world y only swings the other two parts round.
            Assert.Equal(up.Y, o.Transform.Up.Y, 1e-4f); // turning about world y keeps the tilt
        }
        Assert.All(paces, p =>
        {
            Assert.InRange(p.Deg, 4, 23);
            // The pace is a whole number of degrees, so the range 4 to 23 holds 20 possible
            // values.
            Assert.Equal(p.Deg, MathF.Round(p.Deg));
            Assert.InRange(p.Amp, 0.3f, 1f);
            Assert.InRange(p.Freq, 0.1f, 1f);
        });
        // Forty cubes must share 20 values, so repeats are expected; six different ones are enough
        // to show that the pace isn't fixed.
        Assert.True(paces.Select(p => p.Deg).Distinct().Count() > 5);
    }

    [Fact]
    public void CubeHide_shrinks_a_cube_of_scale_one_in_about_a_hundred_steps_to_exactly_zero_and_enabling_brings_it_back()
    {
        using var w = new BehaviourWorld(); // 60 frames per second: each 0.01 s wait lasts one frame
        var o = new SceneObject("Cube");
        var cube = o.AddBehaviour<FloatCubes>();
        w.Step();
        Assert.Equal(Vector3.One, cube.startSize);
        cube.CubeHide();
        var scales = new List<float> { o.Transform.LocalScale.X };
        float started = w.Now;
        int frames = 0;
        // The limit of 500 frames ends the loop if the scale never becomes exactly zero, which
        // repeated float subtraction alone need not reach.
        while (o.Transform.LocalScale != Vector3.Zero && frames < 500)
        {
            w.Step();
            frames++;
            scales.Add(o.Transform.LocalScale.X);
        }
        Assert.Equal(Vector3.Zero, o.Transform.LocalScale);
        // Going from 1 to 0 by 0.01 takes 100 steps, one a frame, with a little room for the first
        // and last. At 60 frames a second they last about 1.67 s, well over the 0.99 s asked for
        // below.
        Assert.InRange(frames, 99, 102);
        Assert.True(w.Now - started >= 0.99f, "each step waits at least 0.01 s");
        // Every step takes 0.01 off, until the last sets zero.
        for (int i = 1; i < scales.Count - 1; i++) Assert.Equal(0.01f, scales[i - 1] - scales[i], 1e-4f);

        o.SetActive(false);
        o.SetActive(true);
        // The size comes back from startSize, recorded at the cube's start, since the current
        // scale is zero by now.
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
    }

    [Fact]
    public void A_rotator_triggered_twice_in_one_frame_rises_by_a_tenth_spins_three_times_as_fast_and_calms_down()
    {
        using var w = new BehaviourWorld();
        rotator Make(string name, float x)
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(x, 1, 0);
            var r = o.AddBehaviour<rotator>();
            r.rotateAngle = new Vector3(0, 90, 0);
            return r;
        }
        var calm = Make("Calm", 0);
        var boosted = Make("Boosted", 5);
        w.Step();
        boosted.TriggerSpeedUp();
        boosted.TriggerSpeedUp();
        // Both angles are read after the triggers and before the step, so the differences below
        // cover the same single frame and its length cancels out in their ratio.
        float before = calm.Transform.EulerAngles.Y, beforeBoosted = boosted.Transform.EulerAngles.Y;
        w.Step();
        Assert.Equal(1.1f, boosted.Transform.Position.Y, Eps);
        Assert.Equal(1f, calm.Transform.Position.Y, Eps);
        float turnCalm = calm.Transform.EulerAngles.Y - before;
        float turnBoosted = boosted.Transform.EulerAngles.Y - beforeBoosted;
        // The boost starts at 2 on top of the normal speed, giving 1 + 2 = 3. It fades by 2.5 a
        // second, about 0.04 in one frame, so the ratio may lie slightly below 3.
        Assert.InRange(turnBoosted / turnCalm, 2.9f, 3.0f);
        w.Step(60); // 2 / 2.5 s later the boost is gone
        Assert.Equal(0f, boosted.multiplierVal);
        Assert.Equal(1f, boosted.Transform.Position.Y, Eps);
    }

    [Fact]
    public void Both_slow_rotators_turn_ten_degrees_a_second_about_their_own_up_axis()
    {
        using var w = new BehaviourWorld();
        var a = new SceneObject("a").AddBehaviour<rotateobject>();
        var b = new SceneObject("b").AddBehaviour<RotateObject>();
        w.Step();
        w.Step(60);
        // Ten degrees a second over 60 frames is 10°; the first step may add another 0.17°, which
        // the tolerance of 0.3 covers.
        Assert.Equal(10f, a.Transform.EulerAngles.Y, 0.3f);
        Assert.Equal(10f, b.Transform.EulerAngles.Y, 0.3f);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0.5, 0.5 * 0.5 * 0.5 * 0.5 * 0.5 * 0.5 * 0.5 * 0.5 * 0.5 * 0.5)]
    [InlineData(1, 1)]
    [InlineData(2, 1024)]
    public void ChangeSpeed_sets_every_clip_to_the_tenth_power_of_the_speed(float speed, double expected)
    {
        using var w = new BehaviourWorld();
        var o = new SceneObject("Animated");
        var animation = o.AddBehaviour<Animation>();
        animation.PlayAutomatically = false;
        animation.AddClip(Clip("slide", "[0, 0, 0]", "[10, 0, 0]"));
        animation.AddClip(Clip("lift", "[0, 0, 0]", "[0, 10, 0]"));
        var change = o.AddBehaviour<ChangeSpeed>();
        w.Step();
        // Just one clip plays, yet the check below covers both states: the speed must reach clips
        // that aren't playing too.
        animation.Play("slide");
        change.NewSpeed(speed);
        Assert.All(animation.States, s => Assert.Equal(expected, s.Speed, 1e-6));
        var x = o.Transform.LocalPosition.X;
        w.Step(10);
        // A speed of 0 stays 0 at the tenth power, so the position must be exactly equal. Between
        // 0.5 and 2 the clip speed differs by a factor of 2^20, so there the test asks only for
        // forward movement.
        if (speed == 0) Assert.Equal(x, o.Transform.LocalPosition.X); // stopped
        else Assert.True(o.Transform.LocalPosition.X > x);
    }

    /// <summary>
    /// Builds a ten-second clip that moves the object itself from one point to the other. Both
    /// points are JSON arrays pasted in as text; in this string doubled braces insert a value and
    /// single ones belong to the JSON.
    /// </summary>
    private static AnimationClip Clip(string name, string from, string to) =>
        AnimationClip.Load(name, System.Text.Encoding.UTF8.GetBytes(
            $$"""{"format": 1, "length": 10, "curves": [{"path": "", "property": "position", "keys": [{"time": 0, "value": {{from}}}, {"time": 10, "value": {{to}}}]}]}"""));

    [Fact]
    public void SetRandomColor_gives_the_light_an_opaque_random_colour()
    {
        using var w = new BehaviourWorld();
        var lamp = new SceneObject("Lamp");
        var light = lamp.AddBehaviour<Light>();
        var setter = new SceneObject("Setter").AddBehaviour<SetRandomColor>();
        setter.theLight = lamp;
        w.Step();
        var colours = new HashSet<Color>();
        for (int i = 0; i < 5; i++)
        {
            setter.setLightColor();
            Assert.Equal(1f, light.Color.A);
            Assert.InRange(light.Color.R, 0f, 1f);
            colours.Add(light.Color);
        }
        // Two of the five colours may coincide by chance, so the set only has to hold more than
        // one.
        Assert.True(colours.Count > 1);
    }

    [Fact]
    public void ExecuteAfterSeconds_runs_the_enable_calls_and_the_start_calls_after_their_delays_and_skips_an_unset_event()
    {
        using var w = new BehaviourWorld();
        var o = BehaviourWorld.Inactive("Timer");
        var timer = o.AddBehaviour<ExecuteAfterSeconds>();
        var fired = new List<(string What, float At)>();
        timer.onEnable = new EventList();
        timer.onEnable.AddListener(() => fired.Add(("enable", w.Now)));
        timer.onEnableDelaySeconds = 0.5f;
        timer.onStart = null;
        timer.onStartDelaySeconds = 0.2f;
        o.SetActive(true);
        w.Step(120);
        // The 120 frames last 2 s, far beyond the start delay of 0.2 s, so the null onStart has
        // come due by now and must have been passed over without an exception.
        Assert.Equal("enable", Assert.Single(fired).What);
        Assert.InRange(fired[0].At, 0.49f, 0.53f);
        timer.onStart = new EventList();
        timer.onStart.AddListener(() => fired.Add(("start", w.Now)));
        float again = w.Now;
        o.SetActive(false);
        o.SetActive(true); // enabling again runs the enable calls again; the start step is over
        w.Step(60);
        // With onStart now set, a repeated start step would add "start" after 0.2 s, well inside
        // this one second, and break the list.
        Assert.Equal(["enable", "enable"], fired.Select(f => f.What));
        Assert.InRange(fired[1].At - again, 0.49f, 0.53f);
    }

    [Fact]
    public void TweenPosition_moves_local_z_there_and_back_after_the_revert_delay()
    {
        using var w = new BehaviourWorld();
        var o = new SceneObject("Drawer");
        o.Transform.LocalPosition = new Vector3(1, 2, 0);
        var tween = o.AddBehaviour<TweenPosition>();
        tween.tweenAmount = 3;
        tween.tweenTime = 0.5f;
        tween.revertAfter = 1f;
        w.Step();
        tween.ExecuteTween();
        w.Step(45);
        // At 0.75 s the 0.5 s move is over and the revert hasn't begun. The comparison is exact,
        // so the tween has to land on its end value, not merely near it.
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.LocalPosition);
        w.Step(60);
        Assert.Equal(new Vector3(1, 2, 0), o.Transform.LocalPosition);
    }

    [Fact]
    public void moveCam_moves_its_object_out_of_sight_half_a_second_after_start()
    {
        using var w = new BehaviourWorld();
        var o = new SceneObject("Cam");
        o.AddBehaviour<moveCam>();
        // 25 frames are 0.42 s and 35 are 0.58 s, one on each side of the half second.
        w.Step(25);
        Assert.Equal(Vector3.Zero, o.Transform.Position);
        w.Step(10);
        Assert.Equal(new Vector3(0, 1000, 0), o.Transform.Position);
    }

    [Fact]
    public void AutoRotatation_lets_the_screen_turn_and_LoadExamples_loads_a_scene_by_name()
    {
        using var w = new BehaviourWorld();
        var scenes = Path.Combine(Path.GetTempPath(), "corvana-examples-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(scenes);
        File.WriteAllText(Path.Combine(scenes, "Example.json"), """{"format": 1, "name": "Example", "objects": [{"name": "Marker"}]}""");
        w.Game.Scenes.AddSource(new FolderSceneSource(scenes));
        var o = new SceneObject("Menu");
        o.AddBehaviour<AutoRotatation>();
        var loader = o.AddBehaviour<LoadExamples>();
        w.Step();
        Assert.True(w.Game.Device.AutoRotate);
        loader.LoadExample("Example");
        w.Step(2);
        Assert.NotNull(SceneObject.Find("Marker"));
        // Loading replaces the active scene, so the menu that holds the loader goes away with the
        // old objects.
        Assert.Null(SceneObject.Find("Menu"));
        Directory.Delete(scenes, true);
    }
}
