/*
 * Checks ray queries against a small fixed set of colliders: nearest hit, all hits in order,
 * distance limits, layer masks, triggers and rays built from screen points. Stage places the
 * targets, ToScreen projects a world point to the screen by hand, and CameraRay turns it back into
 * a ray, so the camera position, field of view and screen size must agree among them. None of the
 * tests runs a frame after placing its objects, so the queries have to see colliders as soon as
 * they are added or moved. The last class repeats the round trip through a real Camera and the
 * static Physics entry point.
 */
using System.Numerics;

namespace Corvana.Engine.Tests.Physics;

public class RaycastTests
{
    private static readonly Vector2 Screen = new(450, 800);

    /// <summary>A camera at z = -10 looking along +Z (60° vertical field of view) and three tagged targets.</summary>
    private static (SceneObject Left, SceneObject Right, SceneObject Back) Stage(TestWorld w)
    {
        // Right and Back share x = 2, so one ray along +Z crosses both, while Left stands alone.
        // The gap around x = 0 is left empty for the miss test.
        var left = w.Box("Left", new Vector3(-2, 0, 0), new Vector3(1, 1, 1));
        left.Tag = "interactable";
        var right = w.Sphere("Right", new Vector3(2, 0, 0), body: false);
        right.Tag = "Sphere";
        var back = w.Box("Back", new Vector3(2, 0, 5), new Vector3(3, 3, 1));
        return (left, right, back);
    }

    /// <summary>Where a world point lands on the screen for the test camera.</summary>
    private static Vector2 ToScreen(Vector3 p)
    {
        // The camera is not rotated, so subtracting its position is the whole view transform. For
        // (-2, 0, 0), rel is (-2, 0, 10), ndcX is -0.2 / 0.325 = -0.616, and the point lands at
        // about (86, 400) on the 450 × 800 screen.
        var rel = p - new Vector3(0, 0, -10);
        float tanHalf = MathF.Tan(30 * MathF.PI / 180);
        float aspect = Screen.X / Screen.Y;
        float ndcX = rel.X / rel.Z / (tanHalf * aspect), ndcY = rel.Y / rel.Z / tanHalf;
        return new Vector2((ndcX + 1) / 2 * Screen.X, (ndcY + 1) / 2 * Screen.Y);
    }

    private static Ray CameraRay(Vector2 screenPoint) =>
        Ray.ScreenPointToRay(screenPoint, Screen, new Vector3(0, 0, -10), Quaternion.Identity, 60, 0.3f);

    [Fact]
    public void RayThroughAScreenPointHitsTheRightTaggedColliderAndMissesEmptySpace()
    {
        using var w = new TestWorld();
        var (left, right, _) = Stage(w);

        Assert.True(w.World.Raycast(CameraRay(ToScreen(left.Transform.Position)), out var hitLeft));
        Assert.Same(left, hitLeft.Object);
        Assert.Equal("interactable", hitLeft.Collider.Object.Tag);
        // The box is 1 deep and centred on z = 0, so the face towards the camera is at z = -0.5
        // and its normal points back along -Z.
        Assert.Equal(-0.5f, hitLeft.Point.Z, 1e-3f);
        Assert.Equal(-1, hitLeft.Normal.Z, 1e-3f);

        Assert.True(w.World.Raycast(CameraRay(ToScreen(right.Transform.Position)), out var hitRight));
        Assert.Same(right, hitRight.Object);
        Assert.Equal("Sphere", hitRight.Object.Tag);

        Assert.False(w.World.Raycast(CameraRay(Screen / 2), out _)); // the gap between them
        Assert.False(w.World.Raycast(CameraRay(new Vector2(10, 790)), out _)); // the sky
    }

