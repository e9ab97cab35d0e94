/*
 * Drives a touchChecker through a simulated world to show when a tap makes a dispenser copy its
 * part. The one test builds a part template, a dispenser and a tagged shape for each of three
 * tags, hands the dispensers to the checker, then steps and taps. Part counts carry over from
 * phase to phase, so the totals expected after a tap depend on the taps before it.
 */
using System.Numerics;
using Corvana.Engine;
using Virus;

namespace Corvana.App.Tests.behaviours;

public sealed class TouchCheckerTests
{
    [Fact]
    public void The_start_dispenses_one_part_of_each_kind_and_a_tap_on_a_tagged_shape_dispenses_once_its_cool_down_is_over()
    {
        using var w = new BehaviourWorld(frameSeconds: 0.02);
        Physics.Gravity = Vector3.Zero;
        w.StepUntil(0, 3); // a part dispenser refuses everything in the app's first two seconds
        var camera = w.MainCamera(new Vector3(0, 0, -10));
        var dispensers = new Dictionary<string, VirusPartDispenser>();
        var shapes = new Dictionary<string, SceneObject>();
        float x = -3;
        foreach (var tag in new[] { "Cube", "Sphere", "Cylinder" })
        {
            var template = BehaviourWorld.Inactive(tag + " part", new Vector3(0, -50, 0));
            template.AddBehaviour<SphereCollider>();
            template.AddBehaviour<RigidBody>().UseGravity = false;
            template.AddBehaviour<VirusPart>();
            var d = new SceneObject(tag + " dispenser").AddBehaviour<VirusPartDispenser>();
            d.Transform.Position = new Vector3(0, -20, 0);
            d.virusPart = template.GetBehaviour<VirusPart>();
            dispensers[tag] = d;
            var shape = new SceneObject(tag) { Tag = tag };
            shape.Transform.Position = new Vector3(x, 0, 0);
            shape.AddBehaviour<BoxCollider>();
            shapes[tag] = shape;
            x += 3;
        }
        // Copies of the (inactive) template, the template itself not counted.
        int Parts(string tag) => w.Game.AllObjects(true).Count(o => o.Name == tag + " part") - 1;

        // Created inactive so that the three dispensers are assigned before the checker is
        // activated and takes its first step.
        var checker = BehaviourWorld.Inactive("Checker").AddBehaviour<touchChecker>();
        (checker.Cubedispenser, checker.Spheredispenser, checker.Cylinderdispenser) = (dispensers["Cube"], dispensers["Sphere"], dispensers["Cylinder"]);
        checker.Object.SetActive(true);
        w.Step();
        Assert.Equal((1, 1, 1), (Parts("Cube"), Parts("Sphere"), Parts("Cylinder")));
        Assert.Equal(ScreenOrientation.LandscapeLeft, w.Game.Device.Orientation);

        w.Tap(camera, shapes["Sphere"].Transform.Position); // within the cool-down
        Assert.Equal(1, Parts("Sphere"));
        // The log shows that the tap did hit something, so the unchanged count comes from the
        // cool-down and not from a miss.
        Assert.Contains("Something Hit", w.Log.Messages);
        // 100 frames of 0.02 s make 2 s, enough for the cool-down to end.
        w.Step(100);
        w.Tap(camera, shapes["Sphere"].Transform.Position); // the touch and the click path both fire: one part
        Assert.Equal(2, Parts("Sphere"));
        Assert.Equal((1, 1), (Parts("Cube"), Parts("Cylinder")));
        // Waits once more, so that a running cool-down cannot be what keeps the counts unchanged.
        w.Step(100);
        w.Tap(camera, new Vector3(0, 4, 0)); // nothing there
        Assert.Equal((1, 2, 1), (Parts("Cube"), Parts("Sphere"), Parts("Cylinder")));
    }
}
