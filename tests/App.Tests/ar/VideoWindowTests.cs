using System.Diagnostics;
using System.Runtime.InteropServices;
using Corvana.ContentServer;
using Corvana.Engine;
using Corvana.Engine.Desktop;

namespace Corvana.App.Tests.ar;

/// <summary>
/// The sample scene of the video surfaces in the real window: a video on a UI raw image (its start reported to the
/// ledger) and a video on a plane, drawn under X and checked in a screenshot.
/// </summary>
[Collection("ar window")]
public sealed class VideoWindowTests
{
    /// <summary>The sample scene; {LEDGER} is the ledger server's address.</summary>
    public const string SampleScene = """
        {"format": 1, "name": "VideoSurfaces", "objects": [
          {"name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -5],
           "behaviours": [{"type": "Camera", "fields": {"BackgroundColor": "#101418", "FieldOfView": 60}}]},
          {"name": "Ledger", "id": "ledger", "behaviours": [
            {"type": "BlockchainApiManager", "fields": {"m_APIEndpoint": "{LEDGER}", "m_APIPostSuffix": "/ledger/views", "m_APIPostSuffixDev": "/ledger/dev/views"}}]},
          {"name": "Video Plane", "position": [0, -1.4, 0], "scale": [2.4, 1.8, 1], "behaviours": [
            {"type": "MeshRenderer", "enabled": false, "fields": {"Primitive": "Quad", "Materials": [{"Shader": "Unlit", "Color": "#808080"}]}},
            {"type": "VideoPlayer", "fields": {"Url": "blue.mp4", "IsLooping": true, "RenderMode": "MaterialOverride"}},
            {"type": "GetVideoPath", "fields": {"videoMath": {"Shader": "Unlit", "Color": "#FFFFFF"}}}]},
          {"name": "Canvas", "behaviours": [{"type": "Canvas"}], "children": [
            {"name": "Video Image", "rect": {"anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "position": [75, 780], "size": [600, 450]},
             "behaviours": [
               {"type": "RawImage"},
               {"type": "VideoPlayer", "fields": {"IsLooping": true}},
               {"type": "HalvindVideo", "fields": {"VideoName": "Red", "BandName": "The Fjords"}},
               {"type": "VideoToRawImageBlockchain", "fields": {"videoName": "red.mp4",
                 "onStarted": [{"target": "ledger", "behaviour": "BlockchainApiManager", "method": "OnLogVideo"}]}}]}]}]}
        """;

    [Fact]
    public void The_sample_scene_plays_a_video_on_a_UI_image_and_on_a_plane_in_the_window_and_reports_the_view()
    {
        TestDisplay.Ensure();
        string root = Path.Combine(Path.GetTempPath(), "corvana-video-window-" + Guid.NewGuid().ToString("N")[..8]);
        string red = Path.Combine(root, "red.mp4"), blue = Path.Combine(root, "blue.mp4");
        Directory.CreateDirectory(root);
        ArMedia.Ffmpeg("-f", "lavfi", "-i", "color=c=0xE02020:size=160x120:rate=30:duration=2,drawbox=x=0:y=60:w=160:h=60:color=0x20C020:t=fill", "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", red);
        ArMedia.Ffmpeg("-f", "lavfi", "-i", "color=c=0x2040E0:size=160x120:rate=30:duration=2,drawbox=x=0:y=60:w=160:h=60:color=0xE0E020:t=fill", "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", blue);
        using var server = ContentServerHost.Start(new ContentServerOptions { DataDir = Path.Combine(root, "server"), RequestLog = false });
        string shot = Path.Combine(root, "video-surfaces.png");
        Exception? error = null;
        int views = -1;
        void Body()
        {
            try
            {
                using var g = new ArGame();
                MediaBehaviourTests.SelectProjectWith(red, "red.mp4");
                MediaBehaviourTests.SelectProjectWith(blue, "blue.mp4");
                var file = SceneFile.Parse(SampleScene.Replace("{LEDGER}", server.Url), "VideoSurfaces.json");
                SceneBuilder.Build(file, g.Game.Scenes.ActiveScene);
                bool device = false;
                int code = new WindowHost { ExitScreenshot = shot, Sound = true, AfterDraw = game => device |= MediaSystem.Of(game).HasSoundDevice }.Run(g.Game, 90);
                Assert.Equal(0, code);
                // With a sound card the sound plays; without one (CI) the run is the same, silently.
                Assert.True(device || g.Log.Contains("Sound is off"));
                var image = SceneObject.Find("Video Image")!.GetBehaviour<VideoPlayer>()!;
                var plane = SceneObject.Find("Video Plane")!.GetBehaviour<VideoPlayer>()!;
                Assert.True(image.IsPlaying && plane.IsPlaying);
                Assert.InRange(image.Frame, 40, 50); // 1.5 s of 30 frames/s on the fixed clock
                var deadline = DateTime.UtcNow.AddSeconds(10);
                while (server.Database.Views().Count == 0 && DateTime.UtcNow < deadline) { g.Step(); Thread.Sleep(5); }
                views = server.Database.Views().Count;
            }
            catch (Exception ex) { error = ex; }
        }
        Body();
        try
        {
            if (error != null) throw new Exception("the window run failed", error);
            Assert.Equal(1, views);
            var view = server.Database.Views()[0];
            Assert.Equal(("Red", "The Fjords"), (view.Video, view.Band));
            var picture = Texture2D.Decode(shot);
            Assert.Equal((450, 800), (picture.Width, picture.Height));
            // Each video is red (or blue) on top and green (or yellow) below: both show upright.
            // The UI image: canvas rectangle (75, 780)–(675, 1230) of 750×1333 units (0.6 pixels a unit), y up.
            AssertColour(picture, 225, 800 - (int)(1150 * 0.6), "red");
            AssertColour(picture, 225, 800 - (int)(850 * 0.6), "green");
            // The plane, below the middle of the view.
            AssertColour(picture, 225, 520, "blue");
            AssertColour(picture, 225, 680, "yellow");
            // The background stays the background.
            var bg = picture.GetPixel(10, 790);
            Assert.InRange(bg.B, 0.05f, 0.15f);
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    private static void AssertColour(Texture2D picture, int x, int y, string colour)
    {
        var c = picture.GetPixel(x, y);
        bool ok = colour switch
        {
            "red" => c.R > 0.7f && c.G < 0.3f && c.B < 0.3f,
            "green" => c.G > 0.6f && c.R < 0.3f && c.B < 0.3f,
            "blue" => c.B > 0.7f && c.R < 0.3f,
            _ => c.R > 0.7f && c.G > 0.7f && c.B < 0.3f, // yellow
        };
        Assert.True(ok, $"expected {colour} at {x},{y}, got {c}");
    }
}

/// <summary>Window tests of this folder run on their own, after the others: one window at a time, nothing else timing-sensitive beside them.</summary>
[CollectionDefinition("ar window", DisableParallelization = true)]
public sealed class ArWindowCollection;
