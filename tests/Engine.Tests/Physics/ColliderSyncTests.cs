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

    /// <summary>Edits to a settled ball's own collider, and where the ball should then rest (or end up).</summary>
    public static TheoryData<string, float> ColliderEdits => new() { { "radius", 1f }, { "centre", 0f }, { "trigger", -5f } };

    [Theory]
    [MemberData(nameof(ColliderEdits))]
    public void ASettledBallTakesUpAnEditToItsCollider(string edit, float expectedY)
    {
        using var w = new TestWorld();
        w.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var ball = w.Sphere("ball", new Vector3(0, 0.5f, 0));
        w.Frames(30);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.03f);
        var collider = ball.GetBehaviour<SphereCollider>()!;
        switch (edit)
        {
            case "radius": collider.Radius = 1; break;
            case "centre": collider.Center = new Vector3(0, 0.5f, 0); break; // the sphere now sits half a unit above the object
            case "trigger": collider.IsTrigger = true; break;                // nothing holds it up any more
        }
        w.Frames(60);
        if (edit == "trigger") Assert.True(ball.Transform.Position.Y < expectedY, $"at {ball.Transform.Position.Y}");
        else Assert.Equal(expectedY, ball.Transform.Position.Y, 0.03f);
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
    /// <summary>How a moving ball is taken somewhere else right after a step wrote its pose back.</summary>
    public static TheoryData<string> Teleports => new() { "position", "position and rotation", "parent moved" };

    [Theory]
    [MemberData(nameof(Teleports))]
    public void ABallMovedByHandRightAfterAStepIsWhereItWasPut(string how)
    {
        using var w = new TestWorld();
        var holder = new SceneObject("holder");
        var ball = w.Sphere("ball", new Vector3(0, 3, 0));
        if (how == "parent moved") ball.Transform.SetParent(holder.Transform);
        var body = ball.GetBehaviour<RigidBody>()!;
        body.UseGravity = false;
        body.Velocity = new Vector3(1, 0, 0); // keeps moving, so every step writes its pose back
        w.Frames(10);
        var before = ball.Transform.Position;
        var offset = new Vector3(0, 0, 10);
        switch (how)
        {
            case "position": ball.Transform.Position = before + offset; break;
            case "position and rotation": ball.Transform.SetPositionAndRotation(before + offset, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f)); break;
            default: holder.Transform.Position += offset; break;
        }
        // A query before the next step sees it at the new place only.
        Assert.True(w.World.Raycast(new Ray(before + offset + new Vector3(0, 5, 0), -Vector3.UnitY), out var hit));
        Assert.Same(ball, hit.Object);
        Assert.Equal(4.5f, hit.Distance, 0.01f);
        Assert.False(w.World.Raycast(new Ray(before + new Vector3(0, 5, 0), -Vector3.UnitY), out _));
        // And the simulation carries on from there.
        w.Frames(5);
        Assert.Equal(before.Z + offset.Z, ball.Transform.Position.Z, 0.01f);
        Assert.True(ball.Transform.Position.X > before.X, $"still moving along x ({ball.Transform.Position})");
        Assert.True(w.World.Raycast(new Ray(ball.Transform.Position + new Vector3(0, 5, 0), -Vector3.UnitY), out hit));
        Assert.Same(ball, hit.Object);
    }

    [Fact]
    public void BehavioursChangingInAnotherGameLeaveThisWorldsCollidersAlone()
    {
        using var w = new TestWorld();
        w.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        for (int i = 0; i < 5; i++) w.Sphere("ball" + i, new Vector3(i * 2, 0.5f, 0));
        w.Frames(10);
        int settled = w.World.FullColliderPasses;
        w.Frames(10);
        Assert.Equal(settled, w.World.FullColliderPasses); // a settled world only looks at its lone colliders

        // Another game in the process (here on the same thread) adds behaviours between this world's steps.
        string dir = Path.Combine(Path.GetTempPath(), "corvana-other-" + Guid.NewGuid().ToString("N"));
        using (var other = new Game(new GameOptions { Clock = new ManualClock(0.02), DataPath = dir, LogFile = "", LogToConsole = false }))
        {
            var busy = new SceneObject("busy");
            for (int i = 0; i < 10; i++)
            {
                other.MakeCurrent();
                busy.AddBehaviour<ContactRecorder>();
                w.Game.MakeCurrent();
                w.Frames(1);
            }
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
        Assert.Equal(settled, w.World.FullColliderPasses);

        // A change among this game's own behaviours still sends the next sync through every collider.
        w.Game.MakeCurrent();
        SceneObject.Find("ball0")!.AddBehaviour<ContactRecorder>();
        w.Frames(1);
        Assert.Equal(settled + 1, w.World.FullColliderPasses);
    }
}
