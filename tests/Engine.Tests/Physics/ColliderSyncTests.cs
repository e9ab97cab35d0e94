using System.Numerics;

namespace Corvana.Engine.Tests.Physics;

/// <summary>
/// Colliders that only moved with their own body skip the search for their body and their shape at the next sync:
/// whatever else changes about them (scale, parent, bodies coming and going) must still be taken up.
/// </summary>
public class ColliderSyncTests
{
    [Fact]
    public void ARestingBallScaledUpRestsOnItsNewRadius()
    {
        using var w = new TestWorld();
        w.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var ball = w.Sphere("ball", new Vector3(0, 0.5f, 0));
        w.Frames(30);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.03f);
        ball.Transform.LocalScale = new Vector3(2);
        w.Frames(60);
        Assert.Equal(1f, ball.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void AColliderParentedUnderAMovingBodyJoinsItAndLeavesItWhenUnparented()
    {
        using var w = new TestWorld();
        var carrier = w.Sphere("carrier", new Vector3(0, 3, 0));
        var body = carrier.GetBehaviour<RigidBody>()!;
        body.UseGravity = false;
        body.Velocity = new Vector3(3, 0, 0); // drifts along x
        var block = w.Box("block", new Vector3(0, 4.5f, 0), new Vector3(1, 1, 1)); // static geometry above it
        w.Frames(10);
        var collider = block.GetBehaviour<BoxCollider>()!;
        Assert.Null(collider.AttachedRigidBody);

        block.Transform.SetParent(carrier.Transform);
        w.Frames(30);
        Assert.Same(body, collider.AttachedRigidBody);
        Assert.True(block.Transform.Position.X > 1.5f, $"the block rides along ({block.Transform.Position})");
        // The physics world has the block where it now is: a ray down onto it hits it.
        Assert.True(w.World.Raycast(new Ray(block.Transform.Position + new Vector3(0, 5, 0), -Vector3.UnitY), out var hit));
        Assert.Same(block, hit.Object);
        Assert.Equal(4.5f, hit.Distance, 0.05f);

        block.Transform.SetParent(null);
        w.Frames(2);
        Assert.Null(collider.AttachedRigidBody);
        var stays = block.Transform.Position;
        w.Frames(20);
        Assert.Equal(stays, block.Transform.Position); // static geometry again: it no longer moves
        Assert.True(w.World.Raycast(new Ray(stays + new Vector3(0, 5, 0), -Vector3.UnitY), out hit));
        Assert.Same(block, hit.Object);
    }

    [Fact]
    public void ARigidBodyAddedToAColliderThatMovedWithNoBodyMakesItFall()
    {
        using var w = new TestWorld();
        var crate = w.Box("crate", new Vector3(0, 5, 0), new Vector3(1, 1, 1));
        w.Frames(5);
        crate.Transform.Position = new Vector3(2, 5, 0); // moved as static geometry
        w.Frames(5);
        var body = crate.AddBehaviour<RigidBody>();
        w.Frames(25);
        Assert.Same(body, crate.GetBehaviour<BoxCollider>()!.AttachedRigidBody);
        Assert.True(crate.Transform.Position.Y < 4, "it falls");
        body.Enabled = false;
        w.Frames(2);
        Assert.Null(crate.GetBehaviour<BoxCollider>()!.AttachedRigidBody);
    }
}
