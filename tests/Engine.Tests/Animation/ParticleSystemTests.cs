/*
 * Drives particle systems through fixed-length frames and checks counts, motion and billboards
 * against hand-computed numbers. TestWorld sets the frame length, so w.Frames(n) advances the
 * simulation by n times that length. Play starts a system's cycle, with its rate and bursts,
 * whereas Emit adds particles directly and needs no Play. Where a test wants an exact value, it
 * sets the minimum and maximum of a start range equal, which takes the randomness out.
 */
using System.Numerics;
using Corvana.Engine.Tests.Physics;

namespace Corvana.Engine.Tests.Animation;

public class ParticleSystemTests
{
    /// <summary>
    /// PlayOnAwake is turned off before any frame runs, so a system starts only when the test calls
    /// Play or Emit. The setup callback runs afterwards and therefore has the last word on the
    /// settings.
    /// </summary>
    private static ParticleSystem Make(TestWorld w, Action<ParticleSystem> setup, string name = "fx")
    {
        var o = new SceneObject(name);
        var ps = o.AddBehaviour<ParticleSystem>();
        ps.PlayOnAwake = false;
        setup(ps);
        return ps;
    }

    [Fact]
    public void BurstEmitsTheExactCountAndParticlesDieAfterTheirLifetime()
    {
        using var w = new TestWorld(frameSeconds: 0.1);
        var ps = Make(w, p =>
        {
            p.EmissionRate = 0;
            p.Looping = false;
            p.Duration = 3;
            p.StartLifetime = new Vector2(1, 1);
            p.Bursts = [new ParticleBurst { Time = 0, Count = 37 }, new ParticleBurst { Time = 0.5f, Count = 5 }];
        });
        ps.Play();
        // The burst at time 0 is emitted inside Play itself, since no frame has run yet.
        Assert.Equal(37, ps.ParticleCount);
        w.Frames(5); // 0.5 s: the second burst
        Assert.Equal(42, ps.ParticleCount);
        w.Frames(5); // 1.0 s: the first burst dies
        Assert.Equal(5, ps.ParticleCount);
        w.Frames(5); // 1.5 s: all dead, but the cycle still runs
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        // Sixteen frames take the time from 1.5 s to 3.1 s. The extra frame keeps rounding in the
        // summed 0.1 s steps from leaving the cycle just short of 3 s.
        w.Frames(16); // past the 3 s cycle: stopped
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void RateEmitsPerSecondAndLoopingRepeatsBursts()
    {
        using var w = new TestWorld(frameSeconds: 0.05);
        var ps = Make(w, p =>
        {
            p.EmissionRate = 20;
            p.Duration = 1;
            // A 10 s lifetime outlasts the 2 s simulated here, so no particle dies and the counts
            // only grow.
            p.StartLifetime = new Vector2(10, 10);
            p.Bursts = [new ParticleBurst { Time = 0, Count = 3 }];
        });
        ps.Play();
        w.Frames(20); // 1 s: 20 by rate + 3 at start + 3 as the second cycle begins
        Assert.Equal(26, ps.ParticleCount);
        // Uncapped, the next second would add 20 by rate and 3 by burst, giving 49; the limit
        // stops the count at 30.
        ps.MaxParticles = 30;
        w.Frames(20);
        Assert.Equal(30, ps.ParticleCount);
    }

    [Fact]
    public void PauseFreezesStopLetsParticlesFinishClearRemovesThem()
    {
        using var w = new TestWorld(frameSeconds: 0.1);
        var ps = Make(w, p =>
        {
            p.EmissionRate = 10;
            p.StartLifetime = new Vector2(1, 1);
            p.StartSpeed = new Vector2(1, 1);
        });
        ps.Play();
        w.Frames(5);
        int alive = ps.ParticleCount;
        var first = ps.Positions[0];
        ps.Pause();
        w.Frames(5);
        Assert.True(ps.IsPaused);
        Assert.Equal(alive, ps.ParticleCount);
        Assert.Equal(first, ps.Positions[0]);
        ps.Play(); // resumes
        w.Frames(1);
        Assert.NotEqual(first, ps.Positions[0]);

        ps.Stop();
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying); // particles still alive
        // Eleven frames are 1.1 s, longer than the 1 s lifetime, so even a particle born just
        // before Stop is dead by then.
        w.Frames(11);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);

        ps.Play();
        w.Frames(3);
        Assert.True(ps.ParticleCount > 0);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void PlayAndStopReachChildSystems()
    {
        using var w = new TestWorld(frameSeconds: 0.1);
        var parent = Make(w, p => p.EmissionRate = 10, "parent");
        var child = Make(w, p => p.EmissionRate = 10, "child");
        // Play and Stop find the child through the transform hierarchy, so the parent must be set
        // before Play is called.
        child.Transform.SetParent(parent.Transform, false);
        parent.Play();
        Assert.True(child.IsPlaying);
        parent.Stop(withChildren: false);
        Assert.True(child.IsEmitting);
        parent.Stop();
        Assert.False(child.IsEmitting);
    }

