/*
 * Drives a small physics world frame by frame and checks what behaviours hear about touches and
 * trigger overlaps, and which rigid body a collider belongs to as bodies and parents change. Tests
 * build their scene in their own TestWorld, add recorders or reacting behaviours, call w.Frames to
 * let the simulation run, and then read the recorded lists, transforms or ray hits. A default
 * frame simulates 0.02 s, so the frame counts are chosen from fall and travel times. Sticky and
 * ThrowingListener act inside the contact callback itself, to cover changes and failures in the
 * middle of event delivery.
 */
using System.Numerics;

namespace Corvana.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void ContactBeginFiresOncePerTouchingPairWithTheRightOtherBody()
    {
        using var w = new TestWorld();
        // Centred at y = -0.5 and 1 high, the floor has its top at y = 0, so a ball of the default
        // radius 0.5 rests with its centre at y = 0.5.
        var floor = w.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var floorLog = floor.AddBehaviour<ContactRecorder>();
        // The balls fall 1.5 and 3.5 units and land after about 0.55 s and 0.85 s, so the floor
        // hears two separate begins within the 3 s simulated.
        var a = w.Sphere("a", new Vector3(-3, 2, 0));
        var b = w.Sphere("b", new Vector3(3, 4, 0));
        var aLog = a.AddBehaviour<ContactRecorder>();
        var bLog = b.AddBehaviour<ContactRecorder>();
        w.Frames(150); // fall, bounce a little, come to rest

        // Assert.Single fails on a second begin as well as on none, so the small bounces must not
        // count as new touches.
        var aBegin = Assert.Single(aLog.Begins);
        Assert.Same(floor, aBegin.OtherObject);
        // The floor has a collider but no RigidBody: the contact still names its object, while the
        // body stays null.
        Assert.Null(aBegin.OtherBody);
        Assert.Same(a.GetBehaviour<SphereCollider>(), aBegin.Collider);
        Assert.True(aBegin.Normal.Y > 0.9f, $"normal {aBegin.Normal} points from the floor to the ball");
        Assert.Equal(0, aBegin.Point.Y, 0.1f);
        Assert.Same(floor, Assert.Single(bLog.Begins).OtherObject);
        Assert.Equal(2, floorLog.Begins.Count);
        Assert.Contains(floorLog.Begins, c => c.OtherObject == a && c.OtherBody == a.GetBehaviour<RigidBody>());
        Assert.Contains(floorLog.Begins, c => c.OtherObject == b);
        // Ball a lands around frame 28 of 150, which leaves some 120 frames of contact; 50 is a
        // wide margin.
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
        // The ball starts 0.1 above its resting height and lands within about 8 frames, well
        // before the 20 are over.
        var ball = w.Sphere("ball", new Vector3(0, 0.6f, 0));
        var ballLog = ball.AddBehaviour<ContactRecorder>();
        w.Frames(20);
        Assert.Single(ballLog.Begins);
        // VelocityChange ignores mass, so the ball leaves at 8 units/s. It is back after 2 · 8 /
        // 9.81 ≈ 1.6 s, or 82 frames: clearly airborne after 10 and landed within the 120 that
        // follow.
        ball.GetBehaviour<RigidBody>()!.AddForce(new Vector3(0, 8, 0), ForceMode.VelocityChange);
        w.Frames(10);
        Assert.Same(floor, Assert.Single(ballLog.Ends).OtherObject);

        w.Frames(120); // lands again
        Assert.Equal(2, ballLog.Begins.Count);
        // The jump gave the floor its first end. Destroying the ball while it rests there must
        // give the second, so a listener can rely on begins and ends pairing up.
        SceneObject.Destroy(ball);
        w.Frames(2);
        Assert.Equal(2, floorLog.Ends.Count); // the survivor hears that the touch ended
    }

    [Fact]
    public void TriggerEnterFiresForABodyEnteringATriggerVolume()
    {
        using var w = new TestWorld();
        // The zone spans y = -0.5 to 0.5. The ball of radius 0.25 reaches it after falling 2.25
        // units (about frame 34) and has left it after 3.75 (about frame 44), so frame 40 falls
        // inside and frame 80 well past.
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
        // Set as (8, 9) and read back as (9, 8): the rule belongs to the pair, whatever the order.
        // The solid ball keeps its default layer and shows that the floor still holds others.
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
        // Without gravity the body stays at y = 5, the height at which the ray below is cast.
        root.GetBehaviour<RigidBody>()!.UseGravity = false;
        // The part has a collider but no body of its own, so it has to be attached to the
        // RigidBody found on its parent.
        var part = new SceneObject("part");
        part.AddBehaviour<SphereCollider>().Radius = 0.5f;
        part.Transform.SetParent(root.Transform, worldPositionStays: false);
        part.Transform.LocalPosition = new Vector3(1, 0, 0);
        w.Frames(1);
        var partCollider = part.GetBehaviour<SphereCollider>()!;
        Assert.Same(root.GetBehaviour<RigidBody>(), partCollider.AttachedRigidBody);

        // 5 units/s for 10 frames of 0.02 s moves the whole compound 1 unit along Z, which is the
        // Z expected of the part.
        root.GetBehaviour<RigidBody>()!.AddForce(new Vector3(0, 0, 5), ForceMode.VelocityChange);
        w.Frames(10);
        Assert.Equal(1, part.Transform.Position.X, 1e-3f);
        Assert.Equal(1, part.Transform.Position.Z, 0.02f);
        // At x = 1 the ray passes outside the root's own sphere, which ends at x = 0.5, so only
        // the part can be hit; the hit still reports the root's body.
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
        // Centres 1.5 apart with radii of 0.5 leave a gap of 0.5, so no contact pushes the two and
        // disturbs the positions compared below.
        var small = w.Sphere("small", new Vector3(1.5f, 0, 0));
        small.GetBehaviour<RigidBody>()!.UseGravity = false;
        w.Frames(1);
        // The parent is set before the body goes, so the collider has a body above it to join once
        // its own is destroyed.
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
        // No frame runs between enabling the collider and casting the ray, so the change must
        // reach queries at once and not only at the next step.
        floor.GetBehaviour<BoxCollider>()!.Enabled = true;
        Assert.True(w.World.Raycast(new Ray(new Vector3(5, 5, 5), -Vector3.UnitY), out var hit));
        Assert.Equal(5, hit.Distance, 1e-3f);
    }
}

