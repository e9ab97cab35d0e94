/*
 * Checks behaviours that move an object by a timetable: TranslateBuilding, MoveCamera, gridscript
 * and Translate. The mover is created inactive, given its timers, speeds and markers, then
 * activated and stepped once, after which startTime and the path lengths can be read. StepUntil
 * then runs the world on to a number of seconds counted from startTime. Within one test these
 * times must rise, as the world only runs forward.
 */
using System.Numerics;
using Corvana.Engine;

namespace Corvana.App.Tests.behaviours;

public sealed class TimedMoverTests
{
    private static Transform Marker(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o.Transform;
    }

    // Start timer 2, run timer 5, speeds 1, paths of length 4: arrives at 6, leaves from 7, gone at 7 + 4 = 11.
    [Theory]
    [InlineData(1.0f, -5f, -5f, false)] // waiting: where the scene put it, children hidden
    [InlineData(3.0f, 1f, 0f, true)]    // arriving, a quarter of the way
    [InlineData(4.0f, 2f, 0f, true)]
    [InlineData(6.0f, 4f, 0f, true)]    // arrived
    [InlineData(6.9f, 4f, 0f, true)]    // standing
    [InlineData(8.0f, 4f, 1f, true)]    // leaving
    [InlineData(9.0f, 4f, 2f, true)]
    [InlineData(11.0f, 4f, 4f, true)]   // gone
    [InlineData(13.0f, 4f, 4f, true)]   // and stays there
    public void TranslateBuilding_follows_its_timetable(float e, float x, float y, bool childrenShown)
    {
        using var w = new BehaviourWorld(frameSeconds: 0.01);
        var start = Marker("Start", Vector3.Zero);
        var end = Marker("End", new Vector3(4, 0, 0));
        var gone = Marker("Gone", new Vector3(4, 4, 0));
        var o = BehaviourWorld.Inactive("Building", new Vector3(-5, -5, 0));
        // Switched off beforehand, so that finding it active later shows that the mover did it.
        var roof = new SceneObject("Roof");
        roof.Transform.SetParent(o.Transform, false);
        roof.SetActive(false);
        var b = o.AddBehaviour<TranslateBuilding>();
        (b.buildingStartTimer, b.buildingRunTimer, b.buildingspeed, b.disappearspeed) = (2, 5, 1, 1);
        (b.startPosition, b.endPosition, b.DisappearPosition) = (start, end, gone);
        o.SetActive(true);
        w.Step();
        // The length runs from marker to marker. The building's own place at (-5, -5) does not
        // count, so it jumps to the path when the start timer ends.
        Assert.Equal(4f, b.journeyLength, 1e-4f);
        Assert.Equal(4f, b.journeyDisappearLength, 1e-4f);
        w.StepUntil(b.startTime, e);
        // At 9.0, two seconds after leaving at 7, speed 1 gives y = 2. The tolerance of 0.02 is
        // two frames of travel.
        Assert.Equal(x, o.Transform.Position.X, 0.02f);
        Assert.Equal(y, o.Transform.Position.Y, 0.02f);
        Assert.Equal(childrenShown, roof.ActiveSelf);
    }

    [Theory]
    [InlineData(0.5f, 0f)]   // not yet moving
    [InlineData(1.02f, 1f)]  // starts at the point of fraction 1 × speed / length
    [InlineData(5f, 5f)]
    [InlineData(9.99f, 9.99f)]
    [InlineData(10f, 9.99f)]  // frozen from 10 s on, half the path travelled
    [InlineData(20f, 9.99f)]
    public void MoveCamera_moves_only_between_one_and_ten_seconds(float e, float x)
    {
        using var w = new BehaviourWorld(frameSeconds: 0.01);
        var o = BehaviourWorld.Inactive("Camera");
        var move = o.AddBehaviour<MoveCamera>();
        move.startMarker = Marker("A", Vector3.Zero);
        move.endMarker = Marker("B", new Vector3(20, 0, 0));
        move.speed = 1;
        o.SetActive(true);
        w.Step();
        Assert.Equal(20f, move.journeyLength);
        // Distance counts from startTime and not from the first move, so the camera jumps from 0
        // to about 1 when it sets off. At 5 s it has covered 5 × 1 = 5 of the 20 units.
        w.StepUntil(move.startTime, e);
        Assert.Equal(x, o.Transform.Position.X, 0.03f);
    }

