/*
 * Follows particles from the dispenser that launches them, through the controller that steers
 * them, to the display that collects them. The Dispenser helper builds a dispenser with a disabled
 * template, so the tests can see what launching switches on. Timing tests choose a frame of 0.02
 * s, which makes 50 steps one second. Tests that set a controller value by hand also set
 * decreaseSpeed to 0, because the value would otherwise fall back with no key held.
 */
using System.Numerics;
using Corvana.Engine;
using Virus;

namespace Corvana.App.Tests.virus;

public sealed class DispenserTests
{
    /// <summary>
    /// The template is inactive and frozen, with homing and roaming off. A dispensed copy must
    /// reverse all of this, and the template itself must not fly off.
    /// </summary>
    private static (VirusDispenser Dispenser, SceneObject Container) Dispenser(VirusWorld w, Vector3 target)
    {
        var templates = new SceneObject("Templates");
        var template = VirusWorld.Particle("Particle", Vector3.Zero);
        template.Transform.SetParent(templates.Transform, false);
        template.GetBehaviour<Homing>()!.Enabled = false;
        template.GetBehaviour<Roaming>()!.Enabled = false;
        template.GetBehaviour<RigidBody>()!.Constraints = RigidBodyConstraints.FreezeAll;
        template.SetActive(false);
        var container = new SceneObject("Particles");
        var d = new SceneObject("Dispenser");
        var dispenser = d.AddBehaviour<VirusDispenser>();
        dispenser.particleTemplate = template.GetBehaviour<VirusPart>();
        dispenser.target = VirusWorld.Point("Target", target).Transform;
        dispenser.SetVirusContainer(container);
        return (dispenser, container);
    }