/// <summary>Attaches its object to the body it touches when that body's priority is at least its own.</summary>
internal sealed class Sticky : Behaviour
{
    /// <summary>
    /// Rises by one for each body that attaches to this one, which makes it refuse to attach to a
    /// body with a lower count.
    /// </summary>
    public int Priority;

    /// <summary>
    /// Both sides of a touch get this call. With both priorities at 0, the first to run raises the
    /// other to 1 and becomes its child; the second then compares 0 with its own 1 and returns, so
    /// the two never become each other's parent.
    /// </summary>
    protected internal override void OnContactBegin(Contact contact)
    {
        // An object that has no body or already has a parent is part of a group and must not
        // attach again.
        if (GetBehaviour<RigidBody>() == null || Object.Parent != null) return;
        // Static geometry has no OtherBody, so other becomes null and the touch is ignored.
        var other = contact.OtherBody?.Object.GetBehaviour<Sticky>();
        if (other == null || other.Priority < Priority) return;
        other.Priority++;
        Transform.SetParent(other.Transform, worldPositionStays: true);
        SceneObject.Destroy(GetBehaviour<RigidBody>()!);
    }
}

public class AttachOnContactTests
{
    [Fact]
    public void TwoEqualBodiesThatCollideEndAsOneGroupThatMovesTogether()
    {
        using var w = new TestWorld();
        // The surfaces are 3 units apart and close at 6 units/s, so they meet after 0.5 s, around
        // frame 25 of 40.
        var a = w.Sphere("a", new Vector3(-2, 0, 0));
        var b = w.Sphere("b", new Vector3(2, 0, 0));
        var sa = a.AddBehaviour<Sticky>();
        var sb = b.AddBehaviour<Sticky>();
        foreach (var o in new[] { a, b }) o.GetBehaviour<RigidBody>()!.UseGravity = false;
        a.GetBehaviour<RigidBody>()!.Velocity = new Vector3(3, 0, 0);
        b.GetBehaviour<RigidBody>()!.Velocity = new Vector3(-3, 0, 0);
        w.Frames(40);

        // The exclusive or fails both when neither attached and when each took the other as
        // parent. Which one wins depends on callback order, so the test accepts either.
        Assert.True((a.Parent == b) ^ (b.Parent == a), "exactly one became the other's child");
        var (root, part) = a.Parent == b ? (b, a) : (a, b);
        Assert.Equal(1, root.GetBehaviour<Sticky>()!.Priority);
        Assert.Null(part.GetBehaviour<RigidBody>());
        Assert.Same(root.GetBehaviour<RigidBody>(), part.GetBehaviour<SphereCollider>()!.AttachedRigidBody);
        Assert.Equal(0, sa.Priority + sb.Priority - 1);

        var offset = part.Transform.Position - root.Transform.Position;
        root.GetBehaviour<RigidBody>()!.AddForce(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        root.GetBehaviour<RigidBody>()!.AddTorque(new Vector3(0, 0, 2), ForceMode.VelocityChange);
        w.Frames(10);
        // The spin turns the offset, so only its length can be compared; a constant length shows
        // that the part moves rigidly with the root.
        Assert.Equal(offset.Length(), (part.Transform.Position - root.Transform.Position).Length(), 1e-3f);
        Assert.True(root.Transform.Position.Y > 0.5f);
    }
}

internal sealed class ThrowingListener : Behaviour
{
    public int Calls;
    protected internal override void OnContactBegin(Contact contact)
    {
        // Counted before the throw, so the failed call is still seen by the test.
        Calls++;
        throw new InvalidOperationException("listener broke");
    }
}

public class ContactFailureTests
{
    [Fact]
    public void AnExceptionInAContactCallbackIsLoggedAndTheOtherSideStillHears()
    {
        using var w = new TestWorld();
        var sink = new MemoryLogSink();
        w.Game.Logger.AddSink(sink);
        var floor = w.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var floorLog = floor.AddBehaviour<ContactRecorder>();
        var ball = w.Sphere("ball", new Vector3(0, 1, 0));
        var thrower = ball.AddBehaviour<ThrowingListener>();
        w.Frames(60);
        Assert.Equal(1, thrower.Calls);
        Assert.Single(floorLog.Begins);
        // The log entry must name the behaviour and callback, the object and the exception's
        // message, enough to find the broken listener.
        Assert.Contains(sink.Messages, m => m.Contains("ThrowingListener.OnContactBegin") && m.Contains("\"ball\"") && m.Contains("listener broke"));
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.05f); // the simulation went on
    }
}

