using Corvana.Engine;

namespace Corvana;

/// <summary>
/// Shows what a UI raw image shows (a <see cref="VideoToRawImage"/>'s film, say) on the mesh renderer of its own
/// object, so a film can play on a surface in the scene: each frame the renderer's main texture follows the image's.
/// </summary>
public class RawImageOnMesh : Behaviour
{
    public RawImage? rawImage;

    private MeshRenderer? _renderer;

    protected override void OnStart()
    {
        _renderer = GetBehaviour<MeshRenderer>();
        if (rawImage == null || _renderer == null)
            Log.Warning($"\"{Object.Name}\": {nameof(RawImageOnMesh)} needs a raw image and a mesh renderer on its object.");
    }

    protected override void OnLateFrame()
    {
        if (rawImage?.Texture is not { } texture || _renderer?.Material is not { } material) return;
        if (!ReferenceEquals(material.MainTexture, texture)) material.MainTexture = texture;
    }
}
