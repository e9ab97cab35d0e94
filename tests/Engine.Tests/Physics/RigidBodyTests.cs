/*
 * Checks how a RigidBody turns gravity, forces, torque, drag, constraints and transform changes
 * into motion, using expected values worked out by hand. A test sets up a body in a TestWorld,
 * advances it with Frames and compares the result; at the default frame length one frame is one
 * 0.02 s step, so frame counts stand for exact times. Gravity is switched off wherever it would
 * disturb the number being checked. The last class covers objects used after their game has been
 * disposed.
 */
using System.Numerics;

namespace Corvana.Engine.Tests.Physics;

public class RigidBodyTests
{
    [Fact]
    public void BodyUnderGravityFallsTheDistanceOfOneSecondOfSteps()
    {
        using var w = new TestWorld();
        var ball = w.Sphere("ball", new Vector3(0, 100, 0));
        w.Frames(50);
        // Velocity is updated before position, so step n moves the ball by n · g · dt². The steps
        // 1 to 50 add up to 1275, which gives 5.003 m, slightly more than the continuous 4.905 m.
        float fallen = 100 - ball.Transform.Position.Y;
        // Semi-implicit Euler over 50 steps of 20 ms: g dt² (1 + 2 + … + 50), within 2 % of ½ g t² = 4.905.
        Assert.Equal(9.81f * 0.02f * 0.02f * (50 * 51 / 2), fallen, 0.01f);
        Assert.InRange(fallen, 4.905f * 0.97f, 4.905f * 1.03f);
        Assert.Equal(-9.81f, ball.GetBehaviour<RigidBody>()!.Velocity.Y, 0.02f);
    }

    [Fact]
    public void BodyWithoutGravityOrWhileDisabledStaysPut()
    {
        using var w = new TestWorld();
        var floating = w.Sphere("floating", new Vector3(0, 5, 0));
        floating.GetBehaviour<RigidBody>()!.UseGravity = false;
        var parked = w.Sphere("parked", new Vector3(5, 5, 0));
        parked.GetBehaviour<RigidBody>()!.Enabled = false;
        w.Frames(25);
        // The comparison is exact: a body that nothing acts on must not drift even by a rounding
        // error.
        Assert.Equal(new Vector3(0, 5, 0), floating.Transform.Position);
        Assert.Equal(new Vector3(5, 5, 0), parked.Transform.Position);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]          // 10 N / 2 kg × 0.02 s
    [InlineData(ForceMode.Acceleration, 0.2f)]   // 10 m/s² × 0.02 s
    [InlineData(ForceMode.Impulse, 5f)]          // 10 N s / 2 kg
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void ForceModesChangeVelocityAsExpected(ForceMode mode, float expectedSpeed)
    {
        using var w = new TestWorld();
        var o = w.Sphere("ball", Vector3.Zero);
        var rb = o.GetBehaviour<RigidBody>()!;
        rb.UseGravity = false;
        // A mass other than 1 separates the modes: Force and Impulse are divided by it,
        // Acceleration and VelocityChange are not.
        rb.Mass = 2;
        rb.AddForce(new Vector3(10, 0, 0), mode);
        w.Frames(1);
        Assert.Equal(expectedSpeed, rb.Velocity.X, 1e-3f);
        Assert.Equal(0, rb.Velocity.Y, 1e-5f);
        w.Frames(1); // a continuous force acts for one step only
        Assert.Equal(expectedSpeed, rb.Velocity.X, 1e-3f);
    }

    [Fact]
    public void ForcesAddedInSeveralFramesBeforeOneStepAddUp()
    {
        // With 0.01 s frames the first frame only gathers time and the second completes a step.
        // Both pushes must still be pending then: 2 N on a mass of 1 for 0.02 s gives 0.04 m/s,
        // where keeping just the latest would give 0.02.
        var w = new TestWorld(frameSeconds: 0.01); // two frames per physics step
        using (w)
        {
            var rb = w.Sphere("ball", Vector3.Zero).GetBehaviour<RigidBody>()!;
            rb.UseGravity = false;
            rb.AddForce(new Vector3(0, 0, 1));
            w.Frames(1); // no step yet
            rb.AddForce(new Vector3(0, 0, 1));
            w.Frames(1);
            Assert.Equal(2f * 0.02f, rb.Velocity.Z, 1e-4f);
        }
    }