public class KinematicTriggerTests
{
    [Fact]
    public void AKinematicBodyMovedThroughAStaticTriggerEntersAndLeavesIt()
    {
        using var w = new TestWorld();
        var zone = w.Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.AddBehaviour<ContactRecorder>();
        var mover = w.Sphere("mover", new Vector3(-5, 0, 0));
        mover.GetBehaviour<RigidBody>()!.IsKinematic = true;
        var moverLog = mover.AddBehaviour<ContactRecorder>();
        var wall = w.Box("wall", new Vector3(5, 0, 0), new Vector3(1, 4, 4));
        var wallLog = wall.AddBehaviour<ContactRecorder>();
        for (int i = 0; i < 50; i++)
        {
            // Steps of 0.1 take the mover from x = -5 to 0 in 50 frames. With radius 0.5 it meets
            // the zone's face at x = -1 when its centre is at -1.5, and clears the far face at
            // 1.5.
            mover.Transform.Position += new Vector3(0.1f, 0, 0);
            w.Frames(1);
        }
        Assert.Single(zoneLog.Entered);
        Assert.Same(zone.GetBehaviour<BoxCollider>(), Assert.Single(moverLog.Entered));
        Assert.Empty(zoneLog.Exited); // at x = 0: inside
        for (int i = 0; i < 50; i++)
        {
            mover.Transform.Position += new Vector3(0.1f, 0, 0);
            w.Frames(1);
        }
        Assert.Same(mover.GetBehaviour<SphereCollider>(), Assert.Single(zoneLog.Exited));
        Assert.Empty(wallLog.Begins); // kinematic bodies pass through static geometry without contacts
        Assert.Equal(5, mover.Transform.Position.X, 1e-3f);
    }
}

