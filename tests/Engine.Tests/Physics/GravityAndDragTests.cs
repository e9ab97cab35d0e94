using System.Numerics;

namespace Corvana.Engine.Tests.Physics;

/// <summary>
/// What a scene relies on from gravity and drag, whichever part of the physics applies them: the distance a dropped ball
/// falls, the speed a body with drag settles at (and that it really moves that fast), gravity and settings changed
/// between steps acting in the very next step, and bodies at rest staying at rest.
/// </summary>
public class GravityAndDragTests
{
    private const float G = 9.81f, Dt = 0.02f;

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void ADroppedBallFallsHalfGTSquared(int substeps)
    {
        using var w = new TestWorld();
        w.World.SubstepCount = substeps;
        var ball = w.Sphere("ball", new Vector3(0, 100, 0));
        var rb = ball.GetBehaviour<RigidBody>()!;
        w.Frames(1);
        // Gravity acts in the body's very first step: after one step it has gained g dt, and moved at least
        // the first substep's share of it.
        Assert.Equal(-G * Dt, rb.Velocity.Y, 1e-4f);
        Assert.InRange(100 - ball.Transform.Position.Y, G * Dt * Dt * 0.5f, G * Dt * Dt + 3e-5f); // with float's grain at 100 m
        w.Frames(99);
        float fallen = 100 - ball.Transform.Position.Y;
        Assert.InRange(fallen, 0.5f * G * 4 * 0.98f, 0.5f * G * 4 * 1.02f); // 2 s
        Assert.Equal(-G * 2, rb.Velocity.Y, 0.01f);
        Assert.Equal(0, ball.Transform.Position.X, 1e-5f);
    }

    [Theory]
    [InlineData(0.2f)] // mild drag
    [InlineData(2f)]   // strong drag
    public void ABodyWithDragFallsAtItsTerminalSpeed(float drag)
    {
        using var w = new TestWorld();
        var ball = w.Sphere("ball", new Vector3(0, 0, 0));
        var rb = ball.GetBehaviour<RigidBody>()!;
        rb.Drag = drag;
        rb.AngularDrag = 0;
        // Each step the velocity gains g dt and shrinks by 1 / (1 + drag dt): it settles where both balance, at g / drag.
        float terminal = G / drag;
        w.Frames((int)(10 / drag / Dt)); // ten time constants
        Assert.Equal(-terminal, rb.Velocity.Y, terminal * 0.001f);
        // And it really covers that distance: one second of steps at the terminal speed.
        float y0 = ball.Transform.Position.Y;
        w.Frames(50);
        Assert.Equal(terminal, y0 - ball.Transform.Position.Y, terminal * 0.006f);
        Assert.Equal(-terminal, rb.Velocity.Y, terminal * 0.001f);
    }

    [Theory]
    [InlineData(0.05f)] // the default
    [InlineData(5f)]
    public void AngularDragSlowsASpinByItsLawPerSecond(float angularDrag)
    {
        using var w = new TestWorld();
        var rb = w.Sphere("top", Vector3.Zero).GetBehaviour<RigidBody>()!;
        rb.UseGravity = false;
        rb.AngularDrag = angularDrag;
        rb.AngularVelocity = new Vector3(0, 3, 0);
        w.Frames(50);
        Assert.Equal(3 * MathF.Pow(1 / (1 + angularDrag * Dt), 50), rb.AngularVelocity.Y, 1e-3f);
    }

