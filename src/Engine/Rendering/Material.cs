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
    /// <summary>
    /// Unlit, with vertices waved along their normals like a flag in the wind (use a subdivided mesh such as the
    /// built-in plane; the texture's u runs across the flag). Named floats it reads:
    /// "_WaveDirection" (1: fixed at the left edge, waves run to the right; 0: fixed at the right edge),
    /// "_Size" (the flag's height in world units; the wave amplitude is a fraction of it), "_Invert" (-1 for a
    /// flag seen from behind: the wave bends the other way), "_XStart" (its width, for the wave length).
    /// </summary>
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

    /// <summary>Named float properties (shaders read the ones they know); scene files may list them.</summary>
    public List<MaterialFloat> Floats = new();

    /// <summary>Sets a named float property.</summary>
    public void SetFloat(string name, float value)
    {
        foreach (var f in Floats)
            if (f.Name == name) { f.Value = value; return; }
        Floats.Add(new MaterialFloat { Name = name, Value = value });
    }

    public float GetFloat(string name, float fallback = 0f)
    {
        foreach (var f in Floats)
            if (f.Name == name) return f.Value;
        return fallback;
    }

    public bool HasFloat(string name)
    {
        foreach (var f in Floats)
            if (f.Name == name) return true;
        return false;
    }

    public bool IsTransparent => Transparent || Shader == ShaderKind.StackedAlphaVideo || Color.A < 1f;

    public Material Clone()
    {
        var m = (Material)MemberwiseClone();
        m.Floats = Floats.Select(static f => new MaterialFloat { Name = f.Name, Value = f.Value }).ToList();
        return m;
    }
}

/// <summary>A named float of a material.</summary>
public sealed class MaterialFloat
{
    public string Name = "";
    public float Value;
}