    // The countdown runs at rate^exponent, the rate being smile + 1.
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(1f, 1f, 2f)]
    [InlineData(1f, 2f, 4f)]
    [InlineData(0.5f, 2f, 2.25f)]
    [InlineData(0f, 2f, 1f)]
    public void The_countdown_runs_at_the_smile_rate_raised_to_the_exponent(float smile, float exponent, float speed)
    {
        // The rate is smile + 1, so smile 0.5 with exponent 2 gives 1.5² = 2.25 and the countdown
        // goes from 100 to 97.75 in one second.
        using var w = new VirusWorld(frameSeconds: 0.02);
        var (dispenser, _) = Dispenser(w, new Vector3(0, 0, 10));
        var controller = new SceneObject("Controller").AddBehaviour<VirusController>();
        controller.decreaseSpeed = 0; // keep smile where the test puts it
        dispenser.AttachController(controller);
        dispenser.rateExponent = exponent;
        controller.smile = smile;
        // Far enough from zero that no particle leaves and resets the countdown during the test.
        dispenser.countDown = 100;
        w.Step(50); // one second
        Assert.Equal(smile + 1, dispenser.rate);
        Assert.Equal(100 - speed, dispenser.countDown, 0.01f);
    }

    [Fact]
    public void The_first_particle_leaves_at_once_and_each_wait_is_half_a_second_to_the_base_cooldown()
    {
        using var w = new VirusWorld(frameSeconds: 0.02);
        // No controller is attached, so the waits are measured at the plain rate of 1.
        var (dispenser, container) = Dispenser(w, new Vector3(0, 0, 1000));
        dispenser.verticalNoise = 0;
        dispenser.intialForce = 100;
        // A single step is enough for the first particle, since a new dispenser does not wait out
        // a cooldown first.
        w.Step();
        Assert.Equal(1, container.Transform.ChildCount);
        var waits = new List<float>();
        float last = w.Now;
        int count = 1;
        while (w.Now < 200)
        {
            w.Step();
            // Only a change in the number of children ends a wait; frames without one just let the
            // time run on.
            if (container.Transform.ChildCount == count) continue;
            count = container.Transform.ChildCount;
            waits.Add(w.Now - last);
            last = w.Now;
        }
        Assert.True(waits.Count > 20, $"{waits.Count} particles in 200 s");
        // A wait ends on a frame, so the longest may overshoot 10 s by one frame of 0.02 s.
        Assert.All(waits, t => Assert.InRange(t, 0.5f, 10.02f));
        // About 38 waits fit into 200 s, so their average scatters around 5.25 and needs this wide
        // a range.
        Assert.InRange(waits.Average(), 4f, 6.5f); // uniform 0.5..10: mean 5.25
    }

    [Fact]
    public void A_dispensed_particle_is_launched_free_homing_and_roaming_and_keeps_the_controller()
    {
        using var w = new VirusWorld(frameSeconds: 0.02);
        var (dispenser, container) = Dispenser(w, new Vector3(0, 0, 10));
        var controller = new SceneObject("Controller").AddBehaviour<VirusController>();
        dispenser.AttachController(controller);
        dispenser.Transform.Position = new Vector3(0, 0, 0);
        // Keeps the dispenser from launching by itself in the step below, so the particle made by
        // hand is the only one.
        dispenser.countDown = 10;
        var particle = dispenser.Dispense()!;
        Assert.Same(container, particle.Parent);
        Assert.True(particle.ActiveInHierarchy);
        Assert.InRange(particle.Transform.Position.Y, -3f, 3f);
        var body = particle.GetBehaviour<RigidBody>()!;
        // The copy must lose the template's FreezeAll, or the launch force could not move it.
        Assert.Equal(RigidBodyConstraints.None, body.Constraints);
        Assert.True(particle.GetBehaviour<Homing>()!.Enabled);
        Assert.Same(dispenser.target, particle.GetBehaviour<Homing>()!.target);
        Assert.True(particle.GetBehaviour<Roaming>()!.Enabled);
        Assert.Same(controller, particle.GetBehaviour<VirusPart>()!.controller);
        // The launch only adds a force; the velocity shows it after the next physics step.
        w.Step();
        // 1000 × (noisy direction) for one step on mass 1: at least 20 units a second forwards.
        Assert.True(body.Velocity.Z > 19f, $"velocity {body.Velocity}");
    }

    [Fact]
    public void The_runner_hands_its_controller_and_container_to_every_active_dispenser_below_it()
    {
        using var w = new VirusWorld();
        var runObj = new SceneObject("Run");
        // Inactive while it is being put together, so the runner starts with its dispensers,
        // controller and container all in place.
        runObj.SetActive(false);
        var container = new SceneObject("RunParticles");
        var controller = new SceneObject("Controller").AddBehaviour<VirusController>();
        VirusDispenser Add(string name, bool enabled)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(runObj.Transform, false);
            var d = o.AddBehaviour<VirusDispenser>();
            d.Enabled = enabled;
            return d;
        }
        var on = Add("On", true);
        var off = Add("Off", false);
        var runner = runObj.AddBehaviour<VirusRunner>();
        runner.controller = controller;
        runner.virusContainer = container;
        runObj.SetActive(true);
        w.Step();
        // The object named Off is active too; it is the disabled behaviour on it that keeps it out
        // of the list and without a controller.
        Assert.Equal([on], runner.virusDispensers);
        Assert.Same(controller, on.controller);
        Assert.Same(container, on.virusContainer);
        Assert.Null(off.controller);
        Assert.Same(container, runner.GetVirusContainer());
    }

    [Fact]
    public void The_launch_noise_is_never_negative()
    {
        using var w = new VirusWorld();
        var (dispenser, _) = Dispenser(w, Vector3.Zero);
        // Noise between 0 and 1 is added to each component, so -1 ends between -1 and 0 while the
        // zeros end between 0 and 1. Noise in both directions would soon show up in 500 draws.
        var d = new Vector3(-1, 0, 0);
        for (int i = 0; i < 500; i++)
        {
            var n = dispenser.AddNoise(d, 1f);
            Assert.InRange(n.X, -1f, 0f);
            Assert.InRange(n.Y, 0f, 1f);
            Assert.InRange(n.Z, 0f, 1f);
        }
    }

    [Fact]
    public void A_particle_steered_by_the_controller_gets_movementX_times_its_factor_plus_one()
    {
        using var w = new VirusWorld();
        var controller = new SceneObject("Controller").AddBehaviour<VirusController>();
        controller.decreaseSpeed = 0;
        var p = VirusWorld.Particle("p", Vector3.Zero);
        var part = p.GetBehaviour<VirusPart>()!;
        part.MovementFactor = 3;
        part.AttachController(controller);
        // 0.5 × 3 + 1 = 2.5 is the modifier for homing and roaming alike; a movementX of 0 would
        // leave it at 1.
        controller.movementX = 0.5f;
        // Two frames, so that the result does not depend on whether the controller or the part
        // updates first.
        w.Step(2);
        Assert.Equal(2.5f, p.GetBehaviour<Homing>()!.forceModifier);
        Assert.Equal(2.5f, p.GetBehaviour<Roaming>()!.forceModifier);
        part.movementControlled = false;
        // A part still steered would now get 1 × 3 + 1 = 4; staying at 2.5 shows that the link is
        // cut.
        controller.movementX = 1;
        w.Step(2);
        Assert.Equal(2.5f, p.GetBehaviour<Homing>()!.forceModifier);
    }

    [Fact]
    public void Homing_pulls_with_its_base_force_times_its_modifier_in_the_physics_step()
    {
        using var w = new VirusWorld(frameSeconds: 0.02);
        // Made without steering, so that this homing force is the only one on the body.
        var p = VirusWorld.Particle("p", Vector3.Zero, steering: false);
        var homing = p.AddBehaviour<Homing>();
        homing.baseForce = 2;
        homing.SetForceModifier(3);
        // At 6 units per second squared the particle covers 3 units in the second, so it stays
        // short of the target and the pull keeps its direction.
        homing.SetTarget(VirusWorld.Point("t", new Vector3(0, 10, 0)).Transform);
        w.Step(50); // one second of 6 units of force on mass 1
        Assert.Equal(6f, p.GetBehaviour<RigidBody>()!.Velocity.Y, 0.05f);
        // Without a target there is no pull, and the speed reached so far must simply stay.
        homing.SetTarget(null);
        w.Step(10);
        Assert.Equal(6f, p.GetBehaviour<RigidBody>()!.Velocity.Y, 0.05f);
    }

    [Fact]
    public void The_display_takes_every_child_and_skips_homing_objects_that_are_no_parts()
    {
        using var w = new VirusWorld();
        var from = new SceneObject("From");
        // Spaced 5 units apart so that they do not touch and join, which would change the number
        // of children.
        for (int i = 0; i < 3; i++) VirusWorld.Particle("p" + i, new Vector3(i * 5, 0, 0)).Transform.SetParent(from.Transform, true);
        var stray = new SceneObject("Stray");
        stray.AddBehaviour<RigidBody>();
        stray.AddBehaviour<Homing>();
        stray.Transform.SetParent(from.Transform, true);
        var displayObj = new SceneObject("Display");
        displayObj.SetActive(false);
        var display = displayObj.AddBehaviour<VirusDisplay>();
        display.virusContainer = new SceneObject("Shown");
        display.center = VirusWorld.Point("Centre", Vector3.Zero).Transform;
        display.attractionForce = 7;
        // Moving the children works while the display is inactive; pulling them to the centre
        // waits for its activation.
        display.SetViruses(from);
        Assert.Equal(0, from.Transform.ChildCount);
        // The order is reversed because children are taken from the end of the list: Stray was
        // added last and arrives first.
        Assert.Equal(new[] { "Stray", "p2", "p1", "p0" }, display.virusContainer.Transform.Children.Select(c => c.Object.Name));
        displayObj.SetActive(true);
        w.Step(2);
        Assert.Single(w.Log.Entries, e => e.Message == "Skipping");
        Assert.Null(stray.GetBehaviour<Homing>()!.target);
        // Child 1 is p2, a real part; child 0 is Stray, which is logged as skipped and gets no
        // target.
        Assert.Equal(7f, display.virusContainer.Transform.GetChild(1).Object.GetBehaviour<Homing>()!.forceModifier);
        // Only the first activation attracts.
        displayObj.SetActive(false);
        displayObj.SetActive(true);
        w.Step(2);
        Assert.Single(w.Log.Entries, e => e.Message == "Skipping");
    }
}