    [Fact]
    public void ShapeSpeedGravityAndColourOverLifetimeShapeTheParticles()
    {
        using var w = new TestWorld(frameSeconds: 0.1);
        var ps = Make(w, p =>
        {
            p.EmissionRate = 0;
            p.Shape = ParticleShape.Cone;
            p.ConeAngle = 20;
            p.ShapeRadius = 0;
            p.StartSpeed = new Vector2(2, 2);
            p.StartLifetime = new Vector2(2, 2);
            p.StartSize = new Vector2(0.5f, 1.5f);
            p.ColorOverLifetime = [Color.White, Color.White.WithAlpha(0)];
            p.EndSizeFactor = 0;
        });
        ps.Emit(200);
        // The speed range is 2 to 2, so only the direction varies. The cone opens around +Z, and a
        // direction within 20 degrees of it has a dot product of at least cos 20°, about 0.94.
        foreach (var v in ps.Velocities)
        {
            Assert.Equal(2, v.Length(), 1e-3f);
            Assert.True(Vector3.Dot(Vector3.Normalize(v), Vector3.UnitZ) >= MathF.Cos(20 * MathF.PI / 180) - 1e-4f);
        }
        foreach (var s in ps.Sizes) Assert.InRange(s, 0.5f, 1.5f);
        // Start sizes are random, so the first one is read before any frame shrinks it.
        float size0 = ps.Sizes[0];
        // Ten frames are 1 s of a 2 s life. Alpha running from 1 to 0 is then at 0.5, and the size
        // factor running from 1 to 0 has halved the size.
        w.Frames(10); // half the life
        Assert.Equal(0.5f, ps.Colors[0].A, 1e-3f);
        Assert.Equal(size0 / 2, ps.Sizes[0], 1e-3f);

        var heavy = Make(w, p => { p.EmissionRate = 0; p.StartSpeed = Vector2.Zero; p.GravityModifier = 1; }, "heavy");
        heavy.Emit(1);
        // Starting at rest, one second under a gravity of 9.81 gives a vertical speed of -9.81.
        w.Frames(10);
        Assert.Equal(-9.81f, heavy.Velocities[0].Y, 1e-3f);
    }

    [Fact]
    public void WorldSpaceParticlesStayBehindAMovingEmitter()
    {
        using var w = new TestWorld(frameSeconds: 0.1);
        var local = Make(w, p => { p.EmissionRate = 0; p.StartSpeed = Vector2.Zero; p.ShapeRadius = 0; }, "local");
        var world = Make(w, p => { p.EmissionRate = 0; p.StartSpeed = Vector2.Zero; p.ShapeRadius = 0; p.SimulationSpace = SimulationSpace.World; }, "world");
        local.Emit(1);
        world.Emit(1);
        // Both emitters move by 10 after emitting. The local particle is carried along to x = 10,
        // while the world-space one stays at x = 0.
        local.Transform.Position = world.Transform.Position = new Vector3(10, 0, 0);
        w.Frames(1);
        Assert.Equal(10, Vector3.Transform(local.Positions[0], local.SimulationToWorld).X, 1e-3f);
        Assert.Equal(0, Vector3.Transform(world.Positions[0], world.SimulationToWorld).X, 1e-3f);
    }

    [Fact]
    public void TheSameSeedReplaysTheSameParticles()
    {
        using var w = new TestWorld(frameSeconds: 0.1);
        // Neither system is given a seed, so an exact match also requires that the default seed
        // does not differ by object or name.
        var a = Make(w, p => { p.Shape = ParticleShape.Sphere; p.EmissionRate = 50; }, "a");
        var b = Make(w, p => { p.Shape = ParticleShape.Sphere; p.EmissionRate = 50; }, "b");
        a.Play();
        b.Play();
        w.Frames(10);
        Assert.Equal(a.ParticleCount, b.ParticleCount);
        Assert.True(a.Positions.SequenceEqual(b.Positions));
    }
}

public class ParticleBillboardTests
{
    [Fact]
    public void BillboardsFaceTheCameraAroundEachParticleInWorldSpace()
    {
        using var w = new TestWorld(frameSeconds: 0.1);
        var o = new SceneObject("fx");
        o.Transform.Position = new Vector3(3, 0, 0);
        var ps = o.AddBehaviour<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.ShapeRadius = 0;
        ps.StartSpeed = Vector2.Zero;
        ps.StartSize = new Vector2(2, 2);
        ps.StartColor = Color.Red;
        ps.Emit(3);
        // Four corners and one colour go to each billboard, so these buffers hold two of the three
        // particles.
        var corners = new Vector3[8];
        var colors = new Color[2];
        int n = ParticleBillboards.Build(ps, Vector3.UnitX, Vector3.UnitY, corners, colors);
        Assert.Equal(2, n); // limited by the spans
        // The centre is (3, 0, 0) and half the size is 1, so corner 0 is centre - right - up and
        // corner 2, diagonally opposite, is centre + right + up.
        Assert.Equal(new Vector3(2, -1, 0), corners[0]);
        Assert.Equal(new Vector3(4, 1, 0), corners[2]);
        Assert.Equal(Color.Red, colors[1]);
    }
}
