/*
 * Checks that tapping a placed object plays its video, with one player left on at a time. Each
 * test opens an ArGame, calls Build for a camera, two video objects and the selector, then steps
 * frames by hand and reads the players, the startVid flag and the log. Nothing moves between
 * steps, so a result can only be asserted after enough of them.
 */
using System.Numerics;
using Corvana.Engine;

namespace Corvana.App.Tests.ar;

[Collection("ar media")]
public sealed class PlayvideoTests(ArMedia media)
{
    private sealed class World
    {
        public required Camera Camera;
        public required PlacementObject Left, Right;
        public required Playvideo Selector;
        public VideoPlayer PlayerOf(PlacementObject p) => p.GetBehaviour<VideoPlayer>()!;
    }

    /// <summary>
    /// Call this after creating the ArGame. The objects stand at x = -2 and x = 2 with the camera
    /// ten units back, so their screen points are well apart and a tap meets one at most.
    /// </summary>
    private World Build()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.AddBehaviour<Camera>();
        PlacementObject Placed(string name, float x)
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(x, 0, 0);
            o.AddBehaviour<BoxCollider>();
            var p = o.AddBehaviour<VideoPlayer>();
            p.PlayOnAwake = false;
            p.IsLooping = true;
            p.Url = media.SixSeconds;
            return o.AddBehaviour<PlacementObject>();
        }
        var left = Placed("Left", -2);
        var right = Placed("Right", 2);
        var s = new SceneObject("Selector");
        // Kept inactive until placedObjects is set, so code run on activation already finds the
        // list filled.
        s.SetActive(false);
        var selector = s.AddBehaviour<Playvideo>();
        selector.placedObjects = [left, right];
        s.SetActive(true);
        return new World { Camera = camera, Left = left, Right = right, Selector = selector };
    }

    /// <summary>
    /// Projects the object's position to pixels and presses there. Down and up fall in different
    /// frames, so the press is seen before the release; three more frames let the selection take
    /// effect.
    /// </summary>
    private static void Tap(ArGame g, Camera camera, SceneObject target)
    {
        var screen = camera.WorldToScreenPoint(target.Transform.Position);
        var input = InputState.Of(g.Game);
        input.PointerDown(new Vector2(screen.X, screen.Y));
        g.Step();
        input.PointerUp(new Vector2(screen.X, screen.Y));
        g.Step(3);
    }

    [Fact]
    public void Nothing_plays_until_a_placed_object_is_tapped()
    {
        using var g = new ArGame();
        var w = Build();
        g.Step(3);
        Assert.False(w.Selector.startVid);
        Assert.False(w.PlayerOf(w.Left).IsPlaying || w.PlayerOf(w.Right).IsPlaying);
    }

    [Fact]
    public void A_tap_plays_the_tapped_video_and_switches_the_others_off_and_a_second_tap_stops_it()
    {
        using var g = new ArGame();
        var w = Build();
        g.Step(2);
        Tap(g, w.Camera, w.Right.Object);
        Assert.True(w.Selector.startVid);
        Assert.True(w.PlayerOf(w.Right).IsPlaying);
        Assert.True(w.PlayerOf(w.Right).Enabled);
        Assert.False(w.PlayerOf(w.Left).Enabled);
        Assert.Contains(g.Log.Entries, e => e.Message == "Yeet");
        Assert.Contains(g.Log.Entries, e => e.Message == "Touched");
        Assert.Contains(g.Log.Entries, e => e.Message == "false");

        // Left's player was disabled by the tap on Right, so this tap must enable it again as well
        // as start it.
        Tap(g, w.Camera, w.Left.Object);
        Assert.True(w.PlayerOf(w.Left).IsPlaying);
        Assert.False(w.PlayerOf(w.Right).Enabled);
        Assert.False(w.PlayerOf(w.Right).IsPlaying);

        Tap(g, w.Camera, w.Left.Object); // the one playing: switched off
        Assert.False(w.PlayerOf(w.Left).Enabled);
        Assert.False(w.PlayerOf(w.Left).IsPlaying);
    }

    [Fact]
    public void A_tap_on_empty_space_selects_nothing()
    {
        using var g = new ArGame();
        var w = Build();
        g.Step(2);
        var input = InputState.Of(g.Game);
        // A point near the screen's corner, away from both objects.
        input.PointerDown(new Vector2(5, 5));
        g.Step(2);
        Assert.False(w.Selector.startVid);
        Assert.DoesNotContain(g.Log.Entries, e => e.Message == "Yeet");
    }
}