    [Fact]
    public void ChangingDragBetweenStepsActsInTheNextStep()
    {
        using var w = new TestWorld();
        var rb = w.Sphere("ball", Vector3.Zero).GetBehaviour<RigidBody>()!;
        rb.UseGravity = false;
        rb.Velocity = new Vector3(10, 0, 0);
        w.Frames(5);
        Assert.Equal(10, rb.Velocity.X, 1e-4f);
        rb.Drag = 10;
        w.Frames(1);
        Assert.Equal(10 / (1 + 10 * Dt), rb.Velocity.X, 1e-3f);
        rb.Drag = 0;
        w.Frames(3);
        Assert.Equal(10 / (1 + 10 * Dt), rb.Velocity.X, 1e-3f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void GravityChangedBetweenStepsActsInTheNextStep(int substeps)
    {
        using var w = new TestWorld();
        w.World.SubstepCount = substeps;
        var rb = w.Sphere("ball", new Vector3(0, 50, 0)).GetBehaviour<RigidBody>()!;
        w.Frames(10);
        float before = rb.Velocity.Y;
        w.World.Gravity = new Vector3(2, 5, 0);
        w.Frames(1);
        Assert.Equal(before + 5 * Dt, rb.Velocity.Y, 1e-4f);
        Assert.Equal(2 * Dt, rb.Velocity.X, 1e-4f);
        w.World.Gravity = Vector3.Zero;
        w.Frames(1);
        Assert.Equal(before + 5 * Dt, rb.Velocity.Y, 1e-4f);
        // A different step count per second: the same pull per second.
        w.World.Gravity = new Vector3(0, -G, 0);
        w.World.SubstepCount = substeps + 1;
        w.Frames(1);
        Assert.Equal(before + 5 * Dt - G * Dt, rb.Velocity.Y, 1e-4f);
    }

    [Fact]
    public void TurningUseGravityOffAndOnActsInTheNextStep()
    {
        using var w = new TestWorld();
        var ball = w.Sphere("ball", new Vector3(0, 50, 0));
        var rb = ball.GetBehaviour<RigidBody>()!;
        w.Frames(5);
        float v = rb.Velocity.Y;
        rb.UseGravity = false;
        w.Frames(1);
        Assert.Equal(v, rb.Velocity.Y, 1e-5f); // floats on at its speed
        rb.Velocity = Vector3.Zero;
        float y = ball.Transform.Position.Y;
        w.Frames(20);
        Assert.Equal(y, ball.Transform.Position.Y, 1e-5f);
        rb.UseGravity = true;
        w.Frames(1);
        Assert.Equal(-G * Dt, rb.Velocity.Y, 1e-4f);
    }

    [Fact]
    public void FrozenAxesAndFreeBodiesFallTheSame()
    {
        // A body with a frozen axis is pulled along the free ones exactly like a free body.
        using var w = new TestWorld();
        var free = w.Sphere("free", new Vector3(0, 50, 0)).GetBehaviour<RigidBody>()!;
        var held = w.Sphere("held", new Vector3(5, 50, 0)).GetBehaviour<RigidBody>()!;
        held.Constraints = RigidBodyConstraints.FreezePositionX;
        w.World.Gravity = new Vector3(3, -G, 0);
        w.Frames(30);
        Assert.Equal(free.Velocity.Y, held.Velocity.Y, 1e-4f);
        Assert.Equal(free.Transform.Position.Y, held.Transform.Position.Y, 1e-4f);
        Assert.Equal(5, held.Transform.Position.X, 1e-5f);
        Assert.True(free.Transform.Position.X > 0.4f, $"at {free.Transform.Position}"); // ½ · 3 · 0.6²
    }

    private static (SceneObject Ball, RigidBody Body) ASleepingBallOnTheFloor(TestWorld w)
    {
        w.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var ball = w.Sphere("ball", new Vector3(0, 0.5f, 0));
        var rb = ball.GetBehaviour<RigidBody>()!;
        for (int i = 0; i < 20 && !rb.IsSleeping; i++) w.Frames(25);
        Assert.True(rb.IsSleeping);
        return (ball, rb);
    }

    [Fact]
    public void ABallAtRestSleepsAndWakesUnderTheGravityOfTheMomentItWakes()
    {
        using var w = new TestWorld();
        var (ball, rb) = ASleepingBallOnTheFloor(w);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        float rest = ball.Transform.Position.Y;
        Assert.Equal(0.5f, rest, 0.02f);

        // Gravity changes while it sleeps: it stays put (nothing woke it)...
        w.World.Gravity = new Vector3(0, G, 0);
        w.Frames(10);
        Assert.True(rb.IsSleeping);
        Assert.Equal(rest, ball.Transform.Position.Y, 1e-5f);
        // ...and once woken it falls upwards under the gravity of now, from its first step on.
        rb.WakeUp();
        w.Frames(1);
        Assert.False(rb.IsSleeping);
        Assert.Equal(G * Dt, rb.Velocity.Y, 1e-3f);
        w.Frames(24);
        Assert.True(ball.Transform.Position.Y > rest + 1, $"at {ball.Transform.Position.Y}");
    }

    [Fact]
    public void ABallWokenWithoutGravityStaysOnTheFloor()
    {
        using var w = new TestWorld();
        var (ball, rb) = ASleepingBallOnTheFloor(w);
        float rest = ball.Transform.Position.Y;
        rb.UseGravity = false;
        rb.WakeUp();
        w.Frames(10);
        Assert.Equal(rest, ball.Transform.Position.Y, 1e-4f);
        Assert.True(rb.Velocity.Length() < 1e-3f, $"moving at {rb.Velocity}");
    }

    [Fact]
    public void LoweringTheMaximumSpinHoldsFromTheNextStep()
    {
        using var w = new TestWorld();
        var top = w.Sphere("top", Vector3.Zero);
        var rb = top.GetBehaviour<RigidBody>()!;
        rb.UseGravity = false;
        rb.AngularDrag = 0;
        rb.AngularVelocity = new Vector3(0, 5, 0);
        w.Frames(2);
        rb.MaxAngularVelocity = 1;
        var before = top.Transform.Rotation;
        w.Frames(1);
        Assert.Equal(1, rb.AngularVelocity.Length(), 1e-3f);
        // The step itself turned it at most 1 rad/s × dt.
        float turned = 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(before, top.Transform.Rotation)), 0, 1));
        Assert.InRange(turned, 0, 1 * Dt * 1.01f);
    }

    [Fact]
    public void AChangedFixedStepKeepsDragAPerSecondLaw()
    {
        using var w = new TestWorld(frameSeconds: 0.01);
        w.Game.Time.FixedDeltaTime = 0.01f;
        var rb = w.Sphere("ball", Vector3.Zero).GetBehaviour<RigidBody>()!;
        rb.UseGravity = false;
        rb.Drag = 0.2f;
        rb.Velocity = new Vector3(10, 0, 0);
        w.Frames(100); // one second of 10 ms steps
        Assert.Equal(10 * MathF.Pow(1 / (1 + 0.2f * 0.01f), 100), rb.Velocity.X, 2e-3f);
        w.Game.Time.FixedDeltaTime = 0.005f;
        float v = rb.Velocity.X;
        w.Frames(100); // two steps per frame now
        Assert.Equal(v * MathF.Pow(1 / (1 + 0.2f * 0.005f), 200), rb.Velocity.X, 2e-3f);
    }
}
