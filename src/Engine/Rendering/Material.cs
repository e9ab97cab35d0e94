using System.Numerics;

namespace Corvana.Engine;

/// <summary>The shaders a material can use.</summary>
public enum ShaderKind
{
    /// <summary>Colour × texture, no lighting.</summary>
    Unlit,
    /// <summary>Colour × texture lit by the scene's directional and point lights plus ambient light.</summary>
    Lit,
    /// <summary>Video frames holding colour in one half and its transparency (as grey) in the other.</summary>
    StackedAlphaVideo,
    /// <summary>Unlit, with vertices waved along the local z axis like a flag in the wind (fixed at u = 0).</summary>
    WavingFlag,
}

/// <summary>Which half of a stacked-alpha frame holds the colour (the other holds the transparency).</summary>
public enum StackedAlphaLayout { ColourLeft, ColourRight, ColourTop, ColourBottom }

/// <summary>How a surface looks: shader, colour, main texture with tiling and offset, transparency.</summary>
public sealed class Material
{
    public Material() { }

    public Material(ShaderKind shader, Color? color = null, Texture? texture = null)
    {
        Shader = shader;
        if (color is { } c) Color = c;
        MainTexture = texture;
    }

    public string Name = "";
    public ShaderKind Shader = ShaderKind.Unlit;
    public Color Color = Color.White;
    public Texture? MainTexture;
    public Vector2 Tiling = Vector2.One;
    public Vector2 Offset = Vector2.Zero;

    /// <summary>Alpha-blended and drawn after opaque surfaces, back to front.</summary>
    public bool Transparent;

    /// <summary>Draw both faces of each triangle.</summary>
    public bool DoubleSided;

    public StackedAlphaLayout StackedLayout = StackedAlphaLayout.ColourLeft;

    // Waving flag: amplitude (local units), waves along the width, speed (waves per second).
    public float WaveAmplitude = 0.1f;
    public float WaveFrequency = 2f;
    public float WaveSpeed = 1f;

    /// <summary>Order among transparent surfaces at the same depth; larger draws later.</summary>
    public int RenderQueue;

    public bool IsTransparent => Transparent || Shader == ShaderKind.StackedAlphaVideo || Color.A < 1f;

    public Material Clone() => (Material)MemberwiseClone();
}
