/*
 * Checks collider geometry through what the physics world reports: ray cast distances, hit objects
 * and resting heights. Each test builds its own world and derives the expected distance from the
 * ray's start and the surface it should meet. Apart from the capsule drop, no frames are stepped,
 * so changes to scale, size or mesh must reach the queries by themselves.
 */
using System.Numerics;

namespace Corvana.Engine.Tests.Physics;

public class ColliderShapeTests
{
    [Fact]
    public void ACapsuleStandsOnAMeshFloorAtHalfItsHeight()
    {
        using var w = new TestWorld();
        var floor = new SceneObject("floor");
        // Both triangles are wound so that their normals, (b - a) × (c - a), point up towards the
        // falling capsule.
        floor.AddBehaviour<MeshCollider>().SetMesh(
            [new Vector3(-10, 0, -10), new Vector3(10, 0, -10), new Vector3(10, 0, 10), new Vector3(-10, 0, 10)],
            [0, 2, 1, 0, 3, 2]);
        var pill = new SceneObject("pill");
        pill.Transform.Position = new Vector3(0, 3, 0);
        var capsule = pill.AddBehaviour<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 2;
        var rb = pill.AddBehaviour<RigidBody>();
        // Without this the pill could topple and rest on its side, at its radius of 0.3.
        rb.Constraints = RigidBodyConstraints.FreezeRotation;
        w.Frames(120);
        // The height includes the round caps: 2 / 2 = 1. If it covered only the straight part, the
        // centre would rest at 1.3.
        Assert.Equal(1, pill.Transform.Position.Y, 0.05f);

        Assert.True(w.World.Raycast(new Ray(new Vector3(5, 5, 5), -Vector3.UnitY), out var hit));
        Assert.Same(floor, hit.Object);
        Assert.Equal(5, hit.Distance, 1e-3f);
        Assert.True(MathF.Abs(hit.Normal.Y) > 0.99f);
    }

    /// <summary>
    /// The ray starts at z = -5, so the distance is 5 - sz / 2; with sz = 4 that is 3.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 4.5f)]    // a unit box: its face at z = -0.5
    [InlineData(1f, 1f, 4f, 3f)]      // scaled 4 along z: face at -2
    [InlineData(2f, 2f, 2f, 4f)]      // scaled 2: face at -1
    public void TransformScaleScalesTheShape(float sx, float sy, float sz, float distance)
    {
        using var w = new TestWorld();
        var box = w.Box("box", Vector3.Zero, Vector3.One);
        box.Transform.LocalScale = new Vector3(sx, sy, sz);
        Assert.True(w.World.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ), out var hit));
        Assert.Equal(distance, hit.Distance, 1e-3f);
    }

    [Fact]
    public void ColliderCentreAndSizeChangesApplyAtOnce()
    {
        using var w = new TestWorld();
        var o = new SceneObject("ball");
        var sphere = o.AddBehaviour<SphereCollider>();
        sphere.Center = new Vector3(3, 0, 0);
        var down = new Ray(new Vector3(3, 5, 0), -Vector3.UnitY);
        Assert.True(w.World.Raycast(down, out var hit));
        // The ray starts at y = 5 and meets the top of a sphere of radius 0.5, the size before any
        // is set.
        Assert.Equal(4.5f, hit.Distance, 1e-3f);
        sphere.Radius = 1;
        Assert.True(w.World.Raycast(down, out hit));
        Assert.Equal(4, hit.Distance, 1e-3f);
        Assert.True(sphere.Raycast(down, out hit));
        var (min, max) = sphere.Bounds;
        Assert.Equal(new Vector3(2, -1, -1), min);
        Assert.Equal(new Vector3(4, 1, 1), max);
    }
}

public class MeshColliderSourceTests
{
    [Fact]
    public void AMeshColliderTakesTheRenderersMeshAndFollowsItsChanges()
    {
        using var w = new TestWorld();
        var ground = new SceneObject("ground");
        ground.AddBehaviour<MeshRenderer>().Primitive = PrimitiveType.Plane; // 10 × 10 in x-z
        ground.AddBehaviour<MeshCollider>();
        var down = new Ray(new Vector3(4, 5, 4), -Vector3.UnitY);
        Assert.True(w.World.Raycast(down, out var hit));
        Assert.Equal(5, hit.Distance, 1e-3f);
        // The plane reaches 5 from its centre, so x = 6 misses.
        Assert.False(w.World.Raycast(new Ray(new Vector3(6, 5, 0), -Vector3.UnitY), out _)); // off the plane

        var mesh = new Mesh([new Vector3(0, 1, 0), new Vector3(10, 1, 0), new Vector3(0, 1, 10)], null, null, [0, 2, 1], "ramp");
        // An assigned mesh takes over from the renderer's: the surface is now at y = 1, giving 5 -
        // 1 = 4.
        ground.GetBehaviour<MeshCollider>()!.Mesh = mesh;
        Assert.True(w.World.Raycast(new Ray(new Vector3(1, 5, 1), -Vector3.UnitY), out hit));
        Assert.Equal(4, hit.Distance, 1e-3f);
        // The same mesh object is edited without being assigned again, so the collider has to
        // notice the new data itself.
        mesh.SetData([new Vector3(0, 2, 0), new Vector3(10, 2, 0), new Vector3(0, 2, 10)], null, null, [0, 2, 1]);
        Assert.True(w.World.Raycast(new Ray(new Vector3(1, 5, 1), -Vector3.UnitY), out hit));
        Assert.Equal(3, hit.Distance, 1e-3f);
    }
}