    [Fact]
    public void gridscript_shows_its_first_child_then_leaves_for_its_end_position()
    {
        using var w = new BehaviourWorld(frameSeconds: 0.01);
        var o = BehaviourWorld.Inactive("Grid", new Vector3(0, 0, 0));
        var first = new SceneObject("Lines");
        first.Transform.SetParent(o.Transform, false);
        first.SetActive(false);
        var grid = o.AddBehaviour<gridscript>();
        (grid.startTimer, grid.disappearTimer, grid.disappearspeed) = (1, 3, 2);
        grid.startPosition = Marker("S", Vector3.Zero);
        grid.endPosition = Marker("E", new Vector3(0, 0, 4));
        o.SetActive(true);
        w.Step();
        w.StepUntil(grid.startTime, 0.9f);
        Assert.False(first.ActiveSelf);
        w.StepUntil(grid.startTime, 2f);
        Assert.True(first.ActiveSelf);
        // The start timer only shows the child; movement waits for disappearTimer at 3 s.
        Assert.Equal(Vector3.Zero, o.Transform.Position);
        w.StepUntil(grid.startTime, 4f);
        // One second after leaving at 3 s, speed 2 gives z = 2.
        Assert.Equal(2f, o.Transform.Position.Z, 0.03f);
        w.StepUntil(grid.startTime, 6f);
        // The path of 4 is done at 5 s, so this also checks that the grid stays there.
        Assert.Equal(4f, o.Transform.Position.Z, 1e-4f);
    }

    [Fact]
    public void Translate_shows_its_eight_children_drives_backwards_and_switches_itself_off_after_its_life()
    {
        using var w = new BehaviourWorld(frameSeconds: 0.01);
        var o = BehaviourWorld.Inactive("Convoy");
        // Nine children, one more than Translate shows, so the last one proves the limit. ToList
        // matters: Select is lazy, and each later pass over the sequence would otherwise create
        // new cars.
        var children = Enumerable.Range(0, 9).Select(i =>
        {
            var c = new SceneObject("Car " + i);
            c.Transform.SetParent(o.Transform, false);
            c.SetActive(false);
            return c;
        }).ToList();
        var t = o.AddBehaviour<Translate>();
        (t.startTimer, t.LifeTime, t.speed) = (1, 2, 3);
        o.SetActive(true);
        w.Step();
        w.StepUntil(t.startTime, 0.9f);
        Assert.All(children, c => Assert.False(c.ActiveSelf));
        w.StepUntil(t.startTime, 2f);
        Assert.All(children.Take(8), c => Assert.True(c.ActiveSelf));
        Assert.False(children[8].ActiveSelf);
        // One second after the start timer at speed 3, in the negative z direction.
        Assert.Equal(-3f, o.Transform.Position.Z, 0.05f);
        // The life of 2 s counts from the start timer, so it ends at 1 + 2 = 3 s.
        w.StepUntil(t.startTime, 3.1f);
        Assert.False(o.ActiveSelf);
    }

    [Fact]
    public void Translate_with_fewer_than_eight_children_shows_those_it_has_and_warns_once()
    {
        using var w = new BehaviourWorld();
        var o = BehaviourWorld.Inactive("Short convoy");
        var only = new SceneObject("Car");
        only.Transform.SetParent(o.Transform, false);
        only.SetActive(false);
        var t = o.AddBehaviour<Translate>();
        (t.startTimer, t.LifeTime, t.speed) = (0, 5, 1);
        o.SetActive(true);
        // Thirty frames, so a warning logged on each frame would break the check for a single one.
        w.Step(30);
        Assert.True(only.ActiveSelf);
        Assert.Single(w.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Translate"));
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
