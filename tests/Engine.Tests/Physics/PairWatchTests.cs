using System.Numerics;

namespace Corvana.Engine.Tests.Physics;

/// <summary>
/// The world only looks after each step at pairs someone listens to, and installs its per-pair hooks only while they
/// have work: listeners and triggers that come and go mid-contact must still be heard, and layers still kept apart.
/// </summary>
public class PairWatchTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AStayListenerAddedWhileTouchingHearsStaysAndStopsWhenRemoved(bool onBodyObject)
    {
        using var w = new TestWorld();
        w.World.DirectSphereContacts = false; // the general test, with no hook installed
        var floor = w.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var ball = w.Sphere("ball", new Vector3(0, 0.6f, 0));
        w.Frames(20); // resting on the floor, nobody listening

        var listener = (onBodyObject ? ball : floor).AddBehaviour<ContactRecorder>();
        w.Frames(10);
        Assert.Equal(10, listener.Stays);
        Assert.Empty(listener.Begins); // the touch began before it listened

        SceneObject.Destroy(listener);
        w.Frames(1); // destroyed at the end of this frame
        int heard = listener.Stays;
        w.Frames(5);
        var again = (onBodyObject ? ball : floor).AddBehaviour<ContactRecorder>();
        w.Frames(3);
        Assert.Equal(heard, listener.Stays);
        Assert.Equal(3, again.Stays);
    }

    [Fact]
    public void ManyPairsBeginningAndEndingWhileWatchedKeepTheirOwnEvents()
    {
        using var w = new TestWorld();
        var floor = w.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var floorLog = floor.AddBehaviour<ContactRecorder>();
        var balls = new List<(SceneObject Ball, ContactRecorder Log)>();
        for (int i = 0; i < 12; i++)
        {
            var b = w.Sphere("b" + i, new Vector3(i * 2 - 12, 0.6f, 0));
            balls.Add((b, b.AddBehaviour<ContactRecorder>()));
        }
        w.Frames(60);
        // Bounce every other ball off the floor and destroy one resting ball: pairs end, others begin again.
        for (int i = 0; i < balls.Count; i += 2) balls[i].Ball.GetBehaviour<RigidBody>()!.AddForce(new Vector3(0, 6, 0), ForceMode.VelocityChange);
        SceneObject.Destroy(balls[1].Ball);
        int restingStays = balls[3].Log.Stays;
        w.Frames(8);
        int staysWhileApart = balls[0].Log.Stays;
        w.Frames(2);
        Assert.Equal(staysWhileApart, balls[0].Log.Stays); // in the air: no stays
        Assert.Equal(restingStays + 10, balls[3].Log.Stays); // a resting ball kept hearing one stay a step
        w.Frames(150);
        for (int i = 0; i < balls.Count; i += 2)
        {
            Assert.Equal(2, balls[i].Log.Begins.Count);
            Assert.Single(balls[i].Log.Ends);
        }
        Assert.Equal(12 + 6, floorLog.Begins.Count);
        Assert.Equal(6 + 1, floorLog.Ends.Count);
    }

    [Fact]
    public void ATriggerAddedToAWorldWithoutTriggersIsEnteredAndATriggerTurnedSolidPushes()
    {
        using var w = new TestWorld();
        w.World.DirectSphereContacts = false;
        var floor = w.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var ball = w.Sphere("ball", new Vector3(0, 4, 0), radius: 0.25f);
        w.Frames(5); // the world runs without any trigger for a while

        var zone = w.Box("zone", new Vector3(0, 1, 0), new Vector3(4, 1, 4), trigger: true);
        var zoneLog = zone.AddBehaviour<ContactRecorder>();
        w.Frames(60);
        Assert.Single(zoneLog.Entered);
        Assert.Single(zoneLog.Exited);
        Assert.Equal(0.25f, ball.Transform.Position.Y, 0.05f); // fell through the zone, rests on the floor

        // The last trigger becomes solid: the next ball lands on it.
        zone.GetBehaviour<BoxCollider>()!.IsTrigger = false;
        var second = w.Sphere("second", new Vector3(1, 4, 1), radius: 0.25f);
        w.Frames(80);
        Assert.Equal(1.75f, second.Transform.Position.Y, 0.05f);
        Assert.Single(zoneLog.Begins);
        Assert.Single(zoneLog.Entered);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LayersIgnoredAfterTheWorldStartedAreKeptApartOnEitherContactPath(bool direct)
    {
        using var w = new TestWorld();
        w.World.DirectSphereContacts = direct;
        var floor = w.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        floor.Layer = 8;
        var ghost = w.Sphere("ghost", new Vector3(0, 3, 0));
        ghost.Layer = 9;
        w.Frames(5);
        w.World.IgnoreLayerCollision(8, 9);
        w.Frames(60);
        Assert.True(ghost.Transform.Position.Y < -1, "ghost fell through");

        w.World.IgnoreLayerCollision(8, 9, ignore: false);
        var solid = w.Sphere("solid", new Vector3(3, 3, 0));
        solid.Layer = 9;
        w.Frames(80);
        Assert.Equal(0.5f, solid.Transform.Position.Y, 0.05f);
    }
}
