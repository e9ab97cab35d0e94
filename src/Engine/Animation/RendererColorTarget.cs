namespace Corvana.Engine;

/// <summary>
/// Lets colour curves drive a mesh renderer's first material: "color" (also "_Color" and "main") is the material's
/// colour. A renderer without a material gets its own copy of the default one on the first change.
/// </summary>
public sealed class RendererColorTarget(MeshRenderer renderer) : IColorTarget
{
    public MeshRenderer Renderer { get; } = renderer;

    private static bool IsMain(string property) => property is "color" or "_Color" or "main" or "Color";

    public bool SetColor(string property, Color color)
    {
        if (!IsMain(property)) return false;
        var m = Renderer.Material;
        if (m == null)
        {
            m = RenderSystem.DefaultMaterial.Clone();
            Renderer.Material = m;
        }
        m.Color = color;
        return true;
    }

    public bool TryGetColor(string property, out Color color)
    {
        color = Renderer.Material?.Color ?? RenderSystem.DefaultMaterial.Color;
        return IsMain(property);
    }
}
