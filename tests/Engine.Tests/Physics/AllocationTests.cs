/*
 * Warms up a scene of 50 spheres with contact recorders plus a particle system, then fails if
 * stepping it allocates on this thread.
 */
using System.Numerics;

namespace Corvana.Engine.Tests.Physics;

public class AllocationTests
{
    [Fact]
    public void SteppingASettledSceneAllocatesNothing()
    {
        using var w = new TestWorld();
        // Sleeping bodies would drop out of the work, so the measured frames would prove little.
        w.World.AllowSleeping = false;
        w.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        for (int i = 0; i < 50; i++)
        {
            // A grid two units apart: i = 37 lands at x = 5, z = 1.
            var ball = w.Sphere("ball" + i, new Vector3(i % 10 * 2 - 9, 0.5f, i / 10 * 2 - 5));
            ball.AddBehaviour<ContactRecorder>(); // listeners for stay events too
            if (i % 2 == 0) ball.GetBehaviour<RigidBody>()!.UseGravity = false;
        }
        var fx = new SceneObject("fx").AddBehaviour<ParticleSystem>();
        fx.EmissionRate = 50;
        fx.MaxParticles = 200;
        w.Frames(300); // contacts made, buffers grown, code compiled
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Frames(100);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
        Assert.True(perFrame == 0, $"{perFrame} bytes allocated per frame");
    }
}
