using ApiManagement;
using System.Globalization;
using System.Numerics;
using Corvana.Engine;
using Corvana.Tracking;

namespace Corvana;

/// <summary>
/// The transparent video template's loader: every new target that has a project video of its name gets a plane
/// built here (the built-in plane, every slot <see cref="mat"/>, a video player drawing into it and an audio
/// source), a <see cref="TransparentVideoTrackableEventHandler"/>, and, once the video is prepared, the plane's
/// width set to the picture's visible aspect (the colour picture is half of each frame's height).
/// </summary>
public class TransparentVideoDatasetInit : VideoDatasetLoader
{
    /// <summary>The file whose plane is shifted sideways after scaling.</summary>
    public const string ShiftedVideoName = "voorpagina.mp4";
    public const float ShiftedX = 0.09f;

    protected override void DecorateTargets()
    {
        int counter = 0;
        foreach (var target in NewTargets())
        {
            Log.Info(target.TrackableName + " found");
            if (!m_FilenameUrlMapping.TryGetValue(target.TrackableName, out string? url)) continue;
            var obj = target.Object;
            counter++;
            Rename(target, counter);
            obj.AddBehaviour<PreviewMeshHider>();
            obj.AddBehaviour<TransparentVideoTrackableEventHandler>();

            var plane = new SceneObject("Plane", obj.Scene);
            var renderer = plane.AddBehaviour<MeshRenderer>();
            renderer.Primitive = PrimitiveType.Plane;
            var materials = new List<Material>(renderer.Materials.Count == 0 ? [RenderSystem.DefaultMaterial] : renderer.Materials);
            for (int i = 0; i < materials.Count; i++)
                if (mat != null) materials[i] = mat;
            renderer.Materials = materials;

            plane.Transform.SetParent(obj.Transform, worldPositionStays: true);
            plane.Transform.LocalScale = new Vector3(0.1f, 1, 0.1f);
            var image = obj.GetBehaviour<ImageTargetBehaviour>();
            var size = image?.GetSize() ?? Vector2.One;
            image?.SetHeight(size.Y);
            obj.Transform.LocalScale = new Vector3(size.X, 1, size.Y);
            plane.Transform.LocalPosition = new Vector3(0, 0, -0.5f);
            plane.Transform.LocalScale = new Vector3(0.1f, 1, 0.2f);

            var audio = plane.AddBehaviour<AudioSource>();
            audio.PlayOnAwake = false;
            var player = plane.AddBehaviour<VideoPlayer>();
            player.PlayOnAwake = false;
            player.AspectRatio = VideoAspectRatio.FitVertically;
            player.Source = VideoSource.Url;
            player.RenderMode = VideoRenderMode.MaterialOverride;
            player.TargetMaterialRenderer = renderer;
            player.AudioOutputMode = VideoAudioOutputMode.AudioSource;
            player.ControlledAudioTrackCount = 1;
            player.SetTargetAudioSource(0, audio);
            if (CachedFile(url) != null) player.Url = ContentManager.SAVE_FOLDER + url;
            player.PrepareCompleted += VideoPrepared;
            player.Prepare();
        }
    }

    /// <summary>
    /// The size of the plane's world-space box with its target at rest (at the origin, unturned). The box of the
    /// tracked pose would depend on where the target happens to be when the video is ready (seen edge-on, the
    /// plane's depth is nearly zero); at rest the box is the plane's size in the target's axes.
    /// </summary>
    private static Vector3 RestingSize(SceneObject plane, MeshRenderer? renderer)
    {
        var mesh = renderer?.ActiveMesh;
        if (mesh == null || mesh.VertexCount == 0) return Vector3.Zero;
        var (lo, hi) = mesh.Bounds;
        return Vector3.Abs((hi - lo) * plane.Transform.LossyScale);
    }

    /// <summary>Scales the prepared video's plane to the visible picture's aspect and turns it half a turn.</summary>
    public void VideoPrepared(VideoPlayer source)
    {
        Log.Warning("Video Prepared");
        if (!source.IsPrepared)
        {
            Log.Warning("Not prepared");
            return;
        }
        if (source.Texture == null) return;
        float w = source.Texture.Width, h = source.Texture.Height;
        float aspect = w / (h * 0.5f);
        Log.Warning(Text(h) + " // " + Text(w) + ", scale " + Text(aspect));
        var plane = source.Object;
        var renderer = plane.GetBehaviour<MeshRenderer>();
        var s = RestingSize(plane, renderer);
        Log.Warning(Text(s.Z * 0.5f) + "is z");
        Log.Warning(Text(aspect * (s.Z * 0.5f)) + " should be x, " + Text(s.X) + " is x for " + source.Url);
        var scale = plane.Transform.LocalScale;
        float x = aspect * (s.Z * 0.5f) / s.X * scale.X;
        Log.Warning("So scale should be " + Text(x));
        HalfTurn(plane.Transform);
        plane.Transform.LocalScale = new Vector3(x, scale.Y, scale.Z);
        if (source.Url.Split('/')[^1] == ShiftedVideoName)
        {
            var p = plane.Transform.LocalPosition;
            plane.Transform.LocalPosition = new Vector3(ShiftedX, p.Y, p.Z);
        }
        Log.Warning(Text(aspect));
    }
}
