/*
 * Covers the dispenser that copies a template part, enlarges it and launches it towards one point
 * while it homes on another. Dispense takes the part's parent from SetDispenseParent and refuses
 * to work until 2 s have passed since lastDispense, which starts at 0. For that reason the tests
 * let the world run past 2 s before they expect a part. The last test drives three such dispensers
 * through the assembler's keys.
 */
using System.Numerics;
using Corvana.Engine;
using Virus;

namespace Corvana.App.Tests.virus;

public sealed class PartDispenserTests
{
    /// <summary>
    /// The template is inactive only through its parent, so a copy placed under an active parent is
    /// live at once. Target is where a part homes to, target2 is where it is launched.
    /// </summary>
    private static (VirusPartDispenser Dispenser, SceneObject Parent, SceneObject Template) Dispenser(VirusWorld w, Vector3 at, Vector3 launchTo)
    {
        var templates = new SceneObject("Templates");
        templates.SetActive(false);
        var template = VirusWorld.Particle("Cube part", Vector3.Zero);
        template.Transform.SetParent(templates.Transform, worldPositionStays: false);
        // The sides differ, so the scale check would notice if growth did not keep the
        // proportions.
        template.Transform.LocalScale = new Vector3(0.5f, 0.25f, 0.5f);
        var parent = new SceneObject("VirusParts");
        var d = new SceneObject("CubeDispenser");
        d.Transform.Position = at;
        var dispenser = d.AddBehaviour<VirusPartDispenser>();
        dispenser.virusPart = template.GetBehaviour<VirusPart>();
        dispenser.target = VirusWorld.Point("Core", new Vector3(0, 5, 0)).Transform;
        dispenser.target2 = VirusWorld.Point("Aim", launchTo).Transform;
        dispenser.SetDispenseParent(parent);
        return (dispenser, parent, template);
    }

    [Fact]
    public void A_part_is_a_grown_copy_launched_in_proportion_to_the_distance_and_homing_on_its_target()
    {
        using var w = new VirusWorld();
        // The aim lies exactly 1 unit along +x from the dispenser, which makes the launch force
        // 500 × 1.
        var (dispenser, parent, template) = Dispenser(w, new Vector3(1, 2, 3), new Vector3(2, 2, 3));
        w.StepUntil(2.5f);
        dispenser.Dispense(0.2f);
        var part = Assert.Single(parent.Transform.Children).Object;
        Assert.True(part.ActiveInHierarchy);
        Assert.Equal(new Vector3(1, 2, 3), part.Transform.Position);
        // The sides grow from 0.5 and 0.25 to 0.7 and 0.35, while the template keeps its size.
        Assert.Equal(template.Transform.LocalScale * 1.4f, part.Transform.LocalScale);
        Assert.Same(dispenser.target, part.GetBehaviour<Homing>()!.target);
        Assert.Equal(w.Now, dispenser.lastDispense);

        // 500 × 1 unit for one 0.02 s step on a body of mass 1: 10 units a second along +x (the homing adds only 1 × 0.02).
        w.Step();
        var v = part.GetBehaviour<RigidBody>()!.Velocity;
        Assert.Equal(10f, v.X, 0.01f);
        // The target lies higher than the part, so one step of homing gives a slight upward speed
        // of at most 0.02.
        Assert.InRange(v.Y, 0f, 0.05f);
        // The copy must have a body of its own, or the launch would push the template.
        Assert.True(part.GetBehaviour<RigidBody>() != template.GetBehaviour<RigidBody>());
    }

    // The cool-down starts at 0, so nothing is dispensed in the first two seconds of the run; then one part per 2 s.
    [Theory]
    [InlineData(new[] { 0.5f, 1.9f }, 0)]
    [InlineData(new[] { 2.1f }, 1)]
    [InlineData(new[] { 2.1f, 3.0f, 4.0f }, 1)]
    [InlineData(new[] { 2.1f, 3.0f, 4.2f }, 2)]
    [InlineData(new[] { 2.1f, 4.2f, 6.3f, 6.4f }, 3)]
    public void Dispensing_respects_the_cool_down(float[] times, int expected)
    {
        using var w = new VirusWorld(frameSeconds: 0.05);
        var (dispenser, parent, _) = Dispenser(w, Vector3.Zero, Vector3.UnitX);
        // Calls that come too early must not restart the wait. After 2.1, a call at 4.0 is only
        // 1.9 s later and fails, even though 3.0 was refused; one at 4.2 succeeds.
        foreach (var t in times)
        {
            w.StepUntil(t);
            dispenser.Dispense(0.2f);
        }
        w.Step();
        Assert.Equal(expected, parent.Transform.ChildCount);
    }

    [Fact]
    public void Without_a_template_the_dispenser_warns_and_makes_nothing()
    {
        using var w = new VirusWorld();
        var (dispenser, parent, _) = Dispenser(w, Vector3.Zero, Vector3.UnitX);
        dispenser.virusPart = null;
        // Well past the first 2 s, so that only the missing template can be the reason why nothing
        // is made.
        w.StepUntil(3);
        dispenser.Dispense(0.2f);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no part to copy"));
        // A failed attempt leaves the time untouched and so does not start a cool-down.
        Assert.Equal(0, dispenser.lastDispense);
    }

    [Fact]
    public void The_assembler_dispenses_on_A_S_and_D_into_its_parts_each_with_its_own_cool_down()
    {
        using var w = new VirusWorld(frameSeconds: 1.0 / 60);
        var root = new SceneObject("Assembly");
        // The helper gives each dispenser a parent, but the assembler replaces it with virusParts
        // in its first step. The old parent therefore has to be empty at the end.
        var (smile, parts, _) = Dispenser(w, Vector3.Zero, Vector3.UnitX);
        // Far apart, so that the parts do not meet and join.
        var (moveX, _, _) = Dispenser(w, new Vector3(0, 10, 0), new Vector3(1, 10, 0));
        var (moveY, _, _) = Dispenser(w, new Vector3(0, 0, 10), new Vector3(1, 0, 10));
        var virusParts = new SceneObject("Assembled");
        var assembler = root.AddBehaviour<VirusAssembler>();
        assembler.smileDispenser = smile;
        assembler.movementXDispenser = moveX;
        assembler.movementYDispenser = moveY;
        assembler.virusParts = virusParts;
        w.Step();
        Assert.Same(virusParts, moveY.dispenseParent);

        w.StepUntil(2.2f);
        w.Press(Key.A); // no controller yet: the assembler does nothing
        Assert.Equal(0, virusParts.Transform.ChildCount);
        assembler.controller = new SceneObject("Controller").AddBehaviour<VirusController>();
        w.Press(Key.A);
        w.Press(Key.A); // within 2 s of the first: ignored
        // S and D follow within the 2 s that still block A, so they only work if each dispenser
        // keeps its own time. Four presses make three parts.
        w.Press(Key.S);
        w.Press(Key.D);
        Assert.Equal(3, virusParts.Transform.ChildCount);
        // The first A was pressed shortly after 2.2 s, so by 4.5 s its dispenser is ready again.
        w.StepUntil(4.5f);
        w.Press(Key.A); // after the cool-down
        Assert.Equal(4, virusParts.Transform.ChildCount);
        Assert.Equal(0, parts.Transform.ChildCount);

        assembler.Reset();
        // The container is counted after a step, so the parts may go at the end of the frame.
        w.Step();
        Assert.Equal(0, virusParts.Transform.ChildCount);
    }
}
