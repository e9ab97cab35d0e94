using System.Numerics;

namespace Corvana.Engine.Tests.Physics;

/// <summary>
/// Sphere–sphere and sphere–box contacts are computed directly by default; every case here runs both ways (direct and
/// the general convex test) and must behave the same.
/// </summary>
public class DirectContactTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APileOfSpheresInABoxComesToRestAndStaysResting(bool direct)
    {
        using var w = new TestWorld();
        w.World.DirectSphereContacts = direct;
        const float inner = 4f, r = 0.5f;
        w.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(inner + 2, 1, inner + 2));
        w.Box("west", new Vector3(-inner / 2 - 0.5f, 2, 0), new Vector3(1, 4, inner + 2));
        w.Box("east", new Vector3(inner / 2 + 0.5f, 2, 0), new Vector3(1, 4, inner + 2));
        w.Box("south", new Vector3(0, 2, -inner / 2 - 0.5f), new Vector3(inner + 2, 4, 1));
        w.Box("north", new Vector3(0, 2, inner / 2 + 0.5f), new Vector3(inner + 2, 4, 1));
        var balls = new List<RigidBody>();
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
                for (int z = 0; z < 3; z++)
                {
                    var p = new Vector3((x - 1) * 1.2f + 0.02f * (y % 2), 0.6f + y * 1.2f, (z - 1) * 1.2f + 0.02f * (x % 2));
                    balls.Add(w.Sphere($"ball{x}{y}{z}", p, r).GetBehaviour<RigidBody>()!);
                }
        // Fall, roll into place and fall asleep (a rolling ball slows only by friction with its neighbours and the walls,
        // so the last ones take a while; the sleep threshold catches them).
        // The order of contacts (and so the exact pile) can differ between runs, and with it how long the last ball
        // rolls: wait up to 40 s of simulated time for the whole pile to sleep.
        w.Frames(800);
        for (int i = 0; i < 40 && !balls.All(b => b.IsSleeping); i++) w.Frames(60);

        Assert.All(balls, b => Assert.True(b.IsSleeping, $"{b.Object.Name} at {b.Position} is still moving"));
        Assert.All(balls, b => Assert.True(b.Velocity == Vector3.Zero && b.AngularVelocity == Vector3.Zero,
            $"{b.Object.Name} asleep reports velocity {b.Velocity}, angular {b.AngularVelocity}"));
        var rested = balls.Select(b => b.Position).ToArray();
        foreach (var p in rested)
        {
            Assert.InRange(p.Y, r - 0.03f, 3f);
            Assert.InRange(MathF.Abs(p.X), 0, inner / 2 - r + 0.03f);
            Assert.InRange(MathF.Abs(p.Z), 0, inner / 2 - r + 0.03f);
        }
        for (int i = 0; i < rested.Length; i++)
            for (int j = i + 1; j < rested.Length; j++)
                Assert.True(Vector3.Distance(rested[i], rested[j]) > 2 * r - 0.05f, $"balls {i} and {j} sink into each other");

        // Nothing in the resting pile wakes it up again.
        w.Frames(100);
        for (int i = 0; i < balls.Count; i++)
        {
            Assert.True(balls[i].IsSleeping, $"{balls[i].Object.Name} woke up");
            Assert.True(Vector3.Distance(rested[i], balls[i].Position) < 1e-4f, $"{balls[i].Object.Name} moved from {rested[i]} to {balls[i].Position} after resting");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TwoSpheresMeetOnceWithNormalsPointingAtEachSide(bool direct)
    {
        using var w = new TestWorld();
        w.World.DirectSphereContacts = direct;
        w.World.Gravity = Vector3.Zero;
        var a = w.Sphere("a", new Vector3(-2, 1, 0));
        var b = w.Sphere("b", new Vector3(2, 1, 0));
        var aLog = a.AddBehaviour<ContactRecorder>();
        var bLog = b.AddBehaviour<ContactRecorder>();
        a.GetBehaviour<RigidBody>()!.Velocity = new Vector3(3, 0, 0);
        b.GetBehaviour<RigidBody>()!.Velocity = new Vector3(-3, 0, 0);
        w.Frames(60);

        var ab = Assert.Single(aLog.Begins);
        var ba = Assert.Single(bLog.Begins);
        Assert.Same(b, ab.OtherObject);
        Assert.Same(a, ba.OtherObject);
        Assert.True(ab.Normal.X < -0.99f, $"a's normal {ab.Normal} points from b to a");
        Assert.True(ba.Normal.X > 0.99f, $"b's normal {ba.Normal} points from a to b");
        Assert.Equal(0, ab.Point.X, 0.1f);
        Assert.True(a.GetBehaviour<RigidBody>()!.Velocity.X < 0.5f, "a no longer moves into b");
        Assert.True(a.Transform.Position.X < b.Transform.Position.X - 0.95f, "they did not pass through each other");
    }

    public static TheoryData<bool, float, float, float> FloorPoses => new()
    {
        // direct, the floor's turn about Y (degrees), the floor collider's centre offset on X, the ball collider's centre offset on X
        { true, 0, 0, 0 },
        { false, 0, 0, 0 },
        { true, 37, 0, 0 },
        { false, 37, 0, 0 },
        { true, 90, 3, 0 },
        { false, 90, 3, 0 },
        { true, 0, 0, 0.5f },
        { false, 0, 0, 0.5f },
    };

    [Theory]
    [MemberData(nameof(FloorPoses))]
    public void ASphereLandsOnTurnedAndOffsetBoxesAtTheRightHeight(bool direct, float turn, float floorOffset, float ballOffset)
    {
        using var w = new TestWorld();
        w.World.DirectSphereContacts = direct;
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(-floorOffset, -0.5f, 0);
        floor.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180);
        var fc = floor.AddBehaviour<BoxCollider>();
        fc.Size = new Vector3(3, 1, 2);
        // The collider's centre moves the box in the floor's own frame.
        fc.Center = Vector3.Transform(new Vector3(floorOffset, 0, 0), Quaternion.Conjugate(floor.Transform.Rotation));
        var ball = w.Sphere("ball", new Vector3(-ballOffset, 2, 0), radius: 0.25f);
        ball.GetBehaviour<SphereCollider>()!.Center = new Vector3(ballOffset, 0, 0);
        var body = ball.GetBehaviour<RigidBody>()!;
        body.Constraints = RigidBodyConstraints.FreezeRotation;
        var log = ball.AddBehaviour<ContactRecorder>();
        w.Frames(150);

        var begin = Assert.Single(log.Begins);
        Assert.Same(floor, begin.OtherObject);
        Assert.True(begin.Normal.Y > 0.99f, $"normal {begin.Normal} points up from the floor");
        Assert.Equal(0, begin.Point.Y, 0.05f);
        Assert.Equal(0.25f, body.Position.Y, 0.03f);
        Assert.Equal(-ballOffset, body.Position.X, 0.05f);
        Assert.Empty(log.Ends);
    }
}
