/*
 * Throws virus particles at each other in a stepped physics world and checks how contact joins
 * them into groups. The part with the lower rootPriority becomes a child of the other, loses its
 * own body and steering, and from then on moves with its root's rigid body. Collide prepares and
 * runs the head-on meeting, and the tests then read the hierarchy to see which part won. The last
 * test covers a part stopped by a trigger zone instead of by another part.
 */
using System.Numerics;
using Corvana.Engine;
using Virus;

namespace Corvana.App.Tests.virus;

public sealed class AttachTests
{
    /// <summary>
    /// Starts the parts 4 units apart, closing at 6 units a second, and returns them after 60
    /// steps, when the contact is over. With equal priorities either one may be the root, so
    /// callers must look at Parent to find out.
    /// </summary>
    private static (SceneObject A, SceneObject B) Collide(VirusWorld w, int priorityA, int priorityB)
    {
        var a = VirusWorld.Particle("a", new Vector3(-2, 0, 0));
        var b = VirusWorld.Particle("b", new Vector3(2, 0, 0));
        // Priorities have to be in place before the step, because the contact itself compares
        // them.
        a.GetBehaviour<VirusPart>()!.rootPriority = priorityA;
        b.GetBehaviour<VirusPart>()!.rootPriority = priorityB;
        // No wandering or spin, so the two meet head on.
        foreach (var o in new[] { a, b })
        {
            o.GetBehaviour<Roaming>()!.Enabled = false;
            o.GetBehaviour<RandomRotation>()!.Enabled = false;
        }
        a.GetBehaviour<RigidBody>()!.Velocity = new Vector3(3, 0, 0);
        b.GetBehaviour<RigidBody>()!.Velocity = new Vector3(-3, 0, 0);
        w.Step(60);
        return (a, b);
    }

    [Fact]
    public void Two_parts_of_equal_priority_end_as_one_group_whose_root_rises_to_priority_one()
    {
        using var w = new VirusWorld();
        var (a, b) = Collide(w, 0, 0);
        // The exclusive or fails both when the parts never joined and when each became the other's
        // parent.
        Assert.True((a.Parent == b) ^ (b.Parent == a), "exactly one became the other's child");
        var (root, piece) = a.Parent == b ? (b, a) : (a, b);
        Assert.Equal(1, root.GetBehaviour<VirusPart>()!.rootPriority);
        Assert.Equal(0, piece.GetBehaviour<VirusPart>()!.rootPriority);
        Assert.Null(piece.GetBehaviour<RigidBody>());
        Assert.Null(piece.GetBehaviour<Homing>());
        Assert.Null(piece.GetBehaviour<Roaming>());
        Assert.Null(piece.GetBehaviour<RandomRotation>());
        Assert.NotNull(piece.GetBehaviour<VirusPart>());
        // The piece has no body left, so its collider must answer with the body of the root above
        // it.
        Assert.Same(root.GetBehaviour<RigidBody>(), piece.GetBehaviour<SphereCollider>()!.AttachedRigidBody);

        // The piece moves as a fixed part of its root.
        var offset = piece.Transform.Position - root.Transform.Position;
        // VelocityChange ignores mass, so the root gets 4 units a second upwards whatever the
        // group weighs.
        root.GetBehaviour<RigidBody>()!.AddForce(new Vector3(0, 4, 0), ForceMode.VelocityChange);
        root.GetBehaviour<RigidBody>()!.AddTorque(new Vector3(0, 0, 2), ForceMode.VelocityChange);
        w.Step(10);
        // The torque turns the pair, so the direction of the offset changes and only its length
        // can be compared.
        Assert.Equal(offset.Length(), (piece.Transform.Position - root.Transform.Position).Length(), 1e-3f);
        Assert.True(root.Transform.Position.Y > 0.5f);
    }