    [Fact]
    public void ScreenRayFromMatricesMatchesTheCameraForm()
    {
        // Eye position, 60° angle, aspect and the 0.3 near distance repeat the values in
        // CameraRay. Changing them in one place only would make the two forms describe different
        // cameras.
        var view = Matrix4x4.CreateLookAtLeftHanded(new Vector3(0, 0, -10), Vector3.Zero, Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(60 * MathF.PI / 180, Screen.X / Screen.Y, 0.3f, 1000);
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(225, 400), new Vector2(400, 100) })
        {
            var a = Ray.ScreenPointToRay(p, Screen, view, projection);
            var b = CameraRay(p);
            Assert.True(Vector3.Distance(a.Direction, b.Direction) < 1e-4f, $"{a} vs {b}");
            Assert.True(Vector3.Distance(a.Origin, b.Origin) < 1e-3f, $"{a} vs {b}");
        }
    }

    [Fact]
    public void AllHitsComeClosestFirstAndRespectDistanceAndLayerMask()
    {
        using var w = new TestWorld();
        var (_, right, back) = Stage(w);
        // Starts at z = -10 on the line through both targets: the sphere's surface is at z = -0.5,
        // distance 9.5, and the back box's face at z = 4.5, distance 14.5. A limit of 12 therefore
        // keeps one hit and a limit of 9 none.
        var ray = new Ray(new Vector3(2, 0, -10), Vector3.UnitZ);

        var hits = w.World.RaycastAll(ray);
        Assert.Equal([right, back], hits.Select(h => h.Object));
        Assert.Equal(9.5f, hits[0].Distance, 1e-3f);
        Assert.Equal(14.5f, hits[1].Distance, 1e-3f);

        Assert.Single(w.World.RaycastAll(ray, maxDistance: 12));
        Assert.False(w.World.Raycast(ray, out _, maxDistance: 9));

        right.Layer = PhysicsWorld.IgnoreRaycastLayer;
        Assert.True(w.World.Raycast(ray, out var hit));
        Assert.Same(back, hit.Object); // the default mask skips the ignore-ray layer
        Assert.True(w.World.Raycast(ray, out hit, layerMask: Engine.Physics.AllLayers));
        Assert.Same(right, hit.Object);
        back.Layer = 5;
        // The mask holds layer 0 alone, and by now both objects on this line have left that layer.
        Assert.False(w.World.Raycast(ray, out _, layerMask: 1 << 0));
    }

    [Fact]
    public void RaysFollowObjectsMovedSinceTheLastStepAndSkipTriggersWhenAsked()
    {
        using var w = new TestWorld();
        var box = w.Box("box", new Vector3(0, 0, 0), new Vector3(1, 1, 1));
        var ray = new Ray(new Vector3(5, 0, -10), Vector3.UnitZ);
        Assert.False(w.World.Raycast(ray, out _));
        // No frame runs between the move and the next cast, so the query itself has to take up the
        // new transform.
        box.Transform.Position = new Vector3(5, 0, 0);
        Assert.True(w.World.Raycast(ray, out var hit));
        Assert.Same(box, hit.Object);

        box.GetBehaviour<BoxCollider>()!.IsTrigger = true;
        Assert.True(w.World.Raycast(ray, out _));
        Assert.False(w.World.Raycast(ray, out _, hitTriggers: false));
    }
}

public class CameraRayTests
{
    [Fact]
    public void TheTapRayFromTheMainCameraHitsWhatIsUnderThePointer()
    {
        using var w = new TestWorld();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 1, -10);
        cam.AddBehaviour<Camera>();
        var target = w.Box("button", new Vector3(2, 0, 0), new Vector3(1, 1, 1));
        target.Tag = "TimetableButton";
        var camera = Camera.Main!;
        // Asking the camera for the screen point keeps the test independent of the screen size and
        // the camera's default angle.
        var onScreen = camera.WorldToScreenPoint(target.Transform.Position);

        Assert.True(Engine.Physics.RaycastFromScreen(new Vector2(onScreen.X, onScreen.Y), out var hit));
        Assert.Equal("TimetableButton", hit.Object.Tag);
        // The button's near face is about 9.7 units from the camera, so a limit of 5 stops short
        // of it.
        Assert.False(Engine.Physics.RaycastFromScreen(new Vector2(onScreen.X, onScreen.Y), out _, maxDistance: 5));
        Assert.False(Engine.Physics.RaycastFromScreen(new Vector2(5, 5), out _));
    }
}
