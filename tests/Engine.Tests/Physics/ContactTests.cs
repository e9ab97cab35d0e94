using System.Numerics;

namespace Corvana.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void ContactBeginFiresOncePerTouchingPairWithTheRightOtherBody()
    {
        using var w = new TestWorld();
        var floor = w.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var floorLog = floor.AddBehaviour<ContactRecorder>();
        var a = w.Sphere("a", new Vector3(-3, 2, 0));
        var b = w.Sphere("b", new Vector3(3, 4, 0));
        var aLog = a.AddBehaviour<ContactRecorder>();
        var bLog = b.AddBehaviour<ContactRecorder>();
        w.Frames(150); // fall, bounce a little, come to rest

        var aBegin = Assert.Single(aLog.Begins);
        Assert.Same(floor, aBegin.OtherObject);
        Assert.Null(aBegin.OtherBody);
        Assert.Same(a.GetBehaviour<SphereCollider>(), aBegin.Collider);
        Assert.True(aBegin.Normal.Y > 0.9f, $"normal {aBegin.Normal} points from the floor to the ball");
        Assert.Equal(0, aBegin.Point.Y, 0.1f);
        Assert.Same(floor, Assert.Single(bLog.Begins).OtherObject);
        Assert.Equal(2, floorLog.Begins.Count);
        Assert.Contains(floorLog.Begins, c => c.OtherObject == a && c.OtherBody == a.GetBehaviour<RigidBody>());
        Assert.Contains(floorLog.Begins, c => c.OtherObject == b);
        Assert.True(aLog.Stays > 50, "resting contact stays");
        Assert.Empty(aLog.Ends);
        Assert.Equal(0.5f, a.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void ContactEndsWhenBodiesPartAndWhenOneIsDestroyed()
    {
        using var w = new TestWorld();
        var floor = w.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var floorLog = floor.AddBehaviour<ContactRecorder>();
        var ball = w.Sphere("ball", new Vector3(0, 0.6f, 0));
        var ballLog = ball.AddBehaviour<ContactRecorder>();
        w.Frames(20);
        Assert.Single(ballLog.Begins);
        ball.GetBehaviour<RigidBody>()!.AddForce(new Vector3(0, 8, 0), ForceMode.VelocityChange);
        w.Frames(10);
        Assert.Same(floor, Assert.Single(ballLog.Ends).OtherObject);

        w.Frames(120); // lands again
        Assert.Equal(2, ballLog.Begins.Count);
        SceneObject.Destroy(ball);
        w.Frames(2);
        Assert.Equal(2, floorLog.Ends.Count); // the survivor hears that the touch ended
    }

    [Fact]
    public void TriggerEnterFiresForABodyEnteringATriggerVolume()
    {
        using var w = new TestWorld();
        var zone = w.Box("zone", new Vector3(0, 0, 0), new Vector3(4, 1, 4), trigger: true);
        var zoneLog = zone.AddBehaviour<ContactRecorder>();
        var ball = w.Sphere("ball", new Vector3(0, 3, 0), radius: 0.25f);
        var ballLog = ball.AddBehaviour<ContactRecorder>();
        var bystander = w.Sphere("bystander", new Vector3(10, 3, 0), radius: 0.25f);
        w.Frames(40);
        Assert.Single(zoneLog.Entered);
        Assert.Empty(zoneLog.Exited); // still inside
        w.Frames(40);

        Assert.Same(ball.GetBehaviour<SphereCollider>(), Assert.Single(zoneLog.Entered));
        Assert.Same(zone.GetBehaviour<BoxCollider>(), Assert.Single(ballLog.Entered));
        Assert.Empty(zoneLog.Begins); // triggers never touch
        Assert.True(ball.Transform.Position.Y < -0.5f, "the ball fell through the trigger");
        Assert.Same(ball.GetBehaviour<SphereCollider>(), Assert.Single(zoneLog.Exited));
        Assert.DoesNotContain(zoneLog.Entered, c => c.Object == bystander);
    }

    [Fact]
    public void LayersThatIgnoreEachOtherPassThrough()
    {
        using var w = new TestWorld();
        var floor = w.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        floor.Layer = 8;
        var ghost = w.Sphere("ghost", new Vector3(0, 1, 0));
        ghost.Layer = 9;
        var solid = w.Sphere("solid", new Vector3(3, 1, 0));
        w.World.IgnoreLayerCollision(8, 9);
        Assert.True(w.World.GetIgnoreLayerCollision(9, 8));
        w.Frames(50);
        Assert.True(ghost.Transform.Position.Y < -1, "ghost fell through");
        Assert.Equal(0.5f, solid.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void ChildCollidersMakeACompoundBodyThatMovesAsOne()
    {
        using var w = new TestWorld();
        var root = w.Sphere("root", new Vector3(0, 5, 0));
        root.GetBehaviour<RigidBody>()!.UseGravity = false;
        var part = new SceneObject("part");
        part.AddBehaviour<SphereCollider>().Radius = 0.5f;
        part.Transform.SetParent(root.Transform, worldPositionStays: false);
        part.Transform.LocalPosition = new Vector3(1, 0, 0);
        w.Frames(1);
        var partCollider = part.GetBehaviour<SphereCollider>()!;
        Assert.Same(root.GetBehaviour<RigidBody>(), partCollider.AttachedRigidBody);

        root.GetBehaviour<RigidBody>()!.AddForce(new Vector3(0, 0, 5), ForceMode.VelocityChange);
        w.Frames(10);
        Assert.Equal(1, part.Transform.Position.X, 1e-3f);
        Assert.Equal(1, part.Transform.Position.Z, 0.02f);
        Assert.True(w.World.Raycast(new Ray(new Vector3(1, 5, -10), Vector3.UnitZ), out var hit));
        Assert.Same(partCollider, hit.Collider);
        Assert.Same(root.GetBehaviour<RigidBody>(), hit.RigidBody);
    }

    [Fact]
    public void AColliderWhoseBodyIsDestroyedJoinsTheBodyOfItsParent()
    {
        using var w = new TestWorld();
        var big = w.Sphere("big", new Vector3(0, 0, 0));
        big.GetBehaviour<RigidBody>()!.UseGravity = false;
        var small = w.Sphere("small", new Vector3(1.5f, 0, 0));
        small.GetBehaviour<RigidBody>()!.UseGravity = false;
        w.Frames(1);
        small.Transform.SetParent(big.Transform, worldPositionStays: true);
        SceneObject.Destroy(small.GetBehaviour<RigidBody>()!);
        w.Frames(2);
        Assert.Same(big.GetBehaviour<RigidBody>(), small.GetBehaviour<SphereCollider>()!.AttachedRigidBody);
        big.GetBehaviour<RigidBody>()!.AddForce(new Vector3(0, 2, 0), ForceMode.VelocityChange);
        w.Frames(10);
        Assert.Equal(1.5f, small.Transform.Position.X, 1e-3f);
        Assert.Equal(small.Transform.Position.Y, big.Transform.Position.Y, 1e-4f);
        Assert.True(big.Transform.Position.Y > 0.3f);
    }

    [Fact]
    public void DisabledCollidersNeitherCollideNorAreHitByRays()
    {
        using var w = new TestWorld();
        var floor = w.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        floor.GetBehaviour<BoxCollider>()!.Enabled = false;
        var ball = w.Sphere("ball", new Vector3(0, 1, 0));
        w.Frames(30);
        Assert.True(ball.Transform.Position.Y < -0.5f);
        Assert.False(w.World.Raycast(new Ray(new Vector3(5, 5, 5), -Vector3.UnitY), out _));
        floor.GetBehaviour<BoxCollider>()!.Enabled = true;
        Assert.True(w.World.Raycast(new Ray(new Vector3(5, 5, 5), -Vector3.UnitY), out var hit));
        Assert.Equal(5, hit.Distance, 1e-3f);
    }
}
