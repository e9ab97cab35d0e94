/*
 * Checks which video pictures the render system lists for a camera's far and near plane, and in
 * what order. Four players share one clip but differ in render mode and target camera, and
 * CollectCameraPlanes is asked again after each change of their state.
 */
using Corvana.Engine;

namespace Corvana.App.Tests.virus;

/// <summary>
/// Tests of one xUnit collection share its media fixture and do not run in parallel with each
/// other.
/// </summary>
[Collection("ar media")]
public sealed class CameraPlaneTests(Corvana.App.Tests.ar.ArMedia media)
{
    [Fact]
    public void Playing_videos_cover_their_camera_on_its_far_or_near_plane_the_last_started_on_top()
    {
        using var w = new VirusWorld(1.0 / 60);
        var main = new SceneObject("Main") { Tag = "MainCamera" }.AddBehaviour<Camera>();
        var other = new SceneObject("Other").AddBehaviour<Camera>();
        // PlayOnAwake is off so that the order of the Play calls alone decides the stacking.
        VideoPlayer Player(string name, VideoRenderMode mode, Camera? target)
        {
            var p = new SceneObject(name).AddBehaviour<VideoPlayer>();
            p.Url = media.SixSeconds;
            p.RenderMode = mode;
            p.TargetCamera = target;
            p.PlayOnAwake = false;
            return p;
        }
        var first = Player("first", VideoRenderMode.CameraFarPlane, null); // the main camera
        var second = Player("second", VideoRenderMode.CameraFarPlane, main);
        var near = Player("near", VideoRenderMode.CameraNearPlane, other);
        var api = Player("api", VideoRenderMode.APIOnly, main);
        // The player made first is started last, so the expected order can only come from the
        // start order. The APIOnly player runs too, which proves that it is left out.
        foreach (var p in new[] { second, near, api }) p.Play();
        w.Step(3);
        first.Play();
        w.Step(3);
        var rs = RenderSystem.Of(w.Game);
        var planes = new List<CameraPlane>();
        rs.CollectCameraPlanes(main, farPlane: true, planes);
        Assert.Equal([second.Texture, first.Texture], planes.Select(p => p.Texture));
        // The list still holds two planes from the call before, so an empty result also shows that
        // collecting clears it first.
        rs.CollectCameraPlanes(main, farPlane: false, planes);
        Assert.Empty(planes);
        rs.CollectCameraPlanes(other, farPlane: false, planes);
        Assert.Equal([near.Texture], planes.Select(p => p.Texture));
        // A stopped video shows nothing; a paused one keeps its picture.
        second.Stop();
        first.Pause();
        rs.CollectCameraPlanes(main, farPlane: true, planes);
        Assert.Equal([first.Texture], planes.Select(p => p.Texture));
        // A paused video keeps its plane only while its object is active.
        first.Object.SetActive(false);
        rs.CollectCameraPlanes(main, farPlane: true, planes);
        Assert.Empty(planes);
    }
}