public class BodyTypeChangeTests
{
    [Fact]
    public void ABodyTurnedKinematicOnTheFloorEndsItsContactAndTurnedBackFallsWithItsMass()
    {
        using var w = new TestWorld();
        w.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var ball = w.Sphere("ball", new Vector3(0, 0.5f, 0));
        var log = ball.AddBehaviour<ContactRecorder>();
        var rb = ball.GetBehaviour<RigidBody>()!;
        rb.IsKinematic = true;
        w.Frames(5);
        rb.IsKinematic = false; // now it rests on the floor
        rb.Mass = 3;
        w.Frames(20);
        Assert.Single(log.Begins);
        rb.IsKinematic = true; // kinematic bodies do not touch static ones
        ball.Transform.Position = new Vector3(0, 0.45f, 0);
        w.Frames(5);
        Assert.Single(log.Ends);
        rb.IsKinematic = false;
        // The impulse gives 30 / 3 = 10 units/s and one step of gravity takes off about 0.2,
        // within the tolerance. Had the mass fallen back to 1 during the kinematic phase, the
        // speed would be near 30.
        rb.AddForce(new Vector3(0, 30, 0), ForceMode.Impulse);
        w.Frames(1);
        Assert.Equal(10, rb.Velocity.Y, 0.5f); // 30 N s on 3 kg
    }
}

public class BodyRemovalTests
{
    [Fact]
    public void ACollidersObjectThatLosesItsBodyBecomesStaticGeometry()
    {
        using var w = new TestWorld();
        var block = w.Box("block", new Vector3(0, 0, 0), new Vector3(2, 1, 2), body: true);
        block.GetBehaviour<RigidBody>()!.UseGravity = false;
        w.Frames(1);
        // Only the body is destroyed; the block and its collider live on, and the frame after it
        // lets the collider turn static.
        SceneObject.Destroy(block.GetBehaviour<RigidBody>()!);
        w.Frames(1);
        Assert.Null(block.GetBehaviour<BoxCollider>()!.AttachedRigidBody);
        Assert.True(w.World.Raycast(new Ray(new Vector3(0, 5, 0), -Vector3.UnitY), out var hit));
        Assert.Same(block, hit.Object);
        var ball = w.Sphere("ball", new Vector3(0, 3, 0));
        w.Frames(80);
        Assert.Equal(1, ball.Transform.Position.Y, 0.05f); // rests on the block
    }
}

public class BodyAdditionTests
{
    [Fact]
    public void StaticGeometryGivenABodyStartsToFall()
    {
        using var w = new TestWorld();
        var block = w.Box("block", new Vector3(0, 5, 0), new Vector3(1, 1, 1));
        w.Frames(2);
        // Compared without tolerance: a box without a body must not move at all.
        Assert.Equal(5, block.Transform.Position.Y);
        block.AddBehaviour<RigidBody>();
        // Half a second of falling covers about 1.2 units, from y = 5 to roughly 3.8.
        w.Frames(25);
        Assert.True(block.Transform.Position.Y < 4, $"{block.Transform.Position}");
        Assert.True(w.World.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out var hit));
        Assert.Same(block.GetBehaviour<RigidBody>(), hit.RigidBody);
    }
}