    [Fact]
    public void TorqueChangesAngularVelocityByTheInverseInertia()
    {
        using var w = new TestWorld();
        var rb = w.Sphere("ball", Vector3.Zero, radius: 0.5f).GetBehaviour<RigidBody>()!;
        rb.UseGravity = false;
        // Any angular damping would take a little off the expected spin.
        rb.AngularDrag = 0;
        rb.Mass = 2;
        rb.AddTorque(new Vector3(0, 1, 0));
        w.Frames(1);
        float inertia = 0.4f * 2 * 0.25f; // solid sphere: 2/5 m r²
        // The inertia is 0.4 · 2 · 0.25 = 0.2, so one step of unit torque gives 1 / 0.2 · 0.02 =
        // 0.1 rad/s.
        Assert.Equal(1 / inertia * 0.02f, rb.AngularVelocity.Y, 1e-3f);
        Assert.True(rb.Transform.Rotation != Quaternion.Identity);
    }

    [Fact]
    public void RelativeForceUsesTheBodysOwnAxes()
    {
        using var w = new TestWorld();
        var o = w.Sphere("ball", Vector3.Zero);
        // The turn is made on the transform with no frame before the push, so the push has to use
        // the new rotation, not that of the last step.
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // +Z turns to +X
        var rb = o.GetBehaviour<RigidBody>()!;
        rb.UseGravity = false;
        rb.AddRelativeForce(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        w.Frames(1);
        Assert.Equal(1, rb.Velocity.X, 1e-3f);
        Assert.Equal(0, rb.Velocity.Z, 1e-3f);
    }

    [Fact]
    public void FrozenAxesStayPutWhileFreeOnesMove()
    {
        using var w = new TestWorld();
        var o = w.Sphere("ball", new Vector3(0, 3, 0));
        var rb = o.GetBehaviour<RigidBody>()!;
        rb.Constraints = RigidBodyConstraints.FreezePositionY | RigidBodyConstraints.FreezeRotation;
        rb.AddForce(new Vector3(5, 0, 0), ForceMode.VelocityChange);
        rb.AddTorque(new Vector3(3, 3, 3), ForceMode.VelocityChange);
        // One second at 5 m/s carries the ball about 5 m along X, while gravity would have dropped
        // it about 5 m if Y were not frozen.
        w.Frames(50);
        Assert.Equal(3, o.Transform.Position.Y, 1e-4f);
        Assert.True(o.Transform.Position.X > 4);
        Assert.Equal(Quaternion.Identity, o.Transform.Rotation);

        rb.Constraints = RigidBodyConstraints.None; // constraints removed: gravity acts again
        // Ten steps of free fall cover 9.81 · 0.0004 · 55 = 0.22 m, taking the ball from 3 to
        // about 2.78.
        w.Frames(10);
        Assert.True(o.Transform.Position.Y < 2.9f);
    }

    [Fact]
    public void FrozenPositionHoldsWhenPushedButKeepsTurning()
    {
        using var w = new TestWorld();
        var held = w.Sphere("held", new Vector3(0, 0, 0));
        var rb = held.GetBehaviour<RigidBody>()!;
        rb.UseGravity = false;
        rb.Constraints = RigidBodyConstraints.FreezePosition;
        rb.AngularDrag = 0;
        rb.AddTorque(new Vector3(0, 1, 0), ForceMode.VelocityChange);
        var pusher = w.Sphere("pusher", new Vector3(-3, 0, 0));
        var prb = pusher.GetBehaviour<RigidBody>()!;
        prb.UseGravity = false;
        // The centres start 3 apart and the balls touch at 1, so at 10 m/s the hit comes after
        // about 0.2 s, well within the 40 steps. Without a held ball in the way the pusher would
        // end near x = 5.
        prb.AddForce(new Vector3(10, 0, 0), ForceMode.VelocityChange);
        w.Frames(40);
        Assert.Equal(Vector3.Zero, held.Transform.Position);
        Assert.True(pusher.Transform.Position.X < -0.9f, "the pusher bounced off the held ball");
        Assert.True(rb.AngularVelocity.Y > 0.3f, $"spin {rb.AngularVelocity}");
        // Rotation.Y is a quaternion component, sin(angle / 2), not an angle. A full 0.8 s at 1
        // rad/s would give about 0.39; the low bound leaves room for spin lost in the collision.
        Assert.True(MathF.Abs(held.Transform.Rotation.Y) > 0.1f, "the held ball kept turning");
    }

    [Fact]
    public void MaximumAngularVelocityClampsSpin()
    {
        using var w = new TestWorld();
        var rb = w.Sphere("ball", Vector3.Zero).GetBehaviour<RigidBody>()!;
        rb.UseGravity = false;
        rb.AngularDrag = 0;
        rb.MaxAngularVelocity = 1;
        for (int i = 0; i < 20; i++)
        {
            // With mass 1 the inertia is 0.1, so each step adds 0.1 rad/s on both axes, 0.141 in
            // length. The limit is reached in the eighth step, and clamping each axis separately
            // would be caught because the length would grow to 1.41.
            rb.AddTorque(new Vector3(0.5f, 0.5f, 0));
            w.Frames(1);
            Assert.True(rb.AngularVelocity.Length() <= 1.0001f, $"spin {rb.AngularVelocity.Length()} after step {i}");
        }
        Assert.Equal(1, rb.AngularVelocity.Length(), 1e-3f);
    }

    [Fact]
    public void DragSlowsTheBody()
    {
        using var w = new TestWorld();
        var rb = w.Sphere("ball", Vector3.Zero).GetBehaviour<RigidBody>()!;
        rb.UseGravity = false;
        rb.Drag = 1;
        rb.Velocity = new Vector3(10, 0, 0);
        w.Frames(50);
        // Each step divides the velocity by 1 + drag · dt = 1.02, leaving about 3.715 after 50
        // steps. The tolerance is tight enough to tell this from the exponential 10 / e = 3.679.
        Assert.Equal(10 * MathF.Pow(1 / 1.02f, 50), rb.Velocity.X, 0.01f);
    }

    [Fact]
    public void MovingTheTransformTeleportsADynamicBody()
    {
        using var w = new TestWorld();
        var o = w.Sphere("ball", Vector3.Zero);
        o.GetBehaviour<RigidBody>()!.UseGravity = false;
        // Steps run before the move, so the body is already simulated at the origin, and steps
        // after it, so a stale body position written back would show up.
        w.Frames(2);
        o.Transform.Position = new Vector3(7, 0, 0);
        w.Frames(2);
        Assert.Equal(7, o.Transform.Position.X, 1e-4f);
        Assert.Equal(7, o.GetBehaviour<RigidBody>()!.Position.X, 1e-4f);
    }

    [Fact]
    public void KinematicBodyFollowsItsTransformAndPushesDynamicOnes()
    {
        using var w = new TestWorld();
        var paddle = w.Box("paddle", new Vector3(-2, 0, 0), new Vector3(1, 1, 1), body: true);
        paddle.GetBehaviour<RigidBody>()!.IsKinematic = true;
        var ball = w.Sphere("ball", new Vector3(0, 0, 0));
        ball.GetBehaviour<RigidBody>()!.UseGravity = false;
        for (int i = 0; i < 40; i++)
        {
            // Moving 0.1 per 0.02 s step amounts to 5 m/s. The paddle's face closes the 1 m gap to
            // the ball in about ten frames and ends at x = 2.5, so the ball must have been carried
            // or knocked ahead.
            paddle.Transform.Position += new Vector3(0.1f, 0, 0);
            w.Frames(1);
        }
        Assert.Equal(2, paddle.Transform.Position.X, 1e-3f);
        Assert.True(ball.Transform.Position.X > 1.5f, $"ball at {ball.Transform.Position}");
    }

    [Fact]
    public void SleepingBodyWakesWhenPushed()
    {
        using var w = new TestWorld();
        var rb = w.Sphere("ball", Vector3.Zero).GetBehaviour<RigidBody>()!;
        rb.UseGravity = false;
        w.Frames(1);
        rb.Sleep();
        // The body has to stay asleep through whole steps, not merely report it right after the
        // call.
        w.Frames(2);
        Assert.True(rb.IsSleeping);
        rb.AddForce(new Vector3(1, 0, 0), ForceMode.VelocityChange);
        w.Frames(1);
        Assert.False(rb.IsSleeping);
        Assert.Equal(1, rb.Velocity.X, 1e-3f);
    }

    [Fact]
    public void InvalidSettingsAreRefused()
    {
        using var w = new TestWorld();
        var rb = w.Sphere("ball", Vector3.Zero).GetBehaviour<RigidBody>()!;
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Drag = -1);
        // Unlike the two settings above, a force that is not finite is dropped without an
        // exception.
        rb.AddForce(new Vector3(float.NaN, 0, 0), ForceMode.VelocityChange); // ignored, never poisons the world
        w.Frames(1);
        Assert.True(float.IsFinite(rb.Transform.Position.X));
    }
}

public class WorldLifetimeTests
{
    [Fact]
    public void ObjectsMadeOrDestroyedAfterTheGameEndsDoNotThrow()
    {
        var w = new TestWorld();
        var ball = w.Sphere("ball", Vector3.Zero);
        // Disposing comes first on purpose: everything below, from adding behaviours to casting a
        // ray, runs against a world that has already ended and must do so quietly.
        w.Dispose();
        var late = new SceneObject("late", w.Game.Scenes.ActiveScene);
        late.AddBehaviour<SphereCollider>();
        late.AddBehaviour<RigidBody>();
        ball.GetBehaviour<RigidBody>()!.Enabled = false;
        ball.SetActive(false);
        Assert.False(w.World.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _));
    }
}