    [Theory]
    [InlineData(0, 3, "a")] // a touches a part of higher priority: a attaches to b
    [InlineData(3, 0, "b")] // b is the lower one: b attaches to a
    [InlineData(2, 2, null)] // equal: whichever hears the contact first
    public void The_part_of_lower_priority_attaches_to_the_other(int priorityA, int priorityB, string? attached)
    {
        using var w = new VirusWorld();
        var (a, b) = Collide(w, priorityA, priorityB);
        if (attached == "a")
        {
            Assert.Same(b, a.Parent);
            // The winner ends one above its own priority, not at the sum of both: 3 + 1 = 4.
            Assert.Equal(4, b.GetBehaviour<VirusPart>()!.rootPriority);
        }
        else if (attached == "b")
        {
            Assert.Same(a, b.Parent);
            Assert.Equal(4, a.GetBehaviour<VirusPart>()!.rootPriority);
        }
        else
        {
            Assert.True((a.Parent == b) ^ (b.Parent == a));
            // Either part may win, so the sum is checked: the piece keeps 2 and the root rises to
            // 3, which makes 5.
            Assert.Equal(5, a.GetBehaviour<VirusPart>()!.rootPriority + b.GetBehaviour<VirusPart>()!.rootPriority);
        }
    }

    [Fact]
    public void A_group_that_meets_a_stronger_part_joins_it_whole()
    {
        using var w = new VirusWorld();
        var (a, b) = Collide(w, 0, 0);
        var (root, piece) = a.Parent == b ? (b, a) : (a, b);
        // Stops the group so that the strong part, placed 3 units above the root, comes down onto
        // it.
        root.GetBehaviour<RigidBody>()!.Velocity = Vector3.Zero;
        var strong = VirusWorld.Particle("strong", root.Transform.Position + new Vector3(0, 3, 0));
        strong.GetBehaviour<VirusPart>()!.rootPriority = 5;
        strong.GetBehaviour<Roaming>()!.Enabled = false;
        strong.GetBehaviour<RigidBody>()!.Velocity = new Vector3(0, -3, 0);
        w.Step(60);
        Assert.Same(strong, root.Parent);
        // The piece stays under its old root, so the group hangs on the strong part as a chain two
        // levels deep.
        Assert.Same(root, piece.Parent);
        Assert.Same(strong.GetBehaviour<RigidBody>(), piece.GetBehaviour<SphereCollider>()!.AttachedRigidBody);
        // The group's root stood at 1 after the first joining, below 5, so the strong part wins
        // and rises to 6.
        Assert.Equal(6, strong.GetBehaviour<VirusPart>()!.rootPriority);
    }

    [Fact]
    public void A_frozen_part_keeps_its_place_when_pushed_but_keeps_turning()
    {
        using var w = new VirusWorld();
        var zone = new SceneObject("Stop");
        var box = zone.AddBehaviour<BoxCollider>();
        // Centred on the origin, the box reaches from -1 to 1, so a part of radius 0.25 coming
        // from the left touches it with its centre near x = -1.25.
        box.Size = new Vector3(2, 2, 2);
        box.IsTrigger = true;
        zone.AddBehaviour<StopVirus>();
        var part = VirusWorld.Particle("part", new Vector3(-3, 0, 0), radius: 0.25f);
        part.GetBehaviour<VirusPart>()!.rootPriority = 9; // the pusher must not join it
        part.GetBehaviour<Roaming>()!.Enabled = false;
        part.GetBehaviour<RigidBody>()!.Velocity = new Vector3(4, 0, 0);
        w.Step(40);
        var body = part.GetBehaviour<RigidBody>()!;
        // The mask lets other constraint flags be set as well; only the position axes must all be
        // frozen.
        Assert.Equal(RigidBodyConstraints.FreezePosition, body.Constraints & RigidBodyConstraints.FreezePosition);
        Assert.False(part.GetBehaviour<Homing>()!.Enabled);
        var stopped = part.Transform.Position;
        Assert.InRange(stopped.X, -1.5f, 0f);

        var pusher = new SceneObject("pusher");
        pusher.Transform.Position = stopped + new Vector3(-3, 0, 0);
        // The pusher has no VirusPart. The radii add up to 0.75, so from 3 units away it touches
        // after 2.25 units, about 0.45 s at 5 units a second.
        pusher.AddBehaviour<SphereCollider>().Radius = 0.5f;
        var pb = pusher.AddBehaviour<RigidBody>();
        pb.UseGravity = false;
        pb.Velocity = new Vector3(5, 0, 0);
        var turnedFrom = part.Transform.Rotation;
        w.Step(60);
        Assert.True(Vector3.Distance(stopped, part.Transform.Position) < 1e-3f, $"moved to {part.Transform.Position}");
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product below 0.9999 means a turn of more than about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(turnedFrom, part.Transform.Rotation)) < 0.9999f, "still turning");
    }
}
